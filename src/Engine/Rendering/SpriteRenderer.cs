using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine;

/// <summary>How a world-space sprite fills its drawn size.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (pixels / pixels per unit), scaled by the transform.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and middle stretch to <see cref="SpriteRenderer.size"/>.</summary>
    Sliced,
}

/// <summary>A sprite drawn in the 3D scene, in its local x-y plane, facing -z, centred on its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2 _size = Vector2.One;

    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public SpriteDrawMode drawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>
    /// The drawn size in world units. In simple mode it is the sprite's own size and cannot be set;
    /// in sliced mode it is what the nine-slice fills.
    /// </summary>
    public Vector2 size
    {
        get => drawMode == SpriteDrawMode.Simple ? NativeSize : _size;
        set => _size = new Vector2(MathF.Max(0f, value.X), MathF.Max(0f, value.Y));
    }

    /// <summary>The sprite's own size in world units, 1 x 1 without a sprite.</summary>
    public Vector2 NativeSize =>
        sprite is { } s && s.pixelsPerUnit > 0f ? new Vector2(s.rect.width / s.pixelsPerUnit, s.rect.height / s.pixelsPerUnit) : Vector2.One;

    public override Vector3 localBoundsCenter => Vector3.Zero;

    public override Vector3 localBoundsExtents => new(size.X * 0.5f, size.Y * 0.5f, 0f);

    protected override void OnRendererEnabled() => world.Registry<SpriteRenderer>().Add(this);

    protected override void OnRendererDisabled() => world.Registry<SpriteRenderer>().Remove(this);
}
