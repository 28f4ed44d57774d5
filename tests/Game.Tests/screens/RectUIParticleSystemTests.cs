/*
 * Checks how a particle graphic on a UI canvas turns the particles of the system beside it into
 * textured quads. Each test gets its own headless world, stepped by hand on a fixed clock of 1/60
 * s a frame. A test builds its scene inside world.Invoke, usually through Effect, activates the
 * object, steps some frames and then reads the draw list back through Quads. Objects are placed
 * with y counted from the bottom of the screen, while the quads come back with y counted from the
 * top, so expected heights are written as ScreenHeight minus y.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Particles;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.Tests.Support;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The particle graphic on a 540 x 960 canvas at scale 1 (canvas units are screen pixels).</summary>
public sealed class RectUIParticleSystemTests : IDisposable
{
    private const int ScreenHeight = 960;

    private readonly ILoggerFactory _loggerFactory;
    private readonly MemoryLoggerProvider _log;
    private readonly HeadlessHost _host;

    public RectUIParticleSystemTests()
    {
        // The factory is made before the world because the world's options take it; what it
        // collects in _log lets tests assert that a run logged no warnings.
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out _log);
        world = new World(new WorldOptions { loggerFactory = _loggerFactory, randomSeed = 1 });
        // No test here presses the pointer; it is present for the screen size it reports.
        world.inputSource = new ScriptedPointer { screenWidth = 540, screenHeight = ScreenHeight };
        _host = new HeadlessHost(world, new FixedClock(1f / 60f));
        root = world.Invoke(() =>
        {
            var canvas = SceneObject.Create<RectTransform>("Canvas", world);
            canvas.AddComponent<Canvas>();
            return (RectTransform)canvas.transform;
        });
        Step();
    }

    private World world { get; }

    private RectTransform root { get; }

    public void Dispose()
    {
        // The world goes first, so the logger factory it was given is still usable while it shuts
        // down.
        world.Dispose();
        _loggerFactory.Dispose();
    }

    private void Step(int frames = 1) => _host.Step(frames);

    /// <summary>A rectangle whose centre is at a screen point, under <paramref name="parent"/> (the canvas when null).</summary>
    private RectTransform Box(string name, Vector2 centre, Vector2 size, RectTransform? parent = null)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, world).transform;
        rt.SetParent(parent ?? root, false);
        // With both anchors on one point the rectangle does not stretch with its parent, so
        // sizeDelta is its actual size.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size;
        // Set after parenting and in world space, so the point is a screen point whatever the
        // parent's own position is.
        rt.position = new Vector3(centre, 0f);
        return rt;
    }

    /// <summary>
    /// An inactive object with a system that bursts <paramref name="count"/> still particles of size 20 at
    /// its origin and a particle graphic beside it; <paramref name="setUp"/> changes the system first.
    /// Activate the object to start.
    /// </summary>
    private RectUIParticleSystem Effect(Vector2 at, int count = 1, RectTransform? parent = null, Action<ParticleSystem>? setUp = null, Material? material = null)
    {
        var rt = Box("Effect", at, new Vector2(100, 100), parent);
        var obj = rt.sceneObject;
        // Switched off before any component is added, so that nothing starts until the system is
        // fully configured and the test activates the object.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.main.startSpeed = new MinMaxCurve(0f);
        // Ten seconds outlasts the longest run that keeps this value (61 frames, about one
        // second), so no particle dies and counts stay exact.
        ps.main.startLifetime = new MinMaxCurve(10f);
        ps.main.startSize = new MinMaxCurve(20f);
        // Without a shape the particles appear at the object's origin, and with zero speed they
        // stay there, which makes quad positions predictable.
        ps.shape.enabled = false;
        ps.emission.rateOverTime = new MinMaxCurve(0f);
        ps.emission.SetBursts(new Burst(0f, count));
        obj.AddComponent<ParticleSystemRenderer>();
        // Runs after the defaults, so a test can override any of them, and before the graphic is
        // added.
        setUp?.Invoke(ps);
        var graphic = obj.AddComponent<RectUIParticleSystem>();
        graphic.material = material;
        return graphic;
    }

    /// <summary>
    /// Takes a snapshot of the textured commands that came from this graphic's object. Step at
    /// least once after activating the effect, since the draw list is filled by frames.
    /// </summary>
    private UiDrawCommand[] Quads(RectUIParticleSystem graphic)
    {
        var list = new List<UiDrawCommand>();
        foreach (var c in UiSystem.For(world).drawList.commands)
        {
            if (ReferenceEquals(c.source, graphic.sceneObject) && c.kind == UiDrawKind.Textured)
            {
                list.Add(c);
            }
        }

        return [.. list];
    }

    /// <summary>
    /// The mask is centred on (200, 200) with size 200, so it spans 100 to 300 on both axes. A
    /// particle centred at x = 100 lies exactly on the edge and is dropped, although half of its
    /// 20-pixel quad would be inside.
    /// </summary>
    [Theory]
    [InlineData(200f, 200f, true, 1)] // inside
    [InlineData(100f, 200f, true, 0)] // on the left edge
    [InlineData(300f, 200f, true, 0)] // on the right edge
    [InlineData(200f, 300f, true, 0)] // on the top edge
    [InlineData(200f, 100f, true, 0)] // on the bottom edge
    [InlineData(350f, 200f, true, 0)] // outside
    [InlineData(350f, 200f, false, 1)] // no mask: drawn wherever it is
    public void A_particle_is_drawn_only_strictly_inside_the_nearest_mask_s_rectangle(float x, float y, bool withMask, int drawn)
    {
        var graphic = world.Invoke(() =>
        {
            var holder = Box("Mask", new Vector2(200, 200), new Vector2(200, 200));
            if (withMask)
            {
                holder.sceneObject.AddComponent<RectMask2D>();
            }

            // The effect sits inside a plain child of the mask: the mask is found on an ancestor.
            var inner = Box("Inner", new Vector2(200, 200), new Vector2(50, 50), holder);
            // The effect is a descendant of the mask even when its screen point, such as (350,
            // 200), lies outside the mask's rectangle.
            var effect = Effect(new Vector2(x, y), parent: inner);
            effect.sceneObject.SetActive(true);
            return effect;
        });
        Step(3);

        Assert.Equal(withMask, graphic.mask is not null);
        Assert.Equal(drawn, Quads(graphic).Length);
        // The particle is alive in every case: the mask decides what is drawn, not what is
        // simulated.
        Assert.Equal(1, graphic.particleSystem!.particleCount);
    }

    [Fact]
    public void A_system_whose_maximum_is_20000_runs_with_at_most_14000_particles()
    {
        var graphic = world.Invoke(() =>
        {
            // Both the burst and the system's own maximum are 20000, so only the graphic's limit
            // can bring the count down to 14000.
            var effect = Effect(new Vector2(270, 480), count: 20000, setUp: ps => ps.main.maxParticles = 20000);
            effect.sceneObject.SetActive(true);
            return effect;
        });
        Step(2);

        var ps = graphic.particleSystem!;
        // The limit is written into the system itself rather than applied only when drawing.
        Assert.Equal(RectUIParticleSystem.MaxParticles, ps.main.maxParticles);
        Assert.Equal(14000, ps.particleCount);
        Assert.Equal(14000, Quads(graphic).Length);
    }

    /// <summary>
    /// The frame is the whole part of share gone x cycles x frames, wrapped at the frame count. On
    /// a 4 x 2 sheet, 0.5 x 8 = 4, which is column 0 of the second row: u 0 to 0.25, v 0.5 to 1,
    /// with v counted from the top. 0.99 x 8 = 7.92 gives frame 7. In SingleRow mode only the tiles
    /// across count: 0.5 x 4 = 2 is the third tile of the given row.
    /// </summary>
    [Theory]
    [InlineData(4, 2, ParticleSystemAnimationType.WholeSheet, 0, 1, 0.5f, 0f, 0.5f, 0.25f, 1f)] // frame 4
    [InlineData(4, 2, ParticleSystemAnimationType.WholeSheet, 0, 1, 0.05f, 0f, 0f, 0.25f, 0.5f)] // frame 0
    [InlineData(4, 2, ParticleSystemAnimationType.WholeSheet, 0, 1, 0.99f, 0.75f, 0.5f, 1f, 1f)] // frame 7
    [InlineData(4, 2, ParticleSystemAnimationType.WholeSheet, 0, 2, 0.5f, 0f, 0f, 0.25f, 0.5f)] // two cycles: half-way is the start again
    [InlineData(4, 2, ParticleSystemAnimationType.SingleRow, 1, 1, 0.5f, 0.5f, 0.5f, 0.75f, 1f)] // row 1, third tile
    [InlineData(2, 2, ParticleSystemAnimationType.SingleRow, 0, 1, 0.75f, 0.5f, 0f, 1f, 0.5f)]
    public void The_sheet_frame_follows_the_share_of_life_gone(int across, int down, ParticleSystemAnimationType mode, int row, int cycles, float gone, float x0, float y0, float x1, float y1)
    {
        var graphic = world.Invoke(() => Effect(new Vector2(270, 480), setUp: ps =>
        {
            var sheet = ps.textureSheetAnimation;
            sheet.enabled = true;
            sheet.numTilesX = across;
            sheet.numTilesY = down;
            sheet.animation = mode;
            sheet.rowIndex = row;
            sheet.cycleCount = cycles;
        }));
        world.Invoke(() => graphic.sceneObject.SetActive(true));
        // A hand-made particle, so no frame has to run: with gone = 0.75, 0.5 of its 2 seconds
        // remain.
        var particle = new ParticleSystem.Particle { startLifetime = 2f, remainingLifetime = 2f * (1f - gone) };

        var uv = graphic.SheetUv(graphic.particleSystem!.textureSheetAnimation, particle);

        // The vector holds left, top, right and bottom. The tile edges are multiples of a quarter,
        // which floats hold exactly, so no tolerance is needed.
        Assert.Equal(new Vector4(x0, y0, x1, y1), uv);
    }

    [Fact]
    public void A_quad_takes_its_texture_rectangle_corner_by_corner_and_is_centred_on_its_particle()
    {
        var graphic = world.Invoke(() =>
        {
            var effect = Effect(new Vector2(200, 300));
            effect.sceneObject.SetActive(true);
            return effect;
        });
        Step(2);

        // The corners run bottom-left, top-left, top-right, bottom-right. A size of 20 around
        // (200, 300) gives x 190 to 210 and y 290 to 310 from the bottom, so p0 is at (190, 670)
        // from the top.
        var q = Assert.Single(Quads(graphic));
        // Screen pixels from the top; texture coordinates from the top-left of the image.
        Assert.Equal((new Vector2(190, ScreenHeight - 290), new Vector2(190, ScreenHeight - 310), new Vector2(210, ScreenHeight - 310), new Vector2(210, ScreenHeight - 290)), (q.p0, q.p1, q.p2, q.p3));
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)), (q.uv0, q.uv1, q.uv2, q.uv3));
    }

    [Theory]
    [InlineData(90f, false)]
    [InlineData(90f, true)]
    public void A_turned_particle_turns_its_quad(float degrees, bool use3d)
    {
        var graphic = world.Invoke(() =>
        {
            var effect = Effect(new Vector2(200, 300), setUp: ps =>
            {
                ps.main.startRotation3D = use3d;
                if (use3d)
                {
                    ps.main.startRotationY = new MinMaxCurve(degrees); // edge-on: the quad has no width
                }
                else
                {
                    ps.main.startRotation = new MinMaxCurve(degrees);
                }
            });
            // The 3D case needs the flag on the graphic as well as startRotation3D on the system.
            effect.use3dRotation = use3d;
            effect.sceneObject.SetActive(true);
            return effect;
        });
        Step(2);

        var q = Assert.Single(Quads(graphic));
        if (use3d)
        {
            // Turned edge-on, all four corners fall on the centre's x. Three decimals are compared
            // because the cosine of 90 degrees is not exactly zero in floating point.
            Assert.All(new[] { q.p0, q.p1, q.p2, q.p3 }, p => Assert.Equal(200f, p.X, 3));
        }
        else
        {
            // A quarter turn clockwise: the bottom-left corner goes to the top-left.
            Assert.Equal(190f, q.p0.X, 3);
            // This pins the direction: unturned, p0 is at (190, 670); a clockwise quarter turn
            // takes it to (190, 650), an anticlockwise one would take it to (210, 670).
            Assert.Equal(ScreenHeight - 310f, q.p0.Y, 3);
            Assert.Equal(210f, q.p2.X, 3);
            Assert.Equal(ScreenHeight - 290f, q.p2.Y, 3);
        }
    }

    [Fact]
    public void Without_a_material_it_takes_the_additive_particle_shader_and_draws_white_quads_additively()
    {
        var graphic = world.Invoke(() =>
        {
            var effect = Effect(new Vector2(200, 300));
            effect.sceneObject.SetActive(true);
            return effect;
        });
        Step(2);

        // The material property was left null, so the fallback shows up in materialInUse.
        Assert.Equal(UiShaders.ParticleAdditive, graphic.materialInUse?.shader);
        Assert.Same(Texture2D.whiteTexture, graphic.mainTexture);
        var q = Assert.Single(Quads(graphic));
        Assert.True(q.additive);
        Assert.Same(Texture2D.whiteTexture, q.texture);
        // Effect adds a renderer beside the system; it must end up disabled, or the particles
        // would be drawn by both it and the graphic.
        Assert.False(graphic.particleSystem!.renderer!.enabled);
    }

    [Fact]
    public void What_is_drawn_after_an_additive_effect_blends_as_usual()
    {
        var image = world.Invoke(() =>
        {
            Effect(new Vector2(200, 300)).sceneObject.SetActive(true);
            // Created later under the same canvas, the image is a later sibling of the effect and
            // is therefore drawn after it.
            return Box("After", new Vector2(200, 300), new Vector2(40, 40)).sceneObject.AddComponent<Image>();
        });
        Step(2);

        var commands = UiSystem.For(world).drawList.commands.ToArray();
        Assert.Contains(commands, c => c.additive);
        Assert.All(commands.Where(c => ReferenceEquals(c.source, image.sceneObject)), c => Assert.False(c.additive));
        // Assert.All also passes on an empty sequence, so this proves that the image really drew
        // something.
        Assert.Contains(commands, c => ReferenceEquals(c.source, image.sceneObject));
    }

    /// <summary>
    /// Blend and texture are independent: the shader decides whether the quads are additive, and
    /// the material's main texture, or white when there is none, decides what they show.
    /// </summary>
    [Theory]
    [InlineData(UiShaders.ParticleAdditive, false, true)] // main texture unset: white
    [InlineData(UiShaders.Default, true, false)]
    [InlineData(UiShaders.Default, false, false)]
    public void Its_material_gives_the_texture_white_when_unset_and_the_blend(string shader, bool textured, bool additive)
    {
        var texture = new Texture2D(8, 8);
        var material = UiShaders.CreateMaterial(shader);
        if (textured)
        {
            material.mainTexture = texture;
        }

        var graphic = world.Invoke(() =>
        {
            var effect = Effect(new Vector2(200, 300), material: material);
            effect.sceneObject.SetActive(true);
            return effect;
        });
        Step(2);

        var expected = textured ? texture : Texture2D.whiteTexture;
        // The graphic uses the very instance it was given, so later changes to that material reach
        // it.
        Assert.Same(material, graphic.materialInUse);
        Assert.Same(expected, graphic.mainTexture);
        var q = Assert.Single(Quads(graphic));
        Assert.Same(expected, q.texture);
        Assert.Equal(additive, q.additive);
    }

    [Fact]
    public void Replacing_the_material_or_its_texture_at_run_time_sets_the_graphic_up_again_on_the_next_late_step()
    {
        var graphic = world.Invoke(() =>
        {
            var effect = Effect(new Vector2(200, 300));
            effect.sceneObject.SetActive(true);
            return effect;
        });
        Step(2);
        var first = graphic.materialInUse;

        var replacement = UiShaders.CreateMaterial(UiShaders.Default);
        var sheet = new Texture2D(4, 4);
        replacement.mainTexture = sheet;
        graphic.material = replacement;
        // Assigning the property has no effect until the next frame has run.
        Assert.Same(first, graphic.materialInUse);
        Step();
        Assert.Same(replacement, graphic.materialInUse);
        Assert.Same(sheet, graphic.mainTexture);

        var other = new Texture2D(4, 4);
        // Only the texture changes here while the material stays the same object, so the graphic
        // has to notice more than a new material reference.
        replacement.mainTexture = other;
        Step();
        Assert.Same(other, graphic.mainTexture);
        Assert.Same(other, Assert.Single(Quads(graphic)).texture);
    }

    [Fact]
    public void Without_a_particle_system_on_its_object_the_graphic_switches_itself_off()
    {
        // Box leaves its object active, so the graphic reacts while it is being added, and no
        // frame is needed before the checks.
        var graphic = world.Invoke(() => Box("Lonely", new Vector2(100, 100), new Vector2(50, 50)).sceneObject.AddComponent<RectUIParticleSystem>());

        Assert.False(graphic.enabled);
        Assert.Null(graphic.particleSystem);
    }

    [Fact]
    public void It_steps_the_system_itself_on_unscaled_time_even_when_the_game_is_paused()
    {
        var graphic = world.Invoke(() => Effect(new Vector2(200, 300), setUp: ps =>
        {
            // An empty call removes the burst set by Effect, leaving only the steady rate to
            // produce particles.
            ps.emission.SetBursts();
            ps.emission.rateOverTime = new MinMaxCurve(60f);
        }));
        world.Invoke(() =>
        {
            graphic.sceneObject.SetActive(true);
            // At time scale 0 a system stepped on scaled time would emit nothing.
            world.time.timeScale = 0f;
        });
        Step(61);

        // 61 frames of 1/60 s at 60 particles a second give about 61; the range leaves a few
        // frames for start-up and rounding.
        Assert.InRange(graphic.particleSystem!.particleCount, 58, 61);
        Assert.True(graphic.particleSystem.isPaused); // the frame loop does not step it a second time
    }

    [Fact]
    public void A_copy_of_an_inactive_effect_template_draws_like_the_original_and_finds_its_mask()
    {
        var copy = world.Invoke(() =>
        {
            var holder = Box("Mask", new Vector2(200, 200), new Vector2(200, 200));
            holder.sceneObject.AddComponent<RectMask2D>();
            var template = Effect(new Vector2(200, 200), count: 3, setUp: ps => ps.textureSheetAnimation.enabled = true);
            // The template is never activated, so the copy is taken from a system that has not
            // run. The copy goes under the mask, while the template stays directly under the
            // canvas.
            var made = Instantiation.Instantiate(template, holder);
            // Positioned and then activated, in that order, so its burst starts at the mask's
            // centre, inside the rectangle.
            made.transform.position = new Vector3(200, 200, 0);
            made.sceneObject.SetActive(true);
            return made;
        });
        Step(3);

        Assert.NotNull(copy.mask);
        Assert.Equal(3, Quads(copy).Length);
        Assert.False(copy.raycastTarget);
        Assert.Empty(_log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void Frames_of_a_running_effect_allocate_nothing()
    {
        var graphic = world.Invoke(() =>
        {
            // Random ranges, a shape, colour over lifetime and a sheet are all switched on so that
            // their per-frame work falls within the measurement.
            var effect = Effect(new Vector2(270, 480), setUp: ps =>
            {
                ps.main.startLifetime = new MinMaxCurve(1f, 2f);
                ps.main.startSpeed = new MinMaxCurve(50f, 150f);
                ps.main.startRotation = new MinMaxCurve(0f, 360f);
                ps.shape.enabled = true;
                ps.shape.shapeType = ParticleSystemShapeType.Circle;
                ps.emission.rateOverTime = new MinMaxCurve(150f);
                ps.colorOverLifetime.enabled = true;
                ps.textureSheetAnimation.enabled = true;
                ps.textureSheetAnimation.numTilesX = 4;
                ps.textureSheetAnimation.numTilesY = 2;
            });
            effect.sceneObject.SetActive(true);
            return effect;
        });
        // 120 frames are 2 seconds, the longest lifetime, so by then particles die about as fast
        // as they are born and the count has levelled off.
        Step(120);

        Assert.Equal(0, AllocationProbe.Least(() => Step(60)));
        // Guards against an empty pass, since an effect that draws nothing would allocate nothing.
        // At 150 a second and a mean life of 1.5 s, about 225 particles are expected.
        Assert.True(Quads(graphic).Length > 100);
        Assert.Empty(_log.AtLeast(LogLevel.Warning));
    }
}
