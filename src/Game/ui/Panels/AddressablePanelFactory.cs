using System.Runtime.Serialization;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Panels;

/// <summary>
/// The game's panel factory, a settings asset. It loads each panel's object template from a content
/// bundle, through the panel's configured content reference when it has one and otherwise from the
/// bundle named after the panel in lower case (the asset named exactly as the panel), and keeps every
/// loaded template by name, so later creations of that panel are made at once. A newly loaded panel is
/// made only when no late-bound sprite atlas is loading; the factory answers the engine's atlas
/// requests from one atlas bundle. Templates flagged for it are preloaded at start-up; popped panels
/// are destroyed (once a running tween on them has ended), and those flagged for it unload their
/// content with them.
/// </summary>
public sealed class AddressablePanelFactory : PanelFactory, IDeserializationCallback
{
    private PanelSetting[] _panelSettings = [];
    private AssetBundleReference? _spriteAtlasAbRef;

    [NonSerialized]
    private readonly Dictionary<string, UIPanel> _templateCache = new(StringComparer.Ordinal);

    [NonSerialized]
    private readonly HashSet<string> _loadingAtlas = new(StringComparer.Ordinal);

    [NonSerialized]
    private Dictionary<string, PanelSetting> _panelName2Setting = new(StringComparer.Ordinal);

    [NonSerialized]
    private IAssetBundleLoader? _loader;

    [NonSerialized]
    private World? _world;

    [NonSerialized]
    private Action<string, Action<SpriteAtlas>>? _onAtlasRequested;

    [NonSerialized]
    private readonly List<Tween> _tweens = new(2);

    public AddressablePanelFactory()
    {
    }

    /// <exception cref="ArgumentException">Two settings name the same panel.</exception>
    public AddressablePanelFactory(PanelSetting[] panelSettings, AssetBundleReference? spriteAtlasAbRef = null)
    {
        ArgumentNullException.ThrowIfNull(panelSettings);
        _panelSettings = panelSettings;
        _spriteAtlasAbRef = spriteAtlasAbRef;
        BuildSettingMap();
    }

    /// <summary>The configured panels.</summary>
    public IReadOnlyList<PanelSetting> panelSettings => _panelSettings;

    /// <summary>The loader that bundles named after panels come from; <see cref="AssetBundleLoader.instance"/> unless set.</summary>
    public IAssetBundleLoader loader
    {
        get => _loader ?? AssetBundleLoader.instance;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _loader = value;
        }
    }

    /// <summary>Whether a template of that name is cached.</summary>
    public bool IsCached(string name) => _templateCache.ContainsKey(name);

    /// <summary>Names of sprite atlases now loading.</summary>
    public IReadOnlyCollection<string> loadingAtlases => _loadingAtlas;

    /// <summary>
    /// Answers the late-bound sprite-atlas requests of <paramref name="world"/> from now on (the first
    /// creation or preload does this for the current world when nobody did).
    /// </summary>
    public void Enable(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (ReferenceEquals(_world, world))
        {
            return;
        }

        Disable();
        _world = world;
        _onAtlasRequested ??= OnAtlasRequested;
        UiSystem.For(world).atlases.atlasRequested += _onAtlasRequested;
    }

    public override Task<UIPanel> CreatePanelAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureEnabled();
        if (_templateCache.TryGetValue(name, out var cached) && cached.IsAlive())
        {
            return Task.FromResult(MakeInstance(cached, name));
        }

        return LoadAndCreateAsync(name);
    }

    /// <summary>
    /// Destroys a popped panel: at once, or when the first running tween on its transform has ended
    /// (after that tween's own callbacks). Endless tweens do not keep it.
    /// </summary>
    public override void RecyclePanel(UIPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (!panel.IsAlive())
        {
            return;
        }

        var transform = panel.transform;
        _tweens.Clear();
        TweenEngine.Of(panel.world).GetTweens(transform, _tweens);
        Tween running = default;
        foreach (var t in _tweens)
        {
            if (t.isActive && t.loops >= 0)
            {
                running = t;
                break;
            }
        }

        _tweens.Clear();
        if (!running.isActive)
        {
            DestroyPanel(panel);
            return;
        }

        // After the tween's own callbacks; a kill ends the wait as a completion does.
        running.AppendOnKill(() => DestroyPanel(panel));
    }

    /// <summary>
    /// Loads every template flagged for preloading, all at once, the sink getting the mean of their
    /// progress, and caches them when all have loaded. A failure fails the preload and caches none.
    /// </summary>
    public async Task Preload(IProgress<float>? progress = null)
    {
        EnsureEnabled();
        var handler = Dispatcher.Create(progress);
        try
        {
            var loads = new List<Task<SceneObject?>>();
            var names = new List<string>();
            foreach (var setting in _panelSettings)
            {
                if (setting is { isPreloadRequired: true, assetRef: { } reference })
                {
                    Bind(reference);
                    loads.Add(reference.LoadAsync<SceneObject>(handler.CreateProgress()));
                    names.Add(reference.assetName);
                }
            }

            var templates = await Frames.WhenAll(loads.ToArray());
            var panels = new UIPanel[templates.Length];
            for (int i = 0; i < templates.Length; i++)
            {
                panels[i] = PanelOf(templates[i], names[i]);
            }

            foreach (var panel in panels)
            {
                _templateCache[panel.sceneObject.name] = panel;
            }
        }
        finally
        {
            handler.Dispose();
        }
    }

    void IDeserializationCallback.OnDeserialization(object? sender)
    {
        BuildSettingMap();
        if (World.CurrentOrNull is { } world)
        {
            Enable(world);
        }
    }

    protected override void OnDestroy() => Disable();

    private ProgressDispatcher Dispatcher => (_loader as BaseAssetBundleLoader)?.progressDispatcher ?? ProgressDispatcher.instance;

    private ILogger Log => _world?.loggerFactory.CreateLogger("Panels") ?? EngineLog.For("Panels");

    private void EnsureEnabled()
    {
        if (_world is null && World.CurrentOrNull is { } world)
        {
            Enable(world);
        }
    }

    private void Disable()
    {
        if (_world is { } old && _onAtlasRequested is { } handler)
        {
            UiSystem.For(old).atlases.atlasRequested -= handler;
        }

        _world = null;
    }

    private void BuildSettingMap()
    {
        var map = new Dictionary<string, PanelSetting>(StringComparer.Ordinal);
        foreach (var setting in _panelSettings)
        {
            if (setting?.assetRef is not { } reference)
            {
                throw new ArgumentException("A panel setting has no content reference.");
            }

            if (!map.TryAdd(reference.assetName, setting))
            {
                throw new ArgumentException($"Two panel settings name the panel '{reference.assetName}'.");
            }
        }

        _panelName2Setting = map;
    }

    private async Task<UIPanel> LoadAndCreateAsync(string name)
    {
        SceneObject? template;
        if (_panelName2Setting.TryGetValue(name, out var setting))
        {
            Bind(setting.assetRef);
            template = await setting.assetRef.LoadAsync<SceneObject>();
        }
        else
        {
            string bundleName = BundleNameOf(name);
            var (bundle, asset) = await loader.LoadAssetAsync<SceneObject>(bundleName, name);
            if (asset is null)
            {
                bundle.Unload(unloadAllLoadedObjects: false);
                throw new InvalidOperationException($"Panel '{name}': bundle '{bundleName}' has no object template named '{name}'.");
            }

            template = asset;
        }

        var panel = PanelOf(template, name);
        if (_loadingAtlas.Count > 0)
        {
            await Frames.WaitUntil(() => _loadingAtlas.Count == 0);
        }

        _templateCache[panel.sceneObject.name] = panel;
        return MakeInstance(panel, name);
    }

    /// <summary>The bundle a panel without a setting lives in: its name in lower case, checked as every bundle name is.</summary>
    /// <exception cref="ArgumentException">The name does not make a valid bundle name.</exception>
    internal static string BundleNameOf(string panelName)
    {
        string bundle = panelName.ToLowerInvariant();
        if (!BundleNames.IsValid(bundle))
        {
            try
            {
                BundleNames.Validate(bundle, nameof(panelName));
            }
            catch (ArgumentException ex)
            {
                throw new ArgumentException($"Panel name '{panelName}' cannot name a content bundle: {ex.Message}", nameof(panelName), ex);
            }
        }

        return bundle;
    }

    private static UIPanel PanelOf(SceneObject? template, string name)
    {
        if (template is null)
        {
            throw new InvalidOperationException($"Panel '{name}': its content holds no object template.");
        }

        return template.GetComponent<UIPanel>()
            ?? throw new InvalidOperationException($"Panel '{name}': the template '{template.name}' has no panel component.");
    }

    private static UIPanel MakeInstance(UIPanel template, string name)
    {
        var panel = EngineObject.Instantiate(template);
        panel.sceneObject.name = name;
        return panel;
    }

    private void DestroyPanel(UIPanel panel)
    {
        if (!panel.IsAlive())
        {
            return;
        }

        string name = panel.sceneObject.name;
        var engine = TweenEngine.Of(panel.world);
        engine.Kill(panel.transform);
        Destroy(panel.sceneObject);
        if (_panelName2Setting.TryGetValue(name, out var setting) && setting.isUnloadedAfterClosing)
        {
            _templateCache.Remove(name);
            setting.assetRef.Unload(true);
        }
    }

    /// <summary>A reference used before a loader was chosen uses this factory's loader.</summary>
    private void Bind(BaseAssetBundleReference reference)
    {
        if (_loader is not null && reference.loader is null)
        {
            reference.loader = _loader;
        }
    }

    /// <summary>An atlas request of the engine: the first request of a name loads the atlas; repeats while it loads are dropped.</summary>
    internal void OnAtlasRequested(string name, Action<SpriteAtlas> callback)
    {
        if (!_loadingAtlas.Add(name))
        {
            return;
        }

        LoadAtlasAsync(name, callback).Forget(Log);
    }

    private async Task LoadAtlasAsync(string name, Action<SpriteAtlas> callback)
    {
        try
        {
            if (_spriteAtlasAbRef is not { } reference)
            {
                Log.LogError("Sprite atlas '{Atlas}' was asked for, and the panel factory has no atlas bundle", name);
                return;
            }

            Bind(reference);
            var atlas = await reference.LoadAssetAsync<SpriteAtlas>(name);
            if (atlas is null)
            {
                Log.LogError("The atlas bundle has no sprite atlas '{Atlas}'; images that use it draw nothing", name);
                return;
            }

            callback(atlas);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Later panels must not wait for this atlas for ever: it leaves the loading set (below).
            Log.LogError(ex, "Sprite atlas '{Atlas}' could not be loaded; images that use it draw nothing", name);
        }
        finally
        {
            _loadingAtlas.Remove(name);
        }
    }

    /// <summary>One configured panel: where its template comes from, and whether it is preloaded or unloaded after closing.</summary>
    [Serializable]
    public sealed class PanelSetting
    {
        private AssetReference _assetRef = new();
        private bool _isPreloadRequired;
        private bool _isUnloadedAfterClosing;

        public PanelSetting()
        {
        }

        public PanelSetting(AssetReference assetRef, bool isPreloadRequired = false, bool isUnloadedAfterClosing = false)
        {
            ArgumentNullException.ThrowIfNull(assetRef);
            _assetRef = assetRef;
            _isPreloadRequired = isPreloadRequired;
            _isUnloadedAfterClosing = isUnloadedAfterClosing;
        }

        /// <summary>The bundle and the template; the asset name is the panel name.</summary>
        public AssetReference assetRef => _assetRef;

        public bool isPreloadRequired => _isPreloadRequired;

        public bool isUnloadedAfterClosing => _isUnloadedAfterClosing;
    }
}
