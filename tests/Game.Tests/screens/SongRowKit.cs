using System.Numerics;
using Zarvell.Core;
using Zarvell.Engine;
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
/// Song rows in a headless panel world (<see cref="PanelKit"/>: 540 x 960, fixed 1/60 s frames): a
/// catalogue double (<see cref="RowSongs"/>), fresh player and device models, a scripted ad network, a
/// prompt that records its toasts, a string table with the songs' names, and an application context
/// over the kit's panel stack. The stack knows a shop (<see cref="Shop"/>, a real <see cref="ShopPanel"/>)
/// and a stand-in song-loading screen (<see cref="Loading"/>, that keeps the song id it is opened with).
/// Rows are built in code from one row template whose buttons sit at fixed places.
/// </summary>
internal sealed class SongRowKit : IDisposable
{
    public const string Shop = "ShopPanel";
    public const string Loading = "GamePlayLoadingPanel";
    public const string AdsKey = "toast_ads";
    public const float RowHeight = 100f;

    /// <summary>The string table: song names and artists in English.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["song_free"] = "Morning Light",
        ["artist_free"] = "The Larks",
        ["song_gem"] = "Copper Sky",
        ["song_ad"] = "Paper Boats",
        ["tag_all"] = "All songs",
        ["tag_fav"] = "Favourites",
        ["tag_rock"] = "Rock",
        [AdsKey] = "No ad available",
        ["shop_count"] = "{0} free diamonds",
    };

    /// <param name="diamonds">The player's balance.</param>
    /// <param name="remoteConfig">Remote values put in force, as the remote-configuration JSON.</param>
    public SongRowKit(int diamonds = 100, string? remoteConfig = null)
    {
        kit = new PanelKit();
        world.Invoke(() =>
        {
            if (remoteConfig is not null)
            {
                var transport = new FakeTransport();
                var client = new RemoteConfigClient(transport) { address = "http://config.test/remote.json" };
                RemoteConfigClient.defaultInstance = client;
                transport.Serve(client.address, remoteConfig);
                client.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
                client.ActivateAsync().GetAwaiter().GetResult();
            }

            device = ModelTests.Read<LocalModel>("{}");
            player = ReadPlayer(diamonds);
            var localization = new Localization(new TableProvider(), "EN");
            localization.Enable(new MemoryPreferenceStore());
            Localization.SetInstance(localization);
            prompt = new Prompt(null, null, "MainCanvas", "toast_network", "toast_gems", AdsKey)
            {
                msgDisplay = (text, _) => toasts.Add(text),
            };
            context = GameContext.ForTests(world, null, GameContext.StarThresholds(3), kit.stack);
            rowTemplate = BuildRowTemplate();
            kit.Template<ProbePanel>(Loading);
            BuildShop();
        });
        Step();
    }

    public PanelKit kit { get; }

    public World world => kit.world;

    public RowSongs songs { get; } = new();

    public TestAds ads { get; } = new();

    public Prompt prompt { get; private set; } = null!;

    public List<string> toasts { get; } = [];

    public PlayerModel player { get; private set; } = null!;

    public LocalModel device { get; private set; } = null!;

    public GameContext context { get; private set; } = null!;

    /// <summary>The row template (inactive, under the factory's holder).</summary>
    public RectTransform rowTemplate { get; private set; } = null!;

    public string[] Stacked => kit.Stacked;

    public void Step(int frames = 1) => kit.Step(frames);

    public T Do<T>(Func<T> action) => world.Invoke(action);

    public void Do(Action action) => world.Invoke(action);

    /// <summary>Steps until the condition holds, failing after <paramref name="maxFrames"/> frames.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 600)
    {
        if (!kit.host.StepUntil(condition, maxFrames))
        {
            throw new TimeoutException($"{what} did not happen within {maxFrames} frames. Stack: {string.Join(", ", Stacked)}.");
        }
    }

    /// <summary>Clicks the middle of a component's rectangle, after a frame that draws it.</summary>
    public void Click(Component c)
    {
        Step();
        kit.Click(((RectTransform)c.transform).GetWorldBounds().center);
    }

    /// <summary>A new player model read in the kit's world, which replaces the current one.</summary>
    public PlayerModel ReadPlayer(int diamonds, string more = "") =>
        world.Invoke(() => player = ModelTests.Read<PlayerModel>($$"""{"_diamondNumber":{"value":{{diamonds}}}{{more}}}"""));

    /// <summary>A row made from the template under the canvas, its top <paramref name="slot"/> rows down the screen, bound to a song.</summary>
    public UnitSong Row(string songId, int slot = 0, bool bind = true) => world.Invoke(() =>
    {
        var view = EngineObject.Instantiate(rowTemplate, kit.root);
        view.sceneObject.name = "Row" + slot;
        view.anchoredPosition = new Vector2(0, -(slot + 0.5f) * RowHeight);
        view.sceneObject.SetActive(true);
        var row = view.sceneObject.GetComponent<UnitSong>()!;
        if (bind)
        {
            row.Init(songId, slot);
        }

        return row;
    });

    /// <summary>Which of the row's buttons are shown: "play", "gem", "ad", joined by spaces.</summary>
    public static string Buttons(UnitSong row)
    {
        var group = row.playGameBtnGroup!;
        var shown = new List<string>();
        if (group.playBtn!.sceneObject.activeSelf)
        {
            shown.Add("play");
        }

        if (group.gemUnlockBtn!.sceneObject.activeSelf)
        {
            shown.Add("gem");
        }

        if (group.adUnlockBtn!.sceneObject.activeSelf)
        {
            shown.Add("ad");
        }

        return string.Join(" ", shown);
    }

    public static Sprite Picture(string name) => Sprite.Create(new Texture2D(4, 4) { name = name }, name);

    public void Dispose() => kit.Dispose();

    private static RectTransform Node(string name, RectTransform parent, Vector2 centre, Vector2 size)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        return rt;
    }

    private static T Graphic<T>(string name, RectTransform parent, Vector2 centre, Vector2 size)
        where T : Graphic, new()
    {
        var g = Node(name, parent, centre, size).sceneObject.AddComponent<T>();
        g.raycastTarget = false;
        return g;
    }

    private static Button Button(string name, RectTransform parent, Vector2 centre)
    {
        var rt = Node(name, parent, centre, new Vector2(90, 60));
        rt.sceneObject.AddComponent<Image>();
        return rt.sceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// A full-width row 100 high, anchored to the top of its parent (centred on its own middle, as a
    /// recycling list wants its rows): cover, texts, icons on the left;
    /// preview at x 250, favourite at x 340 and the play and unlock buttons at x 460 (one place for the three).
    /// </summary>
    private RectTransform BuildRowTemplate()
    {
        var obj = SceneObject.Create<RectTransform>("SongRow", world);
        obj.SetActive(false);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(kit.factory.holder.transform, false);
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(0, RowHeight);
        obj.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.2f, 1f);
        var row = obj.AddComponent<UnitSong>();
        row.songs = songs;
        row.cover = Graphic<Image>("Cover", rt, new Vector2(50, 50), new Vector2(80, 80));
        row.cover.sprite = Picture("template-cover");
        row.youTubeIcon = Graphic<Image>("Video", rt, new Vector2(20, 80), new Vector2(16, 16));
        row.hotIcon = Graphic<Image>("Hot", rt, new Vector2(40, 80), new Vector2(16, 16));
        row.newIcon = Graphic<Image>("New", rt, new Vector2(60, 80), new Vector2(16, 16));
        row.songName = Graphic<LocalizationText>("Name", rt, new Vector2(160, 70), new Vector2(120, 30));
        row.songName.text = "template name";
        row.author = Graphic<LocalizationText>("Author", rt, new Vector2(160, 40), new Vector2(120, 30));
        row.duration = Graphic<Text>("Duration", rt, new Vector2(160, 15), new Vector2(120, 20));
        var score = Node("Score", rt, new Vector2(200, 90), new Vector2(60, 16)).sceneObject.AddComponent<UILevelScore>();
        for (int i = 0; i < 3; i++)
        {
            Graphic<Image>("Star" + i, score.rectTransform, new Vector2(i * 20, 8), new Vector2(16, 16));
        }

        row.levelScore = score;
        row.previewBtn = Button("Preview", rt, new Vector2(250, 50));
        var favorite = Node("Favorite", rt, new Vector2(340, 50), new Vector2(60, 60));
        favorite.sceneObject.AddComponent<Image>();
        row.favoriteToggle = favorite.sceneObject.AddComponent<Toggle>();

        var groupNode = Node("Buttons", rt, new Vector2(460, 50), new Vector2(100, 80));
        var group = groupNode.sceneObject.AddComponent<PlayGameBtnGroup>();
        group.songs = songs;
        group.adService = ads;
        group.prompt = prompt;
        group.toShopPanel = new Transition(Shop);
        group.toGamePlayLoadingPanel = new Transition(Loading, Transition.Operation.Push, disableUnderPanel: true);
        group.playBtn = Button("Play", groupNode, new Vector2(50, 40));
        group.gemUnlockBtn = Button("Gem", groupNode, new Vector2(50, 40));
        Graphic<Text>("Price", group.gemUnlockBtn.rectTransform, new Vector2(45, 30), new Vector2(80, 40)).text = "?";
        group.adUnlockBtn = Button("Ad", groupNode, new Vector2(50, 40));
        row.playGameBtnGroup = group;
        return rt;
    }

    private void BuildShop() =>
        kit.Template<ShopPanel>(Shop, build: shop =>
        {
            var rt = shop.rectTransform;
            var item = Node("FreeItem", rt, new Vector2(270, 480), new Vector2(300, 100));
            var free = item.sceneObject.AddComponent<ShopFreeDiamondsItem>();
            free.countText = Graphic<Text>("Count", item, new Vector2(150, 70), new Vector2(280, 30));
            free.countText.text = "+{0}";
            free.button = Button("Watch", item, new Vector2(150, 30));
            free.adService = ads;
            free.prompt = prompt;
            shop.freeItem = free;
            shop.closeBtn = Button("Close", rt, new Vector2(470, 880));
        });

    private sealed class TableProvider : DataProvider
    {
        public override IEnumerable<string> Keys() => Texts.Keys;

        public override IEnumerable<string> Languages() => ["EN"];

        public override string GetValue(string language, string key) => Texts.TryGetValue(key, out var text) ? text : key;
    }
}

/// <summary>
/// The catalogue of the row tests: songs added by the test, tags set by it, and covers that are either
/// there at once or held until the test gives them.
/// </summary>
internal sealed class RowSongs : SongsBase
{
    private readonly Dictionary<string, SongInfo> _songs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource<Sprite?>> _pendingCovers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Sprite?>> _coverTasks = new(StringComparer.Ordinal);

    public RowSongs()
    {
        Add("free", LockType.Free, name: "song_free", artist: "artist_free", seconds: 185);
        Add("gem", LockType.Gem, price: 25, name: "song_gem", seconds: 60);
        Add("ad", LockType.Ad, name: "song_ad");
        Add("three", (LockType)3);
        Add("video", LockType.Free, type: SongType.Youtube);
    }

    public List<string> tags { get; } = ["tag_all", "tag_fav", "tag_rock"];

    /// <summary>Covers there at once, by song id.</summary>
    public Dictionary<string, Sprite?> covers { get; } = new(StringComparer.Ordinal);

    public override IReadOnlyList<string> songIds => [.. _songs.Keys];

    public override IEnumerable<string> songTypes => tags;

    public override IEnumerable<string> newSongs => [];

    public void Add(string sid, LockType lockType, int price = 0, string? name = null, string? artist = null, int seconds = 90, SongType type = SongType.Cdn) =>
        _songs[sid] = new SongInfo(sid, name ?? "name_" + sid, [artist ?? "artist_" + sid], "tag_rock", lockType, string.Empty, price, 0f, 0f, 0f, 0, 0, seconds, type, string.Empty);

    /// <summary>Holds the song's cover until <see cref="GiveCover"/>.</summary>
    public void HoldCover(string sid) => _pendingCovers[sid] = new TaskCompletionSource<Sprite?>();

    public void GiveCover(string sid, Sprite? cover) => _pendingCovers[sid].SetResult(cover);

    public override SongInfo? GetSong(string songId) => _songs.GetValueOrDefault(songId);

    public override IReadOnlyList<string> GetSongListBySearch(string key) => [];

    public override IReadOnlyList<string> GetSongListByType(string tag) => [];

    /// <summary>One shared load per song, as the game's catalogue keeps it.</summary>
    public override Task<Sprite?> LoadCoverAsync(string songId)
    {
        if (_pendingCovers.TryGetValue(songId, out var pending))
        {
            return pending.Task;
        }

        if (!_coverTasks.TryGetValue(songId, out var task))
        {
            task = Task.FromResult(covers.GetValueOrDefault(songId));
            _coverTasks[songId] = task;
        }

        return task;
    }

    public override bool Contains(string songId) => _songs.ContainsKey(songId);
}
