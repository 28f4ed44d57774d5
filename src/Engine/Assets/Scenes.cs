namespace Zarvell.Engine.Assets;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Every scene loaded before is unloaded (its root objects destroyed); the new scene becomes the active one.</summary>
    Single = 0,

    /// <summary>The new scene joins those loaded; it becomes the active one only when none is.</summary>
    Additive = 1,
}

/// <summary>
/// A scene as content (the asset type "scene"): an object template document whose root stands for the
/// scene and carries its name; the root's children are the scene's root objects. References between
/// them are references inside the one document, so they survive the load.
/// </summary>
public sealed class SceneAsset
{
    internal SceneAsset(string name, SceneObject template)
    {
        this.name = name;
        this.template = template;
    }

    /// <summary>The scene's name: its asset name in the bundle.</summary>
    public string name { get; }

    /// <summary>
    /// The decoded document, kept inactive under the world's hidden template holder, so it can be read
    /// without waking anything: its children are the templates of the scene's root objects.
    /// </summary>
    public SceneObject template { get; }

    /// <summary>The number of root objects a load of this scene makes.</summary>
    public int rootCount => template.transform.childCount;

    public override string ToString() => $"scene '{name}'";
}

/// <summary>
/// A loaded scene: the root objects one load of a <see cref="SceneAsset"/> made. Objects a scene's own code
/// makes at the world's root later belong to no scene and outlive its unload, as objects made outside
/// any scene do.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots;

    internal Scene(string name, int handle, List<SceneObject> roots)
    {
        this.name = name;
        this.handle = handle;
        _roots = roots;
    }

    public string name { get; }

    /// <summary>Tells apart two loads of the same scene; unique within the world.</summary>
    public int handle { get; }

    /// <summary>True from the load until the scene is unloaded (by <see cref="SceneManager.Unload"/> or a single-mode load).</summary>
    public bool isLoaded { get; internal set; } = true;

    /// <summary>The scene's root objects still alive, in the order the scene lists them.</summary>
    public SceneObject[] GetRootGameObjects()
    {
        var alive = new List<SceneObject>(_roots.Count);
        foreach (var root in _roots)
        {
            if (!root.isDestroyed && !root.isPendingDestroy)
            {
                alive.Add(root);
            }
        }

        return [.. alive];
    }

    /// <summary>The first component of type <typeparamref name="T"/> on a root object of the scene, in root order; none when no root carries one.</summary>
    public T? FindRootComponent<T>()
        where T : Component
    {
        foreach (var root in _roots)
        {
            if (!root.isDestroyed && !root.isPendingDestroy && root.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    internal List<SceneObject> roots => _roots;

    public override string ToString() => $"scene '{name}' #{handle}";
}

/// <summary>
/// The world's loaded scenes (a world service): loads scene assets into the world, as the only scene
/// (<see cref="LoadSceneMode.Single"/>) or beside the others (<see cref="LoadSceneMode.Additive"/>), and
/// unloads them. Main thread only.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<Scene> _scenes = [];
    private int _nextHandle;

    private SceneManager(World world) => _world = world;

    /// <summary>The scene the last single-mode load made, or the first one loaded since none was active; none before any load.</summary>
    public Scene? activeScene { get; private set; }

    /// <summary>The number of scenes loaded now.</summary>
    public int sceneCount => _scenes.Count;

    /// <summary>The world's scene manager, made on first use.</summary>
    public static SceneManager Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd(static w => new SceneManager(w));
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not below <see cref="sceneCount"/>.</exception>
    public Scene GetSceneAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _scenes.Count);
        return _scenes[index];
    }

    /// <summary>The loaded scene of that name (ordinal) loaded last; none when no loaded scene has it.</summary>
    public Scene? GetSceneByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = _scenes.Count - 1; i >= 0; i--)
        {
            if (string.Equals(_scenes[i].name, name, StringComparison.Ordinal))
            {
                return _scenes[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Makes the scene's root objects at the world's root. In single mode every loaded scene is unloaded
    /// first and the new one becomes active; in additive mode the others stay. The roots wake (Awake,
    /// OnEnable) once they stand at the root, in the scene's order, so a component sees its scene's
    /// hierarchy as it will be.
    /// </summary>
    /// <exception cref="ArgumentException">The scene asset belongs to another world.</exception>
    public Scene Load(SceneAsset asset, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var template = asset.template;
        if (template.isDestroyed)
        {
            throw new InvalidOperationException($"{asset} has been unloaded with its bundle.");
        }

        if (!ReferenceEquals(template.world, _world))
        {
            throw new ArgumentException($"{asset} was decoded in another world.", nameof(asset));
        }

        if (mode == LoadSceneMode.Single)
        {
            for (int i = _scenes.Count - 1; i >= 0; i--)
            {
                Unload(_scenes[i]);
            }
        }

        // The copy of the scene's root stays inactive, so nothing in it wakes until it stands at the root.
        bool templateActive = template.activeSelf;
        template.SetActive(false);
        SceneObject holder;
        try
        {
            holder = EngineObject.Instantiate(template);
        }
        finally
        {
            template.SetActive(templateActive);
        }

        var roots = new List<SceneObject>(holder.transform.childCount);
        while (holder.transform.childCount > 0)
        {
            var root = holder.transform.GetChild(0).sceneObject;
            roots.Add(root);
            root.transform.SetParent(null, worldPositionStays: false);
        }

        EngineObject.DestroyImmediate(holder);
        var scene = new Scene(asset.name, ++_nextHandle, roots);
        _scenes.Add(scene);
        if (mode == LoadSceneMode.Single || activeScene is null)
        {
            activeScene = scene;
        }

        return scene;
    }

    /// <summary>Destroys the scene's root objects (at the end of the frame) and forgets it; a scene not loaded is left alone.</summary>
    public void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.isLoaded || !_scenes.Remove(scene))
        {
            return;
        }

        scene.isLoaded = false;
        foreach (var root in scene.roots)
        {
            EngineObject.Destroy(root);
        }

        if (ReferenceEquals(activeScene, scene))
        {
            activeScene = _scenes.Count > 0 ? _scenes[0] : null;
        }
    }
}

internal sealed class SceneDecoder : IAssetDecoder
{
    public string assetType => AssetTypes.Scene;

    public Type outputType => typeof(SceneAsset);

    public bool threadSafe => false;

    public object Decode(AssetData asset) =>
        new SceneAsset(asset.name, ContentDocuments.ReadTemplate(ContentJson.DecodeUtf8(asset.data), asset.ReadOptions()));
}
