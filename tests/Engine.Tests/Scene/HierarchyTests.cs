using System.Numerics;

namespace Zarvell.Engine.Tests.Scene;

public class HierarchyTests
{
    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void SetParent_without_world_stays_appends_and_keeps_local_values()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var first = new SceneObject("first");
        first.transform.SetParent(parent.transform, false);
        var child = new SceneObject("child");
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.transform.localScale = new Vector3(3, 3, 3);

        child.transform.SetParent(parent.transform, false);

        Assert.Equal(1, child.transform.GetSiblingIndex());
        Assert.Equal(new Vector3(1, 2, 3), child.transform.localPosition);
        Assert.Equal(new Vector3(3, 3, 3), child.transform.localScale);
        Assert.True(VectorMath.Approximately(new Vector3(12, 4, 6), child.transform.position));
    }

    [Fact]
    public void SetParent_with_world_stays_keeps_the_world_placement()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 5);
        parent.transform.localRotation = QuaternionMath.FromEulerDegrees(0, 90, 0);
        var child = new SceneObject("c");
        child.transform.localPosition = new Vector3(1, 2, 3);

        child.transform.SetParent(parent.transform, true);
        Assert.True(VectorMath.Approximately(new Vector3(1, 2, 3), child.transform.position));

        child.transform.SetParent(null, true);
        Assert.True(VectorMath.Approximately(new Vector3(1, 2, 3), child.transform.localPosition));
        Assert.Contains(child.transform, t.world.rootTransforms);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var t = new TestWorld();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform, false);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform, false));
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(a.transform, false));
    }

    [Theory]
    [InlineData(0, "c,a,b")]
    [InlineData(1, "a,c,b")]
    [InlineData(2, "a,b,c")]
    [InlineData(99, "a,b,c")]
    [InlineData(-5, "c,a,b")]
    public void SetSiblingIndex_removes_then_inserts(int index, string expected)
    {
        using var t = new TestWorld();
        var p = new SceneObject("p").transform;
        foreach (var n in new[] { "a", "b", "c" })
        {
            new SceneObject(n).transform.SetParent(p, false);
        }

        p.GetChild(2).SetSiblingIndex(index);
        Assert.Equal(expected, string.Join(",", Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).name)));
    }

    [Fact]
    public void Find_looks_up_direct_children_and_paths()
    {
        using var t = new TestWorld();
        var root = new SceneObject("root").transform;
        var a = new SceneObject("a").transform;
        a.SetParent(root, false);
        var b = new SceneObject("b").transform;
        b.SetParent(a, false);

        Assert.Same(a, root.Find("a"));
        Assert.Null(root.Find("b"));
        Assert.Same(b, root.Find("a/b"));
        Assert.Null(root.Find("a/x"));
    }

    [Fact]
    public void Component_searches_honour_the_inactive_switch()
    {
        using var t = new TestWorld();
        var root = new SceneObject("root");
        root.tag = "Road";
        var hidden = new SceneObject("hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.SetActive(false);
        var deep = new SceneObject("deep");
        deep.transform.SetParent(hidden.transform, false);
        var marker = deep.AddComponent<Marker>();
        var rootMarker = root.AddComponent<Marker>();

        Assert.Same(rootMarker, root.GetComponentInChildren<Marker>());
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        Assert.Same(marker, hidden.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(marker, deep.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Same(rootMarker, deep.GetComponentInParent<Marker>());
        Assert.True(deep.GetComponentInParent<Transform>(includeInactive: true) == deep.transform);
        Assert.True(root.CompareTag("Road"));
        Assert.True(hidden.CompareTag(SceneObject.UntaggedTag));
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        using var t = new TestWorld();
        var tr = new SceneObject("o").transform;
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 90, 0), new Vector3(45, 0, 0), new Vector3(0, 0, 270) })
        {
            tr.localEulerAngles = e;
            var back = tr.localEulerAngles;
            var q1 = QuaternionMath.FromEulerDegrees(back);
            Assert.True(MathF.Abs(Quaternion.Dot(q1, tr.localRotation)) > 0.9999f, $"{e} came back as {back}");
        }

        // Positive y turns +z towards +x in the left-handed engine space.
        tr.localEulerAngles = new Vector3(0, 90, 0);
        Assert.True(VectorMath.Approximately(Vector3.UnitX, tr.forward), tr.forward.ToString());
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_under_rotated_parents()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("p").transform;
        parent.localRotation = QuaternionMath.FromEulerDegrees(0, 90, 0);
        var child = new SceneObject("c").transform;
        child.SetParent(parent, false);
        child.localRotation = QuaternionMath.FromEulerDegrees(90, 0, 0);

        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.localToWorldMatrix));
        Assert.True(VectorMath.Approximately(fromMatrix, child.forward), $"{fromMatrix} vs {child.forward}");

        var target = QuaternionMath.FromEulerDegrees(10, 20, 30);
        child.rotation = target;
        Assert.True(MathF.Abs(Quaternion.Dot(target, child.rotation)) > 0.9999f);
    }
}
