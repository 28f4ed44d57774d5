namespace Zarvell.Engine.Tests.Maths;

public class MathfTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(10f, 0f, 10f, 10f)]
    [InlineData(-5f, 10f, 0f, 10f)] // min > max: below min gives min
    [InlineData(5f, 10f, 0f, 10f)]
    [InlineData(15f, 10f, 0f, 0f)] // min > max: not below min gives max
    [InlineData(3f, 3f, 3f, 3f)]
    public void Clamp_tests_min_first_and_never_throws(float v, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp(v, min, max));
        Assert.Equal((int)expected, Mathf.Clamp((int)v, (int)min, (int)max));
    }

    [Theory]
    [InlineData(0f, 10f, -1f, 0f, -10f)]
    [InlineData(0f, 10f, 0.25f, 2.5f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f, 20f)]
    [InlineData(4f, -4f, 0.5f, 0f, 0f)]
    public void Lerp_clamps_t_and_LerpUnclamped_does_not(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathf.Lerp(a, b, t));
        Assert.Equal(unclamped, Mathf.LerpUnclamped(a, b, t));
    }

    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    [InlineData(3f, 3f, 100f, 0f)]
    public void InverseLerp_is_clamped_and_zero_for_an_empty_interval(float a, float b, float v, float expected)
    {
        Assert.Equal(expected, Mathf.InverseLerp(a, b, v), 6);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, -10f, 3f, -3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(10f, 10f, 3f, 10f)]
    [InlineData(0f, 10f, 10f, 10f)]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(5f, 10f, -1f, 4f)] // negative delta moves away
    public void MoveTowards_steps_by_at_most_maxDelta(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));
    }

    [Theory]
    [InlineData(0.1f, 0.7f, 0.07f)]
    [InlineData(1000.3f, -20.9f, 3.3f)]
    [InlineData(-0.5f, 1e-3f, 1e-4f)]
    public void MoveTowards_arrives_exactly_without_overshooting(float start, float target, float step)
    {
        float x = start;
        float previousGap = MathF.Abs(target - start);
        for (int i = 0; i < 100_000 && x != target; i++)
        {
            x = Mathf.MoveTowards(x, target, step);
            float gap = MathF.Abs(target - x);
            Assert.True(gap < previousGap, $"step {i} did not get closer: {x}");
            Assert.True((target - x) * (target - start) >= 0f, $"step {i} overshot to {x}");
            previousGap = gap;
        }

        Assert.Equal(target, x);
    }

    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, float.Epsilon, true)]
    [InlineData(0f, 1e-6f, false)]
    [InlineData(1e6f, 1000000.5f, true)] // tolerance grows with magnitude
    [InlineData(1e6f, 1000002f, false)]
    [InlineData(-3f, 3f, false)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, true)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, false)]
    [InlineData(float.NaN, float.NaN, false)]
    public void Approximately_uses_relative_and_absolute_tolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_treats_zero_as_positive(float f, float expected)
    {
        Assert.Equal(expected, Mathf.Sign(f));
    }

    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(3f, -2f, 0f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected)
    {
        Assert.Equal(expected, Mathf.Repeat(t, length), 5);
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-0.5f, 2f, 0.5f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected)
    {
        Assert.Equal(expected, Mathf.PingPong(t, length), 5);
    }

    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 20f)]
    [InlineData(3f, 20f)]
    public void SmoothStep_interpolates_with_clamped_t(float t, float expected)
    {
        Assert.Equal(expected, Mathf.SmoothStep(10f, 20f, t), 5);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.6f, -3)]
    public void RoundToInt_sends_halves_to_even(float f, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(f));
        Assert.Equal(expected, Mathf.Round(f));
    }

    [Theory]
    [InlineData(2.7f, 2, 3)]
    [InlineData(-2.2f, -3, -2)]
    [InlineData(4f, 4, 4)]
    public void FloorToInt_and_CeilToInt(float f, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(f));
        Assert.Equal(ceil, Mathf.CeilToInt(f));
    }
}
