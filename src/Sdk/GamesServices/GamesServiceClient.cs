using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;

namespace Zarvell.Sdk.GamesServices;

/// <summary>How the stand-in answers its sign-in dialog.</summary>
public enum SignInDialogAnswer
{
    /// <summary>The dialog is shown and waits for the player's click.</summary>
    Ask,

    /// <summary>The player signs in at once (no dialog is drawn).</summary>
    Confirm,

    /// <summary>The player cancels at once (no dialog is drawn).</summary>
    Cancel,
}

/// <summary>
/// The desktop's games-service account and its switches for faults. Each operation reads them when it
/// starts on the service's thread, so a test may change them between operations.
/// </summary>
public sealed class GamesServiceSettings
{
    /// <summary>The device's account; none (or empty) when the device has no account.</summary>
    public string? accountName { get; set; } = "Desktop player";

    /// <summary>The service refuses the account: every sign-in ends with <see cref="SignInStatus.Refused"/>.</summary>
    public bool refuseSignIn { get; set; }

    /// <summary>Wall-clock time a sign-in takes before it answers; <see cref="Timeout.InfiniteTimeSpan"/>: it never answers.</summary>
    public TimeSpan signInLatency { get; set; }

    /// <summary>How an interactive sign-in's dialog is answered.</summary>
    public SignInDialogAnswer dialogAnswer { get; set; } = SignInDialogAnswer.Ask;

    /// <summary>Opens of saved games end with <see cref="SavedGameRequestStatus.InternalError"/>.</summary>
    public bool failOpen { get; set; }

    /// <summary>Reads of saved games end with <see cref="SavedGameRequestStatus.InternalError"/>.</summary>
    public bool failRead { get; set; }

    /// <summary>Commits of saved games end with <see cref="SavedGameRequestStatus.InternalError"/> and store nothing.</summary>
    public bool failCommit { get; set; }

    /// <summary>Callbacks run on the service's own thread instead of being posted to the world's main thread.</summary>
    public bool callbacksOnServiceThread { get; set; }
}

/// <summary>
/// The desktop's games service: one account, its sign-in (silent for an account that signed in before,
/// through a dialog over the game otherwise) and its saved games, kept in a store (a folder under the
/// data folder in the app). The work runs on the service's own thread, as a platform service's does;
/// callbacks are posted to the world's main thread unless
/// <see cref="GamesServiceSettings.callbacksOnServiceThread"/> is on. The signed-in state outlives the
/// process: after one interactive sign-in, silent sign-ins succeed until a sign-out. One per world, in
/// its services; a world without one has no games service.
/// </summary>
public sealed class GamesServiceClient : IDisposable
{
    /// <summary>The largest saved game a commit takes, in bytes.</summary>
    public const int MaxDataLength = 3 << 20;

    private readonly ISavedGameStore _store;
    private readonly World? _world;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly ServiceThread _thread;
    private GamesClientConfiguration? _configuration;
    private volatile bool _activated;
    private volatile bool _authenticated;
    private volatile string? _user;
    private int _signingIn;
    private int _signOuts;
    private bool _disposed;

    /// <param name="settings">The account and the fault switches; the defaults when none.</param>
    /// <param name="store">Where the signed-in state and the saved games live.</param>
    /// <param name="world">The world whose main thread gets the callbacks and whose screen shows the dialog; none: callbacks on the service's thread and no dialog (an interactive sign-in is cancelled).</param>
    public GamesServiceClient(GamesServiceSettings? settings, ISavedGameStore store, World? world, ILogger? log = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.settings = settings ?? new GamesServiceSettings();
        _store = store;
        _world = world;
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        _thread = new ServiceThread("Games service", _log);
    }

    /// <summary>The current world's games service; none when the world has none.</summary>
    public static GamesServiceClient? instance => World.CurrentOrNull?.services.Get<GamesServiceClient>();

    public GamesServiceSettings settings { get; }

    /// <summary>Whether the local user is signed in (in this process).</summary>
    public bool isAuthenticated => _authenticated;

    /// <summary>The signed-in account's name; none while nobody is signed in.</summary>
    public string? userName => _authenticated ? _user : null;

    /// <summary>Whether the game enabled saved games and activated the service.</summary>
    public bool isActivated => _activated;

    /// <summary>The dialog of an interactive sign-in while it is up; none otherwise. Main thread only.</summary>
    public SignInDialog? signInDialog { get; private set; }

    /// <summary>Takes the game's configuration; until <see cref="Activate"/> it changes nothing.</summary>
    public void Initialize(GamesClientConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        _configuration = configuration;
    }

    /// <summary>Makes the service answer the game.</summary>
    /// <exception cref="InvalidOperationException">It was not initialised.</exception>
    public void Activate()
    {
        if (_configuration is null)
        {
            throw new InvalidOperationException("The games service is activated before it was initialised.");
        }

        _activated = true;
    }

    /// <summary>
    /// Signs the device's account in. Silent: succeeds when the account signed in before and has not
    /// signed out since, else <see cref="SignInStatus.UiSignInRequired"/>. May prompt: succeeds at once when
    /// the account is signed in already, else asks the player through the sign-in dialog.
    /// </summary>
    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireActive();
        if (Interlocked.CompareExchange(ref _signingIn, 1, 0) != 0)
        {
            Deliver(() => callback(SignInStatus.AlreadyInProgress));
            return;
        }

        int signOuts = Volatile.Read(ref _signOuts);
        void Finish(SignInStatus status, string? account)
        {
            if (status == SignInStatus.Success && Volatile.Read(ref _signOuts) != signOuts)
            {
                // Signed out while this sign-in was under way: the sign-out stands.
                status = SignInStatus.Canceled;
                _thread.Post(() => _store.SetSignedIn(account!, false));
            }

            if (status == SignInStatus.Success)
            {
                _user = account;
                _authenticated = true;
            }

            Volatile.Write(ref _signingIn, 0);
            _log.LogInformation("Games-service sign-in ({Interactivity}): {Status}", interactivity, status);
            Deliver(() => callback(status));
        }

        void Guarded(Action step)
        {
            try
            {
                step();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.LogError(ex, "The games service's account state could not be read or stored");
                Finish(SignInStatus.InternalError, null);
            }
        }

        _thread.Post(
            () => Guarded(() =>
            {
                string? account = string.IsNullOrEmpty(settings.accountName) ? null : settings.accountName;
                if (account is null)
                {
                    Finish(SignInStatus.NoAccount, null);
                }
                else if (settings.refuseSignIn)
                {
                    Finish(SignInStatus.Refused, null);
                }
                else if (_store.IsSignedIn(account))
                {
                    Finish(SignInStatus.Success, account);
                }
                else if (interactivity == SignInInteractivity.NoPrompt)
                {
                    Finish(SignInStatus.UiSignInRequired, null);
                }
                else
                {
                    Ask(account, signIn => _thread.Post(() => Guarded(() =>
                    {
                        if (signIn)
                        {
                            _store.SetSignedIn(account, true);
                        }

                        Finish(signIn ? SignInStatus.Success : SignInStatus.Canceled, account);
                    })));
                }
            }),
            settings.signInLatency);
    }

    /// <summary>
    /// Signs the device's account out: the local user is no longer authenticated, the next silent sign-in
    /// needs the dialog again, and a sign-in still under way ends cancelled (its dialog closes).
    /// </summary>
    public void SignOut()
    {
        Interlocked.Increment(ref _signOuts);
        _authenticated = false;
        string? account = _user ?? (string.IsNullOrEmpty(settings.accountName) ? null : settings.accountName);
        _user = null;
        if (account is not null)
        {
            _thread.Post(() => _store.SetSignedIn(account, false));
        }

        // A sign-in dialog still up has nothing left to ask.
        _world?.scheduler.context.Post(static state => ((GamesServiceClient)state!).signInDialog?.Answer(false), this);
        _log.LogInformation("Games-service sign-out");
    }

    /// <summary>Opens a saved game by name (a new, empty one when none is stored); a commit that finds it changed since resolves the conflict by <paramref name="policy"/>.</summary>
    public void OpenWithAutomaticConflictResolution(string name, SavedGameDataSource source, SavedGameConflictPolicy policy, Action<SavedGameRequestStatus, SavedGameMetadata?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireSavedGames();
        _thread.Post(() =>
        {
            var (status, metadata) = Open(name, policy);
            Deliver(() => callback(status, metadata));
        });
    }

    /// <summary>The data of an opened saved game: empty when it holds none.</summary>
    public void ReadBinaryData(SavedGameMetadata metadata, Action<SavedGameRequestStatus, byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(callback);
        RequireSavedGames();
        _thread.Post(() =>
        {
            var (status, data) = Read(metadata);
            Deliver(() => callback(status, data));
        });
    }

    /// <summary>Stores the data and the metadata update of an opened saved game; the handle is closed by it.</summary>
    public void CommitUpdate(SavedGameMetadata metadata, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGameMetadata?> callback)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(update);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(callback);
        RequireSavedGames();
        byte[] copy = [.. data];
        _thread.Post(() =>
        {
            var (status, stored) = Commit(metadata, update, copy);
            Deliver(() => callback(status, stored));
        });
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _thread.Dispose();
    }

    private (SavedGameRequestStatus, SavedGameMetadata?) Open(string name, SavedGameConflictPolicy policy)
    {
        if (!_authenticated || _user is not { } account)
        {
            return (SavedGameRequestStatus.AuthenticationError, null);
        }

        if (!SavedGameNames.IsValid(name))
        {
            return (SavedGameRequestStatus.BadInputError, null);
        }

        if (settings.failOpen)
        {
            return (SavedGameRequestStatus.InternalError, null);
        }

        try
        {
            var stored = _store.Read(account, name);
            return (SavedGameRequestStatus.Success, stored is null
                ? new SavedGameMetadata(this, name, string.Empty, TimeSpan.Zero, null, 0, policy)
                : new SavedGameMetadata(this, name, stored.description, stored.playedTime, stored.lastModified, stored.revision, policy));
        }
        catch (InvalidDataException ex)
        {
            _log.LogWarning("The saved game {Name} cannot be opened: {Reason}", name, ex.Message);
            return (SavedGameRequestStatus.CorruptDataError, null);
        }
        catch (IOException ex)
        {
            _log.LogError(ex, "The saved game {Name} could not be opened", name);
            return (SavedGameRequestStatus.InternalError, null);
        }
    }

    private (SavedGameRequestStatus, byte[]?) Read(SavedGameMetadata metadata)
    {
        if (!_authenticated || _user is not { } account)
        {
            return (SavedGameRequestStatus.AuthenticationError, null);
        }

        if (!ReferenceEquals(metadata.owner, this) || !metadata.isOpen)
        {
            return (SavedGameRequestStatus.BadInputError, null);
        }

        if (settings.failRead)
        {
            return (SavedGameRequestStatus.InternalError, null);
        }

        try
        {
            return (SavedGameRequestStatus.Success, _store.Read(account, metadata.name)?.data ?? []);
        }
        catch (InvalidDataException ex)
        {
            _log.LogWarning("The saved game {Name} cannot be read: {Reason}", metadata.name, ex.Message);
            return (SavedGameRequestStatus.CorruptDataError, null);
        }
        catch (IOException ex)
        {
            _log.LogError(ex, "The saved game {Name} could not be read", metadata.name);
            return (SavedGameRequestStatus.InternalError, null);
        }
    }

    private (SavedGameRequestStatus, SavedGameMetadata?) Commit(SavedGameMetadata metadata, SavedGameMetadataUpdate update, byte[] data)
    {
        if (!_authenticated || _user is not { } account)
        {
            return (SavedGameRequestStatus.AuthenticationError, null);
        }

        if (!ReferenceEquals(metadata.owner, this) || data.Length > MaxDataLength || update.playedTime < TimeSpan.Zero || !metadata.TryClose())
        {
            return (SavedGameRequestStatus.BadInputError, null);
        }

        if (settings.failCommit)
        {
            return (SavedGameRequestStatus.InternalError, null);
        }

        try
        {
            StoredSavedGame? stored;
            try
            {
                stored = _store.Read(account, metadata.name);
            }
            catch (InvalidDataException)
            {
                stored = null; // kept aside by the store; this commit starts the saved game afresh
            }

            var played = update.playedTime ?? stored?.playedTime ?? metadata.totalTimePlayed;
            if (stored is not null && stored.revision != metadata.revision
                && metadata.policy == SavedGameConflictPolicy.UseLongestPlaytime && stored.playedTime > played)
            {
                _log.LogInformation("A commit of {Name} lost its conflict to the stored copy with the longer played time", metadata.name);
                return (SavedGameRequestStatus.Success, ToMetadata(stored, metadata.policy));
            }

            var next = new StoredSavedGame(
                metadata.name,
                update.description ?? stored?.description ?? metadata.description,
                played,
                _time.GetUtcNow(),
                Math.Max(stored?.revision ?? 0, metadata.revision) + 1,
                data);
            _store.Write(account, next);
            return (SavedGameRequestStatus.Success, ToMetadata(next, metadata.policy));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError(ex, "The saved game {Name} could not be stored", metadata.name);
            return (SavedGameRequestStatus.InternalError, null);
        }
    }

    private SavedGameMetadata ToMetadata(StoredSavedGame game, SavedGameConflictPolicy policy)
    {
        var metadata = new SavedGameMetadata(this, game.name, game.description, game.playedTime, game.lastModified, game.revision, policy);
        metadata.TryClose();
        return metadata;
    }

    // The dialog, shown on the main thread; answered by the settings without one.
    private void Ask(string account, Action<bool> answer)
    {
        switch (settings.dialogAnswer)
        {
            case SignInDialogAnswer.Confirm:
                answer(true);
                return;
            case SignInDialogAnswer.Cancel:
                answer(false);
                return;
        }

        if (_world is not { } world)
        {
            _log.LogWarning("The games service has no screen to ask on; the sign-in is cancelled");
            answer(false);
            return;
        }

        world.scheduler.context.Post(
            _ =>
            {
                signInDialog = SignInDialog.Show(world, account, signIn =>
                {
                    signInDialog = null;
                    answer(signIn);
                });
            },
            null);
    }

    private void Deliver(Action callback)
    {
        if (settings.callbacksOnServiceThread || _world is null)
        {
            callback();
        }
        else
        {
            _world.scheduler.context.Post(static state => ((Action)state!)(), callback);
        }
    }

    private void RequireActive()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_activated)
        {
            throw new InvalidOperationException("The games service is used before it was activated.");
        }
    }

    private void RequireSavedGames()
    {
        RequireActive();
        if (_configuration is not { enableSavedGames: true })
        {
            throw new InvalidOperationException("Saved games are used without being enabled in the games service's configuration.");
        }
    }
}
