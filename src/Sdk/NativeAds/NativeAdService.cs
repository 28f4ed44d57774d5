using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Sdk.Bridge;

namespace Zarvell.Sdk.NativeAds;

/// <summary>What the initialisation-complete listener is handed: the network's state after start-up.</summary>
public sealed record NativeAdInitializationStatus(bool ready);

/// <summary>
/// The desktop's native-ad network, reached through the platform bridge under <see cref="ClassName"/>.
/// It loads ads for its unit ids (<c>numOfAdsToLoad</c> per request, served one per "load"), starts a
/// request no sooner than <c>loadIntervalMillis</c> after the previous one, fails a request that takes
/// longer than <c>timeout</c> milliseconds, and reports to its listeners on its own thread. While the
/// game has placed its view ("show") and an ad is loaded, it draws a sponsored card there in the world's
/// overlay layer: the "Sponsored" badge, the ad's title and its call-to-action button,
/// whose clicks it counts. Fills, latencies and ads come from <see cref="NativeAdSettings"/>.
/// </summary>
public sealed class NativeAdService : IPlatformObject, IDisposable
{
    /// <summary>The platform class name the game's native-ad wrapper constructs.</summary>
    public const string ClassName = "zarvell.ads.NativeAdService";

    /// <summary>The load listener's methods, and the initialisation listener's one.</summary>
    public const string OnSucceed = "onSucceed";
    public const string OnError = "onError";
    public const string OnInitializationComplete = "onInitializationComplete";

    /// <summary>The badge every card carries.</summary>
    public const string SponsoredLabel = "Sponsored";

    private readonly World _world;
    private readonly NativeAdSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly string[] _unitIds;
    private readonly int _numOfAdsToLoad;
    private readonly int _timeout;
    private readonly int _loadIntervalMillis;
    private readonly object _sync = new();
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly List<ITimer> _timers = new();
    private readonly Queue<NativeAdCreative> _buffered = new();
    private readonly CardViews _views;
    private readonly ClickWatch _clicks;
    private IPlatformProxy? _loadListener;
    private NativeAdCreative? _current;
    private Rect? _placed;
    private bool _requestPending;
    private long _lastRequestStart = long.MinValue;
    private int _requests;
    private int _sent;
    private int _creativeIndex;
    private bool _disposed;

    /// <param name="viewName">The overlay name of the card (its pieces add suffixes) and of the platform thread.</param>
    public NativeAdService(PlatformActivity activity, string[] unitIds, int numOfAdsToLoad, int timeout, int loadIntervalMillis, NativeAdSettings? settings = null, ILogger? log = null, string viewName = "native-ad")
    {
        ArgumentException.ThrowIfNullOrEmpty(viewName);
        ArgumentNullException.ThrowIfNull(activity);
        ArgumentNullException.ThrowIfNull(unitIds);
        _world = activity.world;
        _settings = settings ?? new NativeAdSettings();
        _time = _settings.time ?? TimeProvider.System;
        _log = log ?? NullLogger.Instance;
        _unitIds = [.. unitIds];
        _numOfAdsToLoad = Math.Max(1, numOfAdsToLoad);
        _timeout = timeout;
        _loadIntervalMillis = Math.Max(0, loadIntervalMillis);
        _views = new CardViews(viewName);
        _clicks = new ClickWatch(this);
        _thread = new Thread(RunWork) { IsBackground = true, Name = "platform " + viewName };
        _thread.Start();
        _world.Invoke(() => _world.AddSystem(FramePhase.Input, _clicks));
        _log.LogInformation("Native-ad network ready for {Count} unit(s) ({Units}), {Ads} ad(s) a request", _unitIds.Length, MaskedUnits(), _numOfAdsToLoad);
    }

    /// <summary>Ads loaded and not yet replaced by a "load": the current one is shown.</summary>
    public bool isReady
    {
        get
        {
            lock (_sync)
            {
                return _current is not null;
            }
        }
    }

    /// <summary>The ad a card shows now; none while no ad is loaded.</summary>
    public NativeAdCreative? currentAd
    {
        get
        {
            lock (_sync)
            {
                return _current;
            }
        }
    }

    /// <summary>Where the game placed the ad view (screen pixels, bottom-left corner first); none while hidden.</summary>
    public Rect? placement
    {
        get
        {
            lock (_sync)
            {
                return _placed;
            }
        }
    }

    /// <summary>Requests sent to the network so far (each counted once its answer is on its way).</summary>
    public int requestCount
    {
        get
        {
            lock (_sync)
            {
                return _sent;
            }
        }
    }

    /// <summary>Clicks on the call-to-action button of a shown card.</summary>
    public int callToActionClicks => Volatile.Read(ref _clicks.count);

    /// <summary>The overlay name of the card's background view (its badge and button add ".badge" and ".button").</summary>
    public string cardViewName => _views.card;

    /// <summary>The thread the listeners are called on.</summary>
    public Thread platformThread => _thread;

    /// <summary>
    /// Offers the class through the bridge of <paramref name="registry"/>; the services it makes are
    /// disposed with the registry's world.
    /// </summary>
    public static void Register(PlatformClassRegistry registry, NativeAdSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(ClassName, (activity, args) =>
        {
            const string Ctor = ClassName + ".<init>";
            var unitIds = PlatformArgs.Get<string[]>(Ctor, args, 0);
            int count = PlatformArgs.Get<int>(Ctor, args, 1);
            int timeout = PlatformArgs.Get<int>(Ctor, args, 2);
            int interval = PlatformArgs.Get<int>(Ctor, args, 3);
            var world = activity.world;
            var made = world.services.GetOrAdd(static _ => new NativeAdServices());
            string name = "native-ad-" + (made.all.Count + 1).ToString(CultureInfo.InvariantCulture);
            var service = new NativeAdService(activity, unitIds, count, timeout, interval, settings, world.loggerFactory.CreateLogger("NativeAds"), name);
            made.Add(service);
            return service;
        });
    }

    /// <summary>The services made through the bridge in a world, first made first.</summary>
    public static IReadOnlyList<NativeAdService> MadeIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.Get<NativeAdServices>()?.all ?? [];
    }

    public object? Call(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        switch (method)
        {
            case "init":
                Init(PlatformArgs.Get<IPlatformProxy>(method, args, 0));
                return null;
            case "setAdLoadListener":
                lock (_sync)
                {
                    _loadListener = PlatformArgs.Get<IPlatformProxy>(method, args, 0);
                }

                return null;
            case "load":
                Load();
                return null;
            case "show":
                Show(new Rect(PlatformArgs.Get<int>(method, args, 0), PlatformArgs.Get<int>(method, args, 1), PlatformArgs.Get<int>(method, args, 2), PlatformArgs.Get<int>(method, args, 3)));
                return null;
            case "hide":
                Hide();
                return null;
            case "isReady":
                return isReady;
            default:
                throw PlatformArgs.Unknown(ClassName, method);
        }
    }

    public void Dispose()
    {
        ITimer[] timers;
        lock (_sync)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            timers = [.. _timers];
            _timers.Clear();
            _placed = null;
        }

        foreach (var timer in timers)
        {
            timer.Dispose();
        }

        _work.CompleteAdding();
        if (Thread.CurrentThread != _thread)
        {
            _thread.Join(TimeSpan.FromSeconds(5));
        }

        _world.RemoveSystem(FramePhase.Input, _clicks);
        if (_world.services.Get<UiSystem>() is { } ui)
        {
            _views.Remove(ui.overlay);
        }

        _work.Dispose();
    }

    private void Init(IPlatformProxy listener) =>
        After(_settings.initLatencyMillis, () =>
        {
            _log.LogDebug("Native-ad network initialised");
            listener.Invoke(OnInitializationComplete, new NativeAdInitializationStatus(true));
        });

    // Replaces the current ad: with the next one of the last request when it left some, else by a new
    // request, started once the load interval since the previous one has passed. A load while a
    // request runs waits for that request.
    private void Load()
    {
        bool served;
        lock (_sync)
        {
            if (_disposed)
            {
                return;
            }

            served = _buffered.TryDequeue(out var next);
            _current = next;
            if (!served && !_requestPending)
            {
                _requestPending = true;
                long now = _time.GetTimestamp();
                long wait = 0;
                if (_lastRequestStart != long.MinValue)
                {
                    long due = _lastRequestStart + (long)(_loadIntervalMillis / 1000.0 * _time.TimestampFrequency);
                    wait = Math.Max(0, due - now);
                }

                int waitMillis = (int)Math.Ceiling(wait * 1000.0 / _time.TimestampFrequency);
                if (waitMillis > 0)
                {
                    _log.LogDebug("Native-ad request held {Milliseconds} ms by the load interval", waitMillis);
                }

                After(waitMillis, StartRequest);
            }
        }

        SyncOverlaySoon();
        if (served)
        {
            Post(() => Report(OnSucceed));
        }
    }

    // On the platform thread: sends one request; it answers after its latency, or fails at the time-out.
    private void StartRequest()
    {
        NativeAdFill fill;
        int latency;
        int request;
        lock (_sync)
        {
            if (_disposed)
            {
                return;
            }

            _lastRequestStart = _time.GetTimestamp();
            request = _requests++;
            fill = Pick(_settings.fills, request, NativeAdFill.Fill);
            latency = Math.Max(0, Pick(_settings.latencyMillis, request, 0));
        }

        if (_timeout > 0 && latency > _timeout)
        {
            After(_timeout, () => Fail(string.Format(CultureInfo.InvariantCulture, NativeAdSettings.TimeoutMessageFormat, _timeout)));
        }
        else
        {
            After(latency, () =>
            {
                if (fill == NativeAdFill.Fill)
                {
                    Fill();
                }
                else
                {
                    Fail(fill == NativeAdFill.NoFill ? NativeAdSettings.NoFillMessage : NativeAdSettings.ErrorMessage);
                }
            });
        }

        // Counted once its answer is timed, so a count that has grown means the latency is running.
        lock (_sync)
        {
            _sent = request + 1;
        }
    }

    private void Fill()
    {
        lock (_sync)
        {
            _requestPending = false;
            var creatives = _settings.creatives;
            for (int i = 0; i < _numOfAdsToLoad && creatives.Count > 0; i++)
            {
                _buffered.Enqueue(creatives[_creativeIndex++ % creatives.Count]);
            }

            _buffered.TryDequeue(out _current);
        }

        SyncOverlaySoon();
        Report(OnSucceed);
    }

    private void Fail(string message)
    {
        lock (_sync)
        {
            _requestPending = false;
        }

        _log.LogDebug("Native-ad request failed: {Message}", message);
        Report(OnError, message);
    }

    private void Report(string method, params object?[] args)
    {
        IPlatformProxy? listener;
        lock (_sync)
        {
            listener = _loadListener;
        }

        listener?.Invoke(method, args);
    }

    private void Show(Rect rect)
    {
        lock (_sync)
        {
            _placed = rect;
        }

        SyncOverlaySoon();
    }

    private void Hide()
    {
        lock (_sync)
        {
            _placed = null;
        }

        SyncOverlaySoon();
    }

    // The overlay belongs to the frame loop: changed at once from the main thread, posted to it otherwise.
    private void SyncOverlaySoon()
    {
        if (ReferenceEquals(World.CurrentOrNull, _world))
        {
            SyncOverlay();
        }
        else
        {
            _world.scheduler.context.Post(static state => ((NativeAdService)state!).SyncOverlay(), this);
        }
    }

    private void SyncOverlay()
    {
        Rect? placed;
        NativeAdCreative? ad;
        lock (_sync)
        {
            // Gone with its world: the overlay went with it (Dispose took the card down).
            if (_disposed)
            {
                return;
            }

            placed = _placed;
            ad = _current;
        }

        var overlay = UiSystem.For(_world).overlay;
        if (placed is { } rect && ad is not null && rect.width > 0f && rect.height > 0f)
        {
            _clicks.button = _views.Show(overlay, rect, ad);
        }
        else
        {
            _clicks.button = null;
            _views.Remove(overlay);
        }
    }

    private void After(int millis, Action work)
    {
        if (millis <= 0)
        {
            Post(work);
            return;
        }

        lock (_sync)
        {
            if (_disposed)
            {
                return;
            }

            ITimer? timer = null;
            timer = _time.CreateTimer(
                _ =>
                {
                    lock (_sync)
                    {
                        _timers.Remove(timer!);
                    }

                    timer!.Dispose();
                    Post(work);
                },
                null,
                TimeSpan.FromMilliseconds(millis),
                Timeout.InfiniteTimeSpan);
            _timers.Add(timer);
        }
    }

    private void Post(Action work)
    {
        try
        {
            _work.Add(work);
        }
        catch (InvalidOperationException)
        {
            // Disposed: the platform is gone and reports nothing more.
        }
    }

    private void RunWork()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "A native-ad listener failed on the platform thread");
            }
        }
    }

    private static T Pick<T>(IReadOnlyList<T> script, int index, T none) =>
        script.Count == 0 ? none : script[Math.Min(index, script.Count - 1)];

    // Unit ids are settings data and never written out whole.
    private string MaskedUnits()
    {
        var masked = new string[_unitIds.Length];
        for (int i = 0; i < masked.Length; i++)
        {
            string id = _unitIds[i] ?? string.Empty;
            masked[i] = id.Length <= 4 ? id : id[..4] + "…";
        }

        return string.Join(", ", masked);
    }

    /// <summary>The services made through one world's bridge; disposed with the world.</summary>
    private sealed class NativeAdServices : IDisposable
    {
        private readonly List<NativeAdService> _all = new();

        public IReadOnlyList<NativeAdService> all
        {
            get
            {
                lock (_all)
                {
                    return [.. _all];
                }
            }
        }

        public void Add(NativeAdService service)
        {
            lock (_all)
            {
                _all.Add(service);
            }
        }

        public void Dispose()
        {
            foreach (var service in all)
            {
                service.Dispose();
            }
        }
    }

    /// <summary>Counts presses on the shown card's button; runs in the input phase, allocation-free.</summary>
    private sealed class ClickWatch(NativeAdService owner) : IFrameSystem
    {
        public int count;

        public Rect? button { get; set; }

        public void RunFrame(World world)
        {
            if (button is { } rect && world.input.pointerDown && rect.Contains(world.input.pointerPosition))
            {
                int clicks = Interlocked.Increment(ref count);
                owner._log.LogInformation("Native ad's call to action pressed ({Clicks} so far); the desktop opens no store page", clicks);
            }
        }
    }

    /// <summary>
    /// The card's overlay views, drawn in this order: the card with the ad's title across its middle,
    /// the "Sponsored" badge in its top-left corner and the call-to-action button in its bottom-right.
    /// </summary>
    private sealed class CardViews(string card)
    {
        private static readonly Color _cardColor = new(0.11f, 0.12f, 0.18f, 0.97f);
        private static readonly Color _badgeColor = new(0.86f, 0.58f, 0.12f, 1f);
        private static readonly Color _buttonColor = new(0.18f, 0.52f, 0.96f, 1f);

        public readonly string card = card;
        private readonly string _badge = card + ".badge";
        private readonly string _button = card + ".button";

        /// <summary>Shows or moves the card over <paramref name="r"/>; returns the button's rectangle.</summary>
        public Rect Show(OverlayLayer overlay, Rect r, NativeAdCreative ad)
        {
            const float Pad = 10f;
            var back = overlay.Show(card, r);
            back.color = _cardColor;
            back.caption = ad.title;

            float badgeH = MathF.Min(24f, r.height * 0.25f);
            var badge = overlay.Show(_badge, new Rect(r.x + Pad, r.yMax - Pad - badgeH, MathF.Min(96f, r.width * 0.4f), badgeH));
            badge.color = _badgeColor;
            badge.caption = SponsoredLabel;

            float buttonW = MathF.Min(150f, r.width * 0.4f);
            float buttonH = MathF.Min(40f, r.height * 0.28f);
            var buttonRect = new Rect(r.xMax - Pad - buttonW, r.y + Pad, buttonW, buttonH);
            var button = overlay.Show(_button, buttonRect);
            button.color = _buttonColor;
            button.caption = ad.callToAction;
            return buttonRect;
        }

        public void Remove(OverlayLayer overlay)
        {
            overlay.Hide(_button);
            overlay.Hide(_badge);
            overlay.Hide(card);
        }
    }
}
