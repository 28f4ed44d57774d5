using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// The play screen's star row: the stars are the children of a horizontal layout group, each with an
/// animator that plays its appearance. <see cref="Show"/> lights the first stars with a stage's icon
/// until the first star's animation has played once, then hides them all again.
/// </summary>
public sealed class Stars : UIComponent
{
    [RuntimeOnly]
    private List<Image>? _images;
    [RuntimeOnly]
    private HorizontalLayoutGroup? _layout;
    [RuntimeOnly]
    private Animator[]? _animators;

    /// <summary>The stars' animators, one per star, in order.</summary>
    public IReadOnlyList<Animator> animators
    {
        get
        {
            EnsureParts();
            return _animators!;
        }
    }

    /// <summary>
    /// Shows the first <paramref name="n"/> stars (at most all of them) with <paramref name="sprite"/> at its
    /// native size, spaced by 0.3 of the sprite's width; ends once the first star's animation has played
    /// through, with every star hidden again. Ends at once when the row has no stars, and early when the
    /// row is hidden or destroyed meanwhile.
    /// </summary>
    public async Task Show(Sprite sprite, int n)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        EnsureParts();
        var animators = _animators!;
        var images = _images!;
        if (animators.Length == 0)
        {
            return;
        }

        if (_layout is { } layout)
        {
            layout.spacing = sprite.rect.width * 0.3f;
        }

        int count = Math.Min(n, animators.Length);
        for (int i = 0; i < count; i++)
        {
            var star = animators[i].sceneObject;
            if (star.transform is RectTransform rt)
            {
                rt.sizeDelta = sprite.rect.size;
            }

            star.SetActive(true);
            images.Clear();
            star.GetComponentsInChildren(true, images);
            foreach (var image in images)
            {
                image.sprite = sprite;
                image.SetNativeSize();
            }
        }

        images.Clear();
        var first = animators[0];
        if (count > 0)
        {
            // The animator restarts when its star is shown; its time is read from its first pass on.
            await Frames.NextFrame().ConfigureAwait(true);
            await Frames.WaitUntil(() => !first.IsAlive() || !first.isActiveAndEnabled || first.normalizedTime >= 1f).ConfigureAwait(true);
        }

        foreach (var animator in animators)
        {
            if (animator.IsAlive())
            {
                animator.sceneObject.SetActive(false);
            }
        }
    }

    protected override void Awake() => EnsureParts();

    private void EnsureParts()
    {
        _images ??= new List<Image>(4);
        if (_animators is not null)
        {
            return;
        }

        _layout = GetComponent<HorizontalLayoutGroup>();
        _animators = _layout is null ? [] : _layout.GetComponentsInChildren<Animator>(includeInactive: true);
    }
}
