using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine;

/// <summary>
/// Finds a canvas draw list that starts by covering the whole screen with one opaque, untextured fill.
/// A frame with nothing under that fill can be cleared to its colour instead of drawing it: the same
/// pixels without a whole-screen blended pass.
/// </summary>
public static class ScreenBackdrop
{
    /// <summary>
    /// The colour of the first command of <paramref name="list"/> when it is an opaque fill of an
    /// axis-aligned rectangle covering the <paramref name="width"/> x <paramref name="height"/> screen; else null.
    /// </summary>
    public static Color? Find(UiDrawList list, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.count == 0)
        {
            return null;
        }

        ref readonly var c = ref list[0];
        if (c.kind != UiDrawKind.Fill || c.color.ToBytes().a != 255)
        {
            return null;
        }

        float minX = MathF.Min(MathF.Min(c.p0.X, c.p1.X), MathF.Min(c.p2.X, c.p3.X));
        float maxX = MathF.Max(MathF.Max(c.p0.X, c.p1.X), MathF.Max(c.p2.X, c.p3.X));
        float minY = MathF.Min(MathF.Min(c.p0.Y, c.p1.Y), MathF.Min(c.p2.Y, c.p3.Y));
        float maxY = MathF.Max(MathF.Max(c.p0.Y, c.p1.Y), MathF.Max(c.p2.Y, c.p3.Y));

        // Four distinct corners of the bounding box: a rectangle, not a slanted or folded quad.
        bool rectangle = IsCorner(c.p0, minX, maxX, minY, maxY) && IsCorner(c.p1, minX, maxX, minY, maxY)
            && IsCorner(c.p2, minX, maxX, minY, maxY) && IsCorner(c.p3, minX, maxX, minY, maxY)
            && c.p0 != c.p1 && c.p0 != c.p2 && c.p0 != c.p3 && c.p1 != c.p2 && c.p1 != c.p3 && c.p2 != c.p3;
        return rectangle && minX <= 0f && minY <= 0f && maxX >= width && maxY >= height ? c.color : null;
    }

    private static bool IsCorner(Vector2 p, float minX, float maxX, float minY, float maxY) =>
        (p.X == minX || p.X == maxX) && (p.Y == minY || p.Y == maxY);
}
