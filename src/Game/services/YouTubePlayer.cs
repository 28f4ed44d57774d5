using Zarvell.Engine.UI;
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
/// The video-player component that screens place where a streamed song's video appears. This build
/// has no platform video player: <see cref="Init"/> reports that, so every awaitable operation over it
/// fails, and the play screen shows its error view for a streamed song. The events are raised by the
/// platform player once one exists.
/// </summary>
public class YouTubePlayer : UIComponent, IVideoPlayerControl
{
    /// <summary>What <see cref="Init"/> reports while no platform video player exists.</summary>
    public const string NoPlayerMessage = "This device has no video player.";

    public event Action? onPlaying;

    public event Action? onPaused;

    public event Action? onStopped;

    public event Action? onLoaded;

    public event Action? onBuffering;

    public event Action? onBufferingEnd;

    public event Action<ErrorReason>? onError;

    /// <summary>The last video id given to <see cref="CueVideo"/> or <see cref="LoadVideo"/>.</summary>
    public string videoId { get; private set; } = string.Empty;

    public bool isReady => false;

    public bool isPlaying => false;

    public float currentTime => 0f;

    /// <summary>Creates the platform view over the component's rectangle; <paramref name="cb"/> gets "" on success or an error text.</summary>
    public virtual void Init(Action<string> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        cb(NoPlayerMessage);
    }

    public virtual void CueVideo(string videoId, float time) => this.videoId = videoId ?? string.Empty;

    public virtual void LoadVideo(string videoId, float time) => this.videoId = videoId ?? string.Empty;

    public virtual void SeekTo(float time)
    {
    }

    public virtual void SetStyle(PlayerStyle style)
    {
    }

    public virtual void Play()
    {
    }

    public virtual void Pause()
    {
    }

    /// <summary>Starts or resumes playback; ends on the next playing event (see <see cref="YouTubePlayerExtension.PlayAsync"/>).</summary>
    Task IVideoPlayerControl.PlayAsync(CancellationToken token) => this.PlayAsync(token);

    /// <summary>Raises the player's events, for the platform player that drives this component.</summary>
    protected void RaisePlaying() => onPlaying?.Invoke();

    protected void RaisePaused() => onPaused?.Invoke();

    protected void RaiseStopped() => onStopped?.Invoke();

    protected void RaiseLoaded() => onLoaded?.Invoke();

    protected void RaiseBuffering() => onBuffering?.Invoke();

    protected void RaiseBufferingEnd() => onBufferingEnd?.Invoke();

    protected void RaiseError(ErrorReason reason) => onError?.Invoke(reason);
}

/// <summary>
/// Awaitable operations over a <see cref="YouTubePlayer"/>: each starts a player operation and ends on the
/// event that shows it took effect, fails on the player's next error (the message is the reason's name)
/// or ends when the caller's token is cancelled.
/// </summary>
public static class YouTubePlayerExtension
{
    /// <summary>Initialises the player; fails with the text its callback reports when that is not empty.</summary>
    public static Task InitAsync(this YouTubePlayer player, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(player);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        token.Register(() => done.TrySetCanceled(token));
        player.Init(text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                done.TrySetResult();
            }
            else
            {
                done.TrySetException(new InvalidOperationException(text));
            }
        });
        return done.Task;
    }

    /// <summary>Cues the video at <paramref name="time"/> seconds, then seeks there.</summary>
    public static async Task PreloadAsync(this YouTubePlayer player, string videoId, float time, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(player);
        await Await(player, p => p.CueVideo(videoId, time), static (p, h) => p.onLoaded += h, static (p, h) => p.onLoaded -= h, token).ConfigureAwait(true);
        await Await(player, p => p.SeekTo(time), static (p, h) => p.onBufferingEnd += h, static (p, h) => p.onBufferingEnd -= h, token).ConfigureAwait(true);
    }

    /// <summary>Starts or resumes playback; ends on the next playing event.</summary>
    public static Task PlayAsync(this YouTubePlayer player, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(player);
        return Await(player, static p => p.Play(), static (p, h) => p.onPlaying += h, static (p, h) => p.onPlaying -= h, token);
    }

    private static Task Await(YouTubePlayer player, Action<YouTubePlayer> start, Action<YouTubePlayer, Action> subscribe, Action<YouTubePlayer, Action> unsubscribe, CancellationToken token)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Action? completed = null;
        Action<ErrorReason>? failed = null;
        void Unhook()
        {
            unsubscribe(player, completed!);
            player.onError -= failed;
        }

        completed = () =>
        {
            Unhook();
            done.TrySetResult();
        };
        failed = reason =>
        {
            Unhook();
            done.TrySetException(new InvalidOperationException(reason.ToString()));
        };
        token.Register(() =>
        {
            Unhook();
            done.TrySetCanceled(token);
        });
        subscribe(player, completed);
        player.onError += failed;
        start(player);
        return done.Task;
    }
}
