using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.Rendering;

public class ScreenBackdropTests
{
    private const int Width = 540;
    private const int Height = 960;

    private static readonly Color _navy = new(0.1f, 0.15f, 0.3f, 1f);

    private static UiDrawList List(UiDrawKind kind, Color color, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, bool thenText = false)
    {
        var list = new UiDrawList();
        list.Begin(Width, Height);
        ref var c = ref list.Add(kind);
        c.color = color;
        (c.p0, c.p1, c.p2, c.p3) = (p0, p1, p2, p3);
        if (thenText)
        {
            list.Add(UiDrawKind.Text).color = Color.white;
        }

        return list;
    }

    // Corners as the canvas gives them: bottom left, top left, top right, bottom right (y down).
    private static UiDrawList Screen(Color color, float x0 = 0f, float y0 = 0f, float x1 = Width, float y1 = Height, UiDrawKind kind = UiDrawKind.Fill) =>
        List(kind, color, new Vector2(x0, y1), new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), thenText: true);

    public static TheoryData<string, UiDrawList, bool> Cases => new()
    {
        { "the whole screen, opaque", Screen(_navy), true },
        { "past the screen's edges", Screen(_navy, -10f, -5f, Width + 3f, Height + 8f), true },
        { "wound the other way", List(UiDrawKind.Fill, _navy, new Vector2(Width, Height), new Vector2(Width, 0f), new Vector2(0f, 0f), new Vector2(0f, Height)), true },
        { "nearly opaque", Screen(new Color(0.1f, 0.15f, 0.3f, 0.99f)), false },
        { "a pixel short on the right", Screen(_navy, x1: Width - 1f), false },
        { "a pixel short at the top", Screen(_navy, y0: 1f), false },
        { "textured", Screen(_navy, kind: UiDrawKind.Textured), false },
        { "slanted", List(UiDrawKind.Fill, _navy, new Vector2(0f, Height), new Vector2(40f, -40f), new Vector2(Width + 40f, 0f), new Vector2(Width, Height + 40f)), false },
        { "a folded quad", List(UiDrawKind.Fill, _navy, new Vector2(0f, Height), new Vector2(0f, 0f), new Vector2(0f, Height), new Vector2(Width, 0f)), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_opaque_untextured_fill_of_the_whole_screen_first_is_a_backdrop(string what, UiDrawList list, bool backdrop)
    {
        var found = ScreenBackdrop.Find(list, Width, Height);
        Assert.True(backdrop == found.HasValue, $"{what}: found {found?.ToString() ?? "none"}");
        if (backdrop)
        {
            Assert.Equal(_navy, found);
        }
    }

    [Fact]
    public void A_screen_fill_after_another_command_or_an_empty_list_is_no_backdrop()
    {
        var list = new UiDrawList();
        list.Begin(Width, Height);
        Assert.Null(ScreenBackdrop.Find(list, Width, Height));

        list.Add(UiDrawKind.Text).color = Color.white;
        ref var c = ref list.Add(UiDrawKind.Fill);
        c.color = _navy;
        (c.p0, c.p1, c.p2, c.p3) = (new Vector2(0f, Height), Vector2.Zero, new Vector2(Width, 0f), new Vector2(Width, Height));
        Assert.Null(ScreenBackdrop.Find(list, Width, Height));
    }
}
