using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zarvell.Engine;

/// <summary>
/// The device's preferences in one SQLite file: a table of (key, kind, value) rows where the kind tells
/// a string from an integer, so setting one kind under a key replaces the other. Reads come from a copy
/// of the table kept in memory, loaded once at open, and see every write at once. Writes never wait for
/// the disk: a background writer takes them in the order they were made, each batch of waiting writes
/// one transaction, durable when it commits; <see cref="Flush"/> waits until the writes made so far are
/// on disk, and <see cref="Dispose"/> waits for the writer to finish.
/// </summary>
/// <remarks>
/// Durability: the database uses the rollback journal (journal_mode=DELETE) with synchronous=EXTRA,
/// that is FULL plus a sync of the folder after the journal is removed, which is the commit point in
/// that mode; without it a power cut right after a write could bring the journal back and undo the
/// write. Preference writes are rare, so the extra syncs cost nothing a player notices, and the file
/// stays a single file at rest (no write-ahead log beside it), which keeps moving a bad file aside to
/// one rename.
/// Locks: another process that holds the database locked makes SQLite wait at most
/// <see cref="LockWait"/> for it. At open that fails the open (<see cref="PreferenceStoreLockedException"/>);
/// a write that fails (locked, or any other failure) is logged and tried again, later and later, until it
/// goes through; only when the store is disposed and the write still fails after
/// <see cref="CloseRetryTime"/> is it given up, with an error naming the keys it held.
/// A file that is not a database, fails the integrity check or holds a table of another shape is moved
/// aside (renamed with a time-stamp suffix) with a warning, and the store starts empty: a damaged file
/// never stops the game from starting.
/// Thread-safe; the game uses it from the main thread.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string StringKind = "string";
    private const string IntKind = "int";

    // SQLite's primary result codes for a damaged file.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // SQLite's primary result codes for a file another connection holds locked.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private static readonly TimeSpan _firstRetryDelay = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan _longestRetryDelay = TimeSpan.FromSeconds(2);

    private readonly object _lock = new();
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Queue<PendingWrite> _pending = new();
    private readonly ILogger _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private Thread? _writer;
    private long _asked;
    private long _done;
    private bool _closing;
    private long _closedAt;
    private bool _gaveUp;
    private bool _disposed;

    /// <summary>How long SQLite waits for another connection's lock before a statement fails.</summary>
    public static TimeSpan LockWait { get; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a disposed store keeps trying writes that fail, counted from the dispose, before it gives them up.</summary>
    public static TimeSpan CloseRetryTime { get; } = TimeSpan.FromSeconds(5);

    /// <summary>Opens (or creates) the database at <paramref name="path"/>, creating its folder.</summary>
    /// <param name="path">The database file.</param>
    /// <param name="logger">Where the move-aside of a damaged file and writes that fail are reported.</param>
    /// <exception cref="PreferenceStoreLockedException">Another process holds the file locked (within about <see cref="LockWait"/>).</exception>
    /// <exception cref="SqliteException">The file cannot be opened for a reason other than damage (no access).</exception>
    /// <exception cref="IOException">The folder cannot be created.</exception>
    public SqlitePreferenceStore(string path, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        _log = logger ?? NullLogger.Instance;
        var folder = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Open();
        if (_connection is not null)
        {
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Preferences writer" };
            _writer.Start();
        }
    }

    /// <summary>Opens the store's database file inside <paramref name="dataDirectory"/>.</summary>
    public static SqlitePreferenceStore InDirectory(string dataDirectory, ILogger? logger = null) =>
        new(PreferencePaths.DatabasePath(dataDirectory), logger);

    /// <summary>The database file.</summary>
    public string path { get; }

    /// <summary>
    /// True when the damaged file could not be moved aside either: the store then keeps this session's
    /// values in memory only (an error was logged).
    /// </summary>
    public bool isMemoryOnly { get; private set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            return _strings.ContainsKey(key) || _ints.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            return _strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            ThrowIfDisposed();
            _ints.Remove(key);
            _strings[key] = value;
            Enqueue(new PendingWrite(key, StringKind, value));
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            return _ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            _strings.Remove(key);
            _ints[key] = value;
            Enqueue(new PendingWrite(key, IntKind, value));
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            _strings.Remove(key);
            _ints.Remove(key);
            Enqueue(new PendingWrite(key, null, null));
        }
    }

    /// <summary>
    /// Waits until every write made before the call is on disk. False when that took longer than
    /// <paramref name="timeout"/> (the writes go on being tried) or a write was given up.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        long started = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            long target = _asked;
            while (_done < target)
            {
                var left = timeout - Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_lock, left < _longestRetryDelay ? left : _longestRetryDelay);
            }

            return !_gaveUp;
        }
    }

    /// <summary>Waits for the writer to put every write on disk (see <see cref="CloseRetryTime"/>), then closes the file.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _closing = true;
            _closedAt = Stopwatch.GetTimestamp();
            writer = _writer;
            Monitor.PulseAll(_lock);
        }

        writer?.Join();
        lock (_lock)
        {
            CloseConnection();
        }
    }

    private void Enqueue(PendingWrite write)
    {
        if (_writer is null)
        {
            return; // memory only: the open logged why
        }

        _pending.Enqueue(write);
        _asked++;
        Monitor.PulseAll(_lock);
    }

    /// <summary>The writer: takes the waiting writes in order and commits them, retrying a batch until it goes through.</summary>
    private void WriteLoop()
    {
        var batch = new List<PendingWrite>();
        while (true)
        {
            lock (_lock)
            {
                while (_pending.Count == 0 && !_closing)
                {
                    Monitor.Wait(_lock);
                }

                if (_pending.Count == 0)
                {
                    return;
                }

                batch.Clear();
                batch.AddRange(_pending);
                _pending.Clear();
            }

            bool written = WriteWithRetries(batch);
            lock (_lock)
            {
                _done += batch.Count;
                _gaveUp |= !written;
                Monitor.PulseAll(_lock);
            }
        }
    }

    private bool WriteWithRetries(List<PendingWrite> batch)
    {
        var delay = _firstRetryDelay;
        for (int attempt = 1; ; attempt++)
        {
            Exception failure;
            try
            {
                Commit(batch);
                if (attempt > 1)
                {
                    _log.LogInformation("Preferences written to {Path} after {Attempts} attempts", path, attempt);
                }

                return true;
            }
            catch (Exception ex)
            {
                // Whatever failed, the writes are kept and tried again: the thread must not end with them.
                failure = ex;
            }

            if (attempt == 1)
            {
                _log.LogWarning("Preferences could not be written to {Path} ({Reason}); trying again until they are", path, Reason(failure));
            }

            lock (_lock)
            {
                if (_closing)
                {
                    if (Stopwatch.GetElapsedTime(_closedAt) >= CloseRetryTime)
                    {
                        var keys = string.Join(", ", batch.Select(w => w.key).Distinct(StringComparer.Ordinal));
                        _log.LogError("Preferences could not be written to {Path} before it closed ({Reason}); the values of {Keys} are lost", path, Reason(failure), keys);
                        return false;
                    }
                }

                // New writes and a dispose wake it early: the next try is made at once.
                Monitor.Wait(_lock, delay);
            }

            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _longestRetryDelay.Ticks));
        }
    }

    /// <summary>The batch as one transaction, on disk when this returns.</summary>
    private void Commit(List<PendingWrite> batch)
    {
        using var transaction = _connection!.BeginTransaction();
        _upsert!.Transaction = transaction;
        _delete!.Transaction = transaction;
        foreach (var write in batch)
        {
            if (write.kind is null)
            {
                _delete.Parameters["$key"].Value = write.key;
                _delete.ExecuteNonQuery();
            }
            else
            {
                _upsert.Parameters["$key"].Value = write.key;
                _upsert.Parameters["$kind"].Value = write.kind;
                _upsert.Parameters["$value"].Value = write.value;
                _upsert.ExecuteNonQuery();
            }
        }

        transaction.Commit();
    }

    private static string Reason(Exception ex) => IsLock(ex as SqliteException) ? "another process holds the database locked" : ex.Message;

    private void Open()
    {
        string? damage;
        try
        {
            damage = TryOpen();
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            damage = ex.Message;
        }
        catch (SqliteException ex) when (IsLock(ex))
        {
            CloseConnection();
            throw new PreferenceStoreLockedException(path, ex);
        }
        catch
        {
            CloseConnection();
            throw;
        }

        if (damage is null)
        {
            return;
        }

        CloseConnection();
        _strings.Clear();
        _ints.Clear();
        string backup;
        try
        {
            backup = MoveAside();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError(ex, "The preferences database {Path} is damaged ({Reason}) and could not be moved aside; this session's preferences stay in memory only", path, damage);
            isMemoryOnly = true;
            return;
        }

        _log.LogWarning("The preferences database {Path} is damaged ({Reason}); moved it to {Backup} and starting from defaults", path, damage, backup);
        string? again;
        try
        {
            again = TryOpen();
        }
        catch
        {
            CloseConnection();
            throw;
        }

        if (again is not null)
        {
            CloseConnection();
            throw new InvalidOperationException($"The new preferences database {path} is unusable: {again}");
        }
    }

    /// <summary>
    /// The connection text for the database file: read-write, created when missing, not pooled, waiting
    /// <paramref name="timeoutSeconds"/> for a lock. The path is quoted (its quotes doubled), so no
    /// character in it ends the value or adds a setting. Written out rather than by the connection-string
    /// builder, whose quoting starts the regular-expression engine on the way to the first frame.
    /// </summary>
    internal static string ConnectionText(string path, int timeoutSeconds) =>
        string.Create(CultureInfo.InvariantCulture, $"Data Source=\"{path.Replace("\"", "\"\"", StringComparison.Ordinal)}\";Mode=ReadWriteCreate;Pooling=False;Default Timeout={timeoutSeconds}");

    /// <summary>Opens the file and loads the table; returns why the file is unusable, or null.</summary>
    private string? TryOpen()
    {
        _connection = new SqliteConnection(ConnectionText(path, (int)LockWait.TotalSeconds));
        _connection.Open();

        Execute("PRAGMA journal_mode = DELETE;");
        Execute("PRAGMA synchronous = EXTRA;");

        var integrity = IntegrityProblems();
        if (integrity is not null)
        {
            return "integrity check: " + integrity;
        }

        Execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value NOT NULL);");
        if (!HasExpectedColumns())
        {
            return "the preferences table has other columns";
        }

        Load();

        _upsert = _connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Text);
        _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsert.Prepare();

        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM preferences WHERE key = $key;";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
        return null;
    }

    /// <summary>The first few lines of the integrity check's report, or null when it says "ok".</summary>
    private string? IntegrityProblems()
    {
        using var check = _connection!.CreateCommand();
        check.CommandText = "PRAGMA integrity_check(4);";
        var lines = new List<string>();
        using (var reader = check.ExecuteReader())
        {
            while (reader.Read())
            {
                lines.Add(Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture) ?? "");
            }
        }

        return lines is ["ok"] ? null : string.Join("; ", lines).ReplaceLineEndings(" ");
    }

    private bool HasExpectedColumns()
    {
        using var info = _connection!.CreateCommand();
        info.CommandText = "SELECT name FROM pragma_table_info('preferences');";
        var found = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var reader = info.ExecuteReader())
        {
            while (reader.Read())
            {
                found.Add(reader.GetString(0));
            }
        }

        return found.Contains("key") && found.Contains("kind") && found.Contains("value");
    }

    private void Load()
    {
        using var select = _connection!.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM preferences;";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetString(1);
            if (kind == StringKind)
            {
                _strings[key] = reader.GetString(2);
            }
            else if (kind == IntKind && reader.GetFieldType(2) == typeof(long) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
            {
                _ints[key] = (int)reader.GetInt64(2);
            }
            else
            {
                // Not a row this store wrote; reading it as a default is safer than guessing.
                _log.LogWarning("Preference {Key} in {Path} has an unreadable value of kind {Kind}; it reads as its default", key, path, kind);
            }
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Renames the database and any journal beside it with one time-stamp suffix; returns the new name.</summary>
    private string MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var suffix = ".corrupt-" + stamp;
        for (int n = 1; File.Exists(path + suffix); n++)
        {
            suffix = ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        var backup = path + suffix;
        File.Move(path, backup);

        // A journal left by the damaged file must not be replayed into the new one.
        foreach (var sidecar in (ReadOnlySpan<string>)["-journal", "-wal", "-shm"])
        {
            if (File.Exists(path + sidecar))
            {
                File.Move(path + sidecar, backup + sidecar);
            }
        }

        return backup;
    }

    private static bool IsLock(SqliteException? ex) => (ex?.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    private static bool IsDamage(SqliteException ex)
    {
        int primary = ex.SqliteErrorCode & 0xFF;
        return primary is SqliteCorrupt or SqliteNotADatabase;
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = null;
        _delete = null;
        _connection?.Dispose();
        _connection = null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}

/// <summary>One write for the writer: a value of a kind, or a delete (no kind).</summary>
internal readonly record struct PendingWrite(string key, string? kind, object? value);

/// <summary>The preferences database is held locked by another process (another running copy of the game, most likely).</summary>
public sealed class PreferenceStoreLockedException : IOException
{
    public PreferenceStoreLockedException()
    {
    }

    public PreferenceStoreLockedException(string message)
        : base(message)
    {
    }

    public PreferenceStoreLockedException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public PreferenceStoreLockedException(string path, SqliteException innerException)
        : base($"The preferences database {path} is locked by another process.", innerException)
    {
        this.path = path;
    }

    public string? path { get; }
}
