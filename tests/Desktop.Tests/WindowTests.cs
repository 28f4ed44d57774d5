using Raylib_cs;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// One autoplayed run of the built app in a real window, stopped mid-level after 240 frames with a
/// screenshot, shared by the window tests. It runs on first use, so nothing starts when the tests are skipped for want of a display.
/// </summary>
public sealed class WindowRun : IDisposable
{
    /// <summary>
    /// The frame time of the window runs: frames of a fixed length, so that the last frame shows the same
    /// moment however long the frames take on a busy machine.
    /// </summary>
    internal const string FixedStep = "0.0166667";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"zarvell-window-{Guid.NewGuid():N}");
    private readonly Lazy<(AppRun run, Screenshot? shot)> _result;

    public WindowRun()
    {
        _result = new Lazy<(AppRun, Screenshot?)>(Start);
    }

    internal string ScreenshotPath => Path.Combine(_dir, "shot.png");

    internal AppRun Run => _result.Value.run;

    internal Screenshot Shot => _result.Value.shot ?? throw new InvalidOperationException($"No screenshot was written. Standard error:\n{Run.stderr}");

    private (AppRun, Screenshot?) Start()
    {
        Directory.CreateDirectory(_dir);
        // The amber ball on cyan-topped slabs in the golden haze of the city: the colours the tests look for.
        var run = AppProcess.Run(["--autoplay", "--theme", "0,2,2", "--frames", "240", "--fixed-dt", FixedStep, "--screenshot", ScreenshotPath], TimeSpan.FromSeconds(120));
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

/// <summary>The pixels of a PNG file, read with raylib's image loader (no window needed).</summary>
internal sealed class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        this.width = width;
        this.height = height;
        _pixels = pixels;
    }

    public int width { get; }

    public int height { get; }

    public Color this[int x, int y] => _pixels[(y * width) + x];

    public static Screenshot Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(Raylib.IsImageValid(image), $"{path} is not a readable image");
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    pixels[(y * image.Width) + x] = Raylib.GetImageColor(image, x, y);
                }
            }

            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixels in the rectangle (from the top-left) that match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                if (match(this[x, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }
}

public sealed class WindowTests(WindowRun window) : IClassFixture<WindowRun>
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";

    // The platforms' top colour (cyan), lit and possibly a little fogged.
    private static bool IsPlatform(Color c) => c.G > 150 && c.B > 140 && c.R + 60 < c.G;

    private static bool IsText(Color c) => c.R > 215 && c.G > 215 && c.B > 215;

    [SkippableFact]
    public void The_window_run_exits_0_and_writes_a_png_of_the_window_size()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);

        Assert.True(window.Run.exitCode == 0, window.Run.stderr);
        Assert.Equal(string.Empty, window.Run.stdout);
        Assert.Equal(540, window.Shot.width);
        Assert.Equal(960, window.Shot.height);
    }

    [SkippableFact]
    public void The_picture_is_not_one_flat_colour()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var shot = window.Shot;

        // Below the label, so that its anti-aliased text does not count.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 80; y < shot.height; y += 3)
        {
            for (int x = 0; x < shot.width; x += 3)
            {
                var c = shot[x, y];
                colours.Add((c.R, c.G, c.B));
            }
        }

        Assert.True(colours.Count > 50, $"only {colours.Count} colours");
    }

    // The ball's orange, lit.
    private static bool IsBall(Color c) => c.R > 200 && c.G > 130 && c.B < 120 && c.R - c.B > 120;

    // The trail: the ball's colour faded over the dark background.
    private static bool IsTrail(Color c) => c.R is > 70 and <= 200 && c.R > c.B + 50 && c.G > c.B + 15;

    [SkippableFact]
    public void Platforms_the_ball_and_its_trail_show_mid_run()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var shot = window.Shot;

        int platforms = shot.Count(0, 80, shot.width, shot.height, IsPlatform);
        int ball = shot.Count(0, 80, shot.width, shot.height, IsBall);
        int trail = shot.Count(0, 80, shot.width, shot.height, IsTrail);

        Assert.True(platforms > 2000, $"{platforms} platform-coloured pixels");
        Assert.True(ball > 150, $"{ball} ball-coloured pixels");
        Assert.True(trail > 80, $"{trail} trail-coloured pixels");
    }

    [SkippableFact]
    public void The_label_text_is_drawn_at_the_top_left_and_nowhere_else()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var shot = window.Shot;

        // The label is at (24, 22), 34 px high: "score / platforms   percent%".
        int inLabel = shot.Count(20, 18, 320, 66, IsText);
        int elsewhere = shot.Count(0, 80, shot.width, shot.height, IsText);

        Assert.True(inLabel > 300, $"{inLabel} text pixels where the label is");
        Assert.True(elsewhere < 50, $"{elsewhere} text-coloured pixels outside the label");
    }
}
