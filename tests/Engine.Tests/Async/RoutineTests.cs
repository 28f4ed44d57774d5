using System.Collections;

namespace Zarvell.Engine.Tests.Async;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    private static IEnumerator Counter(List<int> log)
    {
        for (int i = 0; ; i++)
        {
            log.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_a_frame()
    {
        using var t = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<int>();
        h.StartRoutine(Counter(log));
        Assert.Equal([0], log);
        t.Step(3);
        Assert.Equal([0, 1, 2, 3], log);
    }

    [Fact]
    public void Routines_stop_when_the_object_deactivates_not_when_the_component_is_disabled()
    {
        using var t = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<int>();
        var r = h.StartRoutine(Counter(log));
        h.enabled = false;
        t.Step();
        Assert.Equal(2, log.Count);
        h.sceneObject.SetActive(false);
        h.sceneObject.SetActive(true);
        t.Step(2);
        Assert.Equal(2, log.Count);
        Assert.False(r.isRunning);
        h.sceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => h.StartRoutine(Counter(log)));
    }

    private static IEnumerator Waits(List<string> log, Func<bool> gate)
    {
        log.Add("start");
        yield return Wait.Seconds(0.3f);
        log.Add($"seconds@{Time.frameCount}");
        yield return Inner(log);
        log.Add($"inner-done@{Time.frameCount}");
        yield return Wait.Until(gate);
        log.Add($"gate@{Time.frameCount}");
        yield return Task.CompletedTask;
        log.Add($"task@{Time.frameCount}");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add($"inner@{Time.frameCount}");
        yield return null;
    }

    [Fact]
    public void Waits_for_time_nested_routines_conditions_and_tasks()
    {
        using var t = new TestWorld(dt: 0.1f);
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool gate = false;
        h.StartRoutine(Waits(log, () => gate));
        t.Step(5);
        gate = true;
        t.Step(3);
        Assert.Equal(["start", "seconds@3", "inner@3", "inner-done@4", "gate@6", "task@7"], log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        using var t = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        var r = h.StartRoutine(Failing());
        t.Step(2);
        Assert.False(r.isRunning);
        Assert.Single(t.errors);
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }
}
