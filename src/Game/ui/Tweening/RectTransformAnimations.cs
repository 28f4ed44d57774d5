using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Tweening;

/// <summary>Moves a rectangle's anchored position to <see cref="endValue"/>.</summary>
public sealed class DOAnchorPos : Animation<RectTransform>
{
    public Vector2 endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(RectTransform target, float duration) =>
        Tweens.To(target, static o => ((RectTransform)o).anchoredPosition, static (o, v) => ((RectTransform)o).anchoredPosition = v, endValue, duration)
            .SetSnapping(snapping);
}

/// <summary>Resizes a rectangle's size delta to <see cref="endValue"/>.</summary>
public sealed class DOSizeDelta : Animation<RectTransform>
{
    public Vector2 endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(RectTransform target, float duration) =>
        Tweens.To(target, static o => ((RectTransform)o).sizeDelta, static (o, v) => ((RectTransform)o).sizeDelta = v, endValue, duration)
            .SetSnapping(snapping);
}
