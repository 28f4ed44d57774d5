using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Extension;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class PatternRuleTests
{
    // The default road: four lanes of 3.2, so lane centres at -4.8, -1.6, 1.6, 4.8.
    private static readonly float[] _lanes = [-4.8f, -1.6f, 1.6f, 4.8f];

    private static bool OnGrid(float x, float granule) => MathF.Abs((x / granule) - MathF.Round(x / granule)) < 1e-3f;

    private static int Lane(float x) => Array.FindIndex(_lanes, c => MathF.Abs(c - x) < 1e-3f);

    private static void AssertTrapsInOtherLanes(Placed p)
    {
        int lane = Lane(p.x);
        Assert.True(lane >= 0, $"platform x {p.x} is not a lane centre");
        Assert.Equal(_lanes.Where((_, i) => i != lane).Select(Lane), p.traps.Select(Lane));
    }

    [Theory]
    [InlineData("Center")]
    [InlineData("CenterTrap")]
    [InlineData("Straight")]
    [InlineData("StraightTrap")]
    [InlineData("Sparse")]
    [InlineData("SparseTrap")]
    [InlineData("Saw")]
    [InlineData("SawTrap")]
    [InlineData("Triangle")]
    [InlineData("Wander")]
    [InlineData("Swing")]
    [InlineData("Follow")]
    public void Each_pattern_places_its_tile_groups_by_its_rule(string name)
    {
        for (int seed = 0; seed < 5; seed++)
        {
            using var rig = new GeneratorRig(RoadLevels.Mixed(), seed, patternWeights: RoadLevels.Only(name), moveConfig: MoveConfig.none);
            var log = new PlacementLog(rig.generator);
            rig.LayAll();

            var groups = log.Groups().Select(g => g.Where(p => p.pattern == name).ToList()).Where(g => g.Count > 0).ToList();
            Assert.True(groups.Count >= 4, $"{name} laid only {groups.Count} tile groups");
            foreach (var group in groups)
            {
                CheckRule(name, group, rig.gamePlay);
            }

            // Only the trap patterns lay traps, one per lane other than the platform's.
            bool traps = name.EndsWith("Trap", StringComparison.Ordinal);
            Assert.All(log.byPattern.Where(p => p.pattern == name), p =>
            {
                if (traps)
                {
                    AssertTrapsInOtherLanes(p);
                }
                else
                {
                    Assert.Empty(p.traps);
                }
            });
        }
    }

    private static void CheckRule(string name, List<Placed> group, ZarvellGamePlay gamePlay)
    {
        var tile = group[0].group;
        bool still = group.All(p => p.speed == 0f);
        switch (name)
        {
            case "Center":
                Assert.All(group, p => Assert.Equal(0f, p.x));
                Assert.True(still);
                break;
            case "CenterTrap":
                Assert.All(group, p => Assert.Equal(1.6f, p.x, 4));
                Assert.True(still);
                break;
            case "Straight":
                Assert.True(tile.size <= 5);
                Assert.All(group, p => Assert.Equal(group[0].x, p.x));
                Assert.True(OnGrid(group[0].x, 1.6f));
                break;
            case "StraightTrap":
                Assert.True(tile.size <= 5);
                Assert.All(group, p => Assert.Equal(group[0].x, p.x));
                Assert.True(still);
                break;
            case "Sparse":
            case "Wander":
                Assert.All(group, p => Assert.True(OnGrid(p.x, 1.6f), $"{p.x} is off the granule grid"));
                break;
            case "SparseTrap":
                Assert.All(group, p => Assert.True(Lane(p.x) >= 0));
                Assert.True(still);
                break;
            case "Saw":
            case "SawTrap":
                // Two positions, alternating note by note.
                Assert.True(still);
                if (group.Count >= 2)
                {
                    Assert.NotEqual(group[0].x, group[1].x);
                }

                for (int i = 2; i < group.Count; i++)
                {
                    Assert.Equal(group[i - 2].x, group[i].x);
                }

                break;
            case "Triangle":
                Assert.True(still);
                Assert.All(group, p => Assert.InRange(p.x, -4.8f, 4.8f));
                AssertZigZag(group, gamePlay);
                break;
            case "Swing":
            case "Follow":
                Assert.All(group, p => Assert.Equal((group[0].x, group[0].speed), (p.x, p.speed)));
                Assert.NotEqual(0f, group[0].speed);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    // Some step length reproduces the whole group: each step goes on in its direction and, where it
    // would pass the outermost lane centre by e, turns back and lands e inside it.
    private static void AssertZigZag(List<Placed> group, ZarvellGamePlay gamePlay)
    {
        if (group.Count < 2)
        {
            return;
        }

        float first = group[0].x;
        float direction = first > 0f ? -1f : 1f;
        float step = MathF.Abs(group[1].x - first);
        bool Fits(float offset)
        {
            float x = first;
            float d = direction;
            for (int i = 1; i < group.Count; i++)
            {
                float a = x + (offset * d);
                float e = MathF.Abs(a) - 4.8f;
                if (e > 0f)
                {
                    d = -d;
                    a += 2f * e * d;
                }

                x = Math.Clamp(a, -4.8f, 4.8f);
                if (MathF.Abs(x - group[i].x) > 1e-3f)
                {
                    return false;
                }
            }

            return true;
        }

        var candidates = Enumerable.Range(1, 20).Select(k => k * gamePlay.laneWidth / 3f)
            .Concat(new[] { 0.667f, 0.5f, 0.333f }.Select(r => r * gamePlay.laneWidth))
            .Append(step);
        Assert.True(candidates.Any(Fits), $"no step length reproduces the zig-zag {string.Join(", ", group.Select(p => p.x))}");
    }

    [Fact]
    public void Straight_patterns_are_never_chosen_for_six_notes_or_more()
    {
        using var rig = new GeneratorRig(RoadLevels.Mixed(), patternWeights: RoadLevels.Only("Straight", "StraightTrap"));
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        var groups = log.Groups();
        Assert.Contains(groups, g => g[0].group.size >= 6);
        Assert.All(groups.Where(g => g[0].group.size >= 6), g => Assert.All(g, p => Assert.True(p.pattern is null or "Follow")));
        Assert.Contains(groups, g => g[0].group.size <= 5 && g.Any(p => p.pattern is "Straight" or "StraightTrap"));
    }

    [Theory]
    // swipe limit, beats between notes -> whether a trap group may start three lanes from the last platform
    [InlineData(4f, 0.5f, false)]
    [InlineData(15f, 2f, true)]
    public void A_trap_lane_out_of_reach_moves_one_lane_towards_the_last_platform(float limit, float beats, bool farLaneSeen)
    {
        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f), RoadLevels.Run(NoteGroupType.Dense, 400, 40f, beats));
        bool seen = false;
        for (int seed = 0; seed < 5; seed++)
        {
            using var rig = new GeneratorRig(level, seed, patternWeights: RoadLevels.Only("SawTrap"));
            rig.gamePlay.SetSwipeLimits([limit]);
            var log = new PlacementLog(rig.generator);
            rig.LayAll();

            var placed = log.byPattern.ToList();
            for (int i = 1; i < placed.Count; i++)
            {
                int distance = Math.Abs(Lane(placed[i].x) - Lane(placed[i - 1].x));
                seen |= distance == 3;
                if (!farLaneSeen)
                {
                    Assert.InRange(distance, 0, 2);
                }
            }
        }

        Assert.Equal(farLaneSeen, seen);
    }

    [Fact]
    public void A_last_platform_in_the_middle_with_reach_over_the_road_gives_only_the_outer_halves()
    {
        using var rig = ProbeRig(out var probe, granuleDivisor: 2);

        var seen = new HashSet<float>();
        for (int i = 0; i < 400; i++)
        {
            seen.Add(MathF.Round(probe.DrawWithin(100f), 4));
        }

        Assert.Equal(new HashSet<float> { -4.8f, -3.2f, 3.2f, 4.8f }, seen);
    }

    [Theory]
    // last x, reach -> the draws: on the grid the last x itself is the only point within a reach of
    // 0; off the grid there is none, and the draw steps one granule towards the middle.
    [InlineData(3.2f, 0f, new[] { 3.2f })]
    [InlineData(0f, 0f, new[] { 0f })]
    [InlineData(2.5f, 0f, new[] { 0.9f })]
    [InlineData(-2.5f, 0f, new[] { -0.9f })]
    [InlineData(2.5f, 0.5f, new[] { 0.9f })]
    [InlineData(0.5f, 0.2f, new[] { -1.1f })]
    public void A_reach_with_no_far_grid_point_keeps_the_last_x_or_steps_one_granule_towards_the_middle(float lastX, float reach, float[] expected)
    {
        using var rig = ProbeRig(out var probe, granuleDivisor: 2);
        rig.generator.prePlatform!.transform.SetLocalPosX(lastX);

        var seen = new HashSet<float>();
        for (int i = 0; i < 100; i++)
        {
            seen.Add(MathF.Round(probe.DrawWithin(reach), 4));
        }

        Assert.Equal(expected.ToHashSet(), seen);
    }

    [Theory]
    [InlineData(-4.8f, 3f)]
    [InlineData(1.6f, 4f)]
    [InlineData(0f, 6f)]
    [InlineData(3.2f, 2f)]
    public void A_draw_lies_on_the_grid_within_reach_and_at_least_half_the_larger_room_away(float lastX, float reach)
    {
        using var rig = ProbeRig(out var probe, granuleDivisor: 2);
        rig.generator.prePlatform!.transform.SetLocalPosX(lastX);
        float lower = MathF.Max(lastX - reach, -4.8f);
        float upper = MathF.Min(lastX + reach, 4.8f);
        float room = MathF.Max(lastX - lower, upper - lastX) / 2f;

        for (int i = 0; i < 200; i++)
        {
            float x = probe.DrawWithin(reach);
            Assert.True(OnGrid(x, 1.6f));
            Assert.InRange(x, lower - 1e-4f, upper + 1e-4f);
            Assert.True(MathF.Abs(x - lastX) >= room - 1e-4f, $"{x} is nearer than {room} to {lastX}");
        }
    }

    [Theory]
    // reach in lane widths -> the offsets a consecutive triangle can take, in lane widths
    [InlineData(1f, new[] { 0.667f, 0.5f, 0.333f })]
    [InlineData(0.7f, new[] { 0.667f, 0.5f, 0.333f })]
    [InlineData(0.6f, new[] { 0.5f, 0.333f })]
    [InlineData(0.4f, new[] { 0.333f })]
    [InlineData(0.1f, new[] { 0.333f })]
    public void A_consecutive_triangle_steps_by_a_fraction_of_a_lane_that_its_reach_covers(float reachLanes, float[] expected)
    {
        using var rig = ProbeRig(out _, granuleDivisor: 3);
        var triangle = new ZarvellGamePlay.TrianglePattern(rig.gamePlay);
        triangle.SetConsecutive(true);

        // reach = gap / 5 * swipe limit 15: a gap of reach / 3.
        float gap = reachLanes * 3.2f / 3f;
        var seen = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(MathF.Round(triangle.RandomOffset(gap) / 3.2f, 3));
        }

        Assert.Equal(expected.ToHashSet(), seen);
    }

    [Theory]
    // reach (road units) -> smallest and largest step, with a granule of 3.2 / 3
    [InlineData(6f, 3, 5)]
    [InlineData(1f, 1, 1)]
    [InlineData(0f, 1, 1)]
    [InlineData(3.5f, 2, 3)]
    public void A_triangle_steps_by_granules_from_half_its_reach_up_to_its_reach(float reach, int minGranules, int maxGranules)
    {
        using var rig = ProbeRig(out _, granuleDivisor: 3);
        var triangle = new ZarvellGamePlay.TrianglePattern(rig.gamePlay);
        float granule = 3.2f / 3f;

        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            seen.Add((int)MathF.Round(triangle.RandomOffset(reach / 3f) / granule));
        }

        Assert.Equal(Enumerable.Range(minGranules, maxGranules - minGranules + 1).ToHashSet(), seen);
    }

    [Theory]
    // Straight is never chosen for more than 5 notes, so its groups are shorter.
    [InlineData("Straight", 5)]
    [InlineData("Sparse", 6)]
    public void A_sparse_group_slides_its_move_count_and_the_rest_stand_at_their_drawn_x(string name, int size)
    {
        var groups = new List<NoteGroup> { RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f) };
        for (int g = 0; g < 40; g++)
        {
            groups.Add(RoadLevels.Run(NoteGroupType.Sparse, size, 20f + (g * 14f), 2f));
        }

        // Up to 2 moving platforms in every group, always at least 1.
        using var rig = new GeneratorRig(RoadLevels.Of([.. groups]), patternWeights: RoadLevels.Only(name), moveConfig: new MoveConfig([2], [100]));
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        var laid = log.Groups().Where(g => g.All(p => p.pattern == name)).ToList();
        Assert.Equal(40, laid.Count);
        Assert.Equal(new HashSet<int> { 1, 2 }, laid.Select(g => g.Count(p => p.speed != 0f)).ToHashSet());
        foreach (var group in laid)
        {
            Assert.Equal(size, group.Count);
            Assert.All(group.Where(p => p.speed != 0f), p => Assert.NotNull(p.plannedX));
            if (name == "Straight")
            {
                // One x for the whole group: the still platforms stand at it, the moving ones pass through it.
                float x = group.First(p => p.speed == 0f).x;
                Assert.All(group.Where(p => p.speed == 0f), p => Assert.Equal(x, p.x));
                Assert.All(group.Where(p => p.speed != 0f), p => Assert.Equal(x, p.plannedX!.Value));
            }
            else
            {
                Assert.All(group.Where(p => p.speed == 0f), p => Assert.True(OnGrid(p.x, 1.6f)));
            }
        }

        // Still platforms of a group with moving ones are not left in the middle.
        Assert.True(laid.SelectMany(g => g).Count(p => p.speed == 0f && p.x != 0f) > laid.Count);
    }

    [Fact]
    public void Every_platform_may_be_the_one_that_slides()
    {
        var groups = new List<NoteGroup> { RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f) };
        for (int g = 0; g < 300; g++)
        {
            groups.Add(RoadLevels.Run(NoteGroupType.Sparse, 4, 20f + (g * 10f), 2f));
        }

        using var rig = new GeneratorRig(RoadLevels.Of([.. groups]), patternWeights: RoadLevels.Only("Sparse"), moveConfig: new MoveConfig([1], [100]));
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        // Exactly one moving platform per group, at each of the four places about equally often.
        var laid = log.Groups().Where(g => g.All(p => p.pattern == "Sparse")).ToList();
        Assert.All(laid, g => Assert.Single(g, p => p.speed != 0f));
        var places = laid.Select(g => g.FindIndex(p => p.speed != 0f)).GroupBy(i => i).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(4, places.Count);
        Assert.All(places.Values, n => Assert.InRange(n, 45, 105));
    }

    [Theory]
    [InlineData(NoteGroupType.Dense)]
    [InlineData(NoteGroupType.Consecutive)]
    [InlineData(NoteGroupType.Fill)]
    public void Only_sparse_groups_get_moving_platforms_from_straight_and_sparse(NoteGroupType type)
    {
        var level = RoadLevels.Of(RoadLevels.Run(type, 120, 0f, 1f));
        using var rig = new GeneratorRig(level, patternWeights: RoadLevels.Only("Straight", "Sparse"), moveConfig: new MoveConfig([6], [100]));
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        Assert.Contains(log.byPattern, p => p.pattern is "Straight" or "Sparse");
        Assert.All(log.byPattern.Where(p => p.pattern is "Straight" or "Sparse"), p => Assert.Equal(0f, p.speed));
    }

    [Fact]
    public void The_move_count_is_drawn_from_one_to_the_bucket_count_with_the_bucket_chance()
    {
        var groups = new List<NoteGroup> { RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f) };
        for (int g = 0; g < 200; g++)
        {
            groups.Add(RoadLevels.Run(NoteGroupType.Sparse, 6, 20f + (g * 14f), 2f));
        }

        var level = RoadLevels.Of([.. groups]);
        using var rig = new GeneratorRig(level, patternWeights: RoadLevels.Only("Sparse"), moveConfig: new MoveConfig([3], [49]));
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        var counts = log.Groups().Where(g => g.Count == 6 && g.All(p => p.pattern == "Sparse")).Select(g => g.Count(p => p.speed != 0f)).ToList();
        Assert.True(counts.Count > 150);
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, counts.ToHashSet());

        // r in 0..99 moves when r <= 49: half the groups.
        double moving = counts.Count(c => c > 0) / (double)counts.Count;
        Assert.InRange(moving, 0.38, 0.62);
    }

    [Theory]
    [InlineData(0, 15f)]
    [InlineData(1, 20f)]
    [InlineData(2, 25f)]
    [InlineData(7, 25f)]
    public void The_swipe_limit_of_the_round_bounds_every_sideways_step(int round, float limit)
    {
        // Notes 1 s apart: the ball covers limit x 1 s sideways between two platforms.
        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f), RoadLevels.Run(NoteGroupType.Dense, 150, 10f, 2f));
        foreach (float scale in new[] { 1f, 0.25f })
        {
            using var rig = new GeneratorRig(level, patternWeights: RoadLevels.Only("Straight", "Sparse", "Saw", "Triangle"));
            rig.gamePlay.SetSwipeLimits([15f * scale, 20f * scale, 25f * scale]);
            rig.gamePlay.roundCnt = round;
            Assert.Equal(limit * scale, rig.gamePlay.swipeLimit);
            var log = new PlacementLog(rig.generator);
            rig.LayAll();

            var placed = log.placed;
            for (int i = 1; i < placed.Count; i++)
            {
                float reach = (placed[i].z - placed[i - 1].z) / rig.gamePlay.carrierSpeed * limit * scale;
                float step = MathF.Abs(placed[i].x - placed[i - 1].x);
                Assert.True(step <= reach + 1e-3f, $"round {round}: a step of {step} at z {placed[i].z} ({placed[i].pattern}) is beyond the reach {reach}");
            }
        }
    }

    // A rig with one centred platform at x 0 queued, and a probe pattern over it.
    private static GeneratorRig ProbeRig(out ProbePattern probe, int granuleDivisor)
    {
        var rig = new GeneratorRig(RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f)));
        rig.LayAll();
        probe = new ProbePattern(rig.gamePlay, granuleDivisor);
        return rig;
    }
}
