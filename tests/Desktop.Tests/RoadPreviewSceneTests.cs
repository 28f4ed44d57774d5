/*
 * Runs the road preview scene in a headless world, with virtual audio and a fixed clock, and
 * checks where its objects stand at chosen song times. A test lists note beats, TestLevel turns
 * them into level JSON and parses it, and Build hands the result to the scene. The test then steps
 * the host until the song reaches a moment and reads transforms, label and counters. Beats are
 * halved to get seconds, so beat 4 sounds at 2 s. Build has to come before Root, because the named
 * root objects are looked up in the world that the scene fills.
 */
using System.Globalization;
using System.Numerics;
using Zarvell.Dao;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

/// <summary>Small level texts at 120 BPM (half a second per beat).</summary>
internal static class TestLevel
{
    /// <summary>One group of notes at <paramref name="beats"/>; the reader adds the start note at beat 0.</summary>
    public static string Json(params float[] beats)
    {
        // The invariant culture keeps 4.5 from being written as "4,5", which would break the JSON.
        string notes = string.Join(",", beats.Select(b => string.Create(CultureInfo.InvariantCulture, $"{{\"time\":{b},\"weight\":2}}")));
        // The level ends four beats, or two seconds, after its last note: a single note at beat 2
        // gives tail 6, a 3 s song.
        float tail = beats.Length > 0 ? beats[^1] + 4f : 4f;
        return string.Create(
            CultureInfo.InvariantCulture,
            $$"""
            {"version":"1","bpms":[{"time":0,"value":120}],"baseBeat":1,"headBeat":0,"tailBeat":{{tail}},
             "startBeat":0,"stopBeat":{{tail}},"previewStart":0,"previewStop":1,"offset":0,"noteCount":{{beats.Length}},
             "noteGroups":[{"noteGroupType":2,"notes":[{{notes}}]}],"walls":[]}
            """);
    }

    public static QuonData Parse(params float[] beats) => LevelReader.Parse(Json(beats));
}

public sealed class RoadPreviewSceneTests : IDisposable
{
    // A power of two, so that frame times add up exactly.
    private const float Dt = 1f / 64f;

    private readonly World _world = new(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 1 });
    private readonly HeadlessHost _host;

    public RoadPreviewSceneTests()
    {
        _host = new HeadlessHost(_world, new FixedClock(Dt));
    }

    public void Dispose() => _world.Dispose();

    private RoadPreview Build(params float[] beats) => RoadPreviewScene.Create(_world, TestLevel.Parse(beats));

    /// <summary>
    /// Single throws when the name is missing or used twice, so a wrong scene fails here.
    /// </summary>
    private Transform Root(string name) => _world.rootTransforms.Single(t => t.name == name);

    [Fact]
    public void Each_platform_reaches_the_ball_when_its_note_sounds_and_the_ball_lands_on_it()
    {
        var preview = Build(2f, 3f, 4f, 4.5f, 7f);
        var carrier = Root("Carrier");
        var ball = Root("Ball");
        var source = _world.rootTransforms.Single(t => t.name == "Song").sceneObject.GetComponent<AudioSource>()!;
        // The beats 2, 3, 4, 4.5 and 7 halved, after the 0 s start note: six platforms for five
        // notes.
        float[] seconds = [0f, 1f, 1.5f, 2f, 2.25f, 3.5f];
        Assert.Equal(seconds.Length, carrier.childCount);
        _host.Step();

        for (int i = 0; i < seconds.Length; i++)
        {
            // These times are whole numbers of frames (2.25 s is 144), so the song can stop
            // exactly on a note and the tight tolerances hold.
            Assert.True(_host.StepUntil(() => preview.songTime >= seconds[i], 1000));
            var platform = carrier.GetChild(i);

            // The platform is at the ball (z = 0) when the song is at its note.
            Assert.Equal(0f, platform.position.Z, 1e-4f);
            Assert.Equal(seconds[i], source.time, 1e-4f);

            // The ball sits on it: centred over it, its lowest point on the platform's top.
            Assert.Equal(platform.position.X, ball.position.X, 1e-3f);
            float top = platform.position.Y + (platform.localScale.Y / 2f);
            Assert.Equal(top, ball.position.Y - 0.3f, 1e-3f);
            Assert.Equal(i + 1, preview.passed);
        }
    }

    [Fact]
    public void Between_two_notes_the_ball_is_in_the_air_over_the_gap()
    {
        var preview = Build(4f);
        var carrier = Root("Carrier");
        var ball = Root("Ball");

        // Half way from the start note (0 s) to the note at 2 s.
        Assert.True(_host.StepUntil(() => preview.songTime >= 1f, 1000));

        Assert.True(ball.position.Y > 1.5f, $"ball at {ball.position.Y}");
        float midX = (carrier.GetChild(0).position.X + carrier.GetChild(1).position.X) / 2f;
        Assert.Equal(midX, ball.position.X, 1e-3f);
        // Only the start platform counts as passed until the second note sounds.
        Assert.Equal(1, preview.passed);
    }

    [Fact]
    public void The_label_shows_the_song_time_and_the_platforms_passed()
    {
        var preview = Build(2f, 4f, 6f, 8f);
        var label = _world.Registry<ScreenLabel>()[0];

        Assert.True(_host.StepUntil(() => preview.songTime >= 2.25f, 1000));

        // Platforms lie at 0, 1, 2, 3 and 4 s, so three of five have passed at 2.25 s, which the
        // label must show as 2.2.
        Assert.Equal("0:02.2  3 / 5", label.text);
    }

    [Fact]
    public void When_the_song_ends_it_starts_again_from_the_beginning()
    {
        // Last note at 1 s: the song lasts 3 s.
        var preview = Build(2f);
        var carrier = Root("Carrier");

        Assert.True(_host.StepUntil(() => preview.loops == 1, 400));
        // Half a second of frames into the second round; the range below leaves room for where the
        // loop falls within a frame.
        _host.Step(32);

        Assert.InRange(preview.songTime, 0.4f, 0.6f);
        Assert.Equal(1, preview.passed);
        // The road must have gone back with the song, not run on from the first round.
        Assert.Equal(-preview.songTime * RoadPreviewScene.CarrierSpeed, carrier.localPosition.Z, 1e-4f);
    }

    [Fact]
    public void Application_pause_holds_the_song_and_resume_goes_on_from_there()
    {
        var preview = Build(2f, 4f, 6f);
        _host.Step(40);
        float before = preview.songTime;

        _world.SetApplicationPause(true);
        _host.Step(60);
        Assert.Equal(before, preview.songTime);

        _world.SetApplicationPause(false);
        _host.Step(64);
        // 64 frames make one second; the tolerance allows about three frames around the resume.
        Assert.Equal(before + 1f, preview.songTime, 0.05f);
    }

    [Fact]
    public void The_scene_has_a_camera_behind_the_ball_looking_down_the_road_with_fog()
    {
        Build(2f, 4f);
        var camera = _world.Registry<Camera>()[0];

        Assert.True(_world.renderSettings.fog);
        Assert.True(camera.transform.position.Z < 0f);
        Assert.True(camera.transform.position.Y > 1f);
        // A dot product above 0.8 keeps the view within about 37 degrees of straight down the
        // road.
        Assert.True(Vector3.Dot(camera.transform.forward, Vector3.UnitZ) > 0.8f);
        Assert.True(camera.transform.forward.Y < 0f);
    }
}
