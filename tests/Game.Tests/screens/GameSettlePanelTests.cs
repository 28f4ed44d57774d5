/*
 * Checks the result screen shown after a run, from its reveal (count-up, stars, new-record mark)
 * to the answer its buttons give and the gems it credits on leaving. Tests that use the screen
 * build their own RunKit, push the panel over the home screen and step frames until a condition
 * holds. Begin returns while the reveal is still running, for tests about its order; Show goes on
 * until the panel has entered, for tests about the settled screen. Stage lookup and count-up
 * length are checked as plain calculations, without a kit.
 */
using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Services;
using Zarvell.Gameplay;
using Zarvell.Screens;
using Zarvell.Sdk;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Screens;

public sealed class GameSettlePanelTests
{
    /// <summary>The result screen of a run of <paramref name="sid"/> over the home screen, its push started; not stepped further.</summary>
    private static GameSettlePanel Begin(RunKit kit, AgentGameResult result, string sid = RunKit.AudioSong)
    {
        kit.OpenHome();
        // Set before the push, because the score is stored under this song and the song decides
        // whether the speed-up can be offered.
        kit.Invoke(() => kit.device.curSongId = sid);
        var task = kit.Invoke(() => kit.stack.DoTransition(RunTemplates.Settle, Zarvell.UI.Panels.Transition.Operation.Push, false, result));
        // Waits only for the panel to exist, not for the transition to end, so callers can still
        // watch the reveal from its early frames.
        kit.Until(() => kit.root.Find(RunTemplates.Settle) is not null, what: "The result screen's push");
        return kit.root.Find(RunTemplates.Settle)!.sceneObject.GetComponent<GameSettlePanel>()!;
    }

    /// <summary>
    /// Carries on from Begin until the panel reports its enter and the kit has nothing left in
    /// progress, so assertions and clicks that follow meet a settled screen.
    /// </summary>
    private static GameSettlePanel Show(RunKit kit, AgentGameResult result, string sid = RunKit.AudioSong)
    {
        var panel = Begin(kit, result, sid);
        kit.Until(() => panel.entered && kit.Idle, what: "The result screen's enter");
        return panel;
    }

    /// <summary>
    /// Counts the children of levelScores whose own first child is active; that first child is the
    /// lit look of a star, so each star needs at least one child.
    /// </summary>
    private static int LitStars(GameSettlePanel panel) =>
        Enumerable.Range(0, panel.levelScores!.childCount).Count(i => panel.levelScores.GetChild(i).GetChild(0).sceneObject.activeSelf);

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(1, true, "1")]
    [InlineData(23, true, "23")]
    public void The_gem_line_shows_the_gems_won_and_goes_when_there_are_none(int gems, bool shown, string text)
    {
        using var kit = new RunKit();
        var panel = Show(kit, new AgentGameResult(8, 0.5f, gems));

        Assert.Equal(shown, panel.rewardNum!.transform.parent!.sceneObject.activeSelf);
        // With no gems the whole line, the parent of the number, is switched off and its text does
        // not matter, so the text of the first row is not compared.
        if (shown)
        {
            Assert.Equal(text, panel.rewardNum.text);
        }
    }

    /// <summary>
    /// The label follows the progress but stops at 3, so a progress of 5 still reads "3". A won
    /// round lights all three stars whatever its progress, and adds one to the device's count of
    /// three-star songs.
    /// </summary>
    [Theory]
    [InlineData(1f, "1", 3)]
    [InlineData(2f, "2", 3)]
    [InlineData(3f, "3", 3)]
    [InlineData(5f, "3", 3)]
    public void A_won_round_offers_the_speed_up_marks_three_stars_and_lights_the_stars_it_reached(float progress, string label, int lit)
    {
        using var kit = new RunKit();
        var panel = Show(kit, new AgentGameResult(16, progress, 3));

        Assert.True(panel.speedUpBtn!.sceneObject.activeSelf);
        Assert.Equal(label, panel.speedUpText!.text);
        Assert.Equal(1, kit.device.threeStarSongsNum);
        Assert.Equal(lit, LitStars(panel));
        Assert.True(panel.winTitle!.activeSelf);
        Assert.False(panel.failTitle!.activeSelf);
        Assert.Equal((16, progress), kit.player.GetSongScore(RunKit.AudioSong));
    }

    /// <summary>
    /// Passing 1 is not enough to win: 1.5 still shows the fail title and lights one star, just as
    /// 0.5 does.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.7f, 2)]
    [InlineData(1.5f, 1)]
    public void A_failed_run_hides_the_speed_up_and_moves_back_and_replay_towards_each_other(float progress, int lit)
    {
        using var kit = new RunKit();
        var backAt = RunTemplates.At.Back;
        var replayAt = RunTemplates.At.Replay;

        var panel = Show(kit, new AgentGameResult(9, progress, 0));

        Assert.False(panel.speedUpBtn!.sceneObject.activeSelf);
        // Back gains the offset on x and replay loses the same amount, each measured from its
        // place in the template; y stays as it was.
        Assert.Equal(backAt + new Vector2(RunTemplates.NoSpeedUpOffset, 0f), panel.backBtn!.rectTransform.anchoredPosition);
        Assert.Equal(replayAt - new Vector2(RunTemplates.NoSpeedUpOffset, 0f), panel.replayBtn!.rectTransform.anchoredPosition);
        Assert.Equal(0, kit.device.threeStarSongsNum);
        Assert.Equal(lit, LitStars(panel));
        Assert.True(panel.failTitle!.activeSelf);
    }

    [Fact]
    public void A_streamed_song_never_offers_the_speed_up()
    {
        using var kit = new RunKit();
        // The same progress on AudioSong does offer the button, so its absence here comes from the
        // song.
        var panel = Show(kit, new AgentGameResult(16, 1f, 0), RunKit.VideoSong);

        Assert.False(panel.speedUpBtn!.sceneObject.activeSelf);
    }

    [Fact]
    public void The_new_record_shows_only_once_the_count_up_and_the_stars_have_ended()
    {
        using var kit = new RunKit();
        var panel = Begin(kit, new AgentGameResult(30, 1f, 0));
        // The fresh player has no stored best, so the record is already known here, well before
        // the mark may show.
        Assert.True(panel.isNewRecord);

        // The assertions sit inside the polled condition so that they run at the first poll that
        // sees the mark; checking after the wait could not tell which came first.
        kit.Until(
            () =>
            {
                if (panel.newRecord!.activeSelf)
                {
                    Assert.True(panel.isStarAnimComplete, "the mark came before the stars");
                    Assert.Equal("30", panel.score!.text);
                    return true;
                }

                return false;
            },
            what: "The new-record mark");
        Assert.Equal(3, panel.litStars);
    }

    [Theory]
    [InlineData(0.2f, 0, null)]
    [InlineData(0.5f, 1, "star1")]
    [InlineData(1f, 3, "star3")]
    public void Each_star_lit_sounds_its_own_effect_and_gives_a_light_pulse(float progress, int lit, string? last)
    {
        using var kit = new RunKit();
        var loader = new SoundLoader();
        loader.AddClips("sfx", "star1", "star2", "star3");
        // The loader must be registered before the player's InitAsync, and the clips must be
        // loaded before the panel is shown, since the stars sound during the reveal.
        kit.world.services.Set<IAssetBundleLoader>(loader);
        var effects = kit.Invoke(() =>
        {
            var holder = new SceneObject("Effects", kit.world);
            holder.AddComponent<AudioSource>();
            var player = holder.AddComponent<AudioPlayer>();
            player.abName = "sfx";
            kit.context.audioPlayer = player;
            return player.InitAsync();
        });
        kit.Until(() => effects.IsCompleted, what: "The effect clips");
        var audio = (VirtualAudioBackend)kit.world.audio;

        var panel = Show(kit, new AgentGameResult(5, progress, 0));
        kit.Until(() => panel.isStarAnimComplete, what: "The star animation");

        Assert.Equal(lit, LitStars(panel));
        // An exact count, so any other one-shot effect during the reveal would fail the test as
        // surely as a missing star sound.
        Assert.Equal(lit, audio.oneShotCount);
        Assert.Equal(last, audio.lastOneShot?.name);
        var pulses = kit.Invoke(() => HapticsService.instance!.pulses);
        Assert.Equal(lit, pulses.Count);
        Assert.All(pulses, p => Assert.Equal(new HapticPulse(10, 12), p));
    }

    /// <summary>
    /// Only a strictly higher score is a record: 30 against 30 is not, 31 is. The stored best
    /// becomes the larger of the two.
    /// </summary>
    [Theory]
    [InlineData(30, 30, false, 30)]
    [InlineData(20, 30, false, 30)]
    [InlineData(31, 30, true, 31)]
    [InlineData(1, 0, true, 1)]
    public void A_score_above_the_stored_best_is_a_new_record_and_the_best_never_goes_down(int score, int best, bool record, int stored)
    {
        using var kit = new RunKit();
        kit.Invoke(() =>
        {
            // A best of 0 stands for a song never scored, so no entry is created for it.
            if (best > 0)
            {
                kit.player.CreateOrUpdateSongScore(RunKit.AudioSong, best, 0.9f);
            }
        });

        var panel = Show(kit, new AgentGameResult(score, 0.5f, 0));
        // Gives the mark time to appear, which also makes its absence meaningful in the rows
        // without a record.
        kit.Wait(1f);

        Assert.Equal(record, panel.isNewRecord);
        Assert.Equal(record, panel.newRecord!.activeSelf);
        Assert.Equal(stored, kit.player.GetSongScore(RunKit.AudioSong).bestScore);
        // Best progress is kept apart from best score: 31 points at 0.5 beat the stored 30, yet
        // the stored progress stays 0.9.
        Assert.Equal(best > 0 ? 0.9f : 0.5f, kit.player.GetSongScore(RunKit.AudioSong).bestProgress);
    }

    /// <summary>
    /// Whole numbers belong to the stage just finished: 1 is still stage 0 and 2 still stage 1. The
    /// next stage begins between 1.2 and 1.33, then between 2.2 and 2.33. Negative progress gives
    /// the first stage and large progress the last.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 0)]
    [InlineData(1.2f, 0)]
    [InlineData(1.33f, 1)]
    [InlineData(1.9f, 1)]
    [InlineData(2f, 1)]
    [InlineData(2.2f, 1)]
    [InlineData(2.33f, 2)]
    [InlineData(3f, 2)]
    [InlineData(10f, 2)]
    public void GetStageIndex_finds_the_stage_of_a_progress(float progress, int stage)
    {
        Assert.Equal(stage, UILevelScore.GetStageIndex(progress, RunKit.Ratios));
    }

    [Fact]
    public void GetStageIndex_of_an_empty_table_is_the_first_stage()
    {
        Assert.Equal(0, UILevelScore.GetStageIndex(2f, []));
    }

    /// <summary>
    /// The length is min(score, 10) / 10 of the duration, so 5 points take 0.5 s and 250 take the
    /// full second.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.1f)]
    [InlineData(5, 0.5f)]
    [InlineData(10, 1f)]
    [InlineData(250, 1f)]
    public void The_count_up_takes_a_tenth_of_its_duration_per_point_up_to_the_whole(int score, float seconds)
    {
        Assert.Equal(seconds, new ScoreAnimation { duration = 1f }.DurationFor(score), 5);
    }

    [Fact]
    public void A_count_up_of_5_ends_in_half_the_duration_showing_each_whole_number()
    {
        using var kit = new RunKit();
        var text = kit.Invoke(() => SceneObject.Create<RectTransform>("Score", kit.world).AddComponent<Text>());
        var shown = new List<string>();
        kit.Invoke(() => new ScoreAnimation { duration = 1f }.Play(text, 5));

        int frames = 0;
        kit.Until(() =>
        {
            frames++;
            // Records a text only when it changes, so the list holds the sequence of values and
            // would reveal a skipped or repeated number.
            if (shown.Count == 0 || shown[^1] != text.text)
            {
                shown.Add(text.text);
            }

            // The text alone is not enough, as it could read 5 while the tween is still running,
            // and the frame count must cover the whole tween.
            return text.text == "5" && !kit.Invoke(() => Tweens.IsTweening(text));
        });

        Assert.InRange(frames * RunKit.Dt, 0.45f, 0.55f);
        // Leading blanks are dropped because the text can be polled before the count-up first
        // writes to it.
        Assert.Equal(["0", "1", "2", "3", "4", "5"], shown.SkipWhile(s => s.Length == 0));
    }

    [Fact]
    public void The_gems_are_credited_once_when_the_screen_exits()
    {
        using var kit = new RunKit();
        int before = kit.player.diamondNumber.Value;
        var panel = Show(kit, new AgentGameResult(9, 0.5f, 12));
        // Showing the screen must leave the balance alone; the credit comes with the exit.
        Assert.Equal(before, kit.player.diamondNumber.Value);

        kit.Click(panel.backBtn!);
        kit.Until(() => kit.Idle && !panel.IsAlive());

        Assert.Equal(before + 12, kit.player.diamondNumber.Value);
    }

    [Fact]
    public void A_pause_on_the_result_screen_credits_the_gems_at_once_and_the_exit_does_not_add_them_again()
    {
        using var kit = new RunKit();
        int before = kit.player.diamondNumber.Value;
        var panel = Show(kit, new AgentGameResult(9, 0.5f, 12));

        // The second pause repeats the first with the gems already credited, so the balance must
        // stay at 12 above the start.
        for (int i = 0; i < 2; i++)
        {
            kit.world.SetApplicationPause(true);
            kit.Step();
            Assert.Equal(before + 12, kit.player.diamondNumber.Value);
            Assert.True(panel.gemsCredited);
            kit.world.SetApplicationPause(false);
            kit.Step();
        }

        kit.Click(panel.replayBtn!);
        kit.Until(() => kit.Idle && !panel.IsAlive());
        Assert.Equal(before + 12, kit.player.diamondNumber.Value);
    }

    [Fact]
    public void Clicks_during_the_reveal_do_nothing_and_the_buttons_answer_once_it_has_ended()
    {
        using var kit = new RunKit();
        var panel = Begin(kit, new AgentGameResult(30, 1f, 0));
        var journal = new List<GameSettlePanel.Result>();

        kit.Step(10);
        Assert.False(panel.entered);
        kit.Click(panel.backBtn!);
        // Invokes the handlers directly, so the panel itself has to ignore them, whether or not a
        // pointer could reach the buttons.
        kit.Invoke(() => panel.replayBtn!.onClick.Invoke());
        kit.Invoke(() => panel.speedUpBtn!.onClick.Invoke());
        Assert.Equal(GameSettlePanel.Result.None, panel.returnValue);
        Assert.True(panel.IsAlive());

        kit.Until(() => panel.entered && kit.Idle);
        var answer = kit.Invoke(() => panel.ReturnValue<GameSettlePanel.Result>());
        kit.Click(panel.speedUpBtn!);
        // A second answer straight after the first must not replace it: the result stays SpeedUp.
        kit.Invoke(() => panel.backBtn!.onClick.Invoke());
        kit.Until(() => answer.IsCompleted);

        Assert.Equal(GameSettlePanel.Result.SpeedUp, RunKit.ResultOf(answer));
        Assert.Equal(GameSettlePanel.Result.SpeedUp, panel.returnValue);
    }

    [Fact]
    public void The_screen_s_own_animation_ends_its_enter_after_the_count_up()
    {
        using var kit = new RunKit();
        // A progress of 0.2 lights no star, which leaves the count-up as the step before the
        // animator starts.
        var panel = Begin(kit, new AgentGameResult(10, 0.2f, 0));
        var animator = panel.GetComponent<Animator>()!;

        Assert.False(animator.enabled);
        kit.Until(() => panel.score!.text == "10" && !kit.Invoke(() => Tweens.IsTweening(panel.score)), what: "The count-up");
        // The count-up is over but the enter is not: it still waits for the animator, whose
        // normalizedTime of 1 means one full play.
        Assert.False(panel.entered);
        Assert.True(animator.enabled);
        kit.Until(() => panel.entered);
        Assert.True(animator.normalizedTime >= 1f);
    }

    [Fact]
    public void Entering_marks_the_catalogue_s_new_songs_as_displayed()
    {
        using var kit = new RunKit();
        // Added before the push, since the marking takes place while the screen enters.
        kit.songs.fresh.Add(RunKit.HighlightSong);

        Show(kit, new AgentGameResult(3, 0.2f, 0));

        Assert.True(kit.player.IsDisplay(RunKit.HighlightSong));
    }
}
