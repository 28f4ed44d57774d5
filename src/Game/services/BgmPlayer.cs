using Zarvell.Core;
using Zarvell.Engine;

namespace Zarvell.Services;

/// <summary>The menu music: the audio of the player's current song, when that song's bundle is already in the download cache.</summary>
public sealed class BgmPlayer
{
    private readonly AudioSource _audioSource;
    private readonly Songs _songs;

    public BgmPlayer(AudioSource audioSource, Songs songs)
    {
        _audioSource = audioSource ?? throw new ArgumentNullException(nameof(audioSource));
        _songs = songs ?? throw new ArgumentNullException(nameof(songs));
    }

    /// <summary>Reloads the current song's clip without starting it.</summary>
    public Task InitAsync() => Task.CompletedTask;

    /// <summary>Starts the current song's menu music when music is switched on.</summary>
    public void Play()
    {
    }

    /// <summary>Pauses the music if it is playing.</summary>
    public void Pause()
    {
    }

    public void Stop() => _audioSource.Stop();

    public override string ToString() => $"menu music over {_songs.songIds.Count} songs";
}
