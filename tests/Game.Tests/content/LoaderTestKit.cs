using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Content;

/// <summary>
/// A transport that serves content from memory by address (query ignored), logs every request as it
/// was sent, and can hold a request until the test releases it or fail it. Reports progress 0.5 and
/// 1 on the calling thread, as a real transport does from its worker.
/// </summary>
internal sealed class FakeTransport : IContentTransport
{
    private readonly object _sync = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource> _gates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Exception> _failures = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];
    private readonly Dictionary<string, bool> _timed = [];

    /// <summary>Every request's address as sent, in order.</summary>
    public IReadOnlyList<string> requests
    {
        get
        {
            lock (_sync)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>The requests for http(s) addresses, redacted as logs show them (no user information or query).</summary>
    public IReadOnlyList<string> remoteRequests
    {
        get
        {
            lock (_sync)
            {
                return [.. _requests.Where(ContentAddress.IsRemote).Select(ContentAddress.Redact)];
            }
        }
    }

    public void Serve(string url, byte[] content)
    {
        lock (_sync)
        {
            _files[url] = content;
        }
    }

    public void Serve(string url, string text) => Serve(url, Encoding.UTF8.GetBytes(text));

    public void Unserve(string url)
    {
        lock (_sync)
        {
            _files.Remove(url);
        }
    }

    /// <summary>Requests for the address wait until the returned source is completed (or their token is cancelled).</summary>
    public TaskCompletionSource Hold(string url)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_sync)
        {
            _gates[url] = gate;
        }

        return gate;
    }

    /// <summary>Requests for the address fail with the exception until <see cref="Heal"/>.</summary>
    public void Fail(string url, Exception failure)
    {
        lock (_sync)
        {
            _failures[url] = failure;
        }
    }

    public void Heal(string url)
    {
        lock (_sync)
        {
            _failures.Remove(url);
        }
    }

    public int Count(string url)
    {
        lock (_sync)
        {
            return _requests.Count(r => ContentAddress.Redact(r) == url);
        }
    }

    public void ClearLog()
    {
        lock (_sync)
        {
            _requests.Clear();
        }
    }

    /// <summary>Whether the last request for the (redacted) address carried a time-out.</summary>
    public bool HadTimeout(string url)
    {
        lock (_sync)
        {
            return _timed[ContentAddress.Redact(url)];
        }
    }

    public async Task<byte[]> GetAsync(ContentRequest request, IProgress<float>? progress = null, CancellationToken token = default)
    {
        string key = ContentAddress.Redact(request.url);
        TaskCompletionSource? gate;
        lock (_sync)
        {
            _requests.Add(request.url);
            _timed[key] = request.hasTimeout;
            _gates.Remove(key, out gate);
        }

        if (gate is not null)
        {
            await gate.Task.WaitAsync(token).ConfigureAwait(false);
        }

        token.ThrowIfCancellationRequested();
        byte[]? body;
        Exception? failure;
        lock (_sync)
        {
            _files.TryGetValue(key, out body);
            _failures.TryGetValue(key, out failure);
        }

        if (failure is not null)
        {
            throw failure;
        }

        if (body is null)
        {
            throw ContentAddress.IsRemote(key)
                ? new TransportException(TransportFailure.HttpStatus, key, $"GET {key} failed: HTTP 404.", 404)
                : new TransportException(TransportFailure.FileAccess, key, $"{key} cannot be read: the file does not exist.");
        }

        progress?.Report(0.5f);
        progress?.Report(1f);
        return [.. body];
    }
}

/// <summary>
/// One build of content: bundles by name with their bytes and dependencies, and the manifest bundle
/// over them. Every set holds a marker bundle "marker_{label}" so a test can tell which manifest it got.
/// </summary>
internal sealed class ContentSet
{
    private readonly SortedDictionary<string, (byte[] bytes, string[] deps)> _bundles = new(StringComparer.Ordinal);

    public ContentSet(string label)
    {
        this.label = label;
        Add(marker, "marker " + label);
    }

    public string label { get; }

    public string marker => "marker_" + label;

    public IEnumerable<string> names => _bundles.Keys;

    /// <summary>Adds a bundle whose asset "Readme" holds <paramref name="text"/>.</summary>
    public ContentSet Add(string name, string text, params string[] deps)
    {
        var w = new AssetBundleWriter(name);
        w.AddText("Readme", text);
        return Add(name, w.ToArray(), deps);
    }

    public ContentSet Add(string name, byte[] bytes, params string[] deps)
    {
        _bundles[name] = (bytes, deps);
        return this;
    }

    public byte[] Bytes(string name) => _bundles[name].bytes;

    public Hash128 Hash(string name) => Hash128.Compute(_bundles[name].bytes);

    public AssetBundleManifest Manifest() =>
        new(_bundles.Select(b => new ManifestBundle(b.Key, Hash128.Compute(b.Value.bytes), b.Value.deps)));

    /// <summary>The manifest bundle ("desktop", one asset "AssetBundleManifest").</summary>
    public byte[] ManifestBundle()
    {
        var w = new AssetBundleWriter("desktop");
        w.AddManifest(Manifest());
        return w.ToArray();
    }

    /// <summary>The file or CDN name of a bundle, with its hash appended or not.</summary>
    public string FileName(string name, bool appendHash) => appendHash ? name + "_" + Hash(name) : name;
}

/// <summary>
/// A loader's world: a headless frame loop, a fake transport, a real download cache in a temporary
/// folder, in-memory preferences, a reachability switch and a progress dispatcher of its own.
/// </summary>
internal sealed class LoaderKit : IDisposable
{
    public const string CdnBase = "http://cdn.test";
    public const string CdnFolder = CdnBase + "/Desktop";

    private readonly ILoggerFactory _loggerFactory;

    public LoaderKit()
    {
        root = Path.Combine(Path.GetTempPath(), "zarvell-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        basePath = Path.Combine(root, "bundles", "Desktop");
        cache = new BundleCache(Path.Combine(root, "cache"));
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out var provider);
        log = provider;
        world = new World(new WorldOptions { loggerFactory = _loggerFactory, preferences = preferences });
        host = new HeadlessHost(world, new FixedClock(1f / 60f));
    }

    public string root { get; }

    /// <summary>The built-in bundle folder (served by the fake transport, not written to disk).</summary>
    public string basePath { get; }

    public FakeTransport transport { get; } = new();

    public BundleCache cache { get; }

    public MemoryPreferenceStore preferences { get; } = new();

    public NetworkReachability reachability { get; } = new();

    public ProgressDispatcher dispatcher { get; } = new();

    public World world { get; }

    public HeadlessHost host { get; }

    public MemoryLoggerProvider log { get; }

    public int storedVersion
    {
        get => preferences.GetInt(RealAssetBundleLoader.VERSION_KEY, -1);
        set => preferences.SetInt(RealAssetBundleLoader.VERSION_KEY, value);
    }

    public BundleLoaderServices Services(IContentTransport? transport = null, BundleCache? cache = null) => new()
    {
        transport = transport ?? this.transport,
        cache = cache ?? this.cache,
        reachability = reachability,
        preferences = preferences,
        progressDispatcher = dispatcher,
        logger = _loggerFactory.CreateLogger("Content"),
    };

    /// <summary>
    /// Settings with a CDN (unless told otherwise) and the given table. Time-outs are long: failures are injected by the transport, and a
    /// folder CDN read on a busy machine must not time out for real.
    /// </summary>
    public static RuntimeSettings Settings(int version = 1, string? cdnUrl = CdnBase, bool appendHash = false, bool autoUpdate = true, params Bundle[] bundles) => new()
    {
        timeout = 60,
        loadVersionTimeout = 60,
        loadManifestTimeout = 60,
        version = version,
        cdnUrl = cdnUrl,
        appendHashToAbName = appendHash,
        autoUpdateManifest = autoUpdate,
        bundles = bundles,
    };

    public RealAssetBundleLoader Loader(RuntimeSettings settings, IContentTransport? transport = null) =>
        world.Invoke(() => new RealAssetBundleLoader(basePath, settings, Services(transport)));

    /// <summary>Puts a content set into the built-in folder.</summary>
    public void InstallBuiltin(ContentSet set, bool appendHash = false)
    {
        transport.Serve(Path.Combine(basePath, "Desktop"), set.ManifestBundle());
        foreach (var name in set.names)
        {
            transport.Serve(Path.Combine(basePath, set.FileName(name, appendHash)), set.Bytes(name));
        }
    }

    /// <summary>Publishes a content set on the CDN as its current version.</summary>
    public void Publish(ContentSet set, int version, bool appendHash = false)
    {
        transport.Serve(CdnFolder + "/version", version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        transport.Serve(CdnFolder + "/Desktop", set.ManifestBundle());
        foreach (var name in set.names)
        {
            transport.Serve(CdnFolder + "/" + set.FileName(name, appendHash), set.Bytes(name));
        }
    }

    /// <summary>Publishes the bundles of a set on the CDN without making it the current version.</summary>
    public void PublishBundles(ContentSet set, bool appendHash = false)
    {
        foreach (var name in set.names)
        {
            transport.Serve(CdnFolder + "/" + set.FileName(name, appendHash), set.Bytes(name));
        }
    }

    /// <summary>Puts a content set's manifest into the download cache as a CDN version downloaded earlier.</summary>
    public void CacheManifest(ContentSet set, int version) =>
        cache.Write("desktop", new Hash128(0, 0, 0, (uint)version), set.ManifestBundle(), keyIsContentHash: false);

    /// <summary>Starts a flow on the frame loop.</summary>
    public Task<T> Start<T>(Func<Task<T>> flow) => world.Invoke(flow);

    public Task Start(Func<Task> flow) => world.Invoke(flow);

    /// <summary>Runs a flow on the frame loop to its end and returns its result (or throws its failure).</summary>
    public T Run<T>(Func<Task<T>> flow)
    {
        var task = Start(flow);
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> flow)
    {
        var task = Start(flow);
        Until(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>The result of a flow that has ended.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "The flow has not ended.");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The failure a flow ends with.</summary>
    public TException Fails<TException>(Func<Task> flow)
        where TException : Exception
    {
        var task = Start(flow);
        Until(() => task.IsCompleted);
        return Assert.ThrowsAny<TException>(() => task.GetAwaiter().GetResult());
    }

    /// <summary>Steps frames until the condition holds (work on other threads included), for at most a minute.</summary>
    public void Until(Func<bool> condition)
    {
        if (!host.StepUntil(condition, TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("The condition did not hold within a minute.");
        }
    }

    public void Dispose()
    {
        world.Dispose();
        _loggerFactory.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A progress sink that records every report (main thread).</summary>
internal sealed class RecordingProgress : IProgress<float>
{
    public List<float> reports { get; } = [];

    public void Report(float value) => reports.Add(value);
}
