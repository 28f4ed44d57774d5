using System.Collections.Concurrent;
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Sdk.Bridge;
using Zarvell.Sdk.NativeAds;

namespace Zarvell.Sdk.Tests.NativeAds;

public sealed class NativeAdServiceTests
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(20);

    /// <summary>A listener that records what the platform reports and on which thread.</summary>
    private sealed class Recorder : IPlatformProxy
    {
        public ConcurrentQueue<(string method, object?[] args, Thread thread)> calls { get; } = new();

        public void Invoke(string method, params object?[] args) => calls.Enqueue((method, args, Thread.CurrentThread));

        public string[] methods => [.. calls.Select(c => c.method)];

        public void WaitFor(int count) =>
            Assert.True(SpinWait.SpinUntil(() => calls.Count >= count, _limit), $"expected {count} report(s), got {calls.Count}: {string.Join(", ", methods)}");
    }

    /// <summary>A world with a service on a manual clock, its load listener set.</summary>
    private sealed class Kit : IDisposable
    {
        public Kit(NativeAdSettings? settings = null, int numOfAds = 1, int timeout = 1000, int interval = 0)
        {
            world = new World();
            var given = settings ?? new NativeAdSettings();
            this.settings = new NativeAdSettings
            {
                fills = given.fills,
                latencyMillis = given.latencyMillis,
                initLatencyMillis = given.initLatencyMillis,
                creatives = given.creatives,
                time = time,
            };
            service = new NativeAdService(new PlatformActivity(world), ["unit-one", "unit-two"], numOfAds, timeout, interval, this.settings);
            service.Call("setAdLoadListener", listener);
        }

        public World world { get; }

        public ManualTime time { get; } = new();

        public NativeAdSettings settings { get; }

        public NativeAdService service { get; }

        public Recorder listener { get; } = new();

        public OverlayLayer overlay => UiSystem.For(world).overlay;

        /// <summary>Waits until the platform thread has sent <paramref name="count"/> requests (their latency runs from there).</summary>
        public void WaitForRequests(int count) =>
            Assert.True(SpinWait.SpinUntil(() => service.requestCount >= count, _limit), $"expected {count} request(s), got {service.requestCount}");

        /// <summary>Asks for an ad that needs a new request and waits until that request is under way.</summary>
        public void LoadNew()
        {
            int before = service.requestCount;
            service.Call("load");
            WaitForRequests(before + 1);
        }

        /// <summary>Steps frames until the posted overlay changes have run.</summary>
        public void Settle()
        {
            for (int i = 0; i < 3; i++)
            {
                world.Step(1f / 60f);
            }
        }

        public void Dispose()
        {
            service.Dispose();
            world.Dispose();
        }
    }

    [Fact]
    public void Init_and_a_filled_load_report_on_the_platform_thread()
    {
        using var kit = new Kit(new NativeAdSettings { initLatencyMillis = 100, latencyMillis = [300] });
        var init = new Recorder();
        kit.service.Call("init", init);
        kit.time.Advance(99);
        kit.LoadNew();
        Assert.False(kit.service.Call("isReady") is true);
        kit.time.Advance(1);
        init.WaitFor(1);
        var (method, args, thread) = Assert.Single(init.calls);
        Assert.Equal(NativeAdService.OnInitializationComplete, method);
        Assert.IsType<NativeAdInitializationStatus>(Assert.Single(args));
        Assert.Same(kit.service.platformThread, thread);

        kit.time.Advance(300);
        kit.listener.WaitFor(1);
        var success = Assert.Single(kit.listener.calls);
        Assert.Equal(NativeAdService.OnSucceed, success.method);
        Assert.Same(kit.service.platformThread, success.thread);
        Assert.NotSame(Thread.CurrentThread, success.thread);
        Assert.True(kit.service.Call("isReady") is true);
        Assert.Equal(kit.settings.creatives[0], kit.service.currentAd);
    }

    public static TheoryData<NativeAdFill, int, string, string?> Outcomes => new()
    {
        // fill, latency (ms, against a 1000 ms time-out), report, message
        { NativeAdFill.Fill, 200, NativeAdService.OnSucceed, null },
        { NativeAdFill.NoFill, 200, NativeAdService.OnError, NativeAdSettings.NoFillMessage },
        { NativeAdFill.Error, 200, NativeAdService.OnError, NativeAdSettings.ErrorMessage },
        { NativeAdFill.Fill, 5000, NativeAdService.OnError, "Request timed out after 1000 ms." },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_request_answers_by_its_script_or_times_out(NativeAdFill fill, int latency, string report, string? message)
    {
        using var kit = new Kit(new NativeAdSettings { fills = [fill], latencyMillis = [latency] }, timeout: 1000);
        kit.LoadNew();
        kit.time.Advance(Math.Min(latency, 1000) - 1);
        Assert.Empty(kit.listener.calls);
        kit.time.Advance(1);
        kit.listener.WaitFor(1);
        var (method, args, _) = Assert.Single(kit.listener.calls);
        Assert.Equal(report, method);
        if (message is null)
        {
            Assert.Empty(args);
            Assert.True(kit.service.isReady);
        }
        else
        {
            Assert.Equal(message, Assert.Single(args));
            Assert.False(kit.service.isReady);
        }
    }

    [Fact]
    public void Scripts_run_in_order_and_their_last_entry_repeats()
    {
        using var kit = new Kit(new NativeAdSettings { fills = [NativeAdFill.NoFill, NativeAdFill.Fill], latencyMillis = [10] });
        string[] expected = [NativeAdService.OnError, NativeAdService.OnSucceed, NativeAdService.OnSucceed];
        for (int i = 0; i < expected.Length; i++)
        {
            kit.LoadNew();
            kit.time.Advance(10);
            kit.listener.WaitFor(i + 1);
        }

        Assert.Equal(expected, kit.listener.methods);
        Assert.Equal(3, kit.service.requestCount);
    }

    [Fact]
    public void Requests_keep_the_load_interval_and_a_load_during_a_request_waits_for_it()
    {
        using var kit = new Kit(new NativeAdSettings { latencyMillis = [100] }, interval: 1000);
        kit.LoadNew();
        kit.service.Call("load");
        kit.time.Advance(100);
        kit.listener.WaitFor(1);
        Assert.Equal(1, kit.service.requestCount);

        // The next request starts 1000 ms after the first one started, not at once.
        kit.service.Call("load");
        Assert.False(kit.service.isReady);
        kit.time.Advance(899);
        Assert.Equal(1, kit.service.requestCount);
        kit.time.Advance(1);
        kit.WaitForRequests(2);
        kit.time.Advance(100);
        kit.listener.WaitFor(2);
        Assert.True(kit.service.isReady);
    }

    [Fact]
    public void A_request_loads_several_ads_and_each_load_serves_the_next()
    {
        var creatives = new[] { new NativeAdCreative("A", "a", "Go"), new NativeAdCreative("B", "b", "Go"), new NativeAdCreative("C", "c", "Go") };
        using var kit = new Kit(new NativeAdSettings { latencyMillis = [50], creatives = creatives }, numOfAds: 2);
        var seen = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            if (i % 2 == 0)
            {
                kit.LoadNew();
            }
            else
            {
                kit.service.Call("load");
            }

            kit.time.Advance(50);
            kit.listener.WaitFor(i + 1);
            seen.Add(kit.service.currentAd?.title);
        }

        Assert.Equal(["A", "B", "C", "A"], seen);
        Assert.Equal(2, kit.service.requestCount);
    }

    [Fact]
    public void The_card_shows_while_placed_with_an_ad_and_counts_clicks_on_its_button()
    {
        using var kit = new Kit(new NativeAdSettings { latencyMillis = [20] });
        kit.service.Call("show", 20, 40, 400, 150);
        kit.Settle();
        Assert.Equal(new Rect(20, 40, 400, 150), kit.service.placement);
        Assert.Empty(kit.overlay.views);

        kit.LoadNew();
        kit.time.Advance(20);
        kit.listener.WaitFor(1);
        kit.Settle();
        var card = kit.overlay.Find(kit.service.cardViewName);
        Assert.NotNull(card);
        Assert.Equal(new Rect(20, 40, 400, 150), card.screenRect);
        Assert.Equal(kit.settings.creatives[0].title, card.caption);
        Assert.Equal(NativeAdService.SponsoredLabel, kit.overlay.Find(kit.service.cardViewName + ".badge")?.caption);
        var button = kit.overlay.Find(kit.service.cardViewName + ".button");
        Assert.Equal(kit.settings.creatives[0].callToAction, button?.caption);
        foreach (var view in kit.overlay.views)
        {
            Assert.True(view.screenRect.xMin >= 20 && view.screenRect.xMax <= 420 && view.screenRect.yMin >= 40 && view.screenRect.yMax <= 190, view.name);
        }

        kit.world.input.pointerPosition = button!.screenRect.center;
        kit.world.input.pointerDown = true;
        kit.world.Step(1f / 60f);
        kit.world.input.pointerDown = false;
        kit.world.Step(1f / 60f);
        Assert.Equal(1, kit.service.callToActionClicks);

        kit.service.Call("hide");
        Assert.Empty(kit.overlay.views);
        Assert.Null(kit.service.placement);
    }

    [Fact]
    public void A_load_takes_the_shown_card_down_until_the_next_ad_arrives()
    {
        using var kit = new Kit(new NativeAdSettings { latencyMillis = [20] });
        kit.LoadNew();
        kit.time.Advance(20);
        kit.listener.WaitFor(1);
        kit.service.Call("show", 0, 0, 300, 100);
        Assert.NotNull(kit.overlay.Find(kit.service.cardViewName));

        kit.LoadNew();
        Assert.Empty(kit.overlay.views);
        kit.time.Advance(20);
        kit.listener.WaitFor(2);
        kit.Settle();
        Assert.Equal(kit.settings.creatives[1].title, kit.overlay.Find(kit.service.cardViewName)?.caption);
    }

    [Fact]
    public void The_bridge_makes_it_by_name_checks_its_arguments_and_the_world_ends_it()
    {
        var world = new World();
        var registry = new PlatformClassRegistry(world);
        NativeAdService.Register(registry, new NativeAdSettings { initLatencyMillis = 0 });
        var made = registry.New(NativeAdService.ClassName, new[] { "unit" }, 2, 500, 100);
        var service = Assert.Single(NativeAdService.MadeIn(world));
        Assert.Same(service, made);
        Assert.Throws<PlatformBridgeException>(() => registry.New(NativeAdService.ClassName, "unit", 2, 500, 100));
        Assert.Throws<PlatformBridgeException>(() => made.Call("refresh"));
        Assert.Throws<PlatformBridgeException>(() => made.Call("show", 1, 2));
        Assert.Throws<PlatformBridgeException>(() => made.Call("init", "not a listener"));

        var init = new Recorder();
        made.Call("init", init);
        init.WaitFor(1);
        var thread = service.platformThread;
        world.Dispose();
        Assert.True(thread.Join(_limit));
        made.Call("load");
        made.Call("show", 0, 0, 100, 100);
        made.Call("hide");
        Assert.False(service.isReady);
        Assert.Null(service.placement);
    }

    [Fact]
    public void Unit_ids_are_logged_masked()
    {
        using var factory = MemoryLoggerProvider.CreateFactory(out var logs);
        using var world = new World();
        using var service = new NativeAdService(new PlatformActivity(world), ["secret-unit-id"], 1, 100, 0, null, factory.CreateLogger("NativeAds"));
        Assert.DoesNotContain(logs.entries, e => e.message.Contains("secret-unit-id", StringComparison.Ordinal));
        Assert.Contains(logs.entries, e => e.message.Contains("secr…", StringComparison.Ordinal));
    }
}
