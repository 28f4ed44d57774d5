namespace Zarvell.ContentBuilder.Songs;

public static partial class ScreenTexts
{
    // The texts of the song-loading screen, the play screen, the continue offer and the result screen.
    private static readonly Dictionary<string, string[]> _runScreens = new(StringComparer.Ordinal)
    {
        ["run_timeout"] = ["This is taking longer than usual. Keep waiting or try again.", "Le chargement prend plus de temps que prévu. Patientez ou réessayez.", "Das dauert länger als sonst. Warte noch oder versuche es erneut.", "Esto está tardando más de lo normal. Espera o inténtalo de nuevo.", "いつもより時間がかかっています。このまま待つか、もう一度お試しください。", "加载时间比平时长。请稍候或重试。"],
        ["run_load_failed"] = ["The song could not be loaded. Check your connection and try again.", "Impossible de charger la chanson. Vérifiez votre connexion et réessayez.", "Der Song konnte nicht geladen werden. Prüfe deine Verbindung und versuche es erneut.", "No se pudo cargar la canción. Revisa tu conexión e inténtalo de nuevo.", "曲を読み込めませんでした。接続を確認して、もう一度お試しください。", "无法加载歌曲。请检查网络连接后重试。"],
        ["run_retry"] = ["Retry", "Réessayer", "Erneut", "Reintentar", "リトライ", "重试"],
        ["run_home"] = ["Home", "Accueil", "Start", "Inicio", "ホーム", "主页"],
        ["run_choose_mode"] = ["How do you want to play?", "Comment voulez-vous jouer ?", "Wie möchtest du spielen?", "¿Cómo quieres jugar?", "プレイ方法を選んでください", "选择游玩方式"],
        ["run_highlight"] = ["Highlight", "Refrain", "Highlight", "Lo mejor", "サビ", "精华"],
        ["run_highlight_hint"] = ["The best part of the song", "Le meilleur moment de la chanson", "Der beste Teil des Songs", "La mejor parte de la canción", "曲のいちばん盛り上がる部分", "歌曲最精彩的部分"],
        ["run_full_song"] = ["Full song", "Chanson entière", "Ganzer Song", "Canción completa", "フルで遊ぶ", "完整歌曲"],
        ["run_full_song_hint"] = ["From the first note to the last", "De la première à la dernière note", "Vom ersten bis zum letzten Ton", "De la primera a la última nota", "最初から最後まで", "从头到尾"],
        ["run_tap_to_start"] = ["Tap to start", "Touchez pour commencer", "Tippen zum Starten", "Toca para empezar", "タップしてスタート", "点击开始"],
        ["run_video_loading"] = ["Loading the video...", "Chargement de la vidéo...", "Video wird geladen...", "Cargando el vídeo...", "動画を読み込み中...", "正在加载视频..."],
        ["run_video_failed"] = ["The song cannot be played right now.", "La chanson ne peut pas être lue pour le moment.", "Der Song kann gerade nicht abgespielt werden.", "La canción no se puede reproducir ahora.", "現在この曲は再生できません。", "暂时无法播放这首歌曲。"],
        ["run_cancel"] = ["Cancel", "Annuler", "Abbrechen", "Cancelar", "キャンセル", "取消"],
        ["run_continue_title"] = ["Keep going?", "Continuer ?", "Weitermachen?", "¿Continuar?", "コンティニュー？", "继续吗？"],
        ["run_continue_body"] = ["Pick up right where you left off.", "Reprenez là où vous vous êtes arrêté.", "Mach genau da weiter, wo du aufgehört hast.", "Sigue justo donde lo dejaste.", "止まったところから再開できます。", "从刚才失败的地方继续。"],
        ["run_continue"] = ["Continue", "Continuer", "Weiter", "Continuar", "続ける", "继续"],
        ["run_no_thanks"] = ["No thanks", "Non merci", "Nein danke", "No, gracias", "やめておく", "不用了"],
        ["run_result_win"] = ["Song complete!", "Chanson terminée !", "Song geschafft!", "¡Canción completada!", "クリア！", "完成歌曲！"],
        ["run_result_fail"] = ["Nice try!", "Bien essayé !", "Guter Versuch!", "¡Buen intento!", "おしい！", "再接再厉！"],
        ["run_score"] = ["SCORE", "SCORE", "PUNKTE", "PUNTOS", "スコア", "得分"],
        ["run_new_record"] = ["NEW RECORD", "NOUVEAU RECORD", "NEUER REKORD", "NUEVO RÉCORD", "新記録", "新纪录"],
        ["run_speed_up"] = ["Faster", "Plus vite", "Schneller", "Más rápido", "加速", "加速"],
    };

    /// <summary>Texts of this area by key (EN, FR, DE, ES, JA, ZH).</summary>
    public static IReadOnlyDictionary<string, string[]> runScreens => _runScreens;
}
