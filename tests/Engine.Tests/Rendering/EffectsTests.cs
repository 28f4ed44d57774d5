/*
 * Tests particle bursts, trails and sprite sizes by stepping a TestWorld by hand with a fixed time
 * step, so that ages follow from the number of steps. The world is made before the scene objects,
 * which are not handed it. Two of the tests also check that playing and stepping effects allocate
 * nothing on the managed heap.
 */
using System.Numerics;

namespace Zarvell.Engine.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void A_burst_plays_when_activated_and_dies_out_over_its_lifetime()
    {
        using var t = new TestWorld(dt: 0.05f);
        var obj = new SceneObject("spark");
        // Inactive first, so that count and lifetime are set before activation plays the burst.
        obj.SetActive(false);
        var burst = obj.AddComponent<ParticleBurst>();
        burst.count = 10;
        burst.lifetime = 0.3f;
        Assert.False(burst.isPlaying);

        obj.SetActive(true);
        Assert.Equal(10, burst.aliveCount);
        t.Step();
        Assert.All(burst.particles.ToArray(), p => Assert.True(p.position.Y > 0f, "particles leave upwards"));
        // With the step before, this makes 7 steps of 0.05, or 0.35 seconds, just past the
        // lifetime of 0.3.
        t.Step(6);
        Assert.False(burst.isPlaying);

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(10, burst.aliveCount);
    }

    [Fact]
    public void A_reserved_burst_plays_without_allocating_and_reserving_draws_nothing_from_the_random_source()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("gem burst");
        obj.SetActive(false);
        var burst = obj.AddComponent<ParticleBurst>();
        // Keeps activation from playing the burst, which would draw random numbers and use the
        // buffers before the measurement.
        burst.playOnEnable = false;
        burst.count = 16;
        obj.SetActive(true);
        var random = t.world.random;
        // A new service with the same seed shows the value to expect if nothing has been drawn
        // from the world's own.
        var before = new RandomService(t.world.randomSeed);
        burst.Reserve();
        Assert.Equal(before.value, random.value);

        // Only Play may stand between the two readings; whatever it needs must come from Reserve.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        burst.Play();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(16, burst.aliveCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst()
    {
        Vector3[] Run()
        {
            using var t = new TestWorld();
            var burst = new SceneObject("spark").AddComponent<ParticleBurst>();
            t.Step(3);
            return burst.particles.ToArray().Select(p => p.position).ToArray();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_trail_keeps_recent_positions_and_ages_them_out()
    {
        using var t = new TestWorld(dt: 0.1f);
        var ball = new SceneObject("ball");
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.minVertexDistance = 0.5f;
        for (int i = 0; i < 6; i++)
        {
            ball.transform.localPosition = new Vector3(0, 0, i);
            t.Step();
        }

        // Six points are laid 0.1 seconds apart. Those at z 5, 4, 3 and 2 are 0, 0.1, 0.2 and 0.3
        // old and stay; z 1 has reached 0.4, past the limit of 0.35. Index 0 is the newest.
        Assert.Equal(4, trail.pointCount);
        Assert.Equal(new Vector3(0, 0, 5), trail.GetPoint(0, out float newest));
        Assert.Equal(0f, newest, 4);
        Assert.Equal(new Vector3(0, 0, 2), trail.GetPoint(3, out _));

        // A move of 0.2 is below the minimum distance of 0.5, so no point is added, while the one
        // at z 2 reaches 0.4 and drops out: 4 becomes 3.
        ball.transform.localPosition = new Vector3(0, 0, 5.2f);
        t.Step();
        Assert.Equal(3, trail.pointCount);

        trail.emitting = false;
        t.Step(5);
        Assert.Equal(0, trail.pointCount);
    }

    [Fact]
    public void Sliced_sprites_take_their_size_and_simple_ones_their_own()
    {
        using var t = new TestWorld();
        var ripple = new SceneObject("ripple").AddComponent<SpriteRenderer>();
        ripple.size = new Vector2(3, 2);
        // A simple sprite reports its own size, but the assigned one is kept and shows as soon as
        // the mode is Sliced.
        Assert.Equal(Vector2.One, ripple.size);
        ripple.drawMode = SpriteDrawMode.Sliced;
        Assert.Equal(new Vector2(3, 2), ripple.size);
        ripple.transform.localPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1.5f, 1f, 0f), ripple.bounds.extents);
        Assert.Equal(new Vector3(1, 0, 0), ripple.bounds.center);
    }

    [Fact]
    public void Effects_cost_no_allocation_in_steady_state()
    {
        using var t = new TestWorld(dt: 0.02f);
        var ball = new SceneObject("ball");
        ball.AddComponent<TrailRenderer>();
        var burst = new SceneObject("spark").AddComponent<ParticleBurst>();
        burst.lifetime = 100f;
        t.Step(3);
        // Kept outside the lambda, so the ball goes on moving one unit a step if the probe runs it
        // again.
        int z = 0;

        long allocated = AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                ball.transform.localPosition = new Vector3(0, 0, z++);
                t.Step();
            }
        });

        Assert.Equal(0, allocated);
    }
}
