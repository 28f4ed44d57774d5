using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Content;

public sealed class LoaderBundleTests : IDisposable
{
    private readonly LoaderKit _kit = new();

    public LoaderBundleTests() => _kit.InstallBuiltin(new ContentSet("builtin").Add("song_01", "built-in song"));

    public void Dispose() => _kit.Dispose();

    private static string Url(string name) => LoaderKit.CdnFolder + "/" + name;

    /// <summary>A loader whose current manifest is <paramref name="set"/>, published on the CDN as version 5.</summary>
    private RealAssetBundleLoader LoaderOn(ContentSet set, RuntimeSettings? settings = null)
    {
        _kit.Publish(set, 5, settings?.appendHashToAbName ?? false);
        return _kit.Loader(settings ?? LoaderKit.Settings());
    }

    private static ContentSet Songs() => new ContentSet("cdn")
        .Add("a", "dependency a")
        .Add("b", "dependency b")
        .Add("c", "dependency c")
        .Add("x", "bundle x", "a", "b")
        .Add("y", "bundle y", "a")
        .Add("song_01", "song one");

    private static string ReadmeOf(IAssetBundle bundle, LoaderKit kit) =>
        kit.Run(() => bundle.LoadAssetAsync<TextAsset>("Readme"))!.text;

    [Fact]
    public void A_bundle_held_or_in_the_cache_is_given_without_a_request()
    {
        var loader = LoaderOn(Songs());
        var first = _kit.Run(() => loader.LoadAsync("song_01"));
        var progress = new RecordingProgress();

        var second = _kit.Run(() => loader.LoadAsync("song_01", progress));

        Assert.Equal(1, _kit.transport.Count(Url("song_01")));
        Assert.Equal([1f], progress.reports);
        Assert.Equal(2, loader.GetRefCount("song_01"));
        Assert.Equal("song one", ReadmeOf(second, _kit));

        // A later run of the game, with the same download cache.
        first.Unload(false);
        second.Unload(false);
        var restarted = _kit.Loader(LoaderKit.Settings());
        var again = _kit.Run(() => restarted.LoadAsync("song_01"));
        Assert.Equal("song one", ReadmeOf(again, _kit));
        Assert.Equal(1, _kit.transport.Count(Url("song_01")));
        Assert.Equal(1, _kit.transport.Count(Url("Desktop")));
    }

    [Fact]
    public void Overlapping_loads_share_one_download_and_each_takes_a_reference()
    {
        var loader = LoaderOn(Songs());
        _kit.Run(() => loader.GetManifestAsync());
        var gate = _kit.transport.Hold(Url("song_01"));

        var loads = Enumerable.Range(0, 3).Select(_ => _kit.Start(() => loader.LoadAsync("song_01"))).ToArray();
        _kit.Until(() => _kit.transport.Count(Url("song_01")) == 1);
        Assert.True(loader.IsLoading("song_01"));
        gate.SetResult();
        _kit.Until(() => loads.All(l => l.IsCompleted));

        Assert.Equal(1, _kit.transport.Count(Url("song_01")));
        Assert.False(loader.IsLoading("song_01"));
        Assert.Equal(3, loader.GetRefCount("song_01"));
        var engineBundle = ((RealAssetBundleLoader.RealAssetBundle)LoaderKit.ResultOf(loads[0])).assetBundle;
        foreach (var (load, left) in loads.Zip([2, 1, -1]))
        {
            LoaderKit.ResultOf(load).Unload(false);
            LoaderKit.ResultOf(load).Unload(false); // a second call gives back nothing more
            Assert.Equal(left, loader.GetRefCount("song_01"));
        }

        Assert.True(engineBundle.isUnloaded);
    }

    [Fact]
    public void Dependencies_are_loaded_counted_shared_and_given_back_with_their_bundle()
    {
        var loader = LoaderOn(Songs());
        var x = _kit.Run(() => loader.LoadAsync("x"));
        Assert.Equal((1, 1, 1), (loader.GetRefCount("a"), loader.GetRefCount("b"), loader.GetRefCount("x")));

        var y = _kit.Run(() => loader.LoadAsync("y"));
        Assert.Equal(2, loader.GetRefCount("a"));
        var readme = _kit.Run(() => x.LoadAssetAsync<TextAsset>("Readme"))!;

        x.Unload(true);

        Assert.Equal((1, -1, -1), (loader.GetRefCount("a"), loader.GetRefCount("b"), loader.GetRefCount("x")));
        Assert.False(readme.IsAlive());
        Assert.Equal("bundle y", ReadmeOf(y, _kit));
        y.Unload(false);
        Assert.Equal(-1, loader.GetRefCount("a"));
    }

    [Fact]
    public void Unload_gives_back_the_dependencies_the_bundle_was_loaded_with_after_the_manifest_changed()
    {
        _kit.InstallBuiltin(new ContentSet("builtin").Add("a", "dependency a").Add("b", "dependency b").Add("x", "bundle x", "b"));
        var loader = LoaderOn(new ContentSet("cdn").Add("a", "dependency a").Add("b", "dependency b").Add("x", "bundle x", "a"));
        var b = _kit.Run(() => loader.LoadAsync("b"));
        var x = _kit.Run(() => loader.LoadAsync("x"));
        Assert.Equal(1, loader.GetRefCount("a"));

        _kit.Run(() => loader.RollbackManifestAsync()); // the built-in manifest, where x depends on b
        x.Unload(false);

        Assert.Equal((-1, 1, -1), (loader.GetRefCount("a"), loader.GetRefCount("b"), loader.GetRefCount("x")));
        b.Unload(false);
    }

    [Theory]
    [InlineData(0, new[] { true, true, true })] // the downloading request: every waiter ends with it
    [InlineData(1, new[] { false, true, false })]
    [InlineData(2, new[] { false, false, true })]
    public void A_cancelled_download_fails_every_waiter_while_a_waiters_cancellation_fails_it_alone(int cancelled, bool[] expectCancelled)
    {
        var loader = LoaderOn(Songs());
        _kit.Run(() => loader.GetManifestAsync());
        var gate = _kit.transport.Hold(Url("song_01"));
        var sources = Enumerable.Range(0, 3).Select(_ => new CancellationTokenSource()).ToArray();
        var loads = sources.Select(s => _kit.Start(() => loader.LoadAsync("song_01", null, s.Token))).ToArray();
        _kit.Until(() => _kit.transport.Count(Url("song_01")) == 1);

        // The cancelled load ends before the download could finish.
        sources[cancelled].Cancel();
        _kit.Until(() => loads[cancelled].IsCompleted);
        gate.TrySetResult();
        _kit.Until(() => loads.All(l => l.IsCompleted));

        Assert.Equal(expectCancelled, loads.Select(l => l.IsCanceled));
        Assert.False(loader.IsLoading("song_01"));
        int held = expectCancelled.Count(c => !c);
        Assert.Equal(held == 0 ? -1 : held, loader.GetRefCount("song_01"));
        if (held == 0)
        {
            _kit.Run(() => loader.LoadAsync("song_01"));
            Assert.Equal(2, _kit.transport.Count(Url("song_01")));
        }

        foreach (var s in sources)
        {
            s.Dispose();
        }
    }

    [Fact]
    public void A_failed_dependency_fails_the_load_at_once_and_every_dependency_it_took_is_given_back()
    {
        var set = new ContentSet("cdn").Add("a", "a").Add("b", "b").Add("c", "c").Add("x", "x", "a", "b", "c");
        var loader = LoaderOn(set);
        _kit.Run(() => loader.GetManifestAsync());
        _kit.transport.Unserve(Url("a"));
        var slow = _kit.transport.Hold(Url("c"));

        var failed = _kit.Fails<BundleUnavailableException>(() => loader.LoadAsync("x"));
        Assert.Equal(("a", BundleUnavailableReason.Missing), (failed.bundleName, failed.reason));
        Assert.IsType<TransportException>(failed.InnerException);

        // b was downloaded for x, and given back when x failed or when it arrived, whichever came last.
        _kit.Until(() => _kit.transport.Count(Url("b")) == 1 && !loader.IsLoading("b") && loader.GetRefCount("b") == -1);
        Assert.Equal(-1, loader.GetRefCount("b"));
        Assert.True(loader.IsLoading("c"));
        slow.SetResult();
        _kit.Until(() => !loader.IsLoading("c") && loader.GetRefCount("c") == -1);
        Assert.Equal(-1, loader.GetRefCount("c"));
        Assert.Equal(0, _kit.transport.Count(Url("x")));

        _kit.transport.Serve(Url("a"), set.Bytes("a"));
        var x = _kit.Run(() => loader.LoadAsync("x"));
        Assert.Equal(2, _kit.transport.Count(Url("a")));
        Assert.Equal((1, 1, 1, 1), (loader.GetRefCount("a"), loader.GetRefCount("b"), loader.GetRefCount("c"), loader.GetRefCount("x")));
        x.Unload(false);
    }

    [Fact]
    public void Bundles_sharing_a_dependency_download_it_once_when_loaded_together()
    {
        var loader = LoaderOn(Songs());
        _kit.Run(() => loader.GetManifestAsync());
        var gate = _kit.transport.Hold(Url("a"));

        var x = _kit.Start(() => loader.LoadAsync("x"));
        var y = _kit.Start(() => loader.LoadAsync("y"));
        _kit.Until(() => _kit.transport.Count(Url("a")) == 1);
        gate.SetResult();
        _kit.Until(() => x.IsCompleted && y.IsCompleted);

        Assert.Equal(1, _kit.transport.Count(Url("a")));
        Assert.Equal(2, loader.GetRefCount("a"));
    }

    [Fact]
    public void A_waiter_resumes_holding_its_reference_even_when_the_downloader_unloads_at_once()
    {
        var loader = LoaderOn(Songs());
        _kit.Run(() => loader.GetManifestAsync());
        var gate = _kit.transport.Hold(Url("song_01"));
        var owner = _kit.Start(async () =>
        {
            var b = await loader.LoadAsync("song_01");
            b.Unload(true);
        });
        var waiter = _kit.Start(async () =>
        {
            var b = await loader.LoadAsync("song_01");
            var seen = (loader.IsLoading("song_01"), loader.GetRefCount("song_01"));
            var readme = await b.LoadAssetAsync<TextAsset>("Readme");
            return (seen, readme!.text, b);
        });
        _kit.Until(() => _kit.transport.Count(Url("song_01")) == 1);

        gate.SetResult();
        _kit.Until(() => owner.IsCompleted && waiter.IsCompleted);

        var (seen, text, bundle) = LoaderKit.ResultOf(waiter);
        Assert.False(seen.Item1);
        Assert.True(seen.Item2 >= 1);
        Assert.Equal("song one", text);
        Assert.Equal(1, loader.GetRefCount("song_01"));
        bundle.Unload(false);
        Assert.Equal(-1, loader.GetRefCount("song_01"));
    }

    [Fact]
    public void Progress_of_a_composite_load_only_goes_up_and_ends_at_one()
    {
        var loader = LoaderOn(Songs());
        var progress = new RecordingProgress();

        var (bundle, readme) = _kit.Run(() => loader.LoadAssetAsync<TextAsset>("x", "Readme", progress));

        Assert.Equal("bundle x", readme!.text);
        Assert.NotEmpty(progress.reports);
        Assert.Equal(1f, progress.reports[^1]);
        Assert.Contains(progress.reports, p => p > 0f && p < 1f);
        Assert.All(progress.reports.Zip(progress.reports.Skip(1)), pair => Assert.True(pair.Second >= pair.First, $"{pair.Second} after {pair.First}"));
        bundle.Unload(false);
    }

    [Fact]
    public void A_failed_asset_step_gives_back_the_bundle_references_and_a_missing_asset_keeps_them()
    {
        var broken = new AssetBundleWriter("broken");
        broken.Add("Manifest", AssetTypes.Manifest, "{ not json"u8.ToArray());
        var loader = LoaderOn(Songs().Add("broken", broken.ToArray(), "a"));

        _kit.Fails<ContentFormatException>(() => loader.LoadAssetAsync<AssetBundleManifest>("broken", "Manifest"));
        Assert.Equal((-1, -1), (loader.GetRefCount("broken"), loader.GetRefCount("a")));

        var (bundle, missing) = _kit.Run(() => loader.LoadAssetAsync<TextAsset>("broken", "NoSuchAsset"));
        Assert.Null(missing);
        Assert.Equal((1, 1), (loader.GetRefCount("broken"), loader.GetRefCount("a")));
        bundle.Unload(false);
    }

    [Theory]
    [InlineData(BundleType.Patchable, true, false)]
    [InlineData(BundleType.Patchable, false, true)]
    [InlineData(BundleType.Static, false, false)]
    [InlineData(BundleType.Remote, true, true)]
    public void The_delivery_type_and_hash_decide_between_the_built_in_folder_and_the_CDN(BundleType type, bool sameAsBuiltin, bool fromCdn)
    {
        _kit.InstallBuiltin(new ContentSet("builtin").Add("panels", "built-in panels"));
        var settings = LoaderKit.Settings(bundles: new Bundle { guid = "g-panels", name = "panels", type = type });
        var loader = LoaderOn(new ContentSet("cdn").Add("panels", sameAsBuiltin ? "built-in panels" : "patched panels"), settings);

        var bundle = _kit.Run(() => loader.LoadByGuidAsync("g-panels"));

        Assert.Equal(fromCdn ? 1 : 0, _kit.transport.Count(Url("panels")));
        Assert.Equal(fromCdn ? 0 : 1, _kit.transport.Count(Path.Combine(_kit.basePath, "panels")));

        // The CDN is timed out when it stops answering; a local file is read or fails, so a busy machine never times it out.
        Assert.Equal(fromCdn, _kit.transport.HadTimeout(fromCdn ? Url("panels") : Path.Combine(_kit.basePath, "panels")));
        Assert.False(_kit.transport.HadTimeout(Path.Combine(_kit.basePath, "Desktop")));
        Assert.Equal(fromCdn && !sameAsBuiltin ? "patched panels" : "built-in panels", ReadmeOf(bundle, _kit));
        Assert.Equal(fromCdn, _kit.cache.GetCachedVersions("panels").Count == 1);
    }

    [Fact]
    public void With_hashes_appended_every_address_ends_in_the_hash_and_the_cache_stays_keyed_by_name_and_hash()
    {
        var builtin = new ContentSet("builtin").Add("panels", "built-in panels");
        _kit.InstallBuiltin(builtin, appendHash: true);
        var set = Songs().Add("panels", "built-in panels");
        var settings = LoaderKit.Settings(appendHash: true, bundles: new Bundle { guid = "g", name = "panels", type = BundleType.Patchable });
        var loader = LoaderOn(set, settings);

        _kit.Run(() => loader.LoadAsync("x"));
        _kit.Run(() => loader.LoadAsync("panels"));

        string[] bundles = [.. _kit.transport.remoteRequests.Where(r => !r.EndsWith("/version", StringComparison.Ordinal) && !r.EndsWith("/Desktop", StringComparison.Ordinal))];
        Assert.Equal(["a", "b", "x"], bundles.Select(r => r[(LoaderKit.CdnFolder.Length + 1)..^33]).Order());
        Assert.All(bundles, r => Assert.Matches("_[0-9a-f]{32}$", r));
        Assert.True(_kit.cache.IsCached("x", set.Hash("x")));
        Assert.Equal(1, _kit.transport.Count(Path.Combine(_kit.basePath, "panels_" + builtin.Hash("panels"))));
    }

    [Theory]
    [InlineData("../song_01")]
    [InlineData("songs/song_01")]
    [InlineData("song 01")]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("-song")]
    [InlineData("song_01\\x")]
    public void Bad_bundle_names_are_refused_before_anything_is_requested(string name)
    {
        var loader = LoaderOn(Songs());

        var ex = _kit.Fails<ArgumentException>(() => loader.LoadAsync(name));

        Assert.Contains("is not valid", ex.Message, StringComparison.Ordinal);
        Assert.Empty(_kit.transport.requests);
    }

    [Fact]
    public void Names_are_lower_cased_at_the_entry()
    {
        var loader = LoaderOn(Songs());

        var bundle = _kit.Run(() => loader.LoadAsync("Song_01"));

        Assert.Equal("song_01", bundle.name);
        Assert.Equal(1, loader.GetRefCount("song_01"));
    }

    [Fact]
    public void A_bundle_the_manifest_does_not_list_fails_clearly_and_is_never_requested_or_cached()
    {
        _kit.PublishBundles(new ContentSet("stray").Add("ghost", "not listed"));
        var settings = LoaderKit.Settings(bundles: new Bundle { guid = "g", name = "fixed", type = BundleType.Static });
        var loader = LoaderOn(Songs(), settings);

        var ghost = _kit.Fails<BundleUnavailableException>(() => loader.LoadAsync("ghost"));
        var fixedOne = _kit.Fails<BundleUnavailableException>(() => loader.LoadAsync("fixed"));

        Assert.Equal("Bundle 'ghost' is not listed in the content manifest.", ghost.Message);
        Assert.Equal((BundleUnavailableReason.NotListed, BundleUnavailableReason.NotListed), (ghost.reason, fixedOne.reason));
        Assert.Contains("'ghost' is not in manifest (content version 5)", Assert.IsType<BundleNotInManifestException>(ghost.InnerException).Message, StringComparison.Ordinal);
        Assert.Contains("not in manifest (the built-in manifest)", Assert.IsType<BundleNotInManifestException>(fixedOne.InnerException).Message, StringComparison.Ordinal);
        Assert.Equal(0, _kit.transport.Count(Url("ghost")));
        Assert.Empty(_kit.cache.GetCachedVersions("ghost"));
    }

    [Fact]
    public void Without_a_CDN_a_CDN_bundle_is_read_from_the_built_in_folder_when_it_has_the_same_hash_and_fails_otherwise()
    {
        _kit.InstallBuiltin(new ContentSet("builtin").Add("song_01", "built-in song").Add("song_02", "second"));
        _kit.CacheManifest(new ContentSet("v5").Add("song_01", "built-in song").Add("song_02", "patched second"), 5);
        _kit.storedVersion = 5;
        var loader = _kit.Loader(LoaderKit.Settings(cdnUrl: null));

        Assert.Equal("built-in song", ReadmeOf(_kit.Run(() => loader.LoadAsync("song_01")), _kit));
        _kit.Run(() => loader.ResetManifestAsync()); // the cached version 5, whose song_02 only the CDN has
        Assert.Equal("built-in song", ReadmeOf(_kit.Run(() => loader.LoadAsync("song_01")), _kit));
        var ex = _kit.Fails<BundleUnavailableException>(() => loader.LoadAsync("song_02"));

        Assert.Equal(BundleUnavailableReason.NoCdn, ex.reason);
        Assert.Equal("Bundle 'song_02' is delivered by the CDN alone, and no CDN is set.", ex.Message);
        Assert.Empty(_kit.transport.remoteRequests);
        Assert.All(_kit.transport.requests, r => Assert.StartsWith(_kit.basePath, r, StringComparison.Ordinal));
    }

    [Fact]
    public void A_rolled_back_copy_holds_none_of_the_loaders_bundles()
    {
        var loader = LoaderOn(Songs());
        _kit.Run(() => loader.LoadAsync("song_01"));

        var copy = (RealAssetBundleLoader)_kit.Run(() => loader.RollbackAsync());

        Assert.Equal(-1, copy.GetRefCount("song_01"));
        Assert.Equal(1, loader.GetRefCount("song_01"));
    }
}

public sealed class LoaderDownloadCheckTests : IDisposable
{
    private readonly LoaderKit _kit = new();
    private readonly FaultInjectingHandler _server = new();
    private readonly HttpContentTransport _http;
    private readonly ContentSet _set = new ContentSet("cdn").Add("song_01", "song one");

    public LoaderDownloadCheckTests()
    {
        _http = new HttpContentTransport(_server, disposeHandler: false);
        var builtin = new ContentSet("builtin");
        Directory.CreateDirectory(_kit.basePath);
        File.WriteAllBytes(Path.Combine(_kit.basePath, "Desktop"), builtin.ManifestBundle());
        File.WriteAllBytes(Path.Combine(_kit.basePath, builtin.marker), builtin.Bytes(builtin.marker));
        _server.Serve("/Desktop/version", "5");
        _server.Serve("/Desktop/Desktop", _set.ManifestBundle());
        _server.Serve("/Desktop/song_01", _set.Bytes("song_01"));
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        _kit.Dispose();
    }

    private RealAssetBundleLoader Loader() => _kit.Loader(LoaderKit.Settings(), new ContentTransport(_http));

    [Fact]
    public void A_truncated_download_is_rejected_not_cached_and_fetched_again()
    {
        _server.AddRule(new FaultRule { pathPrefix = "/Desktop/song_01", times = 1, truncateAfter = _set.Bytes("song_01").Length / 2 });
        var loader = Loader();

        var ex = _kit.Fails<BundleUnavailableException>(() => loader.LoadAsync("song_01"));
        Assert.Equal(BundleUnavailableReason.Unreachable, ex.reason);
        Assert.Equal(TransportFailure.Truncated, Assert.IsType<TransportException>(ex.InnerException).kind);
        Assert.Empty(_kit.cache.GetCachedVersions("song_01"));

        var bundle = _kit.Run(() => loader.LoadAsync("song_01"));
        Assert.Equal("song_01", bundle.name);
        Assert.Equal(2, _server.CountRequests("/Desktop/song_01"));
        Assert.True(_kit.cache.IsCached("song_01", _set.Hash("song_01")));
    }

    [Fact]
    public void A_download_that_does_not_match_its_manifest_hash_is_refused_and_not_cached()
    {
        _server.Serve("/Desktop/song_01", new ContentSet("other").Add("song_01", "tampered").Bytes("song_01"));
        var loader = Loader();

        var ex = _kit.Fails<BundleUnavailableException>(() => loader.LoadAsync("song_01"));

        Assert.Equal(BundleUnavailableReason.Damaged, ex.reason);
        Assert.Equal(_set.Hash("song_01"), Assert.IsType<BundleVerificationException>(ex.InnerException).expected);
        Assert.Empty(_kit.cache.GetCachedVersions("song_01"));
        Assert.Equal(-1, loader.GetRefCount("song_01"));
    }
}
