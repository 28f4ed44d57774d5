/*
 * Tests native ads from the platform bridge up to the slots on screen. ScriptedPlatform replaces
 * the platform object to record what the wrapper sends, while other tests register the desktop's
 * NativeAdService or leave it out. Settings reach the code through the world's services, either as
 * a settings object or as a resource file read from a folder. The last test covers the conversion
 * of a placeholder on the canvas to a rectangle in screen pixels.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.Sdk.Bridge;
using Zarvell.Sdk.NativeAds;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

public sealed class AdmobNativeWrapperTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { randomSeed = 1 });

    /// <summary>The platform side as a script: what it was made with and what it was called with.</summary>
    private sealed class ScriptedPlatform(object?[] ctor) : IPlatformObject
    {
        public object?[] ctor { get; } = ctor;

        public List<(string method, object?[] args)> calls { get; } = [];

        public bool ready { get; set; }

        /// <summary>
        /// Records every call and answers isReady alone; other methods get null.
        /// </summary>
        public object? Call(string method, params object?[] args)
        {
            calls.Add((method, args));
            return method == "isReady" ? ready : null;
        }

        /// <summary>
        /// Takes the listener from the first argument of the recorded call. Single throws if the
        /// method was called twice or not at all, so a doubled registration fails the test as well.
        /// </summary>
        public T Listener<T>(string method) => (T)calls.Single(c => c.method == method).args[0]!;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_platform_wrapper_makes_the_service_with_the_settings_and_forwards_every_call()
    {
        ScriptedPlatform? platform = null;
        // The factory has to be registered before the wrapper is made, since the wrapper's
        // constructor creates the platform object and the factory captures it here.
        PlatformClassRegistry.instance!.Register(AndroidAdmobNativeWrapper.AdServiceClass, (_, args) => platform = new ScriptedPlatform(args));
        var settings = AdmobNative.Settings.Create("app", ["unit-a", "unit-b"], 3, 8000, 15000);
        IAdmobNativeWrapper wrapper = new AdmobNativeWrapper(settings);
        Assert.NotNull(platform);
        Assert.Equal(["unit-a", "unit-b"], Assert.IsType<string[]>(platform.ctor[0]));
        // The platform gets four arguments: the unit ids, then the ad count, the timeout and the
        // load interval. The app id is not among them.
        Assert.Equal([3, 8000, 15000], platform.ctor.Skip(1));

        int completed = 0;
        int loaded = 0;
        var failures = new List<string>();
        wrapper.OnAdLoadSuccessful += () => loaded++;
        wrapper.OnAdLoadFailed += failures.Add;
        wrapper.Init(() => completed++);
        Assert.Equal(["init", "setAdLoadListener"], platform.calls.Select(c => c.method));
        // Init has returned, but completion is reported when the platform calls the listener back,
        // which the test does by hand below.
        Assert.Equal(0, completed);

        platform.Listener<IPlatformProxy>("init").Invoke(NativeAdService.OnInitializationComplete, new NativeAdInitializationStatus(true));
        var listener = platform.Listener<IPlatformProxy>("setAdLoadListener");
        listener.Invoke(NativeAdService.OnSucceed);
        listener.Invoke(NativeAdService.OnError, "No fill.");
        Assert.Equal(1, completed);
        Assert.Equal(1, loaded);
        Assert.Equal(["No fill."], failures);
        // A callback name the listener does not know throws instead of being ignored.
        Assert.Throws<PlatformBridgeException>(() => listener.Invoke("onClicked"));

        // Clearing also drops the recorded listeners, so Listener has to be used before this
        // point.
        platform.calls.Clear();
        Assert.False(wrapper.isReady);
        platform.ready = true;
        Assert.True(wrapper.isReady);
        wrapper.Load();
        wrapper.Show(10, 20, 300, 100);
        wrapper.Hide();
        // isReady appears twice because the wrapper asks the platform at each read and keeps no
        // answer of its own.
        Assert.Equal(["isReady", "isReady", "load", "show", "hide"], platform.calls.Select(c => c.method));
        Assert.Equal([10, 20, 300, 100], platform.calls[3].args);
    }

    [Fact]
    public void Settings_come_from_the_built_in_resource_and_are_kept()
    {
        // The random part of the name keeps runs that overlap from sharing a folder.
        string folder = Path.Combine(Path.GetTempPath(), "zarvell-native-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, AdmobNative.Settings.FILE_NAME + BuiltinResources.Extension), """
                {
                  "format": 1,
                  "kind": "settings",
                  "type": "AdmobNative.Settings",
                  "fields": { "_appId": "app-1", "_unitIds": ["u-1", "u-2"], "_numOfAdsToLoad": 2, "_timeout": 900, "_loadIntervalMillis": 3000 }
                }
                """);
            // The resources must be in place before instance is first read, because the settings
            // it finds are kept and returned again.
            _world.services.Set(new BuiltinResources(folder));
            var settings = AdmobNative.Settings.instance;
            Assert.NotNull(settings);
            Assert.Equal("app-1", settings.appId);
            Assert.Equal(["u-1", "u-2"], settings.unitIds);
            Assert.Equal((2, 900, 3000), (settings.numOfAdsToLoad, settings.timeout, settings.loadIntervalMillis));
            Assert.Same(settings, AdmobNative.Settings.instance);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each case lacks one of the two things Init needs: the first has no settings, the second no
    /// platform service.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Init_without_settings_or_a_platform_service_logs_and_leaves_the_slots_empty(bool withSettings, bool withPlatform)
    {
        using var factory = MemoryLoggerProvider.CreateFactory(out var log);
        using var world = new World(new WorldOptions { loggerFactory = factory, randomSeed = 1 });
        if (withSettings)
        {
            world.services.Set(AdmobNative.Settings.Create("app", ["u"], 1, 100, 100));
        }

        if (withPlatform)
        {
            NativeAdService.Register(PlatformClassRegistry.instance!);
        }

        NativeAdView.Init();
        Assert.Null(NativeAdView.nativeAd);
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message.StartsWith("No native ads in this run", StringComparison.Ordinal));

        // The slots carry on without a wrapper.
        var slot = new SceneObject("Slot", world).AddComponent<NativeAdView>();
        slot.Show();
        slot.Hide();
        // Without a wrapper there is nothing to wait for, so the refresh is already complete when
        // it returns.
        Assert.True(slot.RefreshAsync(CancellationToken.None).IsCompletedSuccessfully);
        EngineObject.Destroy(slot.sceneObject);
        // The step lets the destroyed slot finish its clean-up, so an error from that would be in
        // the log before it is checked.
        world.Step(1f / 60f);
        Assert.Empty(log.AtLeast(LogLevel.Error));
    }

    [Fact]
    public void Init_makes_one_shared_wrapper_whose_start_asks_the_platform_for_an_ad()
    {
        _world.services.Set(AdmobNative.Settings.Create("app", ["u"], 1, 1000, 0));
        // Zero latencies let the ad arrive at once.
        NativeAdService.Register(PlatformClassRegistry.instance!, new NativeAdSettings { initLatencyMillis = 0, latencyMillis = [0] });
        NativeAdView.Init();
        var wrapper = NativeAdView.nativeAd;
        Assert.IsType<AdmobNativeWrapper>(wrapper);
        NativeAdView.Init();
        Assert.Same(wrapper, NativeAdView.nativeAd);
        // No frame is stepped while this waits, so the wrapper has to become ready without the
        // frame loop. The 20 seconds are real time and just a limit.
        Assert.True(SpinWait.SpinUntil(() => wrapper!.isReady, TimeSpan.FromSeconds(20)));
        // Init ran twice, yet one service was made and it was asked for one ad.
        Assert.Equal(1, Assert.Single(NativeAdService.MadeIn(_world)).requestCount);
    }

    /// <summary>
    /// The canvas measures 540 by 960, so a 1080 by 1920 screen doubles every number: 20, 40, 400,
    /// 150 become 40, 80, 800, 300. Fractions are cut off position and size separately: a width of
    /// 100.9 at 10.7 gives 100, where subtracting cut edges (111 less 10) would give 101.
    /// </summary>
    public static TheoryData<Vector2, Vector2, int, int, (int, int, int, int)> Placements => new()
    {
        // placeholder anchored at the canvas's bottom-left: position, size; screen size; screen rectangle
        { Vector2.Zero, new Vector2(540, 960), 540, 960, (0, 0, 540, 960) },
        { new Vector2(20, 40), new Vector2(400, 150), 540, 960, (20, 40, 400, 150) },
        { new Vector2(20, 40), new Vector2(400, 150), 1080, 1920, (40, 80, 800, 300) },
        { new Vector2(10.7f, 20.9f), new Vector2(100.9f, 50.5f), 540, 960, (10, 20, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_ad_is_placed_in_screen_pixels_from_the_bottom_left(Vector2 at, Vector2 size, int sw, int sh, (int, int, int, int) expected)
    {
        using var kit = new PanelKit();
        var placeholder = kit.world.Invoke(() =>
        {
            var obj = SceneObject.Create<RectTransform>("Placeholder", kit.world);
            var rt = (RectTransform)obj.transform;
            rt.SetParent(kit.root, false);
            // With anchors and pivot at zero, anchoredPosition is the distance of the
            // placeholder's bottom-left corner from that of its parent.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = at;
            rt.sizeDelta = size;
            return rt;
        });
        kit.Step();
        var rect = kit.world.Invoke(() => AdmobNativeExtension.ScreenRect(kit.root, placeholder, sw, sh));
        Assert.Equal(expected, rect);

        var fake = new FakeNativeAd();
        kit.world.Invoke(() => fake.Show(kit.root, placeholder));
        // Show must hand the ad the same rectangle that ScreenRect computes for the panel kit's
        // screen size.
        Assert.Equal(AdmobNativeExtension.ScreenRect(kit.root, placeholder, PanelKit.Width, PanelKit.Height), fake.shown);
    }
}
