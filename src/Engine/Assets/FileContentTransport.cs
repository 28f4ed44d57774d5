namespace Zarvell.Engine.Assets;

/// <summary>
/// Reads local files (a rooted path or a file: address) with the same contract as HTTP: progress,
/// the request's time-out as <see cref="TransportFailure.Timeout"/>, and a missing or unreadable file as
/// <see cref="TransportFailure.FileAccess"/>.
/// </summary>
public sealed class FileContentTransport : IContentTransport
{
    public async Task<byte[]> GetAsync(ContentRequest request, IProgress<float>? progress = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        string path = ContentAddress.LocalPath(request.url) ?? throw new ArgumentException($"'{request.logUrl}' is not a local file.", nameof(request));
        token.ThrowIfCancellationRequested();
        using var timeout = request.hasTimeout ? new CancellationTokenSource(request.timeout) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(token, timeout.Token);
        var ct = linked?.Token ?? token;
        try
        {
            // Plain reads on a worker thread: on most systems faster than asynchronous file reads.
            var body = await Task.Run(() => Read(path, request, progress, ct), ct).ConfigureAwait(false);
            progress?.Report(1f);
            return body;
        }
        catch (OperationCanceledException ex) when (!token.IsCancellationRequested && timeout?.IsCancellationRequested == true)
        {
            throw new TransportException(TransportFailure.Timeout, request.logUrl, $"Reading {request.logUrl} timed out after {request.timeout.TotalSeconds:0.###} s.", 0, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string why = ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : ex.Message;
            throw new TransportException(TransportFailure.FileAccess, request.logUrl, $"{request.logUrl} cannot be read: {why}.", 0, ex);
        }
    }

    private static byte[] Read(string path, ContentRequest request, IProgress<float>? progress, CancellationToken ct)
    {
        const int ChunkSize = 4 << 20;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        long length = stream.Length;
        if (length > Array.MaxLength)
        {
            throw new TransportException(TransportFailure.TooLarge, request.logUrl, $"{request.logUrl} is too large ({length} bytes).");
        }

        var buffer = new byte[length];
        int read = 0;
        while (read < length)
        {
            ct.ThrowIfCancellationRequested();
            int n = stream.Read(buffer, read, (int)Math.Min(ChunkSize, length - read));
            if (n == 0)
            {
                throw new TransportException(TransportFailure.Truncated, request.logUrl, $"{request.logUrl} ended after {read} of {length} bytes.");
            }

            read += n;
            if (read < length)
            {
                progress?.Report((float)read / length);
            }
        }

        return buffer;
    }
}
