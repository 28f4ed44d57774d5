/*
 * Turns an object's rotation over time, either to a target quaternion along the shortest arc or by
 * Euler angles in degrees. Startup reads the current rotation through the accessor and derives the
 * change one loop makes; Render then maps loop and time to an eased progress and computes the
 * rotation from those stored values, without reading the current rotation again. So Startup has to
 * run before Render. For incremental loops, the quaternion tween and the add modes keep a
 * whole-loop base cached by loop index, while the other Euler modes extend the angles.
 * RotationMath supplies the powers, distances and wrapping.
 */
using System.Numerics;

namespace Zarvell.Engine;

/// <summary>Quaternion helpers for rotation tweens (System.Numerics order: a * b applies b first).</summary>
internal static class RotationMath
{
    /// <summary>q applied n times (n &gt;= 0), by repeated squaring.</summary>
    public static Quaternion Power(Quaternion q, long n)
    {
        // With n = 5 (binary 101) the passes take q, skip q^2 and take q^4, which gives q^5.
        // Normalizing after each product keeps rounding errors from building up. An n of 0 returns
        // identity.
        var result = Quaternion.Identity;
        var b = q;
        while (n > 0)
        {
            if ((n & 1) != 0)
            {
                result = Quaternion.Normalize(result * b);
            }

            b = Quaternion.Normalize(b * b);
            n >>= 1;
        }

        return result;
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // The dot product is the cosine of half the angle. Abs is needed because q and -q are the
        // same rotation, and Min because rounding can lift the value above 1, where Acos gives
        // NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>An angle in degrees wrapped into [-180, 180).</summary>
    public static float WrapSigned(float degrees)
    {
        // 270 gives 450 % 360 = 90, then -90. For -270 the remainder is -90, because % keeps the
        // dividend's sign, so 360 is added and the result is 90. 180 itself becomes -180.
        float d = (degrees + 180f) % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        return d - 180f;
    }

    /// <summary>An angle in degrees (held as a double for long incremental spins) wrapped into [0, 360).</summary>
    public static float Wrap360(double degrees)
    {
        // The remainder is taken before narrowing to float, so a long spin keeps its fraction of a
        // degree. -30 becomes 330.
        double d = degrees % 360.0;
        return (float)(d < 0.0 ? d + 360.0 : d);
    }
}

/// <summary>A rotation tween between two quaternions, along the shortest arc.</summary>
internal sealed class QuaternionTweener : TweenCore
{
    internal Accessor<Quaternion> accessor;
    internal Quaternion endValue;
    private Quaternion _start;
    private Quaternion _step;
    private Quaternion _loopBase;
    private long _loopBaseIndex;

    protected override void Startup()
    {
        _start = Quaternion.Normalize(accessor.Get());
        endValue = Quaternion.Normalize(endValue);
        // The turn that takes start to end when multiplied on the left: _step * _start equals
        // endValue. Applying it again continues the motion about the same axis.
        _step = Quaternion.Normalize(endValue * Quaternion.Inverse(_start));
        _loopBase = _start;
        _loopBaseIndex = 0;
        if (useSpeed)
        {
            duration = SpeedToDuration(RotationMath.AngleBetween(_start, endValue));
        }
    }

    protected override void Render(long loop, float timeInLoop, bool fire)
    {
        float e = Progress(loop, timeInLoop);
        long steps = IncrementalSteps(loop);
        if (steps == 0)
        {
            accessor.Set(Quaternion.Slerp(_start, endValue, e));
            return;
        }

        // A start at 0 and an end at 90 degrees about one axis make the loop with steps = 2 run
        // from 180 to 270.
        var from = LoopBase(steps);
        accessor.Set(Quaternion.Slerp(from, Quaternion.Normalize(_step * from), e));
    }

    protected override void ResetValues()
    {
        accessor = default;
        // A default Quaternion is all zeros, which is not a rotation, so the reset uses identity.
        endValue = Quaternion.Identity;
        _start = Quaternion.Identity;
        _step = Quaternion.Identity;
        _loopBase = Quaternion.Identity;
        _loopBaseIndex = 0;
    }

    protected override void Release() => engine.Release(this);

    private Quaternion LoopBase(long steps)
    {
        // Moving on by one loop costs a single product on the cached base. Any other jump,
        // backwards included, is recomputed from _start, so the cache never has to be unwound.
        if (steps == _loopBaseIndex + 1)
        {
            _loopBase = Quaternion.Normalize(_step * _loopBase);
        }
        else if (steps != _loopBaseIndex)
        {
            _loopBase = Quaternion.Normalize(RotationMath.Power(_step, steps) * _start);
        }

        _loopBaseIndex = steps;
        return _loopBase;
    }
}

/// <summary>
/// A rotation tween given Euler angles in degrees. <see cref="RotateMode.Fast"/> and
/// <see cref="RotateMode.FastBeyond360"/> interpolate the angles from the start rotation's angles
/// (the fast mode first brings each axis within 180 degrees of the start); the add modes turn the
/// start by the angles, about the parent's or the object's own axes.
/// </summary>
internal sealed class EulerTweener : TweenCore
{
    internal Accessor<Quaternion> accessor;
    internal Vector3 endValue;
    internal RotateMode mode;
    private Quaternion _startRotation;
    private Vector3 _startAngles;
    private Vector3 _change;
    private Quaternion _loopBase;
    private long _loopBaseIndex;

    protected override void Startup()
    {
        _startRotation = Quaternion.Normalize(accessor.Get());
        _loopBase = Quaternion.Identity;
        _loopBaseIndex = 0;
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
        {
            // The add modes take the angles as given: relative is not consulted and no start
            // angles are read.
            _change = endValue;
        }
        else
        {
            _startAngles = QuaternionMath.ToEulerDegrees(_startRotation);
            var end = relative ? _startAngles + endValue : endValue;
            // From 350 to 10 the change is -340. FastBeyond360 keeps it and turns the long way
            // round; Fast wraps it to 20 below.
            _change = end - _startAngles;
            if (mode == RotateMode.Fast)
            {
                _change = new Vector3(RotationMath.WrapSigned(_change.X), RotationMath.WrapSigned(_change.Y), RotationMath.WrapSigned(_change.Z));
            }
        }

        if (useSpeed)
        {
            // The distance is the length of the per-axis change, not the arc between the
            // rotations: (30, 40, 0) counts as 50 degrees.
            duration = SpeedToDuration(_change.Length());
        }
    }

    protected override void Render(long loop, float timeInLoop, bool fire)
    {
        float e = Progress(loop, timeInLoop);
        long steps = IncrementalSteps(loop);
        switch (mode)
        {
            case RotateMode.WorldAxisAdd:
                // Read right to left: the start, then the finished loops, then this loop's part.
                // Left factors turn about the parent's axes; the local mode puts them on the right
                // to turn about the object's own.
                accessor.Set(Quaternion.Normalize(QuaternionMath.FromEulerDegrees(_change * e) * LoopBase(steps) * _startRotation));
                break;
            case RotateMode.LocalAxisAdd:
                accessor.Set(Quaternion.Normalize(_startRotation * LoopBase(steps) * QuaternionMath.FromEulerDegrees(_change * e)));
                break;
            default:
                // Finished loops and progress form one factor, in double to hold the fraction at
                // high loop counts. With a change of 90, steps = 2 and e = 0.5 give 225 degrees
                // past the start.
                double k = steps + (double)e;
                var angles = new Vector3(
                    RotationMath.Wrap360(_startAngles.X + (_change.X * k)),
                    RotationMath.Wrap360(_startAngles.Y + (_change.Y * k)),
                    RotationMath.Wrap360(_startAngles.Z + (_change.Z * k)));
                if (snapping)
                {
                    angles = Vector3Ops.Snap(angles);
                }

                accessor.Set(QuaternionMath.FromEulerDegrees(angles));
                break;
        }
    }

    protected override void ResetValues()
    {
        accessor = default;
        endValue = Vector3.Zero;
        mode = RotateMode.Fast;
        _startRotation = Quaternion.Identity;
        _startAngles = Vector3.Zero;
        _change = Vector3.Zero;
        _loopBase = Quaternion.Identity;
        _loopBaseIndex = 0;
    }

    protected override void Release() => engine.Release(this);

    /// <summary>The whole-loop turns an incremental add-mode tween has made before this loop.</summary>
    private Quaternion LoopBase(long steps)
    {
        if (steps == _loopBaseIndex)
        {
            return _loopBase;
        }

        var turn = QuaternionMath.FromEulerDegrees(_change);
        // The factors are powers of the same turn, so their order does not matter. Loop 3 to 4
        // takes one product; loop 3 to 7 computes the seventh power afresh.
        _loopBase = steps == _loopBaseIndex + 1
            ? Quaternion.Normalize(_loopBase * turn)
            : RotationMath.Power(turn, steps);
        _loopBaseIndex = steps;
        return _loopBase;
    }
}
