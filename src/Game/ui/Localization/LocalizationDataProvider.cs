using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.UI;

/// <summary>One language offered to the player: its code, its name as shown, and its place in the list (ascending).</summary>
public sealed record UILanguage(string name, string displayName, int rank);

/// <summary>
/// The game's localised texts. The string table (a JSON object from key to language code to text) is a
/// text asset of the catalogue bundle named by the remote value <see cref="RemoteConfig.DataSheetVersion"/>,
/// loaded by <see cref="InitAsync(IProgress{float}?)"/>; the interface-language list (a JSON object from
/// code to {"name", "displayName", "rank"}) is a text asset set with the provider. A text missing in
/// the asked language falls back to "EN"; a key the table lacks, or has in neither, reads as the key
/// itself, which the game relies on for song names. Until the table has arrived every key reads as itself.
/// </summary>
public sealed class LocalizationDataProvider : DataProvider
{
    /// <summary>The fallback language of the string table.</summary>
    public const string FallbackLanguage = "EN";

    private TextAsset? _uiLanguagesText;
    private string _multiLangJsonName = string.Empty;

    [RuntimeOnly]
    private Dictionary<string, UILanguage>? _uiLanguages;

    [RuntimeOnly]
    private List<UILanguage>? _ranked;

    [RuntimeOnly]
    private Dictionary<string, Dictionary<string, string>>? _multiLang;

    public LocalizationDataProvider(TextAsset? uiLanguagesText, string multiLangJsonName)
    {
        ArgumentNullException.ThrowIfNull(multiLangJsonName);
        _uiLanguagesText = uiLanguagesText;
        _multiLangJsonName = multiLangJsonName;
    }

    private LocalizationDataProvider()
    {
    }

    /// <summary>Whether the string table has arrived.</summary>
    public bool isLoaded => _multiLang is not null;

    public override bool hasTexts => isLoaded;

    /// <summary>
    /// Loads the string table through the content loader of the process and replaces the held one;
    /// then raises <see cref="DataProvider.loaded"/>. A failed load leaves the table as it was.
    /// </summary>
    /// <exception cref="InvalidDataException">The bundle has no such text asset, or its text is not a string table.</exception>
    public Task InitAsync(IProgress<float>? progress = null) => InitAsync(AssetBundleLoader.instance, progress);

    /// <summary><see cref="InitAsync(IProgress{float}?)"/> through a given loader.</summary>
    public async Task InitAsync(IAssetBundleLoader loader, IProgress<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(loader);

        // The bundle-name reading checks the manifest, so make sure the loader has chosen one.
        var manifest = await loader.GetManifestAsync();
        string bundleName = RemoteConfig.DataSheetVersion.AsAssetBundleName(manifest).ToLowerInvariant();
        var (bundle, asset) = await loader.LoadAssetAsync<TextAsset>(bundleName, _multiLangJsonName, progress);
        Dictionary<string, Dictionary<string, string>> table;
        try
        {
            if (asset is null)
            {
                throw new InvalidDataException($"Bundle '{bundleName}' has no string table '{_multiLangJsonName}'.");
            }

            table = ParseStringTable(asset.text, $"String table '{_multiLangJsonName}' of bundle '{bundleName}'");
        }
        finally
        {
            bundle.Unload(unloadAllLoadedObjects: true);
        }

        _multiLang = table;
        EngineLog.For("Localization").LogInformation("String table loaded: {Count} keys", table.Count);
        OnLoaded();
    }

    /// <summary>The string table's keys; none before it has arrived.</summary>
    public override IEnumerable<string> Keys() => _multiLang?.Keys ?? Enumerable.Empty<string>();

    /// <summary>The interface-language codes, by rank ascending (equal ranks keep the list's order).</summary>
    /// <exception cref="InvalidDataException">The interface-language list is not valid.</exception>
    public override IEnumerable<string> Languages()
    {
        var ranked = RankedLanguages();
        var names = new string[ranked.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = ranked[i].name;
        }

        return names;
    }

    /// <summary>
    /// The key's text in the language; the "EN" text when the language has none; the key itself when
    /// the table lacks the key or has it in neither (or has not arrived yet).
    /// </summary>
    public override string GetValue(string language, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_multiLang is null || !_multiLang.TryGetValue(key, out var texts))
        {
            return key;
        }

        if (language is not null && texts.TryGetValue(language, out var text))
        {
            return text;
        }

        return texts.TryGetValue(FallbackLanguage, out var fallback) ? fallback : key;
    }

    /// <summary>The display name of a language of the interface-language list.</summary>
    /// <exception cref="KeyNotFoundException">The list has no such language.</exception>
    public string GetLangDisplayName(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        RankedLanguages();
        return _uiLanguages!.TryGetValue(language, out var entry)
            ? entry.displayName
            : throw new KeyNotFoundException($"The interface-language list has no language '{language}'.");
    }

    /// <summary>Reads a string table: an object from key to an object from language code to text.</summary>
    /// <exception cref="InvalidDataException">The text is not such an object.</exception>
    internal static Dictionary<string, Dictionary<string, string>> ParseStringTable(string json, string what)
    {
        var root = ParseObject(json, what);
        var table = new Dictionary<string, Dictionary<string, string>>(root.Count, StringComparer.Ordinal);
        foreach (var entry in root.Properties())
        {
            if (entry.Value is not JObject languages)
            {
                throw new InvalidDataException($"{what}: key \"{entry.Name}\" must map language codes to texts.");
            }

            var texts = new Dictionary<string, string>(languages.Count, StringComparer.Ordinal);
            foreach (var text in languages.Properties())
            {
                texts[text.Name] = text.Value.Type == JTokenType.String
                    ? (string)text.Value!
                    : throw new InvalidDataException($"{what}: the \"{text.Name}\" text of key \"{entry.Name}\" is not a string.");
            }

            table[entry.Name] = texts;
        }

        return table;
    }

    private List<UILanguage> RankedLanguages()
    {
        if (_ranked is not null)
        {
            return _ranked;
        }

        string what = $"Interface-language list '{_uiLanguagesText?.name}'";
        var root = _uiLanguagesText is null ? new JObject() : ParseObject(_uiLanguagesText.text, what);
        var byCode = new Dictionary<string, UILanguage>(StringComparer.Ordinal);
        var inOrder = new List<UILanguage>();
        foreach (var entry in root.Properties())
        {
            if (entry.Value is not JObject fields
                || fields["name"] is not { Type: JTokenType.String } name
                || fields["displayName"] is not { Type: JTokenType.String } displayName
                || fields["rank"] is not { Type: JTokenType.Integer } rank)
            {
                throw new InvalidDataException($"{what}: \"{entry.Name}\" must hold a text \"name\", a text \"displayName\" and a whole number \"rank\".");
            }

            var language = new UILanguage((string)name!, (string)displayName!, (int)rank);
            byCode[entry.Name] = language;
            inOrder.Add(language);
        }

        _uiLanguages = byCode;
        _ranked = [.. inOrder.OrderBy(static l => l.rank)];
        return _ranked;
    }

    private static JObject ParseObject(string json, string what)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader);
            if (reader.Read())
            {
                throw new JsonReaderException("Text follows the object.");
            }

            return token as JObject ?? throw new InvalidDataException($"{what} must be one JSON object.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{what} is not valid JSON: {ex.Message}", ex);
        }
    }
}
