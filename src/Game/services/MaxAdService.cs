using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Sdk;
using Zarvell.Sdk.Ads;

namespace Zarvell.Services;

/// <summary>
/// The ad service over the ad-mediation SDK of the current world (<see cref="AdMediationSdk.instance"/>):
/// it starts the SDK with its key, keeps one interstitial and one rewarded ad of its two unit ids
/// loaded, and turns the SDK's events into the base's steps. A failed load is asked again after the
/// back-off wait; a failed display answers its callers at once and asks again without waiting. The key
/// and the unit ids are settings values of the asset, shown masked in the log. Main thread only.
/// </summary>
public sealed class MaxAdService : AdServiceBase
{
    private string _key = string.Empty;

    private string _interAdUnitId = string.Empty;

    private string _rewardedAdUnitId = string.Empty;

    [RuntimeOnly]
    private int _rewardedAdRetryCnt;

    [RuntimeOnly]
    private TaskCompletionSource? _utcs;

    [RuntimeOnly]
    private AdMediationSdk? _sdk;

    [RuntimeOnly]
    private Handlers? _handlers;

    /// <summary>The SDK key (a settings value).</summary>
    public string key { get => _key; set => _key = value ?? string.Empty; }

    /// <summary>The unit id of the interstitials (a settings value).</summary>
    public string interAdUnitId { get => _interAdUnitId; set => _interAdUnitId = value ?? string.Empty; }

    /// <summary>The unit id of the rewarded ads (a settings value).</summary>
    public string rewardedAdUnitId { get => _rewardedAdUnitId; set => _rewardedAdUnitId = value ?? string.Empty; }

    /// <summary>The SDK the service talks to: the one of the world it started in.</summary>
    private AdMediationSdk Sdk => _sdk ??= AdMediationSdk.instance ?? throw new InvalidOperationException("The ad service runs outside a world: there is no ad SDK to talk to.");

    private ILogger Log => EngineLog.For("Ads");

    protected override bool isInterAdReady => _sdk is { } sdk && sdk.IsInterstitialReady(_interAdUnitId);

    protected override bool isRewardedAdReady => _sdk is { } sdk && sdk.IsRewardedAdReady(_rewardedAdUnitId);

    /// <summary>The content loader's reachability, and the SDK's view of the network once started.</summary>
    protected override bool isNetworkReachable => base.isNetworkReachable && (_sdk?.isNetworkReachable ?? true);

    /// <summary>Starts the SDK with consent given, no age restriction and the key; completes when the SDK reports it is initialised. It never fails and has no time-out.</summary>
    public override Task InitAsync()
    {
        var sdk = Sdk;
        var source = new TaskCompletionSource(TaskCreationOptions.None);
        _utcs = source;
        Action? initialised = null;
        initialised = () =>
        {
            sdk.onInitialized -= initialised;
            source.TrySetResult();
        };
        sdk.onInitialized += initialised;
        sdk.SetHasUserConsent(true);
        sdk.SetIsAgeRestrictedUser(false);
        sdk.SetSdkKey(_key);
        Log.LogInformation("Starting the ad SDK (interstitial unit {Inter}, rewarded unit {Rewarded})", SecretText.Mask(_interAdUnitId), SecretText.Mask(_rewardedAdUnitId));
        sdk.InitializeSdk();
        if (sdk.isInitialized)
        {
            initialised();
        }

        return source.Task;
    }

    /// <summary>Follows the SDK's interstitial events, then the base hooks its close handling and loads the first one.</summary>
    public override void InitInterstitial()
    {
        var sdk = Sdk;
        var h = _handlers ??= new Handlers(this);
        sdk.onInterstitialHidden -= h.interHidden;
        sdk.onInterstitialHidden += h.interHidden;
        sdk.onInterstitialLoaded -= h.interLoaded;
        sdk.onInterstitialLoaded += h.interLoaded;
        sdk.onInterstitialLoadFailed -= h.interLoadFailed;
        sdk.onInterstitialLoadFailed += h.interLoadFailed;
        sdk.onInterstitialFailedToDisplay -= h.interDisplayFailed;
        sdk.onInterstitialFailedToDisplay += h.interDisplayFailed;
        base.InitInterstitial();
    }

    /// <summary>Follows the SDK's rewarded events and loads the first rewarded ad.</summary>
    public override void InitRewardBasedVideo()
    {
        var sdk = Sdk;
        var h = _handlers ??= new Handlers(this);
        sdk.onRewardedHidden -= h.rewardedHidden;
        sdk.onRewardedHidden += h.rewardedHidden;
        sdk.onRewardedReceivedReward -= h.rewardedReward;
        sdk.onRewardedReceivedReward += h.rewardedReward;
        sdk.onRewardedFailedToDisplay -= h.rewardedDisplayFailed;
        sdk.onRewardedFailedToDisplay += h.rewardedDisplayFailed;
        sdk.onRewardedLoaded -= h.rewardedLoaded;
        sdk.onRewardedLoaded += h.rewardedLoaded;
        sdk.onRewardedLoadFailed -= h.rewardedLoadFailed;
        sdk.onRewardedLoadFailed += h.rewardedLoadFailed;
        LoadRewardedAd();
    }

    protected override void LoadInterAd() => Sdk.LoadInterstitial(_interAdUnitId);

    protected override void ShowInterAd() => Sdk.ShowInterstitial(_interAdUnitId);

    protected override void ShowRewardedAd() => Sdk.ShowRewardedAd(_rewardedAdUnitId);

    private void LoadRewardedAd() => Sdk.LoadRewardedAd(_rewardedAdUnitId);

    protected override void OnDestroy()
    {
        // The asset's bundle was unloaded with its objects: the SDK no longer calls into it.
        if (_sdk is { } sdk && _handlers is { } h)
        {
            sdk.onInterstitialHidden -= h.interHidden;
            sdk.onInterstitialLoaded -= h.interLoaded;
            sdk.onInterstitialLoadFailed -= h.interLoadFailed;
            sdk.onInterstitialFailedToDisplay -= h.interDisplayFailed;
            sdk.onRewardedHidden -= h.rewardedHidden;
            sdk.onRewardedReceivedReward -= h.rewardedReward;
            sdk.onRewardedFailedToDisplay -= h.rewardedDisplayFailed;
            sdk.onRewardedLoaded -= h.rewardedLoaded;
            sdk.onRewardedLoadFailed -= h.rewardedLoadFailed;
        }
    }

    /// <summary>The SDK handlers, made once; each acts only on its own unit id.</summary>
    private sealed class Handlers
    {
        public Handlers(MaxAdService s)
        {
            interHidden = unit =>
            {
                if (unit == s._interAdUnitId)
                {
                    s.TriggerOnInterAdCloseEv();
                }
            };
            interLoaded = unit =>
            {
                if (unit == s._interAdUnitId)
                {
                    s.OnInterAdLoadSuccessful();
                }
            };
            interLoadFailed = (unit, _) =>
            {
                if (unit == s._interAdUnitId)
                {
                    s.OnInterAdLoadFailed();
                }
            };
            interDisplayFailed = (unit, _) =>
            {
                if (unit == s._interAdUnitId)
                {
                    s.OnInterAdDisplayFailed();
                }
            };
            rewardedHidden = unit =>
            {
                if (unit == s._rewardedAdUnitId)
                {
                    s.OnRewardedAdClose();
                    s.LoadRewardedAd();
                }
            };
            rewardedReward = unit =>
            {
                if (unit == s._rewardedAdUnitId)
                {
                    s.OnRewardedAdComplete();
                }
            };
            rewardedDisplayFailed = (unit, _) =>
            {
                if (unit == s._rewardedAdUnitId)
                {
                    s.OnRewardedAdDisplayFailed();
                    s.LoadRewardedAd();
                }
            };
            rewardedLoaded = unit =>
            {
                if (unit == s._rewardedAdUnitId)
                {
                    s._rewardedAdRetryCnt = 0;
                }
            };
            rewardedLoadFailed = (unit, _) =>
            {
                if (unit == s._rewardedAdUnitId)
                {
                    s.ReloadAfterBackOff(ref s._rewardedAdRetryCnt, s.LoadRewardedAd);
                }
            };
        }

        public Action<string> interHidden { get; }

        public Action<string> interLoaded { get; }

        public Action<string, string> interLoadFailed { get; }

        public Action<string, string> interDisplayFailed { get; }

        public Action<string> rewardedHidden { get; }

        public Action<string> rewardedReward { get; }

        public Action<string, string> rewardedDisplayFailed { get; }

        public Action<string> rewardedLoaded { get; }

        public Action<string, string> rewardedLoadFailed { get; }
    }
}
