namespace Zarvell.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_order_over_a_components_life()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], r.journal);

        t.Step(2);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate"], r.journal);

        r.journal.Clear();
        EngineObject.Destroy(obj);
        Assert.True(obj.IsAlive());
        Assert.Empty(r.journal);
        t.Step();
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], r.journal);
        Assert.False(obj.IsAlive());
        Assert.False(r.IsAlive());
    }

    [Fact]
    public void Inactive_objects_defer_awake_and_start_until_activated()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        var r = child.AddComponent<Recorder>();
        t.Step(3);
        Assert.Empty(r.journal);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], r.journal);
        t.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], r.journal);
    }

    [Fact]
    public void Ancestor_activation_and_enabled_flag_raise_enable_and_disable()
    {
        using var t = new TestWorld();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.transform.SetParent(root.transform, false);
        var r = mid.AddComponent<Recorder>();
        t.Step();
        r.journal.Clear();

        root.SetActive(false);
        t.Step();
        root.SetActive(true);
        r.enabled = false;
        t.Step();
        r.enabled = true;
        r.enabled = true;
        t.Step();

        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate"], r.journal);
    }

    [Fact]
    public void Disabled_component_on_activated_object_is_awoken_but_not_enabled_or_started()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.enabled = false;
        obj.SetActive(true);
        t.Step();
        Assert.Equal(["r.Awake"], r.journal);

        r.enabled = true;
        t.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], r.journal);
    }

    [Fact]
    public void Start_runs_once_even_after_reenabling()
    {
        using var t = new TestWorld();
        var r = new SceneObject("a").AddComponent<Recorder>();
        t.Step();
        r.sceneObject.SetActive(false);
        r.sceneObject.SetActive(true);
        t.Step();
        Assert.Single(r.journal, s => s == "r.Start");
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.journal = journal;
        bad.label = "bad";
        bad.onUpdate = () => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Recorder>();
        good.journal = journal;
        good.label = "good";

        t.Step(2);

        Assert.Equal(2, journal.Count(s => s == "good.Update"));
        Assert.Equal(2, journal.Count(s => s == "bad.LateUpdate"));
        var errors = t.errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Update", e.message));
        Assert.All(errors, e => Assert.IsType<InvalidOperationException>(e.exception));
    }

    [Fact]
    public void Components_added_during_update_start_on_the_next_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var spawner = new SceneObject("s").AddComponent<Recorder>();
        spawner.journal = journal;
        spawner.label = "s";
        Recorder? spawned = null;
        spawner.onUpdate = () =>
        {
            if (spawned is null)
            {
                spawned = new SceneObject("n").AddComponent<Recorder>();
                spawned.journal = journal;
                spawned.label = "n";
            }
        };

        t.Step(2);
        Assert.Equal(
            ["s.Start", "s.Update", "s.LateUpdate", "n.Start", "s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate"],
            journal);
    }

    [Fact]
    public void Destroyed_objects_are_dead_but_safe_to_touch()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform, false);
        var r = child.AddComponent<Recorder>();
        EngineObject.Destroy(parent);
        EngineObject.Destroy(parent);
        t.Step();

        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Contains("r.OnDestroy", r.journal);
        Assert.Single(r.journal, s => s == "r.OnDestroy");
        Assert.Null(child.GetComponent<Recorder>());
        child.SetActive(true);
        child.transform.localPosition = System.Numerics.Vector3.One;
        EngineObject.Destroy(child);
        t.Step();
        Assert.DoesNotContain(parent.transform, t.world.rootTransforms);
        Assert.False(((EngineObject?)null).IsAlive());
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("o");
        var r = obj.AddComponent<Recorder>();
        t.Step();
        EngineObject.Destroy(r);
        t.Step();
        Assert.True(obj.IsAlive());
        Assert.False(r.IsAlive());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], r.journal.Skip(r.journal.Count - 2));
    }

    [Fact]
    public void Application_pause_reaches_every_active_behaviour()
    {
        using var t = new TestWorld();
        var active = new SceneObject("a").AddComponent<Recorder>();
        var inactive = new SceneObject("i").AddComponent<Recorder>();
        inactive.sceneObject.SetActive(false);
        t.world.SetApplicationPause(true);
        t.world.SetApplicationPause(true);
        t.world.SetApplicationPause(false);
        Assert.Equal(["r.Pause(True)", "r.Pause(False)"], active.journal.Where(s => s.Contains("Pause", StringComparison.Ordinal)));
        Assert.DoesNotContain(inactive.journal, s => s.Contains("Pause", StringComparison.Ordinal));
    }
}
