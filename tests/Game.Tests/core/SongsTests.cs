using System.Globalization;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Content;
using Zarvell.Screens;
using Zarvell.Sdk;

namespace Zarvell.Game.Tests.Core;

/// <summary>
/// The catalogue over a small catalogue bundle in the real table formats, served by a real loader from
/// a fake transport. Each test sets the models and the remote values of its own world.
/// </summary>
public sealed class SongsTests : IDisposable
{
    private const string Key = "catalogue-key";
    private const string ConfigAddress = "http://config.test/remote.json";

    // s1 shows from the start; s2 needs a three-star song today; s3 more than five launches; s4 two days.
    private const string SongTable = """
        {
          "s1": { "sid": "s1", "name": "Café del Mar", "artists": ["Dj Ünal"], "tag": "pop", "lockType": 0, "delayHour": -1, "delaySession": -1, "delayFinish": -1, "seconds": 95 },
          "s2": { "sid": "s2", "name": "Stone Road", "artists": ["The Pebbles", "Mira"], "tag": "rock", "lockType": "Gem", "price": 50, "delayHour": -1, "delaySession": -1, "delayFinish": 0 },
          "s3": { "sid": "s3", "name": "Blue Hour", "artists": [], "tag": "jazz", "lockType": 3, "delayHour": -1, "delaySession": 5, "delayFinish": -1, "songType": 1, "url": "vid3" },
          "s4": { "sid": "s4", "name": "Night Bus", "album": "Istanbul Nights", "tag": "pop", "delayHour": 48, "delaySession": -1, "delayFinish": -1 }
        }
        """;

    private const string CountryTable = """
        {
          "default": { "songs": ["s1", "s2", "ghost", "s3", "s4"], "dispCount": 4 },
          "BR": { "$id": "1", "songs": ["s2", "s1"], "dispCount": 2 },
          "PT": { "$ref": "1" },
          "ZZ": { "songs": ["s3"], "dispCount": 1 }
        }
        """;

    private const string TagTable = """
        {
          "default": { "$id": "t", "$values": ["rock", "pop", "jazz", "pop"] },
          "BR": ["pop", "rock"],
          "PT": { "$ref": "t" }
        }
        """;

    private readonly LoaderKit _kit = new();
    private readonly FakeTransport _configTransport = new();
    private readonly RemoteConfigClient _config;
    private readonly XorEncryptor _cipher = new(Key);
    private readonly FakeLookup _lookup = new();
    private readonly Prompt _prompt = new();
    private readonly List<(string msg, float time)> _toasts = [];

    public SongsTests()
    {
        _config = new RemoteConfigClient(_configTransport);
        RemoteConfigClient.defaultInstance = _config;
        _prompt.msgDisplay = (msg, time) => _toasts.Add((msg, time));
        SetDevice(startCnt: 1, threeStars: 0, hoursSinceFirstLaunch: 0);
        SetPlayer();
    }

    public void Dispose() => _kit.Dispose();

    private Songs NewSongs() => new("songs", "country_sounds", "song_tags", _lookup, "all", "favorites", "Cover_{0}", _cipher, _prompt, "network_error");

    private ContentSet Catalogue(string label = "a", string songs = SongTable, string countries = CountryTable, string tags = TagTable)
    {
        var w = new AssetBundleWriter("datasheet_new");
        w.AddText("songs", _cipher.Encrypt(songs));
        w.AddText("country_sounds_Android", _cipher.Encrypt(countries));
        w.AddText("song_tags", tags);
        return new ContentSet(label).Add("datasheet_new", w.ToArray());
    }

    private static byte[] CoverBundle(string bundle, string sprite)
    {
        var w = new AssetBundleWriter(bundle);
        w.AddSprite(sprite, Sprite.Create(new Texture2D(2, 2), sprite));
        return w.ToArray();
    }

    private static RuntimeSettings Settings(bool cdn = false) => LoaderKit.Settings(
        cdnUrl: cdn ? LoaderKit.CdnBase : null,
        bundles:
        [
            new Bundle { guid = "g0", name = "datasheet_new", type = BundleType.Patchable },
            new Bundle { guid = "g1", name = "s1", type = BundleType.Patchable },
        ]);

    private (Songs songs, RealAssetBundleLoader loader) Init(ContentSet? content = null, RuntimeSettings? settings = null)
    {
        _kit.InstallBuiltin(content ?? Catalogue());
        var loader = _kit.Loader(settings ?? Settings());
        var songs = NewSongs();
        songs.reachability = _kit.reachability;
        _kit.Run(() => songs.InitAsync(loader));
        return (songs, loader);
    }

    private static void SetDevice(int startCnt, int threeStars, double hoursSinceFirstLaunch)
    {
        long first = StoredTime.ToBinary(DateTime.Now - TimeSpan.FromHours(hoursSinceFirstLaunch));
        string stars = string.Join(",", Enumerable.Range(0, threeStars).Select(i => $"\"x{i}\""));
        ModelTests.Read<LocalModel>($$"""{"startCnt": {{startCnt}}, "_threeStarSongs": [{{stars}}], "_firstEnterGameTime": {{first}}}""");
    }

    private static void SetPlayer(params string[] displayed) =>
        ModelTests.Read<PlayerModel>($$"""{"_displaySongs": [{{string.Join(",", displayed.Select(d => $"\"{d}\""))}}]}""");

    private void SetRemote(string json)
    {
        _config.address = ConfigAddress;
        _configTransport.Serve(ConfigAddress, json);
        _config.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
        Assert.True(_config.ActivateAsync().GetAwaiter().GetResult());
    }

    private string Stored => _kit.preferences.GetString(Songs.COUNTRY_CODE, "(none)");

    [Fact]
    public void The_tables_are_read_with_their_shared_entries_and_the_bundle_is_given_back()
    {
        SetDevice(startCnt: 6, threeStars: 1, hoursSinceFirstLaunch: 49);
        var progress = new RecordingProgress();
        _kit.InstallBuiltin(Catalogue());
        var loader = _kit.Loader(Settings());
        var songs = NewSongs();
        _lookup.answer = new AbstractIpGeolocation.Response(AbstractIpGeolocation.Response.Status.success, "PT");

        _kit.Run(() => songs.InitAsync(loader, progress));

        Assert.Equal("PT", songs.countryCode);
        Assert.Equal(["s2", "s1"], songs.songIds); // BR's list, shared by reference
        Assert.Equal(["all", "favorites", "rock", "pop"], songs.songTypes); // the default tags, shared by reference
        Assert.Equal(1f, progress.reports[^1]);
        Assert.Equal(-1, loader.GetRefCount("datasheet_new"));

        var s2 = songs.GetSong("s2")!;
        Assert.Equal((LockType.Gem, 50), (s2.lockType, s2.price));
        Assert.Equal(["The Pebbles", "Mira"], s2.artists);
        var s3 = songs.GetSong("s3")!;
        Assert.Equal(((LockType)3, SongType.Youtube, "vid3", ""), (s3.lockType, s3.songType, s3.url, s3.album));
        Assert.Null(songs.GetSong("ghost"));
        Assert.Equal(14, s3.ToString().Split("\r\n").Length);
        Assert.StartsWith("sid: s3\r\nname: Blue Hour\r\ntag: jazz\r\nlockType: 3\r\n", s3.ToString(), StringComparison.Ordinal);
    }

    public static TheoryData<string, AbstractIpGeolocation.Response?, string> Lookups => new()
    {
        { "a country of the tables", new(AbstractIpGeolocation.Response.Status.success, "BR"), "BR" },
        { "a country the tables lack", new(AbstractIpGeolocation.Response.Status.success, "JP"), "default" },
        { "a country only the country table holds", new(AbstractIpGeolocation.Response.Status.success, "ZZ"), "default" },
        { "no network: the fail status", new(AbstractIpGeolocation.Response.Status.fail), "default" },
        { "a success without a code", new(AbstractIpGeolocation.Response.Status.success), "default" },
        { "a lookup that throws", null, "default" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_first_launch_stores_the_looked_up_country_or_default(string name, AbstractIpGeolocation.Response? answer, string expected)
    {
        _lookup.answer = answer;

        var (songs, _) = Init();

        Assert.True(expected == Stored, name);
        Assert.Equal(expected, songs.countryCode);
        Assert.Equal(1, _lookup.calls);
    }

    [Fact]
    public void A_lookup_without_a_service_address_gives_default_with_one_debug_line_and_asks_nothing()
    {
        _kit.InstallBuiltin(Catalogue());
        var loader = _kit.Loader(Settings());
        var noService = new IpGeolocation(string.Empty, "lookup-key") { transport = _kit.transport };
        var songs = new Songs("songs", "country_sounds", "song_tags", noService, "all", "favorites", "Cover_{0}", _cipher, _prompt, "network_error");

        _kit.Run(() => songs.InitAsync(loader));

        Assert.Equal(("default", "default"), (songs.countryCode, Stored));
        var said = Assert.Single(_kit.log.entries, e => e.category == "Songs" && e.message.Contains("country", StringComparison.Ordinal));
        Assert.Equal((LogLevel.Debug, "No country lookup service is set; the country is \"default\"."), (said.level, said.message));
        Assert.DoesNotContain(_kit.transport.requests, r => r.Contains("key=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_country_is_never_looked_up_again_even_when_the_network_comes_back()
    {
        _lookup.answer = new(AbstractIpGeolocation.Response.Status.fail);
        Init();
        _lookup.answer = new(AbstractIpGeolocation.Response.Status.success, "BR");

        var songs = NewSongs();
        _kit.Run(() => songs.InitAsync(_kit.Loader(Settings())));

        Assert.Equal(("default", "default", 1), (Stored, songs.countryCode, _lookup.calls));
    }

    [Theory]
    [InlineData("FR", "default")] // in neither table
    [InlineData("ZZ", "default")] // in the country table only
    [InlineData("BR", "BR")]
    public void A_stored_country_the_tables_lack_gives_default_for_this_run_and_stays_stored(string stored, string used)
    {
        _kit.preferences.SetString(Songs.COUNTRY_CODE, stored);

        var (songs, _) = Init();

        Assert.Equal((used, stored, 0), (songs.countryCode, Stored, _lookup.calls));
        Assert.Equal(used == "default", _kit.log.entries.Any(e => e.level == LogLevel.Warning && e.message.Contains($"\"{stored}\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_listed_id_missing_from_the_song_table_is_left_out_and_logged()
    {
        SetDevice(startCnt: 6, threeStars: 1, hoursSinceFirstLaunch: 49);

        var (songs, _) = Init();

        Assert.Equal(["s1", "s2", "s3", "s4"], songs.songIds);
        Assert.False(songs.Contains("ghost"));
        Assert.Contains(_kit.log.entries, e => e.level == LogLevel.Warning && e.message.Contains("ghost", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("songs", typeof(InvalidDataException))]
    [InlineData("song_tags", typeof(InvalidDataException))]
    [InlineData("country_default", typeof(InvalidDataException))]
    [InlineData("country_not_enciphered", typeof(FormatException))]
    public void A_missing_or_broken_table_fails_the_start_up_load_and_gives_the_bundle_back(string fault, Type expected)
    {
        var w = new AssetBundleWriter("datasheet_new");
        if (fault != "songs")
        {
            w.AddText("songs", _cipher.Encrypt(SongTable));
        }

        w.AddText("country_sounds_Android", fault switch
        {
            "country_default" => _cipher.Encrypt("""{ "BR": { "songs": ["s1"], "dispCount": 1 } }"""),
            "country_not_enciphered" => "{ not base64 }",
            _ => _cipher.Encrypt(CountryTable),
        });
        if (fault != "song_tags")
        {
            w.AddText("song_tags", TagTable);
        }

        _kit.InstallBuiltin(new ContentSet("a").Add("datasheet_new", w.ToArray()));
        var loader = _kit.Loader(Settings());
        var songs = NewSongs();

        var failure = _kit.Fails<Exception>(() => songs.InitAsync(loader));

        Assert.IsType(expected, failure);
        Assert.Equal(-1, loader.GetRefCount("datasheet_new"));
        Assert.Throws<InvalidOperationException>(() => songs.songIds);
    }

    [Theory]
    //          launches, 3-star today, hours, displayed,  visible,        new,      tabs after "all" and "favorites"
    [InlineData(1, 0, 0.0, "", "s1", "s1", "pop")]
    [InlineData(1, 1, 0.0, "", "s1,s2", "s1,s2", "rock,pop")] // delayFinish 0 needs one three-star song
    [InlineData(5, 1, 0.0, "", "s1,s2", "s1,s2", "rock,pop")] // delaySession 5 is not passed by 5 launches
    [InlineData(6, 1, 47.9, "", "s1,s2,s3", "s1,s2,s3", "rock,pop,jazz")]
    [InlineData(6, 1, 48.1, "", "s1,s2,s3,s4", "s1,s2,s3,s4", "rock,pop,jazz")]
    [InlineData(1, 0, 0.0, "s2,s4", "s1,s2,s4", "s1", "rock,pop")] // displayed songs stay on a day without three stars
    public void Display_gates_are_strict_and_displayed_songs_stay_visible(int launches, int threeStars, double hours, string displayed, string visible, string fresh, string tabs)
    {
        SetDevice(launches, threeStars, hours);
        SetPlayer(Split(displayed));

        var (songs, _) = Init();

        Assert.Equal(Split(visible), songs.songIds);
        Assert.Equal(Split(fresh), songs.newSongs);
        Assert.Equal(["all", "favorites", .. Split(tabs)], songs.songTypes);
        Assert.Equal(Split(visible).Where(id => songs.GetSong(id)!.tag == "pop"), songs.GetSongListByType("pop"));
        Assert.Empty(songs.GetSongListByType("Pop"));
    }

    [Fact]
    public void The_lists_follow_the_models_at_each_read()
    {
        var (songs, _) = Init();
        var tabs = songs.songTypes;
        var fresh = songs.newSongs;
        Assert.Equal(["s1"], songs.songIds);

        SetDevice(startCnt: 1, threeStars: 1, hoursSinceFirstLaunch: 0);

        Assert.Equal(["s1", "s2"], songs.songIds);
        Assert.Equal(["s1", "s2"], fresh);
        Assert.Equal(["all", "favorites", "rock", "pop"], tabs);
    }

    [Theory]
    [InlineData("en-US", "", "s1,s2,s3,s4")]
    [InlineData("en-US", "CAFÉ", "s1")] // name, case ignored
    [InlineData("en-US", "ünal", "s1")] // an artist
    [InlineData("en-US", "mira", "s2")] // the second artist
    [InlineData("en-US", "istanbul", "s4")] // the album
    [InlineData("en-US", "o", "s2,s3")] // in input order: "Stone Road", "Blue Hour"
    [InlineData("en-US", "zzz", "")]
    [InlineData("tr-TR", "ıstanbul", "s4")] // Turkish dotless i matches "I" in the Turkish culture only
    [InlineData("en-US", "ıstanbul", "")]
    public void Search_is_a_case_ignoring_substring_search_in_the_current_culture(string culture, string key, string expected)
    {
        SetDevice(startCnt: 6, threeStars: 1, hoursSinceFirstLaunch: 49);
        var (songs, _) = Init();
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);

            Assert.Equal(Split(expected), songs.GetSongListBySearch(key));
            Assert.Equal(Split(expected), songs.Filter(["ghost", .. songs.songIds], key));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Two_callers_share_one_cover_load_and_a_cancelled_wait_does_not_stop_it()
    {
        var content = Catalogue().Add("cover_s1", CoverBundle("cover_s1", "s1"));
        var (songs, loader) = Init(content);
        string url = Path.Combine(_kit.basePath, "cover_s1");
        var gate = _kit.transport.Hold(url);
        using var leaving = new CancellationTokenSource();

        var first = _kit.Start(() => songs.LoadCoverAsync("s1", leaving.Token));
        var second = _kit.Start(() => songs.LoadCoverAsync("s1", CancellationToken.None));
        _kit.Until(() => _kit.transport.Count(url) == 1);
        leaving.Cancel();
        _kit.Until(() => first.IsCompleted);
        Assert.True(first.IsCanceled);
        Assert.False(second.IsCompleted);

        gate.SetResult();
        var cover = _kit.Run(() => second);

        Assert.Equal("s1", cover!.name);
        Assert.Equal(1, _kit.transport.Count(url));
        Assert.Same(cover, _kit.Run(() => songs.LoadCoverAsync("s1")));
        Assert.Equal(1, loader.GetRefCount("cover_s1")); // the cover's bundle stays loaded
    }

    [Fact]
    public void A_cover_bundle_without_the_sprite_gives_none_at_once_without_retries()
    {
        var content = Catalogue().Add("cover_s2", "no sprite here");
        var (songs, loader) = Init(content);

        var task = _kit.Start(() => songs.LoadCoverAsync("s2"));
        _kit.Until(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(LoaderKit.ResultOf(task));
        Assert.Equal(1, _kit.transport.Count(Path.Combine(_kit.basePath, "cover_s2")));
        Assert.Equal(-1, loader.GetRefCount("cover_s2"));
    }

    [Theory]
    [InlineData("fails", 3)]
    [InlineData("hangs", 2)]
    [InlineData("fails", 0)]
    public void A_cover_that_cannot_be_had_is_tried_the_set_number_of_times_then_none(string fault, int times)
    {
        SetRemote($$"""{"AlbumAtlasRetryTimes": "{{times}}", "AlbumAtlasTimeoutSec": "1", "AlbumAtlasRetryIntervalSec": "1"}""");
        var content = Catalogue().Add("cover_s1", CoverBundle("cover_s1", "s1"));
        var (songs, _) = Init(content);
        string url = Path.Combine(_kit.basePath, "cover_s1");
        if (fault == "fails")
        {
            _kit.transport.Fail(url, new TransportException(TransportFailure.FileAccess, url, "disk error"));
        }
        else
        {
            _kit.transport.Hold(url);
        }

        var task = _kit.Start(() => songs.LoadCoverAsync("s1"));

        // The frames in which the load waits on frame time (an attempt's time-out, the pause after a
        // failure), not those in which it waits for work on other threads, which last as long as the
        // machine makes them.
        int frames = 0;
        bool ended = _kit.host.StepUntil(
            () =>
            {
                if (fault == "hangs")
                {
                    _kit.transport.Hold(url); // every attempt waits for ever, until its time-out
                }

                frames += _kit.world.scheduler.pendingWaits > 0 ? 1 : 0;
                return task.IsCompleted;
            },
            TimeSpan.FromSeconds(60));

        Assert.True(ended, "the cover load did not end within 60 s");
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(LoaderKit.ResultOf(task));
        Assert.Equal(times, _kit.transport.Count(url));
        int perAttempt = fault == "hangs" ? 120 : 60; // a hang lasts its 1 s time-out; each failure is followed by a 1 s pause
        Assert.InRange(frames, (times * perAttempt) - 10, (times * perAttempt) + 30);
    }

    [Theory]
    [InlineData("s1", false, true)] // built-in (patchable, the built-in hash): loads offline from the first launch
    [InlineData("s2", false, true)] // in the download cache
    [InlineData("s3", false, false)] // only on the CDN
    [InlineData("s4", false, false)] // in the built-in folder but delivered by the CDN
    [InlineData("s3", true, true)]
    public void A_song_is_loadable_when_cached_built_in_or_online_and_otherwise_a_toast_says_why(string song, bool online, bool loadable)
    {
        var content = Catalogue().Add("s1", "audio s1").Add("s4", "audio s4");
        _kit.reachability.isReachable = false;
        var (songs, _) = Init(content, Settings(cdn: true));
        Directory.CreateDirectory(_kit.basePath);
        File.WriteAllBytes(Path.Combine(_kit.basePath, "Desktop"), content.ManifestBundle());
        var cached = new ContentSet("cdn").Add("s2", "audio s2");
        _kit.cache.Write("s2", cached.Hash("s2"), cached.Bytes("s2"));
        _kit.reachability.isReachable = online;

        Assert.Equal(loadable, songs.IsLoadableAndAlert(song));
        Assert.Equal(loadable ? [] : [("network_error", 1f)], _toasts);
    }

    [Fact]
    public void Without_a_toast_display_the_message_is_logged()
    {
        var prompt = new Prompt();
        _kit.Run(() =>
        {
            prompt.ShowMsg("No network", 1f);
            prompt.msgDisplay = (_, _) => throw new InvalidOperationException("canvas gone");
            prompt.ShowMsg("Still no network", 1f);
            return Task.FromResult(0);
        });

        Assert.Contains(_kit.log.entries, e => e.message.Contains("No network", StringComparison.Ordinal));
        Assert.Contains(_kit.log.entries, e => e.level == LogLevel.Error && e.message.Contains("Still no network", StringComparison.Ordinal));
    }

    [Fact]
    public void The_catalogue_is_a_settings_document_with_its_lookup_cipher_and_prompt_as_assets()
    {
        var types = new ContentTypeRegistry(includeEngineTypes: false);
        ContentTypes.Register(types);
        var lookup = new IpGeolocation("https://geo.test/json/", "lookup-key");
        var songs = new Songs("songs", "country_sounds", "song_tags", lookup, "all", "favorites", "cover_{0}", _cipher, _prompt, "network_error");
        AssetAddress? Named(object o) =>
            o == lookup ? new AssetAddress("catalogue", "IpGeolocation")
            : o == _cipher ? new AssetAddress("catalogue", "Cipher")
            : o == _prompt ? new AssetAddress("catalogue", "Prompt")
            : null;
        var options = new ContentWriteOptions { types = types, assetNames = Named };
        var w = new AssetBundleWriter("catalogue");
        w.AddSettings("IpGeolocation", lookup, options);
        w.AddSettings("Cipher", _cipher, options);
        w.AddSettings("Prompt", _prompt, options);
        w.AddSettings("Songs", songs, options);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray(), new AssetBundleLoadOptions { types = types });

        var back = bundle.LoadAsset<Songs>("Songs")!;

        Assert.Equal(("songs", "country_sounds", "song_tags", "all", "favorites", "cover_{0}", "network_error"), (back.songsJsonName, back.countrySoundsJsonName, back.songTagsJsonName, back.allSongsTag, back.favoritesTag, back.cdCoverAbNameFormat, back.networkErrKey));
        Assert.Same(bundle.LoadAsset<IpGeolocation>("IpGeolocation"), back.ipGeolocation);
        Assert.Same(bundle.LoadAsset<Prompt>("Prompt"), back.prompt);
        Assert.Equal("x", back.encryptor!.Decrypt(_cipher.Encrypt("x")));
    }

    private static string[] Split(string list) => list.Length == 0 ? [] : list.Split(',');

    /// <summary>A country lookup with a set answer; none: the lookup throws.</summary>
    private sealed class FakeLookup : AbstractIpGeolocation
    {
        public Response? answer { get; set; } = new(Response.Status.fail);

        public int calls { get; private set; }

        public override Task<Response> Get(string ipAddress)
        {
            calls++;
            Assert.Equal(string.Empty, ipAddress);
            return answer is null ? Task.FromException<Response>(new HttpRequestException("connection refused")) : Task.FromResult(answer);
        }
    }
}
