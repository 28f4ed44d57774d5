using System.Runtime.InteropServices;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// GLFW functions that raylib's native library links in but does not export: the mouse-button
/// callback (raylib keeps only the last button state of a frame) and the monitor work area. The Linux
/// library that Raylib-cs ships keeps its symbol table, so each address is found there: where the
/// library is loaded (an exported raylib function's address less its symbol value, checked against a
/// second one) plus the function's symbol value. On other systems, or when a symbol is missing,
/// <see cref="TryLoad"/> gives none and the callers keep raylib's own behaviour.
/// </summary>
internal sealed unsafe partial class GlfwFunctions
{
    private GlfwFunctions(nint setMouseButtonCallback, nint getMonitors, nint getMonitorWorkarea)
    {
        this.setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setMouseButtonCallback;
        this.getMonitors = (delegate* unmanaged[Cdecl]<int*, nint*>)getMonitors;
        this.getMonitorWorkarea = (delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)getMonitorWorkarea;
    }

    /// <summary><c>GLFWmousebuttonfun glfwSetMouseButtonCallback(GLFWwindow*, GLFWmousebuttonfun)</c>: returns the callback it replaces.</summary>
    public delegate* unmanaged[Cdecl]<nint, nint, nint> setMouseButtonCallback { get; }

    /// <summary><c>GLFWmonitor** glfwGetMonitors(int* count)</c>.</summary>
    public delegate* unmanaged[Cdecl]<int*, nint*> getMonitors { get; }

    /// <summary><c>void glfwGetMonitorWorkarea(GLFWmonitor*, int* x, int* y, int* width, int* height)</c>.</summary>
    public delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void> getMonitorWorkarea { get; }

    /// <summary>The functions of the raylib library this process has loaded; none, with the reason, where they cannot be found.</summary>
    public static GlfwFunctions? TryLoad(out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "the native library's symbol table is read on Linux only";
            return null;
        }

        try
        {
            return Find(out why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or InvalidDataException or ArgumentException or NotSupportedException or OverflowException)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>The work area (the monitor less its panels) of raylib's monitor <paramref name="index"/>; none when there is no such monitor.</summary>
    public (int x, int y, int width, int height)? WorkArea(int index)
    {
        int count;
        nint* monitors = getMonitors(&count);
        if (monitors is null || index < 0 || index >= count)
        {
            return null;
        }

        int x, y, width, height;
        getMonitorWorkarea(monitors[index], &x, &y, &width, &height);
        return (x, y, width, height);
    }

    private static GlfwFunctions? Find(out string why)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint library))
        {
            why = "the raylib library is not loaded";
            return null;
        }

        // Two exported functions tell where the library is loaded and which file it is. The library
        // stays loaded for raylib's own calls after this handle is given back.
        nint windowHandle, initWindow;
        try
        {
            windowHandle = NativeLibrary.GetExport(library, "GetWindowHandle");
            initWindow = NativeLibrary.GetExport(library, "InitWindow");
        }
        finally
        {
            NativeLibrary.Free(library);
        }

        if (DlAddr(windowHandle, out var info) == 0 || info.fileName == 0)
        {
            why = "the raylib library's file is not known";
            return null;
        }

        string path = Marshal.PtrToStringUTF8(info.fileName) ?? string.Empty;
        string[] wanted = ["GetWindowHandle", "InitWindow", "glfwSetMouseButtonCallback", "glfwGetMonitors", "glfwGetMonitorWorkarea"];
        var values = ElfSymbols.FunctionValues(path, wanted, out why);
        if (values is null)
        {
            return null;
        }

        foreach (string name in wanted)
        {
            if (!values.ContainsKey(name))
            {
                why = $"{path} has no symbol {name}";
                return null;
            }
        }

        nint bias = windowHandle - (nint)values["GetWindowHandle"];
        if (initWindow - (nint)values["InitWindow"] != bias)
        {
            why = $"the symbol table of {path} does not match the loaded library";
            return null;
        }

        why = string.Empty;
        return new GlfwFunctions(
            bias + (nint)values["glfwSetMouseButtonCallback"],
            bias + (nint)values["glfwGetMonitors"],
            bias + (nint)values["glfwGetMonitorWorkarea"]);
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fileName;
        public nint fileBase;
        public nint symbolName;
        public nint symbolAddress;
    }
}
