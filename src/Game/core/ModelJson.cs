using System.Collections;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using R3;

namespace Zarvell.Core;

/// <summary>
/// The JSON form of the saved models: one compact object whose keys are the model's saved fields (its
/// instance fields, public or private, that are not [NonSerialized] and hold no delegate), base class
/// first, each in declaration order; reactive values as {"value": x}; lists as arrays; numbers in the
/// invariant culture. On reading, a key the model lacks is ignored, a key matches its field exactly or
/// else regardless of case, and an absent or null field keeps the value the model's constructor gave it
/// (so an absent list reads as the empty list).
/// </summary>
/// <remarks>
/// Read and written token by token over the fields, without the JSON serializer: the serializer's
/// contract machinery (with its code generation) costs the start-up more than all the models' reading.
/// Field types: strings, booleans, whole and floating-point numbers, enums, reactive values and lists of
/// these, and classes of such fields.
/// </remarks>
internal static class ModelJson
{
    private const int MaxDepth = 32;

    public static string Write(object model)
    {
        ArgumentNullException.ThrowIfNull(model);
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(output) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture })
        {
            WriteObject(writer, model);
        }

        return output.ToString();
    }

    /// <summary>A new model of the type read from the text.</summary>
    /// <exception cref="InvalidDataException">The text is not a JSON object of the model's form.</exception>
    public static T Read<T>(string json)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                Culture = CultureInfo.InvariantCulture,
                MaxDepth = MaxDepth,
            };
            if (!reader.Read() || reader.TokenType == JsonToken.Null)
            {
                throw new InvalidDataException($"The {typeof(T).Name} text holds no object.");
            }

            var model = (T)ReadObject(reader, typeof(T));
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    throw new JsonReaderException($"Additional text after the object, at {reader.Path}.");
                }
            }

            return model;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The {typeof(T).Name} text cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Saved fields, base class first, each class's in declaration order.</summary>
    private static List<FieldInfo> SavedFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var saved = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in fields)
            {
                if (!field.IsDefined(typeof(NonSerializedAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(field.FieldType) && !field.Name.StartsWith('<'))
                {
                    saved.Add(field);
                }
            }
        }

        return saved;
    }

    private static void WriteObject(JsonWriter writer, object model)
    {
        writer.WriteStartObject();
        foreach (var field in SavedFields(model.GetType()))
        {
            if (field.GetValue(model) is { } value)
            {
                writer.WritePropertyName(field.Name);
                WriteValue(writer, value);
            }
        }

        writer.WriteEndObject();
    }

    private static void WriteValue(JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNull();
                break;
            case string text:
                writer.WriteValue(text);
                break;
            case bool flag:
                writer.WriteValue(flag);
                break;
            case int whole:
                writer.WriteValue(whole);
                break;
            case long whole:
                writer.WriteValue(whole);
                break;
            case float number:
                writer.WriteValue(number);
                break;
            case double number:
                writer.WriteValue(number);
                break;
            case Enum choice:
                writer.WriteValue(Convert.ToInt64(choice, CultureInfo.InvariantCulture));
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteValue(writer, item);
                }

                writer.WriteEndArray();
                break;
            default:
                var type = value.GetType();
                if (IsReactive(type))
                {
                    writer.WriteStartObject();
                    writer.WritePropertyName("value");
                    WriteValue(writer, ReactiveValue(type).GetValue(value));
                    writer.WriteEndObject();
                }
                else if (type.IsClass)
                {
                    WriteObject(writer, value);
                }
                else
                {
                    throw new NotSupportedException($"A saved field of type {type.Name} has no JSON form.");
                }

                break;
        }
    }

    private static bool IsReactive(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ReactiveProperty<>);

    private static PropertyInfo ReactiveValue(Type type) => type.GetProperty(nameof(ReactiveProperty<int>.Value))!;

    // The reader is on the object's start.
    private static object ReadObject(JsonReader reader, Type type)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw Unexpected(reader, $"an object for {type.Name}");
        }

        object model = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new JsonSerializationException($"{type.Name} cannot be made.");
        var fields = SavedFields(type);
        while (Next(reader) != JsonToken.EndObject)
        {
            string name = (string)reader.Value!;
            Next(reader);
            var field = Find(fields, name);
            if (field is null)
            {
                reader.Skip();
                continue;
            }

            if (reader.TokenType == JsonToken.Null)
            {
                continue;
            }

            if (IsReactive(field.FieldType))
            {
                ReadReactive(reader, field.FieldType, field.GetValue(model) ?? Activator.CreateInstance(field.FieldType)!);
            }
            else
            {
                field.SetValue(model, ReadValue(reader, field.FieldType));
            }
        }

        return model;
    }

    private static FieldInfo? Find(List<FieldInfo> fields, string name)
    {
        foreach (var field in fields)
        {
            if (string.Equals(field.Name, name, StringComparison.Ordinal))
            {
                return field;
            }
        }

        foreach (var field in fields)
        {
            if (string.Equals(field.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return field;
            }
        }

        return null;
    }

    // Sets the value of the field's existing reactive value; one without a value keeps its own.
    private static void ReadReactive(JsonReader reader, Type type, object property)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw Unexpected(reader, "a reactive value {\"value\": x}");
        }

        var valueProperty = ReactiveValue(type);
        while (Next(reader) != JsonToken.EndObject)
        {
            string name = (string)reader.Value!;
            Next(reader);
            if (name == "value" && reader.TokenType != JsonToken.Null)
            {
                valueProperty.SetValue(property, ReadValue(reader, valueProperty.PropertyType));
            }
            else
            {
                reader.Skip();
            }
        }
    }

    // The reader is on the value's first token; a null reads as null.
    private static object? ReadValue(JsonReader reader, Type type)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        if (type == typeof(string))
        {
            return reader.TokenType switch
            {
                JsonToken.String => reader.Value,
                JsonToken.Integer or JsonToken.Float or JsonToken.Boolean => Convert.ToString(reader.Value, CultureInfo.InvariantCulture),
                _ => throw Unexpected(reader, "a text"),
            };
        }

        if (type == typeof(bool))
        {
            return reader.TokenType switch
            {
                JsonToken.Boolean => reader.Value,
                JsonToken.Integer => Convert.ToInt64(reader.Value, CultureInfo.InvariantCulture) != 0,
                JsonToken.String when bool.TryParse((string)reader.Value!, out bool flag) => flag,
                _ => throw Unexpected(reader, "true or false"),
            };
        }

        if (type == typeof(int))
        {
            long whole = Whole(reader);
            return whole is >= int.MinValue and <= int.MaxValue ? (int)whole : throw Unexpected(reader, "a whole number in range");
        }

        if (type == typeof(long))
        {
            return Whole(reader);
        }

        if (type == typeof(float))
        {
            return (float)Number(reader);
        }

        if (type == typeof(double))
        {
            return Number(reader);
        }

        if (type.IsEnum)
        {
            return reader.TokenType == JsonToken.String
                ? Enum.Parse(type, (string)reader.Value!, ignoreCase: true)
                : Enum.ToObject(type, Whole(reader));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (reader.TokenType != JsonToken.StartArray)
            {
                throw Unexpected(reader, "a list");
            }

            var itemType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            while (Next(reader) != JsonToken.EndArray)
            {
                list.Add(ReadValue(reader, itemType));
            }

            return list;
        }

        if (IsReactive(type))
        {
            object property = Activator.CreateInstance(type)!;
            ReadReactive(reader, type, property);
            return property;
        }

        if (type.IsClass)
        {
            return ReadObject(reader, type);
        }

        throw new NotSupportedException($"A saved field of type {type.Name} has no JSON form.");
    }

    private static long Whole(JsonReader reader)
    {
        return reader.TokenType switch
        {
            JsonToken.Integer when reader.Value is long whole => whole,
            JsonToken.String when long.TryParse((string)reader.Value!, NumberStyles.Integer, CultureInfo.InvariantCulture, out long whole) => whole,
            _ => throw Unexpected(reader, "a whole number in range"),
        };
    }

    private static double Number(JsonReader reader) => reader.TokenType switch
    {
        JsonToken.Integer or JsonToken.Float when reader.Value is IConvertible number => number.ToDouble(CultureInfo.InvariantCulture),
        JsonToken.String when double.TryParse((string)reader.Value!, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) => number,
        _ => throw Unexpected(reader, "a number"),
    };

    // The next token that is not a comment; the end of the text inside a value is an error.
    private static JsonToken Next(JsonReader reader)
    {
        do
        {
            if (!reader.Read())
            {
                throw new JsonReaderException($"The text ends inside a value, at {reader.Path}.");
            }
        }
        while (reader.TokenType == JsonToken.Comment);

        return reader.TokenType;
    }

    private static JsonSerializationException Unexpected(JsonReader reader, string wanted) =>
        new($"Expected {wanted} at {reader.Path}, found {reader.TokenType}.");
}
