using Microsoft.Extensions.Logging;

namespace Zarvell.Engine;

/// <summary>
/// Awaitables driven by the current world's frame loop. Await them from code that runs on the main
/// thread (inside a frame or <see cref="World.Invoke(Action)"/>) so that continuations come back to it.
/// A cancelled wait ends with <see cref="OperationCanceledException"/>; flows treat that as a quiet end.
/// </summary>
public static class Frames
{
    /// <summary>Completes in the next frame's scheduler phase.</summary>
    public static Task NextFrame(CancellationToken token = default) => World.Current.scheduler.NextFrame(token);

    /// <summary>Waits <paramref name="seconds"/> of scaled (or unscaled) frame time; 0 or less is already complete.</summary>
    public static Task Delay(float seconds, bool scaled = true, CancellationToken token = default) =>
        World.Current.scheduler.Delay(seconds, scaled, token);

    public static Task Delay(float seconds, CancellationToken token) => Delay(seconds, true, token);

    /// <summary>Checks the condition now and then once a frame; completes when it holds.</summary>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return World.Current.scheduler.WaitUntil(predicate, token);
    }

    /// <summary>Cancels <paramref name="source"/> after <paramref name="seconds"/> of frame time.</summary>
    public static CancellationTokenSource CancelAfterFrames(this CancellationTokenSource source, float seconds, bool scaled = true)
    {
        ArgumentNullException.ThrowIfNull(source);
        World.Current.scheduler.CancelAfter(source, seconds, scaled);
        return source;
    }

    /// <summary>A new source that cancels itself after <paramref name="seconds"/> of frame time.</summary>
    public static CancellationTokenSource Timeout(float seconds, bool scaled = true) =>
        new CancellationTokenSource().CancelAfterFrames(seconds, scaled);

    /// <summary>
    /// Completes when every task has completed; fails as soon as one fails (with that failure) and is
    /// cancelled as soon as one is cancelled, without waiting for the others.
    /// </summary>
    public static Task WhenAll(params Task[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        if (tasks.Length == 0)
        {
            return Task.CompletedTask;
        }

        var all = new WhenAllState(tasks.Length);
        foreach (var t in tasks)
        {
            ArgumentNullException.ThrowIfNull(t, nameof(tasks));
            t.ContinueWith(static (t, s) => ((WhenAllState)s!).OnOne(t), all, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        return all.task;
    }

    public static async Task<T[]> WhenAll<T>(params Task<T>[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        await WhenAll((Task[])tasks).ConfigureAwait(true);
        var results = new T[tasks.Length];
        for (int i = 0; i < tasks.Length; i++)
        {
            results[i] = tasks[i].Result;
        }

        return results;
    }

    /// <summary>
    /// Lets a task run on without awaiting it; a failure is logged (never lost), a cancellation is quiet.
    /// </summary>
    public static void Forget(this Task task, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        logger ??= World.CurrentOrNull?.logger ?? EngineLog.fallback;
        if (task.IsCompleted)
        {
            Report(task, logger);
            return;
        }

        task.ContinueWith(static (t, s) => Report(t, (ILogger)s!), logger, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget(this ValueTask task, ILogger? logger = null)
    {
        if (task.IsCompletedSuccessfully)
        {
            return;
        }

        task.AsTask().Forget(logger);
    }

    private static void Report(Task t, ILogger logger)
    {
        if (t.IsFaulted)
        {
            var ex = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            if (ex is not OperationCanceledException)
            {
                logger.LogError(ex, "A task that nobody awaited failed");
            }
        }
    }

    private sealed class WhenAllState
    {
        private readonly TaskCompletionSource _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _remaining;

        public WhenAllState(int count) => _remaining = count;

        public Task task => _tcs.Task;

        public void OnOne(Task t)
        {
            if (t.IsFaulted)
            {
                _tcs.TrySetException(t.Exception!.InnerExceptions);
            }
            else if (t.IsCanceled)
            {
                _tcs.TrySetCanceled();
            }
            else if (Interlocked.Decrement(ref _remaining) == 0)
            {
                _tcs.TrySetResult();
            }
        }
    }
}
