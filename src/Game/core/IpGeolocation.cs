using System.Text;
using Newtonsoft.Json;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Core;

/// <summary>Asks a web service which country an IP address is in.</summary>
public abstract class AbstractIpGeolocation : SettingsAsset
{
    /// <summary>The country of <paramref name="ipAddress"/>; an empty address asks for the caller's own.</summary>
    public abstract Task<Response> Get(string ipAddress);

    /// <summary>Whether there is a service to ask; without one every lookup answers fail at once.</summary>
    public virtual bool hasService => true;

    /// <summary>The service's answer: a status and, on success, a country code.</summary>
    [JsonObject(MemberSerialization.OptIn)]
    public sealed class Response
    {
        [JsonProperty("status")]
        private Status _status;

        [JsonProperty("countryCode")]
        private string? _countryCode;

        public Response(Status status, string? countryCode = null)
        {
            _status = status;
            _countryCode = countryCode;
        }

        [JsonConstructor]
        private Response()
        {
        }

        public enum Status
        {
            success = 0,
            fail = 1,
        }

        public Status status => _status;

        public string? countryCode => _countryCode;

        public Status Result => _status;

        public string? CountryCode => _countryCode;
    }
}

/// <summary>
/// The keyed lookup service: GET of the base address followed by the IP address and "?key=" and the
/// key, with a time-out. Network trouble of any kind (no network, connection error, HTTP error status,
/// time-out, and no service address set) is a <see cref="AbstractIpGeolocation.Response.Status.fail"/> answer; only an answer body
/// that is not the expected JSON ends the call with an error. The address and the key are content.
/// </summary>
public sealed class IpGeolocation : AbstractIpGeolocation
{
    /// <summary>The largest answer accepted, in bytes: a country lookup answers with a small JSON object.</summary>
    public const long MaxAnswerLength = 64 << 10;

    private string _key = string.Empty;
    private string _baseUrl = string.Empty;
    private int _timeout = 10;

    public IpGeolocation(string baseUrl, string key, int timeout = 10)
    {
        _baseUrl = baseUrl ?? throw new ArgumentNullException(nameof(baseUrl));
        _key = key ?? throw new ArgumentNullException(nameof(key));
        _timeout = timeout;
    }

    private IpGeolocation()
    {
    }

    [RuntimeOnly]
    private IContentTransport? _transport;

    [RuntimeOnly]
    private INetworkReachability? _reachability;

    /// <summary>Fetches for the lookup; the application's content transport when none is set.</summary>
    public IContentTransport? transport
    {
        get => _transport;
        set => _transport = value;
    }

    /// <summary>Whether the network is worth asking; the content loader's when none is set.</summary>
    public INetworkReachability? reachability
    {
        get => _reachability;
        set => _reachability = value;
    }

    /// <summary>False while no service address is set (the desktop's built-in content sets none).</summary>
    public override bool hasService => !string.IsNullOrEmpty(_baseUrl);

    /// <summary>The request address. The IP address and the key are escaped, so neither can change the address's shape.</summary>
    public string RequestUrl(string ipAddress) =>
        _baseUrl + Uri.EscapeDataString(ipAddress ?? string.Empty) + "?key=" + Uri.EscapeDataString(_key);

    /// <exception cref="JsonException">The answer body is not a JSON object of the expected form.</exception>
    public override async Task<Response> Get(string ipAddress)
    {
        var services = BundleLoaderServices.current;
        var reach = reachability ?? services?.reachability;
        if (reach is { isReachable: false } || !hasService)
        {
            return new Response(Response.Status.fail);
        }

        var fetch = transport ?? services?.transport ?? throw new InvalidOperationException("The country lookup has no transport: the host sets BundleLoaderServices.current.");
        var request = new ContentRequest(RequestUrl(ipAddress)) { timeout = TimeSpan.FromSeconds(Math.Max(_timeout, 1)), maxLength = MaxAnswerLength };
        byte[] body;
        try
        {
            body = await fetch.GetAsync(request).ConfigureAwait(true);
        }
        catch (TransportException)
        {
            return new Response(Response.Status.fail);
        }

        return Parse(Encoding.UTF8.GetString(body));
    }

    /// <summary>Reads an answer body: "status" (0 success, 1 fail; missing = success) and "countryCode".</summary>
    /// <exception cref="JsonException">The body is not a JSON object of that form.</exception>
    public static Response Parse(string body)
    {
        var response = JsonConvert.DeserializeObject<Response>(body, new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Ignore })
            ?? throw new JsonSerializationException("The country lookup answered with an empty body.");
        return response;
    }
}
