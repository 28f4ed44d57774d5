using System.Collections;

namespace Zarvell.Engine.Tests.Scene;

public class FrameOrderTests
{
    private sealed class PhaseProbe(string name, List<string> journal) : IFrameSystem
    {
        public void RunFrame(World world) => journal.Add(name);
    }

    private sealed class Probe : Behaviour
    {
        public List<string> journal { get; } = new();

        protected internal override void Update() => journal.Add("Update");

        protected internal override void LateUpdate() => journal.Add("LateUpdate");

        public IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                journal.Add("routine");
            }
        }
    }

    [Fact]
    public void A_frame_runs_input_physics_continuations_updates_tweens_routines_late_updates_visibility_render_then_destroys()
    {
        using var t = new TestWorld();
        var probe = new SceneObject("p").AddComponent<Probe>();
        var journal = probe.journal;
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            t.world.AddSystem(phase, new PhaseProbe(phase.ToString(), journal));
        }

        probe.StartRoutine(probe.Routine());
        t.Step();
        journal.Clear();
        t.world.Invoke(async () =>
        {
            await Frames.NextFrame();
            journal.Add("continuation");
        });
        var doomed = new SceneObject("doomed").AddComponent<Recorder>();
        doomed.journal = journal;
        doomed.label = "doomed";
        EngineObject.Destroy(doomed.sceneObject);
        journal.Clear();

        t.Step();

        Assert.Equal(
            [
                "Input", "Physics", "Scheduler", "continuation",
                "doomed.Start", "Update", "doomed.Update", "Update",
                "Tweens", "routine", "Routines",
                "LateUpdate", "doomed.LateUpdate", "LateUpdate",
                "Visibility", "Render", "Destroy", "doomed.OnDisable", "doomed.OnDestroy",
            ],
            journal);
    }

    [Fact]
    public void Time_advances_scaled_and_unscaled()
    {
        using var t = new TestWorld();
        t.host.clock = new ScriptedClock([0.1f, 0.2f]);
        Assert.Equal(60, Application.targetFrameRate);
        t.Step();
        Time.timeScale = 0.5f;
        t.Step(2);
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(0.2f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(0.5f, Time.unscaledTime, 5);
        Assert.Equal(0.3f, Time.time, 5);
        Time.timeScale = -1f;
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Worlds_on_different_threads_do_not_see_each_other()
    {
        using var t = new TestWorld();
        World? other = null;
        var thread = new Thread(() =>
        {
            using var w = new World();
            other = World.Current;
            w.Step(0.1f);
        });
        thread.Start();
        thread.Join();
        Assert.NotNull(other);
        Assert.NotSame(other, World.Current);
        Assert.Same(t.world, World.Current);
    }
}
