using System.Text;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vidrella;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.Raylib;
using Zarvell.Gameplay;
using Zarvell.Sdk;
using Zarvell.Sdk.Video;

namespace Zarvell.Desktop;

/// <summary>
/// The composition root: reads the command line, builds the world with the window or the headless
/// host, and runs it. Returns the process exit code: 0 when the run ended as asked (an autoplayed run:
/// won), 3 when an autoplayed run failed, 1 on any other failure (with a message on standard error).
/// </summary>
internal static class DesktopApp
{
    public const string SampleLevelFile = "sample-level.json";

    /// <summary>Exit code of an autoplayed run that failed.</summary>
    public const int RunFailedExitCode = 3;

    // The remote configuration's own time-out ends its fetch long before this.
    private static readonly TimeSpan _startUpLimit = TimeSpan.FromSeconds(60);

    // An autoplayed game without --frames counts as stuck after this much game time: start-up, the
    // longest song with its continue offer, the result screen and the way home.
    private const float AutoplayLimitSeconds = 900f;

    // ... and only once this much wall-clock time has passed as well.
    private static readonly TimeSpan _autoplayWallClockLimit = TimeSpan.FromMinutes(5);

    // An autoplayed headless run without --frames gets this long past its last note before it counts as stuck.
    private const float StuckRunSeconds = 60f;

    // A headless autoplayed road may take this long to load its level and scenery.
    private static readonly TimeSpan _roadLoadLimit = TimeSpan.FromSeconds(120);

    /// <summary>Where the built-in sample level is shipped, next to the executable.</summary>
    public static string SampleLevelPath => Path.Combine(AppContext.BaseDirectory, "Content", SampleLevelFile);


    /// <param name="started">Called with the world once its start-up is done, before any scene (tests look at the world there).</param>
    /// <param name="logCapture">Also gets every log line, debug lines included (tests read the log there).</param>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, Action<World>? started = null, ILoggerProvider? logCapture = null)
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
            stderr.WriteLine($"zarvell: {MessageText.Escape(ex.Message)}");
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

        using var loggerFactory = CreateLoggerFactory(logCapture);
        var log = loggerFactory.CreateLogger("Zarvell");
        var previousFallback = EngineLog.fallback;
        bool windowOpenedEarly = false;
        EngineLog.fallback = log;
        try
        {
            // Only the road scene lays out a level. Its file is read, and a plain level checked, before the
            // content is opened, so that a bad level fails at once.
            string? levelPath = options.scene == DesktopScene.Road && options.songId is null ? options.levelPath ?? SampleLevelPath : null;
            string? levelText = levelPath is null ? null : ReadLevelText(levelPath);
            var plainLevel = levelText is not null && StartsLikeLevelJson(levelText) ? ParseLevel(levelPath!, levelText) : null;

            using var content = OpenContent(options, loggerFactory, out windowOpenedEarly, out var early);
            using var earlyGame = early;
            var level = plainLevel ?? (levelText is null ? null : ParseLevel(levelPath!, DecipheredLevelText(levelPath!, levelText, content.builtin.resources)));
            var result = options.headless
                ? RunHeadless(options, content, loggerFactory, log, level, started)
                : RunWindow(options, content, earlyGame, loggerFactory, log, level, started);
            if (result is { } ended)
            {
                stdout.WriteLine(ended.ToResultLine());
                stdout.Flush();
                return ended.won ? 0 : RunFailedExitCode;
            }

            return 0;
        }
        catch (AppException ex)
        {
            stderr.WriteLine($"zarvell: {MessageText.Escape(ex.Message)}");
            return 1;
        }
        catch (Exception ex)
        {
            // The composition root: whatever went wrong, the process reports it and exits 1.
            log.LogError(ex, "The run failed");
            stderr.WriteLine($"zarvell: {MessageText.Escape(ex.Message)}");
            return 1;
        }
        finally
        {
            // A window opened early for a run that failed before its host took it over.
            if (windowOpenedEarly)
            {
                RaylibHost.CloseEarlyWindow();
            }

            EngineLog.fallback = previousFallback;
        }
    }

    /// <summary>
    /// The content. For a window run, it opens on a start-up thread while the window opens here, still
    /// hidden: the window system's start is the longest step before the first frame. For the game, that
    /// thread also makes the world and starts loading the main scene's bundle (<paramref name="early"/>),
    /// whose continuations run on the frame loop once it steps. A run whose window cannot open early finds
    /// out in the window host, after the content's checks, as before.
    /// </summary>
    private static DesktopContent OpenContent(DesktopOptions options, ILoggerFactory loggerFactory, out bool windowOpenedEarly, out EarlyGame? early)
    {
        windowOpenedEarly = false;
        early = null;
        if (options.headless || !RaylibHost.HasDisplay() || !ScreenshotFolderExists(options))
        {
            return DesktopContent.Open(options, loggerFactory);
        }

        // A thread of its own, not a pool thread: the world it makes is current on it, which must not
        // outlive the start-up on a thread that runs other work later.
        // The audio device opens on a worker meanwhile: the host takes it over.
        var audio = RaylibHost.OpenAudioEarly(loggerFactory.CreateLogger("Window"));
        var opening = new TaskCompletionSource<(DesktopContent, EarlyGame?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                opening.SetResult(OpenWithGame(options, loggerFactory));
            }
            catch (Exception ex)
            {
                opening.SetException(ex);
            }
        })
        {
            IsBackground = true,
            Name = "Start-up",
        };
        thread.Start();
        try
        {
            windowOpenedEarly = RaylibHost.OpenWindowEarly(WindowOptions(options), loggerFactory.CreateLogger("Window"));
        }
        catch (InvalidOperationException)
        {
            // The host's Open tries again and reports it.
        }

        DesktopContent content;
        EarlyGame? game;
        try
        {
            (content, game) = opening.Task.GetAwaiter().GetResult();
        }
        catch
        {
            CloseWhenOpened(audio);
            throw;
        }

        early = (game ?? new EarlyGame(null, null)) with { audio = audio };
        return content;
    }

    // The content and, for the game, its world with the main scene's bundle loading.
    private static (DesktopContent, EarlyGame?) OpenWithGame(DesktopOptions options, ILoggerFactory loggerFactory)
    {
        var content = DesktopContent.Open(options, loggerFactory);
        if (!RunsTheGame(options))
        {
            return (content, null);
        }

        World? world = null;
        try
        {
            world = content.CreateWorld(loggerFactory, new VirtualAudioBackend());
            var preloading = world.Invoke(GameScene.PreloadAsync);

            // The bundle's continuations and the scene's decoding run on frames of the world, stepped
            // here while the window opens; the window host's thread takes the world over afterwards.
            new HeadlessHost(world, new RealClock()).StepUntil(() => preloading.IsCompleted, _startUpLimit);
            return (content, new EarlyGame(world, preloading));
        }
        catch
        {
            world?.Dispose();
            content.Dispose();
            throw;
        }
    }

    // The audio device opened for a run that ends before a window host takes it over is closed.
    private static void CloseWhenOpened(Task<RaylibAudioBackend?> audio) =>
        audio.ContinueWith(static t => t.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Wait();

    /// <summary>
    /// What a window run starts before its window host: the audio device opening and, for the game, its
    /// world with the main scene's bundle loading. Disposing it disposes the world and closes the
    /// device (the host has closed it already when it took it over).
    /// </summary>
    private sealed record EarlyGame(World? world, Task<IAssetBundle>? preloading) : IDisposable
    {
        public Task<RaylibAudioBackend?>? audio { get; init; }

        public void Dispose()
        {
            world?.Dispose();
            if (audio is not null)
            {
                CloseWhenOpened(audio);
            }
        }
    }

    private static RaylibHostOptions WindowOptions(DesktopOptions options, Task<RaylibAudioBackend?>? audioOpening = null) => new()
    {
        fixedDelta = options.fixedDelta,
        frames = options.frames,
        screenshotPath = options.screenshotPath,
        audioOpening = audioOpening,
    };

    private static bool ScreenshotFolderExists(DesktopOptions options) =>
        options.screenshotPath is null || Path.GetDirectoryName(Path.GetFullPath(options.screenshotPath)) is not { } folder || Directory.Exists(folder);

    // The game's own screens run; an autoplayed --song plays through them too.
    private static bool RunsTheGame(DesktopOptions options) => options.scene == DesktopScene.Game;

    // Returns the end of an autoplayed run; none when the frames ran out first or nothing was autoplayed.
    private static RunResult? RunHeadless(DesktopOptions options, DesktopContent content, ILoggerFactory loggerFactory, ILogger log, QuonData? level, Action<World>? started)
    {
        float dt = options.fixedDelta ?? DesktopOptions.DefaultHeadlessDelta;
        using var world = content.CreateWorld(loggerFactory, new VirtualAudioBackend());
        StartUp(world, options, content);
        started?.Invoke(world);
        var host = new HeadlessHost(world, new FixedClock(dt));
        if (RunsTheGame(options))
        {
            int gameFrames = options.frames ?? (options.autoplay ? (int)MathF.Ceiling(AutoplayLimitSeconds / dt) : throw new AppException("--headless needs --frames"));
            var context = StartGame(world);
            var driver = options.autoplay ? GameScene.AddAutoplay(world, context, screenInput: null) : null;
            var song = OpenSongWhenHomeIsUp(world, options.songId);
            // Frames run as fast as they can, so while loads run on other threads game time races ahead:
            // an autoplayed run without --frames counts as stuck only once wall-clock time has passed too.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int ran = 0;
            while ((ran < gameFrames || (options.frames is null && watch.Elapsed < _autoplayWallClockLimit)) && !world.isQuitRequested && song is not { IsFaulted: true } && driver is not { finished: true })
            {
                host.Step();
                ran++;
            }

            GameScene.End(world, content.preferences, log);
            ThrowIfFailed(song);
            log.LogInformation("Ran {Frames} frames headless: the game ({Top} on top)", ran, world.Invoke(() => context.uiStack?.topPanel?.name ?? "no panel"));
            if (driver?.failure is { } failure)
            {
                throw new AppException(failure);
            }

            if (driver is null || driver.finished)
            {
                return driver?.result;
            }

            if (options.frames is not null)
            {
                return null;
            }

            throw new AppException($"the autoplayed run did not end within {AutoplayLimitSeconds:0} s of game time ({world.Invoke(() => context.uiStack?.topPanel?.name ?? "no panel")} on top)");
        }
        if (options.scene == DesktopScene.Gallery)
        {
            int galleryFrames = options.frames ?? throw new AppException("--headless needs --frames");
            GalleryScene.Create(world);
            host.Step(galleryFrames);
            log.LogInformation("Ran {Frames} frames headless: the toolkit gallery", galleryFrames);
            return null;
        }

        if (options.scene == DesktopScene.AdTest)
        {
            int adFrames = options.frames ?? throw new AppException("--headless needs --frames");
            RunFlow(world, "loading the ad test scene", () => AdTestScene.CreateAsync(world));
            host.Step(adFrames);
            world.RequestQuit();
            log.LogInformation("Ran {Frames} frames headless: the ad test", adFrames);
            return null;
        }

        if (options.scene == DesktopScene.Panels)
        {
            int panelFrames = options.frames ?? throw new AppException("--headless needs --frames");
            var panels = PanelsScene.Create(world);
            host.Step(panelFrames);
            world.RequestQuit(); // the frames are up: what still runs ends with the world
            log.LogInformation("Ran {Frames} frames headless: the panel stack ({Stack})", panelFrames, panels.status.text);
            return null;
        }

        var scene = CreateRoadScene(world, level!, options, screenInput: null);
        if (!options.autoplay)
        {
            int roadFrames = options.frames ?? throw new AppException("--headless needs --frames");
            host.Step(roadFrames);
            log.LogInformation(
                "Ran {Frames} frames headless: clock {Time:0.00} s, score {Score} of {Platforms}, {Runs} run(s)",
                roadFrames,
                scene.run.gamePlay.clockTime,
                scene.run.gamePlay.score,
                scene.platformCount - 1,
                scene.runs);
            return null;
        }

        // Without --frames the stuck-run limit is game time from the moment the road is loaded: the
        // scenery is read on other threads, and frames run as fast as they can would not wait for it.
        if (options.frames is null && !host.StepUntil(() => scene.run.loaded || scene.firstResult is not null, _roadLoadLimit))
        {
            throw new AppException($"the road did not load within {_roadLoadLimit.TotalSeconds:0} s");
        }

        int limit = options.frames ?? (int)Math.Min(int.MaxValue, MathF.Ceiling((level!.LastNoteTime() + StuckRunSeconds) / dt));
        bool ended = host.StepUntil(() => scene.firstResult is not null, limit);
        if (ended)
        {
            return scene.firstResult;
        }

        if (options.frames is not null)
        {
            log.LogInformation("Stopped after {Frames} frames, before the run ended (score {Score})", limit, scene.run.gamePlay.score);
            return null;
        }

        throw new AppException($"the run did not end within {limit} frames (clock {scene.run.gamePlay.clockTime:0.00} s)");
    }

    private static RunResult? RunWindow(DesktopOptions options, DesktopContent content, EarlyGame? early, ILoggerFactory loggerFactory, ILogger log, QuonData? level, Action<World>? started)
    {
        if (!RaylibHost.HasDisplay())
        {
            throw new AppException("no display: DISPLAY and WAYLAND_DISPLAY are not set (run with --headless, or under xvfb-run)");
        }

        if (!ScreenshotFolderExists(options))
        {
            throw new AppException($"--screenshot: the folder {MessageText.Quote(Path.GetDirectoryName(Path.GetFullPath(options.screenshotPath!))!)} does not exist");
        }

        var world = early?.world ?? content.CreateWorld(loggerFactory, new VirtualAudioBackend());
        using var ownWorld = early?.world is null ? world : null;
        world.MakeCurrent();
        using var host = new RaylibHost(world, WindowOptions(options, early?.audio), loggerFactory.CreateLogger("Window"));

        // The main scene's bundle starts loading (its files are read on worker threads) while the window
        // opens, when it did not start with the content already; the scene is made only once the window
        // and the audio device are open.
        var preloading = early?.preloading ?? (RunsTheGame(options) ? world.Invoke(GameScene.PreloadAsync) : null);

        // The window (and the audio device) first, so that the scene's audio source gets a real voice.
        host.Open();
        StartUp(world, options, content);
        started?.Invoke(world);
        log.LogInformation("Audio backend: {Backend}", world.audio.name);
        RoadSceneDirector? road = null;
        if (preloading is not null)
        {
            var context = StartGame(world, preloading);
            var driver = options.autoplay ? GameScene.AddAutoplay(world, context, world.inputSource) : null;
            if (driver is not null)
            {
                driver.completed += host.RequestStop;
            }

            var song = OpenSongWhenHomeIsUp(world, options.songId);
            host.Run();
            GameScene.End(world, content.preferences, log);
            ThrowIfFailed(song);
            if (driver is null)
            {
                return null;
            }

            if (driver.failure is { } failure)
            {
                throw new AppException(failure);
            }

            if (!driver.finished && (options.frames is null || host.framesRun < options.frames.Value))
            {
                throw new AppException("the window was closed before the run ended");
            }

            return driver.finished ? driver.result : null;
        }

        if (options.scene == DesktopScene.Gallery)
        {
            GalleryScene.Create(world);
        }
        else if (options.scene == DesktopScene.Panels)
        {
            PanelsScene.Create(world);
        }
        else if (options.scene == DesktopScene.AdTest)
        {
            RunFlow(world, "loading the ad test scene", () => AdTestScene.CreateAsync(world));
        }
        else
        {
            road = CreateRoadScene(world, level!, options, world.inputSource);
            if (options.autoplay)
            {
                road.finished += _ => host.RequestStop();
            }
        }

        host.Run();
        if (road is null || !options.autoplay)
        {
            return null;
        }

        if (road.firstResult is null && (options.frames is null || host.framesRun < options.frames.Value))
        {
            throw new AppException("the window was closed before the run ended");
        }

        return road.firstResult;
    }

    // The start-up before any scene: the remote configuration's address is set and the CDN signer's
    // expiry follows the world's remote value. For a test scene the configuration is fetched (when an
    // address is set) and activated here; it never fails: without an answer the defaults hold. The game
    // fetches it in its own start-up.
    private static void StartUp(World world, DesktopOptions options, DesktopContent content)
    {
        world.Invoke(() => RemoteConfigClient.defaultInstance.address = options.remoteConfigUrl ?? content.remoteConfigUrl);

        // The video-player plug-in: streamed songs play their video's audio clip from the content.
        VideoPlatform.Install(world, new YouTubePlayerContent(), className: AndroidYouTubePlayer.PlatformClassName);
        if (content.settings.runtimeSettings.webRequestProcessor is AliCdnWebRequestProcessor signer)
        {
            signer.expirySeconds = () => world.Invoke(static () => RemoteConfig.CDNExpSec.remoteValue.longValue);
        }

        if (RunsTheGame(options))
        {
            return;
        }

        RunFlow(world, "the start-up", async () =>
        {
            await RemoteConfig.StartUpAsync();
            return true;
        });
    }

    // The main scene, loaded from the content (its bundle from a load already under way when one is
    // given): its context starts the game behind the start-up screen.
    private static GameContext StartGame(World world, Task<IAssetBundle>? preloading = null)
    {
        var context = RunFlow(world, "loading the main scene", () => GameScene.LoadAsync(preloading));
        LogFirstFrame(world);
        GameScene.LogWhenHomeIsUp(world);
        return context;
    }

    /// <summary>
    /// Logs "first frame after N ms" (from the process's start) at the start of the frame after the
    /// first one of the scene just made, that is once that first frame (the start-up screen's) has been
    /// drawn; the start-up benchmark reads that line.
    /// </summary>
    private static void LogFirstFrame(World world) => world.Invoke(async () =>
    {
        await Frames.NextFrame();
        await Frames.NextFrame();
        world.logger.LogInformation("first frame after {Milliseconds:0} ms", GameScene.MillisecondsSinceProcessStart());
    }).Forget(world.logger);

    // With --song, the way to that song's run once the home screen is up; a failure stops the app.
    private static Task? OpenSongWhenHomeIsUp(World world, string? songId)
    {
        if (songId is null)
        {
            return null;
        }

        return world.Invoke(async () =>
        {
            try
            {
                await GameScene.OpenSongWhenHomeIsUp(world, songId);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                world.RequestQuit();
                throw;
            }
        });
    }

    private static void ThrowIfFailed(Task? task)
    {
        if (task is { IsFaulted: true })
        {
            task.GetAwaiter().GetResult();
        }
    }

    // The road scene: a run of a level of its own.
    private static RoadSceneDirector CreateRoadScene(World world, QuonData level, DesktopOptions options, IInputSource? screenInput) =>
        RoadScene.Create(world, level, options.autoplay, screenInput, themes: options.themes);

    // Runs an async flow on the world before any scene, on wall-clock frames so that time-outs mean
    // seconds and file and network reads (on worker threads) get time to finish.
    private static T RunFlow<T>(World world, string what, Func<Task<T>> flow)
    {
        try
        {
            return new HeadlessHost(world, new RealClock()).Run(flow, _startUpLimit);
        }
        catch (TimeoutException ex)
        {
            throw new AppException($"{what} did not finish within {_startUpLimit.TotalSeconds:0} s", ex);
        }
    }

    /// <exception cref="AppException">
    /// The file is missing, not a regular file (a directory, a pipe, a device), larger than a level text
    /// may be, unreadable or not a valid level; the message names it.
    /// </exception>
    internal static QuonData LoadLevel(string path, BuiltinResources? resources)
    {
        string text = ReadLevelText(path);
        return ParseLevel(path, StartsLikeLevelJson(text) ? text : DecipheredLevelText(path, text, resources));
    }

    /// <summary>The text of a level file, plain or enciphered; only a regular file of at most a level's size is read.</summary>
    private static string ReadLevelText(string path)
    {
        string shown = MessageText.Quote(path);
        try
        {
            return ReadText(LocalFile.ReadAllBytes(path, LevelReader.MaxTextLength));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AppException($"the level file {shown} does not exist", ex);
        }
        catch (NotARegularFileException ex)
        {
            throw new AppException($"the level file {shown} is {ex.kind}, not a level file", ex);
        }
        catch (FileTooLargeException ex)
        {
            throw new AppException($"the level file {shown} is {ex.length} bytes, larger than a level may be ({ContentLimits.Describe(ex.limit)})", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AppException($"the level file {shown} could not be read: {ex.Message}", ex);
        }
    }

    // The level JSON inside an enciphered level file.
    private static string DecipheredLevelText(string path, string text, BuiltinResources? resources)
    {
        string shown = MessageText.Quote(path);
        string plain = DecipherLevel(shown, text, resources);
        if (!StartsLikeLevelJson(plain))
        {
            // Whatever deciphering made of it, the parser's complaint about that would only mislead.
            throw new AppException(JsonValueKind(text) is { } kind
                ? $"the level file {shown} is not a level: it holds {kind}, not a level object"
                : $"the level file {shown} is not a valid level: it is neither level JSON nor a level enciphered with the game's level cipher");
        }

        return plain;
    }

    private static QuonData ParseLevel(string path, string text)
    {
        try
        {
            return LevelReader.Parse(text);
        }
        catch (InvalidDataException ex)
        {
            throw new AppException($"the level file {MessageText.Quote(path)} is not a valid level: {ex.Message}", ex);
        }
    }

    // Level JSON starts with a bracket; an enciphered level is Base64 text, which never does.
    private static bool StartsLikeLevelJson(string text)
    {
        var start = text.AsSpan().TrimStart();
        return start.Length == 0 || start[0] is '{' or '[';
    }

    // "the JSON value null" (or a number, text, true or false) when the whole text is one such JSON value.
    private static string? JsonValueKind(string text)
    {
        try
        {
            var token = JToken.Parse(text);
            return token.Type switch
            {
                JTokenType.Null => "the JSON value null",
                JTokenType.Boolean => $"the JSON value {((bool)token ? "true" : "false")}",
                JTokenType.Integer or JTokenType.Float => "a JSON number",
                JTokenType.String => "a JSON text",
                _ => null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The text as File.ReadAllText reads it: UTF-8 unless a byte order mark says otherwise.
    private static string ReadText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // An enciphered level is Base64 text; the cipher is a settings resource of the built-in content.
    private static string DecipherLevel(string shown, string text, BuiltinResources? resources)
    {
        ContentTypes.Register();
        if (resources is null)
        {
            throw new AppException($"the level file {shown} is not level JSON, and no built-in content is open to decipher it with");
        }

        Encryptor cipher;
        try
        {
            cipher = resources.Load<Encryptor>(PlayObjectTemplate.LevelCipherAsset)
                ?? throw new AppException($"the level file {shown} is not level JSON, and there is no level cipher ('{PlayObjectTemplate.LevelCipherAsset}' in {MessageText.Quote(resources.folder)}) to decipher it with");
        }
        catch (ContentFormatException ex)
        {
            throw new AppException($"the level cipher '{PlayObjectTemplate.LevelCipherAsset}' could not be read: {ex.Message}", ex);
        }

        try
        {
            return cipher.Decrypt(text.Trim(), shown);
        }
        catch (FormatException ex)
        {
            throw new AppException($"the level file {shown} is neither level JSON nor an enciphered level: {ex.Message}", ex);
        }
    }

    // Everything goes to standard error (information and above): standard output carries only what the
    // app prints as results. A capture gets every line, debug lines included.
    private static ILoggerFactory CreateLoggerFactory(ILoggerProvider? capture)
    {
        var providers = new List<ILoggerProvider> { new StandardErrorLoggerProvider(Console.Error) };
        if (capture is not null)
        {
            providers.Add(capture);
        }

        return new LoggerFactory(providers, new LoggerFilterOptions { MinLevel = capture is null ? LogLevel.Information : LogLevel.Trace });
    }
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
