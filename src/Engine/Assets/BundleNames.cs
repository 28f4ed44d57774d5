using System.Text;

namespace Zarvell.Engine.Assets;

/// <summary>
/// The rule every bundle name passes before it becomes part of a path or an address: a lower-case
/// ASCII letter or digit, then letters, digits, '_', '.' and '-', with no ".." anywhere and at most
/// <see cref="MaxLength"/> characters. Names come from outside (manifests, catalogues, remote values),
/// so this is checked strictly: upper-case letters are rejected here, and callers that accept mixed
/// case lower-case the name first.
/// </summary>
public static class BundleNames
{
    public const int MaxLength = 128;

    public static bool IsValid(string? name) => Problem(name) is null;

    /// <summary>Returns the name when it is valid.</summary>
    /// <exception cref="ArgumentException">The name breaks the rule; the message says how.</exception>
    public static string Validate(string? name, string? paramName = null)
    {
        var problem = Problem(name);
        if (problem is not null)
        {
            throw new ArgumentException($"Bundle name {Quote(name)} is not valid: {problem}.", paramName ?? nameof(name));
        }

        return name!;
    }

    private static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "it is empty";
        }

        if (name.Length > MaxLength)
        {
            return $"it is longer than {MaxLength} characters";
        }

        if (!IsLowerAlnum(name[0]))
        {
            return "it must begin with a lower-case letter or a digit";
        }

        foreach (char c in name)
        {
            if (!IsLowerAlnum(c) && c != '_' && c != '.' && c != '-')
            {
                return c is '/' or '\\' ? "it contains a path separator" : "only lower-case letters, digits, '_', '.' and '-' are allowed";
            }
        }

        return name.Contains("..", StringComparison.Ordinal) ? "it contains \"..\"" : null;
    }

    private static bool IsLowerAlnum(char c) => c is >= 'a' and <= 'z' or >= '0' and <= '9';

    /// <summary>The name quoted for a message, with control characters escaped and long names cut.</summary>
    internal static string Quote(string? name)
    {
        if (name is null)
        {
            return "(none)";
        }

        var sb = new StringBuilder("'");
        foreach (char c in name.Length > 64 ? name[..64] : name)
        {
            if (char.IsControl(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.Append(name.Length > 64 ? "...'" : "'").ToString();
    }
}
