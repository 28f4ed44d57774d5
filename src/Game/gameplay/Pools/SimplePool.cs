using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// A pool that makes its instances by copying <see cref="template"/> and places every rented instance
/// under a fixed parent, keeping the instance's local position, rotation and scale.
/// </summary>
public class SimplePool<T> : QueuePool<T>
    where T : Component
{
    private readonly Transform? _parent;

    /// <param name="template">The object copied for each new instance; may be set later.</param>
    /// <param name="parent">Where rented instances are placed; none leaves them where they are.</param>
    public SimplePool(T? template, Transform? parent)
    {
        this.template = template;
        _parent = parent;
    }

    /// <summary>Raised after an instance is activated and placed, before <see cref="QueuePool{T}.Rent"/> returns it.</summary>
    public event Action<T>? onBeforeRentEv;

    /// <summary>Raised after an instance is deactivated, before it is queued.</summary>
    public event Action<T>? onBeforeReturnEv;

    /// <summary>Raised once for every instance the pool makes.</summary>
    public event Action<T>? onCreateInstanceEv;

    /// <summary>The object copied for new instances; can be replaced at any time (a new theme).</summary>
    public T? template { get; set; }

    /// <summary>The node under which rented instances are placed.</summary>
    public Transform? parent => _parent;

    /// <summary>A copy of the template at the root, with the template's own transform values.</summary>
    /// <exception cref="InvalidOperationException">The pool has no live template.</exception>
    protected override T CreateInstance()
    {
        var original = template;
        if (!original.IsAlive())
        {
            throw new InvalidOperationException($"The pool of {typeof(T).Name} has no template to copy.");
        }

        var copy = EngineObject.Instantiate(original!);
        onCreateInstanceEv?.Invoke(copy);
        return copy;
    }

    protected override void OnBeforeRent(T instance)
    {
        base.OnBeforeRent(instance);
        if (_parent.IsAlive())
        {
            instance.transform.SetParent(_parent, worldPositionStays: false);
        }

        onBeforeRentEv?.Invoke(instance);
    }

    /// <summary>Deactivates the instance (it stays under its current parent) and raises <see cref="onBeforeReturnEv"/>.</summary>
    protected override void OnBeforeReturn(T instance)
    {
        base.OnBeforeReturn(instance);
        onBeforeReturnEv?.Invoke(instance);
    }
}
