using System.Collections.Concurrent;
using System.Diagnostics;
using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder.Tests.Songs;

/// <summary>
/// The whole song set with its checks on, and every bundle's bytes: built once per test process
/// whichever test class asks first, and only read by the tests, which run in parallel. It keeps its
/// music where every build of the standard content takes it from, and every other build of songs in
/// this process waits for it first (<see cref="EnsureBuilt"/>): so this build is the one that
/// synthesizes the songs, and its time is that of a whole build.
/// </summary>
public sealed class SongSetFixture
{
    // A key for these tests only; the game's key comes from the builder's settings.
    public const string Key = "test-only-key/7Qz";

    private static readonly Lazy<(SongSet set, double seconds, IReadOnlyDictionary<string, byte[]> bytes)> _built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public SongSetFixture() => (set, buildSeconds, bundleBytes) = _built.Value;

    public SongSet set { get; }

    public double buildSeconds { get; }

    public IReadOnlyDictionary<string, byte[]> bundleBytes { get; }

    public AssetBundle Load(string bundleName) => AssetBundle.LoadFromMemory(bundleBytes[bundleName]);

    internal SongBuild Song(string sid) => set.songs.First(s => s.plan.sid == sid);

    public static IEnumerable<object[]> SongIds() => SongSetBuilder.SongIds().Select(id => new object[] { id });

    /// <summary>Builds the set unless it is built; call it before any other build of songs.</summary>
    internal static void EnsureBuilt() => _ = _built.Value;

    private static (SongSet, double, IReadOnlyDictionary<string, byte[]>) Build()
    {
        var clock = Stopwatch.StartNew();
        var set = SongSetBuilder.Build(new SongSetOptions { cipherKey = Key, music = StandardContent.songMusic });
        double seconds = clock.Elapsed.TotalSeconds;
        var bytes = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        Parallel.ForEach(set.bundles, b => bytes[b.name] = b.writer.ToArray());
        ContentTypes.Register();
        return (set, seconds, bytes);
    }
}
