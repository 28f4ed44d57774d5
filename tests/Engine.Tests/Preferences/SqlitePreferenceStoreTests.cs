/*
 * Exercises the preference store against a real SQLite file in a temporary folder that each test
 * case gets for itself. The store answers reads and accepts writes at once, while a writer in the
 * background brings the changes to the file, so a test must call Flush or dispose the store before
 * it looks there. A raw second connection plays another process that holds the lock. Warnings and
 * errors are read back from a log kept in memory, and damaged files are put in place before the
 * store opens them.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Zarvell.Engine.Tests.Preferences;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zarvell-prefs-");
    private readonly ILoggerFactory _loggerFactory;
    private readonly MemoryLoggerProvider _log;

    public SqlitePreferenceStoreTests()
    {
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out _log);
    }

    private string DatabasePath => PreferencePaths.DatabasePath(_folder.FullName);

    /// <summary>
    /// Each call builds a separate store over the same file, so opening again shows what was
    /// persisted and not what the first store still remembers.
    /// </summary>
    private SqlitePreferenceStore Open() => SqlitePreferenceStore.InDirectory(_folder.FullName, _loggerFactory.CreateLogger("Preferences"));

    public void Dispose()
    {
        _loggerFactory.Dispose();
        // A test's using declarations end before xUnit calls this, so the database is closed by
        // now; on Windows a file still open would make the delete fail.
        _folder.Delete(recursive: true);
    }

    [Fact]
    public void Values_survive_closing_and_reopening_the_store()
    {
        using (var store = Open())
        {
            store.SetString("name", "Ada");
            store.SetString("empty", "");
            store.SetString("language", "zh-Hans 中文 🎵");
            store.SetInt("max", int.MaxValue);
            store.SetInt("min", int.MinValue);
            store.SetInt("zero", 0);
            store.SetString("gone", "soon");
            store.DeleteKey("gone");
            // Deleting a key that was never set does nothing and is not worth a warning, as the
            // empty log at the end of the test confirms.
            store.DeleteKey("never-set");
        }

        using var reopened = Open();
        Assert.Equal("Ada", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        // The stored empty string wins over the default, so an empty value and a missing key stay
        // distinct. The stored 0 is checked against the default 7 for the same reason.
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("zh-Hans 中文 🎵", reopened.GetString("language"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.True(reopened.HasKey("zero"));
        Assert.Equal(0, reopened.GetInt("zero", 7));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("fallback", reopened.GetString("gone", "fallback"));
        Assert.Equal(42, reopened.GetInt("missing", 42));
        Assert.Empty(_log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void Each_write_is_in_the_file_once_the_store_has_flushed()
    {
        using var writer = Open();
        writer.SetString("a", "1");
        writer.SetInt("b", 2);
        // Flush returns true once the pending writes are in the file. The 60 seconds are only an
        // upper bound for a slow machine.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(60)));

        // The reader opens while the writer is still open, so its values can come only from the
        // file, and an idle store must not keep others out.
        using (var reader = Open())
        {
            Assert.Equal("1", reader.GetString("a"));
            Assert.Equal(2, reader.GetInt("b"));
        }

        writer.DeleteKey("a");
        Assert.True(writer.Flush(TimeSpan.FromSeconds(60)));
        using var again = Open();
        Assert.False(again.HasKey("a"));
    }

    [Fact]
    public void Writes_reach_the_file_in_the_order_they_were_made()
    {
        using (var store = Open())
        {
            // Each round sets the key as text, then as a number, then deletes it. Writes applied
            // out of order could leave a stale number or remove the final text, so only an ordered
            // writer ends with 299 and "last".
            for (int i = 0; i < 300; i++)
            {
                store.SetInt("count", i);
                store.SetString("kind", "text " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                store.SetInt("kind", i);
                store.DeleteKey("kind");
            }

            store.SetString("kind", "last");
        }

        using var reopened = Open();
        Assert.Equal(299, reopened.GetInt("count"));
        Assert.Equal("last", reopened.GetString("kind"));
    }

    /// <summary>A second connection that holds the database locked, as another process writing to it would.</summary>
    private SqliteConnection HoldLock()
    {
        // Pooling is off so that disposing the holder closes the real connection, which ends the
        // lock and frees the file for deletion.
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        holder.Open();
        using var begin = holder.CreateCommand();
        // EXCLUSIVE takes the lock at once instead of at the first write. The transaction belongs
        // to the connection and outlives this command, so the caller holds the lock until it rolls
        // back or disposes the connection.
        begin.CommandText = "BEGIN EXCLUSIVE;";
        begin.ExecuteNonQuery();
        return holder;
    }

    /// <summary>
    /// Runs on the connection that holds the lock, which can still read while others are shut out.
    /// The result, 0 or 1 here, tells whether the row has reached the file; SQLite returns counts
    /// as long, hence the cast.
    /// </summary>
    private static long Count(SqliteConnection connection, string key)
    {
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM preferences WHERE key = $key;";
        count.Parameters.AddWithValue("$key", key);
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>
    /// The writer logs at a moment the test cannot predict, so this looks every 20 ms and fails the
    /// test after 60 seconds.
    /// </summary>
    private void WaitForLogLine(LogLevel level, string fragment)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!_log.AtLeast(level).Any(e => e.message.Contains(fragment, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, $"no {level} line with '{fragment}'");
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void A_write_while_another_process_holds_the_lock_returns_at_once_is_read_at_once_and_reaches_the_file_later()
    {
        using var store = Open();
        store.SetString("early", "x");
        // The key must be in the file before the lock is taken, so that the later delete has a row
        // to remove.
        Assert.True(store.Flush(TimeSpan.FromSeconds(60)));

        using (var holder = HoldLock())
        {
            store.SetString("song", "EmberLine");
            store.SetInt("version", 5);
            store.DeleteKey("early");

            // These reads succeed although nothing has been written yet, so they are answered from
            // memory with the pending changes applied, the delete included.
            Assert.Equal("EmberLine", store.GetString("song"));
            Assert.Equal(5, store.GetInt("version"));
            Assert.False(store.HasKey("early"));
            // Waiting for the warning makes sure the writer has met the lock before the short
            // Flush below is expected to run out of time.
            WaitForLogLine(LogLevel.Warning, "another process holds the database locked");
            // False means only that the time ran out; the changes stay pending and are written
            // once the lock is gone.
            Assert.False(store.Flush(TimeSpan.FromMilliseconds(100)));
            Assert.Equal(0, Count(holder, "song")); // not written while the lock is held
            using var release = holder.CreateCommand();
            release.CommandText = "ROLLBACK;";
            // The holder changed nothing, so rolling back merely gives up the lock.
            release.ExecuteNonQuery();
        }

        Assert.True(store.Flush(TimeSpan.FromSeconds(60)));
        // Used here for its open connection. Getting the exclusive lock also shows that the store
        // has no transaction left open.
        using var reader = HoldLock();
        Assert.Equal(1, Count(reader, "song"));
        Assert.Equal(1, Count(reader, "version"));
        Assert.Equal(0, Count(reader, "early"));
        Assert.Empty(_log.AtLeast(LogLevel.Error));
    }

    [Fact]
    public void Opening_a_database_another_process_holds_locked_fails_naming_the_lock()
    {
        // The first store creates the database and closes it, so the failure below comes from the
        // lock and not from a missing file.
        using (var store = Open())
        {
            store.SetString("a", "1");
        }

        using var holder = HoldLock();
        var ex = Assert.Throws<PreferenceStoreLockedException>(Open);

        Assert.Contains("is locked by another process", ex.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder.FullName, "*.corrupt*")); // a locked file is not a damaged one
    }

    [Fact]
    public void Disposing_waits_for_the_writer_and_writes_it_cannot_make_in_time_are_reported_not_dropped_silently()
    {
        // Not a using declaration, because disposing while the lock is still held is the step
        // under test; the holder is released only when the test ends.
        var store = Open();
        store.SetString("kept", "1");
        Assert.True(store.Flush(TimeSpan.FromSeconds(60)));
        using var holder = HoldLock();
        store.SetString("lost", "2");

        // Waits for the writer only for a limited time. The lock outlasts it, so the pending write
        // is given up and its key is named in an error, while the value flushed earlier stays in
        // the file.
        store.Dispose();

        WaitForLogLine(LogLevel.Error, "the values of lost are lost");
        Assert.Equal(0, Count(holder, "lost"));
        Assert.Equal(1, Count(holder, "kept"));
    }

    [Fact]
    public void Setting_one_kind_replaces_the_other_and_stays_replaced_after_reopening()
    {
        using (var store = Open())
        {
            store.SetString("toInt", "text");
            store.SetInt("toInt", 5);
            store.SetInt("toString", 9);
            store.SetString("toString", "nine");

            // A key holds one kind at a time: after SetInt the text is gone, so GetString gives
            // the default and not "text" or "5".
            Assert.Equal("default", store.GetString("toInt", "default"));
            Assert.Equal(5, store.GetInt("toInt"));
            Assert.Equal(-1, store.GetInt("toString", -1));
            Assert.Equal("nine", store.GetString("toString"));
        }

        using var reopened = Open();
        // The same reads from the file show that the stored row was replaced too, and not just the
        // value in memory.
        Assert.Equal("default", reopened.GetString("toInt", "default"));
        Assert.Equal(5, reopened.GetInt("toInt"));
        Assert.Equal(-1, reopened.GetInt("toString", -1));
        Assert.Equal("nine", reopened.GetString("toString"));
    }

    /// <summary>
    /// Each text serves as both key and value, so it passes through every statement that takes
    /// either one.
    /// </summary>
    [Theory]
    [InlineData("it's")]
    [InlineData("\"double\" and 'single'")]
    [InlineData("'); DROP TABLE preferences; --")]
    [InlineData("x' OR '1'='1")]
    [InlineData("$key")]
    [InlineData("%_*?")]
    [InlineData("line\nbreak\ttab")]
    [InlineData("")]
    public void Keys_and_values_that_look_like_sql_are_stored_verbatim(string text)
    {
        using (var store = Open())
        {
            // A bystander row: it would be lost or changed if another key's text ran as SQL or
            // matched as a pattern.
            store.SetString("keep", "kept");
            store.SetString(text, text);
            // The suffix makes a second key; under the same key the number would replace the text
            // just stored.
            store.SetInt(text + "#n", 3);
        }

        using var reopened = Open();
        Assert.Equal(text, reopened.GetString(text, "missing"));
        Assert.Equal(3, reopened.GetInt(text + "#n"));
        Assert.Equal("kept", reopened.GetString("keep"));
    }

    [Theory]
    [InlineData("/data/preferences.db")]
    [InlineData("/a;Mode=ReadOnly;b/preferences.db")]
    [InlineData("/q\"uote\";Pooling=True;x=\"/preferences.db")]
    [InlineData("/it's/ lead and trail /preferences.db ")]
    [InlineData("/eq=sign/{braces}/preferences.db")]
    [InlineData("/数据/préférences.db")]
    public void The_connection_text_keeps_any_path_to_the_data_source_alone(string path)
    {
        var parsed = new SqliteConnectionStringBuilder(SqlitePreferenceStore.ConnectionText(path, 4));

        // The first 4 is the timeout passed in, the second the number of settings in the text. A
        // path such as "/a;Mode=ReadOnly;b/preferences.db" must come back whole as the data source
        // and neither add a setting nor change one.
        Assert.Equal(
            (path, SqliteOpenMode.ReadWriteCreate, false, 4, 4),
            (parsed.DataSource, parsed.Mode, parsed.Pooling, parsed.DefaultTimeout, parsed.Count));
    }

    [Fact]
    public void A_store_opens_in_a_folder_whose_name_reads_like_connection_settings()
    {
        // Read as settings, this name would make the store read-only or send it to a file called
        // elsewhere. A relative data source resolves against the current directory, so the last
        // check looks there.
        var folder = Path.Combine(_folder.FullName, "x\";Mode=ReadOnly;Data Source=\"elsewhere");
        using (var store = SqlitePreferenceStore.InDirectory(folder))
        {
            store.SetString("name", "Ada");
        }

        using var reopened = SqlitePreferenceStore.InDirectory(folder);
        Assert.Equal("Ada", reopened.GetString("name"));
        Assert.True(File.Exists(PreferencePaths.DatabasePath(folder)));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "elsewhere")));
    }

    /// <summary>
    /// Names the kinds of damage that MakeDamagedFile can produce: plain text, a database with
    /// garbage after its first page, and a sound database whose preferences table has other
    /// columns.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "text", "garbled-pages", "foreign-table" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_from_defaults(string damage)
    {
        MakeDamagedFile(damage);
        // Taken before the store opens the file, to show later that the backup is the damaged file
        // byte for byte.
        var damagedBytes = File.ReadAllBytes(DatabasePath);

        using (var store = Open())
        {
            Assert.False(store.isMemoryOnly);
            // Two of the three damaged files once held key0, so its absence shows that the store
            // really starts empty.
            Assert.False(store.HasKey("key0"));
            Assert.Equal("default", store.GetString("key0", "default"));
            store.SetString("fresh", "start");
        }

        var backup = Assert.Single(Directory.GetFiles(_folder.FullName, PreferencePaths.DatabaseFileName + ".corrupt-*"));
        Assert.Matches(@"\.corrupt-\d{8}T\d{6}Z$", backup);
        Assert.Equal(damagedBytes, File.ReadAllBytes(backup));

        var warning = Assert.Single(_log.AtLeast(LogLevel.Warning));
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains(DatabasePath, warning.message, StringComparison.Ordinal);
        Assert.Contains(backup, warning.message, StringComparison.Ordinal);

        using var reopened = Open();
        Assert.Equal("start", reopened.GetString("fresh"));
        // Still one warning after reopening: the new file is sound and is not moved aside again.
        Assert.Single(_log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_backup_name()
    {
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(DatabasePath, "not a database " + i);
            // Closes at the end of each pass, so the next pass can overwrite the new database with
            // text. Both passes normally fall within one second and so get the same time stamp,
            // which alone would not tell the two backups apart.
            using var store = Open();
        }

        var backups = Directory.GetFiles(_folder.FullName, PreferencePaths.DatabaseFileName + ".corrupt-*");
        Assert.Equal(2, backups.Length);
        Assert.Equal(2, _log.AtLeast(LogLevel.Warning).Count());
    }

    [Fact]
    public void The_store_creates_its_folder_and_refuses_null_values()
    {
        var nested = Path.Combine(_folder.FullName, "a", "b");
        using var store = SqlitePreferenceStore.InDirectory(nested);
        // Nothing has been set yet, so opening alone creates both missing folder levels and the
        // file.
        Assert.True(File.Exists(Path.Combine(nested, PreferencePaths.DatabaseFileName)));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void The_facade_reads_and_writes_the_current_worlds_store()
    {
        using (var store = Open())
        using (var world = new World(new WorldOptions { preferences = store }))
        {
            // The static facade is not handed a store; it finds the one given to the world, which
            // must therefore exist around these calls. The world is disposed first, then the
            // store, which writes what is pending.
            Engine.Preferences.SetString("s", "v");
            Engine.Preferences.SetInt("i", 4);
            Engine.Preferences.SetInt("d", 1);
            Engine.Preferences.DeleteKey("d");
            Assert.True(Engine.Preferences.HasKey("s"));
            Assert.Equal("v", Engine.Preferences.GetString("s"));
            Assert.Equal(4, Engine.Preferences.GetInt("i"));
            Assert.Equal(8, Engine.Preferences.GetInt("d", 8));
        }

        using var reopened = Open();
        Assert.Equal("v", reopened.GetString("s"));
        Assert.Equal(4, reopened.GetInt("i"));
        Assert.False(reopened.HasKey("d"));
    }

    private void MakeDamagedFile(string damage)
    {
        switch (damage)
        {
            case "text":
                File.WriteAllText(DatabasePath, "These are not the bytes of a database. ".PadRight(8192, '#'));
                break;

            case "garbled-pages":
                {
                    using (var store = Open())
                    {
                        // 300 rows of over 100 characters come to more than 30,000 bytes, well
                        // past the three pages the check below asks for, so that rows lie on the
                        // pages that get garbled.
                        for (int i = 0; i < 300; i++)
                        {
                            store.SetString("key" + i, new string('v', 100) + i);
                        }
                    }

                    // Overwrite everything after the first page (the schema) with a repeating pattern.
                    var bytes = File.ReadAllBytes(DatabasePath);
                    Assert.True(bytes.Length > 3 * 4096);
                    for (int i = 4096; i < bytes.Length; i++)
                    {
                        // The cast keeps the low byte, so the pattern starts 0, 7, 14 at offset
                        // 4096 and wraps at 256.
                        bytes[i] = (byte)(i * 7);
                    }

                    File.WriteAllBytes(DatabasePath, bytes);
                    break;
                }

            case "foreign-table":
                {
                    var cs = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString();
                    using var connection = new SqliteConnection(cs);
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // A valid database with the expected table name but no key column, so the
                    // damage shows only when the columns are looked at.
                    command.CommandText = "CREATE TABLE preferences (name TEXT, data BLOB); INSERT INTO preferences VALUES ('key0', x'00');";
                    command.ExecuteNonQuery();
                    break;
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        // Building the damaged file may itself open a store on the shared log, so the log is
        // emptied for the caller to count only its own warnings.
        _log.Clear();
    }
}
