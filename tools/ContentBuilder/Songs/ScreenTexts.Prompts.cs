/*
 * Holds the wording of the short messages and the rating request, in six languages, and exposes it
 * read-only through prompts. WithSongTexts merges that view with the song set's texts and the
 * other areas, after startUp and runScreens. A key already taken by one of those throws there, as
 * does an entry whose length differs from SongPlans.languages.
 */
namespace Zarvell.ContentBuilder.Songs;

public static partial class ScreenTexts
{
    /// <summary>
    /// Position alone ties a text to its language: index 0 is EN and index 5 is ZH, so swapping two
    /// strings passes the length check yet shows the wrong language. The keys come from
    /// PromptContent, so a changed key value there carries over to this table without an edit.
    /// </summary>
    private static readonly Dictionary<string, string[]> _prompts = new(StringComparer.Ordinal)
    {
        [PromptContent.NotEnoughGemsKey] =
        [
            "Not enough diamonds.",
            "Pas assez de diamants.",
            "Nicht genug Diamanten.",
            "No tienes suficientes diamantes.",
            "ダイヤが足りません。",
            "钻石不足。",
        ],
        [PromptContent.NoAdsKey] =
        [
            "No ads available right now. Please try again later.",
            "Aucune publicité disponible pour le moment. Veuillez réessayer plus tard.",
            "Gerade ist keine Werbung verfügbar. Bitte versuche es später erneut.",
            "No hay anuncios disponibles ahora. Inténtalo más tarde.",
            "現在表示できる広告がありません。しばらくしてからもう一度お試しください。",
            "暂无可用广告，请稍后再试。",
        ],
        [PromptContent.PleaseWaitKey] = ["Please wait…", "Veuillez patienter…", "Bitte warten…", "Espera un momento…", "お待ちください…", "请稍候…"],
        [PromptContent.OkKey] = ["OK", "OK", "OK", "Aceptar", "OK", "确定"],
        [PromptContent.RatingTitleKey] = ["Enjoying the game?", "Le jeu vous plaît ?", "Gefällt dir das Spiel?", "¿Te gusta el juego?", "ゲームを楽しんでいますか？", "喜欢这款游戏吗？"],
        [PromptContent.RatingBodyKey] =
        [
            "Your rating helps us bring you more songs.",
            "Votre note nous aide à proposer plus de chansons.",
            "Deine Bewertung hilft uns, mehr Songs zu bringen.",
            "Tu valoración nos ayuda a traer más canciones.",
            "評価をいただけると、もっと多くの曲をお届けできます。",
            "您的评分能帮助我们带来更多歌曲。",
        ],
        [PromptContent.RateUsKey] = ["Rate us", "Nous noter", "Bewerten", "Valóranos", "評価する", "给我们评分"],
        [PromptContent.NotNowKey] = ["Not now", "Pas maintenant", "Nicht jetzt", "Ahora no", "今はしない", "以后再说"],
    };

    /// <summary>Texts of this area by key (EN, FR, DE, ES, JA, ZH).</summary>
    public static IReadOnlyDictionary<string, string[]> prompts => _prompts;
}
