using Microsoft.Extensions.Logging;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// Shifts the time a music source reports by <see cref="timeOffset"/> seconds, to line a streamed song
/// up with what is heard.
/// <para>
/// Positive offset: on the first play after a seek the clock starts at once and the inner player
/// <see cref="timeOffset"/> seconds later. Until the inner player is seen playing, the time is the
/// inner time plus the scaled time elapsed since the play call; from then on it is the inner time plus
/// the offset, also while the inner player stalls, so that the reading stays close to the stream.
/// </para>
/// <para>
/// Negative offset: the inner player starts at once and the time holds at the start time until the
/// inner time has passed it by the offset.
/// </para>
/// </summary>
public sealed class TimeOffsetPlayerDecorator : IStreamPlayer
{
    private readonly IStreamPlayer _inner;
    private float _timeOffset;
    private bool _isPlaying;
    private float _startTime;
    private bool _firstPlay = true;
    private float _playTime;
    private float _runningTime;

    // Positive offset: the clock runs on elapsed time until the inner player is first seen playing.
    private bool _startPhase;

    // The delayed start of the inner player, while it has not finished; whoever clears it disposes it.
    private CancellationTokenSource? _pendingStart;

    // Counts pauses, so that a start that was awaited across a pause does not report playing.
    private int _pauseCount;

    private readonly ILogger _logger;

    /// <param name="inner">The player whose time is shifted; <see cref="timeOffset"/> is 0 until set.</param>
    public TimeOffsetPlayerDecorator(IStreamPlayer inner)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _logger = EngineLog.For<TimeOffsetPlayerDecorator>();
    }

    /// <summary>Seconds added to the inner player's time.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value set is NaN or infinite.</exception>
    public float timeOffset
    {
        get => _timeOffset;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A time offset must be a finite number of seconds.");
            }

            _timeOffset = value;
        }
    }

    /// <summary>
    /// The shifted time. Setting it seeks the inner player; the next play is then a first play again.
    /// With a negative offset each read advances the held time by the frame time while the inner
    /// player is not playing (the clock reads its source once per frame).
    /// </summary>
    public float time
    {
        get
        {
            float offset = _timeOffset;
            if (offset > 0f)
            {
                if (_inner.isPlaying)
                {
                    _startPhase = false;
                    return _inner.time + offset;
                }

                if (_startPhase)
                {
                    return _inner.time + (Time.time - _playTime);
                }

                // Before the first play after a seek the inner player still stands at the seek position.
                return _firstPlay ? _inner.time : _inner.time + offset;
            }

            if (offset == 0f)
            {
                return _inner.time;
            }

            float t = _inner.isPlaying ? Math.Max(_inner.time + offset, _startTime) : _runningTime + Time.deltaTime;
            _runningTime = t;
            return t;
        }
        set
        {
            _inner.time = value;
            _firstPlay = true;
            _startTime = value;
            _startPhase = false;
        }
    }

    public float pitch
    {
        get => _inner.pitch;
        set => _inner.pitch = value;
    }

    /// <summary>
    /// The decorator's own flag: set when a play completes (at once with a positive offset), cleared
    /// by <see cref="Pause"/> and when the delayed start of the inner player fails or is cancelled.
    /// </summary>
    public bool isPlaying => _isPlaying;

    /// <summary>
    /// Starts playback. On the first play after a seek with a positive offset this completes at once
    /// and starts the inner player after the offset (scaled time, same token); a failure of that start
    /// is logged, and a failure or cancellation leaves the decorator not playing with the first play
    /// still to come. With a negative offset it waits for the inner player and then for the offset.
    /// Otherwise it waits for the inner player only. A <see cref="Pause"/> before an awaited start has
    /// finished ends it as cancelled.
    /// </summary>
    public Task PlayAsync(CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        if (_firstPlay && _timeOffset > 0f)
        {
            StartInnerLater(token);
            return Task.CompletedTask;
        }

        if (_firstPlay && _timeOffset < 0f)
        {
            return PlayThenHoldAsync(-_timeOffset, token);
        }

        return PlayInnerAsync(token);
    }

    /// <summary>Pauses the inner player, withdraws a delayed start that has not happened yet, and clears <see cref="isPlaying"/>.</summary>
    public void Pause()
    {
        if (_pendingStart is not null)
        {
            CancelPendingStart();
            _firstPlay = true;
            _startPhase = false;
        }

        _pauseCount++;
        _inner.Pause();
        _isPlaying = false;
    }

    private void StartInnerLater(CancellationToken token)
    {
        CancelPendingStart();
        var start = CancellationTokenSource.CreateLinkedTokenSource(token);
        _pendingStart = start;
        _playTime = Time.time;
        _startPhase = true;
        _firstPlay = false;
        _isPlaying = true;
        StartInnerAfterDelayAsync(start, _timeOffset).Forget(_logger);
    }

    private async Task StartInnerAfterDelayAsync(CancellationTokenSource start, float delay)
    {
        try
        {
            await Frames.Delay(delay, true, start.Token);
            if (_pendingStart != start)
            {
                return;
            }

            await _inner.PlayAsync(start.Token);
            if (_pendingStart == start)
            {
                _startPhase = false;
            }
        }
        catch (OperationCanceledException) when (start.IsCancellationRequested)
        {
            // Quiet. A start withdrawn by a pause or a newer start leaves the state to that call.
            if (_pendingStart == start)
            {
                AbandonStart();
            }
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "The music source failed to start after a delay of {Delay} s", delay);
            if (_pendingStart == start)
            {
                AbandonStart();
            }
        }
        finally
        {
            if (_pendingStart == start)
            {
                _pendingStart = null;
                start.Dispose();
            }
        }
    }

    // The inner player did not start: report not playing, keep the first play to come, and make
    // sure the inner player does not start later on its own.
    private void AbandonStart()
    {
        _isPlaying = false;
        _firstPlay = true;
        _startPhase = false;
        _inner.Pause();
    }

    private void CancelPendingStart()
    {
        var start = _pendingStart;
        if (start is null)
        {
            return;
        }

        _pendingStart = null;
        start.Cancel();
        start.Dispose();
    }

    private async Task PlayThenHoldAsync(float hold, CancellationToken token)
    {
        int pauses = _pauseCount;
        await _inner.PlayAsync(token);
        ThrowIfPausedSince(pauses);
        await Frames.Delay(hold, true, token);
        ThrowIfPausedSince(pauses);
        _firstPlay = false;
        _isPlaying = true;
    }

    private async Task PlayInnerAsync(CancellationToken token)
    {
        int pauses = _pauseCount;
        await _inner.PlayAsync(token);
        ThrowIfPausedSince(pauses);
        _isPlaying = true;
    }

    private void ThrowIfPausedSince(int pauses)
    {
        if (_pauseCount != pauses)
        {
            throw new OperationCanceledException("The music source was paused before playback started.");
        }
    }
}
