using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Content;

public sealed class AliCdnWebRequestProcessorTests : IDisposable
{
    private const string Key = "s3cret-key";
    private const int Seed = 20240101;
    private static readonly DateTimeOffset _now = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero); // 1704067200

    private readonly ILoggerFactory _loggerFactory;
    private readonly MemoryLoggerProvider _log;
    private readonly World _world;

    public AliCdnWebRequestProcessorTests()
    {
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out _log);
        _world = new World(new WorldOptions { loggerFactory = _loggerFactory });
    }

    public void Dispose()
    {
        _world.Dispose();
        _loggerFactory.Dispose();
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static AliCdnWebRequestProcessor Signer(DateTimeOffset? now = null, string key = Key, int seed = Seed) =>
        new(key) { timeProvider = new FixedTime(now ?? _now), random = new RandomService(seed) };

    /// <summary>The random number the signer draws first from a service seeded with <paramref name="seed"/>.</summary>
    private static int FirstRand(int seed = Seed) => (int)(new RandomService(seed).value * 100.0);

    private static string Md5Hex(string text) =>
#pragma warning disable CA5351 // the scheme under test is defined over MD5
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351

    [Fact]
    public void The_version_address_gets_the_type_a_auth_key()
    {
        var signer = Signer();
        int rand = FirstRand();
        const long Expiry = 1704067200 + 1000;

        string signed = signer.HandleUrl("http://127.0.0.1:8080/Desktop/version");

        string digest = Md5Hex($"/Desktop/version-{Expiry}-{rand}-0-{Key}");
        Assert.Equal($"http://127.0.0.1:8080/Desktop/version?auth_key={Expiry}-{rand}-0-{digest}", signed);
        Assert.Matches(@"\?auth_key=1704068200-([0-9]|[1-9][0-9]|100)-0-[0-9a-f]{32}$", signed);
    }

    [Fact]
    public void The_digest_matches_an_independently_computed_vector()
    {
        // md5("/Desktop/version-1704068200-37-0-s3cret-key"), computed outside .NET
        Assert.Equal("6bc606c3630eba5419d285cc258d04b8", AliCdnWebRequestProcessor.Digest("/Desktop/version", 1704068200, 37, Key));
    }

    [Theory]
    [InlineData("2024-01-01T00:00:00Z", 1000, "1704068200")]
    [InlineData("2024-01-01T00:00:00Z", 0, "1704067200")]
    [InlineData("2038-01-19T03:14:07Z", 0, "2147483647")] // the last second a 32-bit count holds
    [InlineData("2038-01-19T03:14:07Z", 1000, "2147484647")]
    [InlineData("2040-01-01T00:00:00Z", 1000, "2208989800")]
    [InlineData("2200-01-01T00:00:00Z", 60, "7258118460")]
    public void The_expiry_is_whole_seconds_since_1970_plus_the_validity_past_2038_as_well(string now, long validity, string expiry)
    {
        var time = DateTimeOffset.Parse(now, CultureInfo.InvariantCulture);
        var signer = Signer(time);
        signer.expirySeconds = () => validity;
        int rand = FirstRand();

        string signed = signer.HandleUrl("https://cdn.example.com/Desktop/panels_0123456789abcdef0123456789abcdef");

        Assert.Equal(long.Parse(expiry, CultureInfo.InvariantCulture), signer.GetTimestamp(validity));
        Assert.EndsWith($"?auth_key={expiry}-{rand}-0-{Md5Hex($"/Desktop/panels_0123456789abcdef0123456789abcdef-{expiry}-{rand}-0-{Key}")}", signed, StringComparison.Ordinal);
    }

    [Fact]
    public void Fractions_of_a_second_are_dropped()
    {
        var signer = Signer(_now.AddMilliseconds(999));

        Assert.Equal(1704067200 + 5, signer.GetTimestamp(5));
    }

    [Fact]
    public void The_validity_is_asked_at_every_signing()
    {
        long validity = 1000;
        var signer = Signer();
        signer.expirySeconds = () => validity;

        string first = signer.HandleUrl("http://h/Desktop/version");
        validity = 60;
        string second = signer.HandleUrl("http://h/Desktop/version");

        Assert.Contains("auth_key=1704068200-", first, StringComparison.Ordinal);
        Assert.Contains("auth_key=1704067260-", second, StringComparison.Ordinal);
    }

    [Fact]
    public void The_digest_covers_the_path_only_not_the_host_port_or_query()
    {
        string a = Signer().HandleUrl("http://127.0.0.1:8080/Desktop/desktop");
        string b = Signer().HandleUrl("https://cdn.example.com/Desktop/desktop?v=2");

        Assert.Equal(a[a.IndexOf("auth_key=", StringComparison.Ordinal)..], b[b.IndexOf("auth_key=", StringComparison.Ordinal)..]);
        Assert.StartsWith("https://cdn.example.com/Desktop/desktop?v=2&auth_key=", b, StringComparison.Ordinal);
    }

    [Fact]
    public void An_escaped_path_is_signed_and_sent_in_its_escaped_form()
    {
        var signer = Signer();
        int rand = FirstRand();

        string signed = signer.HandleUrl("http://h/Desktop/a%20b");

        Assert.Equal($"http://h/Desktop/a%20b?auth_key=1704068200-{rand}-0-{Md5Hex($"/Desktop/a%20b-1704068200-{rand}-0-{Key}")}", signed);
    }

    [Fact]
    public void Two_signings_in_one_second_share_the_expiry_and_draw_new_random_numbers()
    {
        var random = new RandomService(7);
        var twin = new RandomService(7);
        var signer = new AliCdnWebRequestProcessor(Key) { timeProvider = new FixedTime(_now), random = random };

        var keys = Enumerable.Range(0, 20).Select(_ => signer.HandleUrl("http://h/Desktop/version").Split("auth_key=")[1].Split('-')).ToList();

        Assert.All(keys, k => Assert.Equal("1704068200", k[0]));
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => ((int)(twin.value * 100.0)).ToString(CultureInfo.InvariantCulture)), keys.Select(k => k[1]));
        Assert.True(keys.Select(k => k[3]).Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 50)]
    [InlineData(0.99999994f, 99)] // the largest value below 1
    [InlineData(1f, 100)]
    public void The_random_number_reaches_100_only_for_a_random_value_of_exactly_1(float value, int rand)
    {
        Assert.Equal(rand, AliCdnWebRequestProcessor.RandomNumber(value));
    }

    [Theory]
    [InlineData("/home/player/.local/share/zarvell/content/bundles/Desktop/panels")]
    [InlineData("file:///home/player/content/bundles/Desktop/Desktop")]
    [InlineData(@"C:\Games\Zarvell\content\bundles\Desktop\panels")]
    [InlineData("ftp://cdn.example.com/Desktop/version")]
    [InlineData("Desktop/panels")]
    public void Built_in_paths_and_other_schemes_pass_unchanged(string address)
    {
        Assert.Equal(address, Signer().HandleUrl(address));
    }

    [Theory]
    [InlineData("http://")]
    [InlineData("https://exa mple.com/Desktop/version?token=abc")]
    public void An_http_address_that_does_not_parse_cannot_be_signed(string address)
    {
        var e = Assert.Throws<ArgumentException>(() => Signer().HandleUrl(address));

        Assert.DoesNotContain("token", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_key_addresses_pass_unsigned_with_one_warning()
    {
        var signer = new AliCdnWebRequestProcessor(string.Empty) { name = "CdnSigner" };

        Assert.Equal("http://h/Desktop/version", signer.HandleUrl("http://h/Desktop/version"));
        Assert.Equal("http://h/Desktop/desktop", signer.HandleUrl("http://h/Desktop/desktop"));

        var warning = Assert.Single(_log.AtLeast(LogLevel.Warning));
        Assert.Contains("'CdnSigner' has no key", warning.message, StringComparison.Ordinal);
        Assert.DoesNotContain("http", warning.message, StringComparison.Ordinal);
    }

    [Fact]
    public void Neither_the_key_nor_a_signed_address_reaches_the_log()
    {
        var signer = Signer();
        var pipeline = new ContentRequestPipeline(signer);
        var signed = new List<string>();

        signed.Add(signer.HandleUrl("http://127.0.0.1:8080/Desktop/version"));
        var request = pipeline.Create("http://127.0.0.1:8080/Desktop/desktop");
        signed.Add(request.url);
        signer.HandleUrl("/built-in/Desktop/panels");

        Assert.Contains("auth_key=", request.url, StringComparison.Ordinal);
        Assert.DoesNotContain("auth_key", request.ToString(), StringComparison.Ordinal);
        Assert.Empty(_log.AtLeast(LogLevel.Information));
        foreach (var entry in _log.entries)
        {
            Assert.DoesNotContain(Key, entry.message, StringComparison.Ordinal);
            Assert.DoesNotContain("auth_key", entry.message, StringComparison.Ordinal);
            foreach (string s in signed)
            {
                Assert.DoesNotContain(s.Split("auth_key=")[1], entry.message, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void The_request_itself_is_not_changed()
    {
        var request = new ContentRequest("http://h/Desktop/version") { timeout = TimeSpan.FromSeconds(3) };

        Assert.Same(request, Signer().HandleRequest(request));
        Assert.Equal("http://h/Desktop/version", request.url);
    }

    [Fact]
    public void The_signer_is_a_settings_document_that_keeps_its_key()
    {
        var types = new ContentTypeRegistry(includeEngineTypes: false);
        ContentTypes.Register(types);
        ContentTypes.Register(types);

        string json = ContentDocuments.WriteSettings(new AliCdnWebRequestProcessor(Key), new ContentWriteOptions { types = types });
        var back = Assert.IsType<AliCdnWebRequestProcessor>(ContentDocuments.ReadSettings(json, new ContentReadOptions { types = types }));
        back.timeProvider = new FixedTime(_now);
        back.random = new RandomService(Seed);

        Assert.Contains("\"type\": \"AliCdnWebRequestProcessor\"", json, StringComparison.Ordinal);
        Assert.Contains($"\"_key\": \"{Key}\"", json, StringComparison.Ordinal);
        Assert.DoesNotContain("_warnedNoKey", json, StringComparison.Ordinal);
        Assert.Equal(Signer().HandleUrl("http://h/Desktop/version"), back.HandleUrl("http://h/Desktop/version"));
    }
}
