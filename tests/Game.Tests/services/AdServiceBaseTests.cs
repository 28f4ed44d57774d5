/*
 * Tests the rules AdServiceBase adds on top of a network: when an interstitial is due, how failed
 * loads are retried, and in which order callbacks and events run. ScriptedAds stands in for the
 * network, so a test plays its answers by calling methods such as Reward, Close or LoadFailed.
 * Time comes from two sources: the clocks read fields the test assigns, and the retry waits pass
 * as frames are stepped. Calls on the service go through the world's Invoke.
 */
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>The ad service's shared rules over a scripted network, with a monotonic clock the test moves.</summary>
public sealed class AdServiceBaseTests : IDisposable
{
    /// <summary>
    /// The clock does not start at zero, so an interval measured from zero instead of from the
    /// service's creation would make the 10 second case ready and fail the test.
    /// </summary>
    private static readonly TimeSpan _start = TimeSpan.FromHours(5);
    private static readonly DateTime _wallStart = new(2026, 6, 15, 12, 0, 0, DateTimeKind.Local);
    private readonly TestWorld _test = new(frameTime: 0.5f);
    private TimeSpan _now = _start;
    private DateTime _wallNow = _wallStart;

    public AdServiceBaseTests()
    {
        // The clocks read the fields through lambdas, so assigning _now or _wallNow takes effect
        // at the next read.
        MonotonicClock.Use(_test.world, () => _now);
        LocalClock.Use(_test.world, () => _wallNow);
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The interval is 70 seconds and must be exceeded: exactly 70.0 is not ready, 70.001 is.
    /// </summary>
    [Theory]
    [InlineData(70.0, 0.0, false)]
    [InlineData(70.001, 0.0, true)]
    [InlineData(10.0, 86_400.0, false)] // the wall clock set a day forward makes no interstitial due
    [InlineData(70.001, -86_400.0, true)] // nor does setting it back hold one
    public void An_interstitial_is_ready_only_after_the_interval_since_the_service_was_made_on_the_monotonic_clock(double seconds, double wallShift, bool ready)
    {
        // The service is made before the clock moves, because its creation time is where the
        // interval starts.
        var ads = _test.world.Invoke(() => new ScriptedAds { interLoaded = true });

        _now = _start + TimeSpan.FromSeconds(seconds);
        _wallNow = _wallStart.AddSeconds(wallShift);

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
            // The reward by itself answers nobody. It is held until the close, which is why
            // "complete" comes after "second True" in the journal.
            ads.Reward();
            ads.Close();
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

        // A wait of -1 marks a successful load in the series. It follows the capped 64 second
        // waits, and the 1 after it shows that the doubling starts over.
        foreach (float wait in new[] { 1f, 2f, 4f, 8f, 16f, 32f, 64f, 64f, -1f, 1f })
        {
            if (wait < 0f)
            {
                _test.world.Invoke(ads.LoadSucceeded);
                continue;
            }

            int before = ads.loads;
            _test.world.Invoke(ads.LoadFailed);
            // A frame is 0.5 s, so a wait of 4 s is 8 frames: after 7 nothing may be asked, and
            // the 8th must bring exactly one load.
            _test.host.Step((int)(wait / 0.5f) - 1);
            Assert.True(ads.loads == before, $"asked again before {wait} s");
            _test.host.Step();
            Assert.True(ads.loads == before + 1, $"not asked again after {wait} s");
        }
    }

    [Fact]
    public void An_interstitial_close_restarts_its_interval_and_then_runs_the_caller_s_callback()
    {
        // Made at 100 s and shown at 200 s, the service is past its first 70 seconds, so the show
        // goes through. The close at 200 s then becomes the new start, which makes 270.5 s the
        // ready time checked at the end.
        _now = _start + TimeSpan.FromSeconds(100);
        var ads = _test.world.Invoke(() => new ScriptedAds { interLoaded = true });
        _now = _start + TimeSpan.FromSeconds(200);
        _test.world.Invoke(ads.InitInterstitial);
        bool closed = false;
        bool readyInCallback = true;

        _test.world.Invoke(() =>
        {
            ads.ShowInterstitial(() =>
            {
                closed = true;
                readyInCallback = ads.isInterstitialAdReady;
            });
            ads.CloseInterstitial();
        });

        Assert.Equal(1, ads.interShows);
        Assert.True(closed);
        Assert.False(readyInCallback); // the service's own handling ran first
        Assert.Equal(2, ads.loads); // and asked for the next one
        _now = _start + TimeSpan.FromSeconds(200 + 70.5);
        Assert.True(_test.world.Invoke(() => ads.isInterstitialAdReady));
    }

    [Fact]
    public void An_interstitial_that_fails_to_display_runs_its_callback_once_keeps_the_interval_and_is_asked_for_again_at_once()
    {
        _now = _start + TimeSpan.FromSeconds(100);
        var ads = _test.world.Invoke(() => new ScriptedAds { interLoaded = true });
        _test.world.Invoke(ads.InitInterstitial);
        // 80 seconds after its creation the service is due. It must still be due after the failed
        // display, because no close was recorded.
        _now += TimeSpan.FromSeconds(80);
        int callbacks = 0;
        int closes = 0;
        ads.OnInterstitialAdClose += () => closes++;

        _test.world.Invoke(() =>
        {
            ads.ShowInterstitial(() => callbacks++);
            ads.DisplayFailed();
        });

        Assert.Equal(1, callbacks);
        Assert.Equal(0, closes); // no ad was seen: no close
        Assert.Equal(2, ads.loads); // asked again without a back-off wait
        Assert.True(_test.world.Invoke(() => ads.isInterstitialAdReady)); // the last-close time stays

        _test.world.Invoke(ads.CloseInterstitial); // a later close no longer reaches the unhooked callback
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_display_answers_false_and_closes_and_a_late_reward_waits_for_the_next_close()
    {
        var ads = _test.world.Invoke(() => new ScriptedAds { rewardedLoaded = true });
        var journal = new List<string>();
        ads.OnRewardBasedVideoAdComplete += () => journal.Add("complete");
        ads.OnRewardBasedVideoAdClose += () => journal.Add("close");

        _test.world.Invoke(() =>
        {
            ads.ShowRewardBasedVideo(r => journal.Add("first " + r));
            ads.Close();
            // This reward has no close of its own left, so it stays pending. The failed display
            // answers false without using it up, and the third ad's close pays it out although
            // that ad earned nothing.
            ads.Reward(); // arrives after the close
            ads.ShowRewardBasedVideo(r => journal.Add("second " + r));
            ads.RewardedDisplayFailed();
            ads.ShowRewardBasedVideo(r => journal.Add("third " + r));
            ads.Close();
        });

        Assert.Equal(["first False", "close", "second False", "close", "third True", "complete", "close"], journal);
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

        public void DisplayFailed() => OnInterAdDisplayFailed();

        public void RewardedDisplayFailed() => OnRewardedAdDisplayFailed();

        public void LoadSucceeded() => OnInterAdLoadSuccessful();

        /// <summary>
        /// Loads and shows are merely counted, and no answer follows by itself. The first count
        /// comes from InitInterstitial, so tests that expect 2 are looking for one further request.
        /// </summary>
        protected override void LoadInterAd() => loads++;

        protected override void ShowInterAd() => interShows++;

        /// <summary>
        /// Showing does nothing here, so a rewarded ad stays open until the test calls Close or
        /// RewardedDisplayFailed.
        /// </summary>
        protected override void ShowRewardedAd()
        {
        }
    }
}
