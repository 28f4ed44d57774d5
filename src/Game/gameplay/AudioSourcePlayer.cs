using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>Plays the song's audio clip through the play object's own audio source.</summary>
public sealed class AudioSourcePlayer : IStreamPlayer
{
    private readonly AudioSource _audioSource;

    public AudioSourcePlayer(AudioSource audioSource)
    {
        _audioSource = audioSource ?? throw new ArgumentNullException(nameof(audioSource));
    }

    public float time
    {
        get => _audioSource.time;
        set => _audioSource.time = value;
    }

    public float pitch
    {
        get => _audioSource.pitch;
        set => _audioSource.pitch = value;
    }

    public bool isPlaying => _audioSource.isPlaying;

    /// <summary>
    /// Starts (or resumes) the audio source and completes at once. A source that is already playing
    /// is left alone: starting it again would rewind the song.
    /// </summary>
    public Task PlayAsync(CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        if (!_audioSource.isPlaying)
        {
            _audioSource.Play();
        }

        return Task.CompletedTask;
    }

    public void Pause() => _audioSource.Pause();
}
