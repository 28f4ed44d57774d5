using Zarvell.Engine;

namespace Zarvell.Screens;

/// <summary>The events every song row of a world shares: plays, unlocks, favourites and preview clicks. One per world, in its services.</summary>
internal sealed class SongRowEvents
{
    public Action<string>? unlock;
    public Action<string>? play;
    public Action<string, bool>? favorite;
    public Action<UnitSong>? previewBtnClick;

    public static SongRowEvents Current() => World.Current.services.GetOrAdd(static _ => new SongRowEvents());
}
