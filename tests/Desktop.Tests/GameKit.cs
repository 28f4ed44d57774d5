using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The game on the shared built content, headless: a data folder of its own, a fixed frame clock, a
/// fixed wall clock for the daily steps, a scripted pointer, a captured log, and the content loader
/// behind a <see cref="FaultLoader"/> that can fail or hold the loads of chosen bundles.
/// </summary>
internal sealed class GameKit : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>A stored device model that records the first-run guide as shown (every other field at its default).</summary>
    public const string GuideSeenDevice = """{"hasShowedNoviceGuide": true}""";

    /// <summary>Generous: a start-up on built content takes well under a second.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly ILoggerFactory _loggerFactory;
    private bool _disposed;

    /// <param name="now">The wall clock (1 January 2027, 10:00, when none).</param>
    /// <param name="guideSeen">A data folder without a device model gets one that records the first-run guide as shown, so it does not cover the first home screen.</param>
    /// <param name="dataDirectory">The data folder of an earlier kit (kept with <see cref="CloseKeepingData"/>): a restart of the game on it.</param>
    public GameKit(DateTime? now = null, bool guideSeen = true, string? dataDirectory = null)
    {
        this.dataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("zarvell-game-").FullName;
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        this.log = log;
        content = DesktopContent.Open(new DesktopOptions { dataDirectory = this.dataDirectory, contentDirectory = SharedContent.Builtin().GetAwaiter().GetResult() }, _loggerFactory);
        world = content.CreateWorld(_loggerFactory, new VirtualAudioBackend());
        host = new HeadlessHost(world, new FixedClock(Dt));
        pointer = new ScriptedPointer { screenWidth = 540, screenHeight = 960 };
        world.inputSource = pointer;
        this.now = now ?? new DateTime(2027, 1, 1, 10, 0, 0, DateTimeKind.Local);
        LocalClock.Use(world, () => this.now);
        loader = world.Invoke(() => new FaultLoader((BaseAssetBundleLoader)AssetBundleLoader.instance));
        world.services.Set<IAssetBundleLoader>(loader);
        if (guideSeen && world.preferences.GetString(nameof(LocalModel), string.Empty).Length == 0)
        {
            world.preferences.SetString(nameof(LocalModel), GuideSeenDevice);
        }
    }

    public string dataDirectory { get; }

    public MemoryLoggerProvider log { get; }

    public DesktopContent content { get; }

    public World world { get; }

    public HeadlessHost host { get; }

    public ScriptedPointer pointer { get; }

    public FaultLoader loader { get; }

    public DateTime now { get; set; }

    public GameContext context { get; private set; } = null!;

    public IEnumerable<LogEntry> errors => log.AtLeast(LogLevel.Error);

    public UIStack stack => context.uiStack!;

    public LoadingPanel? loadingPanel => world.Invoke(() => stack.GetComponentInChildren<LoadingPanel>());

    public MainPanel? home => world.Invoke(() => stack.topPanel as MainPanel);

    /// <summary>Loads the main scene and makes it: the start-up begins.</summary>
    public GameKit Start()
    {
        context = host.Run(() => GameScene.LoadAsync(), Limit);
        return this;
    }

    /// <summary>Steps until the condition holds; fails the test when it does not within <see cref="Limit"/>.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        if (!host.StepUntil(() => world.Invoke(condition), Limit))
        {
            throw new TimeoutException($"{what}: not within {Limit.TotalSeconds} s. Errors: {string.Join(" | ", errors.Select(e => e.message))}");
        }
    }

    public void StepUntilHome() => StepUntil(() => stack is { isPushing: false, topPanel: MainPanel }, "the home screen is up");

    /// <summary>Presses and releases on the centre of a widget, one frame each.</summary>
    public void Click(Component widget)
    {
        var at = world.Invoke(() => ((RectTransform)widget.transform).GetWorldBounds().center);
        pointer.Press(at.X, at.Y);
        host.Step();
        pointer.Release();
        host.Step();
    }

    public string Stored(string key) => world.Invoke(() => world.preferences.GetString(key, string.Empty));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        world.Dispose();
        content.Dispose();
        _loggerFactory.Dispose();
        Directory.Delete(dataDirectory, recursive: true);
    }

    /// <summary>Ends the world and the content (closing the preference store) and keeps the data folder for a look.</summary>
    public void CloseKeepingData()
    {
        _disposed = true;
        world.Dispose();
        content.Dispose();
        _loggerFactory.Dispose();
    }
}

/// <summary>
/// A content loader over the real one that can get in the way of chosen bundles' loads: each load of a
/// bundle is numbered (from 1) and a fault for that bundle may fail it, hold it, or let it through.
/// Manifest rollbacks and resets are counted and passed on.
/// </summary>
internal sealed class FaultLoader(BaseAssetBundleLoader inner) : BaseAssetBundleLoader(inner.runtimeSettings, null)
{
    private readonly ConcurrentDictionary<string, Func<int, CancellationToken, Task>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, List<(bool cancellable, float time)>> _loads = new(StringComparer.Ordinal);

    /// <summary>The real loader underneath.</summary>
    public BaseAssetBundleLoader innerLoader => inner;

    public int rollbacks { get; private set; }

    public int resets { get; private set; }

    /// <summary>Rollbacks fail as when no older manifest is cached.</summary>
    public bool noOlderManifest { get; set; }

    /// <summary>Before load number n of the bundle, <paramref name="fault"/>(n, token) is awaited: a failure fails the load.</summary>
    public void Fault(string bundle, Func<int, CancellationToken, Task> fault) => _faults[bundle] = fault;

    public void Heal(string bundle) => _faults.TryRemove(bundle, out _);

    /// <summary>Every load of the bundle so far: whether its token could cancel it and the frame time it began at.</summary>
    public IReadOnlyList<(bool cancellable, float time)> Loads(string bundle) =>
        _loads.TryGetValue(bundle, out var list) ? [.. list] : [];

    public override async Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default)
    {
        var list = _loads.GetOrAdd(name, static _ => []);
        list.Add((token.CanBeCanceled, Time.time));
        if (_faults.TryGetValue(name, out var fault))
        {
            await fault(list.Count, token);
        }

        return await inner.LoadAsync(name, progress, token);
    }

    public override Task InitAsync() => inner.InitAsync();

    public override Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default) => inner.FetchManifestAsync(token);

    public override Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default) => inner.GetManifestAsync(token);

    public override Task<BaseAbManifest> RollbackManifestAsync()
    {
        rollbacks++;
        return noOlderManifest ? Task.FromException<BaseAbManifest>(new NoMoreCachedManifestException("no older manifest (test)")) : inner.RollbackManifestAsync();
    }

    public override Task<BaseAbManifest> ResetManifestAsync()
    {
        resets++;
        return inner.ResetManifestAsync();
    }

    public override Task<IAssetBundleLoader> RollbackAsync() => inner.RollbackAsync();

    public override IReadOnlyList<Hash128> GetCachedVersions(string name) => inner.GetCachedVersions(name);
}

/// <summary>The panel factory of the main scene, with a stand-in for the song-loading screen that other work builds.</summary>
internal sealed class SongLoadingStandIn(PanelFactory inner) : PanelFactory
{
    public List<string> received { get; } = [];

    public override Task<UIPanel> CreatePanelAsync(string name)
    {
        if (name != MainPanel.GamePlayLoadingPanel)
        {
            return inner.CreatePanelAsync(name);
        }

        var obj = SceneObject.Create<RectTransform>(name);
        var rt = (RectTransform)obj.transform;
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        var panel = obj.AddComponent<StandInPanel>();
        panel.received = received;
        return Task.FromResult<UIPanel>(panel);
    }

    public override void RecyclePanel(UIPanel panel)
    {
        if (panel is StandInPanel)
        {
            Destroy(panel.sceneObject);
            return;
        }

        inner.RecyclePanel(panel);
    }

    private sealed class StandInPanel : UIPanel, IParameterReceiver<string>
    {
        [RuntimeOnly]
        private List<string>? _received;

        public List<string>? received
        {
            get => _received;
            set => _received = value;
        }

        public void InputParameter(string arg) => _received?.Add(arg);
    }
}
