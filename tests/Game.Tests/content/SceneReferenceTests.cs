using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Content;

public sealed class SceneReferenceTests : IDisposable
{
    private const string ScenesGuid = "5ce7e5";
    private readonly LoaderKit _kit = new();
    private readonly RealAssetBundleLoader _loader;

    public SceneReferenceTests()
    {
        _kit.InstallBuiltin(new ContentSet("builtin"));
        _kit.Publish(new ContentSet("cdn").Add("scenes", ScenesBundle()), 5);
        _loader = _kit.Loader(LoaderKit.Settings(bundles: new Bundle { guid = ScenesGuid, name = "scenes", type = BundleType.Remote }));
    }

    public void Dispose() => _kit.Dispose();

    private SceneReference Reference(string scene, LoadSceneMode? mode = null)
    {
        var reference = mode is { } m ? new SceneReference(ScenesGuid, scene, m) : new SceneReference(ScenesGuid, scene);
        reference.loader = _loader;
        return reference;
    }

    private SceneManager scenes => SceneManager.Of(_kit.world);

    [Fact]
    public void A_new_reference_loads_its_scene_beside_the_loaded_ones()
    {
        Assert.Equal(LoadSceneMode.Additive, new SceneReference().loadSceneMode);
        var menu = _kit.Run(() => Reference("Menu").LoadAsync());

        var road = _kit.Run(() => Reference("Road").LoadAsync());

        Assert.Equal(("Menu", "Road"), (menu.name, road.name));
        Assert.True(menu.isLoaded);
        Assert.Equal((2, menu), (scenes.sceneCount, scenes.activeScene));
        Assert.Equal(["Road camera", "Road"], road.GetRootGameObjects().Select(r => r.name));
    }

    [Fact]
    public void A_single_mode_reference_replaces_the_loaded_scenes()
    {
        var menu = _kit.Run(() => Reference("Menu").LoadAsync());

        var road = _kit.Run(() => Reference("Road", LoadSceneMode.Single).LoadAsync());

        Assert.False(menu.isLoaded);
        Assert.Equal((1, road), (scenes.sceneCount, scenes.activeScene));
    }

    [Fact]
    public void The_first_load_reports_bundle_and_scene_and_later_loads_use_the_held_bundle()
    {
        var reference = Reference("Menu");
        var first = new RecordingProgress();
        var later = new RecordingProgress();

        _kit.Run(() => reference.LoadAsync(first));
        _kit.Run(() => reference.LoadAsync(later));

        Assert.Contains(0.5f, first.reports);
        Assert.Equal(1f, first.reports[^1]);
        Assert.Equal([1f], later.reports);
        Assert.Equal(1, _kit.transport.Count(LoaderKit.CdnFolder + "/scenes"));
        Assert.Equal(1, _loader.GetRefCount("scenes"));
        Assert.Equal(2, scenes.sceneCount);
    }

    [Fact]
    public void A_scene_the_bundle_lacks_fails_the_load_and_the_bundle_stays_held()
    {
        var reference = Reference("Nowhere");

        var ex = _kit.Fails<KeyNotFoundException>(() => reference.LoadAsync());

        Assert.Contains("no scene 'Nowhere'", ex.Message, StringComparison.Ordinal);
        Assert.NotNull(reference.heldBundle);
        Assert.Equal(0, scenes.sceneCount);
    }

    // "Menu" has one root, "Road" two; neither has components, so no type needs registering.
    private static byte[] ScenesBundle()
    {
        var writer = new AssetBundleWriter("scenes");
        using var source = new World(new WorldOptions { randomSeed = 1 });
        source.Invoke(() =>
        {
            var holder = new SceneObject("(source)");
            holder.SetActive(false);
            foreach (var (name, roots) in new[] { ("Menu", new[] { "Menu" }), ("Road", new[] { "Road camera", "Road" }) })
            {
                var scene = new SceneObject(name);
                scene.transform.SetParent(holder.transform, worldPositionStays: false);
                foreach (var root in roots)
                {
                    new SceneObject(root).transform.SetParent(scene.transform, worldPositionStays: false);
                }

                writer.AddScene(name, scene);
            }
        });
        return writer.ToArray();
    }
}

public sealed class WebRequestExceptionTests : IDisposable
{
    private const string Signed = "https://cdn.test/Desktop/version?auth_key=1700000000-0-0-secret";
    private const string Asked = "https://user:pw@cdn.test/Desktop/version?lang=en";
    private readonly LoaderKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(TransportFailure.HttpStatus, 503)]
    [InlineData(TransportFailure.Connection, 0)]
    [InlineData(TransportFailure.Timeout, 0)]
    [InlineData(TransportFailure.Truncated, 0)]
    [InlineData(TransportFailure.TooLarge, 0)]
    public void A_failed_web_request_carries_its_status_and_the_address_asked_for_without_secrets(TransportFailure kind, int status)
    {
        var request = new ContentRequest("https://cdn.test/Desktop/version?auth_key=1700000000-0-0-secret") { originalUrl = Asked };
        var failure = new TransportException(kind, "https://cdn.test/Desktop/version", $"GET https://cdn.test/Desktop/version failed ({kind})", status);

        var web = WebRequestException.From(request, failure);

        Assert.NotNull(web);
        Assert.Equal(("https://cdn.test/Desktop/version", status), (web.url, web.statusCode));
        Assert.Same(failure, web.InnerException);
        Assert.Equal(failure.Message, web.Message);
    }

    [Fact]
    public void Failures_that_are_not_of_a_web_request_are_not_made_web_request_failures()
    {
        var file = new ContentRequest("/opt/zarvell/bundles/Desktop/version");
        var web = new ContentRequest(Signed);

        Assert.Null(WebRequestException.From(file, new TransportException(TransportFailure.FileAccess, file.url, "cannot be read")));
        Assert.Null(WebRequestException.From(web, new OperationCanceledException()));
        Assert.Null(WebRequestException.From(web, new InvalidOperationException("a fault")));
        Assert.Equal("https://cdn.test/x", new WebRequestException("failed", "https://cdn.test/x?token=abc").url);
    }

    [Theory]
    [InlineData("/version")]
    [InlineData("/Desktop")]
    public void A_cdn_version_or_manifest_request_that_fails_is_a_web_request_failure(string path)
    {
        _kit.InstallBuiltin(new ContentSet("builtin"));
        _kit.Publish(new ContentSet("cdn"), 5);
        string url = LoaderKit.CdnFolder + path;
        _kit.transport.Fail(url, new TransportException(TransportFailure.HttpStatus, url, "the proxy said no", 503));
        var loader = _kit.Loader(LoaderKit.Settings());

        var web = _kit.Fails<WebRequestException>(() => loader.FetchManifestAsync());

        Assert.Equal((url, 503, "the proxy said no"), (web.url, web.statusCode, web.Message));
        Assert.True(_kit.Run(() => loader.GetManifestAsync()).Contains("marker_builtin")); // answered by a reset
    }
}
