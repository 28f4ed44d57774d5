using System.Numerics;

namespace Zarvell.Engine;

/// <summary>Euler-angle conversions for the engine's left-handed space (degrees; z, then x, then y).</summary>
public static class QuaternionMath
{
    private const float DegToRad = MathF.PI / 180f;

    public static Quaternion FromEulerDegrees(Vector3 euler) =>
        FromEulerDegrees(euler.X, euler.Y, euler.Z);

    public static Quaternion FromEulerDegrees(float x, float y, float z)
    {
        // Row vectors: v * Z * X * Y applies z first, then x, then y.
        var m = Matrix4x4.CreateRotationZ(z * DegToRad) * Matrix4x4.CreateRotationX(x * DegToRad) * Matrix4x4.CreateRotationY(y * DegToRad);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));

        // Rows of m are the rotated basis vectors; undo y(x(z(v))).
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y;
        float z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }

        return new Vector3(Wrap(x / DegToRad), Wrap(y / DegToRad), Wrap(z / DegToRad));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }
}
