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
