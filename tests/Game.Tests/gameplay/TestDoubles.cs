using System.Reflection;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Gameplay;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Gameplay;

/// <summary>A world with captured logs and a host that steps frames of a fixed length.</summary>
internal sealed class TestWorld : IDisposable
{
    private readonly ILoggerFactory _loggerFactory;

    public TestWorld(float frameTime = 0.1f, int? randomSeed = null)
    {
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        this.log = log;
        world = new World(randomSeed is { } seed ? new WorldOptions { loggerFactory = _loggerFactory, randomSeed = seed } : new WorldOptions { loggerFactory = _loggerFactory });
        host = new HeadlessHost(world, new FixedClock(frameTime));
    }

    public World world { get; }

    public HeadlessHost host { get; }

    public MemoryLoggerProvider log { get; }

    public IEnumerable<LogEntry> errors => log.AtLeast(LogLevel.Warning);

    /// <summary>Starts a flow on the frame loop, as the game does.</summary>
    public Task Start(Func<Task> flow) => world.Invoke(flow);

    public void Dispose()
    {
        world.Dispose();
        _loggerFactory.Dispose();
    }
}

/// <summary>
/// A music source under the test's control. By default <see cref="PlayAsync"/> starts playing and
/// completes at once; with <see cref="startsAtOnce"/> off it completes when <see cref="StartPlaying"/>
/// is called (a stream that buffers first); with <see cref="failWith"/> set it fails.
/// </summary>
internal sealed class FakeStreamPlayer : IStreamPlayer
{
    private TaskCompletionSource? _pendingPlay;

    public float time { get; set; }

    public float pitch { get; set; } = 1f;

    public bool isPlaying { get; set; }

    public bool startsAtOnce { get; set; } = true;

    public Exception? failWith { get; set; }

    public int playCalls { get; private set; }

    public int pauseCalls { get; private set; }

    public Task PlayAsync(CancellationToken token)
    {
        playCalls++;
        if (failWith is not null)
        {
            return Task.FromException(failWith);
        }

        if (startsAtOnce)
        {
            isPlaying = true;
            return Task.CompletedTask;
        }

        var pending = new TaskCompletionSource();
        token.Register(() => pending.TrySetCanceled(token));
        _pendingPlay = pending;
        return pending.Task;
    }

    public void StartPlaying()
    {
        isPlaying = true;
        _pendingPlay?.TrySetResult();
    }

    public void Pause()
    {
        pauseCalls++;
        isPlaying = false;
    }
}

/// <summary>A video player whose play operation completes when the test raises its playing event.</summary>
internal sealed class FakeVideoPlayer : IVideoPlayerControl
{
    private TaskCompletionSource? _pendingPlay;

    public float currentTime { get; set; }

    public bool isPlaying { get; set; }

    public int playCalls { get; private set; }

    public int pauseCalls { get; private set; }

    public Task PlayAsync(CancellationToken token)
    {
        playCalls++;
        var pending = new TaskCompletionSource();
        token.Register(() => pending.TrySetCanceled(token));
        _pendingPlay = pending;
        return pending.Task;
    }

    public void RaisePlaying()
    {
        isPlaying = true;
        _pendingPlay?.TrySetResult();
    }

    public void Pause()
    {
        pauseCalls++;
        isPlaying = false;
    }
}

/// <summary>Calls a behaviour's contact callbacks the way the engine's physics step does.</summary>
internal static class ContactCallbacks
{
    public static void CollisionEnter(Behaviour behaviour, Collision collision) =>
        Call(behaviour, "OnCollisionEnter", collision);

    public static void TriggerEnter(Behaviour behaviour, Collider other) =>
        Call(behaviour, "OnTriggerEnter", other);

    private static void Call(Behaviour behaviour, string callback, object argument)
    {
        var method = typeof(Behaviour).GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"Behaviour has no {callback} callback.");
        method.Invoke(behaviour, [argument]);
    }
}
