using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Gameplay;
using Zarvell.Screens;
using Zarvell.Services;
using Zarvell.UI.Panels;

namespace Zarvell.Core;

/// <summary>
/// The application context: the root component of the game's main scene. It runs the start-up and owns
/// the long-lived objects the screens reach through <see cref="instance"/>: the play object, the
/// star-threshold table, the sign-in service and the panel stack. It saves the models when the
/// application is paused, implements the save and reload the sign-in service asks for, and opens the
/// first windows over the home screen. One per world, kept in the world's services.
/// </summary>
/// <remarks>Fields marked run-time only start at their defaults in a copy made from the template.</remarks>
/// <remarks>
/// The context's parts share one type over several files: this one holds its fields and properties;
/// the start-up and its failure handling, the models and the first windows have files of their own.
/// </remarks>
public sealed partial class GameContext : Behaviour, IDbService
{
    /// <summary>The global shader level of detail of a low-end device.</summary>
    public const int LOW_QUALITY_SHADER_LOD = 50;

    /// <summary>
    /// The star thresholds the main scene is built with: one row per round the play object plays at a
    /// speed of its own (the first round, then one per speed-up level), three stars in each row, the
    /// third at the end of that round: three stars mean the round was completed.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<float>> DefaultProgressRatios = StarThresholds(4);

    // Set in the main scene's template.
    private GameProgressRatios[] _gameProgressRatios = [];
    private AssetReference _gamePlay = new();
    private LoadingPanel? _loadingPanel;
    private AssetReference _songsAsset = new();
    private AssetReference _adServiceAsset = new();
    private Transition _toDailyRewardPremiumDlg = new();
    private Transition _toNoviceGuidePanel = new();
    private AddressablePanelFactory? _panelFactory;
    private int _loadSongsTimeout = 15;
    private AudioSource? _bgmAudioSource;

    [RuntimeOnly]
    private IGamePlay? _gamePlayInstance;

    [RuntimeOnly]
    private IReadOnlyList<IReadOnlyList<float>>? _gameProgressRatioRows;

    [RuntimeOnly]
    private UIStack? _uiStack;

    [RuntimeOnly]
    private DataSaver? _localModelSaver;

    [RuntimeOnly]
    private DataSaver? _playerModelSaver;

    [RuntimeOnly]
    private LocalModel? _localModel;

    [RuntimeOnly]
    private PrefsPersistanceProvider? _localProvider;

    [RuntimeOnly]
    private AudioSource? _audioSource;

    [RuntimeOnly]
    private IAuthService? _authService;

    [RuntimeOnly]
    private Songs? _songs;

    [RuntimeOnly]
    private AdServiceBase? _adService;

    [RuntimeOnly]
    private AudioPlayer? _audioPlayer;

    [RuntimeOnly]
    private BgmPlayer? _bgmPlayer;

    /// <summary>The context of the current world; none before its main scene was made.</summary>
    public static GameContext? instance => World.CurrentOrNull is { } world && world.services.TryGet<GameContext>(out var context) ? context : null;

    /// <summary>The play object; none until the initialisation has made it.</summary>
    public IGamePlay? gamePlay
    {
        get => _gamePlayInstance;
        internal set => _gamePlayInstance = value;
    }

    /// <summary>The star thresholds: one row per stage, each ascending, in rounds.</summary>
    public IReadOnlyList<IReadOnlyList<float>> gameProgressRatios
    {
        get => _gameProgressRatioRows ?? [];
        internal set => _gameProgressRatioRows = value;
    }

    /// <summary>The panel stack of the main canvas.</summary>
    public UIStack? uiStack
    {
        get => _uiStack;
        internal set => _uiStack = value;
    }

    /// <summary>The sign-in service; none until the initialisation has made it.</summary>
    public IAuthService? authService => _authService;

    /// <summary>The song catalogue, initialised; none until the initialisation has loaded it.</summary>
    public Songs? songs => _songs;

    /// <summary>The ad service; none until the initialisation has loaded it.</summary>
    public AdServiceBase? adService => _adService;

    /// <summary>The sound-effect player on the context's scene object.</summary>
    public AudioPlayer? audioPlayer
    {
        get => _audioPlayer;
        internal set => _audioPlayer = value;
    }

    /// <summary>The menu-music player; none until the catalogue has loaded.</summary>
    public BgmPlayer? bgmPlayer
    {
        get => _bgmPlayer;
        internal set => _bgmPlayer = value;
    }

    /// <summary>The audio source of the menu music.</summary>
    public AudioSource? bgmAudioSource => _bgmAudioSource;

    /// <summary>The star-threshold table of <paramref name="stages"/> rows: row k holds k + 0.33, k + 0.66 and k + 1.</summary>
    public static IReadOnlyList<IReadOnlyList<float>> StarThresholds(int stages)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stages);
        var rows = new IReadOnlyList<float>[stages];
        for (int k = 0; k < stages; k++)
        {
            rows[k] = Array.AsReadOnly(new[] { k + 0.33f, k + 0.66f, k + 1f });
        }

        return Array.AsReadOnly(rows);
    }

    /// <summary>One row of the star-threshold table: the progress, in rounds, at which each star lights.</summary>
    [Serializable]
    public sealed class GameProgressRatios
    {
        public float[] ratios = [];

        public GameProgressRatios()
        {
        }

        public GameProgressRatios(IEnumerable<float> ratios)
        {
            ArgumentNullException.ThrowIfNull(ratios);
            this.ratios = [.. ratios];
        }
    }

    /// <summary>The editor values of the main scene's context, as the content builder sets them.</summary>
    internal void Configure(
        IEnumerable<IReadOnlyList<float>> progressRatios,
        AssetReference gamePlayTemplate,
        LoadingPanel? loadingPanel,
        AssetReference songsAsset,
        AssetReference adServiceAsset,
        Transition toDailyRewardPremiumDlg,
        Transition toNoviceGuidePanel,
        AddressablePanelFactory? panelFactory,
        int loadSongsTimeout,
        AudioSource? bgmAudioSource)
    {
        ArgumentNullException.ThrowIfNull(progressRatios);
        var rows = new List<GameProgressRatios>();
        foreach (var row in progressRatios)
        {
            rows.Add(new GameProgressRatios(row));
        }

        _gameProgressRatios = [.. rows];
        _gamePlay = gamePlayTemplate ?? throw new ArgumentNullException(nameof(gamePlayTemplate));
        _loadingPanel = loadingPanel;
        _songsAsset = songsAsset ?? throw new ArgumentNullException(nameof(songsAsset));
        _adServiceAsset = adServiceAsset ?? throw new ArgumentNullException(nameof(adServiceAsset));
        _toDailyRewardPremiumDlg = toDailyRewardPremiumDlg ?? throw new ArgumentNullException(nameof(toDailyRewardPremiumDlg));
        _toNoviceGuidePanel = toNoviceGuidePanel ?? throw new ArgumentNullException(nameof(toNoviceGuidePanel));
        _panelFactory = panelFactory;
        _loadSongsTimeout = loadSongsTimeout;
        _bgmAudioSource = bgmAudioSource;
    }

    /// <summary>
    /// A context that runs no start-up, for tests of the screens: it sits on an inactive scene object,
    /// holds what it is given and is the current context of <paramref name="world"/>.
    /// </summary>
    internal static GameContext ForTests(World world, IGamePlay? gamePlay, IReadOnlyList<IReadOnlyList<float>> progressRatios, UIStack? stack)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Invoke(() =>
        {
            var holder = new SceneObject("GameContext (test)", world);
            holder.SetActive(false);
            var context = holder.AddComponent<GameContext>();
            context.gamePlay = gamePlay;
            context.gameProgressRatios = progressRatios;
            context.uiStack = stack;
            world.services.Set(context);
            return context;
        });
    }
}
