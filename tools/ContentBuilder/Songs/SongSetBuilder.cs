using System.Globalization;
using Zarvell.Content;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;

namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// Builds the game's songs: for each, synthesized music, a level composed with it, and a cover; then
/// the catalogue tables and the string table. Songs are built in parallel, each from its own seed, so
/// the output is the same whatever the thread count or scheduling. The result is checked before it is
/// handed out (see <see cref="Build"/>).
/// </summary>
public static class SongSetBuilder
{
    /// <summary>How close an onset in the audio must lie to a note's time, in seconds.</summary>
    public const double OnsetTolerance = 0.015;

    /// <summary>The share of a level's notes that must have an onset in the audio.</summary>
    public const double OnsetMinShare = 0.95;

    /// <summary>The music fade-out after a level's stop that the clip must still cover (the play object's default).</summary>
    public const double MusicFadeOutSeconds = 1.0;

    /// <summary>No sample may reach this level, in dBFS.</summary>
    public const double PeakLimitDb = -1.0;

    /// <summary>Every song's loudness lies this close to the target, in LU.</summary>
    public const double LoudnessTolerance = 0.5;

    public const int MinSeconds = 60;
    public const int MaxSeconds = 180;
    public const int MinBpm = 80;
    public const int MaxBpm = 180;

    /// <summary>
    /// Builds the set. With <see cref="SongSetOptions.runChecks"/> it then checks every song: the level
    /// passes the level validation, every note lies inside the clip, the clip covers the level's stop
    /// plus the fade-out, every wall row can be passed, length and tempo are in range, the peak is under
    /// -1 dBFS and the true peak at most -1 dBTP, the loudness is on target, and an onset detector finds the notes in the audio.
    /// </summary>
    /// <exception cref="ArgumentException">The key is empty or not printable ASCII, or a song id is unknown.</exception>
    /// <exception cref="SongCheckException">A check failed; every failure is listed.</exception>
    public static SongSet Build(SongSetOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CheckKey(options.cipherKey);
        var plans = Select(options.songIds);
        var builds = new SongBuild[plans.Count];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.maxParallelism) };
        var budget = new MemoryBudget(options.renderMemoryBytes);
        Parallel.For(0, plans.Count, parallel, i => builds[i] = BuildSong(plans[i], options.seed, options.music, budget));

        var reports = new SongReport[builds.Length];
        var problems = new List<string>[builds.Length];
        Parallel.For(0, builds.Length, parallel, i => (reports[i], problems[i]) = Check(builds[i]));

        ContentTypes.Register();
        var names = CatalogueNames.standard;
        var cipher = new XorEncryptor(options.cipherKey) { name = SongSet.CipherAssetName };
        var tables = Tables(builds, names);
        var bundles = new List<SongBundle>();
        foreach (var b in builds)
        {
            bundles.AddRange(Bundles(b, cipher, names));
        }

        var catalogue = new AssetBundleWriter(names.dataSheetVersion);
        foreach (var (asset, text) in tables)
        {
            bool enciphered = asset == names.songTable || asset == names.countryTable;
            catalogue.AddText(asset, enciphered ? cipher.Encrypt(text) : text);
        }

        bundles.Add(new SongBundle(catalogue.bundleName, catalogue, BundlePlacement.Builtin));

        var all = new List<string>();
        foreach (var p in problems)
        {
            all.AddRange(p);
        }

        all.AddRange(CatalogueProblems(builds, names, whole: options.songIds is null));
        if (options.runChecks && all.Count > 0)
        {
            throw new SongCheckException(all);
        }

        var tags = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in builds)
        {
            tags.Add(b.plan.tag);
        }

        return new SongSet(bundles, cipher, names, reports, builds, tables, tags.Count);
    }

    /// <summary>One song as a WAV file of the samples the game plays, for a person to listen to.</summary>
    /// <exception cref="ArgumentException">No song has that id.</exception>
    public static byte[] PreviewWav(SongSetOptions options, string songId)
    {
        ArgumentNullException.ThrowIfNull(options);
        var plan = Select([songId])[0];
        return BuildSong(plan, options.seed, options.music).music.ToWav();
    }

    /// <summary>The ids of every song the builder knows, in catalogue order.</summary>
    public static IReadOnlyList<string> SongIds()
    {
        var ids = new List<string>();
        foreach (var p in SongPlans.all)
        {
            ids.Add(p.sid);
        }

        return ids;
    }

    /// <summary>
    /// One song; its music is taken from <paramref name="music"/> when that holds it, and kept there when
    /// not. A render takes its share of <paramref name="budget"/> (its full-length buffers) while it runs.
    /// </summary>
    internal static SongBuild BuildSong(SongPlan plan, ulong setSeed, SongMusicCache? music = null, MemoryBudget? budget = null)
    {
        ulong seed = Rng.Derive(setSeed, plan.sid);
        var score = Composer.Compose(plan, Rng.Derive(seed, "compose"));
        var level = LevelComposer.Compose(score, Rng.Derive(seed, "walls"));
        SongMusic Render()
        {
            SongMusic Once() => SongMusic.Render(score, Rng.Derive(seed, "synth"));
            return budget is null ? Once() : budget.Run(Synth.Length(score) * SongMusic.PeakBytesPerSample, Once);
        }

        var audio = music is null ? Render() : music.GetOrRender(MusicKey.Of(plan, setSeed), Render);
        var cover = CoverArt.RenderPng(plan, SongPlans.English(plan.nameKey), Rng.Derive(seed, "cover"));
        double clipSeconds = audio.seconds;
        var chorus = score.First(SectionKind.Chorus) ?? score.sections[0];
        float previewStart = (float)score.SecondsOf(chorus.startBar * 4.0);
        float previewStop = (float)Math.Min(previewStart + 20.0, clipSeconds - 1.0);
        var record = new SongRecord(
            plan.sid,
            plan.nameKey,
            [plan.artistKey],
            plan.tag,
            (int)plan.lockType,
            string.Empty,
            plan.lockType == SongLock.Gem ? plan.price : 0,
            previewStart,
            previewStop,
            plan.delayHour,
            plan.delaySession,
            plan.delayFinish,
            (int)Math.Round(clipSeconds),
            plan.videoId is null ? 0 : 1,
            plan.videoId ?? string.Empty);
        return new SongBuild(plan, score, level, audio, cover, record);
    }

    private static IEnumerable<SongBundle> Bundles(SongBuild b, XorEncryptor cipher, CatalogueNames names)
    {
        var placement = b.plan.cdnOnly ? BundlePlacement.CdnOnly : BundlePlacement.Builtin;
        string sid = b.plan.sid;
        string lower = sid.ToLowerInvariant();

        var audio = new AssetBundleWriter(lower);
        audio.AddAudioClip(sid, new AudioClip(sid, (float)b.clipSeconds, b.music.file, SongMusic.Format, Synth.SampleRate, 1));
        yield return new SongBundle(audio.bundleName, audio, placement);

        var level = new AssetBundleWriter(lower + "_json");
        level.AddText(sid, cipher.Encrypt(b.level.json));
        yield return new SongBundle(level.bundleName, level, placement);

        var cover = new AssetBundleWriter(names.CoverBundle(sid));
        var texture = Texture2D.FromPng(b.coverPng);
        texture.name = sid;
        cover.AddSprite(sid, Sprite.Create(texture, sid));
        yield return new SongBundle(cover.bundleName, cover, placement);
    }

    private static Dictionary<string, string> Tables(SongBuild[] builds, CatalogueNames names)
    {
        var built = new HashSet<string>(StringComparer.Ordinal);
        var records = new List<SongRecord>();
        foreach (var b in builds)
        {
            built.Add(b.plan.sid);
            records.Add(b.record);
        }

        // A partial build lists only the songs it built.
        var countries = new List<CountryPlan>();
        foreach (var c in CatalogueTables.countries)
        {
            countries.Add(c with { songs = [.. c.songs.Where(built.Contains)] });
        }

        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [names.songTable] = CatalogueTables.SongTable(records),
            [names.countryTable] = CatalogueTables.CountryTable(countries),
            [names.tagTable] = CatalogueTables.TagTable(countries),
            [names.stringTable] = CatalogueTables.StringTable(ScreenTexts.WithSongTexts(), SongPlans.languages),
            [names.languageList] = CatalogueTables.LanguageList(SongPlans.languages),
        };
    }

    private static (SongReport report, List<string> problems) Check(SongBuild b)
    {
        var problems = new List<string>();
        string sid = b.plan.sid;
        void Fail(FormattableString text) => problems.Add($"song {sid}: " + text.ToString(CultureInfo.InvariantCulture));

        // The level as the game reads it.
        QuonData level;
        try
        {
            level = LevelReader.Parse(b.level.json);
        }
        catch (InvalidDataException ex)
        {
            Fail($"the level does not pass the level validation: {ex.Message}");
            level = b.level.level;
        }

        var noteSeconds = new List<double>();
        foreach (var g in b.level.level.noteGroups)
        {
            foreach (var n in g.notes)
            {
                noteSeconds.Add(LevelRules.Seconds(level, n.time));
            }
        }

        double clip = b.clipSeconds;
        foreach (double t in noteSeconds)
        {
            if (t < 0 || t > clip)
            {
                Fail($"a note at {t:0.000} s lies outside the clip of {clip:0.000} s");
            }
        }

        double stop = LevelRules.Seconds(level, Math.Max(level.tailBeat, level.stopBeat));
        if (clip < stop + MusicFadeOutSeconds)
        {
            Fail($"the clip of {clip:0.000} s ends before the level's stop at {stop:0.000} s plus the {MusicFadeOutSeconds} s fade-out");
        }

        foreach (var p in LevelRules.WallProblems(level, [level.startBeat, level.headBeat]))
        {
            Fail($"{p}");
        }

        int seconds = b.record.seconds;
        if (seconds < MinSeconds || seconds > MaxSeconds)
        {
            Fail($"lasts {seconds} s, outside {MinSeconds} to {MaxSeconds} s");
        }

        if (b.plan.bpm < MinBpm || b.plan.bpm > MaxBpm)
        {
            Fail($"has a tempo of {b.plan.bpm}, outside {MinBpm} to {MaxBpm}");
        }

        // The rest looks at the audio as it is stored.
        var (peak, loudness, onsets, truePeak) = b.music.measures;
        if (!(peak < PeakLimitDb))
        {
            Fail($"peaks at {peak:0.00} dBFS, not below {PeakLimitDb} dBFS");
        }

        if (!(truePeak <= Mastering.TruePeakLimitDb))
        {
            Fail($"has a true peak of {truePeak:0.00} dBTP, over {Mastering.TruePeakLimitDb} dBTP");
        }

        if (Math.Abs(loudness - Mastering.TargetLufs) > LoudnessTolerance)
        {
            Fail($"has a loudness of {loudness:0.00} LUFS, not within {LoudnessTolerance} of {Mastering.TargetLufs}");
        }

        double share = OnsetDetector.Matched(noteSeconds, onsets, OnsetTolerance);
        if (share < OnsetMinShare)
        {
            Fail($"onsets were found at only {share * 100:0.0}% of the notes (at least {OnsetMinShare * 100:0}% needed)");
        }

        var report = new SongReport(sid, b.plan.bpm, clip, level.noteCount, level.walls.Count, share, loudness, peak);
        return (report, problems);
    }

    /// <summary>
    /// Checks that hold across the set: every text has every language, a Gem song has a price, and (for
    /// the whole set) every country offers a song from the first launch.
    /// </summary>
    private static List<string> CatalogueProblems(SongBuild[] builds, CatalogueNames names, bool whole)
    {
        var problems = new List<string>();
        int languages = SongPlans.languages.Count;
        var keys = new List<string> { names.allSongsTag, names.favoritesTag, names.networkErrorKey };
        foreach (var b in builds)
        {
            keys.Add(b.record.name);
            keys.Add(b.record.tag);
            keys.AddRange(b.record.artists);
            if (b.plan.lockType == SongLock.Gem && b.plan.price <= 0)
            {
                problems.Add($"song {b.plan.sid}: unlocked with diamonds but has no price");
            }
        }

        foreach (var key in keys)
        {
            if (!SongPlans.texts.TryGetValue(key, out var row) || row.Length != languages)
            {
                problems.Add($"text '{key}' is missing or lacks a language");
            }
            else
            {
                for (int i = 0; i < row.Length; i++)
                {
                    if (string.IsNullOrWhiteSpace(row[i]))
                    {
                        problems.Add($"text '{key}' is empty in {SongPlans.languages[i].code}");
                    }
                }
            }
        }

        // A first launch, even offline, must offer something to play in every country.
        var byId = builds.ToDictionary(b => b.plan.sid, StringComparer.Ordinal);
        foreach (var c in whole ? CatalogueTables.countries : [])
        {
            if (c.sameAs is null
                && !c.songs.Any(id => byId.TryGetValue(id, out var b) && b.plan.showsAtFirstLaunch && !b.plan.cdnOnly && b.plan.lockType == SongLock.Free))
            {
                problems.Add($"country {c.code}: no free built-in song shows at the first launch");
            }
        }

        return problems;
    }

    private static List<SongPlan> Select(IReadOnlyCollection<string>? ids)
    {
        if (ids is null)
        {
            return [.. SongPlans.all];
        }

        var wanted = new HashSet<string>(ids, StringComparer.OrdinalIgnoreCase);
        var plans = new List<SongPlan>();
        foreach (var p in SongPlans.all)
        {
            if (wanted.Remove(p.sid))
            {
                plans.Add(p);
            }
        }

        if (wanted.Count > 0)
        {
            throw new ArgumentException($"No song has the id {string.Join(", ", wanted.Order(StringComparer.Ordinal).Select(w => $"'{w}'"))}.", nameof(ids));
        }

        return plans;
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("The cipher key is empty; the song table, the country table and the levels must be enciphered.", nameof(key));
        }

        foreach (char c in key)
        {
            if (c is < ' ' or > '~')
            {
                throw new ArgumentException("The cipher key must be printable ASCII.", nameof(key));
            }
        }
    }
}
