/*
 * Lays whole roads from hand-made weight tables and checks which pattern the generator picks for
 * each tile group. Each test fills a table, builds a GeneratorRig on a level, attaches a
 * PlacementLog, calls LayAll and reads the pattern names back from the log. The log has to be
 * attached before laying, because it holds only what the generator reports to it. The levels start
 * with one lone note and resume at beat 20, 50 units on, so the long run lies clear of the 20-unit
 * centred start.
 */
using Zarvell.Dao;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class GeneratorChoiceTests
{
    // Patterns that are never blocked and never refuse a group size.
    private static readonly string[] _free = ["Sparse", "SparseTrap", "Saw", "SawTrap", "Triangle", "Wander"];

    [Theory]
    // rounds won, speed-up levels
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(5, 3)]
    public void Each_tile_group_takes_the_pattern_of_its_progress_bucket(int rounds, int speedUpLevels)
    {
        // Bucket b gives all its weight to one pattern, so the bucket of every group can be read off
        // the pattern chosen for it.
        var table = new Dictionary<NoteGroupType, Dictionary<string, int[]>>();
        foreach (var type in Enum.GetValues<NoteGroupType>())
        {
            // Bucket b puts weight 5 on _free[b % 6] and 0 on the rest, so bucket 7 can only give
            // SparseTrap. Neighbouring buckets differ in pattern, so a bucket that is off by one
            // shows up as a wrong name.
            table[type] = _free.ToDictionary(n => n, n => Enumerable.Range(0, 40).Select(b => _free[b % _free.Length] == n ? 5 : 0).ToArray(), StringComparer.Ordinal);
        }

        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f), RoadLevels.Run(NoteGroupType.Dense, 300, 20f, 1f));
        using var rig = new GeneratorRig(level, patternWeights: table);
        rig.gamePlay.roundCnt = rounds;
        rig.gamePlay.generatorMaxSpeedUpLevel = speedUpLevels;
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        var seen = new HashSet<int>();
        foreach (var group in log.Groups().Where(g => g.Any(p => p.pattern is not null)))
        {
            // Rounds won add to the progress within the level, capped at speedUpLevels + 1. With 1
            // round, 2 levels and progress 0.52 the sum is 1.52, which is bucket 30 and so Sparse.
            float progress = Math.Min(group[0].group.progress + rounds, speedUpLevels + 1);
            int bucket = Math.Min((int)MathF.Floor(progress / 0.05f), 39);
            seen.Add(bucket);
            Assert.All(group.Where(p => p.pattern is not null), p => Assert.Equal(_free[bucket % _free.Length], p.pattern));
        }

        // Past the last round of speed-ups every group is in one bucket; before it they spread over a round's 20.
        if (rounds >= speedUpLevels + 1)
        {
            // With 1 round and 0 levels the cap is 1, bucket 20. With 2 rounds and 1 level it is
            // 2, which would be bucket 40 and is held at 39.
            Assert.Equal([Math.Min((speedUpLevels + 1) * 20, 39)], seen);
        }
        else
        {
            // At least 15 different buckets must turn up, or a level stuck in a few buckets would
            // pass the range check.
            Assert.True(seen.Count >= 15);
            Assert.All(seen, b => Assert.InRange(b, rounds * 20, Math.Min((rounds * 20) + 19, 39)));
        }
    }

    [Fact]
    public void Patterns_are_picked_in_proportion_to_their_weights()
    {
        var table = RoadLevels.Only("Saw", "Triangle", "Wander");
        foreach (var byName in table.Values)
        {
            // Weights of 1 to 3 give Triangle an expected share of 0.75; the accepted range leaves
            // 0.07 on either side. Wander stays in the table with weight 0 to show that such a
            // pattern is not picked.
            byName["Saw"] = Enumerable.Repeat(1, 40).ToArray();
            byName["Triangle"] = Enumerable.Repeat(3, 40).ToArray();
            byName["Wander"] = Enumerable.Repeat(0, 40).ToArray();
        }

        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f), RoadLevels.Run(NoteGroupType.Fill, 2000, 20f, 1f));
        using var rig = new GeneratorRig(level, seed: 11, patternWeights: table);
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        // The last platform speaks for its group, since a group that begins in the centred start
        // has platforms without a pattern at its front.
        var picks = log.Groups().Select(g => g.Last().pattern).Where(p => p is not null).ToList();
        Assert.True(picks.Count > 300);
        Assert.DoesNotContain("Wander", picks);
        double triangle = picks.Count(p => p == "Triangle") / (double)picks.Count;
        Assert.InRange(triangle, 0.68, 0.82);
    }

    [Theory]
    [InlineData("Center")]
    [InlineData("CenterTrap")]
    [InlineData("Swing")]
    [InlineData("Follow")]
    public void A_blocked_pattern_never_lays_two_tile_groups_in_a_row(string name)
    {
        // The blocked pattern weighs 1000 to Saw's 1: without the blocker it would lay nearly every group.
        var table = RoadLevels.Only(name, "Saw");
        foreach (var byName in table.Values)
        {
            byName[name] = Enumerable.Repeat(1000, 40).ToArray();
        }

        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f), RoadLevels.Run(NoteGroupType.Dense, 400, 20f, 1f));
        using var rig = new GeneratorRig(level, patternWeights: table);
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        var picks = log.Groups().Select(g => g.Last().pattern).Where(p => p is not null).ToList();
        // A pattern that may not repeat can reach about half of the groups at best. Asking for
        // over a third proves that it was really in play, so the loop below has something to test.
        Assert.True(picks.Count(p => p == name) > picks.Count / 3);
        for (int i = 1; i < picks.Count; i++)
        {
            Assert.False(picks[i] == name && picks[i - 1] == name, $"{name} laid groups {i - 1} and {i}");
        }
    }

    [Fact]
    public void The_centre_family_blocks_each_other()
    {
        var table = RoadLevels.Only("Center", "CenterTrap", "StraightTrap", "Saw");
        foreach (var byName in table.Values)
        {
            // The three names share one array within a type, so a later write through one name
            // would change all three.
            byName["Center"] = byName["CenterTrap"] = byName["StraightTrap"] = Enumerable.Repeat(1000, 40).ToArray();
        }

        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f), RoadLevels.Run(NoteGroupType.Dense, 400, 20f, 1f));
        using var rig = new GeneratorRig(level, patternWeights: table);
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        var family = new HashSet<string?> { "Center", "CenterTrap", "StraightTrap" };
        var picks = log.Groups().Select(g => g.Last().pattern).Where(p => p is not null).ToList();
        Assert.True(picks.Count(family.Contains) >= 3);
        for (int i = 1; i < picks.Count; i++)
        {
            // Any two family members side by side fail, even different ones such as Center then
            // StraightTrap; only Saw may stand between them.
            Assert.False(family.Contains(picks[i]) && family.Contains(picks[i - 1]), $"{picks[i - 1]} then {picks[i]}");
        }
    }

    [Fact]
    public void When_every_weight_is_zero_follow_lays_the_group()
    {
        var table = RoadLevels.Only("Saw");
        foreach (var byName in table.Values)
        {
            // A new int array holds zeros, so no bucket has weight. Follow is not in the table at
            // all, so it can only come from the fallback.
            byName["Saw"] = new int[40];
        }

        using var rig = new GeneratorRig(RoadLevels.Mixed(), patternWeights: table);
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        // Assert.All passes on an empty list, so this check has to come with it.
        Assert.NotEmpty(log.byPattern);
        Assert.All(log.byPattern, p => Assert.Equal("Follow", p.pattern));
    }
}
