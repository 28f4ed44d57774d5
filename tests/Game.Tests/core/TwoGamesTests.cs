using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.UI;
using Zarvell.UI.Panels.LumoUI;

namespace Zarvell.Game.Tests.Core;

/// <summary>Two games in one process, each in its own world, on threads of their own at the same time.</summary>
public sealed class TwoGamesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zarvell-two-games-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // A game's built-in content: content settings of that version, UI settings and a language of its own.
    private BuiltinContent Content(string name, int version, Color mask, string language)
    {
        var types = new ContentTypeRegistry();
        Config.RegisterTypes(types);
        Settings.RegisterTypes(types);
        ContentTypes.Register(types);
        var write = new ContentWriteOptions { types = types };
        string folder = Path.Combine(_root, name, BuiltinContent.ResourcesFolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Config.FILE_NAME + ".json"), ContentDocuments.WriteSettings(new Config(new RuntimeSettings { version = version }), write));
        File.WriteAllText(Path.Combine(folder, Settings.FILE_NAME + ".json"), ContentDocuments.WriteSettings(new Settings { dialogBkgColor = mask }, write));
        File.WriteAllText(Path.Combine(folder, Localization.ResourceName + ".json"), ContentDocuments.WriteSettings(new Localization(null, language), write));
        return new BuiltinContent(Path.Combine(_root, name), new AssetBundleLoadOptions { types = types });
    }

    private static (int version, Color mask, string language, int diamonds, bool sameLoader) Play(BuiltinContent content, int diamonds, Barrier together)
    {
        using var world = new World();
        world.services.Set(content.resources);
        world.services.Set(new BundleLoaderServices { builtin = content });
        var loader = AssetBundleLoader.instance;
        new DataSaver.JsonSerializer().Deserialize<PlayerModel>($$$"""{"_diamondNumber":{"value":{{{diamonds}}}}}""");

        together.SignalAndWait(TimeSpan.FromSeconds(30)); // both games are set up before either looks
        var seen = (loader.version, Settings.instance.dialogBkgColor, Localization.instance!.language, PlayerModel.instance!.diamondNumber.Value, ReferenceEquals(loader, AssetBundleLoader.instance));
        together.SignalAndWait(TimeSpan.FromSeconds(30));
        return seen;
    }

    [Fact]
    public void Two_games_keep_their_own_loader_settings_localisation_and_models()
    {
        var first = Content("first", 3, new Color(1f, 0f, 0f, 0.5f), "FR");
        var second = Content("second", 7, new Color(0f, 0f, 1f, 0.25f), "JA");
        using var together = new Barrier(2);

        var games = new[] { (first, 100), (second, 5) }
            .AsParallel().WithDegreeOfParallelism(2)
            .Select(g => Play(g.Item1, g.Item2, together))
            .ToArray();

        Assert.Contains((3, new Color(1f, 0f, 0f, 0.5f), "FR", 100, true), games);
        Assert.Contains((7, new Color(0f, 0f, 1f, 0.25f), "JA", 5, true), games);
    }
}
