using Zarvell.Engine;

namespace Zarvell.Sdk.Video;

/// <summary>
/// How the simulated video player behaves, with switches for the faults a real one shows. Times are
/// seconds of the world's unscaled frame clock, so runs on a fixed clock behave the same every time.
/// </summary>
public sealed class VideoPlayerSettings
{
    /// <summary>When set, every init fails with this text.</summary>
    public string? initFailure { get; set; }

    /// <summary>Time from a cue or load until the video reports loaded.</summary>
    public float loadLatency { get; set; } = 0.25f;

    /// <summary>Time a seek buffers before playback can go on.</summary>
    public float bufferingTime { get; set; } = 0.15f;

    /// <summary>When 0 or more, the player fails once with <see cref="errorReason"/> when playback reaches this many milliseconds.</summary>
    public int errorAtMillis { get; set; } = -1;

    /// <summary>The ordinal of the scripted error's reason (3 is a network error).</summary>
    public int errorReason { get; set; } = 3;
}

/// <summary>A video's playable media: its title and the audio clip that stands for it.</summary>
/// <param name="release">Called once the player no longer plays the clip (gives back its bundle).</param>
public sealed record VideoMedia(string title, AudioClip clip, Action? release = null);

/// <summary>Where the simulated player gets a video's media from; called on the main thread.</summary>
public interface IVideoSource
{
    /// <summary>The media of a video id.</summary>
    /// <exception cref="KeyNotFoundException">No video has that id.</exception>
    Task<VideoMedia> LoadAsync(string videoId, CancellationToken token);
}
