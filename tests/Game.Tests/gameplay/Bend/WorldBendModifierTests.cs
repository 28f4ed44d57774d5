using Xunit;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay.WallRows;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Bend;

public sealed class WorldBendModifierTests
{
    private const float Dt = 0.1f;

    [Fact]
    public void A_walk_between_equal_bounds_rocks_one_step_either_side_of_its_value()
    {
        var config = new WorldBendModifier.Config { speed = 2f, min = 3f, max = 3f };
        var random = new RandomService(1);
        config.Init(random);
        float d = 2f * Dt;

        var reads = Enumerable.Range(0, 8).Select(_ => config.Step(random, Dt)).ToArray();

        float[] expected = [3f, 3f - d, 3f, 3f + d, 3f, 3f - d, 3f, 3f + d];
        Assert.Equal(expected, reads, (a, b) => Math.Abs(a - b) < 1e-5f);
    }

    public static TheoryData<string, float, float, float> Walks => new()
    {
        { "still", 0f, -2f, 5f },
        { "slow", 0.3f, -2f, 5f },
        { "a step wider than the range", 40f, 0.5f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_walk_stays_within_its_bounds_up_to_one_step_and_a_still_one_keeps_its_reset_value(string name, float speed, float min, float max)
    {
        var config = new WorldBendModifier.Config { speed = speed, min = min, max = max };
        var random = new RandomService(9);
        config.Init(random);
        float first = config.currentValue;
        float step = speed * Dt;
        var seen = new HashSet<float>();
        for (int i = 0; i < 5_000; i++)
        {
            float v = config.Step(random, Dt);
            seen.Add(v);
            Assert.True(v >= min - step - 1e-4f && v <= max + step + 1e-4f, $"{name}: {v} at step {i}");
        }

        if (speed == 0f)
        {
            Assert.Equal([first], seen);
        }
        else
        {
            Assert.True(seen.Count > 1, $"{name}: the value did not move");
        }
    }

    [Fact]
    public void The_run_sways_the_world_bend_each_frame_step_holds_it_while_paused_and_starts_it_afresh_at_a_reload()
    {
        using var rig = new RoadRig(RoadRig.Level(2f, 200));
        var bend = rig.test.world.renderSettings.worldBend;
        rig.Start();

        var samples = new List<(float, float, float, float)>();
        for (int i = 0; i < 30; i++)
        {
            rig.test.host.Step();
            samples.Add((bend.verticalSize, bend.verticalOffset, bend.horizontalSize, bend.horizontalOffset));
        }

        Assert.Equal(samples.Count, samples.Distinct().Count());
        var bounds = PlayObjectTemplate.DefaultWorldBend();
        foreach (var (vs, vo, hs, ho) in samples)
        {
            Within(bounds.upDownSize, vs);
            Within(bounds.upDownOffset, vo);
            Within(bounds.leftRightSize, hs);
            Within(bounds.leftRightOffset, ho);
        }

        rig.test.world.Invoke(rig.gamePlay.Pause);
        var held = (bend.verticalSize, bend.verticalOffset, bend.horizontalSize, bend.horizontalOffset);
        rig.test.host.Step(20);
        Assert.Equal(held, (bend.verticalSize, bend.verticalOffset, bend.horizontalSize, bend.horizontalOffset));

        var walk = rig.gamePlay.worldBendModifier.leftRightSize;
        float before = walk.currentValue;
        rig.test.world.Invoke(rig.gamePlay.Reload);
        Assert.NotEqual(before, walk.currentValue);
        Within(bounds.leftRightSize, walk.currentValue);
    }

    private static void Within(WorldBendModifier.Config bounds, float value)
    {
        float step = bounds.speed * RoadRig.Dt;
        Assert.InRange(value, bounds.min - step - 1e-4f, bounds.max + step + 1e-4f);
    }
}
