using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Services;

/// <summary>
/// The ad service, a settings asset: interstitials (shown between screens, closed by the player) and
/// rewarded ads (the reward is earned by watching to the end). This base holds what every ad network
/// shares: the readiness rules, the callbacks of the ad now showing, the close and reward events and
/// the reload back-off; an implementation binds them to one network through the abstract steps and
/// calls the protected steps from that network's handlers. A service that is not ready answers at
/// once: an interstitial request runs its callback, a rewarded request reports false. Main thread only.
/// </summary>
public abstract class AdServiceBase : SettingsAsset
{
    // On the monotonic clock, so that setting the device's date back or forth moves no interval.
    [RuntimeOnly]
    private TimeSpan _interAdLastTime = MonotonicClock.now;

    [RuntimeOnly]
    private Action<bool>? _rewardVideoCompleteCb;

    [RuntimeOnly]
    private bool _rewardVideoComplete;

    [RuntimeOnly]
    private int _interAdRetryCnt;

    [RuntimeOnly]
    private Action? _interAdCloseHandling;

    // The one-shot close handlers of interstitials asked for and not closed yet, so that a display
    // failure can answer and unhook them.
    [RuntimeOnly]
    private readonly List<Action> _interAdCloseOnce = new();

    /// <summary>Raised when an interstitial closes.</summary>
    public event Action? OnInterstitialAdClose;

    /// <summary>Raised last when a rewarded ad closes.</summary>
    public event Action? OnRewardBasedVideoAdClose;

    /// <summary>Raised at a rewarded ad's close when its reward arrived.</summary>
    public event Action? OnRewardBasedVideoAdComplete;

    /// <summary>Raised right after a rewarded ad was asked to show.</summary>
    public event Action? OnShowRewardBasedVideo;

    /// <summary>
    /// An interstitial can be shown: the network is reachable, one is loaded, and more than the remote
    /// value <c>InterstitialInterval</c> seconds have passed since the last one closed (or since the
    /// service was made).
    /// </summary>
    public bool isInterstitialAdReady =>
        isNetworkReachable && isInterAdReady && (MonotonicClock.now - _interAdLastTime).TotalSeconds > RemoteConfig.InterstitialInterval.remoteValue.doubleValue;

    /// <summary>A rewarded ad can be shown: the network is reachable and one is loaded.</summary>
    public bool isRewardBasedVideoAdReady => isNetworkReachable && isRewardedAdReady;

    /// <summary>The network has an interstitial loaded.</summary>
    protected abstract bool isInterAdReady { get; }

    /// <summary>The network has a rewarded ad loaded.</summary>
    protected abstract bool isRewardedAdReady { get; }

    /// <summary>Whether the network is worth asking: the content loader's reachability, reachable when there is none.</summary>
    protected virtual bool isNetworkReachable => BundleLoaderServices.current?.reachability.isReachable ?? true;

    /// <summary>Starts the network; completes when it is ready to load ads.</summary>
    public abstract Task InitAsync();

    /// <summary>Hooks the service's own close handling (before any handler added later) and loads the first interstitial.</summary>
    public virtual void InitInterstitial()
    {
        _interAdCloseHandling ??= OnInterstitialClosed;
        OnInterstitialAdClose -= _interAdCloseHandling;
        OnInterstitialAdClose += _interAdCloseHandling;
        LoadInterAd();
    }

    /// <summary>Prepares rewarded ads; nothing in the base.</summary>
    public virtual void InitRewardBasedVideo()
    {
    }

    /// <summary>Shows an interstitial; <paramref name="cb"/> runs when it closes, or at once when none is ready.</summary>
    public void ShowInterstitial(Action? cb)
    {
        if (!isInterstitialAdReady)
        {
            cb?.Invoke();
            return;
        }

        if (cb is not null)
        {
            Action? once = null;
            once = () =>
            {
                OnInterstitialAdClose -= once;
                _interAdCloseOnce.Remove(once!);
                cb();
            };
            _interAdCloseOnce.Add(once);
            OnInterstitialAdClose += once;
        }

        ShowInterAd();
    }

    /// <summary>Shows a rewarded ad; <paramref name="cb"/> hears at its close whether the reward was earned, or false at once when none can be shown.</summary>
    public void ShowRewardBasedVideo(Action<bool>? cb)
    {
        if (!isRewardBasedVideoAdReady)
        {
            cb?.Invoke(false);
            return;
        }

        _rewardVideoCompleteCb = cb;
        ShowRewardedAd();
        OnShowRewardBasedVideo?.Invoke();
    }

    /// <summary>Unhooks the service's own interstitial-close handling.</summary>
    public void DestroyInterstitial()
    {
        if (_interAdCloseHandling is not null)
        {
            OnInterstitialAdClose -= _interAdCloseHandling;
        }
    }

    /// <summary>Asks the network for an interstitial.</summary>
    protected abstract void LoadInterAd();

    /// <summary>Asks the network to show the loaded interstitial.</summary>
    protected abstract void ShowInterAd();

    /// <summary>Asks the network to show the loaded rewarded ad.</summary>
    protected abstract void ShowRewardedAd();

    /// <summary>An interstitial loaded: the next failure series starts at the shortest wait.</summary>
    protected void OnInterAdLoadSuccessful() => _interAdRetryCnt = 0;

    /// <summary>An interstitial failed to load: it is asked for again after the back-off wait.</summary>
    protected void OnInterAdLoadFailed() => ReloadAfterBackOff(ref _interAdRetryCnt, LoadInterAd);

    /// <summary>An interstitial closed.</summary>
    protected void TriggerOnInterAdCloseEv() => OnInterstitialAdClose?.Invoke();

    /// <summary>
    /// An interstitial could not be shown: the callbacks waiting for its close run now and are unhooked
    /// (the player saw no ad, so the interval since the last one is left alone), and the next one is
    /// asked for at once, without back-off.
    /// </summary>
    protected void OnInterAdDisplayFailed()
    {
        if (_interAdCloseOnce.Count > 0)
        {
            var waiting = _interAdCloseOnce.ToArray();
            foreach (var once in waiting)
            {
                once(); // unhooks itself, then runs the caller's callback
            }
        }

        LoadInterAd();
    }

    /// <summary>The reward of the rewarded ad now showing arrived.</summary>
    protected void OnRewardedAdComplete() => _rewardVideoComplete = true;

    /// <summary>A rewarded ad closed: its callback hears whether the reward arrived, then the reward and close events follow.</summary>
    protected void OnRewardedAdClose()
    {
        Utility.SetAudioSessionActive(true);
        Utility.SetAudioSessionCategoryToPlayback();
        if (_rewardVideoCompleteCb is { } cb)
        {
            _rewardVideoCompleteCb = null;
            cb(_rewardVideoComplete);
        }

        if (_rewardVideoComplete)
        {
            _rewardVideoComplete = false;
            OnRewardBasedVideoAdComplete?.Invoke();
        }

        OnRewardBasedVideoAdClose?.Invoke();
    }

    /// <summary>
    /// A rewarded ad could not be shown: its callback hears false and the close is raised without a
    /// reward, so that whoever waits for the ad (a paused menu music, a continue offer) goes on. A
    /// reward that arrived after an earlier close stays for the next ad that closes. The implementation
    /// asks for the next ad itself.
    /// </summary>
    protected void OnRewardedAdDisplayFailed()
    {
        Utility.SetAudioSessionActive(true);
        Utility.SetAudioSessionCategoryToPlayback();
        if (_rewardVideoCompleteCb is { } cb)
        {
            _rewardVideoCompleteCb = null;
            cb(false);
        }

        OnRewardBasedVideoAdClose?.Invoke();
    }

    /// <summary>The wait before reload number n + 1 of a failure series (n read from the counter, which becomes n + 1): 2^min(6, n) seconds.</summary>
    protected static float GetDelayByRetryCnt(ref int retryCnt)
    {
        int n = Math.Max(retryCnt, 0);
        retryCnt = n + 1;
        return MathF.Pow(2f, Math.Min(6, n));
    }

    /// <summary>Calls <paramref name="load"/> after the back-off wait of the counter, in scaled frame time, without cancellation.</summary>
    protected void ReloadAfterBackOff(ref int retryCnt, Action load)
    {
        ArgumentNullException.ThrowIfNull(load);
        float delay = GetDelayByRetryCnt(ref retryCnt);
        ReloadLaterAsync(delay, load).Forget();
    }

    private static async Task ReloadLaterAsync(float delay, Action load)
    {
        await Frames.Delay(delay);
        load();
    }

    private void OnInterstitialClosed()
    {
        Utility.SetAudioSessionActive(true);
        Utility.SetAudioSessionCategoryToPlayback();
        _interAdLastTime = MonotonicClock.now;
        LoadInterAd();
    }
}
