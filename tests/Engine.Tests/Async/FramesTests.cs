using Microsoft.Extensions.Logging;

namespace Zarvell.Engine.Tests.Async;

public class FramesTests
{
    [Fact]
    public void NextFrame_completes_in_the_following_frame_even_when_awaited_inside_a_continuation()
    {
        using var t = new TestWorld();
        var frames = new List<int>();
        var flow = t.world.Invoke(async () =>
        {
            frames.Add(Time.frameCount);
            await Frames.NextFrame();
            frames.Add(Time.frameCount);
            await Frames.NextFrame();
            frames.Add(Time.frameCount);
        });

        t.Step(3);
        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal([0, 1, 2], frames);
    }

    [Fact]
    public void Awaiting_completed_work_costs_no_frame()
    {
        using var t = new TestWorld();
        bool reached = false;
        var flow = t.world.Invoke(async () =>
        {
            await Task.CompletedTask;
            await Frames.Delay(0f);
            await Frames.WaitUntil(() => true);
            reached = true;
        });

        Assert.True(reached);
        Assert.True(flow.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(1f, true, 1f, 10)]
    [InlineData(1f, true, 0.5f, 20)]
    [InlineData(1f, false, 0.5f, 10)]
    [InlineData(0.25f, true, 1f, 3)]
    public void Delay_counts_scaled_or_unscaled_frame_time(float seconds, bool scaled, float timeScale, int expectedFrames)
    {
        using var t = new TestWorld(dt: 0.1f);
        Time.timeScale = timeScale;
        var delay = t.world.Invoke(() => Frames.Delay(seconds, scaled));
        int frames = 0;
        while (!delay.IsCompleted && frames < 100)
        {
            t.Step();
            frames++;
        }

        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Cancelled_delay_ends_with_a_cancellation_and_a_cancelled_token_never_starts()
    {
        using var t = new TestWorld();
        using var cts = new CancellationTokenSource();
        var delay = t.world.Invoke(() => Frames.Delay(10f, cts.Token));
        t.Step();
        cts.Cancel();
        t.Step();
        Assert.True(delay.IsCanceled);
        Assert.True(t.world.Invoke(() => Frames.Delay(1f, cts.Token)).IsCanceled);
        Assert.True(t.world.Invoke(() => Frames.NextFrame(cts.Token)).IsCanceled);
        Assert.Equal(0, t.world.scheduler.pendingWaits);
    }

    [Fact]
    public void WaitUntil_checks_once_a_frame_and_passes_a_predicate_failure_on()
    {
        using var t = new TestWorld();
        int checks = 0;
        bool open = false;
        var wait = t.world.Invoke(() => Frames.WaitUntil(() =>
        {
            checks++;
            return open;
        }));
        Assert.Equal(1, checks);
        t.Step(3);
        Assert.Equal(4, checks);
        open = true;
        t.Step();
        Assert.True(wait.IsCompletedSuccessfully);
        t.Step();
        Assert.Equal(5, checks);

        bool armed = false;
        var failing = t.world.Invoke(() => Frames.WaitUntil(() => armed ? throw new InvalidOperationException("bad") : false));
        armed = true;
        t.Step();
        Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException);
    }

    [Fact]
    public void CancelAfterFrames_cancels_on_frame_time_not_wall_time()
    {
        using var t = new TestWorld(dt: 0.5f);
        using var cts = t.world.Invoke(() => Frames.Timeout(1.2f));
        t.Step(2);
        Assert.False(cts.IsCancellationRequested);
        t.Step();
        Assert.True(cts.IsCancellationRequested);
    }

    [Fact]
    public async Task WhenAll_fails_fast_without_waiting_for_the_rest()
    {
        using var t = new TestWorld();
        var slow = new TaskCompletionSource();
        var failing = new TaskCompletionSource();
        var all = t.world.Invoke(() => Frames.WhenAll(slow.Task, failing.Task));
        failing.SetException(new InvalidOperationException("first"));
        t.Step();
        Assert.True(all.IsFaulted);
        Assert.Equal("first", all.Exception!.InnerException!.Message);

        var a = Task.FromResult(1);
        var b = new TaskCompletionSource<int>();
        var values = t.world.Invoke(() => Frames.WhenAll(a, b.Task));
        Assert.False(values.IsCompleted);
        b.SetResult(2);
        t.Step();
        Assert.True(values.IsCompletedSuccessfully);
        var result = await values;
        Assert.Equal([1, 2], result);
        Assert.True(t.world.Invoke(() => Frames.WhenAll()).IsCompletedSuccessfully);
    }

    [Fact]
    public void Forget_logs_a_failure_and_keeps_a_cancellation_quiet()
    {
        using var t = new TestWorld();
        var pending = new TaskCompletionSource();
        t.world.Invoke(() =>
        {
            Task.FromException(new InvalidOperationException("lost?")).Forget();
            Task.FromCanceled(new CancellationToken(true)).Forget();
            pending.Task.Forget();
        });
        pending.SetException(new FormatException("later"));
        var errors = t.errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.IsType<InvalidOperationException>(errors[0].exception);
        Assert.IsType<FormatException>(errors[1].exception);
    }

    [Fact]
    public void Work_finished_on_another_thread_resumes_on_the_frame_loop()
    {
        using var t = new TestWorld();
        int? resumedThread = null;
        World? resumedWorld = null;
        var flow = t.world.Invoke(async () =>
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedThread = Environment.CurrentManagedThreadId;
            resumedWorld = World.CurrentOrNull;
        });

        // The worker's continuation waits in the main-thread queue for the next frame.
        Assert.True(SpinWait.SpinUntil(() => t.world.scheduler.context.pendingCount > 0, TimeSpan.FromSeconds(60)), "the work on the other thread did not finish within 60 s");
        Assert.Null(resumedThread);
        int stepper = Environment.CurrentManagedThreadId;
        t.Step();
        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(stepper, resumedThread);
        Assert.Same(t.world, resumedWorld);
    }

    [Fact]
    public void Failing_continuation_is_logged_and_the_loop_goes_on()
    {
        using var t = new TestWorld();
        t.world.scheduler.context.Post(_ => throw new InvalidOperationException("in queue"), null);
        t.Step(2);
        Assert.Single(t.errors);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(LogLevel.Error, t.errors.Single().level);
    }
}
