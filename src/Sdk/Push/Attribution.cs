using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;

namespace Zarvell.Sdk.Push;

/// <summary>
/// The install-attribution SDK of the desktop. Nothing is attributed on a desktop: each client (one per
/// key) records its opt-ins, connects and events, and logs them with the key masked. One per world, in
/// its services; called on the main thread.
/// </summary>
public sealed class AttributionSdk
{
    private readonly ILogger _log;
    private readonly Dictionary<string, AttributionClient> _clients = new(StringComparer.Ordinal);

    public AttributionSdk(ILogger? log = null) => _log = log ?? NullLogger.Instance;

    /// <summary>The current world's SDK, made on first use; none outside a world.</summary>
    public static AttributionSdk? instance =>
        World.CurrentOrNull?.services.GetOrAdd(static world => new AttributionSdk(world.loggerFactory.CreateLogger("Attribution")));

    /// <summary>The clients made so far.</summary>
    public IReadOnlyCollection<AttributionClient> clients => _clients.Values;

    /// <summary>The client of <paramref name="apiKey"/>, made on first use.</summary>
    public AttributionClient GetInstance(string apiKey)
    {
        apiKey ??= string.Empty;
        if (!_clients.TryGetValue(apiKey, out var client))
        {
            if (apiKey.Length == 0)
            {
                _log.LogWarning("An attribution client without a key; a real service would refuse it");
            }

            client = new AttributionClient(apiKey, _log);
            _clients.Add(apiKey, client);
        }

        return client;
    }
}

/// <summary>One attribution client: what was asked of it, in order.</summary>
public sealed class AttributionClient
{
    private readonly ILogger _log;
    private readonly List<string> _calls = new();

    internal AttributionClient(string apiKey, ILogger log)
    {
        this.apiKey = apiKey;
        _log = log;
    }

    internal string apiKey { get; }

    /// <summary>The key as logs show it.</summary>
    public string maskedKey => SecretText.Mask(apiKey);

    public bool optedIn { get; private set; }

    /// <summary>How many times the client connected (once at start, once more after each resume).</summary>
    public int connects { get; private set; }

    /// <summary>The calls in order: "opt in", "connect", "event TOKEN".</summary>
    public IReadOnlyList<string> calls => _calls;

    public void OptIn()
    {
        optedIn = true;
        Record("opt in");
    }

    public void Connect()
    {
        connects++;
        Record("connect");
    }

    /// <summary>Reports an event by its token.</summary>
    public void SendEvent(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        Record("event " + token);
    }

    private void Record(string call)
    {
        _calls.Add(call);
        _log.LogInformation("Attribution ({Key}): {Call}", maskedKey, call);
    }
}
