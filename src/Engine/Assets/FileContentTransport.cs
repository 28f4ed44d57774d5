namespace Zarvell.Engine.Assets;

/// <summary>
/// Reads local files (a rooted path or a file: address) with the same contract as HTTP: progress,
/// the request's time-out as <see cref="TransportFailure.Timeout"/>, and a missing or unreadable file as
/// <see cref="TransportFailure.FileAccess"/> (so is anything but a regular file: a directory, a pipe, a
/// device), and a file larger than the request's cap as <see cref="TransportFailure.TooLarge"/>.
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
            string why = ex switch
            {
                FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
                NotARegularFileException notRegular => "it is " + notRegular.kind,
                _ => ex.Message,
            };
            throw new TransportException(TransportFailure.FileAccess, request.logUrl, $"{request.logUrl} cannot be read: {why}.", 0, ex);
        }
    }

    private static byte[] Read(string path, ContentRequest request, IProgress<float>? progress, CancellationToken ct)
    {
        try
        {
            return LocalFile.ReadAllBytes(path, request.maxLength, progress, ct);
        }
        catch (FileTooLargeException ex)
        {
            throw new TransportException(TransportFailure.TooLarge, request.logUrl, $"{request.logUrl} is larger than the {ContentLimits.Describe(ex.limit)} accepted for it ({ex.length} bytes).", 0, ex);
        }
        catch (EndOfStreamException ex)
        {
            throw new TransportException(TransportFailure.Truncated, request.logUrl, ex.Message, 0, ex);
        }
    }
}
