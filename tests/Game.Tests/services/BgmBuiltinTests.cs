using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Game.Tests.Content;
using Zarvell.Game.Tests.Core;
using Zarvell.Game.Tests.Screens;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>The menu music of songs shipped in the built-in folder, through a real content loader.</summary>
public sealed class BgmBuiltinTests : IDisposable
{
    private const string Sid = RunKit.AudioSong;
    private readonly LoaderKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static ContentSet SongSet(string label, float seconds)
    {
        var writer = new AssetBundleWriter("s1");
        writer.AddAudioClip(Sid, new AudioClip(Sid, seconds, [1, 2, 3, 4], "wav"));
        return new ContentSet(label).Add("s1", writer.ToArray());
    }

    [Theory]
    [InlineData(false, true)] // no CDN: the built-in bundle is the song's
    [InlineData(true, false)] // the CDN has a newer bundle: playing it would mean a download
    public void A_built_in_song_gives_menu_music_while_its_built_in_bundle_is_current(bool newerOnCdn, bool plays)
    {
        var builtin = SongSet("builtin", 30f);
        _kit.InstallBuiltin(builtin);
        Directory.CreateDirectory(_kit.basePath); // the built-in manifest is read from its file
        File.WriteAllBytes(Path.Combine(_kit.basePath, "Desktop"), builtin.ManifestBundle());
        if (newerOnCdn)
        {
            _kit.Publish(SongSet("cdn", 31f), 2);
        }

        var settings = LoaderKit.Settings(cdnUrl: newerOnCdn ? LoaderKit.CdnBase : null, bundles: [new Bundle { guid = "g1", name = "s1", type = BundleType.Patchable }]);
        var loader = _kit.Loader(settings);
        _kit.Run(() => loader.GetManifestAsync());
        var bgm = _kit.world.Invoke(() =>
        {
            _kit.world.services.Set<IAssetBundleLoader>(loader);
            ModelTests.Read<Zarvell.Core.LocalModel>($$"""{"curSongId": "{{Sid}}"}""");
            var source = new SceneObject("Menu music", _kit.world).AddComponent<AudioSource>();
            var player = new BgmPlayer(source, new TestSongs());
            player.Play();
            return player;
        });

        // A song that is not on the device is turned down at once; one that is plays once its bundle is read.
        _kit.Until(() => !plays || _kit.world.Invoke(() => bgm.audioSource.isPlaying));
        _kit.host.Step(3);

        Assert.Equal(plays, _kit.world.Invoke(() => bgm.audioSource.isPlaying));
        Assert.Equal(plays ? 30f : (float?)null, _kit.world.Invoke(() => bgm.audioSource.clip?.length));
        Assert.DoesNotContain(_kit.transport.remoteRequests, r => r.EndsWith("/s1", StringComparison.Ordinal));
    }
}
