namespace Zarvell.Engine.Tests.Maths;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-10f)]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(float.NaN)]
    public void A_curve_without_keys_is_zero_and_one_key_is_its_value(float t)
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(t));
        Assert.Equal(0f, new AnimationCurve([]).Evaluate(t));
        Assert.Equal(4.5f, new AnimationCurve(new Keyframe(1f, 4.5f, 3f, -3f)).Evaluate(t));
    }

    [Fact]
    public void Evaluate_hits_every_key_value_exactly()
    {
        var curve = new AnimationCurve(
            new Keyframe(-1.3f, 0.7f, 5f, -2f),
            new Keyframe(0.1f, -3.3f, 1f, 9f),
            new Keyframe(0.35f, 12.25f, -4f, 0.5f),
            new Keyframe(7f, 0.1f, 2f, 2f));
        foreach (Keyframe key in curve.keys)
        {
            Assert.Equal(key.value, curve.Evaluate(key.time));
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(1.5f, 7.5f)]
    [InlineData(2f, 10f)]
    public void Linear_is_a_straight_line(float t, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 10f).Evaluate(t), 5);
    }

    [Theory]
    [InlineData(-100f, 3f)]
    [InlineData(-1f, 3f)]
    [InlineData(1f, -7f)]
    [InlineData(1e9f, -7f)]
    [InlineData(float.PositiveInfinity, -7f)]
    [InlineData(float.NegativeInfinity, 3f)]
    [InlineData(float.NaN, 3f)]
    public void Outside_its_keys_the_curve_holds_the_end_values(float t, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(-1f, 3f, 50f, 50f), new Keyframe(1f, -7f, 50f, 50f));
        Assert.Equal(expected, curve.Evaluate(t));
    }

    [Fact]
    public void Hermite_uses_left_out_and_right_in_tangents_scaled_by_segment_length()
    {
        // Both keys at value 0, over a segment of length 2. At the midpoint the Hermite basis gives
        // 0.125 * dt * leftOut - 0.125 * dt * rightIn = 0.25 * (2 - (-2)) = 1. The unused tangents
        // are large so that picking the wrong ones shows.
        var curve = new AnimationCurve(
            new Keyframe(0f, 0f, inTangent: 100f, outTangent: 2f),
            new Keyframe(2f, 0f, inTangent: -2f, outTangent: -100f));
        Assert.Equal(1f, curve.Evaluate(1f), 5);

        // s = 0.25 on [10, 14]: h00 = 0.84375, h10 = 0.140625, h01 = 0.15625, h11 = -0.046875.
        var shifted = new AnimationCurve(new Keyframe(10f, 1f, 0f, 0.5f), new Keyframe(14f, 3f, -1f, 0f));
        float expected = (0.84375f * 1f) + (0.140625f * 4f * 0.5f) + (0.15625f * 3f) + (-0.046875f * 4f * -1f);
        Assert.Equal(expected, shifted.Evaluate(11f), 5);
    }

    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void EaseInOut_is_flat_at_both_ends(float t, float expected)
    {
        AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(expected, curve.Evaluate(t), 5);
        Assert.All(curve.keys, k => Assert.Equal((0f, 0f), (k.inTangent, k.outTangent)));
    }

    [Fact]
    public void Constant_holds_its_value()
    {
        AnimationCurve curve = AnimationCurve.Constant(0f, 2f, 3.5f);
        Assert.Equal(3.5f, curve.Evaluate(-1f));
        Assert.Equal(3.5f, curve.Evaluate(0.7f));
        Assert.Equal(3.5f, curve.Evaluate(5f));
    }

    [Fact]
    public void Keys_are_kept_sorted_by_time()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));
        Assert.Equal([0f, 1f, 2f], Times(curve));

        Assert.Equal(0, curve.AddKey(-1f, -10f));
        Assert.Equal(4, curve.AddKey(new Keyframe(3f, 30f)));
        Assert.Equal(2, curve.AddKey(0.5f, 5f));
        Assert.Equal([-1f, 0f, 0.5f, 1f, 2f, 3f], Times(curve));
        Assert.Equal(6, curve.length);
        Assert.Equal(5f, curve[2].value);
        Assert.Equal(5f, curve.Evaluate(0.5f));

        curve.keys = [new Keyframe(5f, 1f), new Keyframe(4f, 2f)];
        Assert.Equal([4f, 5f], Times(curve));
    }

    [Fact]
    public void Keys_returns_a_copy_and_assigning_copies_in()
    {
        var source = new[] { new Keyframe(1f, 1f), new Keyframe(0f, 0f) };
        var curve = new AnimationCurve(source);
        Assert.Equal(1f, source[0].time); // caller's array is not reordered

        Keyframe[] keys = curve.keys;
        keys[0].value = 99f;
        Assert.Equal(0f, curve.Evaluate(0f));

        curve.keys = keys;
        keys[0].value = -1f;
        Assert.Equal(99f, curve.Evaluate(0f));
    }

    [Fact]
    public void Keys_at_the_same_time_make_a_step_in_insertion_order()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(1f, 5f), new Keyframe(2f, 5f));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.True(curve.Evaluate(0.999f) < 1.001f);
        Assert.Equal(5f, curve.Evaluate(1.5f));

        Assert.Equal(3, curve.AddKey(1f, 7f));
        Assert.Equal([1f, 5f, 7f], [curve[1].value, curve[2].value, curve[3].value]);
        Assert.Equal(7f, curve.Evaluate(1f));
        Assert.Equal(6f, curve.Evaluate(1.5f), 5);
        Assert.True(float.IsFinite(AnimationCurve.Linear(1f, 0f, 1f, 10f).Evaluate(1f)));
    }

    [Fact]
    public void An_infinite_tangent_holds_the_left_value_until_the_next_key()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f),
            new Keyframe(2f, 3f, float.NegativeInfinity, 0f));
        Assert.Equal(1f, curve.Evaluate(0.5f));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(5f, curve.Evaluate(1.99f));
        Assert.Equal(3f, curve.Evaluate(2f));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Keys_need_a_finite_time(float time)
    {
        var bad = new Keyframe(time, 1f);
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0f, 0f), bad));
        Assert.Throws<ArgumentException>(() => new AnimationCurve().AddKey(bad));
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Throws<ArgumentException>(() => curve.keys = [bad]);
        Assert.Equal(2, curve.length);
    }

    [Fact]
    public void Evaluate_does_not_allocate()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 2f), new Keyframe(3f, -1f, 2f, 2f));
        float sum = 0f;

        long allocated = AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                sum += curve.Evaluate(i * 0.0004f);
            }
        });

        Assert.Equal(0, allocated);
        Assert.True(float.IsFinite(sum));
    }

    private static float[] Times(AnimationCurve curve)
    {
        var times = new float[curve.length];
        for (int i = 0; i < times.Length; i++)
        {
            times[i] = curve[i].time;
        }

        return times;
    }
}
