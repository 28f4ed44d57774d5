using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// A vertical list: a 200 x 200 view centred on (270, 480), its content 1000 tall, anchored to the
    /// view's top edge (anchored y 0 shows the top; 800 shows the bottom).
    /// </summary>
    private sealed class ListFixture : IDisposable
    {
        public ListFixture(ScrollMovement movement = ScrollMovement.Elastic, ScrollRect? custom = null)
        {
            u = new UiWorld();
            view = u.Rect("view", null, Vector2.Zero, new Vector2(200, 200));
            view.sceneObject.AddComponent<Image>();
            scroll = view.sceneObject.AddComponent<ScrollRect>();
            content = u.Rect("content", view, Vector2.Zero, new Vector2(0, 1000), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            scroll.content = content;
            scroll.horizontal = false;
            scroll.movementType = movement;
            u.Step();
        }

        public UiWorld u { get; }

        public RectTransform view { get; }

        public ScrollRect scroll { get; }

        public RectTransform content { get; }

        public void Dispose() => u.Dispose();
    }

    [Fact]
    public void Dragging_moves_the_content_and_measures_its_velocity_while_dragging()
    {
        using var f = new ListFixture();
        var u = f.u;
        u.Press(270, 400);
        float y = 400;
        for (int i = 0; i < 10; i++)
        {
            y += 20;
            u.MoveTo(270, y);
        }

        // The drag starts past the threshold, at the first move; the nine moves after it carry the content.
        Assert.True(f.scroll.isDragging);
        Assert.Equal(180f, f.content.anchoredPosition.Y, 2);
        Assert.Equal(0f, f.content.anchoredPosition.X);
        // 20 units a frame at 60 frames a second is 1200 units a second; the estimate closes in on it.
        Assert.InRange(f.scroll.velocity.Y, 0.75f * 1200f, 1200f);
        Assert.Equal(0f, f.scroll.velocity.X);

        // Holding still while dragging: the measured velocity falls away.
        u.Step(30);
        Assert.InRange(f.scroll.velocity.Y, 0f, 50f);
    }

    [Fact]
    public void After_a_fling_the_content_glides_on_and_slows_to_a_stop()
    {
        using var f = new ListFixture();
        var u = f.u;
        u.Press(270, 400);
        for (int i = 1; i <= 6; i++)
        {
            u.MoveTo(270, 400 + (i * 20));
        }

        u.Release();
        float released = f.content.anchoredPosition.Y;
        float v0 = f.scroll.velocity.Y;
        Assert.True(v0 > 500f, $"velocity at release {v0}");

        u.Step(10);
        float v1 = f.scroll.velocity.Y;
        Assert.True(f.content.anchoredPosition.Y > released + 50f);
        Assert.InRange(v1, 0f, v0);
        // Deceleration rate 0.135: the velocity keeps about 13.5% per second.
        u.Step(60);
        Assert.InRange(f.scroll.velocity.Y, v1 * 0.135f * 0.8f, v1 * 0.135f * 1.2f);

        u.Step(600);
        Assert.Equal(Vector2.Zero, f.scroll.velocity);
        float rest = f.content.anchoredPosition.Y;
        u.Step(10);
        Assert.Equal(rest, f.content.anchoredPosition.Y);
    }

    [Fact]
    public void Elastic_content_pulled_past_its_edge_resists_and_springs_back()
    {
        using var f = new ListFixture();
        var u = f.u;
        u.Drag(new Vector2(270, 500), new Vector2(270, 400), steps: 5); // pulls the top of the content down
        float pulled = f.content.anchoredPosition.Y;
        Assert.InRange(pulled, -80f, -5f);

        u.Step(60);

        Assert.Equal(0f, f.content.anchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, f.scroll.velocity);
    }

    [Fact]
    public void Clamped_content_stops_at_its_edge()
    {
        using var f = new ListFixture(ScrollMovement.Clamped);
        var u = f.u;
        u.Press(270, 500);
        u.MoveTo(270, 420);
        u.MoveTo(270, 300);
        Assert.Equal(0f, f.content.anchoredPosition.Y);
        u.Release();
        u.Step(10);
        Assert.Equal(0f, f.content.anchoredPosition.Y);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 600f)]
    [InlineData(0f, 800f)]
    public void The_normalized_position_round_trips_with_1_at_the_top(float normalized, float anchoredY)
    {
        using var f = new ListFixture();

        f.scroll.verticalNormalizedPosition = normalized;

        Assert.Equal(anchoredY, f.content.anchoredPosition.Y, 2);
        Assert.Equal(normalized, f.scroll.verticalNormalizedPosition, 4);
        Assert.Equal(normalized, f.scroll.normalizedPosition.Y, 4);
        // The content fills the view across: nothing to scroll sideways.
        Assert.Equal(0f, f.scroll.horizontalNormalizedPosition);
    }

    private sealed class RecordingScrollRect : ScrollRect
    {
        public List<(float value, int axis)> calls { get; } = new();

        protected override void SetNormalizedPosition(float value, int axis)
        {
            calls.Add((value, axis));
            base.SetNormalizedPosition(value, axis);
        }
    }

    [Fact]
    public void Every_normalized_position_setter_goes_through_the_overridable_per_axis_setter()
    {
        using var u = new UiWorld();
        var view = u.Rect("view", null, Vector2.Zero, new Vector2(200, 200));
        var scroll = view.sceneObject.AddComponent<RecordingScrollRect>();
        scroll.content = u.Rect("content", view, Vector2.Zero, new Vector2(400, 1000), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));

        scroll.normalizedPosition = new Vector2(0.5f, 0.3f);
        scroll.verticalNormalizedPosition = 0.7f;
        scroll.horizontalNormalizedPosition = 0.1f;

        Assert.Equal([(0.5f, 0), (0.3f, 1), (0.7f, 1), (0.1f, 0)], scroll.calls);
        Assert.Equal(0.1f, scroll.horizontalNormalizedPosition, 4);
        Assert.Equal(0.7f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Value_changes_are_reported_after_the_content_moved_and_not_while_it_rests()
    {
        using var f = new ListFixture();
        var seen = new List<Vector2>();
        f.scroll.onValueChanged.AddListener(seen.Add);
        f.u.Step(5);
        Assert.Empty(seen);

        f.scroll.verticalNormalizedPosition = 0.5f;
        f.u.Step();

        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].Y, 4);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_instead_of_clicking()
    {
        using var f = new ListFixture();
        var u = f.u;
        var row = u.Rect("row", f.content, new Vector2(0, -50), new Vector2(180, 80), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        row.sceneObject.AddComponent<Image>();
        var button = row.sceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        u.Step();

        u.Drag(new Vector2(270, 530), new Vector2(270, 580), steps: 5);
        Assert.Equal(0, clicks);
        Assert.True(f.content.anchoredPosition.Y > 10f);

        f.content.anchoredPosition = Vector2.Zero;
        f.scroll.StopMovement();
        u.Step();
        u.Click(270, 530);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_per_notch()
    {
        using var f = new ListFixture();
        f.u.pointer.MoveTo(270, 480);
        f.u.pointer.Scroll(0, -1); // one notch towards the user: further down the list
        f.u.Step();
        Assert.Equal(40f, f.content.anchoredPosition.Y, 2);

        f.u.pointer.Scroll(0, 2);
        f.u.Step(30);
        // Two notches up would pass the top: elastic content comes back to it.
        Assert.Equal(0f, f.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void The_viewport_clips_the_content_for_drawing_and_for_the_pointer()
    {
        using var f = new ListFixture();
        var u = f.u;
        var inside = u.Rect("inside", f.content, new Vector2(0, -50), new Vector2(100, 50), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        inside.sceneObject.AddComponent<Image>();
        var below = u.Rect("below", f.content, new Vector2(0, -500), new Vector2(100, 50), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var belowImage = below.sceneObject.AddComponent<Image>();
        u.Step();

        var sources = new List<string>();
        foreach (var c in u.ui.drawList.commands)
        {
            sources.Add($"{c.kind}:{c.source?.name}");
        }

        Assert.Equal(["Fill:view", "PushScissor:view", "Fill:inside", "PopScissor:view"], sources);
        Assert.Equal(new Rect(170, 380, 200, 200), u.ui.drawList[1].rect);
        // "below" sits around y 580 - 500 = 80 on screen, outside the view: not hit either, until the
        // scroll view (and with it the clipping) is switched off.
        Assert.Null(u.ui.eventSystem.Raycast(new Vector2(270, 80)));
        f.scroll.enabled = false;
        u.Step();
        Assert.Same(belowImage, u.ui.eventSystem.Raycast(new Vector2(270, 80)));
    }

    [Fact]
    public void A_vertical_scroll_bar_follows_the_content_and_drives_it()
    {
        using var f = new ListFixture();
        var u = f.u;
        // A 20-wide bar along the view's right edge, from y 380 to 580 on screen.
        var track = u.Rect("bar", f.view, new Vector2(-10, 0), new Vector2(20, 0), new Vector2(1, 0), new Vector2(1, 1));
        track.sceneObject.AddComponent<Image>();
        var bar = track.sceneObject.AddComponent<Scrollbar>();
        bar.direction = SliderDirection.BottomToTop;
        var handle = u.Rect("handle", track, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        handle.sceneObject.AddComponent<Image>();
        bar.handleRect = handle;
        f.scroll.verticalScrollbar = bar;
        u.Step();

        // The view shows a fifth of the content, at the top.
        Assert.Equal(0.2f, bar.size, 4);
        Assert.Equal(1f, bar.value, 4);
        Assert.Equal(new Vector2(0, 0.8f), handle.anchorMin);

        f.scroll.verticalNormalizedPosition = 0.5f;
        u.Step();
        Assert.Equal(0.5f, bar.value, 4);

        // Dragging the handle down to the bottom of the track scrolls to the end of the list.
        var grip = handle.GetWorldBounds().center;
        u.Press(grip.X, grip.Y);
        u.MoveTo(grip.X, grip.Y - 200);
        u.Release();
        Assert.Equal(0f, bar.value, 4);
        Assert.Equal(800f, f.content.anchoredPosition.Y, 1);
    }
}
