using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The content library's settings resource ("LumoBundleSettings") as the build writes it: the tunables
/// from the source file <see cref="SettingsFile"/>, the build's content version, the bundle table of the
/// build, bundle addresses with their hash appended (the shape both folders are written in), and the CDN
/// URL signer as a resource of its own (<see cref="SignerResourceName"/>) whose key comes from the source
/// file <see cref="SigningKeyFile"/>.
/// </summary>
public static class ContentSettingsSource
{
    public const string SettingsFile = "settings/content-settings.json";
    public const string SigningKeyFile = "settings/cdn-signing-key.txt";

    /// <summary>Source folder of settings documents copied into the built-in resources as they are.</summary>
    public const string ResourcesFolder = "resources";

    /// <summary>The built-in resource that holds the CDN URL signer and its key.</summary>
    public const string SignerResourceName = "LumoBundleCdnSigning";

    private static readonly string[] _keys = ["cdnUrl", "timeout", "loadVersionTimeout", "loadManifestTimeout", "autoUpdateManifest"];

    /// <summary>The registry the settings documents are written with (and must be read with).</summary>
    public static ContentTypeRegistry Types()
    {
        var types = new ContentTypeRegistry(includeEngineTypes: false);
        Config.RegisterTypes(types);
        ContentTypes.Register(types);
        return types;
    }

    /// <summary>The resource documents by name: the settings and the signer.</summary>
    /// <exception cref="ContentBuildException">A source file is missing or not valid.</exception>
    public static IReadOnlyList<(string name, string json)> Write(ContentSource source, int version, IReadOnlyList<Bundle> table)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(table);
        var values = ReadSettings(source);
        string key = ReadKey(source);
        var signer = new AliCdnWebRequestProcessor(key);
        var settings = new RuntimeSettings
        {
            version = version,
            cdnUrl = values.cdnUrl,
            timeout = values.timeout,
            loadVersionTimeout = values.loadVersionTimeout,
            loadManifestTimeout = values.loadManifestTimeout,
            appendHashToAbName = true,
            autoUpdateManifest = values.autoUpdateManifest,
            webRequestProcessor = signer,
            bundles = table,
        };
        var options = new ContentWriteOptions
        {
            types = Types(),
            assetNames = o => ReferenceEquals(o, signer) ? new AssetAddress(null, SignerResourceName) : null,
        };
        return
        [
            (Config.FILE_NAME, ContentDocuments.WriteSettings(new Config(settings), options)),
            (SignerResourceName, ContentDocuments.WriteSettings(signer, options)),
        ];
    }

    /// <summary>
    /// The settings documents of the source folder <see cref="ResourcesFolder"/> (the level cipher, for
    /// one), each checked by reading it with the content registry, to be copied into the built-in
    /// resources under their file names.
    /// </summary>
    /// <exception cref="ContentBuildException">A document is not a valid settings document of a registered type.</exception>
    public static IReadOnlyList<(string name, string json)> ReadResources(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var types = Types();
        var found = new List<(string, string)>();
        foreach (var file in source.Files(ResourcesFolder, "*" + BuiltinResources.Extension))
        {
            string json = source.ReadText(file);
            try
            {
                ContentDocuments.ReadSettings(json, new ContentReadOptions { types = types });
            }
            catch (ContentFormatException ex)
            {
                throw new ContentBuildException($"source file '{file}' is not a valid settings document: {ex.Message}", ex);
            }

            found.Add((Path.GetFileNameWithoutExtension(file), json));
        }

        return found;
    }

    /// <summary>The CDN signing key: the key file's one line, without surrounding white space.</summary>
    /// <exception cref="ContentBuildException">The file is missing, empty, or the key holds spaces or control characters.</exception>
    public static string ReadKey(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        string key = source.ReadText(SigningKeyFile).Trim();
        if (key.Length == 0)
        {
            throw new ContentBuildException($"source file '{SigningKeyFile}' holds no key");
        }

        foreach (char c in key)
        {
            if (c is <= ' ' or > '~')
            {
                throw new ContentBuildException($"source file '{SigningKeyFile}': the key may hold only visible ASCII characters, on one line");
            }
        }

        return key;
    }

    private static Values ReadSettings(ContentSource source)
    {
        string text = source.ReadText(SettingsFile);
        JObject root;
        try
        {
            root = JObject.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"source file '{SettingsFile}' is not a JSON object: {ex.Message}", ex);
        }

        var problems = new List<string>();
        foreach (var property in root.Properties())
        {
            if (Array.IndexOf(_keys, property.Name) < 0)
            {
                problems.Add($"source file '{SettingsFile}': unknown setting '{property.Name}' (known: {string.Join(", ", _keys)})");
            }
        }

        var defaults = new RuntimeSettings();
        var values = new Values(
            Url(root, problems) ?? defaults.cdnUrl,
            Seconds(root, "timeout", defaults.timeout, problems),
            Seconds(root, "loadVersionTimeout", defaults.loadVersionTimeout, problems),
            Seconds(root, "loadManifestTimeout", defaults.loadManifestTimeout, problems),
            Flag(root, "autoUpdateManifest", defaults.autoUpdateManifest, problems));
        return problems.Count > 0 ? throw new ContentBuildException(problems) : values;
    }

    private static string? Url(JObject root, List<string> problems)
    {
        var token = root["cdnUrl"];
        if (token is null || token.Type == JTokenType.Null || (token.Type == JTokenType.String && ((string)token!).Length == 0))
        {
            return null;
        }

        if (token.Type == JTokenType.String && Uri.TryCreate((string)token!, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return (string)token!;
        }

        problems.Add($"source file '{SettingsFile}': 'cdnUrl' must be none or an http(s) address");
        return null;
    }

    private static int Seconds(JObject root, string name, int fallback, List<string> problems)
    {
        var token = root[name];
        if (token is null)
        {
            return fallback;
        }

        if (token.Type == JTokenType.Integer && (long)token >= 0 && (long)token <= 3600)
        {
            return (int)token;
        }

        problems.Add($"source file '{SettingsFile}': '{name}' must be a whole number of seconds from 0 to 3600");
        return fallback;
    }

    private static bool Flag(JObject root, string name, bool fallback, List<string> problems)
    {
        var token = root[name];
        if (token is null)
        {
            return fallback;
        }

        if (token.Type == JTokenType.Boolean)
        {
            return (bool)token;
        }

        problems.Add($"source file '{SettingsFile}': '{name}' must be true or false");
        return fallback;
    }

    private sealed record Values(string? cdnUrl, int timeout, int loadVersionTimeout, int loadManifestTimeout, bool autoUpdateManifest);
}
