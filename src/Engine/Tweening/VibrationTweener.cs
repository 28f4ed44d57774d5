using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// Punch and shake: an offset from the start value that moves about and comes back to zero, so the
/// value ends where it started. The offset is added to a vector (position, scale) or, as Euler
/// angles in degrees, applied to a rotation about the object's own axes.
/// <para>
/// Punch: offset = direction x (1 - t) x sin(pi x (vibrato + 1) x t), t the eased progress; the
/// swings against the direction are scaled by the elasticity (0: none, 1: as far as the forward ones).
/// </para>
/// <para>
/// Shake: max(2, round(vibrato x duration)) straight segments through random points. Each point
/// lies opposite the previous one, turned by up to <c>randomness</c> degrees (0: straight back and
/// forth, 180: anywhere), scaled per axis by the strength (an axis of strength 0 never moves) and,
/// with fade-out, shrinking towards the end. The points come from the world's random service when
/// the shake starts, so a seeded world shakes the same way every run.
/// </para>
/// </summary>
internal sealed class VibrationTweener : TweenCore
{
    internal Accessor<Vector3> vectorAccessor;
    internal Accessor<Quaternion> rotationAccessor;
    internal bool rotation;
    internal bool shake;

    /// <summary>The punch direction, or the shake strength per axis.</summary>
    internal Vector3 amount;
    internal int vibrato;
    internal float elasticity;
    internal float randomness;
    internal bool fadeOut;
    private Vector3 _startVector;
    private Quaternion _startRotation;
    private Vector3[] _points = [];
    private int _segments;

    protected override void Startup()
    {
        if (rotation)
        {
            _startRotation = rotationAccessor.Get();
        }
        else
        {
            _startVector = vectorAccessor.Get();
        }

        if (shake)
        {
            BuildShakePath();
        }
    }

    protected override void Render(long loop, float timeInLoop, bool fire)
    {
        float t = Math.Clamp(Progress(loop, timeInLoop), 0f, 1f);
        var offset = shake ? ShakeAt(t) : amount * PunchAt(t);
        if (rotation)
        {
            rotationAccessor.Set(Quaternion.Normalize(_startRotation * QuaternionMath.FromEulerDegrees(offset)));
            return;
        }

        var value = _startVector + offset;
        vectorAccessor.Set(snapping ? Vector3Ops.Snap(value) : value);
    }

    protected override void ResetValues()
    {
        vectorAccessor = default;
        rotationAccessor = default;
        rotation = false;
        shake = false;
        amount = Vector3.Zero;
        vibrato = 0;
        elasticity = 0f;
        randomness = 0f;
        fadeOut = false;
        _startVector = Vector3.Zero;
        _startRotation = Quaternion.Identity;
        _segments = 0;
    }

    protected override void Release() => engine.Release(this);

    private float PunchAt(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        float s = MathF.Sin(MathF.PI * (Math.Max(vibrato, 0) + 1) * t);
        if (s < 0f)
        {
            s *= Math.Clamp(elasticity, 0f, 1f);
        }

        return (1f - t) * s;
    }

    private Vector3 ShakeAt(float t)
    {
        float x = t * _segments;
        int segment = Math.Min((int)x, _segments - 1);
        return Vector3.Lerp(_points[segment], _points[segment + 1], x - segment);
    }

    private void BuildShakePath()
    {
        _segments = Math.Max(2, (int)MathF.Round(Math.Max(vibrato, 0) * duration));
        if (_points.Length < _segments + 1)
        {
            _points = new Vector3[_segments + 1];
        }

        var random = engine.world.random;
        var mask = new Vector3(amount.X != 0f ? 1f : 0f, amount.Y != 0f ? 1f : 0f, amount.Z != 0f ? 1f : 0f);
        float maxTurn = Math.Clamp(randomness, 0f, 180f) * Mathf.Deg2Rad;
        _points[0] = Vector3.Zero;
        _points[_segments] = Vector3.Zero;
        var direction = mask == Vector3.Zero ? Vector3.Zero : RandomDirection(random, mask);
        for (int i = 1; i < _segments; i++)
        {
            if (i > 1)
            {
                direction = Turn(random, -direction, mask, maxTurn);
            }

            float scale = fadeOut ? 1f - (i / (float)_segments) : 1f;
            _points[i] = direction * amount * scale;
        }
    }

    private static Vector3 RandomDirection(RandomService random, Vector3 mask)
    {
        for (int attempt = 0; attempt < 32; attempt++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * mask;
            float length = v.Length();
            if (length > 1e-3f)
            {
                return v / length;
            }
        }

        return Vector3.Normalize(mask);
    }

    /// <summary>Turns a unit direction by a random angle up to maxTurn, staying within the masked axes.</summary>
    private static Vector3 Turn(RandomService random, Vector3 direction, Vector3 mask, float maxTurn)
    {
        if (maxTurn <= 0f || direction == Vector3.Zero)
        {
            return direction;
        }

        for (int attempt = 0; attempt < 4; attempt++)
        {
            var axis = Vector3.Cross(direction, RandomDirection(random, mask));
            float length = axis.Length();
            if (length > 1e-3f)
            {
                var turn = Quaternion.CreateFromAxisAngle(axis / length, random.Range(-maxTurn, maxTurn));
                return Vector3.Normalize(Vector3.Transform(direction, turn));
            }
        }

        return direction;
    }
}
