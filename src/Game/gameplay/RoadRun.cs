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
}

/// <summary>
/// A run of one level built in code: the road with its carrier, the ball and the camera riding on the
/// carrier, the platform and trap groups the generator fills, the built-in templates and tables, the
/// song's audio source and the play object. The ball sits at the carrier's origin and the platforms
/// stand still at their note positions, so the carrier's move along +z brings each platform under the
/// ball when its note sounds. The content loader's play-object template replaces this set-up.
/// </summary>
internal sealed class RoadRun
{
    public const float BallRadius = 0.3f;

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

    public static readonly Color BallColor = new(1f, 0.74f, 0.3f);

    private RoadRun(World world, QuonData level, AudioClip clip, RoadRunOptions options)
    {
        this.world = world;
        var theme = options.colorTheme ?? DefaultTheme;
        world.renderSettings.fog = true;
        world.renderSettings.fogColor = theme.globalFogColor;
        world.renderSettings.fogStartDistance = 22f;
        world.renderSettings.fogEndDistance = options.preloadDistance + 35f;
        world.renderSettings.ambientLight = new Color(0.42f, 0.4f, 0.5f);

        var road = Node("Road", null);
        carrier = Node("Carrier", road);
        var platforms = Node("Platforms", road);
        var traps = Node("Traps", road);
        var boundary = Node("PreloadBoundary", carrier);
        boundary.localPosition = new Vector3(0f, 0f, options.preloadDistance);

        // A long strip under the ball, riding with the carrier, stands for the road surface.
        var surfaceNode = Node("Surface", carrier);
        surfaceNode.localPosition = new Vector3(0f, -0.6f, options.preloadDistance * 0.5f);
        surfaceNode.localScale = new Vector3(9f, 0.2f, options.preloadDistance + 40f);
        var surface = surfaceNode.sceneObject.AddComponent<MeshRenderer>();
        surface.mesh = PrimitiveMesh.Box;
        surface.color = theme.surfaceColor;

        var ballObject = new SceneObject("Ball", world);
        ballObject.transform.SetParent(carrier, worldPositionStays: false);
        ballObject.transform.localPosition = new Vector3(0f, PlatformTemplates.SlabHeight + BallRadius, 0f);
        ballObject.AddComponent<SphereCollider>().radius = BallRadius;
        ballObject.AddComponent<PhysicsBody>();
        ball = ballObject.AddComponent<Ball>();
        var model = Node("Model", ballObject.transform);
        model.localScale = new Vector3(BallRadius * 2f);
        var ballRenderer = model.sceneObject.AddComponent<MeshRenderer>();
        ballRenderer.mesh = PrimitiveMesh.Sphere;
        ballRenderer.color = BallColor;
        var trailObject = new SceneObject("Trail", world);
        trailObject.transform.SetParent(ballObject.transform, worldPositionStays: false);
        trail = trailObject.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.startWidth = BallRadius * 1.6f;
        trail.endWidth = 0f;
        trail.startColor = new Color(BallColor.r, BallColor.g, BallColor.b, 0.7f);
        trail.endColor = new Color(BallColor.r, BallColor.g, BallColor.b, 0f);
        ball.Configure(model, trailObject);

        var cameraObject = new SceneObject("Camera", world);
        cameraObject.transform.SetParent(carrier, worldPositionStays: false);
        // High and far enough back that, in a portrait window, a platform at either edge of the road
        // stays in view while the ball is over the other edge: a platform that leaves the view goes
        // back to its pool, so one still ahead of the ball must never leave it sideways.
        cameraObject.transform.localPosition = new Vector3(0f, 9f, -12.5f);
        cameraObject.transform.localEulerAngles = new Vector3(30f, 0f, 0f);
        camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = theme.globalFogColor;
        camera.fieldOfView = 72f;
        camera.farClipPlane = options.preloadDistance + 60f;

        var playObject = new SceneObject("GamePlay", world);
        audioSource = playObject.AddComponent<AudioSource>();
        audioSource.clip = clip;
        gamePlay = playObject.AddComponent<ZarvellGamePlay>();
        gamePlay.enabled = false;
        gamePlay.Configure(
            carrier,
            level,
            ball: new BallSettings
            {
                ball = ball,
                maxJumpHeight = 3.2f,
                landOffset = 0f,
                flyDuration = 1.2f,
                flyDistance = 30f,
                flyMaxHeight = 6f,
                forwardEase = Ease.InQuad,
                upEase = Ease.OutQuad,
            },
            camera: new CameraSettings { camera = camera, followFactor = 0.5f, followSpeed = 6f },
            road: new RoadSettings { preloadBoundary = boundary });
        gamePlay.colorTheme = theme;
        gamePlay.ConfigureEffects(
            PlatformTemplates.CreateRipple(world),
            PlatformTemplates.CreateSpark(world),
            PlatformTemplates.Create(world),
            new PlatformSettings { platformGroup = platforms, trapGroup = traps, horizontalSpeeds = options.horizontalSpeeds });
        gamePlay.ConfigureTrapPool(TrapTemplates.Create(world));
        gamePlay.ConfigureGenerator(
            PatternWeightTable.Parse(GeneratorContent.PatternConfigJson),
            MoveConfig.FromJson(GeneratorContent.MoveConfigJson));
        gamePlay.onWin += r => result = new RunResult(true, r);
        gamePlay.onFailed += r => result = new RunResult(false, r);
        gamePlay.musicFadeOutDuration = options.fadeOutDuration;
        _level = level;
        _clip = clip;

        Transform Node(string name, Transform? parent)
        {
            var node = new SceneObject(name, world).transform;
            if (parent is not null)
            {
                node.SetParent(parent, worldPositionStays: false);
            }

            return node;
        }
    }

    private readonly QuonData _level;
    private readonly AudioClip _clip;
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

    /// <summary>Builds the scene in <paramref name="world"/>; <see cref="Start"/> begins the run.</summary>
    public static RoadRun Create(World world, QuonData level, AudioClip clip, RoadRunOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(clip);
        return new RoadRun(world, level, clip, options ?? new RoadRunOptions());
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
        _ = PlayAsync(!_started);
        _started = true;
    }

    private async Task PlayAsync(bool load)
    {
        try
        {
            if (load)
            {
                gamePlay.UseAudioClip(_clip);
                await gamePlay.Load(_level).ConfigureAwait(true);
            }

            await gamePlay.PlayAsync(CancellationToken.None).ConfigureAwait(true);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            world.logger.LogError(ex, "The run could not start");
        }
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
