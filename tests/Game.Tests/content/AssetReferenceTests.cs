using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Content;

public sealed class AssetReferenceTests : IDisposable
{
    private const string PanelsGuid = "0f3c9a7e";
    private readonly LoaderKit _kit = new();
    private readonly ContentSet _cdn = new ContentSet("cdn").Add("atlas", "atlas").Add("panels", "home panel", "atlas");
    private readonly RealAssetBundleLoader _loader;

    public AssetReferenceTests()
    {
        _kit.InstallBuiltin(new ContentSet("builtin"));
        _kit.storedVersion = 3;
        _kit.Publish(_cdn, 5);
        _loader = _kit.Loader(LoaderKit.Settings(bundles: new Bundle { guid = PanelsGuid, name = "panels", type = BundleType.Remote }));
    }

    public void Dispose() => _kit.Dispose();

    private AssetReference Reference(string assetName = "Readme") => new(PanelsGuid, assetName) { loader = _loader };

    private static string Url(string name) => LoaderKit.CdnFolder + "/" + name;

    [Fact]
    public void A_first_load_reports_the_mean_of_asset_and_bundle_and_later_loads_use_the_held_bundle()
    {
        var reference = Reference();
        var first = new RecordingProgress();
        var later = new RecordingProgress();

        var text = _kit.Run(() => reference.LoadAsync<TextAsset>(first));
        var again = _kit.Run(() => reference.LoadAsync<TextAsset>(later));

        Assert.Equal("home panel", text!.text);
        Assert.Same(text, again);
        Assert.Contains(0.5f, first.reports);
        Assert.Equal(1f, first.reports[^1]);
        Assert.All(first.reports, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal([1f], later.reports);
        Assert.Equal(1, _kit.transport.Count(Url("panels")));
        Assert.Equal((1, 1), (_loader.GetRefCount("panels"), _loader.GetRefCount("atlas")));
    }

    [Fact]
    public void An_asset_the_bundle_lacks_is_none_and_the_bundle_stays_held()
    {
        var reference = Reference("NoSuchPanel");

        Assert.Null(_kit.Run(() => reference.LoadAsync<TextAsset>()));
        Assert.NotNull(reference.heldBundle);
        Assert.Equal(1, _loader.GetRefCount("panels"));
    }

    [Fact]
    public void Unload_gives_the_bundle_back_and_the_next_load_takes_it_again()
    {
        var reference = Reference();
        reference.Unload(true); // nothing held: nothing happens

        _kit.Run(() => reference.LoadAsync<TextAsset>());
        reference.Unload(false);
        Assert.Null(reference.heldBundle);
        Assert.Equal((-1, -1), (_loader.GetRefCount("panels"), _loader.GetRefCount("atlas")));

        Assert.Equal("home panel", _kit.Run(() => reference.LoadAsync<TextAsset>())!.text);
        Assert.Equal(1, _loader.GetRefCount("panels"));
        Assert.Equal(1, _kit.transport.Count(Url("panels"))); // the second time from the download cache
    }

    [Fact]
    public void Overlapping_first_loads_share_one_bundle_load_and_one_reference()
    {
        var reference = Reference();
        var bundles = new AssetBundleReference(PanelsGuid) { loader = _loader };
        _kit.Run(() => _loader.GetManifestAsync());
        var gate = _kit.transport.Hold(Url("panels"));

        var a = _kit.Start(() => reference.LoadAsync<TextAsset>());
        var b = _kit.Start(() => reference.LoadAsync<TextAsset>());
        var c = _kit.Start(() => bundles.LoadAssetAsync<TextAsset>("Readme"));
        _kit.Until(() => _kit.transport.Count(Url("panels")) == 1);
        gate.SetResult();
        _kit.Until(() => a.IsCompleted && b.IsCompleted && c.IsCompleted);

        Assert.Same(LoaderKit.ResultOf(a), LoaderKit.ResultOf(b));
        Assert.Same(LoaderKit.ResultOf(a), LoaderKit.ResultOf(c));
        Assert.Equal(1, _kit.transport.Count(Url("panels")));
        Assert.Equal(2, _loader.GetRefCount("panels")); // one per reference object
        reference.Unload(false);
        bundles.Unload(false);
        Assert.Equal(-1, _loader.GetRefCount("panels"));
    }

    [Fact]
    public void A_guid_the_table_does_not_hold_fails_the_load_and_nothing_is_held()
    {
        var reference = new AssetReference("no-such-guid", "Readme") { loader = _loader };

        var ex = _kit.Fails<KeyNotFoundException>(() => reference.LoadAsync<TextAsset>());

        Assert.Contains("no-such-guid", ex.Message, StringComparison.Ordinal);
        Assert.Null(reference.heldBundle);
        Assert.Same(_loader, reference.loader);
    }

    [Fact]
    public void A_rollback_switches_a_reference_whose_first_load_failed_to_an_older_manifest_and_leaves_a_holding_one_alone()
    {
        var v4 = new ContentSet("v4").Add("atlas", "atlas").Add("panels", "older home panel", "atlas");
        _kit.CacheManifest(v4, 4);
        var holding = Reference();
        _kit.Run(() => holding.LoadAsync<TextAsset>());

        // Another run of the game, where the current version's bundle cannot be had.
        var loader = _kit.Loader(LoaderKit.Settings(bundles: new Bundle { guid = PanelsGuid, name = "panels", type = BundleType.Remote }));
        _kit.cache.Remove("panels", _cdn.Hash("panels"));
        _kit.transport.Unserve(Url("panels"));
        var failing = new AssetReference(PanelsGuid, "Readme") { loader = loader };
        Assert.IsType<TransportException>(_kit.Fails<BundleUnavailableException>(() => failing.LoadAsync<TextAsset>()).InnerException);

        _kit.Run(() => holding.RollbackAsync());
        _kit.Run(() => failing.RollbackAsync());
        _kit.transport.Serve(Url("panels"), v4.Bytes("panels"));

        Assert.Same(_loader, holding.loader);
        Assert.NotSame(loader, failing.loader);
        Assert.Equal("older home panel", _kit.Run(() => failing.LoadAsync<TextAsset>())!.text);
        Assert.Equal("home panel", _kit.Run(() => holding.LoadAsync<TextAsset>())!.text);
    }

    [Fact]
    public void A_reference_in_a_settings_document_keeps_its_guid_and_asset_name()
    {
        var types = new ContentTypeRegistry(includeEngineTypes: false);
        types.Register<PanelSettings>("Test.PanelSettings");
        var json = ContentDocuments.WriteSettings(new PanelSettings { home = new AssetReference(PanelsGuid, "Home"), atlas = new AssetBundleReference("a1") }, new ContentWriteOptions { types = types });

        var back = Assert.IsType<PanelSettings>(ContentDocuments.ReadSettings(json, new ContentReadOptions { types = types }));

        Assert.Equal((PanelsGuid, "Home", "a1"), (back.home.guid, back.home.assetName, back.atlas.guid));
        Assert.Null(back.home.loader);
        Assert.Contains("\"_guid\"", json, StringComparison.Ordinal);
    }

    public sealed class PanelSettings : Zarvell.Engine.Assets.SettingsAsset
    {
        public AssetReference home = new();
        public AssetBundleReference atlas = new();
    }
}
