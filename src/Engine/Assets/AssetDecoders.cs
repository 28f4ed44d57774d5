using System.Collections.Concurrent;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Assets;

/// <summary>The asset type names of a bundle's index.</summary>
public static class AssetTypes
{
    /// <summary>A text or data file: <see cref="TextAsset"/>.</summary>
    public const string Text = "text";

    /// <summary>Encoded sound file bytes with length, format, rate and channels: <see cref="AudioClip"/>.</summary>
    public const string Audio = "audio";

    /// <summary>PNG bytes: <see cref="Texture2D"/>.</summary>
    public const string Texture = "texture";

    /// <summary>PNG bytes with a region, pivot, pixels per unit and border: <see cref="Sprite"/>.</summary>
    public const string Sprite = "sprite";

    /// <summary>PNG bytes with a tag and named sprite regions: <see cref="SpriteAtlas"/>.</summary>
    public const string Atlas = "atlas";

    /// <summary>A settings document: an object of a registered settings type.</summary>
    public const string Settings = "settings";

    /// <summary>An object template document: a <see cref="SceneObject"/> tree.</summary>
    public const string Template = "template";

    /// <summary>The bundle manifest: <see cref="AssetBundleManifest"/>.</summary>
    public const string Manifest = "manifest";

    /// <summary>A scene: a template document whose root's children are the scene's root objects (<see cref="SceneAsset"/>).</summary>
    public const string Scene = "scene";
}

/// <summary>What a decoder gets: one asset's bytes and index metadata, and the load's options.</summary>
public sealed class AssetData
{
    private readonly Func<AssetAddress, Type, object?> _resolve;

    internal AssetData(string name, string type, byte[] data, JObject? meta, string? bundleName, AssetBundleLoadOptions options, Func<AssetAddress, Type, object?> resolve)
    {
        this.name = name;
        this.type = type;
        this.data = data;
        this.meta = meta;
        this.bundleName = bundleName;
        this.options = options;
        _resolve = resolve;
    }

    public string name { get; }

    public string type { get; }

    /// <summary>The asset's file bytes (owned by the decoder from here on).</summary>
    public byte[] data { get; }

    /// <summary>The asset's metadata from the bundle index, when it has any.</summary>
    public JObject? meta { get; }

    /// <summary>The bundle the asset comes from; none for a loose built-in resource.</summary>
    public string? bundleName { get; }

    public AssetBundleLoadOptions options { get; }

    /// <summary>Where the asset is, for messages.</summary>
    public string where => bundleName is null ? $"resource '{name}'" : $"asset '{name}' of bundle '{bundleName}'";

    /// <summary>Read options for a document asset: the load's types, world and log, and this asset's resolver.</summary>
    public ContentReadOptions ReadOptions() => new()
    {
        types = options.types,
        resolver = (address, type) => _resolve(address, type),
        world = options.world,
        logger = options.logger,
        source = where,
    };

    /// <summary>
    /// The asset another document refers to: from the same container when the address names no other
    /// bundle, else through the load's resolver.
    /// </summary>
    /// <exception cref="ContentFormatException">No such asset, or it is not of the expected type.</exception>
    public object ResolveReference(AssetAddress address, Type expectedType)
    {
        object? found = _resolve(address, expectedType);
        if (found is null)
        {
            throw new ContentFormatException($"{where}: the referenced asset '{address}' ({expectedType.Name}) could not be found.");
        }

        return found;
    }
}

/// <summary>Turns one asset type's bytes into an object.</summary>
public interface IAssetDecoder
{
    /// <summary>The asset type name it reads (see <see cref="AssetTypes"/>).</summary>
    string assetType { get; }

    /// <summary>The type of what it makes (<see cref="object"/> when that depends on the document).</summary>
    Type outputType { get; }

    /// <summary>True when it touches no world and no other asset, so it may run on a worker thread.</summary>
    bool threadSafe { get; }

    /// <exception cref="ContentFormatException">The bytes are not an asset of this type.</exception>
    object Decode(AssetData asset);
}

/// <summary>The decoders by asset type name. <see cref="shared"/> holds the engine's own.</summary>
public sealed class AssetDecoderRegistry
{
    private readonly ConcurrentDictionary<string, IAssetDecoder> _decoders = new(StringComparer.Ordinal);

    public AssetDecoderRegistry(bool includeEngineDecoders = true)
    {
        if (includeEngineDecoders)
        {
            Register(new TextDecoder());
            Register(new AudioClipDecoder());
            Register(new TextureDecoder());
            Register(new SpriteDecoder());
            Register(new SpriteAtlasDecoder());
            Register(new ManifestDecoder());
            Register(new SettingsDecoder());
            Register(new TemplateDecoder());
            Register(new SceneDecoder());
        }
    }

    /// <summary>The process's decoders: the program's own readers, the same for every world.</summary>
    public static AssetDecoderRegistry shared { get; } = new();

    /// <exception cref="InvalidOperationException">Another decoder reads that type already.</exception>
    public void Register(IAssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        ArgumentException.ThrowIfNullOrEmpty(decoder.assetType);
        if (!_decoders.TryAdd(decoder.assetType, decoder))
        {
            throw new InvalidOperationException($"A decoder for asset type '{decoder.assetType}' is registered already.");
        }
    }

    public bool TryGet(string assetType, out IAssetDecoder decoder) => _decoders.TryGetValue(assetType, out decoder!);
}

internal sealed class TextDecoder : IAssetDecoder
{
    public string assetType => AssetTypes.Text;

    public Type outputType => typeof(TextAsset);

    public bool threadSafe => true;

    public object Decode(AssetData asset) => new TextAsset(asset.name, asset.data);
}

internal sealed class AudioClipDecoder : IAssetDecoder
{
    public string assetType => AssetTypes.Audio;

    public Type outputType => typeof(AudioClip);

    public bool threadSafe => true;

    public object Decode(AssetData asset)
    {
        var meta = asset.meta ?? throw new ContentFormatException($"{asset.where}: an audio clip needs its length, format, rate and channels.");
        string what = asset.where;
        float length = AssetMeta.Float(meta, "length", what);
        string format = ContentJson.RequiredString(meta, "format", what);
        int frequency = ContentJson.RequiredInt(meta, "frequency", what);
        int channels = ContentJson.RequiredInt(meta, "channels", what);
        if (frequency <= 0 || channels <= 0 || !(length >= 0f) || float.IsInfinity(length))
        {
            throw new ContentFormatException($"{what}: the clip's length, rate or channel count is out of range.");
        }

        return new AudioClip(asset.name, length, asset.data, format, frequency, channels);
    }
}

internal sealed class TextureDecoder : IAssetDecoder
{
    public string assetType => AssetTypes.Texture;

    public Type outputType => typeof(Texture2D);

    public bool threadSafe => true;

    public object Decode(AssetData asset) => AssetMeta.Png(asset, asset.name);
}

internal sealed class SpriteDecoder : IAssetDecoder
{
    public string assetType => AssetTypes.Sprite;

    public Type outputType => typeof(Sprite);

    public bool threadSafe => true;

    public object Decode(AssetData asset)
    {
        var texture = AssetMeta.Png(asset, asset.name);
        var meta = asset.meta ?? new JObject();
        return AssetMeta.Catch(asset.where, () => Sprite.Create(
            texture,
            meta["rect"] is null ? new Rect(0, 0, texture.width, texture.height) : AssetMeta.Rect(meta, "rect", asset.where),
            meta["pivot"] is null ? new Vector2(0.5f, 0.5f) : AssetMeta.Vector2(meta, "pivot", asset.where),
            meta["pixelsPerUnit"] is null ? 100f : AssetMeta.Float(meta, "pixelsPerUnit", asset.where),
            meta["border"] is null ? default : AssetMeta.Vector4(meta, "border", asset.where),
            asset.name));
    }
}

internal sealed class SpriteAtlasDecoder : IAssetDecoder
{
    public string assetType => AssetTypes.Atlas;

    public Type outputType => typeof(SpriteAtlas);

    public bool threadSafe => true;

    public object Decode(AssetData asset)
    {
        string what = asset.where;
        var meta = asset.meta ?? throw new ContentFormatException($"{what}: a sprite atlas needs its tag and sprites.");
        var texture = AssetMeta.Png(asset, asset.name);
        var atlas = AssetMeta.Catch(what, () => new SpriteAtlas(ContentJson.RequiredString(meta, "tag", what), texture));
        foreach (var item in ContentJson.RequiredArray(meta, "sprites", what))
        {
            if (item is not JObject s)
            {
                throw new ContentFormatException($"{what}: every sprite must be an object{ContentJson.At(item)}.");
            }

            string name = ContentJson.RequiredString(s, "name", what);
            AssetMeta.Catch(what, () => atlas.AddSprite(
                name,
                AssetMeta.Rect(s, "rect", what),
                s["border"] is null ? default : AssetMeta.Vector4(s, "border", what),
                s["pixelsPerUnit"] is null ? 100f : AssetMeta.Float(s, "pixelsPerUnit", what),
                s["pivot"] is null ? null : AssetMeta.Vector2(s, "pivot", what)));
        }

        return atlas;
    }
}

internal sealed class ManifestDecoder : IAssetDecoder
{
    public string assetType => AssetTypes.Manifest;

    public Type outputType => typeof(AssetBundleManifest);

    public bool threadSafe => true;

    public object Decode(AssetData asset) => AssetBundleManifest.FromJson(ContentJson.DecodeUtf8(asset.data));
}

/// <summary>Reading the small values of index metadata.</summary>
internal static class AssetMeta
{
    public static Texture2D Png(AssetData asset, string name)
    {
        var texture = Catch(asset.where, () => Texture2D.FromPng(asset.data));
        texture.name = name;
        return texture;
    }

    public static float Float(JObject obj, string key, string what)
    {
        var token = obj[key];
        return token is { Type: JTokenType.Float or JTokenType.Integer } ? (float)token : throw new ContentFormatException($"{what}: \"{key}\" must be a number{ContentJson.At(token ?? obj)}.");
    }

    public static Vector2 Vector2(JObject obj, string key, string what)
    {
        var v = Numbers(obj, key, 2, what);
        return new Vector2(v[0], v[1]);
    }

    public static Vector4 Vector4(JObject obj, string key, string what)
    {
        var v = Numbers(obj, key, 4, what);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    public static Rect Rect(JObject obj, string key, string what)
    {
        var v = Numbers(obj, key, 4, what);
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    public static JArray Numbers(params float[] values)
    {
        var a = new JArray();
        foreach (var v in values)
        {
            a.Add(v);
        }

        return a;
    }

    /// <summary>Runs a constructor that checks its arguments and reports a refusal as a format error.</summary>
    public static T Catch<T>(string what, Func<T> make)
    {
        try
        {
            return make();
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException and not ContentFormatException)
        {
            throw new ContentFormatException($"{what}: {ex.Message}", ex);
        }
    }

    private static float[] Numbers(JObject obj, string key, int count, string what)
    {
        if (obj[key] is not JArray a || a.Count != count)
        {
            throw new ContentFormatException($"{what}: \"{key}\" must be an array of {count} numbers{ContentJson.At(obj[key] ?? obj)}.");
        }

        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = a[i] is { Type: JTokenType.Float or JTokenType.Integer } t ? (float)t : throw new ContentFormatException($"{what}: \"{key}\" must hold numbers{ContentJson.At(a[i])}.");
        }

        return result;
    }
}
