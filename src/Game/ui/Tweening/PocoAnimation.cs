using Zarvell.Engine;

namespace Zarvell.UI.Tweening;

/// <summary>
/// A serializable description of one tween: duration, end value and ease, built on a target given at
/// play time. Subclasses say what the tween does in <see cref="Play(T, V, float)"/>.
/// </summary>
/// <typeparam name="T">What the tween acts on.</typeparam>
/// <typeparam name="V">The type of the end value.</typeparam>
[Serializable]
public abstract class PocoAnimation<T, V>
    where T : class
{
    private float _duration;
    private V _endValue = default!;
    private Ease _ease = Ease.Unset;

    /// <summary>Seconds.</summary>
    public float duration
    {
        get => _duration;
        set => _duration = value;
    }

    public V endValue
    {
        get => _endValue;
        set => _endValue = value;
    }

    /// <summary>The ease set on the tween; <see cref="Ease.Unset"/> leaves the tween engine's default ease.</summary>
    public Ease ease
    {
        get => _ease;
        set => _ease = value;
    }

    /// <summary>The described tween on <paramref name="target"/>, with the description's ease.</summary>
    public Tween Play(T target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Play(target, _endValue, _duration).SetEase(_ease);
    }

    /// <summary>The tween on <paramref name="target"/> to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public abstract Tween Play(T target, V endValue, float duration);
}
