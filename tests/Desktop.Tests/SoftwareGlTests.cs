/*
 * Runs SoftwareGl.Expected over a table of machines, each described by one environment variable,
 * its device paths and whether NVIDIA's driver is there. The machine running the tests does not
 * matter, because these facts are passed in.
 */
using Zarvell.Engine.Raylib;

namespace Zarvell.Desktop.Tests;

/// <summary>Whether the window host expects a software rasterizer (and so asks for no multisampling).</summary>
public sealed class SoftwareGlTests
{
    /// <summary>
    /// Columns are the variable, the devices, the NVIDIA flag and the expected answer. A variable
    /// that asks for software wins over hardware: softpipe with the NVIDIA flag set still expects
    /// true.
    /// </summary>
    public static TheoryData<string, string[], bool, bool> Cases => new()
    {
        { "", [], false, true },                                       // no GPU device at all
        { "", ["/dev/dri/card0", "/dev/dri/renderD128"], false, false }, // a DRM driver
        { "", ["/dev/dri/by-path"], false, true },                       // a folder, no device
        { "", ["card1"], false, false },
        { "", [], true, false },                                        // NVIDIA's driver
        { "LIBGL_ALWAYS_SOFTWARE=1", ["/dev/dri/renderD128"], false, true },
        { "LIBGL_ALWAYS_SOFTWARE=true", [], true, true },
        { "LIBGL_ALWAYS_SOFTWARE=0", ["/dev/dri/renderD128"], false, false },
        { "LIBGL_ALWAYS_SOFTWARE=", ["/dev/dri/renderD128"], false, false },
        { "GALLIUM_DRIVER=llvmpipe", ["/dev/dri/renderD128"], false, true },
        { "GALLIUM_DRIVER=softpipe", [], true, true },
        { "GALLIUM_DRIVER=radeonsi", ["/dev/dri/renderD128"], false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_machine_without_a_gpu_device_or_with_mesa_told_to_draw_on_the_cpu_has_software_gl(string variable, string[] devices, bool nvidia, bool software)
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        if (variable.Length > 0)
        {
            // The limit of 2 splits at the first equals sign only, and a name with nothing after
            // the sign still yields a pair.
            string[] pair = variable.Split('=', 2);
            env[pair[0]] = pair[1];
        }

        Assert.Equal(software, SoftwareGl.Expected(name => env.GetValueOrDefault(name), devices, nvidia));
    }
}
