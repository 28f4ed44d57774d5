/*
 * Covers the song-loading screen from its push to the play screen or back home: ring and
 * percentage, choice of cut, timeout, failed loads, retry and leaving midway. The kit's loader
 * stands in for downloads; Hold, Release, Fail and Heal decide when a bundle arrives or fails, and
 * its records of requests, downloads and held bundles show what a load left behind. A hold or
 * failure has to be set before OpenLoading, since the load starts with the screen. Most tests then
 * wait for a state and compare the views, the stack and the play object.
 */
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

public sealed class GamePlayLoadingPanelTests
{
    /// <summary>
    /// The two bundles that make up the audio song: its level data and its clip. Tests hold or fail
    /// them by these names.
    /// </summary>
    private const string Level = "s1_json";
    private const string Audio = "s1";
    /// <summary>
    /// Cuts the load's timeout to one second, so that a held bundle reaches the timeout state soon.
    /// </summary>
    private const string ShortTimeout = """{"SongDataTimeoutSec": "1"}""";

    private static GamePlayLoadingPanel OpenLoading(RunKit kit, string sid = RunKit.AudioSong)
    {
        kit.OpenHome();
        var task = kit.Invoke(() => kit.stack.DoTransition(RunTemplates.Loading, Transition.Operation.Push, false, sid));
        // The push needs frames to finish, so the world is stepped until the task is done;
        // GetResult then returns at once, or throws the push's own exception.
        kit.Until(() => task.IsCompleted, what: "The song-loading screen's push");
        return (GamePlayLoadingPanel)task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The clip on the play object's audio source, null when no song is installed or it has been
    /// disposed of.
    /// </summary>
    private static AudioClip? Clip(RunKit kit) => kit.gamePlay.GetComponent<AudioSource>()!.clip;

    /// <summary>
    /// Turns "45%" into 45, so that percentages are compared as numbers; as text, "100%" would sort
    /// before "45%".
    /// </summary>
    private static int Percent(string text) => int.Parse(text.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Which of the loading screen's views show: error/timeout view, its info text, its error text, the choice.</summary>
    private static (bool view, bool info, bool error, bool choice) Views(GamePlayLoadingPanel p) =>
        (p.exceptionView!.activeSelf, p.infoText!.sceneObject.activeSelf, p.exceptionText!.activeSelf, p.gamePlayModeView!.activeSelf);

    [Fact]
    public void A_song_without_a_highlight_goes_to_play_when_the_ring_is_full_and_the_percentage_runs_from_0_to_100()
    {
        using var kit = new RunKit();
        // Holding the clip stops the load partway, which gives the test time to see the ring part
        // full.
        kit.loader.Hold(Audio);
        var loading = OpenLoading(kit);
        Assert.Equal("0%", loading.progressText!.text);

        var shown = new List<string>();
        kit.Until(() =>
        {
            shown.Add(loading.progressText!.text);
            return loading.ringLength > 0.3f;
        });
        kit.Wait(1f);
        // The limit of 0.7 is the mean of the two parts, (1 + 0.4) / 2; the added 0.001 is for
        // float rounding.
        Assert.InRange(loading.ringLength, 0f, 0.7f + 0.001f); // never past the last report: the level whole, the clip at 0.4
        kit.loader.Release(Audio);
        kit.Until(() =>
        {
            // The screen is destroyed when the play screen replaces it, so its text is read only
            // while it is alive.
            if (loading.IsAlive())
            {
                shown.Add(loading.progressText!.text);
            }

            return kit.Top is GamePanel && kit.Idle;
        });

        Assert.Equal("0%", shown[0]);
        Assert.Equal("100%", shown[^1]);
        // Equal to its own sorted copy means that the percentage never went down; repeated values
        // are allowed.
        Assert.Equal(shown.Select(Percent).Order(), shown.Select(Percent));
        Assert.False(loading.gamePlayModeView!.activeSelf);
        Assert.Equal([RunTemplates.Home, RunTemplates.Game], kit.Stacked);
        Assert.True(kit.gamePlay.sceneObject.activeSelf);
        Assert.Equal(RunKit.AudioSong, Clip(kit)!.name);
        // Without a highlight the whole song is played, here beats 0 to 40.
        Assert.Equal((0f, 40f), (kit.gamePlay.level!.startBeat, kit.gamePlay.level.stopBeat));
        Assert.Empty(kit.errors);
    }

    /// <summary>
    /// The highlight cut runs from beat 8 to 24, the complete one from 0 to 40; both come from the
    /// same loaded level.
    /// </summary>
    [Theory]
    [InlineData("Essence", 8f, 24f)]
    [InlineData("Complete", 0f, 40f)]
    public void A_song_with_a_highlight_offers_the_choice_and_plays_the_chosen_cut_once(string choice, float startBeat, float stopBeat)
    {
        using var kit = new RunKit();
        var loading = OpenLoading(kit, RunKit.HighlightSong);
        kit.Until(() => loading.gamePlayModeView!.activeSelf, what: "The choice view");
        // The ring is full before any choice is made, so the choice does not wait for another
        // download.
        Assert.Equal(1f, loading.ringLength);
        Assert.Equal("100%", loading.progressText!.text);
        Assert.False(loading.exceptionView!.activeSelf);

        var button = choice == "Essence" ? loading.essenceModeBtn! : loading.completeModeBtn!;
        kit.Click(button);
        kit.Until(() => kit.Top is GamePanel && kit.Idle);

        Assert.Equal((startBeat, stopBeat), (kit.gamePlay.level!.startBeat, kit.gamePlay.level.stopBeat));
        Assert.Equal([RunTemplates.Home, RunTemplates.Game], kit.Stacked);
        // Single checks that the chosen cut's token is logged once, and picks the token that
        // belongs to the choice.
        Assert.Single(kit.log.entries, e => e.message.Contains(choice == "Essence" ? "essence-token" : "complete-token", StringComparison.Ordinal));
        Assert.Equal(2, kit.loader.requests.Count); // one load: the level and the clip
    }

    [Fact]
    public void A_second_click_of_the_choice_does_nothing()
    {
        using var kit = new RunKit();
        var loading = OpenLoading(kit, RunKit.HighlightSong);
        kit.Until(() => loading.gamePlayModeView!.activeSelf);
        var essence = loading.essenceModeBtn!;
        var complete = loading.completeModeBtn!;

        // All three clicks come in one call, before the screen can leave. The first one decides,
        // so the start is beat 8 of the highlight and not beat 0.
        kit.Invoke(() =>
        {
            essence.onClick.Invoke();
            essence.onClick.Invoke();
            complete.onClick.Invoke();
        });
        kit.Until(() => kit.Top is GamePanel && kit.Idle);

        Assert.Equal(8f, kit.gamePlay.level!.startBeat);
        // Searching for "token" matches the entries of both cuts, so a second click taking effect
        // would show up as a second entry.
        Assert.Single(kit.log.entries, e => e.message.Contains("token", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(RunKit.AudioSong)]
    [InlineData(RunKit.HighlightSong)]
    public void A_load_that_outlasts_the_timeout_shows_the_timeout_view_and_still_fills_the_ring(string sid)
    {
        using var kit = new RunKit(ShortTimeout);
        // The loader knows the clip by the song id in lower case.
        string audio = sid.ToLowerInvariant();
        kit.loader.Hold(audio);
        var loading = OpenLoading(kit, sid);
        kit.Until(() => loading.curState == GamePlayLoadingPanel.State.Timeout, what: "The timeout");
        // The timeout shows the view with its info text; the error text belongs to a failed load
        // and stays off.
        Assert.Equal((true, true, false, false), Views(loading));

        // The timeout does not cancel the load: once the clip is let through, the same load goes
        // on to its normal end.
        kit.loader.Release(audio);
        // A song without a highlight goes straight to play, while one with a highlight stops at
        // the choice, with the state back to Normal.
        if (sid == RunKit.AudioSong)
        {
            kit.Until(() => kit.Top is GamePanel && kit.Idle, what: "The play screen");
            Assert.Equal(1f, loading.ringLength);
        }
        else
        {
            kit.Until(() => loading.gamePlayModeView!.activeSelf, what: "The choice view");
            Assert.Equal(GamePlayLoadingPanel.State.Normal, loading.curState);
            Assert.Equal((false, false, true, true), Views(loading)); // the timeout view went; its error text is inside it
        }

        Assert.Equal(RunKit.AudioSong == sid ? 2 : 2, kit.loader.requests.Count);
    }

    [Fact]
    public void A_failed_load_shows_the_error_view_with_a_generic_text_disposes_the_play_object_and_retry_loads_again()
    {
        using var kit = new RunKit();
        // The failure's address carries a query; the checks below want the address in the log
        // without it.
        kit.loader.Fail(Level, new TransportException("GET http://cdn.test/Desktop/s1_json?auth_key=1700000000-0-0-secret failed: 503"));
        var loading = OpenLoading(kit);
        kit.Until(() => loading.curState == GamePlayLoadingPanel.State.Exception, what: "The failure");

        Assert.Equal((true, false, true, false), Views(loading));
        // A failed load leaves the play object switched off and without a clip, so nothing half
        // loaded remains for the retry.
        Assert.False(kit.gamePlay.sceneObject.activeSelf);
        Assert.Null(Clip(kit));
        var logged = Assert.Single(kit.errors);
        Assert.Contains("http://cdn.test/Desktop/s1_json", logged.message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", logged.message, StringComparison.Ordinal);
        Assert.DoesNotContain("auth_key", logged.message, StringComparison.Ordinal);

        // The bundle has to be healed before the click, as the retry requests it again.
        kit.loader.Heal(Level);
        kit.Click(loading.retryBtn!);
        // The click itself puts the view away, before the new load has brought anything.
        Assert.Equal(GamePlayLoadingPanel.State.Normal, loading.curState);
        Assert.False(loading.exceptionView!.activeSelf);
        kit.Until(() => kit.Top is GamePanel && kit.Idle, what: "The play screen after the retry");
        Assert.Equal(RunKit.AudioSong, Clip(kit)!.name);
        Assert.Equal(0, kit.loader.HeldTotal - 1); // only the clip the run plays is held
    }

    [Fact]
    public void Retry_loads_the_road_tables_again_when_their_first_load_failed_at_once()
    {
        // The kit starts without the road tables and the manifest fails, so the load breaks before
        // a road could be generated. The retry has to fetch the tables again and not reuse the
        // failed attempt.
        using var kit = new RunKit(withTables: false);
        kit.loader.manifestFails = true;
        var loading = OpenLoading(kit);
        kit.Until(() => loading.curState == GamePlayLoadingPanel.State.Exception, what: "The failure");

        kit.loader.manifestFails = false;
        kit.Click(loading.retryBtn!);
        kit.Until(() => kit.Top is GamePanel && kit.Idle, what: "The play screen after the retry");

        Assert.Contains("pattern_config", kit.loader.downloaded);
        // The generator being there shows that the tables were put to use and not merely
        // downloaded.
        Assert.NotNull(kit.gamePlay.platformGenerator);
    }

    [Fact]
    public void A_failure_to_set_up_the_run_shows_the_error_view_with_retry_and_home()
    {
        using var kit = new RunKit();

        // Without platform templates the play object cannot lay the road: the load is fine, the set-up fails.
        kit.Invoke(() =>
        {
            EngineObject.Destroy(kit.gamePlay.platformPool.template!.sceneObject);
            // The themes hold platform objects of their own, so these are destroyed as well as the
            // pool's template.
            foreach (var theme in kit.gamePlay.modelThemes)
            {
                EngineObject.Destroy(theme.platform!);
            }
        });
        var loading = OpenLoading(kit);
        kit.Until(() => loading.curState == GamePlayLoadingPanel.State.Exception, what: "The failure");

        Assert.Equal((true, false, true, false), Views(loading));
        // The loading screen stays on the stack after the failed set-up: the play screen is not
        // opened for a run that could not be built.
        Assert.Equal([RunTemplates.Home, RunTemplates.Loading], kit.Stacked);
        Assert.Null(kit.gamePlay.level); // disposed: a retry starts from a clean play object
        // The bundles had loaded successfully, so the failed set-up has to give them back.
        Assert.Equal(0, kit.loader.HeldTotal);

        // This is the home button of the error view, a different one from the button used during a
        // normal load.
        kit.Click(loading.viewHomeBtn!);
        kit.Until(() => kit.Idle && kit.Stacked.Length == 1);
        Assert.Equal([RunTemplates.Home], kit.Stacked);
    }

    [Fact]
    public void Home_during_a_load_closes_the_screen_and_the_load_runs_on_but_installs_nothing_and_gives_its_bundles_back()
    {
        using var kit = new RunKit();
        kit.loader.Hold(Audio);
        var loading = OpenLoading(kit);
        // Home is clicked only after the clip has been requested, so that the screen closes with a
        // load really under way.
        kit.Until(() => kit.loader.requests.Contains(Audio));

        kit.Click(loading.homeBtn!);
        kit.Until(() => kit.Idle && kit.Stacked.Length == 1, what: "The close");
        Assert.Equal([RunTemplates.Home], kit.Stacked);
        kit.Until(() => !loading.IsAlive());

        kit.loader.Release(Audio);
        kit.Until(() => kit.loader.downloaded.Contains(Audio), what: "The abandoned download");
        // The extra frames let the abandoned load finish its work after the download, which is
        // when it could wrongly install the song or keep a bundle.
        kit.Step(5);

        // Both bundles were downloaded although the screen had gone, yet none is held and the play
        // object has neither clip nor level.
        Assert.Contains(Level, kit.loader.downloaded);
        Assert.Equal(0, kit.loader.HeldTotal);
        Assert.Null(Clip(kit));
        Assert.Null(kit.gamePlay.level);
        Assert.Empty(kit.errors);
    }

    [Fact]
    public void Home_after_the_timeout_cancels_the_load_and_disposes_the_play_object()
    {
        using var kit = new RunKit(ShortTimeout);
        kit.loader.Hold(Audio);
        var loading = OpenLoading(kit);
        kit.Until(() => loading.curState == GamePlayLoadingPanel.State.Timeout);

        kit.Click(loading.viewHomeBtn!);
        kit.Until(() => kit.Idle && kit.Stacked.Length == 1);
        kit.loader.Release(Audio);
        kit.Step(5);

        // Unlike Home during a normal load, leaving from the timeout view cancels it: the clip is
        // never downloaded, even once it is released.
        Assert.DoesNotContain(Audio, kit.loader.downloaded);
        Assert.Equal(0, kit.loader.HeldTotal);
        Assert.Null(Clip(kit));
    }

    [Fact]
    public void Retry_after_the_timeout_calls_the_slow_load_off_and_a_new_one_takes_its_place()
    {
        using var kit = new RunKit(ShortTimeout);
        kit.loader.Hold(Audio);
        var loading = OpenLoading(kit);
        kit.Until(() => loading.curState == GamePlayLoadingPanel.State.Timeout);

        kit.Click(loading.retryBtn!);
        Assert.Equal(GamePlayLoadingPanel.State.Normal, loading.curState);
        Assert.False(loading.exceptionView!.activeSelf);
        // Two requests are the slow load's and the retry's. Waiting for the second before the
        // release lets both compete for the same clip.
        kit.Until(() => kit.loader.requests.Count(r => r == Audio) == 2);
        kit.loader.Release(Audio);
        kit.Until(() => kit.Top is GamePanel && kit.Idle, what: "The play screen");

        // Two requests but one download: the first load was called off and did not finish
        // alongside the new one.
        Assert.Equal(1, kit.loader.downloaded.Count(d => d == Audio));
        Assert.Equal(1, kit.loader.HeldTotal); // the clip of the run
    }
}
