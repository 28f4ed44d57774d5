using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Finds font files on the system: DejaVu Sans where it is, else what fontconfig offers; the files of
/// bold and italic styles; and a font with CJK glyphs for per-glyph fallback, when one is installed.
/// </summary>
internal static class SystemFont
{
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu/";
    public const string DejaVuSans = DejaVuFolder + "DejaVuSans.ttf";

    /// <summary>
    /// The file of a font family in a style, or null. <see cref="Text.DefaultFont"/> is the system's sans
    /// font; other names go to fontconfig, which answers with its nearest match. A styled file that
    /// fontconfig does not have comes back as the regular file: the caller then fakes the style.
    /// </summary>
    public static string? Find(string family, FontStyle style, ILogger log)
    {
        bool isDefault = string.Equals(family, Text.DefaultFont, StringComparison.Ordinal);
        if (isDefault)
        {
            string known = DejaVuFolder + style switch
            {
                FontStyle.Bold => "DejaVuSans-Bold.ttf",
                FontStyle.Italic => "DejaVuSans-Oblique.ttf",
                FontStyle.BoldAndItalic => "DejaVuSans-BoldOblique.ttf",
                _ => "DejaVuSans.ttf",
            };
            if (File.Exists(known))
            {
                return known;
            }
        }

        string pattern = (isDefault ? "sans" : family) + style switch
        {
            FontStyle.Bold => ":bold",
            FontStyle.Italic => ":italic",
            FontStyle.BoldAndItalic => ":bold:italic",
            _ => string.Empty,
        };
        string? matched = RunFontconfig(log, "fc-match", "-f", "%{file}", pattern);
        return matched is not null && IsUsable(matched.Trim()) ? matched.Trim() : null;
    }

    /// <summary>
    /// A font with Chinese (and so most CJK) glyphs, or null when none is installed. Single-font files come
    /// before collections, regular weights before others, then the paths in order, so the choice is stable.
    /// </summary>
    public static string? FindCjk(ILogger log)
    {
        string? listed = RunFontconfig(log, "fc-list", ":lang=zh", "file");
        if (listed is null)
        {
            return null;
        }

        string? best = null;
        int bestRank = int.MaxValue;
        foreach (string line in listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string path = line.TrimEnd(':').Trim();
            if (!IsUsable(path) && !path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            int rank = path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? 10 : 0;
            string file = Path.GetFileName(path);
            foreach (string weight in _otherWeights)
            {
                if (file.Contains(weight, StringComparison.OrdinalIgnoreCase))
                {
                    rank += 1;
                }
            }

            if (rank < bestRank || (rank == bestRank && string.CompareOrdinal(path, best) < 0))
            {
                best = path;
                bestRank = rank;
            }
        }

        return best is not null && File.Exists(best) ? best : null;
    }

    // Words in file names of styles other than the regular sans.
    private static readonly string[] _otherWeights = ["Bold", "Black", "Heavy", "Light", "Thin", "Medium", "Mono", "Serif"];

    private static bool IsUsable(string path) =>
        File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? RunFontconfig(ILogger log, string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // fontconfig's tools are not installed.
            log.LogDebug(ex, "{Tool} could not be run", tool);
            return null;
        }
    }
}
