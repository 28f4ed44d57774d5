/*
 * Covers general helpers and the reading of songs. MiscExtensionTests checks weighted picks,
 * random samples and one-off or conditional UI listeners, and seeds the world's random before it
 * counts frequencies. SongReaderTests publishes good and damaged bundles in its constructor, loads
 * them by song name through a real loader, and uses GetRefCount to see whether a bundle is still
 * held after success or failure.
 */
using Zarvell.Content;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Extension;
using Zarvell.Game.Tests.Content;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

public sealed class MiscExtensionTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    private sealed record Item(string name, int weight) : IRandWeight;

    /// <summary>
    /// The running totals are 1, 3 and 4, so a owns r from 0 up to 1, b from 1 up to 3, and c the
    /// rest.
    /// </summary>
    private static readonly Item[] _oneTwoOne = [new("a", 1), new("b", 2), new("c", 1)];

    [Theory]
    [InlineData(0f, "a")]
    [InlineData(0.999f, "a")]
    [InlineData(1f, "b")]
    [InlineData(2.999f, "b")]
    [InlineData(3f, "c")]
    [InlineData(4f, "c")] // r at the total falls through to the last
    public void A_weighted_draw_takes_the_item_its_share_of_the_total_falls_on(float r, string expected)
    {
        Assert.Equal(expected, MiscExtension.Pick(_oneTwoOne, r).name);
        Assert.Equal(expected, MiscExtension.Pick(_oneTwoOne.Select(i => i), r).name); // a lazy sequence walks the same way
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void With_every_weight_zero_the_last_item_is_taken(float value)
    {
        Item[] zeros = [new("a", 0), new("b", 0), new("c", 0)];

        // Each running total stays 0, and even r = 0 is not below it, so the walk reaches the end.
        // A comparison that let r equal the total would pick a here.
        Assert.Equal("c", MiscExtension.Pick(zeros, value).name);
        Assert.Equal("c", zeros.Rand().name);
    }

    [Fact]
    public void An_empty_sequence_is_the_callers_error()
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => Array.Empty<Item>().Rand());
        Assert.Throws<ArgumentException>(() => Enumerable.Empty<Item>().Rand(3));
        Assert.Throws<ArgumentException>(() => Array.Empty<int>().RandOne());
    }

    [Fact]
    public void Weighted_picks_follow_the_weights_and_never_take_a_zero_weight_before_the_end()
    {
        // The zero weight stands in the middle because a last item can be taken by falling
        // through, whatever its weight.
        Item[] items = [new("a", 1), new("zero", 0), new("b", 2), new("c", 1)];
        _test.world.random.InitState(7);
        var counts = new Dictionary<string, int> { ["a"] = 0, ["zero"] = 0, ["b"] = 0, ["c"] = 0 };

        for (int i = 0; i < 40_000; i++)
        {
            counts[items.Rand().name]++;
        }

        Assert.Equal(0, counts["zero"]);
        // The total weight is 4, so 40,000 draws should give a and c about 10,000 each and b about
        // 20,000. The ranges leave 600 or 700 on either side for chance.
        Assert.InRange(counts["a"], 9_400, 10_600);
        Assert.InRange(counts["b"], 19_300, 20_700);
        Assert.InRange(counts["c"], 9_400, 10_600);
    }

    [Fact]
    public void A_weighted_pick_over_an_array_allocates_nothing()
    {
        // The array is a static field, so building it is not part of the measured work. Both
        // overloads are run, since either could allocate an enumerator by walking the array
        // through an interface.
        long allocated = AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                _oneTwoOne.Rand();
                _oneTwoOne.Rand(4);
            }
        });

        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(10, 3, 3)]
    [InlineData(2, 5, 2)]
    [InlineData(4, 4, 4)]
    [InlineData(10, 0, 0)]
    [InlineData(10, -1, 0)]
    [InlineData(0, 3, 0)]
    public void A_sample_holds_min_of_num_and_count_distinct_elements_in_descending_source_order(int count, int num, int expected)
    {
        // Each value equals its position, so comparing the sample with its own descending sort
        // checks the source order.
        var source = Enumerable.Range(0, count).ToList();

        // The sample is random, so one round could pass by luck.
        for (int round = 0; round < 50; round++)
        {
            var sample = source.RandTake(num).ToList();

            Assert.Equal(expected, sample.Count);
            Assert.Equal(sample.OrderDescending(), sample);
            Assert.Equal(sample.Count, sample.Distinct().Count());
        }
    }

    [Fact]
    public void Sampling_is_lazy_draws_anew_on_each_enumeration_and_gives_each_element_its_share()
    {
        int enumerations = 0;
        IEnumerable<int> Source()
        {
            // The body of an iterator starts at the first MoveNext, not at the call, so this
            // counts real enumerations.
            enumerations++;
            for (int i = 0; i < 10; i++)
            {
                yield return i;
            }
        }

        var sample = Source().RandTake(3);
        // Would be 1 if RandTake read its source when called.
        Assert.Equal(0, enumerations);

        _test.world.random.InitState(11);
        var hits = new int[10];
        var distinct = new HashSet<string>();
        for (int round = 0; round < 10_000; round++)
        {
            var picked = sample.ToArray();
            distinct.Add(string.Join(",", picked));
            foreach (int i in picked)
            {
                hits[i]++;
            }
        }

        // Ten elements give 120 different triples, and the fixed descending order writes each
        // triple as one string, so more than 100 of them must turn up.
        Assert.True(distinct.Count > 100, "every enumeration draws a new sample");
        Assert.All(hits, h => Assert.InRange(h, 2_700, 3_300)); // each element in 3 of 10 samples
    }

    [Fact]
    public void A_once_listener_runs_at_the_first_click_only()
    {
        var button = SceneObject.Create<RectTransform>("Play").AddComponent<Button>();
        int runs = 0;
        button.OnClickOnce(() => runs++);

        button.onClick.Invoke();
        button.onClick.Invoke();

        Assert.Equal(1, runs);
        // The listener has to be removed, not merely skipped on later clicks.
        Assert.Equal(0, button.onClick.listenerCount);
    }

    /// <summary>
    /// It runs for each true that follows another true, and a new toggle counts as on already. In
    /// the last case the first true runs it, false resets it, the next true only switches the
    /// toggle on, and the final two run it: 3 in all.
    /// </summary>
    [Theory]
    [InlineData(new[] { true }, 1)] // a click on a toggle that stays on
    [InlineData(new[] { false, true }, 0)]
    [InlineData(new[] { false, true, true }, 1)]
    [InlineData(new[] { true, false, true, true, true }, 3)]
    public void A_when_on_listener_runs_when_the_toggle_stays_on(bool[] values, int runs)
    {
        var toggle = SceneObject.Create<RectTransform>("Tab").AddComponent<Toggle>();
        int ran = 0;
        toggle.OnClickWhenIsOn(() => ran++);

        foreach (bool value in values)
        {
            toggle.onValueChanged.Invoke(value);
        }

        Assert.Equal(runs, ran);
    }
}

/// <summary>The song readers over a real loader whose bundles come from a CDN served from memory.</summary>
public sealed class SongReaderTests : IDisposable
{
    /// <summary>
    /// Its one note group comes second in the loaded level, and the times 2, 4 and 6 are what the
    /// level test looks for.
    /// </summary>
    private const string Level = """
        {"version":"1","bpms":[{"time":0,"value":120}],"baseBeat":1,"headBeat":0,"tailBeat":16,"startBeat":0,"stopBeat":16,
         "previewStart":0,"previewStop":0,"offset":0,"noteCount":3,
         "noteGroups":[{"noteGroupType":1,"notes":[{"time":2,"weight":1},{"time":4,"weight":2},{"time":6,"weight":1}]}],"walls":[]}
        """;

    private readonly LoaderKit _kit = new();
    private readonly XorEncryptor _cipher = new("level-key");
    private readonly RealAssetBundleLoader _loader;

    public SongReaderTests()
    {
        _kit.InstallBuiltin(new ContentSet("builtin"));
        // Bundle names are in lower case, with _json added for levels, while assets keep the
        // song's own spelling. The bundles songd_json and songe hold an asset called Other, so
        // they load but the search for the song's asset fails.
        var cdn = new ContentSet("cdn")
            .Add("songa_json", LevelBundle("songa_json", "SongA", _cipher.Encrypt(Level)))
            .Add("songb_json", LevelBundle("songb_json", "SongB", _cipher.Encrypt("{\"bpms\": [")))
            .Add("songc_json", LevelBundle("songc_json", "SongC", "not base64 !"))
            .Add("songd_json", LevelBundle("songd_json", "Other", _cipher.Encrypt(Level)))
            .Add("songa", AudioBundle("songa", "SongA"))
            .Add("songe", AudioBundle("songe", "Other"))
            .Add("songz", AudioBundle("songz", "SongZ"))
            .Add("songy", AudioBundle("songy", "SongY"));
        _kit.Publish(cdn, 5);
        _loader = _kit.Loader(LoaderKit.Settings(version: 1));
    }

    public void Dispose() => _kit.Dispose();

    private static byte[] LevelBundle(string bundle, string asset, string text)
    {
        var w = new AssetBundleWriter(bundle);
        w.AddText(asset, text);
        return w.ToArray();
    }

    private static byte[] AudioBundle(string bundle, string asset)
    {
        var w = new AssetBundleWriter(bundle);
        w.AddAudioClip(asset, new AudioClip(asset, 2.5f, new byte[16]));
        return w.ToArray();
    }

    [Fact]
    public void A_level_loads_from_the_lower_case_bundle_with_its_suffix_deciphered_and_the_bundle_is_released()
    {
        var progress = new RecordingProgress();

        var level = _kit.Run(() => _loader.LoadLevelAsync("SongA", _cipher, progress));

        Assert.Equal(2, level.noteGroups.Count); // the converter's start group, then the level's own
        Assert.Equal(0f, level.noteGroups[0].notes[0].time);
        Assert.Equal([2f, 4f, 6f], level.noteGroups[1].notes.Select(n => n.time));
        Assert.Equal(1f, progress.reports[^1]);
        // GetRefCount gives -1, not 0, for a bundle that is not held.
        Assert.Equal(-1, _loader.GetRefCount("songa_json"));
    }

    [Theory]
    [InlineData("SongB", typeof(InvalidDataException))] // deciphers, but is not a level
    [InlineData("SongC", typeof(FormatException))] // not Base64
    [InlineData("SongD", typeof(InvalidDataException))] // the bundle lacks an asset of that name
    public void A_level_that_fails_to_read_still_releases_its_bundle(string song, Type failure)
    {
        var ex = _kit.Fails<Exception>(() => _loader.LoadLevelAsync(song, _cipher));

        // Fails is asked for any Exception, and IsType then demands the exact type, so a subclass
        // or a wrapper would not pass.
        Assert.IsType(failure, ex);
        Assert.Equal(-1, _loader.GetRefCount(song.ToLowerInvariant() + "_json"));
    }

    [Fact]
    public void A_level_bundle_the_manifest_lacks_fails_with_the_loaders_error()
    {
        var ex = Assert.IsType<BundleUnavailableException>(_kit.Fails<Exception>(() => _loader.LoadLevelAsync("Nope", _cipher)));
        // The loader wraps the manifest error: callers can branch on the reason, and the inner
        // exception keeps the cause.
        Assert.Equal(BundleUnavailableReason.NotListed, ex.reason);
        Assert.IsType<BundleNotInManifestException>(ex.InnerException);
    }

    [Fact]
    public void An_audio_clip_loads_from_the_lower_case_bundle_and_the_caller_owns_the_bundle()
    {
        var (bundle, clip) = _kit.Run(() => _loader.LoadAudioClipAsync("SongA"));

        Assert.Equal("songa", bundle.name);
        Assert.Equal(2.5f, clip.length);
        Assert.Equal(1, _loader.GetRefCount("songa"));
        // The load left one reference with the caller, and giving it back takes the count from 1
        // straight to -1.
        bundle.Unload(unloadAllLoadedObjects: true);
        Assert.Equal(-1, _loader.GetRefCount("songa"));
    }

    [Fact]
    public void A_bundle_without_the_songs_clip_fails_and_is_released()
    {
        Assert.IsType<InvalidDataException>(_kit.Fails<Exception>(() => _loader.LoadAudioClipAsync("SongE")));
        Assert.Equal(-1, _loader.GetRefCount("songe"));
    }

    [Fact]
    public void A_song_is_cached_once_its_audio_bundle_was_downloaded_and_not_before()
    {
        // The manifest is fetched before the first question, so both answers below are given with
        // the bundles already listed.
        _kit.Run(() => _loader.GetManifestAsync());
        Assert.False(_loader.IsCachedSong("SongZ"));
        Assert.False(_loader.IsCachedSong("SongY"));

        var (bundle, _) = _kit.Run(() => _loader.LoadAudioClipAsync("SongZ"));
        // Unloading first shows that cached means downloaded, not held in memory. SongY is
        // published in the same way but never loaded, so it must stay uncached.
        bundle.Unload(true);

        Assert.True(_loader.IsCachedSong("SongZ"));
        Assert.False(_loader.IsCachedSong("SongY"));
        Assert.True(_kit.reachability.isReachable);
    }
}
