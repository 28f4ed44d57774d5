using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// The pointer and the screen as the platform reports them this frame. Positions are in pixels from the
/// bottom-left corner of the window, y up.
/// </summary>
public sealed class InputState
{
    /// <summary>Used when the platform reports no dpi (0 or less): the common desktop density.</summary>
    public const float FallbackDpi = 96f;

    private float _dpi = FallbackDpi;

    public Vector2 pointerPosition { get; set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool pointerDown { get; set; }

    /// <summary>The primary button is held this frame (also on the frame it went down).</summary>
    public bool pointerHeld { get; set; }

    /// <summary>The primary button was released this frame.</summary>
    public bool pointerUp { get; set; }

    public Vector2 scrollDelta { get; set; }

    public int screenWidth { get; set; } = 540;

    public int screenHeight { get; set; } = 960;

    public float dpi
    {
        get => _dpi;
        set => _dpi = value > 0f && float.IsFinite(value) ? value : FallbackDpi;
    }

    /// <summary>The part of the screen not covered by notches or bars; the whole window unless simulated.</summary>
    public Rect? safeAreaOverride { get; set; }

    public Rect safeArea => safeAreaOverride ?? new Rect(0, 0, screenWidth, screenHeight);
}

/// <summary>A platform's input, read once at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// A pointer driven by a script: tests and bots set where it is and whether it is held; the
/// down and up edges are derived frame by frame, as from a real mouse.
/// </summary>
public sealed class ScriptedPointer : IInputSource
{
    private bool _wasHeld;
    private bool _pressQueued;

    public Vector2 position { get; set; }

    public bool held { get; set; }

    public int screenWidth { get; set; } = 540;

    public int screenHeight { get; set; } = 960;

    public float dpi { get; set; } = InputState.FallbackDpi;

    public Rect? safeArea { get; set; }

    /// <summary>Presses at a point (down on the next frame).</summary>
    public void Press(float x, float y)
    {
        position = new Vector2(x, y);
        if (held)
        {
            _pressQueued = true;
        }

        held = true;
    }

    public void MoveTo(float x, float y) => position = new Vector2(x, y);

    public void MoveBy(float dx, float dy) => position += new Vector2(dx, dy);

    public void Release() => held = false;

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        bool down = held && (!_wasHeld || _pressQueued);
        state.pointerPosition = position;
        state.pointerDown = down;
        state.pointerHeld = held;
        state.pointerUp = !held && _wasHeld;
        state.scrollDelta = Vector2.Zero;
        state.screenWidth = screenWidth;
        state.screenHeight = screenHeight;
        state.dpi = dpi;
        state.safeAreaOverride = safeArea;
        _wasHeld = held;
        _pressQueued = false;
    }
}
