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

    // Each change is made after the matrices were read once, so a matrix kept from before would show.
    public static TheoryData<string, Action<Transform, Transform, Transform, Transform>> MatrixChanges => new()
    {
        { "the object moved", (root, parent, child, other) => child.localPosition = new Vector3(0f, 5f, 0f) },
        { "the object turned", (root, parent, child, other) => child.localRotation = QuaternionMath.FromEulerDegrees(0f, 0f, 45f) },
        { "the object rescaled", (root, parent, child, other) => child.localScale = new Vector3(2f, 1f, 3f) },
        { "the parent moved", (root, parent, child, other) => parent.localPosition = new Vector3(-4f, 0f, 9f) },
        { "the root turned", (root, parent, child, other) => root.localRotation = QuaternionMath.FromEulerDegrees(0f, 90f, 0f) },
        { "the root rescaled", (root, parent, child, other) => root.localScale = new Vector3(0.5f) },
        { "world position set", (root, parent, child, other) => child.position = new Vector3(7f, 7f, 7f) },
        { "moved under another parent", (root, parent, child, other) => child.SetParent(other, false) },
        { "moved to the root", (root, parent, child, other) => child.SetParent(null, false) },
        { "the parent moved under another", (root, parent, child, other) => parent.SetParent(other, false) },
    };

    [Theory]
    [MemberData(nameof(MatrixChanges))]
    public void Matrices_follow_every_change_of_the_object_or_of_a_transform_above_it(string change, Action<Transform, Transform, Transform, Transform> apply)
    {
        using var t = new TestWorld();
        var root = new SceneObject("root").transform;
        root.localPosition = new Vector3(1f, 2f, 3f);
        var parent = new SceneObject("parent").transform;
        parent.SetParent(root, false);
        parent.localRotation = QuaternionMath.FromEulerDegrees(30f, 0f, 0f);
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0f, 0f, 2f);
        var other = new SceneObject("other").transform;
        other.localPosition = new Vector3(10f, 0f, 0f);
        other.localScale = new Vector3(2f);
        _ = child.localToWorldMatrix;
        _ = child.worldToLocalMatrix;
        _ = parent.localToWorldMatrix;

        apply(root, parent, child, other);

        // The matrix of the hierarchy as it is now, worked out from scratch.
        var expected = Matrix4x4.Identity;
        for (var n = child; n is not null; n = n.parent)
        {
            expected *= Matrix4x4.CreateScale(n.localScale) * Matrix4x4.CreateFromQuaternion(n.localRotation) * Matrix4x4.CreateTranslation(n.localPosition);
        }

        Assert.True(Approximately(expected, child.localToWorldMatrix), $"{change}: {child.localToWorldMatrix} vs {expected}");
        Assert.True(Matrix4x4.Invert(expected, out var inverse));
        Assert.True(Approximately(inverse, child.worldToLocalMatrix), $"{change}: the inverse is stale");
        Assert.True(VectorMath.Approximately(new Vector3(expected.M41, expected.M42, expected.M43), child.position), $"{change}: position");
    }

    private static bool Approximately(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
