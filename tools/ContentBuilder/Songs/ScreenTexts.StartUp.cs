namespace Zarvell.ContentBuilder.Songs;

public static partial class ScreenTexts
{
    private static readonly Dictionary<string, string[]> _startUp = new(StringComparer.Ordinal)
    {
    };

    /// <summary>Texts of this area by key (EN, FR, DE, ES, JA, ZH).</summary>
    public static IReadOnlyDictionary<string, string[]> startUp => _startUp;
}
