/*
 * Tests the jump loop: the carrier follows the music clock along the road, and a landing is judged
 * when it reaches the end of a jump. JumpRig builds the world, ball, pointer and play object, and
 * its Start configures the run; a test then sets or advances the player's time, steps the host and
 * reads the score and the gathered wins and fails. Some tests call ProcessBallLand or SafeLanding
 * directly to judge without a frame. At 120 bpm and 5 units a second, notes two beats apart lie 1
 * s and 5 units apart.
 */
using System.Numerics;
using Xunit;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay.Dao;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class JumpLoopTests
{
    /// <summary>
    /// The third level repeats beats 4 and 8, so the bot also meets jumps that cover no distance.
    /// </summary>
    public static TheoryData<string, float[]> Levels => new()
    {
        { "sparse", Beats(2f, 40) },
        { "dense", Beats(0.5f, 60) },
        { "two notes at one beat", [0f, 2f, 4f, 4f, 6f, 8f, 8f, 10f] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Bot_plays_a_whole_level_and_wins_once(string name, float[] beats)
    {
        using var rig = new JumpRig(Level(beats));
        rig.Start();

        Assert.True(rig.PlayUntilEnd(aim: rig.AimAtNextPlatform), name);

        // The first note is the platform the ball starts on and is not judged, so 40 notes give 39
        // points.
        Assert.Equal(beats.Length - 1, rig.gamePlay.score);
        Assert.Single(rig.wins);
        Assert.Empty(rig.fails);
        Assert.Equal(beats.Length - 1, rig.wins[0].Score);
        Assert.Equal(1f, rig.wins[0].Progress);
        Assert.Equal(1, rig.gamePlay.roundCnt);
    }

    [Fact]
    public void Scripted_miss_fails_with_the_score_so_far()
    {
        using var rig = new JumpRig(NotesEvery(2f, 40));
        rig.Start();

        // Steers onto every platform until five are scored, then to the far side of the road.
        Assert.True(rig.PlayUntilEnd(aim: () =>
        {
            if (rig.gamePlay.score < 5)
            {
                return rig.AimAtNextPlatform();
            }

            // Peeking leaves the platform in the queue for the landing check; with an empty queue
            // 0 stands in, and the ball is steered to the right.
            float px = rig.generator.PeekPlatform()?.transform.position.X ?? 0f;
            // Picks the road side away from the platform, so the ball is as far off as the road
            // allows.
            return px > 0f ? -rig.gamePlay.halfRoadWidth : rig.gamePlay.halfRoadWidth;
        }));

        Assert.Empty(rig.wins);
        var fail = Assert.Single(rig.fails);
        Assert.Equal(5, fail.Score);
        Assert.Equal(5, rig.gamePlay.score);
        // A failure switches the frame step off and pauses the music once.
        Assert.False(rig.gamePlay.enabled);
        Assert.Equal(1, rig.player.pauseCalls);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1e-3f, false)]
    [InlineData(-1e-3f, true)]
    public void Landing_reaches_to_half_width_plus_radius_inclusive(float beyondEdge, bool lands)
    {
        using var rig = new JumpRig(NotesEvery(2f, 4));
        rig.Start();
        var platform = rig.generator.PeekPlatform()!;
        float px = platform.transform.position.X;
        // Puts the ball's centre where its rim just touches the platform's right edge, then moves
        // it by the row's offset: 0 still lands, a thousandth more misses.
        rig.SetBallX(px + (platform.width / 2f) + JumpRig.BallRadius + beyondEdge);

        // Judged by a direct call, so no frame can move the ball or the platform in between.
        rig.gamePlay.ProcessBallLand();

        Assert.Equal(lands ? 1 : 0, rig.gamePlay.score);
        Assert.Equal(lands ? 0 : 1, rig.fails.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_queued_platform_that_leaves_the_view_waits_for_its_landing_and_goes_back_after_it_when_still_unseen(bool backInView)
    {
        using var rig = new JumpRig(NotesEvery(2f, 6));
        var camera = new SceneObject("Camera", rig.test.world).AddComponent<Camera>();
        // Above and behind the start, looking along the road.
        camera.transform.localPosition = new Vector3(0f, 4f, -8f);
        rig.Start();
        rig.test.host.Step();
        var next = rig.generator.PeekPlatform()!;

        // The camera looks away: every platform leaves the view, the queued ones too.
        camera.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        rig.test.host.Step(2);
        Assert.True(next.sceneObject.activeSelf, "a queued platform went back to its pool");
        // It also keeps its place at the head of the queue, so the next landing is judged against
        // it.
        Assert.Same(next, rig.generator.PeekPlatform());

        if (backInView)
        {
            camera.transform.localEulerAngles = Vector3.Zero;
            rig.test.host.Step();
        }

        rig.SetBallX(next.transform.position.X);
        rig.gamePlay.ProcessBallLand();
        // The platform goes back to its pool in a frame after the landing, not in the landing call
        // itself.
        rig.test.host.Step();

        Assert.Equal(1, rig.gamePlay.score);
        Assert.Equal(backInView, next.sceneObject.activeSelf);
        Assert.Empty(rig.test.errors);
    }

    [Fact]
    public void A_whole_level_started_after_its_first_notes_plays_to_a_win_without_a_failure()
    {
        // Notes on every beat from the song's head; the run starts at beat 40, as a whole song's level
        // does at its essence. Its first stretch of road is laid behind the ball, partly in view.
        float[] beats = Beats(1f, 80);
        // Beat 84 at 120 bpm is 42 s, so the 50 s clip outlasts the level.
        var level = TestLevels.Make(bpm: 120f, tailBeat: 84f, startBeat: 40f, stopBeat: 84f, noteCount: beats.Length, groups: [TestLevels.Group(NoteGroupType.Dense, beats)]);
        // The seed is fixed, so the road is the same on each test run.
        using var test = new TestWorld(1f / 60f, randomSeed: 5);
        var run = test.world.Invoke(() => RoadRun.Create(test.world, level, new AudioClip("song", 50f)));
        // The world reads this pointer and the bot writes to it, so the bot steers through the
        // same input path as a player.
        var pointer = new ScriptedPointer();
        test.world.inputSource = pointer;
        run.AddBot(pointer);
        var landed = new List<float>();
        // Records -1 when the target platform is inactive or has no note, so a platform taken away
        // too early shows up as a mismatch in the list below.
        run.gamePlay.onScore += _ => landed.Add(run.gamePlay.targetPlatform is { sceneObject.activeSelf: true, note: { } note } ? note.time : -1f);
        test.world.Invoke(run.Start);

        // 10,000 frames are about 167 s, well over the song, so only a stuck run reaches the
        // limit.
        Assert.True(test.host.StepUntil(() => run.result is not null, 10_000));

        // Every note is landed on, in turn, on its own platform; the first is the start platform, left unjudged.
        Assert.True(run.result!.Value.won, run.result.Value.ToResultLine());
        Assert.Equal(beats[1..], landed);
        // Turned into text so that a failing test prints the errors themselves.
        Assert.Empty(test.errors.Select(e => $"{e.message} {e.exception?.Message}"));
    }

    [Fact]
    public void Ball_at_the_centre_mark_edge_is_a_centre_hit()
    {
        // A centre hit lights the centre mark first; an edge hit only darkens it.
        float atEdge = CentreBrightnessAfterLanding(0f);
        // The offset is added on the left side, so a negative one moves the ball outwards, just
        // off the centre mark.
        float outside = CentreBrightnessAfterLanding(-1e-3f);

        Assert.True(atEdge > outside, $"centre mark {atEdge} at the edge, {outside} just outside");
    }

    private static float CentreBrightnessAfterLanding(float beyondCentreEdge)
    {
        using var rig = new JumpRig(NotesEvery(2f, 4));
        rig.gamePlay.colorTheme = PlatformRig.ThemeA;
        rig.Start(platformHalfCenterWidth: 0.4f);
        var platform = rig.generator.PeekPlatform()!;
        // The left edge of the centre mark, 0.4 from the platform's middle as set in Start.
        rig.SetBallX(platform.transform.position.X - 0.4f + beyondCentreEdge);

        rig.gamePlay.ProcessBallLand();
        // Looks 0.06 s into the effect, while the two kinds of hit still differ in colour.
        rig.test.world.Step(0.06f);

        // Both landings score one point, so the score cannot tell them apart and the colour has
        // to.
        Assert.Equal(1, rig.gamePlay.score);
        return Brightness(platform.center.color);
    }

    /// <summary>
    /// The limit lies between 1/15 s (about 0.0667) and 0.07 s; a frame of exactly 1/15 s still
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 15f, false)]
    [InlineData(0.07f, true)]
    [InlineData(0.5f, true)]
    public void Long_frames_snap_the_carrier_shorter_ones_step_it(float dt, bool snaps)
    {
        using var rig = new JumpRig(NotesEvery(2f, 40), dt);
        rig.Start();
        // The clock is set 30 units ahead of a carrier at 0, so a snap and a step end far apart.
        rig.player.time = 6f;

        rig.test.host.Step();

        float z = rig.carrier.localPosition.Z;
        // A snap lands at 6 s x 5 = 30; a step covers only the frame's own distance, such as 5 /
        // 15 = 0.333.
        Assert.Equal(snaps ? 30f : 5f * dt, z, 4);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void Carrier_stays_within_a_millisecond_of_the_clock_through_a_five_minute_song(int fps)
    {
        // A note every two seconds for five minutes, played from a clip on the virtual audio backend,
        // whose clock is the sum of the frame times.
        using var rig = new JumpRig(NotesEvery(4f, 151), 1f / fps);
        var source = rig.gamePlay.sceneObject.AddComponent<AudioSource>();
        // Ten seconds longer than the last note, so the clock does not run out before the level
        // ends.
        source.clip = new AudioClip("song", 310f);
        // Without a player the clock comes from the audio source, which the frames themselves
        // advance.
        rig.gamePlay.ConfigureRun(player: null, preloadTime: 2f, audioSource: source);
        source.Play();
        rig.pointer.Press(rig.pointer.screenWidth / 2f, rig.pointer.screenHeight / 2f);

        double worst = 0;
        float worstAt = 0f;
        // 320 s of frames bound the loop, which otherwise ends when the play object is switched
        // off.
        for (int frame = 0; frame < 320 * fps && rig.gamePlay.enabled; frame++)
        {
            float aim = rig.AimAtNextPlatform();
            // Steers by hand because PlayUntilEnd would advance the fake player, which this run
            // does not use.
            rig.pointer.MoveBy((aim - rig.ball.transform.position.X) * rig.pointer.dpi / rig.gamePlay.sensitivity, 0f);
            rig.test.host.Step();
            // Lateness in seconds: clock time less the time the carrier's position stands for.
            // Worked out in double so that the division adds no float error of its own.
            double late = rig.gamePlay.clockTime - ((double)rig.carrier.localPosition.Z / rig.gamePlay.carrierSpeed);
            if (Math.Abs(late) > Math.Abs(worst))
            {
                worst = late;
                worstAt = rig.gamePlay.clockTime;
            }
        }

        Assert.Single(rig.wins);
        // Guards the measurement: a run that ended early would have tested less than five minutes.
        Assert.True(rig.gamePlay.clockTime >= 300f, $"the run ended at {rig.gamePlay.clockTime} s");
        Assert.True(Math.Abs(worst) <= 0.001, $"{fps} fps: the carrier was {worst * 1000:0.###} ms behind the clock at {worstAt:0.##} s");
    }

    /// <summary>
    /// A frame of exactly 0.05 s does not catch up, so the first row expects the plain landing.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 10f)]
    [InlineData(0.06f, 30f)]
    public void Catch_up_runs_only_for_frames_longer_than_a_twentieth(float dt, float leastJumpEnd)
    {
        using var rig = new JumpRig(NotesEvery(2f, 40), dt);
        rig.Start();
        rig.player.time = 6f;
        // The carrier is already where a clock of 6 s puts it, so only the queue of platforms lags
        // behind.
        rig.carrier.localPosition = new Vector3(0f, 0f, 30f);

        rig.test.host.Step();

        // Without the catch-up the landing check takes the next platform only (z 5, then jumps to 10).
        Assert.True(rig.gamePlay.jumpEndPos >= leastJumpEnd);
        if (dt <= 0.05f)
        {
            Assert.Equal(10f, rig.gamePlay.jumpEndPos);
            Assert.Equal(1, rig.gamePlay.score);
        }
        else
        {
            // Platforms passed over by the catch-up are not judged, so they add no points.
            Assert.True(rig.gamePlay.score <= 1);
        }
    }

    [Fact]
    public void Catch_up_keeps_the_last_platform_and_the_run_still_ends()
    {
        // The platforms to land on are at z 5 and 10, while a clock of 20 s stands for z 100, far
        // past both.
        using var rig = new JumpRig(NotesEvery(2f, 3), 0.5f);
        rig.Start();
        rig.player.time = 20f;

        rig.test.host.Step();

        // One platform skipped unjudged, the last one judged under the centred ball.
        Assert.Equal(1, rig.gamePlay.score);
        Assert.True(rig.gamePlay.isLevelEnded);
        rig.test.host.StepUntil(() => rig.wins.Count > 0, 200);
        // Further frames after the win, in which a second report would show up.
        rig.test.host.Step(20);
        Assert.Single(rig.wins);
        Assert.Empty(rig.fails);
    }

    [Fact]
    public void Landing_is_judged_in_the_frame_the_carrier_reaches_the_jump_end()
    {
        // Half-second frames snap the carrier to the clock, which is why its position can be
        // compared exactly.
        using var rig = new JumpRig(NotesEvery(2f, 40), 0.5f);
        rig.Start();
        rig.player.time = 0.5f; // carrier 2.5

        rig.test.host.Step();
        Assert.Equal(0, rig.gamePlay.score);

        rig.player.time = 1f; // carrier exactly 5, the first jump's end
        rig.test.host.Step();
        Assert.Equal(5f, rig.carrier.localPosition.Z);
        Assert.Equal(1, rig.gamePlay.score);
        // The jump end moves on to the next platform in the same frame as the landing.
        Assert.Equal(10f, rig.gamePlay.jumpEndPos);
    }

    [Fact]
    public void Empty_queue_at_a_landing_ends_the_jump_and_later_checks_do_nothing()
    {
        using var rig = new JumpRig(NotesEvery(2f, 40));
        rig.Start();
        // Empties the queue, so the next landing has no platform to judge.
        while (rig.generator.DequeuePlatform() is not null)
        {
        }

        rig.gamePlay.ProcessBallLand();
        // -1 marks that there is no jump. The second call finds it and returns without scoring or
        // failing.
        Assert.Equal(-1f, rig.gamePlay.jumpStartPos);
        Assert.Equal(-1f, rig.gamePlay.jumpEndPos);

        rig.gamePlay.ProcessBallLand();
        Assert.Equal(-1f, rig.gamePlay.jumpEndPos);
        Assert.Equal(0, rig.gamePlay.score);
        Assert.Empty(rig.fails);
    }

    [Fact]
    public void Level_does_not_end_at_a_landing_before_the_last_note_time()
    {
        using var rig = new JumpRig(NotesEvery(2f, 2));
        rig.Start();
        // Does by hand what a landing does first: takes the platform off the queue and makes it
        // the target.
        rig.gamePlay.targetPlatform = rig.generator.DequeuePlatform();

        rig.gamePlay.SafeLanding(false);

        Assert.Equal(1, rig.gamePlay.score);
        // The last platform is scored at clock 0, but its note is at 1 s, so the end has to wait
        // for the clock.
        Assert.False(rig.gamePlay.isLevelEnded);
        Assert.True(rig.gamePlay.enabled);
    }

    [Fact]
    public void Level_of_only_its_start_note_ends_from_the_frame_step_without_nan()
    {
        // With the start platform alone there is no landing that could end the level, so the frame
        // step has to.
        using var rig = new JumpRig(NotesEvery(2f, 1));
        rig.Start();

        Assert.True(rig.test.host.StepUntil(() => rig.wins.Count > 0, 300));
        rig.test.host.Step(30);

        Assert.Single(rig.wins);
        Assert.Empty(rig.fails);
        Assert.Equal(0, rig.gamePlay.score);
        var p = rig.ball.transform.localPosition;
        // Dividing by a jump of zero length would leave NaN or infinity in the position.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
    }

    [Fact]
    public void Last_landing_a_hair_before_the_last_note_ends_in_the_next_frame()
    {
        using var rig = new JumpRig(NotesEvery(2f, 2), 0.05f);
        rig.Start();
        var last = rig.generator.DequeuePlatform();
        rig.gamePlay.targetPlatform = last;
        // A ten-thousandth of a second before the last note, so this landing comes too early to
        // end the level.
        rig.player.time = 0.9999f;
        rig.test.host.Step();
        rig.gamePlay.SafeLanding(false);
        Assert.False(rig.gamePlay.isLevelEnded);

        // No landing is left, so only the frame step can notice that the last note's time has
        // come.
        rig.player.time = 1f;
        rig.test.host.Step();

        Assert.True(rig.gamePlay.isLevelEnded);
        rig.test.host.StepUntil(() => rig.wins.Count > 0, 300);
        Assert.Single(rig.wins);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Zero_distance_jump_counts_as_complete(float z, float start)
    {
        using var rig = new JumpRig(NotesEvery(2f, 4));
        rig.Start();

        // The ball is at the jump's start and the jump covers nothing; a plain share of the way
        // would be 0 / 0, which is NaN.
        rig.gamePlay.UpdateBallJump(z, start, 0f);

        Assert.True(float.IsFinite(rig.ball.transform.localPosition.Y));
        Assert.True(float.IsFinite(rig.gamePlay.lastJumpMaxHeight));
    }

    [Fact]
    public void Wall_contacts_fail_once_and_untagged_or_late_contacts_are_ignored()
    {
        using var rig = new JumpRig(NotesEvery(2f, 40));
        rig.Start();
        var plain = new SceneObject("Block", rig.test.world).AddComponent<BoxCollider>();
        // Neither tagged nor under a wall, so the contact does nothing.
        rig.gamePlay.OnBallCollisionEnter(new Collision(plain));
        Assert.Empty(rig.fails);

        // The wall tag without a wall block is not a wall.
        var tagged = new SceneObject("Tagged", rig.test.world) { tag = ZarvellGamePlay.DefaultWallTag };
        rig.gamePlay.OnBallCollisionEnter(new Collision(tagged.AddComponent<BoxCollider>()));
        Assert.Empty(rig.fails);

        var wall = new SceneObject("WallRow", rig.test.world) { tag = ZarvellGamePlay.DefaultWallTag };
        wall.AddComponent<Zarvell.Gameplay.Wall>();
        var block = new SceneObject("Block", rig.test.world);
        // Tag and Wall sit on the row, while the collider sits on an untagged child, so the wall
        // has to be found through the parent.
        block.transform.SetParent(wall.transform, worldPositionStays: false);
        var collider = block.AddComponent<BoxCollider>();

        rig.gamePlay.OnBallCollisionEnter(new Collision(collider));
        // The second contact comes after the run has failed and adds no second failure.
        rig.gamePlay.OnBallCollisionEnter(new Collision(collider));

        Assert.Single(rig.fails);
        // The row is remembered, not the block that was touched.
        Assert.Same(wall, rig.gamePlay.hitWall);
    }

    [Fact]
    public void Wall_contact_after_a_missed_platform_does_not_fail_again()
    {
        using var rig = new JumpRig(NotesEvery(2f, 40));
        rig.Start();
        // Out at the road's edge the ball misses the platform, so the run has failed before the
        // wall is touched.
        rig.SetBallX(rig.gamePlay.halfRoadWidth);
        rig.gamePlay.ProcessBallLand();
        Assert.Single(rig.fails);

        var wall = new SceneObject("Wall", rig.test.world) { tag = ZarvellGamePlay.DefaultWallTag };
        wall.AddComponent<Zarvell.Gameplay.Wall>();
        rig.gamePlay.OnBallCollisionEnter(new Collision(wall.AddComponent<BoxCollider>()));

        Assert.Single(rig.fails);
        // The late contact is dropped before the wall is recorded.
        Assert.Null(rig.gamePlay.hitWall);
    }

    [Fact]
    public void Wall_contact_during_the_fly_out_is_ignored()
    {
        // A level of one note ends in the first frame, which puts the ball into its fly-out at
        // once.
        using var rig = new JumpRig(NotesEvery(2f, 1));
        rig.Start();
        rig.test.host.Step();
        Assert.True(rig.gamePlay.isLevelEnded);

        var wall = new SceneObject("Wall", rig.test.world) { tag = ZarvellGamePlay.DefaultWallTag };
        wall.AddComponent<Zarvell.Gameplay.Wall>();
        rig.gamePlay.OnBallCollisionEnter(new Collision(wall.AddComponent<BoxCollider>()));
        rig.test.host.StepUntil(() => rig.wins.Count > 0, 300);

        Assert.Empty(rig.fails);
        Assert.Single(rig.wins);
    }

    [Fact]
    public void Progress_never_exceeds_rounds_plus_one()
    {
        using var rig = new JumpRig(NotesEvery(2f, 4));
        // Two rounds count as done, so progress may reach 2 + 1 = 3.
        rig.gamePlay.roundCnt = 2;
        rig.Start();
        var seen = new List<float>();
        rig.gamePlay.onProgress += seen.Add;
        // The last note is at 3 s, so an uncapped value would go far over the limit.
        rig.player.time = 50f;

        rig.test.host.Step(3);

        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.True(p <= 3f));
    }

    /// <summary>
    /// Units = pixels / dpi x sensitivity: 100 / 400 x 10 = 2.5. 4000 pixels would give 100, and
    /// the ball is held at 6.4.
    /// </summary>
    [Theory]
    [InlineData(100f, 2.5f)]
    [InlineData(-100f, -2.5f)]
    [InlineData(0f, 0f)]
    [InlineData(4000f, 6.4f)]
    public void Drag_moves_the_ball_by_pixels_over_dpi_times_sensitivity(float dx, float expectedX)
    {
        using var rig = new JumpRig(NotesEvery(2f, 40), 1f / 60f);
        rig.Start();
        rig.pointer.dpi = 400f;
        rig.pointer.Press(200f, 400f);
        // The press gets a frame of its own and must not move the ball; only movement after it
        // counts as drag.
        rig.test.host.Step();
        Assert.Equal(0f, rig.ball.transform.localPosition.X, 5);

        rig.pointer.MoveBy(dx, 0f);
        rig.test.host.Step();
        rig.test.host.Step(); // held still: no further movement

        Assert.Equal(expectedX, rig.ball.transform.localPosition.X, 4);
    }

    [Fact]
    public void Sensitivity_is_injectable()
    {
        using var rig = new JumpRig(NotesEvery(2f, 40));
        rig.gamePlay.sensitivity = 20f;
        rig.Start();
        // Set on the world's input directly, as OnDrag is called here without stepping a frame.
        rig.test.world.input.dpi = 400f;
        rig.gamePlay.OnDrag(100f);
        // 100 / 400 x 20 = 5, twice the distance that a sensitivity of 10 gives.
        Assert.Equal(5f, rig.ball.transform.localPosition.X, 4);
    }

    /// <summary>
    /// Round 1 uses the first factor and round 2 the second; round 5 has none of its own and keeps
    /// the last. The pitches fit 5 to the power of -factor / 6: -3 gives the square root of 5, -6
    /// gives 5.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { -3f }, 2.236068f)]
    [InlineData(2, new[] { -3f, -6f }, 5f)]
    [InlineData(5, new[] { -3f, -6f }, 5f)]
    public void SpeedUp_sets_the_pitch_of_the_round(int rounds, float[] factors, float pitch)
    {
        using var rig = new JumpRig(NotesEvery(2f, 4));
        rig.gamePlay.ConfigureRun(rig.player, preloadTime: 2f, roundSpeedUpFactors: factors);
        rig.gamePlay.roundCnt = rounds;

        rig.gamePlay.SpeedUp();

        Assert.Equal(pitch, rig.player.pitch, 3);
    }

    [Fact]
    public void Camera_follows_the_ball_sideways_at_a_bounded_speed()
    {
        using var rig = new JumpRig(NotesEvery(2f, 40), 0.1f);
        var camera = new SceneObject("Camera", rig.test.world).AddComponent<Camera>();
        camera.transform.localPosition = new Vector3(0f, 5f, -8f);
        rig.gamePlay.ConfigureRun(rig.player, preloadTime: 2f, camera: new CameraSettings { camera = camera, followFactor = 0.5f, followSpeed = 10f });
        // With a follow factor of 0.5 the camera aims for x = 3, half of the ball's 6.
        rig.SetBallX(6f);

        rig.test.host.Step();
        // Speed 10 for 0.1 s allows one unit a frame; height and depth stay as they were.
        Assert.Equal(new Vector3(1f, 5f, -8f), camera.transform.localPosition);

        rig.test.host.Step(5);
        // Five more frames could cover 5 units, but the camera stops at its aim of 3 and does not
        // overshoot.
        Assert.Equal(new Vector3(3f, 5f, -8f), camera.transform.localPosition);
    }

    [Fact]
    public void Streamed_song_wins_four_fifths_of_the_fade_time_after_the_level_end()
    {
        using var rig = new JumpRig(NotesEvery(2f, 1), 0.1f);
        rig.gamePlay.ConfigureRun(rig.player, preloadTime: 2f, fadeOutDuration: 1f);

        rig.test.host.Step();
        Assert.True(rig.gamePlay.isLevelEnded);
        // Six frames of 0.1 s are 0.6 s, short of the 0.8 s that is four fifths of the fade; four
        // more take it to 1 s.
        rig.test.host.Step(6);
        Assert.Empty(rig.wins);

        rig.test.host.Step(4);
        Assert.Single(rig.wins);
        Assert.Equal(1f, rig.player.pitch);
    }

    [Fact]
    public void Frame_step_between_landings_allocates_nothing()
    {
        // The first landing is 8 beats, or 4 s, away. Warm-up and windows take 2 s together, so no
        // landing falls into the measurement.
        using var rig = new JumpRig(NotesEvery(8f, 10), 1f / 60f);
        rig.Start();
        var clock = (FixedClock)rig.test.host.clock;
        rig.pointer.Press(100f, 100f);
        // The warm-up lets one-time costs, such as first calls and growing buffers, happen before
        // anything is counted.
        for (int i = 0; i < 30; i++)
        {
            rig.player.time += clock.delta;
            rig.pointer.MoveBy(1f, 0f);
            rig.test.host.Step();
        }

        // The warm-up run and three windows of half a second each, all before the first landing at 4 s.
        long allocated = AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                rig.player.time += clock.delta;
                // Moves back and forth, so dragging stays active while the ball keeps near its
                // place.
                rig.pointer.MoveBy(i % 2 == 0 ? 1f : -1f, 0f);
                rig.test.host.Step();
            }
        });

        Assert.Equal(0, rig.gamePlay.score);
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// Notes at beats 0, beats, 2 x beats and so on; the first is the start platform, so count - 1
    /// landings follow. The tests of the table load use it too.
    /// </summary>
    internal static QuonData NotesEvery(float beats, int count) => Level(Beats(beats, count));

    private static float[] Beats(float step, int count)
    {
        var times = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Multiplied rather than summed, so rounding does not build up over a long level.
            times[i] = i * step;
        }

        return times;
    }

    /// <summary>
    /// The tail ends 8 beats, or 4 s, after the last note, which leaves road for the end of the
    /// run. Needs at least one beat, as it reads the last one.
    /// </summary>
    private static QuonData Level(float[] beats) =>
        TestLevels.Make(bpm: 120f, tailBeat: beats[^1] + 8f, noteCount: beats.Length, groups: [TestLevels.Group(NoteGroupType.Sparse, beats)]);

    /// <summary>
    /// The plain sum of the channels without alpha, enough to compare two colours of the same mark.
    /// </summary>
    private static float Brightness(Color c) => c.r + c.g + c.b;
}

/// <summary>
/// A play object ready for a run in a world with a scripted pointer: a level, the built-in platform
/// templates and pattern tables (no moving platforms), a ball and a fake music source whose clock the
/// test advances.
/// </summary>
internal sealed class JumpRig : IDisposable
{
    /// <summary>
    /// Used for the collider, the ball's resting height and the landing limit, so the three stay in
    /// step.
    /// </summary>
    public const float BallRadius = 0.3f;

    /// <summary>
    /// Builds the scene but starts nothing: the play object is disabled until a run is configured,
    /// so a test can still change sensitivity, rounds or theme.
    /// </summary>
    public JumpRig(QuonData level, float frameTime = 1f / 60f)
    {
        test = new TestWorld(frameTime);
        var world = test.world;
        pointer = new ScriptedPointer { dpi = 400f };
        world.inputSource = pointer;

        var road = new SceneObject("Road", world).transform;
        carrier = new SceneObject("Carrier", world).transform;
        carrier.SetParent(road, worldPositionStays: false);
        var platforms = new SceneObject("Platforms", world).transform;
        platforms.SetParent(road, worldPositionStays: false);
        var traps = new SceneObject("Traps", world).transform;
        traps.SetParent(road, worldPositionStays: false);

        var ballObject = new SceneObject("Ball", world);
        ballObject.AddComponent<SphereCollider>().radius = BallRadius;
        ball = ballObject.AddComponent<Ball>();
        // The centre is one radius above the slab, so the ball rests on its top.
        ball.transform.localPosition = new Vector3(0f, PlatformTemplates.SlabHeight + BallRadius, 0f);

        gamePlay = new SceneObject("GamePlay", world).AddComponent<ZarvellGamePlay>();
        gamePlay.enabled = false;
        gamePlay.Configure(carrier, level, ball: new BallSettings { ball = ball });
        gamePlay.ConfigureEffects(
            PlatformTemplates.CreateRipple(world),
            PlatformTemplates.CreateSpark(world),
            PlatformTemplates.Create(world),
            new PlatformSettings { platformGroup = platforms, trapGroup = traps, horizontalSpeeds = [0f] });
        gamePlay.ConfigureTrapPool(TrapTemplates.Create(world));
        // The pattern tables are handed over directly, so no content has to be loaded in these
        // tests.
        gamePlay.ConfigureGenerator(PatternWeightTable.Parse(GeneratorContent.PatternConfigJson));
        // Collected in lists rather than flags, so a test can show that a result is reported
        // exactly once.
        gamePlay.onWin += wins.Add;
        gamePlay.onFailed += fails.Add;
    }

    public TestWorld test { get; }

    public ScriptedPointer pointer { get; }

    public Transform carrier { get; }

    public Ball ball { get; }

    public ZarvellGamePlay gamePlay { get; }

    /// <summary>
    /// Its time moves only when a test moves it; stepping the host alone leaves the clock standing.
    /// </summary>
    public FakeStreamPlayer player { get; } = new() { isPlaying = true };

    /// <summary>
    /// The ! relies on the generator being there, so read this only after a run has been
    /// configured.
    /// </summary>
    public ZarvellGamePlay.PlatformGenerator generator => gamePlay.platformGenerator!;

    public List<AgentGameResult> wins { get; } = [];

    public List<AgentGameResult> fails { get; } = [];

    /// <summary>
    /// Configures the run on the fake player and leaves the pointer untouched, so without a press
    /// the ball stays centred.
    /// </summary>
    public void Start(float? platformHalfCenterWidth = null) =>
        gamePlay.ConfigureRun(player, preloadTime: 2f, platformHalfCenterWidth: platformHalfCenterWidth);

    /// <summary>
    /// Moves the ball sideways at once, past the pointer and the road's limit, and keeps its height
    /// and depth.
    /// </summary>
    public void SetBallX(float x)
    {
        var p = ball.transform.localPosition;
        ball.transform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>The x of the next platform to be judged; the ball's own x when none is queued.</summary>
    public float AimAtNextPlatform() => generator.PeekPlatform()?.transform.position.X ?? ball.transform.position.X;

    /// <summary>
    /// Plays frames with the music clock following the frame time, steering the ball through the
    /// pointer (pixels = (aim - ball x) x dpi / sensitivity), until the run is won or failed.
    /// </summary>
    public bool PlayUntilEnd(Func<float> aim, int maxFrames = 20_000)
    {
        var clock = (FixedClock)test.host.clock;
        // Pressed once and held for the whole run, so each later MoveBy counts as a drag.
        pointer.Press(pointer.screenWidth / 2f, pointer.screenHeight / 2f);
        for (int i = 0; i < maxFrames; i++)
        {
            if (wins.Count > 0 || fails.Count > 0)
            {
                // Ten more frames run after the result, so that a second win or a late failure
                // would be in the lists before the test looks at them.
                test.host.Step(10);
                return true;
            }

            // The drag formula turned round: to move 2.5 units at 400 dpi and sensitivity 10 takes
            // 100 pixels.
            float dx = (aim() - ball.transform.position.X) * pointer.dpi / gamePlay.sensitivity;
            pointer.MoveBy(dx, 0f);
            // A paused player keeps its time, so the carrier's clock stands still as well.
            if (player.isPlaying)
            {
                // Advanced before the step, so the frame judges landings at its own time and not
                // at the previous frame's.
                player.time += clock.delta;
            }

            test.host.Step();
        }

        // Neither won nor failed within the limit, which at 60 frames a second is about 333 s.
        return false;
    }

    public void Dispose() => test.Dispose();
}
