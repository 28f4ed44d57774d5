using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// How a tween reads and writes its value: plain delegates (<c>() =&gt; x</c>, <c>v =&gt; x = v</c>),
/// delegates that receive a state object (so that cached, non-capturing lambdas serve every target),
/// or delegates that also receive a key (a material property name).
/// </summary>
internal struct Accessor<T>
{
    private Func<T>? _get;
    private Action<T>? _set;
    private Func<object, T>? _stateGet;
    private Action<object, T>? _stateSet;
    private Func<object, string, T>? _keyGet;
    private Action<object, string, T>? _keySet;
    private object? _state;
    private string? _key;

    public static Accessor<T> Of(Func<T> getter, Action<T> setter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Accessor<T> { _get = getter, _set = setter };
    }

    public static Accessor<T> Of(object state, Func<object, T> getter, Action<object, T> setter)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Accessor<T> { _state = state, _stateGet = getter, _stateSet = setter };
    }

    public static Accessor<T> Of(object state, string key, Func<object, string, T> getter, Action<object, string, T> setter)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(key);
        return new Accessor<T> { _state = state, _key = key, _keyGet = getter, _keySet = setter };
    }

    public readonly T Get()
    {
        if (_get is not null)
        {
            return _get();
        }

        if (_stateGet is not null)
        {
            return _stateGet(_state!);
        }

        return _keyGet!(_state!, _key!);
    }

    public readonly void Set(T value)
    {
        if (_set is not null)
        {
            _set(value);
        }
        else if (_stateSet is not null)
        {
            _stateSet(_state!, value);
        }
        else
        {
            _keySet!(_state!, _key!, value);
        }
    }
}

/// <summary>The arithmetic a value tween needs from its value type.</summary>
internal interface ITweenOps<T>
{
    /// <summary>a + (b - a) * t, not clamped (overshooting eases leave [0, 1]).</summary>
    static abstract T Lerp(T a, T b, float t);

    static abstract T Add(T a, T b);

    static abstract T Subtract(T a, T b);

    /// <summary>v added to itself <paramref name="times"/> times (incremental loops).</summary>
    static abstract T Scale(T v, long times);

    /// <summary>Rounded to whole numbers (snapping); types that do not snap return the value.</summary>
    static abstract T Snap(T v);

    /// <summary>Distance for speed-based timing.</summary>
    static abstract float Distance(T a, T b);
}

internal readonly struct FloatOps : ITweenOps<float>
{
    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    public static float Add(float a, float b) => a + b;

    public static float Subtract(float a, float b) => a - b;

    public static float Scale(float v, long times) => (float)(v * (double)times);

    public static float Snap(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);

    public static float Distance(float a, float b) => MathF.Abs(b - a);
}

internal readonly struct IntOps : ITweenOps<int>
{
    public static int Lerp(int a, int b, float t) =>
        Saturate(a + Math.Round(((double)b - a) * t, MidpointRounding.AwayFromZero));

    public static int Add(int a, int b) => Saturate((double)a + b);

    public static int Subtract(int a, int b) => Saturate((double)a - b);

    public static int Scale(int v, long times) => Saturate(v * (double)times);

    public static int Snap(int v) => v;

    public static float Distance(int a, int b) => (float)Math.Abs((double)b - a);

    private static int Saturate(double v) => v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
}

internal readonly struct Vector2Ops : ITweenOps<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);

    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    public static Vector2 Scale(Vector2 v, long times) => v * times;

    public static Vector2 Snap(Vector2 v) => new(FloatOps.Snap(v.X), FloatOps.Snap(v.Y));

    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal readonly struct Vector3Ops : ITweenOps<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    public static Vector3 Scale(Vector3 v, long times) => v * times;

    public static Vector3 Snap(Vector3 v) => new(FloatOps.Snap(v.X), FloatOps.Snap(v.Y), FloatOps.Snap(v.Z));

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal readonly struct ColorOps : ITweenOps<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    public static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    public static Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    public static Color Scale(Color v, long times) => v * times;

    public static Color Snap(Color v) => v;

    public static float Distance(Color a, Color b) =>
        new Vector4(b.r - a.r, b.g - a.g, b.b - a.b, b.a - a.a).Length();
}

/// <summary>
/// A tween of one value from what the getter reads at the start to an end value. A blendable tween
/// fixes its change (end - current value) when it is made and writes only its own change of each
/// frame on top of the current value, so several of them on one property add up instead of fighting.
/// </summary>
internal sealed class ValueTweener<T, TOps> : TweenCore
    where T : struct
    where TOps : struct, ITweenOps<T>
{
    internal Accessor<T> accessor;
    internal T startValue;
    internal T endValue;
    internal bool blendable;
    private T _change;
    private T _lastWritten;

    protected override void Startup()
    {
        if (!blendable)
        {
            startValue = accessor.Get();
        }

        if (relative)
        {
            endValue = TOps.Add(startValue, endValue);
        }

        _change = TOps.Subtract(endValue, startValue);
        _lastWritten = startValue;
        if (useSpeed)
        {
            duration = SpeedToDuration(TOps.Distance(startValue, endValue));
        }
    }

    protected override void Render(long loop, float timeInLoop, bool fire)
    {
        T value = TOps.Lerp(startValue, endValue, Progress(loop, timeInLoop));
        long steps = IncrementalSteps(loop);
        if (steps != 0)
        {
            value = TOps.Add(value, TOps.Scale(_change, steps));
        }

        if (snapping)
        {
            value = TOps.Snap(value);
        }

        if (blendable)
        {
            T delta = TOps.Subtract(value, _lastWritten);
            _lastWritten = value;
            accessor.Set(TOps.Add(accessor.Get(), delta));
        }
        else
        {
            accessor.Set(value);
        }
    }

    protected override void ResetValues()
    {
        accessor = default;
        startValue = default;
        endValue = default;
        blendable = false;
        _change = default;
        _lastWritten = default;
    }

    protected override void Release() => engine.Release(this);
}

/// <summary>Tweens only the alpha of a colour; red, green and blue are read back every frame and kept.</summary>
internal sealed class AlphaTweener : TweenCore
{
    internal Accessor<Color> accessor;
    internal float endValue;
    private float _start;

    protected override void Startup()
    {
        _start = accessor.Get().a;
        if (relative)
        {
            endValue += _start;
        }

        if (useSpeed)
        {
            duration = SpeedToDuration(MathF.Abs(endValue - _start));
        }
    }

    protected override void Render(long loop, float timeInLoop, bool fire)
    {
        float alpha = FloatOps.Lerp(_start, endValue, Progress(loop, timeInLoop));
        long steps = IncrementalSteps(loop);
        if (steps != 0)
        {
            alpha += FloatOps.Scale(endValue - _start, steps);
        }

        var c = accessor.Get();
        c.a = alpha;
        accessor.Set(c);
    }

    protected override void ResetValues()
    {
        accessor = default;
        endValue = 0f;
        _start = 0f;
    }

    protected override void Release() => engine.Release(this);
}
