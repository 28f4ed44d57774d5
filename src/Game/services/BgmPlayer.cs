using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Extension;

namespace Zarvell.Services;

/// <summary>
/// The menu music: the audio of the player's current song (<see cref="LocalModel.curSongId"/>), when that
/// song is an audio-clip song whose bundle is already on the device: in the download cache, or read
/// from the built-in folder (the songs shipped with the game); it never downloads. It is
/// either empty or loaded for one song (its bundle, the clip on the source and the song id). Each reload
/// passes through the empty state; of two overlapping reloads the later one wins, and the earlier gives
/// back its own bundle without touching the source. Main thread only.
/// </summary>
public sealed class BgmPlayer
{
    private readonly AudioSource _audioSource;
    private readonly SongsBase _songs;
    private IAssetBundle? _ab;
    private string? _playingSongId;

    // Bumped by every reload: a reload whose number is no longer current has been superseded.
    private int _reloadGeneration;

    // Bumped by every Play, Pause and Stop: a Play whose reload ends after a later call does not start the music.
    private int _playRequest;

    // Which bundles the built-in folder holds, read on the first need; none when there is no such folder.
    private BuiltinBundles? _builtin;
    private bool _builtinRead;

    public BgmPlayer(AudioSource audioSource, SongsBase songs)
    {
        _audioSource = audioSource ?? throw new ArgumentNullException(nameof(audioSource));
        _songs = songs ?? throw new ArgumentNullException(nameof(songs));
    }

    /// <summary>The id of the song whose clip is on the source; none while the player is empty.</summary>
    public string? playingSongId => _playingSongId;

    /// <summary>The menu-music source this player plays on.</summary>
    public AudioSource audioSource => _audioSource;

    private static ILogger log => EngineLog.For(nameof(BgmPlayer));

    /// <summary>Reloads the current song's clip without starting it.</summary>
    /// <exception cref="KeyNotFoundException">The catalogue has no song of the current id (the old clip is gone by then).</exception>
    public async Task InitAsync() => await ReloadAsync();

    /// <summary>
    /// Starts the current song's menu music when music is switched on: at once when its clip is already
    /// on the source, otherwise after a reload (a failed or superseded reload plays nothing). Returns at once.
    /// </summary>
    public void Play()
    {
        int request = ++_playRequest;
        if (LocalModel.instance is not { } device || !device.isBgmOn.Value)
        {
            return;
        }

        if (string.Equals(NullIfEmpty(device.curSongId), _playingSongId, StringComparison.Ordinal) && _audioSource.clip is not null)
        {
            PlaySource();
            return;
        }

        ReloadThenPlayAsync(request).Forget(log);
    }

    /// <summary>Pauses the music if it is playing; a reload under way will not start it.</summary>
    public void Pause()
    {
        _playRequest++;
        if (_audioSource.isPlaying)
        {
            _audioSource.Pause();
        }
    }

    /// <summary>Stops the music; a reload under way will not start it.</summary>
    public void Stop()
    {
        _playRequest++;
        _audioSource.Stop();
    }

    public override string ToString() => $"menu music over {_songs.songIds.Count} songs, playing {_playingSongId ?? "nothing"}";

    private async Task ReloadThenPlayAsync(int request)
    {
        bool inPlace;
        try
        {
            inPlace = await ReloadAsync();
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.LogWarning(ex, "The menu music did not load; the menu stays silent");
            return;
        }

        if (inPlace && request == _playRequest)
        {
            PlaySource();
        }
    }

    // Music that plays already goes on: the source would start it over.
    private void PlaySource()
    {
        if (!_audioSource.isPlaying)
        {
            _audioSource.Play();
        }
    }

    /// <summary>
    /// Empties the player, then loads the current song's clip onto the source when the song can give
    /// menu music. True when this reload's result is in place (a clip, or none for a song that gives no
    /// music); false when a later reload superseded it, in which case its bundle was given back.
    /// </summary>
    private async Task<bool> ReloadAsync()
    {
        int generation = ++_reloadGeneration;
        if (_ab is { } old)
        {
            _ab = null;
            old.Unload(unloadAllLoadedObjects: true);
        }

        _audioSource.clip = null;
        _playingSongId = null;

        string? sid = NullIfEmpty(LocalModel.instance?.curSongId);
        if (sid is null)
        {
            return true;
        }

        var song = _songs.GetSong(sid) ?? throw new KeyNotFoundException($"The catalogue has no song '{sid}' for the menu music.");
        var loader = AssetBundleLoader.instance;
        if (song.songType != SongType.Cdn || !IsOnDevice(loader, sid))
        {
            return true;
        }

        var (bundle, clip) = await loader.LoadAudioClipAsync(sid);
        if (generation != _reloadGeneration)
        {
            bundle.Unload(unloadAllLoadedObjects: true);
            return false;
        }

        _ab = bundle;
        _audioSource.clip = clip;
        _playingSongId = sid;
        return true;
    }

    /// <summary>Whether the song's audio loads without a download: from the download cache or the built-in folder.</summary>
    private bool IsOnDevice(IAssetBundleLoader loader, string sid)
    {
        if (loader.IsCachedSong(sid))
        {
            return true;
        }

        if (!_builtinRead)
        {
            _builtinRead = true;
            if (loader is RealAssetBundleLoader real)
            {
                try
                {
                    _builtin = BuiltinBundles.Read(real);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Engine.Assets.ContentFormatException)
                {
                    log.LogWarning(ex, "The built-in manifest cannot be read; only downloaded songs give menu music");
                }
            }
        }

        if (_builtin is not { } builtin)
        {
            return false;
        }

        var manifest = loader.GetManifestAsync();
        return builtin.IsBuiltin(sid.ToLowerInvariant(), manifest.IsCompletedSuccessfully ? manifest.Result : null);
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
