/*
 * Pins how a colour gradient turns a time into a colour: keys given in any order are sorted by
 * time, neighbours blend linearly, and times outside the keys take the nearest end colour. For
 * example, 0.35 lies halfway between the keys at 0.2 and 0.5, so red and green are both 0.5.
 */
using Zarvell.Engine;
using Zarvell.UI.Tweening;

namespace Zarvell.Game.Tests.UI.Tweening;

public class ColorGradientTests
{
    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.2f, 1f, 0f)]
    [InlineData(0.35f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(0.75f, 0f, 1f)]
    [InlineData(0.75001f, 0f, 0f)]
    [InlineData(2f, 0f, 0f)]
    public void Keys_hold_before_the_first_and_after_the_last_and_blend_between(float time, float red, float green)
    {
        // Given out of order, with a hard step at 0.75.
        var gradient = new ColorGradient(
            new ColorKey(new Color(0f, 1f, 0f, 1f), 0.5f),
            new ColorKey(new Color(1f, 0f, 0f, 1f), 0.2f),
            new ColorKey(new Color(0f, 1f, 0f, 1f), 0.75f),
            new ColorKey(new Color(0f, 0f, 1f, 0.5f), 0.75f));

        // Two keys share 0.75: the exact time still gives green, the one listed first, and only a
        // later time gives blue.
        var c = gradient.Evaluate(time);

        Assert.Equal(red, c.r, 4);
        Assert.Equal(green, c.g, 4);
    }

    [Fact]
    public void An_empty_gradient_is_white_and_one_key_is_its_colour_everywhere()
    {
        Assert.Equal(Color.white, new ColorGradient().Evaluate(0.5f));
        var one = new ColorGradient(new ColorKey(Color.red, 0.7f));
        Assert.Equal(Color.red, one.Evaluate(0f));
        Assert.Equal(Color.red, one.Evaluate(1f));
    }

    [Fact]
    public void Setting_keys_keeps_a_sorted_copy()
    {
        ColorKey[] keys = [new(Color.blue, 1f), new(Color.red, 0f)];
        var gradient = new ColorGradient { colorKeys = keys };

        Assert.Equal([new ColorKey(Color.red, 0f), new ColorKey(Color.blue, 1f)], gradient.colorKeys);
        // Sorting must leave the caller's array alone, so blue is still its first element.
        Assert.Equal(Color.blue, keys[0].color);
    }
}
