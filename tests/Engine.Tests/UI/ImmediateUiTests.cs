using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class ImmediateUiTests
{
    // Default style with the headless metrics: 16 px text, lines 18.4 px, padding 6 x 4, spacing 4.
    private const float ControlHeight = (16f * ApproximateFontMetrics.LineHeightFactor) + 8f;

    private static ImmediateUi Gui(UiWorld u, Action<ImmediateUi> draw)
    {
        var gui = ImmediateUi.For(u.world);
        gui.AddGuiCallback(draw);
        return gui;
    }

    private static List<string> Texts(UiWorld u, int from = 0)
    {
        var texts = new List<string>();
        var commands = u.ui.drawList.commands;
        for (int i = from; i < commands.Length; i++)
        {
            if (commands[i].kind == UiDrawKind.Text)
            {
                texts.Add(commands[i].text!.Substring(commands[i].textStart, commands[i].textLength));
            }
        }

        return texts;
    }

    private static void ClickAt(UiWorld u, Vector2 p)
    {
        u.Press(p.X, p.Y);
        u.Release();
    }

    [Fact]
    public void A_row_puts_a_label_and_a_field_side_by_side_and_draws_them_after_the_canvases()
    {
        using var u = new UiWorld();
        u.ImageAt("backdrop", 270, 480, 540, 960).color = Color.blue;
        Rect label = default, field = default, wide = default, row = default, below = default;
        Gui(u, g =>
        {
            g.BeginHorizontal();
            g.Label("Speed");
            label = g.lastRect;
            g.TextField("12", 50f);
            field = g.lastRect;
            g.TextField("a much longer text", 50f);
            wide = g.lastRect;
            g.EndHorizontal();
            row = g.lastRect;
            g.Label("two\nlines");
            below = g.lastRect;
        });
        u.Step();

        // One row at the top-left of the screen (rectangles are reported from the bottom-left, y up).
        Assert.Equal(new Rect(0, 960 - ControlHeight, label.width, ControlHeight), label);
        Assert.Equal(label.y, field.y);
        Assert.Equal(label.xMax + 4f, field.x, 3);
        Assert.Equal(50f, field.width);
        Assert.True(wide.width > 50f);
        Assert.Equal(field.xMax + 4f, wide.x, 3);
        Assert.Equal(new Rect(0, label.y, wide.xMax, ControlHeight), row);

        // The next control goes below the row; a label grows by a line for each line break.
        Assert.Equal(row.y - 4f - below.height, below.y, 3);
        Assert.Equal(ControlHeight + (16f * ApproximateFontMetrics.LineHeightFactor), below.height, 3);

        // The canvas draws first, then the layer: the field's box under its text, y measured from the top.
        var commands = u.ui.drawList.commands;
        Assert.Equal(UiDrawKind.Fill, commands[0].kind);
        Assert.NotNull(commands[0].source);
        Assert.Equal(["Speed", "12", "a much longer text", "two", "lines"], Texts(u));
        int box = 1;
        while (commands[box].kind != UiDrawKind.Fill)
        {
            box++;
        }

        Assert.Null(commands[box].source);
        Assert.Equal(new Vector2(field.x, 0f), commands[box].p1);
        Assert.Equal(new Vector2(field.xMax, ControlHeight), commands[box].p3);
        var fieldText = commands[box + 1];
        Assert.Equal(new Vector2(field.x + 6f, 4f), fieldText.p0);
        Assert.Equal(16f, fieldText.fontSize);
    }

    [Fact]
    public void The_focused_field_takes_typed_text_at_the_caret_and_shows_its_own_edit_until_Enter()
    {
        using var u = new UiWorld();
        Rect field = default;
        string returned = string.Empty;
        var gui = Gui(u, g =>
        {
            returned = g.TextField("1234", 50f); // the caller keeps passing the same text
            field = g.lastRect;
        });
        u.Step();
        Assert.False(gui.hasKeyboardFocus);

        // Typing without focus goes nowhere.
        u.pointer.Type("9");
        u.Step();
        Assert.Equal("1234", returned);

        // A press between "12" and "34" puts the caret there.
        float x = field.x + 6f + (2f * 0.55f * 16f) + 1f;
        ClickAt(u, new Vector2(x, field.center.Y));
        Assert.True(gui.hasKeyboardFocus);
        u.pointer.Type("x\u00e9");
        u.Step();
        Assert.Equal("12x\u00e934", returned);

        u.pointer.PressKey(EditKey.Home);
        u.pointer.PressKey(EditKey.Delete);
        u.pointer.PressKey(EditKey.End);
        u.pointer.Type("\U0001F600");
        u.Step();
        Assert.Equal("2x\u00e934\U0001F600", returned);

        // Backspace removes the whole code point; control characters are not typed.
        u.pointer.PressKey(EditKey.Backspace);
        u.pointer.Type("\t");
        u.pointer.PressKey(EditKey.Left);
        u.pointer.PressKey(EditKey.Backspace);
        u.Step();
        Assert.Equal("2x\u00e94", returned);
        Assert.Contains("2x\u00e94", Texts(u));

        // Enter ends the edit: the field shows the caller's text again and ignores typing.
        u.pointer.PressKey(EditKey.Enter);
        u.Step();
        Assert.False(gui.hasKeyboardFocus);
        u.pointer.Type("z");
        u.Step();
        Assert.Equal("1234", returned);
    }

    [Fact]
    public void A_button_clicks_once_when_released_over_it_and_not_when_released_elsewhere()
    {
        using var u = new UiWorld();
        Rect button = default;
        int clicks = 0;
        Gui(u, g =>
        {
            g.Space(100f);
            g.BeginHorizontal();
            g.Space(50f);
            if (g.Button("Start"))
            {
                clicks++;
            }

            button = g.lastRect;
            g.EndHorizontal();
        });
        u.Step();
        Assert.Equal(new Rect(50, 960 - 100 - ControlHeight, button.width, ControlHeight), button);

        u.Press(button.center.X, button.center.Y);
        Assert.Equal(0, clicks);
        u.Release();
        Assert.Equal(1, clicks);
        u.Step(3);
        Assert.Equal(1, clicks);

        // Pressed over it and released away from it, or pressed away and released over it: no click.
        u.Press(button.center.X, button.center.Y);
        u.MoveTo(button.xMax + 30f, button.center.Y);
        u.Release();
        u.Press(button.xMax + 30f, button.center.Y);
        u.MoveTo(button.center.X, button.center.Y);
        u.Release();
        Assert.Equal(1, clicks);

        // While pressed over it the button shows its pressed colour.
        var gui = ImmediateUi.For(u.world);
        u.Press(button.center.X, button.center.Y);
        Assert.Contains(u.ui.drawList.commands.ToArray(), c => c.kind == UiDrawKind.Fill && c.color == gui.style.buttonPressedColor);
        u.Release();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Focus_moves_to_the_field_pressed_and_leaves_on_a_press_elsewhere_or_a_frame_without_the_field()
    {
        using var u = new UiWorld();
        string a = "a", b = "b";
        Rect fieldA = default, fieldB = default, button = default;
        bool drawB = true;
        var gui = Gui(u, g =>
        {
            a = g.TextField(a, 50f);
            fieldA = g.lastRect;
            if (drawB)
            {
                b = g.TextField(b, 50f);
                fieldB = g.lastRect;
            }

            g.Button("Go");
            button = g.lastRect;
        });
        u.Step();

        ClickAt(u, new Vector2(fieldA.xMax - 2f, fieldA.center.Y));
        u.pointer.Type("1");
        u.Step();
        ClickAt(u, new Vector2(fieldB.xMax - 2f, fieldB.center.Y));
        u.pointer.Type("2");
        u.Step();
        Assert.Equal(("a1", "b2"), (a, b));

        // A press on a button, or on nothing, takes the focus away.
        ClickAt(u, button.center);
        Assert.False(gui.hasKeyboardFocus);
        ClickAt(u, new Vector2(fieldA.xMax - 2f, fieldA.center.Y));
        ClickAt(u, new Vector2(500f, 100f));
        u.pointer.Type("3");
        u.Step();
        Assert.Equal(("a1", "b2"), (a, b));

        // A field that is not drawn for a frame loses the focus.
        ClickAt(u, new Vector2(fieldB.xMax - 2f, fieldB.center.Y));
        Assert.True(gui.hasKeyboardFocus);
        drawB = false;
        u.Step();
        drawB = true;
        u.pointer.Type("4");
        u.Step();
        Assert.Equal(("a1", "b2"), (a, b));
        Assert.False(gui.hasKeyboardFocus);
    }

    [Fact]
    public void A_field_with_an_id_keeps_the_focus_when_controls_before_it_come_and_go()
    {
        using var u = new UiWorld();
        bool extra = false;
        string named = "n", plain = "p";
        Rect namedRect = default, plainRect = default;
        Gui(u, g =>
        {
            if (extra)
            {
                g.TextField("extra");
            }

            named = g.TextField(named, 50f, "named");
            namedRect = g.lastRect;
            plain = g.TextField(plain, 50f);
            plainRect = g.lastRect;
        });
        u.Step();

        ClickAt(u, new Vector2(namedRect.xMax - 2f, namedRect.center.Y));
        extra = true;
        u.pointer.Type("1");
        u.Step();
        Assert.Equal("n1", named);

        // By call order, the plain field is known by its place: an extra field before it takes its focus.
        extra = false;
        u.Step();
        ClickAt(u, new Vector2(plainRect.xMax - 2f, plainRect.center.Y));
        extra = true;
        u.pointer.Type("2");
        u.Step();
        Assert.Equal("p", plain);
    }

    [Fact]
    public void An_area_starts_its_column_at_its_rectangle_and_clips_drawing_and_input_to_it()
    {
        using var u = new UiWorld();
        Rect inside = default, outside = default;
        int clicks = 0;
        Gui(u, g =>
        {
            g.BeginArea(new Rect(100, 600, 80, 200)); // bottom-left (100, 600), top at y 800
            g.Button("in");
            inside = g.lastRect;
            g.BeginHorizontal();
            g.Space(70f);
            if (g.Button("out"))
            {
                clicks++;
            }

            outside = g.lastRect;
            g.EndHorizontal();
            g.EndArea();
        });
        u.Step();

        Assert.Equal(new Rect(100, 800 - ControlHeight, inside.width, ControlHeight), inside);
        var kinds = u.ui.drawList.commands.ToArray().Select(c => c.kind).ToList();
        Assert.Equal(UiDrawKind.PushScissor, kinds[0]);
        Assert.Equal(UiDrawKind.PopScissor, kinds[^1]);
        Assert.Equal(new Rect(100, 160, 80, 200), u.ui.drawList[0].rect);
        Assert.False(u.ui.drawList[kinds.Count - 1].hasRect);

        // The part of the button beyond the area's right edge does not take the pointer.
        ClickAt(u, new Vector2(outside.xMax - 2f, outside.center.Y));
        Assert.Equal(0, clicks);
        ClickAt(u, new Vector2(outside.x + 2f, outside.center.Y));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Unbalanced_calls_fail_clearly_and_a_failing_callback_leaves_the_layer_balanced()
    {
        using var u = new UiWorld();
        var gui = ImmediateUi.For(u.world);
        var failure = new List<Exception>();
        gui.AddGuiCallback(g =>
        {
            try
            {
                g.EndVertical();
            }
            catch (InvalidOperationException ex)
            {
                failure.Add(ex);
            }
        });
        gui.AddGuiCallback(g =>
        {
            g.BeginArea(new Rect(0, 0, 100, 100));
            g.BeginHorizontal();
            throw new FormatException("broken debug screen");
        });
        gui.AddGuiCallback(g => g.Label("still drawn"));
        u.Step();

        Assert.Contains("EndVertical has no matching BeginVertical", Assert.Single(failure).Message, StringComparison.Ordinal);
        Assert.Single(u.t.errors, e => e.exception is FormatException);
        Assert.Equal(["still drawn"], Texts(u));
        var kinds = u.ui.drawList.commands.ToArray().Select(c => c.kind).ToList();
        Assert.Equal(kinds.Count(k => k == UiDrawKind.PushScissor), kinds.Count(k => k == UiDrawKind.PopScissor));
    }

    [Fact]
    public void Steady_frames_of_rows_buttons_and_fields_allocate_nothing()
    {
        using var u = new UiWorld();
        string text = "42";
        Rect field = default;
        Gui(u, g =>
        {
            g.BeginArea(new Rect(10, 10, 400, 900));
            for (int i = 0; i < 10; i++)
            {
                g.BeginHorizontal();
                g.Label("Value");
                text = g.TextField(text, 50f);
                field = g.lastRect;
                g.Button("Reset");
                g.EndHorizontal();
            }

            g.EndArea();
        });
        u.Step(3);
        ClickAt(u, new Vector2(field.xMax - 2f, field.center.Y)); // a focused field with a blinking caret
        u.pointer.MoveTo(field.center.X, field.center.Y);
        u.Step(30);

        long allocated = AllocationProbe.Least(() => u.Step(120));

        Assert.Equal(0, allocated);
        Assert.True(ImmediateUi.For(u.world).hasKeyboardFocus);
        Assert.Empty(u.t.errors);
    }
}
