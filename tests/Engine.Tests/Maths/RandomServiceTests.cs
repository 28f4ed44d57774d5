using System.Numerics;

namespace Zarvell.Engine.Tests.Maths;

public class RandomServiceTests
{
    [Fact]
    public void Same_seed_gives_the_same_sequence_and_InitState_restarts_it()
    {
        var a = new RandomService(1234);
        var b = new RandomService(1234);
        float[] first = Draw(a);
        Assert.Equal(first, Draw(b));

        a.InitState(1234);
        Assert.Equal(first, Draw(a));

        Assert.NotEqual(first, Draw(new RandomService(1235)));
    }

    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 2, 5)]
    [InlineData(-3, -10, -3)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue, int.MaxValue - 1)]
    [InlineData(7, 8, 7)]
    public void Range_int_returns_min_for_empty_or_single_value_ranges(int min, int max, int expected)
    {
        var random = new RandomService(99);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(expected, random.Range(min, max));
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(int.MinValue, int.MinValue + 5)]
    [InlineData(int.MaxValue - 4, int.MaxValue)]
    public void Range_int_covers_min_to_max_minus_one_evenly(int min, int max)
    {
        var random = new RandomService(7);
        int span = max - min;
        var counts = new int[span];
        const int Draws = 30_000;
        for (int i = 0; i < Draws; i++)
        {
            int x = random.Range(min, max);
            Assert.InRange(x, min, max - 1);
            counts[x - min]++;
        }

        foreach (int count in counts)
        {
            Assert.InRange(count, Draws / span * 9 / 10, Draws / span * 11 / 10);
        }
    }

    [Fact]
    public void Range_int_over_the_whole_int_span_stays_in_bounds()
    {
        var random = new RandomService(3);
        bool sawNegative = false;
        bool sawPositive = false;
        for (int i = 0; i < 1000; i++)
        {
            int x = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, x);
            sawNegative |= x < 0;
            sawPositive |= x > 0;
        }

        Assert.True(sawNegative && sawPositive);
    }

    [Fact]
    public void Value_reaches_both_0_and_1_and_float_Range_reaches_both_ends_exactly()
    {
        // All services share a seed, so draw i of each uses the same underlying number. With this
        // seed both ends turn up within the first few million draws (out of 2^24 + 1 outcomes).
        const int Seed = 4;
        var unit = new RandomService(Seed);
        var narrow = new RandomService(Seed);
        var reversed = new RandomService(Seed);
        var huge = new RandomService(Seed);
        bool sawZero = false;
        bool sawOne = false;
        for (int i = 0; i < (1 << 28) && !(sawZero && sawOne); i++)
        {
            float v = unit.value;
            float n = narrow.Range(0.1f, 0.3f);
            float r = reversed.Range(3f, 1f);
            float h = huge.Range(-float.MaxValue, float.MaxValue);
            if (!(v >= 0f && v <= 1f) || !(n >= 0.1f && n <= 0.3f) || !(r >= 1f && r <= 3f) || !float.IsFinite(h))
            {
                Assert.Fail($"draw {i} out of bounds: {v}, {n}, {r}, {h}");
            }

            if (v == 0f)
            {
                sawZero = true;
                Assert.Equal((0.1f, 3f, -float.MaxValue), (n, r, h));
            }
            else if (v == 1f)
            {
                sawOne = true;
                Assert.Equal((0.3f, 1f, float.MaxValue), (n, r, h));
            }
        }

        Assert.True(sawZero, "value never returned 0");
        Assert.True(sawOne, "value never returned 1");
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 1f)]
    [InlineData(10f, -10f)]
    public void Range_float_stays_between_the_bounds_in_either_order(float a, float b)
    {
        var random = new RandomService(11);
        float lo = MathF.Min(a, b);
        float hi = MathF.Max(a, b);
        for (int i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.Range(a, b), lo, hi);
        }
    }

    [Fact]
    public void Value_is_spread_over_the_unit_interval()
    {
        var random = new RandomService(5);
        var buckets = new int[10];
        for (int i = 0; i < 50_000; i++)
        {
            buckets[Math.Min(9, (int)(random.value * 10f))]++;
        }

        Assert.All(buckets, count => Assert.InRange(count, 4_500, 5_500));
    }

    [Fact]
    public void Points_in_and_on_the_unit_shapes()
    {
        var random = new RandomService(8);
        int[] quadrants = new int[4];
        for (int i = 0; i < 4000; i++)
        {
            Vector2 c = random.insideUnitCircle;
            Assert.True(c.LengthSquared() <= 1f);
            quadrants[(c.X < 0f ? 1 : 0) + (c.Y < 0f ? 2 : 0)]++;

            Assert.True(random.insideUnitSphere.LengthSquared() <= 1f);
            Assert.Equal(1f, random.onUnitSphere.Length(), 5);
        }

        Assert.All(quadrants, count => Assert.InRange(count, 800, 1200));
    }

    [Fact]
    public void Facade_draws_from_the_random_source_of_the_current_world()
    {
        var expected = new RandomService(42);
        using var world = new World(new WorldOptions { randomSeed = 42 });
        Assert.Same(world.random, RandomService.Current);
        Assert.Equal(expected.Range(0, 1000), Random.Range(0, 1000));
        Assert.Equal(expected.Range(-5f, 5f), Random.Range(-5f, 5f));
        Assert.Equal(expected.value, Random.value);

        Random.InitState(42);
        expected.InitState(42);
        Assert.Equal(expected.insideUnitCircle, Random.insideUnitCircle);
    }

    [Fact]
    public void The_random_source_follows_the_current_world_into_invoked_flows_steps_and_other_threads()
    {
        using var a = new World(new WorldOptions { randomSeed = 1 });
        using var b = new World(new WorldOptions { randomSeed = 2 });
        var stepped = new HeadlessHost(a, new FixedClock(0.1f));
        stepped.Step(1); // a world stepped last must not lend its source to another's invoked work

        float inB = b.Invoke(() => Random.value);
        Assert.Equal(new RandomService(2).value, inB);
        Assert.Same(a.random, a.Invoke(() => RandomService.Current));

        // Outside any world: one process-wide default, the same on every thread.
        RandomService fallback = RunOnOtherThread(() => RandomService.Current);
        Assert.NotSame(a.random, fallback);
        Assert.NotSame(b.random, fallback);
        Assert.Same(fallback, RunOnOtherThread(() => RandomService.Current));

        // A world made on another thread is current there only.
        var theirs = RunOnOtherThread(() =>
        {
            using var other = new World(new WorldOptions { randomSeed = 3 });
            return (RandomService.Current, other.random);
        });
        Assert.Same(theirs.random, theirs.Current);
        Assert.Same(b.random, RandomService.Current);
    }

    private static float[] Draw(RandomService random)
    {
        var values = new float[40];
        for (int i = 0; i < values.Length; i += 4)
        {
            values[i] = random.value;
            values[i + 1] = random.Range(-1000, 1000);
            values[i + 2] = random.Range(-3f, 3f);
            values[i + 3] = random.insideUnitCircle.X;
        }

        return values;
    }

    private static T RunOnOtherThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("work on the other thread failed", failure);
        }

        return result;
    }
}
