using System.Text;
using Microsoft.Extensions.Logging;
using Zarvell.Engine.Assets;

namespace Zarvell.Engine.Tests.Assets;

public sealed class BundleCacheTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLoggerProvider _log;
    private readonly BundleCache _cache;

    public BundleCacheTests()
    {
        var factory = MemoryLoggerProvider.CreateFactory(out _log);
        _cache = new BundleCache(Path.Combine(_dir.path, "bundles"), factory.CreateLogger("cache"));
    }

    public void Dispose() => _dir.Dispose();

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    private string EntryFile(string name, Hash128 key) => Path.Combine(_cache.root, name, key + BundleCache.EntryExtension);

    [Fact]
    public void A_bundle_written_under_its_hash_reads_back_and_is_listed()
    {
        var data = Bytes("bundle one");
        var hash = Hash128.Compute(data);

        Assert.False(_cache.IsCached("song_01", hash));
        _cache.Write("song_01", hash, data);

        Assert.True(_cache.IsCached("song_01", hash));
        Assert.True(_cache.TryRead("song_01", hash, out var back));
        Assert.Equal(data, back);
        Assert.Equal([hash], _cache.GetCachedVersions("song_01"));
        Assert.Empty(_cache.GetCachedVersions("song_02"));
        Assert.False(_cache.TryRead("song_01", Hash128.Compute(Bytes("other")), out _));
    }

    [Fact]
    public void Bytes_that_do_not_have_the_key_as_hash_are_never_cached()
    {
        var ex = Assert.Throws<BundleVerificationException>(() => _cache.Write("song_01", Hash128.Compute(Bytes("expected")), Bytes("truncated")));

        Assert.Equal(Hash128.Compute(Bytes("truncated")), ex.actual);
        Assert.Empty(_cache.GetCachedVersions("song_01"));
        Assert.Throws<ArgumentException>(() => _cache.Write("song_01", default, Bytes("x"), keyIsContentHash: false));
        Assert.Throws<ArgumentException>(() => _cache.Write("../up", new Hash128(0, 0, 0, 1), Bytes("x"), keyIsContentHash: false));
    }

    [Theory]
    [InlineData("flip a body byte")]
    [InlineData("truncate the body")]
    [InlineData("cut the header")]
    [InlineData("empty file")]
    [InlineData("swap in another entry")]
    public void A_damaged_entry_is_detected_on_read_and_deleted(string damage)
    {
        var data = Bytes("the real bundle content, long enough to cut");
        var hash = Hash128.Compute(data);
        _cache.Write("song_01", hash, data);
        var path = EntryFile("song_01", hash);
        var file = File.ReadAllBytes(path);
        switch (damage)
        {
            case "flip a body byte":
                file[^3] ^= 0x20;
                File.WriteAllBytes(path, file);
                break;
            case "truncate the body":
                File.WriteAllBytes(path, file[..^5]);
                break;
            case "cut the header":
                File.WriteAllBytes(path, file[..20]);
                break;
            case "empty file":
                File.WriteAllBytes(path, []);
                break;
            case "swap in another entry":
                var other = Bytes("another bundle");
                var otherHash = Hash128.Compute(other);
                _cache.Write("song_01", otherHash, other);
                File.Copy(EntryFile("song_01", otherHash), path, overwrite: true);
                break;
        }

        Assert.False(_cache.TryRead("song_01", hash, out _));
        Assert.False(File.Exists(path));
        Assert.False(_cache.IsCached("song_01", hash));
        Assert.Contains(_log.AtLeast(LogLevel.Warning), e => e.message.Contains("damaged", StringComparison.Ordinal));

        _cache.Write("song_01", hash, data); // fetched again
        Assert.True(_cache.TryRead("song_01", hash, out var back));
        Assert.Equal(data, back);
    }

    [Fact]
    public void Versions_are_listed_oldest_write_first_even_when_keys_sort_the_other_way()
    {
        // Keys in the manifest's version form, written out of key order.
        var v5 = new Hash128(0, 0, 0, 5);
        var v3 = new Hash128(0, 0, 0, 3);
        var v4 = new Hash128(0, 0, 0, 4);
        _cache.Write("desktop", v3, Bytes("three"), keyIsContentHash: false);
        _cache.Write("desktop", v5, Bytes("five"), keyIsContentHash: false);
        _cache.Write("desktop", v4, Bytes("four"), keyIsContentHash: false);

        Assert.Equal([v3, v5, v4], _cache.GetCachedVersions("desktop"));

        var list = new List<Hash128> { default };
        _cache.Write("desktop", v3, Bytes("three again"), keyIsContentHash: false); // a rewrite is the newest write
        _cache.GetCachedVersions("desktop", list);
        Assert.Equal([v5, v4, v3], list);
        Assert.True(_cache.TryRead("desktop", v3, out var back));
        Assert.Equal("three again", Encoding.UTF8.GetString(back));
    }

    [Fact]
    public void A_write_stamp_never_goes_back_even_when_an_entry_claims_a_later_time()
    {
        var v1 = new Hash128(0, 0, 0, 1);
        var v2 = new Hash128(0, 0, 0, 2);
        _cache.Write("desktop", v1, Bytes("one"), keyIsContentHash: false);
        var path = EntryFile("desktop", v1);
        var file = File.ReadAllBytes(path);
        BitConverter.TryWriteBytes(file.AsSpan(8, 8), DateTime.UtcNow.AddYears(1).Ticks); // written under a clock that ran ahead
        File.WriteAllBytes(path, file);

        _cache.Write("desktop", v2, Bytes("two"), keyIsContentHash: false);

        Assert.Equal([v1, v2], _cache.GetCachedVersions("desktop"));
    }

    [Fact]
    public void Writes_leave_no_temporary_files_and_remove_and_clear_delete_entries()
    {
        var a = Bytes("a");
        var b = Bytes("b");
        _cache.Write("one", Hash128.Compute(a), a);
        _cache.Write("two", Hash128.Compute(b), b);

        Assert.Empty(Directory.EnumerateFiles(_cache.root, "*.tmp", SearchOption.AllDirectories));
        Assert.True(_cache.Remove("one", Hash128.Compute(a)));
        Assert.False(_cache.Remove("one", Hash128.Compute(a)));
        Assert.Empty(_cache.GetCachedVersions("one"));

        _cache.Clear();
        Assert.Empty(_cache.GetCachedVersions("two"));
    }

    [Fact]
    public async Task Concurrent_writers_of_one_entry_leave_one_whole_entry()
    {
        var data = new byte[256 * 1024];
        new System.Random(3).NextBytes(data);
        var hash = Hash128.Compute(data);

        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => _cache.Write("big", hash, data))));

        Assert.True(_cache.TryRead("big", hash, out var back));
        Assert.Equal(data, back);
        Assert.Equal([hash], _cache.GetCachedVersions("big"));
        Assert.Empty(Directory.EnumerateFiles(_cache.root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_default_folder_follows_the_user_cache_folder()
    {
        var root = BundleCache.DefaultRoot();

        Assert.True(Path.IsPathRooted(root));
        Assert.EndsWith(Path.Combine("Zarvell", "bundles"), root, StringComparison.Ordinal);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            Assert.StartsWith(xdg, root, StringComparison.Ordinal);
        }
    }
}
