/*
 * Supplies the texts of the start-up loading screen, including its failure message and buttons, as
 * one area of the string table. WithSongTexts adds this area first, right after the song set's
 * texts, so a key shared with a later area is reported while that later area is being added.
 */
namespace Zarvell.ContentBuilder.Songs;

public static partial class ScreenTexts
{
    /// <summary>
    /// A text that is the same everywhere is still written once per language: startup_title repeats
    /// its word six times because WithSongTexts compares each length with the six entries of
    /// SongPlans.languages.
    /// </summary>
    private static readonly Dictionary<string, string[]> _startUp = new(StringComparer.Ordinal)
    {
        // The start-up loading screen.
        ["startup_title"] = ["Zarvell", "Zarvell", "Zarvell", "Zarvell", "Zarvell", "Zarvell"],
        ["startup_tagline"] = ["Hop to the beat", "Saute en rythme", "Spring im Takt", "Salta al ritmo", "ビートに乗って跳ねよう", "踩着节拍跳跃"],
        ["startup_loading"] = ["Loading", "Chargement", "Wird geladen", "Cargando", "読み込み中", "加载中"],
        ["startup_failed"] =
        [
            "Something went wrong while loading. Check your connection and try again.",
            "Un problème est survenu pendant le chargement. Vérifiez votre connexion et réessayez.",
            "Beim Laden ist etwas schiefgelaufen. Prüfe deine Verbindung und versuche es erneut.",
            "Algo salió mal durante la carga. Comprueba tu conexión e inténtalo de nuevo.",
            "読み込み中に問題が発生しました。接続を確認して、もう一度お試しください。",
            "加载时出现问题。请检查网络连接后重试。",
        ],
        ["startup_retry"] = ["Retry", "Réessayer", "Erneut versuchen", "Reintentar", "再試行", "重试"],
        ["startup_quit"] = ["Quit", "Quitter", "Beenden", "Salir", "終了", "退出"],
    };

    /// <summary>Texts of this area by key (EN, FR, DE, ES, JA, ZH).</summary>
    public static IReadOnlyDictionary<string, string[]> startUp => _startUp;
}
