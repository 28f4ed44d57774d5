using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Themes;

public sealed class ThemeLoadTests
{
    [Fact]
    public void The_scenery_themes_the_content_holds_load_once_in_the_remote_lists_order_and_stay_loaded()
    {
        using var kit = new SceneryKit();
        var loader = new ThemeLoader();
        loader.themes["envstreettheme"] = kit.Theme("EnvStreetTheme", 60f, 1f, 5f, 5f, [(8f, 1)]);
        loader.themes["envforesttheme"] = kit.Theme("EnvForestTheme", 60f, 1f, 5f, 5f, [(8f, 1)]);
        kit.gamePlay.contentLoader = loader;

        Load(kit);
        Load(kit);

        // The default list, "EnvFantasyBuildingTheme,EnvForestTheme,EnvStreetTheme", less the one the content lacks.
        Assert.Equal(["EnvForestTheme", "EnvStreetTheme"], kit.gamePlay.envThemes.Select(t => t.name));
        Assert.Equal(2, loader.requests.Count);
        Assert.Equal(2, loader.held);
    }

    [Theory]
    [InlineData("no colour themes", "The scenery theme 'EnvForestTheme' cannot be used: it has no colour themes.")]
    [InlineData("not in its bundle", "The scenery theme 'EnvForestTheme' is not in its bundle 'envforesttheme'.")]
    public void A_theme_that_cannot_be_used_fails_the_load_naming_it_gives_every_bundle_back_and_the_next_load_tries_again(string fault, string message)
    {
        using var kit = new SceneryKit();
        var loader = new ThemeLoader();
        loader.themes["envstreettheme"] = kit.Theme("EnvStreetTheme", 60f, 1f, 5f, 5f, [(8f, 1)]);
        loader.themes["envforesttheme"] = fault == "no colour themes" ? kit.Theme("EnvForestTheme", 60f, 1f, 5f, 5f, [(8f, 1)], colorThemes: 0) : null;
        kit.gamePlay.contentLoader = loader;

        var ex = Assert.Throws<InvalidDataException>(() => Load(kit));
        Assert.Equal(message, ex.Message);
        Assert.Equal(0, loader.held);
        Assert.Empty(kit.gamePlay.envThemes);

        loader.themes["envforesttheme"] = kit.Theme("EnvForestTheme", 60f, 1f, 5f, 5f, [(8f, 1)]);
        Load(kit);
        Assert.Equal(2, kit.gamePlay.envThemes.Count);
    }

    private static void Load(SceneryKit kit)
    {
        var load = kit.test.world.Invoke(() => kit.gamePlay.LoadEnvThemesAsync());
        Assert.True(kit.test.host.StepUntil(() => load.IsCompleted, 100), "the load");
        load.GetAwaiter().GetResult();
    }

    /// <summary>Serves scenery themes from memory, one bundle each (a theme of null: a bundle without it), and counts the bundles held.</summary>
    private sealed class ThemeLoader : IAssetBundleLoader
    {
        public Dictionary<string, EnvTheme?> themes { get; } = new(StringComparer.Ordinal);

        public List<string> requests { get; } = [];

        public int held { get; private set; }

        public int version => 1;

        public Task InitAsync() => Task.CompletedTask;

        public Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default) =>
            Task.FromResult<BaseAbManifest>(new AbManifest(new AssetBundleManifest(themes.Keys.Select(b => new ManifestBundle(b, Hash128.Compute([1]), [])))));

        public async Task<(IAssetBundle bundle, T? asset)> LoadAssetAsync<T>(string abName, string assetName, IProgress<float>? progress = null, CancellationToken token = default)
            where T : class
        {
            requests.Add(abName);
            await Frames.NextFrame(token);
            held++;
            return (new Bundle(this, abName), themes.GetValueOrDefault(abName) as T);
        }

        public Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default) => throw new NotSupportedException();

        public Task<BaseAbManifest> RollbackManifestAsync() => throw new NotSupportedException();

        public Task<BaseAbManifest> ResetManifestAsync() => throw new NotSupportedException();

        public Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default) => throw new NotSupportedException();

        public Task<IAssetBundleLoader> RollbackAsync() => throw new NotSupportedException();

        public IReadOnlyList<Hash128> GetCachedVersions(string name) => [];

        private sealed class Bundle(ThemeLoader loader, string name) : IAssetBundle
        {
            private bool _unloaded;

            public string name { get; } = name;

            public Task<T?> LoadAssetAsync<T>(string name, IProgress<float>? progress = null, CancellationToken token = default)
                where T : class => Task.FromResult<T?>(null);

            public Task<T[]> LoadAllAssetsAsync<T>(IProgress<float>? progress = null, CancellationToken token = default)
                where T : class => Task.FromResult<T[]>([]);

            public void Unload(bool unloadAllLoadedObjects)
            {
                if (!_unloaded)
                {
                    _unloaded = true;
                    loader.held--;
                }
            }
        }
    }
}
