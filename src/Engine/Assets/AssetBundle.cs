using System.IO.Compression;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Assets;

/// <summary>What a bundle's assets are decoded with.</summary>
public sealed class AssetBundleLoadOptions
{
    /// <summary>The engine's decoders and the shared type registry, no resolver, the current world.</summary>
    public static AssetBundleLoadOptions standard { get; } = new();

    public AssetDecoderRegistry decoders { get; init; } = AssetDecoderRegistry.shared;

    /// <summary>The types documents may name (components, settings).</summary>
    public ContentTypeRegistry types { get; init; } = ContentTypeRegistry.shared;

    /// <summary>Finds assets of other bundles that documents refer to; none: such references fail.</summary>
    public AssetResolver? resolver { get; init; }

    /// <summary>The world templates are built in; none: the world current on the loading thread.</summary>
    public World? world { get; init; }

    /// <summary>Where decoding warnings go; none: the current world's log.</summary>
    public ILogger? logger { get; init; }
}

/// <summary>
/// A loaded content bundle: a deterministic ZIP archive whose entry "index.json" lists each asset's
/// name, type, file entry and metadata. Assets are decoded on first load and then kept, so loading an
/// asset twice gives the same object. Asset names are matched exactly (ordinal, case-sensitive).
/// A bundle holds data only: its assets are decoded by the registered decoders, and documents can name
/// only registered types. Thread-safe; templates are built in a world, so load them on its thread.
/// </summary>
public sealed class AssetBundle
{
    public const string IndexEntryName = "index.json";

    internal const int FormatVersion = 1;

    private readonly Dictionary<string, IndexEntry> _assets;
    private readonly string[] _names;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _decoding = new(StringComparer.Ordinal);
    private readonly object _sync = new();
    private ZipArchive? _zip;

    private AssetBundle(string name, ZipArchive zip, Dictionary<string, IndexEntry> assets, string[] names, AssetBundleLoadOptions options, long size)
    {
        this.name = name;
        _zip = zip;
        _assets = assets;
        _names = names;
        this.options = options;
        this.size = size;
    }

    /// <summary>The bundle's own name, from its index.</summary>
    public string name { get; }

    /// <summary>The archive's size in bytes.</summary>
    public long size { get; }

    public AssetBundleLoadOptions options { get; }

    public bool isUnloaded => _zip is null;

    /// <summary>Opens a bundle held in memory; the array is kept, not copied.</summary>
    /// <exception cref="ContentFormatException">The bytes are not a bundle archive.</exception>
    public static AssetBundle LoadFromMemory(byte[] data, AssetBundleLoadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(data, options ?? AssetBundleLoadOptions.standard, "bundle data");
    }

    /// <exception cref="ContentFormatException">The file is not a bundle archive.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static AssetBundle LoadFromFile(string path, AssetBundleLoadOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Open(File.ReadAllBytes(path), options ?? AssetBundleLoadOptions.standard, path);
    }

    public static async Task<AssetBundle> LoadFromFileAsync(string path, AssetBundleLoadOptions? options = null, CancellationToken token = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var data = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
        return Open(data, options ?? AssetBundleLoadOptions.standard, path); // reads the index only: no world work
    }

    /// <summary>The asset names in index order (ordinal).</summary>
    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string assetName) => assetName is not null && _assets.ContainsKey(assetName);

    /// <summary>The asset's type name from the index, or null.</summary>
    public string? GetAssetType(string assetName) => assetName is not null && _assets.TryGetValue(assetName, out var e) ? e.type : null;

    /// <summary>
    /// The named asset as a <typeparamref name="T"/>: the decoded object, or for a template a component of
    /// its root object, or for a sprite its texture. Null when the bundle has no such asset or it is of
    /// another type.
    /// </summary>
    /// <exception cref="ContentFormatException">The asset's data is not valid.</exception>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded.</exception>
    public T? LoadAsset<T>(string assetName)
        where T : class => (T?)LoadAsset(assetName, typeof(T));

    public object? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        if (!_assets.TryGetValue(assetName, out var entry))
        {
            ThrowIfUnloaded();
            return null;
        }

        var decoder = DecoderOf(entry);
        if (!AssetViews.CanView(decoder.outputType, type))
        {
            ThrowIfUnloaded();
            return null;
        }

        return AssetViews.View(Decode(entry, decoder), type);
    }

    /// <summary>
    /// <see cref="LoadAsset{T}"/> without blocking the caller where the asset allows it: data assets are
    /// decoded on a worker thread; documents, which build objects and resolve references, are decoded on
    /// the calling thread. Call it on the world's thread: it resumes on the caller's context, so that
    /// templates are built in that world. Reports 1 to <paramref name="progress"/> when done.
    /// </summary>
    public async Task<T?> LoadAssetAsync<T>(string assetName, IProgress<float>? progress = null, CancellationToken token = default)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var one = await LoadEachAsync<T>([assetName], progress, token);
        return one.Count > 0 ? one[0] : null;
    }

    /// <summary>
    /// Every asset that can be had as a <typeparamref name="T"/>, in index order, loaded as
    /// <see cref="LoadAssetAsync{T}"/> loads one: call it on the world's thread. Reports the share of
    /// assets done to <paramref name="progress"/> after each asset (1 after the last).
    /// </summary>
    public async Task<T[]> LoadAllAssetsAsync<T>(IProgress<float>? progress = null, CancellationToken token = default)
        where T : class => [.. await LoadEachAsync<T>(_names, progress, token)];

    /// <summary>
    /// Loads the named scene into the world the bundle's documents are built in (<see cref="SceneManager.Load"/>):
    /// its document is decoded on the calling thread (call it on the world's thread) and kept, so a second
    /// load of the scene makes its objects again without decoding. Reports 1 to <paramref name="progress"/>
    /// when the scene is loaded.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The bundle holds no scene of that name.</exception>
    /// <exception cref="ContentFormatException">The scene's document is not valid.</exception>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded.</exception>
    public async Task<Scene> LoadSceneAsync(string sceneName, LoadSceneMode mode, IProgress<float>? progress = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        token.ThrowIfCancellationRequested();
        var asset = await LoadAssetAsync<SceneAsset>(sceneName, null, token)
            ?? throw new KeyNotFoundException($"Bundle '{name}' holds no scene '{sceneName}'.");
        token.ThrowIfCancellationRequested();
        var scene = SceneManager.Of(asset.template.world).Load(asset, mode);
        progress?.Report(1f);
        return scene;
    }

    /// <summary>Every asset that can be had as a <typeparamref name="T"/>, in index order.</summary>
    public T[] LoadAllAssets<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var n in _names)
        {
            if (LoadAsset<T>(n) is { } asset)
            {
                list.Add(asset);
            }
        }

        return [.. list];
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// destroyed as well (templates and their objects, clips, text and settings assets test as dead);
    /// without it they stay usable. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        List<object>? destroy = null;
        lock (_sync)
        {
            if (_zip is null)
            {
                return;
            }

            _zip.Dispose();
            _zip = null;
            if (unloadAllLoadedObjects)
            {
                destroy = [.. _loaded.Values];
            }

            _loaded.Clear();
        }

        if (destroy is not null)
        {
            foreach (var obj in destroy)
            {
                if (obj is EngineObject eo)
                {
                    EngineObject.DestroyImmediate(eo);
                }
                else if (obj is SceneAsset scene)
                {
                    EngineObject.DestroyImmediate(scene.template);
                }
            }
        }
    }

    public override string ToString() => $"bundle '{name}' ({_names.Length} assets)";

    private static AssetBundle Open(byte[] data, AssetBundleLoadOptions options, string source)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentFormatException($"{source} is not a bundle archive: {ex.Message}", ex);
        }

        try
        {
            var indexEntry = zip.GetEntry(IndexEntryName) ?? throw new ContentFormatException($"{source} is not a bundle archive: it has no {IndexEntryName}.");
            var index = ContentJson.ParseObject(ReadEntry(indexEntry, source), $"Index of {source}");
            string what = $"Index of {source}";
            int format = ContentJson.RequiredInt(index, "format", what);
            if (format != FormatVersion)
            {
                throw new ContentFormatException($"{what}: format {format} is not supported (expected {FormatVersion}).");
            }

            string name = ContentJson.RequiredString(index, "bundle", what);
            if (!BundleNames.IsValid(name))
            {
                throw new ContentFormatException($"{what}: bundle name {BundleNames.Quote(name)} is not valid.");
            }

            var assets = new Dictionary<string, IndexEntry>(StringComparer.Ordinal);
            var names = new List<string>();
            foreach (var item in ContentJson.RequiredArray(index, "assets", what))
            {
                if (item is not JObject a)
                {
                    throw new ContentFormatException($"{what}: every asset must be an object{ContentJson.At(item)}.");
                }

                string assetName = ContentJson.RequiredString(a, "name", what);
                string type = ContentJson.RequiredString(a, "type", what);
                string entryName = ContentJson.RequiredString(a, "entry", what);
                var meta = a["meta"];
                if (assetName.Length == 0 || type.Length == 0)
                {
                    throw new ContentFormatException($"{what}: an asset has no name or type{ContentJson.At(a)}.");
                }

                if (meta is not null && meta is not JObject)
                {
                    throw new ContentFormatException($"{what}: \"meta\" of '{assetName}' must be an object{ContentJson.At(meta)}.");
                }

                if (zip.GetEntry(entryName) is null)
                {
                    throw new ContentFormatException($"{what}: the file of asset '{assetName}' is missing.");
                }

                if (!assets.TryAdd(assetName, new IndexEntry(assetName, type, entryName, (JObject?)meta)))
                {
                    throw new ContentFormatException($"{what}: asset '{assetName}' is listed twice.");
                }

                names.Add(assetName);
            }

            return new AssetBundle(name, zip, assets, [.. names], options, data.LongLength);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, string source)
    {
        long length = entry.Length;
        if (length > Array.MaxLength)
        {
            throw new ContentFormatException($"{source}: entry '{entry.FullName}' is too large.");
        }

        try
        {
            var buffer = new byte[length];
            using var stream = entry.Open();
            stream.ReadExactly(buffer);
            if (stream.ReadByte() >= 0)
            {
                throw new ContentFormatException($"{source}: entry '{entry.FullName}' is longer than its header says.");
            }

            return buffer;
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            throw new ContentFormatException($"{source}: entry '{entry.FullName}' is damaged: {ex.Message}", ex);
        }
    }

    // The one loading loop of the async loads: data assets not yet decoded go to a worker thread, and every
    // await resumes on the caller's context (no ConfigureAwait(false)), because the next asset may be a
    // document that must be built on the world's thread and progress sinks belong to the caller.
    private async Task<List<T>> LoadEachAsync<T>(string[] names, IProgress<float>? progress, CancellationToken token)
        where T : class
    {
        var loaded = new List<T>(names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            token.ThrowIfCancellationRequested();
            string assetName = names[i];
            T? asset;
            if (_assets.TryGetValue(assetName, out var entry) && DecoderOf(entry).threadSafe && !IsLoaded(assetName))
            {
                asset = await Task.Run(() => LoadAsset<T>(assetName), token);
            }
            else
            {
                asset = LoadAsset<T>(assetName);
            }

            if (asset is not null)
            {
                loaded.Add(asset);
            }

            if (i + 1 < names.Length)
            {
                progress?.Report((i + 1f) / names.Length);
            }
        }

        progress?.Report(1f);
        return loaded;
    }

    private bool IsLoaded(string assetName)
    {
        lock (_sync)
        {
            return _loaded.ContainsKey(assetName);
        }
    }

    private IAssetDecoder DecoderOf(IndexEntry entry) =>
        options.decoders.TryGet(entry.type, out var decoder)
            ? decoder
            : throw new ContentFormatException($"Asset '{entry.name}' of bundle '{name}' has the unknown type '{entry.type}'.");

    private object Decode(IndexEntry entry, IAssetDecoder decoder)
    {
        // One decode at a time per bundle; the lock is re-entrant, so a document may load the other
        // assets of its bundle that it refers to, and a reference cycle is caught by the decoding set.
        lock (_sync)
        {
            ThrowIfUnloaded();
            if (_loaded.TryGetValue(entry.name, out var done))
            {
                return done;
            }

            if (!_decoding.Add(entry.name))
            {
                throw new ContentFormatException($"Asset '{entry.name}' of bundle '{name}' refers to itself through other assets.");
            }

            try
            {
                var data = new AssetData(entry.name, entry.type, ReadEntry(_zip!.GetEntry(entry.entry)!, $"bundle '{name}'"), entry.meta, name, options, Resolve);
                var obj = decoder.Decode(data);
                if (obj is EngineObject eo && eo is not SceneObject)
                {
                    eo.name = entry.name;
                }

                _loaded[entry.name] = obj;
                return obj;
            }
            finally
            {
                _decoding.Remove(entry.name);
            }
        }
    }

    private object? Resolve(AssetAddress address, Type type) =>
        address.bundle is null || string.Equals(address.bundle, name, StringComparison.Ordinal)
            ? LoadAsset(address.name, type)
            : options.resolver?.Invoke(address, type);

    private void ThrowIfUnloaded()
    {
        if (_zip is null)
        {
            throw new InvalidOperationException($"Bundle '{name}' has been unloaded.");
        }
    }

    private sealed record IndexEntry(string name, string type, string entry, JObject? meta);
}

/// <summary>Which asked-for types an asset can be had as, beyond its own type.</summary>
internal static class AssetViews
{
    public static bool CanView(Type decoded, Type requested) =>
        requested.IsAssignableFrom(decoded)
        || decoded.IsAssignableFrom(requested)
        || (decoded == typeof(SceneObject) && typeof(Component).IsAssignableFrom(requested))
        || (decoded == typeof(Sprite) && requested == typeof(Texture2D));

    public static object? View(object asset, Type requested)
    {
        if (requested.IsInstanceOfType(asset))
        {
            return asset;
        }

        if (asset is SceneObject so && typeof(Component).IsAssignableFrom(requested))
        {
            foreach (var c in so.components)
            {
                if (requested.IsInstanceOfType(c) && !c.isDestroyed)
                {
                    return c;
                }
            }

            return null;
        }

        return asset is Sprite sprite && requested == typeof(Texture2D) ? sprite.texture : null;
    }
}
