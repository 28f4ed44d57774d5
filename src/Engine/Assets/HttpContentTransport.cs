using System.Net;
using Microsoft.Extensions.Logging;

namespace Zarvell.Engine.Assets;

/// <summary>
/// HTTP GET through one <see cref="HttpClient"/>. Each request has its own time-out (the client's own is
/// off); running out of it is a <see cref="TransportException"/> of kind Timeout, while the caller's token
/// ends the request with an <see cref="OperationCanceledException"/>. A body shorter than its
/// Content-Length, or one whose connection breaks, is Truncated; a status other than 2xx is HttpStatus.
/// The body is read straight into an array of the announced size; a body larger than the request's
/// <see cref="ContentRequest.maxLength"/> is TooLarge, found from its Content-Length or, without one, as
/// soon as the bytes read pass the cap.
/// </summary>
public sealed class HttpContentTransport : IContentTransport, IDisposable
{
    private readonly HttpClient _client;
    private readonly ILogger _log;

    /// <param name="handler">The message handler (a fault-injecting one in tests); a pooled socket handler when none.</param>
    /// <param name="disposeHandler">Whether disposing this transport disposes the handler.</param>
    public HttpContentTransport(HttpMessageHandler? handler = null, ILogger? logger = null, bool disposeHandler = true)
    {
        handler ??= new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        _client = new HttpClient(handler, disposeHandler) { Timeout = Timeout.InfiniteTimeSpan };
        _log = logger ?? EngineLog.For("Http");
    }

    public async Task<byte[]> GetAsync(ContentRequest request, IProgress<float>? progress = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!ContentAddress.IsRemote(request.url))
        {
            throw new ArgumentException($"'{request.logUrl}' is not an http(s) address.", nameof(request));
        }

        token.ThrowIfCancellationRequested();
        using var timeout = request.hasTimeout ? new CancellationTokenSource(request.timeout) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(token, timeout.Token);
        var ct = linked?.Token ?? token;
        _log.LogDebug("GET {Url}", ContentAddress.Redact(request.url)); // user information and queries may carry secrets
        bool gotHeaders = false;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, request.url);
            foreach (var (name, value) in request.headers)
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }

            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            gotHeaders = true;
            if (!response.IsSuccessStatusCode)
            {
                int code = (int)response.StatusCode;
                throw new TransportException(TransportFailure.HttpStatus, request.logUrl, $"GET {request.logUrl} failed: HTTP {code} ({response.ReasonPhrase}).", code);
            }

            long? length = response.Content.Headers.ContentLength;
            if (length > BodyReader.Cap(request))
            {
                throw BodyReader.TooLarge(request, $"the body of {length} bytes");
            }

            var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var body = length is { } n
                    ? await BodyReader.ReadExactAsync(stream, n, request, progress, ct).ConfigureAwait(false)
                    : await BodyReader.ReadToEndAsync(stream, request, ct).ConfigureAwait(false);
                progress?.Report(1f);
                _log.LogDebug("GET {Url}: {Bytes} bytes", ContentAddress.Redact(request.url), body.Length);
                return body;
            }
        }
        catch (OperationCanceledException ex) when (!token.IsCancellationRequested)
        {
            // Not the caller's cancellation: the request's time-out, or the handler's own connect time-out.
            string after = timeout?.IsCancellationRequested == true ? $"after {request.timeout.TotalSeconds:0.###} s" : "while connecting";
            throw new TransportException(TransportFailure.Timeout, request.logUrl, $"GET {request.logUrl} timed out {after}.", 0, ex);
        }
        catch (HttpRequestException ex) when (!gotHeaders)
        {
            throw new TransportException(TransportFailure.Connection, request.logUrl, $"GET {request.logUrl} failed: {Describe(ex)}", 0, ex);
        }
        catch (Exception ex) when (gotHeaders && ex is IOException or HttpRequestException)
        {
            throw new TransportException(TransportFailure.Truncated, request.logUrl, $"GET {request.logUrl}: the body broke off: {ex.Message}", 0, ex);
        }
    }

    public void Dispose() => _client.Dispose();

    // The handler's message without the address (it may hold a signed query).
    private static string Describe(HttpRequestException ex) =>
        ex.HttpRequestError == HttpRequestError.Unknown ? ex.Message : $"{ex.HttpRequestError} ({ex.InnerException?.Message ?? ex.Message})";
}

/// <summary>Reading a body into one array, with throttled progress.</summary>
internal static class BodyReader
{
    private const int ChunkSize = 1 << 20;

    public static async Task<byte[]> ReadExactAsync(Stream stream, long length, ContentRequest request, IProgress<float>? progress, CancellationToken ct)
    {
        var buffer = new byte[length];
        long read = 0;
        float reported = 0f;
        while (read < length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory((int)read, (int)Math.Min(ChunkSize, length - read)), ct).ConfigureAwait(false);
            if (n == 0)
            {
                throw new TransportException(TransportFailure.Truncated, request.logUrl, $"GET {request.logUrl}: the body ended after {read} of {length} bytes.");
            }

            read += n;
            float p = (float)read / length;
            if (progress is not null && (p - reported >= 0.01f || read == length))
            {
                reported = p;
                progress.Report(p);
            }
        }

        return buffer;
    }

    public static async Task<byte[]> ReadToEndAsync(Stream stream, ContentRequest request, CancellationToken ct)
    {
        long cap = Cap(request);
        using var ms = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > cap)
            {
                throw TooLarge(request, "the body");
            }

            ms.Write(chunk, 0, n);
        }

        return ms.ToArray();
    }

    /// <summary>The most bytes the request accepts: its own cap, and never more than one array holds.</summary>
    public static long Cap(ContentRequest request) => Math.Clamp(request.maxLength, 0, Array.MaxLength);

    public static TransportException TooLarge(ContentRequest request, string what) =>
        new(TransportFailure.TooLarge, request.logUrl, $"GET {request.logUrl}: {what} is larger than the {ContentLimits.Describe(Cap(request))} accepted for it.");
}
