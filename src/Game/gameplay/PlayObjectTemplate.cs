using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The play object as one tree, the way its content template holds it: under the root (audio source
/// and <see cref="ZarvellGamePlay"/>) the road with its carrier and the platform and trap groups the
/// generator fills, the ball, the camera and the preload boundary riding on the carrier, and the
/// inactive templates the pools copy. The ball sits at the carrier's origin and the platforms stand
/// still at their note positions, so the carrier's move along +z brings each platform under the ball
/// when its note sounds. The content builder writes this tree into the <see cref="BundleName"/> bundle;
/// tests and scenes without content build it directly.
/// </summary>
public static class PlayObjectTemplate
{
    /// <summary>The bundle of the play object's template.</summary>
    public const string BundleName = "gameplay";

    /// <summary>The template's asset name.</summary>
    public const string AssetName = "ZarvellGamePlay";

    /// <summary>The level cipher's asset name: a built-in resource, and a copy in the play object's bundle.</summary>
    public const string LevelCipherAsset = "LevelCipher";

    public const float BallRadius = 0.3f;

    public static readonly Color BallColor = new(1f, 0.74f, 0.3f);

    /// <summary>
    /// The world bend's walks: the road far ahead drifts between dipping and rising a little and
    /// sways left and right, each bend starting some way ahead of the camera.
    /// </summary>
    public static WorldBendModifier DefaultWorldBend() => new()
    {
        upDownSize = new WorldBendModifier.Config { speed = 0.25f, min = -1.6f, max = 0.5f },
        upDownOffset = new WorldBendModifier.Config { speed = 1.5f, min = 8f, max = 20f },
        leftRightSize = new WorldBendModifier.Config { speed = 0.35f, min = -1.8f, max = 1.8f },
        leftRightOffset = new WorldBendModifier.Config { speed = 1.5f, min = 8f, max = 20f },
    };

    /// <summary>
    /// Builds the tree in <paramref name="world"/> with the values of <paramref name="options"/>. With
    /// <paramref name="withTables"/> the generator's two tables are set from the built-in copies;
    /// without, the play object loads them from content when it is created.
    /// </summary>
    public static ZarvellGamePlay Build(World world, RoadRunOptions? options = null, bool withTables = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new RoadRunOptions();
        var theme = options.colorTheme ?? RoadRun.DefaultTheme;

        var playObject = new SceneObject("GamePlay", world);
        var road = Node("Road", playObject.transform);
        var templates = Node("Templates", playObject.transform);
        templates.sceneObject.SetActive(false);
        var carrier = Node("Carrier", road);
        var platforms = Node("Platforms", road);
        var traps = Node("Traps", road);
        var walls = Node("Walls", road);
        var boundary = Node("PreloadBoundary", carrier);
        boundary.localPosition = new Vector3(0f, 0f, options.preloadDistance);

        // A long strip under the ball, riding with the carrier, stands for the road surface.
        var surfaceNode = Node("Surface", carrier);
        surfaceNode.localPosition = new Vector3(0f, -0.6f, options.preloadDistance * 0.5f);
        surfaceNode.localScale = new Vector3(9f, 0.2f, options.preloadDistance + 40f);
        var surface = surfaceNode.sceneObject.AddComponent<MeshRenderer>();
        surface.mesh = PrimitiveMesh.Box;
        surface.color = theme.surfaceColor;

        var ballNode = Node("Ball", carrier);
        ballNode.localPosition = new Vector3(0f, PlatformTemplates.SlabHeight + BallRadius, 0f);
        ballNode.sceneObject.AddComponent<SphereCollider>().radius = BallRadius;
        ballNode.sceneObject.AddComponent<PhysicsBody>();
        var ball = ballNode.sceneObject.AddComponent<Ball>();
        var model = Node("Model", ballNode);
        model.localScale = new Vector3(BallRadius * 2f);
        var trailNode = Node("Trail", ballNode);
        var trail = trailNode.sceneObject.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.startWidth = BallRadius * 1.6f;
        trail.endWidth = 0f;
        trail.startColor = new Color(BallColor.r, BallColor.g, BallColor.b, 0.7f);
        trail.endColor = new Color(BallColor.r, BallColor.g, BallColor.b, 0f);
        ball.Configure(model, trailNode.sceneObject);

        // High and far enough back that, in a portrait window, a platform at either edge of the road
        // stays in view while the ball is over the other edge: a platform that leaves the view goes
        // back to its pool, so one still ahead of the ball must never leave it sideways.
        var cameraNode = Node("Camera", carrier);
        cameraNode.localPosition = new Vector3(0f, 9f, -12.5f);
        cameraNode.localEulerAngles = new Vector3(30f, 0f, 0f);
        var camera = cameraNode.sceneObject.AddComponent<Camera>();
        camera.backgroundColor = theme.globalFogColor;
        camera.fieldOfView = 72f;
        camera.farClipPlane = options.preloadDistance + 60f;

        playObject.AddComponent<AudioSource>();
        var gamePlay = playObject.AddComponent<ZarvellGamePlay>();
        gamePlay.enabled = false;
        gamePlay.Configure(
            carrier,
            level: null,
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
            road: new RoadSettings { preloadBoundary = boundary, surface = surface });
        gamePlay.colorTheme = theme;
        gamePlay.musicFadeOutDuration = options.fadeOutDuration;
        gamePlay.ConfigureEffects(
            Template(PlatformTemplates.CreateRipple(world)),
            Template(PlatformTemplates.CreateSpark(world)),
            Template(PlatformTemplates.Create(world)),
            new PlatformSettings { platformGroup = platforms, trapGroup = traps, horizontalSpeeds = options.horizontalSpeeds });
        gamePlay.ConfigureTrapPool(Template(TrapTemplates.Create(world)));

        // Wall rows, gems and the world bend.
        gamePlay.ConfigureWalls(
            Template(WallTemplates.Create(world)),
            new WallSettings { group = walls, tag = ZarvellGamePlay.DefaultWallTag });
        gamePlay.ConfigureGems(new GemGenerator
        {
            ball = ball,
            gemTemplate = Template(GemTemplates.Create(world)),
            gemExplodeEffectTemplate = Template(GemTemplates.CreateBurst(world)),
            gemTag = GemGenerator.DefaultGemTag,
        });
        gamePlay.ConfigureWorldBend(DefaultWorldBend());
        // Themes: the model themes (the ball wears the first until a load applies one) and the node
        // the scenery is laid under. The scenery themes come from their own bundles.
        gamePlay.ConfigureModelThemes(ModelThemeTemplates.Create(world, templates));
        gamePlay.ConfigureScenery(Node("Scenery", road));
        ball.ApplyModelTheme(gamePlay.modelThemes[0]);

        if (withTables)
        {
            gamePlay.ConfigureGenerator(
                PatternWeightTable.Parse(GeneratorContent.PatternConfigJson),
                MoveConfig.FromJson(GeneratorContent.MoveConfigJson));
        }

        return gamePlay;

        T Template<T>(T template)
            where T : Component
        {
            template.transform.SetParent(templates, worldPositionStays: false);
            return template;
        }

        Transform Node(string name, Transform parent)
        {
            var node = new SceneObject(name, world).transform;
            node.SetParent(parent, worldPositionStays: false);
            return node;
        }
    }
}
