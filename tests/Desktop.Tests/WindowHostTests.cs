using Zarvell.Engine.Raylib;

namespace Zarvell.Desktop.Tests;

/// <summary>The window host against a real window: its size on the screen and what it logs on opening.</summary>
public sealed class WindowHostTests
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";

    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1280, 1024, 540, 960)]
    [InlineData(3840, 2160, 540, 960)]
    [InlineData(1080, 1920, 540, 960)] // a portrait monitor
    [InlineData(1366, 768, 405, 720)]
    [InlineData(1366, 741, 387, 688)] // less a top panel
    [InlineData(1280, 720, 378, 672)]
    [InlineData(1024, 600, 306, 544)]
    [InlineData(800, 600, 306, 544)]
    [InlineData(300, 1920, 297, 528)] // narrow: the width decides
    [InlineData(1920, 1008, 540, 960)] // exactly room for the title bar
    [InlineData(1920, 1007, 531, 944)]
    [InlineData(100, 40, 9, 16)] // smaller than anything: the smallest 9:16 size
    [InlineData(0, 0, 540, 960)] // no work area reported
    public void The_window_is_the_largest_9_by_16_size_up_to_540_by_960_that_fits_the_work_area_below_a_title_bar(int workWidth, int workHeight, int width, int height)
    {
        var size = WindowSize.Fit(workWidth, workHeight, 540, 960);

        Assert.Equal((width, height), size);
        Assert.Equal(width * 16, height * 9);
    }

    [SkippableFact]
    public void On_a_small_screen_the_window_opens_at_the_size_that_fits_and_logs_that_size()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        string xvfbRun = FindProgram("xvfb-run") ?? throw new SkipException("xvfb-run is not installed");
        string dir = Directory.CreateTempSubdirectory("zarvell-small-screen-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");

            // A screen of its own, 1366 x 768.
            var run = AppProcess.RunUnder([xvfbRun, "-a", "-s", "-screen 0 1366x768x24"], ["--frames", "5", "--screenshot", shot], TimeSpan.FromSeconds(180));

            Assert.True(run.exitCode == 0, run.stderr);
            var picture = Screenshot.Load(shot);
            Assert.Equal((405, 720), (picture.width, picture.height));
            Assert.Contains("Window open: 405x720,", run.stderr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
