using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>
/// The content loader: it chooses the manifest it works with (built-in, from the CDN, or a cached one
/// after a rollback or reset), and loads bundles by name with their dependencies, sharing each loaded
/// bundle among its users by reference count. Main thread only; awaits resume on the frame loop.
/// </summary>
public interface IAssetBundleLoader
{
    /// <summary>The highest CDN content version adopted so far; the built-in version before any.</summary>
    int version { get; }

    /// <summary>Loads the built-in manifest, then chooses the current one.</summary>
    Task InitAsync();

    /// <summary>Makes a fresh choice of the current manifest (the CDN when the network is reachable).</summary>
    Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default);

    /// <summary>The current manifest, chosen on first use; a failed choice is answered by a reset.</summary>
    Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default);

    /// <summary>Steps back to an older cached manifest, or the built-in one, and makes it current.</summary>
    /// <exception cref="NoMoreCachedManifestException">The built-in manifest is current already after a rollback.</exception>
    Task<BaseAbManifest> RollbackManifestAsync();

    /// <summary>Makes the newest cached CDN manifest current, or the built-in one when there is none newer than it.</summary>
    Task<BaseAbManifest> ResetManifestAsync();

    /// <summary>
    /// Loads a bundle after all its dependencies, taking one reference of each; the returned bundle's
    /// <see cref="IAssetBundle.Unload"/> gives them back. Names are lower-cased and must be valid bundle names.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a valid bundle name.</exception>
    /// <exception cref="BundleUnavailableException">
    /// The bundle or a dependency cannot be had: the manifest does not list it, no CDN is set, the CDN
    /// cannot be reached or lacks it, or its bytes do not have the manifest's hash; the original failure
    /// (<see cref="BundleNotInManifestException"/>, <see cref="TransportException"/>,
    /// <see cref="BundleVerificationException"/>...) is the inner exception.
    /// </exception>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> was cancelled.</exception>
    Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default);

    /// <summary>
    /// Loads a bundle as <see cref="LoadAsync"/> does, then its named asset as a <typeparamref name="T"/>
    /// (none when the bundle has no such asset or it is of another type). When the asset step fails, the
    /// bundle references are given back before the failure is passed on.
    /// </summary>
    Task<(IAssetBundle bundle, T? asset)> LoadAssetAsync<T>(string abName, string assetName, IProgress<float>? progress = null, CancellationToken token = default)
        where T : class;

    /// <summary>A copy of this loader, holding no bundles, whose manifest has been rolled back from this loader's point.</summary>
    Task<IAssetBundleLoader> RollbackAsync();

    /// <summary>
    /// The versions of the named bundle in the download cache, oldest first. Every call refills and
    /// returns the same list: read it before the next call.
    /// </summary>
    IReadOnlyList<Hash128> GetCachedVersions(string name);
}

/// <summary>A loaded bundle, shared with the other users of the loader that loaded it.</summary>
public interface IAssetBundle
{
    /// <summary>The bundle's name.</summary>
    string name { get; }

    /// <summary>The named asset as a <typeparamref name="T"/>; none when the bundle has no such asset or it is of another type.</summary>
    Task<T?> LoadAssetAsync<T>(string name, IProgress<float>? progress = null, CancellationToken token = default)
        where T : class;

    /// <summary>Every asset that can be had as a <typeparamref name="T"/>, in the bundle's order.</summary>
    Task<T[]> LoadAllAssetsAsync<T>(IProgress<float>? progress = null, CancellationToken token = default)
        where T : class;

    /// <summary>
    /// Loads the named scene of the bundle into the world with the mode (the only scene, or beside the
    /// others) and reports to <paramref name="progress"/> as it goes; the result is the loaded scene. A
    /// bundle that holds no scenes does not implement it.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The bundle holds no scene of that name.</exception>
    Task<Scene> LoadSceneAsync(string name, LoadSceneMode mode, IProgress<float>? progress = null, CancellationToken token = default) =>
        throw new NotSupportedException($"Bundle '{this.name}' cannot load scenes.");

    /// <summary>
    /// Gives back the references the load took: of the bundle and of each dependency it loaded with. At
    /// the last reference a bundle is unloaded, with every object loaded from it when
    /// <paramref name="unloadAllLoadedObjects"/> is true. A second call does nothing.
    /// </summary>
    void Unload(bool unloadAllLoadedObjects);
}
