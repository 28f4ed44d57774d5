using Microsoft.Extensions.Logging;
using Raylib_cs;
using Zarvell.Engine.UI;
using static Raylib_cs.Raylib;

namespace Zarvell.Engine.Raylib;

/// <summary>How the window host runs.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>The largest window width; the window opens at the 9:16 size that fits the screen (<see cref="WindowSize"/>).</summary>
    public int width { get; init; } = 540;

    /// <summary>The largest window height.</summary>
    public int height { get; init; } = 960;

    public string title { get; init; } = "Zarvell";

    /// <summary>Frame time in seconds for every frame; null: the measured time of the previous frame.</summary>
    public float? fixedDelta { get; init; }

    /// <summary>Stop after this many frames; null: run until the window is closed.</summary>
    public int? frames { get; init; }

    /// <summary>Write the last frame to this PNG file.</summary>
    public string? screenshotPath { get; init; }

    /// <summary>Open the audio device (the world keeps its virtual backend when it does not open).</summary>
    public bool openAudio { get; init; } = true;

    /// <summary>
    /// The audio device being opened already (<see cref="RaylibHost.OpenAudioEarly"/>): with
    /// <see cref="openAudio"/>, the host takes it over instead of opening the device itself.
    /// </summary>
    public Task<RaylibAudioBackend?>? audioOpening { get; init; }

    /// <summary>Multisample the window (4x) where a GPU draws it; a software rasterizer never does (<see cref="SoftwareGl"/>).</summary>
    public bool msaa { get; init; } = true;
}

/// <summary>
/// Runs a world in a resizable raylib window: opens it at the 9:16 size that fits the monitor's work
/// area, polls the mouse (with GLFW's button events queued, so a click within one frame still counts),
/// steps the world once a frame (the renderer draws in its render phase; when frames follow each other
/// without waiting, each is presented as the next is drawn: <see cref="FramePacing"/>), raises application pause on
/// minimise, focus loss and close, ends when the world asks to quit (pausing it first, as a close
/// does), and writes a screenshot of the last frame when asked.
/// <see cref="Dispose"/> frees the GPU and audio resources, then closes the window and the audio device.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>Longest measured frame time passed on, so that a stall (or loading) is not one enormous frame.</summary>
    public const float MaxMeasuredDelta = 0.25f;

    /// <summary>
    /// Benchmark switch, not a player option: set to a whole number W, the frame cap is lifted (the world's
    /// target frame rate is ignored) and, when the run ends, the mean wall-clock time of the frames after
    /// the first W is logged as "ms per frame X over N frames".
    /// </summary>
    public const string UncappedFramesVariable = "ZARVELL_BENCH_UNCAPPED";

    private readonly World _world;
    private readonly RaylibHostOptions _options;
    private readonly ILogger _log;
    private RaylibAudioBackend? _audio;
    private MouseButtonHook? _mouseButtons;
    private bool _windowOpen;
    private bool _drawing;
    private bool _paused;
    private bool _closing;
    private bool _stopRequested;
    private int _targetFps;
    private long _lastFrameStart;
    private readonly int? _uncappedWarmUp;

    public RaylibHost(World world, RaylibHostOptions options, ILogger logger)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = logger ?? throw new ArgumentNullException(nameof(logger));
        renderer = new RaylibRenderer(logger);
        _uncappedWarmUp = int.TryParse(Environment.GetEnvironmentVariable(UncappedFramesVariable), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w) ? w : null;
    }

    public RaylibRenderer renderer { get; }

    /// <summary>Frames stepped by <see cref="Run"/> so far.</summary>
    public int framesRun { get; private set; }

    /// <summary>True when a display server is reachable; opening a window without one ends the process.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window, loads the renderer (it draws the frames of <see cref="Run"/>), installs the input
    /// source and, when the device opens, the raylib audio backend. Call it before building the scene, so
    /// that sources get real voices.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no display, or the window did not open.</exception>
    public void Open()
    {
        if (_windowOpen)
        {
            return;
        }

        if (!HasDisplay())
        {
            throw new InvalidOperationException("No display: neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless, or run under xvfb-run).");
        }

        RaylibLog.Install(_log);
        if (!IsWindowReady())
        {
            OpenHiddenWindow(_options);
        }

        _windowOpen = true;
        _world.services.Set<IClipboard>(new RaylibClipboard());
        var glfw = GlfwFunctions.TryLoad(out string why);
        if (glfw is null)
        {
            _log.LogDebug("GLFW's own functions are out of reach ({Why}): the window fits the whole monitor, and a click within one frame may be missed", why);
        }

        FitToScreen(glfw);
        _targetFps = _uncappedWarmUp is null ? _world.time.targetFrameRate : 0;
        SetTargetFPS(_targetFps);
        SetExitKey(KeyboardKey.Null);

        // The fonts shipped with the content the world runs on (its built-in resources) come first.
        renderer.shippedFonts = _world.services.Get<Assets.BuiltinResources>()?.FontFiles() ?? [];
        renderer.Load();

        // Layout measures text with the fonts the renderer draws it with.
        if (renderer.ui?.fonts is { } fonts)
        {
            UiSystem.For(_world).fontMetrics = fonts;
        }

        var input = new RaylibInput();
        _mouseButtons = glfw is null ? null : MouseButtonHook.Install(glfw, input.buttons);
        _world.inputSource = input;

        var audio = _options.audioOpening is { } opening ? opening.GetAwaiter().GetResult() : null;
        if (!_options.openAudio)
        {
            audio?.Dispose();
            audio = null;
        }
        else if (audio is null && _options.audioOpening is null && RaylibAudioBackend.TryCreate(_log, out var made))
        {
            audio = made;
        }

        if (audio is not null)
        {
            _audio = audio;
            _world.SetAudioBackend(audio);
        }

        _log.LogInformation(
            "Window open: {Width}x{Height}, {Msaa}, font {Font}",
            GetRenderWidth(),
            GetRenderHeight(),
            UsesMsaa(_options) ? "4x multisampling" : _options.msaa ? "no multisampling (software OpenGL)" : "no multisampling",
            renderer.fontPath ?? "built-in");
    }

    /// <summary>
    /// Opens the window, still hidden, before its host is made: start-up work on other threads then runs
    /// while the window system starts. The host made next on this thread takes the window over in
    /// <see cref="Open"/> (with the same <paramref name="options"/>); <see cref="CloseEarlyWindow"/>
    /// closes it when no host comes. True when it opened the window; false, doing nothing, while one is
    /// open already.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no display, or the window did not open.</exception>
    public static bool OpenWindowEarly(RaylibHostOptions options, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        if (IsWindowReady())
        {
            return false;
        }

        if (!HasDisplay())
        {
            throw new InvalidOperationException("No display: neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless, or run under xvfb-run).");
        }

        RaylibLog.Install(log);
        OpenHiddenWindow(options);
        return true;
    }

    /// <summary>
    /// Starts opening the audio device on a worker, so that it opens while the window does; give the task
    /// to the host as <see cref="RaylibHostOptions.audioOpening"/>. Its result is none when no device opens.
    /// </summary>
    public static Task<RaylibAudioBackend?> OpenAudioEarly(ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);

        // Raylib's own lines go to the log from the start: before a window host installs it, they would
        // be printed on standard output.
        RaylibLog.Install(log);
        return Task.Run(() => RaylibAudioBackend.TryCreate(log, out var audio) ? audio : null);
    }

    /// <summary>Closes a window that <see cref="OpenWindowEarly"/> opened and no host took over; nothing when none is open.</summary>
    public static void CloseEarlyWindow()
    {
        if (IsWindowReady())
        {
            CloseWindow();
        }
    }

    // Multisampling where it was asked for and a GPU draws: a software rasterizer would pay for it on every pixel.
    private static bool UsesMsaa(RaylibHostOptions options) => options.msaa && !SoftwareGl.Expected();

    // Hidden until it has the size that fits the screen, which raylib can tell only once it is open.
    private static void OpenHiddenWindow(RaylibHostOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (UsesMsaa(options))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        InitWindow(options.width, options.height, options.title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no usable OpenGL 3.3 context?).");
        }
    }

    /// <summary>
    /// Steps the world until the frame count is reached or the window is closed.
    /// </summary>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public void Run()
    {
        Open();
        StartDrawing();
        int? frames = _options.frames;
        bool closed = false;
        var timed = new System.Diagnostics.Stopwatch();
        int timedFrom = framesRun + (_uncappedWarmUp ?? 0);
        while ((frames is null || framesRun < frames.Value) && !_stopRequested)
        {
            if (_uncappedWarmUp is not null && framesRun == timedFrom)
            {
                timed.Start();
            }

            if (WindowShouldClose() || _world.isQuitRequested)
            {
                closed = true;
                break;
            }

            bool last = frames is not null && framesRun == frames.Value - 1;
            if (last && _options.screenshotPath is not null)
            {
                renderer.RequestScreenshot(_options.screenshotPath);
            }

            StepFrame();
        }

        timed.Stop();
        if (_uncappedWarmUp is not null && framesRun > timedFrom)
        {
            int count = framesRun - timedFrom;
            _log.LogInformation("{Timing}", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ms per frame {timed.Elapsed.TotalMilliseconds / count:0.000} over {count} frames"));
        }

        if (closed)
        {
            if (_world.isQuitRequested)
            {
                _log.LogInformation("Quit after {Frames} frames", framesRun);
            }
            else
            {
                _log.LogInformation("Window closed after {Frames} frames", framesRun);
            }

            _closing = true;
            SetPause(true);
        }

        // Closed before the last frame (or no frame count): the frame drawn now is the last one.
        if (_options.screenshotPath is not null && renderer.lastScreenshot is null && renderer.screenshotError is null)
        {
            renderer.RequestScreenshot(_options.screenshotPath);
            StepFrame();
        }

        renderer.PresentPending();

        if (renderer.screenshotError is not null)
        {
            throw new IOException(renderer.screenshotError);
        }

        if (_options.screenshotPath is not null && renderer.lastScreenshot is null)
        {
            throw new IOException($"no frame was drawn, so no screenshot was written to '{_options.screenshotPath}'");
        }
    }

    // Sizes the hidden window to fit its monitor's work area (the whole monitor when GLFW's work area is
    // out of reach), centres it there below room for its title bar, and shows it.
    private void FitToScreen(GlfwFunctions? glfw)
    {
        int monitor = GetCurrentMonitor();
        var area = glfw?.WorkArea(monitor) ?? (0, 0, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        var (width, height) = WindowSize.Fit(area.width, area.height, _options.width, _options.height);
        bool resize = width != GetScreenWidth() || height != GetScreenHeight();
        if (resize)
        {
            SetWindowSize(width, height);
        }

        if (area.width > 0 && area.height > 0)
        {
            int top = WindowSize.TitleBarRoom + Math.Max(0, (area.height - WindowSize.TitleBarRoom - height) / 2);
            SetWindowPosition(area.x + Math.Max(0, (area.width - width) / 2), area.y + top);
        }

        ClearWindowState(ConfigFlags.HiddenWindow);

        // The drawing size follows when the window system confirms the new size (or gives another one,
        // as a window manager may); wait for that event, briefly, so that the size logged is the real one.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (resize && waited.Elapsed < TimeSpan.FromSeconds(1))
        {
            PollInputEvents();
            if (IsWindowResized())
            {
                break;
            }

            Thread.Sleep(1);
        }
    }

    // The renderer draws the frames this host runs, from the first one on. Frames stepped between Open
    // and Run (loading the first scene) draw nothing: drawing them would pace the loading to the frame rate.
    private void StartDrawing()
    {
        if (!_drawing)
        {
            _drawing = true;
            _world.AddSystem(FramePhase.Render, renderer);
        }
    }

    private void StepFrame()
    {
        SetPause(_closing || IsWindowMinimized() || !IsWindowFocused());
        int fps = _uncappedWarmUp is null ? _world.time.targetFrameRate : 0;
        if (fps != _targetFps)
        {
            _targetFps = fps;
            SetTargetFPS(fps);
        }

        // Frame time is measured here, from one frame's start to the next: a frame the renderer leaves
        // undrawn never reaches raylib's own frame timing.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        float measured = _lastFrameStart == 0 ? GetFrameTime() : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameStart, start).TotalSeconds;
        _lastFrameStart = start;
        float dt = _options.fixedDelta ?? Math.Min(measured, MaxMeasuredDelta);
        renderer.renderAhead = FramePacing.RenderAhead(renderer.renderAhead, measured, _targetFps);
        _world.Step(dt);
        framesRun++;

        // A frame left waiting to be presented did not read the input, as presenting does.
        if (renderer.framePending)
        {
            PollInputEvents();
        }

        // An undrawn frame is paced to the frame rate here, as presenting it would have been.
        if (renderer.lastFrameSkipped && _targetFps > 0)
        {
            double left = (1.0 / _targetFps) - System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (left > 0)
            {
                WaitTime(left);
            }
        }
    }

    private void SetPause(bool paused)
    {
        if (paused != _paused)
        {
            _paused = paused;
            _world.SetApplicationPause(paused);
        }
    }

    /// <summary>Ends <see cref="Run"/> after the frame under way (a scene that has finished calls it).</summary>
    public void RequestStop() => _stopRequested = true;

    public void Dispose()
    {
        if (!_windowOpen)
        {
            return;
        }

        _windowOpen = false;
        _world.RemoveSystem(FramePhase.Render, renderer);
        if (_world.inputSource is RaylibInput)
        {
            _world.inputSource = null;
        }

        renderer.Dispose();
        _audio?.ReleaseResources();
        _mouseButtons?.Dispose();
        _mouseButtons = null;
        CloseWindow();
        _audio?.Dispose();
        _audio = null;
    }
}
