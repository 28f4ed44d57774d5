using System.Numerics;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay;

public sealed class BallTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly SceneObject _ballObject = new("Ball");
    private readonly SphereCollider _collider;
    private readonly Ball _ball;

    public BallTests()
    {
        _collider = _ballObject.AddComponent<SphereCollider>();
        _collider.radius = 0.4f;
        _ball = _ballObject.AddComponent<Ball>();
    }

    public void Dispose() => _test.Dispose();

    private static Collider Other(string name, bool trigger)
    {
        var collider = new SceneObject(name).AddComponent<BoxCollider>();
        collider.isTrigger = trigger;
        return collider;
    }

    [Fact]
    public void Contacts_reach_the_subscribers_of_the_matching_event()
    {
        var wall = new Collision(Other("Wall", trigger: false));
        var gem = Other("Gem", trigger: true);
        var collisions = new List<Collision>();
        var triggers = new List<Collider>();
        _ball.onCollisionEnterEv += collisions.Add;
        _ball.onTriggerEnterEv += triggers.Add;

        ContactCallbacks.CollisionEnter(_ball, wall);
        ContactCallbacks.TriggerEnter(_ball, gem);

        Assert.Same(wall, Assert.Single(collisions));
        Assert.Same(gem, Assert.Single(triggers));
    }

    [Fact]
    public void Contacts_without_subscribers_or_after_unsubscribing_go_nowhere()
    {
        var wall = new Collision(Other("Wall", trigger: false));
        var gem = Other("Gem", trigger: true);

        ContactCallbacks.CollisionEnter(_ball, wall);
        ContactCallbacks.TriggerEnter(_ball, gem);

        int calls = 0;
        void OnWall(Collision c) => calls++;
        _ball.onCollisionEnterEv += OnWall;
        _ball.onCollisionEnterEv -= OnWall;
        ContactCallbacks.CollisionEnter(_ball, wall);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void Radius_and_bottom_come_from_the_balls_own_collider()
    {
        _ballObject.transform.localPosition = new Vector3(1f, 2f, 3f);

        Assert.Equal(0.4f, _ball.radius);
        Assert.Equal(1.6f, _ball.bottom, 5);

        _collider.radius = 0.5f;
        Assert.Equal(1.5f, _ball.bottom, 5);
    }

    [Fact]
    public void A_collider_added_after_the_ball_is_found_too()
    {
        var obj = new SceneObject("Late");
        var ball = obj.AddComponent<Ball>();
        obj.AddComponent<SphereCollider>().radius = 0.25f;

        Assert.Equal(0.25f, ball.radius);
    }

    [Fact]
    public void A_ball_without_a_sphere_collider_says_so()
    {
        var ball = new SceneObject("Bare").AddComponent<Ball>();

        var error = Assert.Throws<InvalidOperationException>(() => ball.radius);
        Assert.Contains("sphere collider", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SetCollisionEnabled_switches_the_collider_for_the_physics_step()
    {
        Assert.True(IsActiveCollider(_collider));

        _ball.SetCollisionEnabled(false);
        Assert.False(_collider.enabled);
        Assert.False(IsActiveCollider(_collider));

        _ball.SetCollisionEnabled(true);
        Assert.True(_collider.enabled);
        Assert.True(IsActiveCollider(_collider));
    }

    private bool IsActiveCollider(Collider collider)
    {
        var active = _test.world.Registry<Collider>();
        for (int i = 0; i < active.Count; i++)
        {
            if (ReferenceEquals(active[i], collider))
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void Dispose_destroys_the_theme_model_and_forgets_it()
    {
        var modelNode = new SceneObject("Model");
        modelNode.transform.SetParent(_ballObject.transform);
        _ball.Configure(modelNode.transform, smokeTrail: null);
        var model = new SceneObject("BallModel");
        model.transform.localPosition = new Vector3(0f, 0.1f, 0f);

        _ball.PlaceModel(model);
        Assert.Same(modelNode.transform, model.transform.parent);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), model.transform.localPosition);

        _ball.Dispose();
        _test.host.Step();
        Assert.False(model.IsAlive());
        Assert.True(modelNode.IsAlive());

        _ball.Dispose(); // nothing left to destroy
        _test.host.Step();
        Assert.True(_ballObject.IsAlive());
    }

    [Fact]
    public void Placing_a_new_model_destroys_the_previous_one()
    {
        var first = new SceneObject("First");
        var second = new SceneObject("Second");

        _ball.PlaceModel(first);
        _ball.PlaceModel(second);
        _test.host.Step();

        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.Same(_ballObject.transform, second.transform.parent);
    }
}
