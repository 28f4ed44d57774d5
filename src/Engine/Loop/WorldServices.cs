using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Zarvell.Engine;

/// <summary>
/// The shared objects of one world, one per type: the engine's per-world systems (tweens, the UI
/// toolkit, component registries...) and the game's services (content loader, settings, models,
/// localisation...). Code finds a service here, through <see cref="World.services"/>, never in a static,
/// so two worlds in one process never see each other's state.
/// <para>
/// Reads take no lock and allocate nothing (each service type has a fixed slot); writes are serialised.
/// A service made by <see cref="GetOrAdd{T}"/> belongs to the container: when it is replaced, removed or
/// the world is disposed, it is disposed if it is <see cref="IDisposable"/>. A service placed with
/// <see cref="Set{T}"/> belongs to whoever placed it unless it is placed with <c>owned: true</c>.
/// </para>
/// </summary>
public sealed class WorldServices : IDisposable
{
    private readonly object _sync = new();
    private readonly List<object> _owned = new();
    private object?[] _slots = new object?[16];
    private bool _disposed;

    internal WorldServices(World world)
    {
        this.world = world;
    }

    public World world { get; }

    /// <summary>The service of type <typeparamref name="T"/>; none when no such service is held.</summary>
    public T? Get<T>()
        where T : class
    {
        var slots = Volatile.Read(ref _slots);
        int index = Slot<T>.index;
        return index < slots.Length ? Unsafe.As<T?>(slots[index]) : null;
    }

    public bool TryGet<T>([NotNullWhen(true)] out T? service)
        where T : class
    {
        service = Get<T>();
        return service is not null;
    }

    /// <summary>
    /// The service of type <typeparamref name="T"/>, made by <paramref name="factory"/> (and owned by the
    /// container) when none is held. The factory runs once per world even when threads race; it may itself
    /// get or add other services.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The world has been disposed.</exception>
    public T GetOrAdd<T>(Func<World, T> factory)
        where T : class
    {
        var held = Get<T>();
        if (held is not null)
        {
            return held;
        }

        ArgumentNullException.ThrowIfNull(factory);
        lock (_sync)
        {
            held = Get<T>();
            if (held is not null)
            {
                return held;
            }

            ObjectDisposedException.ThrowIf(_disposed, this);
            var made = factory(world) ?? throw new InvalidOperationException($"The factory of the world service {typeof(T).Name} returned nothing.");
            // The factory may have placed a service of this type itself; the first one placed stays.
            held = Get<T>();
            if (held is not null)
            {
                return held;
            }

            Store(Slot<T>.index, made, owned: true);
            return made;
        }
    }

    /// <summary>
    /// Places <paramref name="service"/> as the service of type <typeparamref name="T"/> (none removes it).
    /// A replaced service the container owned is disposed.
    /// </summary>
    /// <param name="owned">The container disposes the service with the world (or when it is replaced).</param>
    public void Set<T>(T? service, bool owned = false)
        where T : class
    {
        lock (_sync)
        {
            if (service is not null)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
            }

            Store(Slot<T>.index, service, owned);
        }
    }

    /// <summary>Removes the service of type <typeparamref name="T"/>; true when one was held.</summary>
    public bool Remove<T>()
        where T : class
    {
        lock (_sync)
        {
            if (Get<T>() is null)
            {
                return false;
            }

            Store(Slot<T>.index, null, owned: false);
            return true;
        }
    }

    /// <summary>Disposes the owned services, the last made first, and forgets every service.</summary>
    public void Dispose()
    {
        object[] owned;
        lock (_sync)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            owned = [.. _owned];
            _owned.Clear();
            Volatile.Write(ref _slots, new object?[_slots.Length]);
        }

        List<Exception>? failures = null;
        for (int i = owned.Length - 1; i >= 0; i--)
        {
            try
            {
                (owned[i] as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                (failures ??= new()).Add(ex);
            }
        }

        if (failures is not null)
        {
            throw new AggregateException("Disposing the world's services failed.", failures);
        }
    }

    // Called under the lock.
    private void Store(int index, object? service, bool owned)
    {
        var slots = _slots;
        if (index >= slots.Length)
        {
            var grown = new object?[Math.Max(index + 1, slots.Length * 2)];
            Array.Copy(slots, grown, slots.Length);
            Volatile.Write(ref _slots, grown);
            slots = grown;
        }

        var previous = slots[index];
        Volatile.Write(ref slots[index], service);

        if (previous is not null && !ReferenceEquals(previous, service) && RemoveOwned(previous))
        {
            (previous as IDisposable)?.Dispose();
        }

        if (owned && service is not null && !ReferenceEquals(previous, service))
        {
            _owned.Add(service);
        }
    }

    private bool RemoveOwned(object service)
    {
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_owned[i], service))
            {
                _owned.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    private static class Slots
    {
        private static int _count = -1;

        public static int Next() => Interlocked.Increment(ref _count);
    }

    // Each service type's fixed slot, taken on the type's first use in the process.
    private static class Slot<T>
    {
        public static readonly int index = Slots.Next();
    }
}
