namespace Vidrella;

/// <summary>A video operation that the player answered with an error; the message is the reason's name.</summary>
public sealed class YouTubePlayerException : Exception
{
    public YouTubePlayerException(ErrorReason reason)
        : base(reason.ToString()) => this.reason = reason;

    public YouTubePlayerException(string message)
        : base(message) => reason = ErrorReason.UNKNOWN;

    public YouTubePlayerException()
        : this(ErrorReason.UNKNOWN)
    {
    }

    public YouTubePlayerException(string message, Exception inner)
        : base(message, inner) => reason = ErrorReason.UNKNOWN;

    public ErrorReason reason { get; }
}

/// <summary>
/// Awaitable operations over a <see cref="YouTubePlayer"/>: each starts a player operation and ends on the
/// event that shows it took effect, fails on the player's next error (a <see cref="YouTubePlayerException"/>
/// whose message is the reason's name) or ends cancelled through the caller's token. The first of the
/// three decides; the handlers and the token registration are removed as soon as it has. A token that
/// is already cancelled starts nothing. There is no time-out of their own.
/// </summary>
public static class YouTubePlayerExtension
{
    /// <summary>Initialises the player; fails with the text its callback reports when that is not empty.</summary>
    public static Task InitAsync(this YouTubePlayer player, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var registration = token.Register(static state => ((TaskCompletionSource)state!).TrySetCanceled(), done);
        player.Init(text =>
        {
            bool decided = string.IsNullOrEmpty(text) ? done.TrySetResult() : done.TrySetException(new YouTubePlayerException(text));
            if (decided)
            {
                registration.Dispose();
            }
        });
        return done.Task;
    }

    /// <summary>Cues the video at <paramref name="time"/> seconds; ends on the next loaded event.</summary>
    public static Task CueVideoAsync(this YouTubePlayer player, string videoId, float time, CancellationToken token) =>
        Operation.Start(player, Waited.Loaded, p => p.CueVideo(videoId, time), token);

    /// <summary>Loads and starts the video at <paramref name="time"/> seconds; ends on the next playing event.</summary>
    public static Task LoadVideoAsync(this YouTubePlayer player, string videoId, float time, CancellationToken token) =>
        Operation.Start(player, Waited.Playing, p => p.LoadVideo(videoId, time), token);

    /// <summary>Starts or resumes playback; ends on the next playing event.</summary>
    public static Task PlayAsync(this YouTubePlayer player, CancellationToken token) =>
        Operation.Start(player, Waited.Playing, static p => p.Play(), token);

    /// <summary>Pauses playback; ends on the next paused event.</summary>
    public static Task PauseAsync(this YouTubePlayer player, CancellationToken token) =>
        Operation.Start(player, Waited.Paused, static p => p.Pause(), token);

    /// <summary>Seeks to <paramref name="time"/> seconds; ends when the seek's buffering ends.</summary>
    public static Task SeekToAsync(this YouTubePlayer player, float time, CancellationToken token) =>
        Operation.Start(player, Waited.BufferingEnd, p => p.SeekTo(time), token);

    /// <summary>Cues the video at <paramref name="time"/> seconds, then seeks there; a failure of the cue skips the seek.</summary>
    public static async Task PreloadAsync(this YouTubePlayer player, string videoId, float time, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(player);
        await player.CueVideoAsync(videoId, time, token).ConfigureAwait(true);
        await player.SeekToAsync(time, token).ConfigureAwait(true);
    }

    private enum Waited
    {
        Loaded,
        Playing,
        Paused,
        BufferingEnd,
    }

    // One pending operation: its completion source, its two handlers on the player and its token registration.
    private sealed class Operation
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly YouTubePlayer _player;
        private readonly Waited _waited;
        private readonly Action _completed;
        private readonly Action<ErrorReason> _failed;
        private CancellationTokenRegistration _registration;

        private Operation(YouTubePlayer player, Waited waited)
        {
            _player = player;
            _waited = waited;
            _completed = OnCompleted;
            _failed = OnFailed;
        }

        public static Task Start(YouTubePlayer player, Waited waited, Action<YouTubePlayer> start, CancellationToken token)
        {
            ArgumentNullException.ThrowIfNull(player);
            if (token.IsCancellationRequested)
            {
                return Task.FromCanceled(token);
            }

            var op = new Operation(player, waited);
            op.Subscribe();
            op._registration = token.Register(static state => ((Operation)state!).OnCancelled(), op);
            start(player);
            return op._done.Task;
        }

        private void Subscribe()
        {
            switch (_waited)
            {
                case Waited.Loaded:
                    _player.onLoaded += _completed;
                    break;
                case Waited.Playing:
                    _player.onPlaying += _completed;
                    break;
                case Waited.Paused:
                    _player.onPaused += _completed;
                    break;
                default:
                    _player.onBufferingEnd += _completed;
                    break;
            }

            _player.onError += _failed;
        }

        private void Unsubscribe()
        {
            switch (_waited)
            {
                case Waited.Loaded:
                    _player.onLoaded -= _completed;
                    break;
                case Waited.Playing:
                    _player.onPlaying -= _completed;
                    break;
                case Waited.Paused:
                    _player.onPaused -= _completed;
                    break;
                default:
                    _player.onBufferingEnd -= _completed;
                    break;
            }

            _player.onError -= _failed;
        }

        private void OnCompleted()
        {
            Unsubscribe();
            if (_done.TrySetResult())
            {
                _registration.Dispose();
            }
        }

        private void OnFailed(ErrorReason reason)
        {
            Unsubscribe();
            if (_done.TrySetException(new YouTubePlayerException(reason)))
            {
                _registration.Dispose();
            }
        }

        private void OnCancelled()
        {
            Unsubscribe();
            _done.TrySetCanceled();
        }
    }
}
