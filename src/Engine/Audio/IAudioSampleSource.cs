namespace Zarvell.Engine;

/// <summary>
/// Samples made as they are played, for a clip that has no file: a backend asks for the piece it
/// needs next, from any position (after a seek, or around a loop), so nothing holds the whole sound.
/// </summary>
public interface IAudioSampleSource
{
    /// <summary>
    /// Fills <paramref name="into"/> with 16-bit samples (interleaved when the clip has several channels)
    /// from frame <paramref name="frame"/> on; frames past the clip's end are silence. Called from the
    /// frame loop's thread; must not allocate in steady state.
    /// </summary>
    void Read(long frame, Span<short> into);
}
