using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine.Assets;
using Zarvell.Game.Tests.Content;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Sdk;

namespace Zarvell.Game.Tests.Core;

public sealed class RemoteConfigTests : IDisposable
{
    private const string Address = "http://config.test/remote.json";

    private readonly TestWorld _test = new(frameTime: 0.5f);
    private readonly FakeTransport _transport = new();
    private readonly RemoteConfigClient _client;

    public RemoteConfigTests()
    {
        _client = new RemoteConfigClient(_transport);
        RemoteConfigClient.defaultInstance = _client;
    }

    public void Dispose() => _test.Dispose();

    private static AbManifest Manifest(params string[] bundles) =>
        new(new AssetBundleManifest(bundles.Select(b => new ManifestBundle(b, Hash128.Compute([1]), []))));

    /// <summary>Puts raw values into the client as fetched and activated, unchecked.</summary>
    private void Activate(string json)
    {
        _client.address = Address;
        _transport.Serve(Address, json);
        _client.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
        Assert.True(_client.ActivateAsync().GetAwaiter().GetResult());
    }

    private void StartUp() => _test.host.Run(RemoteConfig.StartUpAsync);

    [Fact]
    public void The_table_holds_48_keys_in_order_and_each_field_reads_its_default_before_and_after_a_failed_fetch()
    {
        Assert.Equal(48, RemoteConfig.defaults.Count);
        Assert.Equal("UITheme", RemoteConfig.defaults.Keys.First());
        Assert.Equal("IosYTSongTimeOffset", RemoteConfig.defaults.Keys.Last());
        var fields = typeof(RemoteConfig).GetFields().Where(f => f.FieldType == typeof(RemoteConfig.Values)).ToArray();
        Assert.Equal(RemoteConfig.defaults.Keys, fields.Select(f => f.Name));

        foreach (bool afterStartUp in new[] { false, true })
        {
            if (afterStartUp)
            {
                StartUp(); // no address: the fetch fails and the defaults hold
            }

            foreach (var field in fields)
            {
                var values = (RemoteConfig.Values)field.GetValue(null)!;
                Assert.Equal(RemoteConfig.defaults[field.Name], values.remoteValue.stringValue);
                Assert.Equal(values.defaultValue.stringValue, values.remoteValue.stringValue);
            }
        }

        Assert.Equal(70.0, RemoteConfig.InterstitialInterval.remoteValue.doubleValue);
        Assert.Equal([15f, 20f, 25f], RemoteConfig.SwipeLimits.remoteValue.floatArrayValue);
        Assert.False(RemoteConfig.ShowScore.remoteValue.boolValue);
        Assert.True(RemoteConfig.InitAdjust.remoteValue.boolValue);
        Assert.Equal(1000, RemoteConfig.CDNExpSec.remoteValue.intValue);
        Assert.Equal(300L, RemoteConfig.DailyRewardPremium.remoteValue.longValue);
        Assert.Equal(0.1f, RemoteConfig.AndroidYTSongTimeOffset.remoteValue.floatValue);
        Assert.Equal(3.0f, RemoteConfig.LowlevelAndroidMemorySize.remoteValue.floatValue);
    }

    [Fact]
    public void A_fetched_configuration_is_activated_and_values_that_do_not_parse_as_their_type_are_dropped_with_a_log_line()
    {
        _client.address = Address;
        _transport.Serve(Address, """
            {"InitGems": "500", "InterstitialInterval": "70,0", "SwipeLimits": "15,,25", "CDNExpSec": 2000,
             "UITheme": "Dark", "ShowScore": "1", "ColorChangeDivider": "12.5", "TileGroupFloor": "3.5", "NotAKey": "kept"}
            """);

        StartUp();

        Assert.Equal(500, RemoteConfig.InitGems.remoteValue.intValue);
        Assert.Equal(2000, RemoteConfig.CDNExpSec.remoteValue.intValue);
        Assert.Equal("Dark", RemoteConfig.UITheme.remoteValue.stringValue);
        Assert.True(RemoteConfig.ShowScore.remoteValue.boolValue);
        Assert.Equal(12.5f, RemoteConfig.ColorChangeDivider.remoteValue.floatValue);
        Assert.Equal(70.0, RemoteConfig.InterstitialInterval.remoteValue.doubleValue);
        Assert.Equal([15f, 20f, 25f], RemoteConfig.SwipeLimits.remoteValue.floatArrayValue);
        Assert.Equal(3, RemoteConfig.TileGroupFloor.remoteValue.intValue);
        Assert.Equal("kept", _client.GetValue("NotAKey").stringValue);
        var drops = _test.log.AtLeast(LogLevel.Warning).Where(e => e.message.Contains("dropped", StringComparison.Ordinal)).Select(e => e.message).ToArray();
        Assert.Equal(3, drops.Length);
        Assert.Contains(drops, m => m.Contains("InterstitialInterval = \"70,0\"", StringComparison.Ordinal));
        Assert.Contains(drops, m => m.Contains("SwipeLimits = \"15,,25\"", StringComparison.Ordinal));
        Assert.Contains(drops, m => m.Contains("TileGroupFloor = \"3.5\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fetch_that_outlasts_its_time_out_is_abandoned_after_that_much_frame_time_and_the_defaults_hold()
    {
        _client.address = Address;
        _transport.Serve(Address, """{"InitGems": "900"}""");
        _transport.Hold(Address);

        var startUp = _test.world.Invoke(RemoteConfig.StartUpAsync);
        _test.host.Step(15); // 7.5 s of the 8 s allowed
        Assert.False(startUp.IsCompleted);
        Assert.True(_test.host.StepUntil(() => startUp.IsCompleted, maxFrames: 3));
        Assert.True(startUp.IsCompletedSuccessfully);

        Assert.Equal(400, RemoteConfig.InitGems.remoteValue.intValue);
        Assert.Contains(_test.log.entries, e => e.message.Contains("abandoned", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_and_the_start_up_goes_on()
    {
        _client.dependencyStatus = DependencyStatus.UnavailableMissing;
        _client.address = Address;
        _transport.Serve(Address, """{"RecommendCount": "5"}""");

        StartUp();

        Assert.Contains(_test.errors, e => e.level == LogLevel.Error && e.message == "Could not resolve all Firebase dependencies: UnavailableMissing!");
        Assert.Equal(5, RemoteConfig.RecommendCount.remoteValue.intValue);
    }

    [Fact]
    public void A_failed_fetch_after_an_activation_keeps_the_activated_values()
    {
        Activate("""{"InitGems": "650"}""");
        _transport.Fail(Address, new TransportException(TransportFailure.HttpStatus, Address, "GET failed: HTTP 503.", 503));

        StartUp();

        Assert.Equal(650, RemoteConfig.InitGems.remoteValue.intValue);
    }

    [Theory]
    [InlineData(null, LogLevel.Debug, "No remote-configuration address is set; the built-in defaults hold")]
    [InlineData("refused", LogLevel.Warning, "The remote-configuration fetch failed (The remote configuration could not be fetched: GET failed: connection refused.)")]
    [InlineData("not found", LogLevel.Warning, "The remote-configuration fetch failed (The remote configuration could not be fetched: GET failed: HTTP 404.)")]
    [InlineData("not a configuration", LogLevel.Warning, "The remote-configuration fetch failed (The remote configuration at http://config.test/remote.json is not one JSON object")]
    public void A_fetch_without_an_address_is_a_debug_line_and_any_other_failed_fetch_a_warning(string? fault, LogLevel level, string line)
    {
        if (fault is not null)
        {
            _client.address = Address;
            switch (fault)
            {
                case "refused":
                    _transport.Fail(Address, new TransportException(TransportFailure.Connection, Address, "GET failed: connection refused."));
                    break;
                case "not found":
                    _transport.Fail(Address, new TransportException(TransportFailure.HttpStatus, Address, "GET failed: HTTP 404.", 404));
                    break;
                default:
                    _transport.Serve(Address, "[1, 2]");
                    break;
            }
        }

        StartUp();

        var entry = Assert.Single(_test.log.entries, e => e.category == "RemoteConfig");
        Assert.Equal(level, entry.level);
        Assert.StartsWith(line, entry.message, StringComparison.Ordinal);
        Assert.Equal(400, RemoteConfig.InitGems.remoteValue.intValue);
    }

    [Theory]
    [InlineData("1", 1L)]
    [InlineData("604800", 604800L)]
    [InlineData("9223372036854775807", 1000L)]
    [InlineData("604801", 1000L)]
    [InlineData("0", 1000L)]
    [InlineData("-1", 1000L)]
    public void A_signed_address_lifetime_outside_one_second_to_seven_days_is_dropped_with_a_warning(string remote, long expiry)
    {
        _client.address = Address;
        _transport.Serve(Address, $$"""{"CDNExpSec": "{{remote}}", "InitGems": "500"}""");

        StartUp();

        Assert.Equal(expiry, RemoteConfig.CDNExpSec.remoteValue.longValue);
        Assert.Equal(500, RemoteConfig.InitGems.remoteValue.intValue);
        var warnings = _test.errors.Select(e => e.message).ToArray();
        if (expiry == 1000L)
        {
            Assert.Equal([$"Remote value CDNExpSec = \"{remote}\" is outside 1 to 604800; it is dropped and the default \"1000\" holds"], warnings);
        }
        else
        {
            Assert.Empty(warnings);
        }
    }

    [Theory]
    [InlineData("4294967297", 1, 4294967297L, true)] // 2^32 + 1: the int reading is the low 32 bits
    [InlineData("2", 2, 2L, true)]
    [InlineData("0", 0, 0L, false)]
    [InlineData("-1", -1, -1L, true)]
    [InlineData("4294967296", 0, 4294967296L, false)]
    public void Whole_number_readings_of_a_remote_value(string remote, int asInt, long asLong, bool asBool)
    {
        Activate($$"""{"AdReward": "{{remote}}"}""");

        var value = RemoteConfig.AdReward.remoteValue;

        Assert.Equal(asInt, value.intValue);
        Assert.Equal(asLong, value.longValue);
        Assert.Equal(asBool, value.boolValue);
    }

    [Theory]
    [InlineData("15,,25", new[] { "15", "", "25" })]
    [InlineData("a, b", new[] { "a", " b" })]
    [InlineData("", new[] { "" })]
    [InlineData(",", new[] { "", "" })]
    public void Lists_split_at_every_comma_without_trimming_and_a_bad_piece_fails_a_number_reading(string text, string[] pieces)
    {
        Activate($$"""{"UITheme": "{{text}}"}""");

        Assert.Equal(pieces, RemoteConfig.UITheme.remoteValue.stringArrayValue);
        Assert.Equal(pieces, new RemoteConfig.DefaultValue(text).stringArrayValue);
        Assert.Throws<FormatException>(() => RemoteConfig.UITheme.remoteValue.floatArrayValue);
        Assert.Throws<FormatException>(() => new RemoteConfig.DefaultValue(text).intArrayValue);
    }

    [Theory]
    [InlineData("70,0")]
    [InlineData("ten")]
    [InlineData("")]
    public void Reading_a_default_stays_strict(string text)
    {
        var value = new RemoteConfig.DefaultValue(text);

        Assert.Throws<FormatException>(() => value.doubleValue);
        Assert.Throws<FormatException>(() => value.intValue);
        Assert.Throws<FormatException>(() => value.boolValue);
    }

    [Theory]
    [InlineData("Pattern_Config", new[] { "pattern_config", "pattern_config_b" }, "Pattern_Config")]
    [InlineData("PATTERN_CONFIG_B", new[] { "pattern_config", "pattern_config_b" }, "PATTERN_CONFIG_B")]
    [InlineData("missing_config", new[] { "pattern_config" }, "pattern_config")]
    [InlineData("missing_config", new string[0], "pattern_config")] // the default is not checked
    public void A_bundle_name_is_the_remote_name_as_written_when_the_manifest_holds_it_in_lower_case(string remote, string[] manifest, string expected)
    {
        Activate($$"""{"PatternConfig": "{{remote}}"}""");

        Assert.Equal(expected, RemoteConfig.PatternConfig.AsAssetBundleName(Manifest(manifest)));
    }

    [Theory]
    [InlineData("Foo,EnvForestTheme", new[] { "envforesttheme", "envstreettheme" }, new[] { "EnvForestTheme" })]
    [InlineData("EnvStreetTheme,envforesttheme", new[] { "envforesttheme", "envstreettheme" }, new[] { "EnvStreetTheme", "envforesttheme" })]
    [InlineData("Foo,Bar", new[] { "envstreettheme", "envfantasybuildingtheme" }, new[] { "EnvFantasyBuildingTheme", "EnvStreetTheme" })]
    [InlineData("Foo,Bar", new[] { "other" }, new string[0])]
    public void A_bundle_list_keeps_the_remote_names_the_manifest_holds_else_the_default_names_it_holds(string remote, string[] manifest, string[] expected)
    {
        Activate($$"""{"ModelThemes": "{{remote}}"}""");

        Assert.Equal(expected, RemoteConfig.ModelThemes.AsAssetBundleNames(Manifest(manifest)));
    }

    [Fact]
    public void Before_the_defaults_reach_the_client_a_remote_reading_gives_the_keys_own_default()
    {
        Assert.Equal(ValueSource.StaticValue, _client.GetValue("InitGems").source);

        Assert.Equal(400, RemoteConfig.InitGems.remoteValue.intValue);
        Assert.Equal(8f, RemoteConfig.RemoteConfigFetchTimeout.remoteValue.floatValue);
    }
}
