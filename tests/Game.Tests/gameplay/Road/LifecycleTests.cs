using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay.Dao;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class LifecycleTests
{
    [Fact]
    public void Load_then_play_starts_the_music_and_the_first_jump_from_the_unjudged_start_platform()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 10));
        rig.gamePlay.currentPlayer = rig.player;
        rig.player.isPlaying = false;

        Run(rig, rig.gamePlay.Load(rig.gamePlay.level!));
        Assert.False(rig.gamePlay.enabled);
        Assert.Equal(3, rig.generator.platformCntInQueue); // the notes up to the 2 s look-ahead
        Run(rig, rig.gamePlay.PlayAsync(CancellationToken.None));

        Assert.True(rig.gamePlay.enabled);
        Assert.Equal(1, rig.player.playCalls);
        Assert.Equal(2, rig.generator.platformCntInQueue);
        Assert.Equal(0f, rig.gamePlay.jumpStartPos);
        Assert.Equal(5f, rig.gamePlay.jumpEndPos);
        Assert.Equal(0, rig.gamePlay.score);
    }

    [Fact]
    public void A_continue_after_a_miss_scores_the_missed_platform_and_the_run_goes_on_to_a_win()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 20));
        rig.Start();
        bool missed = false;
        rig.PlayUntilEnd(aim: () =>
        {
            if (rig.gamePlay.score < 4 || missed)
            {
                return rig.AimAtNextPlatform();
            }

            float px = rig.generator.PeekPlatform()?.transform.position.X ?? 0f;
            return px > 0f ? -rig.gamePlay.halfRoadWidth : rig.gamePlay.halfRoadWidth;
        });
        Assert.Equal(4, Assert.Single(rig.fails).Score);

        missed = true;
        rig.fails.Clear();
        rig.gamePlay.PrepareContinue();
        Assert.Equal(0f, rig.gamePlay.targetPlatform!.transform.localPosition.X);
        Assert.Equal(0f, rig.ball.transform.localPosition.X);
        Run(rig, rig.gamePlay.ContinueAsync(CancellationToken.None));

        Assert.Equal(5, rig.gamePlay.score);
        Assert.True(rig.gamePlay.enabled);
        Assert.True(rig.PlayUntilEnd(aim: rig.AimAtNextPlatform));
        Assert.Empty(rig.fails);
        Assert.Equal(19, Assert.Single(rig.wins).Score);
    }

    [Fact]
    public void After_a_win_reload_and_speed_up_start_a_faster_second_round()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 8));
        rig.Start();
        Assert.True(rig.PlayUntilEnd(aim: rig.AimAtNextPlatform));
        Assert.Equal(1, rig.gamePlay.roundCnt);
        var scores = new List<int>();
        rig.gamePlay.onScore += scores.Add;
        rig.wins.Clear();

        rig.gamePlay.Reload();
        rig.gamePlay.SpeedUp();
        rig.player.time = 0f;
        Run(rig, rig.gamePlay.PlayAsync(CancellationToken.None));

        Assert.Equal(7, scores[0]);
        Assert.True(rig.player.pitch > 1f, $"pitch {rig.player.pitch}");
        Assert.Equal(0f, rig.carrier.localPosition.Z);
        Assert.False(rig.gamePlay.isLevelEnded);
        Assert.True(rig.PlayUntilEnd(aim: rig.AimAtNextPlatform));
        Assert.Single(rig.wins);
        Assert.Empty(rig.fails);
        Assert.Equal(14, rig.gamePlay.score);
        Assert.Equal(2, rig.gamePlay.roundCnt);
    }

    [Fact]
    public void Pause_holds_the_run_and_resume_goes_on()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 8));
        rig.Start();
        rig.test.host.Step(30);

        rig.gamePlay.Pause();
        Assert.False(rig.gamePlay.enabled);
        Assert.Equal(1, rig.player.pauseCalls);

        Run(rig, rig.gamePlay.ResumeAsync(CancellationToken.None));
        Assert.True(rig.gamePlay.enabled);
        Assert.True(rig.player.isPlaying);
    }

    [Fact]
    public void Dispose_zeroes_the_counts_empties_the_road_and_hides_the_play_object()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 8));
        rig.Start();
        Assert.True(rig.PlayUntilEnd(aim: rig.AimAtNextPlatform));

        rig.gamePlay.Dispose();

        Assert.Equal(0, rig.gamePlay.score);
        Assert.Equal(0, rig.gamePlay.roundCnt);
        Assert.Null(rig.gamePlay.level);
        Assert.False(rig.gamePlay.sceneObject.activeSelf);
        Assert.Null(rig.gamePlay.platformGenerator);
    }

    [Fact]
    public void A_reload_during_the_win_delay_raises_no_win_for_the_next_run()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 8), 0.1f);
        rig.gamePlay.ConfigureRun(rig.player, preloadTime: 2f, fadeOutDuration: 1f);
        PlayUntilLevelEnd(rig);
        rig.test.host.Step(2); // the win comes 0.8 s after the level end

        rig.gamePlay.Reload();
        rig.player.time = 0f;
        Run(rig, rig.gamePlay.PlayAsync(CancellationToken.None));
        for (int i = 0; i < 20; i++)
        {
            rig.player.time += 0.1f;
            rig.test.host.Step();
        }

        Assert.Empty(rig.wins);
        Assert.False(rig.gamePlay.isLevelEnded);
        Assert.True(rig.gamePlay.enabled); // the next run goes on
        Assert.Empty(rig.test.errors);
    }

    [Fact]
    public void A_reset_during_the_win_delay_raises_no_win()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 1), 0.1f);
        rig.gamePlay.ConfigureRun(rig.player, preloadTime: 2f, fadeOutDuration: 1f);
        rig.test.host.Step();
        Assert.True(rig.gamePlay.isLevelEnded);

        rig.gamePlay.ResetState();
        rig.test.host.Step(30);

        Assert.Empty(rig.wins);
        Assert.Empty(rig.test.errors);
    }

    [Fact]
    public void Dispose_during_the_win_delay_raises_nothing_and_logs_no_error()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 8), 0.1f);
        rig.gamePlay.ConfigureRun(rig.player, preloadTime: 2f, fadeOutDuration: 1f);
        PlayUntilLevelEnd(rig);
        var failures = new List<AgentGameResult>();
        rig.gamePlay.onFailed += failures.Add;
        rig.test.host.Step(2);

        rig.gamePlay.Dispose();
        rig.test.host.Step(30);

        Assert.Empty(rig.wins);
        Assert.Empty(failures);
        Assert.Equal(0, rig.gamePlay.roundCnt);
        Assert.Empty(rig.test.errors);
    }

    [Fact]
    public void Destroying_the_play_object_during_the_win_delay_raises_no_win()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 1), 0.1f);
        rig.gamePlay.ConfigureRun(rig.player, preloadTime: 2f, fadeOutDuration: 1f);
        rig.test.host.Step();
        Assert.True(rig.gamePlay.isLevelEnded);

        EngineObject.Destroy(rig.gamePlay.sceneObject);
        rig.test.host.Step(30);

        Assert.Empty(rig.wins);
        Assert.Empty(rig.test.errors);
    }

    [Fact]
    public void Without_a_reset_the_win_still_comes_after_the_delay()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 8), 0.1f);
        rig.gamePlay.ConfigureRun(rig.player, preloadTime: 2f, fadeOutDuration: 1f);
        PlayUntilLevelEnd(rig);
        rig.test.host.Step(2);
        Assert.Empty(rig.wins);

        rig.test.host.Step(10);

        Assert.Single(rig.wins);
        Assert.Equal(1, rig.gamePlay.roundCnt);
    }

    [Fact]
    public void A_replay_whose_music_has_not_started_is_called_off_by_dispose()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 8));
        rig.Start();
        Assert.True(rig.PlayUntilEnd(aim: rig.AimAtNextPlatform));
        rig.player.startsAtOnce = false;

        rig.gamePlay.Replay();
        rig.test.host.Step(3);
        rig.gamePlay.Dispose();
        rig.player.StartPlaying();
        rig.test.host.Step(3);

        Assert.False(rig.gamePlay.enabled);
        Assert.Empty(rig.test.errors);
    }

    [Fact]
    public void A_replay_that_cannot_start_is_logged()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 8));
        rig.Start();
        Assert.True(rig.PlayUntilEnd(aim: rig.AimAtNextPlatform));
        rig.player.failWith = new InvalidOperationException("no device");

        rig.gamePlay.Replay();
        rig.test.host.Step();

        Assert.Contains(rig.test.errors, e => e.exception is InvalidOperationException { Message: "no device" });
    }

    // Level at 120 BPM (2 beats a second) with its last note at beat 8.
    [Theory]
    [InlineData(12f, 1f)] // the stop lies 2 s after the last note: the default fade of 1 s
    [InlineData(9f, 0.5f)] // the stop lies half a second after it
    [InlineData(8f, 0f)]
    public void The_fade_out_is_the_default_unless_the_stop_comes_sooner(float stopBeat, float fade)
    {
        var level = TestLevels.Make(bpm: 120f, tailBeat: 16f, stopBeat: stopBeat, noteCount: 5, groups: [TestLevels.Group(NoteGroupType.Sparse, [0f, 2f, 4f, 6f, 8f])]);
        using var rig = new JumpRig(level);
        rig.gamePlay.currentPlayer = rig.player;

        Run(rig, rig.gamePlay.Load(level));

        Assert.Equal(fade, rig.gamePlay.fadeOutDuration, 4);
        Assert.Equal(4f, rig.gamePlay.validClipLength, 4);
    }

    // Plays frames, the ball steered onto each platform, until the level ends (the fly-out begins).
    private static void PlayUntilLevelEnd(JumpRig rig)
    {
        var clock = (FixedClock)rig.test.host.clock;
        for (int i = 0; i < 2_000 && !rig.gamePlay.isLevelEnded; i++)
        {
            rig.SetBallX(rig.AimAtNextPlatform());
            rig.player.time += clock.delta;
            rig.test.host.Step();
        }

        Assert.True(rig.gamePlay.isLevelEnded);
        Assert.Empty(rig.fails);
        Assert.Empty(rig.wins);
    }

    private static void Run(JumpRig rig, Task task)
    {
        rig.test.host.StepUntil(() => task.IsCompleted, 100);
        task.GetAwaiter().GetResult();
    }
}
