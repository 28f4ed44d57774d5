using System.Numerics;

namespace Zarvell.Engine.Tests.Scene;

public class InstantiateTests
{
    [Serializable]
    public sealed class Tuning
    {
        public float speed = 2f;
        public List<int> steps = new() { 1, 2 };
        public List<Action> listeners = new();
    }

    public sealed class Wiring : Behaviour
    {
        public Transform? inside;
        public Transform? outside;
        public List<Wiring> peers = new();
        public Tuning tuning = new();
        public Material? shared;
        public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
        public Action? onSomething;
        public List<string> journal = new();
        [RuntimeOnly]
        public int runtimeCounter;

        protected internal override void Awake() => journal.Add($"Awake peers={peers.Count}");

        protected internal override void OnEnable() => journal.Add("OnEnable");
    }

    [Fact]
    public void A_copy_remaps_references_inside_the_tree_and_keeps_those_outside()
    {
        using var t = new TestWorld();
        var elsewhere = new SceneObject("elsewhere").transform;
        var root = new SceneObject("platform");
        root.tag = "Wall";
        root.transform.localPosition = new Vector3(1, 2, 3);
        root.transform.localScale = new Vector3(2, 2, 2);
        var model = new SceneObject("Model");
        model.transform.SetParent(root.transform, false);
        model.transform.localPosition = new Vector3(0, 5, 0);
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(model.transform, false);
        hidden.SetActive(false);
        var w = root.AddComponent<Wiring>();
        var childWiring = model.AddComponent<Wiring>();
        w.inside = model.transform;
        w.outside = elsewhere;
        w.peers.Add(childWiring);
        w.shared = new Material();
        w.onSomething = () => { };
        w.tuning.listeners.Add(() => { });
        w.runtimeCounter = 7;
        w.enabled = false;

        var copy = EngineObject.Instantiate(w);

        Assert.NotSame(w, copy);
        var copyRoot = copy.sceneObject;
        Assert.Equal("platform(Clone)", copyRoot.name);
        Assert.Equal("Wall", copyRoot.tag);
        Assert.Equal(new Vector3(1, 2, 3), copyRoot.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), copyRoot.transform.localScale);
        var copyModel = copyRoot.transform.Find("Model")!;
        Assert.Same(copyModel, copy.inside);
        Assert.Equal(new Vector3(0, 5, 0), copyModel.localPosition);
        Assert.Same(elsewhere, copy.outside);
        Assert.Same(copyModel.sceneObject.GetComponent<Wiring>(), copy.peers.Single());
        Assert.NotSame(w.peers, copy.peers);
        Assert.NotSame(w.tuning, copy.tuning);
        Assert.NotSame(w.tuning.steps, copy.tuning.steps);
        Assert.Equal([1, 2], copy.tuning.steps);
        Assert.NotSame(w.curve, copy.curve);
        Assert.Same(w.shared, copy.shared);
        Assert.Null(copy.onSomething);
        Assert.Empty(copy.tuning.listeners);
        Assert.Single(w.tuning.listeners);
        Assert.Equal(0, copy.runtimeCounter);
        Assert.False(copy.enabled);
        Assert.False(copyRoot.transform.Find("Model/Hidden")!.sceneObject.activeSelf);
        Assert.Same(t.world, copyRoot.world);
    }

    [Fact]
    public void Active_copies_are_awoken_before_the_caller_sees_them()
    {
        using var t = new TestWorld();
        var template = new SceneObject("gem");
        var w = template.AddComponent<Wiring>();
        w.peers.Add(w);
        template.SetActive(false);
        w.journal.Clear();

        var inactiveCopy = EngineObject.Instantiate(template);
        Assert.Empty(inactiveCopy.GetComponent<Wiring>()!.journal);

        template.SetActive(true);
        var parent = new SceneObject("group").transform;
        var copy = EngineObject.Instantiate(template, parent);
        var cw = copy.GetComponent<Wiring>()!;
        Assert.Equal(["Awake peers=1", "OnEnable"], cw.journal.Skip(cw.journal.Count - 2));
        Assert.Same(cw, cw.peers.Single());
        Assert.Same(parent, copy.transform.parent);
        Assert.Equal(parent.childCount - 1, copy.transform.GetSiblingIndex());
    }

    [Fact]
    public void Per_renderer_state_is_not_shared_with_the_template()
    {
        using var t = new TestWorld();
        var template = new SceneObject("p");
        var r = template.AddComponent<MeshRenderer>();
        r.SetColor(Material.ColorProperty, Color.red);
        var copy = EngineObject.Instantiate(r);
        copy.SetColor(Material.ColorProperty, Color.blue);
        Assert.Equal(Color.red, r.color);
        Assert.Equal(Color.blue, copy.color);
        Assert.Same(r.sharedMaterial, copy.sharedMaterial);
        EngineObject.Destroy(template);
        t.Step();
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(template));
    }
}
