using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Gameplay;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The scenery themes, one bundle each, named after the theme in lower case (the names the remote
/// list "ModelThemes" gives): the chunk templates, the colour-theme list and the theme itself. Each
/// theme is checked as the game checks it before it is written.
/// </summary>
public static class ThemeContent
{
    /// <summary>The city of towers: lit towers in rows, a plaza of lamps, a bridge for a gate.</summary>
    public const string Street = "EnvStreetTheme";

    /// <summary>The forest of pillars: trunks under round canopies, leaning stones, a mossy lintel for a gate.</summary>
    public const string Forest = "EnvForestTheme";

    /// <summary>The floating crystals: islands crowned with shards, diamonds in the sky, a shard arch for a gate.</summary>
    public const string Crystal = "EnvFantasyBuildingTheme";

    /// <summary>Every scenery theme, in the order of the remote list's default.</summary>
    public static IReadOnlyList<string> Names { get; } = [Crystal, Forest, Street];

    public static IEnumerable<BundleSource> Bundles()
    {
        yield return Theme(Street, 220f, 0.5f, 2.5f, b => b
            .Head("StreetGate", 8f, SceneryArt.CityGate)
            .Body("StreetBlockA", 26f, 3, c => SceneryArt.CityBlock(c, 11, 18f))
            .Body("StreetBlockB", 30f, 2, c => SceneryArt.CityBlock(c, 23, 26f))
            .Body("StreetPlaza", 22f, 1, SceneryArt.CityPlaza)
            .Tail("StreetEnd", 16f, c => SceneryArt.CityBlock(c, 5, 9f)),
            Palettes.Street);
        yield return Theme(Forest, 200f, 0f, 3f, b => b
            .Head("ForestGate", 7f, SceneryArt.ForestGate)
            .Body("ForestGroveA", 24f, 3, c => SceneryArt.ForestGrove(c, 7, 14f, 1f))
            .Body("ForestGroveB", 28f, 2, c => SceneryArt.ForestGrove(c, 19, 20f, 1.4f))
            .Tail("ForestClearing", 14f, c => SceneryArt.ForestGrove(c, 31, 8f, 0.6f)),
            Palettes.Forest);
        yield return Theme(Crystal, 210f, 1f, 4f, b => b
            .Head("CrystalGate", 8f, SceneryArt.CrystalGate)
            .Body("CrystalFieldA", 26f, 3, c => SceneryArt.CrystalField(c, 13, 0f))
            .Body("CrystalFieldB", 24f, 2, c => SceneryArt.CrystalField(c, 29, 4f))
            .Tail("CrystalDrift", 14f, c => SceneryArt.CrystalField(c, 41, -3f)),
            Palettes.Crystal);
    }

    private static BundleSource Theme(string themeName, float length, float gapLower, float gapUpper, Func<ChunkList, ChunkList> chunks, IReadOnlyList<ColorTheme> colors)
    {
        string bundle = themeName.ToLowerInvariant();
        return new BundleSource(bundle, BundleType.Patchable, () =>
        {
            using var world = new World(new WorldOptions { randomSeed = 1 });
            return world.Invoke(() =>
            {
                var holder = new SceneObject("(scenery templates)", world);
                holder.SetActive(false);
                var list = chunks(new ChunkList(world, holder.transform));
                var colorThemes = new ColorThemes { name = themeName + "Colors" };
                colorThemes.SetItems(colors);
                var theme = new EnvTheme
                {
                    name = themeName,
                    length = length,
                    chunkGapLower = gapLower,
                    chunkGapUpper = gapUpper,
                    headChunk = list.head,
                    tailChunk = list.tail,
                    bodyChunks = list.bodies,
                    colorThemes = colorThemes,
                };
                Check(world, theme, themeName);

                var writer = new AssetBundleWriter(bundle);
                var options = new ContentWriteOptions
                {
                    types = StandardContent.TemplateTypes(),
                    assetNames = o => o switch
                    {
                        SceneObject chunk when ReferenceEquals(chunk.transform.parent, holder.transform) => new AssetAddress(bundle, chunk.name),
                        ColorThemes c when ReferenceEquals(c, colorThemes) => new AssetAddress(bundle, c.name),
                        _ => null,
                    },
                };
                foreach (var chunk in list.all)
                {
                    writer.AddTemplate(chunk.name, chunk, options);
                }

                writer.AddSettings(colorThemes.name, colorThemes, options);
                writer.AddSettings(themeName, theme, options);
                return writer;
            });
        });
    }

    // The game's own check of a theme, on a play object made for it.
    private static void Check(World world, EnvTheme theme, string themeName)
    {
        var host = new SceneObject("(check)", world);
        var gamePlay = host.AddComponent<ZarvellGamePlay>();
        try
        {
            gamePlay.ValidateEnvTheme(theme, themeName);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentBuildException(ex.Message, ex);
        }
    }

    private sealed class ChunkList(World world, Transform holder)
    {
        private readonly List<EnvTheme.BodyChunk> _bodies = [];
        private readonly List<SceneObject> _all = [];

        public SceneObject? head { get; private set; }

        public SceneObject? tail { get; private set; }

        public IReadOnlyList<EnvTheme.BodyChunk> bodies => _bodies;

        public IReadOnlyList<SceneObject> all => _all;

        public ChunkList Head(string name, float length, Action<SceneryArt.Builder> parts)
        {
            head = Make(name, length, parts);
            return this;
        }

        public ChunkList Tail(string name, float length, Action<SceneryArt.Builder> parts)
        {
            tail = Make(name, length, parts);
            return this;
        }

        public ChunkList Body(string name, float length, int weight, Action<SceneryArt.Builder> parts)
        {
            _bodies.Add(new EnvTheme.BodyChunk { template = Make(name, length, parts), weight = weight });
            return this;
        }

        private SceneObject Make(string name, float length, Action<SceneryArt.Builder> parts)
        {
            var chunk = SceneryArt.Chunk(world, holder, name, length, parts);
            _all.Add(chunk);
            return chunk;
        }
    }
}
