using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>
/// Signs content addresses for a CDN that checks type-A URL authentication: every http(s) address gets
/// the query <c>auth_key={expiry}-{rand}-0-{md5}</c>, where the expiry is in seconds since 1970 (UTC),
/// rand is 0 to 100, the user id is 0, and md5 is the lower-case hexadecimal MD5 of
/// <c>"{path}-{expiry}-{rand}-0-{key}"</c> over the address's escaped path. The private key is this
/// asset's serialized field. Built-in file paths and addresses of other schemes pass unchanged. The key
/// and signed addresses are never logged.
/// </summary>
public sealed class AliCdnWebRequestProcessor : WebRequestProcessor
{
    /// <summary>How long a signed address stays valid when nothing else says so, in seconds.</summary>
    public const long DefaultExpirySeconds = 1000;

    /// <summary>The shortest validity the remote value "CDNExpSec" may set: one second.</summary>
    public const long MinExpirySeconds = 1;

    /// <summary>The longest validity the remote value "CDNExpSec" may set: seven days.</summary>
    public const long MaxExpirySeconds = 7 * 24 * 60 * 60;

    private string? _key;

    [RuntimeOnly]
    private bool _warnedNoKey;

    public AliCdnWebRequestProcessor(string key)
    {
        _key = key;
    }

    private AliCdnWebRequestProcessor()
    {
    }

    /// <summary>
    /// The validity of a signed address in seconds, asked at every signing (the remote value
    /// "CDNExpSec", which activation keeps within <see cref="MinExpirySeconds"/> to
    /// <see cref="MaxExpirySeconds"/>); none: <see cref="DefaultExpirySeconds"/>.
    /// </summary>
    public Func<long>? expirySeconds { get; set; }

    /// <summary>The clock of the expiry; the system clock by default.</summary>
    public TimeProvider timeProvider { get; set; } = TimeProvider.System;

    /// <summary>The random service of the random number; none: the calling thread's current one.</summary>
    public RandomService? random { get; set; }

    /// <summary>The signed address of an http or https address; any other address unchanged.</summary>
    /// <exception cref="ArgumentException">An http(s) address that does not parse as an absolute address.</exception>
    public override string HandleUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return url; // a built-in file path, or an address the CDN does not serve
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new ArgumentException($"'{ContentAddress.Redact(url)}' is not a valid address and cannot be signed.", nameof(url));
        }

        if (string.IsNullOrEmpty(_key))
        {
            WarnNoKey();
            return url;
        }

        long timestamp = GetTimestamp(expirySeconds?.Invoke() ?? DefaultExpirySeconds);
        int rand = RandomNumber((random ?? RandomService.Current).value);
        string path = uri.AbsolutePath;
        string digest = Digest(path, timestamp, rand, _key);
        string address = uri.GetComponents(UriComponents.HttpRequestUrl, UriFormat.UriEscaped);
        char separator = uri.Query.Length > 1 ? '&' : '?';
        var log = EngineLog.For<AliCdnWebRequestProcessor>();
        if (log.IsEnabled(LogLevel.Debug))
        {
            log.LogDebug("Signed {Path}, valid until {Expiry}.", path, timestamp);
        }

        return string.Create(CultureInfo.InvariantCulture, $"{address.TrimEnd('?')}{separator}auth_key={timestamp}-{rand}-0-{digest}");
    }

    /// <summary>The request as it is: signing only changes the address.</summary>
    public override ContentRequest HandleRequest(ContentRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request;
    }

    /// <summary>The current time in whole seconds since 1970-01-01 00:00 UTC, plus <paramref name="duration"/>.</summary>
    public long GetTimestamp(long duration) => timeProvider.GetUtcNow().ToUnixTimeSeconds() + duration;

    /// <summary>The random number of a signature, 0 to 100, from a random value in [0, 1]: 100 only for exactly 1.</summary>
    internal static int RandomNumber(float value) => (int)(value * 100.0);

    /// <summary>The lower-case hexadecimal MD5 of <c>"{path}-{timestamp}-{rand}-0-{key}"</c>.</summary>
    internal static string Digest(string path, long timestamp, int rand, string key)
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"{path}-{timestamp}-{rand}-0-{key}");
#pragma warning disable CA5351 // the CDN's URL authentication is defined over MD5
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(text));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(hash);
    }

    private void WarnNoKey()
    {
        if (_warnedNoKey)
        {
            return;
        }

        _warnedNoKey = true;
        EngineLog.For<AliCdnWebRequestProcessor>().LogWarning("CDN signing asset '{Name}' has no key: content addresses are requested unsigned.", name);
    }
}
