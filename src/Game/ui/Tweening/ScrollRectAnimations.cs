using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Tweening;

/// <summary>Scrolls a scroll view's horizontal normalized position to <see cref="endValue"/>.</summary>
public sealed class DOHorizontalNormalizedPos : Animation<ScrollRect>
{
    public float endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(ScrollRect target, float duration) =>
        Tweens.To(target, static o => ((ScrollRect)o).horizontalNormalizedPosition, static (o, v) => ((ScrollRect)o).horizontalNormalizedPosition = v, endValue, duration)
            .SetSnapping(snapping);
}

/// <summary>Scrolls a scroll view's normalized position (both axes) to <see cref="endValue"/>.</summary>
public sealed class DONormalizedPos : Animation<ScrollRect>
{
    public Vector2 endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(ScrollRect target, float duration) =>
        Tweens.To(target, static o => ((ScrollRect)o).normalizedPosition, static (o, v) => ((ScrollRect)o).normalizedPosition = v, endValue, duration)
            .SetSnapping(snapping);
}

/// <summary>Scrolls a scroll view's vertical normalized position to <see cref="endValue"/>.</summary>
public sealed class DOVerticalNormalizedPos : Animation<ScrollRect>
{
    public float endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(ScrollRect target, float duration) =>
        Tweens.To(target, static o => ((ScrollRect)o).verticalNormalizedPosition, static (o, v) => ((ScrollRect)o).verticalNormalizedPosition = v, endValue, duration)
            .SetSnapping(snapping);
}
