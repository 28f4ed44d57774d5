using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

public sealed class ImGUIHelperTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly ScriptedPointer _pointer = new();
    private readonly ImmediateUi _gui;
    private Rect _row;

    public ImGUIHelperTests()
    {
        _test.world.inputSource = _pointer;
        _gui = ImmediateUi.For(_test.world);
    }

    public void Dispose() => _test.Dispose();

    /// <summary>Draws the field every frame through <paramref name="draw"/> and remembers the row it drew.</summary>
    private void Draw(Action draw)
    {
        _gui.AddGuiCallback(g =>
        {
            draw();
            _row = g.lastRect;
        });
        _test.host.Step();
    }

    private void Step() => _test.host.Step();

    /// <summary>Focuses the row's field (the caret at its end), clears it and types <paramref name="typed"/>.</summary>
    private void Retype(string typed, int clear)
    {
        _pointer.Press(_row.xMax - 2f, _row.center.Y);
        Step();
        _pointer.Release();
        Step();
        for (int i = 0; i < clear; i++)
        {
            _pointer.PressKey(EditKey.Backspace);
        }

        _pointer.Type(typed);
        Step();
    }

    private List<string> Texts()
    {
        var texts = new List<string>();
        foreach (var c in UiSystem.For(_test.world).drawList.commands)
        {
            if (c.kind == UiDrawKind.Text)
            {
                texts.Add(c.text!.Substring(c.textStart, c.textLength));
            }
        }

        return texts;
    }

    [Theory]
    [InlineData("-7", -7)]
    [InlineData(" 42 ", 42)]
    [InlineData("3.5", 12)]
    [InlineData("1e3", 12)]
    [InlineData("abc", 12)]
    [InlineData("", 12)]
    [InlineData("99999999999", 12)]
    public void An_int_field_takes_text_that_parses_as_an_int_and_keeps_its_value_otherwise(string typed, int expected)
    {
        int value = 12;
        Draw(() => ImGUIHelper.IntField("Lives", ref value));
        Assert.Equal(["Lives", "12"], Texts());

        Retype(typed, clear: 2);

        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("-0.25", -0.25f)]
    [InlineData("1e3", 1000f)]
    [InlineData("7", 7f)]
    [InlineData("2,5", 1.5f)]
    [InlineData("one", 1.5f)]
    [InlineData("", 1.5f)]
    public void A_float_field_takes_text_that_parses_as_a_float_in_the_invariant_culture(string typed, float expected)
    {
        float value = 1.5f;
        Draw(() => ImGUIHelper.FloatField("Speed", ref value));
        Assert.Equal(["Speed", "1.5"], Texts());

        Retype(typed, clear: 3);

        Assert.Equal(expected, value);
    }

    [Fact]
    public void The_row_is_a_label_and_a_field_at_least_50_pixels_wide()
    {
        int value = 3;
        Rect label = default, row = default;
        _gui.AddGuiCallback(g =>
        {
            g.Label("Lives");
            label = g.lastRect;
            ImGUIHelper.IntField("Lives", ref value);
            row = g.lastRect;
        });
        Step();

        // The row sits below the first label and is exactly as wide as the label, the spacing and the field.
        Assert.Equal(label.x, row.x);
        Assert.True(row.yMax < label.y);
        Assert.Equal(label.width + _gui.style.spacing + ImGUIHelper.MinFieldWidth, row.width, 3);
        Assert.Equal(label.height, row.height, 3);
    }

    [Fact]
    public void While_edited_the_field_shows_what_was_typed_and_shows_the_value_again_when_the_edit_ends()
    {
        float value = 1.5f;
        Draw(() => ImGUIHelper.FloatField("Speed", ref value));

        Retype("-", clear: 3);
        Assert.Equal(1.5f, value);
        Assert.Equal(["Speed", "-"], Texts());

        _pointer.Type("2.50");
        Step();
        Assert.Equal(-2.5f, value);
        Assert.Equal(["Speed", "-2.50"], Texts());

        _pointer.PressKey(EditKey.Backspace);
        _pointer.PressKey(EditKey.Backspace);
        _pointer.PressKey(EditKey.Backspace);
        _pointer.PressKey(EditKey.Backspace);
        Step();
        Assert.Equal(-2.5f, value); // "-" alone again: the value is kept
        Assert.Equal(["Speed", "-"], Texts());

        _pointer.PressKey(EditKey.Enter);
        Step();
        Step();
        Assert.Equal(["Speed", "-2.5"], Texts());

        // A value changed by code shows at once when the field is not being edited.
        value = 0.125f;
        Step();
        Assert.Equal(["Speed", "0.125"], Texts());
    }

    [Fact]
    public void Steady_frames_of_fields_allocate_nothing()
    {
        int lives = 3;
        float speed = 0.75f;
        _gui.AddGuiCallback(_ =>
        {
            ImGUIHelper.IntField("Lives", ref lives);
            ImGUIHelper.FloatField("Speed", ref speed);
        });
        _test.host.Step(5);

        long allocated = AllocationProbe.Least(() => _test.host.Step(60));

        Assert.Equal(0, allocated);
    }
}
