using Zarvell.Engine.Assets;

namespace Zarvell.Engine.Tests.Assets;

public sealed class BundleDownloaderTests : IDisposable
{
    private const string Base = "http://cdn.test/Desktop";
    private readonly TempDir _dir = new();
    private readonly FaultInjectingHandler _server = new();
    private readonly HttpContentTransport _http;
    private readonly BundleCache _cache;
    private readonly BundleDownloader _downloader;

    public BundleDownloaderTests()
    {
        _http = new HttpContentTransport(_server);
        _cache = new BundleCache(Path.Combine(_dir.path, "cache"));
        _downloader = new BundleDownloader(new ContentTransport(_http), _cache);
    }

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }

    private static byte[] Bundle(string name, string text = "hello")
    {
        var w = new AssetBundleWriter(name);
        w.AddText("Readme", text);
        return w.ToArray();
    }

    private (byte[] bytes, Hash128 hash, string path) Publish(string name, string text = "hello")
    {
        var bytes = Bundle(name, text);
        var hash = Hash128.Compute(bytes);
        string path = $"/Desktop/{name}_{hash}";
        _server.Serve(path, bytes);
        return (bytes, hash, path);
    }

    private static BundleFetch Fetch(string name, string path, Hash128 hash, string query = "", BundleCacheUse use = BundleCacheUse.ContentHash) =>
        new(name, new ContentRequest("http://cdn.test" + path + query) { originalUrl = "http://cdn.test" + path, timeout = TimeSpan.FromSeconds(5) }, hash, use);

    [Fact]
    public async Task A_downloaded_bundle_is_cached_by_name_and_hash_whatever_its_signed_address()
    {
        var (_, hash, path) = Publish("song_01");

        var first = await _downloader.LoadAsync(Fetch("song_01", path, hash, "?auth_key=1-2-0-abc"));
        var second = await _downloader.LoadAsync(Fetch("song_01", path, hash, "?auth_key=9-9-0-def"));

        Assert.Equal("hello", first.LoadAsset<TextAsset>("Readme")!.text);
        Assert.Equal("hello", second.LoadAsset<TextAsset>("Readme")!.text);
        Assert.Equal(1, _server.CountRequests(path));
        Assert.Equal([hash], _cache.GetCachedVersions("song_01"));
    }

    [Fact]
    public async Task Bytes_that_do_not_match_the_manifest_hash_are_refused_and_not_cached()
    {
        var (_, hash, path) = Publish("song_01");
        _server.Serve(path, Bundle("song_01", "tampered"));

        var ex = await Assert.ThrowsAsync<BundleVerificationException>(() => _downloader.LoadAsync(Fetch("song_01", path, hash, "?auth_key=x")));

        Assert.Equal(hash, ex.expected);
        Assert.DoesNotContain("auth_key", ex.Message, StringComparison.Ordinal);
        Assert.Empty(_cache.GetCachedVersions("song_01"));
    }

    [Fact]
    public async Task A_truncated_download_fails_is_not_cached_and_the_next_request_fetches_again()
    {
        var (bytes, hash, path) = Publish("song_01");
        _server.AddRule(new FaultRule { pathPrefix = path, times = 1, truncateAfter = bytes.Length / 2 });

        var ex = await Assert.ThrowsAsync<TransportException>(() => _downloader.LoadAsync(Fetch("song_01", path, hash)));
        Assert.Equal(TransportFailure.Truncated, ex.kind);
        Assert.Empty(_cache.GetCachedVersions("song_01"));

        var bundle = await _downloader.LoadAsync(Fetch("song_01", path, hash));
        Assert.Equal("song_01", bundle.name);
        Assert.Equal(2, _server.CountRequests(path));
        Assert.True(_cache.IsCached("song_01", hash));
    }

    [Fact]
    public async Task A_damaged_cache_entry_is_deleted_and_the_bundle_downloaded_again()
    {
        var (_, hash, path) = Publish("song_01");
        await _downloader.LoadAsync(Fetch("song_01", path, hash));
        var entry = Path.Combine(_cache.root, "song_01", hash + BundleCache.EntryExtension);
        var file = File.ReadAllBytes(entry);
        file[^10] ^= 0xff;
        File.WriteAllBytes(entry, file);

        var bundle = await _downloader.LoadAsync(Fetch("song_01", path, hash));

        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("Readme")!.text);
        Assert.Equal(2, _server.CountRequests(path));
        Assert.True(_cache.TryRead("song_01", hash, out _));
    }

    [Fact]
    public async Task A_cache_entry_that_verifies_but_does_not_open_is_deleted_and_downloaded_again()
    {
        _cache.Write("song_01", new Hash128(0, 0, 0, 3), "not a zip"u8, keyIsContentHash: false);
        _server.Serve("/Desktop/manifest_v3", Bundle("song_01"));

        var bundle = await _downloader.LoadAsync(Fetch("song_01", "/Desktop/manifest_v3", new Hash128(0, 0, 0, 3), use: BundleCacheUse.VersionKey));

        Assert.Equal("song_01", bundle.name);
        Assert.Equal(1, _server.CountRequests("/Desktop/manifest_v3"));
        Assert.True(_cache.TryRead("song_01", new Hash128(0, 0, 0, 3), out var cached));
        Assert.Equal("song_01", AssetBundle.LoadFromMemory(cached).name);
    }

    [Fact]
    public async Task A_bundle_that_carries_another_name_is_refused()
    {
        var bytes = Bundle("other");
        var hash = Hash128.Compute(bytes);
        _server.Serve("/Desktop/song_01", bytes);

        var ex = await Assert.ThrowsAsync<ContentFormatException>(() => _downloader.LoadAsync(Fetch("song_01", "/Desktop/song_01", hash)));

        Assert.Contains("holds bundle 'other'", ex.Message, StringComparison.Ordinal);
        Assert.Empty(_cache.GetCachedVersions("song_01"));
    }

    [Fact]
    public async Task Built_in_files_are_checked_against_their_hash_and_never_cached()
    {
        var path = Path.Combine(_dir.path, "song_01");
        var bytes = Bundle("song_01");
        var hash = Hash128.Compute(bytes);
        File.WriteAllBytes(path, bytes);

        var bundle = await _downloader.LoadAsync(new BundleFetch("song_01", new ContentRequest(path), hash, BundleCacheUse.ContentHash));

        Assert.Equal("song_01", bundle.name);
        Assert.Empty(_cache.GetCachedVersions("song_01"));

        // One flipped byte in the installed file: the load fails naming the file, and nothing else is tried.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        var ex = await Assert.ThrowsAsync<BundleVerificationException>(() => _downloader.LoadAsync(new BundleFetch("song_01", new ContentRequest(path), hash, BundleCacheUse.ContentHash)));

        Assert.Contains($"the installed file '{path}', which is damaged,", ex.Message, StringComparison.Ordinal);
        Assert.Equal(hash, ex.expected);
        Assert.Empty(_server.requests);
        Assert.Empty(_cache.GetCachedVersions("song_01"));
    }

    [Theory]
    [InlineData(BundleOrigin.ByAddress, false)]
    [InlineData(BundleOrigin.Installed, false)]
    [InlineData(BundleOrigin.Cdn, true)]
    public async Task A_local_file_is_cached_only_when_it_comes_from_a_CDN_and_is_checked_either_way(BundleOrigin origin, bool cached)
    {
        var path = Path.Combine(_dir.path, "song_01");
        var bytes = Bundle("song_01");
        var hash = Hash128.Compute(bytes);
        File.WriteAllBytes(path, bytes);
        var fetch = new BundleFetch("song_01", new ContentRequest(new Uri(path).AbsoluteUri), hash, BundleCacheUse.ContentHash, origin);

        Assert.Equal("song_01", (await _downloader.LoadAsync(fetch)).name);
        Assert.Equal(cached, _cache.IsCached("song_01", hash));

        // Damaged after the first read: a cached copy is still whole; without one, the damage is found.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        if (cached)
        {
            Assert.Equal("song_01", (await _downloader.LoadAsync(fetch)).name);
        }
        else
        {
            var ex = await Assert.ThrowsAsync<BundleVerificationException>(() => _downloader.LoadAsync(fetch));
            Assert.Contains("which is damaged", ex.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Requests_that_cannot_be_keyed_or_named_are_refused_before_any_download()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => _downloader.LoadAsync(Fetch("song_01", "/Desktop/song_01", default)));
        await Assert.ThrowsAsync<ArgumentException>(() => _downloader.LoadAsync(Fetch("../etc", "/Desktop/x", new Hash128(0, 0, 0, 1))));
        await Assert.ThrowsAsync<ArgumentException>(() => _downloader.LoadAsync(Fetch("Song_01", "/Desktop/x", new Hash128(0, 0, 0, 1))));
        Assert.Empty(_server.requests);
    }

    [Fact]
    public async Task A_cache_hit_reports_completion_and_a_download_reports_its_progress()
    {
        var (_, hash, path) = Publish("song_01");
        var download = new List<float>();
        var hit = new List<float>();

        await _downloader.LoadAsync(Fetch("song_01", path, hash), new SyncProgress(download));
        await _downloader.LoadAsync(Fetch("song_01", path, hash), new SyncProgress(hit));

        Assert.Equal(1f, download[^1]);
        Assert.Equal([1f], hit);
    }

    [Fact]
    public void A_cache_hit_reports_its_completion_on_the_callers_context()
    {
        using var t = new TestWorld();
        var (_, hash, path) = Publish("song_01");
        t.host.Run(() => _downloader.LoadAsync(Fetch("song_01", path, hash)), TimeSpan.FromSeconds(30));
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        var bundle = t.host.Run(() => _downloader.LoadAsync(Fetch("song_01", path, hash), new ThreadRecordingProgress(threads)), TimeSpan.FromSeconds(30));

        Assert.Equal("song_01", bundle.name);
        Assert.Equal([mainThread], threads);
    }
}
