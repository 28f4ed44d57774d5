using System.Numerics;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class PlatformHitEffectTests : IDisposable
{
    private readonly PlatformRig _rig = new(frameTime: 1f / 60f);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(6, 2, 2)]
    [InlineData(0, 2, 0)]
    [InlineData(-1, 2, 0)]
    [InlineData(3, 5, 3)]
    [InlineData(4, 0, 0)]
    public void A_landing_shows_as_many_ripples_as_the_weight_up_to_the_limit_and_one_spark(int weight, int max, int ripples)
    {
        using var rig = new PlatformRig(weightAnimMaxNum: max);
        var platform = rig.Rent(weight, x: 1f);
        platform.SetSize(2.4f, 3f);

        rig.Land(platform);

        var (shown, sparks) = PlatformRig.EffectsOn(platform);
        Assert.Equal(ripples, shown.Count);
        Assert.Single(sparks);

        // The ripple reaches past the edges by twice the sprite's border: 8 px at 32 px per unit.
        Assert.Equal(0.5f, rig.gamePlay.platformHitEffectSizeOffset, 5);
        Assert.All(shown, r => Assert.Equal(new Vector2(2.9f, 3.5f), r.size));
        Assert.All(shown, r => Assert.Equal(rig.rippleTemplate.transform.localPosition, r.transform.localPosition));
    }

    [Fact]
    public void The_spark_sits_at_the_balls_x_on_the_landing_surface()
    {
        var platform = _rig.Rent(x: 1.5f);
        _rig.ball.transform.localPosition = new Vector3(2.25f, _rig.restY, 0f);

        _rig.Land(platform);

        var spark = Assert.Single(PlatformRig.EffectsOn(platform).sparks);
        Assert.Same(platform.transform, spark.transform.parent);
        Assert.Equal(new Vector3(0.75f, platform.surfacePos.localPosition.Y, 0f), spark.transform.localPosition);
        Assert.True(spark.isPlaying);
    }

    [Fact]
    public void Returning_the_platform_puts_its_spark_and_ripples_back_once()
    {
        var pool = _rig.gamePlay.platformPool;
        var platform = _rig.Rent(weight: 6);
        _rig.Land(platform);
        var (ripples, sparks) = PlatformRig.EffectsOn(platform);

        pool.Return(platform);

        Assert.Equal(2, _rig.gamePlay.platformEffectPool.count);
        Assert.Equal(1, _rig.gamePlay.sparkEffectPool.count);
        Assert.All(ripples, r => Assert.False(r.sceneObject.activeSelf));
        Assert.All(sparks, s => Assert.False(s.sceneObject.activeSelf));

        // The same platform, rented and returned again without a landing, takes nothing back.
        Assert.Same(platform, _rig.Rent());
        pool.Return(platform);
        Assert.Equal(2, _rig.gamePlay.platformEffectPool.count);
        Assert.Equal(1, _rig.gamePlay.sparkEffectPool.count);
        Assert.Empty(_rig.test.errors);
    }

    [Fact]
    public void Effects_go_back_with_the_platform_they_were_played_on_and_are_reused()
    {
        var pool = _rig.gamePlay.platformPool;
        var first = _rig.Rent(weight: 2);
        var second = _rig.Rent(weight: 1, z: 20f);
        _rig.Land(first);
        _rig.Land(second);

        pool.Return(second);
        Assert.Equal(1, _rig.gamePlay.platformEffectPool.count);
        Assert.Equal(2, PlatformRig.EffectsOn(first).ripples.Count);

        pool.Return(first);
        Assert.Equal(3, _rig.gamePlay.platformEffectPool.count);
        Assert.Equal(2, _rig.gamePlay.sparkEffectPool.count);

        // A third landing draws on the pools; nothing new is made.
        var third = _rig.Rent(weight: 2);
        _rig.Land(third);
        Assert.Equal(1, _rig.gamePlay.platformEffectPool.count);
        Assert.Equal(1, _rig.gamePlay.sparkEffectPool.count);
        Assert.Empty(_rig.test.errors);
    }

    [Fact]
    public void A_rented_ripple_takes_the_template_size_the_theme_colour_and_a_unit_scale()
    {
        var platform = _rig.Rent(weight: 1);
        _rig.Land(platform);
        _rig.StepSeconds(2f);
        var used = Assert.Single(PlatformRig.EffectsOn(platform).ripples);
        Assert.NotEqual(Vector3.One, used.transform.localScale);
        _rig.gamePlay.platformPool.Return(platform);
        _rig.gamePlay.colorTheme = PlatformRig.ThemeB;

        var again = _rig.gamePlay.platformEffectPool.Rent();

        Assert.Same(used, again);
        Assert.Equal(_rig.rippleTemplate.size, again.size);
        PlatformRig.AssertColor(PlatformRig.ThemeB.platformEffectColor, again.color);
        Assert.Equal(Vector3.One, again.transform.localScale);
    }

    [Fact]
    public void Ripples_start_hidden_and_fade_and_grow_one_after_another()
    {
        var weight = _rig.gamePlay.tweenAnimation.platformDoWeight;
        var platform = _rig.Rent(weight: 2);
        _rig.Land(platform);
        var ripples = PlatformRig.EffectsOn(platform).ripples;
        Assert.All(ripples, r => Assert.Equal(weight.fade.defaultAlpha, r.color.a));

        _rig.StepSeconds(weight.delay * 0.5f);
        Assert.True(ripples[0].transform.localScale.X > 1f);
        Assert.Equal(Vector3.One, ripples[1].transform.localScale);

        _rig.StepSeconds(weight.delay);
        Assert.True(ripples[1].transform.localScale.X > 1f);

        _rig.StepSeconds(2f);
        Assert.All(ripples, r => Assert.Equal(weight.scale.endValue, r.transform.localScale));
        Assert.All(ripples, r => Assert.Equal(0f, r.color.a, 4));
        Assert.All(ripples, r => Assert.Equal(PlatformRig.ThemeA.platformEffectColor.r, r.color.r, 4));
    }

    [Fact]
    public void No_ripples_play_no_tween()
    {
        var tween = _rig.gamePlay.tweenAnimation.platformDoWeight.Play([]);

        Assert.False(tween.isActive);
    }

    [Fact]
    public void The_slabs_flash_to_the_dark_colours_and_a_running_colour_tween_is_dropped()
    {
        var platform = _rig.Rent(weight: 1);
        platform.TweenColorTheme(PlatformRig.ThemeB, 1f);
        _rig.Step();

        _rig.Land(platform);
        _rig.StepSeconds(1.5f);

        foreach (var name in new[] { "Top", "Bottom" })
        {
            var slab = PlatformRig.Slab(platform, name);
            PlatformRig.AssertColor(PlatformRig.ThemeA.platformDarkColor, slab.GetColor(Material.ColorProperty));
            PlatformRig.AssertColor(PlatformRig.ThemeA.platformGradientDarkColor, slab.GetColor(Material.GradientColorProperty));
        }
    }

    [Fact]
    public void A_landing_needs_a_target_platform_and_a_ball()
    {
        Assert.Throws<InvalidOperationException>(() => _rig.gamePlay.PlayPlatformHitEffect());
    }
}

public sealed class PlatformSquashTests : IDisposable
{
    private readonly PlatformRig _rig = new(frameTime: 1f / 60f);

    public void Dispose() => _rig.Dispose();

    private float SquashFor(float ballY) => (ballY - PlatformRig.BallRadius) / PlatformTemplates.SlabHeight;

    [Fact]
    public void The_squash_follows_the_ball_down_ends_on_the_first_frame_it_rises_and_scales_the_squashed_platform_back_up()
    {
        var landed = _rig.Rent(weight: 1);
        var next = _rig.Rent(weight: 1, z: 20f);
        _rig.Land(landed);

        _rig.SetBallY(_rig.restY - 0.05f);
        _rig.Step();
        Assert.Equal(SquashFor(_rig.restY - 0.05f), landed.model.localScale.Y, 4);

        _rig.SetBallY(_rig.restY - 0.1f);
        _rig.Step();
        Assert.Equal(SquashFor(_rig.restY - 0.1f), landed.model.localScale.Y, 4);

        // The ball holds its height: still squashed, no rebound yet.
        _rig.Step();
        Assert.Equal(SquashFor(_rig.restY - 0.1f), landed.model.localScale.Y, 4);

        // The jump loop already aims at the next platform when the ball starts to rise.
        _rig.gamePlay.targetPlatform = next;
        Tweens.Kill(landed.model);
        _rig.SetBallY(_rig.restY - 0.08f);
        _rig.Step();

        Assert.Equal(SquashFor(_rig.restY - 0.1f), landed.model.localScale.Y, 4);
        Assert.True(Tweens.IsTweening(landed.model));
        Assert.False(Tweens.IsTweening(next.model));

        _rig.SetBallY(_rig.restY - 0.3f);
        _rig.StepSeconds(1f);
        Assert.Equal(_rig.gamePlay.tweenAnimation.platformHitScaleUp.endValue, landed.model.localScale);
        Assert.Equal(Vector3.One, next.model.localScale);
    }

    [Fact]
    public void A_paused_platform_holds_its_squash()
    {
        var platform = _rig.Rent(weight: 1);
        _rig.Land(platform);
        _rig.SetBallY(_rig.restY - 0.1f);
        _rig.StepSeconds(0.2f);
        float held = platform.model.localScale.Y;
        Assert.Equal(SquashFor(_rig.restY - 0.1f), held, 4);

        platform.enabled = false;
        _rig.SetBallY(_rig.restY - 0.2f);
        _rig.Step(3);
        Assert.Equal(held, platform.model.localScale.Y, 5);

        // Back from the pause, the squash picks up the ball where it is; the ball lower than before is no rise.
        platform.enabled = true;
        _rig.Step();
        Assert.Equal(SquashFor(_rig.restY - 0.2f), platform.model.localScale.Y, 4);
    }

    [Fact]
    public void A_ball_below_the_road_squashes_the_model_flat_never_inside_out()
    {
        var platform = _rig.Rent(weight: 1);
        _rig.Land(platform);

        _rig.SetBallY(0f);
        _rig.Step();

        Assert.Equal(0f, platform.model.localScale.Y);
    }
}

public sealed class PlatformRentTests : IDisposable
{
    private readonly PlatformRig _rig = new(frameTime: 1f / 60f);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_rented_platform_starts_still_in_the_current_theme_with_nothing_left_running()
    {
        var pool = _rig.gamePlay.platformPool;
        var platform = _rig.Rent(weight: 3);
        platform.horizontalSpeed = 4f;
        _rig.gamePlay.PlaySpawnAnim(platform.transform, 12f);
        _rig.Land(platform);
        _rig.gamePlay.tweenAnimation.platformHitCenter.Play(platform);
        _rig.SetBallY(_rig.restY - 0.1f);
        _rig.Step(2);
        platform.enabled = false;
        Assert.NotEqual(1f, platform.model.localScale.Y);

        pool.Return(platform);
        _rig.gamePlay.colorTheme = PlatformRig.ThemeB;
        var again = pool.Rent();

        Assert.Same(platform, again);
        Assert.Equal(0f, again.horizontalSpeed);
        Assert.True(again.enabled);
        Assert.Equal(12f, again.transform.localPosition.Z);
        Assert.False(Tweens.IsTweening(again.transform));
        Assert.False(Tweens.IsTweening(again));
        Assert.False(Tweens.IsTweening(again.center));
        Assert.False(Tweens.IsTweening(again.model));
        Assert.Equal(Vector3.One, again.model.localScale);
        PlatformRig.AssertColor(PlatformRig.ThemeB.platformColor, PlatformRig.Slab(again, "Top").GetColor(Material.ColorProperty));
        PlatformRig.AssertColor(PlatformRig.ThemeB.platformGradientColor, PlatformRig.Slab(again, "Bottom").GetColor(Material.GradientColorProperty));
        PlatformRig.AssertColor(PlatformRig.ThemeB.platformCenterNormalColor, again.center.color);

        // Nothing from before comes back over the new colours in later frames.
        _rig.SetBallY(_rig.restY + 0.5f);
        _rig.StepSeconds(1f);
        PlatformRig.AssertColor(PlatformRig.ThemeB.platformColor, PlatformRig.Slab(again, "Top").GetColor(Material.ColorProperty));
        PlatformRig.AssertColor(PlatformRig.ThemeB.platformCenterNormalColor, again.center.color);
        Assert.Equal(Vector3.One, again.model.localScale);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    public void A_new_platform_slides_in_from_five_units_ahead_over_half_a_second_of_music(float pitch, float seconds)
    {
        _rig.gamePlay.currentPlayer = new FakeStreamPlayer { pitch = pitch };
        var platform = _rig.Rent(x: 1f);
        platform.transform.localPosition = new Vector3(1f, 0.5f, 0f);

        _rig.gamePlay.PlaySpawnAnim(platform.transform, 30f);

        Assert.Equal(new Vector3(1f, 0.5f, 35f), platform.transform.localPosition);
        _rig.StepSeconds(seconds - (2f / 60f));
        Assert.True(platform.transform.localPosition.Z > 30f);
        _rig.StepSeconds(2f / 60f);
        Assert.Equal(new Vector3(1f, 0.5f, 30f), platform.transform.localPosition);
    }
}

public sealed class PlatformAllocationTests : IDisposable
{
    private readonly PlatformRig _rig = new(frameTime: 1f / 60f);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Frames_with_sliding_platforms_and_landing_effects_in_flight_allocate_nothing()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        var platforms = new List<Platform>();
        for (int i = 0; i < 6; i++)
        {
            var platform = _rig.Rent(weight: 6, x: i - 3f, z: 8f + (3f * i));
            platform.horizontalSpeed = 2f + i;
            platforms.Add(platform);
        }

        // Warm the pools and the tween engine with one landing, then land again before each run of
        // frames and measure the frames after each landing.
        _rig.Land(platforms[0]);
        _rig.SetBallY(_rig.restY + 1f);
        _rig.StepSeconds(2f);
        int landed = 0;
        void LandOnNext()
        {
            _rig.SetBallY(_rig.restY);
            _rig.Land(platforms[++landed]);
            _rig.SetBallY(_rig.restY - 0.05f);
            _rig.Step();
        }

        LandOnNext();
        long allocated = AllocationProbe.Least(
            () =>
            {
                _rig.Step(30);
                _rig.SetBallY(_rig.restY + 0.5f);
                _rig.Step(30);
            },
            between: LandOnNext);

        Assert.Equal(0, allocated);
        // The squash ended and the model scaled back up inside the measured frames.
        Assert.Equal(4, landed);
        Assert.Equal(Vector3.One, platforms[landed].model.localScale);
    }
}

