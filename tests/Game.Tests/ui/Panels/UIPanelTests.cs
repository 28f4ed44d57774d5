using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.UI.Panels;

public sealed class UIPanelTests
{
    private static readonly Transition _toProbe = new("Probe");

    [Fact]
    public void A_typed_argument_reaches_a_panel_that_receives_its_type_and_is_dropped_otherwise()
    {
        using var kit = new PanelKit();
        kit.Template<ProbePanel>("Probe");

        var withString = (ProbePanel)kit.Run(kit.Start(() => kit.stack.DoTransition(_toProbe, "song-7")));
        var withInt = (ProbePanel)kit.Run(kit.Start(() => kit.stack.DoTransition("Probe", Transition.Operation.Push, false, 5)));

        Assert.Equal("song-7", withString.received);
        Assert.Null(withInt.received);
        Assert.Empty(kit.errors);
    }

    [Fact]
    public void A_typed_result_is_read_when_the_panel_begins_to_exit_before_its_exit_animation()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template<ProbePanel>("Probe", build: p => p.answer = 7);

        var result = kit.Start(() => kit.stack.DoTransition<string, int>(_toProbe, "arg"));
        kit.Step(PanelKit.FadeFrames + 1);
        var probe = (ProbePanel)kit.stack.topPanel!;
        Assert.Equal("arg", probe.received);
        Assert.False(result.IsCompleted);

        var pop = kit.Pop();
        probe.answer = 9; // during the exit animation: too late to count
        kit.Finish(pop);
        kit.Finish(result);

        Assert.Equal(7, PanelKit.ResultOf(result));
    }

    [Fact]
    public void A_result_asked_of_a_panel_without_a_provider_fails_only_when_it_begins_to_exit()
    {
        using var kit = new PanelKit();
        kit.Template("Plain");

        var result = kit.Start(() => kit.stack.DoTransition<bool>(new Transition("Plain")));
        kit.Step(3);
        Assert.False(result.IsCompleted);

        kit.Run(kit.Pop());
        kit.Finish(result);

        var failure = Assert.Throws<InvalidOperationException>(() => result.GetAwaiter().GetResult());
        Assert.Equal("Need implement IReturnValueProvider!", failure.Message);
    }

    [Fact]
    public void A_panel_that_begins_to_exit_before_its_opening_has_ended_still_answers_its_caller()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template<ProbePanel>("Probe", build: p => p.answer = 3);
        kit.Template("Next");

        // Probe's opening ends only once the push queued behind it (Next) has been pushed; Probe is
        // popped while Next still enters.
        var result = kit.Start(() => kit.stack.DoTransition<int>(_toProbe));
        kit.Open("Next");
        kit.Step(PanelKit.FadeFrames + 1);
        Assert.Equal(["Probe"], kit.Stacked);
        var pop = kit.Pop();

        kit.Finish(pop);
        kit.Finish(result);
        Assert.Equal(3, PanelKit.ResultOf(result));
        Assert.Equal(["Next"], kit.Stacked);
    }

    public static TheoryData<string, int, int> AnimationChoices => new()
    {
        // What the panel has, and how many frames its enter takes (at least, at most).
        { "enter trigger", 29, 32 },
        { "bool named like the trigger", PanelKit.FadeFrames - 2, PanelKit.FadeFrames + 1 },
        { "nothing to animate", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(AnimationChoices))]
    public void The_enter_plays_the_animator_trigger_else_the_default_animation_else_nothing(string what, int atLeast, int atMost)
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template<UIPanel>("Panel", fades: what != "nothing to animate", build: p =>
        {
            if (what == "nothing to animate")
            {
                return;
            }

            var controller = new AnimatorController().AddParameter("panel_enter", what == "enter trigger" ? AnimatorParameterKind.Trigger : AnimatorParameterKind.Bool);
            controller.AddState("idle", null);
            var clip = new CallbackClip("enter", 0.5f, (_, _) => { }).AddEvent(0.5f, UIPanel.EnterFinishEvent);
            controller.AddState("enter", clip);
            controller.AddAnyStateTransition("enter").When("panel_enter");
            p.sceneObject.AddComponent<Animator>().controller = controller;
        });

        int frames = kit.Finish(kit.Open("Panel"));

        Assert.InRange(frames, atLeast, atMost);
        Assert.True(kit.stack.inputEnabled);
    }

    [Fact]
    public void The_first_panel_ever_pushed_sees_the_safe_area_insets_in_canvas_units_in_its_enter()
    {
        using var kit = new PanelKit();
        kit.canvas.scaleFactor = 2f;
        kit.pointer.safeArea = new Rect(10, 40, PanelKit.Width - 30, PanelKit.Height - 100);
        kit.Step();
        kit.Template<ProbePanel>("Probe");
        Assert.Null(UIPanel.SafeAreaOf(kit.world));

        var probe = (ProbePanel)kit.Run(kit.Open("Probe"));

        var insets = probe.seenInsets!;
        Assert.Equal((30f, 20f, 5f, 10f), (insets.topOffset, insets.bottomOffset, insets.leftOffset, insets.rightOffset));
        Assert.Same(insets, UIPanel.SafeAreaOf(kit.world));
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, -60f, 10f)]
    public void Every_enter_moves_notch_rectangles_in_and_the_exit_moves_them_back_only_when_asked(bool reset, float topAfter, float leftAfter)
    {
        using var kit = new PanelKit();
        kit.canvas.scaleFactor = 2f;
        kit.pointer.safeArea = new Rect(10, 40, PanelKit.Width - 30, PanelKit.Height - 100);
        kit.Step();
        var bar = kit.world.Invoke(() =>
        {
            var obj = SceneObject.Create<RectTransform>("Shared bar", kit.world);
            obj.transform.SetParent(kit.factory.holder.transform, false);
            var rt = (RectTransform)obj.transform;
            PanelKit.Stretch(rt);
            return rt;
        });
        kit.Template<UIPanel>("Probe", build: p =>
        {
            p.notchAdapters = [new UIPanel.NotchAdapter(bar, top: true, left: true)];
            p.resetNotchOnExit = reset;
        });

        kit.Run(kit.Open("Probe"));
        Assert.Equal(new Vector2(5f, 0f), bar.offsetMin);
        Assert.Equal(new Vector2(0f, -30f), bar.offsetMax);
        kit.Run(kit.Pop());
        kit.Run(kit.Open("Probe"));
        kit.Run(kit.Pop());

        Assert.Equal(topAfter, bar.offsetMax.Y, 3);
        Assert.Equal(leftAfter, bar.offsetMin.X, 3);
    }

    [Fact]
    public void Under_panel_follows_sibling_order_and_skips_plain_objects_in_between()
    {
        using var kit = new PanelKit();
        kit.Template("Home");
        kit.Template<DialogPanel>("Dialog");
        var home = kit.Run(kit.Open("Home"));
        var dialog = kit.Run(kit.Open("Dialog"));

        Assert.Equal(["Home", "Mask", "Dialog"], kit.Children);
        Assert.Same(home, dialog.underPanel);
        Assert.Null(home.underPanel);
    }
}
