using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Engine;

namespace Zarvell.Core;

/// <summary>
/// The device's settings and state: switches, control sensitivity, the current song, launch count,
/// first-launch time, rating-prompt and recommendation state and the day's three-star songs. Stored on
/// this device only, under "LocalModel". A model is made by reading a stored text
/// (<see cref="DataSaver"/>); each read in a world makes it that world's current <see cref="instance"/>.
/// </summary>
[Serializable]
public sealed class LocalModel : ISavedModel
{
    // Saved fields, in their stored order.
    public bool isFirstEnterGame = true;
    public bool hasShowedNoviceGuide;
    public string curSongId = string.Empty;
    public float sensitivity;
    public bool isVibrationOn = true;
    public int startCnt;
    private ReactiveProperty<bool> _isSoundOn = new(true);
    private ReactiveProperty<bool> _isBgmOn = new(true);
    private List<string> _recommendSounds = [];
    private long _lastRatingPromptTime;
    private List<string> _threeStarSongs = [];
    private long _lastInterAdTime;
    private long _firstEnterGameTime;

    [NonSerialized]
    private DateTime _lastRatingPromptTimeValue;

    [NonSerialized]
    private DateTime _lastInterAdTimeValue;

    [NonSerialized]
    private DateTime _firstEnterGameTimeValue;

    [NonSerialized]
    private HashSet<string> _threeStarSongsSet = new(StringComparer.Ordinal);

    /// <summary>Construction defaults: what a field holds when the stored text lacks it.</summary>
    private LocalModel()
    {
        sensitivity = RemoteConfig.DefaultSensitivity.remoteValue.intValue;
        var now = DateTime.Now;
        _lastRatingPromptTimeValue = now.AddDays(-(RemoteConfig.RatingPromptInterval.remoteValue.intValue + 1));
        _lastInterAdTimeValue = now;
        _firstEnterGameTimeValue = now;
        WriteTimes();
    }

    /// <summary>The current world's device model: the one read last in it; none outside a world.</summary>
    /// <exception cref="InvalidOperationException">Set while no world is current.</exception>
    public static LocalModel? instance
    {
        get => World.CurrentOrNull?.services.Get<LocalModel>();
        internal set => World.Current.services.Set(value);
    }

    /// <summary>Sound effects on.</summary>
    public ReactiveProperty<bool> isSoundOn => _isSoundOn;

    /// <summary>Menu music on.</summary>
    public ReactiveProperty<bool> isBgmOn => _isBgmOn;

    /// <summary>The day's recommended song ids: the live list, changed in place by its user.</summary>
    public List<string> recommendSounds => _recommendSounds;

    /// <summary>When the rating prompt was last shown (local time).</summary>
    public DateTime lastRatingPromptTime
    {
        get => _lastRatingPromptTimeValue;
        set => _lastRatingPromptTimeValue = value;
    }

    /// <summary>When the last interstitial ad was shown (local time).</summary>
    public DateTime lastInterAdTime
    {
        get => _lastInterAdTimeValue;
        set => _lastInterAdTimeValue = value;
    }

    /// <summary>When the game was first launched on this device (local time).</summary>
    public DateTime firstEnterGameTime
    {
        get => _firstEnterGameTimeValue;
        private set => _firstEnterGameTimeValue = value;
    }

    /// <summary>How many distinct songs were finished with three stars today.</summary>
    public int threeStarSongsNum => _threeStarSongsSet.Count;

    /// <summary>Adds a song to today's three-star set.</summary>
    public void AddThreeStarSong(string songId)
    {
        ArgumentNullException.ThrowIfNull(songId);
        _threeStarSongsSet.Add(songId);
    }

    /// <summary>Empties today's three-star set.</summary>
    public void ClearThreeStarSongs() => _threeStarSongsSet.Clear();

    public void OnBeforeSave()
    {
        WriteTimes();
        _threeStarSongs = [.. _threeStarSongsSet];
        curSongId ??= string.Empty;
    }

    public void OnAfterLoad()
    {
        World.CurrentOrNull?.services.Set(this); // read in a world: that world's current model
        _isSoundOn ??= new ReactiveProperty<bool>(true);
        _isBgmOn ??= new ReactiveProperty<bool>(true);
        _recommendSounds ??= [];
        _threeStarSongs ??= [];
        curSongId ??= string.Empty;
        ReadTime(_lastRatingPromptTime, ref _lastRatingPromptTimeValue, nameof(lastRatingPromptTime));
        ReadTime(_lastInterAdTime, ref _lastInterAdTimeValue, nameof(lastInterAdTime));
        ReadTime(_firstEnterGameTime, ref _firstEnterGameTimeValue, nameof(firstEnterGameTime));
        _threeStarSongsSet = new HashSet<string>(_threeStarSongs, StringComparer.Ordinal);
    }

    /// <summary>One line per saved field, joined by CR LF.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        Line(text, "isFirstEnterGame", isFirstEnterGame);
        Line(text, "hasShowedNoviceGuide", hasShowedNoviceGuide);
        text.Append("curSongId: ").Append(curSongId).Append("\r\n");
        Line(text, "sensitivity", sensitivity);
        Line(text, "isVibrationOn", isVibrationOn);
        Line(text, "startCnt", startCnt);
        Line(text, "isSoundOn", _isSoundOn.Value);
        Line(text, "isBgmOn", _isBgmOn.Value);
        ListLine(text, "recommendSounds", _recommendSounds);
        Line(text, "lastRatingPromptTime", _lastRatingPromptTimeValue);
        ListLine(text, "_threeStarSongs", _threeStarSongs);
        Line(text, "lastInterAdTime", _lastInterAdTimeValue);
        Line(text, "firstEnterGameTime", _firstEnterGameTimeValue, last: true);
        return text.ToString();
    }

    internal static void Line(StringBuilder text, string name, object value, bool last = false)
    {
        text.Append(CultureInfo.InvariantCulture, $"{name}: {Describe(value)}");
        if (!last)
        {
            text.Append("\r\n");
        }
    }

    internal static void ListLine<T>(StringBuilder text, string name, IReadOnlyCollection<T> values, bool last = false)
    {
        text.Append(CultureInfo.InvariantCulture, $"{name}: {values.Count}-{string.Join(",", values)}");
        if (!last)
        {
            text.Append("\r\n");
        }
    }

    /// <summary>Reads a stored time; a value out of range keeps the construction default, with a warning.</summary>
    internal static void ReadTime(long stored, ref DateTime value, string name)
    {
        if (StoredTime.TryFromBinary(stored, out var time))
        {
            value = time;
            return;
        }

        EngineLog.For("Models").LogWarning("Stored time {Name} ({Value}) is out of range; it reads as {Default}", name, stored, value);
    }

    private static string Describe(object value) => value switch
    {
        bool b => b ? "True" : "False",
        DateTime t => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private void WriteTimes()
    {
        _lastRatingPromptTime = StoredTime.ToBinary(_lastRatingPromptTimeValue);
        _lastInterAdTime = StoredTime.ToBinary(_lastInterAdTimeValue);
        _firstEnterGameTime = StoredTime.ToBinary(_firstEnterGameTimeValue);
    }
}
