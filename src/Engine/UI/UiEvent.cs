namespace Zarvell.Engine.UI;

/// <summary>
/// One list of listeners, invoked in the order they were added. Adding or removing during an invocation
/// takes effect from the next one. A listener that throws is logged and the others still run.
/// Invoking allocates nothing once the list has settled. A copy of the object that owns the event starts
/// with no listeners.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    [RuntimeOnly]
    private Action[]? _snapshot;
    [RuntimeOnly]
    private bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the last registration of the listener (delegates compare by target and method).</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
            _dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count > 0)
        {
            _listeners.Clear();
            _dirty = true;
        }
    }

    public void Invoke()
    {
        if (_dirty || _snapshot is null)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }

        var listeners = _snapshot;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception ex)
            {
                UiLog.Failure(World.CurrentOrNull, ex, "Event listener", listeners[i].Method.Name);
            }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners take a value.</summary>
[Serializable]
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    [RuntimeOnly]
    private Action<T>[]? _snapshot;
    [RuntimeOnly]
    private bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
            _dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count > 0)
        {
            _listeners.Clear();
            _dirty = true;
        }
    }

    public void Invoke(T value)
    {
        if (_dirty || _snapshot is null)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }

        var listeners = _snapshot;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception ex)
            {
                UiLog.Failure(World.CurrentOrNull, ex, "Event listener", listeners[i].Method.Name);
            }
        }
    }
}
