using System.Globalization;
using Newtonsoft.Json;

namespace Zarvell.Core;

/// <summary>How a song is unlocked. Songs marked 3 occur in the tables and play like free ones.</summary>
public enum LockType
{
    Free = 0,

    /// <summary>Unlocked with diamonds.</summary>
    Gem = 1,

    /// <summary>Unlocked by watching a rewarded ad.</summary>
    Ad = 2,
}

/// <summary>Where a song's music comes from.</summary>
public enum SongType
{
    /// <summary>An audio clip from a content bundle.</summary>
    Cdn = 0,

    /// <summary>A video stream.</summary>
    Youtube = 1,
}

/// <summary>
/// One song of the catalogue. The song's audio bundle is its lower-cased id, its level bundle the
/// lower-cased id followed by "_json"; the asset inside each, like its cover, is named by the id.
/// The song table is read through the constructor, each parameter matched with the JSON key of its
/// name; a key the table leaves out gives an empty text, an empty list or zero.
/// </summary>
public sealed class SongInfo
{
    public readonly string sid;
    public readonly string name;
    public readonly IReadOnlyList<string> artists;

    /// <summary>The tab tag the song belongs to.</summary>
    public readonly string tag;
    public readonly LockType lockType;

    /// <summary>Album name; may be empty.</summary>
    public readonly string album;

    /// <summary>Diamonds needed to unlock a <see cref="LockType.Gem"/> song.</summary>
    public readonly int price;

    /// <summary>Start of the preview span, seconds.</summary>
    public readonly float previewStart;

    /// <summary>End of the preview span, seconds.</summary>
    public readonly float previewStop;

    /// <summary>Display gate: hours since the first launch that must have passed.</summary>
    public readonly float delayHour;

    /// <summary>Display gate: the launch count must exceed it.</summary>
    public readonly int delaySession;

    /// <summary>Display gate: today's count of songs finished with three stars must exceed it.</summary>
    public readonly int delayFinish;

    /// <summary>Song length in seconds.</summary>
    public readonly int seconds;
    public readonly SongType songType;

    /// <summary>Video id of a <see cref="SongType.Youtube"/> song.</summary>
    public readonly string url;

    [JsonConstructor]
    public SongInfo(
        string? sid,
        string? name,
        IReadOnlyList<string>? artists,
        string? tag,
        LockType lockType,
        string? album,
        int price,
        float previewStart,
        float previewStop,
        float delayHour,
        int delaySession,
        int delayFinish,
        int seconds,
        SongType songType,
        string? url)
    {
        this.sid = sid ?? string.Empty;
        this.name = name ?? string.Empty;
        this.artists = artists is null ? [] : [.. artists];
        this.tag = tag ?? string.Empty;
        this.lockType = lockType;
        this.album = album ?? string.Empty;
        this.price = price;
        this.previewStart = previewStart;
        this.previewStop = previewStop;
        this.delayHour = delayHour;
        this.delaySession = delaySession;
        this.delayFinish = delayFinish;
        this.seconds = seconds;
        this.songType = songType;
        this.url = url ?? string.Empty;
    }

    /// <summary>One "field: value" line per field but the artists, joined by CR LF.</summary>
    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Join(
            "\r\n",
            "sid: " + sid,
            "name: " + name,
            "tag: " + tag,
            "lockType: " + lockType,
            "album: " + album,
            "price: " + price.ToString(c),
            "previewStart: " + previewStart.ToString(c),
            "previewStop: " + previewStop.ToString(c),
            "delayHour: " + delayHour.ToString(c),
            "delaySession: " + delaySession.ToString(c),
            "delayFinish: " + delayFinish.ToString(c),
            "seconds: " + seconds.ToString(c),
            "songType: " + songType,
            "url: " + url);
    }
}

/// <summary>The songs one country is offered, in the order it offers them.</summary>
public sealed class CountryList
{
    public readonly IReadOnlyList<string> songs;

    /// <summary>Carried with the list; nothing reads it.</summary>
    public readonly int dispCount;

    [JsonConstructor]
    public CountryList(IReadOnlyList<string>? songs, int dispCount)
    {
        this.songs = songs is null ? [] : [.. songs];
        this.dispCount = dispCount;
    }
}
