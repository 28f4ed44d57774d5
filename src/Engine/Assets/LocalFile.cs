using System.Globalization;
using Mono.Unix;

namespace Zarvell.Engine.Assets;

/// <summary>
/// Reads a local file whole, with a cap: only a regular file is read (a directory, named pipe, socket
/// or device is refused before it is opened: opening a pipe waits for a writer, and a device may never
/// end), and never one larger than the cap.
/// </summary>
public static class LocalFile
{
    private const int ChunkSize = 4 << 20;

    /// <summary>The file's bytes, reported as progress (0..1) while they are read.</summary>
    /// <exception cref="FileNotFoundException">There is no such file (or <see cref="DirectoryNotFoundException"/>).</exception>
    /// <exception cref="NotARegularFileException">The path names a directory, pipe, socket or device.</exception>
    /// <exception cref="FileTooLargeException">The file holds more than <paramref name="maxLength"/> bytes.</exception>
    /// <exception cref="IOException">The file cannot be read (or <see cref="UnauthorizedAccessException"/>).</exception>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> was cancelled.</exception>
    public static byte[] ReadAllBytes(string path, long maxLength, IProgress<float>? progress = null, CancellationToken token = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        RequireRegularFile(path);
        long cap = Math.Clamp(maxLength, 0, Array.MaxLength);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        long length = stream.Length;
        if (length > cap)
        {
            throw new FileTooLargeException(path, length, cap);
        }

        var buffer = new byte[length];
        int read = 0;
        while (read < length)
        {
            token.ThrowIfCancellationRequested();
            int n = stream.Read(buffer, read, (int)Math.Min(ChunkSize, length - read));
            if (n == 0)
            {
                throw new EndOfStreamException($"'{path}' ended after {read} of {length} bytes.");
            }

            read += n;
            if (read < length)
            {
                progress?.Report((float)read / length);
            }
        }

        return buffer;
    }

    /// <summary>
    /// Checks, without opening it, that the path names a regular file (a symbolic link is followed) or
    /// nothing at all (which the caller's open then reports).
    /// </summary>
    /// <exception cref="NotARegularFileException">The path names something else.</exception>
    public static void RequireRegularFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path))
        {
            throw new NotARegularFileException(path, "a directory");
        }

        if (OperatingSystem.IsWindows())
        {
            if (File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.Device))
            {
                throw new NotARegularFileException(path, "a device");
            }

            return;
        }

        var info = new UnixFileInfo(path);
        if (!info.Exists)
        {
            return; // nothing there to block on: opening it tells what is wrong (missing, no access)
        }

        string? kind = info.FileType switch
        {
            FileTypes.RegularFile => null,
            FileTypes.Directory => "a directory",
            FileTypes.Fifo => "a named pipe",
            FileTypes.Socket => "a socket",
            FileTypes.CharacterDevice => "a character device",
            FileTypes.BlockDevice => "a block device",
            var other => "not a regular file (" + other.ToString() + ")",
        };
        if (kind is not null)
        {
            throw new NotARegularFileException(path, kind);
        }
    }
}

/// <summary>A path that names a directory, pipe, socket or device where a regular file was expected.</summary>
public sealed class NotARegularFileException : IOException
{
    public NotARegularFileException()
    {
    }

    public NotARegularFileException(string message)
        : base(message)
    {
    }

    public NotARegularFileException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    /// <param name="path">The path.</param>
    /// <param name="kind">What it names instead: "a directory", "a named pipe"...</param>
    public NotARegularFileException(string path, string kind)
        : base($"'{path}' is {kind}, not a regular file.")
    {
        this.path = path;
        this.kind = kind;
    }

    public string? path { get; }

    /// <summary>What the path names: "a directory", "a named pipe"...</summary>
    public string? kind { get; }
}

/// <summary>A file larger than its reader accepts.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException()
    {
    }

    public FileTooLargeException(string message)
        : base(message)
    {
    }

    public FileTooLargeException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public FileTooLargeException(string path, long length, long limit)
        : base(string.Create(CultureInfo.InvariantCulture, $"'{path}' is {length} bytes, larger than the {ContentLimits.Describe(limit)} accepted for it."))
    {
        this.path = path;
        this.length = length;
        this.limit = limit;
    }

    public string? path { get; }

    public long length { get; }

    /// <summary>The most bytes the reader accepts.</summary>
    public long limit { get; }
}
