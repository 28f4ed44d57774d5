using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay;

public sealed class YouTubeStreamPlayerTests
{
    private readonly FakeVideoPlayer _video = new();
    private readonly YouTubeStreamPlayer _player;

    public YouTubeStreamPlayerTests()
    {
        _player = new YouTubeStreamPlayer(_video, "song-video-1");
    }

    [Theory]
    [InlineData(30f, 0f, 30f)]
    [InlineData(30f, 29.9f, 30f)]
    [InlineData(30f, 31.5f, 31.5f)]
    [InlineData(0f, 4f, 4f)]
    public void Time_is_the_video_time_but_never_below_the_floor(float floor, float videoTime, float expected)
    {
        _player.time = floor;
        _video.currentTime = videoTime;

        Assert.Equal(expected, _player.time);
    }

    [Fact]
    public void Setting_the_time_does_not_seek_the_video()
    {
        _video.currentTime = 12f;

        _player.time = 3f;

        Assert.Equal(12f, _video.currentTime);
        Assert.Equal(12f, _player.time);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    public void Pitch_is_always_one(float pitch)
    {
        _player.pitch = pitch;

        Assert.Equal(1f, _player.pitch);
    }

    [Fact]
    public void Play_waits_for_the_video_to_report_playing()
    {
        var play = _player.PlayAsync(CancellationToken.None);

        Assert.Equal(1, _video.playCalls);
        Assert.False(play.IsCompleted);
        _video.RaisePlaying();
        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(_player.isPlaying);
    }

    [Fact]
    public void Play_of_a_playing_video_completes_at_once_without_asking_it_again()
    {
        _video.isPlaying = true;

        var play = _player.PlayAsync(CancellationToken.None);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(0, _video.playCalls);
    }

    [Fact]
    public void A_cancelled_play_reaches_the_caller()
    {
        using var cancel = new CancellationTokenSource();
        var play = _player.PlayAsync(cancel.Token);

        cancel.Cancel();

        Assert.True(play.IsCanceled);
    }

    [Fact]
    public void Pause_pauses_the_video()
    {
        _video.RaisePlaying();

        _player.Pause();

        Assert.Equal(1, _video.pauseCalls);
        Assert.False(_player.isPlaying);
    }

    [Fact]
    public void A_non_finite_floor_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _player.time = float.NaN);
        Assert.Equal("song-video-1", _player.videoId);
    }
}

public sealed class AudioSourcePlayerTests : IDisposable
{
    private readonly TestWorld _test = new(frameTime: 0.1f);
    private readonly AudioSource _source;
    private readonly AudioSourcePlayer _player;

    public AudioSourcePlayerTests()
    {
        _source = new SceneObject("Music").AddComponent<AudioSource>();
        _source.clip = new AudioClip("song", length: 120f);
        _player = new AudioSourcePlayer(_source);
    }

    public void Dispose() => _test.Dispose();

    private Task Play() => _test.Start(() => _player.PlayAsync(CancellationToken.None));

    [Theory]
    [InlineData(1f, 10, 1f)]
    [InlineData(2f, 5, 1f)]
    [InlineData(0.5f, 10, 0.5f)]
    public void Time_advances_with_the_frames_times_the_pitch(float pitch, int frames, float advance)
    {
        _player.time = 20f;
        _player.pitch = pitch;

        var play = Play();
        _test.host.Step(frames);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(_player.isPlaying);
        Assert.Equal(pitch, _source.pitch);
        Assert.Equal(20f + advance, _player.time, 3);
    }

    [Fact]
    public void Pause_holds_the_time_and_the_next_play_resumes_from_it()
    {
        Play();
        _test.host.Step(5);

        _player.Pause();
        _test.host.Step(5);

        Assert.False(_player.isPlaying);
        Assert.Equal(0.5f, _player.time, 3);

        Play();
        _test.host.Step(5);

        Assert.True(_player.isPlaying);
        Assert.Equal(1f, _player.time, 3);
    }

    [Fact]
    public void Play_while_playing_does_not_rewind_the_song()
    {
        Play();
        _test.host.Step(5);

        Play();

        Assert.Equal(0.5f, _player.time, 3);
    }

    [Fact]
    public void Setting_the_time_while_playing_seeks()
    {
        Play();
        _test.host.Step(2);

        _player.time = 60f;
        _test.host.Step(1);

        Assert.Equal(60.1f, _player.time, 3);
    }
}
