/*
 * Covers template documents: JSON written from an object tree, read back as a sleeping template,
 * copied by Instantiate and loaded out of a bundle. Fixture fills a three-object tree, whose
 * Wiring component has fields of many kinds, and Types supplies the names a document may use.
 * References inside the tree travel as ids; assets outside it travel as addresses, which
 * WriteOptions gives out and Resolve turns back into objects. Other tests feed handwritten JSON
 * and check the reason for its refusal. Tests that build objects or read templates open a
 * TestWorld first.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.Assets;

public class TemplateDocumentTests
{
    /// <summary>
    /// A document holds the name of an enum value: the number 1 and the unknown name "Sideways" are
    /// both refused for a Lane.
    /// </summary>
    public enum Lane
    {
        Left,
        Middle,
        Right,
    }

    /// <summary>
    /// Gem | Crown is 3, a value with no name of its own, so writing one declared name per value
    /// would not be enough.
    /// </summary>
    [Flags]
    public enum Marks
    {
        None = 0,
        Gem = 1,
        Crown = 2,
    }

    [Serializable]
    public struct Inner
    {
        public Vector2 at;
        public string label;
    }

    [Serializable]
    public sealed class Tuning
    {
        public float speed = 2f;
        public List<int> steps = [1, 2];
        public Lane lane = Lane.Middle;
        public Inner inner;
        /// <summary>
        /// A nested value of the same type, which makes reader and writer recurse until they meet
        /// null.
        /// </summary>
        public Tuning? next;
    }

    /// <summary>
    /// Holds one member for each kind of value the round trip has to carry, next to some that must
    /// stay out of the document. The initializers matter: a field missing from a document keeps
    /// them, and a test relies on "default" for label and 2 for tuning.speed.
    /// </summary>
    public sealed class Wiring : Behaviour
    {
        public Transform? inside;
        public Wiring? peer;
        public List<SceneObject> objects = [];
        public Tuning tuning = new();
        public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
        public Color tint = Color.white;
        public Vector3 offset;
        public Vector4 corners;
        public Quaternion turn = Quaternion.Identity;
        public Rect area;
        public Keyframe key;
        public Marks marks;
        public Lane lane;
        public double precise;
        public long big;
        public byte small;
        public char letter = 'a';
        public float? maybe;
        public string? label = "default";
        public int[] numbers = [];
        public Dictionary<string, float> weights = new(StringComparer.Ordinal);
        public AudioClip? clip;
        public Texture2D? cover;
        /// <summary>
        /// Neither the delegate nor the HashSet comes through the round trip: the fixture sets
        /// both, and the loaded copy has null and an empty set.
        /// </summary>
        public Action? onSomething;
        public HashSet<int> notSerialized = [];
        /// <summary>
        /// A public int would otherwise be written, as big and small are; the attribute is what
        /// keeps it out.
        /// </summary>
        [RuntimeOnly]
        public int runtimeCounter;
        [NonSerialized]
        public List<string> journal = [];
        private float _hidden = 1f;

        public int count { get; set; }

        /// <summary>
        /// Properties travel as well as fields: the round trip expects the 5 set through this one,
        /// not the initial 1 behind it.
        /// </summary>
        public float hidden
        {
            get => _hidden;
            set => _hidden = value;
        }

        /// <summary>
        /// An empty journal therefore means that the component has not been woken.
        /// </summary>
        protected internal override void Awake() => journal.Add("Awake");
    }

    /// <summary>
    /// A registered component that is neither a transform nor a settings type, which makes it the
    /// wrong type in several refusal tests, those for settings included.
    /// </summary>
    public sealed class Plain : Component
    {
        public int value;
    }

    /// <summary>
    /// Each call gives a new registry, so a test can add or try names without affecting the others.
    /// Wiring and Plain join the engine's own types, which the fixture's RectTransform needs.
    /// </summary>
    internal static ContentTypeRegistry Types()
    {
        var types = new ContentTypeRegistry();
        types.Register<Wiring>("Test.Wiring");
        types.Register<Plain>("Test.Plain");
        return types;
    }

    private sealed class Fixture
    {
        /// <summary>
        /// Creates scene objects, so a TestWorld must exist before the constructor runs.
        /// </summary>
        public Fixture()
        {
            clip = new AudioClip("hit", 0.25f, [1, 2, 3]);
            cover = Texture2D.FromPng(BundleArchiveTests.Png(2, 2));
            root = new SceneObject("Ball") { tag = "Player" };
            root.transform.localPosition = new Vector3(1, 2, 3);
            root.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f);
            root.transform.localScale = new Vector3(2, 2, 2);
            shadow = new SceneObject("Shadow");
            shadow.transform.SetParent(root.transform, false);
            shadow.transform.localPosition = new Vector3(0, -1, 0);
            shadow.AddComponent<Plain>().value = 7;
            var shadowWiring = shadow.AddComponent<Wiring>();
            // A disabled component and an inactive object are separate states, and the round trip
            // checks each of them.
            shadowWiring.enabled = false;
            shadow.SetActive(false);
            var ui = SceneObject.Create<RectTransform>("Label");
            ui.transform.SetParent(root.transform, false);
            ((RectTransform)ui.transform).sizeDelta = new Vector2(30, 40);

            wiring = root.AddComponent<Wiring>();
            wiring.inside = shadow.transform;
            // Together with the peer set back below, this forms a loop, and objects lists the root
            // itself. Nesting the targets in the document would not end, so they have to be stored
            // as ids.
            wiring.peer = shadowWiring;
            wiring.objects = [shadow, root];
            shadowWiring.peer = wiring;
            // Negative zero equals zero in a comparison, so the test looks at its sign on its own.
            wiring.tuning = new Tuning { speed = 0.1f, steps = [3], lane = Lane.Right, inner = new Inner { at = new Vector2(1, 2), label = "x" }, next = new Tuning { speed = -0f } };
            wiring.curve = new AnimationCurve(new Keyframe(0, 1, 0.5f, -0.5f), new Keyframe(2, 3));
            wiring.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            // The largest float and the smallest positive one show whether the numbers survive as
            // text without being rounded.
            wiring.offset = new Vector3(float.MaxValue, float.Epsilon, -1.5f);
            wiring.corners = new Vector4(1, 2, 3, 4);
            wiring.turn = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
            wiring.area = new Rect(1, 2, 3, 4);
            wiring.key = new Keyframe(1, 2, 3, 4);
            wiring.marks = Marks.Gem | Marks.Crown;
            wiring.lane = Lane.Left;
            // The sum is 0.30000000000000004 as a double, so a writer that shortened it to 0.3
            // would be caught.
            wiring.precise = 0.1 + 0.2;
            wiring.big = long.MinValue;
            wiring.small = 255;
            wiring.letter = 'z';
            // JSON has no number for NaN, so it needs another written form, here also behind a
            // nullable.
            wiring.maybe = float.NaN;
            // Differs from the initializer on purpose: if the writer left out null fields, label
            // would come back as "default".
            wiring.label = null;
            wiring.numbers = [1, -2, int.MaxValue];
            // Added as b, then a. The document is compared as text after a second write, so the
            // keys must come out in a stable order.
            wiring.weights = new Dictionary<string, float>(StringComparer.Ordinal) { ["b"] = 2, ["a"] = 1 };
            wiring.clip = clip;
            wiring.cover = cover;
            // From here to runtimeCounter, runtime state gets values other than its defaults, so
            // finding the defaults after loading proves that nothing was carried over.
            wiring.onSomething = () => { };
            wiring.notSerialized = [1];
            wiring.runtimeCounter = 9;
            wiring.count = 12;
            wiring.hidden = 5f;
        }

        public AudioClip clip { get; }

        public Texture2D cover { get; }

        public SceneObject root { get; }

        public SceneObject shadow { get; }

        public Wiring wiring { get; }

        /// <summary>
        /// The clip gets an address in a bundle called "sounds" and the cover one without a bundle.
        /// Null for another object means that it has no address and must lie inside the template.
        /// </summary>
        public ContentWriteOptions WriteOptions(ContentTypeRegistry types) => new()
        {
            types = types,
            assetNames = o => o == clip ? new AssetAddress("sounds", "hit") : o == cover ? new AssetAddress(null, "Cover") : null,
        };

        /// <summary>
        /// The inverse of WriteOptions. It hands back the fixture's own instances, which lets the
        /// test compare with Assert.Same.
        /// </summary>
        public object? Resolve(AssetAddress address, Type type) =>
            address == new AssetAddress("sounds", "hit") ? clip : address == new AssetAddress(null, "Cover") ? cover : null;
    }

    [Fact]
    public void A_template_round_trips_objects_components_fields_and_references()
    {
        using var t = new TestWorld();
        var f = new Fixture();
        var types = Types();
        string json = ContentDocuments.WriteTemplate(f.root, f.WriteOptions(types));

        var loaded = ContentDocuments.ReadTemplate(json, new ContentReadOptions { types = types, resolver = f.Resolve });

        Assert.Equal(("Ball", "Player", true), (loaded.name, loaded.tag, loaded.activeSelf));
        Assert.Equal(new Vector3(1, 2, 3), loaded.transform.localPosition);
        // Compared without a tolerance, so the components of the rotation must come back bit for
        // bit as equal floats.
        Assert.Equal(f.root.transform.localRotation, loaded.transform.localRotation);
        Assert.Equal(new Vector3(2, 2, 2), loaded.transform.localScale);
        var shadow = loaded.transform.Find("Shadow")!.sceneObject;
        Assert.False(shadow.activeSelf);
        Assert.Equal(new Vector3(0, -1, 0), shadow.transform.localPosition);
        Assert.Equal(7, shadow.GetComponent<Plain>()!.value);
        Assert.False(shadow.GetComponent<Wiring>()!.enabled);
        var label = Assert.IsType<RectTransform>(loaded.transform.Find("Label"));
        Assert.Equal(new Vector2(30, 40), label.sizeDelta);

        var w = loaded.GetComponent<Wiring>()!;
        Assert.Same(shadow.transform, w.inside);
        Assert.Same(shadow.GetComponent<Wiring>(), w.peer);
        // Following peer twice leads back to the loaded component, so both links point into the
        // loaded tree and not at the fixture's.
        Assert.Same(w, w.peer!.peer);
        Assert.Equal([shadow, loaded], w.objects);
        Assert.Same(f.clip, w.clip);
        Assert.Same(f.cover, w.cover);

        Assert.Equal(0.1f, w.tuning.speed);
        Assert.Equal([3], w.tuning.steps);
        Assert.Equal(Lane.Right, w.tuning.lane);
        Assert.Equal((new Vector2(1, 2), "x"), (w.tuning.inner.at, w.tuning.inner.label));
        Assert.True(float.IsNegative(w.tuning.next!.speed));
        Assert.Null(w.tuning.next.next);
        Assert.Equal(2, w.curve.length);
        Assert.Equal((0f, 1f, 0.5f, -0.5f), (w.curve[0].time, w.curve[0].value, w.curve[0].inTangent, w.curve[0].outTangent));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), w.tint);
        Assert.Equal(new Vector3(float.MaxValue, float.Epsilon, -1.5f), w.offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), w.corners);
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), w.turn);
        Assert.Equal(new Rect(1, 2, 3, 4), w.area);
        Assert.Equal((1f, 2f, 3f, 4f), (w.key.time, w.key.value, w.key.inTangent, w.key.outTangent));
        Assert.Equal(Marks.Gem | Marks.Crown, w.marks);
        Assert.Equal(Lane.Left, w.lane);
        Assert.Equal(0.1 + 0.2, w.precise);
        Assert.Equal(long.MinValue, w.big);
        Assert.Equal(255, w.small);
        Assert.Equal('z', w.letter);
        Assert.True(float.IsNaN(w.maybe!.Value));
        Assert.Null(w.label);
        Assert.Equal([1, -2, int.MaxValue], w.numbers);
        Assert.Equal(new Dictionary<string, float> { ["a"] = 1, ["b"] = 2 }, w.weights);
        Assert.Equal(12, w.count);
        Assert.Equal(5f, w.hidden);

        // Runtime state is neither written nor copied in.
        Assert.Null(w.onSomething);
        Assert.Empty(w.notSerialized);
        Assert.Equal(0, w.runtimeCounter);
        Assert.DoesNotContain("runtimeCounter", json, StringComparison.Ordinal);
        Assert.DoesNotContain("journal", json, StringComparison.Ordinal);

        // Writing the loaded template again gives the same document.
        Assert.Equal(json, ContentDocuments.WriteTemplate(loaded, f.WriteOptions(types)));
    }

    [Fact]
    public void A_loaded_template_stays_asleep_and_its_copies_wake_with_references_remapped()
    {
        using var t = new TestWorld();
        var f = new Fixture();
        var types = Types();
        var template = ContentDocuments.ReadTemplate(ContentDocuments.WriteTemplate(f.root, f.WriteOptions(types)), new ContentReadOptions { types = types, resolver = f.Resolve });

        var w = template.GetComponent<Wiring>()!;
        // The template keeps its own active flag and sleeps because of an inactive holder above
        // it. A copy placed at the world root is therefore active at once, with no flag to change.
        Assert.True(template.activeSelf);
        Assert.False(template.activeInHierarchy);
        Assert.Empty(w.journal);
        Assert.DoesNotContain(template.transform, t.world.rootTransforms);

        var copy = EngineObject.Instantiate(template);
        var copy2 = EngineObject.Instantiate(template);

        Assert.True(copy.activeInHierarchy);
        Assert.Null(copy.transform.parent);
        var cw = copy.GetComponent<Wiring>()!;
        Assert.Equal(["Awake"], cw.journal);
        // The reference must follow the copy: still pointing at the template's Shadow would tie
        // the copies to one shared object.
        Assert.Same(copy.transform.Find("Shadow"), cw.inside);
        Assert.NotSame(copy2.GetComponent<Wiring>()!.inside, cw.inside);
        // Making two copies must not wake the template itself.
        Assert.Empty(w.journal);
        Assert.False(template.activeInHierarchy);
    }

    [Fact]
    public void Documents_may_name_only_registered_types()
    {
        using var t = new TestWorld();
        var types = Types();
        // Doubled braces are literal ones. The document is valid but for the type name, so a
        // refusal can be traced to that name.
        string Doc(string type) =>
            $"{{\"format\": 1, \"kind\": \"template\", \"root\": {{\"id\": 1, \"name\": \"x\", \"components\": [{{\"id\": 2, \"type\": \"{type}\", \"fields\": {{}}}}]}}}}";

        // A framework type, an assembly-qualified name, and the full and the short CLR name of
        // Wiring itself: just the registered name "Test.Wiring" counts, so a document cannot reach
        // a type by reflection.
        foreach (var name in new[] { "System.IO.File", "System.Diagnostics.Process, System", "Zarvell.Engine.Tests.Assets.TemplateDocumentTests+Wiring", "Wiring" })
        {
            var ex = Assert.Throws<ContentFormatException>(() => ContentDocuments.ReadTemplate(Doc(name), new ContentReadOptions { types = types }));
            Assert.Contains("not a registered content type", ex.Message, StringComparison.Ordinal);
        }

        Assert.Equal(0, ContentDocuments.HolderOf(t.world).transform.childCount); // nothing half-built is left behind
        // The one root is the holder of the templates, so the refused objects have not ended up
        // beside it either.
        Assert.Single(t.world.rootTransforms);
        // The failure lies in the second child, when the root and the child "ok" may already
        // exist, so the cleanup has to take the whole partial tree.
        var deep = "{\"format\": 1, \"kind\": \"template\", \"root\": {\"name\": \"x\", \"children\": [{\"name\": \"ok\"}, {\"name\": \"bad\", \"components\": [{\"type\": \"Nope\"}]}]}}";
        Assert.Throws<ContentFormatException>(() => ContentDocuments.ReadTemplate(deep, new ContentReadOptions { types = types }));
        Assert.Equal(0, ContentDocuments.HolderOf(t.world).transform.childCount);
        Assert.Throws<ArgumentException>(() => types.Register(typeof(System.Text.StringBuilder), "Builder"));
        // Both Plain and the name "Test.Wiring" are already registered; accepting the pair would
        // leave the name with two types.
        Assert.Throws<ArgumentException>(() => types.Register(typeof(Plain), "Test.Wiring"));
        // Tuning is marked serializable and works as a field, but the root of a document must be
        // registered, when writing as well as when reading.
        Assert.Throws<InvalidOperationException>(() => ContentDocuments.WriteSettings(new Tuning(), new ContentWriteOptions { types = types }));
    }

    [Fact]
    public void The_engine_registry_knows_the_engine_components_by_name()
    {
        // Read only. The other tests put their types into registries of their own, so that this
        // shared one does not change under them.
        var types = ContentTypeRegistry.shared;

        Assert.True(types.TryGetType("Transform", out var transform));
        Assert.Equal(typeof(Transform), transform);
        Assert.True(types.TryGetType("RectTransform", out var rect));
        Assert.Equal(typeof(RectTransform), rect);
        Assert.True(types.TryGetType("MeshRenderer", out _));
        Assert.False(types.TryGetType("World", out _));
    }

    /// <summary>
    /// The document built below gives the root id 1 and the component id 2. So 99 has no target,
    /// while 1 exists but is a SceneObject where peer needs a Wiring. 256 is one past the largest
    /// byte. The clip in "sounds" fails because no resolver is given, and "../x" because of the
    /// form of the bundle name.
    /// </summary>
    [Theory]
    [InlineData("{\"inside\": {\"$ref\": 99}}", "no object of this document has the id 99")]
    [InlineData("{\"peer\": {\"$ref\": 1}}", "is a SceneObject, not a Wiring")]
    [InlineData("{\"lane\": 1}", "expected a name of Lane")]
    [InlineData("{\"lane\": \"Sideways\"}", "'Sideways' is not a name of Lane")]
    [InlineData("{\"small\": 256}", "out of the range of Byte")]
    [InlineData("{\"offset\": [1, 2]}", "expected an array of 3 numbers")]
    [InlineData("{\"numbers\": [1, \"2\"]}", "expected a whole number")]
    [InlineData("{\"clip\": {\"$asset\": \"hit\", \"bundle\": \"sounds\"}}", "could not be found")]
    [InlineData("{\"clip\": {\"$asset\": \"hit\", \"bundle\": \"../x\"}}", "is not valid")]
    [InlineData("{\"tuning\": [1]}", "expected an object of Tuning's fields")]
    [InlineData("{\"offset\": null}", "cannot be null")]
    public void Bad_field_values_fail_with_where_and_why(string fields, string reason)
    {
        using var t = new TestWorld();
        string json = $"{{\"format\": 1, \"kind\": \"template\", \"root\": {{\"id\": 1, \"name\": \"x\", \"components\": [{{\"id\": 2, \"type\": \"Test.Wiring\", \"fields\": {fields}}}]}}}}";

        var ex = Assert.Throws<ContentFormatException>(() => ContentDocuments.ReadTemplate(json, new ContentReadOptions { types = Types(), source = "panel 'home'" }));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        // The message starts with the source label from the options, then the object's name and
        // the component's registered name; the closing dot leads on to the field at fault.
        Assert.StartsWith("panel 'home': x.Test.Wiring.", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_field_the_type_no_longer_has_is_ignored_with_a_warning_and_missing_fields_keep_defaults()
    {
        using var t = new TestWorld();
        // No ids are given, since nothing here refers to another object. The unknown field comes
        // before small, so the reader has to skip it and go on.
        string json = "{\"format\": 1, \"kind\": \"template\", \"root\": {\"name\": \"x\", \"components\": [{\"type\": \"Test.Wiring\", \"fields\": {\"removedLongAgo\": 3, \"small\": 4}}]}}";

        var w = ContentDocuments.ReadTemplate(json, new ContentReadOptions { types = Types() }).GetComponent<Wiring>()!;

        Assert.Equal(4, w.small);
        Assert.Equal("default", w.label);
        Assert.Equal(2f, w.tuning.speed);
        Assert.Contains(t.log.AtLeast(LogLevel.Warning), e => e.message.Contains("removedLongAgo", StringComparison.Ordinal));
    }

    /// <summary>
    /// Test.Plain is registered, so its two cases fail because it stands in the wrong place:
    /// settings given to ReadTemplate, and a component in the transform slot. Transform is likewise
    /// refused among the components. The repeated "root" key counts as invalid JSON; a lenient
    /// parser would let one of the two win without notice.
    /// </summary>
    [Theory]
    [InlineData("{\"format\": 2, \"kind\": \"template\", \"root\": {\"name\": \"x\"}}", "format 2")]
    [InlineData("{\"format\": 1, \"kind\": \"script\"}", "unknown document kind")]
    [InlineData("{\"format\": 1, \"kind\": \"settings\", \"type\": \"Test.Plain\"}", "not a template")]
    [InlineData("{\"format\": 1, \"kind\": \"template\", \"root\": {\"id\": 1, \"name\": \"x\", \"children\": [{\"id\": 1, \"name\": \"y\"}]}}", "used twice")]
    [InlineData("{\"format\": 1, \"kind\": \"template\", \"root\": {\"name\": \"x\", \"transform\": {\"type\": \"Test.Plain\"}}}", "not a transform")]
    [InlineData("{\"format\": 1, \"kind\": \"template\", \"root\": {\"name\": \"x\", \"components\": [{\"type\": \"Transform\"}]}}", "not a component that can be added")]
    [InlineData("{\"format\": 1, \"kind\": \"template\", \"root\": {\"name\": \"x\"}, \"root\": {}}", "not valid JSON")]
    [InlineData("{\"format\": 1, \"kind\": \"template\", \"root\": {\"name\": \"x\"}} trailing", "not valid JSON")]
    public void Malformed_templates_are_refused(string json, string reason)
    {
        using var t = new TestWorld();

        var ex = Assert.Throws<ContentFormatException>(() => ContentDocuments.ReadTemplate(json, new ContentReadOptions { types = Types() }));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Writing_a_reference_to_an_object_outside_the_template_without_a_name_fails()
    {
        using var t = new TestWorld();
        var root = new SceneObject("root");
        var outside = new SceneObject("outside");
        // The target is not under root, so it has no id, and the options name no assets, so it has
        // no address either. Writing must fail and name the object, since a silent null would lose
        // the reference.
        root.AddComponent<Wiring>().inside = outside.transform;

        var ex = Assert.Throws<InvalidOperationException>(() => ContentDocuments.WriteTemplate(root, new ContentWriteOptions { types = Types() }));

        Assert.Contains("'outside'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Templates_in_a_bundle_resolve_references_to_the_same_bundle_and_through_the_resolver()
    {
        using var t = new TestWorld();
        var types = Types();
        var clip = new AudioClip("hit", 1f, [9]);
        var cover = Texture2D.FromPng(BundleArchiveTests.Png(2, 2));
        var root = new SceneObject("Panel");
        var wiring = root.AddComponent<Wiring>();
        wiring.cover = cover;
        wiring.clip = clip;
        var w = new AssetBundleWriter("panels");
        // Stored under the same name as in its address below. The address has no bundle, which
        // means the bundle that holds the template.
        w.AddTexture("Cover", cover);
        w.AddTemplate("Home", root, new ContentWriteOptions
        {
            types = types,
            assetNames = o => o == cover ? new AssetAddress(null, "Cover") : o == clip ? new AssetAddress("sounds", "hit") : null,
        });
        // Records what the loader asks for, to show which references leave the bundle.
        var requests = new List<AssetAddress>();
        var bundle = AssetBundle.LoadFromMemory(w.ToArray(), new AssetBundleLoadOptions
        {
            types = types,
            resolver = (address, type) =>
            {
                requests.Add(address);
                // Answers by the requested type and not by the address, so the list above is what
                // proves that the address was right.
                return type.IsInstanceOfType(clip) ? clip : null;
            },
        });

        var home = bundle.LoadAsset<SceneObject>("Home")!;
        var asComponent = bundle.LoadAsset<Wiring>("Home");

        // Asking for a component type gives the component on the root of the same loaded template,
        // not a second copy.
        Assert.Same(home.GetComponent<Wiring>(), asComponent);
        Assert.Same(bundle.LoadAsset<Texture2D>("Cover"), asComponent!.cover);
        Assert.Same(clip, asComponent.clip);
        // One request, for the clip. The cover was found inside the bundle, and loading Home a
        // second time did not resolve its references again.
        Assert.Equal([new AssetAddress("sounds", "hit")], requests);
        // Home exists but its root has no Plain, so the answer is null and not an exception.
        Assert.Null(bundle.LoadAsset<Plain>("Home"));

        bundle.Unload(unloadAllLoadedObjects: true);
        // Unloading with the flag destroys the template together with the component that was
        // handed out from it.
        Assert.False(home.IsAlive());
        Assert.False(asComponent.IsAlive());
    }
}
