namespace Zarvell.ContentBuilder.Songs;

public static partial class ScreenTexts
{
    // The texts of the song preview player.
    private static readonly Dictionary<string, string[]> _audioPlayer = new(StringComparer.Ordinal)
    {
        ["preview_play"] = ["Play", "Jouer", "Spielen", "Jugar", "プレイ", "开始"],
        ["preview_title"] = ["SONG PREVIEW", "APERÇU DU MORCEAU", "SONG-VORSCHAU", "AVANCE DE LA CANCIÓN", "試聴", "歌曲试听"],
    };

    /// <summary>Texts of this area by key (EN, FR, DE, ES, JA, ZH).</summary>
    public static IReadOnlyDictionary<string, string[]> audioPlayer => _audioPlayer;
}
