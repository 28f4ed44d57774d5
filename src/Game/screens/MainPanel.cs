using System.Globalization;
using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Services;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The home screen: the panel the start-up loading screen replaces itself with, and the one every run
/// returns to. It shows the current song with its play button, the song list by tag with the day's
/// recommended songs on top, a search field, a tab bar that scrolls with the list or pins itself under
/// the top of the screen, and a button that pays diamonds for a rewarded ad. It plays the menu music,
/// pauses it under the song-loading screen and the preview player, and after a run may offer the
/// review prompt.
/// </summary>
/// <remarks>
/// The screen's parts share one type over several files: this one holds the template fields, the
/// creation, the life-cycle steps and the buttons; the list and search and the tab-bar machine have
/// files of their own.
/// </remarks>
public partial class MainPanel : UIPanel
{
    /// <summary>The song-loading screen's panel name, opened with the song id as its parameter.</summary>
    public const string GamePlayLoadingPanel = "GamePlayLoadingPanel";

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
    private AdServiceBase? _adService;
    private Prompt? _prompt;
    private string _unlockSongSoundName = string.Empty;
    private string _favoriteSoundName = string.Empty;
    private string _gemChangedSoundName = string.Empty;
    private SceneObject? _unlockEffect;

    [RuntimeOnly]
    private RectTransform? _songTypesRectTrans;

    [RuntimeOnly]
    private float _originSongTypesAnchorPosY;

    [RuntimeOnly]
    private FluentFsm<TabBarState, TabBarEvent>? _fsm;

    [RuntimeOnly]
    private PlayerModel? _listenedPlayer;

    [RuntimeOnly]
    private IDisposable? _playerChanges;

    [RuntimeOnly]
    private Action? _onDisplaySongsChanged;

    [RuntimeOnly]
    private Action<string>? _onUnlock;

    [RuntimeOnly]
    private Action<string, bool>? _onFavorite;

    [RuntimeOnly]
    private Action<UnitSong>? _onPreviewBtnClick;

    [RuntimeOnly]
    private Action<string>? _onClickSongType;

    [RuntimeOnly]
    private AdServiceBase? _hookedAdService;

    [RuntimeOnly]
    private Action? _onShowRewardedAd;

    [RuntimeOnly]
    private Action? _onRewardedAdClose;

    [RuntimeOnly]
    private IMenuAudio? _defaultAudio;

    /// <summary>Where the tab bar is: scrolling with the list inside its header, or pinned under the top of the screen.</summary>
    public enum TabBarState
    {
        Stop = 0,
        Float = 1,
    }

    /// <summary>The tab-bar machine's events, named by the state they lead to.</summary>
    public enum TabBarEvent
    {
        Stop = 0,
        Float = 1,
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

    public AdServiceBase? adService { get => _adService; set => _adService = value; }

    public Prompt? prompt { get => _prompt; set => _prompt = value; }

    public string unlockSongSoundName { get => _unlockSongSoundName; set => _unlockSongSoundName = value ?? string.Empty; }

    /// <summary>An inactive effect over the screen that plays (is activated afresh) on every unlock; none for no effect.</summary>
    public SceneObject? unlockEffect { get => _unlockEffect; set => _unlockEffect = value; }

    public string favoriteSoundName { get => _favoriteSoundName; set => _favoriteSoundName = value ?? string.Empty; }

    /// <summary>The diamond-change sound, muted for one frame around an unlock.</summary>
    public string gemChangedSoundName { get => _gemChangedSoundName; set => _gemChangedSoundName = value ?? string.Empty; }

    /// <summary>The tab bar's place now; <see cref="TabBarState.Float"/> before the creation step.</summary>
    public TabBarState tabBarState => _fsm?.CurState ?? TabBarState.Float;

    /// <summary>The song ids of the list now shown, top first.</summary>
    public IReadOnlyList<string> rowSongIds => _songListView?.songList ?? [];

    /// <summary>The catalogue the screen reads: its template's, else the application's.</summary>
    private Songs? Catalogue => _songs ?? GameContext.instance?.songs;

    private AdServiceBase? Ads => _adService ?? GameContext.instance?.adService;

    private IMenuAudio Audio => world.services.Get<IMenuAudio>() ?? (_defaultAudio ??= new GameMenuAudio());

    private ILogger Log => world.loggerFactory.CreateLogger("MainPanel");

    /// <summary>The safe-area top inset in canvas units; none before the first panel entered.</summary>
    private float TopInset => SafeAreaOf(world)?.topOffset ?? 0f;

    /// <summary>
    /// Opens the song-loading screen for the song, as a row's play button does: when the song can be
    /// loaded now (<see cref="Songs.IsLoadableAndAlert"/>, which tells the player when it cannot), it
    /// becomes the device model's current song and the screen is pushed over this one. Ends when the
    /// screen has entered; false when the song cannot be loaded now.
    /// </summary>
    /// <exception cref="InvalidOperationException">The catalogue is not loaded or the panel is on no stack.</exception>
    public async Task<bool> OpenSongAsync(string songId)
    {
        ArgumentException.ThrowIfNullOrEmpty(songId);
        var songs = Catalogue ?? throw new InvalidOperationException("The song catalogue is not loaded.");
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

    /// <summary>
    /// The play button of the row showing the song, scrolling the list so that the row is in view when
    /// it is not; none when the list now shown has no such song.
    /// </summary>
    public Button? RowButton(string songId) => Row(songId)?.playGameBtnGroup?.playBtn;

    /// <summary>
    /// The row showing the song, scrolling the list so that the row is in view when it is not; none when
    /// the list now shown has no such song.
    /// </summary>
    public UnitSong? Row(string songId)
    {
        if (_songListView is not { } view)
        {
            return null;
        }

        int index = IndexOf(view.songList, songId);
        if (index < 0 || view.scrollRect is not { } list)
        {
            return null;
        }

        var row = BoundRow(list, index);
        if (row is null)
        {
            ScrollToRow(list, index);
            row = BoundRow(list, index);
        }

        return row?.GetComponent<UnitSong>();
    }

    /// <summary>The creation step: the buttons, the model and row events, the tab bar and its machine, the search field.</summary>
    protected override void Awake()
    {
        _playBtn?.onClick.SetListener(() => OnPlayBtnClick(LocalModel.instance?.curSongId ?? string.Empty));
        if (_watchAdBtn is { } watchAd)
        {
            long reward = RemoteConfig.AdReward.remoteValue.longValue;
            if (watchAd.GetComponentInChildren<Text>(includeInactive: true) is { } rewardText)
            {
                rewardText.text = string.Format(CultureInfo.CurrentCulture, "+{0}", reward);
            }

            watchAd.onClick.SetListener(OnWatchAdBtnClick);
        }

        UpdateCurrentSong();

        _onDisplaySongsChanged = OnDisplaySongsChanged;
        if (PlayerModel.instance is { } player)
        {
            if (Catalogue is { } songs)
            {
                player.AddDisplaySong([.. songs.newSongs]);
            }

            Listen(player);
        }

        _playerChanges = PlayerModel.changedObservable.Subscribe(this, static (model, panel) =>
        {
            panel.Listen(model);
            panel.OnDisplaySongsChanged();
        });

        _onUnlock = OnUnlock;
        _onFavorite = OnFavorite;
        _onPreviewBtnClick = OnPreviewBtnClick;
        PlayGameBtnGroup.onUnlock += _onUnlock;
        UnitSong.onFavorite += _onFavorite;
        UnitSong.onPreviewBtnClick += _onPreviewBtnClick;

        if (_songTypesTabBar is { } tabBar)
        {
            _onClickSongType = OnClickSongType;
            tabBar.onClickSongType += _onClickSongType;
            _songTypesRectTrans = tabBar.rectTransform;
            _originSongTypesAnchorPosY = _songTypesRectTrans.anchoredPosition.Y;
        }

        _songListView?.scrollRect?.onValueChanged.AddListener(OnSongListViewScrollPosChanged);

        var fsm = new FluentFsm<TabBarState, TabBarEvent>(TabBarState.Float);
        fsm.Define(TabBarState.Float).OnEnter(OnEnterFloat).OnUpdate(OnUpdateFloat).When(TabBarEvent.Stop).To(TabBarState.Stop);
        fsm.Define(TabBarState.Stop).OnEnter(OnEnterStop).OnUpdate(OnUpdateStop).When(TabBarEvent.Float).To(TabBarState.Float);
        _fsm = fsm;

        _searchInputField?.onValueChanged.AddListener(OnSearchFieldValueChanged);
        _searchClearBtn?.onClick.SetListener(OnSearchClearBtnClick);

        base.Awake();
    }

    /// <summary>Starts the menu music, moves the list below the safe area, fills it, then plays the enter animation.</summary>
    protected override async Task OnEnter()
    {
        StartMenuMusicAsync().Forget(Log);
        AddSongListPadding(TopInset);
        await HidePreviewWithoutPlayerAsync();
        InitSongList();
        await base.OnEnter();
    }

    /// <summary>Pauses the menu music under the song-loading screen and the preview player.</summary>
    protected override Task OnEnterBackground(UIPanel pushPanel)
    {
        if (pushPanel is Screens.GamePlayLoadingPanel or AudioPlayerPanel)
        {
            Audio.PauseMusic();
        }

        return base.OnEnterBackground(pushPanel);
    }

    /// <summary>
    /// Resumes the menu music when the song-loading screen or the preview player went; after a run's
    /// play screen, refreshes the current song, resumes the music and may offer the review prompt.
    /// </summary>
    protected override async Task OnEnterForeground(UIPanel popPanel)
    {
        if (popPanel is AudioPlayerPanel or Screens.GamePlayLoadingPanel)
        {
            Audio.PlayMusic();
        }
        else if (popPanel is GamePanel)
        {
            UpdateCurrentSong();
            Audio.PlayMusic();
            await OfferRatingAsync();
        }

        await base.OnEnterForeground(popPanel);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _playerChanges?.Dispose();
        _playerChanges = null;
        Listen(null);
        if (world.services.Get<SongRowEvents>() is { } rowEvents)
        {
            rowEvents.unlock -= _onUnlock;
            rowEvents.favorite -= _onFavorite;
            rowEvents.previewBtnClick -= _onPreviewBtnClick;
        }

        if (_songTypesTabBar is { } tabBar && _onClickSongType is not null)
        {
            tabBar.onClickSongType -= _onClickSongType;
        }

        if (_hookedAdService is { } ads)
        {
            ads.OnShowRewardBasedVideo -= _onShowRewardedAd;
            ads.OnRewardBasedVideoAdClose -= _onRewardedAdClose;
            _hookedAdService = null;
        }

    }

    /// <summary>The current song's bar: hidden without a current song; a current song the catalogue no longer holds is forgotten.</summary>
    protected internal void UpdateCurrentSong()
    {
        if (LocalModel.instance is not { } device)
        {
            return;
        }

        var songs = Catalogue;
        if (songs is not null && device.curSongId.Length > 0 && !songs.Contains(device.curSongId))
        {
            Log.LogInformation("The current song {SongId} left the catalogue; it is forgotten", device.curSongId);
            device.curSongId = string.Empty;
        }

        bool shown = device.curSongId.Length > 0;
        _curSongName?.sceneObject.SetActive(shown);
        _playBtn?.sceneObject.SetActive(shown);
        if (shown && _curSongName is { } name && songs?.GetSong(device.curSongId) is { } song)
        {
            name.localizationKey = song.name;
        }
    }

    /// <summary>Pauses the menu music and opens the song-loading screen; the rows' play buttons check loadability themselves.</summary>
    protected internal void OnPlayBtnClick(string songId)
    {
        Audio.PauseMusic();
        if (uiStack is { } stack && stack.IsAlive())
        {
            stack.DoTransition(_toGamePlayLoadingPanel, songId).Forget(Log);
        }
    }

    /// <summary>Shows a rewarded ad and pays <c>AdReward</c> diamonds when the reward was earned; the no-ads toast when none is ready.</summary>
    protected internal void OnWatchAdBtnClick()
    {
        if (RewardVideoNotReadyAlert() || Ads is not { } ads)
        {
            return;
        }

        ads.ShowRewardBasedVideo(earned =>
        {
            if (earned && PlayerModel.instance is { } player)
            {
                player.diamondNumber.Value += RemoteConfig.AdReward.remoteValue.intValue;
            }
        });
    }

    /// <summary>False when a rewarded ad can be shown now; otherwise the no-available-ads toast and true.</summary>
    protected internal bool RewardVideoNotReadyAlert()
    {
        if (Ads is { isRewardBasedVideoAdReady: true })
        {
            return false;
        }

        if (_prompt is { } prompt)
        {
            prompt.ShowNoAvailableAds();
        }
        else
        {
            Log.LogWarning("No rewarded ad is ready, and no prompt to say so");
        }

        return true;
    }

    /// <summary>Follows the display changes of <paramref name="player"/> (none: of no model).</summary>
    private void Listen(PlayerModel? player)
    {
        if (ReferenceEquals(player, _listenedPlayer))
        {
            return;
        }

        if (_listenedPlayer is { } old)
        {
            old.onDisplaySongsChanged -= _onDisplaySongsChanged;
        }

        _listenedPlayer = player;
        if (player is not null)
        {
            player.onDisplaySongsChanged += _onDisplaySongsChanged;
        }
    }

    /// <summary>Loads the menu music; then plays it when the screen shows, and follows the rewarded ads, also when the load failed.</summary>
    private async Task StartMenuMusicAsync()
    {
        bool loaded = true;
        try
        {
            await Audio.InitMusicAsync();
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            loaded = false;
            Log.LogWarning(ex, "The menu music could not be loaded");
        }

        if (isDestroyed)
        {
            return;
        }

        if (loaded && (sceneObject.activeInHierarchy || (uiStack?.topPanel?.name.Contains("NoviceGuide", StringComparison.Ordinal) ?? false)))
        {
            Audio.PlayMusic();
        }

        HookAdService();
    }

    private void HookAdService()
    {
        if (_hookedAdService is not null || Ads is not { } ads)
        {
            return;
        }

        _onShowRewardedAd ??= () =>
        {
            if (!isDestroyed && sceneObject.activeInHierarchy)
            {
                Audio.PauseMusic();
            }
        };
        _onRewardedAdClose ??= () =>
        {
            if (!isDestroyed && sceneObject.activeInHierarchy && uiStack?.topPanel is MainPanel)
            {
                Audio.PlayMusic();
            }
        };
        ads.OnShowRewardBasedVideo += _onShowRewardedAd;
        ads.OnRewardBasedVideoAdClose += _onRewardedAdClose;
        _hookedAdService = ads;
    }

    /// <summary>
    /// The review prompt after a run: when more than <c>RatingPromptInterval</c> days passed since the
    /// last one and today's three-star songs reach the threshold of the first day or of later days.
    /// Only a prompt that was shown stamps the time.
    /// </summary>
    private async Task OfferRatingAsync()
    {
        if (_prompt is not { } prompt || LocalModel.instance is not { } device)
        {
            return;
        }

        var now = LocalClock.now;
        long days = RemoteConfig.RatingPromptInterval.remoteValue.longValue;
        long threshold = device.isFirstEnterGame
            ? RemoteConfig.FirstDayRatingPromptSongNumCondition.remoteValue.longValue
            : RemoteConfig.OtherTimeRatingPromptSongNumCondition.remoteValue.longValue;
        if ((now - device.lastRatingPromptTime).TotalDays > days && device.threeStarSongsNum >= threshold && await prompt.ShowRating())
        {
            device.lastRatingPromptTime = now;
        }
    }

    /// <summary>The unlock sound, with the diamond-change sound muted for one frame so that the payment that follows makes none.</summary>
    private void OnUnlock(string songId) => UnlockEffectAsync().Forget(Log);

    private async Task UnlockEffectAsync()
    {
        if (_unlockEffect.IsAlive())
        {
            _unlockEffect!.SetActive(false);
            _unlockEffect.SetActive(true);
        }

        var audio = Audio;
        audio.MuteEffect(_gemChangedSoundName);
        try
        {
            audio.PlayEffect(_unlockSongSoundName);
            await Frames.NextFrame();
        }
        finally
        {
            audio.UnmuteEffect(_gemChangedSoundName);
        }
    }

    private void OnFavorite(string songId, bool on) => Audio.PlayEffect(_favoriteSoundName);

    /// <summary>Opens the preview player on the row's song within the list now shown; nothing while the content holds no preview player.</summary>
    private void OnPreviewBtnClick(UnitSong row) => OpenPreviewAsync(row.index, _songListView?.songList ?? []).Forget(Log);

    private async Task OpenPreviewAsync(int index, IReadOnlyList<string> songList)
    {
        if (uiStack is not { } stack || !await PreviewPlayerHeldAsync())
        {
            return;
        }

        await stack.DoTransition(_toAudioPlayerPanel, new AudioPlayerPanel.InputData(index, songList));
    }

    // Whether the content holds the preview player's panel (its bundle is the panel name in lower case).
    private async Task<bool> PreviewPlayerHeldAsync()
    {
        string panel = _toAudioPlayerPanel.destPanelName;
        if (string.IsNullOrEmpty(panel))
        {
            Log.LogDebug("The home screen has no preview player to open");
            return false;
        }

        string bundle = panel.ToLowerInvariant();
        try
        {
            if ((await AssetBundleLoader.instance.GetManifestAsync()).Contains(bundle))
            {
                return true;
            }
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Log.LogDebug(ex, "The content manifest cannot be read; the preview player {Panel} is not opened", panel);
            return false;
        }

        Log.LogDebug("The content holds no panel {Panel} (bundle '{Bundle}') yet; the preview is not opened", panel, bundle);
        return false;
    }

    // A preview button that could open nothing is not shown: the rows are made from the template after this.
    private async Task HidePreviewWithoutPlayerAsync()
    {
        if (_songListView?.scrollRect?.itemTemplate?.sceneObject.GetComponentInChildren<UnitSong>(true)?.previewBtn is not { } preview
            || await PreviewPlayerHeldAsync())
        {
            return;
        }

        preview.sceneObject.SetActive(false);
    }

    private static int IndexOf(IReadOnlyList<string> list, string id)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i], id, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private static RectTransform? BoundRow(RecyclerScrollRect list, int index)
    {
        var views = new List<(int index, RectTransform view)>();
        list.GetViews(views);
        foreach (var (i, view) in views)
        {
            if (i == index)
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>Scrolls the list so that the row's middle is in the middle of the viewport, as far as the list lets it.</summary>
    private static void ScrollToRow(RecyclerScrollRect list, int index)
    {
        if (list.content is not { } content || list.itemTemplate is not { } template)
        {
            return;
        }

        float item = template.rect.height;
        float head = list.contentHeadPadding + (list.header is { } header ? header.rect.height + list.spacing : 0f);
        float middle = head + (index * (item + list.spacing)) + (item * 0.5f);
        float view = (list.viewport ?? list.rectTransform).rect.height;
        float hidden = content.rect.height - view;
        if (hidden <= 0f)
        {
            return;
        }

        float distance = Math.Clamp(middle - (view * 0.5f), 0f, hidden);
        list.verticalNormalizedPosition = 1f - (distance / hidden);
    }
}

/// <summary>What the home screen asks of the menu music and the sound effects.</summary>
internal interface IMenuAudio
{
    Task InitMusicAsync();

    void PlayMusic();

    void PauseMusic();

    void PlayEffect(string name);

    /// <summary>Mutes an effect until <see cref="UnmuteEffect"/>.</summary>
    void MuteEffect(string name);

    void UnmuteEffect(string name);
}

/// <summary>The application's menu-music and sound-effect players, when it has them.</summary>
internal sealed class GameMenuAudio : IMenuAudio
{
    public Task InitMusicAsync() => GameContext.instance?.bgmPlayer?.InitAsync() ?? Task.CompletedTask;

    public void PlayMusic() => GameContext.instance?.bgmPlayer?.Play();

    public void PauseMusic() => GameContext.instance?.bgmPlayer?.Pause();

    public void PlayEffect(string name) => GameContext.instance?.audioPlayer?.Play(name);

    public void MuteEffect(string name) => GameContext.instance?.audioPlayer?.AddFilter(name);

    public void UnmuteEffect(string name) => GameContext.instance?.audioPlayer?.RemoveFilter(name);
}
