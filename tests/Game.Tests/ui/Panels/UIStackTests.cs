using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.UI.Panels;

public sealed class UIStackTests
{
    [Fact]
    public void Without_animations_a_push_and_a_pop_end_within_the_frame_raising_every_step_in_order()
    {
        using var kit = new PanelKit();
        kit.Template("Home");
        kit.Template("Shop");
        var journal = kit.JournalStack();
        var home = kit.Run(kit.Open("Home"));
        PanelKit.JournalPanel(home, journal);

        var push = kit.Open("Shop");
        Assert.True(push.IsCompletedSuccessfully, "a push without animations ends at once");
        PanelKit.JournalPanel(PanelKit.ResultOf(push), journal);
        var pop = kit.Pop();
        Assert.True(pop.IsCompletedSuccessfully, "a pop without animations ends at once");

        Assert.Equal(
            [
                "beginPush Home", "endPush Home",
                "beginPush Shop", "Home.beginBackground", "Home.endBackground", "endPush Shop",
                "beginPop Shop", "Shop.beginExit", "Shop.endExit", "Home.beginForeground", "Home.endForeground", "endPop Shop",
            ],
            journal);
        Assert.Equal(["Home"], kit.Stacked);
        Assert.Equal(["Shop"], kit.factory.recycled);
        Assert.True(kit.stack.inputEnabled);
    }

    [Fact]
    public void Two_panels_opened_in_one_frame_push_one_after_the_other_and_the_first_caller_waits_for_both()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template("Home");
        kit.Template("Guide");
        var journal = kit.JournalStack();

        var first = kit.Open("Home");
        var second = kit.Open("Guide");

        Assert.False(first.IsCompleted);
        Assert.True(second.IsCompletedSuccessfully, "a queued push answers its caller at once");
        var guide = PanelKit.ResultOf(second);
        Assert.False(guide.sceneObject.activeSelf);
        Assert.False(kit.stack.inputEnabled);

        kit.Step(PanelKit.FadeFrames);
        Assert.Equal(["beginPush Home", "endPush Home", "beginPush Guide"], journal);
        Assert.True(guide.sceneObject.activeSelf);
        Assert.False(first.IsCompleted);

        kit.Finish(first);
        Assert.Equal(["beginPush Home", "endPush Home", "beginPush Guide", "endPush Guide"], journal);
        Assert.Equal(["Home", "Guide"], kit.Stacked);
        Assert.True(kit.stack.inputEnabled);
    }

    [Fact]
    public void A_pop_asked_for_while_a_push_runs_is_not_queued_and_both_run_side_by_side()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template("Home");
        kit.Template("Shop");
        kit.Template("Mail");
        kit.Run(kit.Open("Home"));
        kit.Run(kit.Open("Shop"));

        var push = kit.Open("Mail");
        var pop = kit.Pop();

        Assert.True(kit.stack.isPushing);
        Assert.True(kit.stack.isPopping);
        kit.Step(PanelKit.FadeFrames + 2);
        Assert.True(push.IsCompletedSuccessfully && pop.IsCompletedSuccessfully);

        // The pop took the top of the moment (Shop); Mail went on top once it had entered.
        Assert.Equal(["Home", "Mail"], kit.Stacked);
        Assert.Equal(["Shop"], kit.factory.recycled);
    }

    [Fact]
    public void A_pop_asked_for_while_a_pop_runs_waits_in_its_queue_and_is_drained_by_the_first()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            kit.Template(name);
            kit.Run(kit.Open(name));
        }

        var first = kit.Pop(1);
        var second = kit.Pop(2);

        Assert.True(second.IsCompletedSuccessfully, "a queued pop answers its caller at once");
        kit.Finish(first);
        Assert.Equal(["A"], kit.Stacked);
        Assert.Equal(["D", "C", "B"], kit.factory.recycled);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(1, -1)]
    public void Popping_more_panels_than_the_stack_holds_fails_at_once_and_pops_nothing(int held, int num)
    {
        using var kit = new PanelKit();
        for (int i = 0; i < held; i++)
        {
            kit.Template("P" + i);
            kit.Run(kit.Open("P" + i));
        }

        var pop = kit.Pop(num);

        Assert.True(pop.IsFaulted);
        Assert.IsType<ArgumentOutOfRangeException>(pop.Exception!.InnerException);
        Assert.Equal(held, kit.stack.count);
        Assert.Empty(kit.factory.recycled);
        Assert.True(kit.stack.inputEnabled);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_pop_shows_the_uncovered_panel_exactly_when_the_hide_flag_is_off(bool hide, bool shown)
    {
        using var kit = new PanelKit();
        kit.Template("Home");
        kit.Template("Play");
        var home = kit.Run(kit.Open("Home"));
        kit.Run(kit.Open("Play", hide: true));
        Assert.False(home.sceneObject.activeSelf);

        kit.Run(kit.Pop(1, hide));

        Assert.Equal(shown, home.sceneObject.activeSelf);
        Assert.Same(home, kit.stack.topPanel);
    }

    [Fact]
    public void A_push_with_the_hide_flag_hides_the_panel_below_only_once_the_new_one_has_entered()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template("Home");
        kit.Template("Play");
        var home = kit.Run(kit.Open("Home"));

        var push = kit.Open("Play", hide: true);
        kit.Step(PanelKit.FadeFrames / 2);
        Assert.True(home.sceneObject.activeSelf, "still shown during the enter animation");

        kit.Finish(push);
        Assert.False(home.sceneObject.activeSelf);
    }

    [Fact]
    public void A_replace_pops_the_old_panel_while_the_new_one_enters_and_the_old_may_end_after_the_new()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template("Loading");
        kit.Template("Home", fades: false);
        kit.Run(kit.Open("Loading"));
        var journal = kit.JournalStack();

        var replace = kit.Open("Home", Transition.Operation.Replace);
        Assert.True(replace.IsCompletedSuccessfully, "the new panel has no fade: the push half ends at once");
        Assert.Equal(["beginPop Loading", "beginPush Home", "endPush Home"], journal);
        Assert.True(kit.stack.isPopping);

        kit.Step(PanelKit.FadeFrames + 2);
        Assert.Equal(["beginPop Loading", "beginPush Home", "endPush Home", "endPop Loading"], journal);
        Assert.Equal(["Home"], kit.Stacked);
        Assert.Equal(["Loading"], kit.factory.recycled);
        Assert.True(kit.stack.inputEnabled);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_replace_keeps_input_off_until_both_of_its_halves_have_ended(bool oldFades, bool newFades)
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template("Old", fades: oldFades);
        kit.Template("New", fades: newFades);
        kit.Run(kit.Open("Old"));

        var replace = kit.Open("New", Transition.Operation.Replace);
        int frames = 0;
        while (kit.stack.isPushing || kit.stack.isPopping)
        {
            Assert.False(kit.stack.inputEnabled, $"input came back at frame {frames} with a half still running");
            kit.Step();
            Assert.True(++frames < 600, "the replace did not end");
        }

        Assert.True(replace.IsCompleted);
        Assert.True(kit.stack.inputEnabled);
        Assert.Equal(["New"], kit.Stacked);
    }

    [Fact]
    public void A_replace_on_an_empty_stack_is_a_plain_push()
    {
        using var kit = new PanelKit();
        kit.Template("Home");

        kit.Run(kit.Open("Home", Transition.Operation.Replace));

        Assert.Equal(["Home"], kit.Stacked);
        Assert.False(kit.stack.isPopping);
        Assert.True(kit.stack.inputEnabled);
    }

    [Fact]
    public void Three_active_panels_under_the_stack_at_start_are_pushed_in_hierarchy_order_and_only_the_last_stays_shown()
    {
        var made = new List<UIPanel>();
        using var kit = new PanelKit(beforeStack: root =>
        {
            foreach (var name in new[] { "Loading", "Guide", "Splash" })
            {
                var obj = SceneObject.Create<RectTransform>(name, root.sceneObject.world);
                obj.transform.SetParent(root, false);
                made.Add(obj.AddComponent<UIPanel>());
            }
        });

        Assert.Equal(["Loading", "Guide", "Splash"], kit.Stacked);
        Assert.Equal([false, false, true], made.Select(p => p.sceneObject.activeSelf));
        Assert.All(made, p => Assert.Same(kit.stack, p.uiStack));
    }

    [Fact]
    public void Input_to_the_stack_is_off_while_a_push_runs_so_a_button_below_cannot_be_clicked()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        int clicks = 0;
        kit.Template<UIPanel>("Home", build: p => PanelKit.AddButton(p.rectTransform, "Play", new Vector2(270, 480)));

        // The toast lets the pointer through, so only the stack's input switch can stop the click.
        kit.Template<UIPanel>("Toast", build: p => p.GetComponent<Image>()!.raycastTarget = false);
        var home = kit.Run(kit.Open("Home"));
        var button = home.GetComponentInChildren<Button>()!;
        button.onClick.AddListener(() => clicks++);

        var push = kit.Open("Toast");
        kit.Click(button);
        Assert.Equal(0, clicks);
        Assert.False(kit.stack.inputEnabled);

        kit.Finish(push);
        kit.Click(button);
        Assert.Equal(1, clicks);
    }

    public static TheoryData<string> FailurePoints => new() { "factory", "enter", "background", "exit" };

    [Theory]
    [MemberData(nameof(FailurePoints))]
    public void A_failing_factory_or_step_reaches_the_caller_and_leaves_the_stack_idle_with_input_on(string where)
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template<ProbePanel>("Home", build: p => p.failIn = where == "background" ? "background" : string.Empty);
        kit.Template<ProbePanel>("Shop", build: p => p.failIn = where is "enter" or "exit" ? where : string.Empty);
        kit.Template("Mail");
        kit.Run(kit.Open("Home"));
        if (where == "factory")
        {
            kit.factory.failing.Add("Shop");
            kit.factory.loadFrames = 2;
        }

        Task operation = kit.Open("Shop");
        if (where == "exit")
        {
            kit.Run(operation);
            operation = kit.Pop();
        }

        kit.Finish(operation);
        kit.Step();
        Assert.True(operation.IsFaulted);
        Assert.Contains(where == "factory" ? "cannot be built" : where + " failed", operation.Exception!.InnerException!.Message);
        Assert.False(kit.stack.isPushing || kit.stack.isPopping);
        Assert.True(kit.stack.inputEnabled);
        Assert.Equal(["Home"], kit.Stacked);

        // A panel that never made it onto the stack, or was taken off it, went back to the factory.
        Assert.Equal(where == "factory" ? [] : ["Shop"], kit.factory.recycled);
        Assert.Equal(["Home"], kit.Children);

        kit.factory.loadFrames = 0;
        ((ProbePanel)kit.stack[0]).failIn = string.Empty;
        kit.Run(kit.Open("Mail"));
        Assert.Equal(["Home", "Mail"], kit.Stacked);
    }

    [Fact]
    public void Close_on_a_panel_that_is_not_on_top_pops_the_top_panel()
    {
        using var kit = new PanelKit();
        kit.Template("Home");
        kit.Template("Shop");
        var home = kit.Run(kit.Open("Home"));
        kit.Run(kit.Open("Shop"));

        kit.world.Invoke(home.Close);
        kit.Step();

        Assert.Equal(["Home"], kit.Stacked);
        Assert.Equal(["Shop"], kit.factory.recycled);
    }

    [Fact]
    public void A_button_bound_to_a_transition_opens_its_panel_when_clicked_through_the_hit_tester()
    {
        using var kit = new PanelKit();
        kit.Template<UIPanel>("Home", build: p =>
        {
            var button = PanelKit.AddButton(p.rectTransform, "Shop button", new Vector2(100, 100));
            p.bindingTransitions = [new BindingTransition(button, "Shop", Transition.Operation.Push, disableUnderPanel: true)];
        });
        kit.Template("Shop");
        var home = kit.Run(kit.Open("Home"));
        kit.Step(); // drawn before it is tapped

        kit.Click(new Vector2(100, 100));

        Assert.Equal(["Home", "Shop"], kit.Stacked);
        Assert.False(home.sceneObject.activeSelf);
    }
}
