using System.Globalization;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// The result screen's count-up: a whole number tweened from 0 to the score and written into a text.
/// Scores of 10 and more take <see cref="duration"/>; smaller ones a tenth of it per point.
/// </summary>
[Serializable]
public sealed class ScoreAnimation
{
    private float _duration = 1f;
    private Ease _ease = Ease.InOutSine;

    /// <summary>Seconds of the longest count-up.</summary>
    public float duration { get => _duration; set => _duration = value; }

    public Ease ease { get => _ease; set => _ease = value; }

    /// <summary>Seconds the count-up to <paramref name="endValue"/> takes: min(duration / 10 x end, duration).</summary>
    public float DurationFor(int endValue) => Math.Max(0f, Math.Min(_duration / 10f * endValue, _duration));

    /// <summary>Counts <paramref name="text"/> up from 0 to <paramref name="endValue"/>; the tween's target is the text.</summary>
    public Tween Play(Text text, int endValue)
    {
        ArgumentNullException.ThrowIfNull(text);
        int shown = -1;
        return Tweens.To(
            text,
            static _ => 0,
            (target, value) =>
            {
                if (value != shown)
                {
                    shown = value;
                    ((Text)target).text = value.ToString(CultureInfo.InvariantCulture);
                }
            },
            endValue,
            DurationFor(endValue)).SetEase(_ease);
    }
}
