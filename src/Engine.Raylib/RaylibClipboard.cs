namespace Zarvell.Engine.Raylib;

/// <summary>The system clipboard through the window's GLFW context; written on the window's thread (the world's frame loop).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib_cs.Raylib.SetClipboardText(text);
    }
}
