using System.Numerics;

namespace Zarvell.Engine;

/// <summary>An axis-aligned box in world space: centre and half size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 size => extents * 2f;

    public Vector3 min => center - extents;

    public Vector3 max => center + extents;

    /// <summary>The world box around a local box under <paramref name="localToWorld"/>.</summary>
    public static Bounds Transform(Vector3 localCenter, Vector3 localExtents, Matrix4x4 localToWorld)
    {
        var m = localToWorld;
        var c = Vector3.Transform(localCenter, m);
        var e = localExtents;
        var ext = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new Bounds(c, ext);
    }
}
