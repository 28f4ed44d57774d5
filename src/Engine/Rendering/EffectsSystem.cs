namespace Zarvell.Engine;

/// <summary>Advances particle bursts and samples trails once a frame, after LateUpdate, on scaled time.</summary>
public sealed class EffectsSystem : IFrameSystem
{
    public static EffectsSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd(static w =>
        {
            var system = new EffectsSystem();
            w.AddSystem(FramePhase.LateUpdate, system);
            return system;
        });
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
