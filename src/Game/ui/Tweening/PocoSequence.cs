using Zarvell.Engine;

namespace Zarvell.UI.Tweening;

/// <summary>
/// A serializable chain of tween descriptions played one after another, in array order, as one
/// sequence on the same target.
/// </summary>
/// <typeparam name="A">The description type.</typeparam>
/// <typeparam name="T">What the tweens act on.</typeparam>
/// <typeparam name="V">The type of the descriptions' end values.</typeparam>
[Serializable]
public class PocoSequence<A, T, V>
    where A : PocoAnimation<T, V>
    where T : class
{
    private A[] _animations = [];

    public A[] animations
    {
        get => _animations;
        set => _animations = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// A new sequence of each description's tween on <paramref name="target"/>, appended in array
    /// order; filed under <paramref name="target"/>. No descriptions: an empty sequence, which
    /// completes on its first update.
    /// </summary>
    public virtual Sequence Play(T target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var animations = _animations ?? [];
        for (int i = 0; i < animations.Length; i++)
        {
            if (animations[i] is null)
            {
                throw new InvalidOperationException($"Tween description {i} of {GetType().Name} is missing.");
            }
        }

        var sequence = Tweens.Sequence().SetTarget(target);
        for (int i = 0; i < animations.Length; i++)
        {
            sequence.Append(animations[i].Play(target));
        }

        return sequence;
    }
}
