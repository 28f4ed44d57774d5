using System.Globalization;
using Zarvell.Engine;

namespace Zarvell.Screens;

/// <summary>The events every song row of a world shares: plays, unlocks, favourites and preview clicks. One per world, in its services.</summary>
internal sealed class SongRowEvents
{
    public Action<string>? unlock;
    public Action<string>? play;
    public Action<string, bool>? favorite;
    public Action<UnitSong>? previewBtnClick;

    public static SongRowEvents Current() => For(World.Current);

    /// <summary>The events of a given world (a row keeps its world's, so it can unsubscribe while another world is current).</summary>
    public static SongRowEvents For(World world) => world.services.GetOrAdd(static _ => new SongRowEvents());
}

/// <summary>
/// The texts song rows show for numbers (prices, durations), made once per value and world, so that
/// binding rows while the list scrolls builds no strings.
/// </summary>
internal sealed class RowTextCache
{
    private readonly Dictionary<int, string> _numbers = [];
    private readonly Dictionary<int, string> _durations = [];

    public static RowTextCache For(World world) => world.services.GetOrAdd(static _ => new RowTextCache());

    /// <summary>The number in decimal (invariant culture).</summary>
    public string Number(int value)
    {
        if (!_numbers.TryGetValue(value, out var text))
        {
            text = value.ToString(CultureInfo.InvariantCulture);
            _numbers.Add(value, text);
        }

        return text;
    }

    /// <summary>A length in seconds as minutes, an apostrophe, two-digit seconds and a double-quote mark: 185 gives 3'05".</summary>
    public string Duration(int seconds)
    {
        if (!_durations.TryGetValue(seconds, out var text))
        {
            text = FormatDuration(seconds);
            _durations.Add(seconds, text);
        }

        return text;
    }

    public static string FormatDuration(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}'{1:00}", Math.Max(seconds, 0) / 60, Math.Max(seconds, 0) % 60) + "\"";
}
