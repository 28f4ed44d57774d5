namespace Zarvell.Services;

/// <summary>
/// What the music clock needs of the video-player component that plays a streamed song.
/// </summary>
public interface IVideoPlayerControl
{
    /// <summary>Playback position of the video, in seconds.</summary>
    float currentTime { get; }

    bool isPlaying { get; }

    void Pause();

    /// <summary>
    /// Starts or resumes playback. Completes on the player's next playing event, fails on its next
    /// error and is cancelled through <paramref name="token"/>.
    /// </summary>
    Task PlayAsync(CancellationToken token);
}
