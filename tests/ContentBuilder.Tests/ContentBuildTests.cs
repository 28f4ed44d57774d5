using System.Security.Cryptography;
using System.Text;
using Zarvell.Content;
using Zarvell.Dao;
using Zarvell.Engine.Assets;
using Zarvell.Gameplay;

namespace Zarvell.ContentBuilder.Tests;

public sealed class ContentBuildTests : IDisposable
{
    private readonly BuildKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static Config ReadSettings(string builtin) =>
        new BuiltinResources(Path.Combine(builtin, "resources"), new AssetBundleLoadOptions { types = ContentSettingsSource.Types() })
            .Load<Config>(Config.FILE_NAME)!;

    private static AssetBundleManifest ReadManifest(string manifestBundle) =>
        AssetBundle.LoadFromFile(manifestBundle).LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

    private static string Readme(string bundleFile) => AssetBundle.LoadFromFile(bundleFile).LoadAsset<TextAsset>("Readme")!.text;

    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        var first = _kit.Build(BuildKit.Text("news", "hello")).Build(_kit.Out("a"), 4);
        var second = _kit.Build(BuildKit.Text("news", "hello")).Build(_kit.Out("b"), 4);

        var a = BuildKit.Files(_kit.Out("a"));
        var b = BuildKit.Files(_kit.Out("b"));
        Assert.Equal(a.Keys, b.Keys);
        foreach (var (path, bytes) in a)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(b[path]), path + " differs between two builds");
        }

        Assert.Equal(first.manifestHash, second.manifestHash);
        Assert.Equal(first.bundles, second.bundles);
        Assert.Equal(_kit.Build().Fingerprint(), _kit.Build().Fingerprint());
    }

    [Fact]
    public void Both_folders_have_the_shape_the_loader_reads()
    {
        var result = _kit.Build(
            BuildKit.Text("base", "shared", BundleType.Static),
            BuildKit.Text("news", "patchable", BundleType.Patchable, "base"),
            BuildKit.Text("extra", "remote", BundleType.Remote, "news")).Build(_kit.Out(), 3);

        var builtin = new BuiltinContent(result.builtinPath!);
        string cdn = Path.Combine(result.cdnPath!, "Desktop");
        Assert.Equal("3\n", File.ReadAllText(Path.Combine(cdn, "version")));
        Assert.Equal(File.ReadAllBytes(builtin.manifestPath), File.ReadAllBytes(Path.Combine(cdn, "Desktop")));

        var manifest = ReadManifest(builtin.manifestPath);
        Assert.Equal(
            new[] { "base", "extra", "news" }.Concat(new ContentBuild().bundles.Select(b => b.name)).Order(StringComparer.Ordinal),
            manifest.GetAllAssetBundles().Order(StringComparer.Ordinal));
        Assert.Equal(["news", "base"], manifest.GetAllDependencies("extra"));
        foreach (var b in result.bundles)
        {
            Assert.Equal(b.hash, manifest.GetAssetBundleHash(b.name));
            string inBuiltin = Path.Combine(builtin.bundlesPath, b.fileName);
            string onCdn = Path.Combine(cdn, b.fileName);
            Assert.Equal((b.type != BundleType.Remote, b.type != BundleType.Static), (File.Exists(inBuiltin), File.Exists(onCdn)));
            Assert.Equal(b.hash, Hash128.Compute(File.ReadAllBytes(File.Exists(inBuiltin) ? inBuiltin : onCdn)));
        }

        Assert.Equal("remote", Readme(Path.Combine(cdn, result.bundles.Single(b => b.name == "extra").fileName)));

        var settings = ReadSettings(result.builtinPath!).runtimeSettings;
        Assert.Equal((3, null, true, true, 3), (settings.version, settings.cdnUrl, settings.appendHashToAbName, settings.autoUpdateManifest, settings.timeout));
        Assert.Equal(BundleType.Static, settings.name2BundleDic["base"].type);
        Assert.Equal(BundleType.Remote, settings.name2BundleDic["extra"].type);
        Assert.Equal("news", settings.guid2BundleDic[BundleSource.GuidFor("news")].name);
        Assert.Equal(3 + new ContentBuild().bundles.Count, settings.bundles.Count);
    }

    [Fact]
    public void The_settings_sign_with_the_key_of_the_source_file()
    {
        _kit.WriteSource(ContentSettingsSource.SigningKeyFile, "Test-Key_123\n");
        var result = _kit.Build().Build(_kit.Out());
        var signer = Assert.IsType<AliCdnWebRequestProcessor>(ReadSettings(result.builtinPath!).runtimeSettings.webRequestProcessor);

        string signed = signer.HandleUrl("http://cdn.test/Desktop/version");

        string[] parts = new Uri(signed).Query["?auth_key=".Length..].Split('-');
        string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"/Desktop/version-{parts[0]}-{parts[1]}-0-Test-Key_123")));
        Assert.Equal(expected, parts[3]);
        Assert.DoesNotContain("Test-Key_123", File.ReadAllText(Path.Combine(result.builtinPath!, "resources", Config.FILE_NAME + ".json")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_standard_content_holds_the_generator_tables_and_the_shipped_levels()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        string Text(string bundle, string asset) =>
            AssetBundle.LoadFromFile(Path.Combine(builtin.bundlesPath, result.bundles.Single(b => b.name == bundle).fileName)).LoadAsset<TextAsset>(asset)!.text;

        // The tables are the ones the generator falls back on; the copies must not drift apart.
        Assert.Equal(
            Newtonsoft.Json.JsonConvert.SerializeObject(PatternWeightTable.Parse(GeneratorContent.PatternConfigJson)),
            Newtonsoft.Json.JsonConvert.SerializeObject(PatternWeightTable.Parse(Text("pattern_config", "pattern_config"))));
        var moves = MoveConfig.FromJson(Text("move_config", "move_config"));
        var builtinMoves = MoveConfig.FromJson(GeneratorContent.MoveConfigJson);
        Assert.Equal(builtinMoves.MoveCount, moves.MoveCount);
        Assert.Equal(builtinMoves.MoveProb, moves.MoveProb);
        Assert.True(LevelReader.Parse(Text("levels", "sample-level")).noteGroups.Count > 0);

        // Everything ships in both folders but the CDN-only songs and the panels demo, which is built in only.
        Assert.All(result.bundles, b => Assert.Equal(
            b.name switch
            {
                "azurerush" or "azurerush_json" or "cover_azurerush" or "neonferns" or "neonferns_json" or "cover_neonferns" or "paperwind" or "paperwind_json" or "cover_paperwind"
                    or "sunsetarcade" or "sunsetarcade_json" or "cover_sunsetarcade" or "harborlights" or "harborlights_json" or "cover_harborlights" => BundleType.Remote,
                "home" or "details" or "list" or "dialog" or "confirm" or PanelDemoContent.AtlasBundle => BundleType.Static,
                _ => BundleType.Patchable,
            },
            b.type));
    }

    public static TheoryData<string, BundleSource[]> BadBundleLists => new()
    {
        { "'Levels2' is not valid: it must begin with a lower-case letter", [BuildKit.Text("Levels2", "x")] },
        { "'a/b' is not valid: it contains a path separator", [BuildKit.Text("a/b", "x")] },
        { "'a..b' is not valid: it contains \"..\"", [BuildKit.Text("a..b", "x")] },
        { "bundle name 'desktop' is the manifest bundle's", [BuildKit.Text("desktop", "x")] },
        { "bundle 'levels' is listed twice", [BuildKit.Text("levels", "x")] },
        { "bundles 'a' and 'b' share the guid", [new("a", BundleType.Remote, () => new AssetBundleWriter("a"), guid: "g"), new("b", BundleType.Remote, () => new AssetBundleWriter("b"), guid: "g")] },
        { "bundle 'a' depends on 'missing', which the build does not have", [BuildKit.Text("a", "x", BundleType.Remote, "missing")] },
        { "bundle 'a' depends on itself", [BuildKit.Text("a", "x", BundleType.Remote, "a")] },
        { "bundle 'a': dependency 'B' is not valid", [BuildKit.Text("a", "x", BundleType.Remote, "B")] },
        { "built-in bundle 'a' depends on 'b', which is on the CDN only", [BuildKit.Text("a", "x", BundleType.Static, "b"), BuildKit.Text("b", "x", BundleType.Remote)] },
        { "bundle 'a' has the unknown delivery type 7", [BuildKit.Text("a", "x", (BundleType)7)] },
        { "bundle 'a': its code wrote a bundle named 'b'", [new("a", BundleType.Remote, () => new AssetBundleWriter("b"))] },
        { "bundle 'a': source file 'nothing.json' does not exist", [StandardContent.TextTable(new ContentSource("/nowhere"), "a", "nothing.json", _ => { })] },
    };

    [Theory]
    [MemberData(nameof(BadBundleLists))]
    public void A_bad_bundle_list_is_refused_with_its_reason_and_nothing_is_written(string reason, BundleSource[] extra)
    {
        var ex = Assert.Throws<ContentBuildException>(() => _kit.Build(extra).Build(_kit.Out()));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_kit.Out()));
    }

    public static TheoryData<string, string, string> BadSources => new()
    {
        { "levels/broken.json", "{\"bpms\": []}", "source file 'levels/broken.json' is not valid" },
        { "gameplay/move_config.json", "{\"moveCount\": [1], \"moveProb\": []}", "source file 'gameplay/move_config.json' is not valid" },
        { "gameplay/pattern_config.json", "[", "source file 'gameplay/pattern_config.json' is not valid" },
        { ContentSettingsSource.SettingsFile, "{\"timeuot\": 3}", "unknown setting 'timeuot'" },
        { ContentSettingsSource.SettingsFile, "{\"timeout\": -1}", "'timeout' must be a whole number of seconds" },
        { ContentSettingsSource.SettingsFile, "{\"autoUpdateManifest\": \"yes\"}", "'autoUpdateManifest' must be true or false" },
        { ContentSettingsSource.SettingsFile, "{\"cdnUrl\": \"ftp://cdn\"}", "'cdnUrl' must be none or an http(s) address" },
        { ContentSettingsSource.SettingsFile, "not json", "is not a JSON object" },
        { ContentSettingsSource.SigningKeyFile, "  \n", "holds no key" },
        { ContentSettingsSource.SigningKeyFile, "two words", "only visible ASCII characters" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_file_is_refused_with_its_name_and_nothing_is_written(string file, string text, string reason)
    {
        _kit.WriteSource(file, text);

        var ex = Assert.Throws<ContentBuildException>(() => _kit.Build().Build(_kit.Out()));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_kit.Out()));
    }

    [Fact]
    public void Line_ends_of_text_sources_do_not_change_the_bytes()
    {
        string levels = Path.Combine(_kit.source, "levels", "sample-level.json");
        var unix = _kit.Build().Build(_kit.Out("unix"));
        File.WriteAllText(levels, File.ReadAllText(levels).Replace("\n", "\r\n", StringComparison.Ordinal));

        var windows = _kit.Build().Build(_kit.Out("windows"));

        Assert.Equal(unix.manifestHash, windows.manifestHash);
        Assert.NotEqual(_kit.Build().Fingerprint(), new ContentBuild(ContentBuild.DefaultSourceDirectory).Fingerprint());
    }

    // Each step builds into the same folder: the content ("a" or "b") and the version asked for
    // (0: none), then the version it got or the reason it was refused.
    public static TheoryData<string, (string content, int version, string outcome)[]> VersionSequences => new()
    {
        { "a new folder starts at 1", [("a", 0, "1")] },
        { "a new folder takes the version asked for", [("a", 5, "5")] },
        { "unchanged content keeps its version", [("a", 0, "1"), ("a", 0, "1"), ("a", 1, "1")] },
        { "changed content gets the next version", [("a", 0, "1"), ("b", 0, "2"), ("a", 0, "3")] },
        { "a version is never reused for other content", [("a", 2, "2"), ("b", 2, "published already with other content; build it as version 3")] },
        { "versions only go up", [("a", 4, "4"), ("b", 3, "older than version 4"), ("a", 3, "older than version 4")] },
        { "a higher version may skip", [("a", 1, "1"), ("b", 7, "7"), ("b", 0, "7")] },
        { "versions start at 1", [("a", -1, "versions start at 1")] },
    };

    [Theory]
    [MemberData(nameof(VersionSequences))]
    public void A_content_version_is_never_reused(string story, (string content, int version, string outcome)[] steps)
    {
        string output = _kit.Out();
        for (int i = 0; i < steps.Length; i++)
        {
            var (content, version, outcome) = steps[i];
            var build = _kit.Build(BuildKit.Text("news", "content " + content));
            string label = $"{story}, step {i + 1}";
            if (int.TryParse(outcome, out int expected))
            {
                Assert.True(expected == build.Build(output, version == 0 ? null : version).version, label);
                Assert.Equal(outcome + "\n", File.ReadAllText(Path.Combine(output, "cdn", "Desktop", "version")));
                Assert.Equal(expected, ReadSettings(Path.Combine(output, "builtin")).runtimeSettings.version);
                continue;
            }

            var before = Directory.Exists(output) ? BuildKit.Files(output) : null;
            var ex = Assert.Throws<ContentBuildException>(() => build.Build(output, version == 0 ? null : version));
            Assert.Contains(outcome, ex.Message, StringComparison.Ordinal);
            Assert.Equal(before?.Keys, Directory.Exists(output) ? BuildKit.Files(output).Keys : null);
        }
    }

    [Fact]
    public void The_cdn_folder_keeps_the_bundles_of_earlier_versions()
    {
        var v1 = _kit.Build(BuildKit.Text("news", "one")).Build(_kit.Out());
        var v2 = _kit.Build(BuildKit.Text("news", "two")).Build(_kit.Out());

        string cdn = Path.Combine(_kit.Out(), "cdn", "Desktop");
        Assert.Equal((1, 2), (v1.version, v2.version));
        Assert.Equal("one", Readme(Path.Combine(cdn, v1.bundles.Single(b => b.name == "news").fileName)));
        Assert.Equal("two", Readme(Path.Combine(cdn, v2.bundles.Single(b => b.name == "news").fileName)));
        Assert.Equal("news", Assert.Single(Directory.GetFiles(Path.Combine(_kit.Out(), "builtin", "bundles", "Desktop"), "news_*").Select(f => Readme(f) == "two" ? "news" : "stale")));
        Assert.Empty(Directory.GetFiles(_kit.Out(), "*.tmp-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_built_in_folder_alone_is_built_at_version_1_and_never_over_another()
    {
        string folder = _kit.Out("builtin-only");

        var result = _kit.Build().BuildBuiltin(folder);

        Assert.Equal((1, null), (result.version, result.cdnPath));
        Assert.Equal(1, ReadSettings(folder).runtimeSettings.version);
        Assert.True(File.Exists(new BuiltinContent(folder).manifestPath));
        Assert.Throws<IOException>(() => _kit.Build().BuildBuiltin(folder));
    }

    [Fact]
    public void The_fingerprint_follows_the_sources_and_the_bundle_list()
    {
        var plain = _kit.Build().Fingerprint();

        Assert.NotEqual(plain, _kit.Build(BuildKit.Text("news", "x")).Fingerprint());
        _kit.WriteSource("gameplay/extra.txt", "a new source file");
        Assert.NotEqual(plain, _kit.Build().Fingerprint());
    }
}
