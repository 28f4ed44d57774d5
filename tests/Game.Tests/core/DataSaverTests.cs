using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

/// <summary>A provider whose saves wait until the test releases them, one by one, and may fail.</summary>
internal sealed class GatedProvider : DataSaver.IPersistanceProvider
{
    private readonly Queue<TaskCompletionSource> _gates = new();

    public List<(string key, string value)> started { get; } = [];

    public Dictionary<string, string> stored { get; } = new(StringComparer.Ordinal);

    public int waiting => _gates.Count;

    public Task SaveAsync(string key, string value)
    {
        started.Add((key, value));
        var gate = new TaskCompletionSource();
        _gates.Enqueue(gate);
        return Finish(key, value, gate.Task);
    }

    public string Load(string key) => stored.TryGetValue(key, out var v) ? v : "";

    public Task<string> LoadAsync(string key, CancellationToken token) => Task.FromResult(Load(key));

    /// <summary>Lets the oldest waiting save finish, or fail with <paramref name="failure"/>.</summary>
    public void Release(Exception? failure = null)
    {
        var gate = _gates.Dequeue();
        if (failure is null)
        {
            gate.SetResult();
        }
        else
        {
            gate.SetException(failure);
        }
    }

    private async Task Finish(string key, string value, Task gate)
    {
        await gate;
        stored[key] = value;
    }
}

/// <summary>A store whose writes fail, as a full disk does.</summary>
internal sealed class FailingStore : IPreferenceStore
{
    public bool HasKey(string key) => false;

    public string GetString(string key, string defaultValue = "") => defaultValue;

    public void SetString(string key, string value) => throw new IOException("disk full");

    public int GetInt(string key, int defaultValue = 0) => defaultValue;

    public void SetInt(string key, int value) => throw new IOException("disk full");

    public void DeleteKey(string key)
    {
    }
}

public sealed class DataSaverTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zarvell-models-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _test.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static int Diamonds(string json) => ModelTests.Read<PlayerModel>(json).diamondNumber.Value;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{}")]
    public void A_missing_or_empty_stored_model_reads_as_its_defaults(string? stored)
    {
        var preferences = new MemoryPreferenceStore();
        if (stored is not null)
        {
            preferences.SetString("LocalModel", stored);
        }

        var model = new DataSaver(new PrefsPersistanceProvider("{}", preferences)).Load<LocalModel>();

        Assert.True(model.isFirstEnterGame);
        Assert.Equal(10f, model.sensitivity);
        Assert.DoesNotContain(_test.errors, e => e.level >= LogLevel.Error);
    }

    [Fact]
    public void Models_saved_to_a_database_file_read_back_after_it_is_opened_again()
    {
        string path = Path.Combine(_folder, "preferences.db");
        string before;
        using (var store = new SqlitePreferenceStore(path))
        {
            var saver = new DataSaver(new PrefsPersistanceProvider("{}", store));
            var local = saver.Load<LocalModel>();
            local.startCnt = 3;
            local.curSongId = "Song_B";
            local.lastInterAdTime = new DateTime(2024, 2, 3, 4, 5, 6, DateTimeKind.Local);
            var player = saver.Load<PlayerModel>();
            player.diamondNumber.Value = 55;
            player.CreateOrUpdateSongScore("x", 9, 0.75f);
            saver.Save(local);
            saver.Save(player);
            before = local + "\n" + player;
        }

        using var reopened = new SqlitePreferenceStore(path);
        var again = new DataSaver(new PrefsPersistanceProvider("{}", reopened));
        var localBack = again.Load<LocalModel>();
        var playerBack = _test.host.Run(() => again.LoadAsync<PlayerModel>());

        Assert.Equal(before, localBack + "\n" + playerBack);
    }

    public static TheoryData<string> CorruptTexts => new()
    {
        "{\"_diamondNumber\": {\"value\": 12",
        "[1, 2, 3]",
        "{\"_diamondNumber\": {\"value\": \"many\"}}",
        "{\"_diamondNumber\": 5}",
        "{\"_songScores\": {\"id\": \"s\"}}",
        "{} trailing",
    };

    [Theory]
    [MemberData(nameof(CorruptTexts))]
    public void A_corrupt_stored_model_is_kept_aside_logged_and_the_game_goes_on_with_defaults(string corrupt)
    {
        var preferences = new MemoryPreferenceStore();
        preferences.SetString("PlayerModel", corrupt);
        var decorator = new PersistanceProviderDecorator { Provider = new PrefsPersistanceProvider("{}", preferences) };
        var saver = new DataSaver(decorator);

        var model = _test.host.Run(() => saver.LoadAsync<PlayerModel>());

        Assert.Equal(400, model.diamondNumber.Value);
        Assert.Equal(corrupt, preferences.GetString("PlayerModel.corrupt"));
        Assert.Contains(_test.errors, e => e.level == LogLevel.Error && e.message.Contains("PlayerModel.corrupt", StringComparison.Ordinal));

        // The next save replaces the bad text; the backup stays.
        model.diamondNumber.Value = 401;
        saver.Save(model);
        Assert.Equal(401, Diamonds(preferences.GetString("PlayerModel")));
        Assert.Equal(corrupt, preferences.GetString("PlayerModel.corrupt"));
    }

    [Theory]
    [InlineData("{\"startCnt\": 99999999999}")]
    [InlineData("{\"sensitivity\": \"fast\"}")]
    [InlineData("{\"_recommendSounds\": [\"a\", {\"b\": 1}]}")]
    [InlineData("{\"_isSoundOn\": {\"value\": \"maybe\"}}")]
    [InlineData("{\"_lastInterAdTime\": 1e30}")]
    [InlineData("{\"_threeStarSongs\": \"abc\"}")]
    [InlineData("\u0000\u0001")]
    public void A_device_model_with_a_field_of_the_wrong_form_is_kept_aside_and_read_as_defaults(string corrupt)
    {
        var preferences = new MemoryPreferenceStore();
        preferences.SetString("LocalModel", corrupt);

        var model = new DataSaver(new PrefsPersistanceProvider("{}", preferences)).Load<LocalModel>();

        Assert.Equal(0, model.startCnt);
        Assert.Equal(10f, model.sensitivity);
        Assert.Equal(corrupt, preferences.GetString("LocalModel.corrupt"));
    }

    [Fact]
    public void Saves_of_one_key_run_one_at_a_time_and_the_newest_waiting_one_replaces_older_ones()
    {
        var provider = new GatedProvider();
        var saver = new DataSaver(provider);
        var model = ModelTests.Read<PlayerModel>("{}");

        foreach (int diamonds in new[] { 1, 2, 3, 4 })
        {
            model.diamondNumber.Value = diamonds;
            saver.Save(model);
        }

        Assert.Single(provider.started);
        provider.Release();
        Assert.Equal([1, 4], provider.started.Select(s => Diamonds(s.value)));
        provider.Release();
        Assert.Equal(4, Diamonds(provider.stored["PlayerModel"]));
        Assert.Equal(0, provider.waiting);

        // Another key does not wait for this one.
        saver.Save(ModelTests.Read<LocalModel>("{}"));
        model.diamondNumber.Value = 5;
        saver.Save(model);
        Assert.Equal(["PlayerModel", "PlayerModel", "LocalModel", "PlayerModel"], provider.started.Select(s => s.key));
    }

    [Fact]
    public void A_save_waiting_when_the_copy_is_switched_goes_to_the_copy_it_was_asked_for()
    {
        var cloud = new GatedProvider();
        var device = new GatedProvider();
        var decorator = new PersistanceProviderDecorator { Provider = cloud };
        var saver = new DataSaver(decorator);
        var model = ModelTests.Read<PlayerModel>("{}");

        model.diamondNumber.Value = 1;
        saver.Save(model);
        model.diamondNumber.Value = 2;
        saver.Save(model);

        // Signed out while the cloud save of 1 runs and that of 2 waits; the device copy then saves 3.
        decorator.Provider = device;
        model.diamondNumber.Value = 3;
        saver.Save(model);
        cloud.Release();
        cloud.Release();
        device.Release();

        Assert.Equal([1, 2], cloud.started.Select(s => Diamonds(s.value)));
        Assert.Equal(2, Diamonds(cloud.stored["PlayerModel"]));
        Assert.Equal([3], device.started.Select(s => Diamonds(s.value)));
        Assert.Equal(3, Diamonds(device.stored["PlayerModel"]));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_next_one_still_runs()
    {
        var provider = new GatedProvider();
        var saver = new DataSaver(provider);
        var model = ModelTests.Read<PlayerModel>("{}");
        saver.Save(model);
        model.diamondNumber.Value = 9;
        saver.Save(model);

        provider.Release(new IOException("cloud unreachable"));
        provider.Release();

        Assert.Contains(_test.errors, e => e.level == LogLevel.Error && e.exception is IOException && e.message.Contains("PlayerModel", StringComparison.Ordinal));
        Assert.Equal(9, Diamonds(provider.stored["PlayerModel"]));
    }

    [Fact]
    public void A_store_that_cannot_write_fails_no_caller_and_is_logged()
    {
        var saver = new DataSaver(new PrefsPersistanceProvider("{}", new FailingStore()));

        saver.Save(ModelTests.Read<LocalModel>("{}"));

        Assert.Contains(_test.errors, e => e.level == LogLevel.Error && e.exception is IOException);
    }

    [Fact]
    public void Without_a_current_provider_the_decorator_stores_nothing_and_loads_defaults()
    {
        var decorator = new PersistanceProviderDecorator();
        var saver = new DataSaver(decorator);
        var model = ModelTests.Read<PlayerModel>("{}");
        model.diamondNumber.Value = 1;

        saver.Save(model);
        var loaded = _test.host.Run(() => saver.LoadAsync<PlayerModel>());

        Assert.Equal(400, loaded.diamondNumber.Value);
        Assert.Throws<NotImplementedException>(() => saver.Load<PlayerModel>());
        Assert.DoesNotContain(_test.errors, e => e.level >= LogLevel.Error);
    }
}
