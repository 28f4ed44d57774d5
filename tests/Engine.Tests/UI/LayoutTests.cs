using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Screen rectangle (bottom-left origin) of a rect transform.</summary>
    private static Rect Screen(RectTransform rt) => rt.GetWorldBounds();

    /// <summary>A 200 x 300 panel with its bottom-left corner at the screen's (0, 0).</summary>
    private static RectTransform Panel(UiWorld u) =>
        u.Rect("panel", null, Vector2.Zero, new Vector2(200, 300), Vector2.Zero, Vector2.Zero, Vector2.Zero);

    private static RectTransform Child(UiWorld u, RectTransform parent, string name, float preferredHeight, float flexible = -1f)
    {
        var rt = u.Rect(name, parent, Vector2.Zero, new Vector2(10, 10));
        var e = rt.sceneObject.AddComponent<LayoutElement>();
        e.preferredHeight = preferredHeight;
        e.preferredWidth = 50;
        e.flexibleHeight = flexible;
        return rt;
    }

    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_inside_its_padding()
    {
        using var u = new UiWorld();
        var panel = Panel(u);
        var group = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new Padding(10, 20, 30, 5);
        group.spacing = 5;
        group.childForceExpandHeight = false;
        var a = Child(u, panel, "a", 40);
        var b = Child(u, panel, "b", 60);
        u.Step();

        // Width: the inner width 200 - 30, as the children are force-expanded across.
        Assert.Equal(new Rect(10, 300 - 30 - 40, 170, 40), Screen(a));
        Assert.Equal(new Rect(10, 300 - 30 - 40 - 5 - 60, 170, 60), Screen(b));
        Assert.Equal(30 + 40 + 5 + 60 + 5, group.preferredHeight);
        Assert.Equal(10 + 20 + 50, group.preferredWidth);
    }

    [Theory]
    [InlineData(Alignment.UpperLeft, 10f, 300f - 40f)]
    [InlineData(Alignment.MiddleCenter, (200f - 50f) / 2f, (300f - 40f) / 2f)]
    [InlineData(Alignment.LowerRight, 200f - 50f - 10f, 0f)]
    public void Without_size_control_a_child_keeps_its_size_and_sits_by_the_alignment(Alignment alignment, float x, float y)
    {
        using var u = new UiWorld();
        var panel = Panel(u);
        var group = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new Padding(10, 10, 0, 0);
        group.childControlWidth = false;
        group.childControlHeight = false;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.childAlignment = alignment;
        var child = u.Rect("child", panel, Vector2.Zero, new Vector2(50, 40));
        u.Step();

        Assert.Equal(new Rect(x, y, 50, 40), Screen(child));
    }

    [Fact]
    public void A_horizontal_group_shares_spare_room_by_flexible_size()
    {
        using var u = new UiWorld();
        var panel = Panel(u); // 200 wide
        var group = panel.sceneObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.childForceExpandWidth = false;
        var a = u.Rect("a", panel, Vector2.Zero, Vector2.Zero);
        var ea = a.sceneObject.AddComponent<LayoutElement>();
        ea.preferredWidth = 30;
        ea.flexibleWidth = 1;
        var b = u.Rect("b", panel, Vector2.Zero, Vector2.Zero);
        var eb = b.sceneObject.AddComponent<LayoutElement>();
        eb.preferredWidth = 50;
        eb.flexibleWidth = 3;
        u.Step();

        // Spare room: 200 - 30 - 50 - 10 = 110, split 1 : 3.
        Assert.Equal(30f + 27.5f, Screen(a).width, 3);
        Assert.Equal(50f + 82.5f, Screen(b).width, 3);
        Assert.Equal(Screen(a).xMax + 10f, Screen(b).xMin, 3);
        // Heights fill the group (force expand across).
        Assert.Equal(300f, Screen(a).height);
    }

    [Fact]
    public void A_grid_places_cells_row_by_row()
    {
        using var u = new UiWorld();
        var panel = Panel(u);
        var grid = panel.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(50, 40);
        grid.spacing = new Vector2(10, 5);
        grid.padding = new Padding(5, 0, 10, 0);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 5; i++)
        {
            cells.Add(u.Rect($"cell{i}", panel, Vector2.Zero, Vector2.Zero));
        }

        u.Step();

        Assert.Equal(new Rect(5, 300 - 10 - 40, 50, 40), Screen(cells[0]));
        Assert.Equal(new Rect(65, 300 - 10 - 40, 50, 40), Screen(cells[1]));
        Assert.Equal(new Rect(5, 300 - 10 - 85, 50, 40), Screen(cells[2]));
        Assert.Equal(new Rect(5, 300 - 10 - 130, 50, 40), Screen(cells[4]));
        // Three rows of 40 with two gaps of 5, plus the top padding.
        Assert.Equal(10 + (3 * 40) + (2 * 5), grid.preferredHeight);
        Assert.Equal(5 + (2 * 50) + 10, grid.preferredWidth);
    }

    [Fact]
    public void A_content_size_fitter_sizes_a_group_to_its_children()
    {
        using var u = new UiWorld();
        var content = u.Rect("content", null, Vector2.Zero, new Vector2(200, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.padding = new Padding(0, 0, 5, 5);
        var fitter = content.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            Child(u, content, $"row{i}", 50);
        }

        u.Step();
        Assert.Equal(5 + 50 + 10 + 50 + 10 + 50 + 5, content.rect.height);
        Assert.Equal(200f, content.rect.width); // horizontal left alone

        // Deactivating a row shrinks the content on the next frame.
        content.GetChild(1).sceneObject.SetActive(false);
        u.Step();
        Assert.Equal(5 + 50 + 10 + 50 + 5, content.rect.height);
    }

    [Fact]
    public void A_fitted_text_takes_its_preferred_size()
    {
        using var u = new UiWorld();
        var rt = u.Rect("label", null, Vector2.Zero, new Vector2(10, 10));
        var text = rt.sceneObject.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "mmm";
        var fitter = rt.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = FitMode.PreferredSize;
        fitter.verticalFit = FitMode.PreferredSize;
        u.Step();

        Assert.Equal(3 * 0.85f * 20f, rt.rect.width, 3);
        Assert.Equal(20f * ApproximateFontMetrics.LineHeightFactor, rt.rect.height, 3);

        text.text = "mmmmmm";
        u.Step();
        Assert.Equal(6 * 0.85f * 20f, rt.rect.width, 3);
    }

    [Fact]
    public void Layout_runs_when_something_changed_and_not_every_frame()
    {
        using var u = new UiWorld();
        var panel = Panel(u);
        var group = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        var a = Child(u, panel, "a", 40);
        u.Step();
        Assert.Equal(260f, Screen(a).y);

        // Left alone, the group does not touch its children again...
        a.anchoredPosition += new Vector2(0, -100);
        u.Step(3);
        Assert.Equal(160f, Screen(a).y);

        // ...until a child is added, reordered or resized, or the group itself changes size.
        var b = Child(u, panel, "b", 20);
        u.Step();
        Assert.Equal(260f, Screen(a).y);
        b.SetAsFirstSibling();
        u.Step();
        Assert.Equal(240f, Screen(a).y);
        panel.sizeDelta = new Vector2(200, 400);
        u.Step();
        Assert.Equal(340f, Screen(a).y);
        a.GetComponent<LayoutElement>()!.ignoreLayout = true;
        b.GetComponent<LayoutElement>()!.preferredHeight = 70;
        u.Step();
        Assert.Equal(330f, Screen(b).y);
    }

    [Fact]
    public void Nested_groups_lay_out_from_the_inner_sizes_up()
    {
        using var u = new UiWorld();
        var panel = Panel(u);
        var outer = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        outer.childForceExpandHeight = false;
        var row = u.Rect("row", panel, Vector2.Zero, Vector2.Zero);
        var inner = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        inner.padding = new Padding(0, 0, 4, 4);
        inner.childForceExpandHeight = false; // else the row would count as flexible and take all the room
        var icon = Child(u, row, "icon", 30);
        u.Step();

        Assert.Equal(38f, Screen(row).height);
        Assert.Equal(300f - 38f, Screen(row).y);
        Assert.Equal(30f, Screen(icon).height);

        icon.GetComponent<LayoutElement>()!.preferredHeight = 50;
        u.Step();
        Assert.Equal(58f, Screen(row).height);
    }
}
