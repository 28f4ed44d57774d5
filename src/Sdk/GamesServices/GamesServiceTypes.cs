namespace Zarvell.Sdk.GamesServices;

/// <summary>Whether a sign-in may ask the player.</summary>
public enum SignInInteractivity
{
    /// <summary>Silent: succeeds only for an account that signed in before.</summary>
    NoPrompt,

    /// <summary>May show the sign-in dialog when the account has not signed in yet.</summary>
    CanPrompt,
}

/// <summary>How a sign-in ended.</summary>
public enum SignInStatus
{
    Success,

    /// <summary>A silent sign-in of an account that has not signed in interactively (or signed out since).</summary>
    UiSignInRequired,

    /// <summary>The device has no account of the games service.</summary>
    NoAccount,

    /// <summary>The service refused the account.</summary>
    Refused,

    /// <summary>The player cancelled the sign-in dialog.</summary>
    Canceled,

    /// <summary>Another sign-in is still under way.</summary>
    AlreadyInProgress,

    InternalError,
}

/// <summary>How a saved-game request ended.</summary>
public enum SavedGameRequestStatus
{
    Success,

    /// <summary>Nobody is signed in.</summary>
    AuthenticationError,

    /// <summary>A bad name, a handle that is not open or not this client's, or data too large.</summary>
    BadInputError,

    /// <summary>The stored saved game is damaged; it was kept aside and the next open starts a new one.</summary>
    CorruptDataError,

    InternalError,
}

/// <summary>Where an open reads the saved game from. The desktop has one store, so both read the same.</summary>
public enum SavedGameDataSource
{
    ReadCacheOrNetwork,
    ReadNetworkOnly,
}

/// <summary>Which copy wins when a commit finds that the stored saved game changed since its open.</summary>
public enum SavedGameConflictPolicy
{
    /// <summary>The copy saved last: the committing one.</summary>
    UseMostRecentlySaved,

    /// <summary>The copy with the longer played time (the committing one on a tie).</summary>
    UseLongestPlaytime,
}

/// <summary>What the game asks of the service when it initialises it.</summary>
public sealed class GamesClientConfiguration
{
    /// <summary>Whether the game uses saved games; without it every saved-game request is refused.</summary>
    public bool enableSavedGames { get; init; }
}

/// <summary>
/// An opened saved game: its name, its description and played time as stored, and when it was last
/// saved (none for a saved game never committed). A handle serves one commit.
/// </summary>
public sealed class SavedGameMetadata
{
    private int _committed;

    internal SavedGameMetadata(object owner, string name, string description, TimeSpan totalTimePlayed, DateTimeOffset? lastModifiedTimestamp, long revision, SavedGameConflictPolicy policy)
    {
        this.owner = owner;
        this.name = name;
        this.description = description;
        this.totalTimePlayed = totalTimePlayed;
        this.lastModifiedTimestamp = lastModifiedTimestamp;
        this.revision = revision;
        this.policy = policy;
    }

    public string name { get; }

    public string description { get; }

    public TimeSpan totalTimePlayed { get; }

    public DateTimeOffset? lastModifiedTimestamp { get; }

    /// <summary>Whether the handle can still be committed.</summary>
    public bool isOpen => Volatile.Read(ref _committed) == 0;

    internal object owner { get; }

    internal long revision { get; }

    internal SavedGameConflictPolicy policy { get; }

    /// <summary>Takes the handle for a commit; false when it was taken before.</summary>
    internal bool TryClose() => Interlocked.Exchange(ref _committed, 1) == 0;
}

/// <summary>What a commit changes in a saved game's metadata besides its data; a field left unset keeps its stored value.</summary>
public sealed class SavedGameMetadataUpdate
{
    public TimeSpan? playedTime { get; init; }

    public string? description { get; init; }
}

/// <summary>A games-service operation that ended with a status other than success; the message is the status's name.</summary>
public sealed class GamesServiceException : Exception
{
    public GamesServiceException()
        : this("InternalError")
    {
    }

    public GamesServiceException(string status)
        : base(status)
    {
        this.status = status;
    }

    public GamesServiceException(string status, Exception? innerException)
        : base(status, innerException)
    {
        this.status = status;
    }

    /// <summary>The name of the status the operation ended with.</summary>
    public string status { get; }
}
