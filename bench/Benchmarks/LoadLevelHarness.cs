using System.Diagnostics;
using System.Globalization;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Extension;

namespace Zarvell.Benchmarks;

/// <summary>
/// A song's level loaded from the built-in folder as a run loads it (bundle, decipher, parse, release):
/// the largest level of a built content folder, median time and bytes allocated per load. Build the
/// folder first: <c>dotnet run --project tools/ContentBuilder -- --out DIR</c>, then pass DIR/builtin.
/// </summary>
internal static class LoadLevelHarness
{
    private const int Warmup = 3;
    private const int Rounds = 20;

    public static int Run(string[] args, TextWriter output)
    {
        if (BuiltContentBench.Open(args, "usage: load-level BUILTIN_DIR   (the builtin folder the content builder wrote)") is not var (builtin, settings))
        {
            return 1;
        }

        var cipher = builtin.resources.Load<Encryptor>(Gameplay.PlayObjectTemplate.LevelCipherAsset) ?? throw new InvalidDataException($"{args[0]} holds no level cipher");

        // The largest level bundle (a song id followed by "_json").
        string largest = Directory.EnumerateFiles(builtin.bundlesPath)
            .Select(Path.GetFileName)
            .Where(n => n!.Contains("_json_", StringComparison.Ordinal))
            .OrderByDescending(n => new FileInfo(Path.Combine(builtin.bundlesPath, n!)).Length)
            .First()!;
        string bundle = largest[..largest.LastIndexOf('_')];
        var song = settings.bundles.First(b => b.name == bundle);

        using var world = new World(new WorldOptions());
        var loader = new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices { builtin = builtin, preferences = new MemoryPreferenceStore() });
        // The asset inside is named by the song id (its case kept).
        var probe = AssetBundle.LoadFromFile(Path.Combine(builtin.bundlesPath, largest));
        string sid = probe.GetAllAssetNames()[0];
        probe.Unload(true);
        var times = new List<double>();
        long bytes = 0;
        int notes = 0;
        BuiltContentBench.Run(world, async () =>
        {
            for (int i = 0; i < Warmup + Rounds; i++)
            {
                long before = GC.GetTotalAllocatedBytes(precise: true);
                var watch = Stopwatch.StartNew();
                var level = await loader.LoadLevelAsync(sid, cipher);
                watch.Stop();
                if (i >= Warmup)
                {
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    bytes += GC.GetTotalAllocatedBytes(precise: true) - before;
                }

                notes = level.noteCount;
            }

            return true;
        });
        times.Sort();
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"load-level {sid} ({notes} notes, {song.name}): median_ms={times[times.Count / 2]:0.00} bytes_per_load={bytes / Rounds}"));
        return 0;
    }
}
