using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

/// <summary>The pointer hits what the last draw list shows, where and as it shows it.</summary>
public class HitTestTests
{
    [Theory]
    [InlineData("anchors and pivots")]
    [InlineData("canvas scale")]
    [InlineData("canvas scaled with the screen")]
    [InlineData("scaled and mirrored parents")]
    [InlineData("flat scale")]
    [InlineData("rotated parent")]
    [InlineData("parent turned out of the screen plane")]
    [InlineData("nested masks")]
    [InlineData("rotated mask")]
    [InlineData("rotated mask inside a mask")]
    [InlineData("canvas group and a second canvas")]
    public void Every_point_hits_the_image_drawn_on_top_there(string scene)
    {
        using var u = new UiWorld();
        Build(u, scene);
        u.Step();

        int compared = 0;
        int drawnSomewhere = 0;
        for (float y = 0.5f; y < 960f; y += 7f)
        {
            for (float x = 0.5f; x < 540f; x += 7f)
            {
                var p = new Vector2(x, y);
                if (!TryDrawnOnTop(u.ui.drawList, p, out var drawn))
                {
                    continue; // within a hair of an edge, where rounding may fall either way
                }

                compared++;
                drawnSomewhere += drawn is null ? 0 : 1;
                var hit = u.ui.eventSystem.Raycast(p)?.sceneObject;
                Assert.True(ReferenceEquals(drawn, hit), $"at {p}: drawn {drawn?.name ?? "nothing"}, hit {hit?.name ?? "nothing"}");
            }
        }

        Assert.InRange(compared, 9000, 11000);
        Assert.InRange(drawnSomewhere, 200, compared - 200); // the scene shows on part of the screen
    }

    [Fact]
    public void A_point_on_the_edge_of_a_viewport_hits_the_row_drawn_there_not_the_culled_row_below()
    {
        using var u = new UiWorld();
        var view = u.Rect("view", null, Vector2.Zero, new Vector2(200, 100)); // x 170..370, y 430..530
        view.sceneObject.AddComponent<RectMask2D>();
        var shown = u.Rect("shown", view, Vector2.Zero, new Vector2(200, 100));
        Colour(shown, Color.red);
        var below = u.Rect("below", view, new Vector2(0, -100), new Vector2(200, 100)); // its top edge is the view's bottom
        Colour(below, Color.green);
        u.Step();

        foreach (var c in u.ui.drawList.commands)
        {
            Assert.NotSame(below.sceneObject, c.source);
        }

        Assert.Same(shown.sceneObject, u.ui.eventSystem.Raycast(new Vector2(270, 430))?.sceneObject);
    }

    [Fact]
    public void A_press_during_a_resize_goes_to_the_button_where_it_was_drawn()
    {
        using var u = new UiWorld();
        var journal = new List<string>();
        var corner = u.Rect("corner", null, new Vector2(-60, -60), new Vector2(100, 100), Vector2.One, Vector2.One);
        corner.sceneObject.AddComponent<Image>();
        corner.sceneObject.AddComponent<EventRecorder>().journal = journal;
        u.Step(); // drawn around (480, 900)

        // The window grows before the next frame: the player pressed on the button they saw.
        u.pointer.screenWidth = 800;
        u.pointer.Press(480, 900);
        u.Step();
        Assert.Equal(["r.down"], journal);
        Assert.Equal(new Vector2(740, 900), new Vector2(corner.position.X, corner.position.Y));

        // Drawn at its new place since: the old place is empty, the new one takes the pointer.
        Assert.Null(u.ui.eventSystem.Raycast(new Vector2(480, 900)));
        Assert.Same(corner.sceneObject, u.ui.eventSystem.Raycast(new Vector2(740, 900))?.sceneObject);
    }

    [Fact]
    public void An_element_made_or_moved_after_the_draw_is_hit_as_drawn_until_the_next_draw()
    {
        using var u = new UiWorld();
        var below = u.ImageAt("below", 100, 100, 200, 200);
        var moved = u.ImageAt("moved", 400, 600, 50, 50);
        u.Step();

        var late = u.ImageAt("late", 100, 100, 50, 50);
        moved.rectTransform.position = new Vector3(400, 300, 0f);
        Assert.Same(below, u.ui.eventSystem.Raycast(new Vector2(100, 100)));
        Assert.Same(moved, u.ui.eventSystem.Raycast(new Vector2(400, 600)));
        Assert.Null(u.ui.eventSystem.Raycast(new Vector2(400, 300)));

        u.Step();
        Assert.Same(late, u.ui.eventSystem.Raycast(new Vector2(100, 100)));
        Assert.Null(u.ui.eventSystem.Raycast(new Vector2(400, 600)));
        Assert.Same(moved, u.ui.eventSystem.Raycast(new Vector2(400, 300)));
    }

    private static void Build(UiWorld u, string scene)
    {
        switch (scene)
        {
            case "anchors and pivots":
                Cluster(u, u.root);
                break;
            case "canvas scale":
                u.canvas.scaleFactor = 1.5f;
                Cluster(u, u.root);
                break;
            case "canvas scaled with the screen":
                u.canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
                u.canvas.referenceResolution = new Vector2(400, 700);
                u.canvas.matchWidthOrHeight = 0.3f;
                Cluster(u, u.root);
                break;
            case "scaled and mirrored parents":
                {
                    var parent = u.Rect("parent", null, new Vector2(0, 40), new Vector2(300, 300));
                    parent.localScale = new Vector3(0.7f, 1.6f, 1f);
                    var mirror = u.Rect("mirror", parent, new Vector2(40, 0), new Vector2(300, 260));
                    mirror.localScale = new Vector3(-1f, 1f, 1f);
                    Cluster(u, mirror);
                    break;
                }

            case "flat scale":
                {
                    // A scale with no depth (z 0) still draws flat on the screen.
                    var flat = u.Rect("flat", null, new Vector2(-30, 0), new Vector2(300, 300));
                    flat.localScale = new Vector3(1.2f, 1.2f, 0f);
                    Cluster(u, flat);
                    break;
                }

            case "rotated parent":
                {
                    var turned = u.Rect("turned", null, new Vector2(10, -20), new Vector2(300, 300), pivot: new Vector2(0.3f, 0.6f));
                    turned.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
                    Cluster(u, turned);
                    break;
                }

            case "parent turned out of the screen plane":
                {
                    // A card half-way through a flip about its vertical axis: drawn narrower.
                    var card = u.Rect("card", null, Vector2.Zero, new Vector2(300, 300));
                    card.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
                    Cluster(u, card);
                    break;
                }

            case "nested masks":
                {
                    var outer = u.Rect("outer", null, new Vector2(-40, 0), new Vector2(260, 300));
                    outer.sceneObject.AddComponent<RectMask2D>();
                    var inner = u.Rect("inner", outer, new Vector2(90, 60), new Vector2(220, 200));
                    Colour(inner, new Color(0.2f, 0.2f, 0.2f, 1f));
                    inner.sceneObject.AddComponent<Mask>();
                    Cluster(u, inner);
                    break;
                }

            case "rotated mask":
                {
                    var window = u.Rect("window", null, new Vector2(0, 50), new Vector2(200, 200));
                    window.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                    window.sceneObject.AddComponent<RectMask2D>();
                    var behind = u.Rect("content", window, Vector2.Zero, new Vector2(400, 400));
                    Colour(behind, Color.green);
                    Cluster(u, behind);
                    break;
                }

            case "rotated mask inside a mask":
                {
                    var outer = u.Rect("outer", null, new Vector2(0, 0), new Vector2(320, 260));
                    outer.sceneObject.AddComponent<RectMask2D>();
                    var window = u.Rect("window", outer, new Vector2(60, 30), new Vector2(220, 180));
                    window.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f);
                    window.sceneObject.AddComponent<RectMask2D>();
                    var behind = u.Rect("content", window, Vector2.Zero, new Vector2(500, 500));
                    Colour(behind, Color.green);
                    Cluster(u, behind);
                    break;
                }

            case "canvas group and a second canvas":
                {
                    var faded = u.Rect("faded", null, new Vector2(-60, 0), new Vector2(300, 300));
                    faded.sceneObject.AddComponent<CanvasGroup>().alpha = 0.4f;
                    Cluster(u, faded);
                    var topObject = SceneObject.Create<RectTransform>("Top", u.world);
                    var top = topObject.AddComponent<Canvas>();
                    top.sortingOrder = 2;
                    top.scaleFactor = 1.25f;
                    var popup = u.Rect("popup", (RectTransform)topObject.transform, new Vector2(60, -30), new Vector2(160, 120));
                    Colour(popup, Color.blue);
                    break;
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(scene));
        }
    }

    /// <summary>
    /// Overlapping images under <paramref name="parent"/>: a stretched panel with offsets, and point-anchored
    /// children with pivots at corners and in between, one of them partly outside the panel.
    /// </summary>
    private static void Cluster(UiWorld u, RectTransform parent)
    {
        var panel = u.Rect("panel", parent, Vector2.Zero, Vector2.Zero, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.7f));
        panel.offsetMin = new Vector2(12, 6);
        panel.offsetMax = new Vector2(-20, -14);
        Colour(panel, new Color(0.3f, 0.3f, 0.3f, 1f));
        Colour(u.Rect("bottom-left", panel, new Vector2(5, 5), new Vector2(70, 40), Vector2.Zero, Vector2.Zero, Vector2.Zero), Color.red);
        Colour(u.Rect("top-right", panel, new Vector2(-5, -5), new Vector2(90, 60), Vector2.One, Vector2.One, Vector2.One), Color.green);
        Colour(u.Rect("off-centre", panel, new Vector2(10, -8), new Vector2(80, 50), new Vector2(0.5f, 0.5f), null, new Vector2(0.25f, 0.75f)), Color.blue);
        var edge = u.Rect("over the edge", panel, new Vector2(0, 10), new Vector2(120, 30), new Vector2(1f, 0f), null, new Vector2(0.5f, 0f));
        Colour(edge, Color.white);
        Colour(u.Rect("stretched strip", panel, Vector2.Zero, new Vector2(-30, 14), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)), Color.black);
    }

    private static void Colour(RectTransform rt, Color colour) => rt.sceneObject.AddComponent<Image>().color = colour;

    /// <summary>
    /// The source of the last fill or textured quad that holds the point (y up) inside the scissor in
    /// effect: what the player sees on top there. False when the point lies within a hair of the edge of
    /// a quad or scissor it meets.
    /// </summary>
    private static bool TryDrawnOnTop(UiDrawList list, Vector2 point, out SceneObject? top)
    {
        const float Hair = 0.05f;
        var p = new Vector2(point.X, list.screenHeight - point.Y);
        top = null;
        bool clipped = false;
        Rect clip = default;
        foreach (var c in list.commands)
        {
            switch (c.kind)
            {
                case UiDrawKind.PushScissor:
                case UiDrawKind.PopScissor:
                    clipped = c.kind == UiDrawKind.PushScissor || c.hasRect;
                    clip = c.rect;
                    continue;
                case UiDrawKind.Fill:
                case UiDrawKind.Textured:
                    break;
                default:
                    continue;
            }

            float inside = SignedDistance(c.p0, c.p1, c.p2, c.p3, p);
            if (clipped)
            {
                float toClip = MathF.Min(MathF.Min(p.X - clip.xMin, clip.xMax - p.X), MathF.Min(p.Y - clip.yMin, clip.yMax - p.Y));
                if (MathF.Abs(toClip) < Hair && inside > -Hair)
                {
                    return false;
                }

                inside = MathF.Min(inside, toClip);
            }

            if (MathF.Abs(inside) < Hair)
            {
                return false;
            }

            if (inside > 0f)
            {
                top = c.source;
            }
        }

        return true;
    }

    /// <summary>Distance from the point to the nearest edge of a convex quad: positive inside, negative outside.</summary>
    private static float SignedDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 p)
    {
        float area = Cross(b - a, c - a) + Cross(c - a, d - a);
        if (MathF.Abs(area) < 1e-3f)
        {
            return float.NegativeInfinity; // a sliver shows nothing
        }

        float winding = MathF.Sign(area);
        return MathF.Min(MathF.Min(Edge(a, b, p, winding), Edge(b, c, p, winding)), MathF.Min(Edge(c, d, p, winding), Edge(d, a, p, winding)));
    }

    private static float Edge(Vector2 from, Vector2 to, Vector2 p, float winding) =>
        winding * Cross(to - from, p - from) / (to - from).Length();

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
}
