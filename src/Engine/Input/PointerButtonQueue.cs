namespace Zarvell.Engine;

/// <summary>
/// The primary button's presses and releases as the platform reports them between two frames, turned
/// into the per-frame state the engine reads. Each frame applies at most one change, so a press and a
/// release that both came within one frame (a touchpad tap) give a press in that frame and a release in
/// the next: no click is lost. A report that changes nothing (a second press while held) is dropped.
/// When nothing reported is waiting, the platform's own reading of the button at the poll decides, so a
/// platform that reports no transitions behaves as a plain per-frame poll. Not thread-safe: reports and
/// polls come from the thread that runs the window.
/// </summary>
public sealed class PointerButtonQueue
{
    /// <summary>Reports kept at most; past that, new ones are dropped and the polled reading catches up.</summary>
    public const int Capacity = 64;

    private readonly Queue<bool> _transitions = new();
    private bool _held;

    /// <summary>Reports waiting for a frame.</summary>
    public int pending => _transitions.Count;

    /// <summary>The button went down (<paramref name="pressed"/>) or up.</summary>
    public void Report(bool pressed)
    {
        if (_transitions.Count < Capacity)
        {
            _transitions.Enqueue(pressed);
        }
    }

    /// <summary>Sets this frame's down, held and up on <paramref name="state"/>.</summary>
    /// <param name="polledHeld">Whether the platform reads the button as held now.</param>
    public void Apply(InputState state, bool polledHeld)
    {
        ArgumentNullException.ThrowIfNull(state);
        bool was = _held;
        while (_transitions.TryDequeue(out bool pressed))
        {
            if (pressed != _held)
            {
                _held = pressed;
                break;
            }
        }

        if (_held == was && _transitions.Count == 0)
        {
            _held = polledHeld;
        }

        state.pointerDown = !was && _held;
        state.pointerHeld = _held;
        state.pointerUp = was && !_held;
    }
}
