using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>
/// The content loader over a built-in bundle folder and an optional CDN.
/// <para>Manifest choice. The built-in manifest ships in the built-in folder; the CDN publishes its
/// current content version in "/version" and the manifest of that version at its fixed address. The
/// stored content version ("lumobundle_version") is the highest CDN version adopted so far: it never
/// goes down and is written only after that version's manifest has loaded. Manifests downloaded from
/// the CDN are cached under the key (0, 0, 0, version); a rollback steps back through them to the
/// built-in manifest, and a reset goes to the newest. Cached manifests whose version is not newer than
/// the built-in content (left over from before an update) are never chosen.</para>
/// <para>A loader and the copies <see cref="RollbackAsync"/> makes of it share the settings, the
/// built-in manifest, the list of cached manifest versions (read once) and the manifests loaded by key;
/// each has its own current manifest and its own loaded bundles.</para>
/// </summary>
public sealed partial class RealAssetBundleLoader : BaseAssetBundleLoader
{
    /// <summary>The stored preference that holds the adopted CDN content version.</summary>
    public const string VERSION_KEY = "lumobundle_version";

    private readonly SharedState _shared;
    private LazyTask<BaseAbManifest>? _loadRemoteManifestTask;
    private int _curManifestVersionIndex = -1;
    private RollbackStep _rollbackStep;

    /// <param name="basePath">The built-in bundle folder (the built-in assets folder joined with the platform folder name).</param>
    /// <param name="runtimeSettings">The content settings.</param>
    /// <param name="services">The platform facilities; none: <see cref="BundleLoaderServices.current"/>, or defaults.</param>
    public RealAssetBundleLoader(string basePath, RuntimeSettings runtimeSettings, BundleLoaderServices? services = null)
        : this(new SharedState(basePath, runtimeSettings, services ?? BundleLoaderServices.current ?? new BundleLoaderServices()))
    {
        var shared = _shared;
        shared.loadLocalManifestTask = new LazyTask<BaseAbManifest>(() => LoadLocalManifestAsync(GetLocalPath(shared.manifestName)));
        ResetCurManifestVersionIndex();
        _rollbackStep = RollbackStep.OverStoredVersion;
    }

    private RealAssetBundleLoader(SharedState shared)
        : base(shared.runtimeSettings, shared.services.progressDispatcher)
    {
        _shared = shared;
        _loadOptions = LoadOptionsFor(shared.services.loadOptions);
        _downloader = new BundleDownloader(shared.services.transport, shared.services.cache, _loadOptions, shared.logger);
        _disposeBundle = DisposeBundle;
    }

    /// <summary>What a rollback does first.</summary>
    private enum RollbackStep
    {
        /// <summary>Nothing: the index points at the next older manifest.</summary>
        None,

        /// <summary>Step over the newest cached manifest when it is the stored version's (probably the current one).</summary>
        OverStoredVersion,

        /// <summary>Step over the newest cached manifest: a reset made it current.</summary>
        OverNewest,
    }

    /// <summary>The stored content version; the built-in version before any CDN version was adopted.</summary>
    public override int version => preferences.GetInt(VERSION_KEY, _shared.runtimeSettings.version);

    /// <summary>The built-in bundle folder.</summary>
    public string basePath => _shared.basePath;

    /// <summary>The CDN folder of this platform; empty when there is no CDN.</summary>
    public string remoteUrl => _shared.remoteUrl;

    /// <summary>The position in the cached manifest versions that the next rollback starts from; −1 or −2 at the built-in end.</summary>
    internal int curManifestVersionIndex => _curManifestVersionIndex;

    private IPreferenceStore preferences => _shared.services.preferences ?? World.Current.preferences;

    private ILogger log => _shared.logger;

    public override async Task InitAsync()
    {
        await _shared.loadLocalManifestTask!.task;
        await GetManifestAsync(CancellationToken.None);
    }

    public override Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default)
    {
        StartFetch(token);
        return _loadRemoteManifestTask!.task;
    }

    public override async Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default)
    {
        if (_loadRemoteManifestTask is null)
        {
            StartFetch(token);
        }

        var current = _loadRemoteManifestTask!;
        try
        {
            return await WaitFor(current.task, token);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception ex)
        {
            if (_loadRemoteManifestTask is { } replaced && !ReferenceEquals(replaced, current))
            {
                return await WaitFor(replaced.task, token); // another caller has reset or rolled back meanwhile
            }

            log.LogWarning("The content manifest could not be loaded ({Reason}); falling back to a cached or the built-in manifest.", ex.Message);
            return await ResetManifestAsync();
        }
    }

    public override Task<BaseAbManifest> ResetManifestAsync()
    {
        var cached = ResetCurManifestVersionIndex();
        if (version != _shared.runtimeSettings.version && cached.Count > 0)
        {
            var key = cached[_curManifestVersionIndex];
            _loadRemoteManifestTask = new LazyTask<BaseAbManifest>(() => GetManifestAsync(key));
            _rollbackStep = RollbackStep.OverNewest;
        }
        else
        {
            _loadRemoteManifestTask = _shared.loadLocalManifestTask;
            _rollbackStep = RollbackStep.None;
        }

        return _loadRemoteManifestTask!.task;
    }

    public override Task<BaseAbManifest> RollbackManifestAsync()
    {
        var cached = GetManifestCachedVersions();
        var step = _rollbackStep;
        _rollbackStep = RollbackStep.None;
        if (cached.Count > 0 && _curManifestVersionIndex == cached.Count - 1
            && (step == RollbackStep.OverNewest || (step == RollbackStep.OverStoredVersion && cached[^1] == VersionKey(version))))
        {
            _curManifestVersionIndex--;
        }

        if (_curManifestVersionIndex == -1)
        {
            _curManifestVersionIndex = -2;
            _loadRemoteManifestTask = _shared.loadLocalManifestTask;
            log.LogInformation("Content manifest rolled back to the built-in one.");
            return _loadRemoteManifestTask!.task;
        }

        if (_curManifestVersionIndex <= -2)
        {
            return Task.FromException<BaseAbManifest>(new NoMoreCachedManifestException("No cached content manifest is older than the current one."));
        }

        var key = cached[_curManifestVersionIndex];
        _curManifestVersionIndex--;
        log.LogInformation("Content manifest rolled back to {Version}.", DescribeKey(key));
        _loadRemoteManifestTask = new LazyTask<BaseAbManifest>(GetManifestAsync(key));
        return _loadRemoteManifestTask.task;
    }

    public override async Task<IAssetBundleLoader> RollbackAsync()
    {
        var clone = Clone();
        clone._curManifestVersionIndex = _curManifestVersionIndex;
        clone._rollbackStep = _rollbackStep;
        await clone.RollbackManifestAsync();
        return clone;
    }

    public override IReadOnlyList<Hash128> GetCachedVersions(string name)
    {
        string valid = NormalizeName(name);
        var list = _shared.versionsCache ??= [];
        if (_shared.services.cache is { } cache)
        {
            cache.GetCachedVersions(valid, list);
        }
        else
        {
            list.Clear();
        }

        return list;
    }

    /// <summary>The built-in file of a bundle (or of the manifest bundle, by its platform folder name).</summary>
    internal string GetLocalPath(string name) => Path.Combine(_shared.basePath, name);

    /// <summary>The CDN address of a bundle (or of the manifest bundle, by its platform folder name).</summary>
    internal string GetRemoteAbUrl(string name) => _shared.remoteUrl + "/" + name;

    /// <summary>
    /// The request for an address. CDN addresses go through the settings' request processor (which may
    /// rewrite the address and adjust the request); built-in files are read as they are.
    /// </summary>
    internal ContentRequest CreateWebRequest(string url)
    {
        if (_shared.pipeline is { } pipeline && ContentAddress.IsRemote(url))
        {
            return pipeline.Create(url);
        }

        return new ContentRequest(url);
    }

    /// <summary>The lower-case form of a requested bundle name, once it has been checked.</summary>
    /// <exception cref="ArgumentException">The name is not a valid bundle name.</exception>
    internal static string NormalizeName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return BundleNames.Validate(name.ToLowerInvariant(), nameof(name));
    }

    /// <summary>The cache key of a content version: three zero words, then the version.</summary>
    internal static Hash128 VersionKey(int version) => new(0, 0, 0, unchecked((uint)version));

    private static string DescribeKey(Hash128 key) =>
        key.u0 == 0 && key.u1 == 0 && key.u2 == 0 ? "version " + key.u3.ToString(CultureInfo.InvariantCulture) : key.ToString();

    private static Task<T> WaitFor<T>(Task<T> task, CancellationToken token) =>
        token.CanBeCanceled && !task.IsCompleted ? task.WaitAsync(token) : task;

    private RealAssetBundleLoader Clone() => new(_shared);

    /// <summary>A fresh choice: the remote one when updates are on and the network is reachable, else the built-in manifest.</summary>
    private void StartFetch(CancellationToken token)
    {
        _loadRemoteManifestTask = _shared.runtimeSettings.autoUpdateManifest && _shared.services.reachability.isReachable
            ? new LazyTask<BaseAbManifest>(() => LoadRemoteManifestAsync(token))
            : _shared.loadLocalManifestTask;
    }

    /// <summary>The current CDN content version; −1 when there is no CDN or its text is not a number.</summary>
    private async Task<int> LoadRemoteVersionAsync(CancellationToken token)
    {
        if (_shared.remoteUrl.Length == 0)
        {
            return -1;
        }

        var request = CreateWebRequest(_shared.remoteUrl + "/version");
        request.timeout = RuntimeSettings.Seconds(_shared.runtimeSettings.loadVersionTimeout);
        request.maxLength = ContentLimits.VersionFile;
        byte[] bytes;
        try
        {
            bytes = await _shared.services.transport.GetAsync(request, null, token);
        }
        catch (TransportException ex) when (WebRequestException.From(request, ex) is { } web)
        {
            throw web;
        }

        string text = Encoding.UTF8.GetString(bytes);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int remote))
        {
            return remote;
        }

        log.LogWarning("The CDN's content version is not a number; the built-in content is used.");
        return -1;
    }

    /// <summary>The CDN manifest when the CDN offers content newer than the built-in one, else the built-in manifest.</summary>
    private async Task<BaseAbManifest> LoadRemoteManifestAsync(CancellationToken token)
    {
        if (_shared.remoteUrl.Length == 0)
        {
            return await _shared.loadLocalManifestTask!.task;
        }

        int local = version;
        int remote = await LoadRemoteVersionAsync(token);
        if (_shared.runtimeSettings.version < remote)
        {
            int chosen = Math.Max(local, remote);
            var manifest = await LoadManifestAsync(GetRemoteAbUrl(_shared.manifestName), chosen, token);
            if (local < remote)
            {
                SaveVersion(remote);
                log.LogInformation("Content version {Version} adopted from the CDN.", remote);
            }

            return manifest;
        }

        return await _shared.loadLocalManifestTask!.task;
    }

    private Task<BaseAbManifest> LoadLocalManifestAsync(string path) =>
        LoadManifestAsync(CreateWebRequest(path), default, BundleCacheUse.None, BundleOrigin.Installed, CancellationToken.None);

    /// <summary>The manifest of a content version from the CDN address, or from the cache when it holds that version.</summary>
    private Task<BaseAbManifest> LoadManifestAsync(string url, int contentVersion, CancellationToken token) =>
        LoadManifestAsync(CreateWebRequest(url), VersionKey(contentVersion), BundleCacheUse.VersionKey, BundleOrigin.Cdn, token);

    private async Task<BaseAbManifest> LoadManifestAsync(ContentRequest request, Hash128 key, BundleCacheUse cacheUse, BundleOrigin origin, CancellationToken token)
    {
        // The installed manifest is a local file: like an installed bundle it is read without the CDN's time-out.
        if (origin != BundleOrigin.Installed)
        {
            request.timeout = RuntimeSettings.Seconds(_shared.runtimeSettings.loadManifestTimeout);
        }

        request.maxLength = ContentLimits.Manifest;
        AssetBundle bundle;
        try
        {
            bundle = await _downloader.LoadAsync(new BundleFetch(_shared.manifestBundleName, request, key, cacheUse, origin), null, token);
        }
        catch (TransportException ex) when (WebRequestException.From(request, ex) is { } web)
        {
            throw web;
        }

        try
        {
            var manifest = await bundle.LoadAssetAsync<AssetBundleManifest>(AssetBundleManifest.AssetName, null, token)
                ?? throw new ContentFormatException($"{request.logUrl} holds no bundle manifest.");
            return new AbManifest(manifest, _shared.services.cache);
        }
        finally
        {
            bundle.Unload(unloadAllLoadedObjects: false);
        }
    }

    /// <summary>A manifest by its cache key, loaded once per key.</summary>
    private Task<BaseAbManifest> GetManifestAsync(Hash128 key)
    {
        var loaded = _shared.manifestCache ??= CreateManifestCache();
        if (loaded.TryGetValue(key, out var task) && !task.IsFaulted && !task.IsCanceled)
        {
            return task;
        }

        task = LoadCachedManifestAsync(key);
        loaded[key] = task;
        return task;
    }

    /// <summary>
    /// A manifest from the download cache only: the CDN's manifest address serves its current version,
    /// which must never be stored under an older version's key.
    /// </summary>
    private async Task<BaseAbManifest> LoadCachedManifestAsync(Hash128 key)
    {
        var cache = _shared.services.cache ?? throw new InvalidOperationException($"Content manifest {DescribeKey(key)} cannot be read: there is no download cache.");
        string name = _shared.manifestBundleName;
        var options = _loadOptions;
        var manifest = await Task.Run(() => ReadCachedManifest(cache, name, key, options));
        return new AbManifest(manifest, cache);
    }

    private static AssetBundleManifest ReadCachedManifest(BundleCache cache, string name, Hash128 key, AssetBundleLoadOptions options)
    {
        if (!cache.TryRead(name, key, out var bytes))
        {
            throw new InvalidOperationException($"Content manifest {DescribeKey(key)} is no longer in the download cache.");
        }

        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(bytes, options);
            if (bundle.name != name)
            {
                bundle.Unload(unloadAllLoadedObjects: true);
                throw new ContentFormatException($"Cached content manifest {DescribeKey(key)} holds bundle '{bundle.name}'.");
            }
        }
        catch (ContentFormatException)
        {
            cache.Remove(name, key);
            throw;
        }

        try
        {
            return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)
                ?? throw new ContentFormatException($"Cached content manifest {DescribeKey(key)} holds no bundle manifest.");
        }
        finally
        {
            bundle.Unload(unloadAllLoadedObjects: false);
        }
    }

    // The manifest has loaded: a store that cannot take the version must not cost the downloaded content,
    // so the failure is a warning and this process goes on with the new version.
    private void SaveVersion(int contentVersion)
    {
        try
        {
            preferences.SetInt(VERSION_KEY, contentVersion);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning(ex, "Content version {Version} could not be stored ({Reason}); it is used now and adopted again at the next start.", contentVersion, ex.Message);
        }
    }

    /// <summary>
    /// The cached CDN manifests that reset and rollback may choose, oldest first: the manifest bundle's
    /// version keys newer than the built-in content, read from the cache once per process.
    /// </summary>
    private List<Hash128> GetManifestCachedVersions()
    {
        if (_shared.cachedManifestVersions is { } known)
        {
            return known;
        }

        var list = new List<Hash128>();
        if (_shared.services.cache is { } cache)
        {
            uint builtin = (uint)Math.Max(0, _shared.runtimeSettings.version);
            foreach (var key in cache.GetCachedVersions(_shared.manifestBundleName))
            {
                if (key.u0 == 0 && key.u1 == 0 && key.u2 == 0 && key.u3 > builtin && key.u3 <= int.MaxValue)
                {
                    list.Add(key);
                }
            }

            list.Sort();
        }

        _shared.cachedManifestVersions = list;
        return list;
    }

    private List<Hash128> ResetCurManifestVersionIndex()
    {
        var cached = GetManifestCachedVersions();
        _curManifestVersionIndex = cached.Count - 1;
        return cached;
    }

    private static Dictionary<Hash128, Task<BaseAbManifest>> CreateManifestCache() => [];

    /// <summary>The state a loader shares with the copies made of it.</summary>
    private sealed class SharedState
    {
        public SharedState(string basePath, RuntimeSettings runtimeSettings, BundleLoaderServices services)
        {
            ArgumentException.ThrowIfNullOrEmpty(basePath);
            ArgumentNullException.ThrowIfNull(runtimeSettings);
            this.basePath = basePath;
            this.runtimeSettings = runtimeSettings;
            this.services = services;
            manifestName = Config.platformFolder;
            manifestBundleName = manifestName.ToLowerInvariant();
            remoteUrl = CreateRemoteUrl(runtimeSettings.cdnUrl, manifestName);
            logger = services.logger ?? EngineLog.For("Content");
            if (runtimeSettings.webRequestProcessor is { } processor)
            {
                pipeline = new ContentRequestPipeline(processor);
            }
        }

        public RuntimeSettings runtimeSettings { get; }

        public BundleLoaderServices services { get; }

        public string basePath { get; }

        /// <summary>The platform folder name: the folder on the CDN and the manifest bundle's file name.</summary>
        public string manifestName { get; }

        /// <summary>The manifest bundle's own name (the folder name in lower case, as every bundle name).</summary>
        public string manifestBundleName { get; }

        public string remoteUrl { get; }

        public ILogger logger { get; }

        public ContentRequestPipeline? pipeline { get; }

        public LazyTask<BaseAbManifest>? loadLocalManifestTask { get; set; }

        public List<Hash128>? cachedManifestVersions { get; set; }

        public Dictionary<Hash128, Task<BaseAbManifest>>? manifestCache { get; set; }

        public List<Hash128>? versionsCache { get; set; }

        private static string CreateRemoteUrl(string? cdnUrl, string manifestName) =>
            string.IsNullOrEmpty(cdnUrl) ? string.Empty : cdnUrl.TrimEnd('/') + "/" + manifestName;
    }
}
