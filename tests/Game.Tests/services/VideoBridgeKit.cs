using System.Numerics;
using Vidrella;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Sdk.Bridge;

namespace Zarvell.Game.Tests.Services;

/// <summary>
/// A scripted platform-side video player: it records every bridge call and answers the queries from
/// fields the test sets. The test raises the platform's callbacks through the listeners it was given,
/// each from a thread of its own, as a platform does.
/// </summary>
internal sealed class ScriptedPlatformPlayer : IPlatformObject
{
    private readonly object _gate = new();
    private readonly List<(string method, object?[] args)> _calls = [];

    public int currentMillis { get; set; }

    public bool playing { get; set; }

    public IPlatformProxy? initListener { get; private set; }

    public IPlatformProxy? playback { get; private set; }

    public IPlatformProxy? state { get; private set; }

    /// <summary>Listener proxies installed so far (playback and state alike).</summary>
    public int listenersInstalled { get; private set; }

    public (string method, object?[] args)[] calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    public object?[][] CallsOf(string method) => [.. calls.Where(c => c.method == method).Select(c => c.args)];

    public object? Call(string method, params object?[] args)
    {
        lock (_gate)
        {
            _calls.Add((method, args));
        }

        switch (method)
        {
            case "init":
                initListener = (IPlatformProxy)args[4]!;
                return null;
            case "setPlaybackEventListener":
                playback = (IPlatformProxy)args[0]!;
                listenersInstalled++;
                return null;
            case "setPlayerStateChangeListener":
                state = (IPlatformProxy)args[0]!;
                listenersInstalled++;
                return null;
            case "enable":
                // The platform runs the runnable on its own thread once the view is back.
                OnPlatformThread(() => ((IPlatformProxy)args[0]!).Invoke("run"));
                return null;
            case "isPlaying":
                return playing;
            case "isReady":
                return true;
            case "getCurrentTimeMillis":
                return currentMillis;
            default:
                return null;
        }
    }

    public void InitSucceeds() => OnPlatformThread(() => initListener!.Invoke("onSuccess"));

    public void InitFails(string text) => OnPlatformThread(() => initListener!.Invoke("onFailure", text));

    public void Playback(string method, params object?[] args) => OnPlatformThread(() => playback!.Invoke(method, args));

    public void State(string method, params object?[] args) => OnPlatformThread(() => state!.Invoke(method, args));

    private static void OnPlatformThread(Action call)
    {
        var thread = new Thread(() => call()) { IsBackground = true };
        thread.Start();
        thread.Join();
    }
}

/// <summary>The platform's error enumeration object: its ordinal is read by name.</summary>
internal sealed class PlatformErrorValue(int ordinal) : IPlatformObject
{
    public object? Call(string method, params object?[] args) => method == "ordinal" ? ordinal : throw PlatformArgs.Unknown("ErrorReason", method);
}

/// <summary>
/// A headless world over a 1080 x 1920 screen with a 540 x 960 root canvas, the scripted platform player
/// registered under the bridge's class name, and video components made on demand.
/// </summary>
internal sealed class VideoBridgeKit : IDisposable
{
    public VideoBridgeKit(bool registerPlatform = true)
    {
        world = new World(new WorldOptions { randomSeed = 1, audio = new VirtualAudioBackend() });
        pointer = new ScriptedPointer { screenWidth = 1080, screenHeight = 1920 };
        world.inputSource = pointer;
        host = new HeadlessHost(world, new FixedClock(1f / 60f));
        world.Invoke(() =>
        {
            var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
            var root = canvasObject.AddComponent<Canvas>();
            root.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
            root.referenceResolution = new Vector2(540f, 960f);
            canvas = (RectTransform)canvasObject.transform;
            if (registerPlatform)
            {
                PlatformClassRegistry.instance!.Register(AndroidYouTubePlayer.PlatformClassName, (_, args) =>
                {
                    constructedWith.Add(args);
                    return platform;
                });
            }
        });
        host.Step();
    }

    public World world { get; }

    public HeadlessHost host { get; }

    public ScriptedPointer pointer { get; }

    public RectTransform canvas { get; private set; } = null!;

    public ScriptedPlatformPlayer platform { get; } = new();

    public List<object?[]> constructedWith { get; } = [];

    /// <summary>A video component over the given canvas rectangle (x, y of its bottom-left corner from the canvas's bottom-left).</summary>
    public YouTubePlayer AddPlayer(float x = 0f, float y = 656f, float width = 540f, float height = 304f, string key = "test-video-key")
    {
        return world.Invoke(() =>
        {
            var obj = SceneObject.Create<RectTransform>("Video", world);
            var rt = (RectTransform)obj.transform;
            rt.SetParent(canvas, false);
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(x, y);
            rt.sizeDelta = new Vector2(width, height);
            var player = obj.AddComponent<YouTubePlayer>();
            player.canvas = canvas;
            player.key = key;
            return player;
        });
    }

    /// <summary>Init on the main thread; the callback's text lands in the returned list.</summary>
    public List<string> Init(YouTubePlayer player)
    {
        var answers = new List<string>();
        world.Invoke(() => player.Init(answers.Add));
        return answers;
    }

    public void Step(int frames = 1) => host.Step(frames);

    public void Until(Func<bool> condition, string what)
    {
        if (!host.StepUntil(condition, 600))
        {
            throw new TimeoutException(what + " did not happen within 600 frames.");
        }
    }

    public void Dispose() => world.Dispose();
}
