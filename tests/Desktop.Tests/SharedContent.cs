namespace Zarvell.Desktop.Tests;

/// <summary>
/// The standard built-in content: the one the desktop app's build wrote next to it, linked into this
/// test project's output folder by its build. Every app the tests start, in this process or in its own,
/// uses it without --content. Tests only read it; a test that needs other content builds its own.
/// </summary>
internal static class SharedContent
{
    /// <summary>The built-in content folder next to the app.</summary>
    public static Task<string> Builtin() => Task.FromResult(Installed());

    /// <summary>Fails at once, with what to do, when the build wrote no content next to the app.</summary>
    public static void EnsureBuilt() => Installed();

    private static string Installed()
    {
        string folder = DesktopContent.InstalledBuiltin;
        return Directory.Exists(folder)
            ? folder
            : throw new InvalidOperationException($"there is no built-in content at '{folder}': build the tests with dotnet build, which writes it");
    }
}
