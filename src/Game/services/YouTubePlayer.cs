using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Sdk.Bridge;
using Zarvell.Services;

namespace Vidrella;

/// <summary>The video player's error reasons, by the platform's ordinal.</summary>
public enum ErrorReason
{
    EMBEDDING_DISABLED = 0,
    BLOCKED_FOR_APP = 1,
    NOT_PLAYABLE = 2,
    NETWORK_ERROR = 3,
    UNAUTHORIZED_OVERLAY = 4,
    PLAYER_VIEW_TOO_SMALL = 5,
    PLAYER_VIEW_NOT_VISIBLE = 6,
    EMPTY_PLAYLIST = 7,
    AUTOPLAY_DISABLED = 8,
    USER_DECLINED_RESTRICTED_CONTENT = 9,
    USER_DECLINED_HIGH_BANDWIDTH = 10,
    UNEXPECTED_SERVICE_DISCONNECTION = 11,
    INTERNAL_ERROR = 12,
    UNKNOWN = 13,
}

/// <summary>The platform player's control styles.</summary>
public enum PlayerStyle
{
    DEFAULT = 0,
    MINIMAL = 1,
    CHROMELESS = 2,
}

/// <summary>
/// The video-player component that screens place where a streamed song's video appears. Every
/// component works through the world's one shared platform player (<see cref="AndroidYouTubePlayer"/>),
/// made by the first <see cref="Init"/> and kept for the rest of the world's life; each initialised
/// component forwards all of that player's events, whichever component started the operation.
/// <para>
/// The view follows the component: disabling it saves the playback time and hides the view; enabling
/// it again cues the remembered video at that time. An application pause disables it and the resume
/// restores its enabled state.
/// </para>
/// </summary>
public class YouTubePlayer : UIComponent, IYouTubePlayer, IVideoPlayerControl
{
    /// <summary>What <see cref="Init"/> reports when the platform offers no video player.</summary>
    public const string NoPlayerMessage = "This device has no video player.";

    // Scratch for the world corners; made on first use (copies made by Instantiate start without it).
    [RuntimeOnly]
    private Vector3[]? _corners;

    private RectTransform? _canvas;
    private string _key = string.Empty;
    private float _iosViewAlpha = 1f;

    [RuntimeOnly]
    private string? _videoId;
    private float _cueTime = -1f;
    [RuntimeOnly]
    private bool _regEvent;
    [RuntimeOnly]
    private bool _disabled;
    [RuntimeOnly]
    private bool _enabledStateBeforePause;

    // Set while a pause has saved the enabled state that the resume is to restore.
    [RuntimeOnly]
    private bool _pauseSaved;

    [RuntimeOnly]
    private Forwarders? _forwarders;

    [field: RuntimeOnly]
    public event Action? onPlaying;

    [field: RuntimeOnly]
    public event Action? onPaused;

    [field: RuntimeOnly]
    public event Action? onStopped;

    [field: RuntimeOnly]
    public event Action? onLoaded;

    [field: RuntimeOnly]
    public event Action? onBuffering;

    /// <summary>Buffering finished (the end of a seek).</summary>
    [field: RuntimeOnly]
    public event Action? onBufferingEnd;

    [field: RuntimeOnly]
    public event Action<ErrorReason>? onError;

    /// <summary>The root canvas whose rectangle maps onto the screen; the component's root canvas when none is set.</summary>
    public RectTransform? canvas { get => _canvas; set => _canvas = value; }

    /// <summary>The key handed to the platform player when it is made (a settings value; never logged).</summary>
    public string key { get => _key; set => _key = value ?? string.Empty; }

    /// <summary>View opacity on platforms that blend the view; not read here.</summary>
    public float iosViewAlpha { get => _iosViewAlpha; set => _iosViewAlpha = value; }

    /// <summary>The last video id given to <see cref="CueVideo"/> or <see cref="LoadVideo"/>.</summary>
    public string videoId => _videoId ?? string.Empty;

    /// <summary>The last time given with it, or the playback time saved when the component was disabled; -1 before any.</summary>
    public float cueTime => _cueTime;

    /// <summary>The world's shared platform player; none before the first <see cref="Init"/>.</summary>
    public static AndroidYouTubePlayer? sharedPlayer => World.CurrentOrNull?.services.Get<Shared>()?.implementation;

    public bool isReady => Implementation?.isReady ?? false;

    public bool isPlaying => Implementation?.isPlaying ?? false;

    public bool isTouchable
    {
        set => Implementation?.isTouchable = value;
    }

    public float currentTime => Implementation?.currentTime ?? 0f;

    private AndroidYouTubePlayer? Implementation => world.services.Get<Shared>()?.implementation;

    /// <summary>
    /// Makes the shared platform player on first use, hooks this component's forwarding once, and asks
    /// the platform to make its view over the component's rectangle. On success the remembered video is
    /// cued at the remembered time; then <paramref name="cb"/> gets "" (or the failure's text).
    /// </summary>
    public void Init(Action<string> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var shared = world.services.GetOrAdd(static _ => new Shared());
        try
        {
            if (shared.implementation is null)
            {
                if (PlatformClassRegistry.instance is not { } registry || !registry.IsRegistered(AndroidYouTubePlayer.PlatformClassName))
                {
                    cb(NoPlayerMessage);
                    return;
                }

                _ = MainThreadDispatcher.instance;
                shared.implementation = new AndroidYouTubePlayer(_key);
            }

            Hook(shared.implementation);
            var (x, y, width, height) = ViewRect();
            shared.implementation.Init(x, y, width, height, text => InitDone(text, cb));
        }
        catch (PlatformBridgeException ex)
        {
            EngineLog.For<YouTubePlayer>().LogWarning("The video player could not be made: {Message}", ex.Message);
            cb(ex.Message);
        }
    }

    /// <inheritdoc cref="Init(Action{string})"/>
    void IYouTubePlayer.Init(int x, int y, int width, int height, Action<string> cb) => Init(cb);

    public void CueVideo(string videoId, float time)
    {
        Remember(videoId, time);
        Implementation?.CueVideo(videoId, time);
    }

    public void LoadVideo(string videoId, float time)
    {
        Remember(videoId, time);
        Implementation?.LoadVideo(videoId, time);
    }

    /// <summary>Moves the playback position; the remembered video and time stay.</summary>
    public void SeekTo(float time) => Implementation?.SeekTo(time);

    public void SetStyle(PlayerStyle style) => Implementation?.SetStyle(style);

    public void Play() => Implementation?.Play();

    public void Pause() => Implementation?.Pause();

    public void SetRect(int x, int y, int width, int height) => Implementation?.SetRect(x, y, width, height);

    /// <summary>Moves the view onto the component's rectangle as it is now.</summary>
    public void UpdateViewRect()
    {
        var (x, y, width, height) = ViewRect();
        SetRect(x, y, width, height);
    }

    /// <summary>Starts or resumes playback; ends on the next playing event (see <see cref="YouTubePlayerExtension.PlayAsync"/>).</summary>
    Task IVideoPlayerControl.PlayAsync(CancellationToken token) => this.PlayAsync(token);

    /// <summary>
    /// The component's rectangle on the screen in whole pixels: its bottom-left world corner in the
    /// canvas's local space, scaled from the canvas rectangle onto the screen, truncated toward zero.
    /// </summary>
    public (int x, int y, int width, int height) ViewRect()
    {
        var canvasRect = _canvas ?? RootRect();
        var own = rectTransform;
        var corners = _corners ??= new Vector3[4];
        own.GetWorldCorners(corners);
        Vector3 local = canvasRect.InverseTransformPoint(corners[0]);
        Rect c = canvasRect.rect;
        Rect r = own.rect;
        float sw = Screen.width;
        float sh = Screen.height;
        if (c.width <= 0f || c.height <= 0f)
        {
            return (0, 0, 0, 0);
        }

        return ((int)((local.X - c.xMin) / c.width * sw), (int)((local.Y - c.yMin) / c.height * sh), (int)(r.width / c.width * sw), (int)(r.height / c.height * sh));
    }

    protected override void OnEnable()
    {
        if (Implementation is not { } player)
        {
            return;
        }

        // The video to cue again is read here, on the main thread; the platform runs the cue on its own.
        var snapshot = new Recue(player, _disabled && videoId.Length > 0, videoId, _cueTime);
        player.Enable(snapshot);
    }

    protected override void OnDisable()
    {
        if (Implementation is not { } player)
        {
            return;
        }

        _disabled = true;
        _cueTime = player.currentTime;
        player.Disable();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Implementation is null)
        {
            return;
        }

        if (paused)
        {
            _enabledStateBeforePause = enabled;
            _pauseSaved = true;
            enabled = false;
        }
        else if (_pauseSaved)
        {
            _pauseSaved = false;
            enabled = _enabledStateBeforePause;
        }
    }

    protected override void OnDestroy()
    {
        if (_regEvent && _forwarders is { } f && Implementation is { } player)
        {
            player.onPlaying -= f.playing;
            player.onPaused -= f.paused;
            player.onStopped -= f.stopped;
            player.onLoaded -= f.loaded;
            player.onError -= f.error;
            player.onBuffering -= f.buffering;
            player.onBufferingEnd -= f.bufferingEnd;
            _regEvent = false;
        }
    }

    private void Remember(string videoId, float time)
    {
        _videoId = videoId ?? string.Empty;
        _cueTime = time;
    }

    private void Hook(AndroidYouTubePlayer player)
    {
        if (_regEvent)
        {
            return;
        }

        _regEvent = true;
        var f = _forwarders ??= new Forwarders(this);
        player.onPlaying += f.playing;
        player.onPaused += f.paused;
        player.onStopped += f.stopped;
        player.onLoaded += f.loaded;
        player.onError += f.error;
        player.onBuffering += f.buffering;
        player.onBufferingEnd += f.bufferingEnd;
    }

    // The platform's answer to an init (main thread): a success cues the remembered video.
    private void InitDone(string text, Action<string> cb)
    {
        if (string.IsNullOrEmpty(text) && videoId.Length > 0)
        {
            CueVideo(videoId, _cueTime);
        }

        cb(text ?? string.Empty);
    }

    // The rectangle of the topmost rect transform above this component: the root canvas.
    private RectTransform RootRect()
    {
        var root = rectTransform;
        for (var t = root.parent; t is not null; t = t.parent)
        {
            if (t is RectTransform rt)
            {
                root = rt;
            }
        }

        return root;
    }

    /// <summary>The world's shared platform player, absent until the first <see cref="Init"/>.</summary>
    internal sealed class Shared
    {
        public AndroidYouTubePlayer? implementation;
    }

    // This component's handlers on the shared player, made once so they can be removed.
    private sealed class Forwarders
    {
        public readonly Action playing;
        public readonly Action paused;
        public readonly Action stopped;
        public readonly Action loaded;
        public readonly Action<ErrorReason> error;
        public readonly Action buffering;
        public readonly Action bufferingEnd;

        public Forwarders(YouTubePlayer c)
        {
            playing = () => c.onPlaying?.Invoke();
            paused = () => c.onPaused?.Invoke();
            stopped = () => c.onStopped?.Invoke();
            loaded = () => c.onLoaded?.Invoke();
            error = reason => c.onError?.Invoke(reason);
            buffering = () => c.onBuffering?.Invoke();
            bufferingEnd = () => c.onBufferingEnd?.Invoke();
        }
    }

    // The runnable handed with "enable": the platform runs it on its own thread once the view is back,
    // and it cues the video that was remembered when the component was enabled.
    private sealed class Recue : IPlatformProxy
    {
        private readonly AndroidYouTubePlayer _player;
        private readonly bool _cue;
        private readonly string _videoId;
        private readonly float _time;

        public Recue(AndroidYouTubePlayer player, bool cue, string videoId, float time)
        {
            _player = player;
            _cue = cue;
            _videoId = videoId;
            _time = time;
        }

        public void Invoke(string method, params object?[] args)
        {
            if (method != "run")
            {
                throw PlatformArgs.Unknown(nameof(Recue), method);
            }

            if (_cue)
            {
                _player.CueVideo(_videoId, _time);
            }
        }
    }
}
