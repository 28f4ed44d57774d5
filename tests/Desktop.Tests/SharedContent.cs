using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The standard built-in content, built once per test run (on first use) where the app builds it on
/// its first run without --content: in the run's data folder (<see cref="DesktopContentEnvironment"/>).
/// Every app the tests start, in this process or in its own, then finds it there instead of building
/// it again. Tests only read it; a test that needs other content builds its own.
/// </summary>
internal static class SharedContent
{
    private static readonly Lazy<Task<string>> _builtin = new(
        () => Task.Run(() => DesktopContent.EnsureBuiltContent(Path.Combine(PreferencePaths.DefaultDataDirectory(), DesktopContent.BuiltContentFolder), NullLogger.Instance)),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The built-in content folder of the run's data folder, built if it is not yet.</summary>
    public static Task<string> Builtin() => _builtin.Value;

    /// <summary>Waits until the built-in content of the run's data folder is built.</summary>
    public static void EnsureBuilt() => Builtin().GetAwaiter().GetResult();
}
