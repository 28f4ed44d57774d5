/*
 * Tests the harness component Test, which runs a rewarded and an interstitial loop that show ads
 * and check that music plays again after a close. The constructor builds the component with its
 * buttons, log and music, then steps one frame so that its Start runs. Each test clicks a handler,
 * steps frames until the SDK or the log reaches a state, and compares the labels and the log.
 * AdKit supplies the real service with short latencies, so the waits stay within a few hundred
 * frames.
 */
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>The ad test harness over the real ad service and the desktop's mediation SDK, with frames of 0.1 s and virtual audio.</summary>
public sealed class AdTestHarnessTests : IDisposable
{
    private readonly TestWorld _test = new(frameTime: 0.1f);
    private readonly AdKit _ads;
    private readonly Test _harness;
    private readonly Text _log;
    private readonly Text _rewardLabel;
    private readonly Text _interLabel;
    private readonly AudioSource _music;

    public AdTestHarnessTests()
    {
        _ads = new AdKit(_test.world);
        (_harness, _log, _rewardLabel, _interLabel, _music) = _test.world.Invoke(() =>
        {
            var obj = new SceneObject("Ad test", _test.world);
            // The object stays inactive until the service, log and buttons are assigned, so the
            // harness does not start with empty fields.
            obj.SetActive(false);
            var music = obj.AddComponent<AudioSource>();
            music.clip = new AudioClip("music", 20f);
            var log = SceneObject.Create<RectTransform>("Log", _test.world).AddComponent<Text>();
            var test = obj.AddComponent<Test>();
            test.adService = _ads.service;
            test.mainMsg = log;
            test.startRewardVideoBtn = Button("Rewarded", Test.StartRewardVideo, out var rewardLabel);
            test.startInterBtn = Button("Inter", Test.StartInter, out var interLabel);
            obj.SetActive(true);
            return (test, log, rewardLabel, interLabel, music);
        });
        _test.host.Step(); // Start: the service starts, the buttons are hooked
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_rewarded_loop_shows_an_ad_checks_the_music_after_its_close_and_goes_round_again()
    {
        Click(_harness.OnRewardBtnClick);
        Assert.Equal(Test.StopRewardVideo, _rewardLabel.text);
        // The bound of 600 frames is 60 seconds of frame time. StepUntil answers false when it
        // runs out, which fails the test instead of hanging it.
        Assert.True(_test.host.StepUntil(() => _ads.sdk.overlay is not null, 600));
        Assert.Contains("Now ready! Show reward video.", _log.text, StringComparison.Ordinal);
        // The ad must stay up until its reward is earned, after AdKit's 2 second countdown, or the
        // "complete" line expected below would be missing.
        Assert.True(_test.host.StepUntil(() => _ads.overlay.rewardReached, 600));

        Assert.True(_test.world.Invoke(_ads.sdk.CloseAd));
        Assert.True(_test.host.StepUntil(() => _log.text.Contains("AudioSource time: ", StringComparison.Ordinal), 100));

        Assert.Contains("Reward video ad complete!", _log.text, StringComparison.Ordinal);
        Assert.Contains("Try play music!", _log.text, StringComparison.Ordinal);
        // The added line break lets the check match a whole value at the end of the log too:
        // "time: 0" is refused, while "time: 0.3" passes.
        Assert.DoesNotContain("AudioSource time: 0\n", _log.text + "\n", StringComparison.Ordinal);
        Assert.False(_music.isPlaying);
        Assert.True(_test.host.StepUntil(() => _ads.sdk.adsShown == 2, 600)); // round again
        Assert.Equal(Test.StopRewardVideo, _rewardLabel.text);
    }

    [Fact]
    public void Stopping_a_loop_while_it_waits_for_an_ad_shows_no_ad_and_leaves_the_log_empty()
    {
        Click(_harness.OnRewardBtnClick);
        // One frame is too short for the SDK's 0.1 s start and 0.2 s load, so the loop is caught
        // while it is still waiting.
        _test.host.Step();
        Assert.Contains("Wait until reward video is ready....", _log.text, StringComparison.Ordinal);

        Click(_harness.OnRewardBtnClick);
        // 100 frames are 10 seconds, well past the load time, so a loop that was still alive would
        // have shown an ad by now.
        _test.host.Step(100);

        Assert.Equal(0, _ads.sdk.adsShown);
        Assert.Equal(string.Empty, _log.text);
        Assert.Equal(Test.StartRewardVideo, _rewardLabel.text);
        Assert.False(_harness.isRewardLoopRunning);
    }

    [Fact]
    public void A_close_after_which_the_music_did_not_advance_ends_the_loop_and_resets_its_label()
    {
        Click(_harness.OnRewardBtnClick);
        Assert.True(_test.host.StepUntil(() => _ads.sdk.overlay is not null, 600));
        // The clip is removed while the ad is up, before the loop makes its music check at the
        // close.
        _test.world.Invoke(() => _music.clip = null); // nothing to play: the time stays 0

        Assert.True(_test.world.Invoke(_ads.sdk.CloseAd));
        Assert.True(_test.host.StepUntil(() => _rewardLabel.text == Test.StartRewardVideo, 200));

        // The extra 10 seconds show that the loop has really ended: the count of ads stays at 1.
        _test.host.Step(100);
        Assert.Equal(1, _ads.sdk.adsShown);
        Assert.Equal(string.Empty, _log.text);
    }

    [Fact]
    public void Each_loop_has_its_own_cancellation_so_stopping_one_leaves_the_other_running()
    {
        Click(_harness.OnInterBtnClick);
        Click(_harness.OnRewardBtnClick);
        Assert.True(_harness.isInterLoopRunning && _harness.isRewardLoopRunning);

        Click(_harness.OnInterBtnClick);

        Assert.Equal(Test.StartInter, _interLabel.text);
        Assert.False(_harness.isInterLoopRunning);
        Assert.True(_harness.isRewardLoopRunning);
        Assert.True(_test.host.StepUntil(() => _ads.sdk.overlay is not null, 600));
        // The interstitial loop was stopped before any ad came up, so the first overlay has to
        // belong to the rewarded loop.
        Assert.Equal(Sdk.Ads.AdKind.Rewarded, _ads.overlay.kind);
    }

    /// <summary>
    /// Calls the harness's handler directly inside the world, without going through the button's
    /// own event.
    /// </summary>
    private void Click(Action click) => _test.world.Invoke(click);

    /// <summary>
    /// The label text sits on a child object of the button, and the caller keeps a reference to it
    /// to see how the harness renames the button.
    /// </summary>
    private Button Button(string name, string label, out Text text)
    {
        var obj = SceneObject.Create<RectTransform>(name, _test.world);
        var button = obj.AddComponent<Button>();
        var child = SceneObject.Create<RectTransform>("Label", _test.world);
        child.transform.SetParent(obj.transform, worldPositionStays: false);
        text = child.AddComponent<Text>();
        text.text = label;
        return button;
    }
}
