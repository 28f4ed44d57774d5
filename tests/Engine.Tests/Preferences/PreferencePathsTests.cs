/*
 * Checks how the data folder is chosen from a platform, a lookup of environment variables and a
 * lookup of special folders. Most cases pass both lookups in as lambdas, so Linux, MacOS and
 * Windows can be tested on any host. The last test alone calls the overload without arguments and
 * so depends on the real environment.
 */
namespace Zarvell.Engine.Tests.Preferences;

public class PreferencePathsTests
{
    /// <summary>
    /// An XDG_DATA_HOME that is null, empty or relative falls back to .local/share under HOME, and
    /// MacOS ignores it even when it is absolute.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/data/xdg", "/home/ada", "/data/xdg/Zarvell")]
    [InlineData("Linux", null, "/home/ada", "/home/ada/.local/share/Zarvell")]
    [InlineData("Linux", "", "/home/ada", "/home/ada/.local/share/Zarvell")]
    [InlineData("Linux", "relative/xdg", "/home/ada", "/home/ada/.local/share/Zarvell")]
    [InlineData("MacOS", "/data/xdg", "/Users/ada", "/Users/ada/Library/Application Support/Zarvell")]
    public void The_default_data_folder_follows_the_platform_convention(string platform, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var path = PreferencePaths.DefaultDataDirectory(Enum.Parse<PreferencePaths.Platform>(platform), name => env.GetValueOrDefault(name), _ => "");
        // Both sides get the host's separator, since the path may be joined with backslashes where
        // the tests run on Windows.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Windows_uses_the_roaming_application_data_folder()
    {
        var path = PreferencePaths.DefaultDataDirectory(
            PreferencePaths.Platform.Windows,
            _ => "/ignored",
            folder => folder == Environment.SpecialFolder.ApplicationData ? "/roaming" : "/other");
        Assert.Equal(Path.Combine("/roaming", "Zarvell"), path);
    }

    [Fact]
    public void Without_a_home_folder_the_caller_is_told_to_pass_one()
    {
        Assert.Throws<InvalidOperationException>(() =>
            PreferencePaths.DefaultDataDirectory(PreferencePaths.Platform.Linux, _ => null, _ => ""));
    }

    [Fact]
    public void On_this_machine_the_default_folder_ends_in_the_game_folder()
    {
        Assert.Equal(PreferencePaths.AppFolderName, Path.GetFileName(PreferencePaths.DefaultDataDirectory()));
    }
}
