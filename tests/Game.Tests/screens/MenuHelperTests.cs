/*
 * Checks four small UI helpers through worked numbers: a sprite's corners in its texture, the size
 * a grid needs, progress polled into increments, and text cut to its room. The sprite and text
 * tests call the helper directly, while the grid and progress tests run inside a PanelKit, the
 * latter because polling moves on with its frames. Sink collects what the polling reports.
 */
using System.Numerics;
using Tavrine.Extension;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

public sealed class MenuHelperTests
{
    [Fact]
    public void Atlas_coordinates_run_bottom_left_top_left_top_right_bottom_right()
    {
        var texture = new Texture2D(200, 100);
        var atlas = new SpriteAtlas("icons", texture);
        var packed = atlas.AddSprite("gem", new Rect(20, 10, 40, 50));
        // In a texture of 200 by 100 the rectangle spans x from 20/200 = 0.1 to 60/200 = 0.3 and y
        // from 10/100 = 0.1 to 60/100 = 0.6. The loose sprite below covers the same rectangle but
        // gets the full 0 to 1.
        Assert.Equal([new(0.1f, 0.1f), new(0.1f, 0.6f), new(0.3f, 0.6f), new(0.3f, 0.1f)], packed.GetAtlasUv());

        var loose = Sprite.Create(texture, new Rect(20, 10, 40, 50), new Vector2(0.5f, 0.5f));
        Assert.Equal([new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)], loose.GetAtlasUv());
    }

    /// <summary>
    /// Rows are the counted children divided by two columns, rounded up: 5 give 3. With
    /// ignoreDisable the two inactive cells are left out, so 3 remain and give 2 rows; without it
    /// they count.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false, 3)]
    [InlineData(4, 0, false, 2)]
    [InlineData(0, 0, false, 0)]
    [InlineData(5, 2, true, 2)]
    [InlineData(5, 2, false, 3)]
    public void A_grid_needs_its_rows_and_always_its_full_row_width(int children, int inactive, bool ignoreDisable, int rows)
    {
        using var kit = new PanelKit();
        var size = kit.world.Invoke(() =>
        {
            var gridObject = SceneObject.Create<RectTransform>("Grid", kit.world);
            var grid = gridObject.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(100, 40);
            grid.spacing = new Vector2(10, 6);
            grid.padding = new Padding(1, 2, 3, 4);
            for (int i = 0; i < children; i++)
            {
                var child = SceneObject.Create<RectTransform>($"Cell{i}", kit.world);
                child.transform.SetParent(gridObject.transform, false);
                child.SetActive(i >= inactive);
            }

            return grid.GetSize(2, ignoreDisable);
        });

        // Three rows give 213 by 139: two cells, one gap and side padding across, then 120 + 12 +
        // 7 down. No children give zero, without even the padding.
        var expected = rows == 0 ? Vector2.Zero : new Vector2((2 * 100) + 10 + 1 + 2, (rows * 40) + ((rows - 1) * 6) + 3 + 4);
        Assert.Equal(expected, size);
    }

    [Fact]
    public void Polled_progress_is_reported_as_increments_and_a_cancellation_reports_the_rest()
    {
        using var kit = new PanelKit();
        var sink = new Sink();
        float value = 0f;
        // The polled value runs to 1 and is scaled to a share of 0.5, so 0.3, 0.7 and 1 add 0.15,
        // 0.2 and 0.15. The sink must receive differences, since it sums them.
        kit.world.Invoke(() => sink.PollReport(() => value, 1f, 0.5f, CancellationToken.None));
        foreach (float v in new[] { 0.3f, 0.7f, 1f })
        {
            value = v;
            kit.Step();
        }

        kit.Step(3);
        Assert.Equal(0.5f, sink.total, 5);
        Assert.Equal(4, sink.reports);

        var cancelled = new Sink();
        using var cts = new CancellationTokenSource();
        value = 0.25f;
        kit.world.Invoke(() => cancelled.PollReport(() => value, 1f, 2f, cts.Token));
        kit.Step();
        cts.Cancel();
        kit.Step(3);
        // At 0.25 of a share of 2 only 0.5 has been reported; cancelling adds the other 1.5, so a
        // total bar made of several shares still fills up.
        Assert.Equal(2f, cancelled.total, 5);
        Assert.Empty(kit.errors);
    }

    /// <summary>
    /// The text keeps length × room / width characters, three of them dots: 20 × 100 / 200 = 10, so
    /// seven letters remain. At least one letter stays however narrow the room, and a room of 0
    /// leaves the text uncut.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, "abcdefghijklmnopqrst", "abcdefg...")]
    [InlineData(100f, 100f, "abcdefghij", "abcdefghij")]
    [InlineData(90f, 100f, "abcdefghij", "abcdefghij")]
    [InlineData(1000f, 100f, "abcdefghij", "a...")]
    [InlineData(50f, 0f, "abc", "abc")]
    public void Text_wider_than_its_room_is_cut_by_the_ratio(float width, float room, string value, string shown)
    {
        Assert.Equal(shown, UIExtension.Clamp(value, width, room));
    }

    /// <summary>
    /// Implements the interface directly because Progress&lt;T&gt; would post its callbacks, and
    /// the count could then lag behind the frames stepped.
    /// </summary>
    private sealed class Sink : IProgress<float>
    {
        public float total;
        public int reports;

        public void Report(float value)
        {
            total += value;
            reports++;
        }
    }
}
