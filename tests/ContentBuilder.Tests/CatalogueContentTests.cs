using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Extension;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>The catalogue and songs as the content build writes them, read back through a real loader.</summary>
public sealed class CatalogueContentTests
{
    [Fact]
    public async Task The_built_catalogue_lists_playable_songs_for_the_default_country()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;

        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend() });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        var serializer = new DataSaver.JsonSerializer();
        LocalModel.instance = serializer.Deserialize<LocalModel>("{}");
        LocalModel.instance.startCnt = 1; // the first launch, as the start-up counts it
        PlayerModel.instance = serializer.Deserialize<PlayerModel>("{}");
        var flow = world.Invoke(async () =>
        {
            var loader = new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices { builtin = builtin, preferences = new MemoryPreferenceStore() });
            var (bundle, catalogue) = await loader.LoadAssetAsync<Core.Songs>(Core.Songs.CatalogueBundle, nameof(Core.Songs));
            await catalogue!.InitAsync(loader, null);
            string first = catalogue.songIds[0];
            var level = await loader.LoadLevelAsync(first, catalogue.encryptor!);
            var cover = await catalogue.LoadCoverAsync(first);
            return (catalogue, level, cover);
        });

        // File reads finish on worker threads: give them wall-clock time between frames.
        Assert.True(host.StepUntil(() => flow.IsCompleted, TimeSpan.FromSeconds(60)), "the catalogue did not load within 60 s");
        var (songs, level, cover) = await flow;

        Assert.NotEmpty(songs.songIds);
        Assert.All(songs.songIds, id => Assert.Equal(id, songs.GetSong(id)!.sid));
        Assert.Equal([songs.allSongsTag, songs.favoritesTag], songs.songTypes.Take(2));
        Assert.True(songs.songTypes.Count() > 2);
        Assert.True(level.noteCount > 0);
        Assert.NotNull(cover);
        Assert.Equal("default", world.preferences.GetString(Core.Songs.COUNTRY_CODE, string.Empty));

        // The localisation resource reaches its language list inside the catalogue's data bundle.
        var resources = new BuiltinContent(result.builtinPath!, new AssetBundleLoadOptions { resolver = BuiltinContent.BundleResolver(result.builtinPath!) }).resources;
        var localization = resources.Load<UI.Localization>(UI.Localization.ResourceName)!;
        var provider = Assert.IsType<UI.LocalizationDataProvider>(localization.dataProvider);
        Assert.Equal("EN", localization.defaultLanguage);
        Assert.Contains("JA", provider.Languages());
    }
}
