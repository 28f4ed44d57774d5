/*
 * Checks the rules in AdServiceBase: the interval before an interstitial, the order of callbacks
 * and events at a close, and the growing waits between failed loads. ScriptedAds plays the
 * network: its public methods call the protected handlers, and its counters record what the base
 * class asked for. The interval follows _now through LocalClock, while retries follow the stepped
 * frames of 0.5 s. A separate test covers NoAdService, which has no ads to offer.
 */
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>The ad service's shared rules, over the build without ads and over a scripted network.</summary>
public sealed class NoAdServiceTests : IDisposable
{
    private static readonly DateTime _start = new(2026, 6, 15, 12, 0, 0, DateTimeKind.Local);
    private readonly TestWorld _test = new(frameTime: 0.5f);
    private DateTime _now = _start;

    /// <summary>
    /// The lambda reads _now at each call, so assigning the field moves time for a service that
    /// already exists.
    /// </summary>
    public NoAdServiceTests() => LocalClock.Use(_test.world, () => _now);

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Without_ads_the_service_starts_at_once_and_answers_every_request_at_once()
    {
        var ads = new NoAdService();
        var init = _test.world.Invoke(ads.InitAsync);
        _test.world.Invoke(() =>
        {
            ads.InitInterstitial();
            ads.InitRewardBasedVideo();
        });
        bool interClosed = false;
        bool? rewarded = null;
        int shown = 0;
        ads.OnShowRewardBasedVideo += () => shown++;

        _test.world.Invoke(() =>
        {
            ads.ShowInterstitial(() => interClosed = true);
            ads.ShowRewardBasedVideo(r => rewarded = r);
        });

        // No frame has been stepped in this test, so start-up and answers must have finished
        // within the calls themselves.
        Assert.True(init.IsCompletedSuccessfully);
        Assert.False(ads.isInterstitialAdReady);
        Assert.False(ads.isRewardBasedVideoAdReady);
        Assert.True(interClosed);
        Assert.False(rewarded);
        Assert.Equal(0, shown);
    }

    /// <summary>
    /// The limit is exclusive: at exactly 70 s the ad is not ready, a millisecond later it is.
    /// </summary>
    [Theory]
    [InlineData(70.0, false)]
    [InlineData(70.001, true)]
    public void An_interstitial_is_ready_only_after_the_interval_since_the_service_was_made(double seconds, bool ready)
    {
        var ads = _test.world.Invoke(() => new ScriptedAds { interLoaded = true });

        _now = _start.AddSeconds(seconds);

        Assert.Equal(ready, _test.world.Invoke(() => ads.isInterstitialAdReady));
    }

    [Fact]
    public void A_rewarded_close_answers_the_callback_then_raises_the_reward_and_the_close()
    {
        var ads = _test.world.Invoke(() => new ScriptedAds { rewardedLoaded = true });
        var journal = new List<string>();
        ads.OnRewardBasedVideoAdComplete += () => journal.Add("complete");
        ads.OnRewardBasedVideoAdClose += () => journal.Add("close");

        _test.world.Invoke(() =>
        {
            ads.ShowRewardBasedVideo(r => journal.Add("first " + r));
            ads.ShowRewardBasedVideo(r => journal.Add("second " + r)); // replaces the first
            ads.Reward();
            ads.Close();
            // The first close used up the reward, so this ad, closed without one, answers False.
            ads.ShowRewardBasedVideo(r => journal.Add("third " + r));
            ads.Close();
        });

        Assert.Equal(["second True", "complete", "close", "third False", "close"], journal);
    }

    [Fact]
    public void Failed_loads_are_retried_after_1_2_4_up_to_64_seconds_of_frame_time_and_a_success_starts_the_series_again()
    {
        var ads = _test.world.Invoke(() => new ScriptedAds());
        _test.world.Invoke(ads.InitInterstitial);
        Assert.Equal(1, ads.loads);

        // Positive values are waits in seconds; -1 stands for a successful load, after which the
        // next failure must wait 1 s again.
        foreach (float wait in new[] { 1f, 2f, 4f, 8f, 16f, 32f, 64f, 64f, -1f, 1f })
        {
            if (wait < 0f)
            {
                _test.world.Invoke(ads.LoadSucceeded);
                continue;
            }

            int before = ads.loads;
            _test.world.Invoke(ads.LoadFailed);
            // For a wait of 4 s this steps 8 - 1 = 7 frames, all too early for a retry; the single
            // step further down is the eighth and must bring it.
            _test.host.Step((int)(wait / 0.5f) - 1);
            Assert.True(ads.loads == before, $"asked again before {wait} s");
            _test.host.Step();
            Assert.True(ads.loads == before + 1, $"not asked again after {wait} s");
        }
    }

    [Fact]
    public void An_interstitial_close_restarts_its_interval_and_then_runs_the_caller_s_callback()
    {
        // The service is made at 100 s and the ad shown at 200 s, so the interval from its making
        // is over before the show.
        _now = _start.AddSeconds(100);
        var ads = _test.world.Invoke(() => new ScriptedAds { interLoaded = true });
        _now = _start.AddSeconds(200);
        _test.world.Invoke(ads.InitInterstitial);
        bool closed = false;
        bool readyInCallback = true;

        _test.world.Invoke(() =>
        {
            ads.ShowInterstitial(() =>
            {
                closed = true;
                // The clock still reads 200 s here, so False means that the interval was restarted
                // before the caller was told.
                readyInCallback = ads.isInterstitialAdReady;
            });
            ads.CloseInterstitial();
        });

        Assert.Equal(1, ads.interShows);
        Assert.True(closed);
        Assert.False(readyInCallback); // the service's own handling ran first
        Assert.Equal(2, ads.loads); // and asked for the next one
        // Counted from the close at 200 s, the new interval of 70 s has just ended.
        _now = _start.AddSeconds(200 + 70.5);
        Assert.True(_test.world.Invoke(() => ads.isInterstitialAdReady));
    }

    /// <summary>An ad network whose loads and closes the test scripts.</summary>
    private sealed class ScriptedAds : AdServiceBase
    {
        public bool interLoaded { get; set; }

        public bool rewardedLoaded { get; set; }

        public int loads { get; private set; }

        public int interShows { get; private set; }

        protected override bool isInterAdReady => interLoaded;

        protected override bool isRewardedAdReady => rewardedLoaded;

        public override Task InitAsync() => Task.CompletedTask;

        public void Reward() => OnRewardedAdComplete();

        public void Close() => OnRewardedAdClose();

        public void CloseInterstitial() => TriggerOnInterAdCloseEv();

        public void LoadFailed() => OnInterAdLoadFailed();

        public void LoadSucceeded() => OnInterAdLoadSuccessful();

        /// <summary>
        /// A request is only counted; it has no outcome until the test calls LoadSucceeded or
        /// LoadFailed.
        /// </summary>
        protected override void LoadInterAd() => loads++;

        protected override void ShowInterAd() => interShows++;

        /// <summary>
        /// Nothing happens here, so a shown ad stays open until the test calls Close, which leaves
        /// room for a second request before it.
        /// </summary>
        protected override void ShowRewardedAd()
        {
        }
    }
}
