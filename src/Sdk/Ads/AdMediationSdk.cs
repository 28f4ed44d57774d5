using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;

namespace Zarvell.Sdk.Ads;

/// <summary>
/// The desktop's ad-mediation SDK. It behaves like a network's: it starts once its key is set, loads one
/// interstitial and one rewarded ad per unit id after a latency, and shows a loaded ad as a full-screen
/// overlay (<see cref="AdOverlay"/>) that takes all input until the player closes it. Every outcome is
/// an event carrying the unit id, delivered on a later frame on the main thread, never inside the call
/// that caused it. Its fill, latencies, countdowns, display failures, reward timing and network are the
/// switches of <see cref="settings"/>. Keys and unit ids are masked in its log. One per world, in its
/// services; every call is made on the main thread.
/// </summary>
public sealed class AdMediationSdk : IFrameSystem, IDisposable
{
    private readonly World _world;
    private readonly ILogger _log;
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();
    private string _key = string.Empty;
    private bool _initialising;
    private bool _disposed;

    public AdMediationSdk(World world, AdMediationSettings? settings = null, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        this.settings = settings ?? AdMediationSettings.Desktop();
        _log = log ?? NullLogger.Instance;
        world.AddSystem(FramePhase.Scheduler, this);
    }

    /// <summary>The current world's SDK, made with the desktop settings on first use; none outside a world.</summary>
    public static AdMediationSdk? instance =>
        World.CurrentOrNull?.services.GetOrAdd(static world => new AdMediationSdk(world, null, world.loggerFactory.CreateLogger("Ads")));

    /// <summary>Makes an SDK with <paramref name="settings"/> the one of <paramref name="world"/> (tests and the app's composition).</summary>
    public static AdMediationSdk Use(World world, AdMediationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sdk = new AdMediationSdk(world, settings, world.loggerFactory.CreateLogger("Ads"));
        world.services.Set(sdk, owned: true);
        return sdk;
    }

    /// <summary>Raised once the SDK has started; loads made before fail.</summary>
    public event Action? onInitialized;

    public event Action<string>? onInterstitialLoaded;

    /// <summary>An interstitial load failed: the unit id and the reason.</summary>
    public event Action<string, string>? onInterstitialLoadFailed;

    /// <summary>An interstitial could not be shown: the unit id and the reason.</summary>
    public event Action<string, string>? onInterstitialFailedToDisplay;

    /// <summary>The player closed an interstitial.</summary>
    public event Action<string>? onInterstitialHidden;

    public event Action<string>? onRewardedLoaded;

    public event Action<string, string>? onRewardedLoadFailed;

    public event Action<string, string>? onRewardedFailedToDisplay;

    /// <summary>The player watched a rewarded ad long enough for its reward.</summary>
    public event Action<string>? onRewardedReceivedReward;

    /// <summary>The player closed a rewarded ad.</summary>
    public event Action<string>? onRewardedHidden;

    /// <summary>The fault switches; they may be changed while the SDK runs.</summary>
    public AdMediationSettings settings { get; }

    public bool hasUserConsent { get; private set; }

    public bool isAgeRestrictedUser { get; private set; }

    public bool isInitialized { get; private set; }

    /// <summary>Whether the device reaches the network (the <see cref="AdMediationSettings.offline"/> switch).</summary>
    public bool isNetworkReachable => !settings.offline;

    /// <summary>The overlay of the ad now up; none while no ad shows.</summary>
    public AdOverlay? overlay { get; private set; }

    /// <summary>How many ads were put up since the SDK was made.</summary>
    public int adsShown { get; private set; }

    /// <summary>How many loads were asked for, per kind, since the SDK was made.</summary>
    public int LoadRequests(AdKind kind)
    {
        int count = 0;
        foreach (var unit in _units.Values)
        {
            if (unit.kind == kind)
            {
                count += unit.loadRequests;
            }
        }

        return count;
    }

    public void SetHasUserConsent(bool consent) => hasUserConsent = consent;

    public void SetIsAgeRestrictedUser(bool restricted) => isAgeRestrictedUser = restricted;

    /// <summary>Sets the key the SDK starts with (logged masked).</summary>
    public void SetSdkKey(string key)
    {
        _key = key ?? string.Empty;
        _log.LogInformation("Ad SDK key set ({Key})", SecretText.Mask(_key));
    }

    /// <summary>Starts the SDK; <see cref="onInitialized"/> follows after the initialisation latency. A second call does nothing.</summary>
    public void InitializeSdk()
    {
        if (isInitialized || _initialising)
        {
            return;
        }

        if (_key.Length == 0)
        {
            _log.LogWarning("The ad SDK starts without a key; a network would refuse it");
        }

        _initialising = true;
        Enqueue(EventKind.Initialized, string.Empty, null, settings.initLatencySeconds);
    }

    public bool IsInterstitialReady(string unitId) => IsReady(unitId, AdKind.Interstitial);

    public bool IsRewardedAdReady(string unitId) => IsReady(unitId, AdKind.Rewarded);

    public void LoadInterstitial(string unitId) => Load(unitId, AdKind.Interstitial);

    public void LoadRewardedAd(string unitId) => Load(unitId, AdKind.Rewarded);

    public void ShowInterstitial(string unitId) => Show(unitId, AdKind.Interstitial);

    public void ShowRewardedAd(string unitId) => Show(unitId, AdKind.Rewarded);

    /// <summary>Closes the ad now up as the player's close click would; false when none is up or it cannot be closed yet.</summary>
    public bool CloseAd() => overlay is { } up && up.TryClose();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.RemoveSystem(FramePhase.Scheduler, this);
        _pending.Clear();
    }

    void IFrameSystem.RunFrame(World world)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        double now = world.time.unscaledTimeAsDouble;
        int frame = world.time.frameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.due <= now && p.notBeforeFrame <= frame)
            {
                _due.Add(p);
                _pending.RemoveAt(i);
                i--;
            }
        }

        // Delivered after the sweep: a handler may ask for more, which waits for a later frame.
        for (int i = 0; i < _due.Count; i++)
        {
            Deliver(_due[i]);
        }

        _due.Clear();
    }

    // The overlay reached its reward moment.
    internal void OnRewardReached(AdOverlay up)
    {
        if (ReferenceEquals(up, overlay) && settings.rewardTiming == RewardTiming.BeforeClose)
        {
            Enqueue(EventKind.RewardedReward, up.unitId, null, 0f);
        }
    }

    // The player closed the overlay.
    internal void OnOverlayClosed(AdOverlay up)
    {
        if (!ReferenceEquals(up, overlay))
        {
            return;
        }

        overlay = null;
        if (up.kind == AdKind.Interstitial)
        {
            Enqueue(EventKind.InterstitialHidden, up.unitId, null, 0f);
            return;
        }

        Enqueue(EventKind.RewardedHidden, up.unitId, null, 0f);
        if (up.rewardReached && settings.rewardTiming == RewardTiming.AfterClose)
        {
            Enqueue(EventKind.RewardedReward, up.unitId, null, 0f, extraFrames: 1);
        }
    }

    private bool IsReady(string unitId, AdKind kind) =>
        !string.IsNullOrEmpty(unitId) && _units.TryGetValue(unitId, out var unit) && unit.kind == kind && unit.loaded;

    private void Load(string unitId, AdKind kind)
    {
        if (string.IsNullOrEmpty(unitId))
        {
            _log.LogWarning("An {Kind} load without a unit id", kind);
            Enqueue(LoadFailed(kind), string.Empty, "no unit id", 0f);
            return;
        }

        var unit = Unit(unitId, kind);
        if (unit is null)
        {
            Enqueue(LoadFailed(kind), unitId, "the unit id belongs to the other kind of ad", 0f);
            return;
        }

        unit.loadRequests++;
        if (unit.loading)
        {
            return; // the load under way answers this request too
        }

        if (!isInitialized)
        {
            Enqueue(LoadFailed(kind), unitId, "the SDK is not initialised", 0f);
            return;
        }

        unit.loading = true;
        string? failure = settings.offline ? "no network"
            : !(kind == AdKind.Interstitial ? settings.interstitialFill : settings.rewardedFill) ? "no fill"
            : null;
        Enqueue(failure is null ? Loaded(kind) : LoadFailed(kind), unitId, failure, settings.loadLatencySeconds);
        _log.LogDebug("Loading a {Kind} ad for unit {Unit}", kind, SecretText.Mask(unitId));
    }

    private void Show(string unitId, AdKind kind)
    {
        var failed = kind == AdKind.Interstitial ? EventKind.InterstitialDisplayFailed : EventKind.RewardedDisplayFailed;
        if (overlay is not null)
        {
            // The ad already up answers for this request: its close is the one the caller hears.
            _log.LogWarning("A {Kind} ad was asked for while another is up; the one up stays", kind);
            return;
        }

        if (!IsReady(unitId, kind))
        {
            Enqueue(failed, unitId ?? string.Empty, "no ad is loaded", 0f);
            return;
        }

        // A shown ad, or one that failed to show, is used up: the next one must be loaded.
        _units[unitId].loaded = false;
        if (kind == AdKind.Interstitial ? settings.interstitialDisplayFails : settings.rewardedDisplayFails)
        {
            Enqueue(failed, unitId, "the ad could not be displayed", 0f);
            return;
        }

        adsShown++;
        float countdown = kind == AdKind.Interstitial ? settings.interstitialCountdownSeconds : settings.rewardedCountdownSeconds;
        overlay = AdOverlay.Create(_world, this, kind, unitId, countdown);
        _log.LogInformation("Showing a {Kind} ad of unit {Unit}", kind, SecretText.Mask(unitId));
    }

    private UnitState? Unit(string unitId, AdKind kind)
    {
        if (_units.TryGetValue(unitId, out var unit))
        {
            return unit.kind == kind ? unit : null;
        }

        unit = new UnitState(kind);
        _units.Add(unitId, unit);
        return unit;
    }

    private void Enqueue(EventKind kind, string unitId, string? reason, float delaySeconds, int extraFrames = 0)
    {
        if (_disposed)
        {
            return;
        }

        double due = _world.time.unscaledTimeAsDouble + Math.Max(0f, delaySeconds);
        _pending.Add(new Pending(kind, unitId, reason, due, _world.time.frameCount + 1 + extraFrames));
    }

    private void Deliver(Pending p)
    {
        string unit = p.unitId;
        string reason = p.reason ?? string.Empty;
        switch (p.kind)
        {
            case EventKind.Initialized:
                _initialising = false;
                isInitialized = true;
                _log.LogInformation("Ad SDK initialised");
                onInitialized?.Invoke();
                break;
            case EventKind.InterstitialLoaded:
            case EventKind.RewardedLoaded:
                if (_units.TryGetValue(unit, out var loaded))
                {
                    loaded.loading = false;
                    loaded.loaded = true;
                }

                (p.kind == EventKind.InterstitialLoaded ? onInterstitialLoaded : onRewardedLoaded)?.Invoke(unit);
                break;
            case EventKind.InterstitialLoadFailed:
            case EventKind.RewardedLoadFailed:
                if (_units.TryGetValue(unit, out var failed))
                {
                    failed.loading = false;
                }

                _log.LogInformation("An ad of unit {Unit} failed to load: {Reason}", SecretText.Mask(unit), reason);
                (p.kind == EventKind.InterstitialLoadFailed ? onInterstitialLoadFailed : onRewardedLoadFailed)?.Invoke(unit, reason);
                break;
            case EventKind.InterstitialDisplayFailed:
                _log.LogWarning("An interstitial of unit {Unit} failed to display: {Reason}", SecretText.Mask(unit), reason);
                onInterstitialFailedToDisplay?.Invoke(unit, reason);
                break;
            case EventKind.RewardedDisplayFailed:
                _log.LogWarning("A rewarded ad of unit {Unit} failed to display: {Reason}", SecretText.Mask(unit), reason);
                onRewardedFailedToDisplay?.Invoke(unit, reason);
                break;
            case EventKind.InterstitialHidden:
                onInterstitialHidden?.Invoke(unit);
                break;
            case EventKind.RewardedReward:
                onRewardedReceivedReward?.Invoke(unit);
                break;
            case EventKind.RewardedHidden:
                onRewardedHidden?.Invoke(unit);
                break;
        }
    }

    private static EventKind Loaded(AdKind kind) => kind == AdKind.Interstitial ? EventKind.InterstitialLoaded : EventKind.RewardedLoaded;

    private static EventKind LoadFailed(AdKind kind) => kind == AdKind.Interstitial ? EventKind.InterstitialLoadFailed : EventKind.RewardedLoadFailed;

    private enum EventKind
    {
        Initialized,
        InterstitialLoaded,
        InterstitialLoadFailed,
        InterstitialDisplayFailed,
        InterstitialHidden,
        RewardedLoaded,
        RewardedLoadFailed,
        RewardedDisplayFailed,
        RewardedReward,
        RewardedHidden,
    }

    private readonly record struct Pending(EventKind kind, string unitId, string? reason, double due, int notBeforeFrame);

    private sealed class UnitState(AdKind kind)
    {
        public AdKind kind { get; } = kind;

        public bool loading { get; set; }

        public bool loaded { get; set; }

        public int loadRequests { get; set; }
    }
}
