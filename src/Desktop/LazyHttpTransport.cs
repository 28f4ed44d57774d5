using Microsoft.Extensions.Logging;
using Zarvell.Engine.Assets;

namespace Zarvell.Desktop;

/// <summary>
/// The HTTP transport, made on the first request: a start on the built CDN folder (file: addresses)
/// never makes an HTTP client, and one on an http(s) CDN makes it when the first download starts.
/// </summary>
internal sealed class LazyHttpTransport(ILogger logger) : IContentTransport, IDisposable
{
    private readonly Lock _gate = new();
    private HttpContentTransport? _transport;
    private bool _disposed;

    public Task<byte[]> GetAsync(ContentRequest request, IProgress<float>? progress = null, CancellationToken token = default) =>
        Transport().GetAsync(request, progress, token);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _transport?.Dispose();
        }
    }

    private HttpContentTransport Transport()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _transport ??= new HttpContentTransport(logger: logger);
        }
    }
}
