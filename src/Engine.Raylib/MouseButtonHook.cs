using System.Runtime.InteropServices;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Puts itself in front of raylib's GLFW mouse-button callback: every press and release of the left
/// button is reported to a <see cref="PointerButtonQueue"/> as GLFW delivers it, then raylib's own
/// callback runs as before. Raylib alone keeps only the button's state at the end of its event poll, so
/// a press and release within one frame would never be seen. Disposing puts raylib's callback back;
/// do it before the window closes.
/// </summary>
internal sealed unsafe class MouseButtonHook : IDisposable
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private readonly GlfwFunctions _glfw;
    private readonly nint _window;
    private readonly PointerButtonQueue _queue;
    private readonly ButtonCallback _callback;
    private readonly nint _previous;
    private bool _installed;

    private MouseButtonHook(GlfwFunctions glfw, nint window, PointerButtonQueue queue)
    {
        _glfw = glfw;
        _window = window;
        _queue = queue;

        // The delegate must live as long as GLFW may call it: it is a field of the hook.
        _callback = OnButton;
        _previous = glfw.setMouseButtonCallback(window, Marshal.GetFunctionPointerForDelegate(_callback));
        _installed = true;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(nint window, int button, int action, int mods);

    /// <summary>Hooks the window raylib has open; none when it has none.</summary>
    public static MouseButtonHook? Install(GlfwFunctions glfw, PointerButtonQueue queue)
    {
        ArgumentNullException.ThrowIfNull(glfw);
        ArgumentNullException.ThrowIfNull(queue);
        nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        return window == 0 ? null : new MouseButtonHook(glfw, window, queue);
    }

    public void Dispose()
    {
        if (_installed)
        {
            _installed = false;
            _glfw.setMouseButtonCallback(_window, _previous);
        }
    }

    private void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release)
        {
            _queue.Report(action == Press);
        }

        if (_previous != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_previous)(window, button, action, mods);
        }
    }
}
