using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// Runs without --data-dir (in this process and in apps the tests start) keep their preferences, built
/// content and download cache in a temporary folder of the test run, never in the user's own folders.
/// </summary>
internal static class DesktopContentEnvironment
{
    private static readonly Lazy<string> _builtContent = new(
        () => DesktopContent.EnsureBuiltContent(Path.Combine(PreferencePaths.DefaultDataDirectory(), DesktopContent.BuiltContentFolder), NullLogger.Instance),
        LazyThreadSafetyMode.ExecutionAndPublication);

    public static string root { get; private set; } = string.Empty;

    /// <summary>The built-in content of the test run's data folder, built once per test process (for --content).</summary>
    public static string builtContent => _builtContent.Value;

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
