using System.Numerics;

namespace Zarvell.Engine.Tests.Physics;

public class PhysicsTests
{
    private sealed class Contacts : Behaviour
    {
        public List<string> events { get; } = new();

        protected internal override void OnCollisionEnter(Collision collision) => events.Add($"hit:{collision.sceneObject.name}");

        protected internal override void OnTriggerEnter(Collider other) => events.Add($"trigger:{other.sceneObject.name}");
    }

    private static (SceneObject ball, Contacts contacts) Ball(Vector3 at)
    {
        var ball = new SceneObject("ball");
        ball.transform.localPosition = at;
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<PhysicsBody>();
        return (ball, ball.AddComponent<Contacts>());
    }

    private static (SceneObject box, Contacts contacts) Box(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var box = new SceneObject(name);
        box.transform.localPosition = at;
        var c = box.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return (box, box.AddComponent<Contacts>());
    }

    [Fact]
    public void Enter_fires_once_per_contact_on_both_sides()
    {
        using var t = new TestWorld();
        var (ball, ballContacts) = Ball(new Vector3(0, 0, -3));
        var (_, wallContacts) = Box("wall", Vector3.Zero, new Vector3(2, 2, 1));
        var (_, gemContacts) = Box("gem", new Vector3(0, 0, -0.2f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);

        t.Step();
        ball.transform.localPosition = new Vector3(0, 0, -0.8f);
        t.Step(3);

        Assert.Equal(["hit:wall", "trigger:gem"], ballContacts.events);
        Assert.Equal(["hit:ball"], wallContacts.events);
        Assert.DoesNotContain(gemContacts.events, e => e.StartsWith("hit", StringComparison.Ordinal));
        Assert.Equal(["trigger:ball"], gemContacts.events);
    }

    [Fact]
    public void No_events_while_off_and_again_after_reenabling_while_overlapping()
    {
        using var t = new TestWorld();
        var (ball, contacts) = Ball(Vector3.Zero);
        var (wall, _) = Box("wall", Vector3.Zero, Vector3.One);
        var wallCollider = wall.GetComponent<BoxCollider>()!;
        t.Step();
        wallCollider.enabled = false;
        t.Step();
        wallCollider.enabled = true;
        t.Step();
        wall.SetActive(false);
        t.Step();
        wall.SetActive(true);
        t.Step();
        ball.GetComponent<SphereCollider>()!.enabled = false;
        t.Step(2);

        Assert.Equal(["hit:wall", "hit:wall", "hit:wall"], contacts.events);
    }

    [Theory]
    [InlineData(1.49f, 0f, 0f, true)]
    [InlineData(1.51f, 0f, 0f, false)]
    [InlineData(1.4f, 1.4f, 0f, false)]
    [InlineData(1.2f, 0.9f, 0f, true)]
    public void Sphere_against_box_uses_the_closest_point(float x, float y, float z, bool expected)
    {
        using var t = new TestWorld();
        Ball(new Vector3(x, y, z));
        var (_, wallContacts) = Box("wall", Vector3.Zero, new Vector3(2, 2, 2));
        t.Step();
        Assert.Equal(expected, wallContacts.events.Count == 1);
    }

    [Fact]
    public void Rotated_and_scaled_boxes_are_tested_in_their_own_frame()
    {
        using var t = new TestWorld();
        var (ball, contacts) = Ball(new Vector3(1.4f, 0, 1.4f));
        var (wall, _) = Box("wall", Vector3.Zero, new Vector3(1, 1, 1));
        wall.transform.localScale = new Vector3(4, 1, 0.2f);
        wall.transform.localRotation = QuaternionMath.FromEulerDegrees(0, 45, 0);
        t.Step();
        Assert.Empty(contacts.events);
        wall.transform.localRotation = QuaternionMath.FromEulerDegrees(0, -45, 0);
        t.Step();
        Assert.Equal(["hit:wall"], contacts.events);
    }

    [Fact]
    public void Contacts_cost_no_allocation_while_nothing_changes()
    {
        using var t = new TestWorld();
        Ball(Vector3.Zero);
        for (int i = 0; i < 200; i++)
        {
            Box($"p{i}", new Vector3(0, 0, i * 3 + 10), Vector3.One);
        }

        Box("touching", Vector3.Zero, Vector3.One);
        t.Step(3);

        Assert.Equal(0, AllocationProbe.Least(() => t.Step(50)));
    }
}
