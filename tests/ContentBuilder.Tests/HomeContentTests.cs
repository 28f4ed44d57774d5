using System.Globalization;
using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.Services;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>The home screen's, shop's, new-songs and daily-reward templates as the content build writes them, read back through a real loader.</summary>
public sealed class HomeContentTests
{
    private static readonly string[] _homePanels = [.. HomeTheme.All.Select(HomeContent.PanelNameOf)];

    private static readonly string[] _panels = [.. _homePanels, ShopContent.PanelName, NewSongsContent.PanelName, DailyRewardContent.PanelName];

    /// <summary>The templates, the catalogue and the main scene's ad service, loaded from the shared standard build by one loader.</summary>
    private sealed record Loaded(Dictionary<string, SceneObject> templates, Core.Songs catalogue, AdServiceBase ads, World world) : IDisposable
    {
        public T Panel<T>(string name)
            where T : UIPanel => templates[name].GetComponent<T>()!;

        public void Dispose() => world.Dispose();
    }

    private static async Task<Loaded> LoadAsync()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;
        var world = new World(new WorldOptions { audio = new VirtualAudioBackend() });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        var flow = world.Invoke(async () =>
        {
            var loader = new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices { builtin = builtin, preferences = new MemoryPreferenceStore() });
            var (_, songs) = await loader.LoadAssetAsync<Core.Songs>(Core.Songs.CatalogueBundle, nameof(Core.Songs));
            var (_, ads) = await loader.LoadAssetAsync<AdServiceBase>(MainSceneContent.BundleName, MainSceneContent.AdServiceAsset);
            var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            foreach (string panel in _panels)
            {
                var (_, template) = await loader.LoadAssetAsync<SceneObject>(panel.ToLowerInvariant(), panel);
                templates[panel] = template!;
            }

            return new Loaded(templates, songs!, ads!, world);
        });

        // File reads finish on worker threads: give them wall-clock time between frames.
        Assert.True(host.StepUntil(() => flow.IsCompleted, TimeSpan.FromSeconds(60)), "the templates did not load within 60 s");
        return await flow;
    }

    [Fact]
    public void Each_template_has_a_bundle_named_after_its_panel_that_depends_on_the_icons_the_catalogue_and_the_main_scene()
    {
        var source = new ContentSource(ContentBuild.DefaultSourceDirectory);
        var bundles = HomeContent.Bundles(source).Append(ShopContent.Bundle(source)).Append(NewSongsContent.Bundle(source)).Append(DailyRewardContent.Bundle(source)).ToList();

        Assert.Equal(
            [HomeContent.IconsBundle, "mainpanel", "mainpanelneon", "shoppanel", "newsongspanel", "dailyrewardpremiumdlg"],
            bundles.Select(b => b.name));
        Assert.Equal(HomeContent.BundleName, bundles[1].name);
        Assert.All(bundles, b => Assert.Equal(BundleType.Patchable, b.type));
        Assert.All(bundles.Skip(1), b => Assert.Equal(HomeContent.Dependencies, b.dependencies));
        var standard = StandardContent.Bundles(source).Select(b => b.name).ToList();
        Assert.All(bundles, b => Assert.Single(standard, b.name));
        Assert.All(HomeContent.Dependencies, d => Assert.Contains(d, standard));

        // The themed home screen is the one the start-up opens for the remote theme "Neon".
        Assert.Equal("MainPanelNeon", HomeContent.PanelNameOf(HomeTheme.Neon));
        Assert.Equal(nameof(MainPanel), HomeContent.PanelNameOf(HomeTheme.Default));
    }

    [Fact]
    public async Task Every_home_screen_sets_each_reference_of_its_panel_in_the_places_its_tab_bar_machine_moves()
    {
        using var loaded = await LoadAsync();
        foreach (string name in _homePanels)
        {
            var panel = loaded.Panel<MainPanel>(name);
            Assert.Same(loaded.catalogue, panel.songs);
            Assert.Same(loaded.ads, panel.adService);
            Assert.Same(loaded.catalogue.prompt, panel.prompt);
            Assert.Equal((SoundEffectNames.Unlock, SoundEffectNames.Favorite, SoundEffectNames.GemChanged), (panel.unlockSongSoundName, panel.favoriteSoundName, panel.gemChangedSoundName));
            Assert.Equal((MainPanel.GamePlayLoadingPanel, Transition.Operation.Push, true), (panel.toGamePlayLoadingPanel.destPanelName, panel.toGamePlayLoadingPanel.operation, panel.toGamePlayLoadingPanel.disableUnderPanel));
            Assert.Equal(nameof(AudioPlayerPanel), panel.toAudioPlayerPanel.destPanelName);

            // The list: a vertical recycling list with the header and the row template, fed by the song list view.
            var list = Assert.IsType<RecyclerScrollRect>(panel.songListView!.GetComponent<RecyclerScrollRect>(), exactMatch: false);
            var header = panel.songListHeader!;
            Assert.True(list.vertical && !list.horizontal, name);
            Assert.Same(header, list.header);
            Assert.Same(list.content, header.parent);
            Assert.NotNull(list.verticalScrollbar);
            var row = list.itemTemplate!;
            Assert.NotNull(row.sceneObject.GetComponent<UnitSong>());
            Assert.False(row.sceneObject.activeSelf);
            Assert.NotSame(list.content, row.parent);
            Assert.Equal((System.Numerics.Vector2.One, System.Numerics.Vector2.Zero), (list.viewport!.anchorMax, list.viewport.offsetMax));

            // The tab bar sits at the header's foot; the search field hangs under it and moves with it.
            var bar = (RectTransform)panel.songTypesTabBar!.transform;
            Assert.Same(header, bar.parent);
            Assert.Equal(-(header.rect.height - bar.rect.height), bar.anchoredPosition.Y, 3);
            Assert.Equal(header.rect.height, panel.floatTypesBarPos, 3);
            Assert.Same(bar, panel.searchField!.parent);
            Assert.False(panel.searchField.sceneObject.activeSelf);
            Assert.False(panel.searchClearBtn!.sceneObject.activeSelf);
            Assert.True(panel.searchIcon!.sceneObject.activeSelf);
            Assert.True(panel.searchField.IsChildOf(bar));
            Assert.NotNull(panel.searchInputField!.textComponent);
            Assert.NotNull(panel.searchInputField.placeholder);
            Assert.True(panel.searchInputField.transform.IsChildOf(panel.searchField));
            Assert.False(panel.noSearchResult!.activeSelf);
            Assert.False(panel.noSearchResult.transform.IsChildOf(list.content!));

            // The tabs: a template text with its toggle, copied under the bar's content.
            var tabBar = panel.songTypesTabBar;
            Assert.Same(loaded.catalogue, tabBar.songs);
            Assert.NotNull(tabBar.songTypeTmpl!.GetComponent<Toggle>()?.graphic);
            Assert.False(tabBar.songTypeTmpl.sceneObject.activeSelf);
            Assert.True(tabBar.content!.IsChildOf(bar));
            Assert.NotEqual(tabBar.isOnTextColor, tabBar.songTypeTmpl.color);

            // The current song's name and play button, the balance, and the free-diamonds button with one text.
            Assert.True(panel.curSongName!.transform.IsChildOf(header));
            Assert.True(panel.playBtn!.transform.IsChildOf(header));
            Assert.NotNull(panel.uiDiamonds!.GetComponent<UIDiamonds>());
            Assert.Equal("+25", Assert.Single(panel.watchAdBtn!.GetComponentsInChildren<Text>(includeInactive: true)).text);
            Assert.Empty(PanelContentCheck.Check(loaded.templates[name], StandardContent.UiSettings(new ContentSource(ContentBuild.DefaultSourceDirectory))));
        }
    }

    [Fact]
    public async Task Every_row_sets_each_reference_of_its_song_row_and_buttons_and_shows_only_the_play_button_at_first()
    {
        using var loaded = await LoadAsync();
        var rows = _homePanels.Select(p => loaded.Panel<MainPanel>(p).songListView!.GetComponent<RecyclerScrollRect>()!.itemTemplate!)
            .Append(loaded.Panel<NewSongsPanel>(NewSongsContent.PanelName).itemTmpl!);
        foreach (var template in rows)
        {
            var unit = template.sceneObject.GetComponentInChildren<UnitSong>(includeInactive: true)!;
            Assert.All(
                new object?[] { unit.songName, unit.author, unit.favoriteToggle?.graphic, unit.previewBtn, unit.levelScore, unit.cover, unit.youTubeIcon, unit.hotIcon, unit.newIcon, unit.duration, unit.playGameBtnGroup },
                Assert.NotNull);
            Assert.Same(loaded.catalogue, unit.songs);
            Assert.Equal([false, false, false], new[] { unit.hotIcon!, unit.youTubeIcon!, unit.newIcon! }.Select(i => i.sceneObject.activeSelf));

            var group = unit.playGameBtnGroup!;
            Assert.Same(loaded.catalogue, group.songs);
            Assert.Same(loaded.ads, group.adService);
            Assert.Same(loaded.catalogue.prompt, group.prompt);
            Assert.Equal((ShopContent.PanelName, Transition.Operation.Push), (group.toShopPanel.destPanelName, group.toShopPanel.operation));
            Assert.Equal(MainPanel.GamePlayLoadingPanel, group.toGamePlayLoadingPanel.destPanelName);
            Assert.Equal([true, false, false], new[] { group.playBtn!, group.gemUnlockBtn!, group.adUnlockBtn! }.Select(b => b.sceneObject.activeSelf));

            // The price is the diamond button's only text, so that its first child text is the price.
            Assert.Equal("Price", Assert.Single(group.gemUnlockBtn!.GetComponentsInChildren<Text>(includeInactive: true)).name);

            // The badge has one image per threshold of the longest stage and an icon per stage.
            var score = unit.levelScore!;
            Assert.Equal(RunScreensContent.ProgressRatios.Max(r => r.Count), score.transform.childCount);
            Assert.Equal(RunScreensContent.ProgressRatios.Count, score.icons.Length);
            Assert.All(score.icons, Assert.NotNull);
        }
    }

    [Fact]
    public async Task The_themes_share_one_structure_in_their_own_colours_and_background()
    {
        using var loaded = await LoadAsync();
        static IEnumerable<string> Paths(Transform t, string at)
        {
            yield return at;
            for (int i = 0; i < t.childCount; i++)
            {
                foreach (string p in Paths(t.GetChild(i), at + "/" + t.GetChild(i).name))
                {
                    yield return p;
                }
            }
        }

        var plain = loaded.templates[nameof(MainPanel)];
        var neon = loaded.templates[HomeContent.PanelNameOf(HomeTheme.Neon)];
        Assert.Equal(Paths(plain.transform, string.Empty), Paths(neon.transform, string.Empty));
        Assert.NotEqual(plain.GetComponent<Image>()!.sprite!.name, neon.GetComponent<Image>()!.sprite!.name);
        Assert.NotEqual(
            plain.GetComponent<MainPanel>()!.songTypesTabBar!.songTypeTmpl!.color,
            neon.GetComponent<MainPanel>()!.songTypesTabBar!.songTypeTmpl!.color);
    }

    [Fact]
    public async Task The_dialogs_set_their_references_and_the_shop_s_reward_format_takes_a_number_in_every_language()
    {
        using var loaded = await LoadAsync();
        var texts = ScreenTexts.WithSongTexts();

        var shop = loaded.Panel<ShopPanel>(ShopContent.PanelName);
        Assert.True(shop.tapMaskClose);
        Assert.NotNull(shop.closeBtn);
        var free = shop.freeItem!;
        Assert.NotNull(free.button);
        Assert.Same(loaded.ads, free.adService);
        Assert.Same(loaded.catalogue.prompt, free.prompt);
        var count = Assert.IsType<LocalizationText>(free.countText);
        Assert.All(texts[count.localizationKey], f => Assert.Contains("25", string.Format(CultureInfo.InvariantCulture, f, 25L), StringComparison.Ordinal));
        Assert.Equal(SoundEffectNames.GemChanged, shop.GetComponentInChildren<UIDiamonds>(includeInactive: true)!.gemChangedSoundName);

        var dialog = loaded.Panel<NewSongsPanel>(NewSongsContent.PanelName);
        var holder = dialog.itemTmpl!;
        Assert.Equal(0.5f, dialog.itemFadeInInterval);
        Assert.Equal(MainPanel.GamePlayLoadingPanel, dialog.toGamePlayLoadingPanel.destPanelName);
        Assert.False(holder.sceneObject.activeSelf);
        Assert.False(holder.sceneObject.GetComponentInChildren<UnitSong>(includeInactive: true)!.sceneObject.activeSelf);

        // The rows are made under the dialog's root, whose layout stacks them: everything else stays out of it.
        Assert.NotNull(dialog.GetComponent<VerticalLayoutGroup>());
        for (int i = 0; i < dialog.transform.childCount; i++)
        {
            var child = dialog.transform.GetChild(i);
            Assert.True(ReferenceEquals(child, holder) || child.sceneObject.GetComponent<LayoutElement>()?.ignoreLayout == true, child.name);
        }

        var reward = loaded.Panel<DailyRewardPremiumDlg>(DailyRewardContent.PanelName);
        Assert.NotNull(reward.claimBtn);
        reward.InputParameter("+300");
        Assert.Equal("+300", reward.amountText!.text);
        Assert.All(_panels, p => Assert.Empty(PanelContentCheck.Check(loaded.templates[p], StandardContent.UiSettings(new ContentSource(ContentBuild.DefaultSourceDirectory)))));
    }

    [Fact]
    public async Task The_balance_s_change_animation_waits_for_its_start_trigger_and_ends_with_its_handler()
    {
        using var loaded = await LoadAsync();
        foreach (var diamonds in new[] { loaded.Panel<MainPanel>(nameof(MainPanel)).uiDiamonds!.GetComponent<UIDiamonds>()!, loaded.Panel<ShopPanel>(ShopContent.PanelName).GetComponentInChildren<UIDiamonds>(includeInactive: true)! })
        {
            Assert.Equal(SoundEffectNames.GemChanged, diamonds.gemChangedSoundName);
            Assert.NotNull(diamonds.diamondNum);
            Assert.Equal(0f, diamonds.changedText!.color.a);
            var copy = loaded.world.Invoke(() => EngineObject.Instantiate(diamonds.sceneObject));
            var animator = copy.GetComponent<Animator>()!;
            Assert.True(animator.HasParameter(HomeContent.DiamondsTrigger, AnimatorParameterKind.Trigger));
            var clip = copy.GetComponent<TweenClipAnimator>()!.BuildClip();
            Assert.Contains(clip.events, e => e.functionName == nameof(UIDiamonds.OnDiamondChangedAnimEnd));
            Assert.False(clip.isLooping);
        }
    }

    [Fact]
    public async Task Every_text_of_the_home_templates_is_a_key_with_texts_in_six_languages_and_every_home_key_is_shown()
    {
        using var loaded = await LoadAsync();
        var all = ScreenTexts.WithSongTexts();
        var keys = loaded.templates.Values
            .SelectMany(t => t.GetComponentsInChildren<LocalizationText>(includeInactive: true))
            .Select(t => t.localizationKey)
            .Where(k => k.Length > 0)
            .ToHashSet(StringComparer.Ordinal);

        Assert.All(keys, k => Assert.True(all.ContainsKey(k), k));
        Assert.All(ScreenTexts.home.Keys, k => Assert.Contains(k, keys));
        Assert.All(ScreenTexts.home, pair =>
        {
            Assert.Equal(SongPlans.languages.Count, pair.Value.Length);
            Assert.All(pair.Value, text => Assert.False(string.IsNullOrWhiteSpace(text), pair.Key));
        });
    }

    [Fact]
    public void The_icons_are_drawn_the_same_every_time_under_names_of_their_own()
    {
        var first = HomeArt.All();
        var second = HomeArt.All();
        Assert.Equal(first.Select(s => s.name), second.Select(s => s.name));
        Assert.All(first.Zip(second), p => Assert.Equal(p.First.texture.rawPixels.ToArray(), p.Second.texture.rawPixels.ToArray()));
        Assert.Equal(first.Count, first.Select(s => s.name).Distinct(StringComparer.Ordinal).Count());
        Assert.Empty(first.Select(s => s.name).Intersect(RunScreensArt.All().Select(s => s.name), StringComparer.Ordinal));
        Assert.All(HomeTheme.All, t => Assert.Contains(t.backgroundSprite, first.Select(s => s.name)));

        // The cover's corner caps: opaque in the corner, clear in the middle, sliced at the corner's size.
        var corners = first.Single(s => s.name == HomeArt.CoverCorners);
        var pixels = corners.texture.rawPixels.ToArray();
        int w = corners.texture.width;
        Assert.Equal(255, pixels[3]);
        Assert.Equal(0, pixels[((((w / 2) * w) + (w / 2)) * 4) + 3]);
        Assert.True(corners.border.X > HomeArt.CoverRadius);
    }
}
