using Zarvell.Engine;

namespace Zarvell.Core;

/// <summary>
/// Models in the device's stored preferences: a string preference per key, in the store (which reads
/// it back at once and puts it on disk in order) when the save returns. A key with no stored value reads
/// as the default text.
/// </summary>
public sealed class PrefsPersistanceProvider : DataSaver.IPersistanceProvider
{
    private readonly string _defaultValue;
    private readonly IPreferenceStore _preferences;

    /// <param name="defaultValue">The text of a key that has no stored value.</param>
    /// <param name="preferences">The store; the current world's stored preferences when none.</param>
    public PrefsPersistanceProvider(string defaultValue, IPreferenceStore? preferences = null)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        _defaultValue = defaultValue;
        _preferences = preferences ?? World.Current.preferences;
    }

    /// <summary>Stores the text; a failed write is carried by the returned task.</summary>
    public Task SaveAsync(string key, string value)
    {
        try
        {
            _preferences.SetString(key, value);
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public string Load(string key) => _preferences.HasKey(key) ? _preferences.GetString(key, _defaultValue) : _defaultValue;

    /// <summary><see cref="Load"/> as a completed task (a failure is carried by it); the token is not consulted.</summary>
    public Task<string> LoadAsync(string key, CancellationToken token)
    {
        try
        {
            return Task.FromResult(Load(key));
        }
        catch (Exception ex)
        {
            return Task.FromException<string>(ex);
        }
    }
}

/// <summary>
/// A provider that forwards to an exchangeable current provider: sign-in and sign-out switch the
/// player model between the device copy and the cloud copy by setting <see cref="Provider"/>. Without
/// one, saves store nothing and loads give the empty text (a model with its defaults).
/// </summary>
public sealed class PersistanceProviderDecorator : DataSaver.IPersistanceProvider
{
    public DataSaver.IPersistanceProvider? Provider { get; set; }

    public Task SaveAsync(string key, string value) => Provider?.SaveAsync(key, value) ?? Task.CompletedTask;

    /// <summary>Not supported: the player model is only ever loaded asynchronously.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string Load(string key) => throw new NotImplementedException("The provider decorator loads asynchronously only.");

    public Task<string> LoadAsync(string key, CancellationToken token) => Provider?.LoadAsync(key, token) ?? Task.FromResult(string.Empty);
}
