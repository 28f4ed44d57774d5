/*
 * Turns song, country, tag, text and language data into indented JSON and returns it as strings.
 * Each table method passes its body to Write, which sets up the writer and evens out the line
 * ends, and the Field overloads write single properties. The country and tag tables are both made
 * from the same list of CountryPlan, but each call numbers its shared entries for itself. In that
 * list a plan with sameAs must come after the plan it names, because the number it refers to is
 * only given out when that plan is written.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Zarvell.ContentBuilder.Songs;

/// <summary>One song table record, with the catalogue's field names and order.</summary>
internal sealed record SongRecord(
    string sid,
    string name,
    IReadOnlyList<string> artists,
    string tag,
    int lockType,
    string album,
    int price,
    float previewStart,
    float previewStop,
    float delayHour,
    int delaySession,
    int delayFinish,
    int seconds,
    int songType,
    string url);

/// <summary>What one country offers: its songs in list order and its tabs in tab order.</summary>
internal sealed record CountryPlan(string code, IReadOnlyList<string> songs, IReadOnlyList<string> tags, string? sameAs = null);

/// <summary>
/// The catalogue's tables as text: the song table (id to record), the country table (code to
/// {"songs", "dispCount"}), the tag table (code to tags), the string table (key to language to text)
/// and the interface-language list. A country that offers exactly what an earlier one does is
/// written as a reference to it ("$ref" to that entry's "$id"), as the catalogue's reader allows.
/// </summary>
internal static class CatalogueTables
{
    /// <summary>The countries and what each offers; "default" holds every song.</summary>
    public static IReadOnlyList<CountryPlan> countries { get; } =
    [
        new("default", [.. SongPlans.all.Select(p => p.sid)], [SongPlans.TagElectronic, SongPlans.TagPop, SongPlans.TagChill, SongPlans.TagChiptune, SongPlans.TagDrumAndBass]),
        new(
            "US",
            ["VelvetOrbit", "GlassHarbor", "CopperSkies", "EmberLine", "NightTramway", "NeonFerns", "RiverOfWires", "AzureRush", "PixelComet", "MossLantern", "TideClock", "PaperWind"],
            [SongPlans.TagPop, SongPlans.TagElectronic, SongPlans.TagDrumAndBass, SongPlans.TagChiptune, SongPlans.TagChill]),
        new("GB", [], [], sameAs: "US"),
        new(
            "JP",
            ["PixelComet", "LittleMeteor", "StarlingEight", "MossLantern", "TideClock", "PaperWind", "EmberLine", "GlassHarbor", "NightTramway", "NeonFerns"],
            [SongPlans.TagChiptune, SongPlans.TagChill, SongPlans.TagElectronic, SongPlans.TagPop]),
        new(
            "DE",
            ["NightTramway", "EmberLine", "NeonFerns", "RiverOfWires", "AzureRush", "PixelComet", "GlassHarbor", "MossLantern", "VelvetOrbit", "CopperSkies"],
            [SongPlans.TagElectronic, SongPlans.TagDrumAndBass, SongPlans.TagChiptune, SongPlans.TagPop, SongPlans.TagChill]),
        new(
            "BR",
            ["RiverOfWires", "AzureRush", "VelvetOrbit", "CopperSkies", "GlassHarbor", "EmberLine", "TideClock", "LittleMeteor", "PixelComet"],
            [SongPlans.TagDrumAndBass, SongPlans.TagPop, SongPlans.TagElectronic, SongPlans.TagChill, SongPlans.TagChiptune]),
    ];

    /// <summary>The song table: id to record, in the given order.</summary>
    public static string SongTable(IReadOnlyList<SongRecord> songs)
    {
        ArgumentNullException.ThrowIfNull(songs);
        return Write(w =>
        {
            w.WriteStartObject();
            foreach (var s in songs)
            {
                // The sid is both the key and the first field of the record. The writer does not
                // check for repeated names, so a sid that occurs twice in the input is written
                // twice.
                w.WritePropertyName(s.sid);
                w.WriteStartObject();
                // Fields appear in the order of these calls, which follows the parameters of
                // SongRecord; a new field needs its place in both.
                Field(w, "sid", s.sid);
                Field(w, "name", s.name);
                w.WritePropertyName("artists");
                w.WriteStartArray();
                foreach (var a in s.artists)
                {
                    w.WriteValue(a);
                }

                w.WriteEndArray();
                Field(w, "tag", s.tag);
                Field(w, "lockType", s.lockType);
                Field(w, "album", s.album);
                Field(w, "price", s.price);
                Field(w, "previewStart", s.previewStart);
                Field(w, "previewStop", s.previewStop);
                Field(w, "delayHour", s.delayHour);
                Field(w, "delaySession", s.delaySession);
                Field(w, "delayFinish", s.delayFinish);
                Field(w, "seconds", s.seconds);
                Field(w, "songType", s.songType);
                Field(w, "url", s.url);
                w.WriteEndObject();
            }

            w.WriteEndObject();
        });
    }

    /// <summary>The country table: code to {"songs", "dispCount"}; a country the same as another refers to it.</summary>
    public static string CountryTable(IReadOnlyList<CountryPlan> plans)
    {
        ArgumentNullException.ThrowIfNull(plans);
        // Maps a country code to its "$id". It is filled while the table is being written, which
        // is why a reference can only point backwards.
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        // Worked out before writing starts, since the "$id" goes into the target's entry before
        // the country that refers to it is reached.
        var shared = SharedCodes(plans);
        return Write(w =>
        {
            w.WriteStartObject();
            foreach (var c in plans)
            {
                w.WritePropertyName(c.code);
                w.WriteStartObject();
                if (c.sameAs is not null)
                {
                    // With the plans above, US is the first shared entry and gets "1", so GB
                    // becomes {"$ref": "1"} and its own empty lists are not written. If the named
                    // plan has not been written yet, the lookup throws KeyNotFoundException.
                    Field(w, "$ref", ids[c.sameAs].ToString(CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                    continue;
                }

                // Only a country that another one names gets an "$id"; "default", for one, is
                // written without it.
                if (shared.Contains(c.code))
                {
                    // The count is read before the new entry is added, so numbering starts at 1.
                    ids[c.code] = ids.Count + 1;
                    Field(w, "$id", ids[c.code].ToString(CultureInfo.InvariantCulture));
                }

                w.WritePropertyName("songs");
                w.WriteStartArray();
                foreach (var id in c.songs)
                {
                    w.WriteValue(id);
                }

                w.WriteEndArray();
                // Taken from the list itself, so it covers every song written above: 12 for US.
                Field(w, "dispCount", c.songs.Count);
                w.WriteEndObject();
            }

            w.WriteEndObject();
        });
    }

    /// <summary>The tag table: code to tags in tab order; a shared list is written once as {"$id", "$values"}.</summary>
    public static string TagTable(IReadOnlyList<CountryPlan> plans)
    {
        ArgumentNullException.ThrowIfNull(plans);
        // Numbered apart from the country table, so a country's id here need not agree with the
        // one there.
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        var shared = SharedCodes(plans);
        return Write(w =>
        {
            w.WriteStartObject();
            foreach (var c in plans)
            {
                w.WritePropertyName(c.code);
                if (c.sameAs is not null)
                {
                    w.WriteStartObject();
                    Field(w, "$ref", ids[c.sameAs].ToString(CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                    continue;
                }

                // A bare array has no room for an "$id", so a shared list is wrapped: US gives
                // {"$id": "1", "$values": [...]}, while JP, which no plan names, stays a plain
                // array.
                bool wrap = shared.Contains(c.code);
                if (wrap)
                {
                    ids[c.code] = ids.Count + 1;
                    w.WriteStartObject();
                    Field(w, "$id", ids[c.code].ToString(CultureInfo.InvariantCulture));
                    w.WritePropertyName("$values");
                }

                w.WriteStartArray();
                foreach (var t in c.tags)
                {
                    w.WriteValue(t);
                }

                w.WriteEndArray();
                // Closes the object opened around a shared list; the flag keeps the opening and
                // closing paired.
                if (wrap)
                {
                    w.WriteEndObject();
                }
            }

            w.WriteEndObject();
        });
    }

    /// <summary>The string table: key to language code to text, keys in ordinal order.</summary>
    public static string StringTable(IReadOnlyDictionary<string, string[]> texts, IReadOnlyList<(string code, string displayName, int rank)> languages)
    {
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(languages);
        var keys = texts.Keys.ToList();
        // A dictionary promises no order, so the keys are sorted to give the same text for the
        // same content. Ordinal order does not depend on the machine's culture.
        keys.Sort(StringComparer.Ordinal);
        return Write(w =>
        {
            w.WriteStartObject();
            foreach (var key in keys)
            {
                var row = texts[key];
                // Texts are matched to languages by position alone, so the lengths must agree.
                // Without the check a longer row would lose its last texts unnoticed. The
                // exception leaves Write as well, so no partial table is returned.
                if (row.Length != languages.Count)
                {
                    throw new InvalidOperationException($"Text '{key}' has {row.Length} languages; the table has {languages.Count}.");
                }

                w.WritePropertyName(key);
                w.WriteStartObject();
                for (int i = 0; i < languages.Count; i++)
                {
                    // Column i of each row belongs to languages[i], so reordering the languages
                    // means reordering every row of texts.
                    Field(w, languages[i].code, row[i]);
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        });
    }

    /// <summary>The interface-language list: code to {"name", "displayName", "rank"}.</summary>
    public static string LanguageList(IReadOnlyList<(string code, string displayName, int rank)> languages)
    {
        ArgumentNullException.ThrowIfNull(languages);
        return Write(w =>
        {
            w.WriteStartObject();
            // Entries keep the order of the input; the rank is written as data and does not sort
            // them.
            foreach (var (code, displayName, rank) in languages)
            {
                w.WritePropertyName(code);
                w.WriteStartObject();
                // The code serves twice, as the entry's key and as its "name".
                Field(w, "name", code);
                Field(w, "displayName", displayName);
                Field(w, "rank", rank);
                w.WriteEndObject();
            }

            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Collects each code that some plan names in sameAs, once however many name it. For the plans
    /// above the result is just "US".
    /// </summary>
    private static HashSet<string> SharedCodes(IReadOnlyList<CountryPlan> plans)
    {
        var shared = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in plans)
        {
            if (c.sameAs is not null)
            {
                shared.Add(c.sameAs);
            }
        }

        return shared;
    }

    /// <summary>
    /// Runs the body against a writer over a string and returns the finished text. The body must
    /// write one complete JSON value.
    /// </summary>
    private static string Write(Action<JsonTextWriter> body)
    {
        var sb = new StringWriter(CultureInfo.InvariantCulture);
        // The block closes the writer before the text is read below, so nothing is still pending
        // in it.
        using (var w = new JsonTextWriter(sb) { Formatting = Formatting.Indented, Culture = CultureInfo.InvariantCulture, StringEscapeHandling = StringEscapeHandling.Default })
        {
            body(w);
        }

        // Indentation uses the platform's line end, so this makes the text the same on Windows and
        // elsewhere. Line breaks inside values are not touched, because the writer has already
        // escaped them.
        return sb.ToString().Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// A null value would be written as JSON null; the property is not left out.
    /// </summary>
    private static void Field(JsonTextWriter w, string name, string value)
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    }

    /// <summary>
    /// Keeps whole numbers whole: without this overload an int would convert to float, and a price
    /// of 3 would be written as 3.0.
    /// </summary>
    private static void Field(JsonTextWriter w, string name, int value)
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    }

    /// <summary>
    /// The writer keeps a decimal part even for whole values, so 12f is written as 12.0.
    /// </summary>
    private static void Field(JsonTextWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    }
}
