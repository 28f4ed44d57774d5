using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Extension;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

/// <summary>A pattern that places nothing itself; it exposes the base's draws and the sliding start.</summary>
internal sealed class ProbePattern : ZarvellGamePlay.Pattern
{
    public ProbePattern(ZarvellGamePlay gamePlay, int granuleDivisor)
        : base(gamePlay, granuleDivisor)
    {
    }

    public override string name => "Probe";

    public override void Begin(ref TileGroup group)
    {
    }

    public override void Apply(int index, Platform platform)
    {
    }

    public override void End()
    {
    }

    public float DrawWithin(float reach) => RandomXWithin(reach);

    public void Move(float desiredX, Platform platform) => MovePlatform(desiredX, platform);
}

public sealed class PatternMovingTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    // desired x, direction, distance ahead, width, speed -> start x, start direction. Half road 6.4,
    // road speed 5: width 2.8 slides between -5 and +5 (span 10).
    [InlineData(2f, 1f, 10f, 2.8f, 0f, 2f, 1f)]
    [InlineData(1f, 1f, 5f, 2.8f, 2f, -1f, 1f)]
    [InlineData(1f, 1f, 20f, 2.8f, 2f, -3f, -1f)]
    [InlineData(1f, 1f, 45f, 2.8f, 2f, 3f, 1f)]
    [InlineData(1f, 1f, 40f, 2.8f, 2f, 5f, -1f)]
    [InlineData(1f, -1f, 5f, 2.8f, 2f, 3f, -1f)]
    [InlineData(-5f, 1f, 10f, 2.8f, 0f, -5f, 1f)]
    [InlineData(5f, -1f, 10f, 2.8f, 0f, 5f, -1f)]
    [InlineData(7f, -1f, 0f, 2.8f, 2f, 5f, -1f)]
    [InlineData(0f, 1f, 10f, 3.2f, 1f, -2f, 1f)]
    [InlineData(0f, 1f, 20f, 3.2f, 4.5f, 1.2f, 1f)]
    [InlineData(0f, 1f, -5f, 2.8f, 2f, 2f, 1f)]
    [InlineData(3f, 1f, 10f, 12.8f, 2f, 0f, 1f)]
    public void The_start_of_a_slide_is_the_slide_run_back_from_its_arrival(
        float desiredX, float direction, float ahead, float width, float speed, float expectedX, float expectedDirection)
    {
        var (x, d) = ZarvellGamePlay.Pattern.Recalculate(desiredX, direction, ahead, width, 6.4f, 5f, speed);

        Assert.Equal(expectedX, x, 4);
        Assert.Equal(expectedDirection, d);
    }

    [Fact]
    public void A_slide_started_by_the_pattern_arrives_at_its_planned_x_across_speeds_gaps_widths_and_pitch()
    {
        float worst = 0f;
        for (int seed = 0; seed < 200; seed++)
        {
            var random = new RandomService(seed);
            float speed = random.Range(1f, 3f);
            float width = random.Range(2f, 3f);
            float ahead = random.Range(0.5f, 50f);
            float pitch = random.value > 0.5f ? 1f : random.Range(1f, 1.3f);
            float carrierStart = random.Range(0f, 40f);

            var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f));
            using var rig = new GeneratorRig(level, seed, horizontalSpeeds: [speed]);
            rig.gamePlay.currentPlayer = new FakeStreamPlayer { pitch = pitch };
            var probe = new ProbePattern(rig.gamePlay, 2);
            rig.SetCarrierZ(carrierStart);

            var platform = rig.gamePlay.RentPlatform();
            platform.gamePlay = rig.gamePlay;
            platform.SetSize(width, 2f);
            platform.transform.localPosition = new System.Numerics.Vector3(0f, 0f, carrierStart + ahead);
            float desired = random.Range(-4.8f, 4.8f);
            probe.Move(desired, platform);
            Assert.Equal(speed, MathF.Abs(platform.horizontalSpeed), 5);

            float error = Arrival(rig, platform, carrierStart, pitch) - desired;
            worst = MathF.Max(worst, MathF.Abs(error));
            Assert.True(MathF.Abs(error) < 0.2f, $"seed {seed}: speed {speed}, width {width}, ahead {ahead}, pitch {pitch}: arrived {error} off");
        }

        Assert.True(worst > 0f);
    }

    [Fact]
    public void Moving_platforms_of_a_laid_road_arrive_where_their_pattern_planned_them()
    {
        // Sparse groups with random gaps; platforms slide in about every group.
        var moveConfig = new MoveConfig([6], [100]);
        int movers = 0;
        for (int seed = 0; seed < 12; seed++)
        {
            var random = new RandomService(1000 + seed);
            var notes = new List<float>();
            float beat = 0f;
            for (int i = 0; i < 120; i++)
            {
                notes.Add(beat);
                beat += random.Range(1, 7) * 0.5f;
            }

            var level = RoadLevels.Of(SparseGroup(notes));
            float speed = random.Range(1f, 3f);
            using var rig = new GeneratorRig(level, seed, horizontalSpeeds: [speed], patternWeights: RoadLevels.Only("Straight", "Sparse", "Swing", "Follow"), moveConfig: moveConfig);
            var log = new PlacementLog(rig.generator);

            // The run: the carrier follows the clock; the road is laid 8 seconds ahead, with the spawn
            // animation, and each planned platform is checked when the carrier reaches it.
            var pending = new List<Placed>();
            float end = level.LastNoteTime() + 1f;
            for (float clock = 0f; clock < end; clock += Dt)
            {
                float z = clock * rig.gamePlay.carrierSpeed;
                rig.SetCarrierZ(z);
                int before = log.placed.Count;
                rig.LayUpTo(clock + 8f, withSpawnAnim: true);
                pending.AddRange(log.placed.Skip(before).Where(p => p.plannedX is not null));
                for (int i = pending.Count - 1; i >= 0; i--)
                {
                    var p = pending[i];
                    if (z >= p.z)
                    {
                        float x = p.platform.transform.localPosition.X;
                        Assert.True(MathF.Abs(x - p.plannedX!.Value) < 0.2f, $"seed {seed}, {p.pattern} at z {p.z}: planned {p.plannedX}, arrived at {x}");
                        pending.RemoveAt(i);
                        movers++;
                    }
                }

                rig.Step(Dt);
            }

            Assert.Empty(pending);
        }

        Assert.True(movers > 100, $"only {movers} moving platforms were checked");
    }

    [Fact]
    public void Wander_platforms_slide_off_their_drawn_x_at_the_round_speed_in_either_direction()
    {
        var level = RoadLevels.Mixed();
        using var rig = new GeneratorRig(level, horizontalSpeeds: [1f, 2f, 3f], patternWeights: RoadLevels.Only("Wander"));
        rig.gamePlay.roundCnt = 1;
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        var wander = log.byPattern.ToList();
        Assert.All(wander, p => Assert.Equal(2f, MathF.Abs(p.speed)));
        Assert.Contains(wander, p => p.speed > 0f);
        Assert.Contains(wander, p => p.speed < 0f);
        Assert.All(wander, p => Assert.Null(p.plannedX));
    }

    [Fact]
    public void Swing_and_follow_groups_slide_as_one_row()
    {
        foreach (var name in new[] { "Swing", "Follow" })
        {
            using var rig = new GeneratorRig(RoadLevels.Mixed(), patternWeights: RoadLevels.Only(name));
            var log = new PlacementLog(rig.generator);
            rig.LayAll();

            var groups = log.Groups().Select(g => g.Where(p => p.pattern == name).ToList()).Where(g => g.Count > 0).ToList();
            Assert.True(groups.Count >= 3);
            foreach (var group in groups)
            {
                Assert.All(group, p => Assert.Equal((group[0].x, group[0].speed), (p.x, p.speed)));
                Assert.Equal(2f, MathF.Abs(group[0].speed));
                Assert.NotNull(group[0].plannedX);
                Assert.All(group.Skip(1), p => Assert.Null(p.plannedX));
            }
        }
    }

    // Steps the world until the carrier (following the clock at the pitch) reaches the platform; its x then.
    private static float Arrival(GeneratorRig rig, Platform platform, float carrierStart, float pitch)
    {
        float targetZ = platform.transform.localPosition.Z;
        float z = carrierStart;
        while (z < targetZ)
        {
            rig.Step(Dt);
            z += rig.gamePlay.carrierSpeed * pitch * Dt;
            rig.SetCarrierZ(z);
        }

        return platform.transform.localPosition.X;
    }

    private static NoteGroup SparseGroup(List<float> beats) => Dao.TestLevels.Group(NoteGroupType.Sparse, [.. beats]);
}
