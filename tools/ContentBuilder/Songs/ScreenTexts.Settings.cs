namespace Zarvell.ContentBuilder.Songs;

public static partial class ScreenTexts
{
    // The texts of the settings screen, its language and sensitivity dialogs, and the first-run guide.
    private static readonly Dictionary<string, string[]> _settings = new(StringComparer.Ordinal)
    {
        ["settings_title"] = ["Settings", "Réglages", "Einstellungen", "Ajustes", "設定", "设置"],
        ["settings_sound"] = ["Sound effects", "Effets sonores", "Soundeffekte", "Efectos de sonido", "効果音", "音效"],
        ["settings_music"] = ["Music", "Musique", "Musik", "Música", "音楽", "音乐"],
        ["settings_vibration"] = ["Vibration", "Vibration", "Vibration", "Vibración", "バイブレーション", "振动"],
        ["settings_cloud"] = ["Cloud save", "Sauvegarde en ligne", "Cloud-Speicherstand", "Guardado en la nube", "クラウドセーブ", "云存档"],
        ["settings_language"] = ["Language", "Langue", "Sprache", "Idioma", "言語", "语言"],
        ["settings_sensitivity"] = ["Control sensitivity", "Sensibilité", "Steuerempfindlichkeit", "Sensibilidad", "操作感度", "操控灵敏度"],
        ["settings_rate"] = ["Rate us", "Donne ton avis", "Bewerte uns", "Valóranos", "評価する", "给我们评分"],
        ["settings_privacy"] = ["Privacy policy", "Confidentialité", "Datenschutz", "Privacidad", "プライバシーポリシー", "隐私政策"],
        ["settings_share"] = ["Share with friends", "Partager avec des amis", "Mit Freunden teilen", "Compartir con amigos", "友だちにシェア", "分享给好友"],
        ["settings_signin_failed"] = ["Could not sign in. Please try again later.", "Connexion impossible. Réessaie plus tard.", "Anmeldung fehlgeschlagen. Versuche es später noch einmal.", "No se pudo iniciar sesión. Inténtalo más tarde.", "サインインできませんでした。後でもう一度お試しください。", "登录失败，请稍后再试。"],
        ["settings_share_copied"] = ["Link copied: paste it to share!", "Lien copié : colle-le pour partager !", "Link kopiert: zum Teilen einfügen!", "Enlace copiado: ¡pégalo para compartir!", "リンクをコピーしました。貼り付けてシェアしよう！", "链接已复制，粘贴即可分享！"],
        ["language_title"] = ["Language", "Langue", "Sprache", "Idioma", "言語", "语言"],
        ["language_done"] = ["Done", "OK", "Fertig", "Listo", "完了", "完成"],
        ["sensitivity_title"] = ["Sensitivity", "Sensibilité", "Empfindlichkeit", "Sensibilidad", "感度", "灵敏度"],
        ["sensitivity_hint"] = ["How far the ball moves when you move the mouse", "La distance que parcourt la balle quand tu bouges la souris", "Wie weit die Kugel rollt, wenn du die Maus bewegst", "Cuánto se mueve la bola al mover el ratón", "マウスを動かしたときのボールの動く量", "移动鼠标时小球移动的距离"],
        ["sensitivity_low"] = ["Low", "Faible", "Niedrig", "Baja", "低", "低"],
        ["sensitivity_high"] = ["High", "Forte", "Hoch", "Alta", "高", "高"],
        ["sensitivity_confirm"] = ["Confirm", "Valider", "Bestätigen", "Confirmar", "決定", "确定"],
        ["guide_welcome_title"] = ["Welcome!", "Bienvenue !", "Willkommen!", "¡Bienvenido!", "ようこそ！", "欢迎！"],
        ["guide_welcome_body"] = ["Hop the ball from tile to tile, right on the beat of the song.", "Fais sauter la balle de dalle en dalle, en rythme avec la musique.", "Lass die Kugel im Takt des Songs von Platte zu Platte hüpfen.", "Haz saltar la bola de baldosa en baldosa al ritmo de la canción.", "曲のビートに合わせて、ボールをタイルからタイルへ跳ばそう。", "跟着歌曲的节拍，让小球在方块间跳跃。"],
        ["guide_songs_title"] = ["Pick a song", "Choisis un morceau", "Wähle einen Song", "Elige una canción", "曲を選ぼう", "选择歌曲"],
        ["guide_songs_body"] = ["Click a song in the list to play it.", "Clique sur un morceau de la liste pour le jouer.", "Klicke auf einen Song in der Liste, um ihn zu spielen.", "Haz clic en una canción de la lista para jugarla.", "リストの曲をクリックしてプレイ。", "点击列表中的歌曲开始游戏。"],
        ["guide_steer_title"] = ["Steer with the mouse", "Dirige avec la souris", "Steuere mit der Maus", "Dirige con el ratón", "マウスで操作", "用鼠标操控"],
        ["guide_steer_body"] = ["Hold the left button and move the mouse left or right: the ball follows.", "Maintiens le bouton gauche et bouge la souris à gauche ou à droite : la balle suit.", "Halte die linke Taste gedrückt und bewege die Maus nach links oder rechts: Die Kugel folgt.", "Mantén pulsado el botón izquierdo y mueve el ratón a izquierda o derecha: la bola te sigue.", "左ボタンを押したままマウスを左右に動かすと、ボールがついてきます。", "按住鼠标左键并左右移动，小球就会跟着走。"],
        ["guide_gems_title"] = ["Land on every tile", "Atterris sur chaque dalle", "Lande auf jeder Platte", "Cae en cada baldosa", "すべてのタイルに着地", "落在每个方块上"],
        ["guide_gems_body"] = ["Miss a tile and the run ends. Collect gems to unlock new songs.", "Rate une dalle et la partie s'arrête. Ramasse des gemmes pour débloquer des morceaux.", "Verfehlst du eine Platte, ist die Runde vorbei. Sammle Edelsteine für neue Songs.", "Si fallas una baldosa, se acaba la partida. Recoge gemas para desbloquear canciones.", "タイルを外すとゲームオーバー。ジェムを集めて新しい曲を解放しよう。", "错过方块游戏就结束了。收集宝石解锁新歌。"],
        ["guide_next"] = ["Next", "Suivant", "Weiter", "Siguiente", "次へ", "下一步"],
    };

    /// <summary>Texts of this area by key (EN, FR, DE, ES, JA, ZH).</summary>
    public static IReadOnlyDictionary<string, string[]> settings => _settings;
}
