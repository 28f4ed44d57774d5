using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Sdk.GamesServices;

namespace Zarvell.Core;

/// <summary>
/// The sign-in service over the games service: it signs the player in and out and switches the player
/// model's persistence between the device copy (the stored preferences) and the cloud copy (the saved
/// game "PlayerModel") by setting the decorator's provider.
/// <list type="bullet">
/// <item>Start-up (<see cref="InitAsync"/>): a silent sign-in and a read of the cloud copy within
/// <c>AndroidDataSyncTimeoutLoading</c> seconds; any failure reads the device copy instead.</item>
/// <item>Explicit sign-in (<see cref="SignInAsync"/>, from the settings screen): the device copy is saved,
/// the player may be asked, and within <c>AndroidDataSyncTimeoutSetting</c> seconds the cloud copy
/// replaces the model, or, when the cloud holds none, the model is written to the cloud. A failure
/// reaches the caller, which signs out.</item>
/// <item>Sign-out: the device copy comes back.</item>
/// </list>
/// Time-outs count scaled frame time. Main thread only.
/// </summary>
public sealed class GooglePlayAuthService : IAuthService
{
    private readonly IDbService _dbService;
    private readonly PersistanceProviderDecorator _persistanceProviderDecorator;
    private readonly PrefsPersistanceProvider _localProvider;
    private readonly DataSaver.IPersistanceProvider _googlePlayProvider;
    private readonly GamesServiceClient _client;
    private readonly ILogger _log;

    /// <summary>Keeps the three, makes the cloud provider, and configures, initialises and activates the games service with saved games.</summary>
    /// <param name="client">The games service; the current world's when none.</param>
    /// <exception cref="InvalidOperationException">No client is given and the world has no games service.</exception>
    public GooglePlayAuthService(IDbService dbService, PersistanceProviderDecorator persistanceProviderDecorator, PrefsPersistanceProvider localProvider, GamesServiceClient? client = null, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(dbService);
        ArgumentNullException.ThrowIfNull(persistanceProviderDecorator);
        ArgumentNullException.ThrowIfNull(localProvider);
        _dbService = dbService;
        _persistanceProviderDecorator = persistanceProviderDecorator;
        _localProvider = localProvider;
        _client = client ?? GamesServiceClient.instance ?? throw new InvalidOperationException("This world has no games service.");
        _log = log ?? EngineLog.For("SignIn");
        _googlePlayProvider = new GooglePlayPersistanceProvider(_client);
        _client.Initialize(new GamesClientConfiguration { enableSavedGames = true });
        _client.Activate();
    }

    /// <summary>Declared by the interface; nothing raises it.</summary>
#pragma warning disable CS0067
    public event Action<string>? onForceSignOut;
#pragma warning restore CS0067

    /// <summary>Whether the local user is authenticated and the player model lives in the cloud copy.</summary>
    public bool isLoggedIn => _client.isAuthenticated && ReferenceEquals(_persistanceProviderDecorator.Provider, _googlePlayProvider);

    /// <summary>
    /// The start-up: a silent sign-in and the player model read from the cloud copy, both within
    /// <c>AndroidDataSyncTimeoutLoading</c> seconds; when either fails (the time-out included) the player
    /// model is read from the device copy. Only a failure of that last read fails the start-up.
    /// </summary>
    public async Task InitAsync()
    {
        _persistanceProviderDecorator.Provider = _localProvider;
        float seconds = RemoteConfig.AndroidDataSyncTimeoutLoading.remoteValue.floatValue;
        try
        {
            using var timeout = Frames.Timeout(seconds);
            await SignInAsync(SignInInteractivity.NoPrompt, timeout.Token);
            _persistanceProviderDecorator.Provider = _googlePlayProvider;
            await _dbService.Pull(timeout.Token);
            _log.LogInformation("Signed in at start-up; the player model is the cloud copy");
            return;
        }
        catch (OperationCanceledException)
        {
            _log.LogInformation("The start-up sign-in took longer than {Seconds} s; the player model is the device copy", seconds);
        }
        catch (Exception ex)
        {
            _log.LogInformation("The start-up sign-in or cloud read failed ({Reason}); the player model is the device copy", ex.Message);
        }

        _persistanceProviderDecorator.Provider = _localProvider;
        await _dbService.Pull(CancellationToken.None);
    }

    /// <summary>
    /// The explicit sign-in: saves the device copy, signs in (asking the player when the account is not
    /// signed in yet), then syncs within <c>AndroidDataSyncTimeoutSetting</c> seconds: a cloud copy
    /// replaces the player model, an empty one gets the model. Every failure (the time-out as a
    /// cancellation) reaches the caller; the provider stays as it was at that moment.
    /// </summary>
    public async Task SignInAsync()
    {
        _dbService.Push();
        using var timeout = Frames.Timeout(RemoteConfig.AndroidDataSyncTimeoutSetting.remoteValue.floatValue);
        if (!_client.isAuthenticated)
        {
            await SignInAsync(SignInInteractivity.CanPrompt, timeout.Token);
        }

        _persistanceProviderDecorator.Provider = _googlePlayProvider;
        string text = await _googlePlayProvider.LoadAsync(nameof(PlayerModel), timeout.Token);
        if (string.IsNullOrEmpty(text))
        {
            _log.LogInformation("Signed in; the cloud holds no player model, so this device's is written to it");
            _dbService.Push();
            return;
        }

        await _dbService.Pull(timeout.Token);
        _log.LogInformation("Signed in; the cloud copy of the player model replaces this device's");
    }

    /// <summary>Signs out of the games service; the device copy of the player model is read again and replaces the current one.</summary>
    public void SignOut()
    {
        _client.SignOut();
        _persistanceProviderDecorator.Provider = _localProvider;
        _dbService.Pull(CancellationToken.None).Forget(_log);
    }

    // The games service's sign-in as an awaitable: a failure status fails it with the status's name.
    private Task SignInAsync(SignInInteractivity interactivity, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var signIn = new Completion<bool>(token);
        _client.Authenticate(interactivity, status =>
        {
            if (status == SignInStatus.Success)
            {
                signIn.Succeed(true);
            }
            else
            {
                signIn.Fail(new GamesServiceException(status.ToString()));
            }
        });
        return signIn.task;
    }
}
