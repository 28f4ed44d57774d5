using System.Globalization;

namespace Zarvell.Engine.Assets;

/// <summary>
/// One GET of content: the address it is sent to, the address it was asked for before request
/// processors rewrote it (<see cref="originalUrl"/>: the one messages and logs show, redacted by
/// <see cref="ContentAddress.Redact"/>, so neither a signed address nor a password reaches a log), a
/// time-out, the largest body it accepts and extra headers.
/// </summary>
public sealed class ContentRequest
{
    public ContentRequest(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        this.url = url;
        originalUrl = url;
    }

    /// <summary>The address the request is sent to.</summary>
    public string url { get; set; }

    /// <summary>The address as it was asked for, before any processor rewrote it.</summary>
    public string originalUrl { get; set; }

    /// <summary>How long the whole request (connection, headers and body) may take; infinite by default.</summary>
    public TimeSpan timeout { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>
    /// The largest body accepted, in bytes (<see cref="ContentLimits"/>); a larger one fails as
    /// <see cref="TransportFailure.TooLarge"/> as soon as it shows, before it is held in memory. A
    /// bundle's cap unless set.
    /// </summary>
    public long maxLength { get; set; } = ContentLimits.Bundle;

    /// <summary>Extra request headers (HTTP only). Never logged.</summary>
    public Dictionary<string, string> headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary><see cref="originalUrl"/> without user information, query or fragment: safe for messages and logs.</summary>
    public string logUrl => ContentAddress.Redact(originalUrl);

    public bool hasTimeout => timeout != Timeout.InfiniteTimeSpan && timeout > TimeSpan.Zero;

    public override string ToString() => "GET " + logUrl;
}

/// <summary>
/// The largest bodies the content requests accept, by what they fetch: each is far above what that kind
/// of content needs and far below what would strain the memory of the device.
/// </summary>
public static class ContentLimits
{
    /// <summary>The CDN's content version: a number.</summary>
    public const long VersionFile = 4 << 10;

    /// <summary>A manifest bundle: names, hashes and dependencies of every bundle (a few kilobytes today).</summary>
    public const long Manifest = 16 << 20;

    /// <summary>
    /// A bundle: manifests do not record bundle sizes, so every bundle gets one generous cap (the largest,
    /// a song's music, is a few megabytes).
    /// </summary>
    public const long Bundle = 256 << 20;

    /// <summary>The text of a cap for messages: "4 KiB", "16 MiB".</summary>
    public static string Describe(long bytes) => bytes switch
    {
        >= 1 << 20 when bytes % (1 << 20) == 0 => string.Create(CultureInfo.InvariantCulture, $"{bytes >> 20} MiB"),
        >= 1 << 10 when bytes % (1 << 10) == 0 => string.Create(CultureInfo.InvariantCulture, $"{bytes >> 10} KiB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes"),
    };
}

/// <summary>Why a request failed.</summary>
public enum TransportFailure
{
    /// <summary>No response: the host could not be reached, or the connection failed before the headers.</summary>
    Connection,

    /// <summary>The server answered with a status other than success (<see cref="TransportException.statusCode"/>).</summary>
    HttpStatus,

    /// <summary>The request's own time-out ran out.</summary>
    Timeout,

    /// <summary>The body ended or broke off before its announced length.</summary>
    Truncated,

    /// <summary>The body (or file) is larger than the request accepts (<see cref="ContentRequest.maxLength"/>).</summary>
    TooLarge,

    /// <summary>A local file is missing or cannot be read.</summary>
    FileAccess,
}

/// <summary>
/// A failed content request. A time-out is this exception with <see cref="TransportFailure.Timeout"/>,
/// never an <see cref="OperationCanceledException"/>: that one means the caller's own token was cancelled.
/// The message and <see cref="url"/> carry the request's log-safe address only.
/// </summary>
public sealed class TransportException : Exception
{
    public TransportException()
    {
    }

    public TransportException(string message)
        : base(message)
    {
    }

    public TransportException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public TransportException(TransportFailure kind, string url, string message, int statusCode = 0, Exception? innerException = null)
        : base(message, innerException)
    {
        this.kind = kind;
        this.url = url;
        this.statusCode = statusCode;
    }

    public TransportFailure kind { get; }

    /// <summary>The request's address as logs may show it (<see cref="ContentAddress.Redact"/>).</summary>
    public string url { get; } = string.Empty;

    /// <summary>The HTTP status for <see cref="TransportFailure.HttpStatus"/>; 0 otherwise.</summary>
    public int statusCode { get; }
}

/// <summary>Fetches the bytes of a content address.</summary>
public interface IContentTransport
{
    /// <summary>
    /// The whole body of the address. Reports download progress (0..1, never going back, 1 at the end) to
    /// <paramref name="progress"/> when given, on whatever thread reads the bytes: a sink that belongs to
    /// the world's thread must carry the reports there itself.
    /// </summary>
    /// <exception cref="TransportException">The request failed or timed out.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> was cancelled.</exception>
    Task<byte[]> GetAsync(ContentRequest request, IProgress<float>? progress = null, CancellationToken token = default);
}

/// <summary>
/// A hook on every content request: it may rewrite the address before the request is made (to sign it,
/// for example) and adjust the request once made (its headers, its time-out).
/// </summary>
public interface IContentRequestProcessor
{
    string HandleUrl(string url);

    ContentRequest HandleRequest(ContentRequest request);
}

/// <summary>
/// The chain of request processors every request of a loader goes through: each processor's
/// <see cref="IContentRequestProcessor.HandleUrl"/> in order, then the request is made for the rewritten
/// address, then each processor's <see cref="IContentRequestProcessor.HandleRequest"/> in order. The
/// request keeps the address it was asked for in <see cref="ContentRequest.originalUrl"/>.
/// </summary>
public sealed class ContentRequestPipeline
{
    private IContentRequestProcessor[] _processors;

    public ContentRequestPipeline(params IContentRequestProcessor[] processors)
    {
        ArgumentNullException.ThrowIfNull(processors);
        _processors = [.. processors];
    }

    public int count => _processors.Length;

    public void Add(IContentRequestProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(processor);
        _processors = [.. _processors, processor];
    }

    public bool Remove(IContentRequestProcessor processor)
    {
        int i = Array.IndexOf(_processors, processor);
        if (i < 0)
        {
            return false;
        }

        _processors = [.. _processors[..i], .. _processors[(i + 1)..]];
        return true;
    }

    /// <summary>
    /// The request for an address: rewritten by the processors, made (and set up by
    /// <paramref name="make"/>, which may set a time-out) and then adjusted by them.
    /// </summary>
    public ContentRequest Create(string url, Action<ContentRequest>? make = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var processors = _processors;
        string rewritten = url;
        foreach (var p in processors)
        {
            rewritten = p.HandleUrl(rewritten) ?? throw new InvalidOperationException($"{p.GetType().Name} gave no address for {ContentAddress.Redact(url)}.");
        }

        var request = new ContentRequest(rewritten) { originalUrl = url };
        make?.Invoke(request);
        foreach (var p in processors)
        {
            request = p.HandleRequest(request) ?? throw new InvalidOperationException($"{p.GetType().Name} gave no request for {ContentAddress.Redact(url)}.");
        }

        request.originalUrl = url;
        return request;
    }
}

/// <summary>Whether the network can be used at all; the content loader asks before going to the CDN.</summary>
public interface INetworkReachability
{
    bool isReachable { get; }
}

/// <summary>A reachability that says what it is told: reachable unless set otherwise (the desktop default).</summary>
public sealed class NetworkReachability : INetworkReachability
{
    public bool isReachable { get; set; } = true;
}

/// <summary>What kind of place a content address names.</summary>
public static class ContentAddress
{
    /// <summary>True for http and https addresses.</summary>
    public static bool IsRemote(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The local file path of a file address or a rooted path; null for anything else.</summary>
    public static string? LocalPath(string url)
    {
        if (Path.IsPathRooted(url) && !url.StartsWith("//", StringComparison.Ordinal) && !url.StartsWith(@"\\", StringComparison.Ordinal))
        {
            return url;
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
    }

    /// <summary>
    /// The address as logs and messages may show it: without user information (a user name and
    /// password before "@"), query and fragment, any of which may carry a secret. The user information
    /// is everything up to the last "@" before the first "/" after "scheme://", so a password holding
    /// an unescaped "?" or "#" is dropped whole too. Local paths are only cut at "?" and "#".
    /// </summary>
    public static string Redact(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        int authority = url.IndexOf("://", StringComparison.Ordinal);
        if (authority > 0 && IsScheme(url.AsSpan(0, authority)))
        {
            authority += 3;
            int end = url.IndexOf('/', authority);
            int at = url.LastIndexOf('@', end < 0 ? url.Length - 1 : end - 1, (end < 0 ? url.Length : end) - authority);
            if (at >= 0)
            {
                url = string.Concat(url.AsSpan(0, authority), url.AsSpan(at + 1));
            }
        }

        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    // RFC 3986: a letter, then letters, digits, "+", "-" or ".".
    private static bool IsScheme(ReadOnlySpan<char> text)
    {
        if (!char.IsAsciiLetter(text[0]))
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Sends http and https addresses to one transport and local files to another.</summary>
public sealed class ContentTransport : IContentTransport
{
    private readonly IContentTransport _http;
    private readonly IContentTransport _file;

    public ContentTransport(IContentTransport http, IContentTransport? file = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        _http = http;
        _file = file ?? new FileContentTransport();
    }

    public Task<byte[]> GetAsync(ContentRequest request, IProgress<float>? progress = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (ContentAddress.IsRemote(request.url))
        {
            return _http.GetAsync(request, progress, token);
        }

        return ContentAddress.LocalPath(request.url) is not null
            ? _file.GetAsync(request, progress, token)
            : throw new ArgumentException($"'{request.logUrl}' is neither an http(s) address nor a local file.", nameof(request));
    }
}
