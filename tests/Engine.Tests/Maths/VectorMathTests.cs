using System.Numerics;

namespace Zarvell.Engine.Tests.Maths;

public class VectorMathTests
{
    public static TheoryData<Vector3, Vector3, float> Journeys => new()
    {
        { new Vector3(0.1f, 0.2f, 0.3f), new Vector3(10.7f, -3.3f, 5.9f), 0.37f },
        { new Vector3(-500f, 20f, 1e3f), new Vector3(500.25f, 20f, -1e3f), 13.1f },
        { Vector3.Zero, new Vector3(1e-3f, 0f, 0f), 1e-5f },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void MoveTowards_Vector3_walks_the_straight_line_and_arrives_exactly(Vector3 start, Vector3 target, float step)
    {
        Vector3 direction = Vector3.Normalize(target - start);
        Vector3 p = start;
        float previousGap = Vector3.Distance(start, target);
        int steps = 0;
        while (p != target)
        {
            Assert.True(++steps < 1_000_000, "never arrived");
            Vector3 next = VectorMath.MoveTowards(p, target, step);
            float gap = Vector3.Distance(next, target);
            Assert.True(gap < previousGap, $"step {steps} did not get closer");
            Assert.True(Vector3.Dot(target - next, direction) >= 0f, $"step {steps} passed the target");
            if (next != target)
            {
                Assert.Equal(step, Vector3.Distance(p, next), step * 1e-3f);
            }

            p = next;
            previousGap = gap;
        }

        int expectedSteps = (int)MathF.Ceiling(Vector3.Distance(start, target) / step);
        Assert.InRange(steps, expectedSteps - 1, expectedSteps + 1);
    }

    [Fact]
    public void MoveTowards_returns_the_exact_target_when_within_reach()
    {
        var target = new Vector3(0.3f, 0.7f, -0.1f);
        Assert.Equal(target, VectorMath.MoveTowards(new Vector3(0.31f, 0.7f, -0.1f), target, 0.5f));
        Assert.Equal(target, VectorMath.MoveTowards(target, target, 0f));

        var target2 = new Vector2(0.3f, 0.7f);
        Assert.Equal(target2, VectorMath.MoveTowards(new Vector2(0.2f, 0.6f), target2, 1f));
    }

    [Fact]
    public void MoveTowards_Vector2_steps_by_maxDistanceDelta()
    {
        Vector2 p = VectorMath.MoveTowards(Vector2.Zero, new Vector2(3f, 4f), 1f);
        Assert.Equal(0.6f, p.X, 6);
        Assert.Equal(0.8f, p.Y, 6);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1e-6f, 0f, true)]
    [InlineData(5e-6f, 5e-6f, true)]
    [InlineData(2e-5f, 0f, false)]
    [InlineData(1e-4f, 1e-4f, false)]
    public void Approximately_means_less_than_1e5_apart(float dx, float dy, bool expected)
    {
        var a = new Vector3(0.5f, -2f, 0.25f);
        Assert.Equal(expected, VectorMath.Approximately(a, a + new Vector3(dx, dy, 0f)));
        Assert.Equal(expected, VectorMath.Approximately(new Vector2(1f, 1f), new Vector2(1f + dx, 1f + dy)));
    }

    [Fact]
    public void With_helpers_replace_one_component()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(9f, 2f, 3f), v.WithX(9f));
        Assert.Equal(new Vector3(1f, 9f, 3f), v.WithY(9f));
        Assert.Equal(new Vector3(1f, 2f, 9f), v.WithZ(9f));
        Assert.Equal(new Vector2(1f, 9f), new Vector2(1f, 2f).WithY(9f));
    }
}
