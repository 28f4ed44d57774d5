namespace Zarvell.Engine;

/// <summary>
/// Base of everything that lives in a world: scene objects and their components.
/// A destroyed object stays a valid .NET reference but tests as dead; code that holds one
/// checks <see cref="EngineObjectExtensions.IsAlive"/> instead of comparing with null.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has actually been destroyed (end of the frame it was marked in).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True between <see cref="Destroy"/> and the end of the frame.</summary>
    public bool isPendingDestroy { get; internal set; }

    /// <summary>Marks the object for destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed || obj.isPendingDestroy)
        {
            return;
        }

        var world = obj.OwnerWorld;
        if (world is null)
        {
            // Assets outside any world (clips, settings) have no frame to wait for.
            obj.DestroyNow();
            return;
        }

        obj.isPendingDestroy = true;
        world.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at once, running its disable and destroy callbacks now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed)
        {
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>A copy of a scene object or of a component's object; see <see cref="Instantiation"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject => Instantiation.Instantiate(original, parent, worldPositionStays);

    internal abstract World? OwnerWorld { get; }

    internal abstract void DestroyNow();

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.isDestroyed;
}
