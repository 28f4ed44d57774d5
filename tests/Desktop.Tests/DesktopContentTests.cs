using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Content;
using Zarvell.ContentBuilder;
using Zarvell.Desktop.Tests.Cdn;
using Zarvell.Engine.Assets;

namespace Zarvell.Desktop.Tests;

public sealed class DesktopContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zarvell-desktop-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Folder(string name) => Path.Combine(_root, name);

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static DesktopContent Open(string dataDirectory, string? content = null, string? cdn = null) =>
        DesktopContent.Open(new DesktopOptions { dataDirectory = dataDirectory, contentDirectory = content, cdnUrl = cdn }, NullLoggerFactory.Instance);

    private static string ExpectedBuildName() => "build-" + new ContentBuild().Fingerprint().ToString()[..16];

    [Theory]
    [InlineData("--cdn: 'ftp://cdn.test' is not an http, https or file address", "--cdn", "ftp://cdn.test")]
    [InlineData("--cdn: 'cdn.test/content' is not an absolute address", "--cdn", "cdn.test/content")]
    [InlineData("--cdn: 'http://cdn.test/' must not have a query or a fragment", "--cdn", "http://cdn.test/?v=1")]
    [InlineData("--cdn needs a value", "--cdn")]
    [InlineData("--content needs a value", "--content")]
    [InlineData("--content needs a folder", "--content", " ")]
    [InlineData("--data-dir needs a folder", "--data-dir", "")]
    public void Bad_content_options_are_usage_errors(string reason, params string[] args)
    {
        var (code, stdout, stderr) = Run(["--headless", "--frames", "1", .. args]);

        Assert.Equal(1, code);
        Assert.Contains(reason, stderr, StringComparison.Ordinal);
        Assert.Contains("Usage: zarvell", stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, stdout);
    }

    [Theory]
    [InlineData("missing", "--content: the folder '{0}' does not exist")]
    [InlineData("empty", "--content: '{0}' is not a built-in content folder: it has no resources/LumoBundleSettings.json")]
    [InlineData("no-manifest", "--content: '{0}' is not a built-in content folder: it has no bundles/Desktop/Desktop")]
    [InlineData("bad-settings", "the content settings in '{0}/resources' are not valid")]
    public void A_content_folder_that_is_not_built_in_content_exits_1_with_a_message(string kind, string reason)
    {
        string folder = Folder(kind);
        if (kind != "missing")
        {
            new ContentBuild().BuildBuiltin(folder);
        }

        switch (kind)
        {
            case "empty":
                Directory.Delete(folder, recursive: true);
                Directory.CreateDirectory(folder);
                break;
            case "no-manifest":
                File.Delete(new BuiltinContent(folder).manifestPath);
                break;
            case "bad-settings":
                File.WriteAllText(Path.Combine(folder, "resources", Config.FILE_NAME + ".json"), "{\"format\": 1, \"kind\": \"settings\", \"type\": \"System.IO.File\"}");
                break;
        }

        var (code, _, stderr) = Run("--headless", "--frames", "1", "--data-dir", Folder("data"), "--content", folder);

        Assert.Equal(1, code);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, folder), stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Usage:", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_exits_1_with_a_message()
    {
        string file = Folder("data.txt");
        File.WriteAllText(file, "not a folder");

        var (code, _, stderr) = Run("--headless", "--frames", "1", "--data-dir", file);

        Assert.Equal(1, code);
        Assert.Contains($"--data-dir: '{file}' is a file, not a folder", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_run_builds_the_content_into_the_data_folder_and_later_runs_reuse_it()
    {
        string data = Folder("data");
        string builds = Path.Combine(data, DesktopContent.BuiltContentFolder);
        string first;
        using (var content = Open(data))
        {
            first = content.builtin.root;
            Assert.Equal(new Uri(Path.Combine(builds, ExpectedBuildName(), ContentBuild.CdnFolderName)).AbsoluteUri, content.cdnUrl);
            Assert.Equal(content.cdnUrl, content.settings.runtimeSettings.cdnUrl);
        }

        Assert.Equal(Path.Combine(builds, ExpectedBuildName(), ContentBuild.BuiltinFolderName), first);
        Assert.True(File.Exists(Path.Combine(builds, ExpectedBuildName(), ContentBuild.CdnFolderName, "Desktop", ContentBuild.VersionFileName)), "the CDN folder is built beside the built-in one");
        File.WriteAllText(Path.Combine(first, "marker"), "kept");

        // Older builds (of this layout and of the one before it, the built-in folder alone), a build
        // abandoned long ago and one that another run is writing right now.
        Directory.CreateDirectory(Path.Combine(builds, "build-0000000000000000", "builtin", "resources"));
        Directory.CreateDirectory(Path.Combine(builds, "builtin-0000000000000000", "resources"));
        string abandoned = Path.Combine(builds, ".building-old");
        Directory.CreateDirectory(abandoned);
        Directory.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow.AddHours(-2));
        string running = Path.Combine(builds, ".building-now");
        Directory.CreateDirectory(running);
        Directory.Delete(first, recursive: true);

        using (var content = Open(data))
        {
            Assert.Equal(first, content.builtin.root);
            Assert.False(File.Exists(Path.Combine(first, "marker")), "a build missing its built-in folder is built again");
        }

        Assert.Equal([".building-now", ExpectedBuildName()], Directory.GetDirectories(builds).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        File.WriteAllText(Path.Combine(first, "marker"), "kept");
        using (var content = Open(data))
        {
            Assert.Equal("kept", File.ReadAllText(Path.Combine(content.builtin.root, "marker")));
        }

        // Later runs find the build by its stamp. A stale stamp only costs the fingerprint, which writes it
        // anew; a matching stamp in a folder that is not a whole build is passed over.
        string stamp = Path.Combine(builds, ExpectedBuildName(), "sources.stamp");
        Assert.Equal(DesktopContent.SourcesStamp(), File.ReadAllText(stamp));
        File.WriteAllText(stamp, "stale");
        string partial = Path.Combine(builds, "build-1111111111111111");
        Directory.CreateDirectory(partial);
        File.WriteAllText(Path.Combine(partial, "sources.stamp"), DesktopContent.SourcesStamp());
        using (var content = Open(data))
        {
            Assert.Equal(first, content.builtin.root);
        }

        Assert.Equal(DesktopContent.SourcesStamp(), File.ReadAllText(stamp));
    }

    [Fact]
    public void A_given_content_folder_is_used_as_it_is_and_nothing_is_built()
    {
        var built = new ContentBuild().Build(Folder("build"), 5);

        using var content = Open(Folder("data"), built.builtinPath);

        Assert.Equal(built.builtinPath, content.builtin.root);
        Assert.Equal(5, content.settings.runtimeSettings.version);
        Assert.False(Directory.Exists(Path.Combine(Folder("data"), DesktopContent.BuiltContentFolder)));
    }

    [Fact]
    public async Task The_cdn_option_replaces_only_the_settings_cdn_address()
    {
        string builtin = await SharedContent.Builtin();
        using var plain = Open(Folder("data-a"), builtin);
        using var withCdn = Open(Folder("data-b"), builtin, "http://127.0.0.1:9/base/");

        var a = plain.settings.runtimeSettings;
        var b = withCdn.settings.runtimeSettings;
        Assert.Equal(new Uri(Path.Combine(Path.GetDirectoryName(builtin)!, ContentBuild.CdnFolderName)).AbsoluteUri, a.cdnUrl);
        Assert.Equal("http://127.0.0.1:9/base/", b.cdnUrl);
        Assert.Equal(
            (a.version, a.timeout, a.loadVersionTimeout, a.loadManifestTimeout, a.appendHashToAbName, a.autoUpdateManifest, a.webRequestProcessor?.GetType()),
            (b.version, b.timeout, b.loadVersionTimeout, b.loadManifestTimeout, b.appendHashToAbName, b.autoUpdateManifest, b.webRequestProcessor?.GetType()));
        Assert.Equal(a.bundles.Select(r => r.ToString()), b.bundles.Select(r => r.ToString()));
        Assert.NotNull(b.webRequestProcessor);
    }

    [Fact]
    public async Task The_loader_reads_the_built_in_content_through_the_services_set_up_in_the_data_folder()
    {
        string data = Folder("data");
        using var content = Open(data, await SharedContent.Builtin());
        using var rig = new LoaderRig();

        var loader = rig.Loader(content.builtin, content.settings.runtimeSettings, content.services);

        Assert.Contains("\"noteGroups\"", rig.Text(loader, "levels", "sample-level"), StringComparison.Ordinal);
        Assert.Contains("\"Sparse\"", rig.Text(loader, "pattern_config", "pattern_config"), StringComparison.Ordinal);
        Assert.Equal(Path.Combine(data, "preferences.db"), content.preferences.path);
        Assert.Equal(Path.Combine(data, DesktopContent.CacheFolder), content.cache.root);
        Assert.Same(content.builtin, content.services.builtin);
    }
}
