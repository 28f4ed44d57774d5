/*
 * Checks where a nested canvas with overrideSorting lands among the root canvases, both in the
 * draw list and in hit testing. Scene builds three images on two root canvases and steps the world
 * once; FillOrder then reads back the names behind the fill commands. The draw list reflects the
 * last Step, so a test that changes the scene steps again before it reads the order.
 */
using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

/// <summary>A canvas below another that overrides sorting: drawn and hit in its own turn among the root canvases.</summary>
public class SortedCanvasTests
{
    /// <summary>
    /// Keeps the order of the draw list and drops nothing, so one list comparison catches a wrong
    /// place, a missing image and an image drawn twice.
    /// </summary>
    private static List<string> FillOrder(UiWorld u)
    {
        var names = new List<string>();
        foreach (var c in CanvasTests.Commands(u, UiDrawKind.Fill))
        {
            names.Add(c.source!.name);
        }

        return names;
    }

    /// <summary>
    /// The main canvas holds "apart" (its own canvas, first child) and "page" (second child); a second
    /// root canvas at order 5 holds "bar".
    /// </summary>
    private static (UiWorld u, Canvas apart, RectTransform apartRect) Scene(int apartOrder)
    {
        var u = new UiWorld();
        var apartRect = u.Fill("apart");
        var apart = apartRect.sceneObject.AddComponent<Canvas>();
        apart.overrideSorting = true;
        apart.sortingOrder = apartOrder;
        // The canvas object has no graphic of its own, so this child's name is the one that stands
        // for it in the fill order.
        u.Fill("apart image", apartRect).sceneObject.AddComponent<Image>();
        u.Fill("page").sceneObject.AddComponent<Image>();
        var barObject = SceneObject.Create<RectTransform>("Bar canvas", u.world);
        barObject.AddComponent<Canvas>().sortingOrder = 5;
        var bar = SceneObject.Create<RectTransform>("bar", u.world);
        bar.transform.SetParent(barObject.transform, false);
        bar.AddComponent<Image>();
        u.Step();
        return (u, apart, apartRect);
    }

    /// <summary>
    /// The bar canvas is at 5 and the main canvas sorts between -1 and 3. So 10 comes after both, 3
    /// falls between them and -1 goes before both.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { "page", "bar", "apart image" })]
    [InlineData(3, new[] { "page", "apart image", "bar" })]
    [InlineData(-1, new[] { "apart image", "page", "bar" })]
    public void It_is_drawn_once_in_the_place_its_order_gives_among_the_root_canvases(int order, string[] expected)
    {
        var (u, _, _) = Scene(order);
        using (u)
        {
            Assert.Equal(expected, FillOrder(u));
        }
    }

    [Theory]
    [InlineData("override off")]
    [InlineData("canvas disabled")]
    public void Without_the_override_it_is_drawn_in_sibling_order_again(string how)
    {
        // Order 10 would put the image last, so finding it first below shows that the order no
        // longer counts.
        var (u, apart, _) = Scene(10);
        using (u)
        {
            if (how == "override off")
            {
                apart.overrideSorting = false;
            }
            else
            {
                apart.enabled = false;
            }

            u.Step();

            // "apart" is the first child of the main canvas, so in sibling order its image comes
            // before "page".
            Assert.Equal(["apart image", "page", "bar"], FillOrder(u));
        }
    }

    [Fact]
    public void It_is_not_drawn_when_its_root_canvas_or_its_own_object_is_inactive()
    {
        var (u, _, apartRect) = Scene(10);
        using (u)
        {
            apartRect.sceneObject.SetActive(false);
            u.Step();
            Assert.Equal(["page", "bar"], FillOrder(u));

            // Reactivated first, so that its absence below can only come from the inactive root.
            // "bar" stays because it hangs under a root canvas of its own.
            apartRect.sceneObject.SetActive(true);
            u.root.sceneObject.SetActive(false);
            u.Step();
            Assert.Equal(["bar"], FillOrder(u));
        }
    }

    [Fact]
    public void It_keeps_the_place_scale_and_group_alpha_it_has_in_the_tree_and_is_hit_first()
    {
        using var u = new UiWorld();
        u.canvas.scaleFactor = 2f;
        var holder = u.Rect("holder", null, new Vector2(30, 40), new Vector2(100, 100));
        holder.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var apart = holder.sceneObject.AddComponent<Canvas>();
        apart.overrideSorting = true;
        apart.sortingOrder = 1;
        var inside = u.Fill("inside", holder).sceneObject.AddComponent<Image>();
        // A later sibling that fills the canvas: in plain sibling order it would cover "inside"
        // and take its hits.
        var later = u.Fill("later").sceneObject.AddComponent<Image>();
        u.Step();

        // Order 1 puts the nested canvas after the main one, so its fill is the last command.
        var fill = CanvasTests.Commands(u, UiDrawKind.Fill)[^1];
        Assert.Equal("inside", fill.source!.name);
        Assert.Equal(0.5f, fill.color.a, 4);

        // The screen is 540 x 960 at scale 2: the holder's centre is (270 + 60, 480 + 80), its size 200.
        float left = MathF.Min(MathF.Min(fill.p0.X, fill.p1.X), MathF.Min(fill.p2.X, fill.p3.X));
        // Taking the minimum over the four corners keeps the check independent of the order in
        // which the corners are stored.
        float top = MathF.Min(MathF.Min(fill.p0.Y, fill.p1.Y), MathF.Min(fill.p2.Y, fill.p3.Y));
        Assert.Equal(330f - 100f, left, 2);
        // Draw coordinates run down from the top while the centre is counted from the bottom: 960
        // - 560 = 400, less half the size gives 300.
        Assert.Equal(960f - 560f - 100f, top, 2);

        Assert.Same(inside, u.ui.placements.Raycast(new Vector2(330, 560)));
        // The holder covers x from 230 to 430, so (50, 50) lies outside it and the hit falls
        // through to the canvas below.
        Assert.Same(later, u.ui.placements.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void A_copy_of_the_canvas_is_drawn_apart_too()
    {
        var (u, _, apartRect) = Scene(10);
        using (u)
        {
            // The copy becomes the last child of the main canvas but keeps order 10, so both
            // images come after "bar" at 5. Only the canvas object is renamed, hence the same
            // image name twice.
            var copy = EngineObject.Instantiate(apartRect.sceneObject, u.root);
            copy.name = "copy";
            u.Step();

            Assert.Equal(["page", "bar", "apart image", "apart image"], FillOrder(u));
        }
    }
}
