using Microsoft.Extensions.Logging;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// A first-in first-out pool of components. <see cref="Rent"/> hands out the oldest pooled instance,
/// or a new one from <see cref="CreateInstance"/>; <see cref="Return"/> puts an instance back. There
/// is no upper limit on the number of pooled instances.
/// A pooled instance whose object was destroyed meanwhile (for example with its parent) is dropped
/// by <see cref="Rent"/> and <see cref="Clear"/>, never handed out; returning an instance that is
/// already pooled is logged and ignored. Rent and return allocate nothing once the pool is warm.
/// Main thread only.
/// </summary>
public abstract class QueuePool<T>
    where T : Component
{
    private readonly Queue<T> _queue = new();
    private readonly HashSet<T> _pooled = new(ReferenceEqualityComparer.Instance);
    private ILogger? _log;

    /// <summary>The number of instances waiting in the pool.</summary>
    public int count => _queue.Count;

    /// <summary>Takes the oldest pooled instance (or makes one), runs <see cref="OnBeforeRent"/> on it and returns it.</summary>
    public T Rent()
    {
        while (_queue.TryDequeue(out var pooled))
        {
            _pooled.Remove(pooled);
            if (IsUsable(pooled))
            {
                OnBeforeRent(pooled);
                return pooled;
            }

            Log(pooled).LogDebug("Dropped pooled '{Name}': it was destroyed while pooled", pooled.name);
        }

        var made = CreateInstance();
        OnBeforeRent(made);
        return made;
    }

    /// <summary>Runs <see cref="OnBeforeReturn"/> on the instance and queues it.</summary>
    /// <exception cref="ArgumentNullException">No instance was given.</exception>
    public void Return(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance.isDestroyed)
        {
            Log(instance).LogWarning("Ignored the return of destroyed '{Name}' to its pool", instance.name);
            return;
        }

        if (!_pooled.Add(instance))
        {
            Log(instance).LogWarning("Ignored a second return of '{Name}' to its pool: it is already pooled", instance.name);
            return;
        }

        try
        {
            OnBeforeReturn(instance);
        }
        finally
        {
            _queue.Enqueue(instance);
        }
    }

    /// <summary>
    /// Empties the pool: each pooled instance gets <see cref="OnBeforeRent"/> when asked and then its
    /// object is destroyed (at the end of the frame). Rented instances are not touched.
    /// </summary>
    public void Clear(bool callOnBeforeRent = false)
    {
        while (_queue.TryDequeue(out var pooled))
        {
            _pooled.Remove(pooled);
            if (!IsUsable(pooled))
            {
                continue;
            }

            if (callOnBeforeRent)
            {
                OnBeforeRent(pooled);
            }

            EngineObject.Destroy(pooled.sceneObject);
        }
    }

    /// <summary>Makes a new instance when the pool is empty.</summary>
    protected abstract T CreateInstance();

    /// <summary>Runs before an instance is handed out; the base activates its object.</summary>
    protected virtual void OnBeforeRent(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        instance.sceneObject.SetActive(true);
    }

    /// <summary>Runs before an instance is queued; the base deactivates its object.</summary>
    protected virtual void OnBeforeReturn(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        instance.sceneObject.SetActive(false);
    }

    /// <summary>Alive and not about to be destroyed at the end of this frame, itself or through an ancestor.</summary>
    private static bool IsUsable(T instance)
    {
        if (instance.isDestroyed || instance.isPendingDestroy)
        {
            return false;
        }

        for (var t = instance.transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.isPendingDestroy || t.sceneObject.isDestroyed)
            {
                return false;
            }
        }

        return true;
    }

    private ILogger Log(T instance) => _log ??= instance.sceneObject.world.loggerFactory.CreateLogger("Pool");
}
