using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Pools;

/// <summary>Counts the callbacks its object receives.</summary>
internal sealed class Probe : Behaviour
{
    public int awakes { get; private set; }

    public int enables { get; private set; }

    public int disables { get; private set; }

    protected override void Awake() => awakes++;

    protected override void OnEnable() => enables++;

    protected override void OnDisable() => disables++;
}

/// <summary>A component that says itself when it leaves the view, as road objects with their own filter do.</summary>
internal sealed class SelfNotifier : Behaviour, CommonPool<SelfNotifier>.IBecomeInvisibleNotifier
{
    public event Action? onBecomeInvisible;

    public void RaiseInvisible() => onBecomeInvisible?.Invoke();
}

public sealed class SimplePoolTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    private IEnumerable<LogEntry> Warnings => _test.log.AtLeast(LogLevel.Warning);

    private static Probe Template(string name = "Gem")
    {
        var obj = new SceneObject(name);
        obj.transform.localPosition = new Vector3(1, 2, 3);
        obj.transform.localScale = new Vector3(2, 2, 2);
        obj.SetActive(false);
        return obj.AddComponent<Probe>();
    }

    private static Transform Group()
    {
        var group = new SceneObject("Group").transform;
        group.localPosition = new Vector3(10, 0, 0);
        group.localScale = new Vector3(3, 3, 3);
        return group;
    }

    [Fact]
    public void The_first_rent_makes_activates_and_places_one_instance_and_the_next_rent_reuses_it()
    {
        var template = Template();
        var group = Group();
        var pool = new SimplePool<Probe>(template, group);
        var journal = new List<string>();
        pool.onCreateInstanceEv += p => journal.Add($"create active={p.sceneObject.activeSelf}");
        pool.onBeforeRentEv += p => journal.Add($"rent active={p.sceneObject.activeInHierarchy} parent={p.transform.parent?.name}");
        pool.onBeforeReturnEv += p => journal.Add($"return active={p.sceneObject.activeSelf} parent={p.transform.parent?.name}");

        var first = pool.Rent();

        Assert.NotSame(template, first);
        Assert.Equal(["create active=False", "rent active=True parent=Group"], journal);
        Assert.Same(group, first.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), first.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), first.transform.localScale);
        Assert.Equal((1, 1), (first.awakes, first.enables));
        Assert.False(template.sceneObject.activeSelf);

        journal.Clear();
        pool.Return(first);
        Assert.Equal(["return active=False parent=Group"], journal);
        Assert.Equal(1, pool.count);

        journal.Clear();
        var second = pool.Rent();
        Assert.Same(first, second);
        Assert.Equal(["rent active=True parent=Group"], journal);
        Assert.Equal(0, pool.count);
        Assert.Equal((1, 2, 1), (second.awakes, second.enables, second.disables));
    }

    [Fact]
    public void Instances_come_back_oldest_first_and_a_pool_without_parent_leaves_them_at_the_root()
    {
        var pool = new SimplePool<Probe>(Template(), parent: null);
        var a = pool.Rent();
        var b = pool.Rent();
        Assert.Null(a.transform.parent);

        pool.Return(b);
        pool.Return(a);

        Assert.Same(b, pool.Rent());
        Assert.Same(a, pool.Rent());
    }

    [Fact]
    public void Returning_nothing_names_the_instance_and_renting_without_a_template_says_so()
    {
        var pool = new SimplePool<Probe>(template: null, parent: null);

        var error = Assert.Throws<ArgumentNullException>(() => pool.Return(null!));
        Assert.Equal("instance", error.ParamName);
        Assert.Throws<InvalidOperationException>(() => pool.Rent());

        pool.template = Template();
        Assert.NotNull(pool.Rent());
    }

    [Fact]
    public void A_second_return_of_the_same_instance_is_logged_and_ignored()
    {
        var pool = new SimplePool<Probe>(Template(), parent: null);
        int returns = 0;
        pool.onBeforeReturnEv += _ => returns++;
        var a = pool.Rent();

        pool.Return(a);
        pool.Return(a);

        Assert.Equal(1, pool.count);
        Assert.Equal(1, returns);
        var warning = Assert.Single(Warnings);
        Assert.Contains(a.name, warning.message, StringComparison.Ordinal);
        Assert.Same(a, pool.Rent());
        Assert.NotSame(a, pool.Rent());
    }

    public static TheoryData<string> Destructions => new() { "parent destroyed this frame", "parent destroyed last frame", "object destroyed at once" };

    [Theory]
    [MemberData(nameof(Destructions))]
    public void A_pooled_instance_destroyed_elsewhere_is_never_handed_out(string how)
    {
        var pool = new SimplePool<Probe>(Template(), parent: null);
        var carrier = new SceneObject("Platform").transform;
        var doomed = pool.Rent();
        var kept = pool.Rent();
        doomed.transform.SetParent(carrier, worldPositionStays: false);
        pool.Return(doomed);
        pool.Return(kept);

        switch (how)
        {
            case "parent destroyed this frame":
                EngineObject.Destroy(carrier.sceneObject);
                break;
            case "parent destroyed last frame":
                EngineObject.Destroy(carrier.sceneObject);
                _test.host.Step();
                break;
            default:
                EngineObject.DestroyImmediate(doomed.sceneObject);
                break;
        }

        Assert.Same(kept, pool.Rent());
        var fresh = pool.Rent();
        Assert.NotSame(doomed, fresh);
        Assert.True(fresh.IsAlive());
        Assert.Equal(0, pool.count);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clear_destroys_the_pooled_instances_only_and_skips_those_already_destroyed(bool callOnBeforeRent)
    {
        var pool = new SimplePool<Probe>(Template(), parent: null);
        var rented = pool.Rent();
        var pooled = pool.Rent();
        var destroyed = pool.Rent();
        pool.Return(pooled);
        pool.Return(destroyed);
        EngineObject.DestroyImmediate(destroyed.sceneObject);
        var rentHooks = new List<Probe>();
        pool.onBeforeRentEv += rentHooks.Add;

        pool.Clear(callOnBeforeRent);
        _test.host.Step();

        Assert.Equal(0, pool.count);
        Assert.Equal(callOnBeforeRent ? [pooled] : [], rentHooks);
        Assert.False(pooled.IsAlive());
        Assert.True(rented.IsAlive());
        Assert.True(rented.sceneObject.activeSelf);
        Assert.NotSame(pooled, pool.Rent());
    }

    [Fact]
    public void Replacing_the_template_changes_new_instances_only()
    {
        var pool = new SimplePool<Probe>(Template("Old"), parent: null);
        var old = pool.Rent();
        pool.Return(old);

        pool.template = Template("New");

        Assert.Same(old, pool.Rent());
        Assert.StartsWith("New", pool.Rent().name, StringComparison.Ordinal);
    }
}

public sealed class CommonPoolTests : IDisposable
{
    private readonly TestWorld _test = new();

    public CommonPoolTests()
    {
        _test.world.inputSource = new ScriptedPointer { screenWidth = 500, screenHeight = 500 };
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = 90f;
        camera.farClipPlane = 100f;
    }

    public void Dispose() => _test.Dispose();

    private static readonly Vector3 _inView = new(0, 0, 10);
    private static readonly Vector3 _behindCamera = new(0, 0, -10);

    // A road object whose mesh sits on a child, as templates are built.
    private static Transform RoadObject()
    {
        var root = new SceneObject("Block");
        var model = new SceneObject("Model");
        model.transform.SetParent(root.transform, worldPositionStays: false);
        model.AddComponent<MeshRenderer>();
        root.SetActive(false);
        return root.transform;
    }

    [Fact]
    public void An_instance_that_leaves_the_view_goes_back_to_the_pool_once()
    {
        var pool = new CommonPool<Transform>(RoadObject(), parent: null);
        int returns = 0;
        pool.onBeforeReturnEv += _ => returns++;
        var block = pool.Rent();
        block.localPosition = _inView;
        _test.host.Step(2);
        Assert.Equal(0, returns);

        block.localPosition = _behindCamera;
        _test.host.Step(3);

        Assert.Equal(1, returns);
        Assert.Equal(1, pool.count);
        Assert.False(block.sceneObject.activeSelf);
        Assert.NotNull(block.Find("Model")!.GetComponent<VisibilityTrigger>());
        Assert.Empty(_test.log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void An_instance_recycled_by_hand_is_not_returned_again_when_it_becomes_invisible()
    {
        var pool = new CommonPool<Transform>(RoadObject(), parent: null);
        int returns = 0;
        pool.onBeforeReturnEv += _ => returns++;
        var block = pool.Rent();
        block.localPosition = _inView;
        _test.host.Step();

        pool.Return(block);
        block.localPosition = _behindCamera;
        _test.host.Step(3);

        Assert.Equal(1, returns);
        Assert.Equal(1, pool.count);
        Assert.Empty(_test.log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void A_reused_instance_returns_itself_again_after_its_next_trip_through_the_view()
    {
        var pool = new CommonPool<Transform>(RoadObject(), parent: null);
        int returns = 0;
        pool.onBeforeReturnEv += _ => returns++;

        for (int trip = 1; trip <= 3; trip++)
        {
            var block = pool.Rent();
            block.localPosition = _inView;
            _test.host.Step();
            block.localPosition = _behindCamera;
            _test.host.Step();
            Assert.Equal(trip, returns);
        }

        Assert.Equal(1, pool.count);
    }

    [Fact]
    public void An_instance_that_notifies_by_itself_is_returned_through_its_own_event()
    {
        var template = new SceneObject("Platform");
        template.AddComponent<MeshRenderer>();
        template.SetActive(false);
        var pool = new CommonPool<SelfNotifier>(template.AddComponent<SelfNotifier>(), parent: null);
        var platform = pool.Rent();

        platform.RaiseInvisible();

        Assert.Equal(1, pool.count);
        Assert.False(platform.sceneObject.activeSelf);
        Assert.Null(platform.GetComponent<VisibilityTrigger>());
    }
}

public sealed class PoolManagerTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    private static Transform Chunk(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj.transform;
    }

    [Fact]
    public void Templates_with_the_same_name_share_one_pool_and_instances_take_the_template_name()
    {
        var envGroup = new SceneObject("Env").transform;
        var manager = new PoolManager<Transform>(envGroup);
        var created = new List<(CommonPool<Transform> pool, Transform instance)>();
        manager.onCreateInstanceEv += (pool, instance) => created.Add((pool, instance));
        var first = Chunk("Tree");
        var sameName = Chunk("Tree");

        var a = manager.Rent(first);
        var b = manager.Rent(sameName);

        Assert.Same(manager.GetPool(first), manager.GetPool(sameName));
        Assert.Equal("Tree", a.name);
        Assert.Equal("Tree", b.name);
        Assert.Same(envGroup, a.parent);
        Assert.Equal([(manager.GetPool(first), a), (manager.GetPool(first), b)], created);
        Assert.NotSame(manager.GetPool(first), manager.GetPool(Chunk("Rock")));

        manager.Return(a);
        Assert.Same(a, manager.Rent(sameName));
    }

    [Fact]
    public void Returning_an_object_no_pool_knows_makes_a_pool_named_after_it()
    {
        var manager = new PoolManager<Transform>(parent: null);
        var stray = new SceneObject("Stray").transform;

        manager.Return(stray);

        Assert.False(stray.sceneObject.activeSelf);
        var pool = manager.GetPool(Chunk("Stray"));
        Assert.Equal(1, pool.count);
        Assert.Same(stray, pool.template);
        Assert.Same(stray, manager.Rent(Chunk("Stray")));
        Assert.Throws<ArgumentNullException>("instance", () => manager.Return(null!));
    }

    [Fact]
    public void Clear_destroys_every_pooled_instance_and_forgets_the_pools()
    {
        var manager = new PoolManager<Transform>(parent: null);
        var tree = Chunk("Tree");
        var rock = Chunk("Rock");
        var rented = manager.Rent(tree);
        var pooledTree = manager.Rent(tree);
        var pooledRock = manager.Rent(rock);
        manager.Return(pooledTree);
        manager.Return(pooledRock);
        var oldPool = manager.GetPool(tree);

        manager.Clear();
        _test.host.Step();

        Assert.False(pooledTree.IsAlive());
        Assert.False(pooledRock.IsAlive());
        Assert.True(rented.IsAlive());
        Assert.NotSame(oldPool, manager.GetPool(tree));
        Assert.Equal(0, manager.GetPool(tree).count);
    }
}

public sealed class PoolAllocationTests : IDisposable
{
    private readonly TestWorld _test = new();

    public PoolAllocationTests()
    {
        _test.world.inputSource = new ScriptedPointer { screenWidth = 500, screenHeight = 500 };
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.farClipPlane = 100f;
    }

    public void Dispose() => _test.Dispose();

    private static Transform Block(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshRenderer>();
        obj.SetActive(false);
        return obj.transform;
    }

    [Fact]
    public void Renting_and_returning_from_warm_pools_allocates_nothing()
    {
        var group = new SceneObject("Group").transform;
        var pool = new CommonPool<Transform>(Block("Platform"), group);
        int hooks = 0;
        pool.onBeforeRentEv += _ => hooks++;
        pool.onBeforeReturnEv += _ => hooks++;
        var manager = new PoolManager<Transform>(group);
        var tree = Block("Tree");
        var rented = new Transform[8];

        void Cycle()
        {
            for (int i = 0; i < rented.Length; i++)
            {
                rented[i] = i % 2 == 0 ? pool.Rent() : manager.Rent(tree);
            }

            for (int i = 0; i < rented.Length; i++)
            {
                if (i % 2 == 0)
                {
                    pool.Return(rented[i]);
                }
                else
                {
                    manager.Return(rented[i]);
                }
            }
        }

        // A few cycles per frame, as a generator recycles and lays out a stretch of road.
        for (int n = 0; n < 10; n++)
        {
            Cycle();
            Cycle();
            _test.host.Step();
        }

        long allocated = AllocationProbe.Least(() =>
        {
            for (int n = 0; n < 200; n++)
            {
                Cycle();
                Cycle();
                _test.host.Step();
            }
        });

        Assert.Equal(0, allocated);
        Assert.Equal(4, pool.count);
        Assert.Equal(4, manager.GetPool(tree).count);
        Assert.Equal((10 + (4 * 200)) * 2 * 8, hooks); // the frames before, the warm-up run and three windows
    }

    [Fact]
    public void Frames_in_which_objects_are_rented_and_leave_the_view_allocate_nothing()
    {
        var road = new SceneObject("Road").transform;
        var pool = new CommonPool<Transform>(Block("Platform"), road);

        // Each frame one block is rented ahead of the camera; the road carries every block towards
        // and past the camera, and blocks return themselves once they are behind it.
        void Frame()
        {
            var block = pool.Rent();
            block.localPosition = new Vector3(0, 0, 20);
            for (int i = 0; i < road.childCount; i++)
            {
                var child = road.GetChild(i);
                if (child.sceneObject.activeSelf)
                {
                    child.localPosition -= new Vector3(0, 0, 5);
                }
            }

            _test.host.Step();
        }

        for (int i = 0; i < 50; i++)
        {
            Frame();
        }

        int pooledBefore = pool.count;
        long allocated = AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Frame();
            }
        });

        Assert.Equal(0, allocated);
        Assert.True(pooledBefore > 0);
        Assert.True(pool.count > 0);
        Assert.Empty(_test.log.AtLeast(LogLevel.Warning));
    }
}
