using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.Particles;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>The UI sound effects and particle effects of the panel templates, as the content build writes them and a real loader reads them back.</summary>
public sealed class UiEffectsContentTests
{
    private static readonly string[] _panels =
    [
        nameof(MainPanel), HomeContent.PanelNameOf(HomeTheme.Neon), ShopContent.PanelName, NewSongsContent.PanelName, DailyRewardContent.PanelName,
        RunScreensContent.LoadingPanel, RunScreensContent.PlayPanel, RunScreensContent.ContinuePanel, RunScreensContent.SettlePanel,
        CommonOkDlg.PanelName, RatingDlg.PanelName,
    ];

    private static Task<(Dictionary<string, SceneObject> templates, World world)> LoadAsync() =>
        SharedContent.LoadFromBuiltin(
            async (loader, _) =>
            {
                var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
                foreach (string panel in _panels)
                {
                    var (_, template) = await loader.LoadAssetAsync<SceneObject>(panel.ToLowerInvariant(), panel);
                    templates[panel] = template!;
                }

                return templates;
            },
            "the templates");

    [Fact]
    public async Task Dialogs_sound_as_they_open_and_close_and_full_screens_as_suits_them()
    {
        var (templates, world) = await LoadAsync();
        using var _ = world;
        string Sounds(string panel) => templates[panel].GetComponent<UIPanelSoundEffect>() is { } s ? $"{s.enterSoundName}|{s.exitSoundName}" : "none";

        var expected = new Dictionary<string, string>
        {
            [nameof(MainPanel)] = "none",
            [HomeContent.PanelNameOf(HomeTheme.Neon)] = "none",
            [RunScreensContent.LoadingPanel] = "none",
            [RunScreensContent.PlayPanel] = "none",
            [RunScreensContent.SettlePanel] = "panel_open|",
            [RunScreensContent.ContinuePanel] = "panel_open|panel_close",
            [ShopContent.PanelName] = "panel_open|panel_close",
            [NewSongsContent.PanelName] = "panel_open|panel_close",
            [DailyRewardContent.PanelName] = "panel_open|panel_close",
            [CommonOkDlg.PanelName] = "panel_open|panel_close",
            [RatingDlg.PanelName] = "panel_open|panel_close",
        };
        Assert.Equal(expected, _panels.ToDictionary(p => p, Sounds));
    }

    [Fact]
    public async Task Every_button_and_toggle_clicks_except_the_ones_that_sound_on_their_own()
    {
        var (templates, world) = await LoadAsync();
        using var _ = world;

        int clicking = 0;
        foreach (var (name, template) in templates)
        {
            var quiet = new HashSet<SceneObject>();
            foreach (var group in template.GetComponentsInChildren<PlayGameBtnGroup>(includeInactive: true))
            {
                quiet.Add(group.gemUnlockBtn!.sceneObject);
                quiet.Add(group.adUnlockBtn!.sceneObject);
            }

            foreach (var row in template.GetComponentsInChildren<UnitSong>(includeInactive: true))
            {
                quiet.Add(row.favoriteToggle!.sceneObject);
            }

            foreach (var control in template.GetComponentsInChildren<UIControl>(includeInactive: true).Where(c => c is Button or Toggle))
            {
                var sound = control.sceneObject.GetComponent<UIClickSoundEffect>();
                string where = $"{name}: {control.name}";
                if (quiet.Contains(control.sceneObject))
                {
                    Assert.True(sound is null, where + " sounds on its own");
                }
                else
                {
                    Assert.True(sound?.soundName == SoundEffectNames.Click, where + " clicks");
                    clicking++;
                }
            }
        }

        Assert.True(clicking > 30, $"only {clicking} controls click");
    }

    [Fact]
    public async Task Each_lit_star_bursts_and_the_home_screens_shower_gems_from_the_particle_textures()
    {
        var (templates, world) = await LoadAsync();
        using var _ = world;

        var settle = templates[RunScreensContent.SettlePanel].GetComponent<GameSettlePanel>()!;
        for (int i = 0; i < settle.levelScores!.childCount; i++)
        {
            var lit = settle.levelScores.GetChild(i).sceneObject.GetComponentInChildren<Animator>(includeInactive: true)!;
            Assert.False(lit.sceneObject.activeSelf);
            var effects = lit.sceneObject.GetComponentsInChildren<RectUIParticleSystem>(includeInactive: true);
            Assert.Equal(["Flash", "Sparkles"], effects.Select(e => e.name));
            AssertEffect(effects[0], ParticleArt.Glow, UiShaders.ParticleAdditive);
            AssertEffect(effects[1], ParticleArt.Sheet, UiShaders.ParticleAdditive);
        }

        foreach (var home in new[] { nameof(MainPanel), HomeContent.PanelNameOf(HomeTheme.Neon) })
        {
            var shower = templates[home].GetComponent<MainPanel>()!.unlockEffect!;
            Assert.False(shower.activeSelf);
            var effects = shower.GetComponentsInChildren<RectUIParticleSystem>(includeInactive: true);
            Assert.Equal(["Gems", "Sparkles"], effects.Select(e => e.name));
            AssertEffect(effects[0], ParticleArt.Sheet, UiShaders.Default);
            AssertEffect(effects[1], ParticleArt.Sheet, UiShaders.ParticleAdditive);
            Assert.Equal(shower.transform.parent, templates[home].transform);
            Assert.Equal(templates[home].transform.childCount - 1, shower.transform.GetSiblingIndex()); // over everything
        }
    }

    private static void AssertEffect(RectUIParticleSystem effect, string texture, string shader)
    {
        var ps = effect.sceneObject.GetComponent<ParticleSystem>()!;
        Assert.False(ps.main.loop);
        Assert.True(ps.main.playOnAwake);
        Assert.False(effect.raycastTarget);
        Assert.Equal(shader, effect.material!.shader);
        var loaded = effect.material.mainTexture!;
        Assert.Equal(texture, loaded.name);
        Assert.True(loaded.width >= ParticleArt.Tile, $"{texture} is {loaded.width} wide");
        Assert.True(ps.emission.burstCount > 0);
    }

    [Fact]
    public void Adding_the_sounds_twice_changes_nothing_and_listed_controls_stay_silent()
    {
        using var world = new World(new WorldOptions { randomSeed = 1 });
        world.Invoke(() =>
        {
            var holder = new SceneObject("(templates)", world);
            holder.SetActive(false);
            var root = SceneObject.Create<RectTransform>("Dialog", world);
            root.transform.SetParent(holder.transform, false);
            root.AddComponent<UIPanel>();
            var a = SceneObject.Create<RectTransform>("A", world);
            a.transform.SetParent(root.transform, false);
            a.AddComponent<Button>();
            var b = SceneObject.Create<RectTransform>("B", world);
            b.transform.SetParent(root.transform, false);
            var silent = b.AddComponent<Toggle>();

            UiSounds.AddTo(root, exit: string.Empty, silent: silent);
            UiSounds.AddTo(root, exit: string.Empty, silent: silent);

            var panel = Assert.Single(root.GetComponents<UIPanelSoundEffect>());
            Assert.Equal(("panel_open", string.Empty), (panel.enterSoundName, panel.exitSoundName));
            Assert.Single(a.GetComponents<UIClickSoundEffect>());
            Assert.Empty(b.GetComponents<UIClickSoundEffect>());
        });
    }
}
