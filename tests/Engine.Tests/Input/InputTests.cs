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
}
