using Zarvell.Core;

namespace Zarvell.Services;

/// <summary>
/// A music player over a <see cref="Playlist"/>: it plays songs by name, remembers the one it plays, and
/// plays next a song that was moved in front of another. Derived players do the playing itself; the menu
/// music of the game is <see cref="BgmPlayer"/>, which does not use this base.
/// </summary>
public abstract class BaseBgmPlayer
{
    private Playlist? _playlist;
    private string? _playingBgmName;
    private string? _playNext;

    /// <summary>Raised by <see cref="Play(string)"/> with the name it plays.</summary>
    public event Action<string>? onPlay;

    /// <summary>Raised by <see cref="Pause"/>.</summary>
    public event Action? onPause;

    /// <summary>Raised when <see cref="playingBgmName"/> changes, with the new name.</summary>
    public event Action<string?>? onPlayingBgmNameChanged;

    /// <summary>The name of the song played last; none before the first.</summary>
    public string? playingBgmName
    {
        get => _playingBgmName;
        set
        {
            if (string.Equals(_playingBgmName, value, StringComparison.Ordinal))
            {
                return;
            }

            _playingBgmName = value;
            onPlayingBgmNameChanged?.Invoke(value);
        }
    }

    /// <summary>The songs to play, made by <see cref="CreatePlaylist"/> on first use. A song moved in front of another plays next.</summary>
    public Playlist playlist
    {
        get
        {
            if (_playlist is null)
            {
                var made = CreatePlaylist() ?? throw new InvalidOperationException($"{GetType().Name}.{nameof(CreatePlaylist)} made no playlist.");
                made.onInsertBefore += (src, _) => _playNext = src;
                _playlist = made;
            }

            return _playlist;
        }
    }

    public abstract bool isPlaying { get; }

    /// <summary>
    /// Plays the song moved in front of another last (once), else the song played last, else the
    /// playlist's first entry; nothing when the playlist is empty and nothing was played yet.
    /// </summary>
    public virtual void Play()
    {
        var list = playlist;
        string? name = _playNext ?? _playingBgmName;
        _playNext = null;
        if (name is null)
        {
            foreach (var first in list)
            {
                name = first;
                break;
            }
        }

        if (name is not null)
        {
            Play(name);
        }
    }

    /// <summary>Makes the name the one playing and raises <see cref="onPlay"/>; a derived player starts the song itself.</summary>
    public virtual void Play(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        playingBgmName = name;
        onPlay?.Invoke(name);
    }

    /// <summary>Raises <see cref="onPause"/>; a derived player pauses the song itself.</summary>
    public virtual void Pause() => onPause?.Invoke();

    public virtual void Stop()
    {
    }

    protected abstract Playlist CreatePlaylist();
}
