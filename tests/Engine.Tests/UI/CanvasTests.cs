using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class CanvasTests
{
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)] // half the reference width
    [InlineData(1080, 1080, 0f, 1f)] // width matches
    [InlineData(1080, 1080, 1f, 0.5625f)] // height: 1080 / 1920
    [InlineData(1080, 1080, 0.5f, 0.75f)] // logarithmic blend: sqrt(1 × 0.5625)
    [InlineData(2160, 3840, 0.3f, 2f)] // both axes agree
    public void The_scale_follows_the_screen_against_the_reference_resolution(int width, int height, float match, float expected)
    {
        using var u = new UiWorld(width: width, height: height);
        u.canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        u.canvas.referenceResolution = new Vector2(1080, 1920);
        u.canvas.matchWidthOrHeight = match;
        u.Step();

        Assert.Equal(expected, u.canvas.scaleFactor, 4);
        // The root's local scale is the canvas scale, and its rectangle is the screen in canvas units.
        Assert.Equal(expected, u.root.localScale.X, 4);
        Assert.Equal(width / expected, u.root.rect.width, 2);
        Assert.Equal(height / expected, u.root.rect.height, 2);
        var corners = new Vector3[4];
        u.root.GetWorldCorners(corners);
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(width, corners[2].X, 2);
        Assert.Equal(height, corners[2].Y, 2);
    }

    [Fact]
    public void A_constant_pixel_size_canvas_uses_its_scale_factor_and_follows_a_resize()
    {
        using var u = new UiWorld();
        u.canvas.scaleFactor = 2f;
        u.Step();
        Assert.Equal(270f, u.root.rect.width);

        u.pointer.screenWidth = 800;
        u.pointer.screenHeight = 600;
        u.Step();

        Assert.Equal(400f, u.root.rect.width);
        Assert.Equal(300f, u.root.rect.height);
        Assert.Equal(new Vector3(400, 300, 0), u.root.position);
    }

    [Fact]
    public void A_new_canvas_carries_its_scale_before_the_first_frame()
    {
        using var t = new TestWorld();
        var obj = SceneObject.Create<RectTransform>("Canvas", t.world);
        var canvas = obj.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(1080, 1920);
        UiSystem.For(t.world).Refresh();

        // The default screen before any poll is 540 x 960.
        Assert.Equal(0.5f, obj.transform.localScale.Y, 4);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var u = new UiWorld();
        var panel = u.Fill("panel");
        panel.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = u.Fill("inner", panel);
        inner.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var image = inner.sceneObject.AddComponent<Image>();
        var free = u.Fill("free", panel);
        var freeGroup = free.sceneObject.AddComponent<CanvasGroup>();
        freeGroup.alpha = 0.8f;
        freeGroup.ignoreParentGroups = true;
        free.sceneObject.AddComponent<Image>();
        u.Step();

        var fills = Commands(u, UiDrawKind.Fill);
        Assert.Equal(2, fills.Count);
        Assert.Equal(0.25f, fills[0].color.a, 4);
        Assert.Equal(0.8f, fills[1].color.a, 4);

        image.color = new Color(1, 1, 1, 0.5f);
        u.Step();
        Assert.Equal(0.125f, Commands(u, UiDrawKind.Fill)[0].color.a, 4);
    }

    internal static List<UiDrawCommand> Commands(UiWorld u, UiDrawKind kind)
    {
        var list = new List<UiDrawCommand>();
        foreach (var c in u.ui.drawList.commands)
        {
            if (c.kind == kind)
            {
                list.Add(c);
            }
        }

        return list;
    }
}
