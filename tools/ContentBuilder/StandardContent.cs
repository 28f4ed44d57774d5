using Zarvell.Content;
using Zarvell.Dao;
using Zarvell.Engine.Assets;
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
        ];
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
