namespace Zarvell.Sdk;

/// <summary>How keys and ids of outside services appear in logs: their first four characters, then "…".</summary>
public static class SecretText
{
    /// <summary>The masked form of <paramref name="secret"/>: "(none)" for an empty one, else up to four characters and "…".</summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return "(none)";
        }

        return string.Concat(secret.AsSpan(0, Math.Min(4, secret.Length)), "…");
    }
}
