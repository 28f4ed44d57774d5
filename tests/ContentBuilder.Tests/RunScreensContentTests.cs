/*
 * Checks the loading, play, continue and result screens of a run, with their icons, as the content
 * build defines and writes them. The bundle list and the icon drawing are tested straight from
 * code, without a loader. The other tests call LoadAsync, which loads the four templates and the
 * song catalogue through one loader in a headless world and returns that world with them. The
 * caller owns the world and has to keep it until its last assert, then dispose it.
 */
using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>The run screens' templates and icons as the content build writes them, read back through a real loader.</summary>
public sealed class RunScreensContentTests
{
    /// <summary>
    /// The order matters: the bundle test expects the bundles in this order after the icons. Each
    /// name is also the asset name, and in lower case the bundle name.
    /// </summary>
    private static readonly string[] _panels = [RunScreensContent.LoadingPanel, RunScreensContent.PlayPanel, RunScreensContent.ContinuePanel, RunScreensContent.SettlePanel];

    /// <summary>The four templates and the catalogue asset, loaded from the shared standard build by one loader.</summary>
    private static async Task<(Dictionary<string, SceneObject> templates, Core.Songs catalogue, World world)> LoadAsync()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;
        // Not disposed here, because the loaded templates are still in use after the return; the
        // world goes to the caller in the result.
        var world = new World(new WorldOptions { audio = new VirtualAudioBackend() });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        var flow = world.Invoke(async () =>
        {
            // One loader serves every load below, so a template's reference to the catalogue can
            // be the same object as the catalogue returned here. The Assert.Same checks depend on
            // that.
            var loader = new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices { builtin = builtin, preferences = new MemoryPreferenceStore() });
            var (_, songs) = await loader.LoadAssetAsync<Core.Songs>(Core.Songs.CatalogueBundle, nameof(Core.Songs));
            var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            foreach (string panel in _panels)
            {
                var (_, template) = await loader.LoadAssetAsync<SceneObject>(panel.ToLowerInvariant(), panel);
                // The null-forgiving mark only quiets the compiler: a template that failed to load
                // would be stored as null and show up later, in the test that uses it.
                templates[panel] = template!;
            }

            return (templates, songs!);
        });

        // File reads finish on worker threads: give them wall-clock time between frames.
        Assert.True(host.StepUntil(() => flow.IsCompleted, TimeSpan.FromSeconds(60)), "the templates did not load within 60 s");
        // The task has finished by now, so this returns at once or rethrows what the load threw.
        var (t, c) = await flow;
        return (t, c, world);
    }

    /// <summary>
    /// Finds the panel component on the template's root object, not on its children. The name must
    /// be one of _panels, or the dictionary lookup throws.
    /// </summary>
    private static T Panel<T>(Dictionary<string, SceneObject> templates, string name)
        where T : UIPanel => templates[name].GetComponent<T>()!;

    [Fact]
    public void Each_run_screen_has_a_bundle_named_after_it_that_depends_on_the_icons_the_catalogue_and_the_particles()
    {
        // These are the bundle definitions made from the source folder; nothing is built or loaded
        // in this test.
        var source = new ContentSource(ContentBuild.DefaultSourceDirectory);
        var bundles = RunScreensContent.Bundles(source).ToList();

        Assert.Equal([RunScreensContent.IconsBundle, .. _panels.Select(p => p.ToLowerInvariant())], bundles.Select(b => b.name));
        Assert.All(bundles, b => Assert.Equal(BundleType.Patchable, b.type));
        // Skip(1) leaves out the icons bundle, which stands first and is itself a dependency of
        // the others. The dependency list is compared in order.
        Assert.All(bundles.Skip(1), b => Assert.Equal([RunScreensContent.IconsBundle, Core.Songs.CatalogueBundle, ParticleContent.BundleName], b.dependencies));
        var standard = StandardContent.Bundles(source).Select(b => b.name).ToHashSet(StringComparer.Ordinal);
        // Defining a bundle is not enough to ship it: it must also be in the standard content's
        // list.
        Assert.All(bundles, b => Assert.Contains(b.name, standard));
    }

    [Fact]
    public async Task The_templates_open_their_screens_by_the_transitions_of_the_run()
    {
        var (templates, _, world) = await LoadAsync();
        using var _ = world;

        var loading = Panel<GamePlayLoadingPanel>(templates, RunScreensContent.LoadingPanel).toGamePanel;
        var game = Panel<GamePanel>(templates, RunScreensContent.PlayPanel);
        var offer = Panel<GameContinuePanel>(templates, RunScreensContent.ContinuePanel).toGameSettlePanel;

        // Each tuple reads destination, operation, and whether the panel underneath is disabled.
        // The play screen replaces the loading screen, so going back never leads to the loading
        // screen.
        Assert.Equal((RunScreensContent.PlayPanel, Transition.Operation.Replace, true), (loading.destPanelName, loading.operation, loading.disableUnderPanel));
        // The offer and the result are pushed with the flag off, which leaves the play screen
        // active behind them.
        Assert.Equal((RunScreensContent.ContinuePanel, Transition.Operation.Push, false), (game.toGameContinuePanel.destPanelName, game.toGameContinuePanel.operation, game.toGameContinuePanel.disableUnderPanel));
        Assert.Equal((RunScreensContent.SettlePanel, Transition.Operation.Push, false), (game.toGameSettlePanel.destPanelName, game.toGameSettlePanel.operation, game.toGameSettlePanel.disableUnderPanel));
        // From the offer the result replaces the offer instead of stacking on it, so both routes
        // to the result leave the same panels below.
        Assert.Equal((RunScreensContent.SettlePanel, Transition.Operation.Replace, true), (offer.destPanelName, offer.operation, offer.disableUnderPanel));
        Assert.Null(templates[RunScreensContent.PlayPanel].GetComponent<Animator>()); // the play screen fades in and out by default
        // The check returns its findings as a list, so an empty one means the template passed.
        Assert.All(_panels, p => Assert.Empty(PanelContentCheck.Check(templates[p], StandardContent.UiSettings(new ContentSource(ContentBuild.DefaultSourceDirectory)))));
    }

    [Fact]
    public async Task Every_per_stage_array_follows_the_star_table_and_the_catalogue_fields_are_the_live_catalogue()
    {
        var (templates, catalogue, world) = await LoadAsync();
        using var _ = world;
        // One stage per row of the star table; arrays indexed by stage need exactly this length.
        int stages = RunScreensContent.ProgressRatios.Count;

        var game = Panel<GamePanel>(templates, RunScreensContent.PlayPanel);
        var settle = Panel<GameSettlePanel>(templates, RunScreensContent.SettlePanel);

        Assert.Equal(stages, game.progressIcons.Length);
        Assert.All(game.progressIcons, Assert.NotNull);
        Assert.Equal(stages, settle.levelScoreIconPairs.Length);
        Assert.All(settle.levelScoreIconPairs, p => Assert.True(p.grey is not null && p.gold is not null));
        // Stars are laid out once for all stages, so the stage with the most entries sets their
        // number: rows of 1, 2 and 3 entries would need three children.
        Assert.Equal(RunScreensContent.ProgressRatios.Max(r => r.Count), settle.levelScores!.childCount);
        Assert.Equal(RunScreensContent.ProgressRatios.Max(r => r.Count), game.stars!.transform.childCount);
        Assert.Equal(RunScreensContent.ProgressRatios.Max(r => r.Count), settle.scoreSoundEffects.Length);
        // Same object, not merely equal content: a copy baked into the screen's bundle would miss
        // what is later loaded into the catalogue.
        Assert.Same(catalogue, Panel<GamePlayLoadingPanel>(templates, RunScreensContent.LoadingPanel).songs);
        Assert.Same(catalogue, settle.songsBase);
    }

    [Fact]
    public async Task The_result_screen_s_animator_starts_off_has_no_panel_triggers_and_its_clip_ends_with_OnAnimFinish()
    {
        var (templates, _, world) = await LoadAsync();
        using var _ = world;
        var root = templates[RunScreensContent.SettlePanel];

        var animator = root.GetComponent<Animator>()!;
        var description = root.GetComponent<TweenClipAnimator>()!;
        // The clip is built straight from the description, so its events can be read without
        // waking a copy.
        var clip = description.BuildClip();

        Assert.False(animator.enabled);
        Assert.Null(animator.controller); // made from the description when a copy wakes: no parameters, so no panel trigger
        var finish = Assert.Single(clip.events, e => e.functionName == GameSettlePanel.AnimFinishEvent);
        // The finish event sits on the clip's last moment, so nothing is still moving when the
        // screen is told the animation is over.
        Assert.Equal(clip.length, finish.time);
        // A looping clip would raise the finish event again on each round.
        Assert.False(clip.isLooping);

        // The template itself stays without a controller, so a copy is made inside the world to
        // have one created.
        var copy = world.Invoke(() => EngineObject.Instantiate(root));
        var controller = copy.GetComponent<Animator>()!.controller!;
        Assert.Empty(controller.parameters);
        Assert.Single(controller.states);
    }

    [Fact]
    public async Task Every_text_of_the_run_screens_is_a_key_with_texts_in_six_languages_and_every_key_is_shown()
    {
        var (templates, _, world) = await LoadAsync();
        using var _ = world;

        // Collects the keys of all four templates, hidden objects included. Texts with an empty
        // key are left out, since they are not looked up in the table.
        var keys = templates.Values
            .SelectMany(t => t.GetComponentsInChildren<LocalizationText>(includeInactive: true))
            .Select(t => t.localizationKey)
            .Where(k => k.Length > 0)
            .ToHashSet(StringComparer.Ordinal);

        // Equality works both ways: a key shown but not in the table fails, and so does a table
        // entry that no screen shows.
        Assert.Equal(ScreenTexts.runScreens.Keys.Order(StringComparer.Ordinal), keys.Order(StringComparer.Ordinal));
        Assert.All(ScreenTexts.runScreens, pair =>
        {
            Assert.Equal(SongPlans.languages.Count, pair.Value.Length);
            Assert.All(pair.Value, text => Assert.False(string.IsNullOrWhiteSpace(text), pair.Key));
        });
        // The run screens' texts must also be part of the merged table that includes the song
        // texts.
        Assert.All(ScreenTexts.runScreens.Keys, k => Assert.Contains(k, ScreenTexts.WithSongTexts().Keys));
    }

    [Fact]
    public void The_icons_are_drawn_antialiased_the_same_every_time_and_the_sliced_ones_have_borders()
    {
        // Drawing the whole set twice lets the loop compare each icon with its twin at the same
        // index, so the order of All() must be stable too.
        var first = RunScreensArt.All();
        var second = RunScreensArt.All();

        // Names must be unique, as the icons are looked up by name with Single below.
        Assert.Equal(first.Count, first.Select(s => s.name).Distinct(StringComparer.Ordinal).Count());
        for (int i = 0; i < first.Count; i++)
        {
            var pixels = first[i].texture.rawPixels.ToArray();
            Assert.Equal(pixels, second[i].texture.rawPixels.ToArray());
            // Pixels are four bytes each with alpha last, so pixel 2 has its alpha at index 2 * 4
            // + 3 = 11.
            var alphas = Enumerable.Range(0, pixels.Length / 4).Select(p => pixels[(p * 4) + 3]).ToArray();
            // The background fills its whole texture and must be opaque everywhere, so the checks
            // for clear and soft pixels do not apply to it.
            if (first[i].name == RunScreensArt.Background)
            {
                Assert.All(alphas, a => Assert.Equal(255, a));
                continue;
            }

            Assert.Contains(alphas, a => a == 0);
            Assert.Contains(alphas, a => a is > 0 and < 255); // soft edges
        }

        // A sliced sprite keeps its border unstretched; a zero border would let the rounded ends
        // stretch with the width.
        Assert.All(
            [RunScreensArt.Card, RunScreensArt.Pill, RunScreensArt.Shadow],
            name => Assert.True(first.Single(s => s.name == name).border.X > 0f, name));
        Assert.Equal(RunScreensArt.SmallStarSize, first.Single(s => s.name == RunScreensArt.StarSmall(0)).rect.width);
    }
}
