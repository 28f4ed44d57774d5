/*
 * Plays whole levels of the road game in a headless world and checks the results, the restart
 * after a miss, the camera and the label. Beats makes evenly spaced notes, TestLevel writes them
 * as a level of a given group type, and RoadScene.Create builds the run, steered by the bot when
 * autoplay is on. Tests then step the host until the first result or a given score appears, with a
 * step limit so that a stuck run fails instead of hanging. The clock advances 1/64 s per frame
 * unless a test replaces it, and at 120 BPM a beat lasts half a second.
 */
using System.Globalization;
using System.Numerics;
using Zarvell.Dao;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Desktop.Tests;

/// <summary>Small level texts at 120 BPM (half a second per beat).</summary>
internal static class TestLevel
{
    /// <summary>One group of notes at <paramref name="beats"/>; the reader adds the start note at beat 0.</summary>
    public static string Json(params float[] beats) => JsonOfType(2, beats);

    /// <summary>One group of <paramref name="groupType"/> (1 sparse .. 4 fill) with notes at <paramref name="beats"/>.</summary>
    public static string JsonOfType(int groupType, params float[] beats)
    {
        // Numbers are written in the invariant culture, since a decimal comma would split a beat
        // into two JSON values.
        string notes = string.Join(",", beats.Select(b => string.Create(CultureInfo.InvariantCulture, $"{{\"time\":{b},\"weight\":2}}")));
        // Four beats are left after the last note, so the level does not stop on the note itself;
        // with no notes it is four beats long.
        float tail = beats.Length > 0 ? beats[^1] + 4f : 4f;
        // With two dollar signs, single braces are plain JSON and only double braces are filled
        // in.
        return string.Create(
            CultureInfo.InvariantCulture,
            $$"""
            {"version":"1","bpms":[{"time":0,"value":120}],"baseBeat":1,"headBeat":0,"tailBeat":{{tail}},
             "startBeat":0,"stopBeat":{{tail}},"previewStart":0,"previewStop":1,"offset":0,"noteCount":{{beats.Length}},
             "noteGroups":[{"noteGroupType":{{groupType}},"notes":[{{notes}}]}],"walls":[]}
            """);
    }

    public static QuonData Parse(params float[] beats) => LevelReader.Parse(Json(beats));
}

public sealed class RoadSceneTests : IDisposable
{
    // A power of two, so that frame times add up exactly.
    private const float Dt = 1f / 64f;

    /// <summary>
    /// The seed is fixed so that the world's random draws do not differ from one test run to the
    /// next.
    /// </summary>
    private readonly World _world = new(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 7 });
    private readonly HeadlessHost _host;

    public RoadSceneTests()
    {
        _host = new HeadlessHost(_world, new FixedClock(Dt));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Notes come every 1 s, 0.25 s, 0.125 s and 0.5 s in turn, one level for each of the group
    /// types 1 to 4.
    /// </summary>
    public static TheoryData<string, int, float[]> Levels => new()
    {
        { "sparse", 1, Beats(0f, 2f, 30) },
        { "dense", 2, Beats(0f, 0.5f, 60) },
        { "consecutive", 3, Beats(0f, 0.25f, 64) },
        { "fill", 4, Beats(0f, 1f, 40) },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_wins_the_level_scoring_every_platform_after_the_start(string name, int groupType, float[] beats)
    {
        var scene = RoadScene.Create(_world, LevelReader.Parse(TestLevel.JsonOfType(groupType, beats)), autoplay: true);
        int finished = 0;
        scene.finished += _ => finished++;

        Assert.True(_host.StepUntil(() => scene.firstResult is not null, 40_000), name);
        // Nearly two more seconds, so that a second finish or an unwanted restart after the win
        // would show in the counts below.
        _host.Step(120);

        var result = scene.firstResult!.Value;
        Assert.True(result.won, $"{name}: failed at score {result.gameResult.Score}");
        // The start platform gives no point: 30 notes mean 31 platforms and a score of 30.
        Assert.Equal(beats.Length, result.gameResult.Score);
        Assert.Equal(beats.Length + 1, scene.platformCount);
        Assert.Equal(1, finished);
        Assert.Equal(1, scene.runs);
        // The checked pattern wants a line end, which is added here. The sparse level has 30
        // notes, under the 40 that call for a gem, so it may end with none; the other three must
        // carry at least one.
        ResultLine.AssertWin(result.ToResultLine() + Environment.NewLine, beats.Length, beats.Length);
    }

    [Fact]
    public void The_bot_reaches_moving_platforms_where_they_will_be()
    {
        var scene = RoadScene.Create(_world, LevelReader.Parse(TestLevel.JsonOfType(1, Beats(0f, 3f, 30))), autoplay: true);
        var moving = new HashSet<Platform>();
        var group = scene.run.gamePlay.platformSettings.platformGroup!;

        Assert.True(_host.StepUntil(
            () =>
            {
                // The condition also collects: it looks through the group on every frame, since a
                // platform may be active and moving for only part of the run. The set keeps a
                // platform once however often it is seen.
                for (int i = 0; i < group.childCount; i++)
                {
                    if (group.GetChild(i).TryGetComponent<Platform>(out var p) && p.sceneObject.activeSelf && p.horizontalSpeed != 0f)
                    {
                        moving.Add(p);
                    }
                }

                return scene.firstResult is not null;
            },
            40_000));

        // Without this the win below could come from a level where nothing moved, and would prove
        // nothing about aiming ahead.
        Assert.NotEmpty(moving);
        Assert.True(scene.firstResult!.Value.won);
    }

    [Theory]
    [InlineData(0.07f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void Long_frames_skip_platforms_unjudged_and_the_run_still_ends_once(float dt)
    {
        // The clock is replaced before the scene is created, so the whole run uses the long
        // frames.
        _host.clock = new FixedClock(dt);
        var scene = RoadScene.Create(_world, LevelReader.Parse(TestLevel.JsonOfType(2, Beats(0f, 0.5f, 60))), autoplay: true);
        int finished = 0;
        scene.finished += _ => finished++;

        Assert.True(_host.StepUntil(() => scene.firstResult is not null, 2_000));
        _host.Step(40);

        // At two frames a second no steering can follow notes a quarter second apart, so the run may
        // fail there; it must still end, once, with the skipped platforms unscored.
        var result = scene.firstResult!.Value;
        Assert.Equal(1, finished);
        // Notes are 0.25 s apart, so frames of 0.07 and 0.1 s still visit each gap and the bot
        // must win; only the 0.5 s case may fail.
        Assert.True(result.won || dt >= 0.5f, $"failed at score {result.gameResult.Score}");
        Assert.InRange(result.gameResult.Score, 1, 60);
        if (dt >= 0.5f)
        {
            // One 0.5 s frame spans two notes, so at least half of the 60 must go unscored.
            Assert.True(result.gameResult.Score < 30, "frames longer than the gap between notes skip platforms");
        }
    }

    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(0f, 1f)]
    public void A_platform_at_either_road_edge_stays_in_view_while_the_ball_is_over_the_other(float ballSide, float platformSide)
    {
        var scene = RoadScene.Create(_world, LevelReader.Parse(TestLevel.JsonOfType(1, Beats(0f, 2f, 4))), autoplay: false);
        var run = scene.run;
        // The centre of the widest platform when its outer side touches the road's edge, so the
        // probe stands as far out as such a platform can without overhanging.
        float edge = run.gamePlay.halfRoadWidth - (run.gamePlay.platformSettings.maxWidth / 2f);
        var cameraNode = run.camera.transform;
        var rest = cameraNode.localPosition;
        // The camera is put by hand where following the ball would take it: the ball's offset
        // times the follow factor. No frame is stepped in this test, so nothing moves it
        // afterwards.
        cameraNode.localPosition = new Vector3(ballSide * edge * run.gamePlay.cameraSettings.followFactor, rest.Y, rest.Z);

        var box = new SceneObject("Probe", _world);
        box.transform.localScale = new Vector3(run.gamePlay.platformSettings.maxWidth, PlatformTemplates.SlabHeight, 1f);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMesh.Box;
        foreach (float z in new[] { 0f, 0.5f, 3f })
        {
            box.transform.localPosition = new Vector3(platformSide * edge, 0f, run.carrier.localPosition.Z + z);
            // The view is taller than wide, 540 by 960 (0.5625), which leaves little room at the
            // sides; nearer platforms are the harder case.
            Assert.True(run.camera.Sees(renderer, 540f / 960f), $"platform at x {platformSide * edge}, {z} ahead");
        }
    }

    [Fact]
    public void A_person_who_misses_sees_the_run_fail_and_start_again()
    {
        // No bot and no pointer: the ball stays in the middle until a platform is placed off it.
        var scene = RoadScene.Create(_world, LevelReader.Parse(TestLevel.JsonOfType(1, Beats(0f, 2f, 60))), autoplay: false);

        Assert.True(_host.StepUntil(() => scene.firstResult is not null, 20_000));
        var result = scene.firstResult!.Value;
        Assert.False(result.won);
        // The score is taken from the result itself, so the check does not depend on which
        // platform was missed.
        Assert.StartsWith($"result: fail score={result.gameResult.Score} progress=", result.ToResultLine(), StringComparison.Ordinal);

        // The delay is turned into frames by dividing by the frame time, with ten frames to spare.
        Assert.True(_host.StepUntil(() => scene.runs == 2, (int)(RoadScene.RestartDelay / Dt) + 10));
        Assert.Equal(0, scene.run.gamePlay.score);
        Assert.Null(scene.run.result);
        Assert.Equal(0f, scene.run.ball.transform.localPosition.X);
        // The fresh state is checked first, because after these 30 frames the new run is expected
        // to be under way with its song playing.
        _host.Step(30);
        Assert.True(scene.run.gamePlay.enabled);
        Assert.True(scene.run.audioSource.isPlaying);
    }

    [Fact]
    public void The_camera_rides_behind_the_ball_and_platforms_come_towards_it()
    {
        var scene = RoadScene.Create(_world, LevelReader.Parse(TestLevel.JsonOfType(1, Beats(0f, 2f, 10))), autoplay: true);
        var camera = _world.Registry<Camera>()[0];
        // 90 frames are about 1.4 s, past the first note at 1 s, so the ball has travelled and
        // left a trail.
        _host.Step(90);

        var ball = scene.run.ball.transform;
        Assert.True(_world.renderSettings.fog);
        Assert.True(camera.transform.position.Z < ball.position.Z);
        Assert.True(camera.transform.position.Y > ball.position.Y + 1f);
        Assert.True(Vector3.Dot(camera.transform.forward, Vector3.UnitZ) > 0.8f);
        Assert.Equal(scene.run.gamePlay.clockTime * scene.run.gamePlay.carrierSpeed, scene.run.carrier.localPosition.Z, 0.05f);
        Assert.True(scene.run.trail.pointCount > 2);
    }

    [Fact]
    public void The_label_shows_the_score_and_the_share_of_the_level()
    {
        var scene = RoadScene.Create(_world, LevelReader.Parse(TestLevel.JsonOfType(1, Beats(0f, 2f, 10))), autoplay: true);
        var label = _world.Registry<ScreenLabel>()[0];

        // Waiting for exactly 3 works because notes are a second apart, far longer than a frame,
        // so the score cannot jump over it.
        Assert.True(_host.StepUntil(() => scene.run.gamePlay.score == 3, 2000));
        // One more frame, in case the label is written before the score changes within a frame.
        _host.Step();

        // The total is the ten notes, without the start platform.
        Assert.StartsWith("3 / 10   ", label.text, StringComparison.Ordinal);
        Assert.EndsWith("%", label.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Beats(0, 2, 4) gives 2, 4, 6, 8: the first note comes one step after the given beat, which
    /// keeps beat 0 free for the start note that the reader adds.
    /// </summary>
    private static float[] Beats(float after, float step, int count)
    {
        var beats = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Multiplying instead of adding up the step keeps rounding errors from growing along
            // the level.
            beats[i] = after + (step * (i + 1));
        }

        return beats;
    }
}
