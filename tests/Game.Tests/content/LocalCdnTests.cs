using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Content;

/// <summary>
/// A CDN in a local folder, given as a file: address: the loader reads its version, manifest and bundles
/// with the same download cache and hash checks as an HTTP CDN. The folder's name holds a space and a
/// "#" so that the address must be escaped to name it.
/// </summary>
public sealed class LocalCdnTests : IDisposable
{
    private readonly LoaderKit _kit = new();
    private readonly string _cdn;
    private readonly ContentSet _v5 = new ContentSet("v5").Add("song_01", "song one").Add("song_02", "song two");

    public LocalCdnTests()
    {
        _cdn = Path.Combine(_kit.root, "cdn #1");
        var builtin = new ContentSet("builtin");
        Directory.CreateDirectory(_kit.basePath);
        File.WriteAllBytes(Path.Combine(_kit.basePath, "Desktop"), builtin.ManifestBundle());
        string platform = Path.Combine(_cdn, "Desktop");
        Directory.CreateDirectory(platform);
        File.WriteAllText(Path.Combine(platform, "version"), "5\n");
        File.WriteAllBytes(Path.Combine(platform, "Desktop"), _v5.ManifestBundle());
        foreach (string name in _v5.names)
        {
            File.WriteAllBytes(Path.Combine(platform, name), _v5.Bytes(name));
        }
    }

    public void Dispose() => _kit.Dispose();

    private string CdnUrl => new Uri(_cdn).AbsoluteUri;

    private string FileOf(string name) => Path.Combine(_cdn, "Desktop", name);

    private RealAssetBundleLoader Loader() => _kit.Loader(LoaderKit.Settings(cdnUrl: CdnUrl), new ContentTransport(new FakeTransport()));

    [Fact]
    public void The_folder_CDN_adopts_its_version_and_its_bundles_are_cached_so_a_later_start_needs_no_file()
    {
        Assert.Contains("%23", CdnUrl, StringComparison.Ordinal);
        var loader = Loader();

        _kit.Run(() => loader.GetManifestAsync());
        var bundle = _kit.Run(() => loader.LoadAsync("song_01"));

        Assert.Equal(5, _kit.storedVersion);
        Assert.Equal("song_01", bundle.name);
        Assert.True(_kit.cache.IsCached("song_01", _v5.Hash("song_01")));
        Assert.True(_kit.cache.IsCached("desktop", RealAssetBundleLoader.VersionKey(5)));

        // The next start: the bundle comes from the download cache, as from an HTTP CDN.
        File.Delete(FileOf("song_01"));
        var again = Loader();
        Assert.Equal("song_01", _kit.Run(() => again.LoadAsync("song_01")).name);
    }

    [Theory]
    [InlineData("damaged", BundleUnavailableReason.Damaged, "Bundle 'song_02' could not be had from the CDN folder: it does not match its hash (a damaged copy, or one of another build).")]
    [InlineData("missing", BundleUnavailableReason.Missing, "Bundle 'song_02' could not be had from the CDN folder: its file is missing.")]
    [InlineData("not a bundle", BundleUnavailableReason.Damaged, "Bundle 'song_02' could not be had from the CDN folder: it does not match its hash (a damaged copy, or one of another build).")]
    public void A_bundle_the_folder_cannot_give_whole_fails_with_one_clear_exception_and_is_not_cached(string fault, BundleUnavailableReason reason, string message)
    {
        string file = FileOf("song_02");
        switch (fault)
        {
            case "damaged":
                var bytes = File.ReadAllBytes(file);
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(file, bytes);
                break;
            case "missing":
                File.Delete(file);
                break;
            case "not a bundle":
                File.WriteAllText(file, "not a bundle");
                break;
        }

        var loader = Loader();

        var ex = _kit.Fails<BundleUnavailableException>(() => loader.LoadAsync("song_02"));

        Assert.Equal(("song_02", reason), (ex.bundleName, ex.reason));
        Assert.Equal(message, ex.Message);
        Assert.DoesNotContain(_kit.root, ex.Message, StringComparison.Ordinal);
        Assert.Empty(_kit.cache.GetCachedVersions("song_02"));
        Assert.Equal(-1, loader.GetRefCount("song_02"));
    }
}

/// <summary>How failures of getting a bundle are told: one exception type, a reason, and a message without addresses or paths.</summary>
public sealed class BundleUnavailableExceptionTests
{
    private const string Signed = "https://user:secret@cdn.test/Desktop/song_01?auth_key=1-2-0-abc";
    private const string LocalFile = "/home/player/.local/share/Zarvell/cdn/Desktop/song_01";

    public static TheoryData<string, BundleUnavailableReason, string> Failures() => new()
    {
        { "connection", BundleUnavailableReason.Unreachable, "the CDN could not be reached" },
        { "timeout", BundleUnavailableReason.Unreachable, "no answer came in time" },
        { "truncated", BundleUnavailableReason.Unreachable, "the download broke off" },
        { "http 404", BundleUnavailableReason.Missing, "the CDN does not have it (HTTP 404)" },
        { "http 403", BundleUnavailableReason.Refused, "the CDN refused it (HTTP 403)" },
        { "too large", BundleUnavailableReason.Damaged, "it is larger than a bundle may be" },
        { "file missing", BundleUnavailableReason.Missing, "its file is missing" },
        { "file unreadable", BundleUnavailableReason.Unreachable, "its file cannot be read" },
        { "hash", BundleUnavailableReason.Damaged, "it does not match its hash" },
        { "format", BundleUnavailableReason.Damaged, "it is not a valid bundle" },
        { "not listed", BundleUnavailableReason.NotListed, "Bundle 'song_01' is not listed in the content manifest." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_gets_its_reason_and_a_message_without_the_address_or_path_of_the_request(string kind, BundleUnavailableReason reason, string says)
    {
        Exception failure = kind switch
        {
            "connection" => new TransportException(TransportFailure.Connection, ContentAddress.Redact(Signed), $"GET {Signed} failed"),
            "timeout" => new TransportException(TransportFailure.Timeout, Signed, $"GET {Signed} timed out"),
            "truncated" => new TransportException(TransportFailure.Truncated, Signed, $"GET {Signed}: the body broke off"),
            "http 404" => new TransportException(TransportFailure.HttpStatus, Signed, $"GET {Signed} failed: HTTP 404", 404),
            "http 403" => new TransportException(TransportFailure.HttpStatus, Signed, $"GET {Signed} failed: HTTP 403", 403),
            "too large" => new TransportException(TransportFailure.TooLarge, Signed, $"GET {Signed}: too large"),
            "file missing" => new TransportException(TransportFailure.FileAccess, LocalFile, $"{LocalFile} cannot be read", 0, new FileNotFoundException(LocalFile)),
            "file unreadable" => new TransportException(TransportFailure.FileAccess, LocalFile, $"{LocalFile} cannot be read", 0, new UnauthorizedAccessException(LocalFile)),
            "hash" => new BundleVerificationException("song_01", new Hash128(1, 2, 3, 4), new Hash128(5, 6, 7, 8), LocalFile),
            "format" => new ContentFormatException($"{LocalFile} is not a bundle"),
            _ => new BundleNotInManifestException("song_01", "content version 5"),
        };

        var ex = BundleUnavailableException.Explain("song_01", failure, "the CDN 'https://cdn.test'");

        Assert.NotNull(ex);
        Assert.Equal(("song_01", reason), (ex.bundleName, ex.reason));
        Assert.Same(failure, ex.InnerException);
        Assert.Contains(says, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("Bundle 'song_01' ", ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("bundle 'song_01' ", ex.explanation, StringComparison.Ordinal);
        Assert.EndsWith(".", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("auth_key", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("/home/", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Failures_that_are_not_about_the_bundle_being_had_go_on_as_they_are()
    {
        Assert.Null(BundleUnavailableException.Explain("song_01", new OperationCanceledException(), "the CDN"));
        Assert.Null(BundleUnavailableException.Explain("song_01", new ArgumentException("bad name"), "the CDN"));
        Assert.Null(BundleUnavailableException.Explain("song_01", new InvalidOperationException("a fault"), "the CDN"));
        var told = new BundleUnavailableException("song_01", BundleUnavailableReason.NoCdn, "bundle 'song_01' is delivered by the CDN alone, and no CDN is set");
        Assert.Same(told, BundleUnavailableException.Explain("song_01", told, "the CDN"));
    }
}
