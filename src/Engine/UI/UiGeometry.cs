using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>Small geometry helpers shared by the draw walk, the hit test and the widgets.</summary>
internal static class UiGeometry
{
    /// <summary>The local matrix of a transform whose local position is given (rect transforms place themselves).</summary>
    public static Matrix4x4 LocalMatrix(Transform t, Vector3 localPosition) =>
        Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(localPosition);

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

    /// <summary>True when the point (in the matrix's source space) maps into the rectangle.</summary>
    public static bool ContainsWorldPoint(Rect localRect, in Matrix4x4 localToWorld, Vector2 worldPoint)
    {
        if (!Matrix4x4.Invert(localToWorld, out var inv))
        {
            return false;
        }

        Vector2 local = Vector2.Transform(worldPoint, inv);
        return localRect.Contains(local);
    }

    public static float AxisScale(in Matrix4x4 m) => new Vector2(m.M21, m.M22).Length();
}
