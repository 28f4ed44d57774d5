using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zarvell.Engine.UI;

/// <summary>Text dumps of UI trees for tests and logs.</summary>
public static class UiDebug
{
    /// <summary>
    /// One line per object, indented two spaces per level: sibling index, name, "on" or "off" (its own
    /// active flag), and for rect transforms the screen rectangle of its corners (pixels from the
    /// bottom-left: x, y, width, height).
    /// </summary>
    public static string Dump(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var sb = new StringBuilder();
        var corners = new Vector3[4];
        Append(sb, root, 0, corners);
        return sb.ToString();
    }

    public static string Dump(SceneObject root) => Dump(root.transform);

    private static void Append(StringBuilder sb, Transform t, int depth, Vector3[] corners)
    {
        sb.Append(' ', depth * 2)
            .Append('#').Append(t.GetSiblingIndex().ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(t.name)
            .Append(t.sceneObject.activeSelf ? " on" : " off");
        if (t is RectTransform rt)
        {
            rt.GetWorldCorners(corners);
            float xMin = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
            float xMax = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
            float yMin = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
            float yMax = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
            sb.Append(' ').Append(Rect.MinMax(xMin, yMin, xMax, yMax).ToString());
        }

        sb.Append('\n');
        for (int i = 0; i < t.childCount; i++)
        {
            Append(sb, t.GetChild(i), depth + 1, corners);
        }
    }
}
