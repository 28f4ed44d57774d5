using System.Runtime.InteropServices;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// OpenGL's <c>glFlush</c>, from the system's OpenGL library: it hands what was drawn so far to the
/// driver without waiting for it. A software rasterizer starts rasterizing a frame only when it is flushed
/// or presented, so flushing lets the CPU go on with other work meanwhile. <see cref="TryLoad"/> gives
/// none where the library or the function cannot be found.
/// </summary>
internal static unsafe class GlFlush
{
    /// <summary>The function, or null.</summary>
    public static delegate* unmanaged[Cdecl]<void> TryLoad()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";

        // The library stays loaded: the window's context was made through it already.
        return NativeLibrary.TryLoad(name, out nint library) && NativeLibrary.TryGetExport(library, "glFlush", out nint flush)
            ? (delegate* unmanaged[Cdecl]<void>)flush
            : null;
    }
}
