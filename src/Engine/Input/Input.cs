using System.Numerics;

namespace Zarvell.Engine;

/// <summary>The current world's pointer input (button 0 is the primary pointer).</summary>
public static class Input
{
    private static InputState State => World.Current.input;

    public static Vector3 mousePosition => new(State.pointerPosition, 0f);

    public static Vector2 mouseScrollDelta => State.scrollDelta;

    public static bool GetMouseButtonDown(int button) => button == 0 && State.pointerDown;

    public static bool GetMouseButton(int button) => button == 0 && State.pointerHeld;

    public static bool GetMouseButtonUp(int button) => button == 0 && State.pointerUp;
}

/// <summary>The current world's screen: size in pixels, dpi (never 0) and safe area.</summary>
public static class Screen
{
    private static InputState State => World.Current.input;

    public static int width => State.screenWidth;

    public static int height => State.screenHeight;

    public static float dpi => State.dpi;

    public static Rect safeArea => State.safeArea;
}

/// <summary>Process-level facts of the current world.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => World.Current.time.targetFrameRate;
        set => World.Current.time.targetFrameRate = value;
    }

    public static bool isPaused => World.Current.isApplicationPaused;

    /// <summary>Asks the host to stop the current world after the frame under way (<see cref="World.RequestQuit"/>).</summary>
    public static void Quit() => World.Current.RequestQuit();
}

/// <summary>The current world's frame time.</summary>
public static class Time
{
    private static FrameTime Clock => World.Current.time;

    public static float deltaTime => Clock.deltaTime;

    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;

    public static float time => Clock.time;

    public static float unscaledTime => Clock.unscaledTime;

    public static float realtimeSinceStartup => Clock.unscaledTime;

    public static int frameCount => Clock.frameCount;

    public static float timeScale
    {
        get => Clock.timeScale;
        set => Clock.timeScale = value;
    }
}
