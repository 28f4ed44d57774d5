using System.Net;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Sdk.Tests;

public sealed class RemoteConfigClientTests : IDisposable
{
    private const string Address = "https://config.test/app/remote.json";

    private readonly FaultInjectingHandler _server = new();
    private readonly HttpContentTransport _http;
    private readonly ILoggerFactory _loggerFactory;
    private readonly MemoryLoggerProvider _log;
    private readonly ManualClock _clock = new();
    private readonly RemoteConfigClient _client;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zarvell-sdk-" + Guid.NewGuid().ToString("N"));

    public RemoteConfigClientTests()
    {
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out _log);
        _http = new HttpContentTransport(_server, disposeHandler: false);
        _client = new RemoteConfigClient(new ContentTransport(_http), _loggerFactory.CreateLogger("RemoteConfig"), _clock);
        _client.SetDefaultsAsync(new Dictionary<string, object> { ["Gems"] = 400, ["Interval"] = "70.0", ["Theme"] = "Default" }).Wait();
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        _loggerFactory.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private async Task FetchAndActivate(string address, string answer)
    {
        _server.Serve(new Uri(address).AbsolutePath, answer);
        _client.address = address;
        await _client.FetchAsync(TimeSpan.Zero);
        Assert.True(await _client.ActivateAsync());
    }

    [Fact]
    public async Task A_key_reads_as_its_active_value_else_its_default_else_the_empty_text()
    {
        Assert.Equal(new ConfigValue("400", ValueSource.DefaultValue), _client.GetValue("Gems"));

        await FetchAndActivate(Address, """{"Gems": "500", "Extra": "x"}""");

        Assert.Equal(new ConfigValue("500", ValueSource.RemoteValue), _client.GetValue("Gems"));
        Assert.Equal(new ConfigValue("70.0", ValueSource.DefaultValue), _client.GetValue("Interval"));
        Assert.Equal(new ConfigValue("x", ValueSource.RemoteValue), _client.GetValue("Extra"));
        Assert.Equal(new ConfigValue("", ValueSource.StaticValue), _client.GetValue("Nothing"));
        Assert.Equal(["Extra", "Gems", "Interval", "Theme"], _client.keys);
    }

    [Fact]
    public async Task Fetched_values_wait_for_activation_and_an_activation_replaces_the_whole_active_set()
    {
        _server.Serve("/app/remote.json", """{"Gems": "500", "Theme": "Dark"}""");
        _client.address = Address;
        await _client.FetchAsync(TimeSpan.Zero);
        Assert.Equal("400", _client.GetValue("Gems").stringValue);

        Assert.True(await _client.ActivateAsync());
        Assert.False(await _client.ActivateAsync()); // nothing new fetched
        Assert.Equal("Dark", _client.GetValue("Theme").stringValue);

        await FetchAndActivate(Address, """{"Gems": "600"}""");
        Assert.Equal("600", _client.GetValue("Gems").stringValue);
        Assert.Equal("Default", _client.GetValue("Theme").stringValue);
    }

    [Fact]
    public async Task An_activation_filter_leaves_the_refused_keys_at_their_defaults()
    {
        _server.Serve("/app/remote.json", """{"Gems": "lots", "Theme": "Dark"}""");
        _client.address = Address;
        await _client.FetchAsync(TimeSpan.Zero);

        Assert.True(await _client.ActivateAsync((key, value) => ConfigValue.TryParseLong(value, out _) || key != "Gems"));

        Assert.Equal(ValueSource.DefaultValue, _client.GetValue("Gems").source);
        Assert.Equal("Dark", _client.GetValue("Theme").stringValue);
    }

    [Fact]
    public async Task Numbers_and_truth_values_are_taken_as_their_json_text_and_other_kinds_are_left_out()
    {
        await FetchAndActivate(Address, """{"A": 25, "B": 70.0, "C": true, "D": -1.5e3, "E": [1, 2], "F": {"x": 1}, "G": null, "H": 123456789012345678901234567890}""");

        Assert.Equal("25", _client.GetValue("A").stringValue);
        Assert.Equal("70.0", _client.GetValue("B").stringValue);
        Assert.Equal("true", _client.GetValue("C").stringValue);
        Assert.Equal(-1500.0, _client.GetValue("D").doubleValue);
        Assert.Equal("123456789012345678901234567890", _client.GetValue("H").stringValue);
        foreach (var key in new[] { "E", "F", "G" })
        {
            Assert.Equal(ValueSource.StaticValue, _client.GetValue(key).source);
        }

        Assert.Equal(3, _log.AtLeast(LogLevel.Warning).Count());
    }

    [Fact]
    public async Task A_local_file_serves_as_the_address_in_both_forms()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "remote config.json");
        await File.WriteAllTextAsync(path, "\uFEFF{\"Gems\": \"700\"}");

        foreach (var address in new[] { path, new Uri(path).AbsoluteUri })
        {
            _client.address = address;
            await _client.FetchAsync(TimeSpan.Zero);
            await _client.ActivateAsync();
            Assert.Equal("700", _client.GetValue("Gems").stringValue);
        }
    }

    public static TheoryData<string?, string> Failures => new()
    {
        { null, "No remote-configuration address" },
        { "https://config.test/missing.json", "HTTP 404" },
        { Address + "#status", "HTTP 503" },
        { Address + "#broken", "not one JSON object" },
        { Address + "#array", "not one JSON object" },
        { Address + "#trailing", "not one JSON object" },
        { Address + "#endless", "larger than the 1 MiB accepted" },
        { "#large-file", "larger than the 1 MiB accepted" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_fetch_fails_with_its_reason_and_leaves_the_values_in_force(string? address, string reason)
    {
        await FetchAndActivate(Address, """{"Gems": "500"}""");
        string? fragment = address?.Contains('#', StringComparison.Ordinal) == true ? address[(address.IndexOf('#', StringComparison.Ordinal) + 1)..] : null;
        switch (fragment)
        {
            case "status":
                _server.AddRule(new FaultRule { status = HttpStatusCode.ServiceUnavailable });
                break;
            case "broken":
                _server.Serve("/app/remote.json", """{"Gems": """);
                break;
            case "array":
                _server.Serve("/app/remote.json", "[1, 2]");
                break;
            case "trailing":
                _server.Serve("/app/remote.json", """{"Gems": "1"} {"Gems": "2"}""");
                break;
            case "endless":
                _server.Serve("/app/remote.json", """{"Gems": "1", "Pad": " """);
                _server.AddRule(new FaultRule { endlessBody = true });
                break;
            case "large-file":
                Directory.CreateDirectory(_folder);
                address = Path.Combine(_folder, "remote.json");
                using (var file = File.Create(address))
                {
                    file.SetLength(2L << 30); // sparse
                }

                break;
        }

        _client.address = address;
        var ex = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => _client.FetchAsync(TimeSpan.Zero));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.Equal(LastFetchStatus.Failure, _client.lastFetchStatus);
        Assert.False(await _client.ActivateAsync());
        Assert.Equal("500", _client.GetValue("Gems").stringValue);
    }

    [Fact]
    public async Task A_fetch_within_the_cache_age_asks_nothing_and_cache_age_zero_always_asks()
    {
        await FetchAndActivate(Address, """{"Gems": "500"}""");

        await _client.FetchAsync(TimeSpan.FromMinutes(10));
        _clock.now += TimeSpan.FromMinutes(11);
        await _client.FetchAsync(TimeSpan.FromMinutes(10));
        await _client.FetchAsync(TimeSpan.Zero);

        Assert.Equal(3, _server.CountRequests("/app/remote.json"));
    }

    [Fact]
    public async Task A_cancelled_fetch_ends_as_a_cancellation()
    {
        _server.Serve("/app/remote.json", "{}");
        _server.AddRule(new FaultRule { delay = TimeSpan.FromSeconds(30) });
        _client.address = Address;
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => _client.FetchAsync(TimeSpan.Zero, cancel.Token));
    }

    [Fact]
    public async Task The_address_query_never_reaches_a_log_line()
    {
        await FetchAndActivate(Address + "?token=s3cret", """{"Gems": "500", "Bad": [1]}""");

        Assert.NotEmpty(_log.entries);
        Assert.DoesNotContain(_log.entries, e => e.message.Contains("s3cret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ftp://config.test/remote.json")]
    [InlineData("config/remote.json")]
    [InlineData("mailto:ops@config.test")]
    public void An_address_that_is_neither_http_nor_a_local_file_is_refused(string address)
    {
        Assert.Throws<ArgumentException>(() => _client.address = address);
    }

    [Fact]
    public async Task The_dependency_check_reports_its_switch()
    {
        Assert.Equal(DependencyStatus.Available, await _client.CheckAndFixDependenciesAsync());

        _client.dependencyStatus = DependencyStatus.UnavailableUpdateRequired;

        Assert.Equal(DependencyStatus.UnavailableUpdateRequired, await _client.CheckAndFixDependenciesAsync());
    }

    [Theory]
    [InlineData("25", 25L, 25.0)]
    [InlineData("-3", -3L, -3.0)]
    [InlineData(" 7 ", 7L, 7.0)]
    [InlineData("9223372036854775807", long.MaxValue, 9.2233720368547758E18)]
    [InlineData("70.0", null, 70.0)]
    [InlineData("1e3", null, 1000.0)]
    [InlineData("70,0", null, null)]
    [InlineData("0x10", null, null)]
    [InlineData("", null, null)]
    [InlineData("1,000", null, null)]
    public void Typed_readings_parse_invariant_numbers_and_refuse_the_rest(string text, long? asLong, double? asDouble)
    {
        var value = new ConfigValue(text, ValueSource.RemoteValue);

        if (asLong is { } l)
        {
            Assert.Equal(l, value.longValue);
        }
        else
        {
            Assert.Throws<FormatException>(() => value.longValue);
        }

        if (asDouble is { } d)
        {
            Assert.Equal(d, value.doubleValue);
        }
        else
        {
            Assert.Throws<FormatException>(() => value.doubleValue);
        }
    }

    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset now { get; set; } = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;
    }
}
