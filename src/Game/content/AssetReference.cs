namespace Zarvell.Content;

/// <summary>
/// A reference to a bundle of the bundle table by its stable guid, as settings assets and components
/// hold it. Its first load loads the bundle through the loader (taking one reference of it and of each
/// dependency) and keeps it, so later loads read assets from the held bundle at once; overlapping first
/// loads share that one bundle load. <see cref="Unload"/> gives the bundle back. Main thread only.
/// </summary>
[Serializable]
public abstract class BaseAssetBundleReference
{
    private string _guid = string.Empty;

    [NonSerialized]
    private IAssetBundle? _ab;

    [NonSerialized]
    private IAssetBundleLoader? _loader;

    [NonSerialized]
    private Task<IAssetBundle>? _loading;

    protected BaseAssetBundleReference()
    {
    }

    protected BaseAssetBundleReference(string guid)
    {
        ArgumentNullException.ThrowIfNull(guid);
        _guid = guid;
    }

    /// <summary>The bundle's guid in the settings' bundle table.</summary>
    public string guid => _guid;

    /// <summary>The bundle held since the first successful load; none before it and after <see cref="Unload"/>.</summary>
    internal IAssetBundle? heldBundle => _ab;

    /// <summary>The loader this reference uses: <see cref="AssetBundleLoader.instance"/> from the first load on, or a rolled-back copy of it.</summary>
    internal IAssetBundleLoader? loader
    {
        get => _loader;
        set => _loader = value;
    }

    /// <summary>Gives the held bundle back (one reference of it and of each dependency) and forgets it; the next load loads it again.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_ab is { } held)
        {
            _ab = null;
            held.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>
    /// Switches this reference to a rolled-back copy of its loader, so later loads use an older manifest.
    /// Does nothing while it holds its bundle (or is loading it) or before its first load.
    /// </summary>
    public async Task RollbackAsync()
    {
        if (_ab is not null || _loading is not null || _loader is null)
        {
            return;
        }

        _loader = await _loader.RollbackAsync();
    }

    /// <summary>
    /// Runs <paramref name="assetStep"/> on the held bundle, loading the bundle first when none is held.
    /// On a first load the sink gets the mean of the asset's part and the bundle's part; afterwards the
    /// asset step's own progress.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The bundle table has no bundle with this reference's guid.</exception>
    protected async Task<T?> LoadAssetAsync<T>(Func<IAssetBundle, IProgress<float>?, CancellationToken, Task<T?>> assetStep, IProgress<float>? progress, CancellationToken token)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(assetStep);
        var loader = _loader ??= AssetBundleLoader.instance;
        if (_ab is { } held)
        {
            return await assetStep(held, progress, token);
        }

        var baseLoader = loader as BaseAssetBundleLoader
            ?? throw new InvalidOperationException($"A content reference needs a loader that loads by guid; {loader.GetType().Name} does not.");
        var handler = baseLoader.progressDispatcher.Create(progress);
        try
        {
            IProgress<float>? assetPart = handler.CreateProgress();
            IProgress<float>? bundlePart = handler.CreateProgress();
            IAssetBundle bundle;
            if (_loading is { } running)
            {
                bundle = await (token.CanBeCanceled ? running.WaitAsync(token) : running);
                bundlePart?.Report(1f);
            }
            else
            {
                var load = LoadBundleAsync(baseLoader, bundlePart, token);
                if (!load.IsCompleted)
                {
                    _loading = load;
                }

                bundle = await load;
            }

            return await assetStep(bundle, assetPart, token);
        }
        finally
        {
            handler.Dispose();
        }
    }

    private async Task<IAssetBundle> LoadBundleAsync(BaseAssetBundleLoader loader, IProgress<float>? progress, CancellationToken token)
    {
        try
        {
            var bundle = await loader.LoadByGuidAsync(_guid, progress, token);
            _ab = bundle;
            return bundle;
        }
        finally
        {
            _loading = null;
        }
    }
}

/// <summary>A reference to one asset of a bundle of the bundle table.</summary>
[Serializable]
public sealed class AssetReference : BaseAssetBundleReference
{
    private string _assetName = string.Empty;

    public AssetReference()
    {
    }

    public AssetReference(string guid, string assetName)
        : base(guid)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        _assetName = assetName;
    }

    /// <summary>The asset to load from the bundle.</summary>
    public string assetName => _assetName;

    /// <summary>The asset as a <typeparamref name="T"/>; none when the bundle has no such asset or it is of another type.</summary>
    public Task<T?> LoadAsync<T>(IProgress<float>? progress = null, CancellationToken token = default)
        where T : class =>
        LoadAssetAsync((bundle, part, t) => bundle.LoadAssetAsync<T>(_assetName, part, t), progress, token);

    public override string ToString() => $"{guid}:{_assetName}";
}

/// <summary>A reference to a bundle of the bundle table whose asset is named at each load.</summary>
[Serializable]
public sealed class AssetBundleReference : BaseAssetBundleReference
{
    public AssetBundleReference()
    {
    }

    public AssetBundleReference(string guid)
        : base(guid)
    {
    }

    /// <summary>The named asset of the bundle as a <typeparamref name="T"/>; none when the bundle has no such asset or it is of another type.</summary>
    public Task<T?> LoadAssetAsync<T>(string assetName, IProgress<float>? progress = null, CancellationToken token = default)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(assetName);
        return LoadAssetAsync((bundle, part, t) => bundle.LoadAssetAsync<T>(assetName, part, t), progress, token);
    }

    public override string ToString() => guid;
}
