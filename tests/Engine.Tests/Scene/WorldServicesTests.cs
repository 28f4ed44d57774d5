using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.Scene;

public class WorldServicesTests
{
    [Fact]
    public void Get_or_add_makes_a_service_once_per_world_and_set_replaces_or_removes_it()
    {
        using var a = new World();
        using var b = new World();
        int made = 0;
        var first = a.services.GetOrAdd(_ => new Thing($"a{++made}"));
        Assert.Same(first, a.services.GetOrAdd(_ => new Thing($"a{++made}")));
        Assert.Equal(1, made);
        Assert.Null(b.services.Get<Thing>());

        var placed = new Thing("placed");
        b.services.Set(placed);
        Assert.Same(placed, b.services.Get<Thing>());
        Assert.True(b.services.TryGet<Thing>(out var got) && ReferenceEquals(got, placed));
        Assert.Same(first, a.services.Get<Thing>());

        b.services.Set<Thing>(null);
        Assert.Null(b.services.Get<Thing>());
        Assert.False(b.services.Remove<Thing>());
        Assert.True(a.services.Remove<Thing>());
        Assert.False(placed.disposed); // placed without ownership: its owner disposes it
        Assert.True(first.disposed); // made by the container: gone with its removal
    }

    [Fact]
    public void The_world_disposes_the_services_it_owns_the_last_made_first_and_leaves_the_others()
    {
        var order = new List<string>();
        var placed = new Thing("placed", order);
        var placedOwned = new Thing("placedOwned", order);
        Thing made;
        Other later;
        using (var world = new World())
        {
            made = world.services.GetOrAdd(_ => new Thing("made", order));
            world.services.Set(placed); // replaces the made one, which goes now
            later = world.services.GetOrAdd(_ => new Other("later", order));
            world.services.Set(placedOwned, owned: true); // replaces the placed one, which stays its owner's
            Assert.Equal(["made"], order);
            Assert.Same(world.preferences, world.services.Get<IPreferenceStore>());
        }

        Assert.Equal(["made", "placedOwned", "later"], order);
        Assert.False(placed.disposed);
        Assert.True(made.disposed && later.disposed);
    }

    [Fact]
    public void A_factory_may_add_other_services_and_runs_once_when_threads_race()
    {
        using var world = new World();
        var outer = world.services.GetOrAdd(w => new Other("outer", inner: w.services.GetOrAdd(_ => new Thing("inner"))));
        Assert.Same(outer.inner, world.services.Get<Thing>());

        int calls = 0;
        using var start = new Barrier(8);
        var seen = new Counter[8];
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            start.SignalAndWait(TimeSpan.FromSeconds(30));
            seen[i] = world.services.GetOrAdd(_ =>
            {
                Interlocked.Increment(ref calls);
                return new Counter();
            });
        });
        Assert.Equal(1, calls);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void Engine_systems_live_in_their_world_and_are_gone_with_it()
    {
        var world = new World();
        var ui = UiSystem.For(world);
        var tweens = TweenEngine.Of(world);
        Assert.Same(ui, world.services.Get<UiSystem>());
        Assert.Same(tweens, world.services.Get<TweenEngine>());
        using (var other = new World())
        {
            Assert.NotSame(ui, UiSystem.For(other));
            Assert.NotSame(tweens, TweenEngine.Of(other));
        }

        world.Dispose();
        Assert.Null(world.services.Get<UiSystem>());
        Assert.Throws<ObjectDisposedException>(() => world.services.GetOrAdd(_ => new Counter()));
    }

    private sealed class Thing(string name, List<string>? order = null) : IDisposable
    {
        public bool disposed { get; private set; }

        public override string ToString() => name;

        public void Dispose()
        {
            disposed = true;
            order?.Add(name);
        }
    }

    private sealed class Other(string name, List<string>? order = null, Thing? inner = null) : IDisposable
    {
        public Thing? inner { get; } = inner;

        public bool disposed { get; private set; }

        public void Dispose()
        {
            disposed = true;
            order?.Add(name);
        }
    }

    private sealed class Counter;
}
