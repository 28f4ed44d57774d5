using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// Anything drawn in the 3D scene. Each frame the visibility pass tests its bounds against every
/// enabled camera's frustum; when a renderer that was seen leaves every frustum, the behaviours on
/// its object get <see cref="Behaviour.OnBecameInvisible"/>. The backend skips renderers not seen.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Seen by a camera in the last visibility pass (true until the first pass).</summary>
    public bool isVisible { get; internal set; } = true;

    /// <summary>Has been seen since it was last enabled; only a seen renderer can become invisible.</summary>
    [field: RuntimeOnly]
    internal bool wasSeen { get; set; }

    /// <summary>Centre of the drawn shape in local space.</summary>
    public abstract Vector3 localBoundsCenter { get; }

    /// <summary>Half size of the drawn shape along each local axis.</summary>
    public abstract Vector3 localBoundsExtents { get; }

    /// <summary>The world-aligned box around the drawn shape.</summary>
    public virtual Bounds bounds => Bounds.Transform(localBoundsCenter, localBoundsExtents, transform.localToWorldMatrix);

    protected internal override void OnEnable()
    {
        isVisible = true;
        wasSeen = false;
        world.Registry<Renderer>().Add(this);
        OnRendererEnabled();
    }

    protected internal override void OnDisable()
    {
        world.Registry<Renderer>().Remove(this);
        OnRendererDisabled();
    }

    /// <summary>Kinds of renderer that keep a registry of their own join it here.</summary>
    protected virtual void OnRendererEnabled()
    {
    }

    protected virtual void OnRendererDisabled()
    {
    }
}
