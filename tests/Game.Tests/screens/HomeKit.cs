using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Content;
using Zarvell.Game.Tests.Core;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.Sdk;
using Zarvell.Services;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// The home screen in a headless panel world (<see cref="PanelKit"/>: 540 x 960, fixed 1/60 s frames,
/// random seed 1) with a safe-area top inset of <see cref="Inset"/>: a real catalogue read from
/// enciphered tables, a string table whose keys differ from the texts shown, fresh models, a recorder
/// of the menu music and the sound effects, a rewarded-ad double, a prompt that records its toasts and
/// a home-screen template built in code (<see cref="Layout"/>). The local clock is <see cref="now"/>.
/// </summary>
internal sealed class HomeKit : IDisposable
{
    public const string Home = "MainPanel";
    public const float Inset = 40f;
    public const string AllTag = "all";
    public const string FavoritesTag = "favorites";
    public const string CipherKey = "home-kit-key";

    /// <summary>The songs in catalogue order: id, name key, artist key, tag.</summary>
    public static readonly (string id, string name, string artist, string tag)[] Catalogue =
    [
        ("EmberLine", "song_ember", "artist_mira", "pop"),
        ("GlassHarbor", "song_glass", "artist_otto", "rock"),
        ("TideClock", "song_tide", "artist_mira", "pop"),
        ("MossLantern", "song_moss", "artist_otto", "rock"),
        ("PixelComet", "song_pixel", "artist_juno", "pop"),
        ("NightTrain", "song_night", "artist_juno", "jazz"),
    ];

    /// <summary>The texts the rows show for the keys of the catalogue.</summary>
    public static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["song_ember"] = "Ember Line",
        ["song_glass"] = "Glass Harbor",
        ["song_tide"] = "Tide Clock",
        ["song_moss"] = "Moss Lantern",
        ["song_pixel"] = "Pixel Comet",
        ["song_night"] = "Night Train",
        ["artist_mira"] = "Mira Vale",
        ["artist_otto"] = "Otto Brand",
        ["artist_juno"] = "Juno Park",
    };

    private readonly FakeTransport _configTransport = new();
    private readonly float _rowHeight;

    /// <param name="remoteConfig">Remote values put in force, as the remote-configuration JSON.</param>
    /// <param name="songs">The ids of the catalogue's country list (all of <see cref="Catalogue"/> when none).</param>
    /// <param name="models">Sets up the fresh device and player models before the screen is made (the player's exit time is the day before <paramref name="now"/>).</param>
    /// <param name="now">The local clock (10 March 2027, noon, when none).</param>
    /// <param name="rowHeight">The height of a song row.</param>
    public HomeKit(string? remoteConfig = null, string[]? songs = null, Action<LocalModel, PlayerModel>? models = null, DateTime? now = null, float rowHeight = 100f)
    {
        _rowHeight = rowHeight;
        this.now = now ?? new DateTime(2027, 3, 10, 12, 0, 0, DateTimeKind.Local);
        kit = new PanelKit(beforeStack: _ => { });
        kit.pointer.safeArea = new Rect(0, 0, PanelKit.Width, PanelKit.Height - Inset);
        kit.Step();
        world.Invoke(() =>
        {
            LocalClock.Use(world, () => this.now);
            var client = new RemoteConfigClient(_configTransport);
            RemoteConfigClient.defaultInstance = client;
            if (remoteConfig is not null)
            {
                client.address = "http://config.test/remote.json";
                _configTransport.Serve(client.address, remoteConfig);
                client.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
                client.ActivateAsync().GetAwaiter().GetResult();
            }

            var localization = new Localization(new TextTable(), "EN");
            localization.Enable(new MemoryPreferenceStore());
            Localization.SetInstance(localization);
            device = ModelTests.Read<LocalModel>("{}");
            player = ModelTests.Read<PlayerModel>("{}");

            // The player last left the day before, so the first open is a new day (a fresh model left today).
            player.exitTime = this.now.AddDays(-1);
            models?.Invoke(device, player);
            world.services.Set<IMenuAudio>(audio);
            GameContext.ForTests(world, null, [], kit.stack);
            world.preferences.SetString(Songs.COUNTRY_CODE, Songs.DefaultCountry);
        });

        catalogue = new Songs("songs", "country_sounds", "song_tags", null, AllTag, FavoritesTag, "Cover_{0}", new XorEncryptor(CipherKey), null, "network_error");
        loader = new CatalogueLoader(songs ?? [.. Catalogue.Select(s => s.id)]);
        world.Invoke(() => world.services.Set<IAssetBundleLoader>(loader));
        var load = world.Invoke(() => catalogue.InitAsync(loader));
        kit.Finish(load);
        load.GetAwaiter().GetResult();
        prompt = new Prompt(null, null, "MainCanvas", "toast_network", "toast_gems", "toast_ads") { msgDisplay = (msg, _) => toasts.Add(msg) };
        ads = new TestAds();
        template = kit.Template<MainPanel>(Home, build: Layout);
        kit.Template<AudioPlayerPanel>("AudioPlayerPanel");
        kit.Template<UIPanel>("SettingPanel");
        kit.Template<UIPanel>("NoviceGuidePanel");
    }

    public PanelKit kit { get; }

    public World world => kit.world;

    public DateTime now { get; set; }

    public Songs catalogue { get; }

    /// <summary>The content loader of the world: it serves the catalogue and answers the manifest questions.</summary>
    public CatalogueLoader loader { get; }

    public LocalModel device { get; private set; } = null!;

    public PlayerModel player { get; private set; } = null!;

    public MenuAudioRecorder audio { get; } = new();

    public Prompt prompt { get; }

    public List<string> toasts { get; } = [];

    public TestAds ads { get; }

    public MainPanel template { get; }

    /// <summary>The home screen once opened.</summary>
    public MainPanel home { get; private set; } = null!;

    public IEnumerable<LogEntry> errors => kit.errors;

    public void Step(int frames = 1) => kit.Step(frames);

    public T Do<T>(Func<T> action) => world.Invoke(action);

    public void Do(Action action) => world.Invoke(action);

    /// <summary>Pushes the home screen and steps until it has entered.</summary>
    public MainPanel Open()
    {
        home = (MainPanel)kit.Run(kit.Open(Home));
        Step();
        return home;
    }

    public void Dispose() => kit.Dispose();

    // The parts of the screen, found by name.
    public RecyclerScrollRect list => home.songListView!.scrollRect!;

    public RectTransform content => list.content!;

    public RectTransform viewport => list.viewport!;

    public RectTransform header => home.songListHeader!;

    public RectTransform tabBar => home.songTypesTabBar!.rectTransform;

    public IReadOnlyList<string> shown => home.songListView!.songList;

    /// <summary>Makes the list view the recycling list's data source and fills the list from it.</summary>
    public void BindRows() => Do(() =>
    {
        list.adapter = home.songListView!;
        list.Load();
    });

    /// <summary>Moves the list content to an anchored y and runs a frame, whose late step reports the scroll.</summary>
    public void ScrollTo(float y)
    {
        Do(() => content.anchoredPosition = new Vector2(content.anchoredPosition.X, y));
        Step();
    }

    /// <summary>Types a text into the search field, as the player's edit does (the field reports the change).</summary>
    public void Search(string text) => Do(() => home.searchInputField!.text = text);

    /// <summary>Chooses a tab as the tab bar reports it: it takes the tag, then the home screen hears the click.</summary>
    public void ChooseTab(string tag) => Do(() =>
    {
        home.songTypesTabBar!.curSongType = tag;
        home.OnClickSongType(tag);
    });

    /// <summary>
    /// The template: the current song's bar and the watch-ad button at the top; under them the song list
    /// (a recycling list over a viewport whose content holds a 300 high header with the 80 high tab bar
    /// 200 below its top), the 60 high search field over the list (hidden), a scroll bar and the
    /// no-result view. The tab bar floats again above 100 (plus the inset).
    /// </summary>
    private void Layout(MainPanel p)
    {
        var rt = p.rectTransform;
        p.songs = catalogue;
        p.prompt = prompt;
        p.adService = ads;
        p.toGamePlayLoadingPanel = new Transition(MainPanel.GamePlayLoadingPanel, Transition.Operation.Push, disableUnderPanel: true);
        p.toAudioPlayerPanel = new Transition("AudioPlayerPanel");
        p.unlockSongSoundName = "unlock";
        p.favoriteSoundName = "favorite";
        p.gemChangedSoundName = "gem_changed";
        p.floatTypesBarPos = 100f;

        p.curSongName = Top<LocalizationText>("CurSong", rt, 0f);
        p.playBtn = PanelKit.AddButton(rt, "Play", new Vector2(400, 920), new Vector2(100, 60));
        p.watchAdBtn = PanelKit.AddButton(rt, "WatchAd", new Vector2(480, 920), new Vector2(100, 60));
        Child("Reward", (RectTransform)p.watchAdBtn.transform).sceneObject.AddComponent<Text>();

        var view = Child("SongList", rt);
        PanelKit.Stretch(view);
        view.offsetMax = new Vector2(0, -120);
        var scroll = view.sceneObject.AddComponent<RecyclerScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollMovement.Unrestricted;
        scroll.inertia = false;
        scroll.loadOnStart = false;
        var listView = view.sceneObject.AddComponent<SongListView>();
        var viewportRt = Child("Viewport", view);
        PanelKit.Stretch(viewportRt);
        var contentRt = TopRect("Content", viewportRt, 0f, 2000f);
        var headerRt = TopRect("Header", contentRt, 0f, 300f);
        var tabs = Top<SongTypesTabBar>("Tabs", headerRt, -200f, 80f);
        tabs.songs = catalogue;
        var row = Top<UnitSong>("Row", contentRt, 0f, _rowHeight);
        row.rectTransform.pivot = new Vector2(0.5f, 0.5f); // the recycling list centres its rows
        var group = row.sceneObject.AddComponent<PlayGameBtnGroup>();
        group.playBtn = PanelKit.AddButton(row.rectTransform, "PlayRow", new Vector2(480, _rowHeight / 2), new Vector2(80, 60));
        row.playGameBtnGroup = group;
        row.sceneObject.SetActive(false);
        scroll.viewport = viewportRt;
        scroll.content = contentRt;
        scroll.header = headerRt;
        scroll.itemTemplate = (RectTransform)row.transform;
        var bar = Child("Scrollbar", view).sceneObject.AddComponent<Scrollbar>();
        scroll.verticalScrollbar = bar;

        var search = TopRect("Search", view, -80f, 60f);
        search.sceneObject.SetActive(false);
        p.searchInputField = Child("Input", search).sceneObject.AddComponent<InputField>();
        p.searchClearBtn = PanelKit.AddButton(search, "Clear", new Vector2(500, 30), new Vector2(60, 60));
        p.searchIcon = Child("Magnifier", search).sceneObject.AddComponent<Image>();

        var none = Child("NoResult", rt);
        none.sceneObject.SetActive(false);

        p.songListView = listView;
        p.songListHeader = headerRt;
        p.songTypesTabBar = tabs;
        p.searchField = search;
        p.noSearchResult = none.sceneObject;
    }

    private static RectTransform Child(string name, RectTransform parent)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A child along the parent's top edge, full width, at an anchored y, with a height.</summary>
    private static RectTransform TopRect(string name, RectTransform parent, float y, float height)
    {
        var rt = Child(name, parent);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, height);
        rt.anchoredPosition = new Vector2(0f, y);
        return rt;
    }

    private static T Top<T>(string name, RectTransform parent, float y, float height = 60f)
        where T : Component, new() => TopRect(name, parent, y, height).sceneObject.AddComponent<T>();

    private sealed class TextTable : DataProvider
    {
        public override IEnumerable<string> Keys() => Texts.Keys;

        public override IEnumerable<string> Languages() => ["EN"];

        public override string GetValue(string language, string key) => Texts.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>Serves the catalogue bundle: the enciphered song and country tables and the tag table, from memory.</summary>
    internal sealed class CatalogueLoader : IAssetBundleLoader
    {
        private const string BundleName = "datasheet_new";
        private readonly TextAsset[] _tables;

        /// <summary>More bundle names the manifest holds (panel bundles, by lower-case panel name).</summary>
        public HashSet<string> moreBundles { get; } = new(StringComparer.Ordinal);

        public CatalogueLoader(IEnumerable<string> country)
        {
            var cipher = new XorEncryptor(CipherKey);
            var songs = string.Join(",", Catalogue.Select(s =>
                $$"""
                "{{s.id}}": { "sid": "{{s.id}}", "name": "{{s.name}}", "artists": ["{{s.artist}}"], "tag": "{{s.tag}}", "lockType": 0, "delayHour": -1, "delaySession": -1, "delayFinish": -1, "seconds": 90 }
                """));
            string ids = string.Join(",", country.Select(id => $"\"{id}\""));
            _tables =
            [
                new TextAsset("songs", cipher.Encrypt("{" + songs + "}")),
                new TextAsset("country_sounds_Android", cipher.Encrypt($$"""{ "default": { "songs": [{{ids}}], "dispCount": 99 } }""")),
                new TextAsset("song_tags", """{ "default": ["pop", "rock", "jazz"] }"""),
            ];
        }

        public int version => 1;

        public Task<(IAssetBundle bundle, T? asset)> LoadAssetAsync<T>(string abName, string assetName, IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => throw new NotSupportedException();

        public Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default) =>
            name == BundleName ? Task.FromResult<IAssetBundle>(new Bundle(_tables)) : throw new InvalidOperationException("No bundle " + name);

        public Task InitAsync() => Task.CompletedTask;

        public Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default) => throw new NotSupportedException();

        public Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default) =>
            Task.FromResult<BaseAbManifest>(new AbManifest(new AssetBundleManifest(
                moreBundles.Append(BundleName).Select(name => new ManifestBundle(name, Hash128.Compute([1]), [])))));

        public Task<BaseAbManifest> RollbackManifestAsync() => throw new NotSupportedException();

        public Task<BaseAbManifest> ResetManifestAsync() => throw new NotSupportedException();

        public Task<IAssetBundleLoader> RollbackAsync() => throw new NotSupportedException();

        public IReadOnlyList<Hash128> GetCachedVersions(string name) => [];

        private sealed class Bundle(TextAsset[] tables) : IAssetBundle
        {
            public string name => BundleName;

            public Task<T?> LoadAssetAsync<T>(string name, IProgress<float>? progress = null, CancellationToken token = default)
                where T : class => Task.FromResult<T?>(null);

            public Task<T[]> LoadAllAssetsAsync<T>(IProgress<float>? progress = null, CancellationToken token = default)
                where T : class => Task.FromResult((T[])(object)tables);

            public void Unload(bool unloadAllLoadedObjects)
            {
            }
        }
    }
}

/// <summary>Records what the home screen asks of the menu music and the sound effects, in order ("music play", "effect unlock", "mute gem_changed").</summary>
internal sealed class MenuAudioRecorder : IMenuAudio
{
    public List<string> calls { get; } = [];

    /// <summary>The music load fails with this when set.</summary>
    public Exception? initFailure { get; set; }

    /// <summary>Names muted now.</summary>
    public HashSet<string> muted { get; } = new(StringComparer.Ordinal);

    /// <summary>The music load ends only when the test ends it, when set.</summary>
    public TaskCompletionSource? heldInit { get; set; }

    public Task InitMusicAsync()
    {
        calls.Add("music init");
        return heldInit?.Task ?? (initFailure is null ? Task.CompletedTask : Task.FromException(initFailure));
    }

    public void PlayMusic() => calls.Add("music play");

    public void PauseMusic() => calls.Add("music pause");

    public void PlayEffect(string name) => calls.Add(muted.Contains(name) ? "effect " + name + " (muted)" : "effect " + name);

    public void MuteEffect(string name)
    {
        muted.Add(name);
        calls.Add("mute " + name);
    }

    public void UnmuteEffect(string name)
    {
        muted.Remove(name);
        calls.Add("unmute " + name);
    }

    /// <summary>The calls about the music only.</summary>
    public string[] music => calls.Where(c => c.StartsWith("music ", StringComparison.Ordinal)).ToArray();
}

/// <summary>A rewarded-ad service whose readiness and network the test sets, and whose ad the test ends.</summary>
internal sealed class TestAds : AdServiceBase
{
    public bool ready { get; set; }

    public bool reachable { get; set; } = true;

    public int shown { get; private set; }

    protected override bool isInterAdReady => false;

    protected override bool isRewardedAdReady => ready;

    protected override bool isNetworkReachable => reachable;

    public override Task InitAsync() => Task.CompletedTask;

    /// <summary>Ends the ad now showing, with or without its reward.</summary>
    public void Close(bool earned)
    {
        if (earned)
        {
            OnRewardedAdComplete();
        }

        OnRewardedAdClose();
    }

    protected override void LoadInterAd()
    {
    }

    protected override void ShowInterAd()
    {
    }

    protected override void ShowRewardedAd() => shown++;
}
