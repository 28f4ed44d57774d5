using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>
/// Bundle loading and sharing. Per bundle name: absent → downloading (one owner, any number of
/// waiters) → shared (a reference count) → disposed at the last reference, and absent again. Every
/// successful request takes exactly one reference, whether it found the bundle loaded, waited for
/// another request's download or downloaded it itself; a loaded bundle gives back exactly the
/// references its load took.
/// </summary>
public sealed partial class RealAssetBundleLoader
{
    private readonly BundleDownloader _downloader;
    private readonly AssetBundleLoadOptions _loadOptions;
    private readonly Dictionary<string, SharedReference<AssetBundle>> _abRefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TaskCompletionSource<SharedReference<AssetBundle>>>> _abLoadingTasks = new(StringComparer.Ordinal);
    private readonly Action<AssetBundle, bool> _disposeBundle;

    public override async Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default)
    {
        name = NormalizeName(name);
        IReadOnlyList<string> dependencies;
        try
        {
            dependencies = await GetAllDependenciesAsync(name, token);
        }
        catch (BundleNotInManifestException ex)
        {
            throw Unavailable(name, ex, local: false, remote: false)!;
        }

        var handler = progressDispatcher.Create(progress);
        Task<SharedReference<AssetBundle>>[]? loads = null;
        try
        {
            var ownPart = handler.CreateProgress();
            if (dependencies.Count > 0)
            {
                loads = new Task<SharedReference<AssetBundle>>[dependencies.Count];
                for (int i = 0; i < loads.Length; i++)
                {
                    loads[i] = LoadAssetBundleAsync(dependencies[i], handler.CreateProgress(), token);
                }

                await Frames.WhenAll(loads);
            }

            var own = await LoadAssetBundleAsync(name, ownPart, token);
            var taken = new SharedReference<AssetBundle>[loads?.Length ?? 0];
            for (int i = 0; i < taken.Length; i++)
            {
                taken[i] = loads![i].Result;
            }

            return new RealAssetBundle(this, own, taken);
        }
        catch
        {
            if (loads is not null)
            {
                GiveBack(loads);
            }

            throw;
        }
        finally
        {
            handler.Dispose();
        }
    }

    /// <summary>References taken and not given back of a bundle this loader holds; −1 when it holds none.</summary>
    internal int GetRefCount(string name) => _abRefs.TryGetValue(name, out var shared) ? shared.refCount : -1;

    /// <summary>Whether a download of the bundle is running.</summary>
    internal bool IsLoading(string name) => _abLoadingTasks.ContainsKey(name);

    /// <summary>The dependencies of a bundle, from the built-in manifest for a static bundle and from the current one otherwise.</summary>
    private async Task<IReadOnlyList<string>> GetAllDependenciesAsync(string name, CancellationToken token)
    {
        if (_shared.runtimeSettings.name2BundleDic.TryGetValue(name, out var row) && row.type == BundleType.Static)
        {
            var builtin = await _shared.loadLocalManifestTask!.task;
            return builtin.Contains(name) ? builtin.GetAllDependencies(name) : throw new BundleNotInManifestException(name, "the built-in manifest");
        }

        var manifest = await GetManifestAsync(token);
        return manifest.Contains(name) ? manifest.GetAllDependencies(name) : throw new BundleNotInManifestException(name, "content version " + version);
    }

    /// <summary>
    /// Where a bundle comes from and which hash it must have: the built-in folder (<c>local</c>) or the
    /// CDN, by its delivery type and the current manifest. Without a CDN, a bundle the built-in folder
    /// holds with the same hash is read from there; any other fails here rather than become an address.
    /// </summary>
    private async Task<(BundleType type, string url, Hash128 hash, bool local)> GetBundleInfoAsync(string name, CancellationToken token)
    {
        var builtin = await _shared.loadLocalManifestTask!.task;
        var current = await GetManifestAsync(token);
        var type = _shared.runtimeSettings.name2BundleDic.TryGetValue(name, out var row) ? row.type : BundleType.Remote;
        Hash128 hash;
        bool local;
        switch (type)
        {
            case BundleType.Static:
                hash = builtin.Contains(name) ? builtin.GetAssetBundleHash(name) : throw new BundleNotInManifestException(name, "the built-in manifest");
                local = true;
                break;
            case BundleType.Patchable:
                hash = current.Contains(name) ? current.GetAssetBundleHash(name) : throw new BundleNotInManifestException(name, "content version " + version);
                local = builtin.GetAssetBundleHash(name) == hash;
                break;
            case BundleType.Remote:
                hash = current.Contains(name) ? current.GetAssetBundleHash(name) : throw new BundleNotInManifestException(name, "content version " + version);
                local = false;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), type, $"Bundle '{name}' has the unknown delivery type {(int)type}.");
        }

        if (!local && _shared.remoteUrl.Length == 0)
        {
            local = builtin.GetAssetBundleHash(name) == hash
                ? true
                : throw new BundleUnavailableException(name, BundleUnavailableReason.NoCdn, $"bundle '{name}' is delivered by the CDN alone, and no CDN is set");
        }

        string url = local ? GetLocalPath(name) : GetRemoteAbUrl(name);
        if (_shared.runtimeSettings.appendHashToAbName)
        {
            url = url + "_" + hash.ToString();
        }

        return (type, url, hash, local);
    }

    /// <summary>
    /// The shared load of one bundle: one reference taken of it. A bundle held already is returned at
    /// once; a bundle being downloaded is waited for; otherwise this request downloads it. The owner of
    /// a download takes the waiters' references and removes the loading entry before it resumes them.
    /// </summary>
    private async Task<SharedReference<AssetBundle>> LoadAssetBundleAsync(string name, IProgress<float>? progress, CancellationToken token)
    {
        if (_abRefs.TryGetValue(name, out var held))
        {
            held.GetValue();
            progress?.Report(1f);
            return held;
        }

        if (_abLoadingTasks.TryGetValue(name, out var running))
        {
            var waiter = new TaskCompletionSource<SharedReference<AssetBundle>>(TaskCreationOptions.RunContinuationsAsynchronously);
            running.Add(waiter);
            SharedReference<AssetBundle> shared;
            using (token.CanBeCanceled ? token.Register(static (s, t) => ((TaskCompletionSource<SharedReference<AssetBundle>>)s!).TrySetCanceled(t), waiter) : default)
            {
                shared = await waiter.Task;
            }

            progress?.Report(1f);
            return shared;
        }

        var waiters = ObjPool<List<TaskCompletionSource<SharedReference<AssetBundle>>>>.instance.Rent();
        _abLoadingTasks.Add(name, waiters);
        SharedReference<AssetBundle> reference;
        (BundleType type, bool local)? source = null;
        try
        {
            var (type, url, hash, isLocal) = await GetBundleInfoAsync(name, token);
            source = (type, isLocal);
            var bundle = await DownloadAsync(name, url, hash, isLocal, progress, token);
            _abLoadingTasks.Remove(name);
            reference = new SharedReference<AssetBundle>(bundle, _disposeBundle);
            _abRefs.Add(name, reference);
            reference.GetValue();
        }
        catch (Exception ex)
        {
            _abLoadingTasks.Remove(name);
            var failure = ex is OperationCanceledException ? null : Unavailable(name, ex, source?.local ?? false, source?.type == BundleType.Remote);
            foreach (var w in waiters)
            {
                if (ex is OperationCanceledException oce)
                {
                    w.TrySetCanceled(oce.CancellationToken);
                }
                else
                {
                    w.TrySetException(failure ?? ex);
                }
            }

            Recycle(waiters);
            if (failure is not null && !ReferenceEquals(failure, ex))
            {
                throw failure;
            }

            throw;
        }

        foreach (var w in waiters)
        {
            if (w.Task.IsCompleted)
            {
                continue; // its own token ended the wait
            }

            reference.GetValue();
            if (!w.TrySetResult(reference))
            {
                reference.Dispose(false);
            }
        }

        Recycle(waiters);
        return reference;
    }

    /// <summary>
    /// One bundle from the cache, the built-in folder or the CDN, checked against its hash (CDN bytes
    /// before they are cached). A CDN in a local folder is a CDN like any other: cached and checked alike.
    /// </summary>
    private async Task<AssetBundle> DownloadAsync(string name, string url, Hash128 hash, bool local, IProgress<float>? progress, CancellationToken token)
    {
        var request = CreateWebRequest(url);

        // The time-out guards against a CDN that stops answering. A bundle installed with the game is a
        // local file that is read or fails: on a busy machine its read may wait for a worker longer than
        // that, and timing it out would report a bundle that is there as unreachable.
        if (!local)
        {
            request.timeout = RuntimeSettings.Seconds(_shared.runtimeSettings.timeout);
        }

        request.maxLength = ContentLimits.Bundle;
        var relay = progress is null ? null : new MainThreadProgress(progress);
        try
        {
            var origin = local ? BundleOrigin.Installed : BundleOrigin.Cdn;
            var bundle = await _downloader.LoadAsync(new BundleFetch(name, request, hash, BundleCacheUse.ContentHash, origin), relay, token);
            relay?.Close();
            progress?.Report(1f);
            return bundle;
        }
        finally
        {
            relay?.Close();
        }
    }

    /// <summary>
    /// A failure of getting a bundle as the one exception callers see for it (logged with its details,
    /// which may name addresses and paths, at debug level); none for one that is not about the bundle
    /// being had (a fault of the code, say), which goes on as it is. A CDN bundle looked for in the
    /// built-in folder only because no CDN is set, and not found there, fails for want of a CDN.
    /// </summary>
    private BundleUnavailableException? Unavailable(string name, Exception failure, bool local, bool remote)
    {
        var explained = BundleUnavailableException.Explain(name, failure, local ? "the built-in content" : CdnShownAs());
        if (explained is not null && !ReferenceEquals(explained, failure))
        {
            log.LogDebug("Bundle '{Name}' cannot be had: {Detail}", name, failure.Message);
        }

        if (explained is { reason: BundleUnavailableReason.Missing } && local && remote && _shared.remoteUrl.Length == 0)
        {
            return new BundleUnavailableException(name, BundleUnavailableReason.NoCdn, $"bundle '{name}' is delivered by the CDN alone, and no CDN is set", failure);
        }

        return explained;
    }

    /// <summary>How messages name the CDN: an http(s) CDN by its address without user information, query or fragment; a local one without its path.</summary>
    private string CdnShownAs()
    {
        string? cdn = _shared.runtimeSettings.cdnUrl;
        return string.IsNullOrEmpty(cdn) ? "the CDN"
            : ContentAddress.IsRemote(cdn) ? $"the CDN '{ContentAddress.Redact(cdn).TrimEnd('/')}'"
            : "the CDN folder";
    }

    /// <summary>
    /// Gives back the references a failed load took of its dependencies: at once for those loaded,
    /// and as soon as it arrives for each still loading.
    /// </summary>
    private void GiveBack(Task<SharedReference<AssetBundle>>[] loads)
    {
        foreach (var load in loads)
        {
            if (load.IsCompletedSuccessfully)
            {
                load.Result.Dispose(true);
            }
            else if (!load.IsCompleted)
            {
                GiveBackWhenLoadedAsync(load).Forget(log);
            }
        }
    }

    private static async Task GiveBackWhenLoadedAsync(Task<SharedReference<AssetBundle>> load)
    {
        SharedReference<AssetBundle> reference;
        try
        {
            reference = await load;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return; // nothing was taken
        }

        reference.Dispose(true);
    }

    private static void Recycle(List<TaskCompletionSource<SharedReference<AssetBundle>>> waiters)
    {
        waiters.Clear();
        ObjPool<List<TaskCompletionSource<SharedReference<AssetBundle>>>>.instance.Return(waiters);
    }

    /// <summary>The last reference of a bundle was given back: forget it and unload it.</summary>
    private void DisposeBundle(AssetBundle bundle, bool unloadAllLoadedObjects)
    {
        if (_abRefs.TryGetValue(bundle.name, out var shared) && shared.isDisposed)
        {
            _abRefs.Remove(bundle.name);
        }

        bundle.Unload(unloadAllLoadedObjects);
    }

    private AssetBundleLoadOptions LoadOptionsFor(AssetBundleLoadOptions options)
    {
        var outer = options.resolver;
        return new AssetBundleLoadOptions
        {
            decoders = options.decoders,
            types = options.types,
            world = options.world,
            logger = options.logger,
            resolver = (address, type) => ResolveAsset(address, type) ?? outer?.Invoke(address, type),
        };
    }

    /// <summary>An asset of another bundle that a document refers to: found in the bundles this loader holds (a dependency is loaded first).</summary>
    private object? ResolveAsset(AssetAddress address, Type type) =>
        address.bundle is { } name && _abRefs.TryGetValue(name, out var shared) && !shared.isDisposed
            ? shared.value.LoadAsset(address.name, type)
            : null;

    /// <summary>
    /// A loaded bundle: the loader, the bundle's reference and the references of the dependencies it was
    /// loaded with, which <see cref="Unload"/> gives back whatever the manifest says by then.
    /// </summary>
    public sealed class RealAssetBundle : IAssetBundle
    {
        private readonly RealAssetBundleLoader _loader;
        private readonly SharedReference<AssetBundle> _assetBundle;
        private readonly SharedReference<AssetBundle>[] _dependencies;
        private bool _unloaded;

        internal RealAssetBundle(RealAssetBundleLoader loader, SharedReference<AssetBundle> assetBundle, SharedReference<AssetBundle>[] dependencies)
        {
            _loader = loader;
            _assetBundle = assetBundle;
            _dependencies = dependencies;
        }

        public string name => _assetBundle.value.name;

        /// <summary>The engine bundle.</summary>
        public AssetBundle assetBundle => _assetBundle.value;

        /// <summary>The loader the bundle was loaded by.</summary>
        public IAssetBundleLoader loader => _loader;

        public Task<T?> LoadAssetAsync<T>(string name, IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => _assetBundle.value.LoadAssetAsync<T>(name, progress, token);

        public Task<T[]> LoadAllAssetsAsync<T>(IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => _assetBundle.value.LoadAllAssetsAsync<T>(progress, token);

        public Task<Scene> LoadSceneAsync(string name, LoadSceneMode mode, IProgress<float>? progress = null, CancellationToken token = default) =>
            _assetBundle.value.LoadSceneAsync(name, mode, progress, token);

        public void Unload(bool unloadAllLoadedObjects)
        {
            if (_unloaded)
            {
                return;
            }

            _unloaded = true;
            foreach (var dependency in _dependencies)
            {
                dependency.Dispose(unloadAllLoadedObjects);
            }

            _assetBundle.Dispose(unloadAllLoadedObjects);
        }

        public override string ToString() => $"{name} ({_loader.GetRefCount(name)} references)";
    }

    /// <summary>
    /// Carries a download's progress, reported on worker threads, to the main thread, where progress
    /// sinks live: the latest value is posted once per frame at most, and nothing after
    /// <see cref="Close"/>.
    /// </summary>
    private sealed class MainThreadProgress : IProgress<float>
    {
        private readonly IProgress<float> _sink;
        private readonly SynchronizationContext? _context;
        private float _latest;
        private int _posted;
        private volatile bool _closed;

        public MainThreadProgress(IProgress<float> sink)
        {
            _sink = sink;
            _context = SynchronizationContext.Current;
        }

        public void Report(float value)
        {
            if (_closed)
            {
                return;
            }

            Volatile.Write(ref _latest, value);
            if (_context is null)
            {
                _sink.Report(value);
            }
            else if (Interlocked.Exchange(ref _posted, 1) == 0)
            {
                _context.Post(static s => ((MainThreadProgress)s!).Flush(), this);
            }
        }

        /// <summary>Stops forwarding (on the main thread, when the download has ended).</summary>
        public void Close() => _closed = true;

        private void Flush()
        {
            Volatile.Write(ref _posted, 0);
            if (!_closed)
            {
                _sink.Report(Volatile.Read(ref _latest));
            }
        }
    }
}
