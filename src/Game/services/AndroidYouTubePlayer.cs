using Zarvell.Sdk.Bridge;

namespace Vidrella;

// The platform's listener methods keep their platform names.
#pragma warning disable IDE1006

/// <summary>What the platform player reports about playback; called on the main thread.</summary>
public interface IPlaybackEventListener
{
    void onPlaying();

    void onPaused();

    void onStopped();

    void onBuffering(bool isBuffering);

    void onSeekTo(int newPositionMillis);
}

/// <summary>What the platform player reports about the video it holds; called on the main thread.</summary>
public interface IPlayerStateChangeListener
{
    void onLoading();

    void onLoaded(string videoId);

    void onAdStarted();

    void onVideoStarted();

    void onVideoEnded();

    void onError(ErrorReason reason);
}

#pragma warning restore IDE1006

/// <summary>
/// The video player over the platform-side player object, reached through the platform bridge by
/// method name. Times cross the bridge as whole milliseconds; the platform's callbacks arrive through
/// listener proxies on platform threads and are carried to the main thread by the
/// <see cref="MainThreadDispatcher"/>, where this player raises its events.
/// </summary>
public sealed class AndroidYouTubePlayer : IYouTubePlayer, IPlaybackEventListener, IPlayerStateChangeListener
{
    /// <summary>The name the platform offers its video-player class under.</summary>
    public const string PlatformClassName = "vidrella.YouTubePlayerView";

    private readonly IPlatformObject _player;
    private readonly MainThreadDispatcher _dispatcher;

    /// <summary>Constructs the platform-side player with the current activity and <paramref name="key"/>.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    /// <exception cref="PlatformBridgeException">The platform offers no video-player class.</exception>
    public AndroidYouTubePlayer(string key)
    {
        var registry = PlatformClassRegistry.instance ?? throw new InvalidOperationException("A video player is made inside a world.");
        _dispatcher = MainThreadDispatcher.instance!;
        _player = registry.New(PlatformClassName, key ?? string.Empty);
    }

    public event Action? onPlaying;

    public event Action? onPaused;

    public event Action? onStopped;

    public event Action? onLoaded;

    public event Action? onBuffering;

    /// <summary>Buffering finished.</summary>
    public event Action? onBufferingEnd;

    public event Action<ErrorReason>? onError;

    public bool isReady => _player.Call("isReady") is true;

    public bool isPlaying => _player.Call("isPlaying") is true;

    public bool isTouchable
    {
        set => _player.Call("setTouchable", value);
    }

    public float currentTime => (_player.Call("getCurrentTimeMillis") is int ms ? ms : 0) / 1000f;

    /// <summary>
    /// Whole milliseconds of a time in seconds: the product taken in single precision, rounded to the
    /// nearest integer with halves to the even neighbour.
    /// </summary>
    public static int ToMillis(float seconds)
    {
        float product = seconds * 1000f;
        if (!float.IsFinite(product))
        {
            return 0;
        }

        return (int)Math.Clamp(MathF.Round(product, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Asks the platform to make its view; on success installs fresh listener proxies, then calls
    /// <paramref name="cb"/> with "" (main thread). A failure reaches <paramref name="cb"/> as its text.
    /// </summary>
    public void Init(int x, int y, int width, int height, Action<string> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var listener = new OnInitListener(
            _dispatcher,
            () =>
            {
                _player.Call("setPlaybackEventListener", new PlaybackEventListener(_dispatcher, this));
                _player.Call("setPlayerStateChangeListener", new PlayerStateChangeListener(_dispatcher, this));
                cb(string.Empty);
            },
            cb);
        _player.Call("init", x, y, width, height, listener);
    }

    public void SetRect(int x, int y, int width, int height) => _player.Call("setRect", x, y, width, height);

    public void CueVideo(string videoId, float time) => _player.Call("cueVideo", videoId ?? string.Empty, ToMillis(time));

    public void LoadVideo(string videoId, float time) => _player.Call("loadVideo", videoId ?? string.Empty, ToMillis(time));

    /// <summary>Moves the playback position; the platform reports buffering around it.</summary>
    public void SeekTo(float time) => _player.Call("seekTo", ToMillis(time));

    public void SetStyle(PlayerStyle style) => _player.Call("setStyle", (int)style);

    public void Play() => _player.Call("play");

    public void Pause() => _player.Call("pause");

    /// <summary>Shows the view again; the platform runs <paramref name="whenEnabled"/> on its own thread once it is back.</summary>
    public void Enable(IPlatformProxy whenEnabled) => _player.Call("enable", whenEnabled);

    /// <summary>Hides the view and stops its playback.</summary>
    public void Disable() => _player.Call("disable");

    void IPlaybackEventListener.onPlaying() => onPlaying?.Invoke();

    void IPlaybackEventListener.onPaused() => onPaused?.Invoke();

    void IPlaybackEventListener.onStopped() => onStopped?.Invoke();

    void IPlaybackEventListener.onBuffering(bool isBuffering)
    {
        if (isBuffering)
        {
            onBuffering?.Invoke();
        }
        else
        {
            onBufferingEnd?.Invoke();
        }
    }

    void IPlaybackEventListener.onSeekTo(int newPositionMillis)
    {
        // The end of a seek is reported as the end of its buffering.
    }

    void IPlayerStateChangeListener.onLoading()
    {
    }

    void IPlayerStateChangeListener.onLoaded(string videoId) => onLoaded?.Invoke();

    void IPlayerStateChangeListener.onAdStarted()
    {
    }

    void IPlayerStateChangeListener.onVideoStarted()
    {
    }

    void IPlayerStateChangeListener.onVideoEnded()
    {
    }

    void IPlayerStateChangeListener.onError(ErrorReason reason) => onError?.Invoke(reason);
}

/// <summary>
/// The platform's init listener: its answer, on a platform thread, is queued on the dispatcher and
/// handled on the main thread. An empty failure text still counts as a failure.
/// </summary>
public sealed class OnInitListener : IPlatformProxy
{
    /// <summary>What a failure without a text of its own reports.</summary>
    public const string UnexplainedFailure = "The video player could not start.";

    private readonly MainThreadDispatcher _dispatcher;
    private readonly Action _onSuccess;
    private readonly Action<string> _onFailure;

    public OnInitListener(MainThreadDispatcher dispatcher, Action onSuccess, Action<string> onFailure)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onSuccess = onSuccess ?? throw new ArgumentNullException(nameof(onSuccess));
        _onFailure = onFailure ?? throw new ArgumentNullException(nameof(onFailure));
    }

    public void Invoke(string method, params object?[] args)
    {
        switch (method)
        {
            case "onSuccess":
                _dispatcher.Invoke(_onSuccess);
                break;
            case "onFailure":
                string text = args is [string { Length: > 0 } message, ..] ? message : UnexplainedFailure;
                _dispatcher.Invoke(() => _onFailure(text));
                break;
            default:
                throw PlatformArgs.Unknown(nameof(OnInitListener), method);
        }
    }
}

/// <summary>The platform's playback-event listener: every call is queued on the dispatcher for the main thread.</summary>
public sealed class PlaybackEventListener : IPlatformProxy
{
    private readonly MainThreadDispatcher _dispatcher;
    private readonly IPlaybackEventListener _listener;

    public PlaybackEventListener(MainThreadDispatcher dispatcher, IPlaybackEventListener listener)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _listener = listener ?? throw new ArgumentNullException(nameof(listener));
    }

    public void Invoke(string method, params object?[] args)
    {
        args ??= [];
        var listener = _listener;
        Action action = method switch
        {
            "onPlaying" => listener.onPlaying,
            "onPaused" => listener.onPaused,
            "onStopped" => listener.onStopped,
            "onBuffering" => Bind(listener.onBuffering, PlatformArgs.Get<bool>(method, args, 0)),
            "onSeekTo" => Bind(listener.onSeekTo, PlatformArgs.Get<int>(method, args, 0)),
            _ => throw PlatformArgs.Unknown(nameof(PlaybackEventListener), method),
        };
        _dispatcher.Invoke(action);
    }

    private static Action Bind<T>(Action<T> call, T arg) => () => call(arg);
}

/// <summary>
/// The platform's state-change listener: every call is queued on the dispatcher for the main thread.
/// An error arrives as its ordinal or as the platform's enumeration object, whose "ordinal" is read.
/// </summary>
public sealed class PlayerStateChangeListener : IPlatformProxy
{
    private readonly MainThreadDispatcher _dispatcher;
    private readonly IPlayerStateChangeListener _listener;

    public PlayerStateChangeListener(MainThreadDispatcher dispatcher, IPlayerStateChangeListener listener)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _listener = listener ?? throw new ArgumentNullException(nameof(listener));
    }

    /// <summary>The reason of a platform error value: an ordinal, an enumeration object, or a reason; UNKNOWN for anything else.</summary>
    public static ErrorReason ReasonOf(object? value)
    {
        object? ordinal = value is IPlatformObject platformEnum ? platformEnum.Call("ordinal") : value;
        return ordinal switch
        {
            ErrorReason reason => reason,
            int n when Enum.IsDefined((ErrorReason)n) => (ErrorReason)n,
            _ => ErrorReason.UNKNOWN,
        };
    }

    public void Invoke(string method, params object?[] args)
    {
        args ??= [];
        var listener = _listener;
        Action action = method switch
        {
            "onLoading" => listener.onLoading,
            "onLoaded" => Bind(listener.onLoaded, args is [string id, ..] ? id : string.Empty),
            "onAdStarted" => listener.onAdStarted,
            "onVideoStarted" => listener.onVideoStarted,
            "onVideoEnded" => listener.onVideoEnded,
            "onError" => Bind(listener.onError, ReasonOf(args.Length > 0 ? args[0] : null)),
            _ => throw PlatformArgs.Unknown(nameof(PlayerStateChangeListener), method),
        };
        _dispatcher.Invoke(action);
    }

    private static Action Bind<T>(Action<T> call, T arg) => () => call(arg);
}
