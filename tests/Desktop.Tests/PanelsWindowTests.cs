using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using RayColor = Raylib_cs.Color;

namespace Zarvell.Desktop.Tests;

/// <summary>One window run of the panels scene (150 frames, then a screenshot), shared by the tests below.</summary>
public sealed class PanelsWindowRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"zarvell-panels-window-{Guid.NewGuid():N}");
    private readonly Lazy<(AppRun run, Screenshot? shot)> _result;

    public PanelsWindowRun()
    {
        _result = new Lazy<(AppRun, Screenshot?)>(Start);
    }

    internal string ScreenshotPath => Path.Combine(_dir, "panels.png");

    internal AppRun Run => _result.Value.run;

    internal Screenshot Shot => _result.Value.shot ?? throw new InvalidOperationException($"No screenshot was written. Standard error:\n{Run.stderr}");

    private (AppRun, Screenshot?) Start()
    {
        Directory.CreateDirectory(_dir);
        var run = AppProcess.Run(["--scene", "panels", "--frames", "150", "--fixed-dt", WindowRun.FixedStep, "--screenshot", ScreenshotPath], TimeSpan.FromSeconds(120));
        return (run, File.Exists(ScreenshotPath) ? Screenshot.Load(ScreenshotPath) : null);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }
}

public sealed class PanelsWindowTests(PanelsWindowRun window) : IClassFixture<PanelsWindowRun>
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";

    private static (byte r, byte g, byte b) Rgb(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    private static bool Near(RayColor c, (byte r, byte g, byte b) e) =>
        Math.Abs(c.R - e.r) <= 6 && Math.Abs(c.G - e.g) <= 6 && Math.Abs(c.B - e.b) <= 6;

    [SkippableFact]
    public void The_panels_window_run_exits_0_with_a_screenshot_of_the_window()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);

        Assert.True(window.Run.exitCode == 0, window.Run.stderr);
        Assert.Equal(string.Empty, window.Run.stdout);
        Assert.Equal(HeadlessPanels.Width, window.Shot.width);
        Assert.Equal(HeadlessPanels.Height, window.Shot.height);
    }

    [SkippableTheory]
    [InlineData("home screen", 12, 250)]
    [InlineData("button", 40, 290)]
    [InlineData("status bar", 6, 950)]
    [InlineData("icon from the late atlas", 60, 206)]
    public void The_home_screen_from_its_bundle_is_drawn_faded_in_with_its_buttons_icons_and_the_status_bar(string what, int x, int y)
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var expected = what switch
        {
            "home screen" => Rgb(PanelsScene.HomeColor),
            "button" => Rgb(PanelsScene.ButtonColor),
            "status bar" => Rgb(PanelsScene.BarColor),
            _ => ((byte)255, (byte)255, (byte)255),
        };

        // A 3 x 3 block, so that one stray pixel cannot pass or fail the check.
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                var c = window.Shot[x + dx, y + dy];
                Assert.True(Near(c, expected), $"{what} at ({x + dx}, {y + dy}) is ({c.R}, {c.G}, {c.B}), expected about {expected}");
            }
        }
    }

    [SkippableFact]
    public void The_button_labels_and_the_stack_line_are_written()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);

        // Light text pixels on the first button and on the status bar.
        int onButton = window.Shot.Count(40, 282, 500, 342, c => c.R > 200 && c.G > 200 && c.B > 200);
        int onBar = window.Shot.Count(10, 922, 300, 958, c => c.R > 180 && c.G > 180 && c.B > 180);

        Assert.True(onButton > 80, $"{onButton} label pixels on the first button");
        Assert.True(onBar > 60, $"{onBar} text pixels on the status bar");
    }
}
