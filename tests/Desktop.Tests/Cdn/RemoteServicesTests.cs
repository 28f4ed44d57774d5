using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Sdk;

namespace Zarvell.Desktop.Tests.Cdn;

/// <summary>The remote values and the country lookup answered by nginx on loopback.</summary>
public sealed class RemoteServicesTests(CdnContent content) : IClassFixture<CdnContent>
{
    private string Serve(string path, string text)
    {
        string file = Path.Combine(content.v2.cdnPath!, "open", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return content.RequireNginx().baseUrl + "/open/" + path;
    }

    [SkippableFact]
    public void The_start_up_activates_the_values_nginx_serves_and_drops_the_malformed_ones()
    {
        string url = Serve("remote/values.json", """{ "ShowScore": "1", "CDNExpSec": "900", "SwipeLimits": "15,,25", "RecommendCount": "7" }""");
        using var world = new World(new WorldOptions());
        var host = new HeadlessHost(world, new RealClock());
        RemoteConfigClient.defaultInstance.address = url;
        var task = world.Invoke(RemoteConfig.StartUpAsync);

        Assert.True(host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(RemoteConfig.ShowScore.remoteValue.boolValue);
        Assert.Equal(900, RemoteConfig.CDNExpSec.remoteValue.intValue);
        Assert.Equal(7, RemoteConfig.RecommendCount.remoteValue.intValue);
        Assert.Equal([15f, 20f, 25f], RemoteConfig.SwipeLimits.remoteValue.floatArrayValue);
    }

    [SkippableFact]
    public void The_app_reads_a_remote_configuration_over_http_before_a_test_scene_starts()
    {
        // The app's own client: its transport makes the HTTP client only for an http(s) address.
        string url = Serve("remote/app-values.json", """{ "ShowScore": "1", "CDNExpSec": "700" }""");
        string data = Directory.CreateTempSubdirectory("zarvell-remote-http-").FullName;
        try
        {
            (bool showScore, int expiry)? seen = null;
            var stderr = new StringWriter();
            int code = DesktopApp.Run(["--headless", "--scene", "road", "--frames", "5", "--data-dir", data, "--remote-config", url], new StringWriter(), stderr, world =>
                seen = world.Invoke(() => (RemoteConfig.ShowScore.remoteValue.boolValue, RemoteConfig.CDNExpSec.remoteValue.intValue)));

            Assert.True(code == 0, stderr.ToString());
            Assert.Equal((true, 700), seen);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("geo/lookup", """{"status":0,"countryCode":"JP"}""", AbstractIpGeolocation.Response.Status.success, "JP")]
    [InlineData("geo/only-code", """{"countryCode":"BR"}""", AbstractIpGeolocation.Response.Status.success, "BR")]
    [InlineData(null, null, AbstractIpGeolocation.Response.Status.fail, null)]
    public async Task The_country_lookup_reads_nginx_s_answer_and_a_missing_one_is_a_fail(string? path, string? body, AbstractIpGeolocation.Response.Status status, string? code)
    {
        string url = path is null ? content.RequireNginx().baseUrl + "/open/geo/missing" : Serve(path, body!);
        using var http = new HttpContentTransport();
        var lookup = new IpGeolocation(url, "test key", timeout: 5) { transport = http, reachability = new NetworkReachability() };

        var answer = await lookup.Get(string.Empty);

        Assert.Equal(status, answer.Result);
        Assert.Equal(code, answer.CountryCode);
    }
}
