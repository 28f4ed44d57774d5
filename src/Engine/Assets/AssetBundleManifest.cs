using Newtonsoft.Json.Linq;

namespace Zarvell.Engine.Assets;

/// <summary>One bundle of a content build: its name, content hash and direct dependencies.</summary>
public sealed record ManifestBundle(string name, Hash128 hash, IReadOnlyList<string> dependencies);

/// <summary>
/// The list of every bundle of one content build with its hash and dependencies. It travels as the
/// asset "AssetBundleManifest" of the manifest bundle. Dependencies must name bundles of the same
/// manifest; a bundle never depends on itself; cycles are allowed (each bundle's full list simply
/// includes the others). Queries for a name the manifest does not hold answer "none": the zero
/// hash and no dependencies.
/// </summary>
public sealed class AssetBundleManifest
{
    /// <summary>The asset name of the manifest inside its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private const int FormatVersion = 1;

    private readonly Dictionary<string, Node> _bundles = new(StringComparer.Ordinal);
    private readonly string[] _names;

    /// <exception cref="ArgumentException">A name is invalid or repeated, a dependency is missing, or a bundle depends on itself.</exception>
    public AssetBundleManifest(IEnumerable<ManifestBundle> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        foreach (var b in bundles)
        {
            BundleNames.Validate(b.name, nameof(bundles));
            if (!b.hash.isValid)
            {
                throw new ArgumentException($"Bundle '{b.name}' has no hash.", nameof(bundles));
            }

            var direct = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var dep in b.dependencies ?? [])
            {
                direct.Add(BundleNames.Validate(dep, nameof(bundles)));
            }

            if (direct.Contains(b.name))
            {
                throw new ArgumentException($"Bundle '{b.name}' depends on itself.", nameof(bundles));
            }

            if (!_bundles.TryAdd(b.name, new Node(b.hash, [.. direct])))
            {
                throw new ArgumentException($"Bundle '{b.name}' is listed twice.", nameof(bundles));
            }
        }

        _names = [.. _bundles.Keys.Order(StringComparer.Ordinal)];
        foreach (var (name, node) in _bundles)
        {
            foreach (var dep in node.direct)
            {
                if (!_bundles.ContainsKey(dep))
                {
                    throw new ArgumentException($"Bundle '{name}' depends on '{dep}', which the manifest does not list.", nameof(bundles));
                }
            }
        }

        foreach (var (name, node) in _bundles)
        {
            node.all = Closure(name, node);
        }
    }

    public int count => _names.Length;

    /// <summary>Every bundle name, in ordinal order.</summary>
    public IReadOnlyList<string> GetAllAssetBundles() => _names;

    public bool Contains(string name) => name is not null && _bundles.ContainsKey(name);

    /// <summary>The bundle's content hash; the zero hash when the manifest does not list it.</summary>
    public Hash128 GetAssetBundleHash(string name) => name is not null && _bundles.TryGetValue(name, out var n) ? n.hash : default;

    /// <summary>The bundles this one names directly, in ordinal order; none for an unlisted name.</summary>
    public IReadOnlyList<string> GetDirectDependencies(string name) =>
        name is not null && _bundles.TryGetValue(name, out var n) ? n.direct : [];

    /// <summary>
    /// Every bundle this one needs, directly or through others: the direct ones first, then theirs,
    /// breadth first, each once, never the bundle itself. None for an unlisted name.
    /// </summary>
    public IReadOnlyList<string> GetAllDependencies(string name) =>
        name is not null && _bundles.TryGetValue(name, out var n) ? n.all! : [];

    /// <summary>The manifest as a JSON document, bundles in ordinal order.</summary>
    public string ToJson()
    {
        var list = new JArray();
        foreach (var name in _names)
        {
            var node = _bundles[name];
            list.Add(new JObject
            {
                ["name"] = name,
                ["hash"] = node.hash.ToString(),
                ["dependencies"] = new JArray(node.direct),
            });
        }

        return ContentJson.Write(new JObject { ["format"] = FormatVersion, ["bundles"] = list });
    }

    /// <exception cref="ContentFormatException">The text is not a manifest document.</exception>
    public static AssetBundleManifest FromJson(string json)
    {
        const string What = "Bundle manifest";
        var root = ContentJson.ParseObject(json, What);
        int format = ContentJson.RequiredInt(root, "format", What);
        if (format != FormatVersion)
        {
            throw new ContentFormatException($"{What}: format {format} is not supported (expected {FormatVersion}).");
        }

        var bundles = new List<ManifestBundle>();
        foreach (var item in ContentJson.RequiredArray(root, "bundles", What))
        {
            if (item is not JObject b)
            {
                throw new ContentFormatException($"{What}: every bundle must be an object{ContentJson.At(item)}.");
            }

            string name = ContentJson.RequiredString(b, "name", What);
            string hashText = ContentJson.RequiredString(b, "hash", What);
            if (!Hash128.TryParse(hashText, out var hash))
            {
                throw new ContentFormatException($"{What}: bundle '{name}' has no valid hash{ContentJson.At(b["hash"])}.");
            }

            var deps = new List<string>();
            foreach (var d in ContentJson.RequiredArray(b, "dependencies", What))
            {
                deps.Add(d.Type == JTokenType.String ? (string)d! : throw new ContentFormatException($"{What}: dependencies of '{name}' must be names{ContentJson.At(d)}."));
            }

            bundles.Add(new ManifestBundle(name, hash, deps));
        }

        try
        {
            return new AssetBundleManifest(bundles);
        }
        catch (ArgumentException ex)
        {
            throw new ContentFormatException($"{What}: {ex.Message}", ex);
        }
    }

    private string[] Closure(string self, Node node)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { self };
        var order = new List<string>();
        var queue = new Queue<string>(node.direct);
        while (queue.Count > 0)
        {
            var name = queue.Dequeue();
            if (!seen.Add(name))
            {
                continue;
            }

            order.Add(name);
            foreach (var next in _bundles[name].direct)
            {
                queue.Enqueue(next);
            }
        }

        return [.. order];
    }

    private sealed class Node(Hash128 hash, string[] direct)
    {
        public Hash128 hash { get; } = hash;

        public string[] direct { get; } = direct;

        public string[]? all { get; set; }
    }
}
