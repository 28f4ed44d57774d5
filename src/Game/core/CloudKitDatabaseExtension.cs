using Zarvell.Sdk.CloudRecords;

namespace Zarvell.Core;

/// <summary>
/// Record helpers on a private cloud database, as awaitables: one record per record name, of the type
/// "NAME" + "Type", holding one string field per key. The database's completion handlers run on its own
/// thread; awaits resume on the caller's context (the main thread).
/// </summary>
public static class CKDatabaseExtension
{
    /// <summary>The type of the record of that name: the name followed by "Type".</summary>
    public static string GetRecordType(this CloudRecordDatabase database, string recordName)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(recordName);
        return recordName + "Type";
    }

    /// <summary>The record of that name; none when it does not exist (error 11).</summary>
    /// <exception cref="OperationCanceledException">The token was cancelled before the fetch ended.</exception>
    /// <exception cref="CloudRecordException">Any other error; its message is the error's localized description.</exception>
    public static Task<CloudRecord?> LoadRecordAsync(this CloudRecordDatabase database, string recordName, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentException.ThrowIfNullOrEmpty(recordName);
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled<CloudRecord?>(token);
        }

        var fetch = new TaskCompletionSource<CloudRecord?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var registration = token.CanBeCanceled ? token.Register(() => fetch.TrySetCanceled(token)) : default;
        database.FetchRecordWithId(recordName, (record, error) =>
        {
            registration.Dispose();
            if (error is null)
            {
                fetch.TrySetResult(record);
            }
            else if (error.code == CloudRecordError.UnknownItem)
            {
                fetch.TrySetResult(null);
            }
            else
            {
                fetch.TrySetException(new CloudRecordException(error));
            }
        });
        return fetch.Task;
    }

    /// <summary>The string field of that key in the record of that name; none when there is no record (or no such field).</summary>
    public static async Task<string?> LoadAsync(this CloudRecordDatabase database, string recordName, string key, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        var record = await database.LoadRecordAsync(recordName, token);
        return record?[key];
    }

    /// <summary>Sets the string field of that key in the record of that name (a new record when there is none) and saves the record.</summary>
    /// <exception cref="CloudRecordException">The fetch or the save failed; its message is the error's localized description.</exception>
    public static async Task SaveAsync(this CloudRecordDatabase database, string recordName, string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        var record = await database.LoadRecordAsync(recordName) ?? new CloudRecord(database.GetRecordType(recordName), recordName);
        record[key] = value;
        var save = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        database.SaveRecord(record, (_, error) =>
        {
            if (error is null)
            {
                save.TrySetResult();
            }
            else
            {
                save.TrySetException(new CloudRecordException(error));
            }
        });
        await save.Task;
    }
}
