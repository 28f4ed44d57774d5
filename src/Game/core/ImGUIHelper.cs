using System.Globalization;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Core;

/// <summary>
/// Immediate-mode debug fields for numbers, drawn with the current world's <see cref="ImmediateUi"/>: call
/// them every frame from Update, LateUpdate or a GUI callback. Each draws one row with the label and a text
/// field at least 50 pixels wide showing the value. While the field is edited it shows what was typed, and
/// the value takes the typed text whenever that parses as the value's type (invariant culture); text that
/// does not parse keeps the value. When the edit ends the field shows the value again.
/// </summary>
public static class ImGUIHelper
{
    /// <summary>The narrowest the text field of a row gets, in pixels.</summary>
    public const float MinFieldWidth = 50f;

    // The field shows the value as text every frame; formatting the same value again reuses its text.
    private const int CacheLimit = 64;

    public static void IntField(string label, ref int value)
    {
        var cache = TextCache.Of(World.Current).ints;
        string shown = Cached(cache, value, value);
        string edited = Row(label, shown);
        if (!ReferenceEquals(edited, shown)
            && !string.Equals(edited, shown, StringComparison.Ordinal)
            && int.TryParse(edited, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
        {
            value = parsed;
        }
    }

    public static void FloatField(string label, ref float value)
    {
        var cache = TextCache.Of(World.Current).floats;
        string shown = Cached(cache, BitConverter.SingleToInt32Bits(value), value);
        string edited = Row(label, shown);
        if (!ReferenceEquals(edited, shown)
            && !string.Equals(edited, shown, StringComparison.Ordinal)
            && float.TryParse(edited, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed))
        {
            value = parsed;
        }
    }

    private static string Row(string label, string shown)
    {
        ArgumentNullException.ThrowIfNull(label);
        var gui = ImmediateUi.current;
        gui.BeginHorizontal();
        gui.Label(label);
        string edited = gui.TextField(shown, MinFieldWidth);
        gui.EndHorizontal();
        return edited;
    }

    private static string Cached<T>(Dictionary<int, string> cache, int key, T value)
        where T : IFormattable
    {
        if (cache.TryGetValue(key, out var text))
        {
            return text;
        }

        if (cache.Count >= CacheLimit)
        {
            cache.Clear();
        }

        text = value.ToString(null, CultureInfo.InvariantCulture);
        cache[key] = text;
        return text;
    }

    // The current world's texts of shown values.
    private sealed class TextCache
    {
        public readonly Dictionary<int, string> ints = new();

        // Keyed by the bits of the value, so that -0 and 0 (and every NaN) keep their own text.
        public readonly Dictionary<int, string> floats = new();

        public static TextCache Of(World world) => world.services.GetOrAdd(static _ => new TextCache());
    }
}
