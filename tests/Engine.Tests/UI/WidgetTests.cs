using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class WidgetTests
{
    private static (Toggle toggle, Image mark) MakeToggle(UiWorld u, string name, float x, List<string> log, ToggleGroup? group)
    {
        var bg = u.ImageAt(name, x, 100, 50, 50);
        var toggle = bg.sceneObject.AddComponent<Toggle>();
        var mark = u.ImageAt(name + "-mark", x, 100, 20, 20, bg.rectTransform);
        mark.raycastTarget = false;
        toggle.graphic = mark;
        toggle.group = group;
        toggle.onValueChanged.AddListener(on => log.Add($"{name}:{on}"));
        return (toggle, mark);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        using var u = new UiWorld();
        var group = u.Fill("group").sceneObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var (a, _) = MakeToggle(u, "a", 100, log, group);
        var (b, bMark) = MakeToggle(u, "b", 200, log, group);
        var (c, _) = MakeToggle(u, "c", 300, log, group);
        a.SetIsOnWithoutNotify(true);
        u.Step();
        Assert.Empty(log);

        u.Click(200, 100);
        Assert.Equal(["a:False", "b:True"], log);
        Assert.Equal((false, true, false), (a.isOn, b.isOn, c.isOn));
        Assert.Same(b, group.GetFirstActiveToggle());

        // Clicking the toggle that is on keeps it on and tells its listeners again.
        log.Clear();
        u.Click(200, 100);
        Assert.Equal(["b:True"], log);
        Assert.True(b.isOn);

        // Turning one on from code turns the other off with its event; without notify, silently.
        log.Clear();
        c.isOn = true;
        Assert.Equal(["b:False", "c:True"], log);
        log.Clear();
        a.SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.Equal((true, false, false), (a.isOn, b.isOn, c.isOn));

        // The mark of a toggle that is off is hidden.
        u.Step();
        Assert.DoesNotContain(u.ui.drawList.commands.ToArray(), cmd => ReferenceEquals(cmd.source, bMark.sceneObject));
    }

    [Fact]
    public void A_group_that_allows_switching_off_lets_the_last_toggle_go_off()
    {
        using var u = new UiWorld();
        var group = u.Fill("group").sceneObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        var log = new List<string>();
        var (a, _) = MakeToggle(u, "a", 100, log, group);
        u.Step();
        u.Click(100, 100);
        u.Click(100, 100);
        Assert.Equal(["a:True", "a:False"], log);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_toggle_without_a_group_flips_on_every_click_and_not_when_disabled()
    {
        using var u = new UiWorld();
        var log = new List<string>();
        var (t, _) = MakeToggle(u, "t", 100, log, null);
        u.Step();
        u.Click(100, 100);
        u.Click(100, 100);
        t.interactable = false;
        u.Click(100, 100);
        Assert.Equal(["t:True", "t:False"], log);
    }

    private static Slider MakeSlider(UiWorld u)
    {
        // A 200-wide slider from x 100 to 300 around y 100, with a fill and a 20-wide handle.
        var track = u.ImageAt("slider", 200, 100, 200, 20);
        var slider = track.sceneObject.AddComponent<Slider>();
        var fill = u.Rect("fill", track.rectTransform, Vector2.Zero, Vector2.Zero);
        fill.sceneObject.AddComponent<Image>().raycastTarget = false;
        var handleArea = u.Fill("handle area", track.rectTransform);
        var handle = u.Rect("handle", handleArea, Vector2.Zero, new Vector2(20, 30));
        handle.sceneObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        return slider;
    }

    [Fact]
    public void Pressing_and_dragging_a_slider_sets_its_value_at_once()
    {
        using var u = new UiWorld();
        var slider = MakeSlider(u);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        u.Step();

        u.Press(150, 100);
        Assert.Equal(0.25f, slider.value, 4);
        u.MoveTo(153, 100); // below the drag threshold: a slider follows anyway
        Assert.Equal(0.265f, slider.value, 4);
        u.MoveTo(400, 100);
        Assert.Equal(1f, slider.value);
        u.Release();

        Assert.Equal([0.25f, 0.265f, 1f], values.Select(v => MathF.Round(v, 4)));
        // The fill covers the filled part, the handle sits at the value.
        Assert.Equal(new Vector2(1, 1), slider.fillRect!.anchorMax);
        Assert.Equal(1f, slider.handleRect!.anchorMin.X);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_make_it_jump()
    {
        using var u = new UiWorld();
        var slider = MakeSlider(u);
        slider.value = 0.5f; // the handle's centre at x 200
        u.Step();

        u.Press(206, 100);
        Assert.Equal(0.5f, slider.value, 4);
        u.MoveTo(226, 100);
        Assert.Equal(0.6f, slider.value, 4);
        u.Release();
    }

    [Theory]
    [InlineData(0f, 10f, 133f, 2f)] // 16.5% of 10 rounds to 2
    [InlineData(0f, 10f, 170f, 4f)]
    [InlineData(5f, 15f, 300f, 15f)]
    public void Whole_number_sliders_round_their_value(float min, float max, float x, float expected)
    {
        using var u = new UiWorld();
        var slider = MakeSlider(u);
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = true;
        u.Step();
        u.Click(x, 100);
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void Slider_values_are_clamped_and_set_silently_on_request()
    {
        using var u = new UiWorld();
        var slider = MakeSlider(u);
        slider.minValue = 1f;
        slider.maxValue = 3f;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        slider.value = 9f;
        slider.value = 9f;
        slider.SetValueWithoutNotify(2f);

        Assert.Equal([3f], values);
        Assert.Equal(2f, slider.value);
        Assert.Equal(0.5f, slider.normalizedValue);
    }

    private static (InputField field, Text text, Image placeholder) MakeField(UiWorld u)
    {
        var bg = u.ImageAt("field", 200, 100, 300, 40);
        var field = bg.sceneObject.AddComponent<InputField>();
        var textRt = u.Fill("text", bg.rectTransform);
        var text = textRt.sceneObject.AddComponent<Text>();
        text.raycastTarget = false;
        var placeholder = u.Fill("placeholder", bg.rectTransform).sceneObject.AddComponent<Image>();
        placeholder.raycastTarget = false;
        field.textComponent = text;
        field.placeholder = placeholder;
        return (field, text, placeholder);
    }

    [Fact]
    public void A_selected_input_field_takes_typing_and_editing_keys()
    {
        using var u = new UiWorld();
        var (field, text, placeholder) = MakeField(u);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        Assert.True(placeholder.enabled);

        u.pointer.Type("lost"); // not selected yet: nothing happens
        u.Step();
        Assert.Equal(string.Empty, field.text);

        u.Click(200, 100);
        Assert.True(field.isFocused);
        u.pointer.Type("héllo");
        u.Step();
        Assert.Equal("héllo", field.text);
        Assert.Equal(5, field.caretPosition);
        Assert.Equal("héllo", text.text);
        Assert.False(placeholder.enabled);

        u.pointer.PressKey(EditKey.Left);
        u.pointer.PressKey(EditKey.Left);
        u.pointer.PressKey(EditKey.Backspace);
        u.Step();
        Assert.Equal("hélo", field.text);
        Assert.Equal(2, field.caretPosition);

        u.pointer.PressKey(EditKey.Home);
        u.pointer.PressKey(EditKey.Delete);
        u.pointer.PressKey(EditKey.End);
        u.pointer.Type("!");
        u.Step();
        Assert.Equal("élo!", field.text);

        u.pointer.PressKey(EditKey.Enter);
        u.Step();
        Assert.False(field.isFocused);
        Assert.Equal(["élo!"], ends);
        Assert.Equal(["héllo", "hélo", "élo!"], changes);
    }

    [Fact]
    public void Editing_works_on_whole_code_points_and_respects_the_character_limit()
    {
        using var u = new UiWorld();
        var (field, _, _) = MakeField(u);
        field.characterLimit = 4;
        field.ActivateInputField();
        u.pointer.Type("a😀中b-cut");
        u.Step();
        Assert.Equal("a😀中b", field.text);

        u.pointer.PressKey(EditKey.Left);
        u.pointer.PressKey(EditKey.Left);
        u.pointer.PressKey(EditKey.Backspace); // removes the whole emoji, both UTF-16 units
        u.Step();
        Assert.Equal("a中b", field.text);
        Assert.Equal(1, field.caretPosition);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_setting_the_text_notifies()
    {
        using var u = new UiWorld();
        var (field, text, placeholder) = MakeField(u);
        var ends = new List<string>();
        var changes = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        field.onValueChanged.AddListener(changes.Add);
        field.text = "abc";
        field.SetTextWithoutNotify("abcd");
        Assert.Equal(["abc"], changes);
        u.Step();

        u.Click(200, 100);
        u.Step();
        Assert.True(field.isFocused);
        // The caret is drawn while focused (the blink starts visible).
        Assert.Contains(u.ui.drawList.commands.ToArray(), c => c.kind == UiDrawKind.Fill && ReferenceEquals(c.source, text.sceneObject));

        u.Click(500, 900); // nothing there
        Assert.False(field.isFocused);
        Assert.Equal(["abcd"], ends);

        field.text = string.Empty;
        Assert.True(placeholder.enabled);
    }

    [Fact]
    public void A_click_puts_the_caret_near_the_pressed_character()
    {
        using var u = new UiWorld();
        var (field, text, _) = MakeField(u);
        text.fontSize = 20;
        field.text = "mmmm"; // each m is 17 units wide in the built-in metrics
        u.Step();
        u.Click(50 + 35, 100); // the field starts at x 50: 35 units in lies after the second m
        Assert.Equal(2, field.caretPosition);
    }
}
