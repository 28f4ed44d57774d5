using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;

namespace Zarvell.Sdk.Share;

/// <summary>How the desktop's share sheet works, with its fault switches.</summary>
public sealed class ShareSettings
{
    /// <summary>The folder the shared image is written to; the user's cache folder for the game when none.</summary>
    public string? cacheFolder { get; init; }

    /// <summary>Fault switch: every image write fails as a full disk would.</summary>
    public bool failImageWrite { get; init; }

    /// <summary>Fault switch: the clipboard refuses the text.</summary>
    public bool failClipboard { get; init; }
}

/// <summary>What one share hands over: title, subject, text and, optionally, the path of an image file.</summary>
public sealed record ShareRequest(string title, string subject, string text, string? imagePath);

/// <summary>
/// The desktop's share sheet. A desktop has no share sheet, so a share puts its text on the clipboard
/// (the world's <see cref="IClipboard"/>: the system's in a window, a recording one headless) and keeps
/// the request for a look. The image to attach is written into the cache folder by
/// <see cref="WriteImage"/>: to a new file of a fresh name first, then renamed over the old one, so a
/// reader never sees half an image and a link planted at the name is replaced, not followed. One per
/// world, in its services.
/// </summary>
public sealed class ShareSheet
{
    /// <summary>The file name of the shared image in the cache folder.</summary>
    public const string ImageFileName = "sharedImg.png";

    private readonly ShareSettings _settings;
    private readonly ILogger _log;
    private readonly List<ShareRequest> _shared = [];

    public ShareSheet(ShareSettings? settings = null, ILogger? log = null)
    {
        _settings = settings ?? new ShareSettings();
        _log = log ?? NullLogger.Instance;
    }

    /// <summary>The current world's share sheet, made with the default settings on first use; none outside a world.</summary>
    public static ShareSheet? instance =>
        World.CurrentOrNull?.services.GetOrAdd(static world => new ShareSheet(null, world.loggerFactory.CreateLogger("Share")));

    /// <summary>The folder the image goes to.</summary>
    public string cacheFolder => _settings.cacheFolder ?? DefaultCacheFolder();

    /// <summary>Every share handed over, oldest first.</summary>
    public IReadOnlyList<ShareRequest> shared => _shared;

    /// <summary>
    /// The user's cache folder for the game: $XDG_CACHE_HOME (or ~/.cache) /Zarvell on Linux,
    /// ~/Library/Caches/Zarvell on macOS, the local application data folder \Zarvell on Windows.
    /// </summary>
    public static string DefaultCacheFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string baseDir;
        if (OperatingSystem.IsWindows())
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            baseDir = Path.Combine(home, "Library", "Caches");
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        }

        return Path.Combine(baseDir, "Zarvell");
    }

    /// <summary>
    /// Writes PNG bytes as <see cref="ImageFileName"/> in the cache folder, replacing an earlier one, and
    /// answers its path; none (the failure logged) when the folder is a link or the write fails.
    /// </summary>
    public string? WriteImage(ReadOnlySpan<byte> png)
    {
        string folder = cacheFolder;
        string target = Path.Combine(folder, ImageFileName);
        string temporary = Path.Combine(folder, $".{ImageFileName}.{Guid.NewGuid():N}.tmp");
        try
        {
            if (_settings.failImageWrite)
            {
                throw new IOException("No space left on device (fault switch)");
            }

            var directory = Directory.CreateDirectory(folder);
            if (directory.LinkTarget is not null)
            {
                throw new IOException("the cache folder is a link; nothing is written through it");
            }

            // A new file only: a name taken by anything, a link included, fails instead of being followed.
            using (var stream = new FileStream(temporary, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None }))
            {
                stream.Write(png);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, target, overwrite: true);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.LogWarning("The shared image could not be written to the cache folder: {Reason}", ex.Message);
            TryDelete(temporary);
            return null;
        }
    }

    /// <summary>Hands a share over: its text goes onto the clipboard. False (logged) when the clipboard refuses it.</summary>
    public bool Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _shared.Add(request);
        try
        {
            if (_settings.failClipboard)
            {
                throw new InvalidOperationException("the clipboard is not available (fault switch)");
            }

            if (World.CurrentOrNull is { } world)
            {
                Clipboard.Of(world).SetText(request.text);
            }

            _log.LogInformation("Shared \"{Title}\": the text is on the clipboard{Image}", request.title, request.imagePath is null ? string.Empty : ", the image is at " + request.imagePath);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ExternalException)
        {
            _log.LogWarning("The share text could not be put on the clipboard: {Reason}", ex.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The temporary file stays behind; its name is never reused.
        }
    }
}
