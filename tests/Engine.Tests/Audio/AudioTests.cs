namespace Zarvell.Engine.Tests.Audio;

public class AudioTests
{
    private static (TestWorld t, AudioSource source) Make(float clipLength = 10f)
    {
        var t = new TestWorld(dt: 0.1f);
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.clip = new AudioClip("song", clipLength);
        return (t, source);
    }

    [Fact]
    public void Virtual_time_advances_with_the_frame_clock_times_pitch()
    {
        var (t, s) = Make();
        using var _ = t;
        s.Play();
        Assert.True(s.isPlaying);
        t.Step(10);
        Assert.Equal(1.0f, s.time, 4);
        s.pitch = 1.5f;
        t.Step(10);
        Assert.Equal(2.5f, s.time, 4);
        Time.timeScale = 0f;
        t.Step(10);
        Assert.Equal(4.0f, s.time, 4);
    }

    [Fact]
    public void Play_after_pause_resumes_and_stop_rewinds()
    {
        var (t, s) = Make();
        using var _ = t;
        s.Play();
        t.Step(5);
        s.Pause();
        Assert.False(s.isPlaying);
        t.Step(5);
        Assert.Equal(0.5f, s.time, 4);
        s.Play();
        t.Step(5);
        Assert.Equal(1.0f, s.time, 4);
        s.Stop();
        Assert.Equal(0f, s.time);
        Assert.False(s.isPlaying);
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(50f, 10f)]
    [InlineData(float.NaN, 0f)]
    public void Seeking_is_clamped_to_the_clip_while_playing_and_before_play(float seek, float expected)
    {
        var (t, s) = Make();
        using var _ = t;
        s.time = seek;
        Assert.Equal(expected, s.time);
        s.Play();
        Assert.Equal(expected, s.time);
        s.time = seek;
        Assert.Equal(expected, s.time);
    }

    [Fact]
    public void A_finished_clip_stops_and_a_looping_one_wraps()
    {
        var (t, s) = Make(clipLength: 0.5f);
        using var _ = t;
        s.Play();
        t.Step(6);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);

        s.loop = true;
        s.Play();
        t.Step(7);
        Assert.True(s.isPlaying);
        Assert.Equal(0.2f, s.time, 4);
    }

    [Fact]
    public void Volume_is_clamped_and_disabling_the_source_stops_it()
    {
        var (t, s) = Make();
        using var _ = t;
        s.volume = 3f;
        Assert.Equal(1f, s.volume);
        s.volume = -1f;
        Assert.Equal(0f, s.volume);
        s.Play();
        t.Step(2);
        s.enabled = false;
        Assert.False(s.isPlaying);
        s.Play();
        Assert.False(s.isPlaying);
        s.enabled = true;
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_one_shots_reach_the_backend()
    {
        var (t, s) = Make();
        using var _ = t;
        s.Play();
        t.Step(3);
        s.clip = new AudioClip("other", 4f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        var hit = new AudioClip("hit", 0.2f);
        s.PlayOneShot(hit);
        var backend = (VirtualAudioBackend)t.world.audio;
        Assert.Equal(1, backend.oneShotCount);
        Assert.Same(hit, backend.lastOneShot);
        Assert.Equal("other", s.clip!.name); // the source keeps its own clip
    }

    private sealed class Silence : IAudioSampleSource
    {
        public void Read(long frame, Span<short> into) => into.Clear();
    }

    [Fact]
    public void A_clip_made_as_it_plays_runs_on_the_virtual_clock_and_cannot_be_stored_in_a_bundle()
    {
        using var t = new TestWorld(dt: 0.1f);
        var clip = new AudioClip("made", 1f, new Silence(), 44100, 1);
        var s = new SceneObject("tones").AddComponent<AudioSource>();
        s.clip = clip;

        s.Play();
        t.Step(5);

        Assert.Equal((AudioClip.GeneratedFormat, (byte[]?)null), (clip.format, clip.data));
        Assert.Equal(0.5f, s.time, 4);
        t.Step(10);
        Assert.False(s.isPlaying); // it ends at its length like any clip
        var writer = new Zarvell.Engine.Assets.AssetBundleWriter("b");
        Assert.Throws<ArgumentException>(() => writer.AddAudioClip("made", clip));
    }

    public static TheoryData<string, Func<AudioClip>> BadGeneratedClips => new()
    {
        { "no source", () => new AudioClip("x", 1f, (IAudioSampleSource)null!, 44100, 1) },
        { "no rate", () => new AudioClip("x", 1f, new Silence(), 0, 1) },
        { "no channels", () => new AudioClip("x", 1f, new Silence(), 44100, 0) },
        { "endless", () => new AudioClip("x", float.PositiveInfinity, new Silence(), 44100, 1) },
    };

    [Theory]
    [MemberData(nameof(BadGeneratedClips))]
    public void A_clip_made_as_it_plays_needs_a_source_a_rate_channels_and_a_finite_length(string what, Func<AudioClip> make)
    {
        var ex = Record.Exception(make);

        Assert.True(ex is ArgumentException, $"{what}: {ex?.GetType().Name ?? "accepted"}");
    }
}
