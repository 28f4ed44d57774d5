using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Gameplay;
using Zarvell.Screens;
using Zarvell.Services;
using Zarvell.UI.Panels;

namespace Zarvell.Core;

/// <summary>
/// The start-up and the initialisation. Both are chains of named steps run in order on the frame loop.
/// A step that fails ends its chain there: the failure is logged and the start-up screen offers to try
/// again, which runs the failed step again and then the rest of its chain, or to quit.
/// </summary>
public sealed partial class GameContext
{
    /// <summary>The frame rate the game asks of the host.</summary>
    public const int TargetFrameRate = 60;

    [RuntimeOnly]
    private StepChain? _startUp;

    [RuntimeOnly]
    private StepChain? _initialisation;

    [RuntimeOnly]
    private StepChain? _failedChain;

    [RuntimeOnly]
    private ProgressDispatcher.Handler? _initProgress;

    [RuntimeOnly]
    private IProgress<float>? _modelsPart;

    [RuntimeOnly]
    private IProgress<float>? _cataloguePart;

    [RuntimeOnly]
    private IProgress<float>? _playObjectPart;

    [RuntimeOnly]
    private bool _manifestRolledBack;

    [RuntimeOnly]
    private IDisposable? _firstMainPanelSubscription;

    [RuntimeOnly]
    private IDisposable? _soundSwitches;

    /// <summary>The name of the step that failed last and has not been run again since; none while nothing failed.</summary>
    public string? failedStep { get; private set; }

    /// <summary>Whether the initialisation has run to its end: the models, the catalogue and the play object are ready.</summary>
    public bool isInitialised => _initialisation is { isDone: true };

    private ILogger log => world.loggerFactory.CreateLogger("GameContext");

    /// <summary>
    /// Whether a device counts as low-end, so that the game draws with the low-quality shader level of
    /// detail. Its memory decides first: below <paramref name="memoryLimitGb"/> (the remote value
    /// <c>LowlevelAndroidMemorySize</c>) it is low-end. On a phone the system level and the screen's
    /// dots per inch decide next: an unreadable level (0 or less) leaves it to the dpi alone, a readable
    /// one makes the device low-end below either limit.
    /// </summary>
    /// <remarks>
    /// On the desktop the system level is unreadable (-1) and a monitor's dpi says nothing about a
    /// graphics card (a 96-dpi monitor would make every PC low-end), so a desktop judges by memory alone.
    /// A memory of 0 (the runtime could not tell) decides nothing.
    /// </remarks>
    internal static bool IsLowEndDevice(int systemMemoryMb, bool isPhone, int sdkLevel, float dpi, double memoryLimitGb, int sdkLimit, int dpiLimit)
    {
        if (systemMemoryMb > 0 && systemMemoryMb / 1024.0 < memoryLimitGb)
        {
            return true;
        }

        if (!isPhone)
        {
            return false;
        }

        return sdkLevel <= 0 ? dpi < dpiLimit : sdkLevel < sdkLimit || dpi < dpiLimit;
    }

    /// <summary>The start-up: this becomes the world's context, then the start-up chain starts.</summary>
    protected override void Awake()
    {
        world.services.Set(this);
        TakeAudioComponents();
        _uiStack = GetComponent<UIStack>();
        Application.targetFrameRate = TargetFrameRate;
        _startUp = new StepChain(
            this,
            "start-up",
            new("remote configuration", RemoteConfig.StartUpAsync),
            new("device test", Sync(ApplyLowEndTest)),
            new("device model", Sync(SetUpDeviceModel)),
            new("sound switches", Sync(WatchSoundSwitches)),
            new("launch count", Sync(CountLaunch)),
            new("star thresholds", Sync(SetStarThresholds)),
            new("tweening", Sync(StartTweening)),
            new("initialisation", Sync(StartInitialisation)),
            new("first windows", Sync(WatchForHomeScreen)),
            new("attribution", Sync(StartAttribution)));
        _startUp.Run();
    }

    protected override void OnDestroy()
    {
        _firstMainPanelSubscription?.Dispose();
        _firstMainPanelSubscription = null;
        _soundSwitches?.Dispose();
        _soundSwitches = null;
        _initProgress?.Dispose();
        _initProgress = null;
    }

    /// <summary>
    /// Runs the step that failed again, then the rest of its chain; does nothing while nothing failed
    /// (the start-up screen's Retry button calls it).
    /// </summary>
    public void RetryFailedStep()
    {
        var chain = _failedChain;
        if (chain is null || isDestroyed)
        {
            return;
        }

        _failedChain = null;
        failedStep = null;
        log.LogInformation("Trying the {Chain} again from its step \"{Step}\"", chain.name, chain.nextStep);
        chain.Run();
    }

    /// <summary>
    /// Lets a step that nobody waits for run on: its failure is logged (it ends that step alone), unless
    /// the main scene went away or the app quits under it.
    /// </summary>
    private void RunAside(Task task, string what) => RunAsideAsync(task, what).Forget(log);

    private async Task RunAsideAsync(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception) when (isDestroyed || world.isQuitRequested)
        {
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.LogError(ex, "The start-up's side step {Step} failed; the game goes on without it", what);
        }
    }

    private static Func<Task> Sync(Action step) => () =>
    {
        step();
        return Task.CompletedTask;
    };

    private void OnStepFailed(StepChain chain, string step, Exception failure)
    {
        _failedChain = chain;
        failedStep = step;
        log.LogError(failure, "The {Chain} failed at its step \"{Step}\"; the start-up screen offers to try again", chain.name, step);
        _loadingPanel?.ShowFailure(RetryFailedStep);
    }

    // Start-up step 3: the low-end test.
    private void ApplyLowEndTest()
    {
        bool lowEnd = IsLowEndDevice(
            SystemInfo.systemMemorySize,
            OperatingSystem.IsAndroid(),
            AndroidVersion.SDK_INT,
            Screen.dpi,
            RemoteConfig.LowlevelAndroidMemorySize.remoteValue.doubleValue,
            RemoteConfig.LowlevelAndroidSdkVersion.remoteValue.intValue,
            RemoteConfig.LowlevelAndroidDpi.remoteValue.intValue);
        if (lowEnd)
        {
            world.renderSettings.shaderLevelOfDetail = LOW_QUALITY_SHADER_LOD;
            log.LogInformation("A low-end device ({Memory} MB): drawing at shader level of detail {Lod}", SystemInfo.systemMemorySize, LOW_QUALITY_SHADER_LOD);
        }
    }

    // Start-up step 4: the device model, read at once from the stored preferences.
    internal void SetUpDeviceModel()
    {
        _localProvider = new PrefsPersistanceProvider("{}");
        _localModelSaver = new DataSaver(_localProvider, EngineLog.For("Models"));
        _localModel = _localModelSaver.Load<LocalModel>();
    }

    // Start-up step 1, its sound part: the sound-effect source and player on the context's own object.
    internal void TakeAudioComponents()
    {
        _audioSource = GetComponent<AudioSource>();
        _audioPlayer = GetComponent<AudioPlayer>();
    }

    // Start-up step 5: the sound switches. The effects' source follows the sound switch at once and from
    // then on; the music switch plays or pauses the menu music once its player exists.
    private void WatchSoundSwitches() => WatchSoundSwitches(Device());

    internal void WatchSoundSwitches(LocalModel device)
    {
        ArgumentNullException.ThrowIfNull(device);
        _soundSwitches?.Dispose();
        var sound = device.isSoundOn.Subscribe(this, static (on, context) =>
        {
            if (context._audioSource is { } source)
            {
                source.enabled = on;
            }
        });
        var music = device.isBgmOn.Skip(1).Subscribe(this, static (on, context) =>
        {
            if (context._bgmPlayer is not { } player)
            {
                return;
            }

            if (on)
            {
                player.Play();
            }
            else
            {
                player.Pause();
            }
        });
        _soundSwitches = Disposable.Combine(sound, music);
    }

    // Start-up step 6.
    private void CountLaunch() => Device().startCnt++;

    // Start-up step 7.
    private void SetStarThresholds()
    {
        var rows = new IReadOnlyList<float>[_gameProgressRatios.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = Array.AsReadOnly(_gameProgressRatios[i]?.ratios ?? []);
        }

        gameProgressRatios = Array.AsReadOnly(rows);
    }

    // Start-up step 8: the tween engine recycles every tween already; this makes it ready for the first one.
    private void StartTweening() => TweenEngine.Of(world);

    // Start-up step 9: the initialisation runs on its own, reporting to the start-up screen.
    private void StartInitialisation()
    {
        _initialisation = new StepChain(
            this,
            "initialisation",
            new("player model", LoadPlayerModelAsync),
            new("song catalogue", LoadCatalogueAsync),
            new("services", Sync(StartServices)),
            new("play object", LoadPlayObjectAsync),
            new("sound effects", Sync(StartSoundEffects)),
            new("progress", Sync(EndProgress)));
        _initProgress = ProgressDispatcher.instance.Create(_loadingPanel);
        _modelsPart = _initProgress.CreateProgress();
        _cataloguePart = _initProgress.CreateProgress();
        _playObjectPart = _initProgress.CreateProgress();

        // The start-up screen's own texts come from the string table, so its load starts first.
        StartStringTable();
        _initialisation.Run();
    }

    // Start-up step 10: the first push of the home screen opens the first windows.
    private void WatchForHomeScreen()
    {
        if (_uiStack is not { } stack)
        {
            log.LogWarning("The context has no panel stack on its object; the first windows will not open");
            return;
        }

        _firstMainPanelSubscription?.Dispose();
        _firstMainPanelSubscription = stack.onEndPush
            .Where(static panel => panel is MainPanel)
            .Take(1)
            .Subscribe(this, static (_, context) =>
            {
                context._firstWindows = context.OpenFirstWindowsAsync();
                context.RunAside(context._firstWindows, "the first windows");
            });
    }

    // Start-up step 11: the attribution starters are built-in resources of the platforms that have them.
    private void StartAttribution()
    {
        StartAttribution("Adjust", RemoteConfig.InitAdjust.remoteValue.boolValue);
        StartAttribution("Tenjin", RemoteConfig.InitTenjin.remoteValue.boolValue);
    }

    private void StartAttribution(string resource, bool wanted)
    {
        if (!wanted)
        {
            return;
        }

        var resources = BuiltinResources.current;
        if (resources is null || !resources.Exists(resource))
        {
            log.LogDebug("No attribution starter \"{Resource}\" on this platform", resource);
            return;
        }

        if (resources.Load<SceneObject>(resource) is { } template)
        {
            Instantiate(template);
        }
    }

    // Initialisation step 2: the player model, through the sign-in service's start-up: over the games
    // service when the world has one, else on the device alone.
    internal async Task LoadPlayerModelAsync()
    {
        var local = _localProvider ?? throw new InvalidOperationException("The device model's provider is not made yet.");
        var decorator = new PersistanceProviderDecorator { Provider = local };
        _playerModelSaver = new DataSaver(decorator, EngineLog.For("Models"));
        _authService = Sdk.GamesServices.GamesServiceClient.instance is { } games
            ? new GooglePlayAuthService(this, decorator, local, games, world.loggerFactory.CreateLogger("SignIn"))
            : new LocalAuthService(this, decorator, local);
        await _authService.InitAsync();
        _modelsPart?.Report(1f);
    }

    // Initialisation step 3: the catalogue, with one manifest rollback (or reset) when its first load fails.
    private async Task LoadCatalogueAsync()
    {
        var parts = ProgressDispatcher.instance.Create(_cataloguePart);
        try
        {
            IProgress<float>? assetPart = parts.CreateProgress();
            IProgress<float>? tablesPart = parts.CreateProgress();
            Songs? songs = null;
            using (var timeout = Frames.Timeout(_loadSongsTimeout))
            {
                try
                {
                    songs = await _songsAsset.LoadAsync<Songs>(assetPart, timeout.Token)
                        ?? throw new InvalidDataException($"The catalogue reference ({_songsAsset}) names no catalogue asset.");
                }
                catch (Exception ex) when (!destroyCancellationToken.IsCancellationRequested)
                {
                    string why = timeout.IsCancellationRequested ? $"it took longer than {_loadSongsTimeout} s" : ex.Message;
                    log.LogWarning(ex, "The song catalogue did not load ({Reason}); the content manifest is rolled back and the catalogue loaded again", why);
                }
            }

            if (songs is null)
            {
                await RollBackManifestAsync();
                songs = await _songsAsset.LoadAsync<Songs>(assetPart)
                    ?? throw new InvalidDataException($"The catalogue reference ({_songsAsset}) names no catalogue asset.");
            }

            assetPart?.Report(1f);
            await songs.InitAsync(tablesPart);
            tablesPart?.Report(1f);
            _songs = songs;
            if (_bgmAudioSource is { } bgmSource)
            {
                _bgmPlayer = new BgmPlayer(bgmSource, songs);
            }
            else
            {
                log.LogError("The context has no menu-music source; the menu stays silent");
            }
        }
        finally
        {
            parts.Dispose();
        }

        _cataloguePart?.Report(1f);
    }

    private async Task RollBackManifestAsync()
    {
        var loader = AssetBundleLoader.instance;
        try
        {
            await loader.RollbackManifestAsync();
        }
        catch (NoMoreCachedManifestException)
        {
            log.LogInformation("No older manifest is cached; the content manifest is reset");
            await loader.ResetManifestAsync();
        }

        _manifestRolledBack = true;
    }

    // Initialisation steps 4 and 5: the string table (again, when the catalogue came from a rolled-back
    // manifest), the ads and then the panel preload; none of them is awaited.
    private void StartServices()
    {
        if (_manifestRolledBack)
        {
            StartStringTable();
        }

        RunAside(StartAdsThenPreloadAsync(), "the ad start-up");
    }

    private void StartStringTable()
    {
        if (UI.Localization.instance?.dataProvider is UI.LocalizationDataProvider provider)
        {
            RunAside(provider.InitAsync(), "the string table");
        }
        else
        {
            log.LogError("The localisation has no string-table provider; texts show their keys");
        }
    }

    private async Task StartAdsThenPreloadAsync()
    {
        try
        {
            var service = await _adServiceAsset.LoadAsync<AdServiceBase>()
                ?? throw new InvalidDataException($"The ad-service reference ({_adServiceAsset}) names no ad service.");
            _adService = service;
            RunAside(StartAdsAsync(service), "the ad service");
            NativeAdView.Init();
        }
        finally
        {
            if (_panelFactory is { } factory)
            {
                RunAside(factory.Preload(), "the panel preload");
            }
        }
    }

    private static async Task StartAdsAsync(AdServiceBase service)
    {
        await service.InitAsync();
        service.InitInterstitial();
        service.InitRewardBasedVideo();
    }

    // Initialisation step 6: the play object, made once from its template and kept hidden until a run.
    private async Task LoadPlayObjectAsync()
    {
        var template = await _gamePlay.LoadAsync<SceneObject>(_playObjectPart)
            ?? throw new InvalidDataException($"The play-object reference ({_gamePlay}) names no object template.");
        var playObject = Instantiate(template);
        var play = playObject.GetComponent<ZarvellGamePlay>();
        if (play is null)
        {
            Destroy(playObject);
            throw new InvalidDataException($"The play-object template '{template.name}' has no {nameof(ZarvellGamePlay)}.");
        }

        play.rootGo.SetActive(false);
        gamePlay = play;
        _playObjectPart?.Report(1f);
    }

    // Initialisation step 7: the sound-effect clips load on their own; until they have, effects are silent.
    private void StartSoundEffects()
    {
        if (_audioPlayer is { } player)
        {
            RunAside(player.InitAsync(), "the sound-effect clips");
        }
        else
        {
            log.LogWarning("The context has no sound-effect player on its object; the game plays no sound effects");
        }
    }

    // Initialisation step 8.
    private void EndProgress()
    {
        _initProgress?.Dispose();
        _initProgress = null;
        log.LogInformation("The start-up is done");
    }

    private LocalModel Device() => _localModel ?? throw new InvalidOperationException("The device model is not loaded yet.");

    /// <summary>Named steps run in order; a failed one is where a retry starts.</summary>
    private sealed class StepChain
    {
        private readonly GameContext _owner;
        private readonly Step[] _steps;
        private int _next;
        private bool _running;

        public StepChain(GameContext owner, string name, params Step[] steps)
        {
            _owner = owner;
            this.name = name;
            _steps = steps;
        }

        public string name { get; }

        public bool isDone => _next >= _steps.Length;

        public string nextStep => isDone ? "(none)" : _steps[_next].name;

        public void Run()
        {
            if (_running || isDone)
            {
                return;
            }

            RunAsync().Forget(_owner.log);
        }

        private async Task RunAsync()
        {
            _running = true;
            try
            {
                while (_next < _steps.Length)
                {
                    var step = _steps[_next];
                    try
                    {
                        await step.run();
                    }
                    catch (Exception) when (_owner.destroyCancellationToken.IsCancellationRequested || _owner.world.isQuitRequested)
                    {
                        return; // the main scene went away, or the app quits: the chain ends quietly
                    }
                    catch (Exception ex)
                    {
                        _owner.OnStepFailed(this, step.name, ex);
                        return;
                    }

                    _next++;
                }
            }
            finally
            {
                _running = false;
            }
        }
    }

    private readonly record struct Step(string name, Func<Task> run);
}
