namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// The interface texts of the screens by key, in the languages' order of <see cref="SongPlans.languages"/>.
/// Each area of the game keeps its texts in its own part of this class; the string table holds them all
/// with the song set's texts.
/// </summary>
public static partial class ScreenTexts
{
    /// <summary>The song set's texts and every screen's texts; a key defined twice is a build error.</summary>
    public static IReadOnlyDictionary<string, string[]> WithSongTexts()
    {
        var all = new Dictionary<string, string[]>(SongPlans.texts, StringComparer.Ordinal);
        foreach (var part in new[] { startUp, runScreens, prompts, home, settings, audioPlayer })
        {
            foreach (var (key, values) in part)
            {
                if (values.Length != SongPlans.languages.Count)
                {
                    throw new ContentBuildException($"screen text '{key}' has {values.Length} languages, not {SongPlans.languages.Count}");
                }

                if (!all.TryAdd(key, values))
                {
                    throw new ContentBuildException($"screen text '{key}' is defined twice");
                }
            }
        }

        return all;
    }
}
