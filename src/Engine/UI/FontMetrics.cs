using System.Globalization;
using System.Text;

namespace Zarvell.Engine.UI;

/// <summary>Bold and italic, alone or together.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}

/// <summary>
/// Measures text for layout. The backend plugs in the metrics of the fonts it draws with (falling back
/// per glyph to a CJK font when one is installed); headless runs use <see cref="ApproximateFontMetrics"/>.
/// Every value is in the units of <c>size</c>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one code point of the named font at a size.</summary>
    float GetAdvance(string font, int codePoint, float size, FontStyle style);

    /// <summary>Distance between the tops of two lines of the named font at a size, at line spacing 1.</summary>
    float GetLineHeight(string font, float size);
}

/// <summary>
/// A deterministic stand-in for real font metrics: advances by character class (narrow letters, wide
/// letters, digits, CJK and other full-width characters one em, combining marks nothing), bold 5% wider,
/// lines 1.15 em apart. Good enough to lay out and test every language of the string table headless.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public const float LineHeightFactor = 1.15f;

    public static ApproximateFontMetrics instance { get; } = new();

    public float GetAdvance(string font, int codePoint, float size, FontStyle style)
    {
        float em = EmFraction(codePoint);
        if ((style & FontStyle.Bold) != 0)
        {
            em *= 1.05f;
        }

        return em * size;
    }

    public float GetLineHeight(string font, float size) => size * LineHeightFactor;

    /// <summary>The advance of a code point as a fraction of the font size.</summary>
    public static float EmFraction(int cp)
    {
        if (cp < 0x20 || cp == 0x7F || cp is 0x200B or 0x200C or 0x200D or 0xFEFF)
        {
            return 0f;
        }

        if (cp == ' ')
        {
            return 0.28f;
        }

        if (cp < 0x80)
        {
            char c = (char)cp;
            if ("iljI.,:;'!|`".Contains(c, StringComparison.Ordinal))
            {
                return 0.28f;
            }

            if ("ft()[]{}r\"-".Contains(c, StringComparison.Ordinal))
            {
                return 0.36f;
            }

            if ("mwMW@".Contains(c, StringComparison.Ordinal))
            {
                return 0.85f;
            }

            if (char.IsAsciiDigit(c))
            {
                return 0.55f;
            }

            return char.IsAsciiLetterUpper(c) ? 0.65f : 0.5f;
        }

        if (TextBreaks.IsWide(cp))
        {
            return 1f;
        }

        if (Rune.IsValid(cp))
        {
            var cat = Rune.GetUnicodeCategory(new Rune(cp));
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format)
            {
                return 0f;
            }

            if (cat == UnicodeCategory.SpaceSeparator)
            {
                return 0.28f;
            }
        }

        return 0.55f;
    }
}

/// <summary>Where lines may break, by character class.</summary>
internal static class TextBreaks
{
    /// <summary>
    /// East Asian wide and full-width characters (CJK ideographs, kana, hangul, full-width forms, emoji):
    /// a line may break before and after each of them.
    /// </summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F)
        || (cp >= 0x2E80 && cp <= 0x303E)
        || (cp >= 0x3041 && cp <= 0x33FF)
        || (cp >= 0x3400 && cp <= 0x4DBF)
        || (cp >= 0x4E00 && cp <= 0x9FFF)
        || (cp >= 0xA000 && cp <= 0xA4CF)
        || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F)
        || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6)
        || (cp >= 0x1F300 && cp <= 0x1F64F)
        || (cp >= 0x1F900 && cp <= 0x1F9FF)
        || (cp >= 0x20000 && cp <= 0x3FFFD);

    /// <summary>Spaces a line may break after (not the no-break space).</summary>
    public static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || (cp >= 0x2000 && cp <= 0x200A);
}
