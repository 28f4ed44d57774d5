using Zarvell.Engine;
using Zarvell.Engine.UI;

// The graphic fade and the canvas-group fade share their name; each lives in a namespace named after what it fades.
namespace Zarvell.UI.Tweening.Graphics;

/// <summary>Fades a graphic's colour alpha to <see cref="endValue"/>; the other channels are kept.</summary>
public sealed class DOFade : Animation<Graphic>
{
    public float endValue;

    protected override Tween CreateTween(Graphic target, float duration) =>
        Tweens.ToAlpha(target, static o => ((Graphic)o).color, static (o, c) => ((Graphic)o).color = c, endValue, duration);
}
