using Newtonsoft.Json.Linq;
using Zarvell.Content;
using Zarvell.ContentBuilder;
using Zarvell.Engine.Assets;

namespace Zarvell.Desktop.Tests.Cdn;

/// <summary>
/// Two content versions built by the content builder, and nginx serving the newer one's CDN folder
/// (started on first use). Version 1 ships "news" ("news v1"); version 2 changes it ("news v2") and
/// adds "bonus", a CDN-only bundle that depends on it. A third build is version 1 with a signing key
/// the CDN does not know.
/// </summary>
public sealed class CdnContent : IDisposable
{
    /// <summary>Set (to 1) where nginx must run, so the tests fail instead of being skipped.</summary>
    public const string RequireNginxVariable = "ZARVELL_REQUIRE_NGINX";

    private readonly Lazy<NginxCdnServer?> _nginx;
    private string? _nginxProblem;

    public CdnContent()
    {
        root = Directory.CreateTempSubdirectory("zarvell-cdn-content-").FullName;
        v1 = Build("v1", 1, "news v1", withBonus: false, key: null);
        v2 = Build("v2", 2, "news v2", withBonus: true, key: null);
        wrongKey = Build("wrong-key", 1, "news v1", withBonus: false, key: "a-key-the-cdn-does-not-know");
        key = SigningKey(v2.builtinPath!);
        _nginx = new Lazy<NginxCdnServer?>(StartNginx, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string root { get; }

    public ContentBuildResult v1 { get; }

    public ContentBuildResult v2 { get; }

    public ContentBuildResult wrongKey { get; }

    /// <summary>The signing key the built content holds.</summary>
    public string key { get; }

    /// <summary>The CDN folder of version 2 that nginx serves.</summary>
    public string cdnFolder => Path.Combine(v2.cdnPath!, "Desktop");

    /// <summary>nginx over version 2's CDN folder; none, with <see cref="nginxProblem"/> saying why, when it cannot run here.</summary>
    internal NginxCdnServer? nginx => _nginx.Value;

    public string? nginxProblem
    {
        get
        {
            _ = _nginx.Value;
            return _nginxProblem;
        }
    }

    public BuiltBundle Bundle(ContentBuildResult build, string name) => build.bundles.Single(b => b.name == name);

    /// <summary>Skips the test when nginx cannot run here (fails it where nginx is required).</summary>
    internal NginxCdnServer RequireNginx()
    {
        if (nginx is { } server)
        {
            return server;
        }

        if (Environment.GetEnvironmentVariable(RequireNginxVariable) == "1")
        {
            throw new InvalidOperationException($"nginx must run here ({RequireNginxVariable}=1): {nginxProblem}");
        }

        Skip.If(true, "The CDN tests need nginx: " + nginxProblem);
        throw new InvalidOperationException("unreachable");
    }

    public void Dispose()
    {
        if (_nginx.IsValueCreated)
        {
            _nginx.Value?.Dispose();
        }

        Directory.Delete(root, recursive: true);
    }

    private static string SigningKey(string builtin)
    {
        string path = Path.Combine(builtin, "resources", ContentSettingsSource.SignerResourceName + BuiltinResources.Extension);
        return (string?)JObject.Parse(File.ReadAllText(path))["fields"]?["_key"] ?? throw new InvalidOperationException("The built content holds no signing key.");
    }

    private ContentBuildResult Build(string name, int version, string news, bool withBonus, string? key)
    {
        string? source = null;
        if (key is not null)
        {
            source = Path.Combine(root, name + "-source");
            foreach (var file in Directory.EnumerateFiles(ContentBuild.DefaultSourceDirectory, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(source, Path.GetRelativePath(ContentBuild.DefaultSourceDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            File.WriteAllText(Path.Combine(source, ContentSettingsSource.SigningKeyFile), key);
        }

        var build = new ContentBuild(source);
        build.bundles.Add(Text("news", news, BundleType.Patchable));
        if (withBonus)
        {
            build.bundles.Add(Text("bonus", "bonus v2", BundleType.Remote, "news"));
        }

        return build.Build(Path.Combine(root, name), version);
    }

    private static BundleSource Text(string name, string text, BundleType type, params string[] deps) => new(name, type, () =>
    {
        var writer = new AssetBundleWriter(name);
        writer.AddText(name, text);
        return writer;
    }, deps);

    private NginxCdnServer? StartNginx()
    {
        var (_, _, missing) = NginxCdnServer.Find();
        if (missing is not null)
        {
            _nginxProblem = missing;
            return null;
        }

        try
        {
            return NginxCdnServer.Start(v2.cdnPath!, key);
        }
        catch (InvalidOperationException ex)
        {
            _nginxProblem = ex.Message;
            return null;
        }
    }
}
