using System.Net;
using System.Net.Sockets;
using System.Text;
using Zarvell.Engine.Assets;

namespace Zarvell.Engine.Tests.Assets;

public sealed class TransportTests : IDisposable
{
    private const string Base = "http://cdn.test";
    private readonly FaultInjectingHandler _server = new();
    private readonly HttpContentTransport _http;

    public TransportTests()
    {
        _http = new HttpContentTransport(_server);
        _server.Serve("/Desktop/version", "7");
        _server.Serve("/Desktop/big", Enumerable.Range(0, 1_000_000).Select(i => (byte)i).ToArray());
    }

    public void Dispose() => _http.Dispose();

    public static TheoryData<string, FaultRule?, TransportFailure, int> Faults => new()
    {
        { "/Desktop/version", new FaultRule { status = HttpStatusCode.InternalServerError }, TransportFailure.HttpStatus, 500 },
        { "/Desktop/missing", null, TransportFailure.HttpStatus, 404 },
        { "/Desktop/version", new FaultRule { dropConnection = true }, TransportFailure.Connection, 0 },
        { "/Desktop/version", new FaultRule { delay = TimeSpan.FromSeconds(30) }, TransportFailure.Timeout, 0 },
        { "/Desktop/big", new FaultRule { stallBody = TimeSpan.FromSeconds(30) }, TransportFailure.Timeout, 0 },
        { "/Desktop/big", new FaultRule { truncateAfter = 1000 }, TransportFailure.Truncated, 0 },
        { "/Desktop/big", new FaultRule { truncateAfter = 1000, resetAtTruncation = true }, TransportFailure.Truncated, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Each_fault_surfaces_as_its_own_kind_and_never_shows_the_query(string path, FaultRule? rule, TransportFailure kind, int status)
    {
        if (rule is not null)
        {
            _server.AddRule(rule);
        }

        var request = new ContentRequest($"{Base}{path}?auth_key=SECRET") { originalUrl = $"{Base}{path}", timeout = TimeSpan.FromMilliseconds(200) };

        var ex = await Assert.ThrowsAsync<TransportException>(() => _http.GetAsync(request));

        Assert.Equal(kind, ex.kind);
        Assert.Equal(status, ex.statusCode);
        Assert.Equal($"{Base}{path}", ex.url);
        Assert.DoesNotContain("SECRET", ex.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://user:PASSWORD@cdn.test/Desktop/missing")]
    [InlineData("http://PASSWORD@cdn.test/Desktop/missing?auth_key=PASSWORD")]
    public async Task A_failure_never_shows_the_user_information_of_its_address(string url)
    {
        var ex = await Assert.ThrowsAsync<TransportException>(() => _http.GetAsync(new ContentRequest(url)));

        Assert.Equal($"{Base}/Desktop/missing", ex.url);
        Assert.DoesNotContain("PASSWORD", ex.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://cdn.test/a/b?auth_key=1-2-0-ff#top", "http://cdn.test/a/b")]
    [InlineData("http://user:secret@cdn.test/a", "http://cdn.test/a")]
    [InlineData("https://user@cdn.test:8443/a?k=1", "https://cdn.test:8443/a")]
    [InlineData("http://user:secret@cdn.test", "http://cdn.test")]
    [InlineData("http://user:pa?ss#wo@cdn.test/a", "http://cdn.test/a")]
    [InlineData("HTTP://u:p@cdn.test/", "HTTP://cdn.test/")]
    [InlineData("http://cdn.test/a@b/c", "http://cdn.test/a@b/c")]
    [InlineData("/srv/cdn//a@b/file?x=1", "/srv/cdn//a@b/file")]
    [InlineData("file:///srv/a@b/file", "file:///srv/a@b/file")]
    [InlineData("", "")]
    public void Redact_drops_user_information_query_and_fragment_and_nothing_else(string url, string shown) =>
        Assert.Equal(shown, ContentAddress.Redact(url));

    [Fact]
    public async Task The_callers_cancellation_is_a_cancellation_even_with_a_time_out_running()
    {
        _server.AddRule(new FaultRule { delay = TimeSpan.FromSeconds(30) });
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));
        var request = new ContentRequest($"{Base}/Desktop/version") { timeout = TimeSpan.FromSeconds(20) };

        var ex = await Assert.ThrowsAnyAsync<OperationCanceledException>(() => _http.GetAsync(request, null, cts.Token));

        Assert.IsNotType<TransportException>(ex);
    }

    [Fact]
    public async Task Progress_rises_to_one_and_never_goes_back()
    {
        var reports = new List<float>();

        var body = await _http.GetAsync(new ContentRequest($"{Base}/Desktop/big"), new SyncProgress(reports));

        Assert.Equal(1_000_000, body.Length);
        Assert.Equal((byte)123, body[123]);
        Assert.True(reports.Count >= 10, $"only {reports.Count} reports");
        Assert.Equal(1f, reports[^1]);
        Assert.True(reports.Zip(reports.Skip(1)).All(p => p.First <= p.Second), string.Join(", ", reports));
        Assert.All(reports, r => Assert.InRange(r, 0f, 1f));
    }

    public static TheoryData<string, FaultRule?, long> OverTheCap => new()
    {
        // A body that never ends and announces no length: refused once the bytes read pass the cap.
        { "/Desktop/version", new FaultRule { endlessBody = true }, ContentLimits.VersionFile },
        { "/Desktop/big", new FaultRule { endlessBody = true, chunkSize = 1 << 20 }, ContentLimits.Manifest },
        // A body that announces more than the cap: refused before it is read.
        { "/Desktop/big", null, 999_999 },
    };

    [Theory]
    [MemberData(nameof(OverTheCap))]
    public async Task A_body_larger_than_the_requests_cap_fails_as_too_large(string path, FaultRule? rule, long cap)
    {
        if (rule is not null)
        {
            _server.AddRule(rule);
        }

        var request = new ContentRequest($"{Base}{path}?auth_key=SECRET") { originalUrl = $"{Base}{path}", timeout = TimeSpan.FromSeconds(60), maxLength = cap };

        var ex = await Assert.ThrowsAsync<TransportException>(() => _http.GetAsync(request));

        Assert.Equal(TransportFailure.TooLarge, ex.kind);
        Assert.Contains($"larger than the {ContentLimits.Describe(cap)} accepted", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("SECRET", ex.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_at_the_cap_is_read_whole()
    {
        var body = await _http.GetAsync(new ContentRequest($"{Base}/Desktop/big") { maxLength = 1_000_000 });

        Assert.Equal(1_000_000, body.Length);
    }

    [Fact]
    public async Task Local_files_are_read_only_when_regular_and_within_the_cap()
    {
        using var dir = new TempDir();
        var transport = new FileContentTransport();
        string big = Path.Combine(dir.path, "big");
        using (var file = File.Create(big))
        {
            file.SetLength(3L << 30); // sparse: no disk space, and far more than one array holds
        }

        string fifo = Path.Combine(dir.path, "fifo");
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(fifo, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
        string exact = Path.Combine(dir.path, "exact");
        File.WriteAllBytes(exact, new byte[4096]);

        var tooLarge = await Assert.ThrowsAsync<TransportException>(() => transport.GetAsync(new ContentRequest(big) { maxLength = ContentLimits.Bundle }));
        Assert.Equal(TransportFailure.TooLarge, tooLarge.kind);
        Assert.Contains("larger than the 256 MiB accepted", tooLarge.Message, StringComparison.Ordinal);
        Assert.Equal(4096, (await transport.GetAsync(new ContentRequest(exact) { maxLength = 4096 })).Length);
        Assert.Equal(TransportFailure.TooLarge, (await Assert.ThrowsAsync<TransportException>(() => transport.GetAsync(new ContentRequest(exact) { maxLength = 4095 }))).kind);

        // A pipe would wait for a writer for ever, a device would never end: neither is opened.
        foreach (var (path, kind) in new[] { (fifo, "a named pipe"), ("/dev/zero", "a character device"), (dir.path, "a directory") })
        {
            var read = transport.GetAsync(new ContentRequest(path));
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))) == read, $"reading {path} did not end");
            var ex = await Assert.ThrowsAsync<TransportException>(() => read);
            Assert.Equal(TransportFailure.FileAccess, ex.kind);
            Assert.Contains("it is " + kind, ex.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_rule_spoils_only_as_many_requests_as_it_is_told()
    {
        _server.AddRule(new FaultRule { pathPrefix = "/Desktop/version", times = 1, status = HttpStatusCode.ServiceUnavailable });
        var request = new ContentRequest($"{Base}/Desktop/version");

        await Assert.ThrowsAsync<TransportException>(() => _http.GetAsync(request));
        Assert.Equal("7", Encoding.UTF8.GetString(await _http.GetAsync(request)));
        Assert.Equal(2, _server.CountRequests("/Desktop/version"));
    }

    private sealed class Signer(string tag) : IContentRequestProcessor
    {
        public List<string> seen { get; } = [];

        public string HandleUrl(string url)
        {
            seen.Add(url);
            return url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + tag + "=1";
        }

        public ContentRequest HandleRequest(ContentRequest request)
        {
            request.headers["X-" + tag] = "on";
            request.timeout = TimeSpan.FromSeconds(request.timeout.TotalSeconds + 1);
            return request;
        }
    }

    [Fact]
    public async Task Request_processors_rewrite_in_order_and_the_request_keeps_the_asked_address()
    {
        var first = new Signer("a");
        var second = new Signer("b");
        var pipeline = new ContentRequestPipeline(first);
        pipeline.Add(second);

        var request = pipeline.Create($"{Base}/Desktop/version", r => r.timeout = TimeSpan.FromSeconds(3));

        Assert.Equal($"{Base}/Desktop/version?a=1&b=1", request.url);
        Assert.Equal($"{Base}/Desktop/version", request.originalUrl);
        Assert.Equal([$"{Base}/Desktop/version?a=1"], second.seen);
        Assert.Equal(TimeSpan.FromSeconds(5), request.timeout);
        Assert.Equal("on", request.headers["x-b"]);
        Assert.Equal("7", Encoding.UTF8.GetString(await _http.GetAsync(request)));
        Assert.Equal([$"{Base}/Desktop/version?a=1&b=1"], _server.requests);

        Assert.True(pipeline.Remove(first));
        Assert.Equal($"{Base}/x?b=1", pipeline.Create($"{Base}/x").url);
    }

    [Fact]
    public async Task Files_are_read_with_the_same_contract_and_addresses_are_routed_by_kind()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.path, "bundle");
        File.WriteAllBytes(path, new byte[300_000]);
        var transport = new ContentTransport(_http);
        var reports = new List<float>();

        Assert.Equal(300_000, (await transport.GetAsync(new ContentRequest(path), new SyncProgress(reports))).Length);
        Assert.Equal(1f, reports[^1]);
        Assert.Equal(300_000, (await transport.GetAsync(new ContentRequest(new Uri(path).AbsoluteUri))).Length);
        Assert.Equal("7", Encoding.UTF8.GetString(await transport.GetAsync(new ContentRequest($"{Base}/Desktop/version"))));

        var missing = await Assert.ThrowsAsync<TransportException>(() => transport.GetAsync(new ContentRequest(Path.Combine(dir.path, "nope"))));
        Assert.Equal(TransportFailure.FileAccess, missing.kind);
        await Assert.ThrowsAsync<ArgumentException>(() => transport.GetAsync(new ContentRequest("relative/path")));
        await Assert.ThrowsAsync<ArgumentException>(() => transport.GetAsync(new ContentRequest("ftp://host/file")));
    }

    [Fact]
    public async Task A_real_socket_that_is_refused_or_cut_short_maps_the_same_way()
    {
        using var real = new HttpContentTransport();

        // A port held by a socket that never listens: nobody else can take it, and a connection is refused.
        using var bound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        bound.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int freePort = ((IPEndPoint)bound.LocalEndPoint!).Port;
        var refused = await Assert.ThrowsAsync<TransportException>(() => real.GetAsync(new ContentRequest($"http://127.0.0.1:{freePort}/x") { timeout = TimeSpan.FromSeconds(10) }));
        Assert.Equal(TransportFailure.Connection, refused.kind);

        // A server that announces 100 bytes, sends 10 and closes.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = new StringBuilder();
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0)
                {
                    return;
                }

                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }

            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n0123456789"));
        });

        var cut = await Assert.ThrowsAsync<TransportException>(() => real.GetAsync(new ContentRequest($"http://127.0.0.1:{port}/bundle") { timeout = TimeSpan.FromSeconds(10) }));
        await serve;
        Assert.Equal(TransportFailure.Truncated, cut.kind);
        listener.Stop();
    }
}
