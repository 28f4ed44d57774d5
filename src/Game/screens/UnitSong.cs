using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI;

namespace Zarvell.Screens;

/// <summary>
/// One song row: name, artist, cover, duration, favourite toggle, preview button, best-progress badge,
/// hot, new and video icons, and the row's play and unlock buttons.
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

    /// <summary>Binds the row to a song.</summary>
    public void Init(string songId, int index)
    {
        _songId = songId;
        _index = index;
    }
}
