/*
 * Checks how wall records turn into rows of blocks on the road, and what the blocks do when the
 * theme changes, the device is weak, or the ball hits one. Each test builds a RoadRig from a level
 * with given records; Start lays the walls in view, and Blocks lists the active ones by distance.
 * The early tests read or drive the generator and the game object directly, and the last two play
 * whole levels with a bot. WalledEveryGap makes the walls for those.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xunit;
using Zarvell.Engine;
using Zarvell.Gameplay;
using WallBlock = Zarvell.Gameplay.Wall;
using WallRecord = Zarvell.Dao.Wall;

namespace Zarvell.Game.Tests.Gameplay.WallRows;

public sealed class WallRowTests
{
    // At 120 BPM a beat is 2.5 road units; a record at beat 4 stands at z 10, inside the first look-ahead.
    public static TheoryData<string, WallRecord, int, float, float> Rows => new()
    {
        // name, record, blocks, centre x, block width
        { "45 units: two gaps and a remainder of a block's width", new WallRecord(4f, 0, 1f, 18f), 3, -4.8f, 3.2f },
        { "43 units: the remainder is short of a block", new WallRecord(4f, 3, 1f, 17.2f), 2, 4.8f, 3.2f },
        { "two lanes wide: the remainder is short of its width", new WallRecord(4f, 1, 2f, 18f), 2, 0f, 6.4f },
        { "shorter than a block and a gap", new WallRecord(4f, 2, 1f, 1.2f), 0, 0f, 3.2f },
        { "two lanes wide and shorter than its width", new WallRecord(4f, 1, 2f, 2f), 0, 0f, 6.4f },
    };

    /// <summary>
    /// A row's length is its duration in beats times 2.5. Blocks stand 20 units apart, and the
    /// remainder gets one more if it is at least a block's width: 45 = 20 + 20 + 5 gives three
    /// blocks of 3.2, while 43 leaves 3 and gives two. A double lane needs 6.4, so its remainder of
    /// 5 is too short. In the cases with no blocks the centre and width go unread.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_record_becomes_a_row_of_evenly_spaced_linked_blocks_in_its_lane(string name, WallRecord record, int count, float centreX, float width)
    {
        using var rig = new RoadRig(RoadRig.Level(2f, 40, record));
        rig.Start();

        var generator = rig.gamePlay.wallGenerator!;
        // These are the lanes' left edges, so a block is centred half its width further right:
        // lane 0 gives -6.4 + 1.6 = -4.8, and lane 1 at double width gives -3.2 + 3.2 = 0.
        Assert.Equal([-6.4f, -3.2f, 0f, 3.2f], generator.lane2PosX, (a, b) => Math.Abs(a - b) < 1e-5f);
        Assert.Equal(20f, generator.wallGap, 3);

        var blocks = rig.Blocks();
        Assert.True(count == blocks.Count, $"{name}: {blocks.Count} blocks");
        for (int i = 0; i < blocks.Count; i++)
        {
            var node = blocks[i].transform;
            Assert.Equal(new Vector3(centreX, 0f, 10f + (20f * i)), node.localPosition, new Vector3Comparer(1e-3f));
            Assert.Equal(new Vector3(width, 1f, width), node.localScale, new Vector3Comparer(1e-4f));
            // Each block points to the one behind it and the last to nothing. A continue after a
            // hit follows this chain to hide the rest of the row.
            Assert.Same(i + 1 < blocks.Count ? blocks[i + 1] : null, blocks[i].next);
            Assert.Equal(RoadRun.DefaultTheme.wallFoundationColor, blocks[i].color);
        }
    }

    [Fact]
    public void A_theme_change_tweens_the_blocks_on_the_road_and_later_blocks_are_rented_in_the_theme_in_force()
    {
        using var rig = new RoadRig(RoadRig.Level(2f, 40, new WallRecord(4f, 0, 1f, 18f)));
        rig.Start();
        var blocks = rig.Blocks();
        var theme = new ColorTheme { wallFoundationColor = new Color(0.2f, 0.8f, 0.3f) };

        rig.gamePlay.WallTweenColorTheme(theme, 0.3f);
        // Read after the tween is started but before a frame has passed, so it is still the old
        // colour. The later inequality shows that the tween had something to do.
        var before = blocks[0].color;
        // 0.3 s is 18 frames at 60 a second, so 40 frames leave the tween well finished and the
        // colours can be compared exactly.
        rig.test.host.Step(40);

        Assert.NotEqual(before, theme.wallFoundationColor);
        Assert.All(blocks, b => Assert.Equal(theme.wallFoundationColor, b.color));
        Assert.All(blocks, b => Assert.True(b.bottomBody!.GetColor(Material.ColorProperty).g < theme.wallFoundationColor.g, "the reflection is a darker shade"));

        // The theme is put in force without a tween, so blocks laid by the reload can get the
        // colour only when they are rented.
        rig.gamePlay.colorTheme = theme;
        rig.test.world.Invoke(rig.gamePlay.Reload);
        Assert.All(rig.Blocks(), b => Assert.Equal(theme.wallFoundationColor, b.color));
    }

    /// <summary>
    /// Beat 30 is z 75, beyond what the start lays, so all four records are still waiting. Each
    /// lasts 1.5 beats, or 3.75 units, which is room for exactly one block.
    /// </summary>
    [Fact]
    public void Records_due_together_are_all_laid_at_once_in_order_and_a_lane_off_the_road_is_skipped_and_logged()
    {
        var records = new[]
        {
            new WallRecord(30f, 0, 1f, 1.5f),
            new WallRecord(30f, -1, 1f, 1.5f),
            new WallRecord(30f, 3, 1f, 1.5f),
            new WallRecord(30f, 4, 1f, 1.5f),
        };
        using var rig = new RoadRig(RoadRig.Level(2f, 40, records));
        rig.Start();
        var generator = rig.gamePlay.wallGenerator!;
        Assert.Equal(0, generator.placedCount);

        // Called by hand with a distance past z 75, so that all four records come due in a single
        // update.
        generator.Update(100f);

        // The two skipped records count as placed too; the generator moves past them and does not
        // try them again.
        Assert.Equal(4, generator.placedCount);
        // Reads the children in the order they were added. Blocks would not do, as it sorts by z
        // and these share the same z.
        var laid = new List<float>();
        for (int i = 0; i < rig.wallGroup.childCount; i++)
        {
            var child = rig.wallGroup.GetChild(i);
            if (child.sceneObject.activeSelf)
            {
                laid.Add(child.localPosition.X);
            }
        }

        Assert.Equal([-4.8f, 4.8f], laid);
        // Lanes run from 0 to 3, so -1 and 4 are the nearest values off the road on either side.
        // Each must have its own warning that names the lane.
        var skipped = rig.test.log.AtLeast(LogLevel.Warning).Where(e => e.message.Contains("lane", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, skipped.Count);
        Assert.Contains(skipped, e => e.message.Contains("-1", StringComparison.Ordinal));
        Assert.Contains(skipped, e => e.message.Contains('4', StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_low_end_device_blocks_have_no_reflection_and_a_half_height_foundation_at_their_origin_every_time_they_are_rented(bool lowQuality)
    {
        using var rig = new RoadRig(RoadRig.Level(2f, 40, new WallRecord(4f, 0, 1f, 18f)), lowQuality);
        // The second round rents blocks that have been set up before. A set-up that halved the
        // current height, and not the full one, would arrive at a quarter here.
        for (int round = 0; round < 2; round++)
        {
            rig.Start();
            var blocks = rig.Blocks();
            Assert.Equal(3, blocks.Count);
            foreach (var block in blocks)
            {
                var foundation = block.foundation!.transform;
                Assert.Equal(!lowQuality, block.bottomBody!.sceneObject.activeSelf);
                // A full foundation has its centre half its height above the origin; the low one
                // sits at the origin itself.
                Assert.Equal(lowQuality ? Vector3.Zero : new Vector3(0f, WallTemplates.Height / 2f, 0f), foundation.localPosition);
                Assert.Equal(lowQuality ? WallTemplates.Height / 2f : WallTemplates.Height, foundation.localScale.Y, 4);
            }

            rig.gamePlay.Pause();
        }
    }

    /// <summary>
    /// The record at beat 5 lays blocks at z 12.5, 32.5 and 52.5. Hitting the middle one shows both
    /// sides of the rule: the block before it stays, while it and the one after it are hidden.
    /// </summary>
    [Fact]
    public void A_hit_block_fails_the_run_and_a_continue_hides_it_and_the_rest_of_its_row_until_they_leave_the_road()
    {
        using var rig = new RoadRig(RoadRig.Level(2f, 40, new WallRecord(5f, 1, 1f, 18f)));
        var fails = new List<AgentGameResult>();
        rig.gamePlay.onFailed += fails.Add;
        rig.Start();
        var row = rig.Blocks();
        Assert.Equal(3, row.Count);
        int pooled = rig.gamePlay.wallPool!.count;

        var collider = row[1].foundation!.GetComponent<BoxCollider>()!;
        rig.gamePlay.OnBallCollisionEnter(new Collision(collider));
        // The same contact reported twice must fail the run once.
        rig.gamePlay.OnBallCollisionEnter(new Collision(collider));
        Assert.Single(fails);
        Assert.Same(row[1].sceneObject, rig.gamePlay.hitWall);

        rig.gamePlay.PrepareContinue();
        Assert.True(row[0].sceneObject.activeSelf);
        Assert.False(row[1].sceneObject.activeSelf);
        Assert.False(row[2].sceneObject.activeSelf);
        // The links are cut as the blocks are hidden, so that a block rented again later does not
        // still point into its former row.
        Assert.Null(row[1].next);
        Assert.Null(row[2].next);
        Assert.Equal(2, rig.gamePlay.hiddenWallCount);
        // Hidden blocks are not back in the pool yet. They are counted apart until the road has
        // passed them.
        Assert.Equal(pooled, rig.gamePlay.wallPool.count);

        var go = rig.test.world.Invoke(() => rig.gamePlay.ContinueAsync(CancellationToken.None));
        rig.AddBot();
        Assert.True(rig.test.host.StepUntil(() => go.IsCompleted, 60));
        Assert.Null(rig.gamePlay.hitWall);

        // Once the road has carried the hidden blocks behind the view, they are back in the pool.
        float farEnd = row[2].transform.localPosition.Z + 1.6f;
        Assert.True(rig.test.host.StepUntil(() => rig.gamePlay.hiddenWallCount == 0, 5_000));
        Assert.True(rig.gamePlay.carrierPosition.Z > farEnd);
        Assert.Single(fails);
        // At least two more than before, because other blocks may have left the road by now as
        // well.
        Assert.True(rig.gamePlay.wallPool.count >= pooled + 2);
    }

    /// <summary>Walls in every other lane mid-gap, one or two lanes wide, as the built songs lay them.</summary>
    public static TheoryData<string, int, float> WalledLevels => new()
    {
        { "one lane, every lane in turn", 1, 4f },
        { "two lanes, every pair in turn", 2, 4f },
        { "one lane, short gaps", 1, 3f },
    };

    [Theory]
    [MemberData(nameof(WalledLevels))]
    public void The_bot_steers_round_every_wall_and_wins(string name, int width, float step)
    {
        var level = RoadRig.Level(step, 50, WalledEveryGap(step, 50, width));
        using var rig = new RoadRig(level);
        rig.AddBot();
        var fails = new List<AgentGameResult>();
        var wins = new List<AgentGameResult>();
        rig.gamePlay.onFailed += fails.Add;
        rig.gamePlay.onWin += wins.Add;
        int laid = 0;
        rig.Start();

        // Waits for either outcome, so that a lost run ends the test at once with the score and
        // wall in its message. 20,000 frames are about 333 s, against notes that span at most
        // about 100 s.
        Assert.True(rig.test.host.StepUntil(() => wins.Count + fails.Count > 0, 20_000), name);
        laid = rig.gamePlay.wallGenerator!.placedCount;

        Assert.True(fails.Count == 0, $"{name}: failed at score {fails.FirstOrDefault()?.Score}, wall {rig.gamePlay.hitWall?.transform.localPosition}");
        Assert.Single(wins);
        // A win proves little if walls were never laid, so each record must have been placed.
        Assert.Equal(level.walls.Count, laid);
    }

    [Fact]
    public void A_steer_into_a_wall_fails_the_run_and_after_a_continue_the_row_is_gone_and_the_run_is_won()
    {
        var level = RoadRig.Level(4f, 30, WalledEveryGap(4f, 30, 1));
        using var rig = new RoadRig(level);
        var bot = rig.AddBot();
        var fails = new List<AgentGameResult>();
        var wins = new List<AgentGameResult>();
        rig.gamePlay.onFailed += fails.Add;
        rig.gamePlay.onWin += wins.Add;
        rig.Start();

        // Past the first few rows, the bot lets go and the pointer drags the ball into the next block.
        Assert.True(rig.test.host.StepUntil(() => rig.gamePlay.score >= 6, 5_000));
        // Blocks are sorted by distance, so the first match is the nearest one ahead. The margin
        // of 2 units passes over a block the ball is already beside.
        var target = rig.Blocks().First(b => b.transform.localPosition.Z > rig.gamePlay.carrierPosition.Z + 2f);
        bot.enabled = false;
        Assert.True(rig.test.host.StepUntil(
            () =>
            {
                // The condition runs each frame, so the drag is worked out anew from the gap that
                // is left and corrects itself. Dividing by the sensitivity and multiplying by the
                // dpi turns road units into the pixels of pointer travel that cover them.
                float dx = target.transform.localPosition.X - rig.gamePlay.ballSettings.ball!.transform.localPosition.X;
                rig.pointer.MoveBy(dx * Screen.dpi / rig.gamePlay.sensitivity, 0f);
                return fails.Count > 0;
            },
            2_000));
        Assert.Same(target.sceneObject, rig.gamePlay.hitWall);
        int score = rig.gamePlay.score;

        // The order counts: the hit row is hidden first, then the bot takes the pointer back, and
        // then the run goes on. The task is not awaited, since the wait below covers its outcome.
        rig.test.world.Invoke(() =>
        {
            rig.gamePlay.PrepareContinue();
            bot.enabled = true;
            _ = rig.gamePlay.ContinueAsync(CancellationToken.None);
        });
        Assert.False(target.sceneObject.activeSelf);
        // The first failure is already in the list, so only a second one means that the continued
        // run was lost.
        Assert.True(rig.test.host.StepUntil(() => wins.Count > 0 || fails.Count > 1, 20_000));

        Assert.Single(fails);
        Assert.Single(wins);
        Assert.True(wins[0].Score > score);
        Assert.Equal(0, rig.gamePlay.hiddenWallCount);
    }

    // A one-block row in the middle of every gap between notes, the lanes taken in turn.
    private static WallRecord[] WalledEveryGap(float step, int notes, int width)
    {
        // Walls start at the gap after the second note, so the first gap stays free: 50 notes give
        // 48 walls. With a step of 4 the first stands at beat 6.
        var walls = new List<WallRecord>();
        // Just long enough for one block: 1.5 beats are 3.75 units for a width of 3.2, and 2.8
        // beats are 7 units for 6.4. Both are far below the 20 units that a second block needs.
        float duration = width == 1 ? 1.5f : 2.8f;
        for (int i = 1; i + 1 < notes; i++)
        {
            // The lane is the wall's leftmost, so a double wall may use 0 to 2 and a single one 0
            // to 3; the remainder by 5 - width keeps both on the road.
            int lane = i % (5 - width);
            walls.Add(new WallRecord((i * step) + (step / 2f), lane, width, duration));
        }

        return [.. walls];
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that differ slightly can count as equal, and equal values must share a hash, so
        /// all of them get the same one.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
