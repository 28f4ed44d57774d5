using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Raylib;
using Zarvell.Engine.UI;

namespace Zarvell.Desktop.Tests;

/// <summary>The window host against a real window: its size on the screen, its clicks, and what it logs on opening.</summary>
public sealed class WindowHostTests
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";
    private const string RequireXdotoolVariable = "ZARVELL_REQUIRE_XDOTOOL";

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
    public void On_a_small_screen_the_window_opens_at_the_size_that_fits_and_logs_that_size_and_no_sound_system_noise()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        string xvfbRun = FindProgram("xvfb-run") ?? throw new SkipException("xvfb-run is not installed");
        string dir = Directory.CreateTempSubdirectory("zarvell-small-screen-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");

            // A screen of its own, 1366 x 768, and a sound system without a device (an empty configuration).
            string noCards = Path.Combine(dir, "asound.conf");
            File.WriteAllText(noCards, string.Empty);
            var run = AppProcess.RunUnder(
                [xvfbRun, "-a", "-s", "-screen 0 1366x768x24"],
                ["--frames", "5", "--screenshot", shot],
                TimeSpan.FromSeconds(180),
                new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = noCards });

            Assert.True(run.exitCode == 0, run.stderr);
            var picture = Screenshot.Load(shot);
            Assert.Equal((405, 720), (picture.width, picture.height));
            Assert.Contains("Window open: 405x720,", run.stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("ALSA lib", run.stderr, StringComparison.Ordinal);
            Assert.DoesNotContain(" warn: ", run.stderr, StringComparison.Ordinal);
            Assert.Single(run.stderr.Split('\n'), l => l.Contains("audio device", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A screen of UI alone at rest is not drawn again; a scene with a camera draws every frame, and
    // uncapped each frame waits to be presented while the next one is made, reading the input itself.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clicks_whose_press_and_release_come_within_one_frame_all_reach_a_button(bool drawnUncapped)
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        string? xdotool = FindProgram("xdotool");
        if (xdotool is null)
        {
            Assert.False(Environment.GetEnvironmentVariable(RequireXdotoolVariable) == "1", $"xdotool must be installed here ({RequireXdotoolVariable}=1)");
            throw new SkipException("xdotool is not installed");
        }

        const int Clicks = 3;
        string title = $"zarvell-clicks-{Guid.NewGuid():N}";
        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        using var world = new World(new WorldOptions { loggerFactory = loggerFactory });
        using var host = new RaylibHost(world, new RaylibHostOptions { title = title, openAudio = false, msaa = false }, loggerFactory.CreateLogger("Window"));
        host.Open();

        // The other window tests' apps open centred on the same screen; the clicks land left of them.
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        int clicked = 0;
        var watch = world.Invoke(() =>
        {
            if (drawnUncapped)
            {
                world.time.targetFrameRate = 0;
                new SceneObject("Camera", world).AddComponent<Camera>();
            }

            var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
            canvasObject.AddComponent<Canvas>();
            var buttonObject = SceneObject.Create<RectTransform>("Button", world);
            var rect = (RectTransform)buttonObject.transform;
            rect.SetParent(canvasObject.transform, false);
            (rect.anchorMin, rect.anchorMax, rect.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
            buttonObject.AddComponent<Image>();
            buttonObject.AddComponent<Button>().onClick.AddListener(() => clicked++);
            var watcher = new SceneObject("Clicker", world).AddComponent<ClickWatch>();
            (watcher.host, watcher.clicksWanted, watcher.clicked) = (host, Clicks, () => clicked);

            // Each click is a press and a release sent together, so both arrive within one frame.
            watcher.clicker = Process.Start(new ProcessStartInfo(xdotool)
            {
                ArgumentList = { "search", "--sync", "--name", title, "mousemove", "--window", "%1", "100", "300", "click", "--repeat", Clicks.ToString(System.Globalization.CultureInfo.InvariantCulture), "--delay", "150", "1" },
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            return watcher;
        });

        try
        {
            host.Run();
        }
        finally
        {
            if (watch.clicker is { } running && !running.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                running.Kill();
            }
        }

        Assert.True(watch.clicker!.ExitCode == 0, "xdotool failed: " + watch.clicker.StandardError.ReadToEnd());
        Assert.True(Clicks == clicked, $"{clicked} of {Clicks} clicks reached the button; log: {string.Join(" | ", log.entries.Select(e => e.message))}");
        // Capped, a frame that comes late (a busy machine) may wait too.
        Assert.True(!drawnUncapped || watch.framesLeftPending > 0, "no frame waited to be presented");
        Assert.False(host.renderer.framePending, "the last frame was not presented");
    }

    private static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Ends the host's run once the clicks have all arrived, or a generous while after xdotool is done
    /// without them (or, should xdotool never find the window, long after the start).
    /// </summary>
    private sealed class ClickWatch : Behaviour
    {
        private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
        private readonly Stopwatch _sinceDone = new();

        public RaylibHost? host { get; set; }

        public Process? clicker { get; set; }

        public Func<int>? clicked { get; set; }

        public int clicksWanted { get; set; }

        /// <summary>Frames that waited to be presented while the next was made.</summary>
        public int framesLeftPending { get; private set; }

        protected override void Update()
        {
            if (host!.renderer.framePending)
            {
                framesLeftPending++;
            }

            bool done = clicker is null || clicker.HasExited;
            if (done && !_sinceDone.IsRunning)
            {
                _sinceDone.Start();
            }

            if (clicked!() >= clicksWanted || _sinceDone.Elapsed > TimeSpan.FromSeconds(10) || _sinceStart.Elapsed > TimeSpan.FromSeconds(120))
            {
                host!.RequestStop();
            }
        }
    }
}
