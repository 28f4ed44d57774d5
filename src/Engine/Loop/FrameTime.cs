namespace Zarvell.Engine;

/// <summary>The frame clock of one world: scaled and unscaled frame time, time since start, frame count.</summary>
public sealed class FrameTime
{
    private double _time;
    private double _unscaledTime;
    private float _timeScale = 1f;

    /// <summary>Frame time in seconds, times <see cref="timeScale"/>.</summary>
    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float time => (float)_time;

    public float unscaledTime => (float)_unscaledTime;

    public double timeAsDouble => _time;

    public double unscaledTimeAsDouble => _unscaledTime;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int frameCount { get; private set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frames per second the host aims for.</summary>
    public int targetFrameRate { get; set; } = 60;

    internal void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        deltaTime = unscaledDelta * _timeScale;
        _unscaledTime += unscaledDelta;
        _time += deltaTime;
    }
}

/// <summary>Where the host gets each frame's unscaled time from.</summary>
public interface IFrameClock
{
    float NextDelta();
}

/// <summary>The same frame time every frame.</summary>
public sealed class FixedClock : IFrameClock
{
    public FixedClock(float delta = 1f / 60f)
    {
        if (!(delta >= 0f) || float.IsInfinity(delta))
        {
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "Frame time must be a finite value of 0 or more.");
        }

        this.delta = delta;
    }

    public float delta { get; set; }

    public float NextDelta() => delta;
}

/// <summary>Plays a list of frame times, then repeats the last one (or a fallback when the list is empty).</summary>
public sealed class ScriptedClock : IFrameClock
{
    private readonly Queue<float> _deltas;
    private float _last;

    public ScriptedClock(IEnumerable<float> deltas, float fallback = 1f / 60f)
    {
        _deltas = new Queue<float>(deltas);
        _last = fallback;
    }

    public void Enqueue(float delta) => _deltas.Enqueue(delta);

    public float NextDelta()
    {
        if (_deltas.Count > 0)
        {
            _last = _deltas.Dequeue();
        }

        return _last;
    }
}

/// <summary>Wall-clock frame times, capped so that a stall does not become one enormous frame.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;

    public float maxDelta { get; set; } = 0.25f;

    public float NextDelta()
    {
        double now = _watch.Elapsed.TotalSeconds;
        float delta = (float)(now - _last);
        _last = now;
        return Math.Min(delta, maxDelta);
    }
}
