using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;

namespace Vidrella;

/// <summary>
/// Carries work from platform threads over to the main thread: any thread queues an action with
/// <see cref="Invoke"/>; every frame the dispatcher runs the queued actions in order. An action that fails
/// is logged and ends that frame's run; the rest run on the next frame.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    /// <summary>The name of the scene object the dispatcher lives on.</summary>
    public const string ObjectName = "MainThreadDispatcher";

    [RuntimeOnly]
    private readonly ConcurrentQueue<Action> _actions = new();

    /// <summary>
    /// The current world's dispatcher, made on first use on a new scene object <see cref="ObjectName"/>
    /// (first use must be on the main thread). None outside a world.
    /// </summary>
    public static MainThreadDispatcher? instance
    {
        get
        {
            if (World.CurrentOrNull is not { } world)
            {
                return null;
            }

            var holder = world.services.GetOrAdd(static _ => new Holder());
            if (holder.dispatcher is { } held && held.IsAlive())
            {
                return held;
            }

            var obj = new SceneObject(ObjectName, world);
            holder.dispatcher = obj.AddComponent<MainThreadDispatcher>();
            return holder.dispatcher;
        }
    }

    /// <summary>Actions queued and not yet run.</summary>
    public int pending => _actions.Count;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
    }

    /// <summary>Runs the queued actions in order, up to the first that fails.</summary>
    internal void Drain()
    {
        while (_actions.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.For<MainThreadDispatcher>().LogError(ex, "A queued main-thread action failed; the rest run next frame");
                return;
            }
        }
    }

    protected override void Update() => Drain();

    // The world's one dispatcher.
    private sealed class Holder
    {
        public MainThreadDispatcher? dispatcher;
    }
}
