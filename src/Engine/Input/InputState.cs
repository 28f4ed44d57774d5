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

    private readonly List<KeyboardInput> _keyboard = new();

    /// <summary>Typed characters and editing keys of this frame, in the order they arrived.</summary>
    public IReadOnlyList<KeyboardInput> keyboard => _keyboard;

    /// <summary>Forgets the keyboard input of the previous frame (the platform calls it at the start of its poll).</summary>
    public void ClearKeyboard() => _keyboard.Clear();

    /// <summary>A character typed this frame (a Unicode code point; key repeats arrive as further characters).</summary>
    public void AddTypedCharacter(int codePoint) => _keyboard.Add(new KeyboardInput(EditKey.None, codePoint));

    /// <summary>An editing key pressed (or repeated) this frame.</summary>
    public void AddKeyPress(EditKey key)
    {
        if (key != EditKey.None)
        {
            _keyboard.Add(new KeyboardInput(key, 0));
        }
    }
}

/// <summary>The keys that edit text, as opposed to keys that type a character.</summary>
public enum EditKey
{
    /// <summary>Not a key: the entry is a typed character.</summary>
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
}

/// <summary>One keyboard event: an editing key, or (with <see cref="EditKey.None"/>) a typed code point.</summary>
public readonly record struct KeyboardInput(EditKey key, int codePoint)
{
    public bool isCharacter => key == EditKey.None;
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

    /// <summary>
    /// When set, the screen (size, dpi, safe area), the wheel and the keyboard come from this source
    /// (a real window's input) and only the pointer is scripted: a bot can steer in a live window.
    /// </summary>
    public IInputSource? screenSource { get; set; }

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

    private readonly List<KeyboardInput> _queuedKeyboard = new();
    private Vector2 _queuedScroll;

    /// <summary>Types text on the next frame, one character (code point) after the other.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i]))
            {
                i++;
            }

            _queuedKeyboard.Add(new KeyboardInput(EditKey.None, cp));
        }
    }

    /// <summary>Presses an editing key on the next frame.</summary>
    public void PressKey(EditKey key) => _queuedKeyboard.Add(new KeyboardInput(key, 0));

    /// <summary>Turns the wheel on the next frame (notches; positive y scrolls up).</summary>
    public void Scroll(float dx, float dy) => _queuedScroll += new Vector2(dx, dy);

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (screenSource is { } screen)
        {
            screen.Poll(state);
            PollPointer(state);
            return;
        }

        PollPointer(state);
        state.scrollDelta = _queuedScroll;
        _queuedScroll = Vector2.Zero;
        state.ClearKeyboard();
        foreach (var k in _queuedKeyboard)
        {
            if (k.isCharacter)
            {
                state.AddTypedCharacter(k.codePoint);
            }
            else
            {
                state.AddKeyPress(k.key);
            }
        }

        _queuedKeyboard.Clear();
        state.screenWidth = screenWidth;
        state.screenHeight = screenHeight;
        state.dpi = dpi;
        state.safeAreaOverride = safeArea;
    }

    private void PollPointer(InputState state)
    {
        bool down = held && (!_wasHeld || _pressQueued);
        state.pointerPosition = position;
        state.pointerDown = down;
        state.pointerHeld = held;
        state.pointerUp = !held && _wasHeld;
        _wasHeld = held;
        _pressQueued = false;
    }
}
