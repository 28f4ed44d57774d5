using System.Runtime.InteropServices;

namespace Zarvell.Engine;

/// <summary>Where the game keeps its per-user data (preferences, download cache) by default.</summary>
public static class PreferencePaths
{
    /// <summary>The folder the game creates inside the platform's user data folder.</summary>
    public const string AppFolderName = "Zarvell";

    /// <summary>The preference database's file name inside the data folder.</summary>
    public const string DatabaseFileName = "preferences.db";

    /// <summary>The platforms whose data-folder conventions differ.</summary>
    internal enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>
    /// The user's data folder for the game: $XDG_DATA_HOME/Zarvell (or ~/.local/share/Zarvell) on Linux
    /// and other Unix systems, the roaming application-data folder on Windows, and
    /// ~/Library/Application Support/Zarvell on macOS. The folder is not created here.
    /// </summary>
    /// <exception cref="InvalidOperationException">The user has no home folder to put it in.</exception>
    public static string DefaultDataDirectory() => DefaultDataDirectory(CurrentPlatform(), Environment.GetEnvironmentVariable, SpecialFolder);

    /// <summary>The preference database inside <paramref name="dataDirectory"/>.</summary>
    public static string DatabasePath(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        return Path.Combine(dataDirectory, DatabaseFileName);
    }

    internal static string DefaultDataDirectory(Platform platform, Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(specialFolder);
        switch (platform)
        {
            case Platform.Windows:
                {
                    var appData = specialFolder(Environment.SpecialFolder.ApplicationData);
                    if (string.IsNullOrEmpty(appData))
                    {
                        throw new InvalidOperationException("The roaming application-data folder is unknown; pass a data folder explicitly.");
                    }

                    return Path.Combine(appData, AppFolderName);
                }

            case Platform.MacOS:
                return Path.Combine(Home(environment, specialFolder), "Library", "Application Support", AppFolderName);

            default:
                {
                    // The XDG base-directory rules ignore a relative XDG_DATA_HOME.
                    var xdg = environment("XDG_DATA_HOME");
                    if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                    {
                        return Path.Combine(xdg, AppFolderName);
                    }

                    return Path.Combine(Home(environment, specialFolder), ".local", "share", AppFolderName);
                }
        }
    }

    private static string Home(Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = specialFolder(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("The user has no home folder; pass a data folder explicitly.");
        }

        return home;
    }

    private static Platform CurrentPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            return Platform.Windows;
        }

        return RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS : Platform.Linux;
    }

    private static string SpecialFolder(Environment.SpecialFolder folder) => Environment.GetFolderPath(folder);
}
