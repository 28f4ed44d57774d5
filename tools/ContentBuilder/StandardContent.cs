using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Gameplay;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder;

/// <summary>
/// Every bundle of the game's content. Adding a bundle is one entry in <see cref="Bundles"/>: a
/// <see cref="BundleSource"/> with its name, delivery type, dependencies and the code that writes it.
/// </summary>
public static class StandardContent
{
    /// <summary>The bundle and asset name of the road generator's pattern-weight table.</summary>
    public const string PatternConfig = "pattern_config";

    /// <summary>The bundle and asset name of the road generator's moving-platform table.</summary>
    public const string MoveConfig = "move_config";

    /// <summary>The bundle of the levels shipped with the game, one text asset per level named by its file.</summary>
    public const string Levels = "levels";

    public static IReadOnlyList<BundleSource> Bundles(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return
        [
            TextTable(source, PatternConfig, "gameplay/pattern_config.json", static text => PatternWeightTable.Parse(text)),
            TextTable(source, MoveConfig, "gameplay/move_config.json", static text => Gameplay.MoveConfig.FromJson(text)),
            LevelBundle(source, Levels, "levels"),
            PlayObject(PlayObjectTemplate.BundleName, () => LevelCipherKey(source)),
            .. SongBundles(source),
            VideoContent.Bundle(),
            .. PanelDemoContent.Bundles(source),
            MainSceneContent.Bundle(source),
            .. HomeContent.Bundles(source),
            ShopContent.Bundle(source),
            NewSongsContent.Bundle(source),
            .. AudioPlayerContent.Bundles(source),
            DailyRewardContent.Bundle(source),
            .. SettingsContent.Bundles(source),
            GuideContent.Bundle(source),
            .. PromptContent.Bundles(source),
            .. RunScreensContent.Bundles(source),
            SoundEffectsContent.Bundle(),
            ParticleContent.Bundle(),
            .. ThemeContent.Bundles(),
        ];
    }

    // Songs are built once per process: their music once whatever the cipher key (it changes no
    // sample), the set around it once per key. Both are deterministic, and every build of the process
    // (the desktop's first run, several test builds) writes the same bytes from them.
    private static readonly SongCache _songs = new();

    /// <summary>The music every build of the standard content in this process takes its songs' music from.</summary>
    internal static SongMusicCache songMusic => _songs.music;

    /// <summary>The source file of the country lookup's address, key and time-out.</summary>
    public const string IpGeolocationFile = "settings/ip-geolocation.json";

    /// <summary>
    /// The songs (audio, level and cover bundles, CDN-only ones on the CDN alone), the catalogue's data
    /// bundle and the catalogue asset's bundle. The songs are built when the first of these bundles is
    /// written (their music once per process, the set once per process and key); the level and table
    /// cipher is the built-in resource "LevelCipher".
    /// </summary>
    public static IEnumerable<BundleSource> SongBundles(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var set = SongSetLazy(source);
        var names = CatalogueNames.standard;
        foreach (var plan in SongPlans.all)
        {
            var type = plan.cdnOnly ? BundleType.Remote : BundleType.Patchable;
            string lower = plan.sid.ToLowerInvariant();
            foreach (var name in new[] { lower, lower + "_json", names.CoverBundle(plan.sid) })
            {
                yield return new BundleSource(name, type, () => WriterOf(set.Value, name));
            }
        }

        yield return new BundleSource(names.dataSheetVersion, BundleType.Patchable, () => WriterOf(set.Value, names.dataSheetVersion));
        yield return new BundleSource(Core.Songs.CatalogueBundle, BundleType.Patchable, () => CatalogueAsset(source, set.Value));
    }

    /// <summary>The song set that the song bundles of a source are written from; synthesized on first use.</summary>
    public static SongSet SongSetOf(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return SongSetLazy(source).Value;
    }

    private static Lazy<SongSet> SongSetLazy(ContentSource source) => _songs.Set(LevelCipherKey(source));

    /// <summary>
    /// The built-in resources of the localisation: "Localization" (default language "EN") and its data
    /// provider, which reads the string table and the interface-language list of the catalogue's data
    /// bundle; the list is referred to in that bundle.
    /// </summary>
    public static IReadOnlyList<(string name, string json)> LocalizationResources()
    {
        var names = CatalogueNames.standard;
        const string ProviderName = nameof(UI.LocalizationDataProvider);
        var languages = new TextAsset(names.languageList, string.Empty);
        var provider = new UI.LocalizationDataProvider(languages, names.stringTable) { name = ProviderName };
        var localization = new UI.Localization(provider, names.defaultLanguage) { name = UI.Localization.ResourceName };
        var options = new ContentWriteOptions
        {
            types = ContentSettingsSource.Types(),
            assetNames = o => o switch
            {
                UI.LocalizationDataProvider => new AssetAddress(null, ProviderName),
                TextAsset t when ReferenceEquals(t, languages) => new AssetAddress(names.dataSheetVersion, names.languageList),
                _ => null,
            },
        };
        return
        [
            (UI.Localization.ResourceName, ContentDocuments.WriteSettings(localization, options)),
            (ProviderName, ContentDocuments.WriteSettings(provider, options)),
        ];
    }

    /// <summary>The key of the built-in level cipher, which also enciphers the catalogue's tables.</summary>
    /// <exception cref="ContentBuildException">The cipher document is missing or holds no key.</exception>
    public static string LevelCipherKey(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        string file = ContentSettingsSource.ResourcesFolder + "/" + PlayObjectTemplate.LevelCipherAsset + BuiltinResources.Extension;
        string? key = null;
        Check(file, () => key = (string?)Newtonsoft.Json.Linq.JObject.Parse(source.ReadText(file))["fields"]?["_secretKey"]);
        return string.IsNullOrEmpty(key) ? throw new ContentBuildException($"source file '{file}' holds no key") : key;
    }

    /// <summary>The song sets of this process by cipher key, and the music they share.</summary>
    private sealed class SongCache
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<SongSet>> _sets = new(StringComparer.Ordinal);

        public SongMusicCache music { get; } = new();

        public Lazy<SongSet> Set(string cipherKey) =>
            _sets.GetOrAdd(cipherKey, k => new Lazy<SongSet>(() => SongSetBuilder.Build(new SongSetOptions { cipherKey = k, music = music }), LazyThreadSafetyMode.ExecutionAndPublication));
    }

    private static AssetBundleWriter WriterOf(SongSet set, string name)
    {
        foreach (var bundle in set.bundles)
        {
            if (bundle.name == name)
            {
                return bundle.writer;
            }
        }

        throw new ContentBuildException($"the song set wrote no bundle '{name}'");
    }

    // The catalogue asset and the assets it refers to, in one bundle.
    private static AssetBundleWriter CatalogueAsset(ContentSource source, SongSet set)
    {
        var names = set.names;
        var geo = Newtonsoft.Json.Linq.JObject.Parse(source.ReadText(IpGeolocationFile));
        var lookup = new IpGeolocation((string?)geo["baseUrl"] ?? string.Empty, (string?)geo["key"] ?? string.Empty, (int?)geo["timeout"] ?? 10) { name = nameof(IpGeolocation) };
        using var prompts = PromptContent.Catalogue(Core.Songs.CatalogueBundle, names.networkErrorKey);
        var prompt = prompts.prompt;
        var cipher = set.cipher;
        var songs = new Core.Songs(names.songTable, names.countryTableStem, names.tagTable, lookup, names.allSongsTag, names.favoritesTag, names.coverBundleFormat, cipher, prompt, names.networkErrorKey);
        var options = new ContentWriteOptions
        {
            types = ContentSettingsSource.Types(),
            assetNames = o => o switch
            {
                IpGeolocation => new AssetAddress(Core.Songs.CatalogueBundle, nameof(IpGeolocation)),
                Screens.Prompt => new AssetAddress(Core.Songs.CatalogueBundle, nameof(Screens.Prompt)),
                XorEncryptor x when ReferenceEquals(x, cipher) => new AssetAddress(Core.Songs.CatalogueBundle, SongSet.CipherAssetName),
                _ => prompts.AddressOf(o),
            },
        };
        var writer = new AssetBundleWriter(Core.Songs.CatalogueBundle);
        prompts.WriteTo(writer);
        writer.AddSettings(nameof(Core.Songs), songs, options);
        writer.AddSettings(nameof(IpGeolocation), lookup, options);
        writer.AddSettings(nameof(Screens.Prompt), prompt, options);
        writer.AddSettings(SongSet.CipherAssetName, cipher, options);
        return writer;
    }

    /// <summary>The registry object templates are written with: the engine's components and the game's own types.</summary>
    public static ContentTypeRegistry TemplateTypes()
    {
        var types = new ContentTypeRegistry(includeEngineTypes: true);
        Config.RegisterTypes(types);
        ContentTypes.Register(types);
        return types;
    }

    /// <summary>
    /// The play object's template with the sprites it refers to. The generator's tables are left out:
    /// the play object loads them from their own bundles when it is created.
    /// </summary>
    public static BundleSource PlayObject(string name, Func<string> levelCipherKey, BundleType type = BundleType.Patchable) =>
        new(name, type, () =>
        {
            using var world = new World(new WorldOptions { randomSeed = 1 });
            var gamePlay = PlayObjectTemplate.Build(world, withTables: false);
            var cipher = new XorEncryptor(levelCipherKey()) { name = PlayObjectTemplate.LevelCipherAsset };
            gamePlay.encryptor = cipher;
            var writer = new AssetBundleWriter(name);
            var sprites = new SortedDictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (var renderer in gamePlay.sceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                if (renderer.sprite is not { } sprite)
                {
                    continue;
                }

                if (sprites.TryGetValue(sprite.name, out var known) && !ReferenceEquals(known, sprite))
                {
                    throw new ContentBuildException($"the play object uses two different sprites named '{sprite.name}'");
                }

                sprites[sprite.name] = sprite;
            }

            foreach (var (spriteName, sprite) in sprites)
            {
                writer.AddSprite(spriteName, sprite);
            }

            var options = new ContentWriteOptions
            {
                types = TemplateTypes(),
                assetNames = o => o switch
                {
                    Sprite s when sprites.ContainsKey(s.name) => new AssetAddress(name, s.name),
                    XorEncryptor x when ReferenceEquals(x, cipher) => new AssetAddress(name, PlayObjectTemplate.LevelCipherAsset),
                    _ => null,
                },
            };
            writer.AddSettings(PlayObjectTemplate.LevelCipherAsset, cipher, options);
            writer.AddTemplate(PlayObjectTemplate.AssetName, gamePlay.sceneObject, options);
            return writer;
        });

    /// <summary>
    /// The bundle of one panel's object template: named after the panel in lower case (the name the panel
    /// factory loads it by), holding the template under the panel's own name. The template is built by
    /// <paramref name="build"/> under an inactive holder, so that none of its components wakes, and is
    /// checked before it is written: a panel on its root, a name that makes a bundle name, and a finish
    /// event on every clip its animator's enter and exit triggers play (without it the stack would keep
    /// input off for good). The check reads the trigger names from the UI settings the game ships.
    /// </summary>
    /// <param name="assetNames">Names the assets of other bundles the template refers to (sprites, the catalogue); those bundles are <paramref name="dependencies"/>.</param>
    /// <exception cref="ContentBuildException">(when written) The template is not valid; the message names the panel and every problem.</exception>
    public static BundleSource PanelBundle(ContentSource source, string panelName, Action<SceneObject> build, BundleType type = BundleType.Patchable, Func<object, AssetAddress?>? assetNames = null, IEnumerable<string>? dependencies = null, bool withOwnSprites = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(panelName);
        ArgumentNullException.ThrowIfNull(build);
        string name = panelName.ToLowerInvariant();
        return new(name, type, () =>
        {
            var settings = UiSettings(source);
            using var world = new World(new WorldOptions { randomSeed = 1 });
            return world.Invoke(() =>
            {
                var holder = new SceneObject("(panel templates)", world);
                holder.SetActive(false);
                var template = SceneObject.Create<RectTransform>(panelName, world);
                template.transform.SetParent(holder.transform, worldPositionStays: false);
                build(template);
                var problems = PanelContentCheck.Check(template, settings);
                if (problems.Count > 0)
                {
                    throw new ContentBuildException($"panel template '{panelName}' is not valid: " + string.Join(" ", problems));
                }

                var writer = new AssetBundleWriter(name);
                var names = assetNames;
                if (withOwnSprites)
                {
                    var sprites = SpritesOf(template);
                    foreach (var (spriteName, sprite) in sprites)
                    {
                        writer.AddSprite(spriteName, sprite);
                    }

                    names = o => o is Sprite s && sprites.TryGetValue(s.name, out var known) && ReferenceEquals(known, s) ? new AssetAddress(name, s.name) : assetNames?.Invoke(o);
                }

                writer.AddTemplate(panelName, template, new ContentWriteOptions { types = TemplateTypes(), assetNames = names });
                return writer;
            });
        }, dependencies);
    }

    /// <summary>Every sprite the template's images draw, by name, added to <paramref name="into"/>; two different sprites of one name are a build error.</summary>
    /// <exception cref="ContentBuildException">Two different sprites share a name.</exception>
    public static SortedDictionary<string, Sprite> SpritesOf(SceneObject template, SortedDictionary<string, Sprite>? into = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var sprites = into ?? new SortedDictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var image in template.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.sprite is not { } sprite)
            {
                continue;
            }

            if (sprites.TryGetValue(sprite.name, out var known) && !ReferenceEquals(known, sprite))
            {
                throw new ContentBuildException($"template '{template.name}' uses two different sprites named '{sprite.name}'");
            }

            sprites[sprite.name] = sprite;
        }

        return sprites;
    }

    /// <summary>The UI settings the game ships (the source resource "LumoUISettings"), or their defaults when there is none.</summary>
    /// <exception cref="ContentBuildException">The resource is not a valid UI settings document.</exception>
    public static UI.Panels.LumoUI.Settings UiSettings(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        string file = ContentSettingsSource.ResourcesFolder + "/" + UI.Panels.LumoUI.Settings.FILE_NAME + BuiltinResources.Extension;
        if (!source.Exists(file))
        {
            return new UI.Panels.LumoUI.Settings();
        }

        try
        {
            return ContentDocuments.ReadSettings(source.ReadText(file), new ContentReadOptions { types = ContentSettingsSource.Types() }) as UI.Panels.LumoUI.Settings
                ?? throw new ContentBuildException($"source file '{file}' does not hold the UI settings");
        }
        catch (ContentFormatException ex)
        {
            throw new ContentBuildException($"source file '{file}' is not a valid settings document: {ex.Message}", ex);
        }
    }

    /// <summary>A bundle of one text asset of the same name, checked by <paramref name="check"/> when it is built.</summary>
    public static BundleSource TextTable(ContentSource source, string name, string file, Action<string> check, BundleType type = BundleType.Patchable) =>
        new(name, type, () =>
        {
            string text = source.ReadText(file);
            Check(file, () => check(text));
            var writer = new AssetBundleWriter(name);
            writer.AddText(name, text);
            return writer;
        });

    /// <summary>A bundle of every level file of a source folder (plain level JSON), each checked by the level reader.</summary>
    public static BundleSource LevelBundle(ContentSource source, string name, string folder, BundleType type = BundleType.Patchable) =>
        new(name, type, () =>
        {
            var files = source.Files(folder, "*.json");
            if (files.Count == 0)
            {
                throw new ContentBuildException($"source folder '{folder}' holds no level files (*.json)");
            }

            var writer = new AssetBundleWriter(name);
            foreach (var file in files)
            {
                string text = source.ReadText(file);
                Check(file, () => LevelReader.Parse(text));
                writer.AddText(Path.GetFileNameWithoutExtension(file), text);
            }

            return writer;
        });

    private static void Check(string file, Action check)
    {
        try
        {
            check();
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or FormatException)
        {
            throw new ContentBuildException($"source file '{file}' is not valid: {ex.Message}", ex);
        }
    }
}
