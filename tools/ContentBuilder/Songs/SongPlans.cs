namespace Zarvell.ContentBuilder.Songs;

/// <summary>How hard a song's level is: the least time between two hops, runs, and wall rows.</summary>
public enum SongDifficulty
{
    Easy,
    Medium,
    Hard,
}

/// <summary>How a song is unlocked; the numbers are the catalogue's lock types.</summary>
public enum SongLock
{
    Free = 0,
    Gem = 1,
    Ad = 2,
}

/// <summary>The sound of a song: drum patterns, bass rhythm, lead and pad timbres.</summary>
internal enum SongStyle
{
    Electronic,
    Pop,
    Chill,
    Chiptune,
    DrumAndBass,
}

/// <summary>
/// One song as authored: everything the composer, the level, the cover and the catalogue need.
/// <paramref name="form"/> lists the sections with their bar counts ("I4 V8 C8 B8 C8 O4": intro,
/// verse, chorus, bridge, outro). Display gates follow the catalogue's rule: a song shows when the
/// launch count is above <paramref name="delaySession"/>, today's three-star count above
/// <paramref name="delayFinish"/> and the hours since the first launch above
/// <paramref name="delayHour"/>, so -1/0/-1 shows it from the first launch. A song with a
/// <paramref name="videoId"/> is streamed: the catalogue lists it as a video of that id, and its audio
/// bundle holds the clip the desktop's video player plays for it.
/// </summary>
internal sealed record SongPlan(
    string sid,
    string artistKey,
    string tag,
    SongStyle style,
    int bpm,
    int keyRoot,
    bool minor,
    SongDifficulty difficulty,
    string form,
    SongLock lockType,
    int price,
    float delayHour,
    int delaySession,
    int delayFinish,
    bool highlight,
    bool cdnOnly,
    string colorA,
    string colorB,
    string? videoId = null)
{
    /// <summary>The string-table key of the song's name.</summary>
    public string nameKey => "song_" + sid.ToLowerInvariant();

    /// <summary>True when the gates let the song show on the very first launch.</summary>
    public bool showsAtFirstLaunch => delaySession < 1 && delayFinish < 0 && delayHour < 0f;
}

/// <summary>The authored song set and its texts.</summary>
internal static class SongPlans
{
    public const string TagElectronic = "tag_electronic";
    public const string TagPop = "tag_pop";
    public const string TagChill = "tag_chill";
    public const string TagChiptune = "tag_chiptune";
    public const string TagDrumAndBass = "tag_dnb";

    /// <summary>Tags of the two tabs every country shows first.</summary>
    public const string TagAllSongs = "tag_all";
    public const string TagFavorites = "tag_favorites";

    /// <summary>Key of the toast shown when a song cannot be loaded for want of a network.</summary>
    public const string NetworkErrorKey = "toast_network_error";

    private const string Standard = "I4 V8 C8 V8 C8 B8 C8 O4";
    private const string Short = "I4 V8 C8 B4 C8 O4";
    private const string Long = "I8 V8 C8 V8 C8 B8 C8 C8 O8";

    // Keys: C=0 ... B=11.
    public static IReadOnlyList<SongPlan> all { get; } =
    [
        new("EmberLine", "artist_nola_verrin", TagElectronic, SongStyle.Electronic, 124, 9, true, SongDifficulty.Easy, Standard, SongLock.Free, 0, -1f, 0, -1, true, false, "#FF6A3D", "#5B1A3A"),
        new("GlassHarbor", "artist_quiet_gears", TagPop, SongStyle.Pop, 104, 2, false, SongDifficulty.Easy, Short, SongLock.Free, 0, -1f, 0, -1, false, false, "#7FD8F0", "#1F4E8C"),
        new("MossLantern", "artist_ilse_marrow", TagChill, SongStyle.Chill, 84, 5, false, SongDifficulty.Easy, Standard, SongLock.Free, 0, -1f, 0, -1, true, false, "#9BC77A", "#23402E"),
        new("PixelComet", "artist_bitwren", TagChiptune, SongStyle.Chiptune, 150, 4, true, SongDifficulty.Medium, Standard, SongLock.Free, 0, -1f, 0, -1, true, false, "#FFD23F", "#3B1F70"),
        new("NightTramway", "artist_cato_lumen", TagElectronic, SongStyle.Electronic, 128, 7, true, SongDifficulty.Medium, Standard, SongLock.Gem, 120, -1f, 0, -1, true, false, "#5E60CE", "#0B0F2E"),
        new("VelvetOrbit", "artist_saffron_decks", TagPop, SongStyle.Pop, 112, 10, false, SongDifficulty.Medium, Standard, SongLock.Ad, 0, -1f, 0, -1, true, false, "#E56BB5", "#40205E"),
        new("RiverOfWires", "artist_kestrel_nine", TagDrumAndBass, SongStyle.DrumAndBass, 172, 0, true, SongDifficulty.Hard, Long, SongLock.Gem, 200, -1f, 0, -1, true, false, "#2EC4B6", "#102A2E"),
        new("CopperSkies", "artist_quiet_gears", TagPop, SongStyle.Pop, 96, 7, false, SongDifficulty.Easy, Short, SongLock.Ad, 0, -1f, 1, -1, true, false, "#D98E48", "#4A2A14"),
        new("TideClock", "artist_ilse_marrow", TagChill, SongStyle.Chill, 90, 4, false, SongDifficulty.Medium, Short, SongLock.Free, 0, -1f, 0, 0, false, false, "#56A3D9", "#12304A"),
        new("StarlingEight", "artist_bitwren", TagChiptune, SongStyle.Chiptune, 160, 9, true, SongDifficulty.Hard, Long, SongLock.Gem, 250, 24f, 0, -1, true, false, "#F25F5C", "#22223B"),
        new("NeonFerns", "artist_rho_vale", TagElectronic, SongStyle.Electronic, 132, 6, true, SongDifficulty.Hard, Standard, SongLock.Ad, 0, -1f, 2, -1, true, true, "#39FF88", "#0E2A1A"),
        new("PaperWind", "artist_nola_verrin", TagChill, SongStyle.Chill, 80, 0, false, SongDifficulty.Easy, Short, SongLock.Free, 0, -1f, 0, -1, true, true, "#F4E9CD", "#77867F"),
        new("AzureRush", "artist_kestrel_nine", TagDrumAndBass, SongStyle.DrumAndBass, 176, 2, true, SongDifficulty.Hard, Long, SongLock.Gem, 300, -1f, 1, -1, true, true, "#3A86FF", "#0A1840"),
        new("LittleMeteor", "artist_rho_vale", TagChiptune, SongStyle.Chiptune, 140, 0, false, SongDifficulty.Medium, Standard, SongLock.Free, 0, -1f, 0, -1, false, false, "#FFB4A2", "#6D2E46"),
        new("SunsetArcade", "artist_bitwren", TagChiptune, SongStyle.Chiptune, 120, 2, false, SongDifficulty.Easy, Short, SongLock.Free, 0, -1f, 0, -1, false, true, "#FF9F1C", "#2B1B4A", videoId: "v-sunset-arcade"),
        new("HarborLights", "artist_quiet_gears", TagPop, SongStyle.Pop, 100, 5, false, SongDifficulty.Easy, Short, SongLock.Free, 0, -1f, 0, -1, true, true, "#4CC9F0", "#14213D", videoId: "v-harbor-lights"),
    ];

    /// <summary>The interface languages: code, the language's own name, and its place in the offered list.</summary>
    public static IReadOnlyList<(string code, string displayName, int rank)> languages { get; } =
    [
        ("EN", "English", 1),
        ("FR", "Français", 2),
        ("DE", "Deutsch", 3),
        ("ES", "Español", 4),
        ("JA", "日本語", 5),
        ("ZH", "简体中文", 6),
    ];

    /// <summary>
    /// Every text of the song set by key, in the languages' order above. Song names are keyed by
    /// <see cref="SongPlan.nameKey"/>; the English text is also what the cover shows.
    /// </summary>
    public static IReadOnlyDictionary<string, string[]> texts { get; } = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["song_emberline"] = ["Ember Line", "Ligne de braise", "Glutlinie", "Línea de brasas", "残り火の線", "余烬之线"],
        ["song_glassharbor"] = ["Glass Harbor", "Port de verre", "Gläserner Hafen", "Puerto de cristal", "ガラスの港", "玻璃港湾"],
        ["song_mosslantern"] = ["Moss Lantern", "Lanterne de mousse", "Mooslaterne", "Farol de musgo", "苔のランタン", "苔藓灯笼"],
        ["song_pixelcomet"] = ["Pixel Comet", "Comète pixel", "Pixelkomet", "Cometa de píxeles", "ピクセル彗星", "像素彗星"],
        ["song_nighttramway"] = ["Night Tramway", "Tramway de nuit", "Nachtstraßenbahn", "Tranvía nocturno", "夜の路面電車", "夜行电车"],
        ["song_velvetorbit"] = ["Velvet Orbit", "Orbite de velours", "Samtumlaufbahn", "Órbita de terciopelo", "ベルベットの軌道", "天鹅绒轨道"],
        ["song_riverofwires"] = ["River of Wires", "Rivière de fils", "Fluss aus Drähten", "Río de cables", "ワイヤーの川", "电线之河"],
        ["song_copperskies"] = ["Copper Skies", "Ciels de cuivre", "Kupferhimmel", "Cielos de cobre", "銅色の空", "铜色天空"],
        ["song_tideclock"] = ["Tide Clock", "Horloge des marées", "Gezeitenuhr", "Reloj de mareas", "潮の時計", "潮汐时钟"],
        ["song_starlingeight"] = ["Starling Eight", "Étourneau huit", "Star Acht", "Estornino ocho", "ムクドリ・エイト", "椋鸟八号"],
        ["song_neonferns"] = ["Neon Ferns", "Fougères néon", "Neonfarne", "Helechos de neón", "ネオンのシダ", "霓虹蕨"],
        ["song_paperwind"] = ["Paper Wind", "Vent de papier", "Papierwind", "Viento de papel", "紙の風", "纸之风"],
        ["song_azurerush"] = ["Azure Rush", "Ruée d'azur", "Azurrausch", "Prisa azul", "紺碧ラッシュ", "蔚蓝疾驰"],
        ["song_littlemeteor"] = ["Little Meteor", "Petit météore", "Kleiner Meteor", "Pequeño meteoro", "小さな流星", "小流星"],
        ["song_sunsetarcade"] = ["Sunset Arcade", "Arcade du couchant", "Abendspielhalle", "Arcade del ocaso", "夕暮れアーケード", "日落街机"],
        ["song_harborlights"] = ["Harbor Lights", "Lumières du port", "Hafenlichter", "Luces del puerto", "港の灯り", "港湾灯火"],

        ["artist_nola_verrin"] = ["Nola Verrin", "Nola Verrin", "Nola Verrin", "Nola Verrin", "ノラ・ヴェリン", "诺拉·维林"],
        ["artist_quiet_gears"] = ["The Quiet Gears", "The Quiet Gears", "The Quiet Gears", "The Quiet Gears", "ザ・クワイエット・ギアーズ", "静默齿轮"],
        ["artist_ilse_marrow"] = ["Ilse Marrow", "Ilse Marrow", "Ilse Marrow", "Ilse Marrow", "イルゼ・マロウ", "伊尔泽·马罗"],
        ["artist_bitwren"] = ["Bitwren", "Bitwren", "Bitwren", "Bitwren", "ビットレン", "比特鹪"],
        ["artist_cato_lumen"] = ["Cato Lumen", "Cato Lumen", "Cato Lumen", "Cato Lumen", "カトー・ルーメン", "卡托·卢门"],
        ["artist_saffron_decks"] = ["Saffron Decks", "Saffron Decks", "Saffron Decks", "Saffron Decks", "サフラン・デックス", "藏红花甲板"],
        ["artist_rho_vale"] = ["Rho & Vale", "Rho & Vale", "Rho & Vale", "Rho & Vale", "ロー＆ヴェイル", "罗与维尔"],
        ["artist_kestrel_nine"] = ["Kestrel Nine", "Kestrel Nine", "Kestrel Nine", "Kestrel Nine", "ケストレル・ナイン", "红隼九号"],

        [TagElectronic] = ["Electronic", "Électro", "Elektronisch", "Electrónica", "エレクトロ", "电子"],
        [TagPop] = ["Pop", "Pop", "Pop", "Pop", "ポップ", "流行"],
        [TagChill] = ["Chill", "Détente", "Entspannt", "Relax", "チル", "轻松"],
        [TagChiptune] = ["Chiptune", "Chiptune", "Chiptune", "Chiptune", "チップチューン", "芯片音乐"],
        [TagDrumAndBass] = ["Drum & Bass", "Drum & Bass", "Drum & Bass", "Drum & Bass", "ドラムンベース", "鼓打贝斯"],
        [TagAllSongs] = ["All", "Tout", "Alle", "Todo", "すべて", "全部"],
        [TagFavorites] = ["Favorites", "Favoris", "Favoriten", "Favoritos", "お気に入り", "收藏"],
        [NetworkErrorKey] =
        [
            "No network connection. Please try again.",
            "Pas de connexion réseau. Veuillez réessayer.",
            "Keine Netzwerkverbindung. Bitte versuche es erneut.",
            "Sin conexión de red. Inténtalo de nuevo.",
            "ネットワークに接続できません。もう一度お試しください。",
            "网络连接失败，请重试。",
        ],
    };

    /// <summary>The English text of a key (what the cover shows for a song's name).</summary>
    public static string English(string key) => texts[key][0];
}
