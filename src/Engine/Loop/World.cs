using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zarvell.Engine;

/// <summary>What a world is made with: the platform services and the logging.</summary>
public sealed class WorldOptions
{
    public ILoggerFactory? loggerFactory { get; init; }

    public IInputSource? input { get; init; }

    public IAudioBackend? audio { get; init; }

    public int randomSeed { get; init; } = Environment.TickCount;

    /// <summary>The device's stored preferences; a fresh in-memory store when not given.</summary>
    public IPreferenceStore? preferences { get; init; }
}

/// <summary>
/// One scene graph and its frame loop. The world is current on the thread that made it, on the thread
/// that steps it and inside <see cref="Invoke{T}"/>; the static facades (<see cref="Time"/>,
/// <see cref="Input"/>, <see cref="Random"/>, <see cref="Frames"/>...) read the current world, and every
/// shared object of the engine and the game lives in its <see cref="services"/>. A frame runs: input poll, physics contacts, main-thread continuations and
/// frame delays, Update, tweens, frame routines, LateUpdate, visibility, render, deferred destroys.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic]
    private static World? _current;

    // The world that was current on the thread when this one was made; current again after this one's disposal.
    private readonly World? _madeOver;

    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> _callbackCache = new();
    private static readonly FramePhase[] _phases = Enum.GetValues<FramePhase>();

    private readonly List<Transform> _roots = new();
    private readonly BehaviourSet _updates = new(BehaviourSet.SlotKind.Update);
    private readonly BehaviourSet _lateUpdates = new(BehaviourSet.SlotKind.LateUpdate);
    private readonly BehaviourSet _pendingStarts = new(BehaviourSet.SlotKind.Start);
    private readonly List<IFrameSystem>[] _systems;
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private readonly ILogger _log;
    private bool _stepping;
    private bool _disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        loggerFactory = options.loggerFactory ?? NullLoggerFactory.Instance;
        _log = loggerFactory.CreateLogger("Engine");
        _systems = new List<IFrameSystem>[_phases.Length];
        for (int i = 0; i < _systems.Length; i++)
        {
            _systems[i] = new List<IFrameSystem>();
        }

        services = new WorldServices(this);
        services.Set(options.preferences ?? new MemoryPreferenceStore(), owned: options.preferences is null);
        randomSeed = options.randomSeed;
        random = new RandomService(options.randomSeed);
        scheduler = new FrameScheduler(this);
        routines = new RoutineRunner(this);
        input = new InputState();
        inputSource = options.input;
        audio = options.audio ?? new VirtualAudioBackend();
        PhysicsSystem.Of(this);
        VisibilitySystem.Of(this);
        _madeOver = _current;
        MakeCurrent();
    }

    /// <summary>The world current on this thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static World? CurrentOrNull => _current;

    public ILoggerFactory loggerFactory { get; }

    public ILogger logger => _log;

    public FrameTime time { get; } = new();

    /// <summary>The world's random source; <see cref="Random"/> draws from the current world's.</summary>
    public RandomService random { get; }

    /// <summary>The seed of <see cref="random"/>, for sources of the world's own that must not share its sequence.</summary>
    public int randomSeed { get; }

    /// <summary>The world's shared objects, one per type; disposed with the world.</summary>
    public WorldServices services { get; }

    public FrameScheduler scheduler { get; }

    internal RoutineRunner routines { get; }

    /// <summary>The pointer and screen as polled at the start of this frame.</summary>
    public InputState input { get; }

    public IInputSource? inputSource { get; set; }

    public IAudioBackend audio { get; private set; }

    public RenderSettings renderSettings { get; } = new();

    /// <summary>
    /// The device's stored preferences: the <see cref="IPreferenceStore"/> service, which the host may
    /// replace (the app places its durable store there before anything reads it).
    /// </summary>
    public IPreferenceStore preferences =>
        services.Get<IPreferenceStore>() ?? throw new InvalidOperationException("The world has no preference store.");

    /// <summary>True between an application pause and the matching resume.</summary>
    public bool isApplicationPaused { get; private set; }

    /// <summary>
    /// True once something asked the application to stop (<see cref="RequestQuit"/>); the host ends its
    /// loop after the frame under way, as when the window is closed.
    /// </summary>
    public bool isQuitRequested { get; private set; }

    internal List<Transform> roots => _roots;

    public IReadOnlyList<Transform> rootTransforms => _roots;

    /// <summary>
    /// The first active object carrying <paramref name="tag"/> (ordinal comparison), searching the roots and
    /// their children depth-first in sibling order; null when none does. Inactive objects and objects
    /// destroyed (or to be destroyed at the end of the frame) are passed over, with everything below them.
    /// </summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        for (int i = 0; i < _roots.Count; i++)
        {
            if (FindWithTag(_roots[i], tag) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindWithTag(Transform t, string tag)
    {
        var obj = t.sceneObject;
        if (obj.isDestroyed || obj.isPendingDestroy || !obj.activeSelf)
        {
            return null;
        }

        if (obj.CompareTag(tag))
        {
            return obj;
        }

        for (int i = 0; i < t.childCount; i++)
        {
            if (FindWithTag(t.GetChild(i), tag) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Makes this world the current one on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Replaces the audio backend (the host does this once, before the first frame).</summary>
    public void SetAudioBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        audio = backend;
    }

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems[(int)phase].Add(system);
    }

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Remove(system);

    /// <summary>The enabled components of a kind that registered themselves with this world.</summary>
    public ActiveComponents<T> Registry<T>()
        where T : Component => services.GetOrAdd(static _ => new ActiveComponents<T>());

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stepping)
        {
            throw new InvalidOperationException("World.Step called from inside a frame.");
        }

        var previousWorld = _current;
        var previousContext = SynchronizationContext.Current;
        _current = this;
        SynchronizationContext.SetSynchronizationContext(scheduler.context);
        _stepping = true;
        try
        {
            time.Advance(unscaledDelta);

            inputSource?.Poll(input);
            audio.Update(time.unscaledDeltaTime);
            RunSystems(FramePhase.Input);
            RunSystems(FramePhase.Physics);
            RunSystems(FramePhase.Scheduler);
            scheduler.RunFrame();
            RunStarts();
            RunUpdates();
            RunSystems(FramePhase.Update);
            RunSystems(FramePhase.Tweens);
            routines.RunFrame();
            RunSystems(FramePhase.Routines);
            RunLateUpdates();
            RunSystems(FramePhase.LateUpdate);
            RunSystems(FramePhase.Visibility);
            RunSystems(FramePhase.Render);
            RunSystems(FramePhase.Destroy);
            FlushDestroys();
        }
        finally
        {
            _stepping = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _current = previousWorld ?? this;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> now, on this thread, inside the world's main-thread context, so
    /// that async flows it starts resume on the frame loop. Tests and hosts use it to start flows.
    /// </summary>
    public T Invoke<T>(Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var previousWorld = _current;
        var previousContext = SynchronizationContext.Current;
        _current = this;
        SynchronizationContext.SetSynchronizationContext(scheduler.context);
        try
        {
            return action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _current = previousWorld ?? this;
        }
    }

    public void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Invoke<bool>(() =>
        {
            action();
            return true;
        });
    }

    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public void SetApplicationPause(bool paused)
    {
        if (isApplicationPaused == paused)
        {
            return;
        }

        isApplicationPaused = paused;
        Invoke(() =>
        {
            var all = new List<Behaviour>();
            foreach (var root in _roots.ToArray())
            {
                root.sceneObject.GetComponentsInChildren(false, all);
            }

            foreach (var b in all)
            {
                if (b.awoken && !b.isDestroyed)
                {
                    try
                    {
                        b.OnApplicationPause(paused);
                    }
                    catch (Exception ex)
                    {
                        LogCallbackFailure(ex, b, nameof(Behaviour.OnApplicationPause));
                    }
                }
            }
        });
    }

    /// <summary>Asks the host to stop after the frame under way; asking again changes nothing.</summary>
    public void RequestQuit()
    {
        if (!isQuitRequested)
        {
            isQuitRequested = true;
            _log.LogInformation("The application asked to quit");
        }
    }

    internal void AddRoot(Transform t) => _roots.Add(t);

    internal void RemoveRoot(Transform t) => _roots.Remove(t);

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].RunFrame(this);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Frame system {System} failed in phase {Phase}", list[i].GetType().Name, phase);
            }
        }
    }

    private static BehaviourCallbacks CallbacksOf(Behaviour b)
    {
        if (b.callbacks != BehaviourCallbacks.None)
        {
            return b.callbacks;
        }

        var flags = _callbackCache.GetOrAdd(b.GetType(), static type =>
        {
            var result = BehaviourCallbacks.Known;
            if (Overrides(type, nameof(Behaviour.Start)))
            {
                result |= BehaviourCallbacks.Start;
            }

            if (Overrides(type, nameof(Behaviour.Update)))
            {
                result |= BehaviourCallbacks.Update;
            }

            if (Overrides(type, nameof(Behaviour.LateUpdate)))
            {
                result |= BehaviourCallbacks.LateUpdate;
            }

            return result;
        });
        b.callbacks = flags;
        return flags;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Awakes the behaviour if it never was, then enables it if it is enabled.</summary>
    internal void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            try
            {
                b.Awake();
            }
            catch (Exception ex)
            {
                LogCallbackFailure(ex, b, nameof(Behaviour.Awake));
            }

            if (b.isDestroyed || b.isPendingDestroy || !b.sceneObject.activeInHierarchy)
            {
                return;
            }
        }

        if (!b.enabled || b.enabledCalled)
        {
            return;
        }

        b.enabledCalled = true;
        if (b.started)
        {
            Schedule(b);
        }
        else
        {
            _pendingStarts.Add(b);
        }

        try
        {
            b.OnEnable();
        }
        catch (Exception ex)
        {
            LogCallbackFailure(ex, b, nameof(Behaviour.OnEnable));
        }
    }

    /// <summary>The object left the active hierarchy: disable, and stop the behaviour's routines.</summary>
    internal void Deactivate(Behaviour b)
    {
        routines.StopAll(b);
        Disable(b);
    }

    /// <summary>The behaviour was switched off (or its object deactivated).</summary>
    internal void Disable(Behaviour b)
    {
        if (!b.enabledCalled)
        {
            return;
        }

        b.enabledCalled = false;
        _updates.Remove(b);
        _lateUpdates.Remove(b);
        _pendingStarts.Remove(b);
        try
        {
            b.OnDisable();
        }
        catch (Exception ex)
        {
            LogCallbackFailure(ex, b, nameof(Behaviour.OnDisable));
        }

        b.EndDisableToken(this);
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        routines.StopAll(b);
        _updates.Remove(b);
        _lateUpdates.Remove(b);
        _pendingStarts.Remove(b);
        if (b.awoken && !b.destroyCalled)
        {
            b.destroyCalled = true;
            try
            {
                b.OnDestroy();
            }
            catch (Exception ex)
            {
                LogCallbackFailure(ex, b, nameof(Behaviour.OnDestroy));
            }
        }

        b.EndDestroyToken(this);
    }

    private void Schedule(Behaviour b)
    {
        var flags = CallbacksOf(b);
        if ((flags & BehaviourCallbacks.Update) != 0)
        {
            _updates.Add(b);
        }

        if ((flags & BehaviourCallbacks.LateUpdate) != 0)
        {
            _lateUpdates.Add(b);
        }
    }

    private void RunStarts()
    {
        int n = _pendingStarts.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _pendingStarts[i];
            if (b is null)
            {
                continue;
            }

            _pendingStarts.Remove(b);
            if (b.started || !b.enabledCalled)
            {
                continue;
            }

            b.started = true;
            if ((CallbacksOf(b) & BehaviourCallbacks.Start) != 0)
            {
                try
                {
                    b.Start();
                }
                catch (Exception ex)
                {
                    LogCallbackFailure(ex, b, nameof(Behaviour.Start));
                }
            }

            if (b.enabledCalled && !b.isDestroyed)
            {
                Schedule(b);
            }
        }

        _pendingStarts.Compact();
    }

    private void RunUpdates()
    {
        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _updates[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                b.Update();
            }
            catch (Exception ex)
            {
                LogCallbackFailure(ex, b, nameof(Behaviour.Update));
            }
        }

        _updates.Compact();
    }

    private void RunLateUpdates()
    {
        int n = _lateUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _lateUpdates[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                b.LateUpdate();
            }
            catch (Exception ex)
            {
                LogCallbackFailure(ex, b, nameof(Behaviour.LateUpdate));
            }
        }

        _lateUpdates.Compact();
    }

    private void FlushDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        // Destroy callbacks may destroy more objects: those go in the same pass.
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyBatch)
            {
                obj.isPendingDestroy = false;
                if (!obj.isDestroyed)
                {
                    obj.DestroyNow();
                }
            }

            _destroyBatch.Clear();
        }
    }

    internal void LogCallbackFailure(Exception ex, Behaviour b, string callback) =>
        _log.LogError(ex, "{Type}.{Callback} failed on '{Name}'", b.GetType().Name, callback, b.name);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Invoke(() =>
        {
            foreach (var root in _roots.ToArray())
            {
                root.sceneObject.DestroyNow();
            }
        });
        scheduler.CancelAll();
        audio.Dispose();
        _disposed = true;
        try
        {
            services.Dispose();
        }
        finally
        {
            if (_current == this)
            {
                // A world made and disposed inside another's work (a content build, say) leaves that one current.
                _current = _madeOver is { _disposed: false } ? _madeOver : null;
            }
        }
    }
}
