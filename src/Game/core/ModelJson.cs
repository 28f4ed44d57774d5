using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using R3;

namespace Zarvell.Core;

/// <summary>
/// The JSON form of the saved models: one compact object whose keys are the model's saved fields (its
/// instance fields, public or private, that are not [NonSerialized] and hold no delegate), base class
/// first, each in declaration order; reactive values as {"value": x}; lists as arrays; numbers in the
/// invariant culture. On reading, a key the model lacks is ignored, and an absent or null field keeps
/// the value the model's constructor gave it (so an absent list reads as the empty list).
/// </summary>
internal static class ModelJson
{
    private static readonly JsonSerializerSettings _settings = new()
    {
        ContractResolver = new FieldsResolver(),
        Converters = { new ReactivePropertyConverter() },
        Culture = CultureInfo.InvariantCulture,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Formatting = Formatting.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        ConstructorHandling = ConstructorHandling.AllowNonPublicDefaultConstructor,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        CheckAdditionalContent = true,
        MaxDepth = 32,
    };

    private static readonly JsonSerializer _serializer = JsonSerializer.Create(_settings);

    public static string Write(object model)
    {
        ArgumentNullException.ThrowIfNull(model);
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        _serializer.Serialize(output, model, model.GetType());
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
            using var reader = new JsonTextReader(new StringReader(json));
            var model = _serializer.Deserialize<T>(reader);
            return model ?? throw new InvalidDataException($"The {typeof(T).Name} text holds no object.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The {typeof(T).Name} text cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Saved fields by declaration order, not properties.</summary>
    private sealed class FieldsResolver : DefaultContractResolver
    {
        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            var chain = new List<Type>();
            for (var t = objectType; t is not null && t != typeof(object); t = t.BaseType)
            {
                chain.Add(t);
            }

            chain.Reverse();
            var members = new List<MemberInfo>();
            foreach (var t in chain)
            {
                var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var field in fields)
                {
                    if (!field.IsDefined(typeof(NonSerializedAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(field.FieldType) && !field.Name.StartsWith('<'))
                    {
                        members.Add(field);
                    }
                }
            }

            return members;
        }

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            property.Readable = true;
            property.Writable = true;
            return property;
        }
    }

    /// <summary>A reactive value as {"value": x}; reading sets the value of the field's existing property.</summary>
    private sealed class ReactivePropertyConverter : JsonConverter
    {
        public override bool CanConvert(Type objectType) =>
            objectType.IsGenericType && objectType.GetGenericTypeDefinition() == typeof(ReactiveProperty<>);

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("value");
            var valueProperty = value!.GetType().GetProperty(nameof(ReactiveProperty<int>.Value))!;
            serializer.Serialize(writer, valueProperty.GetValue(value), valueProperty.PropertyType);
            writer.WriteEndObject();
        }

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var property = existingValue ?? Activator.CreateInstance(objectType)!;
            if (reader.TokenType == JsonToken.Null)
            {
                return property;
            }

            if (reader.TokenType != JsonToken.StartObject)
            {
                throw new JsonSerializationException($"A reactive value must be an object {{\"value\": x}}, not {reader.TokenType}.");
            }

            var valueProperty = objectType.GetProperty(nameof(ReactiveProperty<int>.Value))!;
            while (reader.Read() && reader.TokenType != JsonToken.EndObject)
            {
                if (reader.TokenType != JsonToken.PropertyName)
                {
                    throw new JsonSerializationException($"Unexpected {reader.TokenType} in a reactive value.");
                }

                string name = (string)reader.Value!;
                reader.Read();
                if (name == "value" && reader.TokenType != JsonToken.Null)
                {
                    valueProperty.SetValue(property, serializer.Deserialize(reader, valueProperty.PropertyType));
                }
                else
                {
                    reader.Skip();
                }
            }

            return property;
        }
    }
}
