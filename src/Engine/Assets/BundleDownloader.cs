using Microsoft.Extensions.Logging;

namespace Zarvell.Engine.Assets;

/// <summary>How a bundle request uses the download cache.</summary>
public enum BundleCacheUse
{
    /// <summary>Never cached; with a valid key the downloaded bytes must still have it as their hash.</summary>
    None,

    /// <summary>Cached under the key, which is the bundle's content hash: a download must have that hash.</summary>
    ContentHash,

    /// <summary>Cached under a key that is not a content hash (the manifest's version key): a download cannot be checked against it.</summary>
    VersionKey,
}

/// <summary>Where a bundle's bytes come from: it decides whether the download cache keeps them.</summary>
public enum BundleOrigin
{
    /// <summary>Told by the address: an http(s) address is the CDN, a local file the installed content.</summary>
    ByAddress,

    /// <summary>The installed (built-in) content: checked against its hash, never copied into the cache.</summary>
    Installed,

    /// <summary>The CDN, whether served over HTTP or from a local folder: checked against its hash and cached.</summary>
    Cdn,
}

/// <summary>
/// One bundle to get: its manifest name, the request for its address, the cache key, how the cache is
/// used and where the bytes come from.
/// </summary>
public sealed record BundleFetch(string bundleName, ContentRequest request, Hash128 key = default, BundleCacheUse cacheUse = BundleCacheUse.None, BundleOrigin origin = BundleOrigin.ByAddress)
{
    /// <summary>Whether the bytes come from the CDN (and so may be cached), by <see cref="origin"/> or else by the address.</summary>
    public bool fromCdn => origin == BundleOrigin.Cdn || (origin == BundleOrigin.ByAddress && ContentAddress.IsRemote(request.url));
}

/// <summary>
/// Gets a bundle from the cache, a local file or the network:
/// <list type="number">
/// <item>a CDN bundle cached under (name, key) is read from the cache and checked; an entry that fails the
/// check or does not open is deleted and the bundle is downloaded again;</item>
/// <item>otherwise its bytes are fetched; bytes with a content hash must match it
/// (<see cref="BundleVerificationException"/>); the bundle must open and carry the requested name;</item>
/// <item>only then is a CDN bundle written to the cache, atomically.</item>
/// </list>
/// A CDN is a CDN whether it is served over HTTP or read from a local folder (<see cref="BundleFetch.origin"/>):
/// both go through the cache and the same checks. Installed files (the built-in folder) are never copied
/// into the cache, but they are checked against their hash like downloads (about 4 ms for 20 MB), so that
/// a damaged installation fails naming the damaged file instead of playing it. The cache is keyed by name and key, never by address, so a signed or
/// rewritten address does not defeat it. Checking and opening run on a worker thread.
/// </summary>
public sealed class BundleDownloader
{
    private readonly IContentTransport _transport;
    private readonly BundleCache? _cache;
    private readonly AssetBundleLoadOptions _options;
    private readonly ILogger _log;

    public BundleDownloader(IContentTransport transport, BundleCache? cache, AssetBundleLoadOptions? options = null, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(transport);
        _transport = transport;
        _cache = cache;
        _options = options ?? AssetBundleLoadOptions.standard;
        _log = logger ?? EngineLog.For("Bundles");
    }

    public BundleCache? cache => _cache;

    /// <exception cref="TransportException">The download failed.</exception>
    /// <exception cref="BundleVerificationException">The downloaded bytes or the local file do not have the expected hash.</exception>
    /// <exception cref="ContentFormatException">The bytes are not a bundle, or a bundle of another name.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> was cancelled.</exception>
    public async Task<AssetBundle> LoadAsync(BundleFetch fetch, IProgress<float>? progress = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(fetch);
        string name = BundleNames.Validate(fetch.bundleName, nameof(fetch));
        bool fromCdn = fetch.fromCdn;
        bool cached = fromCdn && fetch.cacheUse != BundleCacheUse.None && _cache is not null;
        if (fetch.cacheUse != BundleCacheUse.None && !fetch.key.isValid)
        {
            throw new ArgumentException($"Bundle '{name}' has no hash to be cached under.", nameof(fetch));
        }

        token.ThrowIfCancellationRequested();
        if (cached)
        {
            // Resumes on the caller's context: the progress sink below is the caller's.
            var hit = await Task.Run(() => OpenCached(fetch, name), token);
            if (hit is not null)
            {
                progress?.Report(1f);
                return hit;
            }
        }

        // Checking and opening the bytes is pure work (nothing is decoded, no game code is called), so
        // these two awaits need not come back to the caller's context; the caller's own await does.
        var bytes = await _transport.GetAsync(fetch.request, progress, token).ConfigureAwait(false);
        var bundle = await Task.Run(() => Accept(fetch, name, bytes, fromCdn, cached), CancellationToken.None).ConfigureAwait(false);
        if (token.IsCancellationRequested)
        {
            bundle.Unload(unloadAllLoadedObjects: true);
            token.ThrowIfCancellationRequested();
        }

        return bundle;
    }

    /// <summary>Checks bundle bytes against the hash they must have.</summary>
    /// <param name="source">Where the bytes came from, for the message.</param>
    /// <exception cref="BundleVerificationException">The bytes do not have <paramref name="expected"/> as their hash.</exception>
    public static void Verify(string bundleName, byte[] bytes, Hash128 expected, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var actual = Hash128.Compute(bytes);
        if (actual != expected)
        {
            throw new BundleVerificationException(bundleName, expected, actual, source);
        }
    }

    /// <summary>How a message names a damaged file of the installation.</summary>
    public static string BuiltinSource(string path) => $"the installed file '{path}', which is damaged,";

    private AssetBundle? OpenCached(BundleFetch fetch, string name)
    {
        if (!_cache!.TryRead(name, fetch.key, out var bytes))
        {
            return null;
        }

        try
        {
            var bundle = AssetBundle.LoadFromMemory(bytes, _options);
            if (bundle.name == name)
            {
                _log.LogDebug("Bundle '{Name}' {Key} from the cache", name, fetch.key);
                return bundle;
            }

            bundle.Unload(true);
            _log.LogWarning("Cached bundle '{Name}' {Key} holds bundle '{Other}'; it is deleted", name, fetch.key, bundle.name);
        }
        catch (ContentFormatException ex)
        {
            _log.LogWarning(ex, "Cached bundle '{Name}' {Key} does not open; it is deleted", name, fetch.key);
        }

        _cache.Remove(name, fetch.key);
        return null;
    }

    private AssetBundle Accept(BundleFetch fetch, string name, byte[] bytes, bool fromCdn, bool cached)
    {
        bool check = fetch.key.isValid && fetch.cacheUse != BundleCacheUse.VersionKey;
        Hash128? actual = cached || check ? Hash128.Compute(bytes) : null;
        if (check && actual != fetch.key)
        {
            throw new BundleVerificationException(name, fetch.key, actual!.Value, fromCdn ? fetch.request.logUrl : BuiltinSource(fetch.request.logUrl));
        }

        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(bytes, _options);
        }
        catch (ContentFormatException ex)
        {
            throw new ContentFormatException($"{fetch.request.logUrl} is not a bundle: {ex.Message}", ex);
        }

        if (bundle.name != name)
        {
            bundle.Unload(true);
            throw new ContentFormatException($"{fetch.request.logUrl} holds bundle '{bundle.name}', not '{name}'.");
        }

        if (cached)
        {
            try
            {
                _cache!.Write(name, fetch.key, bytes, fetch.cacheUse == BundleCacheUse.ContentHash, actual!.Value);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning(ex, "Bundle '{Name}' {Key} could not be cached", name, fetch.key);
            }
        }

        return bundle;
    }
}
