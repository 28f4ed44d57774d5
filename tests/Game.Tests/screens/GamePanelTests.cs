/*
 * Drives the play screen through whole runs in a simulated world: start, pause, failure, win,
 * replay, speed-up, start errors and leaving. StartRun, Pause and Settle bring a kit to a known
 * state; a test then acts through taps, clicks or Invoke and waits with Until, because starts and
 * screen changes take several frames. The pending flags (start, resume, continue) tell which step
 * the screen is in, and isWaitingForTap whether that step is held for the player. A second class
 * measures the memory allocated per frame of a steady run.
 */
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Gameplay;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

public sealed class GamePanelTests
{
    /// <summary>
    /// Remote settings that switch on the score and the progress bar; with the kit's defaults both
    /// stay hidden.
    /// </summary>
    private const string WithScore = """{"ShowScore": "1", "ShowProgressBar": "1"}""";

    /// <summary>The play screen of the audio song, its run started by a tap.</summary>
    private static GamePanel StartRun(RunKit kit)
    {
        var panel = kit.OpenRun();
        kit.Tap(panel);
        // Play can be enabled while the start step is still finishing, so both conditions are
        // awaited; a pause sent earlier could be taken as one during the start.
        kit.Until(() => kit.gamePlay.enabled && !panel.isStartPending, what: "The run's start");
        return panel;
    }

    private static void Pause(RunKit kit, bool paused)
    {
        // The step after the pause message gives the screen a frame to react before the test looks
        // at it.
        kit.world.SetApplicationPause(paused);
        kit.Step();
    }

    private static GameSettlePanel Settle(RunKit kit)
    {
        // Being on top is not enough: the screen must have entered and the stack be idle before
        // its buttons are clicked.
        kit.Until(() => kit.Top is GameSettlePanel s && s.entered && kit.Idle, what: "The result screen");
        return (GameSettlePanel)kit.Top!;
    }

    /// <summary>
    /// The minimum is 5: a score of 5 just gets the offer, 4 just misses it.
    /// </summary>
    [Theory]
    [InlineData(5, typeof(GameContinuePanel))]
    [InlineData(6, typeof(GameContinuePanel))]
    [InlineData(4, typeof(GameSettlePanel))]
    [InlineData(0, typeof(GameSettlePanel))]
    public void A_failed_run_scoring_at_least_the_minimum_gets_the_continue_offer_and_one_below_goes_to_the_result(int score, Type opened)
    {
        using var kit = new RunKit();
        var panel = StartRun(kit);

        kit.Fail(score);
        kit.Until(() => kit.Idle && kit.Top is not GamePanel, what: "The next screen");

        Assert.IsType(opened, kit.Top);
        Assert.True(panel.isTranslating);
        // The type's name serves as the expected template name, so the panel classes and their
        // templates have to keep matching names.
        Assert.Equal([RunTemplates.Home, RunTemplates.Game, opened.Name], kit.Stacked);
    }

    [Fact]
    public void A_pause_before_the_first_tap_restarts_the_start_step_and_nothing_moves_until_a_new_tap()
    {
        using var kit = new RunKit();
        var panel = kit.OpenRun();
        Assert.True(panel.isWaitingForTap);
        Assert.Equal(panel.playGuide, panel.shownView);
        // The clock before the pause is the reference: it must be the same after two seconds of
        // waiting, one paused and one back in the foreground.
        float start = kit.gamePlay.clockTime;

        Pause(kit, true);
        kit.Wait(1f);
        Pause(kit, false);
        kit.Wait(1f);

        // The step is still the start, not a resume, since the run had not begun when the pause
        // came.
        Assert.True(panel.isStartPending);
        Assert.True(panel.isWaitingForTap);
        Assert.Equal(panel.playGuide, panel.shownView);
        Assert.False(kit.gamePlay.enabled);
        Assert.Equal(start, kit.gamePlay.clockTime);

        kit.Tap(panel);
        kit.Until(() => kit.gamePlay.enabled && !panel.isStartPending);
        Assert.False(panel.isWaitingForTap);
        Assert.Null(panel.shownView);
        Assert.Empty(kit.errors);
    }

    [Fact]
    public void A_pause_during_the_run_stops_it_and_after_the_return_a_tap_resumes_it()
    {
        using var kit = new RunKit();
        var panel = StartRun(kit);
        kit.Wait(0.5f);

        Pause(kit, true);
        Assert.False(kit.gamePlay.enabled);
        Pause(kit, false);
        // Read after the return, so the wait that follows proves that coming back does not itself
        // restart the clock.
        float held = kit.gamePlay.clockTime;
        kit.Wait(1f);

        Assert.True(panel.isResumePending);
        Assert.True(panel.isWaitingForTap);
        Assert.Equal(held, kit.gamePlay.clockTime);
        kit.Tap(panel);
        kit.Until(() => kit.gamePlay.enabled && !panel.isResumePending);
        kit.Wait(0.2f);
        Assert.True(kit.gamePlay.clockTime > held);
    }

    /// <summary>
    /// A score of 5 leads to the continue offer and 2 to the result screen, so both covering
    /// screens are tried.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    public void A_pause_while_the_continue_offer_or_the_result_screen_is_up_does_nothing_to_the_run(int score)
    {
        using var kit = new RunKit();
        var panel = StartRun(kit);
        kit.Fail(score);
        kit.Until(() => kit.Idle && kit.Top is not GamePanel);

        Pause(kit, true);
        Pause(kit, false);
        // A few extra frames give a wrongly started resume time to show up in the flags.
        kit.Step(3);

        Assert.False(panel.isResumePending);
        Assert.False(panel.isWaitingForTap);
        Assert.False(kit.gamePlay.enabled);
        Assert.Empty(kit.errors);
    }

    [Fact]
    public void Pauses_once_the_screen_has_begun_to_exit_are_ignored()
    {
        using var kit = new RunKit();
        var panel = StartRun(kit);
        // Popping without waiting leaves the screen in its fade: still alive and active, but
        // already on its way out.
        kit.Invoke(() => kit.stack.Pop(1, false));
        kit.Step();
        Assert.True(panel.IsAlive() && panel.sceneObject.activeInHierarchy, "the screen is fading out");

        Pause(kit, true);
        Pause(kit, false);

        Assert.False(panel.isResumePending);
        Assert.False(panel.isWaitingForTap);
        // Waiting for the destruction shows that the ignored pauses did not hold up the exit or
        // the release of the level.
        kit.Until(() => !panel.IsAlive());
        Assert.Empty(kit.errors);
        Assert.Null(kit.gamePlay.level);
    }

    [Fact]
    public void Thresholds_passed_in_one_progress_event_light_the_star_row_one_after_another_in_order()
    {
        using var kit = new RunKit(WithScore);
        var panel = StartRun(kit);
        var row = panel.stars!;
        var shows = new List<string>();
        // Once false this stays false, as it is combined with &= in each polled frame, so one
        // frame showing the score beside the stars fails the test.
        bool scoreHiddenWhileShowing = true;

        kit.Invoke(() => kit.gamePlay.roundCnt = 2); // progress jumps past 0.33 ... 2
        kit.Until(
            () =>
            {
                var lit = row.animators.Where(a => a.sceneObject.activeSelf).ToArray();
                if (lit.Length > 0)
                {
                    // A state is the sprite of the first lit star and the number lit, such as
                    // "stage0 x2". It is added only when it differs from the last one, so a show
                    // lasting many frames counts once.
                    string state = lit[0].GetComponent<Image>()!.sprite!.name + " x" + lit.Length;
                    if (shows.Count == 0 || shows[^1] != state)
                    {
                        shows.Add(state);
                    }

                    scoreHiddenWhileShowing &= !panel.score!.sceneObject.activeSelf;
                }

                // Six shows are two stages of three stars. Waiting for the row to go dark as well
                // makes sure the last show has ended before the score is expected back.
                return shows.Count == 6 && lit.Length == 0;
            },
            what: "Six star shows");

        Assert.Equal(["stage0 x1", "stage0 x2", "stage0 x3", "stage1 x1", "stage1 x2", "stage1 x3"], shows);
        Assert.True(scoreHiddenWhileShowing);
        kit.Step(2);
        Assert.True(panel.score!.sceneObject.activeSelf);
    }

    /// <summary>
    /// The rows fit this rule: divide the clip by the smallest multiple of three that keeps the
    /// interval strictly below the divider. 119.9 / 3 is 39.97 and passes, but 120 / 3 is exactly
    /// 40, so 120 is cut in six, giving 20. A divider of zero or less gives the 15 s clip the same
    /// 5 s as a divider of 40, and a clip without a positive length gives infinity, so no change
    /// ever falls due.
    /// </summary>
    [Theory]
    [InlineData(15f, 40f, 5f)]
    [InlineData(119.9f, 40f, 119.9f / 3f)]
    [InlineData(120f, 40f, 20f)]
    [InlineData(240f, 40f, 240f / 9f)]
    [InlineData(6f, 1f, 6f / 9f)]
    [InlineData(15f, 0f, 5f)]
    [InlineData(15f, -3f, 5f)]
    [InlineData(0f, 40f, float.PositiveInfinity)]
    [InlineData(-2f, 40f, float.PositiveInfinity)]
    public void The_colour_interval_is_below_the_divider_and_a_round_holds_a_multiple_of_three(float clipLength, float divider, float interval)
    {
        Assert.Equal(interval, GamePanel.ColorChangeInterval(clipLength, divider), 4);
    }

    /// <summary>
    /// The expected counts are the whole intervals that fit into 11.2 s. At 5 s the changes fall at
    /// 5 and 10, which is 2; at 15 / 9, about 1.67 s, the sixth falls at 10 and the seventh only at
    /// 11.67, which is 6.
    /// </summary>
    [Theory]
    [InlineData("{}", 5f, 2)]
    [InlineData("""{"ColorChangeDivider": "0"}""", 5f, 2)]
    [InlineData("""{"ColorChangeDivider": "2"}""", 15f / 9f, 6)]
    public void A_run_changes_the_colour_theme_at_each_interval_of_the_music_clock(string remote, float interval, int changes)
    {
        using var kit = new RunKit(remote);
        var panel = StartRun(kit);
        // The bot plays the landings, as without it the run would not last to the 11 s the test
        // needs.
        kit.Invoke(() => kit.gamePlay.sceneObject.AddComponent<AutoplayBot>().Configure(kit.gamePlay, kit.pointer));
        Assert.Equal(interval, panel.changeColorInterval, 4);

        kit.Until(() => kit.gamePlay.clockTime >= 11.2f, what: "11 s of the run");

        Assert.Equal(changes, kit.gamePlay.colorThemeChanges);
    }

    [Fact]
    public void A_replay_resets_score_and_round_count_and_waits_for_a_tap()
    {
        using var kit = new RunKit();
        var panel = StartRun(kit);
        kit.Win(7);
        var settle = Settle(kit);

        kit.Click(settle.replayBtn!);
        kit.Until(() => kit.Idle && kit.Top is GamePanel && !panel.isTranslating);

        // The win left a score of 7 and one finished round, so zeros here show that the replay
        // cleared them.
        Assert.Equal((0, 0), (kit.gamePlay.score, kit.gamePlay.roundCnt));
        Assert.True(kit.gamePlay.rootGo.activeSelf);
        Assert.True(panel.isWaitingForTap);
        // A replay also goes back to normal speed, unlike the speed-up, which raises the pitch
        // above 1.
        Assert.Equal(1f, kit.gamePlay.pitch);
    }

    [Fact]
    public void A_speed_up_keeps_score_and_round_count_and_plays_the_next_round_faster()
    {
        using var kit = new RunKit();
        var panel = StartRun(kit);
        kit.Win(7);
        var settle = Settle(kit);
        Assert.True(settle.speedUpBtn!.sceneObject.activeSelf);

        kit.Click(settle.speedUpBtn!);
        kit.Until(() => kit.Idle && kit.Top is GamePanel && !panel.isTranslating);

        // The pair is score and finished rounds: 7 from the win, and 1 because the win completed a
        // round.
        Assert.Equal((7, 1), (kit.gamePlay.score, kit.gamePlay.roundCnt));
        Assert.True(kit.gamePlay.pitch > 1f);
        Assert.True(kit.gamePlay.rootGo.activeSelf);
        Assert.True(panel.isWaitingForTap);
        kit.Tap(panel);
        kit.Until(() => kit.gamePlay.enabled);
    }

    [Fact]
    public void No_answer_from_the_result_screen_leaves_the_play_screen_with_the_play_object_hidden()
    {
        using var kit = new RunKit();
        var panel = StartRun(kit);
        kit.Win(7);
        Settle(kit);

        // The result screen is popped from outside, so none of its buttons has given an answer and
        // the play screen has no next step to begin.
        kit.Invoke(() => kit.stack.Pop(1, false));
        kit.Until(() => kit.Idle && kit.Top is GamePanel && !panel.isTranslating);

        Assert.False(kit.gamePlay.rootGo.activeSelf);
        Assert.False(panel.isWaitingForTap);
        Assert.False(panel.isStartPending);
        // Without an answer nothing is reset either: score and round count stay as the win left
        // them.
        Assert.Equal((7, 1), (kit.gamePlay.score, kit.gamePlay.roundCnt));
    }

    [Fact]
    public void Close_on_the_result_screen_returns_to_the_home_screen_and_ends_the_play_object_s_use_of_the_song()
    {
        using var kit = new RunKit();
        StartRun(kit);
        kit.Win(7);
        var settle = Settle(kit);

        kit.Click(settle.backBtn!);
        // One entry left on the stack means that both the result and the play screen have gone.
        kit.Until(() => kit.Idle && kit.Stacked.Length == 1);

        Assert.Equal([RunTemplates.Home], kit.Stacked);
        Assert.True(kit.Top!.sceneObject.activeSelf);
        Assert.Null(kit.gamePlay.level);
        Assert.False(kit.gamePlay.rootGo.activeSelf);
    }

    [Fact]
    public void A_start_that_fails_shows_the_error_view_whose_retry_starts_again_and_whose_cancel_leaves()
    {
        using var kit = new RunKit();
        var panel = kit.OpenRun();
        // The message carries an address with a query, so the log check below can tell whether the
        // query is stripped before logging.
        var player = new FakeStreamPlayer { failWith = new TransportException("stream http://cdn.test/s1?token=abc stalled") };
        // The player is swapped before the tap, because the tap is what makes the run start on it.
        kit.Invoke(() => kit.gamePlay.currentPlayer = player);

        kit.Tap(panel);
        kit.Until(() => panel.shownView == panel.playerErrorView);
        Assert.True(panel.playerRetryBtn!.sceneObject.activeSelf);
        Assert.True(panel.playerCancelBtn!.sceneObject.activeSelf);
        var logged = Assert.Single(kit.errors);
        // The prefix shows that the failure went through the play screen's own handler, and Single
        // that it was logged once.
        Assert.StartsWith("play game exception: ", logged.message, StringComparison.Ordinal);
        Assert.DoesNotContain("token=abc", logged.message, StringComparison.Ordinal);

        // Cleared before the retry so that the same player now starts. The retry does not play at
        // once but returns to waiting for a tap.
        player.failWith = null;
        kit.Click(panel.playerRetryBtn!);
        Assert.True(panel.isWaitingForTap);
        Assert.False(panel.playerRetryBtn!.sceneObject.activeSelf);
        kit.Tap(panel);
        kit.Until(() => kit.gamePlay.enabled);

        // The second half repeats the failure in the continue step, with another exception type,
        // to show that both steps end in the same error view.
        kit.Invoke(() => kit.gamePlay.currentPlayer = new FakeStreamPlayer { failWith = new InvalidOperationException("no sound") });
        kit.Fail(6);
        kit.Until(() => kit.Idle && kit.Top is GameContinuePanel);
        kit.Click(((GameContinuePanel)kit.Top!).continueBtn!);
        kit.Until(() => panel.isWaitingForTap && kit.Idle);
        kit.Tap(panel);
        kit.Until(() => panel.shownView == panel.playerErrorView, what: "The error view of the continue step");
        // The continue step is still open under the error view, so a retry would have something to
        // go back to.
        Assert.True(panel.isContinuePending);

        kit.Click(panel.playerCancelBtn!);
        kit.Until(() => kit.Idle && kit.Stacked.Length == 1);
        Assert.Equal([RunTemplates.Home], kit.Stacked);
    }

    [Fact]
    public void A_streamed_song_without_a_video_player_shows_the_error_view_and_cancel_leaves()
    {
        using var kit = new RunKit();
        var panel = kit.OpenRun(RunKit.VideoSong);
        // No tap is made here: the missing player is found while the song is being prepared,
        // before the tap guide.
        kit.Until(() => panel.shownView == panel.playerErrorView);

        Assert.True(panel.youTubePlayer!.sceneObject.activeSelf);
        Assert.Contains(kit.errors, e => e.message.Contains(Vidrella.YouTubePlayer.NoPlayerMessage, StringComparison.Ordinal));
        kit.Click(panel.playerCancelBtn!);
        kit.Until(() => kit.Idle && kit.Stacked.Length == 1);
    }

    [Fact]
    public void The_score_and_the_bar_are_hidden_unless_the_remote_switches_show_them()
    {
        using var kit = new RunKit();
        var panel = StartRun(kit);

        Assert.False(panel.score!.sceneObject.activeSelf);
        // The bar's parent is checked because the switch hides the whole bar, not just the part
        // that grows.
        Assert.False(panel.progressBar!.parent!.sceneObject.activeSelf);

        // A second kit is needed because the remote settings are handed over when a kit is built.
        using var shown = new RunKit(WithScore);
        var other = StartRun(shown);
        shown.Invoke(() => shown.gamePlay.sceneObject.AddComponent<AutoplayBot>().Configure(shown.gamePlay, shown.pointer));
        shown.Until(() => shown.gamePlay.score >= 3);
        // One more frame lets the text catch up with the score that ended the wait.
        shown.Step();
        // The invariant culture keeps the expected digits the same on machines with other regional
        // settings.
        Assert.Equal(shown.gamePlay.score.ToString(System.Globalization.CultureInfo.InvariantCulture), other.score!.text);
        Assert.True(other.progressBar!.sizeDelta.X > 8f);
    }
}

/// <summary>
/// Holds the play screen to zero allocated bytes in frames without a landing, measured on the
/// thread that steps the world. It lets the bot play, skips the opening frames where one-off
/// allocations are expected, then takes the least of three windows of 40 frames.
/// </summary>
public sealed class GamePanelAllocationTests
{
    [Fact]
    public void A_steady_run_with_the_score_and_the_bar_shown_allocates_nothing_between_its_landings()
    {
        using var kit = new RunKit("""{"ShowScore": "1", "ShowProgressBar": "1"}""");
        var panel = kit.OpenRun();
        kit.Tap(panel);
        kit.Until(() => kit.gamePlay.enabled);
        kit.Invoke(() => kit.gamePlay.sceneObject.AddComponent<AutoplayBot>().Configure(kit.gamePlay, kit.pointer));
        kit.Wait(1.5f); // past the first star threshold's show and the first texts of the score

        // The least of the windows counts, so a one-off allocation in one or two of them is
        // forgiven: 64, 0 and 0 bytes pass, while an allocation that recurs in each window fails.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long quiet = 0;
            for (int i = 0; i < 40; i++)
            {
                // The score is read before the step so that a frame with a landing can be told by
                // its change and left out; new score text may allocate there.
                int score = kit.gamePlay.score;
                // The counter covers this thread alone, so work on other threads does not disturb
                // the figure. It is read right around the step to keep the test's own work out.
                long before = GC.GetAllocatedBytesForCurrentThread();
                kit.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (kit.gamePlay.score == score)
                {
                    quiet += bytes;
                }
            }

            least = Math.Min(least, quiet);
        }

        // A run that had ended would allocate nothing and pass for the wrong reason, so it must
        // still be going.
        Assert.True(kit.gamePlay.enabled, "the run went on");
        Assert.Equal(0L, least);
    }
}
