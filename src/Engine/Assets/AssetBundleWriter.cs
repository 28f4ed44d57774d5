using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Assets;

/// <summary>
/// Builds a bundle archive. The output depends only on what was added, never on the order of the
/// calls, the machine or the time: assets are sorted by name, and the archive is a deterministic ZIP.
/// The bundle's hash is <see cref="Hash128.Compute(ReadOnlySpan{byte})"/> of <see cref="ToArray"/>.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly SortedDictionary<string, Pending> _assets = new(StringComparer.Ordinal);

    // The archive of the assets added so far; written again only after another asset is added.
    private byte[]? _archive;

    public AssetBundleWriter(string bundleName)
    {
        this.bundleName = BundleNames.Validate(bundleName, nameof(bundleName));
    }

    public string bundleName { get; }

    public int count => _assets.Count;

    /// <summary>
    /// Adds an asset of any registered type: its file bytes, metadata for the index, the extension of its
    /// file inside the archive and whether the bytes are worth compressing.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty or used already.</exception>
    public void Add(string assetName, string assetType, byte[] data, JObject? meta = null, string extension = "bin", bool compress = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentException.ThrowIfNullOrEmpty(assetType);
        ArgumentNullException.ThrowIfNull(data);
        if (_assets.ContainsKey(assetName))
        {
            throw new ArgumentException($"Bundle '{bundleName}' has an asset named '{assetName}' already.", nameof(assetName));
        }

        _assets.Add(assetName, new Pending(assetType, data, meta is null ? null : (JObject)meta.DeepClone(), extension, compress));
        _archive = null;
    }

    public void AddText(string assetName, string text) =>
        Add(assetName, AssetTypes.Text, ContentJson.EncodeUtf8(text ?? throw new ArgumentNullException(nameof(text))), null, "txt");

    public void AddText(string assetName, byte[] data) => Add(assetName, AssetTypes.Text, data, null, "txt");

    /// <summary>Adds a clip with its encoded data (a clip without data cannot be stored).</summary>
    public void AddAudioClip(string assetName, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.data is null)
        {
            throw new ArgumentException($"Clip '{clip.name}' has no encoded data to store.", nameof(clip));
        }

        var meta = new JObject
        {
            ["length"] = clip.length,
            ["format"] = clip.format,
            ["frequency"] = clip.frequency,
            ["channels"] = clip.channels,
        };
        Add(assetName, AssetTypes.Audio, clip.data, meta, clip.format, compress: clip.format == "wav");
    }

    public void AddTexture(string assetName, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(assetName, AssetTypes.Texture, texture.EncodeToPng(), null, "png", compress: false);
    }

    /// <summary>Adds a sprite with its own copy of its texture's PNG.</summary>
    public void AddSprite(string assetName, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        Add(assetName, AssetTypes.Sprite, sprite.texture.EncodeToPng(), SpriteMeta(sprite), "png", compress: false);
    }

    public void AddSpriteAtlas(string assetName, SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var sprites = new List<Sprite>();
        atlas.GetSprites(sprites);
        var list = new JArray();
        foreach (var s in sprites)
        {
            var meta = SpriteMeta(s);
            meta.AddFirst(new JProperty("name", s.name));
            list.Add(meta);
        }

        Add(assetName, AssetTypes.Atlas, atlas.texture.EncodeToPng(), new JObject { ["tag"] = atlas.tag, ["sprites"] = list }, "png", compress: false);
    }

    public void AddManifest(AssetBundleManifest manifest, string assetName = AssetBundleManifest.AssetName)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        Add(assetName, AssetTypes.Manifest, ContentJson.EncodeUtf8(manifest.ToJson()), null, "json");
    }

    /// <summary>Adds a settings document written from a settings object.</summary>
    public void AddSettings(string assetName, object settings, ContentWriteOptions? options = null) =>
        Add(assetName, AssetTypes.Settings, ContentJson.EncodeUtf8(ContentDocuments.WriteSettings(settings, options)), null, "json");

    /// <summary>Adds an object template written from a live object tree.</summary>
    public void AddTemplate(string assetName, SceneObject root, ContentWriteOptions? options = null) =>
        Add(assetName, AssetTypes.Template, ContentJson.EncodeUtf8(ContentDocuments.WriteTemplate(root, options)), null, "json");

    /// <summary>
    /// Adds a scene written from a live object tree: <paramref name="sceneRoot"/> stands for the scene and
    /// its children are the scene's root objects (see <see cref="SceneAsset"/>).
    /// </summary>
    public void AddScene(string sceneName, SceneObject sceneRoot, ContentWriteOptions? options = null) =>
        Add(sceneName, AssetTypes.Scene, ContentJson.EncodeUtf8(ContentDocuments.WriteTemplate(sceneRoot, options)), null, "json");

    /// <summary>The archive: the index first, then each asset's file in name order (a fresh copy at each call).</summary>
    public byte[] ToArray() => (byte[])(_archive ??= Write()).Clone();

    private byte[] Write()
    {
        var entries = new List<DeterministicZip.Entry>(_assets.Count + 1);
        var list = new JArray();
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { AssetBundle.IndexEntryName };
        foreach (var (name, asset) in _assets)
        {
            string path = EntryPath(name, asset.extension, used);
            var item = new JObject { ["name"] = name, ["type"] = asset.type, ["entry"] = path };
            if (asset.meta is not null)
            {
                item["meta"] = asset.meta;
            }

            list.Add(item);
            entries.Add(new DeterministicZip.Entry(path, asset.data, asset.compress));
        }

        var index = new JObject { ["format"] = AssetBundle.FormatVersion, ["bundle"] = bundleName, ["assets"] = list };
        entries.Insert(0, new DeterministicZip.Entry(AssetBundle.IndexEntryName, ContentJson.EncodeUtf8(ContentJson.Write(index))));
        return DeterministicZip.Write(entries);
    }

    private static JObject SpriteMeta(Sprite s) => new()
    {
        ["rect"] = AssetMeta.Numbers(s.rect.x, s.rect.y, s.rect.width, s.rect.height),
        ["pivot"] = AssetMeta.Numbers(s.pivot.X, s.pivot.Y),
        ["pixelsPerUnit"] = s.pixelsPerUnit,
        ["border"] = AssetMeta.Numbers(s.border.X, s.border.Y, s.border.Z, s.border.W),
    };

    // A readable file name inside the archive: the asset name with every character other than ASCII
    // letters, digits, '_', '-' and '.' written as %XX of its UTF-8 bytes, made unique regardless of case.
    private static string EntryPath(string assetName, string extension, HashSet<string> used)
    {
        var sb = new StringBuilder("assets/");
        foreach (byte b in Encoding.UTF8.GetBytes(assetName))
        {
            char c = (char)b;
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' || (c == '.' && sb.Length > 7))
            {
                sb.Append(c);
            }
            else
            {
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }

        string stem = sb.ToString();
        string path = $"{stem}.{extension}";
        for (int i = 2; !used.Add(path); i++)
        {
            path = $"{stem}~{i}.{extension}";
        }

        return path;
    }

    private sealed record Pending(string type, byte[] data, JObject? meta, string extension, bool compress);
}
