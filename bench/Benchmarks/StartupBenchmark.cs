using BenchmarkDotNet.Attributes;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Sdk;

namespace Zarvell.Benchmarks;

/// <summary>
/// The application core's share of start-up: the remote-configuration start-up with no address (the
/// fetch fails at once and the defaults hold), and both models read from a preference database on disk
/// (opening the file included) holding a well-played profile: 500 best scores, 500 displayed songs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StartupBenchmark
{
    private string _folder = "";
    private string _database = "";
    private World? _world;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "zarvell-startup-bench-" + Guid.NewGuid().ToString("N"));
        _database = Path.Combine(_folder, "preferences.db");
        using (var store = new SqlitePreferenceStore(_database))
        {
            var saver = new DataSaver(new PrefsPersistanceProvider("{}", store));
            var local = saver.Load<LocalModel>();
            local.startCnt = 120;
            local.recommendSounds.AddRange(["song_001", "song_002", "song_003"]);
            var player = saver.Load<PlayerModel>();
            for (int i = 0; i < 500; i++)
            {
                string id = "song_" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
                player.CreateOrUpdateSongScore(id, i * 7, i % 5 + 0.5f);
                player.AddDisplaySong(id);
                if (i % 10 == 0)
                {
                    player.AddOwnedSong(id);
                    player.AddFavoriteSong(id);
                }
            }

            saver.Save(local);
            saver.Save(player);
        }

        _world = new World();
        _host = new HeadlessHost(_world, new FixedClock(1f / 60f));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void RemoteConfigWithoutAddress()
    {
        _host!.Run(() =>
        {
            RemoteConfigClient.defaultInstance = new RemoteConfigClient();
            return RemoteConfig.StartUpAsync();
        });
    }

    [Benchmark]
    public int ModelsFromSqlite()
    {
        using var store = new SqlitePreferenceStore(_database);
        var saver = new DataSaver(new PrefsPersistanceProvider("{}", store));
        var local = saver.Load<LocalModel>();
        var player = _host!.Run(() => saver.LoadAsync<PlayerModel>());
        return local.startCnt + player.diamondNumber.Value;
    }

    [Benchmark]
    public int Both()
    {
        RemoteConfigWithoutAddress();
        return ModelsFromSqlite();
    }
}
