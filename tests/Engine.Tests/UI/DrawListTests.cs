using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class DrawListTests
{
    private static Sprite MakeSprite(int w, int h, Vector4 border = default) =>
        Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border, "s");

    [Fact]
    public void Commands_come_in_draw_order_in_pixels_from_the_top_with_the_canvas_scale()
    {
        using var u = new UiWorld();
        u.canvas.scaleFactor = 2f; // the canvas is 270 x 480 units
        var panel = u.Rect("panel", null, Vector2.Zero, new Vector2(100, 50)); // centre of the canvas
        panel.sceneObject.AddComponent<Image>().color = Color.red;
        var icon = u.Rect("icon", panel, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        icon.sceneObject.AddComponent<Image>().sprite = MakeSprite(8, 8);
        var label = u.Rect("label", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var text = label.sceneObject.AddComponent<Text>();
        text.text = "Hi";
        text.fontSize = 10;
        u.ui.overlay.Show("ad", new Rect(0, 0, 540, 100));
        u.Step();

        var kinds = new List<UiDrawKind>();
        foreach (var c in u.ui.drawList.commands)
        {
            kinds.Add(c.kind);
        }

        Assert.Equal([UiDrawKind.Fill, UiDrawKind.Textured, UiDrawKind.Text, UiDrawKind.Overlay], kinds);
        var list = u.ui.drawList;
        Assert.Equal(540, list.screenWidth);
        Assert.Equal(960, list.screenHeight);

        // The panel: 200 x 100 pixels around the screen centre (270, 480); corners bl, tl, tr, br, y down.
        var fill = list[0];
        Assert.Equal(new Vector2(170, 530), fill.p0);
        Assert.Equal(new Vector2(170, 430), fill.p1);
        Assert.Equal(new Vector2(370, 430), fill.p2);
        Assert.Equal(new Vector2(370, 530), fill.p3);
        Assert.Equal(Color.red, fill.color);
        Assert.Same(panel.sceneObject, fill.source);

        // The icon at the panel's bottom-left; the texture's top-left is (0, 0).
        var sprite = list[1];
        Assert.Equal(new Vector2(170, 530), sprite.p0);
        Assert.Equal(new Vector2(190, 510), sprite.p2);
        Assert.Equal(new Vector2(0, 1), sprite.uv0);
        Assert.Equal(new Vector2(1, 0), sprite.uv2);

        // The text at the panel's top-left, its size in pixels.
        var run = list[2];
        Assert.Equal(new Vector2(170, 430), run.p0);
        Assert.Equal(20f, run.fontSize);
        Assert.Equal("Hi", run.text!.Substring(run.textStart, run.textLength));
        Assert.Equal(Text.DefaultFont, run.font);

        // Overlays come last, their rectangle measured from the top too.
        Assert.Equal(new Rect(0, 860, 540, 100), list[3].rect);
        Assert.Equal("ad", list[3].name);
    }

    [Fact]
    public void Clipping_parents_push_and_pop_intersected_scissors_and_drop_what_lies_outside()
    {
        using var u = new UiWorld();
        var outer = u.Rect("outer", null, Vector2.Zero, new Vector2(200, 200), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        outer.sceneObject.AddComponent<RectMask2D>();
        var inner = u.Rect("inner", outer, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        inner.sceneObject.AddComponent<Image>();
        inner.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        var visible = u.Rect("visible", inner, new Vector2(10, 10), new Vector2(20, 20), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        visible.sceneObject.AddComponent<Image>();
        var outside = u.Rect("outside", inner, new Vector2(150, 150), new Vector2(20, 20), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        outside.sceneObject.AddComponent<Image>();
        u.Step();

        var c = u.ui.drawList.commands;
        Assert.Equal(5, c.Length);
        Assert.Equal(UiDrawKind.PushScissor, c[0].kind);
        Assert.Equal(new Rect(0, 760, 200, 200), c[0].rect);
        Assert.Equal(UiDrawKind.PushScissor, c[1].kind);
        Assert.Equal(new Rect(100, 760, 100, 100), c[1].rect); // only the overlap of the two
        Assert.Equal(UiDrawKind.Fill, c[2].kind); // "visible"; the mask's own graphic is hidden, "outside" is culled
        Assert.Same(visible.sceneObject, c[2].source);
        Assert.Equal(UiDrawKind.PopScissor, c[3].kind);
        Assert.True(c[3].hasRect);
        Assert.Equal(c[0].rect, c[3].rect); // back to the outer clip
        Assert.Equal(UiDrawKind.PopScissor, c[4].kind);
        Assert.False(c[4].hasRect);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        using var u = new UiWorld();
        var rt = u.Rect("panel", null, Vector2.Zero, new Vector2(100, 60), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = MakeSprite(30, 30, new Vector4(10, 10, 10, 10));
        image.type = ImageType.Sliced;
        u.Step();

        var quads = CanvasTests.Commands(u, UiDrawKind.Textured);
        Assert.Equal(9, quads.Count);
        // Bottom-left cell: 10 x 10 pixels at the corner, texture u 0..1/3 and v (from the top) 1..2/3.
        Assert.Equal(new Vector2(0, 960), quads[0].p0);
        Assert.Equal(new Vector2(10, 950), quads[0].p2);
        Assert.Equal(0f, quads[0].uv0.X, 4);
        Assert.Equal(1f, quads[0].uv0.Y, 4);
        Assert.Equal(1f / 3f, quads[0].uv2.X, 4);
        Assert.Equal(2f / 3f, quads[0].uv2.Y, 4);
        // The centre stretches over 80 x 40.
        Assert.Equal(80f, quads[4].p2.X - quads[4].p0.X, 3);
        Assert.Equal(40f, quads[4].p0.Y - quads[4].p2.Y, 3);

        image.fillCenter = false;
        u.Step();
        Assert.Equal(8, CanvasTests.Commands(u, UiDrawKind.Textured).Count);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 25f, 0f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 100f, 0f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 100f, 0f, 50f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 100f, 50f, 100f)]
    public void A_filled_image_draws_its_fill_amount_from_its_origin(FillMethod method, int origin, float amount, float xMin, float xMax, float yMin, float yMax)
    {
        using var u = new UiWorld();
        var rt = u.Rect("bar", null, Vector2.Zero, new Vector2(100, 100), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = MakeSprite(10, 10);
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        u.Step();

        var q = Assert.Single(CanvasTests.Commands(u, UiDrawKind.Textured));
        // Back to y up from the bottom of the screen.
        Assert.Equal(xMin, q.p0.X, 3);
        Assert.Equal(xMax, q.p2.X, 3);
        Assert.Equal(yMin, 960 - q.p0.Y, 3);
        Assert.Equal(yMax, 960 - q.p2.Y, 3);
        Assert.Equal(xMin / 100f, q.uv0.X, 3);
        Assert.Equal(xMax / 100f, q.uv2.X, 3);
    }

    [Theory]
    [InlineData(0, true, -1f)] // from the bottom, clockwise: the left half
    [InlineData(0, false, 1f)] // counter-clockwise: the right half
    [InlineData(2, true, 1f)] // from the top, clockwise: the right half
    public void A_radial_fill_covers_the_swept_part_of_the_rectangle(int origin, bool clockwise, float side)
    {
        using var u = new UiWorld();
        var rt = u.Rect("ring", null, Vector2.Zero, new Vector2(100, 60), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var image = rt.sceneObject.AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = 0.5f;
        u.Step();

        float area = 0f;
        foreach (var q in CanvasTests.Commands(u, UiDrawKind.Fill))
        {
            // Drawn as the triangles (p0, p1, p2) and (p0, p2, p3).
            area += Triangle(q.p0, q.p1, q.p2) + Triangle(q.p0, q.p2, q.p3);
            foreach (var p in new[] { q.p0, q.p1, q.p2, q.p3 })
            {
                Assert.True((p.X - 50f) * side >= -0.01f, $"{p} lies on the wrong side");
            }
        }

        Assert.Equal(3000f, area, 1);

        image.fillAmount = 0.125f;
        u.Step();
        area = 0f;
        foreach (var q in CanvasTests.Commands(u, UiDrawKind.Fill))
        {
            area += Triangle(q.p0, q.p1, q.p2) + Triangle(q.p0, q.p2, q.p3);
        }

        // An eighth of a turn from the bottom middle of a 100 x 60 rectangle: the triangle from the centre
        // to (50, 0) and to where the 45° ray meets the bottom edge (20, 0).
        Assert.Equal(0.5f * 30f * 30f, area, 1);
    }

    private static float Triangle(Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) * 0.5f;

    [Fact]
    public void A_preserved_aspect_fits_the_sprite_inside_the_rectangle()
    {
        using var u = new UiWorld();
        // Pivot in the middle: the fitted square is centred (the pivot decides where the spare room goes).
        var rt = u.Rect("cover", null, new Vector2(50, 25), new Vector2(100, 50), Vector2.Zero, Vector2.Zero);
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = MakeSprite(20, 20);
        image.preserveAspect = true;
        u.Step();

        var q = Assert.Single(CanvasTests.Commands(u, UiDrawKind.Textured));
        Assert.Equal(25f, q.p0.X, 3); // a 50 x 50 square in the middle of the 100-wide rectangle
        Assert.Equal(75f, q.p2.X, 3);

        image.SetNativeSize();
        Assert.Equal(new Vector2(20, 20), rt.sizeDelta);
    }
}
