using System.Numerics;

namespace Zarvell.Engine;

/// <summary>Vector helpers with engine semantics for the System.Numerics types.</summary>
public static class VectorMath
{
    /// <summary>Squared distance below which two vectors (or colours) count as equal: a distance of 1e-5.</summary>
    public const float ApproximateSqrDistance = 1e-10f;

    /// <summary>
    /// Moves current in a straight line towards target by at most maxDistanceDelta and returns
    /// target exactly once it is within reach, so repeated steps arrive and never overshoot.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 diff = target - current;
        float sqrDistance = diff.LengthSquared();
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        float scale = maxDistanceDelta / MathF.Sqrt(sqrDistance);
        if (scale >= 1f)
        {
            return target;
        }

        return current + (diff * scale);
    }

    /// <inheritdoc cref="MoveTowards(Vector3, Vector3, float)"/>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 diff = target - current;
        float sqrDistance = diff.LengthSquared();
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        float scale = maxDistanceDelta / MathF.Sqrt(sqrDistance);
        if (scale >= 1f)
        {
            return target;
        }

        return current + (diff * scale);
    }

    /// <summary>True when a and b are less than 1e-5 apart.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < ApproximateSqrDistance;

    /// <inheritdoc cref="Approximately(Vector3, Vector3)"/>
    public static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < ApproximateSqrDistance;

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);

    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);

    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);
}
