using System.Collections;

namespace Zarvell.Engine;

/// <summary>
/// A component that can be switched on and off and receives the world's callbacks.
/// Override only the callbacks you need; the world calls each kind only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyCalled;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int startSlot = -1;
    internal BehaviourCallbacks callbacks;
    private CancellationTokenSource? _disableCancellation;
    private CancellationTokenSource? _destroyCancellation;
    private bool _destroyTokenEnded;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || isDestroyed)
            {
                _enabled = value;
                return;
            }

            _enabled = value;
            var owner = sceneObject;
            if (!owner.activeInHierarchy)
            {
                return;
            }

            if (value)
            {
                owner.world.Activate(this);
            }
            else
            {
                owner.world.Disable(this);
            }
        }
    }

    /// <summary>Sets the flag without callbacks, for an object that is not active yet.</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => _enabled && !isDestroyed && sceneObject.activeInHierarchy;

    /// <summary>
    /// A token for work that belongs to the behaviour's current enabled period, from its OnEnable to its
    /// OnDisable: it is cancelled (after OnDisable) when <see cref="enabled"/> is set to false, when the
    /// object leaves the active hierarchy, and when the behaviour is destroyed or its world disposed.
    /// Each enabled period has a token of its own: a behaviour disabled and enabled again gives a fresh,
    /// uncancelled token from its next OnEnable on, while work started in the earlier period stays
    /// cancelled. Read while the behaviour is not enabled (before its first OnEnable, e.g. in Awake;
    /// between OnDisable and the next OnEnable; after destruction) it is already cancelled. The source is
    /// made on the first read in a period; later reads in that period give the same token and allocate
    /// nothing. Work that must go on while the behaviour is switched off (a timer started as it disables
    /// itself) takes <see cref="destroyCancellationToken"/> instead.
    /// </summary>
    public CancellationToken disableCancellationToken =>
        !enabledCalled || isDestroyed
            ? new CancellationToken(canceled: true)
            : (_disableCancellation ??= new CancellationTokenSource()).Token;

    /// <summary>
    /// A token cancelled (after OnDestroy) when the behaviour is destroyed, with its object or alone, or
    /// its world is disposed; disabling does not cancel it. Read after the destruction it is already
    /// cancelled. The source is made on the first read; later reads give the same token and allocate nothing.
    /// </summary>
    public CancellationToken destroyCancellationToken =>
        _destroyTokenEnded || isDestroyed
            ? new CancellationToken(canceled: true)
            : (_destroyCancellation ??= new CancellationTokenSource()).Token;

    /// <summary>The enabled period ended: its token is cancelled, and the next period makes a new one.</summary>
    internal void EndDisableToken(World world)
    {
        var source = _disableCancellation;
        _disableCancellation = null;
        Cancel(source, world, nameof(disableCancellationToken));
    }

    /// <summary>The behaviour is destroyed: both tokens are cancelled for good.</summary>
    internal void EndDestroyToken(World world)
    {
        _destroyTokenEnded = true;
        EndDisableToken(world);
        var source = _destroyCancellation;
        _destroyCancellation = null;
        Cancel(source, world, nameof(destroyCancellationToken));
    }

    private void Cancel(CancellationTokenSource? source, World world, string token)
    {
        if (source is null)
        {
            return;
        }

        // Not disposed: tokens handed out stay usable (a disposed source's wait handle would throw), and
        // a source without a timer holds nothing that needs disposing.
        try
        {
            source.Cancel();
        }
        catch (AggregateException ex)
        {
            // A callback registered on the token failed; the others have run.
            world.LogCallbackFailure(ex, this, token);
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnBecameInvisible()
    {
    }

    protected internal virtual void OnBecameVisible()
    {
    }

    /// <summary>
    /// Starts a frame routine owned by this behaviour. It runs at once up to its first yield and then
    /// once a frame; it stops when the owning object deactivates or is destroyed.
    /// A yield of null waits one frame; <see cref="Wait"/> values wait for time or a condition;
    /// a nested enumerator runs to its end first; a task is waited for.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return world.routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (!isDestroyed)
        {
            world.routines.StopAll(this);
        }
    }
}

/// <summary>Which callbacks a behaviour type overrides; found once per type.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    Known = 1 << 30,
}
