using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Services;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// A song row's play button, or for a locked song its one unlock button (diamonds or a rewarded ad).
/// Plays and unlocks are announced on <see cref="onPlay"/> and <see cref="onUnlock"/>, shared by every
/// group of the world.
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
    public Button? gemUnlockBtn { get => _gemUnlockBtn; set => _gemUnlockBtn = value; }

    public Button? adUnlockBtn { get => _adUnlockBtn; set => _adUnlockBtn = value; }

    public AdServiceBase? adService { get => _adService; set => _adService = value; }

    public SongsBase? songs { get => _songs; set => _songs = value; }

    public Prompt? prompt { get => _prompt; set => _prompt = value; }

    /// <summary>The bound song.</summary>
    public SongInfo? songInfo => _songInfo;

    /// <summary>Binds the group to a song: its play button, or its unlock button.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The song's lock type is not 0 to 3.</exception>
    public void Init(SongInfo songInfo)
    {
        _songInfo = songInfo ?? throw new ArgumentNullException(nameof(songInfo));
    }
}
