using System.Diagnostics;
using System.Globalization;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Sdk;

namespace Zarvell.Benchmarks;

/// <summary>
/// The application core's start-up path on built content, as a fresh launch runs it: the remote
/// configuration with no address (the fetch fails, the defaults hold), both models from a preference
/// database on disk, and the song catalogue from its bundles (catalogue asset, tables deciphered and
/// read, country chosen). Each round uses a new world and a new loader. Build the folder first with
/// <c>dotnet run --project tools/ContentBuilder -- --out DIR</c> and pass DIR/builtin.
/// </summary>
internal static class StartupHarness
{
    private const int Warmup = 2;
    private const int Rounds = 10;

    public static int Run(string[] args, TextWriter output)
    {
        if (BuiltContentBench.Open(args, "usage: startup BUILTIN_DIR   (the builtin folder the content builder wrote)") is not var (builtin, settings))
        {
            return 1;
        }

        string folder = Directory.CreateTempSubdirectory("zarvell-startup-").FullName;
        try
        {
            string database = Path.Combine(folder, "preferences.db");
            var times = new List<double>();
            int songs = 0;
            for (int i = 0; i < Warmup + Rounds; i++)
            {
                var watch = Stopwatch.StartNew();
                songs = StartUp(builtin, settings, database);
                watch.Stop();
                if (i >= Warmup)
                {
                    times.Add(watch.Elapsed.TotalMilliseconds);
                }
            }

            times.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: median_ms={times[times.Count / 2]:0.0} max_ms={times[^1]:0.0} ({songs} songs visible)"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int StartUp(BuiltinContent builtin, RuntimeSettings settings, string database)
    {
        using var world = new World(new WorldOptions());
        using var store = new SqlitePreferenceStore(database);
        return BuiltContentBench.Run(world, async () =>
        {
            await RemoteConfig.StartUpAsync();
            var saver = new DataSaver(new PrefsPersistanceProvider("{}", store));
            LocalModel.instance = saver.Load<LocalModel>();
            LocalModel.instance.startCnt++;
            PlayerModel.instance = await saver.LoadAsync<PlayerModel>();
            var loader = new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices { builtin = builtin, preferences = store });
            var (_, catalogue) = await loader.LoadAssetAsync<Songs>(Songs.CatalogueBundle, nameof(Songs));
            await catalogue!.InitAsync(loader, null);
            return catalogue.songIds.Count;
        });
    }
}
