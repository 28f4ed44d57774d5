using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// The window's input: the mouse is the primary pointer. Raylib reports positions from the top-left;
/// the engine wants them from the bottom-left, y up. The screen is the render size. The left button's
/// presses and releases come through <see cref="buttons"/> (which the window host feeds from GLFW where
/// it can), so a click within one frame is not lost. Typed characters and text-editing keys (with key
/// repeat) are passed on in the order raylib queued them.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey key, EditKey edit)[] _editKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace),
        (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Home, EditKey.Home),
        (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.KpEnter, EditKey.Enter),
    ];

    /// <summary>The left button's reported presses and releases; with none reported, raylib's reading at each poll.</summary>
    public PointerButtonQueue buttons { get; } = new();

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        int width = GetRenderWidth();
        int height = GetRenderHeight();
        var mouse = GetMousePosition();
        state.screenWidth = width;
        state.screenHeight = height;
        state.pointerPosition = new Vector2(mouse.X, height - mouse.Y);
        buttons.Apply(state, IsMouseButtonDown(MouseButton.Left));
        state.scrollDelta = GetMouseWheelMoveV();

        // 0 when the system reports no scale: the engine then falls back to its default dpi.
        state.dpi = InputState.FallbackDpi * GetWindowScaleDPI().X;

        state.ClearKeyboard();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            state.AddTypedCharacter(c);
        }

        // Presses come from raylib's queue, so a key tapped and released within one frame still counts;
        // repeats of held keys are polled.
        for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
        {
            var edit = EditKeyOf(key);
            if (edit != EditKey.None)
            {
                state.AddKeyPress(edit);
            }
        }

        foreach (var (key, edit) in _editKeys)
        {
            if (IsKeyPressedRepeat(key))
            {
                state.AddKeyPress(edit);
            }
        }
    }

    private static EditKey EditKeyOf(KeyboardKey key)
    {
        foreach (var (k, edit) in _editKeys)
        {
            if (k == key)
            {
                return edit;
            }
        }

        return EditKey.None;
    }
}
