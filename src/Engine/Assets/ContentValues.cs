using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Assets;

/// <summary>One serialized field of a type: its document name and the field.</summary>
internal sealed record ContentField(string name, FieldInfo field);

/// <summary>
/// The values content documents hold, by the declared type of the field that holds them:
/// <list type="bullet">
/// <item>numbers (invariant culture; NaN and infinities as the strings "NaN", "Infinity", "-Infinity"), booleans, strings, characters;</item>
/// <item>enumerations by member name ("A, B" for flags); numbers are refused;</item>
/// <item>vectors, quaternions, colours and rectangles as arrays of numbers, keyframes as [time, value, in, out], curves as {"keys": [...]};</item>
/// <item>arrays and lists of such values, dictionaries with string keys (keys sorted when written);</item>
/// <item>records: [Serializable] classes and structs of this game's own assemblies, and materials, as objects of their fields;</item>
/// <item>references to scene objects, components, clips, text, settings, textures, sprites, atlases and manifests:
/// {"$ref": id} for an object of the same document, {"$asset": name, "bundle": bundle} for another asset.</item>
/// </list>
/// A field of any other type (delegates, interfaces, object, sets, handles) is runtime state and is not
/// written. The serialized fields of a type are its instance fields that are not marked
/// <see cref="RuntimeOnlyAttribute"/> or [NonSerialized], of a type above, base class first, each in
/// declaration order; an auto-property's field goes by the property's name.
/// </summary>
internal static class ContentValues
{
    private static readonly ConcurrentDictionary<Type, bool> _supported = new();
    private static readonly ConcurrentDictionary<Type, ContentField[]> _contracts = new();

    public static bool IsOwnAssembly(Assembly assembly) =>
        assembly.GetName().Name is { } n && (n == "Zarvell" || n.StartsWith("Zarvell.", StringComparison.Ordinal));

    public static bool IsReference(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Texture2D) || t == typeof(Sprite) || t == typeof(SpriteAtlas) || t == typeof(AssetBundleManifest);

    public static bool IsSupported(Type t) => _supported.GetOrAdd(t, static type => ComputeSupported(type));

    /// <summary>The serialized fields of a type, up to (not including) the engine's base classes.</summary>
    public static ContentField[] FieldsOf(Type type) => _contracts.GetOrAdd(type, static t => ComputeFields(t));

    public static void Write(JsonWriter w, Type declared, object? value, WriteContext ctx, string path)
    {
        if (value is null)
        {
            w.WriteNull();
            return;
        }

        var underlying = Nullable.GetUnderlyingType(declared);
        if (underlying is not null)
        {
            declared = underlying;
        }

        switch (value)
        {
            case string s:
                w.WriteValue(s);
                return;
            case bool b:
                w.WriteValue(b);
                return;
            case char c:
                w.WriteValue(c.ToString());
                return;
            case float f:
                w.WriteValue(f);
                return;
            case double d:
                w.WriteValue(d);
                return;
            case decimal m:
                w.WriteValue(m);
                return;
            case Vector2 v2:
                WriteNumbers(w, v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteNumbers(w, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteNumbers(w, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                WriteNumbers(w, q.X, q.Y, q.Z, q.W);
                return;
            case Color col:
                WriteNumbers(w, col.r, col.g, col.b, col.a);
                return;
            case Rect r:
                WriteNumbers(w, r.x, r.y, r.width, r.height);
                return;
            case Keyframe k:
                WriteNumbers(w, k.time, k.value, k.inTangent, k.outTangent);
                return;
            case AnimationCurve curve:
                w.WriteStartObject();
                w.WritePropertyName("keys");
                w.WriteStartArray();
                for (int i = 0; i < curve.length; i++)
                {
                    var key = curve[i];
                    WriteNumbers(w, key.time, key.value, key.inTangent, key.outTangent);
                }

                w.WriteEndArray();
                w.WriteEndObject();
                return;
        }

        var type = value.GetType();
        if (type.IsEnum)
        {
            w.WriteValue(EnumName((Enum)value, path));
            return;
        }

        if (type.IsPrimitive)
        {
            WriteInteger(w, value);
            return;
        }

        if (IsReference(declared))
        {
            ctx.WriteReference(w, value, path);
            return;
        }

        if (declared.IsArray || IsGeneric(declared, typeof(List<>)))
        {
            var element = declared.IsArray ? declared.GetElementType()! : declared.GetGenericArguments()[0];
            w.WriteStartArray();
            int i = 0;
            foreach (var item in (IEnumerable)value)
            {
                Write(w, element, item, ctx, $"{path}[{i++}]");
            }

            w.WriteEndArray();
            return;
        }

        if (IsGeneric(declared, typeof(Dictionary<,>)))
        {
            var valueType = declared.GetGenericArguments()[1];
            var dict = (IDictionary)value;
            var keys = new List<string>(dict.Count);
            foreach (var k in dict.Keys)
            {
                keys.Add((string)k);
            }

            keys.Sort(StringComparer.Ordinal);
            w.WriteStartObject();
            foreach (var k in keys)
            {
                w.WritePropertyName(k);
                Write(w, valueType, dict[k], ctx, $"{path}[\"{k}\"]");
            }

            w.WriteEndObject();
            return;
        }

        if (IsRecord(declared))
        {
            if (type != declared)
            {
                throw new InvalidOperationException($"{path}: a {type.Name} in a field of type {declared.Name} cannot be written; record fields hold their declared type only.");
            }

            ctx.EnterRecord(value, path);
            w.WriteStartObject();
            WriteFields(w, value, type, ctx, path);
            w.WriteEndObject();
            ctx.LeaveRecord(value);
            return;
        }

        throw new InvalidOperationException($"{path}: values of type {declared.Name} cannot be written.");
    }

    public static void WriteFields(JsonWriter w, object target, Type type, WriteContext ctx, string path)
    {
        foreach (var f in FieldsOf(type))
        {
            w.WritePropertyName(f.name);
            Write(w, f.field.FieldType, f.field.GetValue(target), ctx, $"{path}.{f.name}");
        }
    }

    /// <summary>Sets the fields a document gives; fields it does not give keep their values.</summary>
    public static void ReadFields(JObject fields, object target, Type type, ReadContext ctx, string path)
    {
        var contract = FieldsOf(type);
        foreach (var prop in fields.Properties())
        {
            ContentField? field = null;
            foreach (var f in contract)
            {
                if (string.Equals(f.name, prop.Name, StringComparison.Ordinal))
                {
                    field = f;
                    break;
                }
            }

            if (field is null)
            {
                ctx.WarnUnknownField(type, prop.Name, path);
                continue;
            }

            var fieldPath = $"{path}.{field.name}";
            var value = Read(prop.Value, field.field.FieldType, field.field.GetValue(target), ctx, fieldPath);
            field.field.SetValue(target, value);
        }
    }

    public static object? Read(JToken token, Type declared, object? existing, ReadContext ctx, string path)
    {
        var underlying = Nullable.GetUnderlyingType(declared);
        if (underlying is not null)
        {
            return token.Type == JTokenType.Null ? null : Read(token, underlying, null, ctx, path);
        }

        if (token.Type == JTokenType.Null)
        {
            return declared.IsValueType ? throw Fail(ctx, path, token, $"a {declared.Name} cannot be null") : null;
        }

        if (declared == typeof(string))
        {
            return token.Type == JTokenType.String ? (string?)token : throw Fail(ctx, path, token, "expected a string");
        }

        if (declared == typeof(bool))
        {
            return token.Type == JTokenType.Boolean ? (bool)token : throw Fail(ctx, path, token, "expected true or false");
        }

        if (declared == typeof(char))
        {
            return token.Type == JTokenType.String && ((string)token!).Length == 1 ? ((string)token!)[0] : throw Fail(ctx, path, token, "expected a one-character string");
        }

        if (declared == typeof(float))
        {
            return (float)ReadDouble(token, ctx, path);
        }

        if (declared == typeof(double))
        {
            return ReadDouble(token, ctx, path);
        }

        if (declared == typeof(decimal))
        {
            return token.Type is JTokenType.Integer or JTokenType.Float ? Convert.ToDecimal(((JValue)token).Value, CultureInfo.InvariantCulture) : throw Fail(ctx, path, token, "expected a number");
        }

        if (declared.IsEnum)
        {
            return ReadEnum(token, declared, ctx, path);
        }

        if (declared.IsPrimitive)
        {
            return ReadInteger(token, declared, ctx, path);
        }

        if (declared == typeof(Vector2))
        {
            var v = ReadNumbers(token, 2, ctx, path);
            return new Vector2(v[0], v[1]);
        }

        if (declared == typeof(Vector3))
        {
            var v = ReadNumbers(token, 3, ctx, path);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (declared == typeof(Vector4))
        {
            var v = ReadNumbers(token, 4, ctx, path);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (declared == typeof(Quaternion))
        {
            var v = ReadNumbers(token, 4, ctx, path);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        if (declared == typeof(Color))
        {
            var v = ReadNumbers(token, 4, ctx, path);
            return new Color(v[0], v[1], v[2], v[3]);
        }

        if (declared == typeof(Rect))
        {
            var v = ReadNumbers(token, 4, ctx, path);
            return new Rect(v[0], v[1], v[2], v[3]);
        }

        if (declared == typeof(Keyframe))
        {
            var v = ReadNumbers(token, 4, ctx, path);
            return new Keyframe(v[0], v[1], v[2], v[3]);
        }

        if (declared == typeof(AnimationCurve))
        {
            if (token is not JObject curve || curve["keys"] is not JArray keys)
            {
                throw Fail(ctx, path, token, "expected a curve: {\"keys\": [...]}");
            }

            var list = new Keyframe[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                var v = ReadNumbers(keys[i], 4, ctx, $"{path}.keys[{i}]");
                list[i] = new Keyframe(v[0], v[1], v[2], v[3]);
            }

            try
            {
                return new AnimationCurve(list);
            }
            catch (ArgumentException ex)
            {
                throw Fail(ctx, path, token, ex.Message);
            }
        }

        if (IsReference(declared))
        {
            return ctx.ReadReference(token, declared, path);
        }

        if (declared.IsArray || IsGeneric(declared, typeof(List<>)))
        {
            if (token is not JArray array)
            {
                throw Fail(ctx, path, token, "expected an array");
            }

            var element = declared.IsArray ? declared.GetElementType()! : declared.GetGenericArguments()[0];
            if (declared.IsArray)
            {
                var result = Array.CreateInstance(element, array.Count);
                for (int i = 0; i < array.Count; i++)
                {
                    result.SetValue(Read(array[i], element, null, ctx, $"{path}[{i}]"), i);
                }

                return result;
            }

            var list = (IList)Activator.CreateInstance(declared, array.Count)!;
            for (int i = 0; i < array.Count; i++)
            {
                list.Add(Read(array[i], element, null, ctx, $"{path}[{i}]"));
            }

            return list;
        }

        if (IsGeneric(declared, typeof(Dictionary<,>)))
        {
            if (token is not JObject obj)
            {
                throw Fail(ctx, path, token, "expected an object");
            }

            // Refill the field's own dictionary so that its comparer stays.
            var dict = existing as IDictionary ?? (IDictionary)Activator.CreateInstance(declared, StringComparer.Ordinal)!;
            dict.Clear();
            var valueType = declared.GetGenericArguments()[1];
            foreach (var prop in obj.Properties())
            {
                dict[prop.Name] = Read(prop.Value, valueType, null, ctx, $"{path}[\"{prop.Name}\"]");
            }

            return dict;
        }

        if (IsRecord(declared))
        {
            if (token is not JObject obj)
            {
                throw Fail(ctx, path, token, $"expected an object of {declared.Name}'s fields");
            }

            var record = CreateRecord(declared);
            ReadFields(obj, record, declared, ctx, path);
            (record as IDeserializationCallback)?.OnDeserialization(null);
            return record;
        }

        throw Fail(ctx, path, token, $"values of type {declared.Name} cannot be read");
    }

    /// <summary>A new instance through its parameterless constructor (field initialisers run), or a blank one.</summary>
    public static object CreateRecord(Type type) =>
        type.IsValueType || ContentTypeRegistry.HasParameterlessConstructor(type)
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);

    public static ContentFormatException Fail(ReadContext ctx, string path, JToken? token, string message) =>
        new($"{ctx.what}: {path}: {message}{ContentJson.At(token)}.");

    private static bool ComputeSupported(Type t)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null)
        {
            return IsSupported(underlying);
        }

        if (t.IsPrimitive)
        {
            return t != typeof(IntPtr) && t != typeof(UIntPtr);
        }

        if (t == typeof(string) || t == typeof(decimal) || t.IsEnum || IsSpecial(t) || IsReference(t))
        {
            return true;
        }

        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!);
        }

        if (IsGeneric(t, typeof(List<>)))
        {
            return IsSupported(t.GetGenericArguments()[0]);
        }

        if (IsGeneric(t, typeof(Dictionary<,>)))
        {
            var args = t.GetGenericArguments();
            return args[0] == typeof(string) && IsSupported(args[1]);
        }

        return IsRecord(t);
    }

    private static bool IsSpecial(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(Rect) || t == typeof(Keyframe) || t == typeof(AnimationCurve);

    private static bool IsRecord(Type t) =>
        t == typeof(Material)
        || (!t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && !t.IsPrimitive && !t.IsEnum
            && !typeof(Delegate).IsAssignableFrom(t) && !IsReference(t)
            && t.IsDefined(typeof(SerializableAttribute), inherit: false) && IsOwnAssembly(t.Assembly));

    private static bool IsGeneric(Type t, Type definition) => t.IsGenericType && t.GetGenericTypeDefinition() == definition;

    private static ContentField[] ComputeFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && !IsStop(t); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var result = new List<ContentField>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || f.IsDefined(typeof(RuntimeOnlyAttribute), inherit: false) || !IsSupported(f.FieldType)
                    || (t == typeof(Transform) && (f.FieldType == typeof(Transform) || f.FieldType == typeof(List<Transform>))))
                {
                    continue; // runtime state; the hierarchy is written as the document's tree
                }

                string name = FieldName(f);
                foreach (var other in result)
                {
                    if (other.name == name)
                    {
                        throw new InvalidOperationException($"{type.FullName} has two serialized fields named '{name}' ({other.field.DeclaringType!.Name} and {t.Name}); rename one or mark it [RuntimeOnly].");
                    }
                }

                result.Add(new ContentField(name, f));
            }
        }

        return [.. result];
    }

    private static bool IsStop(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(SettingsAsset);

    private static string FieldName(FieldInfo f)
    {
        const string Suffix = ">k__BackingField";
        string n = f.Name;
        return n.Length > Suffix.Length + 1 && n[0] == '<' && n.EndsWith(Suffix, StringComparison.Ordinal) ? n[1..^Suffix.Length] : n;
    }

    private static string EnumName(Enum value, string path)
    {
        var type = value.GetType();
        string text = value.ToString();
        bool named = type.IsDefined(typeof(FlagsAttribute), false)
            ? text.Length > 0 && !char.IsAsciiDigit(text[0]) && text[0] != '-'
            : Enum.IsDefined(type, value);
        return named ? text : throw new InvalidOperationException($"{path}: {text} is not a named value of {type.Name}.");
    }

    private static object ReadEnum(JToken token, Type type, ReadContext ctx, string path)
    {
        if (token.Type != JTokenType.String)
        {
            throw Fail(ctx, path, token, $"expected a name of {type.Name}");
        }

        var parts = ((string)token!).Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > 1 && !type.IsDefined(typeof(FlagsAttribute), false))
        {
            throw Fail(ctx, path, token, $"{type.Name} takes one name");
        }

        ulong bits = 0;
        object? single = null;
        foreach (var part in parts)
        {
            var field = part.Length == 0 ? null : type.GetField(part, BindingFlags.Public | BindingFlags.Static);
            if (field is null)
            {
                throw Fail(ctx, path, token, $"'{part}' is not a name of {type.Name}");
            }

            single = field.GetValue(null);
            bits |= Type.GetTypeCode(Enum.GetUnderlyingType(type)) == TypeCode.UInt64
                ? Convert.ToUInt64(single, CultureInfo.InvariantCulture)
                : unchecked((ulong)Convert.ToInt64(single, CultureInfo.InvariantCulture));
        }

        return parts.Length == 1 ? single! : Enum.ToObject(type, bits);
    }

    private static void WriteInteger(JsonWriter w, object value)
    {
        switch (value)
        {
            case ulong u:
                w.WriteValue(u);
                break;
            default:
                w.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static object ReadInteger(JToken token, Type type, ReadContext ctx, string path)
    {
        if (token.Type != JTokenType.Integer)
        {
            throw Fail(ctx, path, token, $"expected a whole number ({type.Name})");
        }

        try
        {
            return Convert.ChangeType(((JValue)token).Value!, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(ctx, path, token, $"the number is out of the range of {type.Name}");
        }
    }

    private static double ReadDouble(JToken token, ReadContext ctx, string path)
    {
        switch (token.Type)
        {
            case JTokenType.Integer:
            case JTokenType.Float:
                return Convert.ToDouble(((JValue)token).Value, CultureInfo.InvariantCulture);
            case JTokenType.String:
                switch ((string)token!)
                {
                    case "NaN":
                        return double.NaN;
                    case "Infinity":
                        return double.PositiveInfinity;
                    case "-Infinity":
                        return double.NegativeInfinity;
                }

                break;
        }

        throw Fail(ctx, path, token, "expected a number");
    }

    // Small arrays of numbers (vectors, colours, keys) go on one line.
    private static void WriteNumbers(JsonWriter w, params ReadOnlySpan<float> values)
    {
        var formatting = w.Formatting;
        w.WriteStartArray();
        w.Formatting = Formatting.None;
        foreach (var v in values)
        {
            w.WriteValue(v);
        }

        w.WriteEndArray();
        w.Formatting = formatting;
    }

    private static float[] ReadNumbers(JToken token, int count, ReadContext ctx, string path)
    {
        if (token is not JArray a || a.Count != count)
        {
            throw Fail(ctx, path, token, $"expected an array of {count} numbers");
        }

        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = (float)ReadDouble(a[i], ctx, $"{path}[{i}]");
        }

        return result;
    }
}

/// <summary>State of one document being written: ids of its own objects, names of other assets.</summary>
internal sealed class WriteContext
{
    private readonly HashSet<object> _records = new(ReferenceEqualityComparer.Instance);

    public WriteContext(ContentWriteOptions options)
    {
        this.options = options;
    }

    public ContentWriteOptions options { get; }

    /// <summary>Objects of the document by id (templates only).</summary>
    public Dictionary<object, int>? ids { get; set; }

    public void WriteReference(JsonWriter w, object value, string path)
    {
        if (value is EngineObject { isDestroyed: true })
        {
            w.WriteNull();
            return;
        }

        if (ids is not null && ids.TryGetValue(value, out int id))
        {
            w.WriteStartObject();
            w.WritePropertyName("$ref");
            w.WriteValue(id);
            w.WriteEndObject();
            return;
        }

        var address = options.assetNames?.Invoke(value)
            ?? throw new InvalidOperationException($"{path} refers to {Describe(value)}, which is neither part of this document nor a named asset.");
        w.WriteStartObject();
        w.WritePropertyName("$asset");
        w.WriteValue(address.name);
        if (address.bundle is not null)
        {
            w.WritePropertyName("bundle");
            w.WriteValue(address.bundle);
        }

        w.WriteEndObject();
    }

    public void EnterRecord(object record, string path)
    {
        if (!record.GetType().IsValueType && !_records.Add(record))
        {
            throw new InvalidOperationException($"{path}: a record contains itself; records are written as trees of values.");
        }
    }

    public void LeaveRecord(object record)
    {
        if (!record.GetType().IsValueType)
        {
            _records.Remove(record);
        }
    }

    private static string Describe(object value) => value switch
    {
        EngineObject eo => $"'{eo.name}' ({eo.GetType().Name})",
        _ => $"a {value.GetType().Name}",
    };
}

/// <summary>State of one document being read: its objects by id, the resolver, the warnings given.</summary>
internal sealed class ReadContext
{
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public ReadContext(string what, ContentTypeRegistry types, AssetResolver? resolver, ILogger logger)
    {
        this.what = what;
        this.types = types;
        this.resolver = resolver;
        this.logger = logger;
    }

    public string what { get; }

    public ContentTypeRegistry types { get; }

    public AssetResolver? resolver { get; }

    public ILogger logger { get; }

    /// <summary>Objects of the document by id (templates only).</summary>
    public Dictionary<int, EngineObject>? ids { get; set; }

    public object? ReadReference(JToken token, Type declared, string path)
    {
        if (token is not JObject obj)
        {
            throw ContentValues.Fail(this, path, token, "expected a reference: {\"$ref\": id} or {\"$asset\": name}");
        }

        object? found;
        string describe;
        if (obj["$ref"] is { } idToken)
        {
            if (ids is null)
            {
                throw ContentValues.Fail(this, path, token, "this document has no objects of its own to refer to");
            }

            if (idToken.Type != JTokenType.Integer || !ids.TryGetValue((int)idToken, out var local))
            {
                throw ContentValues.Fail(this, path, token, $"no object of this document has the id {idToken}");
            }

            found = local;
            describe = $"object {idToken}";
        }
        else if (obj["$asset"] is { Type: JTokenType.String } nameToken)
        {
            var bundle = obj["bundle"];
            if (bundle is not null && bundle.Type != JTokenType.String)
            {
                throw ContentValues.Fail(this, path, bundle, "\"bundle\" must be a bundle name");
            }

            var address = new AssetAddress((string?)bundle, (string)nameToken!);
            if (address.bundle is not null && !BundleNames.IsValid(address.bundle))
            {
                throw ContentValues.Fail(this, path, bundle, $"bundle name {BundleNames.Quote(address.bundle)} is not valid");
            }

            found = resolver?.Invoke(address, declared) ?? throw ContentValues.Fail(this, path, token, $"the referenced asset '{address}' ({declared.Name}) could not be found");
            describe = $"asset '{address}'";
        }
        else
        {
            throw ContentValues.Fail(this, path, token, "expected a reference: {\"$ref\": id} or {\"$asset\": name}");
        }

        return declared.IsInstanceOfType(found) ? found : throw ContentValues.Fail(this, path, token, $"{describe} is a {found.GetType().Name}, not a {declared.Name}");
    }

    public void WarnUnknownField(Type type, string field, string path)
    {
        if (_warned.Add(type.FullName + "." + field))
        {
            logger.LogWarning("{What}: {Path} has no serialized field '{Field}'; the value is ignored", what, path, field);
        }
    }
}
