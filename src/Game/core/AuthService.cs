using Zarvell.Engine;

namespace Zarvell.Core;

/// <summary>The save and reload of the player model, which the sign-in service asks for; the application context implements it.</summary>
public interface IDbService
{
    /// <summary>Starts saving the current player model through the player model's saver (not awaited).</summary>
    void Push();

    /// <summary>Reads the player model again through that saver; the read model replaces the current one.</summary>
    Task Pull(CancellationToken token);
}

/// <summary>
/// Where the player's progress lives: on this device, or in a cloud saved game after a sign-in. The
/// sign-in service switches the player model's persistence between the two.
/// </summary>
public interface IAuthService
{
    /// <summary>Raised with a reason when the service signs the player out on its own.</summary>
    event Action<string>? onForceSignOut;

    /// <summary>Whether the player is signed in and the player model lives in the cloud.</summary>
    bool isLoggedIn { get; }

    /// <summary>The start-up: a silent sign-in and the first read of the player model, which falls back to the device copy.</summary>
    Task InitAsync();

    /// <summary>An explicit sign-in (from the settings screen); a failure reaches the caller.</summary>
    Task SignInAsync();

    /// <summary>Signs out; the device copy of the player model comes back.</summary>
    void SignOut();
}

/// <summary>
/// The sign-in service of a device without a games service: the player model lives in the device's
/// stored preferences only. The start-up reads it from there; an explicit sign-in fails (there is
/// nothing to sign in to) and a sign-out reads the device copy again.
/// </summary>
public sealed class LocalAuthService : IAuthService
{
    private readonly IDbService _dbService;
    private readonly PersistanceProviderDecorator _persistanceProviderDecorator;
    private readonly PrefsPersistanceProvider _localProvider;

    public LocalAuthService(IDbService dbService, PersistanceProviderDecorator persistanceProviderDecorator, PrefsPersistanceProvider localProvider)
    {
        ArgumentNullException.ThrowIfNull(dbService);
        ArgumentNullException.ThrowIfNull(persistanceProviderDecorator);
        ArgumentNullException.ThrowIfNull(localProvider);
        _dbService = dbService;
        _persistanceProviderDecorator = persistanceProviderDecorator;
        _localProvider = localProvider;
    }

    /// <summary>Declared by the interface; a device without a games service never raises it.</summary>
#pragma warning disable CS0067
    public event Action<string>? onForceSignOut;
#pragma warning restore CS0067

    /// <summary>Always false: there is no cloud copy.</summary>
    public bool isLoggedIn => false;

    /// <summary>The player model read from the device copy, without a token (a failure of that read fails the start-up).</summary>
    public Task InitAsync()
    {
        _persistanceProviderDecorator.Provider = _localProvider;
        return _dbService.Pull(CancellationToken.None);
    }

    /// <summary>Fails at once: this device has no games service.</summary>
    public Task SignInAsync() => Task.FromException(new NotSupportedException("This device has no games service to sign in to."));

    /// <summary>The device copy stays current; it is read again, as after any sign-out.</summary>
    public void SignOut()
    {
        _persistanceProviderDecorator.Provider = _localProvider;
        _dbService.Pull(CancellationToken.None).Forget();
    }
}
