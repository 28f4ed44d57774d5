using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Engine;
using Zarvell.Sdk.GamesServices;

namespace Zarvell.Sdk.CloudRecords;

/// <summary>
/// One record of a cloud database: its name (the record id), its type, and string fields by key. A
/// fetched record carries the change tag of its stored version; a new record has none.
/// </summary>
public sealed class CloudRecord
{
    private readonly Dictionary<string, string> _fields;

    public CloudRecord(string recordType, string recordName)
        : this(recordType, recordName, null, new Dictionary<string, string>(StringComparer.Ordinal))
    {
    }

    internal CloudRecord(string recordType, string recordName, string? changeTag, Dictionary<string, string> fields)
    {
        ArgumentException.ThrowIfNullOrEmpty(recordType);
        ArgumentException.ThrowIfNullOrEmpty(recordName);
        this.recordType = recordType;
        this.recordName = recordName;
        recordChangeTag = changeTag;
        _fields = fields;
    }

    public string recordType { get; }

    public string recordName { get; }

    /// <summary>The stored version this record was fetched at; none for a record never saved.</summary>
    public string? recordChangeTag { get; }

    public IReadOnlyCollection<string> keys => _fields.Keys;

    /// <summary>A string field; none when the record has no field of that key. Setting none removes it.</summary>
    public string? this[string key]
    {
        get => _fields.TryGetValue(key, out var value) ? value : null;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            if (value is null)
            {
                _fields.Remove(key);
            }
            else
            {
                _fields[key] = value;
            }
        }
    }

    internal Dictionary<string, string> CopyFields() => new(_fields, StringComparer.Ordinal);
}

/// <summary>A failed request of the cloud database: its code and a description for people.</summary>
public sealed class CloudRecordError
{
    /// <summary>Something went wrong inside the service (a damaged stored record among others).</summary>
    public const int InternalError = 1;

    /// <summary>The network could not be reached.</summary>
    public const int NetworkUnavailable = 3;

    /// <summary>Nobody is signed in to the cloud account.</summary>
    public const int NotAuthenticated = 9;

    /// <summary>The record does not exist.</summary>
    public const int UnknownItem = 11;

    /// <summary>The record changed on the server since it was fetched; fetch it again and re-apply the change.</summary>
    public const int ServerRecordChanged = 14;

    /// <summary>The record is too large or malformed.</summary>
    public const int InvalidArguments = 12;

    public CloudRecordError(int code, string localizedDescription)
    {
        this.code = code;
        this.localizedDescription = localizedDescription ?? throw new ArgumentNullException(nameof(localizedDescription));
    }

    public int code { get; }

    public string localizedDescription { get; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"cloud record error {code}: {localizedDescription}");
}

/// <summary>
/// The cloud database's switches for faults. Each request reads them when it starts on the database's
/// thread, so a test may change them between requests.
/// </summary>
public sealed class CloudRecordSettings
{
    /// <summary>Nobody is signed in: every request fails with <see cref="CloudRecordError.NotAuthenticated"/>.</summary>
    public bool signedOut { get; set; }

    /// <summary>Every fetch fails with this code (its usual description); none: fetches work.</summary>
    public int? failFetchWithCode { get; set; }

    /// <summary>Every save fails with this code (its usual description); none: saves work.</summary>
    public int? failSaveWithCode { get; set; }

    /// <summary>Wall-clock time each request takes before its completion handler runs.</summary>
    public TimeSpan latency { get; set; }
}

/// <summary>Where the cloud database's records live, by record name. Called on the database's thread only.</summary>
public interface ICloudRecordStore
{
    /// <exception cref="InvalidDataException">The stored record is damaged (the store keeps it aside).</exception>
    StoredCloudRecord? Read(string recordName);

    void Write(StoredCloudRecord record);
}

/// <summary>A record as stored: the change tag is its version, new at every save.</summary>
public sealed record StoredCloudRecord(string recordName, string recordType, string changeTag, IReadOnlyDictionary<string, string> fields);

/// <summary>Records in memory, for tests.</summary>
public sealed class MemoryCloudRecordStore : ICloudRecordStore
{
    private readonly ConcurrentDictionary<string, StoredCloudRecord> _records = new(StringComparer.Ordinal);

    public StoredCloudRecord? Read(string recordName) => _records.TryGetValue(recordName, out var record) ? record : null;

    public void Write(StoredCloudRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        _records[record.recordName] = record;
    }
}

/// <summary>
/// Records in a folder (the data folder's "cloud-records"), one JSON file per record named by a hash of
/// the record's name, written whole through a temporary file and a rename. A file that cannot be read
/// back is moved aside ("….corrupt") and logged, never overwritten.
/// </summary>
public sealed class FolderCloudRecordStore : ICloudRecordStore
{
    public const string FolderName = "cloud-records";

    public const long MaxFileLength = 4L << 20;

    private readonly ILogger _log;

    public FolderCloudRecordStore(string root, ILogger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        this.root = Path.GetFullPath(root);
        _log = log ?? NullLogger.Instance;
    }

    public static FolderCloudRecordStore InDataFolder(string dataFolder, ILogger? log = null) => new(Path.Combine(dataFolder, FolderName), log);

    public string root { get; }

    public StoredCloudRecord? Read(string recordName)
    {
        string path = FileOf(recordName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            if (new FileInfo(path).Length > MaxFileLength)
            {
                throw new InvalidDataException($"the file is larger than {MaxFileLength} bytes");
            }

            var json = JObject.Parse(File.ReadAllText(path, Encoding.UTF8));
            if (json.Value<string>("recordName") != recordName)
            {
                throw new InvalidDataException("the file holds another record");
            }

            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            if (json["fields"] is not JObject stored)
            {
                throw new InvalidDataException("the file has no fields");
            }

            foreach (var (key, value) in stored)
            {
                fields[key] = value?.Type == JTokenType.String ? value.Value<string>()! : throw new InvalidDataException($"the field '{key}' is not a string");
            }

            return new StoredCloudRecord(
                recordName,
                json.Value<string>("recordType") ?? throw new InvalidDataException("the file has no record type"),
                json.Value<string>("changeTag") ?? throw new InvalidDataException("the file has no change tag"),
                fields);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidCastException or FormatException)
        {
            string backup = AtomicFile.MoveAside(path);
            _log.LogError(ex, "The cloud record {Record} is damaged; it was kept as {Backup}", recordName, Path.GetFileName(backup));
            throw new InvalidDataException($"The cloud record '{recordName}' is damaged.", ex);
        }
    }

    public void Write(StoredCloudRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var fields = new JObject();
        foreach (var (key, value) in record.fields)
        {
            fields[key] = value;
        }

        var json = new JObject
        {
            ["recordName"] = record.recordName,
            ["recordType"] = record.recordType,
            ["changeTag"] = record.changeTag,
            ["fields"] = fields,
        };
        AtomicFile.WriteAllBytes(FileOf(record.recordName), Encoding.UTF8.GetBytes(json.ToString(Formatting.None)));
    }

    private string FileOf(string recordName)
    {
        ArgumentException.ThrowIfNullOrEmpty(recordName);
        return Path.Combine(root, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(recordName)).AsSpan(0, 16)) + ".json");
    }
}

/// <summary>
/// The user's private cloud database: fetch a record by its name, save a record. Requests run on the
/// database's own thread and their completion handlers run there too, as a platform client's do; the
/// caller's awaits take them back to its own thread. A save of a record whose change tag is not the
/// stored one (or of a new record over a stored one) fails with
/// <see cref="CloudRecordError.ServerRecordChanged"/>.
/// </summary>
public sealed class CloudRecordDatabase : IDisposable
{
    /// <summary>The most characters of all string fields of one record together.</summary>
    public const int MaxRecordLength = 1 << 20;

    private readonly ICloudRecordStore _store;
    private readonly ILogger _log;
    private readonly ServiceThread _thread;
    private long _tags;
    private bool _disposed;

    public CloudRecordDatabase(ICloudRecordStore store, CloudRecordSettings? settings = null, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        this.settings = settings ?? new CloudRecordSettings();
        _log = log ?? NullLogger.Instance;
        _thread = new ServiceThread("Cloud records", _log);
    }

    public CloudRecordSettings settings { get; }

    /// <summary>Fetches the record of that name; the handler gets it, or an error (<see cref="CloudRecordError.UnknownItem"/> when there is none).</summary>
    public void FetchRecordWithId(string recordName, Action<CloudRecord?, CloudRecordError?> completionHandler)
    {
        ArgumentException.ThrowIfNullOrEmpty(recordName);
        ArgumentNullException.ThrowIfNull(completionHandler);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _thread.Post(
            () =>
            {
                var (record, error) = Fetch(recordName);
                completionHandler(record, error);
            },
            settings.latency);
    }

    /// <summary>Saves the record; the handler gets the saved record (with its new change tag), or an error.</summary>
    public void SaveRecord(CloudRecord record, Action<CloudRecord?, CloudRecordError?> completionHandler)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(completionHandler);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var fields = record.CopyFields();
        string type = record.recordType;
        string name = record.recordName;
        string? tag = record.recordChangeTag;
        _thread.Post(
            () =>
            {
                var (saved, error) = Save(type, name, tag, fields);
                completionHandler(saved, error);
            },
            settings.latency);
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _thread.Dispose();
        }
    }

    private (CloudRecord?, CloudRecordError?) Fetch(string recordName)
    {
        if (settings.signedOut)
        {
            return (null, Error(CloudRecordError.NotAuthenticated));
        }

        if (settings.failFetchWithCode is { } code)
        {
            return (null, Error(code));
        }

        try
        {
            return _store.Read(recordName) is { } stored
                ? (new CloudRecord(stored.recordType, stored.recordName, stored.changeTag, new Dictionary<string, string>(stored.fields, StringComparer.Ordinal)), null)
                : (null, Error(CloudRecordError.UnknownItem));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _log.LogError(ex, "The cloud record {Record} could not be fetched", recordName);
            return (null, Error(CloudRecordError.InternalError));
        }
    }

    private (CloudRecord?, CloudRecordError?) Save(string type, string name, string? tag, Dictionary<string, string> fields)
    {
        if (settings.signedOut)
        {
            return (null, Error(CloudRecordError.NotAuthenticated));
        }

        if (settings.failSaveWithCode is { } code)
        {
            return (null, Error(code));
        }

        long length = 0;
        foreach (var (key, value) in fields)
        {
            length += key.Length + value.Length;
        }

        if (length > MaxRecordLength)
        {
            return (null, Error(CloudRecordError.InvalidArguments));
        }

        try
        {
            StoredCloudRecord? stored;
            try
            {
                stored = _store.Read(name);
            }
            catch (InvalidDataException)
            {
                stored = null; // kept aside by the store; this save starts the record afresh
            }

            if (stored is not null && !string.Equals(stored.changeTag, tag, StringComparison.Ordinal))
            {
                return (null, Error(CloudRecordError.ServerRecordChanged));
            }

            string next = Interlocked.Increment(ref _tags).ToString("x", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
            _store.Write(new StoredCloudRecord(name, type, next, fields));
            return (new CloudRecord(type, name, next, new Dictionary<string, string>(fields, StringComparer.Ordinal)), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError(ex, "The cloud record {Record} could not be stored", name);
            return (null, Error(CloudRecordError.InternalError));
        }
    }

    private static CloudRecordError Error(int code) => new(code, code switch
    {
        CloudRecordError.InternalError => "The cloud service failed inside.",
        CloudRecordError.NetworkUnavailable => "The network cannot be reached.",
        CloudRecordError.NotAuthenticated => "Nobody is signed in to the cloud account.",
        CloudRecordError.UnknownItem => "The record does not exist.",
        CloudRecordError.InvalidArguments => "The record is too large.",
        CloudRecordError.ServerRecordChanged => "The record was changed by another save since it was fetched.",
        _ => string.Create(CultureInfo.InvariantCulture, $"The request failed (error {code})."),
    });
}

/// <summary>The cloud container of the app: its private database. One per world, in its services.</summary>
public sealed class CloudRecordContainer : IDisposable
{
    public CloudRecordContainer(CloudRecordDatabase privateCloudDatabase) =>
        this.privateCloudDatabase = privateCloudDatabase ?? throw new ArgumentNullException(nameof(privateCloudDatabase));

    /// <summary>The current world's container; none when the world has none.</summary>
    public static CloudRecordContainer? defaultContainer => World.CurrentOrNull?.services.Get<CloudRecordContainer>();

    public CloudRecordDatabase privateCloudDatabase { get; }

    public void Dispose() => privateCloudDatabase.Dispose();
}

/// <summary>A failed request of the cloud database; the message is the error's localized description.</summary>
public sealed class CloudRecordException : Exception
{
    public CloudRecordException()
        : this(new CloudRecordError(CloudRecordError.InternalError, "The cloud service failed inside."))
    {
    }

    public CloudRecordException(string message)
        : this(new CloudRecordError(CloudRecordError.InternalError, message))
    {
    }

    public CloudRecordException(string message, Exception? innerException)
        : base(message, innerException)
    {
        code = CloudRecordError.InternalError;
    }

    public CloudRecordException(CloudRecordError error)
        : base((error ?? throw new ArgumentNullException(nameof(error))).localizedDescription)
    {
        code = error.code;
    }

    /// <summary>The error's code.</summary>
    public int code { get; }
}
