using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Tweening;

/// <summary>Tweens an image's fill amount to <see cref="endValue"/>.</summary>
public sealed class DOFillAmount : Animation<Image>
{
    public float endValue;

    protected override Tween CreateTween(Image target, float duration) =>
        Tweens.To(target, static o => ((Image)o).fillAmount, static (o, v) => ((Image)o).fillAmount = v, endValue, duration);
}

/// <summary>
/// Colours an image through <see cref="gradient"/> from its start to its end over the duration (the
/// ease shapes the pace through the gradient). The tween's target is the image. Without a gradient
/// the image turns white, as an empty gradient reads.
/// </summary>
public sealed class DOGradientColor : Animation<Image>
{
    public ColorGradient? gradient;

    [RuntimeOnly]
    private Playback? _playback;

    protected override Tween CreateTween(Image target, float duration)
    {
        // The tween runs over the gradient position, 0 to 1, through a small state object rather than a
        // closure; it is kept for the next play on the same image and then filed under the image.
        if (_playback is null || _playback.image != target)
        {
            _playback = new Playback(this, target);
        }

        return Tweens.To(_playback, static _ => 0f, static (o, t) => ((Playback)o).Apply(t), 1f, duration)
            .SetTarget(target);
    }

    private sealed class Playback
    {
        private readonly DOGradientColor _owner;

        public Playback(DOGradientColor owner, Image image)
        {
            _owner = owner;
            this.image = image;
        }

        public Image image { get; }

        public void Apply(float t) => image.color = _owner.gradient?.Evaluate(t) ?? Color.white;
    }
}
