/*
 * Checks the prompt's toasts, its waiting mask and the overlay that holds both, frame by frame in
 * a headless world. Each of the three classes owns a PromptKit, and xUnit creates a new class
 * instance for each test case, so no toast, mask or canvas carries over. Calls on the prompt go
 * through _k.Do, and time passes only when the kit steps or runs frames. The toast tests measure
 * time from the last toast shown, the mask tests look at counts and pointer hits, and the overlay
 * tests compare child order with drawing order.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

public sealed class PromptToastTests : IDisposable
{
    private readonly PromptKit _k = new();
    /// <summary>
    /// Frames stepped since the last toast was shown. Only At advances it, so a direct _k.Step
    /// between two At calls would shift the later times.
    /// </summary>
    private int _frames;

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Read afresh from the prompt on each use, since a toast can be replaced after its canvas is
    /// destroyed. Throwing here gives a clearer failure than a null reference further on.
    /// </summary>
    private CanvasGroup Toast => _k.prompt.toast ?? throw new InvalidOperationException("No toast was made.");

    /// <summary>
    /// The text sits on a child of the toast. Inactive objects are included so that it can also be
    /// read after the toast has been hidden.
    /// </summary>
    private static string TextOf(CanvasGroup toast) => toast.GetComponentInChildren<Text>(includeInactive: true)!.text;

    private void Show(string msg, float hold)
    {
        _k.Do(() => _k.prompt.ShowMsg(msg, hold));
        _frames = 0;
    }

    /// <summary>Steps to <paramref name="seconds"/> after the last toast was shown (whole frames of 1/60 s).</summary>
    private void At(float seconds, int extraFrames = 0)
    {
        // The target is counted from the showing, not from the previous call: At(0.3f) means frame
        // 18, and At(1.6f, -1) means frame 95.
        int target = (int)MathF.Round(seconds / PanelKit.Dt) + extraFrames;
        // Only the difference is stepped, so after one showing the times must not go backwards.
        _k.Step(target - _frames);
        _frames = target;
    }

    /// <summary>
    /// A fade takes 0.6 s, so a hold of 1 s gives a life of 2.2 s, or 132 frames. A hold of 0 goes
    /// straight from fading in to fading out.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(0f)]
    public void A_toast_fades_in_holds_fades_out_and_then_leaves_the_canvas_hidden(float hold)
    {
        Show("Saved", hold);
        var toast = Toast;
        // No frame has passed since the showing, so the toast must be on the canvas at once,
        // active but still fully transparent.
        Assert.Equal((0f, true, "Saved"), (toast.alpha, toast.sceneObject.activeSelf, TextOf(toast)));
        Assert.Same(_k.Overlay, toast.transform.parent);

        At(0.3f);
        Assert.InRange(toast.alpha, 0.05f, 0.95f);
        if (hold > 0f)
        {
            // One frame before the fade out begins: for a hold of 1 s that is frame 95 of the 96
            // that fade in and hold take. A hold of 0 has no such stretch and skips this check.
            At(Prompt.FadeSeconds + hold, extraFrames: -1);
            Assert.Equal(1f, toast.alpha);
        }

        At(Prompt.FadeSeconds + hold + 0.3f);
        Assert.InRange(toast.alpha, 0.05f, 0.95f);
        // The end is tested with a margin of two frames on either side: for a hold of 1 s the
        // toast is still active at frame 130 and gone by frame 134.
        At((2 * Prompt.FadeSeconds) + hold, extraFrames: -2);
        Assert.True(toast.sceneObject.activeSelf);
        Assert.Same(_k.Overlay, toast.transform.parent);

        At((2 * Prompt.FadeSeconds) + hold, extraFrames: 2);
        Assert.False(toast.sceneObject.activeSelf);
        // Being inactive is not enough; the toast must also have been taken off the overlay.
        Assert.Null(toast.transform.parent);
        Assert.Empty(_k.errors);
    }

    [Fact]
    public void A_second_toast_cuts_the_first_the_same_widget_starting_again_from_transparent()
    {
        Show("First", 1f);
        var first = Toast;
        At(1f);
        Assert.Equal(1f, first.alpha);

        // Shown 1 s into the first toast, while that one is at full strength, so an alpha of 0
        // afterwards proves that the fade starts again.
        Show("Second", 2f);
        Assert.Same(first, Toast);
        Assert.Equal((0f, "Second"), (first.alpha, TextOf(first)));
        Assert.Equal(1, _k.Overlay!.childCount);

        // The first toast would have ended 2.2 s after it was shown; its end step never runs.
        At(1.2f + 0.1f);
        Assert.True(first.sceneObject.activeSelf);
        Assert.Same(_k.Overlay, first.transform.parent);
        Assert.Equal(1f, first.alpha);

        // The second toast lives 0.6 + 2 + 0.6 = 3.2 s from its own showing, with nothing left
        // over from the first.
        At(3.2f, extraFrames: -2);
        Assert.True(first.sceneObject.activeSelf);
        At(3.2f, extraFrames: 2);
        Assert.False(first.sceneObject.activeSelf);
    }

    [Fact]
    public void A_toast_after_the_canvas_was_destroyed_goes_on_the_new_canvas_found_by_its_tag()
    {
        // The long hold keeps this toast up while its canvas is destroyed, so the widget is
        // destroyed along with it.
        Show("Before", 5f);
        var first = Toast;
        _k.Do(() => EngineObject.Destroy(_k.kit.root.sceneObject));
        _k.Step();
        Assert.False(first.IsAlive());

        // Between canvases a toast is logged, not lost.
        Show("Between", 1f);
        Assert.Contains(_k.kit.log.entries, e => e.message.Contains("Between", StringComparison.Ordinal));

        var canvas = _k.Do(() =>
        {
            var obj = SceneObject.Create<RectTransform>("Canvas 2", _k.world);
            // The tag is what lets the prompt find this canvas; the object's name differs from the
            // first one's and plays no part.
            obj.tag = PromptKit.CanvasTag;
            obj.AddComponent<Canvas>();
            return (RectTransform)obj.transform;
        });
        _k.Step();
        Show("After", 1f);
        _k.Do(() => _k.prompt.ShowLoading(true));

        var toast = Toast;
        Assert.NotSame(first, toast);
        Assert.Equal("After", TextOf(toast));
        var overlay = toast.transform.parent;
        Assert.Equal(PromptOverlay.Name, overlay!.name);
        Assert.Same(canvas, overlay.parent);
        // Toast and mask must share one overlay, even though they are shown by separate calls.
        Assert.Same(overlay, _k.prompt.waitingMaskInstance!.transform.parent);
        Assert.Empty(_k.errors);
    }

    [Theory]
    [InlineData("No network", PromptKit.NetworkKey, "EN")]
    [InlineData("ネットワークなし", PromptKit.NetworkKey, "JA")]
    [InlineData("ダイヤが足りません", PromptKit.GemsKey, "JA")]
    [InlineData("No ad available", PromptKit.AdsKey, "EN")]
    public void The_ready_made_toasts_show_their_key_in_the_current_language_for_one_second(string expected, string key, string language)
    {
        _k.Do(() =>
        {
            Localization.instance!.language = language;
            switch (key)
            {
                case PromptKit.NetworkKey:
                    _k.prompt.ShowNetworkError();
                    break;
                case PromptKit.GemsKey:
                    _k.prompt.ShowGemNotEnough();
                    break;
                default:
                    _k.prompt.ShowNoAvailableAds();
                    break;
            }
        });
        // These toasts are shown without the Show helper, so the frame count has to be reset by
        // hand before At is used.
        _frames = 0;

        Assert.Equal(expected, TextOf(Toast));
        At((2 * Prompt.FadeSeconds) + Prompt.ReadyMadeHoldSeconds, extraFrames: -2);
        Assert.True(Toast.sceneObject.activeSelf);
        At((2 * Prompt.FadeSeconds) + Prompt.ReadyMadeHoldSeconds, extraFrames: 2);
        Assert.False(Toast.sceneObject.activeSelf);
    }

    [Fact]
    public void Without_a_canvas_a_toast_is_logged_and_the_waiting_mask_is_not_shown()
    {
        // Uses the kit's own templates but a tag that no object carries, so the missing canvas is
        // the only thing that differs.
        var prompt = new Prompt(_k.prompt.waitingMask, _k.prompt.msgWidget, "NoSuchTag", "k", "k", "k");
        _k.Do(() =>
        {
            prompt.ShowMsg("Offline start", 1f);
            prompt.ShowLoading(true);
            prompt.ShowLoading(false);
        });

        Assert.Contains(_k.kit.log.entries, e => e.level == LogLevel.Information && e.message.Contains("Offline start", StringComparison.Ordinal));
        Assert.Null(prompt.toast);
        Assert.Null(prompt.waitingMaskInstance);
        Assert.Empty(_k.errors);
    }
}

public sealed class PromptWaitingMaskTests : IDisposable
{
    private readonly PromptKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Counts by name prefix, because the mask on the overlay is a copy called
    /// "WaitingMask(Clone)". If no overlay has been made yet, the result is 0.
    /// </summary>
    private int Masks()
    {
        var overlay = _k.Overlay;
        int n = 0;
        for (int i = 0; overlay is not null && i < overlay.childCount; i++)
        {
            n += overlay.GetChild(i).name.StartsWith("WaitingMask", StringComparison.Ordinal) ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Calls are not counted against each other: "true true false" leaves 0 masks, so one hide ends
    /// any number of shows. Surplus hides don't build up either, as "true false false" and then a
    /// show would still give a mask.
    /// </summary>
    [Theory]
    [InlineData("true", 1)]
    [InlineData("true true", 1)]
    [InlineData("true true false", 0)]
    [InlineData("false", 0)]
    [InlineData("true false false", 0)]
    [InlineData("true false true", 1)]
    public void Showing_and_hiding_leaves_at_most_one_mask_and_hiding_without_one_does_nothing(string calls, int masks)
    {
        foreach (string call in calls.Split(' '))
        {
            _k.Do(() => _k.prompt.ShowLoading(bool.Parse(call)));
            // The frame lets a mask destroyed by the call leave the overlay before the children
            // are counted.
            _k.Step();
        }

        Assert.Equal(masks, Masks());
        Assert.Equal(masks == 1, _k.prompt.waitingMaskInstance is not null);
        Assert.Empty(_k.kit.log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void The_mask_blocks_the_pointer_over_the_panels_even_while_a_transition_has_the_stack_input_off()
    {
        _k.PageWithButton("Home");
        _k.Dialog("Dialog");
        int clicks = 0;
        // The button is taken from the opened panel, not from the template PageWithButton
        // returned, since the opened one is what the pointer meets.
        var button = _k.kit.Run(_k.kit.Open("Home")).GetComponentInChildren<Button>()!;
        _k.Do(() => button.onClick.AddListener(() => clicks++));
        _k.Step();
        // A first click without the mask proves that the button can be hit, so the unchanged count
        // later on is the mask's doing.
        _k.kit.Click(button);
        Assert.Equal(1, clicks);

        _k.Do(() => _k.prompt.ShowLoading(true));
        _k.Step();
        // This point is the middle of the button, where PageWithButton places it, so without the
        // mask the click would count.
        _k.kit.Click(new Vector2(270, 480));
        Assert.Equal(1, clicks);

        // A panel held in its factory keeps the stack's input off; the mask still takes the pointer.
        _k.kit.factory.loadFrames = 30;
        var opening = _k.kit.Open("Dialog");
        _k.Step();
        Assert.False(_k.kit.stack.inputEnabled);
        // With the stack's input off, a click that does nothing would prove little, so the test
        // asks the event system directly what lies under the point.
        var hit = _k.Do(() => UiSystem.For(_k.world).eventSystem.Raycast(new Vector2(270, 480)));
        Assert.Same(_k.prompt.waitingMaskInstance, hit?.sceneObject);
        _k.kit.Run(opening);

        _k.Do(() => _k.prompt.ShowLoading(false));
        // The dialog opened meanwhile is popped as well, so that Home is on top again and the last
        // click shows that hiding the mask gave the pointer back.
        _k.kit.Run(_k.kit.Pop());
        _k.Step();
        _k.kit.Click(button);
        Assert.Equal(2, clicks);
    }
}

public sealed class PromptOverlayTests : IDisposable
{
    private readonly PromptKit _k = new();

    public void Dispose() => _k.Dispose();

    [Fact]
    public void The_overlay_is_never_among_the_stacks_panels_and_dialog_masks_move_around_it()
    {
        _k.PageWithButton("Home");
        _k.Dialog("First");
        _k.Dialog("Second");
        var kit = _k.kit;
        kit.Run(kit.Open("Home"));
        _k.Do(() =>
        {
            _k.prompt.ShowLoading(true);
            // A hold of 30 s keeps the toast up through all the transitions that follow.
            _k.prompt.ShowMsg("Hello", 30f);
        });
        _k.Step();
        Assert.Equal(["Home"], kit.Stacked);

        kit.Run(kit.Open("First"));
        kit.Run(kit.Open("Second"));
        // The overlay is the first child, beneath the panels in sibling order. There is one dialog
        // mask, which has moved from below First to just below Second.
        Assert.Equal([PromptOverlay.Name, "Home", "First", DialogPanel.MaskName, "Second"], kit.Children);
        Assert.Equal(["Home", "First", "Second"], kit.Stacked);
        // The panel under Second must be First, not the dialog mask that lies between them among
        // the children.
        Assert.Same(kit.stack[1], kit.stack[2].underPanel);

        kit.Run(kit.Pop());
        _k.Step(); // the popped dialog is destroyed at the end of the frame
        Assert.Equal([PromptOverlay.Name, "Home", DialogPanel.MaskName, "First"], kit.Children);
        // Removes First and Home together, leaving the stack empty, so the next Pop must throw.
        kit.Run(kit.Pop(2));
        _k.Step();
        Assert.Equal([PromptOverlay.Name], kit.Children);
        Assert.Equal(0, kit.stack.count);
        Assert.Throws<ArgumentOutOfRangeException>(() => kit.Run(kit.Pop()));

        // What the overlay holds is still there, above everything.
        Assert.NotNull(_k.prompt.waitingMaskInstance);
        Assert.True(_k.prompt.toast!.sceneObject.activeInHierarchy);
        Assert.Empty(_k.errors);
    }

    [Fact]
    public void Toasts_and_the_mask_are_drawn_after_every_panel_and_dialog_mask()
    {
        _k.PageWithButton("Home");
        _k.Dialog("First");
        var kit = _k.kit;
        kit.Run(kit.Open("Home"));
        _k.Do(() =>
        {
            _k.prompt.ShowLoading(true);
            _k.prompt.ShowMsg("Hello", 30f);
        });
        kit.Run(kit.Open("First"));
        // 45 frames are 0.75 s, longer than the 0.6 s fade in, so the toast is fully visible when
        // the draw list is read.
        _k.Step(45);

        var order = new List<string>();
        foreach (var c in UiSystem.For(_k.world).drawList.commands)
        {
            // Neighbouring commands from one source are merged into a single name, and commands
            // without a source are skipped. A source drawn again later would appear a second time
            // and break the expected order.
            if (c.source is { } source && order.LastOrDefault() != source.name)
            {
                order.Add(source.name);
            }
        }

        Assert.Equal(["Home", "Button", DialogPanel.MaskName, "First", "WaitingMask(Clone)", "Toast(Clone)", "Label"], order);
    }
}
