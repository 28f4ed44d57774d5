using Microsoft.Data.Sqlite;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

/// <summary>A data folder whose preferences another running copy holds locked.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zarvell-locked-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_start_on_a_data_folder_another_copy_holds_locked_exits_1_saying_so()
    {
        string content = DesktopContentEnvironment.builtContent;
        using (var store = SqlitePreferenceStore.InDirectory(_data))
        {
            store.SetString("made", "yes");
        }

        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = PreferencePaths.DatabasePath(_data), Pooling = false }.ToString());
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(["--headless", "--frames", "10", "--data-dir", _data, "--content", content], stdout, stderr);

        Assert.Equal(1, code);
        Assert.Contains($"zarvell: the data folder '{_data}' is in use by another running copy", stderr.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, stdout.ToString());
    }
}
