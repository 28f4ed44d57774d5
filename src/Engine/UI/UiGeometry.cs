using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>Small geometry helpers shared by the placement walk, the hit test and the widgets.</summary>
internal static class UiGeometry
{
    /// <summary>The axis-aligned bounds of a local rectangle taken through a matrix.</summary>
    public static Rect Bounds(Rect r, in Matrix4x4 m)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        Vector2 b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        Vector2 c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        Vector2 d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        float xMin = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float xMax = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float yMin = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float yMax = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin);
        float yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Min(a.xMax, b.xMax);
        float yMax = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }

    /// <summary>
    /// The local point that a matrix takes to a screen point, as drawn: the screen is the matrix's x and y
    /// with depth dropped, so this inverts that flat map (a rect turned out of the screen plane or scaled
    /// to no depth still has one). False when the rect is drawn as a line or a point.
    /// </summary>
    public static bool TryToLocal(in Matrix4x4 localToScreen, Vector2 screenPoint, out Vector2 local)
    {
        var flat = new Matrix3x2(localToScreen.M11, localToScreen.M12, localToScreen.M21, localToScreen.M22, localToScreen.M41, localToScreen.M42);
        if (!Matrix3x2.Invert(flat, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    public static float AxisScale(in Matrix4x4 m) => new Vector2(m.M21, m.M22).Length();
}
