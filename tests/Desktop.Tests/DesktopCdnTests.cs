using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Content;
using Zarvell.ContentBuilder;
using Zarvell.Desktop.Tests.Cdn;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Extension;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The app's CDN: by default the CDN folder built beside the built-in content, so the songs delivered
/// by the CDN alone play on a fresh machine; with --cdn an http(s) address or a CDN folder. A folder goes
/// through the same loader, download cache and hash checks as an HTTP CDN, and a song whose bundles
/// cannot be had fails with <see cref="BundleUnavailableException"/>.
/// </summary>
public sealed class DesktopCdnTests : IDisposable
{
    /// <summary>A song of the catalogue whose music and level the CDN alone delivers.</summary>
    private const string CdnOnlySong = "NeonFerns";

    private readonly string _root = Directory.CreateTempSubdirectory("zarvell-desktop-cdn-").FullName;
    private readonly LoaderRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Folder(string name) => Path.Combine(_root, name);

    private static string BuiltCdnFolder(string builtin) => Path.Combine(Path.GetDirectoryName(builtin)!, ContentBuild.CdnFolderName);

    private DesktopContent Open(string? content = null, string? cdn = null) =>
        DesktopContent.Open(new DesktopOptions { dataDirectory = Folder("data"), contentDirectory = content, cdnUrl = cdn }, NullLoggerFactory.Instance);

    /// <summary>A loader made as the app's one is, whose requests are recorded.</summary>
    private RealAssetBundleLoader Loader(DesktopContent content, List<string>? requests = null)
    {
        var services = content.services;
        var recorded = new BundleLoaderServices
        {
            builtin = services.builtin,
            transport = requests is null ? services.transport : new RecordingTransport(services.transport, requests),
            cache = services.cache,
            preferences = services.preferences,
            logger = services.logger,
        };
        return _rig.Loader(content.builtin, content.settings.runtimeSettings, recorded);
    }

    // A song's level bundle and its level text (a few kilobytes: the tests load it rather than the music).
    private void LoadLevel(IAssetBundleLoader loader, string sid) =>
        _rig.Run(async () =>
        {
            var (bundle, level) = await loader.LoadAssetAsync<TextAsset>(sid.ToLowerInvariant() + MiscExtension.LevelBundleSuffix, sid);
            bundle.Unload(unloadAllLoadedObjects: true);
            return level ?? throw new InvalidOperationException($"The level bundle of {sid} holds no level text.");
        });

    private BundleUnavailableException FailsToLoadLevel(IAssetBundleLoader loader, string sid) =>
        Assert.Throws<BundleUnavailableException>(() => LoadLevel(loader, sid));

    [Fact]
    public async Task The_song_chosen_here_is_delivered_by_the_CDN_alone()
    {
        using var content = Open(await SharedContent.Builtin());
        var table = content.settings.runtimeSettings.name2BundleDic;
        string audio = CdnOnlySong.ToLowerInvariant();

        Assert.Equal(BundleType.Remote, table[audio].type);
        Assert.Equal(BundleType.Remote, table[audio + MiscExtension.LevelBundleSuffix].type);
    }

    [Fact]
    public async Task A_CDN_only_song_plays_out_of_the_box_through_the_CDN_folder_built_beside_the_built_in_content()
    {
        // The content built next to the app (the built-in folder and its CDN folder beside it), given with
        // --content so that this run has a data folder of its own; no --cdn.
        string builtin = await SharedContent.Builtin();
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = DesktopApp.Run(["--headless", "--autoplay", "--song", CdnOnlySong, "--data-dir", Folder("data"), "--content", builtin], stdout, stderr);

        Assert.True(code == 0, $"{stdout}{stderr}");
        ResultLine.AssertWin(stdout.ToString(), score: null, notes: 0);
        Assert.Equal(string.Empty, stderr.ToString());

        // It came the CDN's way: through the data folder's download cache.
        var cache = new BundleCache(Path.Combine(Folder("data"), DesktopContent.CacheFolder));
        Assert.Single(cache.GetCachedVersions(CdnOnlySong.ToLowerInvariant()));
        Assert.Single(cache.GetCachedVersions(CdnOnlySong.ToLowerInvariant() + MiscExtension.LevelBundleSuffix));
    }

    [Theory]
    [InlineData("file address")]
    [InlineData("file address ending in a slash")]
    [InlineData("rooted path")]
    public async Task A_CDN_folder_given_with_the_cdn_option_is_read_as_a_file_address_and_never_signed(string form)
    {
        string builtin = await SharedContent.Builtin();
        string folder = BuiltCdnFolder(builtin);
        string given = form switch
        {
            "file address" => new Uri(folder).AbsoluteUri,
            "file address ending in a slash" => new Uri(folder).AbsoluteUri + "/",
            _ => folder,
        };
        var requests = new List<string>();

        using var content = Open(builtin, given);
        var loader = Loader(content, requests);
        LoadLevel(loader, CdnOnlySong);

        Assert.Equal(new Uri(folder).AbsoluteUri, content.cdnUrl);
        Assert.NotNull(content.settings.runtimeSettings.webRequestProcessor); // the signer is there, and leaves file addresses alone
        Assert.Contains(requests, r => r.EndsWith("/Desktop/version", StringComparison.Ordinal));
        Assert.Contains(requests, r => Regex.IsMatch(r, "/Desktop/neonferns_json_[0-9a-f]{32}$"));
        Assert.All(requests, r => Assert.DoesNotContain("?", r, StringComparison.Ordinal));
        Assert.All(requests, r => Assert.NotNull(ContentAddress.LocalPath(r)));
    }

    [Theory]
    [InlineData("missing", "--cdn: the folder '{0}' does not exist")]
    [InlineData("no version", "--cdn: '{0}' is not a CDN folder: it has no Desktop/version")]
    [InlineData("a file", "--cdn: '{0}' is a file, not a CDN folder")]
    [InlineData("another host", "--cdn: 'file://cdn.test/share/cdn' is neither an http(s) address nor a file: address of a local folder")]
    [InlineData("another scheme", "--cdn: 'ftp://cdn.test/cdn' is neither an http(s) address nor a file: address of a local folder")]
    public async Task A_cdn_option_that_names_no_CDN_folder_is_refused_with_a_message(string kind, string reason)
    {
        string builtin = await SharedContent.Builtin();
        string folder = Folder("cdn");
        string given = new Uri(folder).AbsoluteUri;
        switch (kind)
        {
            case "no version":
                Directory.CreateDirectory(Path.Combine(folder, "Desktop"));
                File.WriteAllText(Path.Combine(folder, "Desktop", "Desktop"), "a manifest, but no version");
                break;
            case "a file":
                File.WriteAllText(folder, "not a folder");
                break;
            case "another host":
                given = "file://cdn.test/share/cdn";
                break;
            case "another scheme":
                given = "ftp://cdn.test/cdn";
                break;
        }

        var ex = Assert.Throws<AppException>(() => Open(builtin, given));

        Assert.Equal(string.Format(CultureInfo.InvariantCulture, reason, folder), ex.Message);
        Assert.False(File.Exists(Path.Combine(Folder("data"), "preferences.db")), "refused before the preferences are opened");
    }

    [Fact]
    public async Task A_damaged_bundle_in_a_CDN_folder_is_refused_by_its_hash_with_the_clear_exception_and_loads_once_whole()
    {
        string builtin = await SharedContent.Builtin();
        string cdn = CopyOfCdnFolder(BuiltCdnFolder(builtin), Folder("cdn"));
        string file = Directory.EnumerateFiles(Path.Combine(cdn, "Desktop")).Single(f => Regex.IsMatch(Path.GetFileName(f), "^neonferns_json_[0-9a-f]{32}$"));
        var whole = File.ReadAllBytes(file);
        var damaged = (byte[])whole.Clone();
        damaged[damaged.Length / 2] ^= 0x01;
        File.WriteAllBytes(file, damaged);

        using var content = Open(builtin, new Uri(cdn).AbsoluteUri);
        var loader = Loader(content);
        var ex = FailsToLoadLevel(loader, CdnOnlySong);

        Assert.Equal(("neonferns_json", BundleUnavailableReason.Damaged), (ex.bundleName, ex.reason));
        Assert.Equal("Bundle 'neonferns_json' could not be had from the CDN folder: it does not match its hash (a damaged copy, or one of another build).", ex.Message);
        Assert.IsType<BundleVerificationException>(ex.InnerException);
        Assert.Empty(content.cache.GetCachedVersions("neonferns_json"));

        File.WriteAllBytes(file, whole);
        LoadLevel(loader, CdnOnlySong);
        Assert.Single(content.cache.GetCachedVersions("neonferns_json"));
    }

    [Fact]
    public async Task An_unreachable_http_CDN_fails_a_CDN_only_song_with_the_clear_exception_and_the_built_in_songs_still_load()
    {
        // A port held by a socket that never listens: nobody else can take it, and a connection is refused.
        using var bound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        bound.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)bound.LocalEndPoint!).Port;
        string cdn = $"http://user:secret@127.0.0.1:{port}/base";

        using var content = Open(await SharedContent.Builtin(), cdn);
        var loader = Loader(content);
        var ex = FailsToLoadLevel(loader, CdnOnlySong);

        Assert.Equal(BundleUnavailableReason.Unreachable, ex.reason);
        Assert.Equal($"Bundle 'neonferns_json' could not be had from the CDN 'http://127.0.0.1:{port}/base': the CDN could not be reached.", ex.Message);
        Assert.Equal(TransportFailure.Connection, Assert.IsType<TransportException>(ex.InnerException).kind);
        LoadLevel(loader, "EmberLine");
    }

    [Fact]
    public async Task Built_in_content_with_no_CDN_folder_beside_it_has_no_CDN_and_a_CDN_only_song_says_so()
    {
        // The shared built-in folder, seen through a link from a folder that holds no CDN folder.
        string alone = Folder("alone");
        Directory.CreateDirectory(alone);
        string builtin = Path.Combine(alone, ContentBuild.BuiltinFolderName);
        Directory.CreateSymbolicLink(builtin, await SharedContent.Builtin());

        using var content = Open(builtin);
        var loader = Loader(content);
        var ex = FailsToLoadLevel(loader, CdnOnlySong);

        Assert.Null(content.cdnUrl);
        Assert.True(string.IsNullOrEmpty(content.settings.runtimeSettings.cdnUrl));
        Assert.Equal(BundleUnavailableReason.NoCdn, ex.reason);
        Assert.Equal("Bundle 'neonferns_json' is delivered by the CDN alone, and no CDN is set.", ex.Message);
        LoadLevel(loader, "EmberLine");
    }

    // The CDN folder's version and manifest, and the CDN-only song's level bundle: what a load of its level reads.
    private static string CopyOfCdnFolder(string source, string target)
    {
        Directory.CreateDirectory(Path.Combine(target, "Desktop"));
        foreach (string file in Directory.EnumerateFiles(Path.Combine(source, "Desktop")))
        {
            string name = Path.GetFileName(file);
            if (name is "version" or "Desktop" || name.StartsWith("neonferns_json_", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(target, "Desktop", name));
            }
        }

        return target;
    }

    private sealed class RecordingTransport(IContentTransport inner, List<string> requests) : IContentTransport
    {
        public Task<byte[]> GetAsync(ContentRequest request, IProgress<float>? progress = null, CancellationToken token = default)
        {
            lock (requests)
            {
                requests.Add(request.url);
            }

            return inner.GetAsync(request, progress, token);
        }
    }
}
