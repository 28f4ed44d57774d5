using System.Collections.Concurrent;

namespace Zarvell.Engine.Assets;

/// <summary>
/// The content that ships with the application, under one root folder given by the host:
/// <c>root/resources</c> holds loose documents loaded by name (<see cref="BuiltinResources"/>), and
/// <c>root/bundles</c> is the built-in assets folder, whose platform folder (<see cref="PlatformFolder"/>)
/// holds the built-in bundles by name beside the manifest bundle, the file named like the folder. Bundle
/// names are lower case, so the manifest bundle's own name is the folder name in lower case ("desktop").
/// </summary>
public sealed class BuiltinContent
{
    /// <summary>The platform folder name of the desktop build.</summary>
    public const string PlatformFolder = "Desktop";

    public const string ResourcesFolderName = "resources";
    public const string BundlesFolderName = "bundles";

    public BuiltinContent(string root, AssetBundleLoadOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        this.root = Path.GetFullPath(root);
        resources = new BuiltinResources(ResourcesPathOf(this.root), options);
    }

    public string root { get; }

    /// <summary>The built-in assets folder (the platform folder lies inside it).</summary>
    public string assetsPath => Path.Combine(root, BundlesFolderName);

    /// <summary>The folder of the built-in bundles and their manifest bundle.</summary>
    public string bundlesPath => Path.Combine(assetsPath, PlatformFolder);

    /// <summary>The built-in manifest bundle: the file named like the platform folder, inside it.</summary>
    public string manifestPath => ManifestPathOf(root);

    /// <summary>The built-in manifest bundle of the content under <paramref name="root"/>, without opening anything.</summary>
    public static string ManifestPathOf(string root) => Path.Combine(root, BundlesFolderName, PlatformFolder, PlatformFolder);

    /// <summary>The resources folder of the content under <paramref name="root"/>, without opening anything.</summary>
    public static string ResourcesPathOf(string root) => Path.Combine(root, ResourcesFolderName);

    public BuiltinResources resources { get; }

    /// <summary>The path of a built-in bundle.</summary>
    /// <exception cref="ArgumentException">The name is not a valid bundle name.</exception>
    public string BundlePath(string bundleName) => Path.Combine(bundlesPath, BundleNames.Validate(bundleName, nameof(bundleName)));

    /// <summary>
    /// A resolver of references into the built-in bundles (for documents of the built-in resources):
    /// the bundle is found by the built-in manifest, as "name" or "name_hash", checked against the
    /// manifest's hash (<see cref="BundleVerificationException"/>), opened once and kept open, and the
    /// asset is loaded from it. A bundle the folder does not hold resolves to none.
    /// </summary>
    public static AssetResolver BundleResolver(string root, AssetBundleLoadOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var folder = new BuiltinContent(root);
        var opened = new Dictionary<string, AssetBundle?>(StringComparer.Ordinal);
        AssetBundleManifest? manifest = null;
        var sync = new object();
        return (address, type) =>
        {
            if (address.bundle is not { } name)
            {
                return null;
            }

            AssetBundle? bundle;
            lock (sync)
            {
                if (!opened.TryGetValue(name, out bundle))
                {
                    if (manifest is null && File.Exists(folder.manifestPath))
                    {
                        manifest = AssetBundle.LoadFromFile(folder.manifestPath, options).LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
                    }

                    string plain = folder.BundlePath(name);
                    var hash = manifest?.GetAssetBundleHash(name) ?? default;
                    string hashed = plain + "_" + hash;
                    string? path = File.Exists(plain) ? plain : hash.isValid && File.Exists(hashed) ? hashed : null;
                    bundle = path is null ? null : Open(name, path, hash, options);
                    opened[name] = bundle;
                }
            }

            return bundle?.LoadAsset(address.name, type);
        };
    }

    // A bundle the manifest lists is checked against its hash before it is opened.
    private static AssetBundle Open(string name, string path, Hash128 hash, AssetBundleLoadOptions? options)
    {
        if (!hash.isValid)
        {
            return AssetBundle.LoadFromFile(path, options);
        }

        var bytes = File.ReadAllBytes(path);
        BundleDownloader.Verify(name, bytes, hash, BundleDownloader.BuiltinSource(path));
        return AssetBundle.LoadFromMemory(bytes, options);
    }
}

/// <summary>
/// Documents (settings assets and templates) shipped as loose files <c>folder/name.json</c> and loaded by
/// name; names may have folders ("ui/Theme"). Each is decoded once and the same object is returned
/// after. References to other documents without a bundle are loaded from this folder; references to
/// bundles go to the options' resolver. <see cref="current"/> is the current world's set, placed by the host.
/// </summary>
public sealed class BuiltinResources
{
    public const string Extension = ".json";

    /// <summary>The folder, inside the resources folder, of the font files shipped with the content (beside their licences).</summary>
    public const string FontsFolder = "fonts";

    /// <summary>The suffix of a font file of <see cref="FontsFolder"/> stored gzip-compressed ("X.ttf.gz").</summary>
    public const string CompressedFontSuffix = ".gz";

    private readonly ConcurrentDictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly object _sync = new();

    public BuiltinResources(string folder, AssetBundleLoadOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.folder = Path.GetFullPath(folder);
        this.options = options ?? AssetBundleLoadOptions.standard;
    }

    /// <summary>
    /// The built-in resources of the current world (its <see cref="BuiltinResources"/> service); none outside
    /// a world or until the host places them.
    /// </summary>
    /// <exception cref="InvalidOperationException">Set while no world is current.</exception>
    public static BuiltinResources? current
    {
        get => World.CurrentOrNull?.services.Get<BuiltinResources>();
        set => World.Current.services.Set(value);
    }

    public string folder { get; }

    public AssetBundleLoadOptions options { get; }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>The TrueType and OpenType files of <see cref="FontsFolder"/>, plain or compressed, full paths in ordinal order of their names; none without the folder.</summary>
    public IReadOnlyList<string> FontFiles()
    {
        string fonts = Path.Combine(folder, FontsFolder);
        if (!Directory.Exists(fonts))
        {
            return [];
        }

        var files = new List<string>();
        foreach (string path in Directory.EnumerateFiles(fonts))
        {
            string name = path.EndsWith(CompressedFontSuffix, StringComparison.OrdinalIgnoreCase) ? path[..^CompressedFontSuffix.Length] : path;
            if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            {
                files.Add(path);
            }
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>The named document as a <typeparamref name="T"/>; null when there is no such file or it holds something else.</summary>
    /// <exception cref="ContentFormatException">The file is not a valid document.</exception>
    /// <exception cref="ArgumentException">The name is not a valid resource name.</exception>
    public T? Load<T>(string name)
        where T : class => (T?)Load(name, typeof(T));

    public object? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string path = PathOf(name);
        if (_loaded.TryGetValue(name, out var done))
        {
            return AssetViews.View(done, type);
        }

        lock (_sync)
        {
            if (_loaded.TryGetValue(name, out done))
            {
                return AssetViews.View(done, type);
            }

            if (!File.Exists(path))
            {
                return null;
            }

            if (!_loading.Add(name))
            {
                throw new ContentFormatException($"Resource '{name}' refers to itself through other resources.");
            }

            try
            {
                var bytes = File.ReadAllBytes(path);
                string json = ContentJson.DecodeUtf8(bytes);
                string kind = ContentDocuments.KindOf(json, $"resource '{name}'");
                var data = new AssetData(name, kind, bytes, null, null, options, Resolve);
                var decoder = options.decoders.TryGet(kind, out var d) ? d : throw new ContentFormatException($"Resource '{name}' has the unknown kind '{kind}'.");
                var obj = decoder.Decode(data);
                if (obj is EngineObject eo && eo is not SceneObject)
                {
                    eo.name = name;
                }

                _loaded[name] = obj;
                return AssetViews.View(obj, type);
            }
            finally
            {
                _loading.Remove(name);
            }
        }
    }

    private object? Resolve(AssetAddress address, Type type) =>
        address.bundle is null ? Load(address.name, type) : options.resolver?.Invoke(address, type);

    private string PathOf(string name)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException($"Resource name {BundleNames.Quote(name)} is not valid: use letters, digits, '_', '.', '-' and '/' between folder names.", nameof(name));
        }

        return Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar) + Extension);
    }

    private static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200)
        {
            return false;
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part[0] == '.')
            {
                return false; // no empty parts, "..", or hidden files
            }

            foreach (char c in part)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '.' or '-'))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
