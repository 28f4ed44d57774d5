using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI;

namespace Zarvell.Screens;

/// <summary>
/// One song row: name, artist, cover, duration, favourite toggle, preview button, best-progress badge,
/// hot, new and video icons, and the row's play and unlock buttons. A row is bound to a song with
/// <see cref="Init"/> and may be bound again to another (a recycled row); a cover that arrives for a
/// song the row no longer shows is dropped. The row follows the current player model's score updates,
/// also after the model is replaced.
/// </summary>
public sealed class UnitSong : UIComponent
{
    private LocalizationText? _songName;
    private LocalizationText? _author;
    private Toggle? _favoriteToggle;
    private Button? _previewBtn;
    private UILevelScore? _levelScore;
    private SongsBase? _songs;
    private Image? _cover;
    private Image? _youTubeIcon;
    private Image? _hotIcon;
    private Image? _newIcon;
    private Text? _duration;
    private PlayGameBtnGroup? _playGameBtnGroup;

    [RuntimeOnly]
    private string? _songId;

    [RuntimeOnly]
    private int _index;

    [RuntimeOnly]
    private Sprite? _originCover;

    [RuntimeOnly]
    private bool _originCoverTaken;

    [RuntimeOnly]
    private CancellationTokenSource? _cts;

    [RuntimeOnly]
    private SongRowEvents? _events;

    [RuntimeOnly]
    private PlayerModel? _scoreModel;

    [RuntimeOnly]
    private IDisposable? _modelSubscription;

    [RuntimeOnly]
    private Action<string>? _onPlay;

    [RuntimeOnly]
    private Action<string>? _onUnlock;

    [RuntimeOnly]
    private Action<bool>? _onFavoriteChanged;

    [RuntimeOnly]
    private Action? _onPreview;

    [RuntimeOnly]
    private Action<SongScore>? _onScore;

    /// <summary>A row's favourite toggle changed (song id, on).</summary>
    public static event Action<string, bool>? onFavorite
    {
        add => SongRowEvents.Current().favorite += value;
        remove => SongRowEvents.Current().favorite -= value;
    }

    /// <summary>A row's preview button was clicked.</summary>
    public static event Action<UnitSong>? onPreviewBtnClick
    {
        add => SongRowEvents.Current().previewBtnClick += value;
        remove => SongRowEvents.Current().previewBtnClick -= value;
    }

    public LocalizationText? songName { get => _songName; set => _songName = value; }

    public LocalizationText? author { get => _author; set => _author = value; }

    public Toggle? favoriteToggle { get => _favoriteToggle; set => _favoriteToggle = value; }

    public Button? previewBtn { get => _previewBtn; set => _previewBtn = value; }

    public UILevelScore? levelScore { get => _levelScore; set => _levelScore = value; }

    /// <summary>The catalogue; the application context's when none is set.</summary>
    public SongsBase? songs { get => _songs; set => _songs = value; }

    public Image? cover { get => _cover; set => _cover = value; }

    public Image? youTubeIcon { get => _youTubeIcon; set => _youTubeIcon = value; }

    public Image? hotIcon { get => _hotIcon; set => _hotIcon = value; }

    public Image? newIcon { get => _newIcon; set => _newIcon = value; }

    public Text? duration { get => _duration; set => _duration = value; }

    public PlayGameBtnGroup? playGameBtnGroup { get => _playGameBtnGroup; set => _playGameBtnGroup = value; }

    public string? songId => _songId;

    /// <summary>The row's position in the list it was bound from.</summary>
    public int index { get => _index; set => _index = value; }

    private SongsBase? Songs => _songs ?? GameContext.instance?.songs;

    /// <summary>The template's cover picture, taken from the cover image on first use.</summary>
    private Sprite? originCover
    {
        get
        {
            if (!_originCoverTaken)
            {
                _originCoverTaken = true;
                _originCover = _cover?.sprite;
            }

            return _originCover;
        }
    }

    private ILogger Log => world.loggerFactory.CreateLogger("UnitSong");

    /// <summary>
    /// Binds the row to a song. A song the catalogue lacks, or one whose lock type is unknown, is logged
    /// and its row shows no play or unlock button; the binding never fails, so a list goes on.
    /// </summary>
    public void Init(string songId, int index)
    {
        ArgumentNullException.ThrowIfNull(songId);
        _songId = songId;
        _index = index;
        CancelCoverLoad();
        var song = Songs?.GetSong(songId);
        if (song is null)
        {
            Log.LogWarning("Song {SongId} of row {Index} is not in the song table; the row shows no buttons", songId, index);
            ShowUnknown(songId);
            return;
        }

        SetActive(_youTubeIcon, song.songType == SongType.Youtube);
        BindButtons(song);
        UpdateState(song);
        SetCover(songId);
    }

    /// <summary>Refreshes texts, favourite, stars, new icon and duration from the song; nothing for none.</summary>
    public void UpdateState(SongInfo? song)
    {
        if (song is null)
        {
            return;
        }

        ShowTexts(song);
        var player = PlayerModel.instance;
        _favoriteToggle?.SetIsOnWithoutNotify(player?.IsFavorite(song.sid) == true);
        float best = player?.GetSongScore(song.sid).bestProgress ?? 0f;
        _levelScore?.Init(best);
        SetActive(_newIcon, best <= 0f);
        if (_duration is not null)
        {
            _duration.text = RowTextCache.For(world).Duration(song.seconds);
        }
    }

    /// <summary>Shows the song's name and first artist through their localisation keys again (nothing without a song).</summary>
    public void UpdateLanguageText()
    {
        if (_songId is { } id && Songs?.GetSong(id) is { } song)
        {
            ShowTexts(song);
        }
    }

    /// <summary>Loads the song's cover and shows it, or the template picture when there is none. Cancelling ends it quietly.</summary>
    public async Task LoadAndSetCoverAsync(string songId, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(songId);
        if (Songs is not { } catalogue)
        {
            return;
        }

        try
        {
            var shared = catalogue.LoadCoverAsync(songId);
            if (!shared.IsCompleted)
            {
                await Frames.WaitUntil(() => shared.IsCompleted, cancellationToken);
            }

            var sprite = await shared;
            if (!cancellationToken.IsCancellationRequested && _cover is { isDestroyed: false } cover)
            {
                cover.sprite = sprite ?? originCover;
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The row was bound to another song or destroyed.
        }
    }

    /// <summary>Adds the row's song to the favourites or removes it, then tells the other rows' listeners.</summary>
    public void OnFavoriteToggleValueChanged(bool isOn)
    {
        if (_songId is not { } id)
        {
            return;
        }

        if (PlayerModel.instance is { } player)
        {
            if (isOn)
            {
                player.AddFavoriteSong(id);
            }
            else
            {
                player.RemoveFavoriteSong(id);
            }
        }

        (_events ?? SongRowEvents.For(world)).favorite?.Invoke(id, isOn);
    }

    public void OnPreviewBtnClick() => (_events ?? SongRowEvents.For(world)).previewBtnClick?.Invoke(this);

    protected override void Awake()
    {
        _events = SongRowEvents.For(world);
        _onPlay ??= OnSongPlayed;
        _onUnlock ??= OnSongUnlocked;
        _events.play += _onPlay;
        _events.unlock += _onUnlock;
        if (_favoriteToggle is not null)
        {
            _onFavoriteChanged ??= OnFavoriteToggleValueChanged;
            _favoriteToggle.onValueChanged.AddListener(_onFavoriteChanged);
        }

        if (_previewBtn is not null)
        {
            _onPreview ??= OnPreviewBtnClick;
            _previewBtn.onClick.AddListener(_onPreview);
        }

        FollowScores(PlayerModel.instance);
        _modelSubscription = PlayerModel.changedObservable.Subscribe(OnModelReplaced);
    }

    protected override void OnDestroy()
    {
        CancelCoverLoad();
        if (_events is { } events)
        {
            events.play -= _onPlay;
            events.unlock -= _onUnlock;
            _events = null;
        }

        if (_favoriteToggle is { isDestroyed: false } toggle && _onFavoriteChanged is not null)
        {
            toggle.onValueChanged.RemoveListener(_onFavoriteChanged);
        }

        if (_previewBtn is { isDestroyed: false } preview && _onPreview is not null)
        {
            preview.onClick.RemoveListener(_onPreview);
        }

        FollowScores(null);
        _modelSubscription?.Dispose();
        _modelSubscription = null;
    }

    private static void SetActive(Component? c, bool active)
    {
        if (c is { isDestroyed: false })
        {
            c.sceneObject.SetActive(active);
        }
    }

    private void BindButtons(SongInfo song)
    {
        if (_playGameBtnGroup is not { } group)
        {
            return;
        }

        try
        {
            group.Init(song);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // The group has hidden its buttons; the row still shows the song.
            Log.LogWarning("Song {SongId} of row {Index} cannot be unlocked or played: {Reason}", song.sid, _index, ex.Message);
        }
    }

    private void ShowTexts(SongInfo song)
    {
        // The table's text replaces the raw one where the table has it.
        if (_songName is not null)
        {
            _songName.text = song.name;
            _songName.localizationKey = song.name;
        }

        if (_author is not null)
        {
            string artist = song.artists.Count > 0 ? song.artists[0] : string.Empty;
            _author.text = artist;
            _author.localizationKey = artist;
        }
    }

    /// <summary>A row of an id the catalogue lacks: the id as its name, nothing else of an earlier song.</summary>
    private void ShowUnknown(string songId)
    {
        _playGameBtnGroup?.SetBtnsActive(false);
        if (_songName is not null)
        {
            _songName.localizationKey = string.Empty;
            _songName.text = songId;
        }

        if (_author is not null)
        {
            _author.localizationKey = string.Empty;
            _author.text = string.Empty;
        }

        if (_duration is not null)
        {
            _duration.text = string.Empty;
        }

        _favoriteToggle?.SetIsOnWithoutNotify(false);
        _levelScore?.Init(0f);
        SetActive(_youTubeIcon, false);
        SetActive(_newIcon, false);
        if (_cover is not null)
        {
            _cover.sprite = originCover;
        }
    }

    private void SetCover(string songId)
    {
        if (_cover is not { } cover || Songs is not { } catalogue)
        {
            return;
        }

        // A cover the catalogue already holds is shown at once, with no load to start or cancel.
        var shared = catalogue.LoadCoverAsync(songId);
        if (shared.IsCompletedSuccessfully)
        {
            cover.sprite = shared.Result ?? originCover;
            return;
        }

        cover.sprite = originCover;
        _cts = new CancellationTokenSource();
        LoadAndSetCoverAsync(songId, _cts.Token).Forget(Log);
    }

    private void CancelCoverLoad()
    {
        if (_cts is { } cts)
        {
            // Not disposed: the load may still hold the token, and a source without a timer holds nothing.
            _cts = null;
            cts.Cancel();
        }
    }

    private void FollowScores(PlayerModel? model)
    {
        if (ReferenceEquals(model, _scoreModel))
        {
            return;
        }

        if (_scoreModel is not null && _onScore is not null)
        {
            _scoreModel.onSongScoreUpdate -= _onScore;
        }

        _scoreModel = model;
        if (model is not null)
        {
            _onScore ??= OnSongScoreUpdate;
            model.onSongScoreUpdate += _onScore;
        }
    }

    private void OnModelReplaced(PlayerModel model)
    {
        FollowScores(model);

        // Favourites, owned songs and bests are the new player's.
        if (_songId is { } id && Songs?.GetSong(id) is { } song)
        {
            BindButtons(song);
            UpdateState(song);
        }
    }

    private void OnSongScoreUpdate(SongScore record)
    {
        if (record.id == _songId)
        {
            _levelScore?.Init(record.bestProgress);
        }
    }

    private void OnSongPlayed(string songId)
    {
        if (songId == _songId)
        {
            SetActive(_newIcon, false);
        }
    }

    private void OnSongUnlocked(string songId)
    {
        if (songId == _songId)
        {
            SetActive(_newIcon, true);
        }
    }
}
