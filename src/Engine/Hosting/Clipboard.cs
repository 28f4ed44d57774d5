namespace Zarvell.Engine;

/// <summary>The system clipboard, as far as the game writes it.</summary>
public interface IClipboard
{
    /// <summary>Puts a text on the clipboard.</summary>
    void SetText(string text);
}

/// <summary>
/// The clipboard of a world without a window: it keeps the texts written to it, in order, so that
/// headless runs and tests can look at them.
/// </summary>
public sealed class RecordingClipboard : IClipboard
{
    private readonly List<string> _texts = [];

    /// <summary>Every text written, oldest first.</summary>
    public IReadOnlyList<string> texts => _texts;

    /// <summary>The text written last; none before the first write.</summary>
    public string? text => _texts.Count > 0 ? _texts[^1] : null;

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _texts.Add(text);
    }
}

/// <summary>The world's clipboard: the one in its services (the window host puts the system's there), else a recording one.</summary>
public static class Clipboard
{
    public static IClipboard Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd<IClipboard>(static _ => new RecordingClipboard());
    }
}
