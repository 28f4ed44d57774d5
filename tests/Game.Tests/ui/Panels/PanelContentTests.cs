using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;
using Zarvell.UI.Panels.LumoUI;

namespace Zarvell.Game.Tests.UI.Panels;

public sealed class PanelContentTests
{
    public static TheoryData<string, string?> Animators => new()
    {
        // How the panel's animator is set up, and the problem the check reports (none: fine).
        { "both clips raise their finish events", null },
        { "no animator", null },
        { "the enter trigger is a bool", null },
        { "the exit clip lacks its event", "'exit' that trigger 'panel_exit' plays has no clip event 'OnExitAnimFinish'" },
        { "the enter trigger leads nowhere", "trigger 'panel_enter' leads to no state" },
    };

    [Theory]
    [MemberData(nameof(Animators))]
    public void The_content_check_finds_trigger_clips_that_would_never_end_their_step(string setup, string? problem)
    {
        using var kit = new PanelKit();
        var template = kit.world.Invoke(() =>
        {
            var obj = SceneObject.Create<RectTransform>("Result", kit.world);
            obj.AddComponent<UIPanel>();
            if (setup == "no animator")
            {
                return obj;
            }

            var controller = new AnimatorController()
                .AddParameter("panel_enter", setup == "the enter trigger is a bool" ? AnimatorParameterKind.Bool : AnimatorParameterKind.Trigger)
                .AddParameter("panel_exit", AnimatorParameterKind.Trigger);
            controller.AddState("idle", null);
            controller.AddState("enter", new CallbackClip("enter", 0.3f, (_, _) => { }).AddEvent(0.3f, UIPanel.EnterFinishEvent));
            var exit = new CallbackClip("exit", 0.3f, (_, _) => { });
            if (setup != "the exit clip lacks its event")
            {
                exit.AddEvent(0.3f, UIPanel.ExitFinishEvent);
            }

            controller.AddState("exit", exit);
            if (setup != "the enter trigger leads nowhere")
            {
                controller.AddAnyStateTransition("enter").When("panel_enter");
            }

            controller.AddAnyStateTransition("exit").When("panel_exit");
            obj.AddComponent<Animator>().controller = controller;
            return obj;
        });

        var problems = PanelContentCheck.Check(template, new Settings());

        if (problem is null)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
            Assert.Throws<InvalidOperationException>(() => PanelContentCheck.Validate(template, new Settings()));
        }
    }

    [Theory]
    [InlineData("Home", true, null)]
    [InlineData("../Home", true, "cannot name a content bundle")]
    [InlineData("Home", false, "has no panel component")]
    public void The_content_check_wants_a_panel_on_the_root_and_a_name_that_makes_a_bundle_name(string name, bool withPanel, string? problem)
    {
        using var kit = new PanelKit();
        var template = kit.world.Invoke(() =>
        {
            var obj = SceneObject.Create<RectTransform>(name, kit.world);
            if (withPanel)
            {
                obj.AddComponent<UIPanel>();
            }

            return obj;
        });

        var problems = PanelContentCheck.Check(template, new Settings());

        if (problem is null)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_panel_template_built_while_inactive_with_controls_that_never_ran_can_be_written_and_read()
    {
        ContentTypes.Register();
        using var kit = new PanelKit();
        string document = kit.world.Invoke(() =>
        {
            var holder = new SceneObject("(holder)", kit.world);
            holder.SetActive(false);
            var obj = SceneObject.Create<RectTransform>("Settings", kit.world);
            obj.transform.SetParent(holder.transform, false);
            obj.AddComponent<UIPanel>();
            PanelKit.AddButton((RectTransform)obj.transform, "Close", new System.Numerics.Vector2(50, 50));
            SceneObject.Create<RectTransform>("Sound", kit.world).AddComponent<Toggle>().transform.SetParent(obj.transform, false);
            SceneObject.Create<RectTransform>("Volume", kit.world).AddComponent<Slider>().transform.SetParent(obj.transform, false);
            return ContentDocuments.WriteTemplate(obj);
        });

        var copy = kit.world.Invoke(() => EngineObject.Instantiate(ContentDocuments.ReadTemplate(document).GetComponent<UIPanel>()!));

        Assert.NotNull(copy.GetComponentInChildren<Button>());
        Assert.NotNull(copy.GetComponentInChildren<Toggle>());
        Assert.NotNull(copy.GetComponentInChildren<Slider>());
    }

    [Fact]
    public void The_settings_and_default_animation_assets_round_trip_through_settings_documents()
    {
        ContentTypes.Register();
        var settings = new Settings { dialogBkgColor = new Color(0.1f, 0.2f, 0.3f, 0.6f), animatorEnterTriggerName = "in", animatorExitTriggerName = "out" };
        var fade = new PanelDefaultAnimation { duration = 0.25f };

        var settingsBack = (Settings)ContentDocuments.ReadSettings(ContentDocuments.WriteSettings(settings));
        var fadeBack = (PanelDefaultAnimation)ContentDocuments.ReadSettings(ContentDocuments.WriteSettings(fade));

        Assert.Equal((settings.dialogBkgColor, "in", "out"), (settingsBack.dialogBkgColor, settingsBack.animatorEnterTriggerName, settingsBack.animatorExitTriggerName));
        Assert.Equal(0.25f, fadeBack.duration);
        Assert.Equal(0.618f, new PanelDefaultAnimation().duration);
        var defaults = new Settings();
        Assert.Equal((new Color(0f, 0f, 0f, 0.5f), "panel_enter", "panel_exit"), (defaults.dialogBkgColor, defaults.animatorEnterTriggerName, defaults.animatorExitTriggerName));
    }

    [Fact]
    public void The_ui_settings_load_from_built_in_resources_by_name_and_are_none_while_the_resource_is_missing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "zarvell-ui-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var resources = new BuiltinResources(folder);
            Assert.Null(Settings.Load(resources));
            Assert.Null(Settings.Load(null));

            Settings.RegisterTypes(ContentTypeRegistry.shared);
            File.WriteAllText(
                Path.Combine(folder, Settings.FILE_NAME + BuiltinResources.Extension),
                ContentDocuments.WriteSettings(new Settings { animatorEnterTriggerName = "show" }));

            Assert.Equal("show", Settings.Load(resources)!.animatorEnterTriggerName);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
