using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The home screen: the panel the start-up loading screen replaces itself with. For now it lists the
/// catalogue's visible songs as a scrolling column of buttons (the song's name and its artists, in the
/// interface language); a click opens the song-loading screen for that song, over the home screen and
/// hiding it, so the home screen shows again when the run's screens are popped.
/// </summary>
public class MainPanel : UIPanel
{
    /// <summary>The song-loading screen's panel name, opened with the song id as its parameter.</summary>
    public const string GamePlayLoadingPanel = "GamePlayLoadingPanel";

    private RectTransform? _content;
    private RectTransform? _rowTemplate;
    private Transition _toGamePlayLoadingPanel = new(GamePlayLoadingPanel, Transition.Operation.Push, disableUnderPanel: true);
    private Transition _toAudioPlayerPanel = new();
    private SongListView? _songListView;
    private RectTransform? _songListHeader;
    private LocalizationText? _curSongName;
    private Button? _playBtn;
    private Songs? _songs;
    private Button? _watchAdBtn;
    private SongTypesTabBar? _songTypesTabBar;
    private float _floatTypesBarPos;
    private RectTransform? _searchField;
    private InputField? _searchInputField;
    private Button? _searchClearBtn;
    private Image? _searchIcon;
    private SceneObject? _noSearchResult;
    private Button? _uiDiamonds;
    private Services.AdServiceBase? _adService;
    private Prompt? _prompt;
    private string _unlockSongSoundName = string.Empty;
    private string _favoriteSoundName = string.Empty;
    private string _gemChangedSoundName = string.Empty;

    [RuntimeOnly]
    private List<Row>? _rowList;

    [RuntimeOnly]
    private Localization? _localization;

    [RuntimeOnly]
    private Action? _onLanguageChanged;

    private List<Row> rows => _rowList ??= [];

    /// <summary>The song ids of the rows, top first.</summary>
    public IReadOnlyList<string> rowSongIds
    {
        get
        {
            var ids = new string[rows.Count];
            for (int i = 0; i < ids.Length; i++)
            {
                ids[i] = rows[i].songId;
            }

            return ids;
        }
    }

    /// <summary>How the song-loading screen is opened (with a song id).</summary>
    public Transition toGamePlayLoadingPanel { get => _toGamePlayLoadingPanel; set => _toGamePlayLoadingPanel = value ?? new Transition(); }

    /// <summary>How the preview player is opened.</summary>
    public Transition toAudioPlayerPanel { get => _toAudioPlayerPanel; set => _toAudioPlayerPanel = value ?? new Transition(); }

    public SongListView? songListView { get => _songListView; set => _songListView = value; }

    /// <summary>The list's header block, above the first row.</summary>
    public RectTransform? songListHeader { get => _songListHeader; set => _songListHeader = value; }

    /// <summary>The current song's name.</summary>
    public LocalizationText? curSongName { get => _curSongName; set => _curSongName = value; }

    /// <summary>Plays the current song.</summary>
    public Button? playBtn { get => _playBtn; set => _playBtn = value; }

    public Songs? songs { get => _songs; set => _songs = value; }

    /// <summary>Diamonds for a rewarded ad; its child text shows the reward.</summary>
    public Button? watchAdBtn { get => _watchAdBtn; set => _watchAdBtn = value; }

    public SongTypesTabBar? songTypesTabBar { get => _songTypesTabBar; set => _songTypesTabBar = value; }

    /// <summary>The list scroll position, in canvas units, below which the pinned tab bar floats again (the safe-area top inset is added).</summary>
    public float floatTypesBarPos { get => _floatTypesBarPos; set => _floatTypesBarPos = value; }

    /// <summary>The search input's container.</summary>
    public RectTransform? searchField { get => _searchField; set => _searchField = value; }

    public InputField? searchInputField { get => _searchInputField; set => _searchInputField = value; }

    public Button? searchClearBtn { get => _searchClearBtn; set => _searchClearBtn = value; }

    /// <summary>The magnifier, shown while the search text is empty.</summary>
    public Image? searchIcon { get => _searchIcon; set => _searchIcon = value; }

    /// <summary>Shown when the list to show is empty.</summary>
    public SceneObject? noSearchResult { get => _noSearchResult; set => _noSearchResult = value; }

    /// <summary>The diamond balance's button.</summary>
    public Button? uiDiamonds { get => _uiDiamonds; set => _uiDiamonds = value; }

    public Services.AdServiceBase? adService { get => _adService; set => _adService = value; }

    public Prompt? prompt { get => _prompt; set => _prompt = value; }

    public string unlockSongSoundName { get => _unlockSongSoundName; set => _unlockSongSoundName = value ?? string.Empty; }

    public string favoriteSoundName { get => _favoriteSoundName; set => _favoriteSoundName = value ?? string.Empty; }

    /// <summary>The diamond-change sound, muted for one frame around an unlock.</summary>
    public string gemChangedSoundName { get => _gemChangedSoundName; set => _gemChangedSoundName = value ?? string.Empty; }

    /// <summary>The button of a song's row; none when the list has no such song.</summary>
    public Button? RowButton(string songId)
    {
        foreach (var row in rows)
        {
            if (row.songId == songId)
            {
                return row.button;
            }
        }

        return null;
    }

    /// <summary>
    /// Opens the song-loading screen for the song, as a click on its row does: when the song can be
    /// loaded now (<see cref="Songs.IsLoadableAndAlert"/>, which tells the player when it cannot), it
    /// becomes the device model's current song and the screen is pushed over this one, hiding it.
    /// Ends when the screen has entered; false when the song cannot be loaded now.
    /// </summary>
    /// <exception cref="InvalidOperationException">The catalogue is not loaded or the panel is on no stack.</exception>
    public async Task<bool> OpenSongAsync(string songId)
    {
        ArgumentException.ThrowIfNullOrEmpty(songId);
        var songs = GameContext.instance?.songs ?? throw new InvalidOperationException("The song catalogue is not loaded.");
        var stack = uiStack ?? throw new InvalidOperationException("The home screen is on no panel stack.");
        if (!songs.IsLoadableAndAlert(songId))
        {
            return false;
        }

        if (LocalModel.instance is { } device)
        {
            device.curSongId = songId;
        }

        await stack.DoTransition(_toGamePlayLoadingPanel, songId);
        return true;
    }

    /// <summary>The editor values, as the content builder sets them.</summary>
    internal void Configure(RectTransform content, RectTransform rowTemplate, Transition? toGamePlayLoadingPanel = null)
    {
        _content = content ?? throw new ArgumentNullException(nameof(content));
        _rowTemplate = rowTemplate ?? throw new ArgumentNullException(nameof(rowTemplate));
        _toGamePlayLoadingPanel = toGamePlayLoadingPanel ?? _toGamePlayLoadingPanel;
    }

    protected override async Task OnEnter()
    {
        if (rows.Count == 0)
        {
            BuildRows();
        }

        await base.OnEnter();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_localization is not null && _onLanguageChanged is not null)
        {
            _localization.changed -= _onLanguageChanged;
        }

        _localization = null;
    }

    private ILogger Log => world.loggerFactory.CreateLogger("MainPanel");

    private void BuildRows()
    {
        if (_content is not { } content || _rowTemplate is not { } template)
        {
            Log.LogWarning("The home screen has no song list to fill");
            return;
        }

        if (GameContext.instance?.songs is not { } songs)
        {
            Log.LogError("The song catalogue is not loaded; the home screen lists no songs");
            return;
        }

        template.sceneObject.SetActive(false);
        foreach (string id in songs.songIds)
        {
            if (songs.GetSong(id) is not { } song)
            {
                continue;
            }

            var view = Instantiate(template, content);
            view.sceneObject.name = id;
            view.sceneObject.SetActive(true);
            var row = new Row(id, song, view);
            if (row.button is { } button)
            {
                button.onClick.AddListener(() => OpenSongFromRowAsync(id).Forget(Log));
            }

            rows.Add(row);
            LoadCoverAsync(songs, row).Forget(Log);
        }

        ShowTexts();
        _localization = Localization.instance;
        if (_localization is not null)
        {
            _onLanguageChanged = ShowTexts;
            _localization.changed += _onLanguageChanged;
        }
    }

    private async Task OpenSongFromRowAsync(string songId)
    {
        try
        {
            await OpenSongAsync(songId);
        }
        catch (Exception ex) when (ex is OperationCanceledException || isDestroyed || world.isQuitRequested)
        {
            // Cancelled, or the app quits under it: the opening ends with the screen, quietly.
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "The song-loading screen could not be opened for {SongId}", songId);
        }
    }

    private async Task LoadCoverAsync(Songs songs, Row row)
    {
        if (row.cover is not { } cover)
        {
            return;
        }

        var sprite = await songs.LoadCoverAsync(row.songId, destroyCancellationToken);
        if (sprite is not null && cover.IsAlive())
        {
            cover.sprite = sprite;
            cover.color = Color.white;
        }
    }

    private void ShowTexts()
    {
        var localization = Localization.instance;
        foreach (var row in rows)
        {
            row.Show(localization);
        }
    }

    /// <summary>One song's row: its button, name, artists and cover.</summary>
    private sealed class Row
    {
        private readonly SongInfo _song;
        private readonly Text? _name;
        private readonly Text? _artists;

        public Row(string songId, SongInfo song, RectTransform view)
        {
            this.songId = songId;
            _song = song;
            button = view.sceneObject.GetComponent<Button>();
            _name = view.Find("Name")?.sceneObject.GetComponent<Text>();
            _artists = view.Find("Artists")?.sceneObject.GetComponent<Text>();
            cover = view.Find("Cover")?.sceneObject.GetComponent<Image>();
        }

        public string songId { get; }

        public Button? button { get; }

        public Image? cover { get; }

        public void Show(Localization? localization)
        {
            if (_name is not null)
            {
                _name.text = localization?[_song.name] ?? _song.name;
            }

            if (_artists is null)
            {
                return;
            }

            var names = new string[_song.artists.Count];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = localization?[_song.artists[i]] ?? _song.artists[i];
            }

            _artists.text = string.Join(", ", names);
        }
    }
}
