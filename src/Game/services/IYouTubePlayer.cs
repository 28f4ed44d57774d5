namespace Vidrella;

/// <summary>
/// A video player over a native view laid above the game: the platform player behind every
/// <see cref="YouTubePlayer"/> component. Its events are raised on the main thread.
/// </summary>
public interface IYouTubePlayer
{
    /// <summary>Playback started or resumed.</summary>
    event Action? onPlaying;

    event Action? onPaused;

    event Action? onStopped;

    /// <summary>A video has loaded (cued or loaded).</summary>
    event Action? onLoaded;

    /// <summary>Buffering started.</summary>
    event Action? onBuffering;

    event Action<ErrorReason>? onError;

    bool isReady { get; }

    bool isPlaying { get; }

    /// <summary>Whether the video view takes touches.</summary>
    bool isTouchable { set; }

    /// <summary>Playback position in seconds.</summary>
    float currentTime { get; }

    /// <summary>
    /// Creates the native view over a screen rectangle in whole pixels (x, y: its bottom-left corner from
    /// the bottom-left of the screen); <paramref name="cb"/> gets "" on success or an error text.
    /// </summary>
    void Init(int x, int y, int width, int height, Action<string> cb);

    /// <summary>Moves or resizes the view.</summary>
    void SetRect(int x, int y, int width, int height);

    /// <summary>Loads a video without starting it, positioned at <paramref name="time"/> seconds.</summary>
    void CueVideo(string videoId, float time);

    /// <summary>Loads a video and starts it at <paramref name="time"/> seconds.</summary>
    void LoadVideo(string videoId, float time);

    void Play();

    void Pause();
}
