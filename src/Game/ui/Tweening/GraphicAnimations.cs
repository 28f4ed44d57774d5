using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Tweening;

/// <summary>
/// Changes a graphic's colour by (<see cref="endValue"/> - its colour when the tween is made), added
/// frame by frame, so that several of these on one graphic combine.
/// </summary>
public sealed class DOBlendableColor : Animation<Graphic>
{
    public Color endValue;

    protected override Tween CreateTween(Graphic target, float duration) =>
        Tweens.ToBlendable(target, static o => ((Graphic)o).color, static (o, c) => ((Graphic)o).color = c, endValue, duration);
}

/// <summary>Tweens a graphic's colour to <see cref="endValue"/>.</summary>
public sealed class DOColor : Animation<Graphic>
{
    public Color endValue;

    protected override Tween CreateTween(Graphic target, float duration) =>
        Tweens.To(target, static o => ((Graphic)o).color, static (o, c) => ((Graphic)o).color = c, endValue, duration);
}
