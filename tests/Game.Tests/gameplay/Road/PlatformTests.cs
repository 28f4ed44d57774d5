/*
 * Drives platforms through a small but complete play world and checks how they slide, take size
 * and colour, raise return events and go back to their pool once out of view. A test rents a
 * platform from PlatformRig, changes it, steps the world in fixed frames and then reads the slabs,
 * the centre mark or the tween registry. The rig owns the world, so it has to exist before scene
 * objects are made and is disposed after each test. xUnit builds a new test class instance per
 * case, so rented platforms and pools do not carry over from one case to the next.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay.Dao;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

/// <summary>
/// Covers the sideways slide. The platform's centre may go no further than the road's half width
/// less half its own width, and its speed changes sign on reaching that limit.
/// </summary>
public sealed class PlatformMotionTests : IDisposable
{
    /// <summary>
    /// With 0.1 s frames a speed of 3 moves a platform 0.3 per step, which is where the expected
    /// positions come from.
    /// </summary>
    private readonly PlatformRig _rig = new(frameTime: 0.1f);

    public void Dispose() => _rig.Dispose();

    // Road half width 6.4; 0.1 s frames.
    [Theory]
    [InlineData(2.8f, 4.9f, 3f, 5.0f, -3f)] // would cross the right edge: flush at H - w/2, reversed
    [InlineData(2.8f, -4.9f, -3f, -5.0f, 3f)] // the same on the left
    [InlineData(2.8f, 4.0f, 3f, 4.3f, 3f)] // short of the edge: moves on
    [InlineData(2.8f, 5.0f, -3f, 4.7f, -3f)] // flush and turned back: leaves the edge
    [InlineData(2.8f, -5.0f, 3f, -4.7f, 3f)]
    [InlineData(2f, 5.3f, 3f, 5.4f, -3f)] // a narrower platform bounces at its own half width
    [InlineData(2f, -5.3f, -30f, -5.4f, 30f)] // however far one frame would carry it
    public void A_moving_platform_stops_flush_with_the_edge_it_reaches_and_turns_back(float width, float x, float speed, float expectedX, float expectedSpeed)
    {
        // First case: 4.9 + 0.3 = 5.2 passes the limit 6.4 - 1.4 = 5.0, so x becomes 5.0 and the
        // speed -3. In the last case -5.3 - 3 = -8.3 is pulled back to -5.4, so the overshoot is
        // dropped and not reflected back onto the road.
        var platform = _rig.Rent(x: x, z: 7f);
        platform.SetSize(width, 2f);
        platform.horizontalSpeed = speed;

        _rig.Step();

        Assert.Equal(expectedX, platform.transform.localPosition.X, 4);
        Assert.Equal(expectedSpeed, platform.horizontalSpeed, 4);
        // The slide may write x alone, so the height and the z given at the rent must come through
        // exactly.
        Assert.Equal(new Vector2(0f, 7f), new Vector2(platform.transform.localPosition.Y, platform.transform.localPosition.Z));
    }

    [Fact]
    public void A_platform_sliding_for_a_long_time_stays_on_the_road_and_reaches_both_edges()
    {
        // No size is set here, so the limit of 5 checked below relies on a rented platform being
        // 2.8 wide: 6.4 - 1.4.
        var platform = _rig.Rent(x: 0f);
        // At 0.73 a frame the first edge takes 7 frames and each crossing of 10 units takes 14, so
        // 200 frames cover more than a dozen turns. The step does not divide the distance evenly,
        // so the platform has to be clamped to land on 5.
        platform.horizontalSpeed = 7.3f;
        float min = 0f;
        float max = 0f;
        for (int i = 0; i < 200; i++)
        {
            _rig.Step();
            float x = platform.transform.localPosition.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }

        // Equality on the extremes proves two things at once: the platform got as far as the edge,
        // and it was at no sampled frame beyond it.
        Assert.Equal(-5f, min, 4);
        Assert.Equal(5f, max, 4);
    }

    [Fact]
    public void A_still_or_paused_platform_keeps_its_x()
    {
        var still = _rig.Rent(x: 1.25f);
        var paused = _rig.Rent(x: -2f);
        paused.horizontalSpeed = 4f;
        // Disabling the component is what pauses the slide. The speed stays set, and 30 frames at
        // 0.4 would otherwise carry the platform far from -2.
        paused.enabled = false;

        _rig.Step(30);

        Assert.Equal(1.25f, still.transform.localPosition.X);
        Assert.Equal(0f, still.horizontalSpeed);
        Assert.Equal(-2f, paused.transform.localPosition.X);

        paused.enabled = true;
        _rig.Step();
        // One frame after resuming adds 4 x 0.1 to -2. The time spent paused is not made up.
        Assert.Equal(-1.6f, paused.transform.localPosition.X, 4);
    }

    [Fact]
    public void The_slide_follows_scaled_frame_time()
    {
        var platform = _rig.Rent(x: 0f);
        platform.horizontalSpeed = 2f;
        // Half time scale turns the 0.1 s frame into 0.05 s, so a speed of 2 gives 0.1 and not
        // 0.2.
        _rig.world.time.timeScale = 0.5f;

        _rig.Step();

        Assert.Equal(0.1f, platform.transform.localPosition.X, 4);
    }
}

/// <summary>
/// Covers the visible parts: the slab named Top, its reflection named Bottom, and the centre mark.
/// Slab tweens and centre tweens are looked up under different targets, the platform and its
/// centre, so they can be queried apart.
/// </summary>
public sealed class PlatformPartsTests : IDisposable
{
    private readonly PlatformRig _rig = new(frameTime: 0.1f);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Size_sets_both_slabs_and_keeps_their_height()
    {
        var platform = _rig.Rent();
        platform.SetSize(2.2f, 3.5f);
        // The centre scale is set after the size to show that the two are independent: the slabs
        // keep 2.2 by 3.5, while the mark grows in x and y and keeps a z scale of 1.
        platform.centerScale = 1.35f;

        var expected = new Vector3(2.2f, PlatformTemplates.SlabHeight, 3.5f);
        Assert.Equal(expected, PlatformRig.Slab(platform, "Top").transform.localScale);
        Assert.Equal(expected, PlatformRig.Slab(platform, "Bottom").transform.localScale);
        Assert.Equal((2.2f, 3.5f), (platform.width, platform.length));
        Assert.Equal(PlatformTemplates.SlabHeight, platform.height, 5);
        Assert.Equal(new Vector3(1.35f, 1.35f, 1f), platform.center.transform.localScale);
        Assert.Equal(1.35f, platform.centerWidth, 5);
    }

    [Fact]
    public void A_width_tween_moves_both_slabs_and_hands_back_the_reflections_tween()
    {
        var platform = _rig.Rent();
        platform.SetSize(2.8f, 2f);

        // Both slabs must move although one tween comes back. The returned one targets the
        // reflection's transform, so code that looks tweens up by target has to know which slab it
        // got.
        var tween = platform.DOWidth(2f, 0.3f);

        Assert.Same(PlatformRig.Slab(platform, "Bottom").transform, tween.target);
        _rig.StepSeconds(0.3f);
        Assert.Equal(2f, PlatformRig.Slab(platform, "Top").transform.localScale.X, 4);
        Assert.Equal(2f, PlatformRig.Slab(platform, "Bottom").transform.localScale.X, 4);
        // The width tween must leave the length given to SetSize as it was.
        Assert.Equal(2f, platform.length, 4);
    }

    [Fact]
    public void A_colour_tween_starts_from_the_top_slab_and_writes_both_slabs()
    {
        var platform = _rig.Rent();
        var top = PlatformRig.Slab(platform, "Top");
        var bottom = PlatformRig.Slab(platform, "Bottom");
        // The slabs start from different colours so that the source of the tween shows. Had the
        // reflection started from its own red, it would be (1, 0.5, 0.5) at half time and not the
        // grey expected for both.
        top.SetColor(Material.GradientColorProperty, Color.black);
        bottom.SetColor(Material.GradientColorProperty, Color.red);

        platform.DOColor(Color.white, 0.4f, Ease.Linear, Material.GradientColorProperty);
        // Two frames are 0.2 s, half of the 0.4 s linear tween from black to white.
        _rig.Step(2);

        Assert.True(Tweens.IsTweening(platform));
        var half = new Color(0.5f, 0.5f, 0.5f, 1f);
        PlatformRig.AssertColor(half, top.GetColor(Material.GradientColorProperty));
        PlatformRig.AssertColor(half, bottom.GetColor(Material.GradientColorProperty));
        // The tween writes the property it was given and no other, so the base colour is still the
        // one of the theme in force at the rent.
        PlatformRig.AssertColor(PlatformRig.ThemeA.platformColor, top.GetColor(Material.ColorProperty));
    }

    [Fact]
    public void Applying_a_theme_colours_both_slabs_and_the_centre_mark_at_once()
    {
        var platform = _rig.Rent();

        // No frame is stepped after this call, so the colours read below must have been written by
        // the call itself.
        platform.ApplyColorTheme(PlatformRig.ThemeB);

        foreach (var slab in new[] { PlatformRig.Slab(platform, "Top"), PlatformRig.Slab(platform, "Bottom") })
        {
            PlatformRig.AssertColor(PlatformRig.ThemeB.platformColor, slab.GetColor(Material.ColorProperty));
            PlatformRig.AssertColor(PlatformRig.ThemeB.platformGradientColor, slab.GetColor(Material.GradientColorProperty));
        }

        PlatformRig.AssertColor(PlatformRig.ThemeB.platformCenterNormalColor, platform.center.color);
        Assert.False(Tweens.IsTweening(platform));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_theme_tween_moves_the_centre_mark_only_when_it_is_not_at_rest(bool centreLit)
    {
        var platform = _rig.Rent();
        // Starting from the other theme gives the slabs a colour change to make in both cases.
        // Only the centre mark's state differs between them.
        platform.ApplyColorTheme(PlatformRig.ThemeB);
        if (centreLit)
        {
            platform.center.color = PlatformRig.ThemeB.platformCenterBrightColor;
        }
        else
        {
            // Already showing the new theme's rest colour.
            platform.center.color = PlatformRig.ThemeA.platformCenterNormalColor;
        }

        platform.TweenColorTheme(PlatformRig.ThemeA, 0.3f);

        Assert.True(Tweens.IsTweening(platform));
        // The mark gets a tween when its colour differs from the new theme's normal colour. When
        // it already shows that colour there is nothing to move, and none is started.
        Assert.Equal(centreLit, Tweens.IsTweening(platform.center));
        _rig.StepSeconds(0.3f);
        PlatformRig.AssertColor(PlatformRig.ThemeA.platformColor, PlatformRig.Slab(platform, "Bottom").GetColor(Material.ColorProperty));
        PlatformRig.AssertColor(PlatformRig.ThemeA.platformGradientColor, PlatformRig.Slab(platform, "Top").GetColor(Material.GradientColorProperty));
        PlatformRig.AssertColor(PlatformRig.ThemeA.platformCenterNormalColor, platform.center.color);
    }

    [Fact]
    public void Centre_fades_use_the_play_objects_theme_in_force_and_are_filed_under_the_centre_mark()
    {
        var platform = _rig.Rent();
        // The theme is switched after the rent without recolouring the platform, so a fade that
        // used the platform's earlier colours would end on ThemeA and fail.
        _rig.gamePlay.colorTheme = PlatformRig.ThemeB;

        var fadeIn = platform.DoCenterFadeIn(0.2f);
        Assert.Same(platform.center, fadeIn.target);
        _rig.StepSeconds(0.2f);
        PlatformRig.AssertColor(PlatformRig.ThemeB.platformCenterBrightColor, platform.center.color);

        // Fading out ends on the theme's dark centre colour, not on the normal one the mark had at
        // the rent.
        var fadeOut = platform.DOCenterFadeOut(0.2f);
        Assert.Same(platform.center, fadeOut.target);
        _rig.StepSeconds(0.2f);
        PlatformRig.AssertColor(PlatformRig.ThemeB.platformCenterDarkColor, platform.center.color);
    }

    [Fact]
    public void A_centre_hit_lights_the_mark_then_darkens_it_and_an_edge_hit_only_darkens_it()
    {
        // Timeline in 0.1 s frames: the centre hit brightens during frames 1 and 2 and darkens
        // during 3 and 4, while the edge hit darkens evenly over all four. Linear easing makes the
        // half-way colours plain averages.
        var tweens = new TweenAnimation
        {
            platformHitCenter = new TweenAnimation.PlatformHitCenter { brightDuration = 0.2f, brightEase = Ease.Linear, darkDuration = 0.2f, darkEase = Ease.Linear },
            platformDoCenterFade = new TweenAnimation.PlatformDOCenterFade { duration = 0.4f, ease = Ease.Linear },
        };
        // Tween settings are handed over when the rig is built, so this test needs its own rig. It
        // is disposed at the end of the method, before the one held by the class.
        using var rig = new PlatformRig(frameTime: 0.1f, tweens: tweens);
        var centre = rig.Rent();
        var edge = rig.Rent();
        var theme = PlatformRig.ThemeA;

        var hit = tweens.platformHitCenter.Play(centre);
        tweens.platformDoCenterFade.Play(edge);

        Assert.Same(centre.center, hit.target);
        rig.Step(2);
        PlatformRig.AssertColor(theme.platformCenterBrightColor, centre.center.color);
        // After 0.2 of 0.4 s the edge platform is half way from normal to dark. It must not pass
        // through the bright colour.
        PlatformRig.AssertColor(Color.Lerp(theme.platformCenterNormalColor, theme.platformCenterDarkColor, 0.5f), edge.center.color);
        rig.Step();
        PlatformRig.AssertColor(Color.Lerp(theme.platformCenterBrightColor, theme.platformCenterDarkColor, 0.5f), centre.center.color);
        rig.Step();
        PlatformRig.AssertColor(theme.platformCenterDarkColor, centre.center.color);
        PlatformRig.AssertColor(theme.platformCenterDarkColor, edge.center.color);
    }

    [Fact]
    public void Centre_fades_need_the_play_object()
    {
        var platform = _rig.Rent();
        // Rent sets the play object, so it has to be taken away again to reach the error. The fade
        // reads its colours from that object's theme and must refuse to start without it.
        platform.gamePlay = null;

        var error = Assert.Throws<InvalidOperationException>(() => platform.DoCenterFadeIn(0.1f));
        Assert.Contains("play object", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Low_quality_hides_the_reflection_of_every_rented_platform()
    {
        var normal = _rig.Rent();
        // The level of detail changes between the two rents. The first platform keeps its
        // reflection, which shows that quality is applied when a platform is rented and not to
        // those already out.
        _rig.world.renderSettings.shaderLevelOfDetail = RenderSettings.LowQualityLevelOfDetail;
        var low = _rig.Rent();

        Assert.True(PlatformRig.Slab(normal, "Bottom").sceneObject.activeSelf);
        Assert.False(PlatformRig.Slab(low, "Bottom").sceneObject.activeSelf);
        // Checking the whole hierarchy makes sure that hiding the reflection did not switch off a
        // parent shared with the top slab.
        Assert.True(PlatformRig.Slab(low, "Top").sceneObject.activeInHierarchy);
    }
}

/// <summary>
/// Covers the two return events. Plain handlers stay subscribed, while one-shot handlers are used
/// up by the return that runs them, even when one of them throws.
/// </summary>
public sealed class PlatformReturnTests : IDisposable
{
    private readonly PlatformRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void One_shot_handlers_run_at_the_next_return_only_and_plain_handlers_at_every_return()
    {
        var platform = _rig.Rent();
        var journal = new List<string>();
        // A named local function gives += and -= equal delegates, so the removal below is ignored
        // by the event itself and not because two lambdas failed to match.
        void OneShot() => journal.Add("once");
        platform.onReturn += () => journal.Add("every");
        platform.onReturnOneShot += OneShot;
        platform.onReturnOneShot += () => journal.Add("once more");
        platform.onReturnOneShot -= OneShot; // does nothing

        platform.TriggerReturnEv();
        platform.TriggerReturnEv();

        // The first return gives the first three entries, with the one-shot handlers in the order
        // they were added. The second return adds just the last "every".
        Assert.Equal(["every", "once", "once more", "every"], journal);
    }

    [Fact]
    public void A_one_shot_handler_added_during_a_return_waits_for_the_next_return()
    {
        var platform = _rig.Rent();
        int late = 0;
        // The outer handler subscribes another while the one-shot handlers are being run. The new
        // one must neither join the current run nor be lost when that run clears its handlers, so
        // the count goes 0, 1, 1 over three returns.
        platform.onReturnOneShot += () => platform.onReturnOneShot += () => late++;

        platform.TriggerReturnEv();
        Assert.Equal(0, late);
        platform.TriggerReturnEv();
        Assert.Equal(1, late);
        platform.TriggerReturnEv();
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_failing_one_shot_handler_is_logged_and_the_others_still_run_once()
    {
        var platform = _rig.Rent();
        int runs = 0;
        // The failing handler is added first, so the count of 1 below shows that its exception did
        // not cut off the handler after it.
        platform.onReturnOneShot += () => throw new InvalidOperationException("boom");
        platform.onReturnOneShot += () => runs++;

        platform.TriggerReturnEv();
        platform.TriggerReturnEv();

        Assert.Equal(1, runs);
        // Two returns leave a single log entry, so a handler that throws is used up as well and
        // does not fail again.
        var entry = Assert.Single(_rig.test.errors);
        Assert.Equal(LogLevel.Error, entry.level);
    }

    [Fact]
    public void Returning_a_platform_to_its_pool_raises_its_return_event()
    {
        var platform = _rig.Rent();
        int returns = 0;
        platform.onReturn += () => returns++;

        // Goes through the pool and not through TriggerReturnEv, to show that the pool raises the
        // event itself and also deactivates the platform.
        _rig.gamePlay.platformPool.Return(platform);

        Assert.Equal(1, returns);
        Assert.False(platform.sceneObject.activeSelf);
    }
}

/// <summary>
/// Covers recycling by visibility: a platform in play goes back to its pool on leaving the view,
/// and one already pooled must not be returned a second time.
/// </summary>
public sealed class PlatformVisibilityTests : IDisposable
{
    private readonly PlatformRig _rig = new();

    /// <summary>
    /// Visibility needs a camera. The rig's field initialiser runs before this body, so the world
    /// is already there when the camera object is made.
    /// </summary>
    public PlatformVisibilityTests() => new SceneObject("Camera").AddComponent<Camera>();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_platform_that_leaves_the_view_stops_its_tweens_and_goes_back_to_its_pool_once()
    {
        var pool = _rig.gamePlay.platformPool;
        var platform = _rig.Rent(z: 10f);
        int invisible = 0;
        platform.onBecomeInvisible += () => invisible++;
        // One frame in view comes first, so that the later move is a change from seen to unseen.
        _rig.Step();
        // Both tweens last 5 s but only 0.3 s are stepped afterwards, so if they are gone at the
        // end they were stopped and did not simply finish.
        platform.DOColor(Color.black, 5f, Ease.Linear, Material.ColorProperty);
        platform.DoCenterFadeIn(5f);

        platform.transform.localPosition = new Vector3(0f, 0f, -50f);
        // Further frames after the one that notices the change give a repeated event or return the
        // chance to show up in the counts or the error log.
        _rig.Step(3);

        Assert.Equal(1, invisible);
        Assert.Equal(1, pool.count);
        Assert.False(platform.sceneObject.activeSelf);
        Assert.False(Tweens.IsTweening(platform));
        Assert.False(Tweens.IsTweening(platform.center));
        Assert.Empty(_rig.test.errors);
    }

    [Fact]
    public void A_recycled_platform_is_not_returned_again_when_it_stops_being_seen()
    {
        var pool = _rig.gamePlay.platformPool;
        var platform = _rig.Rent(z: 10f);
        int invisible = 0;
        platform.onBecomeInvisible += () => invisible++;
        _rig.Step();

        // The platform is returned by hand while still in view. Moving it away afterwards must not
        // raise the invisible event, since that event would lead to a second return.
        pool.Return(platform);
        platform.transform.localPosition = new Vector3(0f, 0f, -50f);
        _rig.Step(3);

        Assert.Equal(0, invisible);
        Assert.Equal(1, pool.count);
        Assert.Empty(_rig.test.errors);
    }
}

/// <summary>
/// A play object with a ball, the built-in platform, ripple and spark templates, a platform group
/// and a colour theme whose every colour differs, on a world stepped in fixed frames.
/// </summary>
internal sealed class PlatformRig : IDisposable
{
    public const float BallRadius = 0.3f;

    /// <summary>
    /// ThemeA and ThemeB have no colour in common, so an assertion fails both when the wrong theme
    /// is read and when the wrong field of the right theme is.
    /// </summary>
    public static readonly ColorTheme ThemeA = new()
    {
        platformColor = new Color(0.1f, 0.2f, 0.3f),
        platformGradientColor = new Color(0.2f, 0.3f, 0.4f),
        platformDarkColor = new Color(0.05f, 0.05f, 0.1f),
        platformGradientDarkColor = new Color(0.06f, 0.07f, 0.08f),
        platformEffectColor = new Color(0.9f, 0.8f, 0.7f, 0.6f),
        platformCenterNormalColor = new Color(0.5f, 0.5f, 0.5f),
        platformCenterBrightColor = new Color(1f, 1f, 0.9f),
        platformCenterDarkColor = new Color(0.2f, 0.1f, 0.1f),
    };

    public static readonly ColorTheme ThemeB = new()
    {
        platformColor = new Color(0.7f, 0.1f, 0.1f),
        platformGradientColor = new Color(0.8f, 0.2f, 0.1f),
        platformDarkColor = new Color(0.3f, 0f, 0f),
        platformGradientDarkColor = new Color(0.35f, 0.05f, 0f),
        platformEffectColor = new Color(0.1f, 0.9f, 0.2f, 0.5f),
        platformCenterNormalColor = new Color(0.9f, 0.6f, 0.1f),
        platformCenterBrightColor = new Color(1f, 0.95f, 0.5f),
        platformCenterDarkColor = new Color(0.4f, 0.2f, 0f),
    };

    /// <summary>
    /// The order matters: the world comes before the objects made in it, the ball before the
    /// settings that refer to it, and the theme before any rent, because tests expect a fresh
    /// platform to wear ThemeA.
    /// </summary>
    public PlatformRig(float frameTime = 0.1f, TweenAnimation? tweens = null, int weightAnimMaxNum = 2)
    {
        test = new TestWorld(frameTime);
        group = new SceneObject("PlatformGroup").transform;
        var carrier = new SceneObject("Carrier").transform;

        var ballObject = new SceneObject("Ball");
        ballObject.AddComponent<SphereCollider>().radius = BallRadius;
        ball = ballObject.AddComponent<Ball>();
        ball.transform.localPosition = new Vector3(0f, restY, 0f);

        gamePlay = new SceneObject("GamePlay").AddComponent<ZarvellGamePlay>();
        gamePlay.Configure(carrier, TestLevels.Make(), ball: new BallSettings { ball = ball });
        rippleTemplate = PlatformTemplates.CreateRipple(test.world);
        sparkTemplate = PlatformTemplates.CreateSpark(test.world);
        // The tween settings are passed on as given, null included, so tests that play landing
        // effects can supply their own.
        gamePlay.ConfigureEffects(
            rippleTemplate,
            sparkTemplate,
            PlatformTemplates.Create(test.world),
            new PlatformSettings { platformGroup = group },
            tweens,
            weightAnimMaxNum: weightAnimMaxNum);
        gamePlay.colorTheme = ThemeA;
    }

    public TestWorld test { get; }

    public World world => test.world;

    public ZarvellGamePlay gamePlay { get; }

    public Ball ball { get; }

    public Transform group { get; }

    public SpriteRenderer rippleTemplate { get; }

    public ParticleBurst sparkTemplate { get; }

    /// <summary>The ball's height resting on a built-in platform: slab height plus radius.</summary>
    public float restY => PlatformTemplates.SlabHeight + BallRadius;

    /// <summary>Rents a platform as the generator does, with its play object and note set.</summary>
    public Platform Rent(int weight = 1, float x = 0f, float z = 10f)
    {
        // Size and speed are left as the pool hands them out, so a test that depends on either
        // sets it after renting. The note always has time 0; only its weight can be chosen.
        var platform = gamePlay.platformPool.Rent();
        platform.gamePlay = gamePlay;
        platform.note = new Note(0f, weight);
        platform.transform.localPosition = new Vector3(x, 0f, z);
        return platform;
    }

    /// <summary>Lands the ball on the platform and plays the landing effects.</summary>
    public void Land(Platform platform)
    {
        // The hit effect takes no platform argument, so the target has to be set first. The ball
        // itself is not moved: it stays at the height set by the constructor or by SetBallY.
        gamePlay.targetPlatform = platform;
        gamePlay.PlayPlatformHitEffect();
    }

    /// <summary>
    /// Keeps the ball's x but puts its z back to 0.
    /// </summary>
    public void SetBallY(float y) => ball.transform.localPosition = new Vector3(ball.transform.localPosition.X, y, 0f);

    public void Step(int frames = 1) => test.host.Step(frames);

    /// <summary>Steps frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        // The frame length is read from the host's clock, so this helper works only while the host
        // runs on a FixedClock; the cast throws otherwise.
        var clock = (FixedClock)test.host.clock;
        // The small subtraction absorbs float error: a quotient of 3.00001 still gives 3 frames,
        // while 3.5 is rounded up to 4. Zero seconds still steps one frame.
        int frames = (int)MathF.Ceiling((seconds / clock.delta) - 1e-4f);
        Step(Math.Max(frames, 1));
    }

    /// <summary>The sprites and bursts directly under the platform that are active: its ripples and sparks.</summary>
    public static (List<SpriteRenderer> ripples, List<ParticleBurst> sparks) EffectsOn(Platform platform)
    {
        var ripples = new List<SpriteRenderer>();
        var sparks = new List<ParticleBurst>();
        // Looks at direct children and does not descend, so renderers nested deeper in the model
        // are not counted.
        for (int i = 0; i < platform.transform.childCount; i++)
        {
            var child = platform.transform.GetChild(i);
            // Inactive children are skipped, so an effect that has been switched off but is still
            // parented here does not count.
            if (!child.sceneObject.activeSelf)
            {
                continue;
            }

            if (child.GetComponent<SpriteRenderer>() is { } ripple)
            {
                ripples.Add(ripple);
            }

            if (child.GetComponent<ParticleBurst>() is { } spark)
            {
                sparks.Add(spark);
            }
        }

        return (ripples, sparks);
    }

    /// <summary>
    /// A missing child and a child without a mesh renderer end in the same exception, so a renamed
    /// slab fails with its name and not with a null reference.
    /// </summary>
    public static MeshRenderer Slab(Platform platform, string name) =>
        platform.model.Find(name)?.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"No slab {name}.");

    /// <summary>Colours equal to the engine's tolerance.</summary>
    public static void AssertColor(Color expected, Color actual) =>
        Assert.True(expected == actual, $"Expected {expected}, got {actual}.");

    public void Dispose() => test.Dispose();
}
