using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Zarvell.Engine.Raylib;

/// <summary>Finds a TTF font on the system for screen text: DejaVu Sans where it is, else what fontconfig offers.</summary>
internal static class SystemFont
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The path of a usable TTF or OTF file, or null when there is none (raylib's own font then).</summary>
    public static string? Find(ILogger log)
    {
        if (File.Exists(DejaVuSans))
        {
            return DejaVuSans;
        }

        string? matched = FromFontconfig(log);
        if (matched is not null)
        {
            return matched;
        }

        log.LogWarning("No TTF font found ({Path} is missing and fc-match found none); using the built-in font", DejaVuSans);
        return null;
    }

    private static string? FromFontconfig(ILogger log)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans");
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            bool usable = process.ExitCode == 0
                && File.Exists(output)
                && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
            return usable ? output : null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // fc-match is not installed.
            log.LogDebug(ex, "fc-match could not be run");
            return null;
        }
    }
}
