using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>The content loader of the current world.</summary>
public static class AssetBundleLoader
{
    /// <summary>
    /// The current world's <see cref="IAssetBundleLoader"/> service: on first use a
    /// <see cref="RealAssetBundleLoader"/> over the built-in bundle folder
    /// (<see cref="Config.streamingAssetsBundlePath"/>), the settings asset's run-time settings and
    /// <see cref="BundleLoaderServices.current"/>; the same object for the life of the world. A host or a
    /// test may place another loader in the world's services first.
    /// </summary>
    /// <exception cref="InvalidOperationException">No world is current, or the built-in content is not set.</exception>
    public static IAssetBundleLoader instance => World.Current.services.GetOrAdd<IAssetBundleLoader>(
        static _ => new RealAssetBundleLoader(Config.streamingAssetsBundlePath, Config.instance.runtimeSettings, BundleLoaderServices.current));
}

/// <summary>
/// What every loader shares: the run-time settings, the bundle table's guid lookup, and the asset load
/// on top of <see cref="LoadAsync"/>.
/// </summary>
public abstract class BaseAssetBundleLoader : IAssetBundleLoader
{
    private readonly RuntimeSettings _runtimeSettings;
    private readonly ProgressDispatcher? _progressDispatcher;

    protected BaseAssetBundleLoader(RuntimeSettings runtimeSettings, ProgressDispatcher? progressDispatcher)
    {
        ArgumentNullException.ThrowIfNull(runtimeSettings);
        _runtimeSettings = runtimeSettings;
        _progressDispatcher = progressDispatcher;
    }

    public RuntimeSettings runtimeSettings => _runtimeSettings;

    /// <summary>The built-in content version.</summary>
    public virtual int version => _runtimeSettings.version;

    /// <summary>Where composite loads take their progress handlers: the given dispatcher, else the current world's.</summary>
    internal ProgressDispatcher progressDispatcher => _progressDispatcher ?? ProgressDispatcher.instance;

    public virtual async Task<(IAssetBundle bundle, T? asset)> LoadAssetAsync<T>(string abName, string assetName, IProgress<float>? progress = null, CancellationToken token = default)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var handler = progressDispatcher.Create(progress);
        try
        {
            var assetPart = handler.CreateProgress();
            var bundlePart = handler.CreateProgress();
            var bundle = await LoadAsync(abName, bundlePart, token);
            try
            {
                return (bundle, await bundle.LoadAssetAsync<T>(assetName, assetPart, token));
            }
            catch
            {
                bundle.Unload(unloadAllLoadedObjects: false);
                throw;
            }
        }
        finally
        {
            handler.Dispose();
        }
    }

    public abstract Task InitAsync();

    public abstract Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default);

    public abstract Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default);

    public abstract Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default);

    public abstract Task<BaseAbManifest> RollbackManifestAsync();

    public abstract Task<BaseAbManifest> ResetManifestAsync();

    public abstract Task<IAssetBundleLoader> RollbackAsync();

    public abstract IReadOnlyList<Hash128> GetCachedVersions(string name);

    /// <summary>The name of the bundle the table lists under the guid.</summary>
    /// <exception cref="KeyNotFoundException">The table has no bundle with that guid.</exception>
    public string GuidToName(string guid)
    {
        ArgumentNullException.ThrowIfNull(guid);
        return _runtimeSettings.guid2BundleDic.TryGetValue(guid, out var bundle)
            ? bundle.name
            : throw new KeyNotFoundException($"The bundle table has no bundle with guid '{guid}'.");
    }

    /// <summary><see cref="LoadAsync"/> of the bundle the table lists under the guid.</summary>
    public Task<IAssetBundle> LoadByGuidAsync(string guid, IProgress<float>? progress = null, CancellationToken token = default)
    {
        string name;
        try
        {
            name = GuidToName(guid);
        }
        catch (Exception ex) when (ex is KeyNotFoundException or ArgumentNullException)
        {
            return Task.FromException<IAssetBundle>(ex);
        }

        return LoadAsync(name, progress, token);
    }
}
