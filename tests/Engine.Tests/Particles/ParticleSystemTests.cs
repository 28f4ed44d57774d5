using System.Numerics;
using Zarvell.Engine.Particles;
using Zarvell.Tests.Support;

namespace Zarvell.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>An inactive object with a system that emits nothing on its own until the test sets it up; activate it to play.</summary>
    private static ParticleSystem NewSystem(string name = "ps", bool active = false)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = new MinMaxCurve(0f);
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        if (active)
        {
            obj.SetActive(true);
        }

        return ps;
    }

    private static ParticleSystem.Particle[] Live(ParticleSystem ps)
    {
        var buffer = new ParticleSystem.Particle[ps.main.maxParticles];
        int n = ps.GetParticles(buffer);
        return buffer[..n];
    }

    [Fact]
    public void A_one_shot_burst_emits_once_ages_and_stops_when_its_cycle_and_its_particles_are_over()
    {
        using var t = new TestWorld(dt: 0.1f);
        var ps = NewSystem();
        ps.main.duration = 1f;
        ps.main.loop = false;
        ps.main.startLifetime = new MinMaxCurve(0.45f);
        ps.emission.SetBursts(new Burst(0f, 12));
        ps.sceneObject.SetActive(true);
        Assert.True(ps.isPlaying);

        t.Step();
        Assert.Equal(12, ps.particleCount);
        Assert.All(Live(ps), p => Assert.Equal(0.45f, p.remainingLifetime, 4));

        t.Step(5); // 0.6 s: every particle is over, the cycle is not
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isEmitting);

        t.StepUntilStopped(ps);
        Assert.True(ps.isStopped);
        Assert.False(ps.IsAlive());
        Assert.InRange(t.world.time.time, 1f, 1.25f);
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(25f, 0.4f, 10)]
    [InlineData(0f, 3f, 0)]
    [InlineData(1000f, 1f, 100)] // capped by the maximum
    public void The_rate_emits_its_count_per_second_up_to_the_maximum(float rate, float seconds, int expected)
    {
        using var t = new TestWorld(dt: 0.02f);
        var ps = NewSystem();
        ps.main.maxParticles = 100;
        ps.main.startLifetime = new MinMaxCurve(10f);
        ps.emission.rateOverTime = new MinMaxCurve(rate);
        ps.sceneObject.SetActive(true);

        t.Step((int)MathF.Round(seconds / 0.02f));

        Assert.InRange(ps.particleCount, expected - 1, expected);
    }

    [Theory]
    [InlineData(1, 0.1f, 0.35f, 5)]
    [InlineData(3, 0.1f, 0.35f, 15)]
    [InlineData(3, 0.1f, 0.15f, 10)]
    [InlineData(0, 0.25f, 0.9f, 20)] // repeats for as long as the cycle lasts
    public void A_repeated_burst_fires_its_cycles_at_its_interval(int cycles, float interval, float seconds, int expected)
    {
        using var t = new TestWorld(dt: 0.05f);
        var ps = NewSystem();
        ps.main.duration = 1f;
        ps.main.loop = false;
        ps.main.startLifetime = new MinMaxCurve(10f);
        ps.emission.SetBursts(new Burst(0f, 5, 5, cycles, interval));
        ps.sceneObject.SetActive(true);

        t.Step((int)MathF.Round(seconds / 0.05f));

        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_again_every_cycle()
    {
        using var t = new TestWorld(dt: 0.1f);
        var ps = NewSystem();
        ps.main.duration = 1f;
        ps.main.startLifetime = new MinMaxCurve(10f);
        ps.emission.SetBursts(new Burst(0f, 5));
        ps.sceneObject.SetActive(true);

        t.Step(25);

        Assert.Equal(15, ps.particleCount);
        Assert.InRange(ps.time, 0.45f, 0.55f);
    }

    [Fact]
    public void Simulate_advances_by_hand_and_leaves_the_system_paused_until_it_plays_again()
    {
        using var t = new TestWorld(dt: 0.1f);
        var ps = NewSystem();
        ps.main.startLifetime = new MinMaxCurve(5f);
        ps.main.startSpeed = new MinMaxCurve(10f);
        ps.emission.SetBursts(new Burst(0f, 4));
        ps.sceneObject.SetActive(true);

        ps.Simulate(0.1f, withChildren: false, restart: false);
        Assert.True(ps.isPaused);
        var before = Live(ps);
        t.Step(5);
        Assert.Equal(before, Live(ps)); // the frame loop does not move a paused system

        ps.Play();
        Assert.True(ps.isPlaying);
        t.Step();
        Assert.NotEqual(before[0].position, Live(ps)[0].position);
    }

    [Fact]
    public void A_simulation_on_a_fixed_step_is_the_same_as_the_same_time_in_steps_of_that_size()
    {
        ParticleSystem.Particle[] Run(Action<ParticleSystem> simulate)
        {
            using var t = new TestWorld();
            var ps = NewSystem();
            ps.useAutoRandomSeed = false;
            ps.randomSeed = 7;
            ps.main.startSpeed = new MinMaxCurve(2f, 8f);
            ps.main.gravityModifier = new MinMaxCurve(1f);
            ps.emission.rateOverTime = new MinMaxCurve(50f);
            ps.sceneObject.SetActive(true);
            ps.Simulate(0f, restart: true);
            simulate(ps);
            return Live(ps);
        }

        var once = Run(ps => ps.Simulate(0.5f, restart: false, fixedTimeStep: true));
        var steps = Run(ps =>
        {
            for (int i = 0; i < 25; i++)
            {
                ps.Simulate(ParticleSystem.FixedTimeStep, restart: false);
            }
        });

        Assert.NotEmpty(once);
        Assert.Equal(steps.Length, once.Length);
        for (int i = 0; i < once.Length; i++)
        {
            Assert.True(Vector3.Distance(steps[i].position, once[i].position) < 1e-3f, $"particle {i}");
        }
    }

    [Fact]
    public void Restarting_a_simulation_starts_the_cycle_over_and_simulating_a_stopped_system_emits_nothing()
    {
        using var t = new TestWorld();
        var ps = NewSystem();
        ps.main.playOnAwake = false;
        ps.main.startLifetime = new MinMaxCurve(10f);
        ps.emission.SetBursts(new Burst(0f, 3));
        ps.sceneObject.SetActive(true);

        ps.Simulate(1f, restart: false);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);

        ps.Simulate(0.1f, restart: true);
        ps.Simulate(0.1f, restart: true);
        Assert.Equal(3, ps.particleCount);
        Assert.InRange(ps.time, 0.09f, 0.11f);
    }

    [Fact]
    public void Simulating_with_children_advances_the_systems_below_too()
    {
        using var t = new TestWorld();
        var parent = NewSystem("parent", active: false);
        var child = NewSystem("child");
        child.transform.SetParent(parent.transform, false);
        child.sceneObject.SetActive(true);
        foreach (var ps in new[] { parent, child })
        {
            ps.main.startLifetime = new MinMaxCurve(10f);
            ps.emission.SetBursts(new Burst(0f, 2));
        }

        parent.sceneObject.SetActive(true);
        parent.Simulate(0.1f, withChildren: false, restart: true);
        Assert.Equal(0, child.particleCount);

        parent.Simulate(0.1f, withChildren: true, restart: true);
        Assert.Equal(2, parent.particleCount);
        Assert.Equal(2, child.particleCount);
        Assert.True(child.isPaused);
    }

    [Fact]
    public void Gravity_pulls_world_down_and_drag_slows()
    {
        using var t = new TestWorld();
        var ps = NewSystem();
        ps.main.startSpeed = new MinMaxCurve(0f);
        ps.main.startLifetime = new MinMaxCurve(10f);
        ps.main.gravityModifier = new MinMaxCurve(1f);
        ps.shape.enabled = false; // from the origin
        ps.emission.SetBursts(new Burst(0f, 1));
        ps.sceneObject.SetActive(true);
        ps.Simulate(ParticleSystem.FixedTimeStep, restart: true); // emits
        ps.Simulate(1f, restart: false);

        // 50 steps of 0.02 s, each adding to the speed before moving: 9.81 × 0.02² × (1 + … + 50).
        var p = Live(ps)[0];
        Assert.Equal(-ParticleSystem.Gravity, p.velocity.Y, 2);
        Assert.Equal(-ParticleSystem.Gravity * 0.0004f * 1275f, p.position.Y, 2);

        var dragged = NewSystem("dragged");
        dragged.main.startSpeed = new MinMaxCurve(10f);
        dragged.main.startLifetime = new MinMaxCurve(10f);
        dragged.limitVelocityOverLifetime.enabled = true;
        dragged.limitVelocityOverLifetime.drag = 2f;
        dragged.emission.SetBursts(new Burst(0f, 1));
        dragged.sceneObject.SetActive(true);
        dragged.Simulate(ParticleSystem.FixedTimeStep, restart: true);
        dragged.Simulate(0.5f, restart: false);
        Assert.InRange(Live(dragged)[0].velocity.Length(), 3f, 4f); // 10 × 0.96^25
    }

    [Fact]
    public void Particles_in_world_space_stay_where_they_were_emitted_and_local_ones_move_with_their_object()
    {
        using var t = new TestWorld();
        var world = NewSystem("world");
        world.main.simulationSpace = ParticleSystemSimulationSpace.World;
        var local = NewSystem("local");
        foreach (var ps in new[] { world, local })
        {
            ps.main.startSpeed = new MinMaxCurve(0f);
            ps.main.startLifetime = new MinMaxCurve(10f);
            ps.shape.enabled = false;
            ps.emission.SetBursts(new Burst(0f, 1));
            ps.transform.position = new Vector3(5f, 0f, 0f);
            ps.sceneObject.SetActive(true);
            ps.Simulate(0.1f, restart: true);
            ps.transform.position = new Vector3(50f, 0f, 0f);
            ps.Simulate(0.1f, restart: false);
        }

        Assert.Equal(new Vector3(5f, 0f, 0f), Live(world)[0].position);
        Assert.Equal(Vector3.Zero, Live(local)[0].position);
    }

    [Fact]
    public void Stopping_ends_emission_and_clearing_stop_removes_the_particles_at_once()
    {
        using var t = new TestWorld(dt: 0.1f);
        var ps = NewSystem();
        ps.main.startLifetime = new MinMaxCurve(0.35f);
        ps.emission.rateOverTime = new MinMaxCurve(20f);
        ps.sceneObject.SetActive(true);
        t.Step(3);
        int alive = ps.particleCount;
        Assert.True(alive > 0);

        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.Equal(alive, ps.particleCount);
        t.StepUntilStopped(ps);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        t.Step(3);
        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_multiply_the_start_values_by_the_share_of_life_gone()
    {
        using var t = new TestWorld();
        var ps = NewSystem();
        ps.main.startLifetime = new MinMaxCurve(1f);
        ps.main.startSize = new MinMaxCurve(40f);
        ps.main.startColor = new MinMaxGradient(new Color(1f, 0.5f, 0f, 1f));
        ps.colorOverLifetime.enabled = true;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.colorOverLifetime.color = new MinMaxGradient(fade);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        ps.emission.SetBursts(new Burst(0f, 1));
        ps.sceneObject.SetActive(true);
        ps.Simulate(0.001f, restart: true);
        ps.Simulate(0.5f, restart: false, fixedTimeStep: false);

        var p = Live(ps)[0];
        Assert.Equal(40f, p.startSize);
        Assert.Equal(20f, p.GetCurrentSize(ps), 0);
        var c = p.GetCurrentColor(ps);
        Assert.Equal(0.5f, c.g, 3);
        Assert.Equal(0.5f, c.a, 1);
    }

    [Fact]
    public void The_same_world_seed_gives_the_same_particles_and_another_seed_others()
    {
        static Vector3[] Run(int seed)
        {
            using var t = new TestWorld();
            t.world.random.InitState(seed);
            var ps = NewSystem();
            ps.main.startSpeed = new MinMaxCurve(1f, 9f);
            ps.shape.shapeType = ParticleSystemShapeType.Sphere;
            ps.emission.SetBursts(new Burst(0f, 8));
            ps.sceneObject.SetActive(true);
            t.Step(3);
            return [.. Live(ps).Select(p => p.position)];
        }

        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Circle)]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Hemisphere)]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Box)]
    public void Particles_start_inside_their_shape(ParticleSystemShapeType type)
    {
        using var t = new TestWorld();
        var ps = NewSystem();
        ps.shape.shapeType = type;
        ps.shape.radius = 2f;
        ps.shape.scale = new Vector3(4f, 4f, 4f);
        ps.main.startSpeed = new MinMaxCurve(0f);
        ps.emission.SetBursts(new Burst(0f, 200));
        ps.sceneObject.SetActive(true);
        ps.Simulate(0.001f, restart: true);

        var live = Live(ps);
        Assert.Equal(200, live.Length);
        float reach = type == ParticleSystemShapeType.Box ? MathF.Sqrt(12f) : 2f;
        Assert.All(live, p => Assert.True(p.position.Length() <= reach + 1e-3f, $"{p.position}"));
        if (type == ParticleSystemShapeType.Circle)
        {
            Assert.All(live, p => Assert.Equal(0f, p.position.Z));
        }
    }

    [Fact]
    public void A_copy_of_an_inactive_system_plays_its_own_settings_when_activated()
    {
        using var t = new TestWorld(dt: 0.1f);
        var original = NewSystem();
        original.main.startLifetime = new MinMaxCurve(10f);
        original.emission.SetBursts(new Burst(0f, 3), new Burst(0.25f, 2, 4, 2, 0.1f));

        var copy = Instantiation.Instantiate(original);
        copy.emission.bursts[0].maxCount = 5;
        copy.emission.bursts[0].minCount = 5;
        copy.sceneObject.SetActive(true);
        t.Step(5);

        Assert.InRange(copy.particleCount, 5 + 2 + 2, 5 + 4 + 4); // five at once, then two to four twice
        Assert.Equal(3, original.emission.bursts[0].maxCount); // the settings were copied, not shared
        Assert.Equal(0, original.particleCount);
        Assert.Empty(t.errors);
    }

    [Fact]
    public void A_running_system_allocates_nothing_frame_after_frame()
    {
        using var t = new TestWorld(dt: 1f / 60f);
        var ps = NewSystem();
        ps.main.startLifetime = new MinMaxCurve(0.5f, 1.5f);
        ps.main.startSpeed = new MinMaxCurve(1f, 3f);
        ps.main.gravityModifier = new MinMaxCurve(0.5f);
        ps.emission.rateOverTime = new MinMaxCurve(300f);
        ps.emission.SetBursts(new Burst(0.5f, 20, 40, 0, 0.5f) { probability = 0.7f });
        ps.colorOverLifetime.enabled = true;
        ps.sizeOverLifetime.enabled = true;
        ps.rotationOverLifetime.enabled = true;
        ps.sceneObject.SetActive(true);
        var buffer = new ParticleSystem.Particle[ps.main.maxParticles];
        t.Step(120);

        long bytes = AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                t.Step();
                int n = ps.GetParticles(buffer);
                for (int k = 0; k < n; k++)
                {
                    _ = buffer[k].GetCurrentColor(ps);
                    _ = buffer[k].GetCurrentSize(ps);
                }

                ps.Simulate(1f / 60f, restart: false);
                ps.Play();
            }
        });

        Assert.Equal(0, bytes);
        Assert.True(ps.particleCount > 100);
    }
}

internal static class ParticleTestSteps
{
    /// <summary>Steps until the system has stopped (at most ten simulated minutes).</summary>
    public static void StepUntilStopped(this TestWorld t, ParticleSystem ps) =>
        Assert.True(t.host.StepUntil(() => ps.isStopped, maxFrames: 6000), "the system stops");
}
