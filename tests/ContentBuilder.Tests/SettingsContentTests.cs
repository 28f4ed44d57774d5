/*
 * Checks the settings screen, its language and sensitivity dialogs, the first-run guide and the
 * home screen that opens the settings. LoadAsync reads the five templates and the share card
 * through the shared built-in loader and wraps them in a Loaded record, which also owns the world.
 * Each test that loads holds that record in a using declaration, so the templates stay usable
 * until its last assert. The bundle test needs no world and compares the definitions made from the
 * source folder.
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

/// <summary>The settings screens' and the first-run guide's templates as the content build writes them, read back through a real loader.</summary>
public sealed class SettingsContentTests
{
    /// <summary>
    /// The home screen is listed too, because its button is what opens the settings. Each entry is
    /// an asset name and, in lower case, its bundle name.
    /// </summary>
    private static readonly string[] _panels = [SettingsContent.PanelName, SettingsContent.LanguagePanelName, SettingsContent.SensitivityPanelName, GuideContent.PanelName, nameof(MainPanel)];

    /// <summary>
    /// Takes over the world the templates were loaded in, so disposing the record ends both.
    /// </summary>
    private sealed record Loaded(Dictionary<string, SceneObject> templates, Texture2D? shareCard, World world) : IDisposable
    {
        public T Panel<T>(string name)
            where T : UIPanel => templates[name].GetComponent<T>()!;

        public void Dispose() => world.Dispose();
    }

    private static async Task<Loaded> LoadAsync()
    {
        // The callback passes the world on inside its result, which is how its ownership reaches
        // the Loaded record.
        var (loaded, _) = await SharedContent.LoadFromBuiltin(
            async (loader, world) =>
            {
                var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
                foreach (string panel in _panels)
                {
                    var (_, template) = await loader.LoadAssetAsync<SceneObject>(panel.ToLowerInvariant(), panel);
                    templates[panel] = template!;
                }

                // The share card is a texture in the icons bundle, not in a panel's own. It may be
                // null here; the guide test asserts that it was loaded.
                var (_, card) = await loader.LoadAssetAsync<Texture2D>(SettingsContent.IconsBundle, GuideArt.ShareCard);
                return new Loaded(templates, card, world);
            },
            "the templates");
        return loaded;
    }

    [Fact]
    public void Each_screen_has_its_own_bundle_after_the_icons_and_is_in_the_standard_content()
    {
        var source = new ContentSource(ContentBuild.DefaultSourceDirectory);
        var bundles = SettingsContent.Bundles(source).Append(GuideContent.Bundle(source)).ToList();

        // The names are written out as literals, so renaming a panel constant fails here before it
        // silently renames a bundle.
        Assert.Equal([SettingsContent.IconsBundle, "settingspanel", "selectlanguagepanel", "sensitivitypanel", "noviceguidepanel"], bundles.Select(b => b.name));
        Assert.All(bundles.Skip(1), b => Assert.Equal(SettingsContent.Dependencies, b.dependencies));
        var standard = StandardContent.Bundles(source).Select(b => b.name).ToList();
        // The standard names stay in a list, not a set, so a bundle registered twice is caught as
        // well as a missing one.
        Assert.All(bundles, b => Assert.Single(standard, b.name));
        // The dependencies must be shipped themselves, or the panels could not be loaded from the
        // standard content.
        Assert.All(SettingsContent.Dependencies, d => Assert.Contains(d, standard));
    }

    [Fact]
    public async Task The_settings_screen_is_wired_to_its_dialogs_addresses_texts_and_two_icon_backgrounds()
    {
        using var loaded = await LoadAsync();
        var panel = loaded.Panel<SettingsPanel>(SettingsContent.PanelName);

        Assert.Equal((SettingsContent.LanguagePanelName, SettingsContent.SensitivityPanelName), (panel.toSelectLangPanel.destPanelName, panel.toSensitivityPanel.destPanelName));
        Assert.All(new Component?[] { panel.soundToggle, panel.bgmToggle, panel.vibrationToggle, panel.dataSyncToggle, panel.languageBtn, panel.rateUsBtn, panel.shareBtn, panel.privacyBtn, panel.sensitivityBtn, panel.curLanguage, panel.versionText, panel.closeBtn, panel.layoutGroup }, Assert.NotNull);
        Assert.True(UrlLauncher.TryParse(panel.rateUrl, out _) && UrlLauncher.TryParse(panel.privacyUrl, out _));
        Assert.Contains("https://", panel.shareUrl, StringComparison.Ordinal);
        Assert.NotNull(panel.prompt);
        // The null-conditional reads turn a missing texture into nulls, so the assert reports a
        // mismatch instead of throwing.
        Assert.Equal((GuideArt.ShareCard, 600, 315), (panel.shareTex?.name, panel.shareTex?.width, panel.shareTex?.height));
        // The order is fixed, warm before cool, since the rows take the sprites in turn by index.
        Assert.Equal([GuideArt.IconBgWarm, GuideArt.IconBgCool], panel.settingItemIconBgs.Select(s => s?.name));

        // Every row has an icon background to take the alternating sprites; each switch is its row.
        var rows = panel.layoutGroup!.transform;
        for (int i = 0; i < rows.childCount; i++)
        {
            // A row without the named child gives null through the ?. and fails here, which also
            // catches a renamed child.
            Assert.NotNull(rows.GetChild(i).Find(SettingsPanel.IconBgName)?.sceneObject.GetComponent<Image>());
        }

        // Keeps the loop above honest, as it would pass on an empty list; adding or removing a
        // setting means changing this number.
        Assert.Equal(9, rows.childCount);
        // A toggle whose parent is the list itself sits on the row, so the whole row is the switch
        // and not a small part of it.
        Assert.All(new[] { panel.soundToggle!, panel.bgmToggle!, panel.vibrationToggle!, panel.dataSyncToggle! }, t => Assert.Same(rows, t.transform.parent));

        // The keys the screen shows or toasts are in the string table in every language.
        var table = ScreenTexts.WithSongTexts();
        // The two prompt keys are fields of the panel and not texts in its tree, so they are added
        // by hand to be checked with the rest.
        var keys = panel.GetComponentsInChildren<LocalizationText>(includeInactive: true).Select(t => t.localizationKey).Append(panel.androidDataSyncPromptKey).Append(panel.shareCopiedPromptKey);
        Assert.All(keys, k => Assert.True(table.ContainsKey(k), $"no text for '{k}'"));
    }

    [Fact]
    public async Task The_language_dialog_makes_its_items_from_a_hidden_toggle_of_the_list_s_group_and_the_sensitivity_dialog_ranges_one_to_twenty()
    {
        using var loaded = await LoadAsync();
        var language = loaded.Panel<SelectLanguagePanel>(SettingsContent.LanguagePanelName);
        var item = language.languageItemTmpl!;

        // The item is only a pattern to copy: if it were active it would show as an extra, empty
        // language.
        Assert.False(item.sceneObject.activeSelf);
        // Copies keep the pattern's group, so sharing the container's group is what lets only one
        // language be on at a time.
        Assert.Same(language.container!.sceneObject.GetComponent<ToggleGroup>(), item.group);
        Assert.NotNull(item.GetComponentInChildren<Text>(includeInactive: true));
        Assert.NotNull(language.cloesBtn);

        var sensitivity = loaded.Panel<SensitivityPanel>(SettingsContent.SensitivityPanelName);
        // Whole numbers are part of the check: without them the slider could stop between two
        // sensitivity steps.
        Assert.Equal((SettingsContent.MinSensitivity, SettingsContent.MaxSensitivity, true), (sensitivity.slider!.minValue, sensitivity.slider.maxValue, sensitivity.slider.wholeNumbers));
        Assert.NotNull(sensitivity.confirmBtn);
    }

    [Fact]
    public async Task The_guide_shows_its_first_step_only_with_the_bubble_and_highlight_in_the_second_and_the_home_screen_opens_the_settings()
    {
        using var loaded = await LoadAsync();
        var guide = loaded.Panel<NoviceGuidePanel>(GuideContent.PanelName);

        // Fixes the number of steps at four and the start state: only the first is active, so the
        // guide opens on it without any code having to hide the rest.
        Assert.Equal([true, false, false, false], guide.guides.Select(g => g!.activeSelf));
        // Bubble and highlight are direct children of the second step, so they appear and vanish
        // with it.
        Assert.Same(guide.guides[1]!.transform, guide.secondGuideBubble!.transform.parent);
        Assert.Same(guide.guides[1]!.transform, guide.secondGuideHighlight!.transform.parent);
        Assert.NotNull(guide.nextBtn);
        Assert.True(guide.sceneObject.GetComponent<Image>()!.raycastTarget, "the veil takes the clicks meant for the home screen");

        var home = loaded.Panel<MainPanel>(nameof(MainPanel));
        // Exactly one bound transition is expected, so adding another button of this kind to the
        // home screen means updating this test.
        var settings = Assert.Single(home.bindingTransitions);
        Assert.Equal(SettingsContent.PanelName, settings.destPanelName);
        Assert.NotNull(settings.triggerBtn);
        Assert.NotNull(loaded.shareCard);
    }
}
