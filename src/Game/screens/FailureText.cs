using System.Text;
using System.Text.RegularExpressions;
using Zarvell.Engine.Assets;

namespace Zarvell.Screens;

/// <summary>
/// A failure as the log may hold it: the kinds and messages of the failure and its inner failures, with
/// every address in them cut to what <see cref="ContentAddress.Redact"/> keeps (no user information, no
/// query, no fragment). The screens show the player a localised generic text instead.
/// </summary>
internal static partial class FailureText
{
    private const int MaxDepth = 4;

    /// <summary>The redacted description of <paramref name="failure"/>: "Kind: message (Inner: message)".</summary>
    public static string ForLog(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var text = new StringBuilder();
        var current = failure;
        for (int depth = 0; current is not null && depth < MaxDepth; depth++)
        {
            if (depth > 0)
            {
                text.Append(" (");
            }

            text.Append(current.GetType().Name).Append(": ").Append(Redact(current.Message));
            current = current.InnerException;
        }

        for (int depth = Math.Min(MaxDepth, Depth(failure)) - 1; depth > 0; depth--)
        {
            text.Append(')');
        }

        return text.ToString();
    }

    /// <summary>The text with every address in it redacted.</summary>
    public static string Redact(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Address().Replace(text, static m => ContentAddress.Redact(m.Value));
    }

    private static int Depth(Exception failure)
    {
        int depth = 0;
        for (var e = failure; e is not null; e = e.InnerException)
        {
            depth++;
        }

        return depth;
    }

    // A scheme and "://", then everything up to white space or a quote.
    [GeneratedRegex(@"[A-Za-z][A-Za-z0-9+.\-]*://[^\s'""<>]+")]
    private static partial Regex Address();
}
