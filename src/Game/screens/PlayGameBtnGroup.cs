using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Services;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// A song row's play button, or for a locked song its one unlock button (diamonds or a rewarded ad).
/// Plays and unlocks are announced on <see cref="onPlay"/> and <see cref="onUnlock"/>, shared by every
/// group of the world; a group hears the unlocks of the others and switches to play for its own song.
/// </summary>
public sealed class PlayGameBtnGroup : UIComponent
{
    private Transition _toShopPanel = new();
    private Transition _toGamePlayLoadingPanel = new();
    private Button? _playBtn;
    private Button? _gemUnlockBtn;
    private Button? _adUnlockBtn;
    private AdServiceBase? _adService;
    private SongsBase? _songs;
    private Prompt? _prompt;

    [RuntimeOnly]
    private SongInfo? _songInfo;

    [RuntimeOnly]
    private SongRowEvents? _events;

    [RuntimeOnly]
    private Action<string>? _onGlobalUnlock;

    [RuntimeOnly]
    private Action? _onPlayClick;

    [RuntimeOnly]
    private Action? _onGemClick;

    [RuntimeOnly]
    private Action? _onAdClick;

    [RuntimeOnly]
    private Text? _priceText;

    [RuntimeOnly]
    private bool _priceTextLooked;

    /// <summary>A song was unlocked (its id); every group of the world hears it.</summary>
    public static event Action<string>? onUnlock
    {
        add => SongRowEvents.Current().unlock += value;
        remove => SongRowEvents.Current().unlock -= value;
    }

    /// <summary>A song was started from a row (its id).</summary>
    public static event Action<string>? onPlay
    {
        add => SongRowEvents.Current().play += value;
        remove => SongRowEvents.Current().play -= value;
    }

    public Transition toShopPanel { get => _toShopPanel; set => _toShopPanel = value ?? new Transition(); }

    public Transition toGamePlayLoadingPanel { get => _toGamePlayLoadingPanel; set => _toGamePlayLoadingPanel = value ?? new Transition(); }

    public Button? playBtn { get => _playBtn; set => _playBtn = value; }

    /// <summary>Unlocks with diamonds; a child text shows the price.</summary>
    public Button? gemUnlockBtn
    {
        get => _gemUnlockBtn;
        set
        {
            _gemUnlockBtn = value;
            _priceTextLooked = false;
        }
    }

    public Button? adUnlockBtn { get => _adUnlockBtn; set => _adUnlockBtn = value; }

    /// <summary>The ad service; the application context's when none is set.</summary>
    public AdServiceBase? adService { get => _adService; set => _adService = value; }

    /// <summary>The catalogue; the application context's when none is set.</summary>
    public SongsBase? songs { get => _songs; set => _songs = value; }

    /// <summary>Where the no-ads toast shows; the catalogue's prompt when none is set.</summary>
    public Prompt? prompt { get => _prompt; set => _prompt = value; }

    /// <summary>The bound song.</summary>
    public SongInfo? songInfo => _songInfo;

    private SongsBase? Songs => _songs ?? GameContext.instance?.songs;

    private AdServiceBase? Ads => _adService ?? GameContext.instance?.adService;

    private Prompt? Toasts => _prompt ?? (Songs as Songs)?.prompt;

    private ILogger Log => world.loggerFactory.CreateLogger("PlayGameBtnGroup");

    /// <summary>Binds the group to a song: its play button, or its unlock button.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The song's lock type is not 0 to 3; every button of the group is hidden then.</exception>
    public void Init(SongInfo songInfo)
    {
        _songInfo = songInfo ?? throw new ArgumentNullException(nameof(songInfo));
        SetBtnsActive(false);
        var lockType = songInfo.lockType;
        if (lockType is LockType.Free or (LockType)3 || PlayerModel.instance?.IsOwned(songInfo.sid) == true)
        {
            Unlock();
        }
        else if (lockType == LockType.Ad)
        {
            BindOnClickListener(_adUnlockBtn, _onAdClick ??= OnAdUnlockBtnClick);
        }
        else if (lockType == LockType.Gem)
        {
            BindOnClickListener(_gemUnlockBtn, _onGemClick ??= OnGemUnlockBtnClick);
            if (PriceText() is { } price)
            {
                price.text = RowTextCache.For(world).Number(songInfo.price);
            }
        }
        else
        {
            throw new ArgumentOutOfRangeException(nameof(songInfo), (int)lockType, $"Song {songInfo.sid} has lock type {(int)lockType}; only 0 to 3 are known.");
        }
    }

    /// <summary>Shows or hides every button of the group together.</summary>
    internal void SetBtnsActive(bool active)
    {
        SetActive(_playBtn, active);
        SetActive(_gemUnlockBtn, active);
        SetActive(_adUnlockBtn, active);
    }

    protected override void Awake()
    {
        _events = SongRowEvents.For(world);
        _onGlobalUnlock ??= OnGlobalUnlockEvTrigger;
        _events.unlock += _onGlobalUnlock;
    }

    protected override void OnDestroy()
    {
        if (_events is not null && _onGlobalUnlock is not null)
        {
            _events.unlock -= _onGlobalUnlock;
        }

        _events = null;
    }

    private static void SetActive(Button? button, bool active)
    {
        if (button is { isDestroyed: false })
        {
            button.sceneObject.SetActive(active);
        }
    }

    /// <summary>Makes the listener the button's only one and shows the button.</summary>
    private static void BindOnClickListener(Button? button, Action listener)
    {
        if (button is not { isDestroyed: false })
        {
            return;
        }

        button.onClick.SetListener(listener);
        button.sceneObject.SetActive(true);
    }

    private Text? PriceText()
    {
        if (!_priceTextLooked)
        {
            _priceTextLooked = true;
            _priceText = _gemUnlockBtn is { isDestroyed: false } gem ? gem.GetComponentInChildren<Text>(includeInactive: true) : null;
        }

        return _priceText;
    }

    /// <summary>Shows the play button only.</summary>
    private void Unlock()
    {
        SetBtnsActive(false);
        BindOnClickListener(_playBtn, _onPlayClick ??= OnPlayBtnClick);
    }

    /// <summary>
    /// Records the unlock in the player model, shows play when the group still shows that song, and
    /// announces it to the other groups (this one does not hear its own announcement).
    /// </summary>
    private void Unlock(string songId)
    {
        PlayerModel.instance?.AddOwnedSong(songId);
        if (this.IsAlive() && _songInfo?.sid == songId)
        {
            Unlock();
        }

        var events = _events ?? SongRowEvents.Current();
        bool subscribed = _events is not null && _onGlobalUnlock is not null;
        if (subscribed)
        {
            events.unlock -= _onGlobalUnlock;
        }

        try
        {
            events.unlock?.Invoke(songId);
        }
        finally
        {
            if (subscribed && _events is not null)
            {
                events.unlock += _onGlobalUnlock;
            }
        }
    }

    private void OnPlayBtnClick()
    {
        if (_songInfo is not { } song)
        {
            return;
        }

        string id = song.sid;
        if (Songs is Songs catalogue && !catalogue.IsLoadableAndAlert(id))
        {
            return;
        }

        if (GameContext.instance?.uiStack is not { } stack)
        {
            Log.LogError("No panel stack to open the song-loading screen of {SongId} on", id);
            return;
        }

        if (LocalModel.instance is { } device)
        {
            device.curSongId = id;
        }

        stack.DoTransition(_toGamePlayLoadingPanel, id).Forget(Log);
        _events?.play?.Invoke(id);
    }

    private void OnGemUnlockBtnClick()
    {
        if (_songInfo is not { } song || PlayerModel.instance is not { } player)
        {
            return;
        }

        string id = song.sid;

        // The catalogue's price counts, not the one the row was bound with.
        int price = Songs?.GetSong(id)?.price ?? song.price;
        if (player.diamondNumber.Value >= price)
        {
            SetActive(_gemUnlockBtn, false);
            Unlock(id);

            // Paid after the announcement, so that the home screen's mute of the diamond sound around an unlock applies.
            player.diamondNumber.Value -= price;
        }
        else if (GameContext.instance?.uiStack is { } stack)
        {
            stack.DoTransition(_toShopPanel).Forget(Log);
        }
        else
        {
            Log.LogError("No panel stack to open the shop on");
        }
    }

    private void OnAdUnlockBtnClick()
    {
        if (_songInfo is not { } song)
        {
            return;
        }

        var ads = Ads;
        if (ads is null || !ads.isRewardBasedVideoAdReady)
        {
            if (Toasts is { } prompt)
            {
                prompt.ShowNoAvailableAds();
            }
            else
            {
                Log.LogWarning("No rewarded ad is ready, and no prompt to say so");
            }

            return;
        }

        // The song clicked is unlocked even when the row shows another one by the time the ad closes.
        string id = song.sid;
        ads.ShowRewardBasedVideo(earned =>
        {
            if (!earned)
            {
                return;
            }

            if (this.IsAlive() && _songInfo?.sid == id)
            {
                SetActive(_adUnlockBtn, false);
            }

            Unlock(id);
        });
    }

    private void OnGlobalUnlockEvTrigger(string songId)
    {
        if (_songInfo is { } song && song.sid == songId)
        {
            Unlock();
        }
    }
}
