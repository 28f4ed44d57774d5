/*
 * Checks a player that shifts a stream's clock by a fixed offset, using a fake stream whose time
 * and state the tests set by hand. A positive offset lets the run start first and the stream
 * follow; a negative one starts the stream first and holds the run back; zero passes the stream
 * through. Make sets the offset on a world that has already run for a while, and Play starts the
 * player inside that world. From there each stepped frame is 0.1 s, so offsets turn into whole
 * frames.
 */
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay;

public sealed class TimeOffsetPlayerDecoratorTests : IDisposable
{
    /// <summary>
    /// An offset of 0.1 passes in one frame and one of -0.2 in two, which is what the step counts
    /// below rely on.
    /// </summary>
    private readonly TestWorld _test = new(frameTime: 0.1f);
    private readonly FakeStreamPlayer _inner = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The seven steps put the world's clock at 0.7 s, so a player that confused the two would
    /// report 30.7 where 30 is expected.
    /// </summary>
    private TimeOffsetPlayerDecorator Make(float offset)
    {
        // Some time passes before the run starts, so that "time since start-up" is not the elapsed time.
        _test.host.Step(7);
        return new TimeOffsetPlayerDecorator(_inner) { timeOffset = offset };
    }

    private Task Play(TimeOffsetPlayerDecorator player, CancellationToken token = default) =>
        _test.Start(() => player.PlayAsync(token));

    /// <summary>
    /// The reported time has two sources. Until the stream plays it is the seek position plus
    /// elapsed time: 30, 30.1, 30.2. Once it plays it is the stream's time plus the offset, 30.05 +
    /// 0.1 = 30.15, even though that is a little less than the value before.
    /// </summary>
    [Fact]
    public void Positive_offset_runs_on_elapsed_time_until_the_stream_plays_then_leads_it_by_the_offset()
    {
        _inner.startsAtOnce = false;
        var player = Make(0.1f);
        player.time = 30f;
        Assert.Equal(30f, _inner.time);
        Assert.Equal(30f, player.time);

        var play = Play(player);

        // The play is complete for the caller at once, before the stream has been asked for
        // anything; this is why a later failure cannot travel through this task.
        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(player.isPlaying);
        Assert.Equal(0, _inner.playCalls);
        Assert.Equal(30f, player.time, 4);

        _test.host.Step(); // the offset has passed: the stream is asked to play and buffers
        Assert.Equal(1, _inner.playCalls);
        Assert.Equal(30.1f, player.time, 4);
        _test.host.Step();
        Assert.Equal(30.2f, player.time, 4);

        _inner.time = 30.05f;
        _inner.StartPlaying();
        Assert.Equal(30.15f, player.time, 4);
        _inner.time = 31f;
        Assert.Equal(31.1f, player.time, 4);
    }

    /// <summary>
    /// The player goes on counting as playing while the stream is stalled, and its time stays with
    /// the stream's 31 plus 0.1. When the stream resumes at 31.2 the time follows to 31.3.
    /// </summary>
    [Fact]
    public void Positive_offset_stays_close_to_a_stream_that_stalls_after_it_started()
    {
        var player = Make(0.1f);
        player.time = 30f;
        Play(player);
        _test.host.Step();
        Assert.True(_inner.isPlaying);
        _inner.time = 31f;
        Assert.Equal(31.1f, player.time, 4);

        _inner.isPlaying = false; // the stream stalls while the run goes on
        _test.host.Step(10);

        Assert.True(player.isPlaying);
        Assert.Equal(31.1f, player.time, 4);

        _inner.isPlaying = true;
        _inner.time = 31.2f;
        Assert.Equal(31.3f, player.time, 4);
    }

    /// <summary>
    /// A seek makes the next play a first play again, with the offset waited out. The stream is
    /// told not to start at once, so the 40.2 after two frames can only come from elapsed time.
    /// </summary>
    [Fact]
    public void Positive_offset_a_seek_starts_a_new_start_phase()
    {
        var player = Make(0.1f);
        player.time = 30f;
        Play(player);
        _test.host.Step();
        Assert.True(_inner.isPlaying);

        player.Pause();
        player.time = 40f;
        _inner.startsAtOnce = false;
        Assert.Equal(40f, player.time);
        int calls = _inner.playCalls;
        Play(player);
        _test.host.Step(2);

        Assert.Equal(calls + 1, _inner.playCalls);
        Assert.Equal(40.2f, player.time, 4);
    }

    /// <summary>
    /// The stream fails one frame after the caller's task has completed, so the log is the one
    /// place left to report it. The player then has to undo its start: not playing, and back at 30.
    /// </summary>
    [Fact]
    public void Positive_offset_a_failed_delayed_start_is_logged_and_the_run_is_not_playing()
    {
        var failure = new InvalidOperationException("NOT_PLAYABLE");
        _inner.failWith = failure;
        var player = Make(0.1f);
        player.time = 30f;

        Play(player);
        Assert.True(player.isPlaying);
        _test.host.Step(2);

        Assert.False(player.isPlaying);
        var logged = Assert.Single(_test.errors);
        Assert.Same(failure, logged.exception);
        Assert.Equal(30f, player.time); // back at the seek position, not running on

        // The first play is still to come: the next play waits for the offset again.
        _inner.failWith = null;
        int calls = _inner.playCalls;
        Play(player);
        Assert.Equal(calls, _inner.playCalls);
        _test.host.Step();
        Assert.Equal(calls + 1, _inner.playCalls);
        Assert.True(player.isPlaying);
        Assert.True(_inner.isPlaying);
    }

    /// <summary>
    /// The token is cancelled before the frame that would start the stream. That is a wish and not
    /// an error, so nothing is logged and the stream is never asked.
    /// </summary>
    [Fact]
    public void Positive_offset_a_cancelled_delayed_start_is_quiet_and_the_run_is_not_playing()
    {
        var player = Make(0.1f);
        player.time = 30f;
        using var cancel = new CancellationTokenSource();

        Play(player, cancel.Token);
        cancel.Cancel();
        _test.host.Step(3);

        Assert.False(player.isPlaying);
        Assert.Equal(0, _inner.playCalls);
        Assert.Empty(_test.errors);
    }

    /// <summary>
    /// The start is due after one frame; three are stepped, so a start that was merely late would
    /// still be caught.
    /// </summary>
    [Fact]
    public void Positive_offset_a_pause_before_the_delayed_start_withdraws_it()
    {
        var player = Make(0.1f);
        player.time = 30f;

        Play(player);
        player.Pause();
        _test.host.Step(3);

        Assert.False(player.isPlaying);
        Assert.Equal(0, _inner.playCalls);
        Assert.False(_inner.isPlaying);
        Assert.Empty(_test.errors);
    }

    /// <summary>
    /// The stream begins at once, but the run waits two frames for the offset to pass. During the
    /// hold the time stays at 30 and does not show 30.1 - 0.2 = 29.9. Afterwards it trails the
    /// stream: 30.25 - 0.2 = 30.05.
    /// </summary>
    [Fact]
    public void Negative_offset_starts_the_stream_at_once_and_holds_at_the_start_time()
    {
        var player = Make(-0.2f);
        player.time = 30f;

        var play = Play(player);

        Assert.Equal(1, _inner.playCalls);
        Assert.False(play.IsCompleted);
        Assert.False(player.isPlaying);
        _inner.time = 30.1f;
        Assert.Equal(30f, player.time);

        Assert.True(_test.host.StepUntil(() => play.IsCompleted, maxFrames: 3));
        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(player.isPlaying);
        _inner.time = 30.25f;
        Assert.Equal(30.05f, player.time, 4);
    }

    /// <summary>
    /// In the hold the caller is still awaiting the play, so a pause has to end that task as
    /// cancelled; otherwise the caller would wait on or take the run for started.
    /// </summary>
    [Fact]
    public void Negative_offset_a_pause_during_the_hold_cancels_the_play()
    {
        var player = Make(-0.2f);
        player.time = 30f;

        var play = Play(player);
        player.Pause();
        _test.host.Step(3);

        Assert.True(play.IsCanceled);
        Assert.False(player.isPlaying);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.1f)]
    [InlineData(0f)]
    public void A_second_play_after_a_pause_plays_the_stream_at_once(float offset)
    {
        var player = Make(offset);
        player.time = 10f;
        Play(player);
        // Both flags are needed, since a positive offset sets the player's first and a negative
        // one the stream's.
        Assert.True(_test.host.StepUntil(() => player.isPlaying && _inner.isPlaying, maxFrames: 5));

        player.Pause();
        Assert.False(player.isPlaying);
        Assert.False(_inner.isPlaying);

        // No seek lies between the pause and this play, so the offset between run and stream still
        // holds and must not be waited out again.
        int calls = _inner.playCalls;
        var again = Play(player);

        Assert.Equal(calls + 1, _inner.playCalls);
        Assert.True(again.IsCompletedSuccessfully);
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void A_failed_play_without_offset_reaches_the_caller()
    {
        var failure = new InvalidOperationException("NETWORK_ERROR");
        _inner.failWith = failure;
        var player = Make(0f);

        var play = Play(player);

        // Without an offset the caller's task covers the stream's own start, so it carries the
        // failure. Task.Exception wraps it in an AggregateException, hence the inner one.
        Assert.Same(failure, play.Exception!.InnerException);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Zero_offset_reports_the_inner_time()
    {
        var player = Make(0f);
        player.time = 12f;
        // Set behind the player's back, to show that it reads the stream and does not repeat the
        // 12 it was given.
        _inner.time = 12.5f;

        Assert.Equal(12.5f, player.time);
    }
}
