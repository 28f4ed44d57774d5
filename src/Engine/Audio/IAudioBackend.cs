namespace Zarvell.Engine;

/// <summary>Plays clips for audio sources. The world advances it once a frame with the unscaled frame time.</summary>
public interface IAudioBackend : IDisposable
{
    string name { get; }

    IAudioVoice CreateVoice();

    void Update(float unscaledDelta);
}

/// <summary>One playback channel, owned by one audio source.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip? clip { get; }

    bool isPlaying { get; }

    bool isPaused { get; }

    /// <summary>Playback position in seconds.</summary>
    float time { get; set; }

    float pitch { get; set; }

    float volume { get; set; }

    bool loop { get; set; }

    /// <summary>Starts the clip at <paramref name="fromTime"/> seconds.</summary>
    void Play(AudioClip clip, float fromTime);

    void Pause();

    void Resume();

    /// <summary>Stops and rewinds to 0.</summary>
    void Stop();

    void PlayOneShot(AudioClip clip, float volume);
}
