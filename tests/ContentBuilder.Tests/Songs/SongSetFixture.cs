using System.Collections.Concurrent;
using System.Diagnostics;
using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder.Tests.Songs;

/// <summary>The whole song set, built once with its checks on, and every bundle's bytes.</summary>
public sealed class SongSetFixture
{
    // A key for these tests only; the game's key comes from the builder's settings.
    public const string Key = "test-only-key/7Qz";

    public SongSetFixture()
    {
        var clock = Stopwatch.StartNew();
        set = SongSetBuilder.Build(new SongSetOptions { cipherKey = Key, music = StandardContent.songMusic });
        buildSeconds = clock.Elapsed.TotalSeconds;
        var bytes = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        Parallel.ForEach(set.bundles, b => bytes[b.name] = b.writer.ToArray());
        bundleBytes = bytes;
        ContentTypes.Register();
    }

    public SongSet set { get; }

    public double buildSeconds { get; }

    public IReadOnlyDictionary<string, byte[]> bundleBytes { get; }

    public AssetBundle Load(string bundleName) => AssetBundle.LoadFromMemory(bundleBytes[bundleName]);

    internal SongBuild Song(string sid) => set.songs.First(s => s.plan.sid == sid);

    public static IEnumerable<object[]> SongIds() => SongSetBuilder.SongIds().Select(id => new object[] { id });
}

[CollectionDefinition(Name)]
public sealed class SongSetCollection : ICollectionFixture<SongSetFixture>
{
    public const string Name = "Song set";
}
