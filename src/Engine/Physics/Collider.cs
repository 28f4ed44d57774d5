using System.Numerics;

namespace Zarvell.Engine;

/// <summary>A shape for overlap tests. A trigger reports trigger contacts; a solid one, collisions.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }

    /// <summary>Identity for contact bookkeeping; 0 until the physics pass first meets the collider.</summary>
    [RuntimeOnly]
    internal int physicsId;

    /// <summary>Offset of the shape's centre from the transform, in local space.</summary>
    public Vector3 center { get; set; }

    protected internal override void OnEnable() => world.Registry<Collider>().Add(this);

    protected internal override void OnDisable() => world.Registry<Collider>().Remove(this);
}

public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;
}

/// <summary>A contact between two solid colliders, as seen by one side.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => this.collider = collider ?? throw new ArgumentNullException(nameof(collider));

    /// <summary>The other side's collider.</summary>
    public Collider collider { get; }

    public SceneObject sceneObject => collider.sceneObject;

    public Transform transform => collider.transform;
}
