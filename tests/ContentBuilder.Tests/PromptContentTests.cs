/*
 * Checks the prompt asset, the two dialogs and the fonts that the standard content build produces.
 * Most of it works on the shared standard build: the font test reads the shipped files directly,
 * while the prompt and dialog tests go through Load, which runs a real bundle loader in a headless
 * world and hands the assets to a check method before that world is disposed. The missing-font
 * test instead runs its own build in a BuildKit, because it has to damage the source folder.
 * Localised texts are compared with the string table from ScreenTexts.
 */
using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>The prompts' content and the shipped font, as the standard build writes them, read back through a real loader.</summary>
public sealed class PromptContentTests
{

    /// <summary>Loads assets of the standard built-in content in a headless world, stepping until they arrive, and checks them there.</summary>
    private static async Task Load<T>(Func<IAssetBundleLoader, Task<T>> load, Action<T> check)
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        // Both registrations come before the Config asset is read, so that its type is known to
        // the registry by then.
        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;
        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend() });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        // The load starts inside the world but only hands back its task; the stepping below lets
        // it go on to completion.
        var flow = world.Invoke(() => load(new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices { builtin = builtin, preferences = new MemoryPreferenceStore() })));
        Assert.True(host.StepUntil(() => flow.IsCompleted, TimeSpan.FromSeconds(60)), "the assets did not load within 60 s");
        // The task is complete here, so the await only unwraps the assets or rethrows the load's
        // own exception. The check has to run before the method returns, because the world is
        // disposed then.
        check(await flow);
    }

    [Fact]
    public async Task The_built_in_resources_ship_the_fonts_unchanged_with_their_notice_and_licences()
    {
        var result = await SharedContent.Standard();
        var resources = new BuiltinContent(result.builtinPath!).resources;
        string shipped = Path.Combine(resources.folder, BuiltinResources.FontsFolder);
        string source = Path.Combine(ContentBuild.DefaultSourceDirectory, ContentFonts.SourceFolder);

        // Both name lists are sorted first, as the directory order is not fixed. Comparing whole
        // lists makes an extra file in the folder fail as well as a missing one.
        Assert.Equal(ContentFonts.Required.Select(ContentFonts.ShippedName).Order(StringComparer.Ordinal), Directory.GetFiles(shipped).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (string file in ContentFonts.Required)
        {
            string name = ContentFonts.ShippedName(file);
            byte[] bytes = File.ReadAllBytes(Path.Combine(shipped, name));
            // A font whose shipped name differs from its source name is shipped gzipped, so it is
            // unpacked before the comparison; the others must match byte for byte as they stand.
            Assert.Equal(File.ReadAllBytes(Path.Combine(source, file)), name == file ? bytes : Gunzip(bytes));
        }

        // The CJK font, most of the content's size, ships compressed to about half.
        Assert.InRange(new FileInfo(Path.Combine(shipped, ContentFonts.ShippedCjkFont)).Length, 1, new FileInfo(Path.Combine(source, ContentFonts.CjkFont)).Length * 6 / 10);
        // The order counts: the Latin font comes first, then the CJK font under its compressed
        // file name.
        Assert.Equal([Path.Combine(shipped, ContentFonts.LatinFont), Path.Combine(shipped, ContentFonts.ShippedCjkFont)], resources.FontFiles());
        Assert.Contains("Apache License", File.ReadAllText(Path.Combine(shipped, ContentFonts.License)), StringComparison.Ordinal);
        Assert.Contains("Version 2.0", File.ReadAllText(Path.Combine(shipped, ContentFonts.License)), StringComparison.Ordinal);
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(shipped, ContentFonts.LatinLicense)), StringComparison.Ordinal);
        string notice = File.ReadAllText(Path.Combine(shipped, ContentFonts.Notice));
        // The notice must mention both font files by name, so renaming a font in ContentFonts also
        // means editing the notice text.
        foreach (string named in new[] { "Google", ContentFonts.CjkFont, "Bitstream", ContentFonts.LatinFont })
        {
            Assert.Contains(named, notice, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Unpacks a whole gzip file in memory, so that a compressed font can be compared with its
    /// source bytes.
    /// </summary>
    private static byte[] Gunzip(byte[] bytes)
    {
        using var gzip = new System.IO.Compression.GZipStream(new MemoryStream(bytes), System.IO.Compression.CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Each case deletes one file from a fresh kit's source folder, so a failure can be traced to
    /// that file alone.
    /// </summary>
    [Theory]
    [InlineData(ContentFonts.CjkFont)]
    [InlineData(ContentFonts.LatinFont)]
    [InlineData(ContentFonts.Notice)]
    [InlineData(ContentFonts.License)]
    [InlineData(ContentFonts.LatinLicense)]
    public void A_font_without_its_notice_or_licence_fails_the_build_and_nothing_is_written(string missing)
    {
        using var kit = new BuildKit();
        File.Delete(Path.Combine(kit.source, ContentFonts.SourceFolder, missing));

        // Creating the builder and running it both happen inside the lambda, so the exception may
        // come from either step.
        var ex = Assert.Throws<ContentBuildException>(() => kit.Build().Build(kit.Out()));

        // The message names the file with a forward slash, whatever separator the platform uses in
        // paths.
        Assert.Contains($"'{ContentFonts.SourceFolder}/{missing}' does not exist", ex.Message, StringComparison.Ordinal);
        // Not even an empty output folder may be left, which means the fonts are checked before
        // the folder is created.
        Assert.False(Directory.Exists(kit.Out()));
    }

    [Fact]
    public async Task The_catalogues_prompt_has_its_toast_and_waiting_mask_templates_canvas_tag_and_keys()
    {
        // The prompt and the catalogue asset come from the same bundle and the same loader, so
        // their keys can be compared with each other.
        await Load(
            async loader => (
                (await loader.LoadAssetAsync<Prompt>(Core.Songs.CatalogueBundle, nameof(Prompt))).asset!,
                (await loader.LoadAssetAsync<Core.Songs>(Core.Songs.CatalogueBundle, nameof(Core.Songs))).asset!),
            CheckPrompt);
    }

    private static void CheckPrompt((Prompt prompt, Core.Songs songs) loaded)
    {
        var (prompt, songs) = loaded;
        var texts = ScreenTexts.WithSongTexts();

        Assert.Equal(PromptContent.CanvasTag, prompt.canvasTag);
        Assert.Equal(songs.networkErrKey, prompt.networkErrKey);
        // The indexer throws for a key that is missing from the table, so this loop covers both
        // the key's presence and its number of texts.
        foreach (string key in new[] { prompt.networkErrKey, prompt.notEnoughGemsKey, prompt.noAvailableAdsKey })
        {
            Assert.Equal(SongPlans.languages.Count, texts[key].Length);
        }

        // The toast fades through its canvas group, shows its text in a text widget, and never takes the pointer.
        var toast = prompt.msgWidget!;
        var group = toast.GetComponent<CanvasGroup>()!;
        // Two things keep the toast out of the pointer's way: its group does not block raycasts,
        // and no graphic below it, hidden ones included, is a raycast target.
        Assert.False(group.blocksRaycasts);
        Assert.NotNull(toast.GetComponentInChildren<Text>(includeInactive: true));
        Assert.DoesNotContain(toast.GetComponentsInChildren<Graphic>(includeInactive: true), g => g.raycastTarget);

        // The waiting mask covers the whole screen with a graphic that takes the pointer, and spins.
        var mask = prompt.waitingMask!;
        var rect = (RectTransform)mask.transform;
        // Anchors from (0, 0) to (1, 1) tie the mask to all four edges of its parent, so it
        // stretches with the screen.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rect.anchorMin, rect.anchorMax));
        Assert.True(mask.GetComponent<Image>()!.raycastTarget);
        Assert.NotNull(mask.GetComponentInChildren<UI.Tweening.DOLocalRotate>(includeInactive: true));
        AssertKeysHaveEveryLanguage(mask, texts);
    }

    [Fact]
    public async Task The_two_dialogs_are_built_in_panels_named_after_their_bundles_with_their_widgets_set()
    {
        var result = await SharedContent.Standard();
        foreach (string panel in new[] { CommonOkDlg.PanelName, RatingDlg.PanelName })
        {
            // Bundles carry the panel's name in lower case. Single throws when there is no such
            // bundle, and also when there are two.
            var built = result.bundles.Single(b => b.name == panel.ToLowerInvariant());
            // A Remote bundle fails here: these dialogs have to come with the built-in content.
            Assert.True(built.type is BundleType.Patchable or BundleType.Static, panel);
        }

        // The bundle name is lower-cased, but the asset inside keeps the panel's own spelling.
        await Load(
            async loader => (
                (await loader.LoadAssetAsync<SceneObject>(CommonOkDlg.PanelName.ToLowerInvariant(), CommonOkDlg.PanelName)).asset!,
                (await loader.LoadAssetAsync<SceneObject>(RatingDlg.PanelName.ToLowerInvariant(), RatingDlg.PanelName)).asset!),
            CheckDialogs);
    }

    private static void CheckDialogs((SceneObject ok, SceneObject rating) loaded)
    {
        var (ok, rating) = loaded;
        var texts = ScreenTexts.WithSongTexts();

        var okDialog = ok.GetComponent<CommonOkDlg>()!;
        Assert.NotNull(okDialog.msg);
        Assert.NotNull(okDialog.okBtn);
        Assert.NotNull(ok.GetComponent<CanvasGroup>());
        AssertKeysHaveEveryLanguage(ok, texts);

        var ratingDialog = rating.GetComponent<RatingDlg>()!;
        Assert.NotNull(ratingDialog.rateBtn);
        Assert.NotNull(ratingDialog.laterBtn);
        // The URL doubles as the failure message, so a broken one shows in the test output.
        Assert.True(UrlLauncher.TryParse(ratingDialog.rateUrl, out _), ratingDialog.rateUrl);
        // Index 0 holds the English text, so these literals change together with the English
        // wording in the table.
        Assert.Equal("Enjoying the game?", texts[PromptContent.RatingTitleKey][0]);
        Assert.Equal(["Rate us", "Not now"], new[] { PromptContent.RateUsKey, PromptContent.NotNowKey }.Select(k => texts[k][0]));
        AssertKeysHaveEveryLanguage(rating, texts);
    }

    /// <summary>Every localised text of a template has a key with a text in each language, and shows the English one until the table arrives.</summary>
    private static void AssertKeysHaveEveryLanguage(SceneObject template, IReadOnlyDictionary<string, string[]> texts)
    {
        var localized = template.GetComponentsInChildren<LocalizationText>(includeInactive: true);
        // Without this a template that lost all its localised texts would pass, since the loop
        // below would have nothing to check.
        Assert.NotEmpty(localized);
        foreach (var text in localized)
        {
            Assert.True(texts.TryGetValue(text.localizationKey, out var values), $"'{text.localizationKey}' of {template.name} is not in the string table");
            // Blank texts are not counted: with six languages and one blank entry the count is 5
            // and the check fails.
            Assert.Equal(SongPlans.languages.Count, values!.Count(v => !string.IsNullOrWhiteSpace(v)));
            Assert.Equal(values![0], text.text);
        }
    }
}
