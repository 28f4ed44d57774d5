using System.Text;

namespace Zarvell.Game.Tests.Gameplay.Dao;

/// <summary>A small valid level text, with one key replaced or removed per test.</summary>
internal static class LevelJson
{
    private static readonly (string Key, string Value)[] _defaults =
    [
        ("version", "\"2021-03-04T05:06:07\""),
        ("bpms", """[{"time":0,"value":120},{"time":64,"value":90}]"""),
        ("baseBeat", "1"),
        ("headBeat", "2"),
        ("tailBeat", "98.5"),
        ("startBeat", "10"),
        ("stopBeat", "40"),
        ("previewStart", "12.25"),
        ("previewStop", "27"),
        ("offset", "-0.125"),
        ("noteCount", "3"),
        ("noteGroups", """[{"noteGroupType":2,"notes":[{"time":4,"weight":1},{"time":4.5,"weight":3}]},{"noteGroupType":4,"notes":[{"time":6,"weight":2}]}]"""),
        ("walls", """[{"time":5,"lane":1,"width":2.5,"duration":4},{"time":9,"lane":3,"width":1,"duration":0.5}]"""),
    ];

    public static string Default => With(null, null);

    /// <summary>The default raw JSON value of <paramref name="key"/>.</summary>
    public static string Part(string key) => _defaults.Single(d => d.Key == key).Value;

    /// <summary>The default level with <paramref name="key"/> set to the raw JSON <paramref name="value"/>, or removed when it is null.</summary>
    public static string With(string? key, string? value)
    {
        var text = new StringBuilder("{");
        foreach (var (k, v) in _defaults)
        {
            string? raw = k == key ? value : v;
            if (raw is null)
            {
                continue;
            }

            if (text.Length > 1)
            {
                text.Append(',');
            }

            text.Append('"').Append(k).Append("\":").Append(raw);
        }

        return text.Append('}').ToString();
    }
}
