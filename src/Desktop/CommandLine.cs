using System.Globalization;

namespace Zarvell.Desktop;

/// <summary>The desktop app's options, as read from its command line.</summary>
internal sealed class DesktopOptions
{
    public const float DefaultHeadlessDelta = 1f / 60f;

    public bool help { get; init; }

    public bool headless { get; init; }

    public int? frames { get; init; }

    public float? fixedDelta { get; init; }

    public string? screenshotPath { get; init; }

    public string? levelPath { get; init; }

    public DesktopScene scene { get; init; } = DesktopScene.Road;
}

/// <summary>The scenes the app can start with.</summary>
internal enum DesktopScene
{
    /// <summary>The road preview of a level (the default).</summary>
    Road,

    /// <summary>Every widget of the canvas toolkit on one screen.</summary>
    Gallery,

    /// <summary>Test panels from content bundles on the panel stack.</summary>
    Panels,
}

/// <summary>A command line that cannot be run; the message says why, the usage text follows it.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>Reads the command line into <see cref="DesktopOptions"/>.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Usage: zarvell [options]

          --headless            no window, virtual audio; frames run as fast as they can on a fixed step
          --frames N            stop after N frames and exit 0
          --fixed-dt S          fixed frame time in seconds (headless default 1/60)
          --screenshot PATH     write the last frame as PNG (window only)
          --scene NAME          the scene to start: road (the default), gallery (every UI widget) or panels (the panel stack)
          --level FILE          the level the road scene lays out (level JSON)
          --help                show this text and exit
        """;

    /// <exception cref="UsageException">An option is unknown, lacks its value, or has a bad one.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        bool help = false;
        bool headless = false;
        int? frames = null;
        float? fixedDelta = null;
        string? screenshot = null;
        string? level = null;
        var scene = DesktopScene.Road;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help":
                case "-h":
                    help = true;
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    frames = ParseFrames(Value(args, ref i));
                    break;
                case "--fixed-dt":
                    fixedDelta = ParseDelta(Value(args, ref i));
                    break;
                case "--screenshot":
                    screenshot = Value(args, ref i);
                    break;
                case "--level":
                    level = Value(args, ref i);
                    break;
                case "--scene":
                    scene = ParseScene(Value(args, ref i));
                    break;
                default:
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }

        if (help)
        {
            return new DesktopOptions { help = true };
        }

        if (headless && screenshot is not null)
        {
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        }

        if (headless && frames is null)
        {
            throw new UsageException("--headless needs --frames");
        }

        if (level is not null && scene != DesktopScene.Road)
        {
            throw new UsageException("--level is for --scene road");
        }

        return new DesktopOptions
        {
            headless = headless,
            frames = frames,
            fixedDelta = fixedDelta,
            screenshotPath = screenshot,
            levelPath = level,
            scene = scene,
        };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        if (i + 1 >= args.Count)
        {
            throw new UsageException($"{option} needs a value");
        }

        i++;
        return args[i];
    }

    private static DesktopScene ParseScene(string text) => text switch
    {
        "road" => DesktopScene.Road,
        "gallery" => DesktopScene.Gallery,
        "panels" => DesktopScene.Panels,
        _ => throw new UsageException($"--scene: unknown scene '{text}' (road or gallery)"),
    };

    private static int ParseFrames(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            throw new UsageException($"--frames: '{text}' is not a whole number of frames of 1 or more");
        }

        return n;
    }

    private static float ParseDelta(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt <= 0f)
        {
            throw new UsageException($"--fixed-dt: '{text}' is not a number of seconds greater than 0");
        }

        return dt;
    }
}
