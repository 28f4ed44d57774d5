using System.Globalization;
using System.Text;
using Zarvell.Engine;
using Zarvell.Sdk.GamesServices;

namespace Zarvell.Core;

/// <summary>
/// The player model in the games service's saved game "PlayerModel": a save commits the whole text with
/// the played time grown by the time since the previous save and a description with the save's date; a
/// load reads the saved game's text (empty when it holds none). Loads are asynchronous only.
/// <para>The games service's callbacks come back to the thread that started the operation (the main
/// thread) through its synchronization context, whichever thread the service answers on.</para>
/// </summary>
public sealed class GooglePlayPersistanceProvider : DataSaver.IPersistanceProvider
{
    /// <summary>The saved game the player model lives in.</summary>
    public const string SavedGameName = "PlayerModel";

    /// <summary>The description of a save: "Saved game at" and the local date and time.</summary>
    public const string DescriptionFormat = "Saved game at {0}";

    private readonly GamesServiceClient _client;
    private DateTime _lastSaveTime;

    /// <param name="client">The games service; the current world's when none.</param>
    /// <exception cref="InvalidOperationException">No client is given and the world has no games service.</exception>
    public GooglePlayPersistanceProvider(GamesServiceClient? client = null)
    {
        _client = client ?? GamesServiceClient.instance ?? throw new InvalidOperationException("This world has no games service.");
        _lastSaveTime = LocalClock.now;
    }

    /// <summary>
    /// Commits the text to the saved game; ends once the commit has been handed to the service (its
    /// outcome is not awaited: a failed commit is made good by the next save, which commits the whole
    /// model again). A backup key (ending in <see cref="DataSaver.CorruptSuffix"/>) goes to a saved game of
    /// its own, so that keeping an unreadable text never overwrites the player's saved game.
    /// </summary>
    /// <exception cref="GamesServiceException">The saved game could not be opened.</exception>
    public async Task SaveAsync(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        string name = key is not null && key.EndsWith(DataSaver.CorruptSuffix, StringComparison.Ordinal) ? SavedGameName + DataSaver.CorruptSuffix : SavedGameName;
        var metadata = await OpenAsync(name, CancellationToken.None);
        var now = LocalClock.now;
        var since = now.ToUniversalTime() - _lastSaveTime.ToUniversalTime();
        var update = new SavedGameMetadataUpdate
        {
            // A wall clock set back never takes played time away.
            playedTime = metadata.totalTimePlayed + (since > TimeSpan.Zero ? since : TimeSpan.Zero),
            description = string.Format(CultureInfo.InvariantCulture, DescriptionFormat, now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)),
        };
        _lastSaveTime = now;
        _client.CommitUpdate(metadata, update, Encoding.UTF8.GetBytes(value), static (_, _) => { });
    }

    /// <summary>Not supported: the saved game is read asynchronously only.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string Load(string key) => throw new NotImplementedException("The saved game loads asynchronously only.");

    /// <summary>The saved game's text; empty when it holds no data.</summary>
    /// <exception cref="OperationCanceledException">The token was cancelled before the read ended.</exception>
    /// <exception cref="GamesServiceException">The open or the read ended with another status than success.</exception>
    public async Task<string> LoadAsync(string key, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var metadata = await OpenAsync(SavedGameName, token);
        var read = new Completion<byte[]?>(token);
        _client.ReadBinaryData(metadata, (status, bytes) =>
        {
            if (status == SavedGameRequestStatus.Success)
            {
                read.Succeed(bytes);
            }
            else
            {
                read.Fail(new GamesServiceException(status.ToString()));
            }
        });
        byte[]? data = await read.task;
        return data is { Length: > 0 } ? Encoding.UTF8.GetString(data) : string.Empty;
    }

    private Task<SavedGameMetadata> OpenAsync(string name, CancellationToken token)
    {
        var open = new Completion<SavedGameMetadata>(token);
        _client.OpenWithAutomaticConflictResolution(name, SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictPolicy.UseMostRecentlySaved, (status, metadata) =>
        {
            if (status == SavedGameRequestStatus.Success && metadata is not null)
            {
                open.Succeed(metadata);
            }
            else
            {
                open.Fail(new GamesServiceException(status.ToString()));
            }
        });
        return open.task;
    }
}

/// <summary>
/// An awaitable over a callback of the games service: a cancellation of the token ends it as cancelled
/// at once; the callback's outcome is posted to the synchronization context of the thread that made it
/// (the main thread), whichever thread the service calls back on.
/// </summary>
internal sealed class Completion<T>
{
    private readonly TaskCompletionSource<T> _source = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SynchronizationContext? _context = SynchronizationContext.Current;
    private readonly CancellationTokenRegistration _registration;
    private readonly CancellationToken _token;

    public Completion(CancellationToken token)
    {
        if (token.CanBeCanceled)
        {
            _registration = token.Register(static state => ((Completion<T>)state!).Cancel(), this);
            _token = token;
        }
    }

    public Task<T> task => _source.Task;

    public void Succeed(T value) => OnContext(() => _source.TrySetResult(value));

    public void Fail(Exception failure) => OnContext(() => _source.TrySetException(failure));

    private void Cancel() => _source.TrySetCanceled(_token);

    private void OnContext(Action complete)
    {
        if (_context is null || SynchronizationContext.Current == _context)
        {
            complete();
            _registration.Dispose();
            return;
        }

        _context.Post(
            static state =>
            {
                var (self, done) = ((Completion<T>, Action))state!;
                done();
                self._registration.Dispose();
            },
            (this, complete));
    }
}
