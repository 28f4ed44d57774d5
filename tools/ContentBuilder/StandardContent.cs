using Zarvell.Content;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Gameplay;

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
            PlayObject(PlayObjectTemplate.BundleName),
        ];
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
    public static BundleSource PlayObject(string name, BundleType type = BundleType.Patchable) =>
        new(name, type, () =>
        {
            using var world = new World(new WorldOptions { randomSeed = 1 });
            var gamePlay = PlayObjectTemplate.Build(world, withTables: false);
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

            writer.AddTemplate(PlayObjectTemplate.AssetName, gamePlay.sceneObject, new ContentWriteOptions
            {
                types = TemplateTypes(),
                assetNames = o => o is Sprite s && sprites.ContainsKey(s.name) ? new AssetAddress(name, s.name) : null,
            });
            return writer;
        });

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
