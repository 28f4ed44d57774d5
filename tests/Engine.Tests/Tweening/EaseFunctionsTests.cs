namespace Zarvell.Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    // Values at t = 0.5 worked out by hand from the ease formulas.
    [Theory]
    [InlineData(Ease.Unset, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Each_ease_starts_at_0_passes_its_midpoint_and_ends_at_1(Ease ease, float atHalf)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(atHalf, EaseFunctions.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Every_ease_is_continuous_and_clamps_time_outside_0_to_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            float previous = EaseFunctions.Evaluate(ease, 0f);
            for (int i = 1; i <= 1000; i++)
            {
                float value = EaseFunctions.Evaluate(ease, i / 1000f);
                Assert.True(MathF.Abs(value - previous) < 0.05f, $"{ease} jumps near t = {i / 1000f}");
                previous = value;
            }

            Assert.Equal(EaseFunctions.Evaluate(ease, 0f), EaseFunctions.Evaluate(ease, -3f));
            Assert.Equal(EaseFunctions.Evaluate(ease, 1f), EaseFunctions.Evaluate(ease, 7f));
            Assert.Equal(EaseFunctions.Evaluate(ease, 0f), EaseFunctions.Evaluate(ease, float.NaN));
        }
    }
}
