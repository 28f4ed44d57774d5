using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>Two overlapping images, A first (below) and B second (on top), over the point (100, 100).</summary>
    private static (UiWorld u, Image a, Image b) Overlap()
    {
        var u = new UiWorld();
        var a = u.ImageAt("A", 100, 100, 100, 100);
        var b = u.ImageAt("B", 120, 100, 100, 100);
        u.Step();
        return (u, a, b);
    }

    [Fact]
    public void The_last_drawn_sibling_is_hit_first_and_reordering_changes_it()
    {
        var (u, a, b) = Overlap();
        using var _ = u;
        Assert.Same(b, u.ui.eventSystem.Raycast(new Vector2(100, 100)));
        Assert.Same(a, u.ui.eventSystem.Raycast(new Vector2(60, 100)));
        Assert.Null(u.ui.eventSystem.Raycast(new Vector2(300, 300)));

        b.transform.SetAsFirstSibling();
        u.Step(); // the new order shows at the next draw
        Assert.Same(a, u.ui.eventSystem.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void A_child_is_hit_before_its_parent()
    {
        using var u = new UiWorld();
        var parent = u.ImageAt("parent", 100, 100, 200, 200);
        var child = u.ImageAt("child", 100, 100, 20, 20, parent.rectTransform);
        u.Step();
        Assert.Same(child, u.ui.eventSystem.Raycast(new Vector2(100, 100)));
        Assert.Same(parent, u.ui.eventSystem.Raycast(new Vector2(150, 150)));
    }

    [Theory]
    [InlineData("raycast target off")]
    [InlineData("graphic disabled")]
    [InlineData("object inactive")]
    [InlineData("object destroyed")]
    [InlineData("group does not block raycasts")]
    [InlineData("outside a clipping parent")]
    public void The_pointer_passes_through_to_what_lies_below(string how)
    {
        var (u, a, b) = Overlap();
        using var _ = u;
        switch (how)
        {
            case "raycast target off":
                b.raycastTarget = false;
                break;
            case "graphic disabled":
                b.enabled = false;
                break;
            case "object inactive":
                b.sceneObject.SetActive(false);
                break;
            case "object destroyed":
                EngineObject.DestroyImmediate(b.sceneObject);
                break;
            case "group does not block raycasts":
                b.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case "outside a clipping parent":
                var clip = u.Rect("clip", null, Vector2.Zero, new Vector2(40, 40), Vector2.Zero, Vector2.Zero);
                clip.position = new Vector3(190, 100, 0); // covers x 170..210 only
                clip.sceneObject.AddComponent<RectMask2D>();
                b.transform.SetParent(clip, worldPositionStays: true);
                u.Step(); // clipped from the next draw on
                break;
        }

        Assert.Same(a, u.ui.eventSystem.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void A_transparent_image_still_takes_the_pointer()
    {
        var (u, a, b) = Overlap();
        using var _ = u;
        b.color = Color.clear;
        Assert.Same(b, u.ui.eventSystem.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void A_group_that_ignores_its_parents_blocks_again_below_one_that_does_not()
    {
        using var u = new UiWorld();
        var panel = u.Fill("panel");
        panel.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var inner = u.ImageAt("inner", 100, 100, 50, 50, panel);
        var group = inner.sceneObject.AddComponent<CanvasGroup>();
        u.Step();
        Assert.Null(u.ui.eventSystem.Raycast(new Vector2(100, 100)));

        group.ignoreParentGroups = true;
        Assert.Same(inner, u.ui.eventSystem.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void The_canvas_with_the_higher_sorting_order_is_hit_first()
    {
        using var u = new UiWorld();
        var low = u.ImageAt("low", 100, 100, 50, 50);
        var topObject = SceneObject.Create<RectTransform>("Top", u.world);
        var top = topObject.AddComponent<Canvas>();
        var high = u.ImageAt("high", 100, 100, 50, 50, (RectTransform)topObject.transform);
        u.Step();
        Assert.Same(high, u.ui.eventSystem.Raycast(new Vector2(100, 100)));

        top.sortingOrder = -1;
        u.Step();
        Assert.Same(low, u.ui.eventSystem.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void A_blocking_overlay_view_covers_the_canvas()
    {
        using var u = new UiWorld();
        u.ImageAt("button", 100, 100, 50, 50);
        u.Step();
        var view = u.ui.overlay.Show("video", new Rect(50, 50, 100, 100));
        Assert.Null(u.ui.eventSystem.Raycast(new Vector2(100, 100)));

        view.blocksInput = false;
        Assert.NotNull(u.ui.eventSystem.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_a_click_needs_press_and_release_on_it()
    {
        using var u = new UiWorld();
        var journal = new List<string>();
        var panel = u.ImageAt("panel", 100, 100, 200, 200);
        var recorder = panel.sceneObject.AddComponent<EventRecorder>();
        recorder.journal = journal;
        recorder.label = "panel";
        u.ImageAt("label", 100, 100, 50, 50, panel.rectTransform); // no handler: events go up to the panel
        var other = u.ImageAt("other", 400, 400, 50, 50);
        var otherRecorder = other.sceneObject.AddComponent<EventRecorder>();
        otherRecorder.journal = journal;
        otherRecorder.label = "other";
        u.Step();

        u.Click(100, 100);
        Assert.Equal(["panel.down", "panel.up", "panel.click"], journal);

        journal.Clear();
        u.Press(100, 100);
        u.MoveTo(400, 400);
        u.Release();
        // The press went to the panel, which also takes drags: moving far dragged it and cancelled the
        // click; nothing reached the object the pointer was released over.
        Assert.Equal(["panel.down", "panel.begin", "panel.drag", "panel.up", "panel.end"], journal);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(6f, true)]
    [InlineData(9.9f, true)]
    [InlineData(10f, false)]
    [InlineData(40f, false)]
    public void Moving_past_the_drag_threshold_cancels_the_click(float distance, bool clicks)
    {
        using var u = new UiWorld();
        var button = u.ImageAt("button", 100, 100, 200, 200).sceneObject.AddComponent<Button>();
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        u.Step();

        u.Press(100, 100);
        u.MoveTo(100 + distance, 100);
        u.MoveTo(100, 100); // coming back does not make it a click again
        u.Release();

        Assert.Equal(EventSystem.DefaultDragThreshold, u.ui.eventSystem.dragThreshold);
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void Releasing_over_another_object_does_not_click()
    {
        using var u = new UiWorld();
        u.ui.eventSystem.dragThreshold = 1000f;
        var a = u.ImageAt("a", 100, 100, 50, 50).sceneObject.AddComponent<Button>();
        u.ImageAt("b", 300, 100, 50, 50).sceneObject.AddComponent<Button>();
        int clicked = 0;
        a.onClick.AddListener(() => clicked++);

        u.Press(100, 100);
        u.MoveTo(300, 100);
        u.Release();

        Assert.Equal(0, clicked);
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_its_groups_allow_it()
    {
        using var u = new UiWorld();
        var below = u.ImageAt("below", 100, 100, 300, 300).sceneObject.AddComponent<Button>();
        var panel = u.Fill("panel");
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        var button = u.ImageAt("button", 100, 100, 100, 100, panel).sceneObject.AddComponent<Button>();
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add("button"));
        below.onClick.AddListener(() => log.Add("below"));
        u.Step();

        u.Click(100, 100);
        button.interactable = false;
        u.Click(100, 100);
        button.interactable = true;
        group.interactable = false;
        u.Click(100, 100);
        group.interactable = true;
        u.Click(100, 100);

        // A disabled button still takes the pointer: the click does not fall through to the one below.
        Assert.Equal(["button", "button"], log);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_still_runs()
    {
        using var u = new UiWorld();
        var button = u.ImageAt("button", 100, 100, 100, 100).sceneObject.AddComponent<Button>();
        int ran = 0;
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran++);
        u.Step();

        u.Click(100, 100);

        Assert.Equal(1, ran);
        Assert.Contains(u.t.errors, e => e.exception is InvalidOperationException);
    }

    [Fact]
    public void A_pressed_button_is_tinted_and_a_disabled_one_greyed()
    {
        using var u = new UiWorld();
        var image = u.ImageAt("button", 100, 100, 100, 100);
        var button = image.sceneObject.AddComponent<Button>();
        button.colors = button.colors with { fadeDuration = 0f };
        u.Step();
        Assert.Equal(Color.white, CanvasTests.Commands(u, UiDrawKind.Fill)[0].color);

        u.Press(100, 100);
        Assert.Equal(button.colors.pressedColor, CanvasTests.Commands(u, UiDrawKind.Fill)[0].color);
        u.Release();
        button.interactable = false;
        u.Step();
        Assert.Equal(button.colors.disabledColor, CanvasTests.Commands(u, UiDrawKind.Fill)[0].color);
    }

    [Fact]
    public void A_trigger_raises_plain_events_for_presses_and_clicks()
    {
        using var u = new UiWorld();
        var area = u.ImageAt("area", 100, 100, 100, 100);
        var trigger = PointerEventTrigger.Get(area.sceneObject);
        var seen = new List<string>();
        trigger.pointerDown += e => seen.Add($"down@{e.position.X}");
        trigger.pointerClick += _ => seen.Add("click");
        u.Step();

        u.Click(90, 100);

        Assert.Same(trigger, PointerEventTrigger.Get(area.sceneObject));
        Assert.Equal(["down@90", "click"], seen);
    }
}
