using System.Numerics;
using Zarvell.Engine.UI;

namespace Tavrine.Extension;

/// <summary>Layout helpers of the menu-side screens: the size a grid needs and text cut to fit its widget.</summary>
public static class UIExtension
{
    /// <summary>
    /// The size the grid's children need laid out <paramref name="numInRow"/> to a row (only the active ones
    /// when <paramref name="ignoreDisable"/>); the width always counts <paramref name="numInRow"/> columns.
    /// </summary>
    public static Vector2 GetSize(this GridLayoutGroup grid, int numInRow, bool ignoreDisable)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(numInRow);
        var t = grid.transform;
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!ignoreDisable || t.GetChild(i).sceneObject.activeSelf)
            {
                n++;
            }
        }

        if (n == 0)
        {
            return Vector2.Zero;
        }

        int rows = (n + numInRow - 1) / numInRow;
        var pad = grid.padding;
        float width = (numInRow * grid.cellSize.X) + ((numInRow - 1) * grid.spacing.X) + pad.left + pad.right;
        float height = (rows * grid.cellSize.Y) + ((rows - 1) * grid.spacing.Y) + pad.bottom + pad.top;
        return new Vector2(width, height);
    }

    /// <summary>The sum of the advances of the string's characters in the widget's font, size and style.</summary>
    public static int GetTotalSize(this Text text, string value)
    {
        ArgumentNullException.ThrowIfNull(text);
        return (int)text.MeasureWidth(value ?? string.Empty);
    }

    /// <summary>Shows the string, cut with "..." when its preferred width exceeds the widget's.</summary>
    public static void SetTextClamp(this Text text, string value)
    {
        ArgumentNullException.ThrowIfNull(text);
        value ??= string.Empty;
        text.text = value;
        text.text = Clamp(value, text.preferredWidth, text.rectTransform.rect.width);
    }

    /// <summary>Shows the string, cut with "..." when it is wider than <paramref name="lineCount"/> lines of the widget.</summary>
    public static void SetTextClamp(this Text text, string value, int lineCount)
    {
        ArgumentNullException.ThrowIfNull(text);
        value ??= string.Empty;
        text.text = Clamp(value, text.GetTotalSize(value), text.rectTransform.rect.width * lineCount);
    }

    /// <summary>
    /// The string cut to its first max(1, round(length / r) − 3) characters and "..." when its width is
    /// r > 1 times the room; the whole string otherwise (also when there is no room to compare with).
    /// </summary>
    internal static string Clamp(string value, float width, float room)
    {
        if (room <= 0f || width <= room)
        {
            return value;
        }

        float r = width / room;
        int keep = Math.Max(1, (int)Math.Round(value.Length / r, MidpointRounding.ToEven) - 3);
        return keep >= value.Length ? value : value[..keep] + "...";
    }
}
