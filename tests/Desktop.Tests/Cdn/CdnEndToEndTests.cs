/*
 * Checks how the content loader gets bundles from a signed CDN, first through nginx and then
 * through an in-process handler that cuts a download short. Each test class has its own
 * CdnContent, whose built folders and nginx are shared by the tests of that class, while the data
 * or cache folder and the rig are new for each test case. The loading tests open a loader over a
 * built-in version, run its flows on the rig, and then compare the loader's state, the cache and
 * the requests the server saw.
 */
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.Desktop.Tests.Cdn;

/// <summary>
/// The game's content loader against nginx on loopback serving the content builder's CDN folder, with
/// the signed-address check in nginx: the game at version 1 adopts version 2, a wrong key is refused
/// and the game falls back to its built-in content, a damaged file is rejected and fetched again.
/// </summary>
public sealed class CdnEndToEndTests : IClassFixture<CdnContent>, IDisposable
{
    private readonly CdnContent _content;
    /// <summary>
    /// xunit makes a new instance for each test case, so each starts with no downloads and no
    /// stored version. Two Game calls inside one test share this folder, which is how a restart is
    /// played.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("zarvell-cdn-data-").FullName;
    private readonly LoaderRig _rig = new();

    public CdnEndToEndTests(CdnContent content) => _content = content;

    public void Dispose()
    {
        _rig.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>The app's content set-up over a built-in folder and nginx, and a loader made as the app's one is.</summary>
    private (DesktopContent content, RealAssetBundleLoader loader) Game(string builtin, string dataFolder)
    {
        // Comes first so that a machine without nginx skips the test before any content is opened.
        var nginx = _content.RequireNginx();
        var content = DesktopContent.Open(new DesktopOptions { dataDirectory = dataFolder, contentDirectory = builtin, cdnUrl = nginx.baseUrl }, NullLoggerFactory.Instance);
        // The loader gets the services of this content, so what it stores can be read back through
        // content.preferences and content.cache. The caller disposes the content.
        return (content, _rig.Loader(content.builtin, content.settings.runtimeSettings, content.services));
    }

    /// <summary>
    /// Takes the path out of an access log line by position: "200 GET
    /// /Desktop/version?auth_key=1-2-0-ab HTTP/1.1" splits at spaces into status, method, address
    /// and protocol, and the address cut at "?" gives "/Desktop/version".
    /// </summary>
    private static string Path0(string line) => line.Split(' ')[2].Split('?')[0];

    [SkippableTheory]
    [InlineData("signed with the content's key", HttpStatusCode.OK)]
    [InlineData("not signed", HttpStatusCode.Forbidden)]
    [InlineData("signed with another key", HttpStatusCode.Forbidden)]
    [InlineData("expired", HttpStatusCode.Forbidden)]
    [InlineData("signed for another path", HttpStatusCode.Forbidden)]
    [InlineData("with the random number changed", HttpStatusCode.Forbidden)]
    public void Nginx_serves_only_addresses_our_signer_signed_with_the_content_key(string how, HttpStatusCode expected)
    {
        var nginx = _content.RequireNginx();
        string url = nginx.baseUrl + "/Desktop/version";
        var signer = new AliCdnWebRequestProcessor(how == "signed with another key" ? "another" : _content.key);
        if (how == "expired")
        {
            // A negative lifetime puts the expiry behind the clock, and nginx's check refuses an
            // expiry smaller than the current second. The hash itself still matches.
            signer.expirySeconds = () => -5;
        }

        // The signature's md5 covers the path and the random number. A query signed for
        // "/Desktop/Desktop" therefore fails on "/Desktop/version", and so does one whose random
        // number was swapped while its md5 stayed. The last arm serves the valid, expired and
        // other-key cases, which differ only in how the signer was set up.
        string address = how switch
        {
            "not signed" => url,
            "signed for another path" => url + new Uri(signer.HandleUrl(nginx.baseUrl + "/Desktop/Desktop")).Query,
            "with the random number changed" => ChangeRandom(signer.HandleUrl(url)),
            _ => signer.HandleUrl(url),
        };

        using var client = new HttpClient();
        using var response = client.GetAsync(address).GetAwaiter().GetResult();

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("2\n", response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }
    }

    [SkippableFact]
    public void The_game_at_version_1_loads_version_2_bundles_through_signed_addresses()
    {
        var nginx = _content.RequireNginx();
        // The log holds the requests of earlier tests too, as nginx is shared, so only lines past
        // this count belong to this test.
        int logStart = nginx.AccessLog().Count;
        var (content, loader) = Game(_content.v1.builtinPath!, _data);
        using (content)
        {
            _rig.Run(() => loader.GetManifestAsync());

            Assert.Equal(2, loader.version);
            Assert.Equal(2, content.preferences.GetInt(RealAssetBundleLoader.VERSION_KEY, -1));
            Assert.Equal("news v2", _rig.Text(loader, "news", "news"));
            Assert.Equal("bonus v2", _rig.Text(loader, "bonus", "bonus"));
            // This bundle is read without a CDN request: the log below holds the version, the
            // manifest, news and bonus, and nothing for pattern_config.
            Assert.Contains("\"Sparse\"", _rig.Text(loader, "pattern_config", "pattern_config"), StringComparison.Ordinal);
        }

        var log = nginx.AccessLog().Skip(logStart).ToList();
        // The order counts: version, then manifest, then the bundles as they were asked for. News
        // appears once although bonus depends on it, since it was already loaded.
        Assert.Equal(
            ["/Desktop/version", "/Desktop/Desktop", "/Desktop/" + _content.Bundle(_content.v2, "news").fileName, "/Desktop/" + _content.Bundle(_content.v2, "bonus").fileName],
            log.Select(Path0));
        Assert.All(log, line => Assert.Matches(@"^200 GET /Desktop/\S+\?auth_key=\d+-\d{1,3}-0-[0-9a-f]{32} HTTP/1\.1$", line));

        // The next start of the game finds the manifest and the bundles in its download cache.
        var (again, restarted) = Game(_content.v1.builtinPath!, _data);
        // No GetManifestAsync here: loading the text has to bring the loader to version 2 by
        // itself.
        using (again)
        {
            Assert.Equal("news v2", _rig.Text(restarted, "news", "news"));
        }

        // Only the version is asked for again; a second manifest or bundle request would mean the
        // cache was not used.
        Assert.Equal(["/Desktop/version"], nginx.AccessLog().Skip(logStart + log.Count).Select(Path0));
    }

    [SkippableFact]
    public void A_key_the_cdn_does_not_know_is_refused_and_the_game_keeps_its_built_in_content()
    {
        var nginx = _content.RequireNginx();
        int logStart = nginx.AccessLog().Count;
        var (content, loader) = Game(_content.wrongKey.builtinPath!, _data);
        using (content)
        {
            _rig.Run(() => loader.GetManifestAsync());

            Assert.Equal(1, loader.version);
            // The refused version check must leave no version behind in the preferences.
            Assert.False(content.preferences.HasKey(RealAssetBundleLoader.VERSION_KEY));
            Assert.Equal("news v1", _rig.Text(loader, "news", "news"));
            // Bonus exists only in version 2, so the built-in manifest the game stays on does not
            // list it.
            var notListed = Assert.Throws<BundleUnavailableException>(() => _rig.Text(loader, "bonus", "bonus"));
            Assert.Equal(BundleUnavailableReason.NotListed, notListed.reason);
            Assert.IsType<BundleNotInManifestException>(notListed.InnerException);
        }

        var log = nginx.AccessLog().Skip(logStart).ToList();
        // One request in all: after the refusal neither the manifest nor the missing bonus is
        // asked of the CDN.
        Assert.Matches(@"^403 GET /Desktop/version\?auth_key=", Assert.Single(log));
    }

    [SkippableFact]
    public void A_damaged_file_on_the_cdn_is_rejected_and_fetched_again_once_it_is_whole()
    {
        _content.RequireNginx();
        var news = _content.Bundle(_content.v2, "news");
        string file = Path.Combine(_content.cdnFolder, news.fileName);
        var whole = File.ReadAllBytes(file);
        var (content, loader) = Game(_content.v1.builtinPath!, _data);
        using (content)
        {
            // nginx sends the halved file as a complete 200 answer, so the transfer itself
            // succeeds and only the check of the bundle's content can reject it. That is why the
            // reason is Damaged here, and Unreachable for a download that breaks off.
            File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
            try
            {
                var failure = Assert.Throws<BundleUnavailableException>(() => _rig.Text(loader, "news", "news"));
                Assert.Equal(BundleUnavailableReason.Damaged, failure.reason);
                Assert.Contains("news", Assert.IsType<BundleVerificationException>(failure.InnerException).Message, StringComparison.Ordinal);
                Assert.DoesNotContain("auth_key", failure.Message, StringComparison.Ordinal);
                // A rejected file must not enter the cache, or the next load would take it from
                // there instead of fetching it again.
                Assert.False(content.cache.IsCached("news", news.hash));
            }
            finally
            {
                // Put back even when an assertion fails, because other tests of this class load
                // the same file through the shared nginx.
                File.WriteAllBytes(file, whole);
            }

            Assert.Equal("news v2", _rig.Text(loader, "news", "news"));
            Assert.True(content.cache.IsCached("news", news.hash));
        }
    }

    private static string ChangeRandom(string signed)
    {
        // Turns "auth_key=1700000000-42-0-ab" into "auth_key=1700000000-7-0-ab". A random number
        // that is already 7 becomes 8, so the result differs from the signed one in either case.
        int at = signed.IndexOf("auth_key=", StringComparison.Ordinal) + "auth_key=".Length;
        var parts = signed[at..].Split('-');
        parts[1] = parts[1] == "7" ? "8" : "7";
        return signed[..at] + string.Join('-', parts);
    }
}

/// <summary>The same CDN content through an in-process server that breaks off downloads.</summary>
public sealed class CdnFaultTests : IClassFixture<CdnContent>, IDisposable
{
    /// <summary>
    /// The handler answers in process, so this host need not exist. The failure message expected
    /// below spells it out and has to change with it.
    /// </summary>
    private const string CdnBase = "http://cdn.test";

    private readonly CdnContent _content;
    private readonly string _cacheFolder = Directory.CreateTempSubdirectory("zarvell-cdn-cache-").FullName;
    private readonly LoaderRig _rig = new();

    public CdnFaultTests(CdnContent content) => _content = content;

    public void Dispose()
    {
        _rig.Dispose();
        Directory.Delete(_cacheFolder, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_download_that_breaks_off_is_rejected_and_the_next_load_fetches_it_again(bool connectionReset)
    {
        var handler = new FaultInjectingHandler();
        foreach (var file in Directory.EnumerateFiles(_content.cdnFolder))
        {
            // Mirrors the addresses nginx would serve, so the loader finds version, manifest and
            // bundles under the same paths.
            handler.Serve("/Desktop/" + Path.GetFileName(file), File.ReadAllBytes(file));
        }

        var news = _content.Bundle(_content.v2, "news");
        string path = "/Desktop/" + news.fileName;
        // The rule applies to one request for the news bundle and stops after half its bytes, for
        // example 500 of 1000. With times at 1 the second load gets the whole file.
        handler.AddRule(new FaultRule { pathPrefix = path, times = 1, truncateAfter = news.size / 2, resetAtTruncation = connectionReset, chunkSize = 256 });
        var builtin = DesktopContent.OpenBuiltin(_content.v1.builtinPath!, CdnBase);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;
        using var http = new HttpContentTransport(handler);
        var cache = new BundleCache(_cacheFolder);
        // Put together by hand rather than through DesktopContent.Open, so that the transport runs
        // over the handler and the test holds the cache it inspects.
        var services = new BundleLoaderServices
        {
            builtin = builtin,
            transport = new ContentTransport(http),
            cache = cache,
            preferences = new Engine.MemoryPreferenceStore(),
        };
        var loader = _rig.Loader(builtin, settings, services);

        var failure = Assert.Throws<BundleUnavailableException>(() => _rig.Text(loader, "news", "news"));

        Assert.Equal(BundleUnavailableReason.Unreachable, failure.reason);
        Assert.Equal("Bundle 'news' could not be had from the CDN 'http://cdn.test': the download broke off.", failure.Message);
        var transport = Assert.IsType<TransportException>(failure.InnerException);
        // Both cases, with and without a connection reset, must be reported as the same kind of
        // failure.
        Assert.Equal(TransportFailure.Truncated, transport.kind);
        Assert.DoesNotContain("auth_key", transport.Message, StringComparison.Ordinal);
        Assert.False(cache.IsCached("news", news.hash));
        Assert.Equal("news v2", _rig.Text(loader, "news", "news"));
        // One request for each load. A silent retry within the first load would have met the whole
        // file and hidden the failure.
        Assert.Equal(2, handler.CountRequests(path));
        Assert.All(handler.requests, r => Assert.Contains("?auth_key=", r, StringComparison.Ordinal));
    }
}
