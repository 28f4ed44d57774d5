using Zarvell.Sdk.CloudRecords;

namespace Zarvell.Core;

/// <summary>
/// Models in the user's private cloud database: every key's text is one string field of a single record,
/// named at construction. Loads are asynchronous only. Nothing in the game makes one; it is the cloud-record
/// counterpart of the saved-game provider.
/// </summary>
public sealed class CloudKitPersistanceProvider : DataSaver.IPersistanceProvider
{
    private readonly string _recordName;
    private readonly CloudRecordDatabase _db;

    /// <param name="recordName">The record that holds the texts.</param>
    /// <param name="database">The database; the current world's default container's private database when none.</param>
    /// <exception cref="InvalidOperationException">No database is given and the world has no cloud container.</exception>
    public CloudKitPersistanceProvider(string recordName, CloudRecordDatabase? database = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(recordName);
        _recordName = recordName;
        _db = database ?? CloudRecordContainer.defaultContainer?.privateCloudDatabase ?? throw new InvalidOperationException("This world has no cloud container.");
    }

    /// <exception cref="CloudRecordException">The record could not be fetched or saved.</exception>
    public Task SaveAsync(string key, string value) => _db.SaveAsync(_recordName, key, value);

    /// <summary>Not supported: the record is read asynchronously only.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string Load(string key) => throw new NotImplementedException("The cloud record loads asynchronously only.");

    /// <summary>The key's text; empty when there is no record or no such field.</summary>
    /// <exception cref="CloudRecordException">The record could not be fetched.</exception>
    public async Task<string> LoadAsync(string key, CancellationToken token) => await _db.LoadAsync(_recordName, key, token) ?? string.Empty;
}
