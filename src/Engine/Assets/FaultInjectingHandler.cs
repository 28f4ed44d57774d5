using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zarvell.Engine.Assets;

/// <summary>What goes wrong with the requests a <see cref="FaultRule"/> matches.</summary>
public sealed class FaultRule
{
    /// <summary>Which requests it applies to: their URL path starts with this (all when empty).</summary>
    public string pathPrefix { get; init; } = string.Empty;

    /// <summary>How many matching requests it spoils before it is used up (every one by default).</summary>
    public int times { get; init; } = int.MaxValue;

    /// <summary>A wait before the response headers (cancelled with the request).</summary>
    public TimeSpan delay { get; init; }

    /// <summary>Answer with this status and an empty body instead of the content.</summary>
    public HttpStatusCode? status { get; init; }

    /// <summary>Fail as a refused connection, before any response.</summary>
    public bool dropConnection { get; init; }

    /// <summary>Send only this many bytes of the body (the Content-Length still announces all of it).</summary>
    public long? truncateAfter { get; init; }

    /// <summary>With <see cref="truncateAfter"/>: break the connection there instead of ending the body quietly.</summary>
    public bool resetAtTruncation { get; init; }

    /// <summary>A wait after the headers, before the first byte of the body.</summary>
    public TimeSpan stallBody { get; init; }

    /// <summary>Serve the content over and over with no Content-Length: a body that never ends.</summary>
    public bool endlessBody { get; init; }

    /// <summary>Serve the body in pieces of at most this many bytes, so that progress moves.</summary>
    public int chunkSize { get; init; } = 64 * 1024;

    internal int used;
}

/// <summary>
/// An in-process HTTP server for tests: it serves content from memory by URL path (404 for anything
/// else) and spoils requests by rules: delays, status codes, refused connections, stalled, truncated
/// or endless bodies. It records every request's full address. Usable with <see cref="HttpContentTransport"/> in
/// any test project.
/// </summary>
public sealed class FaultInjectingHandler : HttpMessageHandler
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly List<FaultRule> _rules = [];
    private readonly List<string> _requests = [];

    /// <summary>Every request's full address, in the order they came.</summary>
    public IReadOnlyList<string> requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Serves <paramref name="content"/> at the URL path (for example "/Desktop/version").</summary>
    public void Serve(string path, byte[] content) => _files[path] = content;

    public void Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text));

    public bool Unserve(string path) => _files.TryRemove(path, out _);

    public void AddRule(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (_rules)
        {
            _rules.Add(rule);
        }
    }

    public void ClearRules()
    {
        lock (_rules)
        {
            _rules.Clear();
        }
    }

    /// <summary>How many requests were made for the URL path.</summary>
    public int CountRequests(string path)
    {
        lock (_requests)
        {
            return _requests.Count(r => new Uri(r).AbsolutePath == path);
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri ?? throw new InvalidOperationException("A request without an address.");
        lock (_requests)
        {
            _requests.Add(uri.ToString());
        }

        var rule = Match(uri.AbsolutePath);
        if (rule is not null && rule.delay > TimeSpan.Zero)
        {
            await Task.Delay(rule.delay, cancellationToken).ConfigureAwait(false);
        }

        if (rule?.dropConnection == true)
        {
            throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused.", new SocketException((int)SocketError.ConnectionRefused));
        }

        if (rule?.status is { } status)
        {
            return new HttpResponseMessage(status) { RequestMessage = request, Content = new ByteArrayContent([]) };
        }

        if (!_files.TryGetValue(uri.AbsolutePath, out var body))
        {
            return new HttpResponseMessage(HttpStatusCode.NotFound) { RequestMessage = request, Content = new ByteArrayContent([]) };
        }

        var content = new StreamContent(new FaultStream(body, rule));
        if (rule?.endlessBody != true || body.Length == 0)
        {
            content.Headers.ContentLength = body.Length;
        }

        return new HttpResponseMessage(HttpStatusCode.OK) { RequestMessage = request, Content = content };
    }

    private FaultRule? Match(string path)
    {
        lock (_rules)
        {
            foreach (var rule in _rules)
            {
                if (path.StartsWith(rule.pathPrefix, StringComparison.Ordinal) && rule.used < rule.times)
                {
                    rule.used++;
                    return rule;
                }
            }
        }

        return null;
    }

    private sealed class FaultStream(byte[] body, FaultRule? rule) : Stream
    {
        private long _position;
        private bool _stalled;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => body.Length;

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (!_stalled && rule is not null && rule.stallBody > TimeSpan.Zero)
            {
                _stalled = true;
                await Task.Delay(rule.stallBody, cancellationToken).ConfigureAwait(false);
            }

            cancellationToken.ThrowIfCancellationRequested();
            return ReadCore(buffer.Span);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => ReadCore(buffer.AsSpan(offset, count));

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        private int ReadCore(Span<byte> buffer)
        {
            if (rule is { endlessBody: true } && body.Length > 0)
            {
                int start = (int)(_position % body.Length);
                int count = Math.Min(Math.Min(buffer.Length, body.Length - start), rule.chunkSize);
                body.AsSpan(start, count).CopyTo(buffer);
                _position += count;
                return count;
            }

            long end = Math.Min(body.Length, rule?.truncateAfter ?? long.MaxValue);
            if (_position >= end)
            {
                if (end < body.Length && rule!.resetAtTruncation)
                {
                    throw new IOException("The connection was reset.", new SocketException((int)SocketError.ConnectionReset));
                }

                return 0;
            }

            int n = (int)Math.Min(Math.Min(buffer.Length, end - _position), rule?.chunkSize ?? 64 * 1024);
            body.AsSpan((int)_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }
    }
}
