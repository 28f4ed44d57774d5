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
        if (kind != "bad-settings")
        {
            // A folder without the content's files is refused from its paths alone, before the preferences open.
            Assert.False(File.Exists(Path.Combine(Folder("data"), "preferences.db")), "refused before the preferences are opened");
        }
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
    public void Without_content_options_the_app_uses_the_content_built_next_to_it_with_its_cdn_and_remote_configuration()
    {
        string installed = Path.Combine(AppContext.BaseDirectory, "content");
        using var content = Open(Folder("data"));

        Assert.Equal(Path.Combine(installed, ContentBuild.BuiltinFolderName), content.builtin.root);
        Assert.Equal(new Uri(Path.Combine(installed, ContentBuild.CdnFolderName)).AbsoluteUri, content.cdnUrl);
        Assert.Equal(content.cdnUrl, content.settings.runtimeSettings.cdnUrl);
        Assert.Equal(new Uri(Path.Combine(installed, ContentBuild.RemoteConfigFileName)).AbsoluteUri, content.remoteConfigUrl);
        Assert.False(Directory.Exists(Path.Combine(Folder("data"), DesktopContent.BuiltContentFolder)), "nothing is built into the data folder");
    }

    /// <summary>
    /// The app copied without its content, or with a damaged one: it builds nothing and exits 1 saying
    /// what is wrong (run as its own process, so that the folder next to it is the copy's).
    /// </summary>
    [Theory]
    [InlineData("missing", "the folder '{0}' does not exist")]
    [InlineData("empty", "'{0}' is not a built-in content folder: it has no resources/LumoBundleSettings.json")]
    [InlineData("no-manifest", "'{0}' is not a built-in content folder: it has no bundles/Desktop/Desktop")]
    [InlineData("bad-settings", "the content settings in '{0}/resources' are not valid")]
    public async Task An_app_whose_built_in_content_is_missing_or_damaged_exits_1_with_a_message_and_builds_nothing(string kind, string reason)
    {
        string app = Folder("app");
        Directory.CreateDirectory(app);
        foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory))
        {
            if (file.EndsWith(".dll", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(app, Path.GetFileName(file)));
            }
        }

        string builtin = Path.Combine(app, DesktopContent.BuiltContentFolder, DesktopContent.BuiltinFolderName);
        switch (kind)
        {
            case "empty":
                Directory.CreateDirectory(builtin);
                break;
            case "no-manifest":
                new ContentBuild().BuildBuiltin(builtin);
                File.Delete(new BuiltinContent(builtin).manifestPath);
                break;
            case "bad-settings":
                new ContentBuild().BuildBuiltin(builtin);
                File.WriteAllText(Path.Combine(builtin, "resources", Config.FILE_NAME + ".json"), "{\"format\": 1, \"kind\": \"settings\", \"type\": \"System.IO.File\"}");
                break;
        }

        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { Path.Combine(app, "zarvell.dll"), "--headless", "--frames", "1", "--data-dir", Folder("data") })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));

        Assert.Equal(1, process.ExitCode);
        Assert.Contains("the game's built-in content is missing or damaged", stderr, StringComparison.Ordinal);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, builtin), stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, await stdout);
        string contentFolder = Path.Combine(app, DesktopContent.BuiltContentFolder);
        Assert.Equal(kind == "missing" ? [] : [DesktopContent.BuiltinFolderName], Directory.Exists(contentFolder) ? Directory.GetFileSystemEntries(contentFolder).Select(Path.GetFileName) : []);
    }

    /// <summary>Names the app looks up in the built content, each beside the one the builder writes it under.</summary>
    public static TheoryData<string, string, string> SharedNames => new()
    {
        { "built-in folder", DesktopContent.BuiltinFolderName, ContentBuild.BuiltinFolderName },
        { "CDN folder", DesktopContent.CdnFolderName, ContentBuild.CdnFolderName },
        { "remote configuration", DesktopContent.RemoteConfigFileName, ContentBuild.RemoteConfigFileName },
        { "CDN version file", DesktopContent.VersionFileName, ContentBuild.VersionFileName },
        { "main scene bundle", Scenes.GameScene.BundleName, MainSceneContent.BundleName },
        { "main scene", Scenes.GameScene.SceneName, MainSceneContent.SceneName },
        { "panel list bundle guid", Scenes.PanelsScene.GuidOf(Scenes.PanelsScene.List.ToLowerInvariant()), PanelDemoContent.GuidOf(PanelDemoContent.BundleOf(PanelDemoContent.List)) },
        { "panel atlas bundle guid", Scenes.PanelsScene.GuidOf(Scenes.PanelsScene.AtlasBundle), PanelDemoContent.GuidOf(PanelDemoContent.AtlasBundle) },
        { "panel atlas tag", Scenes.PanelsScene.AtlasTag, PanelDemoContent.AtlasTag },
        { "panel row size", $"{Scenes.PanelsScene.RowHeight} {Scenes.PanelsScene.RowSpacing}", $"{PanelDemoContent.RowHeight} {PanelDemoContent.RowSpacing}" },
        {
            "panel names and buttons",
            string.Join('|', Scenes.PanelsScene.Home, Scenes.PanelsScene.Details, Scenes.PanelsScene.List, Scenes.PanelsScene.Dialog, Scenes.PanelsScene.Confirm, Scenes.PanelsScene.PushDetails, Scenes.PanelsScene.PushHidingHome, Scenes.PanelsScene.OpenDialog, Scenes.PanelsScene.OpenList, Scenes.PanelsScene.PushAnother, Scenes.PanelsScene.ReplaceWithList, Scenes.PanelsScene.AnotherDialog, Scenes.PanelsScene.Back, Scenes.PanelsScene.Close),
            string.Join('|', PanelDemoContent.Home, PanelDemoContent.Details, PanelDemoContent.List, PanelDemoContent.Dialog, PanelDemoContent.Confirm, PanelDemoContent.PushDetails, PanelDemoContent.PushHidingHome, PanelDemoContent.OpenDialog, PanelDemoContent.OpenList, PanelDemoContent.PushAnother, PanelDemoContent.ReplaceWithList, PanelDemoContent.AnotherDialog, PanelDemoContent.Back, PanelDemoContent.Close)
        },
        {
            "panel colours",
            string.Join('|', Scenes.PanelsScene.HomeColor, Scenes.PanelsScene.ButtonColor, Scenes.PanelsScene.TextColor, Scenes.PanelsScene.RowColor),
            string.Join('|', PanelDemoContent.HomeColor, PanelDemoContent.ButtonColor, PanelDemoContent.TextColor, PanelDemoContent.RowColor)
        },
    };

    [Theory]
    [MemberData(nameof(SharedNames))]
    public void The_app_looks_up_content_by_the_names_the_builder_writes(string what, string app, string builder) =>
        Assert.True(app == builder, $"{what}: the app has '{app}', the builder '{builder}'");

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
