using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Tweening;

/// <summary>Reveals <see cref="endValue"/> over a text widget's text, character by character.</summary>
public sealed class DOText : Animation<Text>
{
    /// <summary>The text to end with; none counts as empty.</summary>
    public string? endValue;

    /// <summary>Keep rich-text tags whole and do not count them as characters.</summary>
    public bool richTextEnabled = true;

    /// <summary>What shows in place of the characters not revealed yet.</summary>
    public ScrambleMode scrambleMode;

    /// <summary>The characters to scramble with for <see cref="ScrambleMode.Custom"/>.</summary>
    public string? scrambleChars;

    protected override Tween CreateTween(Text target, float duration) =>
        Tweens.ToText(target, static o => ((Text)o).text, static (o, v) => ((Text)o).text = v, endValue ?? string.Empty, duration, richTextEnabled, scrambleMode, scrambleChars);
}
