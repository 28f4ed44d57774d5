using Zarvell.Engine;

namespace Zarvell.Services;

/// <summary>
/// Plays short sound effects by name, from the clips of one content bundle, on the audio source of its
/// own scene object. Silent until <see cref="InitAsync"/> has loaded the clips; names in the muted set are
/// not played.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    private string _abName = string.Empty;

    /// <summary>The content bundle that holds every sound-effect clip.</summary>
    public string abName { get => _abName; set => _abName = value ?? string.Empty; }

    /// <summary>Loads the effect clips.</summary>
    public Task InitAsync() => Task.CompletedTask;

    /// <summary>Plays the named effect once, or does nothing.</summary>
    public void Play(string name)
    {
    }

    /// <summary>Mutes a name until it is removed again.</summary>
    public void AddFilter(string name)
    {
    }

    public void RemoveFilter(string name)
    {
    }
}
