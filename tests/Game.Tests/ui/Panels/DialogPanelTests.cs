using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.UI.Panels;

public sealed class DialogPanelTests
{
    /// <summary>A panel of 100 x 100 in the middle of the screen, leaving the rest free to tap.</summary>
    private static void Small(UIPanel p)
    {
        p.rectTransform.anchorMin = p.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        p.rectTransform.sizeDelta = new Vector2(100, 100);
    }

    private static Image MaskOf(PanelKit kit) => kit.root.Find(DialogPanel.MaskName)!.sceneObject.GetComponent<Image>()!;

    [Fact]
    public void A_dialog_over_a_screen_makes_a_mask_just_below_itself_that_fades_in_and_out_and_goes()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template("Home");
        kit.Template<DialogPanel>("Dialog");
        kit.Run(kit.Open("Home"));

        var open = kit.Open("Dialog");
        Assert.Equal(["Home", "Mask", "Dialog"], kit.Children);
        var mask = MaskOf(kit);
        Assert.Equal(0f, mask.color.a);
        var rt = mask.rectTransform;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.anchorMin, rt.anchorMax, rt.offsetMin, rt.offsetMax));
        kit.Finish(open);
        Assert.Equal(0.5f, mask.color.a, 3);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), mask.color);

        var close = kit.Pop();
        kit.Step(PanelKit.FadeFrames / 2);
        Assert.InRange(mask.color.a, 0.05f, 0.45f);
        kit.Finish(close);
        kit.Step(3);
        Assert.False(mask.IsAlive());
        Assert.Equal(["Home"], kit.Children);
    }

    [Fact]
    public void Without_a_default_animation_the_mask_shows_at_full_colour_and_goes_at_once()
    {
        using var kit = new PanelKit();
        kit.Template("Home");
        kit.Template<DialogPanel>("Dialog");
        kit.Run(kit.Open("Home"));

        kit.Run(kit.Open("Dialog"));
        Assert.Equal(0.5f, MaskOf(kit).color.a);
        kit.Run(kit.Pop());
        kit.Step();

        Assert.Equal(["Home"], kit.Children);
    }

    [Fact]
    public void A_dialog_over_a_dialog_takes_over_the_one_mask_and_hands_it_back_when_it_closes()
    {
        using var kit = new PanelKit();
        kit.Template("Home");
        kit.Template<DialogPanel>("First");
        kit.Template<DialogPanel>("Second");
        kit.Run(kit.Open("Home"));
        kit.Run(kit.Open("First"));
        var mask = MaskOf(kit);

        kit.Run(kit.Open("Second"));
        Assert.Equal(["Home", "First", "Mask", "Second"], kit.Children);
        Assert.Same(mask, MaskOf(kit));

        kit.Run(kit.Pop());
        kit.Step();
        Assert.Equal(["Home", "Mask", "First"], kit.Children);
        Assert.Same(mask, MaskOf(kit));
    }

    [Theory]
    [InlineData(true, false, new[] { "Home" })]
    [InlineData(false, false, new[] { "Home", "Dialog" })]
    [InlineData(true, true, new[] { "Home", "Dialog", "Toast" })]
    public void A_tap_on_the_mask_closes_the_dialog_only_when_asked_and_only_while_it_is_on_top(bool tapMaskClose, bool covered, string[] stackedAfter)
    {
        using var kit = new PanelKit();
        kit.Template("Home");
        kit.Template<DialogPanel>("Dialog", build: d =>
        {
            Small(d);
            d.tapMaskClose = tapMaskClose;
        });
        kit.Template<UIPanel>("Toast", build: Small);
        kit.Run(kit.Open("Home"));
        kit.Run(kit.Open("Dialog"));
        if (covered)
        {
            kit.Run(kit.Open("Toast"));
        }

        kit.Step(); // drawn before it is tapped
        kit.Click(new Vector2(20, 20));

        Assert.Equal(stackedAfter, kit.Stacked);
    }

    [Fact]
    public void A_dialog_hidden_under_a_full_screen_panel_hides_its_mask_and_the_panel_below_and_shows_them_again_on_pop()
    {
        using var kit = new PanelKit(defaultAnimation: true);
        kit.Template("Home");
        kit.Template<DialogPanel>("Dialog");
        kit.Template("Settings");
        var home = kit.Run(kit.Open("Home"));
        var dialog = kit.Run(kit.Open("Dialog"));
        var mask = MaskOf(kit);

        kit.Run(kit.Open("Settings", hide: true));
        Assert.Equal([false, false, false], new Component[] { home, mask, dialog }.Select(c => c.sceneObject.activeSelf));

        var pop = kit.Pop();
        Assert.Equal([true, true, true], new Component[] { home, mask, dialog }.Select(c => c.sceneObject.activeSelf));
        Assert.False(pop.IsCompleted, "all three show before the settings' exit animation has run");
        kit.Finish(pop);
    }

    [Fact]
    public void A_covered_dialog_without_objects_below_it_is_hidden_and_shown_without_failing()
    {
        // The dialog is the stack's first child: nothing lies below it to hide.
        var made = new List<DialogPanel>();
        using var kit = new PanelKit(beforeStack: root =>
        {
            var obj = SceneObject.Create<RectTransform>("Lone dialog", root.sceneObject.world);
            obj.transform.SetParent(root, false);
            made.Add(obj.AddComponent<DialogPanel>());
        });
        kit.Template("Settings");
        var dialog = made[0];
        var mask = MaskOf(kit);
        mask.transform.SetAsLastSibling(); // leave the dialog at index 0
        Assert.Equal(0, dialog.transform.GetSiblingIndex());

        kit.Run(kit.Open("Settings", hide: true));
        Assert.False(dialog.sceneObject.activeSelf);
        kit.Run(kit.Pop());

        Assert.True(dialog.sceneObject.activeSelf);
        Assert.Empty(kit.errors);
    }
}
