namespace Zarvell.Gameplay;

/// <summary>A part of the run that the play object drives along the music clock: made ready, stepped with the clock's time, and reset between runs.</summary>
public interface ISubSystem : IDisposable
{
    /// <summary>Makes the part ready with what it needs already at hand.</summary>
    void Init();

    /// <summary>Steps the part up to <paramref name="time"/> (seconds of music, look-ahead included).</summary>
    void Update(float time);

    /// <summary>Gives back everything the part laid, so the next run starts clean.</summary>
    void Reset();
}
