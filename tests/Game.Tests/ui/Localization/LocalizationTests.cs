using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Extension;
using Zarvell.Game.Tests.Content;
using Zarvell.Game.Tests.Core;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.UI;

namespace Zarvell.Game.Tests.UI;

/// <summary>A string table and interface-language list shared by the localisation tests.</summary>
internal static class LocalizationFixture
{
    public const string Table = """
        {
          "hello": { "EN": "Hello", "FR": "Bonjour" },
          "score": { "EN": "Score {0}", "FR": "Points {0}" },
          "gems":  { "EN": "+{0} gems", "FR": "+{0} gemmes" },
          "only_fr": { "FR": "Seulement" },
          "broken": { "EN": "Total {1}" },
          "blank": { "EN": "" }
        }
        """;

    public const string Languages = """
        {
          "FR": { "name": "FR", "displayName": "Français", "rank": 3 },
          "EN": { "name": "EN", "displayName": "English", "rank": 1 },
          "JA": { "name": "JA", "displayName": "日本語", "rank": 2 },
          "DE": { "name": "DE", "displayName": "Deutsch", "rank": 2 }
        }
        """;

    /// <summary>A provider whose string table has arrived.</summary>
    public static LocalizationDataProvider LoadedProvider(string table = Table)
    {
        var provider = new LocalizationDataProvider(new TextAsset("ui_languages", Languages), "multi_lang");
        WithLoader(table, (loader, kit) => kit.Run(() => Loaded(provider, loader)));
        return provider;
    }

    public static async Task<bool> Loaded(LocalizationDataProvider provider, IAssetBundleLoader loader)
    {
        await provider.InitAsync(loader);
        return true;
    }

    /// <summary>
    /// Runs <paramref name="body"/> with a loader whose built-in catalogue bundle "datasheet_new" holds the
    /// string table as "multi_lang" (none: no such asset), then gives the thread back its world.
    /// </summary>
    public static void WithLoader(string? table, Action<RealAssetBundleLoader, LoaderKit> body)
    {
        var previous = World.CurrentOrNull;
        try
        {
            using var kit = new LoaderKit();
            var catalogue = new AssetBundleWriter("datasheet_new");
            if (table is not null)
            {
                catalogue.AddText("multi_lang", table);
            }

            kit.InstallBuiltin(new ContentSet("builtin").Add("datasheet_new", catalogue.ToArray()));
            body(kit.Loader(LoaderKit.Settings(cdnUrl: null)), kit);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }
}

public sealed class LocalizationTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    [Theory]
    [InlineData("hello", "FR", "Bonjour")]
    [InlineData("hello", "DE", "Hello")] // no German text: English
    [InlineData("only_fr", "DE", "only_fr")] // neither German nor English: the key
    [InlineData("Song Of The Sea", "FR", "Song Of The Sea")] // a song name is not in the table
    [InlineData("", "FR", "")]
    [InlineData(null, "FR", "")]
    public void A_key_reads_in_the_current_language_then_english_then_as_itself(string? key, string language, string expected)
    {
        var localization = new Localization(LocalizationFixture.LoadedProvider(), "EN");
        localization.Enable(null);
        localization.language = language;

        Assert.Equal(expected, localization[key]);
    }

    [Fact]
    public void Without_a_provider_or_before_the_table_arrives_a_key_reads_as_itself()
    {
        var bare = new Localization(null, "EN");
        var waiting = new Localization(new LocalizationDataProvider(null, "multi_lang"), "EN");

        Assert.Equal("hello", bare["hello"]);
        Assert.Equal("hello", waiting["hello"]);
    }

    [Theory]
    [InlineData(null, "JA")]
    [InlineData("", "JA")]
    [InlineData("FR", "FR")]
    public void The_language_starts_as_the_stored_preference_or_the_default(string? stored, string expected)
    {
        var preferences = new MemoryPreferenceStore();
        if (stored is not null)
        {
            preferences.SetString("Localization", stored);
        }

        var localization = new Localization(null, "JA");
        int changes = 0;
        localization.changed += () => changes++;
        localization.Enable(preferences);

        Assert.Equal(expected, localization.language);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Writing_another_language_stores_it_and_announces_it_once_and_the_same_one_does_nothing()
    {
        var preferences = new MemoryPreferenceStore();
        var localization = new Localization(null, "EN");
        localization.Enable(preferences);
        int changes = 0;
        localization.changed += () => changes++;

        localization.language = "EN";
        Assert.Equal(0, changes);
        Assert.False(preferences.HasKey("Localization"));

        localization.language = "FR";
        localization.language = "FR";
        Assert.Equal(1, changes);
        Assert.Equal("FR", preferences.GetString("Localization"));

        localization.language = "fr"; // codes compare exactly
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_failing_change_handler_is_logged_and_the_others_still_run()
    {
        var localization = new Localization(null, "EN");
        localization.Enable(null);
        var ran = new List<string>();
        localization.changed += () => ran.Add("first");
        localization.changed += () => throw new InvalidOperationException("broken widget");
        localization.changed += () => ran.Add("third");

        localization.language = "FR";

        Assert.Equal(["first", "third"], ran);
        Assert.Contains(_test.errors, e => e.level == LogLevel.Error && e.exception is InvalidOperationException);
    }

    [Fact]
    public void Languages_are_offered_by_rank_and_equal_ranks_keep_the_lists_order()
    {
        var provider = new LocalizationDataProvider(new TextAsset("ui_languages", LocalizationFixture.Languages), "multi_lang");

        Assert.Equal(["EN", "JA", "DE", "FR"], provider.Languages());
        Assert.Equal("日本語", provider.GetLangDisplayName("JA"));
        Assert.Throws<KeyNotFoundException>(() => provider.GetLangDisplayName("XX"));

        var localization = new Localization(provider, "FR");
        localization.Enable(null);
        Assert.Equal("Français", localization.GetLanguageDisplayName());
        Assert.Throws<InvalidOperationException>(() => new Localization(null, "EN").GetLanguageDisplayName());
    }

    [Fact]
    public void The_string_table_loads_from_the_catalogue_bundle_announces_itself_and_releases_the_bundle()
    {
        var provider = new LocalizationDataProvider(null, "multi_lang");
        var localization = new Localization(provider, "EN");
        localization.Enable(null);
        int changes = 0;
        localization.changed += () => changes++;
        LocalizationFixture.WithLoader(LocalizationFixture.Table, (loader, kit) =>
        {
            kit.Run(() => LocalizationFixture.Loaded(provider, loader));

            Assert.True(provider.isLoaded);
            Assert.Equal("Hello", localization["hello"]);
            Assert.Equal(6, provider.Keys().Count());
            Assert.Equal(1, changes);
            Assert.Equal(-1, loader.GetRefCount("datasheet_new"));
        });
    }

    [Theory]
    [InlineData(null)] // the bundle has no string table
    [InlineData("{\"hello\": \"not an object\"}")]
    [InlineData("{\"hello\": {\"EN\": 3}}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"hello\": ")]
    public void A_failed_table_load_fails_the_task_keeps_the_table_it_had_and_releases_the_bundle(string? table)
    {
        var provider = LocalizationFixture.LoadedProvider();
        LocalizationFixture.WithLoader(table, (loader, kit) =>
        {
            Assert.IsType<InvalidDataException>(kit.Fails<Exception>(() => provider.InitAsync(loader)));

            Assert.Equal("Bonjour", provider.GetValue("FR", "hello"));
            Assert.Equal(-1, loader.GetRefCount("datasheet_new"));
        });
    }

    [Fact]
    public void The_settings_types_are_registered_and_a_settings_document_reads_back_with_its_provider()
    {
        var types = new ContentTypeRegistry();
        ContentTypes.Register(types);

        Assert.True(types.IsRegistered(typeof(Localization)));
        Assert.True(types.IsRegistered(typeof(LocalizationDataProvider)));
        Assert.True(types.IsRegistered(typeof(LocalizationText)));
        string document = ContentDocuments.WriteSettings(new Localization(null, "JA"), new ContentWriteOptions { types = types });
        var read = (Localization)ContentDocuments.ReadSettings(document, new ContentReadOptions { types = types });
        Assert.Equal("JA", read.defaultLanguage);
        Assert.Equal("JA", read.language); // enabled on load, no world preference stored
    }
}

public sealed class LocalizationTextTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly Localization _localization;

    public LocalizationTextTests()
    {
        _localization = new Localization(LocalizationFixture.LoadedProvider(), "EN");
        _localization.Enable(new MemoryPreferenceStore());
        Localization.SetInstance(_localization);
    }

    public void Dispose() => _test.Dispose();

    private LocalizationText Widget(string key = "", string text = "")
    {
        var widget = SceneObject.Create<RectTransform>("Label").AddComponent<LocalizationText>();
        widget.text = text;
        if (key.Length > 0)
        {
            widget.localizationKey = key;
        }

        _test.host.Step();
        return widget;
    }

    [Theory]
    [InlineData("hello", "placeholder", "Hello")]
    [InlineData("", "placeholder", "placeholder")] // no key: the widget's own text stays
    [InlineData("blank", "placeholder", "placeholder")] // an empty text: the same
    [InlineData("Night Drive", "placeholder", "Night Drive")]
    public void A_started_widget_shows_its_keys_text_and_follows_the_language(string key, string own, string shown)
    {
        var widget = SceneObject.Create<RectTransform>("Label").AddComponent<LocalizationText>();
        widget.text = own;
        SetKeyQuietly(widget, key);

        _test.host.Step();
        Assert.Equal(shown, widget.text);

        _localization.language = "FR";
        Assert.Equal(key == "hello" ? "Bonjour" : shown, widget.text);
    }

    [Fact]
    public void Format_arguments_stay_with_the_key_and_a_format_by_another_key_follows_the_language_with_them()
    {
        var widget = Widget("score");

        widget.Format(12);
        Assert.Equal("Score 12", widget.text);

        widget.FormatByKey("gems", 30);
        Assert.Equal("+30 gems", widget.text);
        Assert.Equal("gems", widget.localizationKey);

        _localization.language = "FR";
        Assert.Equal("+30 gemmes", widget.text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("blank")]
    public void Formatting_by_a_key_without_text_formats_the_widgets_own_text_and_keeps_it_as_the_format(string key)
    {
        var widget = Widget(text: "+{0}");

        widget.FormatByKey(key, 300);
        Assert.Equal("+300", widget.text);

        widget.Format(25);
        Assert.Equal("+25", widget.text);

        widget.text = "x{0}y"; // set by someone else: that is the new format
        widget.FormatByKey(key, 1);
        Assert.Equal("x1y", widget.text);
    }

    [Fact]
    public void A_format_that_does_not_fit_its_arguments_shows_the_text_unformatted_and_is_logged()
    {
        var widget = Widget("broken");

        widget.Format(5);

        Assert.Equal("Total {1}", widget.text);
        Assert.Contains(_test.errors, e => e.message.Contains("cannot be formatted", StringComparison.Ordinal));
    }

    [Fact]
    public void A_widget_drawn_before_the_string_table_arrives_keeps_its_own_text_and_shows_the_table_text_once_it_does()
    {
        var provider = new LocalizationDataProvider(null, "multi_lang");
        var localization = new Localization(provider, "FR");
        localization.Enable(null);
        Localization.SetInstance(localization);
        var widget = Widget("hello", "Hello");
        Assert.Equal("Hello", widget.text);
        Assert.Equal("hello", localization["hello"]);

        LocalizationFixture.WithLoader(LocalizationFixture.Table, (loader, kit) => kit.Run(() => LocalizationFixture.Loaded(provider, loader)));

        Assert.Equal("Bonjour", widget.text);
    }

    [Fact]
    public void A_destroyed_widget_stops_listening()
    {
        var widget = Widget("hello");
        EngineObject.Destroy(widget.sceneObject);
        _test.host.Step();

        _localization.language = "FR";

        Assert.Equal("Hello", widget.text);
        Assert.DoesNotContain(_test.errors, e => e.level >= LogLevel.Error);
    }

    // The key set before the widget starts, as a template's serialized field is.
    private static void SetKeyQuietly(LocalizationText widget, string key) =>
        typeof(LocalizationText).GetField("_localizationKey", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(widget, key);
}

public sealed class LocalizationResourceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zarvell-l10n-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryPreferenceStore _preferences = new();
    private readonly World _world;

    public LocalizationResourceTests()
    {
        Directory.CreateDirectory(_folder);
        _world = new World(new WorldOptions { preferences = _preferences });
        BuiltinResources.current = new BuiltinResources(_folder);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_asset_loads_by_name_from_the_built_in_resources_with_the_stored_language_and_is_looked_for_again_while_missing()
    {
        Assert.Null(Localization.instance);

        ContentTypes.Register();
        var provider = new LocalizationDataProvider(null, "multi_lang");
        var options = new ContentWriteOptions { assetNames = o => ReferenceEquals(o, provider) ? new AssetAddress(null, "LocalizationProvider") : null };
        File.WriteAllText(Path.Combine(_folder, "Localization.json"), ContentDocuments.WriteSettings(new Localization(provider, "EN"), options));
        File.WriteAllText(Path.Combine(_folder, "LocalizationProvider.json"), ContentDocuments.WriteSettings(provider));
        _preferences.SetString("Localization", "FR");

        var loaded = Localization.instance;

        Assert.NotNull(loaded);
        Assert.Same(loaded, Localization.instance);
        Assert.Equal("FR", loaded.language);
        Assert.IsType<LocalizationDataProvider>(loaded.dataProvider);
        Assert.Equal("hello", loaded["hello"]);
    }
}
