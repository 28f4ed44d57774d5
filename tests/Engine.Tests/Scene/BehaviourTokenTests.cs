namespace Zarvell.Engine.Tests.Scene;

public class BehaviourTokenTests
{
    [Fact]
    public void The_disable_token_is_cancelled_on_disable_and_a_new_enable_gets_a_fresh_one()
    {
        using var t = new TestWorld();
        var r = new SceneObject("a").AddComponent<Recorder>();
        var first = r.disableCancellationToken;
        Assert.False(first.IsCancellationRequested);
        Assert.Equal(first, r.disableCancellationToken);

        r.enabled = false;
        Assert.True(first.IsCancellationRequested);
        Assert.True(r.disableCancellationToken.IsCancellationRequested); // read while disabled

        r.enabled = true;
        var second = r.disableCancellationToken;
        Assert.False(second.IsCancellationRequested);
        Assert.NotEqual(first, second);
        Assert.True(first.IsCancellationRequested);
        Assert.False(r.destroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void The_disable_token_is_cancelled_when_the_object_leaves_the_active_hierarchy()
    {
        using var t = new TestWorld();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        var r = child.AddComponent<Recorder>();
        var token = r.disableCancellationToken;

        root.SetActive(false);

        Assert.True(token.IsCancellationRequested);
        Assert.False(r.destroyCancellationToken.IsCancellationRequested);
        root.SetActive(true);
        Assert.False(r.disableCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void A_behaviour_that_is_not_enabled_yet_gives_a_cancelled_disable_token()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        var r = child.AddComponent<Recorder>();

        Assert.True(r.disableCancellationToken.IsCancellationRequested);
        Assert.False(r.destroyCancellationToken.IsCancellationRequested);
        parent.SetActive(true);
        Assert.False(r.disableCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Both_tokens_are_cancelled_on_destroy_after_the_destroy_callback()
    {
        using var t = new TestWorld();
        var r = new SceneObject("a").AddComponent<Recorder>();
        var disable = r.disableCancellationToken;
        var destroy = r.destroyCancellationToken;
        destroy.Register(() => r.journal.Add("token"));
        t.Step();

        EngineObject.Destroy(r.sceneObject);
        Assert.False(destroy.IsCancellationRequested); // a destroy waits for the frame's end
        t.Step();

        Assert.True(disable.IsCancellationRequested);
        Assert.True(destroy.IsCancellationRequested);
        Assert.Equal(["r.OnDisable", "r.OnDestroy", "token"], r.journal.Skip(r.journal.Count - 3));
        Assert.True(r.destroyCancellationToken.IsCancellationRequested); // read after the destruction
        Assert.True(r.disableCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Destroying_a_component_alone_or_at_once_cancels_its_destroy_token()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("o");
        var alone = obj.AddComponent<Recorder>();
        var now = obj.AddComponent<Recorder>();
        var aloneToken = alone.destroyCancellationToken;
        var nowToken = now.destroyCancellationToken;

        EngineObject.Destroy(alone);
        t.Step();
        Assert.True(aloneToken.IsCancellationRequested);
        Assert.False(nowToken.IsCancellationRequested);

        EngineObject.DestroyImmediate(obj);
        Assert.True(nowToken.IsCancellationRequested);
    }

    [Fact]
    public void A_behaviour_that_never_woke_still_has_its_destroy_token_cancelled()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("o");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        var token = r.destroyCancellationToken;

        EngineObject.DestroyImmediate(obj);

        Assert.True(token.IsCancellationRequested);
        Assert.Empty(r.journal);
    }

    [Fact]
    public void Disposing_the_world_cancels_the_tokens()
    {
        var t = new TestWorld();
        var r = new SceneObject("a").AddComponent<Recorder>();
        var disable = r.disableCancellationToken;
        var destroy = r.destroyCancellationToken;

        t.Dispose();

        Assert.True(disable.IsCancellationRequested);
        Assert.True(destroy.IsCancellationRequested);
    }

    [Fact]
    public void A_delay_on_the_disable_token_ends_quietly_when_the_behaviour_is_disabled()
    {
        using var t = new TestWorld();
        var r = new SceneObject("a").AddComponent<Recorder>();
        bool ran = false;
        var flow = t.world.Invoke(async () =>
        {
            await Frames.Delay(1f, r.disableCancellationToken);
            ran = true;
        });
        t.Step(3);

        r.enabled = false;
        t.Step(20);

        Assert.True(flow.IsCanceled);
        Assert.False(ran);
        Assert.Empty(t.errors);
    }

    [Fact]
    public void A_failing_token_callback_is_logged_and_the_disable_goes_on()
    {
        using var t = new TestWorld();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.disableCancellationToken.Register(() => throw new InvalidOperationException("boom"));

        r.enabled = false;

        Assert.Contains("r.OnDisable", r.journal);
        Assert.Contains(t.errors, e => e.message.Contains("disableCancellationToken", StringComparison.Ordinal));
        Assert.True(r.disableCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Reading_the_tokens_again_allocates_nothing()
    {
        using var t = new TestWorld();
        var r = new SceneObject("a").AddComponent<Recorder>();
        _ = r.disableCancellationToken;
        _ = r.destroyCancellationToken;

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool any = false;
        for (int i = 0; i < 1000; i++)
        {
            any |= r.disableCancellationToken.IsCancellationRequested | r.destroyCancellationToken.IsCancellationRequested;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(any);
        Assert.Equal(0L, allocated);

        r.enabled = false;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            any |= !r.disableCancellationToken.IsCancellationRequested;
        }

        Assert.False(any);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
