using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.UI.Panels;

/// <summary>The shape of a list under test.</summary>
public sealed record ListShape(bool vertical, int count, float viewSize = 1000f, float itemSize = 90f, float spacing = 10f, float header = 0f, float footer = 0f, float headPadding = 0f, float footPadding = 0f)
{
    public override string ToString() =>
        $"{(vertical ? "vertical" : "horizontal")} {count} items of {itemSize}+{spacing} in {viewSize}, header {header}, footer {footer}, paddings {headPadding}/{footPadding}";
}

/// <summary>A recycling list on a canvas in a headless world, with an adapter that records every binding.</summary>
internal sealed class ListRig : IDisposable
{
    private const float Cross = 300f;

    public ListRig(ListShape shape, bool loadOnStart = true)
    {
        this.shape = shape;
        kit = new PanelKit();
        adapter = new RecordingAdapter(shape.count);
        list = kit.world.Invoke(() => Build(shape, loadOnStart));
        kit.Step();
    }

    public ListShape shape { get; }

    public PanelKit kit { get; }

    public RecordingAdapter adapter { get; }

    public RecyclerScrollRect list { get; }

    public RectTransform content => list.content!;

    public RectTransform viewport => list.viewport!;

    public int axis => shape.vertical ? 1 : 0;

    public float pitch => shape.itemSize + shape.spacing;

    /// <summary>Where the items start along the content, from its start edge.</summary>
    public float head => shape.headPadding + (shape.header > 0f ? shape.header + shape.spacing : 0f);

    /// <summary>How far the list is scrolled from its start.</summary>
    public float distance => shape.vertical ? content.anchoredPosition.Y : -content.anchoredPosition.X;

    public List<(int index, RectTransform view)> Views()
    {
        var views = new List<(int, RectTransform)>();
        list.GetViews(views);
        return views;
    }

    public int[] Indices() => Views().Select(v => v.index).ToArray();

    public RectTransform? header { get; private set; }

    public RectTransform? footer { get; private set; }

    public void Step(int frames = 1) => kit.Step(frames);

    public void Invoke(Action action) => kit.world.Invoke(action);

    /// <summary>A view's start edge measured from the content's start edge, along the axis.</summary>
    public float StartOf(RectTransform view)
    {
        var c = content.GetWorldBounds();
        var v = view.GetWorldBounds();
        return shape.vertical ? c.yMax - v.yMax : v.xMin - c.xMin;
    }

    /// <summary>The items whose rectangle overlaps the viewport now.</summary>
    public IEnumerable<int> VisibleItems() => VisibleItems(adapter.ItemCount);

    private IEnumerable<int> VisibleItems(int count)
    {
        float from = distance;
        float to = distance + shape.viewSize;
        for (int i = 0; i < count; i++)
        {
            float start = head + (i * pitch);
            if (start + shape.itemSize > from + 0.01f && start < to - 0.01f)
            {
                yield return i;
            }
        }
    }

    /// <summary>Checks everything a list at any scroll position must hold.</summary>
    public void AssertInvariants(string when)
    {
        var views = Views();
        int count = adapter.ItemCount;
        int capacity = count == 0 ? 0 : Math.Min((int)MathF.Ceiling(shape.viewSize / pitch) + 1, count);
        Assert.True(views.Count == capacity, $"{when}: {views.Count} views in use, expected {capacity}");
        for (int k = 0; k < views.Count; k++)
        {
            var (index, view) = views[k];
            Assert.True(index >= 0 && index < count, $"{when}: view bound to {index}, outside 0..{count - 1}");
            if (k > 0)
            {
                Assert.True(index == views[k - 1].index + 1, $"{when}: indices {string.Join(",", views.Select(v => v.index))} are not consecutive");
            }

            Assert.True(view.sceneObject.activeSelf && ReferenceEquals(view.parent, content), $"{when}: view {index} is not shown under the content");
            Assert.True(adapter.boundTo[view] == index, $"{when}: view listed as {index} was last bound to {adapter.boundTo[view]}");
            float expected = head + (index * pitch);
            Assert.True(MathF.Abs(StartOf(view) - expected) < 0.05f, $"{when}: view {index} starts at {StartOf(view)}, expected {expected}");
        }

        var shown = views.Select(v => v.index).ToHashSet();
        foreach (int i in VisibleItems())
        {
            Assert.True(shown.Contains(i), $"{when}: item {i} is in the viewport (scrolled {distance}) but no view shows it; views {string.Join(",", shown.Order())}");
        }
    }

    /// <summary>The views hold consecutive indices and cover the viewport (for an adapter other than the recording one).</summary>
    public void AssertInvariantsFor(RecyclerScrollRect.IAdapter other)
    {
        var views = Views();
        Assert.All(views.Zip(views.Skip(1)), pair => Assert.Equal(pair.First.index + 1, pair.Second.index));
        var shown = views.Select(v => v.index).ToHashSet();
        Assert.All(VisibleItems(other.ItemCount), i => Assert.Contains(i, shown));
    }

    public void Dispose() => kit.Dispose();

    private RecyclerScrollRect Build(ListShape s, bool loadOnStart)
    {
        var world = kit.world;
        var scrollObject = SceneObject.Create<RectTransform>("List", world);
        scrollObject.SetActive(false);
        var scrollRect = (RectTransform)scrollObject.transform;
        scrollRect.SetParent(kit.root, false);
        scrollRect.anchorMin = scrollRect.anchorMax = new Vector2(0.5f, 0.5f);
        scrollRect.sizeDelta = s.vertical ? new Vector2(Cross, s.viewSize) : new Vector2(s.viewSize, Cross);
        scrollObject.AddComponent<Image>().color = Color.black;
        var list = scrollObject.AddComponent<RecyclerScrollRect>();
        list.vertical = s.vertical;
        list.horizontal = !s.vertical;
        list.loadOnStart = loadOnStart;

        var viewport = Child("Viewport", scrollRect);
        PanelKit.Stretch(viewport);
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = Child("Content", viewport);
        if (s.vertical)
        {
            content.anchorMin = new Vector2(0f, 1f);
            content.anchorMax = new Vector2(1f, 1f);
            content.pivot = new Vector2(0.5f, 1f);
            content.sizeDelta = new Vector2(0f, 0f);
        }
        else
        {
            content.anchorMin = new Vector2(0f, 0f);
            content.anchorMax = new Vector2(0f, 1f);
            content.pivot = new Vector2(0f, 0.5f);
            content.sizeDelta = new Vector2(0f, 0f);
        }

        var template = Child("Row", viewport);
        if (s.vertical)
        {
            template.anchorMin = new Vector2(0f, 1f);
            template.anchorMax = new Vector2(1f, 1f);
            template.sizeDelta = new Vector2(0f, s.itemSize);
        }
        else
        {
            template.anchorMin = new Vector2(0.5f, 0f);
            template.anchorMax = new Vector2(0.5f, 1f);
            template.sizeDelta = new Vector2(s.itemSize, 0f);
        }

        template.sceneObject.AddComponent<Image>();
        template.sceneObject.SetActive(false);
        list.content = content;
        list.viewport = viewport;
        list.itemTemplate = template;
        list.spacing = s.spacing;
        if (s.header > 0f)
        {
            header = Child("Header", content);
            header.anchorMin = header.anchorMax = s.vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
            header.pivot = s.vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
            header.sizeDelta = s.vertical ? new Vector2(Cross, s.header) : new Vector2(s.header, Cross);
            list.header = header;
        }

        if (s.footer > 0f)
        {
            footer = Child("Footer", content);
            footer.anchorMin = footer.anchorMax = s.vertical ? new Vector2(0.5f, 0f) : new Vector2(1f, 0.5f);
            footer.pivot = s.vertical ? new Vector2(0.5f, 0f) : new Vector2(1f, 0.5f);
            footer.sizeDelta = s.vertical ? new Vector2(Cross, s.footer) : new Vector2(s.footer, Cross);
            list.footer = footer;
        }

        list.contentHeadPadding = s.headPadding;
        list.contentFootPadding = s.footPadding;
        list.movementType = ScrollMovement.Elastic;
        list.adapter = adapter;
        scrollObject.SetActive(true);
        return list;
    }

    private static RectTransform Child(string name, RectTransform parent)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        return rt;
    }
}

/// <summary>An adapter that only colours its views, as steady scrolling must not allocate.</summary>
internal sealed class ColourAdapter(int count) : RecyclerScrollRect.IAdapter
{
    public int ItemCount => count;

    public int binds { get; private set; }

    public void OnBindView(int index, RectTransform view)
    {
        binds++;
        view.sceneObject.GetComponent<Image>()!.color = index % 2 == 0 ? Color.white : Color.gray;
    }
}

/// <summary>An adapter that remembers which index each view was last bound to, and counts bindings.</summary>
internal sealed class RecordingAdapter(int count) : RecyclerScrollRect.IAdapter
{
    public int ItemCount { get; set; } = count;

    public Dictionary<RectTransform, int> boundTo { get; } = new(ReferenceEqualityComparer.Instance);

    public List<int> binds { get; } = [];

    public void OnBindView(int index, RectTransform view)
    {
        boundTo[view] = index;
        binds.Add(index);
    }
}

public sealed class RecyclerScrollRectTests
{
    [Theory]
    [InlineData(1000f, 90f, 10f, 1000, 11)]
    [InlineData(1000f, 90f, 10f, 5, 5)]
    [InlineData(1000f, 100f, 0f, 1000, 11)]
    [InlineData(950f, 90f, 10f, 1000, 11)]
    [InlineData(1000f, 90f, 10f, 0, 0)]
    public void The_list_keeps_as_many_views_as_fit_in_the_viewport_plus_one_within_the_item_count(float view, float item, float spacing, int count, int capacity)
    {
        using var rig = new ListRig(new ListShape(true, count, view, item, spacing));

        Assert.Equal(capacity, rig.list.capacity);
        Assert.Equal(Enumerable.Range(0, capacity), rig.Indices());
        float expectedSize = count == 0 ? 0f : (count * item) + ((count - 1) * spacing);
        Assert.Equal(expectedSize, rig.content.rect.height, 2);
    }

    [Fact]
    public void An_empty_list_makes_no_views_and_ignores_scrolling()
    {
        using var rig = new ListRig(new ListShape(true, 0));

        rig.list.velocity = new Vector2(0f, 3000f);
        rig.Step(10);
        rig.Invoke(() => rig.list.verticalNormalizedPosition = 0.3f);

        Assert.Empty(rig.Views());
        Assert.Empty(rig.adapter.binds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jump_past_every_view_rebinds_them_all_to_the_new_window_and_never_past_either_end(bool vertical)
    {
        using var rig = new ListRig(new ListShape(vertical, 1000));

        rig.Invoke(() => rig.list.normalizedPosition = vertical ? new Vector2(0f, 0f) : new Vector2(1f, 0f));
        Assert.Equal(Enumerable.Range(989, 11), rig.Indices());
        rig.AssertInvariants("at the end");

        rig.Invoke(() => rig.list.normalizedPosition = vertical ? new Vector2(0f, 1f) : new Vector2(0f, 0f));
        Assert.Equal(Enumerable.Range(0, 11), rig.Indices());
        rig.AssertInvariants("back at the start");
    }

    [Fact]
    public void A_fling_glides_through_the_list_rebinding_views_only_while_it_moves()
    {
        using var rig = new ListRig(new ListShape(true, 1000));

        rig.list.velocity = new Vector2(0f, 20000f);
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            rig.AssertInvariants($"frame {i} of the fling");
        }

        Assert.True(rig.distance > 5000f, $"scrolled {rig.distance}");
        rig.kit.host.StepUntil(() => rig.list.velocity == Vector2.Zero, 2000);
        int binds = rig.adapter.binds.Count;
        rig.Step(20);
        Assert.Equal(binds, rig.adapter.binds.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_header_hides_once_scrolled_out_and_the_footer_shows_near_the_end(bool vertical)
    {
        using var rig = new ListRig(new ListShape(vertical, 100, header: 200f, footer: 150f, headPadding: 20f, footPadding: 30f));
        void ScrollTo(float d) => rig.Invoke(() => rig.content.anchoredPosition = vertical ? new Vector2(0f, d) : new Vector2(-d, 0f));
        float end = rig.content.rect.size.Y * (vertical ? 1 : 0) + (rig.content.rect.size.X * (vertical ? 0 : 1)) - 1000f;

        ScrollTo(219f);
        rig.Step();
        Assert.True(rig.header!.sceneObject.activeSelf);
        Assert.False(rig.footer!.sceneObject.activeSelf);

        ScrollTo(221f);
        rig.Step();
        Assert.False(rig.header.sceneObject.activeSelf);

        ScrollTo(end - 179f);
        rig.Step();
        Assert.True(rig.footer.sceneObject.activeSelf);
        ScrollTo(end - 181f);
        rig.Step();
        Assert.False(rig.footer.sceneObject.activeSelf);

        ScrollTo(10f);
        rig.Step();
        Assert.True(rig.header.sceneObject.activeSelf);
        rig.AssertInvariants("back near the start");
    }

    [Fact]
    public void Reload_with_scroll_to_top_goes_to_the_start_and_binds_the_first_views()
    {
        using var rig = new ListRig(new ListShape(true, 1000));
        rig.Invoke(() => rig.list.verticalNormalizedPosition = 0.5f);

        rig.adapter.ItemCount = 300;
        rig.Invoke(() => rig.list.Reload(scrollToTop: true));

        Assert.Equal(0f, rig.distance, 2);
        Assert.Equal(Enumerable.Range(0, 11), rig.Indices());
        Assert.Equal(300 * 100f - 10f, rig.content.rect.height, 2);
    }

    [Theory]
    [InlineData(1000, 0.5f)]
    [InlineData(1000, 0.93f)]
    [InlineData(200, 0.5f)]
    public void Reload_without_scroll_to_top_shows_the_rows_of_the_window_the_list_is_scrolled_to(int newCount, float at)
    {
        using var rig = new ListRig(new ListShape(true, 1000));
        rig.Invoke(() => rig.list.verticalNormalizedPosition = at);
        float scrolled = rig.distance;

        rig.adapter.ItemCount = newCount;
        rig.Invoke(() => rig.list.Reload(scrollToTop: false));
        rig.AssertInvariants("right after the reload");
        Assert.True(rig.Indices()[0] > 0, "the rows of the window, not those of the list's start");

        // A list that got shorter than where it was scrolled to springs back to its end.
        rig.Step(90);
        rig.AssertInvariants("at rest after the reload");
        if (newCount == 1000)
        {
            Assert.Equal(scrolled, rig.distance, 2);
        }
        else
        {
            Assert.Equal(Enumerable.Range(newCount - 11, 11), rig.Indices());
        }
    }

    [Fact]
    public void Setting_the_position_while_the_list_glides_leaves_the_rebinding_to_the_late_frame_step()
    {
        using var rig = new ListRig(new ListShape(true, 1000));
        rig.list.velocity = new Vector2(0f, 500f);

        rig.Invoke(() => rig.list.verticalNormalizedPosition = 0.5f);
        Assert.Equal(Enumerable.Range(0, 11), rig.Indices());

        rig.Step();
        rig.AssertInvariants("after the late frame step");
    }

    [Fact]
    public void A_list_on_both_axes_or_none_fails_when_it_starts()
    {
        using var rig = new ListRig(new ListShape(true, 10), loadOnStart: false);
        rig.Invoke(() =>
        {
            rig.list.horizontal = true;
            EngineObject.Instantiate(rig.list, rig.kit.root);
        });
        rig.Step();

        Assert.Contains(rig.kit.errors, e => e.exception?.Message == "Must be vertical or horizontal mode!");
    }

    [Fact]
    public void Scrolling_through_the_list_rebinds_views_without_allocating()
    {
        using var rig = new ListRig(new ListShape(true, 1000));
        var colours = new ColourAdapter(1000);
        rig.Invoke(() =>
        {
            rig.list.adapter = colours;
            rig.list.Reload(scrollToTop: true);
        });
        float end = rig.content.rect.height - 1000f;
        float step = 37f;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                float d = rig.distance + step;
                if (d < 0f || d > end)
                {
                    step = -step;
                    d = rig.distance + step;
                }

                rig.content.anchoredPosition = new Vector2(0f, d);
                rig.Step();
            }
        }

        Frames(60);
        int binds = colours.binds;
        long allocated = AllocationProbe.Least(() => Frames(200));

        Assert.Equal(0, allocated);
        // One binding per row that comes into sight: 37 units a frame over rows 100 apart (no view
        // thrashes between the ends), over the probe's warm-up run and its three windows of 200 frames.
        Assert.InRange(colours.binds - binds, 800 * 37 / 100 - 5, (800 * 37 / 100) + 5);
        rig.AssertInvariantsFor(colours);
    }

    public static TheoryData<ListShape> Shapes => new()
    {
        new ListShape(true, 1000),
        new ListShape(false, 1000, viewSize: 500f, itemSize: 64f, spacing: 6f),
        new ListShape(true, 1000, header: 180f, footer: 120f, headPadding: 16f, footPadding: 24f),
        new ListShape(false, 240, viewSize: 700f, itemSize: 120f, spacing: 0f, header: 90f, headPadding: 8f),
        new ListShape(true, 12, viewSize: 1000f, itemSize: 90f, spacing: 10f, footer: 300f),
        new ListShape(true, 1),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void After_any_random_scrolling_the_views_hold_consecutive_items_in_place_and_cover_the_viewport(ListShape shape)
    {
        foreach (int seed in new[] { 1, 2, 3 })
        {
            using var rig = new ListRig(shape);
            var random = new System.Random(seed);
            rig.AssertInvariants("at start");
            for (int op = 0; op < 150; op++)
            {
                string what = RandomScroll(rig, random);
                rig.Step(1 + random.Next(3));
                rig.AssertInvariants($"seed {seed}, step {op} ({what})");
            }
        }
    }

    /// <summary>One random way of moving the list: a jump, a fling, a nudge of the content, the wheel, a drag or a reload.</summary>
    private static string RandomScroll(ListRig rig, System.Random random)
    {
        var list = rig.list;
        switch (random.Next(7))
        {
            case 0:
                float p = (float)random.NextDouble();
                rig.Invoke(() =>
                {
                    if (rig.shape.vertical)
                    {
                        list.verticalNormalizedPosition = p;
                    }
                    else
                    {
                        list.horizontalNormalizedPosition = p;
                    }
                });
                return $"position {p:0.000}";
            case 1:
                float speed = (random.Next(2) == 0 ? -1 : 1) * (100f + (float)random.NextDouble() * 30000f);
                list.velocity = rig.shape.vertical ? new Vector2(0f, speed) : new Vector2(speed, 0f);
                return $"fling {speed:0}";
            case 2:
                float nudge = ((float)random.NextDouble() - 0.5f) * 2500f;
                rig.Invoke(() => rig.content.anchoredPosition += rig.shape.vertical ? new Vector2(0f, nudge) : new Vector2(nudge, 0f));
                return $"nudge {nudge:0}";
            case 3:
                var centre = list.rectTransform.GetWorldBounds().center;
                rig.kit.pointer.MoveTo(centre.X, centre.Y);
                rig.kit.pointer.Scroll(0f, random.Next(-6, 7));
                return "wheel";
            case 4:
                var from = list.rectTransform.GetWorldBounds().center;
                float pull = ((float)random.NextDouble() - 0.5f) * 600f;
                var to = rig.shape.vertical ? from + new Vector2(0f, pull) : from + new Vector2(pull, 0f);
                rig.kit.pointer.Press(from.X, from.Y);
                rig.Step();
                for (int i = 1; i <= 4; i++)
                {
                    var at = Vector2.Lerp(from, to, i / 4f);
                    rig.kit.pointer.MoveTo(at.X, at.Y);
                    rig.Step();
                    rig.AssertInvariants($"dragging {pull:0}");
                }

                rig.kit.pointer.Release();
                return $"drag {pull:0}";
            case 5:
                bool top = random.Next(4) == 0;
                rig.Invoke(() => list.Reload(top));
                return top ? "reload to top" : "reload";
            default:
                return "rest";
        }
    }
}
