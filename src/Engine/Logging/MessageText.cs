using System.Globalization;
using System.Text;

namespace Zarvell.Engine;

/// <summary>
/// Puts text that came from outside (an option's value, a path, a song id) into a message that is
/// printed to a terminal: control characters are written as escapes, so the text can neither steer
/// the terminal nor start a line of its own.
/// </summary>
public static class MessageText
{
    /// <summary>The text in single quotes, escaped as by <see cref="Escape"/>.</summary>
    public static string Quote(string? text) => "'" + Escape(text) + "'";

    /// <summary>
    /// The text with every control character (C0, DEL, C1), line and paragraph separator and bidirectional
    /// override written as an escape: \n, \r, \t, \xHH below U+0100, \uHHHH above. Other text, backslashes
    /// included, is kept as it is.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first]))
        {
            first++;
        }

        if (first == text.Length)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 8);
        escaped.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                escaped.Append(c);
                continue;
            }

            switch (c)
            {
                case '\n':
                    escaped.Append("\\n");
                    break;
                case '\r':
                    escaped.Append("\\r");
                    break;
                case '\t':
                    escaped.Append("\\t");
                    break;
                default:
                    escaped.Append(c < 0x100 ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }

        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F';
}
