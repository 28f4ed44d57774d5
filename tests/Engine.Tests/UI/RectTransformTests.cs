using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class RectTransformTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected local rect, expected local position
        { "centre point", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(50, 20), new Rect(-25, -10, 50, 20), V(0, 0) },
        { "centre point moved", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(7, -3), V(50, 20), new Rect(-25, -10, 50, 20), V(7, -3) },
        { "full stretch", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0), new Rect(-100, -50, 200, 100), V(0, 0) },
        { "top-left corner", V(0, 1), V(0, 1), V(0, 1), V(10, -5), V(40, 30), new Rect(0, -30, 40, 30), V(-90, 45) },
        { "bottom-right corner", V(1, 0), V(1, 0), V(1, 0), V(0, 0), V(20, 10), new Rect(-20, 0, 20, 10), V(100, -50) },
        { "horizontal stretch, top pivot", V(0, 0.5f), V(1, 0.5f), V(0.5f, 1), V(0, 0), V(-10, 30), new Rect(-95, -30, 190, 30), V(0, 0) },
        { "stretch with pivot at corner", V(0, 0), V(1, 1), V(0, 0), V(0, 0), V(0, 0), new Rect(0, 0, 200, 100), V(-100, -50) },
        { "quarter anchors", V(0.25f, 0.25f), V(0.75f, 0.75f), V(0.5f, 0.5f), V(0, 0), V(10, 0), new Rect(-55, -25, 110, 50), V(0, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_child_is_placed_from_its_anchors_pivot_and_offsets(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedLocal)
    {
        using var u = new UiWorld();
        var parent = u.Rect("parent", null, Vector2.Zero, V(200, 100));
        var child = u.Rect(name, parent, anchoredPosition, sizeDelta, anchorMin, anchorMax, pivot);

        Assert.Equal(expectedRect, child.rect);
        Assert.Equal(expectedLocal, new Vector2(child.localPosition.X, child.localPosition.Y));
        // The offsets are the corners' distances from their anchors.
        Assert.Equal(anchoredPosition - (sizeDelta * pivot), child.offsetMin);
        Assert.Equal(anchoredPosition + (sizeDelta * (Vector2.One - pivot)), child.offsetMax);
    }

    [Fact]
    public void Offsets_set_the_corners_and_keep_the_anchors()
    {
        using var u = new UiWorld();
        var parent = u.Rect("parent", null, Vector2.Zero, V(200, 100));
        var child = u.Rect("child", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);

        child.offsetMin = V(10, 5);
        child.offsetMax = V(-20, -15);

        Assert.Equal(new Rect(-85, -40, 170, 80), child.rect);
        Assert.Equal(V(-30, -20), child.sizeDelta);
        Assert.Equal(V(-5, -5), child.anchoredPosition);
        Assert.Equal(V(0, 0), child.anchorMin);
        Assert.Equal(V(1, 1), child.anchorMax);

        // A stretched child follows its parent's size.
        parent.sizeDelta = V(300, 200);
        Assert.Equal(270f, child.rect.width);
        Assert.Equal(180f, child.rect.height);
    }

    [Fact]
    public void Changing_the_pivot_keeps_the_anchored_position_so_the_rectangle_moves()
    {
        using var u = new UiWorld();
        var child = u.Rect("child", null, V(0, 0), V(100, 50));
        child.pivot = V(0, 0);

        Assert.Equal(new Rect(0, 0, 100, 50), child.rect);
        Assert.Equal(V(0, 0), child.anchoredPosition);
    }

    [Theory]
    [InlineData(0f, 0f, 150f, 150f, 150f)] // point anchors: the size is the size delta
    [InlineData(0f, 1f, 150f, -50f, 150f)] // stretched over the parent's 200: the delta is the difference
    [InlineData(0.25f, 0.75f, 150f, 50f, 150f)]
    public void SetSizeWithCurrentAnchors_keeps_the_anchors(float anchorMinX, float anchorMaxX, float size, float expectedDelta, float expectedWidth)
    {
        using var u = new UiWorld();
        var parent = u.Rect("parent", null, Vector2.Zero, V(200, 100));
        var child = u.Rect("child", parent, Vector2.Zero, V(10, 10), V(anchorMinX, 0.5f), V(anchorMaxX, 0.5f));

        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size);

        Assert.Equal(expectedDelta, child.sizeDelta.X);
        Assert.Equal(expectedWidth, child.rect.width);
        Assert.Equal(anchorMinX, child.anchorMin.X);
        Assert.Equal(anchorMaxX, child.anchorMax.X);
        Assert.Equal(10f, child.sizeDelta.Y);
    }

    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 40f, 10f, 50f)]
    [InlineData(RectTransform.Edge.Right, 10f, 40f, 150f, 190f)]
    public void SetInsetAndSizeFromParentEdge_places_along_one_edge(RectTransform.Edge edge, float inset, float size, float expectedLeft, float expectedRight)
    {
        using var u = new UiWorld();
        var parent = u.Rect("parent", null, Vector2.Zero, V(200, 100), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        parent.position = new Vector3(0, 0, 0);
        var child = u.Rect("child", parent, Vector2.Zero, V(10, 10));

        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(expectedLeft, corners[0].X, 3);
        Assert.Equal(expectedRight, corners[2].X, 3);
    }

    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right_in_screen_pixels()
    {
        using var u = new UiWorld();
        var child = u.Rect("child", null, V(10, 20), V(100, 50));
        var corners = new Vector3[4];

        child.GetWorldCorners(corners);

        // The canvas covers the 540 x 960 screen, its centre at (270, 480).
        Assert.Equal(new Vector3(230, 475, 0), corners[0]);
        Assert.Equal(new Vector3(230, 525, 0), corners[1]);
        Assert.Equal(new Vector3(330, 525, 0), corners[2]);
        Assert.Equal(new Vector3(330, 475, 0), corners[3]);
    }

    [Fact]
    public void Rotation_and_scale_apply_to_the_corners_and_InverseTransformPoint_undoes_them()
    {
        using var u = new UiWorld();
        var child = u.Rect("child", null, V(0, 0), V(100, 50));
        child.localEulerAngles = new Vector3(0, 0, 90);
        child.localScale = new Vector3(2, 2, 1);
        var corners = new Vector3[4];

        child.GetWorldCorners(corners);

        // Turned a quarter counter-clockwise about the centre: the bottom-left corner (-50, -25) lands at (25·2, -50·2).
        Assert.Equal(270f + 50f, corners[0].X, 3);
        Assert.Equal(480f - 100f, corners[0].Y, 3);
        var local = child.InverseTransformPoint(corners[2]);
        Assert.Equal(50f, local.X, 3);
        Assert.Equal(25f, local.Y, 3);
        Assert.True(child.ContainsScreenPoint(new Vector2(270, 480 + 90)));
        Assert.False(child.ContainsScreenPoint(new Vector2(270 + 90, 480)));
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_position_keeps_the_layout_values()
    {
        using var u = new UiWorld();
        var a = u.Rect("a", null, V(-100, 0), V(100, 100));
        var b = u.Rect("b", null, V(100, 0), V(200, 200));
        var child = u.Rect("child", a, V(5, 5), V(10, 10), V(1, 1), V(1, 1));

        child.SetParent(b, worldPositionStays: false);

        Assert.Equal(V(5, 5), child.anchoredPosition);
        Assert.Equal(new Vector3(100 + 5, 100 + 5, 0), child.localPosition);
        Assert.Equal(b.childCount - 1, child.GetSiblingIndex());
    }

    [Fact]
    public void Setting_the_world_position_moves_the_anchored_position()
    {
        using var u = new UiWorld();
        var child = u.Rect("child", null, V(0, 0), V(10, 10), V(0, 0), V(0, 0));

        child.position = new Vector3(100, 200, 0);

        Assert.Equal(V(100, 200), child.anchoredPosition);
        Assert.Equal(new Vector3(100, 200, 0), child.position);
    }

    [Fact]
    public void A_child_anchored_to_a_corner_follows_when_its_parent_is_resized()
    {
        using var u = new UiWorld();
        var panel = u.Rect("panel", null, V(0, 0), V(100, 100));
        var child = u.Rect("child", panel, V(0, 0), V(10, 10), V(1, 1), V(1, 1));
        var before = child.localToWorldMatrix;

        // Nothing of the child itself changes: its place comes from the parent's new size.
        panel.sizeDelta = V(300, 100);

        Assert.Equal(before.M41 + 100, child.localToWorldMatrix.M41, 3);
        Assert.Equal(before.M42, child.localToWorldMatrix.M42, 3);
        Assert.Equal(-(before.M41 + 100), child.worldToLocalMatrix.M41, 3);
    }
}
