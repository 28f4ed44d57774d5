using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>
/// A failed web request of the content loader: the CDN's version or manifest request did not answer,
/// answered with an error status, timed out or broke off. It carries the request's address without user
/// information, query or fragment (so a signed address never reaches a message or log) and the HTTP
/// status; the transport's own failure is the inner exception. Failures of built-in or file addresses
/// are not web requests and reach callers as they are.
/// </summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException()
    {
    }

    public WebRequestException(string message)
        : base(message)
    {
    }

    public WebRequestException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    /// <param name="message">What went wrong; it must not hold a secret.</param>
    /// <param name="url">The request's address; stored and shown without user information, query or fragment.</param>
    /// <param name="statusCode">The HTTP status of an error answer; 0 when none came.</param>
    /// <param name="innerException">The transport's failure.</param>
    public WebRequestException(string message, string url, int statusCode = 0, Exception? innerException = null)
        : base(message, innerException)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = ContentAddress.Redact(url);
        this.statusCode = statusCode;
    }

    /// <summary>The request's address without user information, query or fragment.</summary>
    public string url { get; } = string.Empty;

    /// <summary>The HTTP status of an error answer; 0 when the server gave none (no connection, a time-out, a broken body).</summary>
    public int statusCode { get; }

    /// <summary>
    /// The failure of <paramref name="request"/> as this exception when it is a web request (an HTTP or
    /// HTTPS address) that the transport failed; none for any other failure (of a built-in or file
    /// address, a cancellation, a fault of the code). The message is the transport's, which shows no
    /// secret; the address is the one asked for, before any request processor signed it, without user
    /// information, query or fragment.
    /// </summary>
    public static WebRequestException? From(ContentRequest request, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(failure);
        if (failure is WebRequestException known)
        {
            return known;
        }

        if (failure is not TransportException t || !ContentAddress.IsRemote(request.url))
        {
            return null;
        }

        return new WebRequestException(t.Message, request.logUrl, t.statusCode, t);
    }
}
