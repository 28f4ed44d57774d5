namespace Zarvell.Engine;

/// <summary>Advances particle bursts and samples trails once a frame, after LateUpdate, on scaled time.</summary>
public sealed class EffectsSystem : IFrameSystem
{
    public static EffectsSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetSystem<EffectsSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new EffectsSystem();
        world.AddSystem(FramePhase.LateUpdate, system);
        return system;
    }

    public void RunFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        float dt = world.time.deltaTime;
        var bursts = world.Registry<ParticleBurst>();
        for (int i = 0; i < bursts.Count; i++)
        {
            bursts[i].Simulate(dt);
        }

        var trails = world.Registry<TrailRenderer>();
        float now = world.time.time;
        for (int i = 0; i < trails.Count; i++)
        {
            trails[i].Sample(now);
        }
    }
}
