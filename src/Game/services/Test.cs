using System.Globalization;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Services;

/// <summary>
/// The ad test harness of a debug scene: one button runs an endless loop of rewarded ads, the other
/// one of interstitials. Each loop waits until an ad is ready, shows it, and after its close plays the
/// scene's music for three seconds to check that sound comes back after an ad; a loop after which the
/// music did not advance stops. Each loop has its own cancellation source, so stopping one leaves the
/// other running. Everything is logged on the screen.
/// </summary>
public sealed class Test : Behaviour
{
    public const string StartRewardVideo = "StartRewardVideo";
    public const string StopRewardVideo = "StopRewardVideo";
    public const string StartInter = "StartInter";
    public const string StopInter = "StopInter";

    private AdServiceBase? _adService;
    private Text? _mainMsg;
    private Button? _startRewardVideoBtn;
    private Button? _startInterBtn;

    [RuntimeOnly]
    private AudioSource? _audioSource;

    [RuntimeOnly]
    private Text? _startBtnText;

    [RuntimeOnly]
    private CancellationTokenSource? _rewardCts;

    [RuntimeOnly]
    private Text? _startInterBtnText;

    [RuntimeOnly]
    private CancellationTokenSource? _interCts;

    [RuntimeOnly]
    private Action? _onRewardComplete;

    [RuntimeOnly]
    private Action? _onRewardClose;

    [RuntimeOnly]
    private Action? _onInterClose;

    /// <summary>The ad service under test (a settings value).</summary>
    public AdServiceBase? adService { get => _adService; set => _adService = value; }

    /// <summary>The message log shown on screen.</summary>
    public Text? mainMsg { get => _mainMsg; set => _mainMsg = value; }

    public Button? startRewardVideoBtn { get => _startRewardVideoBtn; set => _startRewardVideoBtn = value; }

    public Button? startInterBtn { get => _startInterBtn; set => _startInterBtn = value; }

    /// <summary>Whether the rewarded loop runs (its source is live and not cancelled).</summary>
    public bool isRewardLoopRunning => _rewardCts is { IsCancellationRequested: false };

    public bool isInterLoopRunning => _interCts is { IsCancellationRequested: false };

    private ILogger Log => EngineLog.For("AdTest");

    protected override void Start()
    {
        _audioSource = GetComponent<AudioSource>();
        if (_adService is { } ads)
        {
            ads.InitAsync().Forget(Log);
            ads.InitRewardBasedVideo();
            ads.InitInterstitial();
            _onRewardComplete = () => AppendMsg("Reward video ad complete!");
            _onRewardClose = () => RewardCloseCheckAsync().Forget(Log);
            _onInterClose = () => InterCloseCheckAsync().Forget(Log);
            ads.OnRewardBasedVideoAdComplete += _onRewardComplete;
            ads.OnRewardBasedVideoAdClose += _onRewardClose;
            ads.OnInterstitialAdClose += _onInterClose;
        }
        else
        {
            Log.LogError("The ad test has no ad service to test");
        }

        if (_startRewardVideoBtn is { } reward)
        {
            reward.onClick.AddListener(OnRewardBtnClick);
            _startBtnText = reward.GetComponentInChildren<Text>(includeInactive: true);
        }

        if (_startInterBtn is { } inter)
        {
            inter.onClick.AddListener(OnInterBtnClick);
            _startInterBtnText = inter.GetComponentInChildren<Text>(includeInactive: true);
        }
    }

    protected override void OnDestroy()
    {
        if (_adService is { } ads)
        {
            ads.OnRewardBasedVideoAdComplete -= _onRewardComplete;
            ads.OnRewardBasedVideoAdClose -= _onRewardClose;
            ads.OnInterstitialAdClose -= _onInterClose;
        }

        Stop(ref _rewardCts);
        Stop(ref _interCts);
    }

    /// <summary>The rewarded button: starts the loop, or stops it, clears the log and stops the music.</summary>
    public void OnRewardBtnClick()
    {
        if (_startBtnText is { text: StartRewardVideo } || (_startBtnText is null && !isRewardLoopRunning))
        {
            SetLabel(_startBtnText, StopRewardVideo);
            Restart(ref _rewardCts);
            RewardLoopAsync(_rewardCts!.Token).Forget(Log);
        }
        else
        {
            SetLabel(_startBtnText, StartRewardVideo);
            Stop(ref _rewardCts);
            ClearMsg();
            _audioSource?.Stop();
        }
    }

    /// <summary>The interstitial button: as the rewarded one, for interstitials.</summary>
    public void OnInterBtnClick()
    {
        if (_startInterBtnText is { text: StartInter } || (_startInterBtnText is null && !isInterLoopRunning))
        {
            SetLabel(_startInterBtnText, StopInter);
            Restart(ref _interCts);
            InterLoopAsync(_interCts!.Token).Forget(Log);
        }
        else
        {
            SetLabel(_startInterBtnText, StartInter);
            Stop(ref _interCts);
            ClearMsg();
            _audioSource?.Stop();
        }
    }

    private async Task RewardLoopAsync(CancellationToken token)
    {
        try
        {
            AppendMsg("Wait until reward video is ready....");
            await Frames.WaitUntil(() => _adService is { isRewardBasedVideoAdReady: true }, token);
            AppendMsg("Now ready! Show reward video.");
            await Frames.Delay(1f, token);
            _adService?.ShowRewardBasedVideo(null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped while it waited: no ad.
        }
    }

    private async Task InterLoopAsync(CancellationToken token)
    {
        try
        {
            AppendMsg("Wait until inter ad is ready....");
            await Frames.WaitUntil(() => _adService is { isInterstitialAdReady: true }, token);
            AppendMsg("Now ready! Show inter ad.");
            await Frames.Delay(1f, token);
            _adService?.ShowInterstitial(null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    private async Task RewardCloseCheckAsync()
    {
        AppendMsg("Reward video ad close!");
        float time = await CheckMusicAsync(_rewardCts);
        if (isDestroyed)
        {
            return;
        }

        if (time > 0f && isRewardLoopRunning)
        {
            Restart(ref _rewardCts);
            RewardLoopAsync(_rewardCts!.Token).Forget(Log);
        }
        else
        {
            SetLabel(_startBtnText, StartRewardVideo);
        }
    }

    private async Task InterCloseCheckAsync()
    {
        AppendMsg("Inter ad close!");
        float time = await CheckMusicAsync(_interCts);
        if (isDestroyed)
        {
            return;
        }

        if (time > 0f && isInterLoopRunning)
        {
            Restart(ref _interCts);
            InterLoopAsync(_interCts!.Token).Forget(Log);
        }
        else
        {
            SetLabel(_startInterBtnText, StartInter);
        }
    }

    // Plays the music from its start for three seconds and reads how far it got; then waits two more
    // and clears the log. A stop of the loop only shortens the waits.
    private async Task<float> CheckMusicAsync(CancellationTokenSource? loop)
    {
        var token = loop?.Token ?? new CancellationToken(canceled: true);
        AppendMsg("Try play music!");
        if (_audioSource is { } source)
        {
            source.time = 0f;
            source.Play();
        }

        await WaitQuietly(3f, token);
        if (isDestroyed)
        {
            return 0f;
        }

        float time = _audioSource?.time ?? 0f;
        _audioSource?.Stop();
        AppendMsg(string.Format(CultureInfo.InvariantCulture, "AudioSource time: {0}", time));
        await WaitQuietly(2f, token);
        if (!isDestroyed)
        {
            ClearMsg();
        }

        return time;
    }

    private static async Task WaitQuietly(float seconds, CancellationToken token)
    {
        try
        {
            await Frames.Delay(seconds, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    private void AppendMsg(string msg)
    {
        if (_mainMsg is { } log)
        {
            log.text = log.text + "\n" + msg;
        }
    }

    private void ClearMsg()
    {
        if (_mainMsg is { } log)
        {
            log.text = string.Empty;
        }
    }

    private static void SetLabel(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    // A loop's new source; the one it replaces is cancelled and disposed.
    private static void Restart(ref CancellationTokenSource? cts)
    {
        Stop(ref cts);
        cts = new CancellationTokenSource();
    }

    private static void Stop(ref CancellationTokenSource? cts)
    {
        if (cts is { } old)
        {
            cts = null;
            old.Cancel();
            old.Dispose();
        }
    }
}
