using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// One <see cref="CommonPool{T}"/> per object template, keyed by the template's name. Every instance
/// a pool makes takes its template's name, so <see cref="Return"/> finds the pool by the instance's name.
/// </summary>
public class PoolManager<T>
    where T : Component
{
    private readonly Transform? _parent;
    private readonly Dictionary<string, CommonPool<T>> _commonPools = new(StringComparer.Ordinal);

    /// <param name="parent">The parent given to every pool that the manager makes.</param>
    public PoolManager(Transform? parent)
    {
        _parent = parent;
    }

    /// <summary>Raised for every instance that any of the manager's pools makes, after it was renamed.</summary>
    public event Action<CommonPool<T>, T>? onCreateInstanceEv;

    /// <summary>The pool for the template's name, made on first use.</summary>
    public CommonPool<T> GetPool(T template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return _commonPools.TryGetValue(template.name, out var pool) ? pool : AddPool(template);
    }

    // Kept apart from the lookup so that the closure below is only allocated when a pool is made.
    private CommonPool<T> AddPool(T template)
    {
        var key = template.name;
        var made = new CommonPool<T>(template, _parent);
        made.onCreateInstanceEv += instance =>
        {
            instance.name = key;
            onCreateInstanceEv?.Invoke(made, instance);
        };
        _commonPools.Add(key, made);
        return made;
    }

    public T Rent(T template) => GetPool(template).Rent();

    /// <summary>
    /// Returns the instance to the pool of its name. An instance that no pool knows by name gets a new
    /// pool, with the instance itself as template.
    /// </summary>
    public void Return(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        GetPool(instance).Return(instance);
    }

    /// <summary>Destroys the pooled instances of every pool (without the rent step) and forgets the pools.</summary>
    public void Clear()
    {
        foreach (var pool in _commonPools.Values)
        {
            pool.Clear(callOnBeforeRent: false);
        }

        _commonPools.Clear();
    }
}
