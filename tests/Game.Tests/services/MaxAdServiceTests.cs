/*
 * Drives a MaxAdService through AdMediationSdk and checks readiness, callbacks, events and
 * reloads. A typical test calls Start, asks for an ad, closes it with CloseAndSettle and compares
 * the journal or the SDK's load count. Two kinds of time are kept apart: the interstitial interval
 * follows _now, which moves only when a test adds to it, while load latency, countdowns and retry
 * waits run with the stepped frames. Tests change sdk.settings on the way to bring about missing
 * fill, a lost network or a failed display.
 */
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Screens;
using Zarvell.Sdk.Ads;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>The ad service over the desktop's mediation SDK, started as the game starts it, with frames of 0.1 s.</summary>
public sealed class MaxAdServiceTests : IDisposable
{
    private const string Inter = "inter-unit";
    private const string Rewarded = "rewarded-unit";
    private readonly TestWorld _test = new(frameTime: 0.1f);
    private readonly List<string> _journal = [];
    private TimeSpan _now = TimeSpan.FromHours(1);

    public MaxAdServiceTests()
    {
        // The clock is installed before the service is made, so the interval that counts from
        // start-up begins at _now.
        MonotonicClock.Use(_test.world, () => _now);
        sdk = AdMediationSdk.Use(_test.world, new AdMediationSettings { loadLatencySeconds = 0.5f, rewardedCountdownSeconds = 3f, interstitialCountdownSeconds = 2f });
        ads = _test.world.Invoke(() => new MaxAdService { key = "sdk-key-123456", interAdUnitId = Inter, rewardedAdUnitId = Rewarded });
        // Events and request callbacks write to the same journal, which lets a test check their
        // order relative to each other.
        ads.OnRewardBasedVideoAdComplete += () => _journal.Add("complete");
        ads.OnRewardBasedVideoAdClose += () => _journal.Add("close");
        ads.OnShowRewardBasedVideo += () => _journal.Add("show");
    }

    private AdMediationSdk sdk { get; }

    private MaxAdService ads { get; }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Started_it_gives_consent_sets_the_key_and_keeps_an_ad_of_each_kind_loaded_and_masks_the_key_and_ids_in_the_log()
    {
        Start();

        Assert.True(sdk.hasUserConsent);
        Assert.False(sdk.isAgeRestrictedUser);
        Assert.True(_test.world.Invoke(() => ads.isRewardBasedVideoAdReady));
        // The SDK already holds a loaded interstitial, so the service's False below comes from its
        // own interval and not from a missing ad.
        Assert.True(sdk.IsInterstitialReady(Inter));
        Assert.False(_test.world.Invoke(() => ads.isInterstitialAdReady)); // the interval since start-up has not passed
        _now += TimeSpan.FromSeconds(70.5);
        Assert.True(_test.world.Invoke(() => ads.isInterstitialAdReady));
        var logged = string.Join("\n", _test.log.entries.Select(e => e.message));
        Assert.DoesNotContain("sdk-key-123456", logged, StringComparison.Ordinal);
        Assert.DoesNotContain(Rewarded, logged, StringComparison.Ordinal);
        Assert.Contains("sdk-…", logged, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_fill_the_service_starts_and_answers_every_request_at_once()
    {
        sdk.settings.interstitialFill = false;
        sdk.settings.rewardedFill = false;
        Start();
        // This puts the interval behind us, so only the missing fill can keep the interstitial
        // from being ready.
        _now += TimeSpan.FromSeconds(100);
        bool interClosed = false;
        bool? rewarded = null;

        _test.world.Invoke(() =>
        {
            ads.ShowInterstitial(() => interClosed = true);
            ads.ShowRewardBasedVideo(r => rewarded = r);
        });

        Assert.False(_test.world.Invoke(() => ads.isInterstitialAdReady));
        Assert.True(interClosed);
        // Assert.False also fails on null, so this proves that the callback ran and was given
        // false.
        Assert.False(rewarded);
        Assert.Empty(_journal);
        Assert.Null(sdk.overlay);
    }

    /// <summary>
    /// Each row gives the reward timing, whether the first ad is watched, and the journal after two
    /// ads, the second closed at once. In the third row the reward arrives after the first ad has
    /// closed, so the first callback hears False; the reward is kept, and the second ad answers
    /// True and raises complete though nobody watched it.
    /// </summary>
    public static TheoryData<string, RewardTiming, bool, string[]> Rewards => new()
    {
        { "watched, reward before the close", RewardTiming.BeforeClose, true, ["show", "first True", "complete", "close", "show", "second False", "close"] },
        { "closed early", RewardTiming.BeforeClose, false, ["show", "first False", "close", "show", "second False", "close"] },
        { "watched, reward after the close: it counts for the next ad", RewardTiming.AfterClose, true, ["show", "first False", "close", "show", "second True", "complete", "close"] },
        { "closed early, reward after the close", RewardTiming.AfterClose, false, ["show", "first False", "close", "show", "second False", "close"] },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_rewarded_ad_answers_its_callback_by_whether_it_was_watched_to_its_reward(string name, RewardTiming timing, bool watch, string[] expected)
    {
        sdk.settings.rewardTiming = timing;
        Start();

        ShowRewarded("first");
        if (watch)
        {
            // The countdown of 3 s takes about 30 frames of 0.1 s, well within the 100 allowed.
            Assert.True(_test.host.StepUntil(() => sdk.overlay!.rewardReached, 100), name);
            Assert.Equal(AdOverlay.RewardEarned, sdk.overlay!.countdownText[2..]);
        }

        CloseAndSettle();
        ShowRewarded("second"); // closed at once
        CloseAndSettle();

        // Comparing through Assert.True lets the failure message carry the case's name and the
        // whole journal.
        Assert.True(expected.SequenceEqual(_journal), $"{name}: {string.Join(", ", _journal)}");
    }

    [Fact]
    public void A_second_rewarded_request_while_an_ad_is_up_answers_false_at_once_and_the_first_callback_hears_the_close()
    {
        Start();
        ShowRewarded("first");
        // This request is refused while the first ad is still up. Its callback must not take the
        // place of the first one, which is still waiting for the close.
        _test.world.Invoke(() => ads.ShowRewardBasedVideo(r => _journal.Add("second " + r))); // the shown ad is used up
        _test.host.Step(2);

        CloseAndSettle();

        Assert.Equal(["show", "second False", "first False", "close"], _journal);
        Assert.Equal(1, sdk.adsShown);
    }

    [Fact]
    public void Without_network_a_loaded_rewarded_ad_is_not_ready_and_a_request_answers_false_at_once()
    {
        Start();
        Assert.True(sdk.IsRewardedAdReady(Rewarded));
        // The network goes only after the ad has loaded, so the refusal is due to the lost
        // connection and not to a missing ad.
        sdk.settings.offline = true;

        _test.world.Invoke(() => ads.ShowRewardBasedVideo(r => _journal.Add("cb " + r)));

        Assert.False(_test.world.Invoke(() => ads.isRewardBasedVideoAdReady));
        Assert.Equal(["cb False"], _journal);
        Assert.Null(sdk.overlay);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_display_answers_false_raises_the_close_and_is_loaded_again_at_once()
    {
        Start();
        sdk.settings.rewardedDisplayFails = true;
        int loads = sdk.LoadRequests(AdKind.Rewarded);

        ShowRewarded("cb");
        _test.host.Step(2);

        Assert.Null(sdk.overlay);
        // The show event is raised although no overlay ever appears, so the close has to follow
        // for listeners that reacted to it.
        Assert.Equal(["show", "cb False", "close"], _journal);
        // Only two frames, or 0.2 s, have passed since the request. That is less than the shortest
        // retry wait of 1 s, so the reload did not go through the back-off.
        Assert.Equal(loads + 1, sdk.LoadRequests(AdKind.Rewarded));
        Assert.True(_test.host.StepUntil(() => sdk.IsRewardedAdReady(Rewarded), 20)); // the load latency, no back-off
    }

    [Fact]
    public void An_interstitial_that_fails_to_display_runs_its_callback_and_is_loaded_again_at_once()
    {
        Start();
        _now += TimeSpan.FromSeconds(71);
        sdk.settings.interstitialDisplayFails = true;
        int loads = sdk.LoadRequests(AdKind.Interstitial);
        int callbacks = 0;

        _test.world.Invoke(() => ads.ShowInterstitial(() => callbacks++));
        _test.host.Step(2);

        Assert.Equal(1, callbacks);
        Assert.Equal(loads + 1, sdk.LoadRequests(AdKind.Interstitial));
        // _now stands still while frames run, so a restarted interval would keep this False until
        // the steps ran out.
        Assert.True(_test.host.StepUntil(() => _test.world.Invoke(() => ads.isInterstitialAdReady), 20)); // the interval was not restarted
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown_then_runs_its_callback_restarts_the_interval_and_loads_the_next()
    {
        Start();
        _now += TimeSpan.FromSeconds(71);
        int callbacks = 0;
        int loads = sdk.LoadRequests(AdKind.Interstitial);

        _test.world.Invoke(() => ads.ShowInterstitial(() => callbacks++));
        var overlay = sdk.overlay!;
        Assert.Equal(AdKind.Interstitial, overlay.kind);
        // The ad has to lie over any open prompt, hence the higher sorting order.
        Assert.True(overlay.sceneObject.GetComponent<Canvas>()!.sortingOrder > PromptOverlay.SortingOrder);
        // During the 2 s countdown the SDK refuses the close and the button stays hidden; both
        // change once canClose is true.
        Assert.False(_test.world.Invoke(sdk.CloseAd));
        Assert.False(overlay.closeButton.sceneObject.activeSelf);

        Assert.True(_test.host.StepUntil(() => overlay.canClose, 100));
        Assert.True(overlay.closeButton.sceneObject.activeSelf);
        CloseAndSettle();

        Assert.Equal(1, callbacks);
        Assert.Equal(loads + 1, sdk.LoadRequests(AdKind.Interstitial));
        Assert.True(_test.host.StepUntil(() => sdk.IsInterstitialReady(Inter), 20));
        Assert.False(_test.world.Invoke(() => ads.isInterstitialAdReady)); // a new interval from the close
    }

    [Fact]
    public void Failed_rewarded_loads_are_asked_again_after_1_2_4_up_to_64_seconds_and_a_fill_starts_the_series_again()
    {
        // Without latency the gaps between requests are the retry waits alone.
        sdk.settings.loadLatencySeconds = 0f;
        sdk.settings.rewardedFill = false;
        // Settling would step ten frames, a whole second and as long as the first retry wait,
        // before the first time is noted.
        Start(settle: false);
        var asked = new List<double> { _test.world.time.unscaledTimeAsDouble };
        int seen = sdk.LoadRequests(AdKind.Rewarded);

        // Steps until the request count passes seen, then notes the time. The limit of 1,000
        // frames is 100 s, more than the longest wait of 64 s.
        void RunUntilAsked(int times)
        {
            for (int i = 0; i < times; i++)
            {
                Assert.True(_test.host.StepUntil(() => sdk.LoadRequests(AdKind.Rewarded) > seen, 1_000));
                seen = sdk.LoadRequests(AdKind.Rewarded);
                asked.Add(_test.world.time.unscaledTimeAsDouble);
            }
        }

        // These eight requests end the waits 1, 2, 4, 8, 16, 32, 64 and 64; the one that fills
        // ends the ninth, again 64.
        RunUntilAsked(8);
        sdk.settings.rewardedFill = true;
        RunUntilAsked(1); // this one fills
        Assert.True(_test.host.StepUntil(() => sdk.IsRewardedAdReady(Rewarded), 20));
        sdk.settings.rewardedFill = false;
        ShowRewarded("cb");
        CloseAndSettle(); // the close asks for the next ad, which fails
        // The close has already asked for an ad, so the count is read anew; otherwise that request
        // would be taken for the retry.
        seen = sdk.LoadRequests(AdKind.Rewarded);
        asked.Add(_test.world.time.unscaledTimeAsDouble);
        RunUntilAsked(1);

        // Neighbouring times are paired into waits and rounded, because frames of 0.1 s do not hit
        // whole seconds exactly. Twelve times give eleven waits: nine of the series, the span from
        // the fill to the close, which is not checked, and the restarted wait of 1 s.
        var waits = asked.Zip(asked.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal([1, 2, 4, 8, 16, 32, 64, 64, 64], waits.Take(9));
        Assert.Equal(1, waits[^1]);
    }

    // Starts the service the way the game's start-up does and runs until both ads are loaded.
    private void Start(bool settle = true)
    {
        var init = _test.world.Invoke(async () =>
        {
            await ads.InitAsync();
            ads.InitInterstitial();
            ads.InitRewardBasedVideo();
        });
        Assert.True(_test.host.StepUntil(() => init.IsCompleted, 100));
        // IsCompleted is true for a failed task too; GetResult rethrows the start-up's own
        // exception.
        init.GetAwaiter().GetResult();
        if (settle)
        {
            // Ten frames are 1 s, twice the load latency of 0.5 s set in the constructor.
            _test.host.Step(10);
        }
    }

    // Waits for a loaded rewarded ad (unless none can load), then asks for it.
    private void ShowRewarded(string name)
    {
        if (sdk.settings.rewardedFill && !sdk.settings.offline)
        {
            Assert.True(_test.host.StepUntil(() => sdk.IsRewardedAdReady(Rewarded), 100));
        }

        _test.world.Invoke(() => ads.ShowRewardBasedVideo(r => _journal.Add(name + " " + r)));
    }

    /// <summary>
    /// Asserts that the SDK accepted the close, then runs a few frames so that its consequences
    /// reach the journal and the load count.
    /// </summary>
    private void CloseAndSettle()
    {
        Assert.True(_test.world.Invoke(sdk.CloseAd));
        _test.host.Step(3);
    }
}
