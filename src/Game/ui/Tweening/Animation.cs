using Zarvell.Engine;

namespace Zarvell.UI.Tweening;

/// <summary>
/// A tween component whose tween acts on one component of type <typeparamref name="T"/>: the one set
/// in <see cref="target"/>, or else the one on the same scene object.
/// </summary>
public abstract class Animation<T> : BaseAnimation
    where T : Component
{
    private T? _target;

    /// <summary>The component to tween; when none is set, the <typeparamref name="T"/> on this object is used.</summary>
    public T? target
    {
        get => _target;
        set => _target = value;
    }

    protected override void Start()
    {
        _target ??= GetComponent<T>();
        base.Start();
    }

    protected sealed override Tween CreateTween(float duration)
    {
        // Play may come before Start (from another component's Start); look the target up then too.
        _target ??= GetComponent<T>();
        if (_target is null)
        {
            throw new InvalidOperationException(
                $"{GetType().Name} on '{name}' has no {typeof(T).Name} to tween: set its target or add one to the object.");
        }

        return CreateTween(_target, duration);
    }

    /// <summary>The tween of <paramref name="target"/>'s property to this component's end value.</summary>
    protected abstract Tween CreateTween(T target, float duration);
}
