using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// A one-shot return handler that puts one instance back in its pool when it runs (e.g. when the
/// platform it rode goes back). Kept in a free list once it has run, so rents reuse handlers instead
/// of making closures.
/// </summary>
internal sealed class PooledReturn<T>
    where T : Component
{
    private readonly Stack<PooledReturn<T>> _free;
    private readonly Action _run;
    private SimplePool<T>? _pool;
    private T? _instance;

    private PooledReturn(Stack<PooledReturn<T>> free)
    {
        _free = free;
        _run = Run;
    }

    /// <summary>A handler from <paramref name="free"/> (or a new one) that returns <paramref name="instance"/> to <paramref name="pool"/>.</summary>
    public static Action For(Stack<PooledReturn<T>> free, SimplePool<T> pool, T instance)
    {
        var handler = free.Count > 0 ? free.Pop() : new PooledReturn<T>(free);
        handler._pool = pool;
        handler._instance = instance;
        return handler._run;
    }

    /// <summary>Fills <paramref name="free"/> up to <paramref name="count"/> handlers, so later rents make none.</summary>
    public static void Reserve(Stack<PooledReturn<T>> free, int count)
    {
        while (free.Count < count)
        {
            free.Push(new PooledReturn<T>(free));
        }
    }

    private void Run()
    {
        var pool = _pool;
        var instance = _instance;
        _pool = null;
        _instance = null;
        _free.Push(this);
        if (pool is not null && instance.IsAlive())
        {
            pool.Return(instance!);
        }
    }
}
