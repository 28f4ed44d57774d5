using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Tweening;

/// <summary>Moves a slider's value to <see cref="endValue"/>; the slider reports each step to its listeners.</summary>
public sealed class DOValue : Animation<Slider>
{
    public float endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(Slider target, float duration) =>
        Tweens.To(target, static o => ((Slider)o).value, static (o, v) => ((Slider)o).value = v, endValue, duration)
            .SetSnapping(snapping);
}
