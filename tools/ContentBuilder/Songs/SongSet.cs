using System.Globalization;
using System.Text;
using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder.Songs;

/// <summary>Where a bundle goes: <see cref="Builtin"/> bundles ship with the game and are on the CDN too.</summary>
public enum BundlePlacement
{
    Builtin,
    CdnOnly,
}

/// <summary>One bundle of the song set, ready to be written.</summary>
public sealed record SongBundle(string name, AssetBundleWriter writer, BundlePlacement placement);

/// <summary>What the builder measured on one song.</summary>
/// <param name="onsetShare">Share (0 to 1) of the level's notes that an onset detector finds in the audio within <see cref="SongSetBuilder.OnsetTolerance"/>.</param>
public sealed record SongReport(string sid, int bpm, double seconds, int notes, int walls, double onsetShare, double loudness, double peakDb)
{
    /// <summary>"song SID bpm=B seconds=S notes=N walls=W onsets=P%".</summary>
    public string line => string.Create(CultureInfo.InvariantCulture, $"song {sid} bpm={bpm} seconds={seconds:0.0} notes={notes} walls={walls} onsets={onsetShare * 100:0.0}%");
}

/// <summary>
/// The names the game's settings must hold to read the song set: the catalogue bundle (the default of
/// the remote value <c>DataSheetVersion</c>), the table assets inside it, the cover bundle name
/// format ({0} = song id, lower-cased by the reader), the all-songs and favourites tab tags, the
/// network-error toast key and the interface language used when none is stored.
/// </summary>
public sealed record CatalogueNames(
    string dataSheetVersion,
    string songTable,
    string countryTableStem,
    string tagTable,
    string stringTable,
    string languageList,
    string coverBundleFormat,
    string allSongsTag,
    string favoritesTag,
    string networkErrorKey,
    string defaultLanguage)
{
    /// <summary>The country table's asset name: the stem followed by "_Android".</summary>
    public string countryTable => countryTableStem + "_Android";

    public static CatalogueNames standard { get; } = new(
        "datasheet_new",
        "SongsJson",
        "CountrySongs",
        "SongTags",
        "MultiLang",
        "UILanguages",
        "cover_{0}",
        SongPlans.TagAllSongs,
        SongPlans.TagFavorites,
        SongPlans.NetworkErrorKey,
        "EN");

    /// <summary>The cover bundle of a song.</summary>
    public string CoverBundle(string sid) => string.Format(CultureInfo.InvariantCulture, coverBundleFormat, sid).ToLowerInvariant();
}

/// <summary>Everything built for one song, kept for the checks and for people to look at.</summary>
internal sealed record SongBuild(SongPlan plan, Score score, LevelBuild level, SongMusic music, byte[] coverPng, SongRecord record)
{
    public double clipSeconds => music.seconds;
}

/// <summary>
/// The built song set: every bundle with its placement, the cipher settings asset that the catalogue
/// and the level reader need to read the enciphered tables and levels, the names their settings hold,
/// and one report per song.
/// </summary>
public sealed class SongSet
{
    internal SongSet(IReadOnlyList<SongBundle> bundles, XorEncryptor cipher, CatalogueNames names, IReadOnlyList<SongReport> reports, IReadOnlyList<SongBuild> songs, IReadOnlyDictionary<string, string> tables, int tagCount)
    {
        this.bundles = bundles;
        this.cipher = cipher;
        this.names = names;
        this.reports = reports;
        this.songs = songs;
        this.tables = tables;
        this.tagCount = tagCount;
    }

    /// <summary>Name under which <see cref="cipher"/> is meant to be stored as a settings asset.</summary>
    public const string CipherAssetName = "DataCipher";

    public IReadOnlyList<SongBundle> bundles { get; }

    /// <summary>The cipher of the song table, the country table and every level; store it as a settings asset.</summary>
    public XorEncryptor cipher { get; }

    public CatalogueNames names { get; }

    /// <summary>One report per song, in catalogue order.</summary>
    public IReadOnlyList<SongReport> reports { get; }

    public int songCount => reports.Count;

    public int tagCount { get; }

    internal IReadOnlyList<SongBuild> songs { get; }

    /// <summary>The plain text of each catalogue table by asset name (the bundle holds the enciphered ones).</summary>
    internal IReadOnlyDictionary<string, string> tables { get; }

    /// <summary>"songs=N tags=T builtin_mb=M seconds=S" for the built-in size and build time the caller measured.</summary>
    public string SummaryLine(long builtinBytes, double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"songs={songCount} tags={tagCount} builtin_mb={builtinBytes / (1024.0 * 1024.0):0.0} seconds={seconds:0.0}");

    /// <summary>
    /// Writes what a person reviews into a folder: each song as a WAV of what the game plays, its cover as a PNG and its
    /// level as plain JSON, the catalogue tables in plain text, and the report lines.
    /// </summary>
    public void WriteReview(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Directory.CreateDirectory(folder);
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        foreach (var s in songs)
        {
            File.WriteAllBytes(Path.Combine(folder, s.plan.sid + ".wav"), s.music.ToWav());
            File.WriteAllBytes(Path.Combine(folder, s.plan.sid + ".png"), s.coverPng);
            File.WriteAllText(Path.Combine(folder, s.plan.sid + ".level.json"), s.level.json, utf8);
        }

        foreach (var (name, text) in tables)
        {
            File.WriteAllText(Path.Combine(folder, name + ".json"), text, utf8);
        }

        var report = new StringBuilder();
        foreach (var r in reports)
        {
            report.Append(r.line).Append('\n');
        }

        File.WriteAllText(Path.Combine(folder, "report.txt"), report.ToString(), utf8);
    }
}

/// <summary>What to build.</summary>
public sealed class SongSetOptions
{
    /// <summary>The seed of the whole set; each song draws from its own seed derived from this and its id.</summary>
    public ulong seed { get; init; } = 0x5EED_2024_0607UL;

    /// <summary>
    /// The key of the enciphered tables and levels (printable ASCII). It comes from the builder's
    /// settings and ends up in the cipher settings asset, never in code.
    /// </summary>
    public required string cipherKey { get; init; }

    /// <summary>Only these songs (by id); none: all of them. The catalogue tables list only the songs built.</summary>
    public IReadOnlyCollection<string>? songIds { get; init; }

    /// <summary>How many songs are built at once; the output does not depend on it.</summary>
    public int maxParallelism { get; init; } = Environment.ProcessorCount;

    /// <summary>
    /// How much memory the songs being rendered at once may hold in their full-length sample buffers
    /// (a song longer than that renders alone); the output does not depend on it.
    /// </summary>
    public long renderMemoryBytes { get; init; } = DefaultRenderMemoryBytes;

    /// <summary>The default of <see cref="renderMemoryBytes"/>: the builder's whole process stays under half a gigabyte.</summary>
    public const long DefaultRenderMemoryBytes = 300L << 20;

    /// <summary>Whether to run the checks on the output (onsets, walls, mastering) and fail when they fail.</summary>
    public bool runChecks { get; init; } = true;

    /// <summary>
    /// Music of earlier builds to reuse, and to keep this build's in; none: every song is synthesized
    /// afresh. The output does not depend on it.
    /// </summary>
    internal SongMusicCache? music { get; init; }
}

/// <summary>The song set's own checks failed; <see cref="problems"/> says where.</summary>
public sealed class SongCheckException : Exception
{
    public SongCheckException(IReadOnlyList<string> problems)
        : base("The song set failed its checks:\n" + string.Join('\n', problems))
    {
        this.problems = problems;
    }

    public SongCheckException()
        : this([])
    {
    }

    public SongCheckException(string message)
        : base(message)
    {
        problems = [message];
    }

    public SongCheckException(string message, Exception innerException)
        : base(message, innerException)
    {
        problems = [message];
    }

    public IReadOnlyList<string> problems { get; }
}
