using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class PlatformScalerTests
{
    // Landing codes: c = centre hit (ball on the platform's centre), e = edge hit (1 unit off).
    [Theory]
    [InlineData("ccccc", 3.0f, 0, 0, 0)]
    [InlineData("cccccccccc", 3.0f, 0, 0, 1)]
    [InlineData("ccccccccccccccc", 3.0f, 0, 0, 1)]
    [InlineData("cccccccccce", 3.0f, 0, 0, 0)]
    [InlineData("cccccccccceeeee", 3.0f, 0, 4, 0)]
    [InlineData("cccccccccceeeeee", 2.8f, 0, 0, 0)]
    [InlineData("eeee", 2.8f, 0, 4, 0)]
    [InlineData("eeeee", 2.6f, 0, 0, 0)]
    [InlineData("eeeceeee", 2.8f, 0, 4, 0)]
    [InlineData("ceeeee", 2.6f, 0, 0, 0)]
    [InlineData("eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee", 2.0f, 0, 1, 0)]
    public void Centre_and_edge_streaks_widen_narrow_and_bank_buffs(string landings, float width, int centre, int edge, int buffs)
    {
        using var rig = new GeneratorRig(JumpLoopTests.NotesEvery(2f, 4));
        var scaler = rig.gamePlay.platformScaler;
        scaler.Reset();
        Assert.Equal(2.8f, rig.gamePlay.curPlatformWidth);

        foreach (char landing in landings)
        {
            scaler.Update(landing == 'c' ? 0f : 1f, 0f);
        }

        Assert.Equal(width, rig.gamePlay.curPlatformWidth, 4);
        Assert.Equal(centre, scaler.centerCnt);
        Assert.Equal(edge, scaler.edgeCnt);
        Assert.Equal(buffs, scaler.buffCnt);
    }

    [Theory]
    [InlineData(0.675f, true)]
    [InlineData(-0.675f, true)]
    [InlineData(0.676f, false)]
    public void The_centre_band_is_the_settings_diameter_inclusive(float offset, bool centre)
    {
        using var rig = new GeneratorRig(JumpLoopTests.NotesEvery(2f, 4));
        var scaler = rig.gamePlay.platformScaler;

        scaler.Update(2f + offset, 2f);

        Assert.Equal(centre ? 1 : 0, scaler.centerCnt);
        Assert.Equal(centre ? 0 : 1, scaler.edgeCnt);
    }

    [Fact]
    public void A_width_change_tweens_the_active_platforms_and_trap_tiles_only()
    {
        using var rig = new GeneratorRig(JumpLoopTests.NotesEvery(0.5f, 40));
        rig.LayUpTo(4f);
        var platforms = Active<Platform>(rig.platformGroup);
        var idle = rig.gamePlay.platformPool.Rent();
        rig.gamePlay.platformPool.Return(idle);
        float idleWidth = idle.width;

        rig.gamePlay.platformScaler.ChangePlatformsWidth(9f);
        for (int i = 0; i < 40; i++)
        {
            rig.Step(1f / 60f);
        }

        Assert.NotEmpty(platforms);
        Assert.All(platforms, p => Assert.Equal(3f, p.width, 3));
        Assert.All(rig.ActiveTraps(), t => Assert.Equal(3f, t.Find("Model")!.localScale.X, 3));
        Assert.Equal(idleWidth, idle.width);
    }

    [Fact]
    public void Landings_of_a_run_feed_the_width_and_new_platforms_take_it()
    {
        using var rig = new JumpRig(JumpLoopTests.NotesEvery(2f, 40));
        rig.Start();

        // Centre hits on every platform: five widen 2.8 to 3.0.
        Assert.True(rig.PlayUntilEnd(aim: rig.AimAtNextPlatform));

        Assert.Equal(3f, rig.gamePlay.curPlatformWidth, 4);
        Assert.Single(rig.wins);
    }

    private static List<T> Active<T>(Transform group)
        where T : Component
    {
        var found = new List<T>();
        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (child.sceneObject.activeSelf && child.TryGetComponent<T>(out var c))
            {
                found.Add(c);
            }
        }

        return found;
    }
}
