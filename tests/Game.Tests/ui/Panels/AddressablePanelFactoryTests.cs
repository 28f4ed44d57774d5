using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Content;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.UI.Panels;

/// <summary>
/// Panel templates written into built-in bundles with the real writer and read back through the real
/// loader (over a fake transport), in a world with a canvas and a panel stack.
/// </summary>
internal sealed class FactoryKit : IDisposable
{
    public const string ShopGuid = "guid-shop";
    public const string AtlasGuid = "guid-atlas";
    public const string AtlasTag = "icons";

    private readonly ContentSet _set = new("builtin");

    public FactoryKit()
    {
        ContentTypes.Register();
        pointer = new ScriptedPointer { screenWidth = PanelKit.Width, screenHeight = PanelKit.Height };
        loaderKit.world.inputSource = pointer;
    }

    public LoaderKit loaderKit { get; } = new();

    public World world => loaderKit.world;

    public ScriptedPointer pointer { get; }

    public RealAssetBundleLoader loader { get; private set; } = null!;

    public AddressablePanelFactory factory { get; private set; } = null!;

    public UIStack stack { get; private set; } = null!;

    /// <summary>Writes a template built by <paramref name="build"/> into its own bundle.</summary>
    public void AddPanel<T>(string bundle, string name, Action<T>? build = null)
        where T : UIPanel, new()
    {
        var bytes = world.Invoke(() =>
        {
            var obj = SceneObject.Create<RectTransform>(name, world);
            PanelKit.Stretch((RectTransform)obj.transform);
            obj.AddComponent<Image>().color = Color.white;
            var panel = obj.AddComponent<T>();
            build?.Invoke(panel);
            var writer = new AssetBundleWriter(bundle);
            writer.AddTemplate(name, obj);
            EngineObject.DestroyImmediate(obj);
            return writer.ToArray();
        });
        _set.Add(bundle, bytes);
    }

    /// <summary>The atlas bundle: one 8 x 8 atlas with one sprite, "star".</summary>
    public void AddAtlas()
    {
        var texture = new Texture2D(8, 8);
        texture.SetPixels(Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray());
        var atlas = new SpriteAtlas(AtlasTag, texture);
        atlas.AddSprite("star", new Rect(0, 0, 8, 8));
        var writer = new AssetBundleWriter("atlases");
        writer.AddSpriteAtlas(AtlasTag, atlas);
        _set.Add("atlases", writer.ToArray());
    }

    public string BundleUrl(string bundle) => Path.Combine(loaderKit.basePath, bundle);

    /// <summary>Installs the content and makes the loader, the factory and a canvas with a stack over them.</summary>
    public void Start(params AddressablePanelFactory.PanelSetting[] settings)
    {
        loaderKit.InstallBuiltin(_set);
        loader = loaderKit.Loader(LoaderKit.Settings(
            cdnUrl: null,
            bundles:
            [
                new Bundle { guid = ShopGuid, name = "shop_bundle", type = BundleType.Static },
                new Bundle { guid = AtlasGuid, name = "atlases", type = BundleType.Static },
            ]));
        factory = new AddressablePanelFactory(settings, new AssetBundleReference(AtlasGuid)) { loader = loader };
        world.Invoke(() =>
        {
            factory.Enable(world);
            var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
            canvasObject.AddComponent<Canvas>();
            stack = canvasObject.AddComponent<UIStack>();
            stack.panelFactory = factory;
        });
        loaderKit.host.Step();
    }

    public Task<UIPanel> Create(string name) => world.Invoke(() => factory.CreatePanelAsync(name));

    public T Run<T>(Func<Task<T>> flow) => loaderKit.Run(flow);

    public void Until(Func<bool> condition) => loaderKit.Until(condition);

    public void Dispose() => loaderKit.Dispose();
}

public sealed class AddressablePanelFactoryTests : IDisposable
{
    private readonly FactoryKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void A_panel_template_keeps_its_fields_and_inner_references_through_a_real_bundle_and_its_button_opens_a_panel()
    {
        _kit.AddPanel<DialogPanel>("home", "Home", home =>
        {
            home.tapMaskClose = true;
            home.resetNotchOnExit = true;
            var button = PanelKit.AddButton(home.rectTransform, "Shop button", new Vector2(100, 100));
            home.bindingTransitions = [new BindingTransition(button, "Shop", Transition.Operation.Replace, disableUnderPanel: true)];
            home.notchAdapters = [new UIPanel.NotchAdapter((RectTransform)button.transform, top: true, right: true)];
            var listObject = SceneObject.Create<RectTransform>("List", home.world);
            listObject.transform.SetParent(home.transform, false);
            var list = listObject.AddComponent<RecyclerScrollRect>();
            list.horizontal = false;
            list.spacing = 4f;
            list.contentHeadPadding = 12f;
            list.loadOnStart = false;
            list.itemTemplate = (RectTransform)button.transform;
        });
        _kit.AddPanel<UIPanel>("shop_bundle", "Shop");
        _kit.Start(new AddressablePanelFactory.PanelSetting(new AssetReference(FactoryKit.ShopGuid, "Shop")));

        var home = (DialogPanel)_kit.Run(() => _kit.stack.DoTransition("Home", Transition.Operation.Push, false));

        // Bundle named after the panel in lower case, the asset of the panel's exact name.
        Assert.Contains(_kit.BundleUrl("home"), _kit.loaderKit.transport.requests);
        Assert.Equal("Home", home.name);
        Assert.True(home.tapMaskClose);
        Assert.True(home.resetNotchOnExit);
        var button = home.GetComponentInChildren<Button>()!;
        var binding = Assert.Single(home.bindingTransitions);
        Assert.Same(button, binding.triggerBtn);
        Assert.Equal(("Shop", Transition.Operation.Replace, true), (binding.destPanelName, binding.operation, binding.disableUnderPanel));
        Assert.Same(button.transform, Assert.Single(home.notchAdapters!).target);
        var list = home.GetComponentInChildren<RecyclerScrollRect>()!;
        Assert.Equal((false, 4f, 12f, false), (list.horizontal, list.spacing, list.contentHeadPadding, list.loadOnStart));
        Assert.Same(button.transform, list.itemTemplate);

        _kit.pointer.Press(100, 100);
        _kit.loaderKit.host.Step();
        _kit.pointer.Release();
        _kit.Until(() => _kit.stack.topPanel?.name == "Shop" && !_kit.stack.isPopping);
        Assert.Equal(1, _kit.stack.count);
    }

    [Fact]
    public void A_cached_panel_is_made_within_the_call_even_while_an_atlas_loads_and_a_new_panel_waits_for_the_atlas()
    {
        _kit.AddAtlas();
        _kit.AddPanel<UIPanel>("home", "Home");
        _kit.AddPanel<UIPanel>("shop", "Shop");
        _kit.AddPanel<UIPanel>("icons", "Icons", p =>
        {
            var star = SceneObject.Create<RectTransform>("Star", p.world);
            star.transform.SetParent(p.transform, false);
            star.AddComponent<Image>().SetAtlasSprite(FactoryKit.AtlasTag, "star");
        });
        _kit.Start();
        _kit.Run(() => _kit.Create("Home"));
        var gate = _kit.loaderKit.transport.Hold(_kit.BundleUrl("atlases"));

        var icons = _kit.Run(() => _kit.Create("Icons"));
        var star = icons.transform.Find("Star")!.sceneObject.GetComponent<Image>()!;
        Assert.True(star.isWaitingForAtlas);
        Assert.Contains(FactoryKit.AtlasTag, _kit.factory.loadingAtlases);

        var cached = _kit.Create("Home");
        var fresh = _kit.Create("Shop");
        Assert.True(cached.IsCompletedSuccessfully, "a cached panel is made at once");
        _kit.Until(() => _kit.loader.GetRefCount("shop") == 1); // its template is loaded
        Assert.False(fresh.IsCompleted, "a newly loaded panel waits for the atlas");

        gate.SetResult();
        _kit.Until(() => fresh.IsCompleted);
        Assert.True(UiSystem.For(_kit.world).atlases.IsBound(FactoryKit.AtlasTag));
        Assert.Empty(_kit.factory.loadingAtlases);
    }

    [Fact]
    public void Repeated_requests_for_a_loading_atlas_are_dropped_and_only_the_first_is_answered()
    {
        _kit.AddAtlas();
        _kit.Start();
        var answered = new List<string>();
        var gate = _kit.loaderKit.transport.Hold(_kit.BundleUrl("atlases"));

        _kit.world.Invoke(() =>
        {
            _kit.factory.OnAtlasRequested(FactoryKit.AtlasTag, a => answered.Add("first " + a.tag));
            _kit.factory.OnAtlasRequested(FactoryKit.AtlasTag, a => answered.Add("second " + a.tag));
        });
        gate.SetResult();
        _kit.Until(() => _kit.factory.loadingAtlases.Count == 0);

        Assert.Equal(["first icons"], answered);
        Assert.Equal(1, _kit.loaderKit.transport.Count(_kit.BundleUrl("atlases")));
    }

    [Fact]
    public void A_failed_atlas_load_is_logged_and_leaves_the_loading_set_so_later_panels_do_not_wait_and_its_images_draw_nothing()
    {
        _kit.AddAtlas();
        _kit.AddPanel<UIPanel>("icons", "Icons", p =>
        {
            var star = SceneObject.Create<RectTransform>("Star", p.world);
            star.transform.SetParent(p.transform, false);
            star.AddComponent<Image>().SetAtlasSprite(FactoryKit.AtlasTag, "star");
        });
        _kit.AddPanel<UIPanel>("shop", "Shop");
        _kit.Start();
        _kit.loaderKit.transport.Fail(_kit.BundleUrl("atlases"), new TransportException(TransportFailure.FileAccess, "atlases", "atlases cannot be read: disk error."));

        var icons = _kit.Run(() => _kit.Create("Icons"));
        _kit.Until(() => _kit.factory.loadingAtlases.Count == 0);
        var shop = _kit.Run(() => _kit.Create("Shop"));

        Assert.Equal("Shop", shop.name);
        Assert.True(icons.transform.Find("Star")!.sceneObject.GetComponent<Image>()!.isWaitingForAtlas);
        Assert.Contains(_kit.loaderKit.log.AtLeast(LogLevel.Error), e => e.message.Contains("'icons' could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_panel_that_unloads_after_closing_is_loaded_again_the_next_time_it_opens()
    {
        _kit.AddPanel<UIPanel>("shop_bundle", "Shop");
        _kit.Start(new AddressablePanelFactory.PanelSetting(new AssetReference(FactoryKit.ShopGuid, "Shop"), isUnloadedAfterClosing: true));

        var first = _kit.Run(() => _kit.Create("Shop"));
        Assert.True(_kit.factory.IsCached("Shop"));
        Assert.Equal(1, _kit.loader.GetRefCount("shop_bundle"));
        _kit.world.Invoke(() => _kit.factory.RecyclePanel(first));
        _kit.loaderKit.host.Step();

        Assert.False(first.IsAlive());
        Assert.False(_kit.factory.IsCached("Shop"));
        Assert.Equal(-1, _kit.loader.GetRefCount("shop_bundle"));
        _kit.Run(() => _kit.Create("Shop"));
        Assert.Equal(2, _kit.loaderKit.transport.Count(_kit.BundleUrl("shop_bundle")));
    }

    [Theory]
    [InlineData("../x", "must begin with a lower-case letter or a digit")]
    [InlineData("x/../y", "contains a path separator")]
    [InlineData("a\\b", "contains a path separator")]
    [InlineData("", "it is empty")]
    [InlineData("Home Screen", "only lower-case letters")]
    public void A_panel_name_that_makes_no_valid_bundle_name_is_refused_with_a_clear_error(string name, string why)
    {
        _kit.Start();

        var failure = _kit.loaderKit.Fails<ArgumentException>(() => _kit.Create(name));

        Assert.Contains($"Panel name '{name}' cannot name a content bundle", failure.Message, StringComparison.Ordinal);
        Assert.Contains(why, failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(_kit.loaderKit.transport.requests, r => r.Contains("..", StringComparison.Ordinal));
    }

    [Fact]
    public void Preloading_loads_the_flagged_templates_at_once_reporting_their_mean_and_caches_them()
    {
        _kit.AddPanel<UIPanel>("shop_bundle", "Shop");
        _kit.Start(new AddressablePanelFactory.PanelSetting(new AssetReference(FactoryKit.ShopGuid, "Shop"), isPreloadRequired: true));
        var progress = new RecordingProgress();

        _kit.loaderKit.Run(() => _kit.factory.Preload(progress));

        Assert.True(_kit.factory.IsCached("Shop"));
        Assert.Equal(1f, progress.reports[^1]);
        Assert.All(progress.reports, p => Assert.InRange(p, 0f, 1f));
        Assert.True(_kit.Create("Shop").IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failed_preload_fails_and_caches_nothing()
    {
        _kit.AddPanel<UIPanel>("shop_bundle", "Shop");
        _kit.Start(
            new AddressablePanelFactory.PanelSetting(new AssetReference(FactoryKit.ShopGuid, "Shop"), isPreloadRequired: true),
            new AddressablePanelFactory.PanelSetting(new AssetReference(FactoryKit.AtlasGuid, "Missing"), isPreloadRequired: true));

        _kit.loaderKit.Fails<Exception>(() => _kit.factory.Preload());

        Assert.False(_kit.factory.IsCached("Shop"));
    }

    [Fact]
    public void Two_settings_for_one_panel_are_a_configuration_error()
    {
        var failure = Assert.Throws<ArgumentException>(() => new AddressablePanelFactory(
        [
            new AddressablePanelFactory.PanelSetting(new AssetReference("a", "Shop")),
            new AddressablePanelFactory.PanelSetting(new AssetReference("b", "Shop")),
        ]));

        Assert.Contains("'Shop'", failure.Message, StringComparison.Ordinal);
    }
}

public sealed class PanelRecyclingTests
{
    public static TheoryData<string, int> RunningTweens => new()
    {
        // The tween a screen runs on the popped panel's transform, and the frames until the panel goes.
        { "a fade of 0.5 s", 30 },
        { "a fade killed after 0.1 s", 6 },
        { "an endless loop", 0 },
    };

    [Theory]
    [MemberData(nameof(RunningTweens))]
    public void A_popped_panel_goes_when_its_running_tween_has_ended_after_that_tween_s_own_callback(string tween, int frames)
    {
        using var kit = new PanelKit();
        var factory = new AddressablePanelFactory();
        var events = new List<string>();
        var panel = kit.world.Invoke(() => SceneObject.Create<RectTransform>("Popped", kit.world).AddComponent<UIPanel>());
        kit.world.Invoke(() =>
        {
            var t = Tweens.To(panel.transform, static o => ((Transform)o).localScale.X, static (o, x) => ((Transform)o).localScale = new Vector3(x), 2f, 0.5f)
                .OnComplete(() => events.Add($"completed, panel alive: {panel.IsAlive()}"));
            if (tween == "an endless loop")
            {
                t.SetLoops(-1);
            }
            else if (tween == "a fade killed after 0.1 s")
            {
                Frames.Delay(0.1f).ContinueWith(_ => t.Kill(), TaskScheduler.FromCurrentSynchronizationContext());
            }

            factory.RecyclePanel(panel);
        });

        int taken = 0;
        while (panel.IsAlive() && taken < 120)
        {
            kit.Step();
            taken++;
        }

        Assert.InRange(taken, frames, frames + 3);
        Assert.Equal(tween == "a fade of 0.5 s" ? ["completed, panel alive: True"] : [], events);
        Assert.False(kit.world.Invoke(() => Tweens.IsTweening(panel.transform)), "no tween is left running on the destroyed panel");
    }
}
