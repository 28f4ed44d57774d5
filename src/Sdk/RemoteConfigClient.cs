using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Sdk;

/// <summary>What the client's dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>How the last fetch went.</summary>
public enum LastFetchStatus
{
    NoFetchYet,
    Success,
    Failure,
    Pending,
}

/// <summary>A fetch of the remote configuration failed: no address, an unreachable address, or an answer that is not a configuration.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public RemoteConfigFetchException()
    {
    }

    public RemoteConfigFetchException(string message)
        : base(message)
    {
    }

    public RemoteConfigFetchException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// The desktop's remote-configuration service: in-app defaults, a fetch from a configurable address
/// (http, https or a local file) whose answer is one JSON object of key to value
/// (<c>{ "Key": "value" }</c>; numbers and truth values are taken as their JSON text), and activation,
/// which makes the last fetched set the active one. A key reads as its active value, else its default,
/// else the empty text. With no address a fetch fails, and what was active (the defaults at first)
/// stays. Fetched values live for the process only.
/// <para>Fault switch: <see cref="dependencyStatus"/> is what the dependency check reports. Transport
/// faults (delays, status codes, broken bodies) come from the transport it is given.</para>
/// Thread-safe; awaits resume on the caller's context.
/// </summary>
public sealed class RemoteConfigClient
{
    /// <summary>The largest configuration a fetch accepts, in bytes: a larger answer fails the fetch.</summary>
    public const long MaxConfigurationLength = 1 << 20;

    private readonly object _sync = new();
    private readonly Lazy<IContentTransport> _transport;
    private readonly ILogger? _logger;
    private readonly TimeProvider _time;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTimeOffset? _lastSuccess;
    private string? _address;

    /// <param name="transport">Fetches the address; HTTP through one shared client, and local files, when none.</param>
    /// <param name="logger">Where fetches are reported; the current world's log when none.</param>
    /// <param name="timeProvider">The clock of the fetch cache age; the system clock when none.</param>
    public RemoteConfigClient(IContentTransport? transport = null, ILogger? logger = null, TimeProvider? timeProvider = null)
    {
        _transport = transport is null
            ? new Lazy<IContentTransport>(static () => new ContentTransport(new HttpContentTransport()))
            : new Lazy<IContentTransport>(transport);
        _logger = logger;
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <summary>The current world's client (its <see cref="RemoteConfigClient"/> service); made on first use.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static RemoteConfigClient defaultInstance
    {
        get => World.Current.services.GetOrAdd(static _ => new RemoteConfigClient());
        internal set => World.Current.services.Set(value);
    }

    /// <summary>
    /// Where fetches read the configuration: an http or https address, a file: address or a rooted
    /// path; none (the default) makes every fetch fail.
    /// </summary>
    /// <exception cref="ArgumentException">The text is none of those.</exception>
    public string? address
    {
        get => _address;
        set
        {
            if (!string.IsNullOrEmpty(value) && !ContentAddress.IsRemote(value) && ContentAddress.LocalPath(value) is null)
            {
                throw new ArgumentException($"'{ContentAddress.Redact(value)}' is neither an http(s) address nor a local file.", nameof(value));
            }

            _address = string.IsNullOrEmpty(value) ? null : value;
        }
    }

    /// <summary>How long one fetch request may take.</summary>
    public TimeSpan requestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>What <see cref="CheckAndFixDependenciesAsync"/> reports; available by default, as on every desktop.</summary>
    public DependencyStatus dependencyStatus { get; set; } = DependencyStatus.Available;

    public LastFetchStatus lastFetchStatus { get; private set; }

    /// <summary>When the last fetch succeeded; none before.</summary>
    public DateTimeOffset? lastFetchTime
    {
        get
        {
            lock (_sync)
            {
                return _lastSuccess;
            }
        }
    }

    /// <summary>Every key with a default or an active value, sorted.</summary>
    public IReadOnlyList<string> keys
    {
        get
        {
            lock (_sync)
            {
                var all = new SortedSet<string>(_defaults.Keys, StringComparer.Ordinal);
                all.UnionWith(_active.Keys);
                return [.. all];
            }
        }
    }

    private ILogger log => _logger ?? EngineLog.For("RemoteConfig");

    /// <summary>Checks what the service needs on this device; the desktop needs nothing, so the answer is <see cref="dependencyStatus"/>.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(dependencyStatus);

    /// <summary>Replaces the in-app defaults; each value is taken as its invariant-culture text.</summary>
    public Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
        {
            ArgumentNullException.ThrowIfNull(key, nameof(defaults));
            copy[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        lock (_sync)
        {
            _defaults = copy;
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the configuration, unless a fetch succeeded less than <paramref name="cacheExpiration"/>
    /// ago (zero: always fetch). The fetched values wait for <see cref="ActivateAsync()"/>.
    /// </summary>
    /// <exception cref="RemoteConfigFetchException">No address is set, the address could not be read, or its answer is not a configuration object.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> was cancelled.</exception>
    public async Task FetchAsync(TimeSpan cacheExpiration, CancellationToken token = default)
    {
        token.ThrowIfCancellationRequested();
        lock (_sync)
        {
            if (cacheExpiration > TimeSpan.Zero && _lastSuccess is { } last && _time.GetUtcNow() - last < cacheExpiration)
            {
                return;
            }
        }

        string? url = _address;
        if (url is null)
        {
            lastFetchStatus = LastFetchStatus.Failure;
            throw new RemoteConfigFetchException("No remote-configuration address is set.");
        }

        var request = new ContentRequest(url) { timeout = requestTimeout, maxLength = MaxConfigurationLength };
        lastFetchStatus = LastFetchStatus.Pending;
        byte[] body;
        try
        {
            body = await _transport.Value.GetAsync(request, null, token);
        }
        catch (TransportException ex)
        {
            lastFetchStatus = LastFetchStatus.Failure;
            throw new RemoteConfigFetchException($"The remote configuration could not be fetched: {ex.Message}", ex);
        }
        catch
        {
            lastFetchStatus = LastFetchStatus.Failure;
            throw;
        }

        Dictionary<string, string> values;
        try
        {
            values = Parse(body, request.logUrl);
        }
        catch
        {
            lastFetchStatus = LastFetchStatus.Failure;
            throw;
        }

        lock (_sync)
        {
            _fetched = values;
            _lastSuccess = _time.GetUtcNow();
        }

        lastFetchStatus = LastFetchStatus.Success;
        log.LogInformation("Fetched {Count} remote-configuration values from {Url}", values.Count, request.logUrl);
    }

    /// <summary>Makes the last fetched values the active ones; false when nothing new was fetched since the last activation.</summary>
    public Task<bool> ActivateAsync() => ActivateAsync(static (_, _) => true);

    /// <summary>
    /// Makes the fetched values that <paramref name="keep"/> accepts (given key and value) the active
    /// ones; a key it refuses reads as its default. False when nothing new was fetched.
    /// </summary>
    public Task<bool> ActivateAsync(Func<string, string, bool> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        Dictionary<string, string>? fetched;
        lock (_sync)
        {
            fetched = _fetched;
            _fetched = null;
        }

        if (fetched is null)
        {
            return Task.FromResult(false);
        }

        var active = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in fetched)
        {
            if (keep(key, value))
            {
                active[key] = value;
            }
        }

        lock (_sync)
        {
            _active = active;
        }

        return Task.FromResult(true);
    }

    /// <summary>The key's active value, else its default, else the empty text (<see cref="ValueSource.StaticValue"/>).</summary>
    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_sync)
        {
            if (_active.TryGetValue(key, out var remote))
            {
                return new ConfigValue(remote, ValueSource.RemoteValue);
            }

            return _defaults.TryGetValue(key, out var fallback)
                ? new ConfigValue(fallback, ValueSource.DefaultValue)
                : new ConfigValue(string.Empty, ValueSource.StaticValue);
        }
    }

    private Dictionary<string, string> Parse(byte[] body, string logUrl)
    {
        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(DecodeUtf8(body)))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Decimal,
                Culture = CultureInfo.InvariantCulture,
            };
            root = JObject.Load(reader);
            if (reader.Read())
            {
                throw new JsonReaderException("Text follows the object.");
            }
        }
        catch (JsonException ex)
        {
            throw new RemoteConfigFetchException($"The remote configuration at {logUrl} is not one JSON object: {ex.Message}", ex);
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in root.Properties())
        {
            switch (member.Value.Type)
            {
                case JTokenType.String:
                    values[member.Name] = (string)member.Value!;
                    break;
                case JTokenType.Integer:
                case JTokenType.Float:
                    values[member.Name] = Convert.ToString(((JValue)member.Value).Value, CultureInfo.InvariantCulture) ?? string.Empty;
                    break;
                case JTokenType.Boolean:
                    values[member.Name] = (bool)member.Value ? "true" : "false";
                    break;
                default:
                    log.LogWarning("Remote-configuration key {Key} from {Url} holds a {Kind}, not a text or number; it is left out", member.Name, logUrl, member.Value.Type);
                    break;
            }
        }

        return values;
    }

    private static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        return Encoding.UTF8.GetString(bytes);
    }
}
