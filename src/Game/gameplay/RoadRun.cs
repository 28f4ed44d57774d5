using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>What a hand-built run scene is made with.</summary>
public sealed class RoadRunOptions
{
    /// <summary>Road units ahead of the ball up to which the road is laid (the preload boundary's z).</summary>
    public float preloadDistance { get; init; } = 25f;

    /// <summary>Sideways speeds of moving platforms by round.</summary>
    public IReadOnlyList<float> horizontalSpeeds { get; init; } = [2f, 2.5f, 3f];

    /// <summary>Seconds the music fades at the level end.</summary>
    public float fadeOutDuration { get; init; } = 1.5f;

    /// <summary>The colours of the run; <see cref="RoadRun.DefaultTheme"/> when none is given.</summary>
    public ColorTheme? colorTheme { get; init; }

    /// <summary>Whether the first load brings the scenery themes from content (a failure is logged and the run goes on without scenery).</summary>
    public bool sceneryFromContent { get; init; }

    /// <summary>The model, scenery and colour theme indices of the load; below 0: random.</summary>
    public (int model, int scenery, int color) themes { get; init; } = (-1, -1, -1);
}

/// <summary>
/// A run of one level on a play object (<see cref="PlayObjectTemplate"/>): the scene's fog and colour
/// theme, the song, and starting, ending and restarting the run.
/// </summary>
internal sealed class RoadRun
{
    /// <summary>A night-blue theme with cyan platforms.</summary>
    public static readonly ColorTheme DefaultTheme = new()
    {
        platformColor = new Color(0.09f, 0.42f, 0.68f),
        platformGradientColor = new Color(0.42f, 0.95f, 0.9f),
        platformDarkColor = new Color(0.05f, 0.16f, 0.3f),
        platformGradientDarkColor = new Color(0.15f, 0.4f, 0.45f),
        platformEffectColor = new Color(0.75f, 1f, 0.98f, 0.8f),
        platformCenterNormalColor = new Color(0.7f, 0.95f, 1f, 0.85f),
        platformCenterBrightColor = new Color(0.8f, 1f, 1f),
        platformCenterDarkColor = new Color(0.25f, 0.45f, 0.6f, 0.85f),
        trapColor = new Color(0.55f, 0.14f, 0.3f),
        trapGradientColor = new Color(0.95f, 0.35f, 0.5f),
        trapCenterColor = new Color(1f, 0.7f, 0.75f),
        wallBodyColor = new Color(0.85f, 0.3f, 0.35f),
        wallFoundationColor = new Color(0.4f, 0.1f, 0.15f),
        gemColor = new Color(1f, 0.85f, 0.3f),
        envColor = new Color(0.16f, 0.13f, 0.32f),
        envConstructColor = new Color(0.22f, 0.18f, 0.42f),
        globalFogColor = new Color(0.09f, 0.07f, 0.19f),
        surfaceColor = new Color(0.12f, 0.1f, 0.24f),
    };

    private RoadRun(World world, ZarvellGamePlay gamePlay, QuonData level, AudioClip? clip, RoadRunOptions options)
    {
        this.world = world;
        this.gamePlay = gamePlay;
        var theme = options.colorTheme ?? DefaultTheme;
        world.renderSettings.fog = true;
        world.renderSettings.fogColor = theme.globalFogColor;
        world.renderSettings.fogStartDistance = 22f;
        world.renderSettings.fogEndDistance = options.preloadDistance + 35f;
        world.renderSettings.ambientLight = new Color(0.42f, 0.4f, 0.5f);

        carrier = gamePlay.carrier ?? throw new ArgumentException("The play object has no carrier.", nameof(gamePlay));
        ball = gamePlay.ballSettings.ball ?? throw new ArgumentException("The play object has no ball.", nameof(gamePlay));
        camera = gamePlay.cameraSettings.camera ?? throw new ArgumentException("The play object has no camera.", nameof(gamePlay));
        audioSource = gamePlay.GetComponent<AudioSource>() ?? throw new ArgumentException("The play object has no audio source.", nameof(gamePlay));
        trail = ball.smokeTrail?.GetComponent<TrailRenderer>() ?? throw new ArgumentException("The ball has no trail.", nameof(gamePlay));
        gamePlay.colorTheme = theme;
        gamePlay.onWin += r => result = new RunResult(true, r);
        gamePlay.onFailed += r => result = new RunResult(false, r);
        _level = level;
        _clip = clip;
        _options = options;
    }

    private readonly QuonData _level;
    private readonly AudioClip? _clip;
    private readonly RoadRunOptions _options;
    private bool _started;

    public World world { get; }

    public ZarvellGamePlay gamePlay { get; }

    public Transform carrier { get; }

    public Ball ball { get; }

    public TrailRenderer trail { get; }

    public Camera camera { get; }

    public AudioSource audioSource { get; }

    /// <summary>The end of the run once it is won or failed; none while it runs.</summary>
    public RunResult? result { get; private set; }

    /// <summary>Whether the first run's level, song and scenery are loaded (a failed scenery load counts: the road runs without it).</summary>
    public bool loaded { get; private set; }

    /// <summary>Builds the play object in code in <paramref name="world"/>; <see cref="Start"/> begins the run.</summary>
    public static RoadRun Create(World world, QuonData level, AudioClip clip, RoadRunOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new RoadRunOptions();
        return Create(world, PlayObjectTemplate.Build(world, options), level, clip, options);
    }

    /// <summary>
    /// A run on a play object made elsewhere (from its content template, for one). Without
    /// <paramref name="clip"/> the play object keeps the music it has (a song loaded into it).
    /// </summary>
    public static RoadRun Create(World world, ZarvellGamePlay gamePlay, QuonData level, AudioClip? clip, RoadRunOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(gamePlay);
        ArgumentNullException.ThrowIfNull(level);
        return new RoadRun(world, gamePlay, level, clip, options ?? new RoadRunOptions());
    }

    /// <summary>Adds a bot that steers the ball through <paramref name="pointer"/>, which the world must read its input from.</summary>
    public AutoplayBot AddBot(ScriptedPointer pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        var bot = gamePlay.sceneObject.AddComponent<AutoplayBot>();
        bot.Configure(gamePlay, pointer);
        return bot;
    }

    /// <summary>
    /// Starts a run from the level's beginning: the first time the level and song are loaded into
    /// the play object; later runs reload it and start over with score and round count at 0.
    /// </summary>
    public void Start()
    {
        if (_started)
        {
            audioSource.Stop();
            trail.Clear();
            gamePlay.score = 0;
            gamePlay.roundCnt = 0;
            gamePlay.Reload();
        }

        result = null;
        PlayAsync(!_started).Forget(world.logger);
        _started = true;
    }

    private async Task PlayAsync(bool load)
    {
        if (load)
        {
            if (_clip is not null)
            {
                gamePlay.UseAudioClip(_clip);
            }

            if (_options.sceneryFromContent)
            {
                try
                {
                    await gamePlay.LoadEnvThemesAsync().ConfigureAwait(true);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    world.logger.LogWarning(ex, "The scenery themes could not be loaded: the road has no scenery");
                }
            }

            var (m, e, c) = _options.themes;
            await gamePlay.Load(_level, m, e, c).ConfigureAwait(true);
            loaded = true;
        }

        await gamePlay.PlayAsync(CancellationToken.None).ConfigureAwait(true);
    }
}

/// <summary>How a run ended: won or failed, with the play object's result.</summary>
public readonly record struct RunResult(bool won, AgentGameResult gameResult)
{
    /// <summary>The result line of the command line: "result: win|fail score=N progress=P gems=G".</summary>
    public string ToResultLine() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"result: {(won ? "win" : "fail")} score={gameResult.Score} progress={gameResult.Progress:0.###} gems={gameResult.Gem}");
}
