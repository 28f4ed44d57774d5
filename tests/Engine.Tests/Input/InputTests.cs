namespace Zarvell.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void Scripted_pointer_reports_down_held_and_up_edges_per_frame()
    {
        using var t = new TestWorld();
        var pointer = new ScriptedPointer();
        t.world.inputSource = pointer;
        var seen = new List<string>();
        void Sample() => seen.Add($"{(Engine.Input.GetMouseButtonDown(0) ? "D" : "-")}{(Engine.Input.GetMouseButton(0) ? "H" : "-")}{(Engine.Input.GetMouseButtonUp(0) ? "U" : "-")}@{Engine.Input.mousePosition.X}");

        t.Step();
        Sample();
        pointer.Press(10, 20);
        t.Step();
        Sample();
        pointer.MoveBy(5, 0);
        t.Step();
        Sample();
        pointer.Release();
        t.Step();
        Sample();
        t.Step();
        Sample();

        Assert.Equal(["---@0", "DH-@10", "-H-@15", "--U@15", "---@15"], seen);
        Assert.False(Engine.Input.GetMouseButton(1));
    }

    [Theory]
    [InlineData(400f, 400f)]
    [InlineData(0f, InputState.FallbackDpi)]
    [InlineData(-3f, InputState.FallbackDpi)]
    [InlineData(float.NaN, InputState.FallbackDpi)]
    public void Dpi_falls_back_when_the_platform_reports_none(float reported, float expected)
    {
        using var t = new TestWorld();
        t.world.inputSource = new ScriptedPointer { dpi = reported, screenWidth = 800, screenHeight = 600 };
        t.Step();
        Assert.Equal(expected, Screen.dpi);
        Assert.Equal(800, Screen.width);
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.safeArea);
    }

    [Fact]
    public void A_simulated_notch_narrows_the_safe_area()
    {
        using var t = new TestWorld();
        t.world.inputSource = new ScriptedPointer { safeArea = new Rect(0, 0, 540, 900) };
        t.Step();
        Assert.Equal(900, Screen.safeArea.height);
    }

    [Fact]
    public void A_pointer_over_a_screen_source_scripts_the_pointer_and_keeps_the_screen_and_keys()
    {
        using var t = new TestWorld();
        var window = new ScriptedPointer { dpi = 144f, screenWidth = 1080, screenHeight = 1920, position = new(5f, 5f) };
        var bot = new ScriptedPointer { screenSource = window, position = new(300f, 400f) };
        t.world.inputSource = bot;
        bot.Press(300f, 400f);
        window.Type("a");
        t.Step();

        Assert.Equal(144f, Screen.dpi);
        Assert.Equal(1080, Screen.width);
        Assert.Equal(new System.Numerics.Vector3(300f, 400f, 0f), Engine.Input.mousePosition);
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.Single(t.world.input.keyboard);

        bot.MoveBy(12f, 0f);
        t.Step();
        Assert.Equal(312f, Engine.Input.mousePosition.X);
        Assert.True(Engine.Input.GetMouseButton(0));
        Assert.False(Engine.Input.GetMouseButtonDown(0));
    }
}
