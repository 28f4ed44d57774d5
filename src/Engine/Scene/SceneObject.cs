/*
 * Keeps a node's component list and active state, and tells the world when the node's behaviours
 * start, stop or die. Construction attaches the transform and registers it as a root; nesting
 * comes later through Transform.SetParent. Both SetActive and SetParent end in
 * RefreshActiveInHierarchy, which compares the cached activeInHierarchy with the new result,
 * activates or deactivates the node's behaviours on a change, and then recurses into the children.
 * DestroyNow takes the subtree down from the leaves and sets isDestroyed last. Component lookups
 * walk the same list and skip destroyed entries.
 */
namespace Zarvell.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a transform and components.
/// It belongs to the world that is current on the thread when it is made.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    /// <summary>
    /// The constructor adds the transform first and later components are appended, so lookups that
    /// take the first match follow the order of adding.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _tag = UntaggedTag;

    public SceneObject(string name = "SceneObject")
        : this(name, World.Current)
    {
    }

    public SceneObject(string name, World world)
        : this(name, world, new Transform())
    {
    }

    /// <summary>Makes an object whose transform is of the given kind (a rect transform, for UI).</summary>
    public static SceneObject Create<TTransform>(string name, World? world = null)
        where TTransform : Transform, new()
    {
        return new SceneObject(name, world ?? World.Current, new TTransform());
    }

    /// <summary>Makes an object around an existing transform instance (used when cloning).</summary>
    internal static SceneObject WithTransform(string name, World world, Transform transform) => new(name, world, transform);

    /// <summary>
    /// A new object is a root with its own flag on, so activeInHierarchy can be set to true
    /// directly. No activation is needed, because the only component so far is a transform, which
    /// is not a Behaviour.
    /// </summary>
    private SceneObject(string name, World world, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.name = name;
        this.world = world;
        this.transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        world.AddRoot(transform);
        activeInHierarchy = true;
    }

    public World world { get; }

    public Transform transform { get; }

    public string tag
    {
        get => _tag;
        // Null and empty both fall back to the untagged value, so the stored tag is never null.
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Cached result of this object's own flag combined with the parent's. Anything that changes
    /// either input must call RefreshActiveInHierarchy, or behaviours and descendants keep the old
    /// state.
    /// </summary>
    public bool activeInHierarchy { get; private set; }

    internal override World? OwnerWorld => world;

    /// <summary>
    /// A live view of the list, not a snapshot: adding or removing a component while enumerating it
    /// makes the enumerator throw.
    /// </summary>
    internal IReadOnlyList<Component> components => _components;

    public bool CompareTag(string value) => string.Equals(_tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (isDestroyed || _activeSelf == value)
        {
            return;
        }

        // The flag is stored even when an ancestor is inactive. For example, true under an
        // inactive parent gives activeSelf true and activeInHierarchy false; the behaviours wake
        // once the parent does.
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponentInstance(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Transforms are refused because the object already received its one transform in the
        // constructor.
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"Type '{type.Name}' is not a component that can be added.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(component);
        return component;
    }

    /// <summary>
    /// Attaches and lists the component before activating it, so its callbacks can already find it
    /// through GetComponent. On an inactive object activation waits for RefreshActiveInHierarchy;
    /// Instantiation depends on this to copy fields before any behaviour wakes.
    /// </summary>
    internal void AddComponentInstance(Component component)
    {
        if (isDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        }

        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour && activeInHierarchy)
        {
            world.Activate(behaviour);
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// T may be an interface, since the match is a type test on each component. Asking for
    /// Component itself gives the transform, which comes first.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.isDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // On failure the out value is null despite its non-nullable type, so callers must check
        // the result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to the given list without clearing it, which lets the hierarchy searches gather from
    /// many objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var c in _components)
        {
            if (c is T t && !c.isDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search for its whole subtree, because nothing below it can
        // be active in the hierarchy.
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        // Own components come before those of the children, so results are in pre-order.
        GetComponents(results);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).sceneObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>This object first, then each ancestor up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var obj = t.sceneObject;
            if (!includeInactive && !obj.activeInHierarchy)
            {
                // Moves on to the parent instead of stopping: an object switched off by its own
                // flag can still have active ancestors.
                continue;
            }

            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInParent<T>(bool includeInactive, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var t = transform; t is not null; t = t.parent)
        {
            var obj = t.sceneObject;
            if (includeInactive || obj.activeInHierarchy)
            {
                obj.GetComponents(results);
            }
        }
    }

    /// <summary>Recomputes the hierarchy flag after a change of this object's flag or of its parent.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.parent;
        bool now = _activeSelf && !isDestroyed && (parent is null || parent.sceneObject.activeInHierarchy);
        // Stopping here also spares the subtree: the children's flags depend on this one and their
        // own, so they remain correct when this one is unchanged.
        if (now == activeInHierarchy)
        {
            return;
        }

        // Set before the callbacks run, so a component added from one of them is activated at once
        // and a nested SetActive compares against the current state. The loops use an index
        // because a callback that adds a component would make a foreach throw.
        activeInHierarchy = now;
        if (now)
        {
            // Awake and enable on this object first, then on the children (pre-order).
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Behaviour b && !b.isDestroyed)
                {
                    world.Activate(b);
                }

                // The nested call has already deactivated the behaviours and refreshed the
                // children. Going on would activate the remaining behaviours on an inactive
                // object.
                if (!activeInHierarchy)
                {
                    return; // a callback deactivated us again
                }
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Behaviour b && !b.isDestroyed)
                {
                    world.Deactivate(b);
                }
            }
        }

        for (int i = 0; i < transform.childCount; i++)
        {
            // Each child recomputes from its own flag, so one that is switched off itself returns
            // at once and stays inactive with its subtree.
            transform.GetChild(i).sceneObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>
    /// Runs in a fixed order: children, deactivation, destruction of behaviours, marking of
    /// components, detaching. A second call returns at once.
    /// </summary>
    internal override void DestroyNow()
    {
        if (isDestroyed)
        {
            return;
        }

        // Children go first so that a parent's destroy callback still sees a consistent tree above it.
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            transform.GetChild(i).sceneObject.DestroyNow();
        }

        if (activeInHierarchy)
        {
            // All behaviours are deactivated before the first is destroyed. An object that was
            // already inactive skips this step.
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Behaviour b && !b.isDestroyed)
                {
                    world.Deactivate(b);
                }
            }

            activeInHierarchy = false;
        }

        // Behaviours are destroyed in reverse order of adding.
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (_components[i] is Behaviour b && !b.isDestroyed)
            {
                world.DestroyBehaviour(b);
            }
        }

        // This also marks the transform and other components that are not behaviours, which the
        // loop above passes over.
        foreach (var c in _components)
        {
            c.isDestroyed = true;
        }

        // Removes the transform from its parent's children or from the world's roots. SetParent
        // could not do this here, since it returns early once the transform is marked destroyed.
        transform.DetachForDestroy();
        isDestroyed = true;
    }
}
