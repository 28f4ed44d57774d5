using Zarvell.Services;

namespace Zarvell.Gameplay;

/// <summary>
/// A song played as a video stream. The stream cannot be seeked from here or change speed: setting
/// <see cref="time"/> only sets a floor under the reported time, and <see cref="pitch"/> is always 1.
/// </summary>
public sealed class YouTubeStreamPlayer : IStreamPlayer
{
    private readonly IVideoPlayerControl _videoPlayer;
    private float _timeFloor;

    public YouTubeStreamPlayer(IVideoPlayerControl videoPlayer, string videoId)
    {
        _videoPlayer = videoPlayer ?? throw new ArgumentNullException(nameof(videoPlayer));
        this.videoId = videoId ?? throw new ArgumentNullException(nameof(videoId));
    }

    /// <summary>The stream's id as the catalogue gives it; kept for the play screen.</summary>
    public string videoId { get; }

    /// <summary>The larger of the video's position and the time floor; setting it sets the floor.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value set is NaN or infinite.</exception>
    public float time
    {
        get => Math.Max(_videoPlayer.currentTime, _timeFloor);
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A time floor must be a finite number of seconds.");
            }

            _timeFloor = value;
        }
    }

    public float pitch
    {
        get => 1f;
        set
        {
            // A stream always plays at normal speed.
        }
    }

    public bool isPlaying => _videoPlayer.isPlaying;

    public Task PlayAsync(CancellationToken token) =>
        _videoPlayer.isPlaying ? Task.CompletedTask : _videoPlayer.PlayAsync(token);

    public void Pause() => _videoPlayer.Pause();
}
