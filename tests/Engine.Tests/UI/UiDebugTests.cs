using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class UiDebugTests
{
    [Fact]
    public void The_dump_lists_names_active_flags_sibling_order_and_screen_rectangles()
    {
        using var u = new UiWorld();
        var panel = u.Rect("panel", null, new Vector2(-170, -380), new Vector2(200, 100));
        u.Rect("title", panel, new Vector2(0, 25), new Vector2(100, 20)).sceneObject.SetActive(false);
        u.Rect("body", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);

        string dump = UiDebug.Dump(u.root);

        Assert.Equal(
            "#0 Canvas on (x:0, y:0, width:540, height:960)\n"
            + "  #0 panel on (x:0, y:50, width:200, height:100)\n"
            + "    #0 title off (x:50, y:115, width:100, height:20)\n"
            + "    #1 body on (x:0, y:50, width:200, height:100)\n",
            dump);
    }

    [Fact]
    public void Keyboard_input_lasts_one_frame()
    {
        using var u = new UiWorld();
        u.pointer.Type("a😀");
        u.pointer.PressKey(EditKey.Backspace);
        u.Step();
        Assert.Equal(
            [new KeyboardInput(EditKey.None, 'a'), new KeyboardInput(EditKey.None, 0x1F600), new KeyboardInput(EditKey.Backspace, 0)],
            u.world.input.keyboard);

        u.Step();
        Assert.Empty(u.world.input.keyboard);
    }
}
