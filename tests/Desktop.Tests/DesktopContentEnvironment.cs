using System.Runtime.CompilerServices;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// Runs without --data-dir (in this process and in apps the tests start) keep their preferences and
/// download cache in a temporary folder of the test run, never in the user's own folders.
/// </summary>
internal static class DesktopContentEnvironment
{
    public static string root { get; private set; } = string.Empty;

    /// <summary>The built-in content next to the app (for --content).</summary>
    public static string builtContent => SharedContent.Builtin().GetAwaiter().GetResult();

#pragma warning disable CA2255 // the test run's folders must be set before any test starts the app
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        root = Directory.CreateTempSubdirectory("zarvell-desktop-tests-").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "cache"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
    }
}
