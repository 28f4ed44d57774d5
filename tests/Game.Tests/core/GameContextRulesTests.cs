using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Game.Tests.Gameplay.Road;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Core;

/// <summary>The application context's rules that stand on their own: the low-end test, the star thresholds and the sensitivity the jump loop reads.</summary>
public sealed class GameContextRulesTests
{
    // The remote defaults: 3.0 GB of memory, SDK level 24, 320 dpi.
    [Theory]
    [InlineData(2048, true, 30, 480f, true)] // 2 GB: low-end whatever the level and dpi
    [InlineData(4096, true, 23, 480f, true)] // an old system level
    [InlineData(4096, true, 0, 320f, false)] // unreadable level, dpi at the limit
    [InlineData(4096, true, 0, 300f, true)] // unreadable level, dpi below it
    [InlineData(4096, true, 28, 300f, true)] // a readable level, dpi below the limit
    [InlineData(4096, true, 28, 480f, false)]
    [InlineData(3071, true, 28, 480f, true)] // just under 3 GB
    [InlineData(3072, true, 28, 480f, false)]
    [InlineData(16384, false, -1, 96f, false)] // a PC: its level is unreadable and its monitor's dpi says nothing
    [InlineData(2048, false, -1, 96f, true)] // a PC with little memory
    [InlineData(0, false, -1, 96f, false)] // memory unknown: nothing to go by
    public void A_device_is_low_end_by_memory_first_and_on_a_phone_by_level_and_dpi(int memoryMb, bool phone, int sdk, float dpi, bool expected) =>
        Assert.Equal(expected, GameContext.IsLowEndDevice(memoryMb, phone, sdk, dpi, memoryLimitGb: 3.0, sdkLimit: 24, dpiLimit: 320));

    [Fact]
    public void The_star_thresholds_have_a_row_per_speed_of_the_play_object_and_three_stars_complete_its_round()
    {
        using var test = new TestWorld();
        int levels = test.world.Invoke(() => PlayObjectTemplate.Build(test.world).maxSpeedUpLevel);

        var rows = GameContext.DefaultProgressRatios;

        Assert.Equal(levels + 1, rows.Count);
        for (int k = 0; k < rows.Count; k++)
        {
            Assert.Equal(3, rows[k].Count);
            Assert.Equal(k + 1f, rows[k][2]);
            Assert.True(rows[k][0] > k && rows[k][0] < rows[k][1] && rows[k][1] < rows[k][2], $"row {k} ascends within its round");
        }

        Assert.Equal([0.33f, 0.66f, 1f], rows[0]);
    }

    [Theory]
    [InlineData(20f, 5f)] // the player's setting
    [InlineData(0f, 2.5f)] // none: the play object's own 10
    public void The_drag_moves_the_ball_by_the_device_model_s_sensitivity(float stored, float expectedX)
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 40));
        rig.test.world.Invoke(() => ModelTests.Read<LocalModel>($$"""{"sensitivity": {{stored}}}"""));
        rig.Start();
        rig.test.world.input.dpi = 400f;

        rig.test.world.Invoke(() => rig.gamePlay.OnDrag(100f));

        Assert.Equal(expectedX, rig.ball.transform.localPosition.X, 4);
    }
}
