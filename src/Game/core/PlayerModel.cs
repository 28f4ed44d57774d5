using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Engine;

namespace Zarvell.Core;

/// <summary>One song's best result: the best score and, kept apart, the best progress (rounds plus the fraction of a round).</summary>
[Serializable]
public sealed class SongScore
{
    public string id = string.Empty;
    public int bestScore;
    public float bestProgress;

    public SongScore(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        this.id = id;
    }

    private SongScore()
    {
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}|{2}: {3}|{4}: {5}", "id", id, "bestScore", bestScore, "bestProgress", bestProgress);
}

/// <summary>
/// The player's progress: diamonds, favourite, owned and displayed songs, best results per song, and
/// the exit and daily-reward times. Stored under "PlayerModel" on the device, or in the cloud saved
/// game after sign-in. A model is made by reading a stored text (<see cref="DataSaver"/>); each read in a
/// world makes it that world's current <see cref="instance"/> and, when it replaces one, is announced on
/// <see cref="changedObservable"/>.
/// </summary>
[Serializable]
public sealed class PlayerModel : ISavedModel
{
    // Saved fields, in their stored order.
    private ReactiveProperty<int> _diamondNumber;
    private List<string> _favoriteSongs = [];
    private List<string> _ownedSongs = [];
    private List<SongScore> _songScores = [];
    private long _exitTime;
    private long _lastDailyRewardTime;
    private List<string> _displaySongs = [];

    [NonSerialized]
    private HashSet<string> _favoriteSongsSet = new(StringComparer.Ordinal);

    [NonSerialized]
    private HashSet<string> _ownedSongsSet = new(StringComparer.Ordinal);

    [NonSerialized]
    private HashSet<string> _displaySongsSet = new(StringComparer.Ordinal);

    [NonSerialized]
    private Dictionary<string, SongScore> _songScoresDic = new(StringComparer.Ordinal);

    [NonSerialized]
    private DateTime _exitTimeValue;

    [NonSerialized]
    private DateTime _lastDailyRewardTimeValue;

    /// <summary>
    /// Construction defaults: what a field holds when the stored text lacks it. The times are the world's
    /// clock now, the clock the daily steps compare them with: a new player gets no daily reward on the
    /// day they start.
    /// </summary>
    private PlayerModel()
    {
        _diamondNumber = new ReactiveProperty<int>(RemoteConfig.InitGems.remoteValue.intValue);
        var now = LocalClock.now;
        _exitTimeValue = now;
        _lastDailyRewardTimeValue = now;
        WriteTimes();
    }

    /// <summary>Raised after a favourite is added or removed (also when the set did not change).</summary>
    public event Action? onFavoriteChanged;

    /// <summary>Raised when the displayed set grows.</summary>
    public event Action? onDisplaySongsChanged;

    /// <summary>Raised after every <see cref="CreateOrUpdateSongScore"/>, with the song's record.</summary>
    public event Action<SongScore>? onSongScoreUpdate;

    /// <summary>The current world's player model: the one read last in it; none outside a world.</summary>
    /// <exception cref="InvalidOperationException">Set while no world is current.</exception>
    public static PlayerModel? instance
    {
        get => World.CurrentOrNull?.services.Get<PlayerModel>();
        internal set => World.Current.services.Set(value);
    }

    /// <summary>Emits each newly read model that replaces an existing one in the current world (not the world's first read).</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static Observable<PlayerModel> changedObservable => Changes.Of(World.Current).subject;

    /// <summary>The diamond balance; users add and subtract through its value.</summary>
    public ReactiveProperty<int> diamondNumber => _diamondNumber;

    /// <summary>A new list of the favourite songs, in the order the set yields them.</summary>
    public IReadOnlyList<string> favoriteSongs => [.. _favoriteSongsSet];

    /// <summary>The live set of songs already shown to the player.</summary>
    public IReadOnlyCollection<string> displaySongs => _displaySongsSet;

    /// <summary>When the application was last paused (local time).</summary>
    public DateTime exitTime
    {
        get => _exitTimeValue;
        set => _exitTimeValue = value;
    }

    /// <summary>When the daily reward was last taken (local time).</summary>
    public DateTime lastDailyRewardTime
    {
        get => _lastDailyRewardTimeValue;
        set => _lastDailyRewardTimeValue = value;
    }

    public bool IsOwned(string songId) => _ownedSongsSet.Contains(songId);

    public void AddOwnedSong(string songId)
    {
        ArgumentNullException.ThrowIfNull(songId);
        _ownedSongsSet.Add(songId);
    }

    public bool IsFavorite(string songId) => _favoriteSongsSet.Contains(songId);

    public void AddFavoriteSong(string songId)
    {
        ArgumentNullException.ThrowIfNull(songId);
        _favoriteSongsSet.Add(songId);
        onFavoriteChanged?.Invoke();
    }

    public void RemoveFavoriteSong(string songId)
    {
        ArgumentNullException.ThrowIfNull(songId);
        _favoriteSongsSet.Remove(songId);
        onFavoriteChanged?.Invoke();
    }

    public bool IsDisplay(string songId) => _displaySongsSet.Contains(songId);

    /// <summary>Adds the songs to the displayed set; raises <see cref="onDisplaySongsChanged"/> only if the set grew.</summary>
    public void AddDisplaySong(params string[] songIds)
    {
        ArgumentNullException.ThrowIfNull(songIds);
        bool grew = false;
        foreach (var id in songIds)
        {
            if (id is not null && _displaySongsSet.Add(id))
            {
                grew = true;
            }
        }

        if (grew)
        {
            onDisplaySongsChanged?.Invoke();
        }
    }

    /// <summary>The song's best score and best progress; (0, 0) for a song without a record.</summary>
    public (int bestScore, float bestProgress) GetSongScore(string songId) =>
        _songScoresDic.TryGetValue(songId, out var record) ? (record.bestScore, record.bestProgress) : (0, 0f);

    /// <summary>
    /// Keeps the larger score and, independently, the larger progress in the song's record (made when
    /// absent); then raises <see cref="onSongScoreUpdate"/>, also when nothing grew.
    /// </summary>
    public void CreateOrUpdateSongScore(string songId, int score, float progress)
    {
        ArgumentNullException.ThrowIfNull(songId);
        if (!_songScoresDic.TryGetValue(songId, out var record))
        {
            record = new SongScore(songId);
            _songScoresDic.Add(songId, record);
        }

        record.bestScore = Math.Max(score, record.bestScore);
        record.bestProgress = Math.Max(progress, record.bestProgress);
        onSongScoreUpdate?.Invoke(record);
    }

    public void OnBeforeSave()
    {
        _songScores = [.. _songScoresDic.Values];
        WriteTimes();
        _favoriteSongs = [.. _favoriteSongsSet];
        _ownedSongs = [.. _ownedSongsSet];
        _displaySongs = [.. _displaySongsSet];
    }

    public void OnAfterLoad()
    {
        _diamondNumber ??= new ReactiveProperty<int>(RemoteConfig.InitGems.remoteValue.intValue);
        _songScoresDic = FoldScores(_songScores ?? []);
        _songScores = [.. _songScoresDic.Values];
        LocalModel.ReadTime(_exitTime, ref _exitTimeValue, nameof(exitTime));
        LocalModel.ReadTime(_lastDailyRewardTime, ref _lastDailyRewardTimeValue, nameof(lastDailyRewardTime));
        _favoriteSongsSet = SetOf(_favoriteSongs ??= []);
        _ownedSongsSet = SetOf(_ownedSongs ??= []);
        _displaySongsSet = SetOf(_displaySongs ??= []);
        if (World.CurrentOrNull is not { } world)
        {
            return; // read outside any world (a tool or a test of the text alone): nobody's current model
        }

        var previous = world.services.Get<PlayerModel>();
        world.services.Set(this);
        if (previous is not null)
        {
            world.services.Get<Changes>()?.subject.OnNext(this);
        }
    }

    /// <summary>One line per saved field (lists as stored), joined by CR LF.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        LocalModel.Line(text, "diamondNumber", _diamondNumber.Value);
        LocalModel.ListLine(text, "favoriteSongs", _favoriteSongs);
        LocalModel.ListLine(text, "_ownedSongs", _ownedSongs);
        LocalModel.ListLine(text, "_songScores", _songScores);
        LocalModel.Line(text, "exitTime", _exitTimeValue);
        LocalModel.Line(text, "lastDailyRewardTime", _lastDailyRewardTimeValue);
        LocalModel.ListLine(text, "displaySongs", _displaySongs, last: true);
        return text.ToString();
    }

    private static HashSet<string> SetOf(List<string> ids)
    {
        var set = new HashSet<string>(ids.Count, StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (id is not null)
            {
                set.Add(id);
            }
        }

        return set;
    }

    // A stored list never holds one id twice when this game wrote it; one that does (edited or merged
    // by hand) keeps the larger of each best rather than failing every later start.
    private static Dictionary<string, SongScore> FoldScores(List<SongScore> scores)
    {
        var byId = new Dictionary<string, SongScore>(scores.Count, StringComparer.Ordinal);
        int folded = 0;
        int dropped = 0;
        foreach (var score in scores)
        {
            if (score is null || string.IsNullOrEmpty(score.id))
            {
                dropped++;
                continue;
            }

            if (byId.TryGetValue(score.id, out var kept))
            {
                kept.bestScore = Math.Max(kept.bestScore, score.bestScore);
                kept.bestProgress = Math.Max(kept.bestProgress, score.bestProgress);
                folded++;
            }
            else
            {
                byId.Add(score.id, score);
            }
        }

        if (folded > 0 || dropped > 0)
        {
            EngineLog.For("Models").LogWarning("The stored song scores held {Folded} repeated id(s), folded into one record each, and {Dropped} record(s) without an id, left out", folded, dropped);
        }

        return byId;
    }

    private void WriteTimes()
    {
        _exitTime = StoredTime.ToBinary(_exitTimeValue);
        _lastDailyRewardTime = StoredTime.ToBinary(_lastDailyRewardTimeValue);
    }

    // The world's announcements of replaced player models.
    private sealed class Changes : IDisposable
    {
        public Subject<PlayerModel> subject { get; } = new();

        public static Changes Of(World world) => world.services.GetOrAdd(static _ => new Changes());

        public void Dispose() => subject.Dispose();
    }
}
