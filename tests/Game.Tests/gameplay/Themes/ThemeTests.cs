/*
 * Checks how a run takes on colour themes, model themes and scenery, by changing them and reading
 * back the world's materials, transforms and pools. Tests of a single change build a SceneryKit,
 * hand it a scenery theme before the load where they need one, and then step frames by hand, so
 * time moves only when a test says so. The two tests that play whole levels build a RoadRun with a
 * bot instead and dress it with the short chunks from TwoThemes. Platforms, SlabColor and Near
 * read the road back and compare colours within a tolerance.
 */
using System.Numerics;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Themes;

public sealed class ThemeTests
{
    /// <summary>
    /// Two themes are the tightest case: with the current one excluded, the index can only
    /// alternate 0, 1, 0, 1. With 3 or 5 there is a real choice, and 200 changes are enough for
    /// each index to turn up.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_colour_change_never_picks_the_colour_theme_in_force(int count)
    {
        using var kit = new SceneryKit(seed: count);
        var theme = kit.Theme("T", 60f, 1f, 5f, 5f, [(8f, 1)], colorThemes: count);
        kit.UseScenery(theme);
        kit.Load(notes: 10, scenery: 0, color: 0);
        var seen = new HashSet<int>();
        kit.test.world.Invoke(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                int before = kit.gamePlay.colorThemeIndex;
                kit.gamePlay.ChangeColorTheme();
                Assert.NotEqual(before, kit.gamePlay.colorThemeIndex);
                // The index and the theme object have to move together, since other tests read one
                // or the other.
                Assert.Same(theme.colorThemes!.items[kit.gamePlay.colorThemeIndex], kit.gamePlay.colorTheme);
                seen.Add(kit.gamePlay.colorThemeIndex);
            }
        });

        // Rules out a choice that avoids the current theme but gets stuck between a few of them,
        // such as 0 and 1 out of five.
        Assert.Equal(count, seen.Count);
    }

    [Fact]
    public void A_colour_change_during_a_run_allocates_nothing()
    {
        using var kit = new SceneryKit(seed: 6);
        kit.UseScenery(kit.Theme("T", 60f, 1f, 5f, 5f, [(8f, 1)], colorThemes: 3));
        kit.Load(notes: 60, every: 0.5f, scenery: 0, color: 0);
        kit.Play(60);
        kit.player.isPlaying = false; // the road holds still between the changes

        // The 60 frames stepped between calls let the tween of one change move on before the next
        // begins. They run in the separate callback, so that the measured action is the change
        // alone.
        long bytes = AllocationProbe.Least(kit.gamePlay.ChangeColorTheme, between: () => kit.test.host.Step(60));

        Assert.Equal(0L, bytes);
    }

    [Fact]
    public void A_colour_change_tweens_fog_background_surface_traps_and_scenery_to_the_new_theme()
    {
        using var kit = new SceneryKit(seed: 2);
        // With a single colour theme there is no other index to move to, so the change has to
        // settle on 0. The test knows its target without depending on the random choice.
        var theme = kit.Theme("T", 60f, 1f, 5f, 5f, [(8f, 1)], colorThemes: 1);
        kit.UseScenery(theme);
        kit.Load(notes: 10, scenery: 0, color: 0);
        var only = theme.colorThemes!.items[0];
        // This theme is not in the scenery's list. Applying it directly gives the tween a start
        // that differs from its target.
        var other = SceneryKit.Colors(9);

        // Another theme in force, at once; then the change tweens back to the only one.
        kit.test.world.Invoke(() => kit.gamePlay.ApplyColorTheme(other));
        Assert.Equal(other.globalFogColor, kit.test.world.renderSettings.fogColor);
        kit.test.world.Invoke(kit.gamePlay.ChangeColorTheme);
        Assert.Equal(0, kit.gamePlay.colorThemeIndex);
        // Two frames in, the fog must not have arrived yet; a change that jumped straight to the
        // target would pass the later checks but fail here.
        kit.test.host.Step(2);
        Assert.NotEqual(only.globalFogColor, kit.test.world.renderSettings.fogColor); // under way
        // Turns seconds into frames at 60 a second. The cast drops a fraction, so five spare
        // frames make sure the tween has ended: a tween of 0.5 s would get 30 + 5 frames.
        kit.test.host.Step((int)(kit.gamePlay.colorTweenDuration * 60f) + 5);

        var camera = kit.gamePlay.cameraSettings.camera!;
        var surface = kit.gamePlay.roadSettings.surface!;
        Near(only.globalFogColor, kit.test.world.renderSettings.fogColor);
        Near(only.globalFogColor, camera.backgroundColor);
        Near(only.surfaceColor, surface.color);
        Near(only.envColor, kit.gamePlay.envBaseMat.color);
        Assert.All(kit.gamePlay.envConstructMats, m => Near(only.envConstructColor, m.color));
        // Assert.All passes on an empty collection, so this line is what gives the two trap checks
        // below their meaning.
        Assert.NotEmpty(kit.gamePlay.trapMats);
        Assert.All(kit.gamePlay.trapMats, m => Near(only.trapColor, m.color));
        Assert.All(kit.gamePlay.trapMats, m => Near(only.trapGradientColor, m.GetColor(Material.GradientColorProperty)));

        // The scenery's copies share the two kinds of material.
        var group = kit.gamePlay.envGroup!;
        var floor = group.GetChild(0).Find("Floor")!.GetComponent<MeshRenderer>()!;
        // Identity matters here, not equal colours: because the floor's renderer holds the very
        // material that the game tweens, one colour write reaches the laid chunks without visiting
        // them.
        Assert.Same(kit.gamePlay.envBaseMat, floor.sharedMaterial);
    }

    [Fact]
    public void After_a_colour_change_passed_platforms_keep_their_colours_those_ahead_tween_and_new_ones_take_it_at_once()
    {
        using var kit = new SceneryKit(seed: 4);
        kit.UseScenery(kit.Theme("T", 60f, 1f, 5f, 5f, [(8f, 1)], colorThemes: 2));
        kit.Load(notes: 40, every: 0.5f, scenery: 0, color: 0);
        // The run has to be well under way before the change, so that there are platforms on both
        // sides of the ball.
        kit.Play(150);
        var before = kit.gamePlay.colorTheme;
        float ballZ = kit.gamePlay.ballSettings.ball!.transform.position.Z;
        var behind = new List<(Platform platform, Color color)>();
        var ahead = new List<Platform>();
        foreach (var platform in Platforms(kit))
        {
            // A platform exactly level with the ball counts as behind. Only those behind need
            // their colour recorded now, because they are expected to keep it, whatever it is.
            if (platform.transform.position.Z > ballZ)
            {
                ahead.Add(platform);
            }
            else
            {
                behind.Add((platform, SlabColor(platform)));
            }
        }

        Assert.NotEmpty(behind);
        Assert.NotEmpty(ahead);
        kit.test.world.Invoke(kit.gamePlay.ChangeColorTheme);
        var after = kit.gamePlay.colorTheme;
        Assert.NotSame(before, after);

        // Long enough for the tween, short of the next landing's colours reaching the platforms ahead.
        var clock = (FixedClock)kit.test.host.clock;
        kit.player.isPlaying = false;
        // Frames are worked out from the clock's own step, with three to spare for the dropped
        // fraction.
        kit.test.host.Step((int)(kit.gamePlay.colorTweenDuration / clock.delta) + 3);

        foreach (var (platform, color) in behind)
        {
            // A passed platform may have gone back to the pool in the meantime, and then its
            // colour no longer matters.
            if (platform.sceneObject.activeSelf)
            {
                // An exact comparison, unlike the ones with Near: a platform left alone has no
                // rounding from a tween.
                Assert.Equal(color, SlabColor(platform));
            }
        }

        Assert.All(ahead, p => Near(after.platformColor, SlabColor(p)));

        kit.player.isPlaying = true;
        // Copied into a set before play goes on, because Platforms walks the live group and would
        // otherwise report the later road.
        var known = new HashSet<Platform>(Platforms(kit));
        kit.Play(40);
        // The pool hands the same objects out again, so a platform laid after the change may
        // already be in the known set. Its place tells then: anything more than 10 units past
        // where the ball stood at the change is checked as well. The ToList fixes the selection
        // before it is read twice.
        var rented = Platforms(kit).Where(p => !known.Contains(p) || p.transform.position.Z > ballZ + 10f).ToList();
        Assert.NotEmpty(rented);
        Assert.All(rented, p => Near(after.platformColor, SlabColor(p)));
    }

    /// <summary>
    /// One case for each of the two model themes; the test loads the other one first as 1 - index,
    /// so 0 follows 1 and 1 follows 0.
    /// </summary>
    public static TheoryData<int> ModelThemeIndices => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(ModelThemeIndices))]
    public void A_load_dresses_the_ball_platforms_and_traps_in_the_model_theme(int index)
    {
        using var kit = new SceneryKit();
        kit.UseScenery(kit.Theme("T", 60f, 1f, 5f, 5f, [(8f, 1)]));

        // First the other theme, so that the load has to change the road's templates.
        kit.Load(notes: 10, model: 1 - index, scenery: 0, color: 0);
        // The first run is torn down before the same game object loads again with the other theme.
        kit.test.world.Invoke(kit.gamePlay.Dispose);
        kit.Load(notes: 10, model: index, scenery: 0, color: 0);

        var theme = kit.gamePlay.modelThemes[index];
        var settings = kit.gamePlay.platformSettings;
        var ball = kit.gamePlay.ballSettings.ball!;
        var template = theme.platform!.GetComponent<Platform>()!;
        Assert.Equal(index, kit.gamePlay.modelThemeIndex);
        // The pool must copy the new theme's platform itself; a pool still holding the former
        // template would go on laying the old model.
        Assert.Same(template, kit.gamePlay.platformPool.template);
        Assert.Equal(settings.initWidth, template.width, 4);
        // The ball rests on the slab: its centre is one radius above the platform's top. A radius
        // of 0.5 on a platform 0.2 high gives a local Y of 0.7, so a theme with a thicker slab has
        // to lift the ball.
        Assert.Equal(ball.radius + template.height, ball.transform.localPosition.Y, 4);
        Assert.Equal(template.centerWidth * 0.5f, kit.gamePlay.platformHalfCenterWidth, 4);
        Assert.Equal(new Vector3(settings.centerDiameter, settings.centerDiameter, 1f), theme.trap!.transform.Find("Center")!.localScale);

        // The ball wears one copy of the theme's model; the road holds copies of this theme only.
        kit.test.host.Step();
        var model = ball.transform.Find("Model")!;
        // A count of one shows that the former theme's ball model was taken off and not merely
        // covered by the new one.
        Assert.Equal(1, model.childCount);
        Assert.Equal(theme.ball!.name, model.GetChild(0).name);
        var platforms = Platforms(kit).ToList();
        Assert.NotEmpty(platforms);
        // Copies share their template's mesh, which makes the mesh a way to tell which theme a
        // laid platform came from.
        Assert.All(platforms, p => Assert.Equal(template.transform.Find("Model/Top")!.GetComponent<MeshRenderer>()!.mesh, p.transform.Find("Model/Top")!.GetComponent<MeshRenderer>()!.mesh));
        var traps = settings.trapGroup!;
        for (int i = 0; i < traps.childCount; i++)
        {
            var top = traps.GetChild(i).Find("Model/Top")!.GetComponent<MeshRenderer>()!;
            // A trap's top has to wear one of the materials in trapMats, as those are the ones a
            // colour change tweens.
            Assert.Contains(top.sharedMaterial, kit.gamePlay.trapMats);
        }
    }

    [Fact]
    public void A_model_theme_without_a_ball_model_leaves_the_ball_as_it_is_and_one_without_a_platform_fails_the_load()
    {
        using var kit = new SceneryKit();
        var ball = kit.gamePlay.ballSettings.ball!;
        var worn = ball.transform.Find("Model")!.GetChild(0);
        var themes = kit.gamePlay.modelThemes;

        // The theme has a name and nothing else, so the ball finds no model in it and keeps the
        // one it wears.
        kit.test.world.Invoke(() => ball.ApplyModelTheme(new ModelTheme { name = "Bare" }));
        Assert.Same(worn, ball.transform.Find("Model")!.GetChild(0));

        // Ball and trap are borrowed from a working theme, so that the missing platform is the one
        // thing that can fail. The message must quote the theme's name, to tell whoever edits the
        // themes which one to mend.
        var broken = new ModelTheme { name = "Broken", ball = themes[0].ball, trap = themes[0].trap };
        var ex = Assert.Throws<InvalidDataException>(() => kit.test.world.Invoke(() => kit.gamePlay.ApplyModelTheme(broken)));
        Assert.Contains("'Broken'", ex.Message);
    }

    [Fact]
    public void Steady_play_with_scenery_makes_no_chunk_after_the_load_and_allocates_nothing_outside_landings()
    {
        var level = Road.JumpLoopTests.NotesEvery(0.5f, 160);
        using var test = new TestWorld(1f / 60f, randomSeed: 1);
        var holder = new SceneObject("(chunks)", test.world);
        var run = test.world.Invoke(() => RoadRun.Create(test.world, level, new AudioClip("song", level.LastNoteTime() + 5f)));
        var themes = test.world.Invoke(() => TwoThemes(test.world, holder));
        test.world.Invoke(() => run.gamePlay.ConfigureScenery(run.gamePlay.envGroup, themes));
        var pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
        test.world.inputSource = pointer;
        run.AddBot(pointer);
        // A frame budget of the song's length plus 30 s at 60 frames a second; a last note at 80 s
        // gives about 6600 frames. It ends the loop if the run never produces a result.
        int limit = (int)((level.LastNoteTime() + 30f) / (1f / 60f));
        test.world.Invoke(run.Start);
        Assert.True(test.host.StepUntil(() => run.gamePlay.enabled, 200));
        // Counted once the run is enabled, when the load has made its chunk copies. The first run
        // then plays to its end unmeasured, so that first-use costs are not charged to the
        // replays.
        int atLoad = run.gamePlay.envGroup!.childCount;
        Assert.True(test.host.StepUntil(() => run.result is not null, limit));

        // Each replay lays its own scenery: a cost of laying it shows in every one.
        long least = long.MaxValue;
        for (int replay = 0; replay < 3; replay++)
        {
            test.host.Step(120);
            test.world.Invoke(run.Start);
            long quiet = 0;
            int laid = 0;
            for (int i = 0; i < limit && run.result is null; i++)
            {
                // Score and cover distance are read before the byte counter, which leaves just the
                // frame step between its two readings.
                int score = run.gamePlay.score;
                float cover = run.gamePlay.envGenerator.coverDistance;
                long before = GC.GetAllocatedBytesForCurrentThread();
                test.host.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // The covered distance grows in a frame that lays scenery. Counting such frames
                // proves that the quiet total includes the work under test.
                laid += run.gamePlay.envGenerator.coverDistance > cover ? 1 : 0;
                // A frame in which the score moved held a landing, and the last frame builds the
                // result; both may allocate and are left out.
                if (run.gamePlay.score == score && run.result is null)
                {
                    quiet += bytes;
                }
            }

            // A run that used up its frame budget has a null result, which fails here just as a
            // lost run does.
            Assert.True(run.result?.won, run.result?.ToResultLine());
            Assert.True(laid > 5, $"only {laid} frames laid scenery");
            // The least of three replays is judged: a cost that belongs to laying scenery recurs
            // in each, while a one-off allocation in a single replay does not count.
            least = Math.Min(least, quiet);
        }

        // After four runs the group has as many children as at load, so chunks were reused and
        // none was created during play.
        Assert.Equal(atLoad, run.gamePlay.envGroup!.childCount);
        Assert.Equal(0L, least);
    }

    [Fact]
    public void A_seeded_world_lays_the_same_road_whatever_themes_it_picks_or_is_given()
    {
        var given = Road(0, 0, 0);
        // Two empty roads would be equal too, so the reference road must have a fair number of
        // platforms before it is compared.
        Assert.True(given.Count > 40, $"only {given.Count} platforms laid");
        // A theme picked at random must not shift the random numbers that lay the road. The cases
        // cover all three picked, all three given, and a mix of both.
        foreach (var themes in new[] { (-1, -1, -1), (1, 1, 1), (1, -1, 0) })
        {
            Assert.Equal(given, Road(themes.Item1, themes.Item2, themes.Item3));
        }

        // The platforms a bot's run on a seeded world lays, by their z, with the themes given (below 0: picked at random).
        static List<(float z, float x)> Road(int model, int scenery, int color)
        {
            // Written with its namespace because the local function Road hides the namespace of
            // that name inside this method.
            var level = Gameplay.Road.JumpLoopTests.NotesEvery(0.5f, 60);
            using var test = new TestWorld(1f / 60f, randomSeed: 7);
            var holder = new SceneObject("(chunks)", test.world);
            var run = test.world.Invoke(() => RoadRun.Create(test.world, level, new AudioClip("song", level.LastNoteTime() + 5f), new RoadRunOptions { themes = (model, scenery, color) }));
            var envThemes = test.world.Invoke(() => TwoThemes(test.world, holder));
            test.world.Invoke(() => run.gamePlay.ConfigureScenery(run.gamePlay.envGroup, envThemes));
            var pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
            test.world.inputSource = pointer;
            run.AddBot(pointer);
            test.world.Invoke(run.Start);
            // Keyed by z, because a platform is seen again on many frames and must count once. The
            // sorted order makes two roads comparable whatever order the pool's children stand in.
            var laid = new SortedDictionary<float, float>();
            var group = run.gamePlay.platformSettings.platformGroup!;
            Assert.True(test.host.StepUntil(
                () =>
                {
                    // The walk sits in the stop condition so that it runs as the frames go by:
                    // platforms are recycled, and a look at the end would find just the last
                    // stretch of road.
                    for (int i = 0; i < group.childCount; i++)
                    {
                        var platform = group.GetChild(i);
                        if (platform.sceneObject.activeSelf)
                        {
                            // Rounding to two decimals keeps tiny float differences from turning
                            // one platform into two keys.
                            laid[MathF.Round(platform.position.Z, 2)] = MathF.Round(platform.position.X, 2);
                        }
                    }

                    return run.result is not null;
                },
                (int)((level.LastNoteTime() + 30f) * 60f)));
            Assert.True(run.result?.won, run.result?.ToResultLine());
            var road = new List<(float z, float x)>();
            foreach (var (z, x) in laid)
            {
                road.Add((z, x));
            }

            return road;
        }
    }

    // Two themes of short chunks, so that many are laid and passes change often.
    private static EnvTheme[] TwoThemes(World world, SceneObject holder)
    {
        // The templates hang under an inactive holder, so they do not show as scenery themselves.
        // The holder is apart from the scenery group, which keeps them out of its child count.
        holder.SetActive(false);
        return [Make("Near", 40f), Make("Far", 30f)];

        // Each theme gets two colour themes, so that a change always has another one to go to.
        EnvTheme Make(string name, float length)
        {
            var colors = new ColorThemes();
            colors.SetItems([SceneryKit.Colors(1), SceneryKit.Colors(5)]);
            return new EnvTheme
            {
                name = name,
                length = length,
                chunkGapLower = 0.5f,
                chunkGapUpper = 2f,
                headChunk = Chunk(name + "Head", 4f),
                tailChunk = Chunk(name + "Tail", 4f),
                bodyChunks = [new EnvTheme.BodyChunk { template = Chunk(name + "Body0", 6f), weight = 2 }, new EnvTheme.BodyChunk { template = Chunk(name + "Body1", 9f), weight = 1 }],
                colorThemes = colors,
            };
        }

        // Builds a chunk that runs forward from its origin: each part is centred at half the
        // length, so a 6 unit chunk has its floor centred at z 3. The reflection goes under a
        // child with the name the game uses for it.
        SceneObject Chunk(string name, float length)
        {
            var root = new SceneObject(name, world);
            root.transform.SetParent(holder.transform, worldPositionStays: false);
            Part(root.transform, "Floor", new Vector3(0f, -20f, length * 0.5f), new Vector3(60f, 1f, length));
            var bottom = new SceneObject(ZarvellGamePlay.ReflectionChildName, world).transform;
            bottom.SetParent(root.transform, worldPositionStays: false);
            Part(bottom, "Reflection", new Vector3(12f, -3f, length * 0.5f), new Vector3(2f, 2f, length));
            return root;
        }

        // The parent is set before the position and scale, which are therefore relative to it.
        // Each part gets its own material object under the base material's name.
        static void Part(Transform parent, string name, Vector3 position, Vector3 scale)
        {
            var node = new SceneObject(name, parent.sceneObject.world).transform;
            node.SetParent(parent, worldPositionStays: false);
            node.localPosition = position;
            node.localScale = scale;
            node.sceneObject.AddComponent<MeshRenderer>().sharedMaterial = new Material("standard", ZarvellGamePlay.EnvBaseMaterialName);
        }
    }

    /// <summary>
    /// Walks the live group lazily and leaves out pooled, inactive children. A caller that keeps
    /// the result across frames has to copy it first.
    /// </summary>
    private static IEnumerable<Platform> Platforms(SceneryKit kit)
    {
        var group = kit.gamePlay.platformSettings.platformGroup!;
        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (child.sceneObject.activeSelf && child.TryGetComponent<Platform>(out var platform))
            {
                yield return platform;
            }
        }
    }

    /// <summary>
    /// The tolerance is for the four channels together, not for each: an error of 0.00003 in all
    /// four adds up to 0.00012 and fails.
    /// </summary>
    private static void Near(Color expected, Color actual) =>
        Assert.True(Math.Abs(expected.r - actual.r) + Math.Abs(expected.g - actual.g) + Math.Abs(expected.b - actual.b) + Math.Abs(expected.a - actual.a) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reads the colour of the slab's top face; a model without that path throws and so fails the
    /// test.
    /// </summary>
    private static Color SlabColor(Platform platform) =>
        platform.transform.Find("Model/Top")!.GetComponent<MeshRenderer>()!.color;
}
