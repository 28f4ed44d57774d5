namespace Zarvell.Gameplay;

/// <summary>A music source the run clock reads: the song's audio clip or a video stream.</summary>
public interface IStreamPlayer
{
    /// <summary>Playback position in seconds.</summary>
    float time { get; set; }

    /// <summary>Playback-rate factor; 1 is normal speed.</summary>
    float pitch { get; set; }

    bool isPlaying { get; }

    /// <summary>Starts or resumes playback; the task ends when playback has been started.</summary>
    Task PlayAsync(CancellationToken token);

    void Pause();
}
