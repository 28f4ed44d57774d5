using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>The world bend: the modifier's walks drive the bend of the world shader while a run plays.</summary>
public sealed partial class ZarvellGamePlay
{
    // Values set on the template.
    private WorldBendModifier _worldBendModifier = new();

    // The draws of the bend and the gems, apart from the world's so that they never change the road
    // a seeded world lays; seeded from the world's seed, so a seeded world sways the same way.
    [RuntimeOnly]
    private RandomService? _extrasRandom;

    /// <summary>The random source of the bend and the gems.</summary>
    internal RandomService extrasRandom => _extrasRandom ??= new RandomService(unchecked((world.randomSeed * 31) + 17));

    // The draws of the themes and the scenery, apart from the world's and the gems' for the same
    // reason: a theme's pick or a scenery chunk's gap never moves a platform or a gem.
    [RuntimeOnly]
    private RandomService? _themeRandom;

    /// <summary>The random source of the theme picks and the scenery.</summary>
    internal RandomService themeRandom => _themeRandom ??= new RandomService(unchecked((world.randomSeed * 31) + 29));

    /// <summary>The walks of the world bend's four values.</summary>
    public WorldBendModifier worldBendModifier => _worldBendModifier;

    /// <summary>Sets the bend's walks (a template or a test) and starts them afresh.</summary>
    internal void ConfigureWorldBend(WorldBendModifier modifier)
    {
        _worldBendModifier = modifier ?? throw new ArgumentNullException(nameof(modifier));
        _worldBendModifier.Init(extrasRandom);
    }

    // Once, when the play object is made.
    private void InitWorldBend() => _worldBendModifier.Init(extrasRandom);

    // Before every run.
    private void ResetWorldBend() => _worldBendModifier.Reset(extrasRandom);

    // Once per frame step of a run, and once by the preload.
    private void UpdateWorldBend() => _worldBendModifier.Update(world.renderSettings.worldBend, extrasRandom, Time.deltaTime);
}
