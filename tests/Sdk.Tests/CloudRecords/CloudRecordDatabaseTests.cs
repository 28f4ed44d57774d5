using Zarvell.Sdk.CloudRecords;

namespace Zarvell.Sdk.Tests.CloudRecords;

public sealed class CloudRecordDatabaseTests : IDisposable
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(30);
    private readonly string _folder = Directory.CreateTempSubdirectory("zarvell-records-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private ICloudRecordStore Store(string kind) => kind == "folder" ? FolderCloudRecordStore.InDataFolder(_folder) : new MemoryCloudRecordStore();

    private static (CloudRecord? record, CloudRecordError? error) Fetch(CloudRecordDatabase db, string name)
    {
        var done = new TaskCompletionSource<(CloudRecord?, CloudRecordError?)>();
        db.FetchRecordWithId(name, (r, e) => done.SetResult((r, e)));
        Assert.True(done.Task.Wait(_limit));
        return done.Task.Result;
    }

    private static (CloudRecord? record, CloudRecordError? error) Save(CloudRecordDatabase db, CloudRecord record)
    {
        var done = new TaskCompletionSource<(CloudRecord?, CloudRecordError?)>();
        db.SaveRecord(record, (r, e) => done.SetResult((r, e)));
        Assert.True(done.Task.Wait(_limit));
        return done.Task.Result;
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("folder")]
    public void A_missing_record_is_error_11_and_a_saved_one_comes_back_with_its_fields_and_a_new_tag(string kind)
    {
        using var db = new CloudRecordDatabase(Store(kind));
        Assert.Equal(CloudRecordError.UnknownItem, Fetch(db, "Progress").error!.code);

        var record = new CloudRecord("ProgressType", "Progress") { ["PlayerModel"] = "{\"a\":1}", ["Other"] = "x" };
        var (saved, error) = Save(db, record);
        Assert.Null(error);

        var (fetched, none) = Fetch(db, "Progress");
        Assert.Null(none);
        Assert.Equal(("ProgressType", "{\"a\":1}", "x"), (fetched!.recordType, fetched["PlayerModel"], fetched["Other"]));
        Assert.Equal(saved!.recordChangeTag, fetched.recordChangeTag);
        Assert.NotNull(fetched.recordChangeTag);
    }

    [Fact]
    public void A_save_over_a_record_changed_since_its_fetch_fails_with_error_14_and_keeps_the_stored_one()
    {
        using var db = new CloudRecordDatabase(new MemoryCloudRecordStore());
        Save(db, new CloudRecord("T", "R") { ["k"] = "first" });
        var a = Fetch(db, "R").record!;
        var b = Fetch(db, "R").record!;
        a["k"] = "second";
        Assert.Null(Save(db, a).error);

        b["k"] = "stale";
        Assert.Equal(CloudRecordError.ServerRecordChanged, Save(db, b).error!.code);
        Assert.Equal(CloudRecordError.ServerRecordChanged, Save(db, new CloudRecord("T", "R") { ["k"] = "new" }).error!.code);
        Assert.Equal("second", Fetch(db, "R").record!["k"]);
    }

    [Fact]
    public void Fault_switches_fail_requests_with_their_code_and_a_description()
    {
        using var db = new CloudRecordDatabase(new MemoryCloudRecordStore());
        Save(db, new CloudRecord("T", "R") { ["k"] = "v" });

        db.settings.failFetchWithCode = CloudRecordError.NetworkUnavailable;
        var fetch = Fetch(db, "R").error!;
        Assert.Equal(CloudRecordError.NetworkUnavailable, fetch.code);
        Assert.False(string.IsNullOrEmpty(fetch.localizedDescription));
        db.settings.failFetchWithCode = null;

        db.settings.failSaveWithCode = 27;
        Assert.Equal(27, Save(db, Fetch(db, "R").record!).error!.code);
        db.settings.failSaveWithCode = null;

        db.settings.signedOut = true;
        Assert.Equal(CloudRecordError.NotAuthenticated, Fetch(db, "R").error!.code);
        Assert.Equal(CloudRecordError.NotAuthenticated, Save(db, new CloudRecord("T", "S")).error!.code);
    }

    [Fact]
    public void The_folder_store_keeps_records_across_restarts_and_keeps_a_damaged_file_aside()
    {
        using (var db = new CloudRecordDatabase(FolderCloudRecordStore.InDataFolder(_folder)))
        {
            Save(db, new CloudRecord("T", "../../R") { ["k"] = "kept" });
        }

        string file = Directory.GetFiles(Path.Combine(_folder, FolderCloudRecordStore.FolderName)).Single();
        using (var db = new CloudRecordDatabase(FolderCloudRecordStore.InDataFolder(_folder)))
        {
            Assert.Equal("kept", Fetch(db, "../../R").record!["k"]); // a name never becomes a path
            File.WriteAllText(file, "{ broken");

            Assert.Equal(CloudRecordError.InternalError, Fetch(db, "../../R").error!.code);
            Assert.Equal("{ broken", File.ReadAllText(file + ".corrupt"));
            Assert.Equal(CloudRecordError.UnknownItem, Fetch(db, "../../R").error!.code);
        }

        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }
}
