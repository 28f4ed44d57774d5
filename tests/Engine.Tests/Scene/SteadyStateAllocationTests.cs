using System.Collections;

namespace Zarvell.Engine.Tests.Scene;

public class SteadyStateAllocationTests
{
    private sealed class Idle : Behaviour
    {
        public int updates { get; private set; }

        protected internal override void Update() => updates++;

        protected internal override void LateUpdate()
        {
        }

        public IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void Frames_over_a_thousand_idle_behaviours_allocate_nothing()
    {
        using var t = new TestWorld();
        var idle = new List<Idle>();
        for (int i = 0; i < 1000; i++)
        {
            idle.Add(new SceneObject($"idle{i}").AddComponent<Idle>());
        }

        idle[0].StartRoutine(idle[0].Tick());
        t.Step(5);

        long allocated = AllocationProbe.Least(() => t.Step(100));

        Assert.Equal(0, allocated);
        Assert.All(idle, b => Assert.Equal(5 + (4 * 100), b.updates)); // the frames before, the warm-up run and three windows
    }
}
