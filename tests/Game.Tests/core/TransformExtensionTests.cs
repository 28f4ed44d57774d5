using System.Numerics;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Extension;

namespace Zarvell.Game.Tests.Core;

public sealed class TransformExtensionTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Label : Behaviour
    {
        public string text { get; set; } = "";

        public List<string>? destroyed { get; set; }

        protected override void OnDestroy() => destroyed?.Add(text);
    }

    private sealed class Other : Behaviour
    {
    }

    private static SceneObject Node(string name, Transform? parent = null, bool active = true, int labels = 1)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.transform.SetParent(parent, worldPositionStays: false);
        }

        for (int i = 0; i < labels; i++)
        {
            obj.AddComponent<Label>().text = labels == 1 ? name : $"{name}{i + 1}";
        }

        obj.SetActive(active);
        return obj;
    }

    // root(R1, R2) > [hidden(H) > [inner(I)], shown(S) > [leaf(L)]]
    private static Transform Tree()
    {
        var root = Node("R", labels: 2).transform;
        var hidden = Node("H", root, active: false).transform;
        Node("I", hidden);
        var shown = Node("S", root).transform;
        Node("L", shown);
        return root;
    }

    private static List<string> Visit(Transform node, bool includeInactive)
    {
        var seen = new List<string>();
        node.ForEach<Label>(l => seen.Add(l.text), includeInactive);
        return seen;
    }

    [Theory]
    [InlineData(false, "R1,R2,S,L")]
    [InlineData(true, "R1,R2,H,I,S,L")]
    public void ForEach_visits_each_component_once_depth_first_and_inactive_ones_only_when_asked(bool includeInactive, string expected)
    {
        var root = Tree();

        Assert.Equal(expected, string.Join(",", Visit(root, includeInactive)));
        Assert.Empty(ListCache<Label>.Instance);
    }

    [Fact]
    public void ForEach_on_an_inactive_node_sees_nothing_unless_asked()
    {
        var root = Tree();
        root.sceneObject.SetActive(false);

        Assert.Empty(Visit(root, includeInactive: false));
        Assert.Equal(6, Visit(root, includeInactive: true).Count);
    }

    [Fact]
    public void ForEach_tolerates_an_action_that_changes_the_tree_and_clears_the_list_when_the_action_fails()
    {
        var root = Tree();
        var seen = new List<string>();

        // Deactivating the shown branch from the first component does not hide it from this walk.
        root.ForEach<Label>(l =>
        {
            seen.Add(l.text);
            root.Find("S")!.sceneObject.SetActive(false);
        });
        Assert.Equal("R1,R2,S,L", string.Join(",", seen));

        Assert.Throws<InvalidOperationException>(() => root.ForEach<Label>(_ => throw new InvalidOperationException("boom")));
        Assert.Empty(ListCache<Label>.Instance);
        Assert.Equal(2, Visit(root, includeInactive: false).Count);
    }

    [Fact]
    public void ForEach_inside_ForEach_works_for_another_type_and_is_refused_for_the_same_type()
    {
        var root = Tree();
        root.sceneObject.AddComponent<Other>();
        int inner = 0;

        root.ForEach<Label>(_ => root.ForEach<Other>(_ => inner++));
        Assert.Equal(4, inner);

        var error = Assert.Throws<InvalidOperationException>(() => root.ForEach<Label>(_ => root.ForEach<Label>(_ => { })));
        Assert.Contains(nameof(Label), error.Message, StringComparison.Ordinal);
        Assert.Empty(ListCache<Label>.Instance);
    }

    [Fact]
    public void ForEach_gathers_without_allocating_once_the_shared_list_has_grown()
    {
        var root = Tree();
        int count = 0;
        Action<Label> counter = _ => count++;
        root.ForEach(counter, includeInactive: true);

        long allocated = AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                root.ForEach(counter, includeInactive: true);
            }
        });

        Assert.Equal(0, allocated);
        Assert.Equal(6 * (1 + (4 * 100)), count); // six labels: the first call, the warm-up run and three windows
    }

    [Theory]
    [InlineData('x', 9f, 2f, 3f)]
    [InlineData('y', 1f, 9f, 3f)]
    [InlineData('z', 1f, 2f, 9f)]
    public void Setting_one_local_coordinate_keeps_the_other_two(char axis, float x, float y, float z)
    {
        var node = new SceneObject("n").transform;
        node.localPosition = new Vector3(1, 2, 3);

        switch (axis)
        {
            case 'x':
                node.SetLocalPosX(9f);
                break;
            case 'y':
                node.SetLocalPosY(9f);
                break;
            default:
                node.SetLocalPosZ(9f);
                break;
        }

        Assert.Equal(new Vector3(x, y, z), node.localPosition);
    }

    [Fact]
    public void DestroyChildren_destroys_every_child_last_first_at_the_end_of_the_frame_and_keeps_the_node()
    {
        var host = new HeadlessHost(_world);
        var destroyed = new List<string>();
        var root = Node("root").transform;
        var grandchild = Node("a1", Node("a", root).transform);
        Node("b", root);
        Node("c", root);
        foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
        {
            label.destroyed = destroyed;
        }

        root.DestroyChildren();
        Assert.Equal(3, root.childCount);

        host.Step();

        Assert.Equal(0, root.childCount);
        Assert.Equal(["c", "b", "a1", "a"], destroyed);
        Assert.False(grandchild.IsAlive());
        Assert.True(root.IsAlive());
    }
}
