namespace Zarvell.Engine.Raylib;

/// <summary>
/// Tells, before the window opens, whether OpenGL will be drawn by the CPU (Mesa's llvmpipe or
/// softpipe): on Linux when Mesa is told to (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER) or when the machine
/// has no GPU device at all (no DRM node under /dev/dri, no NVIDIA device). A software rasterizer pays
/// for multisampling on every pixel of every frame, and in compiling its shaders when the window opens,
/// so the window host asks for it only on a GPU. Other systems always have a GPU driver.
/// </summary>
internal static class SoftwareGl
{
    private const string DriFolder = "/dev/dri";
    private const string NvidiaDevice = "/dev/nvidia0";

    /// <summary>Whether this machine's OpenGL is expected to be a software rasterizer.</summary>
    public static bool Expected()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        string[] devices;
        try
        {
            devices = Directory.Exists(DriFolder) ? Directory.GetFileSystemEntries(DriFolder) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            devices = [];
        }

        return Expected(Environment.GetEnvironmentVariable, devices, File.Exists(NvidiaDevice));
    }

    /// <param name="environment">The process environment's variables by name.</param>
    /// <param name="driDevices">The entries of /dev/dri (full paths or names).</param>
    /// <param name="nvidiaDevice">Whether /dev/nvidia0 exists (NVIDIA's own driver has no DRM render node).</param>
    internal static bool Expected(Func<string, string?> environment, IReadOnlyList<string> driDevices, bool nvidiaDevice)
    {
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } always && always is not ("0" or "false"))
        {
            return true;
        }

        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr")
        {
            return true;
        }

        if (nvidiaDevice)
        {
            return false;
        }

        foreach (string device in driDevices)
        {
            string name = Path.GetFileName(device);
            if (name.StartsWith("renderD", StringComparison.Ordinal) || name.StartsWith("card", StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}
