using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zarvell.Engine.Assets;

/// <summary>
/// How content JSON is read and written: dates stay text, numbers are read in the invariant culture,
/// duplicate keys and deep nesting are errors, output is indented with "\n" line ends.
/// </summary>
internal static class ContentJson
{
    public const int MaxDepth = 64;

    private static readonly JsonLoadSettings _loadSettings = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
    };

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static JToken Parse(string text, string what)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = MaxDepth,
            };
            var token = JToken.Load(reader, _loadSettings);
            if (reader.Read())
            {
                throw new ContentFormatException($"{what}: unexpected text after the JSON value.");
            }

            return token;
        }
        catch (JsonException ex)
        {
            throw new ContentFormatException($"{what} is not valid JSON: {ex.Message}", ex);
        }
    }

    public static JToken Parse(byte[] utf8, string what) => Parse(DecodeUtf8(utf8), what);

    public static JObject ParseObject(string text, string what) =>
        Parse(text, what) as JObject ?? throw new ContentFormatException($"{what}: expected a JSON object.");

    public static JObject ParseObject(byte[] utf8, string what) => ParseObject(DecodeUtf8(utf8), what);

    /// <summary>UTF-8 text without a byte-order mark.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }

        return Encoding.UTF8.GetString(bytes);
    }

    public static byte[] EncodeUtf8(string text) => _utf8.GetBytes(text);

    public static JsonTextWriter CreateWriter(StringWriter output) => new(output)
    {
        Formatting = Formatting.Indented,
        Indentation = 2,
        FloatFormatHandling = FloatFormatHandling.String,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    public static StringWriter CreateOutput() => new(System.Globalization.CultureInfo.InvariantCulture) { NewLine = "\n" };

    public static string Write(JToken token)
    {
        using var output = CreateOutput();
        using (var writer = CreateWriter(output))
        {
            token.WriteTo(writer);
        }

        return output.ToString();
    }

    /// <summary>The string value of a required property.</summary>
    public static string RequiredString(JObject obj, string key, string what)
    {
        var token = obj[key];
        if (token is not JValue { Type: JTokenType.String } value)
        {
            throw new ContentFormatException($"{what}: \"{key}\" must be a string{At(token ?? obj)}.");
        }

        return (string)value.Value!;
    }

    public static string? OptionalString(JObject obj, string key, string what)
    {
        var token = obj[key];
        if (token is null || token.Type == JTokenType.Null)
        {
            return null;
        }

        return token.Type == JTokenType.String ? (string?)token : throw new ContentFormatException($"{what}: \"{key}\" must be a string{At(token)}.");
    }

    public static JArray RequiredArray(JObject obj, string key, string what) =>
        obj[key] as JArray ?? throw new ContentFormatException($"{what}: \"{key}\" must be an array{At(obj[key] ?? obj)}.");

    public static int RequiredInt(JObject obj, string key, string what)
    {
        var token = obj[key];
        if (token is null || token.Type != JTokenType.Integer)
        {
            throw new ContentFormatException($"{what}: \"{key}\" must be an integer{At(token ?? obj)}.");
        }

        long v = (long)token;
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new ContentFormatException($"{what}: \"{key}\" is out of range{At(token)}.");
    }

    /// <summary>" (line L, column C)" when the token knows where it was read.</summary>
    public static string At(JToken? token) =>
        token is IJsonLineInfo info && info.HasLineInfo() ? $" (line {info.LineNumber}, column {info.LinePosition})" : string.Empty;
}
