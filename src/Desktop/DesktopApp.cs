using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Zarvell.Dao;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Engine.Raylib;

namespace Zarvell.Desktop;

/// <summary>
/// The composition root: reads the command line, builds the world with the window or the headless
/// host, and runs it. Returns the process exit code: 0 when the run ended as asked, 1 on any failure
/// (with a message on standard error).
/// </summary>
internal static class DesktopApp
{
    public const string SampleLevelFile = "sample-level.json";

    /// <summary>Where the built-in sample level is shipped, next to the executable.</summary>
    public static string SampleLevelPath => Path.Combine(AppContext.BaseDirectory, "Content", SampleLevelFile);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);

        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException ex)
        {
            stderr.WriteLine($"zarvell: {ex.Message}");
            stderr.WriteLine();
            stderr.Write(CommandLine.Usage);
            stderr.WriteLine();
            return 1;
        }

        if (options.help)
        {
            stdout.Write(CommandLine.Usage);
            stdout.WriteLine();
            return 0;
        }

        using var loggerFactory = CreateLoggerFactory();
        var log = loggerFactory.CreateLogger("Zarvell");
        var previousFallback = EngineLog.fallback;
        EngineLog.fallback = log;
        try
        {
            // Only the road scene lays out a level.
            var level = options.scene == DesktopScene.Road ? LoadLevel(options.levelPath ?? SampleLevelPath) : null;
            if (options.headless)
            {
                RunHeadless(options, loggerFactory, log, level);
            }
            else
            {
                RunWindow(options, loggerFactory, log, level);
            }

            return 0;
        }
        catch (AppException ex)
        {
            stderr.WriteLine($"zarvell: {ex.Message}");
            return 1;
        }
        catch (Exception ex)
        {
            // The composition root: whatever went wrong, the process reports it and exits 1.
            log.LogError(ex, "The run failed");
            stderr.WriteLine($"zarvell: {ex.Message}");
            return 1;
        }
        finally
        {
            EngineLog.fallback = previousFallback;
        }
    }

    private static void RunHeadless(DesktopOptions options, ILoggerFactory loggerFactory, ILogger log, QuonData? level)
    {
        int frames = options.frames ?? throw new AppException("--headless needs --frames");
        float dt = options.fixedDelta ?? DesktopOptions.DefaultHeadlessDelta;
        using var world = new World(new WorldOptions { loggerFactory = loggerFactory, audio = new VirtualAudioBackend() });
        var host = new HeadlessHost(world, new FixedClock(dt));
        if (options.scene == DesktopScene.Gallery)
        {
            GalleryScene.Create(world);
            host.Step(frames);
            log.LogInformation("Ran {Frames} frames headless: the toolkit gallery", frames);
            return;
        }

        if (options.scene == DesktopScene.Panels)
        {
            var panels = PanelsScene.Create(world);
            host.Step(frames);
            log.LogInformation("Ran {Frames} frames headless: the panel stack ({Stack})", frames, panels.status.text);
            return;
        }

        var preview = RoadPreviewScene.Create(world, level!);
        host.Step(frames);
        log.LogInformation(
            "Ran {Frames} frames headless: song time {Time:0.00} s, {Passed} of {Platforms} platforms passed",
            frames,
            preview.songTime,
            preview.passed,
            preview.platformCount);
    }

    private static void RunWindow(DesktopOptions options, ILoggerFactory loggerFactory, ILogger log, QuonData? level)
    {
        if (!RaylibHost.HasDisplay())
        {
            throw new AppException("no display: DISPLAY and WAYLAND_DISPLAY are not set (run with --headless, or under xvfb-run)");
        }

        if (options.screenshotPath is not null)
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(options.screenshotPath));
            if (folder is not null && !Directory.Exists(folder))
            {
                throw new AppException($"--screenshot: the folder '{folder}' does not exist");
            }
        }

        using var world = new World(new WorldOptions { loggerFactory = loggerFactory, audio = new VirtualAudioBackend() });
        using var host = new RaylibHost(
            world,
            new RaylibHostOptions
            {
                fixedDelta = options.fixedDelta,
                frames = options.frames,
                screenshotPath = options.screenshotPath,
            },
            loggerFactory.CreateLogger("Window"));

        // The window (and the audio device) first, so that the scene's audio source gets a real voice.
        host.Open();
        log.LogInformation("Audio backend: {Backend}", world.audio.name);
        if (options.scene == DesktopScene.Gallery)
        {
            GalleryScene.Create(world);
        }
        else if (options.scene == DesktopScene.Panels)
        {
            PanelsScene.Create(world);
        }
        else
        {
            RoadPreviewScene.Create(world, level!);
        }

        host.Run();
    }

    /// <exception cref="AppException">The file is missing, unreadable or not a valid level; the message names it.</exception>
    internal static QuonData LoadLevel(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AppException($"the level file '{path}' does not exist", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AppException($"the level file '{path}' could not be read: {ex.Message}", ex);
        }

        try
        {
            return LevelReader.Parse(text);
        }
        catch (InvalidDataException ex)
        {
            throw new AppException($"the level file '{path}' is not a valid level: {ex.Message}", ex);
        }
    }

    private static ILoggerFactory CreateLoggerFactory() => LoggerFactory.Create(builder =>
    {
        builder.SetMinimumLevel(LogLevel.Information);
        // Everything goes to standard error: standard output carries only what the app prints as results.
        builder.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        builder.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss.fff ";
            o.ColorBehavior = Console.IsErrorRedirected ? LoggerColorBehavior.Disabled : LoggerColorBehavior.Default;
        });
    });
}

/// <summary>A failure the app reports with its message alone (exit code 1).</summary>
internal sealed class AppException : Exception
{
    public AppException(string message)
        : base(message)
    {
    }

    public AppException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
