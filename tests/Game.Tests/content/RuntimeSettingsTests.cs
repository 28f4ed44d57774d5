using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Content;

public sealed class RuntimeSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zarvell-settings-" + Guid.NewGuid().ToString("N"));

    public RuntimeSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static ContentTypeRegistry Types()
    {
        var types = new ContentTypeRegistry(includeEngineTypes: false);
        Config.RegisterTypes(types);
        types.Register<Signer>("Test.Signer");
        return types;
    }

    private BuiltinResources Write(Config config, Signer? signer = null, Func<string, string>? edit = null)
    {
        var types = Types();
        var options = new ContentWriteOptions { types = types, assetNames = o => o == signer ? new AssetAddress(null, "cdn/Signer") : null };
        string json = ContentDocuments.WriteSettings(config, options);
        File.WriteAllText(Path.Combine(_dir, Config.FILE_NAME + ".json"), edit?.Invoke(json) ?? json);
        if (signer is not null)
        {
            Directory.CreateDirectory(Path.Combine(_dir, "cdn"));
            File.WriteAllText(Path.Combine(_dir, "cdn", "Signer.json"), ContentDocuments.WriteSettings(signer, options));
        }

        return new BuiltinResources(_dir, new AssetBundleLoadOptions { types = types });
    }

    [Fact]
    public void A_new_record_is_version_1_with_no_cdn_3_s_time_outs_plain_names_manifest_updates_and_no_bundles()
    {
        var s = new RuntimeSettings();

        Assert.Equal((1, null, 3, 3, 3, false, true), (s.version, s.cdnUrl, s.timeout, s.loadVersionTimeout, s.loadManifestTimeout, s.appendHashToAbName, s.autoUpdateManifest));
        Assert.Null(s.webRequestProcessor);
        Assert.Empty(s.bundles);
        Assert.Empty(s.guid2BundleDic);
    }

    [Fact]
    public void The_settings_asset_loads_by_name_with_its_table_lookups_and_processor()
    {
        var signer = new Signer();
        var settings = new RuntimeSettings
        {
            version = 4,
            cdnUrl = "http://127.0.0.1:8080",
            appendHashToAbName = true,
            webRequestProcessor = signer,
            bundles =
            [
                new Bundle { guid = "g1", name = "Panels", type = BundleType.Patchable },
                new Bundle { guid = "g2", name = "song_01", type = BundleType.Remote },
            ],
        };
        var resources = Write(new Config(settings), signer, json => json.Replace("\"_timeout\": 3,", string.Empty, StringComparison.Ordinal));

        var loaded = resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;

        Assert.Equal((4, "http://127.0.0.1:8080", true, 3), (loaded.version, loaded.cdnUrl, loaded.appendHashToAbName, loaded.timeout));
        Assert.IsType<Signer>(loaded.webRequestProcessor);
        Assert.Equal(BundleType.Patchable, loaded.name2BundleDic["panels"].type);
        Assert.Equal("song_01", loaded.guid2BundleDic["g2"].name);
        Assert.Equal(2, loaded.bundles.Count);
    }

    public static TheoryData<string, Bundle[]> BadTables => new()
    {
        { "guid 'g1' twice", [new Bundle { guid = "g1", name = "a" }, new Bundle { guid = "g1", name = "b" }] },
        { "bundle 'a' twice", [new Bundle { guid = "g1", name = "a" }, new Bundle { guid = "g2", name = "A" }] },
        { "not valid", [new Bundle { guid = "g1", name = "../a" }] },
        { "no guid", [new Bundle { guid = string.Empty, name = "a" }] },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_bundle_table_fails_when_the_settings_are_read(string problem, Bundle[] table)
    {
        Assert.Contains(problem, Assert.ThrowsAny<ArgumentException>(() => new RuntimeSettings { bundles = table }).Message, StringComparison.Ordinal);

        var good = new RuntimeSettings { bundles = [new Bundle { guid = "g9", name = "zz" }] };
        var resources = Write(new Config(good), edit: json => json.Replace("\"g9\"", "\"" + table[0].guid + "\"", StringComparison.Ordinal)
            .Replace("\"zz\"", "\"" + table[0].name + "\"", StringComparison.Ordinal)
            .Replace("\"_bundles\": [", "\"_bundles\": [" + (table.Length > 1 ? $"{{\"_guid\": \"{table[1].guid}\", \"_name\": \"{table[1].name}\"}}," : string.Empty), StringComparison.Ordinal));

        Assert.ThrowsAny<ArgumentException>(() => resources.Load<Config>(Config.FILE_NAME));
    }

    public sealed class Signer : WebRequestProcessor
    {
        public override string HandleUrl(string url) => url;

        public override ContentRequest HandleRequest(ContentRequest request) => request;
    }
}
