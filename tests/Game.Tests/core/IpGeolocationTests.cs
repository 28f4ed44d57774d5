/*
 * Checks how IpGeolocation turns an HTTP answer, or the lack of one, into a status and a country
 * code. Requests pass through an HttpContentTransport whose handler is a FaultInjectingHandler: a
 * test first gives that handler bodies or fault rules, then awaits Get and looks at the answer or
 * at the handler's list of requests. Lookup builds a new lookup on the shared transport and
 * reachability for each call.
 */
using System.Net;
using Newtonsoft.Json;
using Zarvell.Core;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Core;

public sealed class IpGeolocationTests : IDisposable
{
    private const string Base = "http://geo.test/json/";

    private readonly FaultInjectingHandler _server = new();
    private readonly HttpContentTransport _http;
    private readonly NetworkReachability _network = new();

    public IpGeolocationTests()
    {
        // The transport is told to leave the handler alone, so Dispose has to release the handler
        // itself, after the transport that uses it.
        _http = new HttpContentTransport(_server, disposeHandler: false);
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The status travels as a number, 0 for success and 1 for fail. A body without it also counts
    /// as success, so {} gives success with a null code.
    /// </summary>
    [Theory]
    [InlineData("""{"status":0,"countryCode":"BR"}""", AbstractIpGeolocation.Response.Status.success, "BR")]
    [InlineData("""{"countryCode":"JP","city":"ignored"}""", AbstractIpGeolocation.Response.Status.success, "JP")]
    [InlineData("""{"status":1}""", AbstractIpGeolocation.Response.Status.fail, null)]
    [InlineData("""{}""", AbstractIpGeolocation.Response.Status.success, null)]
    public async Task An_answer_body_gives_its_status_and_code(string body, AbstractIpGeolocation.Response.Status status, string? code)
    {
        _server.Serve("/json/", body);

        var answer = await Lookup().Get(string.Empty);

        Assert.Equal(status, answer.Result);
        Assert.Equal(code, answer.CountryCode);
    }

    public static TheoryData<string, FaultRule> NetworkTrouble => new()
    {
        { "wrong key", new FaultRule { status = HttpStatusCode.Forbidden } },
        { "server error", new FaultRule { status = HttpStatusCode.InternalServerError } },
        { "refused", new FaultRule { dropConnection = true } },
        { "slower than the time-out", new FaultRule { delay = TimeSpan.FromSeconds(30) } },
    };

    [Theory]
    [MemberData(nameof(NetworkTrouble))]
    public async Task Network_trouble_is_a_fail_answer_not_an_error(string name, FaultRule rule)
    {
        // A good answer lies behind the fault, so a lookup that got past the rule would return BR
        // and fail the test.
        _server.Serve("/json/", """{"status":0,"countryCode":"BR"}""");
        _server.AddRule(rule);

        var answer = await Lookup(timeout: 1).Get(string.Empty);

        Assert.True(answer.Result == AbstractIpGeolocation.Response.Status.fail, name);
        Assert.Null(answer.CountryCode);
    }

    [Fact]
    public async Task Without_network_or_without_an_address_no_request_is_made()
    {
        _network.isReachable = false;

        var answer = await Lookup().Get(string.Empty);
        _network.isReachable = true;
        // The network is back on by now, so this fail comes from the empty address alone.
        var unset = await new IpGeolocation(string.Empty, "k") { transport = _http, reachability = _network }.Get(string.Empty);

        Assert.Equal(AbstractIpGeolocation.Response.Status.fail, answer.Result);
        Assert.Equal(AbstractIpGeolocation.Response.Status.fail, unset.Result);
        Assert.Empty(_server.requests);
    }

    [Fact]
    public async Task A_body_that_is_not_the_answer_object_is_an_error()
    {
        _server.Serve("/json/", "<html>busy</html>");

        // ThrowsAnyAsync also accepts types derived from JsonException, such as the reader
        // exception Json.NET throws on malformed text.
        await Assert.ThrowsAnyAsync<JsonException>(() => Lookup().Get(string.Empty));
    }

    [Fact]
    public async Task The_request_carries_the_address_and_key_escaped()
    {
        _server.Serve("/json/8.8.8.8", """{"countryCode":"US"}""");
        var lookup = new IpGeolocation(Base, "k&y=1#x") { transport = _http, reachability = _network };

        var answer = await lookup.Get("8.8.8.8");

        Assert.Equal("US", answer.CountryCode);
        // Left unescaped, the & in the key would start another parameter and the # would cut the
        // rest off as a fragment. Assert.Single also proves that one request was sent.
        Assert.Equal("http://geo.test/json/8.8.8.8?key=k%26y%3D1%23x", Assert.Single(_server.requests));
        Assert.Equal("http://geo.test/json/..%2Fadmin?key=k", new IpGeolocation(Base, "k").RequestUrl("../admin"));
    }

    private IpGeolocation Lookup(int timeout = 10) => new(Base, "secret", timeout) { transport = _http, reachability = _network };
}
