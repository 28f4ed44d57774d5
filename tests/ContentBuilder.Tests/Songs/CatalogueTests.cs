using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder.Tests.Songs;

public sealed class CatalogueTests(SongSetFixture fixture) : IClassFixture<SongSetFixture>
{
    private static readonly string[] _songFields =
    [
        "sid", "name", "artists", "tag", "lockType", "album", "price", "previewStart", "previewStop",
        "delayHour", "delaySession", "delayFinish", "seconds", "songType", "url",
    ];

    private CatalogueNames names => fixture.set.names;

    private string Text(string asset) => fixture.Load(names.dataSheetVersion).LoadAsset<TextAsset>(asset)!.text;

    /// <summary>An enciphered table as the catalogue reads it, with the key from the stored cipher asset.</summary>
    private string Deciphered(string asset)
    {
        var cipher = (XorEncryptor)ContentDocuments.ReadSettings(ContentDocuments.WriteSettings(fixture.set.cipher));
        return cipher.Decrypt(Text(asset));
    }

    private JObject SongTable() => JObject.Parse(Deciphered(names.songTable));

    private Dictionary<string, CountryList> CountryTable() =>
        JsonConvert.DeserializeObject<Dictionary<string, CountryList>>(Deciphered(names.countryTable), new JsonSerializerSettings { PreserveReferencesHandling = PreserveReferencesHandling.Objects })!;

    private Dictionary<string, List<string>> TagTable() =>
        JsonConvert.DeserializeObject<Dictionary<string, List<string>>>(Text(names.tagTable), new JsonSerializerSettings { PreserveReferencesHandling = PreserveReferencesHandling.All })!;

    [Fact]
    public void The_catalogue_bundle_holds_the_five_tables_and_only_the_two_keyed_ones_are_enciphered()
    {
        var bundle = fixture.Load("datasheet_new");
        Assert.Equal(
            new[] { "CountrySongs_Android", "MultiLang", "SongTags", "SongsJson", "UILanguages" },
            bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        foreach (var plain in new[] { names.tagTable, names.stringTable, names.languageList })
        {
            Assert.StartsWith("{", Text(plain), StringComparison.Ordinal);
        }

        foreach (var secret in new[] { names.songTable, names.countryTable })
        {
            Assert.DoesNotContain("{", Text(secret), StringComparison.Ordinal);
            Assert.Equal(fixture.set.tables[secret], Deciphered(secret));
        }

        // A wrong key gives no readable table.
        var wrong = new XorEncryptor("not-the-key");
        Assert.ThrowsAny<JsonException>(() => JObject.Parse(wrong.Decrypt(Text(names.songTable))));
    }

    [Fact]
    public void Every_song_record_has_the_catalogue_fields_in_order_with_sound_values()
    {
        var table = SongTable();
        Assert.Equal(SongSetBuilder.SongIds(), table.Properties().Select(p => p.Name));
        foreach (var (sid, token) in table)
        {
            var record = (JObject)token!;
            Assert.Equal(_songFields, record.Properties().Select(p => p.Name));
            Assert.Equal(sid, (string?)record["sid"]);
            Assert.Equal(JTokenType.Array, record["artists"]!.Type);
            int lockType = (int)record["lockType"]!;
            int price = (int)record["price"]!;
            Assert.InRange(lockType, 0, 2);
            Assert.Equal(lockType == 1, price > 0);
            string? videoId = SongPlans.all.Single(plan => plan.sid == sid).videoId;
            Assert.Equal(videoId is null ? 0 : 1, (int)record["songType"]!);
            Assert.Equal(videoId ?? string.Empty, (string?)record["url"]);
            int seconds = (int)record["seconds"]!;
            Assert.InRange(seconds, 60, 180);
            float start = (float)record["previewStart"]!;
            float stop = (float)record["previewStop"]!;
            Assert.True(start >= 0 && stop > start && stop <= fixture.Song(sid).clipSeconds, $"{sid}: preview {start}-{stop}");
        }
    }

    [Fact]
    public void Every_country_lists_known_songs_and_has_tabs_for_them()
    {
        var songs = SongTable();
        var countries = CountryTable();
        var tags = TagTable();
        Assert.Contains("default", countries.Keys);
        Assert.True(countries.Count >= 4);
        Assert.Superset(countries.Keys.ToHashSet(), tags.Keys.ToHashSet());
        Assert.Equal(SongSetBuilder.SongIds(), countries["default"].songs);

        foreach (var (code, list) in countries)
        {
            Assert.All(list.songs, id => Assert.NotNull(songs[id]));
            Assert.Equal(list.songs.Count, list.songs.Distinct().Count());
            var songTags = list.songs.Select(id => (string)songs[id]!["tag"]!).ToHashSet();
            Assert.Superset(songTags, tags[code].ToHashSet());
            Assert.Equal(tags[code].Count, tags[code].Distinct().Count());
        }

        // Countries differ in what they offer and in their tab order; one shares another's entry.
        Assert.True(countries.Values.Select(c => string.Join(",", c.songs)).Distinct().Count() >= 4);
        Assert.True(tags.Values.Select(t => string.Join(",", t)).Distinct().Count() >= 4);
        Assert.Same(countries["US"], countries["GB"]);
        Assert.Same(tags["US"], tags["GB"]);
    }

    [Fact]
    public void Every_country_can_play_a_built_in_song_on_the_first_launch_and_some_songs_come_later()
    {
        var songs = SongTable();
        // The catalogue's gates, compared strictly: launch count, today's three-star songs, hours since the first launch.
        bool Visible(string id, int launches, int threeStars, double hours) =>
            launches > (int)songs[id]!["delaySession"]! && threeStars > (int)songs[id]!["delayFinish"]! && hours > (float)songs[id]!["delayHour"]!;

        foreach (var (code, list) in CountryTable())
        {
            var first = list.songs.Where(id => Visible(id, launches: 1, threeStars: 0, hours: 0)).ToList();
            Assert.Contains(first, id => !fixture.Song(id).plan.cdnOnly && (int)songs[id]!["lockType"]! == 0);
            Assert.True(first.Count >= 3, $"{code} shows {first.Count} songs at the first launch");
        }

        var ids = SongSetBuilder.SongIds();
        Assert.Contains(ids, id => !Visible(id, 1, 0, 0) && Visible(id, 2, 0, 0));
        Assert.Contains(ids, id => !Visible(id, 5, 0, 0) && Visible(id, 5, 1, 0));
        Assert.Contains(ids, id => !Visible(id, 5, 5, 1) && Visible(id, 5, 5, 25));
    }

    [Fact]
    public void Every_text_the_catalogue_shows_has_every_language()
    {
        var strings = JsonConvert.DeserializeObject<Dictionary<string, Dictionary<string, string>>>(Text(names.stringTable))!;
        var languages = JObject.Parse(Text(names.languageList));
        var codes = languages.Properties().Select(p => p.Name).ToList();
        Assert.True(codes.Count >= 5);
        Assert.Contains("EN", codes);
        foreach (var (code, entry) in languages)
        {
            Assert.Equal(new[] { "name", "displayName", "rank" }, ((JObject)entry!).Properties().Select(p => p.Name));
            Assert.Equal(code, (string?)entry!["name"]);
        }

        Assert.Equal(codes.Count, languages.Properties().Select(p => (int)p.Value["rank"]!).Distinct().Count());

        var keys = new List<string> { names.allSongsTag, names.favoritesTag, names.networkErrorKey };
        foreach (var (_, record) in SongTable())
        {
            keys.Add((string)record!["name"]!);
            keys.Add((string)record!["tag"]!);
            keys.AddRange(record!["artists"]!.Values<string>()!);
        }

        foreach (var key in keys.Distinct())
        {
            Assert.True(strings.TryGetValue(key, out var texts), $"no text for '{key}'");
            Assert.Equal(codes.Order(StringComparer.Ordinal), texts.Keys.Order(StringComparer.Ordinal));
            Assert.All(texts.Values, t => Assert.False(string.IsNullOrWhiteSpace(t), key));
        }

        // At least one language is written in CJK script.
        Assert.Contains(codes, code => strings[keys[3]][code].Any(c => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF'));
    }

    /// <summary>The country record as the catalogue builds it: through its constructor.</summary>
    private sealed class CountryList
    {
        public CountryList(List<string> songs, int dispCount)
        {
            this.songs = songs;
            this.dispCount = dispCount;
        }

        public List<string> songs { get; }

        public int dispCount { get; }
    }
}
