using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Sdk.CloudRecords;

namespace Zarvell.Game.Tests.Core;

public sealed class CloudKitPersistanceProviderTests : IDisposable
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(30);
    private readonly string _folder = Directory.CreateTempSubdirectory("zarvell-cloudkit-").FullName;
    private readonly TestWorld _test = new();

    public void Dispose()
    {
        _test.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private ICloudRecordStore Store(string kind) => kind == "folder" ? FolderCloudRecordStore.InDataFolder(_folder) : new MemoryCloudRecordStore();

    private T Run<T>(Func<Task<T>> flow) => _test.host.Run(flow, _limit);

    private void Run(Func<Task> flow) => Run(async () =>
    {
        await flow();
        return true;
    });

    // The ended task of a flow that may fail.
    private Task Attempt(Func<Task> flow)
    {
        var task = _test.world.Invoke(flow);
        Assert.True(_test.host.StepUntil(() => task.IsCompleted, _limit));
        return task;
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("folder")]
    public void Texts_are_string_fields_of_one_record_of_the_named_type(string kind)
    {
        using var db = new CloudRecordDatabase(Store(kind));
        var provider = new CloudKitPersistanceProvider("Progress", db);

        Assert.Equal(string.Empty, Run(() => provider.LoadAsync("PlayerModel", CancellationToken.None))); // no record yet
        Run(() => provider.SaveAsync("PlayerModel", "{\"a\":1}"));
        Run(() => provider.SaveAsync("LocalModel", "{\"b\":2}"));
        Run(() => provider.SaveAsync("PlayerModel", "{\"a\":3}"));

        Assert.Equal("{\"a\":3}", Run(() => provider.LoadAsync("PlayerModel", CancellationToken.None)));
        Assert.Equal("{\"b\":2}", Run(() => provider.LoadAsync("LocalModel", CancellationToken.None)));
        Assert.Equal(string.Empty, Run(() => provider.LoadAsync("Missing", CancellationToken.None)));
        var record = Run(() => db.LoadRecordAsync("Progress"));
        Assert.Equal(("ProgressType", "Progress"), (record!.recordType, record.recordName));
        Assert.Equal("ProgressType", db.GetRecordType("Progress"));
        Assert.Throws<NotImplementedException>(() => provider.Load("PlayerModel"));
    }

    [Fact]
    public void A_model_saved_through_the_folder_store_is_read_by_the_next_launch()
    {
        using (var db = new CloudRecordDatabase(FolderCloudRecordStore.InDataFolder(_folder)))
        {
            var saver = new DataSaver(new CloudKitPersistanceProvider("Progress", db));
            var player = Run(() => saver.LoadAsync<PlayerModel>());
            _test.world.Invoke(() => player.diamondNumber.Value = 77);
            _test.world.Invoke(() => saver.Save(player));
            var stored = FolderCloudRecordStore.InDataFolder(_folder);
            Assert.True(_test.host.StepUntil(() => stored.Read("Progress")?.fields["PlayerModel"].Contains("77", StringComparison.Ordinal) == true, _limit));
        }

        using var again = new CloudRecordDatabase(FolderCloudRecordStore.InDataFolder(_folder));
        var next = new DataSaver(new CloudKitPersistanceProvider("Progress", again));
        Assert.Equal(77, Run(() => next.LoadAsync<PlayerModel>()).diamondNumber.Value);
    }

    [Fact]
    public void Errors_other_than_a_missing_record_fail_with_their_description_and_a_cancellation_ends_a_load()
    {
        using var db = new CloudRecordDatabase(new MemoryCloudRecordStore());
        var provider = new CloudKitPersistanceProvider("Progress", db);
        Run(() => provider.SaveAsync("PlayerModel", "kept"));

        db.settings.failFetchWithCode = CloudRecordError.NetworkUnavailable;
        var load = Attempt(() => provider.LoadAsync("PlayerModel", CancellationToken.None));
        var save = Attempt(() => provider.SaveAsync("PlayerModel", "lost")); // its fetch fails first
        db.settings.failFetchWithCode = null;
        db.settings.failSaveWithCode = CloudRecordError.NotAuthenticated;
        var refused = Attempt(() => provider.SaveAsync("PlayerModel", "lost"));
        db.settings.failSaveWithCode = null;

        var failure = Assert.IsType<CloudRecordException>(load.Exception!.InnerException);
        Assert.Equal((CloudRecordError.NetworkUnavailable, "The network cannot be reached."), (failure.code, failure.Message));
        Assert.Equal(CloudRecordError.NetworkUnavailable, Assert.IsType<CloudRecordException>(save.Exception!.InnerException).code);
        Assert.Equal("Nobody is signed in to the cloud account.", Assert.IsType<CloudRecordException>(refused.Exception!.InnerException).Message);
        Assert.Equal("kept", Run(() => provider.LoadAsync("PlayerModel", CancellationToken.None)));

        db.settings.latency = Timeout.InfiniteTimeSpan;
        using var cancel = new CancellationTokenSource();
        var slow = _test.world.Invoke(() => provider.LoadAsync("PlayerModel", cancel.Token));
        _test.host.Step(3);
        Assert.False(slow.IsCompleted);
        cancel.Cancel();
        Assert.True(_test.host.StepUntil(() => slow.IsCompleted, _limit));
        Assert.True(slow.IsCanceled);
    }

    [Fact]
    public void Without_a_database_the_provider_takes_the_world_s_default_container()
    {
        using var container = new CloudRecordContainer(new CloudRecordDatabase(new MemoryCloudRecordStore()));
        _test.world.services.Set(container);
        var provider = _test.world.Invoke(() => new CloudKitPersistanceProvider("Progress"));
        Run(() => provider.SaveAsync("k", "v"));
        Assert.Equal("v", Run(() => container.privateCloudDatabase.LoadAsync("Progress", "k")));

        _test.world.services.Remove<CloudRecordContainer>();
        Assert.Throws<InvalidOperationException>(() => _test.world.Invoke(() => new CloudKitPersistanceProvider("Progress")));
    }
}
