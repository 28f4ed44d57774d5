using System.Globalization;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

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

    /// <summary>The model, scenery and colour theme of the road scene's run; -1: random.</summary>
    public (int model, int scenery, int color) themes { get; init; } = (-1, -1, -1);

    /// <summary>A song of the catalogue to go straight to a run of; none: the home screen (or the road scene's level).</summary>
    public string? songId { get; init; }

    /// <summary>A bot plays the run; the app prints the result line and exits by it.</summary>
    public bool autoplay { get; init; }

    public DesktopScene scene { get; init; } = DesktopScene.Game;

    /// <summary>Preferences and download cache; none: the user's data folder (and cache folder).</summary>
    public string? dataDirectory { get; init; }

    /// <summary>The built-in content folder; none: the one the build wrote next to the executable.</summary>
    public string? contentDirectory { get; init; }

    /// <summary>The CDN base address (http, https, or a CDN folder as a file address); none: the CDN folder built beside the built-in content.</summary>
    public string? cdnUrl { get; init; }

    /// <summary>Where the remote configuration is fetched (http, https, a file: address or a rooted path); none: built-in defaults.</summary>
    public string? remoteConfigUrl { get; init; }
}

/// <summary>The scenes the app can start with.</summary>
internal enum DesktopScene
{
    /// <summary>The game: its start-up screen, then the home screen (the default).</summary>
    Game,

    /// <summary>A run of a level on the road, without the game's screens.</summary>
    Road,

    /// <summary>Every widget of the canvas toolkit on one screen.</summary>
    Gallery,

    /// <summary>Test panels from content bundles on the panel stack.</summary>
    Panels,

    /// <summary>The ad service under endless loops of rewarded ads and interstitials.</summary>
    AdTest,
}

/// <summary>A command line that cannot be run; the message says why, the usage text follows it.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>Reads the command line into <see cref="DesktopOptions"/>.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Usage: zarvell [options]

          --headless            no window, virtual audio; frames run as fast as they can on a fixed step
          --frames N            stop after N frames and exit 0 (with --autoplay: at most N frames)
          --fixed-dt S          fixed frame time in seconds (headless default 1/60)
          --screenshot PATH     write the last frame as PNG (window only)
          --scene NAME          start a test scene instead of the game: road (a level on the road),
                                gallery (every UI widget), panels (the panel stack) or adtest (ad loops)
          --level FILE          the level for --scene road (level JSON, plain or enciphered); implies it
          --theme M,S,C         model, scenery and colour theme indices of --scene road (-1: random); implies it
          --song SID            in the game: go straight from start-up to a run of that song of the catalogue
          --autoplay            a bot plays through the real drag path and clicks (with --song: that song
                                through the game's screens, then home; otherwise --scene road, which it implies); prints
                                "result: win|fail score=N progress=P gems=G", exits 0 on a win, 3 on a failure
          --data-dir DIR        preferences and download cache (default: the user's data folder)
          --content DIR         built-in content folder (default: the one built next to the game)
          --cdn URL             CDN base address: http, https, or a CDN folder as a file address (default: the CDN folder built with the content)
          --remote-config URL   remote-configuration address: http(s), file: or a rooted path
                                (default: the remote configuration built with the content, else built-in defaults)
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
        (int, int, int)? themes = null;
        bool autoplay = false;
        string? song = null;
        DesktopScene? scene = null;
        string? dataDirectory = null;
        string? contentDirectory = null;
        string? cdnUrl = null;
        string? remoteConfigUrl = null;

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
                case "--theme":
                    themes = ParseThemes(Value(args, ref i));
                    break;
                case "--song":
                    song = Value(args, ref i);
                    break;
                case "--autoplay":
                    autoplay = true;
                    break;
                case "--scene":
                    scene = ParseScene(Value(args, ref i));
                    break;
                case "--data-dir":
                    dataDirectory = ParseFolder("--data-dir", Value(args, ref i));
                    break;
                case "--content":
                    contentDirectory = ParseFolder("--content", Value(args, ref i));
                    break;
                case "--cdn":
                    cdnUrl = ParseCdnUrl(Value(args, ref i));
                    break;
                case "--remote-config":
                    remoteConfigUrl = ParseRemoteConfigUrl(Value(args, ref i));
                    break;
                default:
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option {MessageText.Quote(arg)}" : $"unexpected argument {MessageText.Quote(arg)}");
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

        if (headless && frames is null && !autoplay)
        {
            throw new UsageException("--headless needs --frames (or --autoplay, which runs until the run ends)");
        }

        if (song is not null && (scene is not null || level is not null))
        {
            throw new UsageException("--song starts a run of a catalogue song; it cannot be used with --scene or --level");
        }

        if (themes is not null && (song is not null || scene is not (null or DesktopScene.Road)))
        {
            throw new UsageException("--theme is for --scene road");
        }

        if (autoplay && scene is not (null or DesktopScene.Road))
        {
            throw new UsageException("--autoplay is for --scene road");
        }

        if (level is not null && scene is not (null or DesktopScene.Road))
        {
            throw new UsageException("--level is for --scene road");
        }

        // The game unless a scene is named; a level, or a bot without a song, is for the road scene.
        scene ??= level is not null || themes is not null || (autoplay && song is null) ? DesktopScene.Road : DesktopScene.Game;

        return new DesktopOptions
        {
            headless = headless,
            frames = frames,
            fixedDelta = fixedDelta,
            screenshotPath = screenshot,
            levelPath = level,
            themes = themes ?? (-1, -1, -1),
            autoplay = autoplay,
            songId = song,
            scene = scene.Value,
            dataDirectory = dataDirectory,
            contentDirectory = contentDirectory,
            cdnUrl = cdnUrl,
            remoteConfigUrl = remoteConfigUrl,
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
        "adtest" => DesktopScene.AdTest,
        _ => throw new UsageException($"--scene: unknown scene {MessageText.Quote(text)} (road, gallery, panels or adtest)"),
    };

    private static string ParseFolder(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new UsageException($"{option} needs a folder") : text;

    private static string ParseRemoteConfigUrl(string text)
    {
        bool web = Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        if (!web && ContentAddress.LocalPath(text) is null)
        {
            throw new UsageException($"--remote-config: {ShownAddress(text)} is neither an http(s) address nor a file: address or rooted path");
        }

        return text;
    }

    private static string ParseCdnUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            throw new UsageException($"--cdn: {ShownAddress(text)} is not an absolute address");
        }

        // A rooted path parses as a file: address too; a CDN folder is checked when the content opens.
        if (uri.IsFile)
        {
            return text;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new UsageException($"--cdn: {ShownAddress(text)} is not an http, https or file address");
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new UsageException($"--cdn: {ShownAddress(text)} must not have a query or a fragment");
        }

        return text;
    }

    // Three whole numbers, each -1 (random) or an index of 0 or more.
    private static (int, int, int) ParseThemes(string text)
    {
        var parts = text.Split(',');
        var values = new int[3];
        bool ok = parts.Length == 3;
        for (int i = 0; ok && i < 3; i++)
        {
            ok = int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]) && values[i] >= -1;
        }

        return ok
            ? (values[0], values[1], values[2])
            : throw new UsageException($"--theme: {MessageText.Quote(text)} is not three theme indices M,S,C (each -1 for a random one, or 0 or more)");
    }

    private static int ParseFrames(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
        {
            return n;
        }

        // Digits alone that do not fit are a count too large, not something other than a count.
        bool tooLarge = text.Length > 0 && text.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0 && text.TrimStart('0').Length > 0;
        throw new UsageException(tooLarge
            ? $"--frames: {MessageText.Quote(text)} is too large: at most {int.MaxValue} frames"
            : $"--frames: {MessageText.Quote(text)} is not a whole number of frames of 1 or more");
    }

    // An address as a message shows it: without user information, query or fragment, quoted.
    private static string ShownAddress(string text) => MessageText.Quote(ContentAddress.Redact(text));

    private static float ParseDelta(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt <= 0f)
        {
            throw new UsageException($"--fixed-dt: {MessageText.Quote(text)} is not a number of seconds greater than 0");
        }

        return dt;
    }
}
