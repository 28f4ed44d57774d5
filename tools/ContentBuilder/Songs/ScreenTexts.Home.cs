namespace Zarvell.ContentBuilder.Songs;

public static partial class ScreenTexts
{
    // The texts of the home screen, its song rows, the shop, the new-songs dialog and the daily reward.
    private static readonly Dictionary<string, string[]> _home = new(StringComparer.Ordinal)
    {
        ["home_title"] = ["Choose a song", "Choisis un morceau", "Wähle einen Song", "Elige una canción", "曲を選ぼう", "选择一首歌曲"],
        ["home_subtitle"] = ["Tap a song to play it", "Touche un morceau pour le jouer", "Tippe auf einen Song, um ihn zu spielen", "Toca una canción para jugarla", "曲をタップしてプレイ", "点击歌曲开始游戏"],
        ["home_now_playing"] = ["NOW PLAYING", "EN COURS", "LÄUFT GERADE", "SONANDO", "再生中", "正在播放"],
        ["home_search"] = ["Search songs or artists", "Chercher un morceau ou un artiste", "Songs oder Künstler suchen", "Buscar canciones o artistas", "曲名やアーティストで検索", "搜索歌曲或歌手"],
        ["home_no_results"] = ["No songs here", "Aucun morceau ici", "Hier gibt es keine Songs", "No hay canciones aquí", "曲が見つかりません", "这里没有歌曲"],
        ["home_no_results_hint"] = ["Try another word or another tab.", "Essaie un autre mot ou un autre onglet.", "Versuche ein anderes Wort oder einen anderen Tab.", "Prueba otra palabra u otra pestaña.", "別の言葉やタブを試してみよう。", "换个关键词或标签试试。"],
        ["home_new"] = ["NEW", "NOUVEAU", "NEU", "NUEVO", "NEW", "新"],
        ["home_shop_title"] = ["Shop", "Boutique", "Shop", "Tienda", "ショップ", "商店"],
        ["home_shop_free_title"] = ["Free diamonds", "Diamants gratuits", "Gratis-Diamanten", "Diamantes gratis", "無料ダイヤ", "免费钻石"],
        ["home_shop_free_count"] = ["+{0}", "+{0}", "+{0}", "+{0}", "+{0}個", "+{0}颗"],
        ["home_shop_watch"] = ["Watch a video", "Regarder une vidéo", "Video ansehen", "Ver un vídeo", "動画を見る", "观看视频"],
        ["home_shop_hint"] = ["Diamonds unlock new songs.", "Les diamants débloquent de nouveaux morceaux.", "Mit Diamanten schaltest du neue Songs frei.", "Los diamantes desbloquean canciones nuevas.", "ダイヤで新しい曲を解放できます。", "钻石可以解锁新歌曲。"],
        ["home_new_songs_title"] = ["New songs", "Nouveaux morceaux", "Neue Songs", "Canciones nuevas", "新曲", "新歌"],
        ["home_new_songs_hint"] = ["Fresh tracks, just for you", "Des morceaux tout frais, rien que pour toi", "Frische Tracks, nur für dich", "Temas recién llegados, solo para ti", "あなたのための新しい曲", "为你准备的新歌"],
        ["home_tap_outside"] = ["Tap outside to close", "Touche à côté pour fermer", "Zum Schließen daneben tippen", "Toca fuera para cerrar", "外側をタップして閉じる", "点击外部关闭"],
        ["home_daily_title"] = ["Daily reward", "Récompense du jour", "Tagesbelohnung", "Recompensa diaria", "デイリーボーナス", "每日奖励"],
        ["home_daily_body"] = ["Come back every day for more diamonds.", "Reviens chaque jour pour plus de diamants.", "Komm jeden Tag wieder für mehr Diamanten.", "Vuelve cada día para conseguir más diamantes.", "毎日遊んでダイヤをもらおう。", "每天回来领取更多钻石。"],
        ["home_daily_claim"] = ["Claim", "Récupérer", "Abholen", "Reclamar", "受け取る", "领取"],
    };

    /// <summary>Texts of this area by key (EN, FR, DE, ES, JA, ZH).</summary>
    public static IReadOnlyDictionary<string, string[]> home => _home;
}
