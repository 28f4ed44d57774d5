using System.Runtime.Serialization;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zarvell.Engine.Assets;

/// <summary>How documents are written.</summary>
public sealed class ContentWriteOptions
{
    public static ContentWriteOptions standard { get; } = new();

    public ContentTypeRegistry types { get; init; } = ContentTypeRegistry.shared;

    /// <summary>
    /// Names an object that a document refers to but does not contain (a clip, a texture, a settings
    /// asset, another template) by its bundle and asset name; null for an object it cannot name, which
    /// fails the write.
    /// </summary>
    public Func<object, AssetAddress?>? assetNames { get; init; }
}

/// <summary>How documents are read.</summary>
public sealed class ContentReadOptions
{
    public static ContentReadOptions standard { get; } = new();

    public ContentTypeRegistry types { get; init; } = ContentTypeRegistry.shared;

    /// <summary>Finds the assets a document refers to; none: such references fail.</summary>
    public AssetResolver? resolver { get; init; }

    /// <summary>The world templates are built in; none: the world current on the thread.</summary>
    public World? world { get; init; }

    /// <summary>Where warnings (fields the types no longer have) go; none: the current world's log.</summary>
    public ILogger? logger { get; init; }

    /// <summary>What the document is, for messages ("asset 'x' of bundle 'y'").</summary>
    public string? source { get; init; }
}

/// <summary>
/// Object templates and settings assets as JSON documents.
/// <para>A template: <c>{"format": 1, "kind": "template", "root": object}</c>, where an object is
/// <c>{"id", "name", "tag", "active", "transform": {"id", "type", "fields"}, "components": [{"id", "type",
/// "enabled", "fields"}], "children": [object...]}</c>. Ids are unique positive integers by which fields refer
/// to objects, transforms and components of the same document (<c>{"$ref": id}</c>).</para>
/// <para>A settings asset: <c>{"format": 1, "kind": "settings", "type": name, "fields": {...}}</c>.</para>
/// <para>Types are named only through a <see cref="ContentTypeRegistry"/>; field values follow the rules of
/// the document format (numbers in the invariant culture, enumerations by name, records as objects,
/// references to other assets as <c>{"$asset": name, "bundle": bundle}</c>). A field the type no longer
/// has is ignored with a warning; a field the document leaves out keeps its constructor value.</para>
/// </summary>
public static class ContentDocuments
{
    public const int FormatVersion = 1;
    public const string TemplateKind = "template";
    public const string SettingsKind = "settings";

    /// <summary>The template document of a live object tree (the root's own active flag is kept).</summary>
    /// <exception cref="InvalidOperationException">A type is not registered, or a field refers to something the document cannot name.</exception>
    public static string WriteTemplate(SceneObject root, ContentWriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.isDestroyed)
        {
            throw new ArgumentException($"Template root '{root.name}' has been destroyed.", nameof(root));
        }

        options ??= ContentWriteOptions.standard;
        var ctx = new WriteContext(options) { ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance) };
        AssignIds(root, ctx.ids);
        return Write(w =>
        {
            w.WritePropertyName("kind");
            w.WriteValue(TemplateKind);
            w.WritePropertyName("root");
            WriteObject(w, root, ctx, root.name);
        });
    }

    /// <summary>The settings document of a settings object of a registered type.</summary>
    public static string WriteSettings(object settings, ContentWriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        options ??= ContentWriteOptions.standard;
        var type = settings.GetType();
        string typeName = options.types.NameOf(type);
        var ctx = new WriteContext(options);
        return Write(w =>
        {
            w.WritePropertyName("kind");
            w.WriteValue(SettingsKind);
            w.WritePropertyName("type");
            w.WriteValue(typeName);
            w.WritePropertyName("fields");
            w.WriteStartObject();
            ctx.EnterRecord(settings, typeName);
            ContentValues.WriteFields(w, settings, type, ctx, typeName);
            w.WriteEndObject();
        });
    }

    /// <summary>Which kind a document is ("template" or "settings").</summary>
    /// <exception cref="ContentFormatException">The text is not a content document.</exception>
    public static string KindOf(string json, string? source = null) => ReadHeader(json, source ?? "Content document").kind;

    /// <summary>
    /// Builds the template's object tree, kept inactive: its root lies under a hidden inactive holder of
    /// the world, so no behaviour of it wakes, while every object keeps its own active flag. Copies made
    /// with <see cref="EngineObject.Instantiate{T}"/> are placed at the root and wake as usual.
    /// </summary>
    /// <exception cref="ContentFormatException">The document is malformed, names an unregistered type, or a reference cannot be resolved.</exception>
    public static SceneObject ReadTemplate(string json, ContentReadOptions? options = null)
    {
        options ??= ContentReadOptions.standard;
        string what = options.source ?? "Template";
        var (root, kind) = ReadHeader(json, what);
        if (kind != TemplateKind)
        {
            throw new ContentFormatException($"{what} is a {kind} document, not a template.");
        }

        var world = options.world ?? World.CurrentOrNull ?? throw new InvalidOperationException($"{what}: templates are built in a world, and none is current.");
        var ctx = new ReadContext(what, options.types, options.resolver, options.logger ?? EngineLog.For("Content")) { ids = new Dictionary<int, EngineObject>() };
        if (root["root"] is not JObject top)
        {
            throw new ContentFormatException($"{what}: \"root\" must be an object{ContentJson.At(root)}.");
        }

        var pending = new List<(JObject fields, EngineObject target, string path)>();
        SceneObject? made = null;
        try
        {
            made = MakeObject(top, HolderOf(world).transform, world, ctx, pending, path: string.Empty);
            foreach (var (fields, target, path) in pending)
            {
                ContentValues.ReadFields(fields, target, target.GetType(), ctx, path);
            }

            return made;
        }
        catch
        {
            if (made is not null)
            {
                EngineObject.DestroyImmediate(made);
            }

            throw;
        }
    }

    /// <summary>The settings object of a settings document, its fields filled and its load callback run.</summary>
    public static object ReadSettings(string json, ContentReadOptions? options = null)
    {
        options ??= ContentReadOptions.standard;
        string what = options.source ?? "Settings";
        var (root, kind) = ReadHeader(json, what);
        if (kind != SettingsKind)
        {
            throw new ContentFormatException($"{what} is a {kind} document, not a settings asset.");
        }

        var ctx = new ReadContext(what, options.types, options.resolver, options.logger ?? EngineLog.For("Content"));
        var type = options.types.Resolve(ContentJson.RequiredString(root, "type", what), what);
        if (typeof(Component).IsAssignableFrom(type))
        {
            throw new ContentFormatException($"{what}: {type.Name} is a component, not a settings type.");
        }

        var settings = ContentValues.CreateRecord(type);
        if (root["fields"] is { } fields)
        {
            ContentValues.ReadFields(fields as JObject ?? throw new ContentFormatException($"{what}: \"fields\" must be an object{ContentJson.At(fields)}."), settings, type, ctx, type.Name);
        }

        (settings as IDeserializationCallback)?.OnDeserialization(null);
        return settings;
    }

    /// <summary>The hidden inactive object under which a world's loaded templates are kept.</summary>
    internal static SceneObject HolderOf(World world)
    {
        var holder = world.services.GetOrAdd(static _ => new TemplateHolder());
        lock (holder)
        {
            if (holder.root is not { isDestroyed: false } root)
            {
                root = new SceneObject("(templates)", world);
                root.SetActive(false);
                holder.root = root;
            }

            return root;
        }
    }

    private static string Write(Action<JsonWriter> body)
    {
        using var output = ContentJson.CreateOutput();
        using (var w = ContentJson.CreateWriter(output))
        {
            w.WriteStartObject();
            w.WritePropertyName("format");
            w.WriteValue(FormatVersion);
            body(w);
            w.WriteEndObject();
        }

        return output.ToString() + "\n";
    }

    private static (JObject root, string kind) ReadHeader(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        var root = ContentJson.ParseObject(json, what);
        int format = ContentJson.RequiredInt(root, "format", what);
        if (format != FormatVersion)
        {
            throw new ContentFormatException($"{what}: format {format} is not supported (expected {FormatVersion}).");
        }

        string kind = ContentJson.RequiredString(root, "kind", what);
        return kind is TemplateKind or SettingsKind ? (root, kind) : throw new ContentFormatException($"{what}: unknown document kind '{kind}'.");
    }

    private static void AssignIds(SceneObject obj, Dictionary<object, int> ids)
    {
        ids[obj] = ids.Count + 1;
        ids[obj.transform] = ids.Count + 1;
        foreach (var c in obj.components)
        {
            if (c is not Transform && !c.isDestroyed)
            {
                ids[c] = ids.Count + 1;
            }
        }

        for (int i = 0; i < obj.transform.childCount; i++)
        {
            var child = obj.transform.GetChild(i).sceneObject;
            if (!child.isDestroyed)
            {
                AssignIds(child, ids);
            }
        }
    }

    private static void WriteObject(JsonWriter w, SceneObject obj, WriteContext ctx, string path)
    {
        var ids = ctx.ids!;
        var types = ctx.options.types;
        w.WriteStartObject();
        w.WritePropertyName("id");
        w.WriteValue(ids[obj]);
        w.WritePropertyName("name");
        w.WriteValue(obj.name);
        w.WritePropertyName("tag");
        w.WriteValue(obj.tag);
        w.WritePropertyName("active");
        w.WriteValue(obj.activeSelf);

        var t = obj.transform;
        w.WritePropertyName("transform");
        w.WriteStartObject();
        w.WritePropertyName("id");
        w.WriteValue(ids[t]);
        w.WritePropertyName("type");
        w.WriteValue(types.NameOf(t.GetType()));
        w.WritePropertyName("fields");
        w.WriteStartObject();
        ContentValues.WriteFields(w, t, t.GetType(), ctx, $"{path}.transform");
        w.WriteEndObject();
        w.WriteEndObject();

        w.WritePropertyName("components");
        w.WriteStartArray();
        foreach (var c in obj.components)
        {
            if (c is Transform || c.isDestroyed)
            {
                continue;
            }

            string typeName = types.NameOf(c.GetType());
            w.WriteStartObject();
            w.WritePropertyName("id");
            w.WriteValue(ids[c]);
            w.WritePropertyName("type");
            w.WriteValue(typeName);
            if (c is Behaviour b)
            {
                w.WritePropertyName("enabled");
                w.WriteValue(b.enabled);
            }

            w.WritePropertyName("fields");
            w.WriteStartObject();
            ContentValues.WriteFields(w, c, c.GetType(), ctx, $"{path}.{typeName}");
            w.WriteEndObject();
            w.WriteEndObject();
        }

        w.WriteEndArray();

        w.WritePropertyName("children");
        w.WriteStartArray();
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            if (!child.isDestroyed)
            {
                WriteObject(w, child, ctx, $"{path}/{child.name}");
            }
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static SceneObject MakeObject(JObject doc, Transform parent, World world, ReadContext ctx, List<(JObject, EngineObject, string)> pending, string path)
    {
        string what = ctx.what;
        string name = ContentJson.RequiredString(doc, "name", what);
        path = path.Length == 0 ? name : $"{path}/{name}";
        var transformDoc = doc["transform"] is null or JObject ? (JObject?)doc["transform"] : throw new ContentFormatException($"{what}: {path}: \"transform\" must be an object{ContentJson.At(doc["transform"])}.");
        Transform transform;
        if (transformDoc is null)
        {
            transform = new Transform();
        }
        else
        {
            var type = ctx.types.Resolve(ContentJson.RequiredString(transformDoc, "type", what), $"{what}: {path}");
            if (!typeof(Transform).IsAssignableFrom(type))
            {
                throw new ContentFormatException($"{what}: {path}: {type.Name} is not a transform.");
            }

            transform = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        }

        var obj = SceneObject.WithTransform(name, world, transform);
        obj.transform.SetParent(parent, worldPositionStays: false);
        try
        {
            FillObject(doc, obj, world, ctx, pending, path);
            return obj;
        }
        catch
        {
            EngineObject.DestroyImmediate(obj); // with whatever children it has so far
            throw;
        }
    }

    private static void FillObject(JObject doc, SceneObject obj, World world, ReadContext ctx, List<(JObject, EngineObject, string)> pending, string path)
    {
        string what = ctx.what;
        var transform = obj.transform;
        var transformDoc = doc["transform"] as JObject;
        obj.tag = ContentJson.OptionalString(doc, "tag", what) ?? SceneObject.UntaggedTag;
        if (doc["active"] is { } active)
        {
            obj.SetActive(active.Type == JTokenType.Boolean ? (bool)active : throw new ContentFormatException($"{what}: {path}: \"active\" must be true or false{ContentJson.At(active)}."));
        }

        Register(doc, obj, ctx, path);
        if (transformDoc is not null)
        {
            Register(transformDoc, transform, ctx, path);
            AddFields(transformDoc, transform, pending, ctx, $"{path}.transform");
        }

        if (doc["components"] is { } components)
        {
            foreach (var item in components as JArray ?? throw new ContentFormatException($"{what}: {path}: \"components\" must be an array{ContentJson.At(components)}."))
            {
                if (item is not JObject cdoc)
                {
                    throw new ContentFormatException($"{what}: {path}: every component must be an object{ContentJson.At(item)}.");
                }

                string typeName = ContentJson.RequiredString(cdoc, "type", what);
                var type = ctx.types.Resolve(typeName, $"{what}: {path}");
                if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
                {
                    throw new ContentFormatException($"{what}: {path}: {type.Name} is not a component that can be added.");
                }

                var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                obj.AddComponentInstance(component);
                if (cdoc["enabled"] is { } enabled)
                {
                    if (component is not Behaviour b || enabled.Type != JTokenType.Boolean)
                    {
                        throw new ContentFormatException($"{what}: {path}.{typeName}: \"enabled\" is for behaviours, and must be true or false{ContentJson.At(enabled)}.");
                    }

                    b.SetEnabledSilently((bool)enabled);
                }

                Register(cdoc, component, ctx, path);
                AddFields(cdoc, component, pending, ctx, $"{path}.{typeName}");
            }
        }

        if (doc["children"] is { } children)
        {
            foreach (var item in children as JArray ?? throw new ContentFormatException($"{what}: {path}: \"children\" must be an array{ContentJson.At(children)}."))
            {
                MakeObject(item as JObject ?? throw new ContentFormatException($"{what}: {path}: every child must be an object{ContentJson.At(item)}."), transform, world, ctx, pending, path);
            }
        }
    }

    private static void Register(JObject doc, EngineObject obj, ReadContext ctx, string path)
    {
        if (doc["id"] is null)
        {
            return; // nothing refers to it
        }

        int id = ContentJson.RequiredInt(doc, "id", $"{ctx.what}: {path}");
        if (id <= 0 || !ctx.ids!.TryAdd(id, obj))
        {
            throw new ContentFormatException($"{ctx.what}: {path}: id {id} is not positive or is used twice{ContentJson.At(doc["id"])}.");
        }
    }

    private static void AddFields(JObject doc, EngineObject target, List<(JObject, EngineObject, string)> pending, ReadContext ctx, string path)
    {
        if (doc["fields"] is { } fields)
        {
            pending.Add((fields as JObject ?? throw new ContentFormatException($"{ctx.what}: {path}: \"fields\" must be an object{ContentJson.At(fields)}."), target, path));
        }
    }
}

internal sealed class SettingsDecoder : IAssetDecoder
{
    public string assetType => AssetTypes.Settings;

    public Type outputType => typeof(object);

    public bool threadSafe => false;

    public object Decode(AssetData asset) => ContentDocuments.ReadSettings(ContentJson.DecodeUtf8(asset.data), asset.ReadOptions());
}

internal sealed class TemplateDecoder : IAssetDecoder
{
    public string assetType => AssetTypes.Template;

    public Type outputType => typeof(SceneObject);

    public bool threadSafe => false;

    public object Decode(AssetData asset) => ContentDocuments.ReadTemplate(ContentJson.DecodeUtf8(asset.data), asset.ReadOptions());
}

/// <summary>The world service that keeps the hidden root of the world's loaded templates.</summary>
internal sealed class TemplateHolder
{
    public SceneObject? root;
}
