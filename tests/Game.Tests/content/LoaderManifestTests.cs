using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Content;

public sealed class LoaderManifestTests : IDisposable
{
    private readonly LoaderKit _kit = new();
    private readonly ContentSet _builtin = new ContentSet("builtin").Add("song_01", "built-in song");

    public LoaderManifestTests() => _kit.InstallBuiltin(_builtin);

    public void Dispose() => _kit.Dispose();

    private static string Marker(BaseAbManifest manifest) =>
        manifest.Single(n => n.StartsWith("marker_", StringComparison.Ordinal))["marker_".Length..];

    private void CacheVersions(string versions)
    {
        foreach (var v in Versions(versions))
        {
            _kit.CacheManifest(new ContentSet("v" + v), v);
        }
    }

    private static int[] Versions(string list) => list.Length == 0 ? [] : [.. list.Split(',').Select(int.Parse)];

    private string[] RemotePaths() => [.. _kit.transport.remoteRequests.Select(r => r[(LoaderKit.CdnFolder.Length + 1)..])];

    [Theory]
    [InlineData("no CDN", 1, -1, null, true, true, 0, "builtin", -1, "")]
    [InlineData("updates off", 1, -1, "5", true, false, 0, "builtin", -1, "")]
    [InlineData("unreachable", 1, -1, "5", false, true, 0, "builtin", -1, "")]
    [InlineData("CDN at the built-in version", 1, -1, "1", true, true, 0, "builtin", -1, "version")]
    [InlineData("CDN below the built-in version", 3, -1, "2", true, true, 0, "builtin", -1, "version")]
    [InlineData("version text not a number", 1, -1, "abc", true, true, 0, "builtin", -1, "version")]
    [InlineData("newer CDN version adopted", 1, 3, "5", true, true, 0, "cdn", 5, "version,Desktop")]
    [InlineData("CDN behind the stored version, stored one cached", 1, 5, "4", true, true, 5, "v5", 5, "version")]
    public void The_current_manifest_is_chosen_by_content_version(
        string scenario, int builtinVersion, int stored, string? cdnVersion, bool reachable, bool autoUpdate, int cachedVersion,
        string expected, int expectedStored, string expectedRequests)
    {
        _ = scenario;
        if (stored >= 0)
        {
            _kit.storedVersion = stored;
        }

        if (cachedVersion > 0)
        {
            _kit.CacheManifest(new ContentSet("v" + cachedVersion), cachedVersion);
        }

        _kit.Publish(new ContentSet("cdn"), 0);
        if (cdnVersion is not null)
        {
            _kit.transport.Serve(LoaderKit.CdnFolder + "/version", cdnVersion);
        }

        _kit.reachability.isReachable = reachable;
        var loader = _kit.Loader(LoaderKit.Settings(builtinVersion, cdnVersion is null ? null : LoaderKit.CdnBase, autoUpdate: autoUpdate));

        var manifest = _kit.Run(() => loader.GetManifestAsync());

        Assert.Equal(expected, Marker(manifest));
        Assert.Equal(expectedStored, _kit.storedVersion);
        Assert.Equal(expectedRequests.Length == 0 ? [] : expectedRequests.Split(','), RemotePaths());
        Assert.Equal(expectedStored < 0 ? builtinVersion : expectedStored, loader.version);
        if (expected == "cdn")
        {
            Assert.True(_kit.cache.IsCached("desktop", new Hash128(0, 0, 0, (uint)expectedStored)));
        }

        if (!autoUpdate || !reachable)
        {
            Assert.Equal("builtin", Marker(_kit.Run(() => loader.FetchManifestAsync())));
            Assert.Empty(RemotePaths());
        }
    }

    public static TheoryData<string> ManifestFailures => ["missing", "truncated", "timeout", "not a bundle"];

    [Theory]
    [MemberData(nameof(ManifestFailures))]
    public void A_newer_version_is_adopted_only_once_its_manifest_has_loaded(string failure)
    {
        _kit.storedVersion = 3;
        CacheVersions("2,3");
        _kit.Publish(new ContentSet("cdn"), 5);
        string manifestUrl = LoaderKit.CdnFolder + "/Desktop";
        switch (failure)
        {
            case "missing":
                _kit.transport.Unserve(manifestUrl);
                break;
            case "truncated":
                _kit.transport.Fail(manifestUrl, new TransportException(TransportFailure.Truncated, manifestUrl, "the body ended early"));
                break;
            case "timeout":
                _kit.transport.Fail(manifestUrl, new TransportException(TransportFailure.Timeout, manifestUrl, "timed out"));
                break;
            default:
                _kit.transport.Serve(manifestUrl, "not a zip archive"u8.ToArray());
                break;
        }

        var loader = _kit.Loader(LoaderKit.Settings());

        var manifest = _kit.Run(() => loader.GetManifestAsync());

        Assert.Equal("v3", Marker(manifest)); // the reset's choice: the newest cached manifest
        Assert.Equal(3, _kit.storedVersion);
        Assert.False(_kit.cache.IsCached("desktop", new Hash128(0, 0, 0, 5)));
        Assert.Contains(_kit.log.AtLeast(LogLevel.Warning), e => e.message.Contains("could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_fails_to_take_the_new_version_keeps_the_downloaded_manifest_with_a_warning()
    {
        _kit.Publish(new ContentSet("cdn"), 5);
        var store = new FailingWrites(_kit.preferences);
        var services = _kit.Services();
        var loader = _kit.world.Invoke(() => new RealAssetBundleLoader(_kit.basePath, LoaderKit.Settings(), new BundleLoaderServices
        {
            transport = services.transport,
            cache = services.cache,
            reachability = services.reachability,
            preferences = store,
            progressDispatcher = services.progressDispatcher,
            logger = services.logger,
        }));

        Assert.Equal("cdn", Marker(_kit.Run(() => loader.GetManifestAsync())));
        Assert.Equal(1, store.failedWrites);
        Assert.Contains(_kit.log.AtLeast(LogLevel.Warning), e => e.message.Contains("Content version 5 could not be stored (the disk is full)", StringComparison.Ordinal));
        Assert.DoesNotContain(_kit.log.AtLeast(LogLevel.Warning), e => e.message.Contains("could not be loaded", StringComparison.Ordinal));
    }

    /// <summary>A store whose reads work and whose every write fails.</summary>
    private sealed class FailingWrites(IPreferenceStore inner) : IPreferenceStore
    {
        public int failedWrites { get; private set; }

        public bool HasKey(string key) => inner.HasKey(key);

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => Fail();

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => Fail();

        public void DeleteKey(string key) => Fail();

        private void Fail()
        {
            failedWrites++;
            throw new IOException("the disk is full");
        }
    }

    [Fact]
    public void A_failed_choice_falls_back_to_the_built_in_manifest_when_no_newer_version_was_adopted()
    {
        _kit.Publish(new ContentSet("cdn"), 5);
        _kit.transport.Fail(LoaderKit.CdnFolder + "/version", new TransportException(TransportFailure.Connection, "x", "refused"));
        var loader = _kit.Loader(LoaderKit.Settings());

        Assert.Equal("builtin", Marker(_kit.Run(() => loader.GetManifestAsync())));
        Assert.Equal(-1, _kit.storedVersion);
    }

    [Theory]
    [InlineData("/Desktop/version", "4 KiB")]
    [InlineData("/Desktop/Desktop", "16 MiB")]
    public void An_endless_cdn_answer_is_cut_off_at_its_cap_and_the_built_in_content_stays(string path, string cap)
    {
        using var server = new FaultInjectingHandler();
        using var http = new HttpContentTransport(server, disposeHandler: false);
        server.Serve("/Desktop/version", "5");
        server.Serve("/Desktop/Desktop", new ContentSet("cdn").ManifestBundle());
        server.AddRule(new FaultRule { pathPrefix = path, endlessBody = true });
        var loader = _kit.Loader(LoaderKit.Settings(), new ContentTransport(http, _kit.transport));

        Assert.Equal("builtin", Marker(_kit.Run(() => loader.GetManifestAsync())));
        Assert.Equal(-1, _kit.storedVersion);
        Assert.Contains(_kit.log.AtLeast(LogLevel.Warning), e => e.message.Contains($"larger than the {cap} accepted", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, "3,4,5", 5, "v4,v3,builtin")]
    [InlineData(1, "5", 5, "builtin")]
    [InlineData(1, "", 1, "builtin")]
    [InlineData(1, "3,4,5", 6, "v5,v4,v3,builtin")] // version 6 was adopted in this process: not in the cached list
    [InlineData(4, "2,3,5", 5, "builtin")] // an update shipped built-in content newer than versions 2 and 3
    [InlineData(7, "3,4,5", 5, "builtin")]
    public void Rollbacks_step_back_through_the_cached_manifests_to_the_built_in_one(int builtinVersion, string cached, int stored, string expected)
    {
        CacheVersions(cached);
        _kit.storedVersion = stored;
        var loader = _kit.Loader(LoaderKit.Settings(builtinVersion));

        var seen = new List<string>();
        foreach (var _ in expected.Split(','))
        {
            seen.Add(Marker(_kit.Run(() => loader.RollbackManifestAsync())));
            Assert.Same(_kit.Run(() => loader.GetManifestAsync()), _kit.Run(() => loader.GetManifestAsync()));
        }

        Assert.Equal(expected.Split(','), seen);
        Assert.Equal(-2, loader.curManifestVersionIndex);
        _kit.Fails<NoMoreCachedManifestException>(() => loader.RollbackManifestAsync());
        Assert.Empty(_kit.transport.remoteRequests);
    }

    [Theory]
    [InlineData(1, "3,4,5", 5, "v5")]
    [InlineData(1, "3,4,5", 1, "builtin")]
    [InlineData(1, "", 5, "builtin")]
    [InlineData(7, "3,4,5", 5, "builtin")]
    [InlineData(4, "2,3,5", 5, "v5")]
    public void A_reset_chooses_the_newest_cached_manifest_newer_than_the_built_in_one(int builtinVersion, string cached, int stored, string expected)
    {
        CacheVersions(cached);
        _kit.storedVersion = stored;
        var loader = _kit.Loader(LoaderKit.Settings(builtinVersion));

        Assert.Equal(expected, Marker(_kit.Run(() => loader.ResetManifestAsync())));
        Assert.Equal(expected, Marker(_kit.Run(() => loader.GetManifestAsync())));
        Assert.Empty(_kit.transport.remoteRequests);
    }

    [Fact]
    public void After_a_reset_to_the_newest_cached_manifest_a_rollback_goes_to_the_one_before()
    {
        CacheVersions("3,4,5");
        _kit.storedVersion = 5;
        var loader = _kit.Loader(LoaderKit.Settings());

        Assert.Equal("v4", Marker(_kit.Run(() => loader.RollbackManifestAsync())));
        Assert.Equal("v5", Marker(_kit.Run(() => loader.ResetManifestAsync())));
        Assert.Equal("v4", Marker(_kit.Run(() => loader.RollbackManifestAsync())));
    }

    [Fact]
    public void Each_rolled_back_copy_starts_from_the_loader_which_stays_as_it_was()
    {
        CacheVersions("3,4,5");
        _kit.storedVersion = 5;
        _kit.Publish(new ContentSet("cdn"), 5);
        var loader = _kit.Loader(LoaderKit.Settings());
        var current = _kit.Run(() => loader.GetManifestAsync());

        var first = _kit.Run(() => loader.RollbackAsync());
        var second = _kit.Run(() => loader.RollbackAsync());

        Assert.NotSame(first, second);
        Assert.Equal("v4", Marker(_kit.Run(() => first.GetManifestAsync())));
        Assert.Equal("v4", Marker(_kit.Run(() => second.GetManifestAsync())));
        Assert.Same(current, _kit.Run(() => loader.GetManifestAsync()));
        Assert.Equal("v3", Marker(_kit.Run(() => first.RollbackManifestAsync())));
        Assert.Equal("v4", Marker(_kit.Run(() => second.GetManifestAsync())));
    }

    [Fact]
    public void A_cached_manifest_that_is_gone_fails_the_rollback_without_a_download()
    {
        CacheVersions("3,4,5");
        _kit.storedVersion = 5;
        _kit.Publish(new ContentSet("cdn"), 6);
        var loader = _kit.Loader(LoaderKit.Settings());
        _kit.cache.Remove("desktop", new Hash128(0, 0, 0, 4));

        var ex = _kit.Fails<InvalidOperationException>(() => loader.RollbackManifestAsync());

        Assert.Contains("version 4 is no longer in the download cache", ex.Message, StringComparison.Ordinal);
        Assert.Empty(_kit.transport.remoteRequests);
        Assert.Equal("v3", Marker(_kit.Run(() => loader.RollbackManifestAsync())));
    }

    [Fact]
    public void Concurrent_callers_share_one_manifest_choice()
    {
        _kit.Publish(new ContentSet("cdn"), 5);
        var gate = _kit.transport.Hold(LoaderKit.CdnFolder + "/version");
        var loader = _kit.Loader(LoaderKit.Settings());

        var a = _kit.Start(() => loader.GetManifestAsync());
        var b = _kit.Start(() => loader.GetManifestAsync());
        _kit.Until(() => _kit.transport.Count(LoaderKit.CdnFolder + "/version") == 1);
        gate.SetResult();
        _kit.Until(() => a.IsCompleted && b.IsCompleted);

        Assert.Same(LoaderKit.ResultOf(a), LoaderKit.ResultOf(b));
        Assert.Equal(["version", "Desktop"], RemotePaths());
    }

    [Fact]
    public void A_cancelled_first_fetch_stays_current_until_a_fetch_replaces_it_while_a_waiters_own_token_ends_only_its_wait()
    {
        _kit.Publish(new ContentSet("cdn"), 5);
        var loader = _kit.Loader(LoaderKit.Settings());

        // A waiter's own cancellation ends its wait alone.
        var gate = _kit.transport.Hold(LoaderKit.CdnFolder + "/version");
        using var owner = new CancellationTokenSource();
        using var other = new CancellationTokenSource();
        var first = _kit.Start(() => loader.GetManifestAsync(owner.Token));
        var waiter = _kit.Start(() => loader.GetManifestAsync(other.Token));
        _kit.Until(() => _kit.transport.Count(LoaderKit.CdnFolder + "/version") == 1);
        other.Cancel();
        _kit.Until(() => waiter.IsCompleted);
        Assert.True(waiter.IsCanceled);
        Assert.False(first.IsCompleted);

        // The token that started the fetch governs it: the current manifest stays cancelled.
        owner.Cancel();
        _kit.Until(() => first.IsCompleted);
        Assert.True(first.IsCanceled);
        _kit.Fails<OperationCanceledException>(() => loader.GetManifestAsync());
        Assert.Equal(-1, _kit.storedVersion);

        Assert.Equal("cdn", Marker(_kit.Run(() => loader.FetchManifestAsync())));
        Assert.Equal("cdn", Marker(_kit.Run(() => loader.GetManifestAsync())));
        Assert.Equal(5, _kit.storedVersion);
        _ = gate;
    }

    [Fact]
    public void The_built_in_manifest_loads_once_and_a_request_processor_sees_only_CDN_addresses()
    {
        var processor = new TaggingProcessor();
        _kit.Publish(new ContentSet("cdn"), 5);
        var loader = _kit.Loader(new RuntimeSettings { cdnUrl = LoaderKit.CdnBase, webRequestProcessor = processor });

        _kit.Run(() => loader.InitAsync());
        _kit.Run(() => loader.ResetManifestAsync());
        _kit.Run(() => loader.RollbackManifestAsync());

        Assert.Equal(1, _kit.transport.Count(Path.Combine(_kit.basePath, "Desktop")));
        Assert.Equal([LoaderKit.CdnFolder + "/version", LoaderKit.CdnFolder + "/Desktop"], processor.urls);
        Assert.All(_kit.transport.requests.Where(ContentAddress.IsRemote), r => Assert.EndsWith("?sig=1", r, StringComparison.Ordinal));
        Assert.DoesNotContain(_kit.log.entries, e => e.message.Contains("sig=", StringComparison.Ordinal));
    }

    [Fact]
    public void Cached_versions_are_listed_in_one_reused_list_by_lower_cased_checked_name()
    {
        var a = new ContentSet("a").Add("song_01", "one");
        var b = new ContentSet("b").Add("song_01", "two");
        _kit.cache.Write("song_01", a.Hash("song_01"), a.Bytes("song_01"));
        _kit.cache.Write("song_01", b.Hash("song_01"), b.Bytes("song_01"));
        var loader = _kit.Loader(LoaderKit.Settings());

        var first = loader.GetCachedVersions("Song_01");
        Assert.Equal([a.Hash("song_01"), b.Hash("song_01")], first);
        var second = loader.GetCachedVersions("song_02");
        Assert.Same(first, second);
        Assert.Empty(first);
        Assert.Throws<ArgumentException>(() => loader.GetCachedVersions("../song_01"));
    }

    private sealed class TaggingProcessor : WebRequestProcessor
    {
        public List<string> urls { get; } = [];

        public override string HandleUrl(string url)
        {
            urls.Add(url);
            return url + "?sig=1";
        }

        public override ContentRequest HandleRequest(ContentRequest request) => request;
    }
}
