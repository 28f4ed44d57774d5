using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// A play object with just what the road generator needs, in a world of its own: a seeded random
/// service, a carrier, platform and trap groups, the built-in platform and trap templates, the
/// built-in pattern tables (or given ones) and a level. Nothing is seen by a camera, so nothing goes
/// back to its pool by leaving the view. The play object's own frame step is off; <see cref="Step"/>
/// runs the world's frames, in which moving platforms slide.
/// </summary>
internal sealed class GeneratorRig : IDisposable
{
    /// <param name="level">The level laid.</param>
    /// <param name="seed">Seed of the world's random service.</param>
    /// <param name="horizontalSpeeds">Sideways speeds of moving platforms by round.</param>
    /// <param name="patternWeights">The pattern-weight table; the built-in one when none is given.</param>
    /// <param name="moveConfig">The moving-platform table; the built-in one when none is given.</param>
    /// <param name="loggerFactory">Where the world logs (the caller disposes it); nowhere when none is given.</param>
    /// <param name="configure">Runs on the play object before the generator is made (tunables, remote values).</param>
    public GeneratorRig(
        QuonData level,
        int seed = 1,
        IReadOnlyList<float>? horizontalSpeeds = null,
        Dictionary<NoteGroupType, Dictionary<string, int[]>>? patternWeights = null,
        MoveConfig? moveConfig = null,
        ILoggerFactory? loggerFactory = null,
        Action<ZarvellGamePlay>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        world = new World(new WorldOptions { randomSeed = seed, loggerFactory = loggerFactory });

        var road = new SceneObject("Road", world).transform;
        carrier = Child("Carrier", road);
        platformGroup = Child("Platforms", road);
        trapGroup = Child("Traps", road);

        var playObject = new SceneObject("GamePlay", world);
        gamePlay = playObject.AddComponent<ZarvellGamePlay>();
        gamePlay.enabled = false;
        gamePlay.Configure(carrier, level);

        var settings = new PlatformSettings
        {
            platformGroup = platformGroup,
            trapGroup = trapGroup,
            horizontalSpeeds = horizontalSpeeds ?? [2f, 2.5f, 3f],
        };
        gamePlay.ConfigureEffects(
            PlatformTemplates.CreateRipple(world),
            PlatformTemplates.CreateSpark(world),
            PlatformTemplates.Create(world),
            settings);
        gamePlay.ConfigureTrapPool(TrapTemplates.Create(world));
        gamePlay.ConfigureGenerator(
            patternWeights ?? PatternWeightTable.Parse(GeneratorContent.PatternConfigJson),
            moveConfig ?? MoveConfig.FromJson(GeneratorContent.MoveConfigJson));
        configure?.Invoke(gamePlay);

        generator = gamePlay.EnsurePlatformGenerator();
        snapshot = new GeneratorSnapshot();
        generator.observer = snapshot;
    }

    public World world { get; }

    public ZarvellGamePlay gamePlay { get; }

    public ZarvellGamePlay.PlatformGenerator generator { get; }

    /// <summary>Records every placement of the generator.</summary>
    public GeneratorSnapshot snapshot { get; }

    public Transform carrier { get; }

    public Transform platformGroup { get; }

    public Transform trapGroup { get; }

    /// <summary>Puts the carrier at road position <paramref name="z"/>.</summary>
    public void SetCarrierZ(float z) => carrier.localPosition = new Vector3(0f, 0f, z);

    /// <summary>Lays every note up to <paramref name="seconds"/> of level time.</summary>
    public void LayUpTo(float seconds, bool withSpawnAnim = false) => generator.Update(seconds, withSpawnAnim);

    /// <summary>Lays the whole level without spawn animations.</summary>
    public void LayAll() => generator.Update(float.MaxValue, withSpawnAnim: false);

    /// <summary>Runs one world frame of <paramref name="dt"/> seconds (moving platforms slide).</summary>
    public void Step(float dt) => world.Step(dt);

    /// <summary>The active trap tiles under the trap group.</summary>
    public List<Transform> ActiveTraps()
    {
        var traps = new List<Transform>();
        for (int i = 0; i < trapGroup.childCount; i++)
        {
            var child = trapGroup.GetChild(i);
            if (child.sceneObject.activeSelf)
            {
                traps.Add(child);
            }
        }

        return traps;
    }

    public void Dispose() => world.Dispose();

    private static Transform Child(string name, Transform parent)
    {
        var node = new SceneObject(name, parent.sceneObject.world).transform;
        node.SetParent(parent, worldPositionStays: false);
        return node;
    }
}
