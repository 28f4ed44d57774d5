using Zarvell.Content;
using Zarvell.Engine;

namespace Zarvell.Services;

/// <summary>
/// Plays short sound effects by name, from the clips of one content bundle, on the audio source of its
/// own scene object. Silent until <see cref="InitAsync"/> has loaded the clips; names in the muted set are
/// not played. Effects are one-shots, so overlapping effects mix and the source's own clip is untouched.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    private string _abName = string.Empty;

    [RuntimeOnly]
    private AudioSource? _audioSource;

    [RuntimeOnly]
    private Dictionary<string, AudioClip>? _audioClips;

    [RuntimeOnly]
    private HashSet<string>? _filters;

    /// <summary>The content bundle that holds every sound-effect clip.</summary>
    public string abName { get => _abName; set => _abName = value ?? string.Empty; }

    /// <summary>Whether the clips are loaded (until then every effect is silent).</summary>
    public bool isLoaded => _audioClips is not null;

    /// <summary>The audio source the effects play on: the one on this component's scene object, taken when it was created.</summary>
    public AudioSource? audioSource => _audioSource;

    protected override void Awake() => _audioSource = GetComponent<AudioSource>();

    /// <summary>
    /// Loads every audio clip of the bundle <see cref="abName"/> and keys them by their own names. The
    /// bundle stays loaded for the life of the process. A failed load leaves the effects silent.
    /// </summary>
    /// <exception cref="InvalidDataException">Two clips of the bundle share a name (the bundle is given back).</exception>
    public async Task InitAsync()
    {
        var bundle = await AssetBundleLoader.instance.LoadAsync(_abName);
        AudioClip[] clips;
        try
        {
            clips = await bundle.LoadAllAssetsAsync<AudioClip>();
        }
        catch
        {
            bundle.Unload(unloadAllLoadedObjects: true);
            throw;
        }

        var map = new Dictionary<string, AudioClip>(clips.Length, StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            if (!map.TryAdd(clip.name, clip))
            {
                bundle.Unload(unloadAllLoadedObjects: true);
                throw new InvalidDataException($"The sound-effect bundle '{bundle.name}' holds two clips named '{clip.name}'.");
            }
        }

        _audioClips = map;
    }

    /// <summary>
    /// Plays the named effect once, or does nothing: not while the clips are not loaded, the audio source
    /// is switched off, or the name is muted, nor for a name the bundle lacks.
    /// </summary>
    public void Play(string name)
    {
        if (_audioClips is not { } clips || _audioSource is not { enabled: true } source)
        {
            return;
        }

        if (name is null || (_filters is { } muted && muted.Contains(name)) || !clips.TryGetValue(name, out var clip))
        {
            return;
        }

        source.PlayOneShot(clip);
    }

    /// <summary>
    /// A player for tests of the screens, loaded already: on a new active scene object of
    /// <paramref name="world"/> with its audio source, holding a short clip of each name. What it plays is
    /// heard by the world's audio backend.
    /// </summary>
    internal static AudioPlayer ForTests(World world, params string[] clipNames)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(clipNames);
        return world.Invoke(() =>
        {
            var holder = new SceneObject("Sound effects (test)", world);
            holder.AddComponent<AudioSource>();
            var player = holder.AddComponent<AudioPlayer>();
            var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            foreach (string name in clipNames)
            {
                map[name] = new AudioClip(name, 0.3f);
            }

            player._audioClips = map;
            return player;
        });
    }

    /// <summary>Mutes a name until it is removed again; muting it twice keeps one entry.</summary>
    public void AddFilter(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        (_filters ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);
    }

    /// <summary>Lets a muted name play again; a name that is not muted is left alone.</summary>
    public void RemoveFilter(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _filters?.Remove(name);
    }
}
