using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zarvell.Engine;

/// <summary>
/// The device's preferences in one SQLite file: a table of (key, kind, value) rows where the kind tells
/// a string from an integer, so setting one kind under a key replaces the other. Every write is its own
/// transaction and is on disk when the call returns. Reads come from a copy of the table kept in
/// memory, loaded once at open.
/// </summary>
/// <remarks>
/// Durability: the database uses the rollback journal (journal_mode=DELETE) with synchronous=EXTRA,
/// that is FULL plus a sync of the folder after the journal is removed, which is the commit point in
/// that mode; without it a power cut right after a write could bring the journal back and undo the
/// write. Preference writes are rare, so the extra syncs cost nothing a player notices, and the file
/// stays a single file at rest (no write-ahead log beside it), which keeps moving a bad file aside to
/// one rename.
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

    private readonly object _lock = new();
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _disposed;

    /// <summary>Opens (or creates) the database at <paramref name="path"/>, creating its folder.</summary>
    /// <param name="path">The database file.</param>
    /// <param name="logger">Where the move-aside of a damaged file is reported.</param>
    /// <exception cref="SqliteException">The file cannot be opened for a reason other than damage (no access, locked).</exception>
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
            Write(key, StringKind, value);
            _ints.Remove(key);
            _strings[key] = value;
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
            Write(key, IntKind, value);
            _strings.Remove(key);
            _ints[key] = value;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            if (_delete is not null)
            {
                _delete.Parameters["$key"].Value = key;
                _delete.ExecuteNonQuery();
            }

            _strings.Remove(key);
            _ints.Remove(key);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            CloseConnection();
        }
    }

    private void Write(string key, string kind, object value)
    {
        if (_upsert is null)
        {
            return;
        }

        _upsert.Parameters["$key"].Value = key;
        _upsert.Parameters["$kind"].Value = kind;
        _upsert.Parameters["$value"].Value = value;
        _upsert.ExecuteNonQuery();
    }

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

    /// <summary>Opens the file and loads the table; returns why the file is unusable, or null.</summary>
    private string? TryOpen()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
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
