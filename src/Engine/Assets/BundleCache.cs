using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;

namespace Zarvell.Engine.Assets;

/// <summary>
/// Downloaded bundles kept on disk, keyed by bundle name and a 128-bit key: normally the bundle's
/// content hash, or for the manifest bundle a key made from its content version. Each entry is the
/// file <c>root/name/key.bundle</c>: a 40-byte header (magic "ZVBC", format, flags, write stamp, the MD5
/// of the body, the body's length) and the bundle's bytes.
/// <list type="bullet">
/// <item>Writes are atomic: a temporary file in the same folder, then renamed over the entry. There is no
/// flush to disk: an entry that a power cut leaves incomplete fails its check on read and is fetched again.</item>
/// <item>An entry keyed by a content hash is written only when the bytes have that hash; an entry with another
/// kind of key records the bytes' own hash. On every read the body is checked against the recorded hash (and the
/// key); an entry that fails, or that a caller cannot open (<see cref="Remove"/>), is deleted.</item>
/// <item><see cref="GetCachedVersions(string)"/> lists a name's keys in ascending order of write: every write
/// stamps the entry later than every other entry of that name, even if the clock goes back. Write order is the
/// one order every kind of key has; for the manifest's version keys it is also version order, because the
/// loader only ever adopts a version at least as high as the last one.</item>
/// </list>
/// Thread-safe; several processes may share a folder (an entry is replaced whole or not at all).
/// </summary>
public sealed class BundleCache
{
    public const string EntryExtension = ".bundle";

    private const int HeaderSize = 40;
    private const byte FormatVersion = 1;
    private const byte ContentHashFlag = 1;
    private static readonly TimeSpan _staleTemporary = TimeSpan.FromHours(1);
    private static ReadOnlySpan<byte> Magic => "ZVBC"u8;

    private readonly object _sync = new();
    private readonly ILogger _log;

    public BundleCache(string root, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        this.root = Path.GetFullPath(root);
        _log = logger ?? EngineLog.For("BundleCache");
    }

    /// <summary>The folder that holds the entries.</summary>
    public string root { get; }

    /// <summary>
    /// The user's cache folder for bundles: $XDG_CACHE_HOME (or ~/.cache) /Zarvell/bundles on Linux,
    /// ~/Library/Caches/Zarvell/bundles on macOS, the local application data folder \Zarvell\bundles on Windows.
    /// </summary>
    public static string DefaultRoot()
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

        return Path.Combine(baseDir, "Zarvell", "bundles");
    }

    /// <summary>True when an entry for the name and key exists with a whole header (its body is checked when read).</summary>
    public bool IsCached(string name, Hash128 key) => key.isValid && ReadHeader(EntryPath(name, key), out _);

    /// <summary>The keys cached for the name, oldest write first.</summary>
    public IReadOnlyList<Hash128> GetCachedVersions(string name)
    {
        var list = new List<Hash128>();
        GetCachedVersions(name, list);
        return list;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with the keys cached for the name, oldest write first.</summary>
    public void GetCachedVersions(string name, List<Hash128> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var entries = List(name);
        entries.Sort(static (a, b) => a.stamp != b.stamp ? a.stamp.CompareTo(b.stamp) : a.key.CompareTo(b.key));
        foreach (var e in entries)
        {
            results.Add(e.key);
        }
    }

    /// <summary>
    /// The cached bundle's bytes, checked against the hash recorded when it was written and, for a
    /// content-hash entry, against the key. An entry that fails the check is deleted, and the answer is false.
    /// </summary>
    public bool TryRead(string name, Hash128 key, [NotNullWhen(true)] out byte[]? bundle)
    {
        bundle = null;
        if (!key.isValid)
        {
            return false;
        }

        string path = EntryPath(name, key);
        string? problem;
        byte[]? body = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 1);
            problem = ReadEntry(stream, key, out body);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning(ex, "Cached bundle '{Name}' {Key} cannot be read", name, key);
            return false;
        }

        if (problem is not null)
        {
            _log.LogWarning("Cached bundle '{Name}' {Key} is damaged ({Problem}); it is deleted", name, key, problem);
            Delete(path);
            return false;
        }

        bundle = body!;
        return true;
    }

    /// <summary>
    /// Stores a bundle under the name and key, replacing any entry there, atomically.
    /// With <paramref name="keyIsContentHash"/> the bytes must have the key as their hash.
    /// </summary>
    /// <exception cref="BundleVerificationException">The bytes do not have the key as their hash.</exception>
    /// <exception cref="ArgumentException">The name is not a valid bundle name, or the key is the zero hash.</exception>
    /// <exception cref="IOException">The entry cannot be written.</exception>
    public void Write(string name, Hash128 key, ReadOnlySpan<byte> bundle, bool keyIsContentHash = true) =>
        Write(name, key, bundle, keyIsContentHash, Hash128.Compute(bundle));

    /// <summary><see cref="Write(string, Hash128, ReadOnlySpan{byte}, bool)"/> with the bytes' hash computed already by the caller.</summary>
    internal void Write(string name, Hash128 key, ReadOnlySpan<byte> bundle, bool keyIsContentHash, Hash128 hash)
    {
        if (!key.isValid)
        {
            throw new ArgumentException($"Bundle '{name}' cannot be cached under the zero hash.", nameof(key));
        }

        string path = EntryPath(name, key);
        if (keyIsContentHash && hash != key)
        {
            throw new BundleVerificationException(name, key, hash, "the download");
        }

        string dir = Path.GetDirectoryName(path)!;
        lock (_sync)
        {
            Directory.CreateDirectory(dir);
            RemoveStaleTemporaries(dir);
            long stamp = DateTime.UtcNow.Ticks;
            foreach (var e in List(name))
            {
                stamp = Math.Max(stamp, e.stamp + 1);
            }

            var header = new byte[HeaderSize];
            Magic.CopyTo(header);
            header[4] = FormatVersion;
            header[5] = keyIsContentHash ? ContentHashFlag : (byte)0;
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(8), stamp);
            hash.WriteBytes(header.AsSpan(16));
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(32), bundle.Length);

            string temp = Path.Combine(dir, $".{key}.{Guid.NewGuid():N}.tmp");
            try
            {
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
                {
                    stream.Write(header);
                    stream.Write(bundle);
                }

                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                Delete(temp);
                throw;
            }
        }
    }

    /// <summary>Deletes an entry (one that failed to open, for example). False when there was none.</summary>
    public bool Remove(string name, Hash128 key)
    {
        string path = EntryPath(name, key);
        lock (_sync)
        {
            if (!File.Exists(path))
            {
                return false;
            }

            Delete(path);
            return true;
        }
    }

    /// <summary>Deletes every entry.</summary>
    public void Clear()
    {
        lock (_sync)
        {
            if (Directory.Exists(root))
            {
                foreach (var dir in Directory.GetDirectories(root))
                {
                    if (BundleNames.IsValid(Path.GetFileName(dir)))
                    {
                        Directory.Delete(dir, recursive: true);
                    }
                }
            }
        }
    }

    private string EntryPath(string name, Hash128 key) =>
        Path.Combine(root, BundleNames.Validate(name, nameof(name)), key.ToString() + EntryExtension);

    private List<(Hash128 key, long stamp)> List(string name)
    {
        var result = new List<(Hash128, long)>();
        string dir = Path.Combine(root, BundleNames.Validate(name, nameof(name)));
        if (!Directory.Exists(dir))
        {
            return result;
        }

        foreach (var path in Directory.EnumerateFiles(dir, "*" + EntryExtension))
        {
            var file = Path.GetFileNameWithoutExtension(path);
            if (Hash128.TryParse(file, out var key) && key.isValid && ReadHeader(path, out var header))
            {
                result.Add((key, header.stamp));
            }
        }

        return result;
    }

    private static bool ReadHeader(string path, out Header header)
    {
        header = default;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            Span<byte> bytes = stackalloc byte[HeaderSize];
            if (stream.Length < HeaderSize)
            {
                return false;
            }

            stream.ReadExactly(bytes);
            return ParseHeader(bytes, stream.Length, out header);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool ParseHeader(ReadOnlySpan<byte> bytes, long fileLength, out Header header)
    {
        header = new Header(
            BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]),
            Hash128.FromBytes(bytes.Slice(16, 16)),
            BinaryPrimitives.ReadInt64LittleEndian(bytes[32..]),
            (bytes[5] & ContentHashFlag) != 0);
        return bytes[..4].SequenceEqual(Magic) && bytes[4] == FormatVersion && header.length == fileLength - HeaderSize;
    }

    private static string? ReadEntry(FileStream stream, Hash128 key, out byte[]? body)
    {
        body = null;
        Span<byte> bytes = stackalloc byte[HeaderSize];
        long fileLength = stream.Length;
        if (fileLength < HeaderSize || fileLength - HeaderSize > Array.MaxLength)
        {
            return "bad length";
        }

        stream.ReadExactly(bytes);
        if (!ParseHeader(bytes, fileLength, out var header))
        {
            return "bad header or length";
        }

        var data = new byte[header.length];
        stream.ReadExactly(data);
        var actual = Hash128.Compute(data);
        if (actual != header.hash)
        {
            return $"its bytes hash to {actual}, not {header.hash}";
        }

        if (header.keyIsContentHash && header.hash != key)
        {
            return $"it holds {header.hash}";
        }

        body = data;
        return null;
    }

    private void RemoveStaleTemporaries(string dir)
    {
        var limit = DateTime.UtcNow - _staleTemporary;
        foreach (var temp in Directory.EnumerateFiles(dir, ".*.tmp"))
        {
            if (File.GetLastWriteTimeUtc(temp) < limit)
            {
                Delete(temp);
            }
        }
    }

    private void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning(ex, "Cache file {Path} cannot be deleted", path);
        }
    }

    private readonly record struct Header(long stamp, Hash128 hash, long length, bool keyIsContentHash);
}
