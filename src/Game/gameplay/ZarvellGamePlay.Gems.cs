using Zarvell.Core;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>Gems: the gem generator's set-up at a load, its reset before a run, and the gems a run has collected.</summary>
public sealed partial class ZarvellGamePlay
{
    // Values set on the template.
    private GemGenerator _gemGenerator = new();

    /// <summary>The gem generator: which platforms carry gems and how many the ball has collected.</summary>
    public GemGenerator gemGenerator => _gemGenerator;

    /// <summary>Gems collected in this run.</summary>
    public int gemCount => _gemGenerator.achievedGemNum;

    /// <summary>Sets the gem generator (a template, or a test or scene built without content).</summary>
    internal void ConfigureGems(GemGenerator generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        _gemGenerator.Dispose();
        _gemGenerator = generator;
    }

    // At a load, after the road's pools are reserved (their rents are not the run's): the counters,
    // the cap from the level's notes, the rent hook on the platform pool, the gem colour, and gems
    // and bursts enough for the road.
    private void InitGems()
    {
        var level = _level ?? throw new InvalidOperationException("No level is loaded.");
        _gemGenerator.Init(
            level.noteCount,
            platformPool,
            extrasRandom,
            RemoteConfig.AwardLowerLimit.remoteValue.intValue,
            RemoteConfig.AwardUpperLimit.remoteValue.intValue,
            _ballSettings.ball);
        _gemGenerator.ApplyColorTheme(_colorTheme);
        _gemGenerator.PrepareCarriers(platformPool);
        int lower = Math.Max(_gemGenerator.lower, 1);
        _gemGenerator.WarmUp(Math.Min(_gemGenerator.awardMax, (platformPool.count / lower) + 2));
    }

    // Before every run.
    private void ResetGems() => _gemGenerator.Reset();

    private void DisposeGems() => _gemGenerator.Dispose();
}
