using Newtonsoft.Json;

namespace Zarvell.Core;

/// <summary>
/// Readers of the catalogue's three tables: the song table (song id → record), the country table
/// (country code → the country's song list; an entry may be shared through "$id"/"$ref") and the tag
/// table (country code → tags in tab order; a list may be written as {"$id", "$values"} and shared).
/// </summary>
internal static class CatalogueTables
{
    /// <exception cref="InvalidDataException">The text is not a song table.</exception>
    public static Dictionary<string, SongInfo> ReadSongs(string json, string what) =>
        Read<Dictionary<string, SongInfo>>(json, what, PreserveReferencesHandling.None);

    /// <exception cref="InvalidDataException">The text is not a country table.</exception>
    public static Dictionary<string, CountryList> ReadCountries(string json, string what) =>
        Read<Dictionary<string, CountryList>>(json, what, PreserveReferencesHandling.Objects);

    /// <exception cref="InvalidDataException">The text is not a tag table.</exception>
    public static Dictionary<string, List<string>> ReadTags(string json, string what) =>
        Read<Dictionary<string, List<string>>>(json, what, PreserveReferencesHandling.All);

    private static T Read<T>(string json, string what, PreserveReferencesHandling references)
        where T : class
    {
        var settings = new JsonSerializerSettings
        {
            PreserveReferencesHandling = references,
            MetadataPropertyHandling = references == PreserveReferencesHandling.None ? MetadataPropertyHandling.Ignore : MetadataPropertyHandling.ReadAhead,
            DateParseHandling = DateParseHandling.None,
            MissingMemberHandling = MissingMemberHandling.Ignore,
        };
        T? table;
        try
        {
            table = JsonConvert.DeserializeObject<T>(json, settings);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{what} is not a valid table: {ex.Message}", ex);
        }

        if (table is null)
        {
            throw new InvalidDataException($"{what} is empty.");
        }

        if (table is System.Collections.IDictionary entries)
        {
            foreach (System.Collections.DictionaryEntry entry in entries)
            {
                if (entry.Value is null)
                {
                    throw new InvalidDataException($"{what}: entry \"{entry.Key}\" is null.");
                }
            }
        }

        return table;
    }
}
