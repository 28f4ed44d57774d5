using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;
using Zarvell.UI.Panels.LumoUI;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>Panel templates as the content build writes them: each checked, each in a bundle named after the panel.</summary>
public sealed class PanelContentBuildTests : IDisposable
{
    private static readonly string[] _demoBundles = ["home", "details", "list", "dialog", "confirm", PanelDemoContent.AtlasBundle];

    private readonly BuildKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>A panel whose animator's enter and exit triggers play clips; the exit clip raises its finish event only when told.</summary>
    private static void Animated(SceneObject obj, string exitTrigger, bool exitFinishes)
    {
        obj.AddComponent<UIPanel>();
        var controller = new AnimatorController()
            .AddParameter("panel_enter", AnimatorParameterKind.Trigger)
            .AddParameter(exitTrigger, AnimatorParameterKind.Trigger);
        controller.AddState("idle", null);
        controller.AddState("enter", new CallbackClip("enter", 0.3f, (_, _) => { }).AddEvent(0.3f, UIPanel.EnterFinishEvent));
        var exit = new CallbackClip("exit", 0.3f, (_, _) => { });
        if (exitFinishes)
        {
            exit.AddEvent(0.3f, UIPanel.ExitFinishEvent);
        }

        controller.AddState("fade out", exit);
        controller.AddAnyStateTransition("enter").When("panel_enter");
        controller.AddAnyStateTransition("fade out").When(exitTrigger);
        obj.AddComponent<Animator>().controller = controller;
    }

    public static TheoryData<string, string?, string, string> BadPanels => new()
    {
        // The panel, the exit trigger of the UI settings the game ships (none: no settings, the defaults), how it is built, and the reason.
        { "Shop", null, "exit clip without its finish event", "bundle 'shop': panel template 'Shop' is not valid: Panel 'Shop': the state 'fade out' that trigger 'panel_exit' plays has no clip event 'OnExitAnimFinish'" },
        { "Shop", "out", "exit clip without its finish event, on the shipped exit trigger", "the state 'fade out' that trigger 'out' plays has no clip event 'OnExitAnimFinish'" },
        { "Shop", null, "no panel component", "bundle 'shop': panel template 'Shop' is not valid: Panel template 'Shop' has no panel component on its root." },
        { "../Shop", null, "good panel", "bundle name '../shop' is not valid" },
    };

    [Theory]
    [MemberData(nameof(BadPanels))]
    public void A_bad_panel_template_fails_the_build_with_the_panel_and_its_fault_and_nothing_is_written(string panel, string? exitTrigger, string setup, string reason)
    {
        if (exitTrigger is not null)
        {
            var shipped = new Settings { animatorExitTriggerName = exitTrigger };
            _kit.WriteSource(
                ContentSettingsSource.ResourcesFolder + "/" + Settings.FILE_NAME + BuiltinResources.Extension,
                ContentDocuments.WriteSettings(shipped, new ContentWriteOptions { types = ContentSettingsSource.Types() }));
        }

        var bundle = StandardContent.PanelBundle(new ContentSource(_kit.source), panel, obj =>
        {
            if (setup.StartsWith("exit clip", StringComparison.Ordinal))
            {
                Animated(obj, exitTrigger ?? "panel_exit", exitFinishes: false);
            }
            else if (setup == "good panel")
            {
                obj.AddComponent<UIPanel>();
            }
        });

        var ex = Assert.Throws<ContentBuildException>(() => _kit.Build(bundle).Build(_kit.Out()));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_kit.Out()));
    }

    [Fact]
    public void The_ui_settings_ship_among_the_built_in_resources_so_panels_never_fall_back_to_defaults()
    {
        var source = new ContentSource(ContentBuild.DefaultSourceDirectory);

        var (name, json) = Assert.Single(ContentSettingsSource.ReadResources(source), r => r.name == Settings.FILE_NAME);
        var shipped = Assert.IsType<Settings>(ContentDocuments.ReadSettings(json, new ContentReadOptions { types = ContentSettingsSource.Types() }));

        Assert.Equal(Settings.FILE_NAME, name);
        Assert.Equal(("panel_enter", "panel_exit"), (shipped.animatorEnterTriggerName, shipped.animatorExitTriggerName));
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), shipped.dialogBkgColor);
        Assert.Equal(shipped.animatorExitTriggerName, StandardContent.UiSettings(source).animatorExitTriggerName);
    }

    [Fact]
    public void A_panel_whose_trigger_clips_finish_is_written_under_its_name_in_a_bundle_of_the_name_in_lower_case()
    {
        var bundle = StandardContent.PanelBundle(new ContentSource(_kit.source), "Shop", obj => Animated(obj, "panel_exit", exitFinishes: true), BundleType.Static);

        var writer = bundle.write();

        Assert.Equal(("shop", BundleType.Static), (bundle.name, bundle.type));
        Assert.Equal("shop", writer.bundleName);
        string file = Path.Combine(_kit.root, "shop.bundle");
        File.WriteAllBytes(file, writer.ToArray());
        Assert.Contains("Shop", AssetBundle.LoadFromFile(file).GetAllAssetNames());
    }

    [Fact]
    public async Task The_standard_content_ships_the_panels_demo_built_in_only()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);

        foreach (string name in _demoBundles)
        {
            var built = result.bundles.Single(b => b.name == name);
            Assert.Equal(BundleType.Static, built.type);
            Assert.True(File.Exists(Path.Combine(builtin.bundlesPath, built.fileName)), name + " is not in the built-in folder");
            Assert.False(File.Exists(Path.Combine(result.cdnPath!, BuiltinContent.PlatformFolder, built.fileName)), name + " is on the CDN");
        }

        string home = Path.Combine(builtin.bundlesPath, result.bundles.Single(b => b.name == "home").fileName);
        string atlas = Path.Combine(builtin.bundlesPath, result.bundles.Single(b => b.name == PanelDemoContent.AtlasBundle).fileName);
        Assert.Contains(PanelDemoContent.Home, AssetBundle.LoadFromFile(home).GetAllAssetNames());
        Assert.Contains(PanelDemoContent.AtlasTag, AssetBundle.LoadFromFile(atlas).GetAllAssetNames());
    }
}
