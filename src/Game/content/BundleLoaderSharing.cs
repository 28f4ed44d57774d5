using Zarvell.Engine;

namespace Zarvell.Content;

/// <summary>
/// A counted holder of a shared value: <see cref="GetValue"/> takes a reference, <see cref="Dispose"/>
/// gives one back, and giving back the last one disposes the value through the callback. A count of −1
/// means disposed; it never comes back. Main thread only.
/// </summary>
public sealed class SharedReference<T>
{
    private readonly T _value;
    private readonly Action<T, bool> _disposeAction;
    private int _refCnt;

    public SharedReference(T value, Action<T, bool> disposeAction)
    {
        ArgumentNullException.ThrowIfNull(disposeAction);
        _value = value;
        _disposeAction = disposeAction;
    }

    /// <summary>References taken and not given back; −1 once disposed.</summary>
    public int refCount => _refCnt;

    public bool isDisposed => _refCnt < 0;

    /// <summary>The value, without taking a reference.</summary>
    internal T value => _value;

    /// <summary>Takes one reference.</summary>
    /// <exception cref="ObjectDisposedException">The value has been disposed.</exception>
    public T GetValue()
    {
        if (_refCnt < 0)
        {
            throw new ObjectDisposedException("SharedReference");
        }

        _refCnt++;
        return _value;
    }

    /// <summary>Gives one reference back; at the last one the callback disposes the value with <paramref name="parameter"/>. Nothing once disposed.</summary>
    public void Dispose(bool parameter)
    {
        if (_refCnt < 0)
        {
            return;
        }

        if (--_refCnt >= 1)
        {
            return;
        }

        _refCnt = -1;
        _disposeAction(_value, parameter);
    }
}

/// <summary>
/// A first-in-first-out pool of one type of object; it does not clear what it is given. One pool per
/// world, used on the world's main thread, where its loaders run.
/// </summary>
internal sealed class ObjPool<T>
    where T : class, new()
{
    private readonly Queue<T> _queue = new();

    /// <summary>The current world's pool of <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static ObjPool<T> instance => World.Current.services.GetOrAdd(static _ => new ObjPool<T>());

    public int count => _queue.Count;

    public T Rent() => _queue.TryDequeue(out var item) ? item : new T();

    public void Return(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _queue.Enqueue(item);
    }
}

/// <summary>
/// Work that starts when its task is first asked for, runs once, and gives the same outcome (result,
/// failure or cancellation) to everyone who awaits it, also later.
/// </summary>
internal sealed class LazyTask<T>
{
    private Func<Task<T>>? _start;
    private Task<T>? _task;

    public LazyTask(Func<Task<T>> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _start = start;
    }

    /// <summary>Work started already.</summary>
    public LazyTask(Task<T> started)
    {
        ArgumentNullException.ThrowIfNull(started);
        _task = started;
    }

    public bool isStarted => _task is not null;

    public Task<T> task
    {
        get
        {
            if (_task is null)
            {
                var start = _start!;
                _start = null;
                try
                {
                    _task = start();
                }
                catch (Exception ex)
                {
                    _task = Task.FromException<T>(ex);
                }
            }

            return _task;
        }
    }
}
