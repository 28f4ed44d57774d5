using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Content;
using Zarvell.Game.Tests.Core;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Gameplay;
using Zarvell.Screens;
using Zarvell.Sdk;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// The four screens of a run in a headless world over a 540 x 960 screen: a panel stack with the
/// default fade on a canvas of scale 1, the home screen, test templates of the four screens (their
/// buttons at fixed places), a play object built from its template whose songs come from a
/// <see cref="SongLoader"/>, the catalogue <see cref="TestSongs"/>, fresh player and device models and an
/// application context holding the three-stage star table. Flows run on a fixed clock and are driven by
/// clicks through the real hit-tester.
/// </summary>
internal sealed class RunKit : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string AudioSong = "S1";
    public const string HighlightSong = "S2";
    public const string VideoSong = "V1";
    public const string CipherKey = "run-kit-key";
    public const string VideoKey = "run-kit-video-key";

    /// <summary>The star thresholds of the game: three stages of three.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<float>> Ratios = [[0.33f, 0.66f, 1f], [1.33f, 1.66f, 2f], [2.33f, 2.66f, 3f]];

    private readonly ILoggerFactory _loggerFactory;
    private readonly FakeTransport _configTransport = new();

    /// <param name="remoteConfig">Remote values put in force, as the remote-configuration JSON.</param>
    /// <param name="withTables">Whether the play object brings the road generator's tables; without, it loads them from the <see cref="SongLoader"/>.</param>
    public RunKit(string? remoteConfig = null, bool withTables = true)
    {
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        this.log = log;
        world = new World(new WorldOptions { loggerFactory = _loggerFactory, randomSeed = 1, audio = new VirtualAudioBackend() });
        pointer = new ScriptedPointer { screenWidth = 540, screenHeight = 960 };
        world.inputSource = pointer;
        host = new HeadlessHost(world, new FixedClock(Dt));
        factory = new RunFactory();
        cipher = new XorEncryptor(CipherKey);
        loader = new SongLoader(cipher);
        world.Invoke(() =>
        {
            var client = new RemoteConfigClient(_configTransport);
            RemoteConfigClient.defaultInstance = client;
            if (remoteConfig is not null)
            {
                client.address = "http://config.test/remote.json";
                _configTransport.Serve(client.address, remoteConfig);
                client.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
                client.ActivateAsync().GetAwaiter().GetResult();
            }

            device = ModelTests.Read<LocalModel>("{}");
            player = ModelTests.Read<PlayerModel>("{}");
            device.curSongId = AudioSong;

            var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
            canvasObject.SetActive(false);
            canvasObject.AddComponent<Canvas>();
            root = (RectTransform)canvasObject.transform;
            canvasObject.AddComponent<CanvasGroup>();
            stack = canvasObject.AddComponent<UIStack>();
            stack.panelFactory = factory;
            stack.defaultAnimation = new PanelDefaultAnimation();
            canvasObject.SetActive(true);

            gamePlay = PlayObjectTemplate.Build(world, withTables: withTables);
            gamePlay.encryptor = cipher;
            gamePlay.contentLoader = loader;
            gamePlay.sceneObject.SetActive(false);
            context = GameContext.ForTests(world, gamePlay, Ratios, stack);
            songs = new TestSongs();
            RunTemplates.BuildAll(this);
        });
        Step();
    }

    public World world { get; }

    public HeadlessHost host { get; }

    public ScriptedPointer pointer { get; }

    public MemoryLoggerProvider log { get; }

    public RunFactory factory { get; }

    public XorEncryptor cipher { get; }

    public SongLoader loader { get; }

    public UIStack stack { get; private set; } = null!;

    public RectTransform root { get; private set; } = null!;

    public ZarvellGamePlay gamePlay { get; private set; } = null!;

    public GameContext context { get; private set; } = null!;

    public TestSongs songs { get; private set; } = null!;

    public LocalModel device { get; private set; } = null!;

    public PlayerModel player { get; private set; } = null!;

    public IEnumerable<LogEntry> errors => log.AtLeast(LogLevel.Error);

    /// <summary>The panels on the stack, bottom first.</summary>
    public string[] Stacked => Enumerable.Range(0, stack.count).Select(i => stack[i].name).ToArray();

    public UIPanel? Top => stack.topPanel;

    /// <summary>No push, pop or fade runs and input is on.</summary>
    public bool Idle => !stack.isPushing && !stack.isPopping && stack.inputEnabled;

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Steps until the condition holds, failing after <paramref name="maxFrames"/> frames.</summary>
    public void Until(Func<bool> condition, int maxFrames = 3000, string? what = null)
    {
        if (!host.StepUntil(condition, maxFrames))
        {
            throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames. Stack: {string.Join(", ", Stacked)}.");
        }
    }

    /// <summary>Steps frames for that many seconds of frame time.</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    public T Invoke<T>(Func<T> action) => world.Invoke(action);

    public void Invoke(Action action) => world.Invoke(action);

    /// <summary>Opens a panel by name over the stack (with an argument) and steps until the stack is idle.</summary>
    public UIPanel Open<T>(string name, T arg, Transition.Operation operation = Transition.Operation.Push, bool hide = false)
    {
        var task = world.Invoke(() => stack.DoTransition(name, operation, hide, arg));
        Until(() => task.IsCompleted, what: "Opening " + name);
        var panel = task.GetAwaiter().GetResult();
        Until(() => Idle, what: "The stack after opening " + name);
        return panel;
    }

    /// <summary>The home screen, at the bottom of the stack.</summary>
    public MainPanel OpenHome()
    {
        var task = world.Invoke(() => stack.DoTransition(RunTemplates.Home, Transition.Operation.Push, false));
        Until(() => task.IsCompleted && Idle, what: "The home screen");
        return (MainPanel)task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The home screen, then the play screen of <paramref name="sid"/> over it, with the play object
    /// loaded with the song's level and a clip of <paramref name="clipSeconds"/> seconds, as the
    /// song-loading screen leaves it.
    /// </summary>
    public GamePanel OpenRun(string sid = AudioSong, float clipSeconds = 60f)
    {
        OpenHome();
        var song = songs.GetSong(sid)!;
        var load = world.Invoke(async () =>
        {
            var level = LevelReader.Parse(TestSongs.LevelText(sid));
            if (song.songType == SongType.Cdn)
            {
                gamePlay.UseAudioClip(new AudioClip(sid, clipSeconds));
            }

            await gamePlay.Load(level, -1, -1, -1);
        });
        Until(() => load.IsCompleted, what: "The play object's load");
        load.GetAwaiter().GetResult();
        return (GamePanel)Open(RunTemplates.Game, song);
    }

    /// <summary>The result of a flow that has ended.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "The flow has not ended.");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Presses and releases on a point of the screen (the canvas has scale 1), one frame each.</summary>
    public void Click(Vector2 at)
    {
        pointer.Press(at.X, at.Y);
        Step();
        pointer.Release();
        Step();
    }

    /// <summary>Clicks the middle of a component's rectangle, after a frame that draws it (the pointer hits only what was drawn).</summary>
    public void Click(Component c)
    {
        Step();
        Click(((RectTransform)c.transform).GetWorldBounds().center);
    }

    /// <summary>A tap on the play screen's touch area (the middle of the screen).</summary>
    public void Tap(GamePanel panel)
    {
        Assert.True(panel.isWaitingForTap, "The play screen does not wait for a tap.");
        Click(panel.touchArea!);
    }

    /// <summary>Fails the run now with the given score (the play object's own failure path).</summary>
    public void Fail(int score)
    {
        world.Invoke(() =>
        {
            gamePlay.score = score;
            gamePlay.GameOver();
        });
        Step();
    }

    /// <summary>Wins the round now with the given score.</summary>
    public void Win(int score)
    {
        world.Invoke(() =>
        {
            gamePlay.score = score;
            gamePlay.GameComplete();
        });
        Step();
    }

    public void Dispose()
    {
        world.Dispose();
        _loggerFactory.Dispose();
    }
}

/// <summary>
/// A panel factory over templates kept under an inactive holder. As the game's factory does, it destroys
/// a popped panel once the tweens on its transform (its fade) have ended.
/// </summary>
internal sealed class RunFactory : PanelFactory
{
    private readonly Dictionary<string, UIPanel> _templates = new(StringComparer.Ordinal);

    public RunFactory()
    {
        holder = new SceneObject("(run templates)");
        holder.SetActive(false);
    }

    public SceneObject holder { get; }

    public void Add(UIPanel template) => _templates[template.name] = template;

    public override Task<UIPanel> CreatePanelAsync(string name)
    {
        var panel = Instantiate(_templates[name]);
        panel.sceneObject.name = name;
        return Task.FromResult(panel);
    }

    public override void RecyclePanel(UIPanel panel) => DestroyAfterTweensAsync(panel).Forget();

    private static async Task DestroyAfterTweensAsync(UIPanel panel)
    {
        await Frames.WaitUntil(() => !panel.IsAlive() || !Tweens.IsTweening(panel.transform));
        if (panel.IsAlive())
        {
            Destroy(panel.sceneObject);
        }
    }
}

/// <summary>
/// A content loader that serves song bundles from memory: each song's level bundle (the enciphered
/// level text) and audio bundle (a clip). A bundle can be held until the test releases it, or fail.
/// It counts the references it hands out and takes back, and the downloads that reached their end.
/// </summary>
internal sealed class SongLoader : IAssetBundleLoader
{
    private readonly XorEncryptor _cipher;
    private readonly HashSet<string> _holds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Exception> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _taken = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _given = new(StringComparer.Ordinal);

    public SongLoader(XorEncryptor cipher) => _cipher = cipher;

    /// <summary>Bundle names in the order they were asked for.</summary>
    public List<string> requests { get; } = [];

    /// <summary>Bundles whose download ran to its end (cancelled ones do not).</summary>
    public List<string> downloaded { get; } = [];

    /// <summary>The manifest query fails at once (before any await), as a loader without content does.</summary>
    public bool manifestFails { get; set; }

    /// <summary>The progress each load reports while it is held.</summary>
    public float heldProgress { get; set; } = 0.4f;

    public int version => 1;

    /// <summary>Holds the loads of the bundle (checked once a frame, on the frame loop) until <see cref="Release"/>.</summary>
    public void Hold(string bundle) => _holds.Add(bundle);

    public void Release(string bundle) => _holds.Remove(bundle);

    public void Fail(string bundle, Exception failure) => _failures[bundle] = failure;

    public void Heal(string bundle) => _failures.Remove(bundle);

    /// <summary>References of the bundle handed out and not given back.</summary>
    public int Held(string bundle) => _taken.GetValueOrDefault(bundle) - _given.GetValueOrDefault(bundle);

    public int HeldTotal => _taken.Values.Sum() - _given.Values.Sum();

    public async Task<(IAssetBundle bundle, T? asset)> LoadAssetAsync<T>(string abName, string assetName, IProgress<float>? progress = null, CancellationToken token = default)
        where T : class
    {
        requests.Add(abName);
        progress?.Report(0f);
        await Frames.NextFrame(token);
        if (_holds.Contains(abName))
        {
            progress?.Report(heldProgress);
            while (_holds.Contains(abName))
            {
                await Frames.NextFrame(token);
            }
        }

        if (_failures.TryGetValue(abName, out var failure))
        {
            throw failure;
        }

        token.ThrowIfCancellationRequested();
        downloaded.Add(abName);
        progress?.Report(1f);
        _taken[abName] = _taken.GetValueOrDefault(abName) + 1;
        object asset = abName switch
        {
            StandardTables.Pattern => new TextAsset(assetName, GeneratorContent.PatternConfigJson),
            StandardTables.Move => new TextAsset(assetName, GeneratorContent.MoveConfigJson),
            _ when abName.EndsWith("_json", StringComparison.Ordinal) => new TextAsset(assetName, _cipher.Encrypt(TestSongs.LevelText(assetName))),
            _ => new AudioClip(assetName, 60f),
        };
        return (new Bundle(this, abName), asset as T);
    }

    public Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default) => throw new NotSupportedException();

    public Task InitAsync() => Task.CompletedTask;

    public Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default) => throw new NotSupportedException();

    public Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default) =>
        manifestFails
            ? throw new InvalidOperationException("test loader: no manifest")
            : Task.FromResult<BaseAbManifest>(new AbManifest(new AssetBundleManifest(
                new[] { StandardTables.Pattern, StandardTables.Move }.Select(b => new ManifestBundle(b, Hash128.Compute([1]), [])))));

    /// <summary>The bundles of the road generator's tables.</summary>
    private static class StandardTables
    {
        public const string Pattern = "pattern_config";
        public const string Move = "move_config";
    }

    public Task<BaseAbManifest> RollbackManifestAsync() => throw new NotSupportedException();

    public Task<BaseAbManifest> ResetManifestAsync() => throw new NotSupportedException();

    public Task<IAssetBundleLoader> RollbackAsync() => throw new NotSupportedException();

    public IReadOnlyList<Hash128> GetCachedVersions(string name) => [];

    private sealed class Bundle : IAssetBundle
    {
        private readonly SongLoader _loader;
        private bool _unloaded;

        public Bundle(SongLoader loader, string name)
        {
            _loader = loader;
            this.name = name;
        }

        public string name { get; }

        public Task<T?> LoadAssetAsync<T>(string name, IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => Task.FromResult<T?>(null);

        public Task<T[]> LoadAllAssetsAsync<T>(IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => Task.FromResult<T[]>([]);

        public void Unload(bool unloadAllLoadedObjects)
        {
            if (!_unloaded)
            {
                _unloaded = true;
                _loader._given[name] = _loader._given.GetValueOrDefault(name) + 1;
            }
        }
    }
}

/// <summary>The catalogue of the kit: an audio song without a highlight, one with a highlight, and a video song.</summary>
internal sealed class TestSongs : SongsBase
{
    private readonly Dictionary<string, SongInfo> _songs = new(StringComparer.Ordinal)
    {
        [RunKit.AudioSong] = Song(RunKit.AudioSong, SongType.Cdn),
        [RunKit.HighlightSong] = Song(RunKit.HighlightSong, SongType.Cdn),
        [RunKit.VideoSong] = Song(RunKit.VideoSong, SongType.Youtube),
    };

    /// <summary>Songs the catalogue counts as new.</summary>
    public List<string> fresh { get; } = [];

    public override IReadOnlyList<string> songIds => [.. _songs.Keys];

    public override IEnumerable<string> songTypes => [];

    public override IEnumerable<string> newSongs => fresh;

    /// <summary>
    /// The level text of a song: 120 BPM, a note every 2 beats from 0 to 30 (16 notes), the whole song
    /// 0 to 40 beats; <see cref="RunKit.HighlightSong"/> has the highlight 8 to 24.
    /// </summary>
    public static string LevelText(string sid)
    {
        var notes = new StringBuilder();
        for (int i = 0; i < 16; i++)
        {
            notes.Append(i == 0 ? string.Empty : ",").Append("{\"time\":").Append(i * 2).Append(",\"weight\":1}");
        }

        bool highlight = sid == RunKit.HighlightSong;
        return "{\"version\":\"1\",\"bpms\":[{\"time\":0,\"value\":120}],\"baseBeat\":0,\"headBeat\":0,\"tailBeat\":40,"
            + $"\"startBeat\":{(highlight ? 8 : 0)},\"stopBeat\":{(highlight ? 24 : 40)},\"previewStart\":0,\"previewStop\":0,\"offset\":0,"
            + "\"noteCount\":16,\"noteGroups\":[{\"noteGroupType\":1,\"notes\":[" + notes + "]}],\"walls\":[]}";
    }

    public override SongInfo? GetSong(string songId) => _songs.GetValueOrDefault(songId);

    public override IReadOnlyList<string> GetSongListBySearch(string key) => [];

    public override IReadOnlyList<string> GetSongListByType(string tag) => [];

    public override Task<Sprite?> LoadCoverAsync(string songId) => Task.FromResult<Sprite?>(null);

    public override bool Contains(string songId) => _songs.ContainsKey(songId);

    private static SongInfo Song(string sid, SongType type) =>
        new(sid, "song_" + sid.ToLowerInvariant(), ["Test"], "all", LockType.Free, string.Empty, 0, 0f, 0f, 0f, 0, 0, 20, type, type == SongType.Youtube ? "video-" + sid : string.Empty);
}
