using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>The preview player's template and the native-ad settings as the content build writes them, read back.</summary>
public sealed class AudioPlayerContentTests
{
    [Fact]
    public async Task The_preview_template_has_every_widget_wired_and_its_icons_in_their_own_bundle()
    {
        var (template, world) = await SharedContent.LoadFromBuiltin(
            async (loader, _) =>
            {
                var (_, loaded) = await loader.LoadAssetAsync<SceneObject>(AudioPlayerContent.PanelName.ToLowerInvariant(), AudioPlayerContent.PanelName);
                return loaded!;
            },
            "the template");
        using var _ = world;

        world.Invoke(() =>
        {
            var panel = template.GetComponent<AudioPlayerPanel>()!;
            Assert.True(panel.tapMaskClose);
            Assert.NotNull(template.GetComponent<AudioSource>());
            Assert.NotNull(panel.songs);
            Assert.NotNull(panel.prompt);
            Assert.Equal(60f, panel.nativeAdRefreshInterval);
            Assert.NotNull(panel.songName);
            Assert.NotNull(panel.cdCover);
            Assert.NotNull(panel.loadingText);
            Assert.False(panel.loadingText!.sceneObject.activeSelf);
            Assert.NotNull(panel.playBtn);
            Assert.Equal(RunScreensArt.Play, panel.playBtnIcon?.sprite?.name);
            Assert.Equal(AudioPlayerContent.Pause, panel.pauseIcon?.name);
            Assert.NotNull(panel.nextBtn);
            Assert.NotNull(panel.previousBtn);
            Assert.NotNull(panel.audioPlayer);
            Assert.False(panel.youTubePlayer!.sceneObject.activeSelf);
            Assert.NotNull(panel.playGameBtnGroup?.playBtn);
            Assert.NotNull(panel.playGameBtnGroup?.gemUnlockBtn);
            Assert.NotNull(panel.playGameBtnGroup?.adUnlockBtn);

            // The disc spins about its centre, the cover turning with it; the arc is a radial fill from the top.
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), ((RectTransform)panel.disk!).pivot);
            Assert.Same(panel.disk, panel.cdCover!.transform.parent);
            Assert.True(panel.diskAnim.duration > 0f && panel.diskAnim.endValue.Z != 0f);
            Assert.Equal((ImageType.Filled, FillMethod.Radial360, 2, 0f), (panel.progress!.type, panel.progress.fillMethod, panel.progress.fillOrigin, panel.progress.fillAmount));

            var slot = panel.nativeAdView!;
            Assert.Same(slot.rectTransform, slot.view);
            Assert.Equal(AudioPlayerContent.AdSlot.width, slot.rectTransform.sizeDelta.X);
            Assert.Equal(AudioPlayerContent.AdSlot.height, slot.rectTransform.sizeDelta.Y);
        });

        var source = new ContentSource(ContentBuild.DefaultSourceDirectory);
        var bundles = AudioPlayerContent.Bundles(source).ToList();
        Assert.Equal([AudioPlayerContent.IconsBundle, "audioplayerpanel"], bundles.Select(b => b.name));
        Assert.Contains(AudioPlayerContent.IconsBundle, bundles[1].dependencies);
        Assert.All(HomeContent.Dependencies, d => Assert.Contains(d, bundles[1].dependencies));
        var standard = StandardContent.Bundles(source).Select(b => b.name).ToList();
        Assert.All(bundles, b => Assert.Single(standard, b.name));
    }

    [Fact]
    public async Task The_native_ad_settings_are_a_built_in_resource_with_the_unit_ids()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        Assert.True(builtin.resources.Exists(AdmobNative.Settings.FILE_NAME));
        AdmobNative.Settings.RegisterTypes(builtin.resources.options.types);
        var settings = builtin.resources.Load<AdmobNative.Settings>(AdmobNative.Settings.FILE_NAME)!;
        Assert.NotEmpty(settings.appId);
        Assert.NotEmpty(settings.unitIds);
        Assert.All(settings.unitIds, id => Assert.False(string.IsNullOrWhiteSpace(id)));
        Assert.True(settings.numOfAdsToLoad > 0);
        Assert.True(settings.timeout > 0);
        Assert.True(settings.loadIntervalMillis >= 0);
    }

    [Fact]
    public void The_preview_texts_exist_in_every_language()
    {
        var texts = ScreenTexts.WithSongTexts();
        foreach (string key in new[] { AudioPlayerContent.TitleKey, AudioPlayerContent.PlayKey })
        {
            Assert.True(texts.TryGetValue(key, out var values), key);
            Assert.Equal(SongPlans.languages.Count, values!.Length);
            Assert.All(values, v => Assert.False(string.IsNullOrWhiteSpace(v)));
        }
    }
}
