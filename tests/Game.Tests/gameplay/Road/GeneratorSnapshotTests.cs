using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class GeneratorSnapshotTests
{
    // The road of RoadLevels.Mixed() with the shipped tables and seed 20251227 in the second round
    // (more sliding platforms and traps than the first), laid as a run lays it.
    // A change to the generator, the patterns, the tables or the platform slide changes this hash:
    // when the change is meant, compare the new text with fixtures/generator_snapshot.txt, then
    // replace both (a failing run writes the new text to the file its message names).
    private const string ExpectedHash = "12a2abee63fbc80a035a2acb2bbd16ae5e55d4ba8491d2a712e8ce2dea03377f";
    private const int Seed = 20251227;

    private static GeneratorSnapshot Run(int seed)
    {
        var level = RoadLevels.Mixed();
        using var rig = new GeneratorRig(level, seed);
        rig.gamePlay.roundCnt = 1;
        rig.gamePlay.generatorMaxSpeedUpLevel = 2;

        // 60 frames a second; the carrier follows the clock; the road is laid 12 seconds ahead with
        // the spawn animation, as the frame step does.
        const float dt = 1f / 60f;
        rig.LayUpTo(12f);
        for (int frame = 0; !rig.generator.isEnd; frame++)
        {
            float clock = frame * dt;
            rig.SetCarrierZ(clock * rig.gamePlay.carrierSpeed);
            rig.LayUpTo(clock + 12f, withSpawnAnim: true);
            rig.Step(dt);
        }

        return rig.snapshot;
    }

    [Fact]
    public void A_seeded_run_lays_the_checked_in_road()
    {
        var snapshot = Run(Seed);
        Assert.Equal(RoadLevels.Mixed().noteGroups.Sum(g => g.notes.Count), snapshot.platformCount);

        if (snapshot.hash != ExpectedHash)
        {
            string fixture = GeneratorContentTests.Fixture("generator_snapshot.txt");
            string written = Path.Combine(AppContext.BaseDirectory, "generator_snapshot.actual.txt");
            File.WriteAllText(written, snapshot.text);
            string[] expected = File.Exists(fixture) ? File.ReadAllLines(fixture) : [];
            string[] actual = snapshot.text.Split('\n');
            int line = 0;
            while (line < expected.Length && line < actual.Length && expected[line] == actual[line])
            {
                line++;
            }

            Assert.Fail($"The laid road changed (hash {snapshot.hash}, text in {written}). First difference at line {line + 1}:\n"
                + $"  checked in: {(line < expected.Length ? expected[line] : "(end)")}\n"
                + $"  now:        {(line < actual.Length ? actual[line] : "(end)")}");
        }
    }

    [Fact]
    public void The_same_seed_lays_the_same_road_and_another_seed_another()
    {
        var first = Run(7);
        var second = Run(7);
        var other = Run(8);

        Assert.Equal(first.text, second.text);
        Assert.NotEqual(first.hash, other.hash);
    }
}
