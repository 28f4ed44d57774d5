using Zarvell.Engine;
using Zarvell.Engine.UI;

// The canvas-group fade and the graphic fade share their name; each lives in a namespace named after what it fades.
namespace Zarvell.UI.Tweening.CanvasGroups;

/// <summary>Fades a canvas group's alpha to <see cref="endValue"/>.</summary>
public sealed class DOFade : Animation<CanvasGroup>
{
    public float endValue;

    protected override Tween CreateTween(CanvasGroup target, float duration) =>
        Tweens.To(target, static o => ((CanvasGroup)o).alpha, static (o, v) => ((CanvasGroup)o).alpha = v, endValue, duration);
}
