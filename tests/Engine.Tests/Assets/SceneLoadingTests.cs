/*
 * Takes scenes from a bundle into a live world and checks their root objects, the scene manager's
 * bookkeeping and what outlives an unload. Open writes the scenes and one template into an
 * in-memory bundle from a separate source world, and Load drives the asynchronous load to its end
 * by running the test host. Probe components link the roots of a scene in a ring and journal their
 * callbacks, which shows whether references were remapped and where the objects woke.
 */
using Zarvell.Engine.Assets;
using LoadedScene = Zarvell.Engine.Assets.Scene;

namespace Zarvell.Engine.Tests.Assets;

public class SceneLoadingTests
{
    [Fact]
    public void A_scene_makes_its_root_objects_at_the_world_root_with_their_references_and_wakes_them_there()
    {
        using var t = new TestWorld();
        var bundle = Open(t, ("Level", ["Camera", "Player"]));

        var scene = Load(t, bundle, "Level", LoadSceneMode.Single);

        var roots = scene.GetRootGameObjects();
        Assert.Equal(["Camera", "Player"], roots.Select(r => r.name));
        Assert.All(roots, r => Assert.Null(r.transform.parent));
        Assert.All(roots, r => Assert.True(r.activeInHierarchy));
        // In the bundle the roots sit under a container named after the scene; neither that
        // container nor a "(Clone)" suffix may surface in the world.
        Assert.DoesNotContain(t.world.rootTransforms, r => r.sceneObject.name == "Level" || r.sceneObject.name.EndsWith("(Clone)", StringComparison.Ordinal));
        var camera = roots[0].GetComponent<Probe>()!;
        var player = roots[1].GetComponent<Probe>()!;
        Assert.Same(player, camera.partner); // a reference between two roots points at the copy
        Assert.Same(camera, player.partner);
        // Awake must already see a null parent: waking the copies under the container and
        // detaching them afterwards would journal "Awake under Level".
        Assert.Equal(["Awake at the root", "OnEnable"], camera.journal);
        Assert.Equal(["Awake at the root", "OnEnable"], player.journal);
        Assert.Same(scene, SceneManager.Of(t.world).activeScene);
        Assert.Same(camera, scene.FindRootComponent<Probe>());
    }

    [Fact]
    public void Single_mode_replaces_the_loaded_scenes_and_additive_mode_adds_to_them()
    {
        using var t = new TestWorld();
        var bundle = Open(t, ("Menu", ["Menu root"]), ("Road", ["Road root"]), ("Overlay", ["Overlay root"]));
        var manager = SceneManager.Of(t.world);
        // This object belongs to no loaded scene, so the Single load further down must leave it
        // alive.
        var keeper = t.world.Invoke(() => new SceneObject("made by code"));

        var menu = Load(t, bundle, "Menu", LoadSceneMode.Additive);
        var overlay = Load(t, bundle, "Overlay", LoadSceneMode.Additive);
        Assert.Equal((2, menu), (manager.sceneCount, manager.activeScene)); // the first loaded stays active
        Assert.Same(overlay, manager.GetSceneByName("Overlay"));

        var road = Load(t, bundle, "Road", LoadSceneMode.Single);
        // A frame passes before the checks, giving the replaced scenes' objects time to leave the
        // world's roots.
        t.Step();

        Assert.Equal((1, road), (manager.sceneCount, manager.activeScene));
        Assert.False(menu.isLoaded);
        Assert.False(overlay.isLoaded);
        Assert.Empty(menu.GetRootGameObjects());
        Assert.Null(manager.GetSceneByName("Menu"));
        Assert.Equal(["made by code", "Road root"], t.world.rootTransforms.Select(r => r.sceneObject.name).Where(n => n != "(templates)"));
        Assert.True(keeper.IsAlive());

        var again = Load(t, bundle, "Road", LoadSceneMode.Additive);
        // Two loads of one scene are separate scenes, told apart by handle since their names are
        // equal.
        Assert.NotEqual(road.handle, again.handle);
        Assert.Same(again, manager.GetSceneByName("Road")); // the last loaded of that name
        manager.Unload(road);
        manager.Unload(road); // a second unload does nothing
        // road was the active scene, so unloading it must pass that role on to the scene that
        // remains.
        Assert.Equal((1, again), (manager.sceneCount, manager.activeScene));
    }

    [Fact]
    public void A_scene_loads_again_from_its_kept_document_and_reports_when_loaded()
    {
        using var t = new TestWorld();
        var bundle = Open(t, ("Level", ["Only"]));
        var reports = new List<float>();

        var first = Load(t, bundle, "Level", LoadSceneMode.Additive, new Progress(reports));
        var second = Load(t, bundle, "Level", LoadSceneMode.Additive);

        Assert.Equal([1f], reports);
        Assert.NotSame(first.GetRootGameObjects()[0], second.GetRootGameObjects()[0]);
        // The count is still 1 after two loads, so loading copies the roots and does not move them
        // out of the kept document.
        Assert.Equal(1, t.world.Invoke(() => bundle.LoadAsset<SceneAsset>("Level")!.rootCount));
    }

    [Theory]
    [InlineData("Missing")] // no such asset
    [InlineData("Template")] // an object template, not a scene
    public void Only_a_scene_of_the_bundle_can_be_loaded(string name)
    {
        using var t = new TestWorld();
        var bundle = Open(t, ("Level", ["Only"]));

        var ex = Assert.Throws<KeyNotFoundException>(() => Load(t, bundle, name, LoadSceneMode.Single));

        Assert.Contains($"no scene '{name}'", ex.Message, StringComparison.Ordinal);
        // Nothing was loaded beforehand, so 0 shows that the failed load registered no scene.
        Assert.Equal(0, SceneManager.Of(t.world).sceneCount);
    }

    [Fact]
    public void Unloading_the_bundle_with_its_objects_ends_its_scenes_documents_but_not_the_scenes_made_from_them()
    {
        using var t = new TestWorld();
        var bundle = Open(t, ("Level", ["Only"]));
        var scene = Load(t, bundle, "Level", LoadSceneMode.Single);
        var asset = t.world.Invoke(() => bundle.LoadAsset<SceneAsset>("Level")!);

        // The flag destroys what the bundle itself loaded, here the scene's template. The scene's
        // roots are copies and live on.
        t.world.Invoke(() => bundle.Unload(unloadAllLoadedObjects: true));

        Assert.False(asset.template.IsAlive());
        Assert.True(scene.GetRootGameObjects()[0].IsAlive());
        // The asset reference is still in hand, but its template is dead, so Load must refuse it.
        Assert.Throws<InvalidOperationException>(() => t.world.Invoke(() => SceneManager.Of(t.world).Load(asset, LoadSceneMode.Additive)));
    }

    /// <summary>
    /// Run advances frames until the load ends, up to 100. It must let the load's own exception
    /// through unwrapped, because Assert.Throws matches the exact type.
    /// </summary>
    private static LoadedScene Load(TestWorld t, AssetBundle bundle, string name, LoadSceneMode mode, IProgress<float>? progress = null) =>
        t.host.Run(() => bundle.LoadSceneAsync(name, mode, progress), maxFrames: 100);

    // A bundle with the scenes (each root object carrying a probe that refers to the next root's probe) and one template.
    private static AssetBundle Open(TestWorld t, params (string scene, string[] roots)[] scenes)
    {
        // Writer and loader share this registry, since the name "Test.Probe" has to mean the same
        // type on both sides.
        var types = new ContentTypeRegistry();
        types.Register<Probe>("Test.Probe");
        var writer = new AssetBundleWriter("scenes");
        // The source world is disposed before the bundle is loaded, so what the tests see can come
        // only from the written bytes.
        using (var source = new TestWorld())
        {
            source.world.Invoke(() =>
            {
                var holder = new SceneObject("(source)");
                // Switched off before anything is placed under it. Each object is parented before
                // it gets its Probe, so the source probes are not active in the hierarchy while
                // the scene is built.
                holder.SetActive(false);
                foreach (var (name, roots) in scenes)
                {
                    var scene = new SceneObject(name);
                    scene.transform.SetParent(holder.transform, worldPositionStays: false);
                    var probes = roots.Select(r =>
                    {
                        var obj = new SceneObject(r);
                        obj.transform.SetParent(scene.transform, worldPositionStays: false);
                        return obj.AddComponent<Probe>();
                    }).ToArray();
                    // Each probe points at the next and the last at the first: two roots refer to
                    // each other, and a single root refers to itself, as (0 + 1) % 1 is 0. The
                    // ToArray above matters, because a lazy Select would create the objects anew
                    // on each enumeration.
                    for (int i = 0; i < probes.Length; i++)
                    {
                        probes[i].partner = probes[(i + 1) % probes.Length];
                    }

                    writer.AddScene(name, scene, new ContentWriteOptions { types = types });
                }

                var template = new SceneObject("Template");
                template.transform.SetParent(holder.transform, worldPositionStays: false);
                writer.AddTemplate("Template", template, new ContentWriteOptions { types = types });
            });
        }

        return AssetBundle.LoadFromMemory(writer.ToArray(), new AssetBundleLoadOptions { types = types, world = t.world });
    }

    /// <summary>
    /// Records on the calling thread at once. The library's Progress&lt;T&gt; posts its callbacks,
    /// so a report could arrive after the assertion.
    /// </summary>
    private sealed class Progress(List<float> reports) : IProgress<float>
    {
        public void Report(float value) => reports.Add(value);
    }

    public sealed class Probe : Behaviour
    {
        public Probe? partner;

        /// <summary>
        /// Kept out of the document, so a loaded probe starts with an empty journal and shows just
        /// its own callbacks.
        /// </summary>
        [NonSerialized]
        public List<string> journal = [];

        protected internal override void Awake() => journal.Add(transform.parent is null ? "Awake at the root" : "Awake under " + transform.parent.name);

        protected internal override void OnEnable() => journal.Add("OnEnable");
    }
}
