using System.Globalization;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Sdk;

namespace Zarvell.Core;

/// <summary>
/// The tunable values that can be changed from outside after release: 48 keys, each with a built-in
/// default written as text. At start-up (<see cref="StartUpAsync"/>) the defaults go to the
/// remote-configuration client, a fresh fetch is made and activated; from then on every part of the
/// game reads a key through its field here, in the type it needs, from its <see cref="Values.remoteValue"/>.
/// </summary>
public static class RemoteConfig
{
    // Every key with its default and the type its readers read it as; a fetched value that does not
    // parse as that type is dropped at activation, so the default holds.
    private static readonly (string key, string value, Reading reading)[] _table =
    [
        ("UITheme", "Default", Reading.Text),
        ("ModelThemes", "EnvFantasyBuildingTheme,EnvForestTheme,EnvStreetTheme", Reading.Text),
        ("DailyReward", "25", Reading.Text),
        ("DailyRewardPremium", "300", Reading.Integer),
        ("AdReward", "25", Reading.Integer),
        ("InitGems", "400", Reading.Integer),
        ("AwardLowerLimit", "7", Reading.Integer),
        ("AwardUpperLimit", "14", Reading.Integer),
        ("ContinueCost", "25", Reading.Text),
        ("MinContinueScore", "5", Reading.Integer),
        ("MinAdScore", "10", Reading.Text),
        ("InterstitialInterval", "70.0", Reading.Number),
        ("SwipeLimits", "15,20,25", Reading.NumberList),
        ("PatternConfig", "pattern_config", Reading.Text),
        ("MoveConfig", "move_config", Reading.Text),
        ("TileGroupFloor", "3", Reading.Integer),
        ("TileGroupCeiling", "7", Reading.Integer),
        ("DefaultSensitivity", "10", Reading.Integer),
        ("CDNExpSec", "1000", Reading.Integer),
        ("AlbumAtlasTimeoutSec", "180", Reading.Integer),
        ("AlbumAtlasRetryTimes", "4", Reading.Integer),
        ("AlbumAtlasRetryIntervalSec", "5", Reading.Integer),
        ("SongDataTimeoutSec", "10", Reading.Integer),
        ("PlayGameLoginTimeoutSec", "10", Reading.Text),
        ("RecommendCount", "3", Reading.Integer),
        ("FirstDayRatingPromptSongNumCondition", "1", Reading.Integer),
        ("OtherTimeRatingPromptSongNumCondition", "1", Reading.Integer),
        ("RatingPromptInterval", "1", Reading.Integer),
        ("RemoteConfigFetchTimeout", "8", Reading.Number),
        ("ColorChangeDivider", "40", Reading.Number),
        ("ShowProgressBar", "0", Reading.Integer),
        ("ShowScore", "0", Reading.Integer),
        ("InitAdjust", "1", Reading.Integer),
        ("InitTenjin", "1", Reading.Integer),
        ("DataSheetVersion", "datasheet_new", Reading.Text),
        ("LowlevelAndroidMemorySize", "3.0", Reading.Number),
        ("LowlevelAndroidSdkVersion", "24", Reading.Integer),
        ("LowlevelAndroidDpi", "320", Reading.Integer),
        ("GamePlayStartCenterLength", "20", Reading.Number),
        ("BgmTimeout", "180", Reading.Text),
        ("BgmRetryTimes", "4", Reading.Text),
        ("BgmRetryInterval", "5", Reading.Text),
        ("AndroidDataSyncTimeoutLoading", "10", Reading.Number),
        ("AndroidDataSyncTimeoutSetting", "15", Reading.Number),
        ("IosDataSyncTimeoutLoading", "10", Reading.Text),
        ("IosDataSyncTimeoutSetting", "15", Reading.Text),
        ("AndroidYTSongTimeOffset", "0.1", Reading.Number),
        ("IosYTSongTimeOffset", "0.1", Reading.Text),
    ];

    /// <summary>The in-app defaults handed to the client: every key's default text, in table order.</summary>
    private static readonly Dictionary<string, object> _defaults = BuildDefaults();

    private static readonly Dictionary<string, Reading> _readings = BuildReadings();

    // Whole-number keys whose fetched value must also lie in a range (both ends included); outside it the
    // default holds. A signed address's lifetime: a negative one is already expired, a huge one overflows.
    private static readonly Dictionary<string, (long min, long max)> _ranges = new(StringComparer.Ordinal)
    {
        ["CDNExpSec"] = (AliCdnWebRequestProcessor.MinExpirySeconds, AliCdnWebRequestProcessor.MaxExpirySeconds),
    };

    public static readonly Values UITheme = new(nameof(UITheme));
    public static readonly Values ModelThemes = new(nameof(ModelThemes));
    public static readonly Values DailyReward = new(nameof(DailyReward));
    public static readonly Values DailyRewardPremium = new(nameof(DailyRewardPremium));
    public static readonly Values AdReward = new(nameof(AdReward));
    public static readonly Values InitGems = new(nameof(InitGems));
    public static readonly Values AwardLowerLimit = new(nameof(AwardLowerLimit));
    public static readonly Values AwardUpperLimit = new(nameof(AwardUpperLimit));
    public static readonly Values ContinueCost = new(nameof(ContinueCost));
    public static readonly Values MinContinueScore = new(nameof(MinContinueScore));
    public static readonly Values MinAdScore = new(nameof(MinAdScore));
    public static readonly Values InterstitialInterval = new(nameof(InterstitialInterval));
    public static readonly Values SwipeLimits = new(nameof(SwipeLimits));
    public static readonly Values PatternConfig = new(nameof(PatternConfig));
    public static readonly Values MoveConfig = new(nameof(MoveConfig));
    public static readonly Values TileGroupFloor = new(nameof(TileGroupFloor));
    public static readonly Values TileGroupCeiling = new(nameof(TileGroupCeiling));
    public static readonly Values DefaultSensitivity = new(nameof(DefaultSensitivity));
    /// <summary>How long a signed CDN address stays valid, in seconds: 1 to 604800 (seven days); a fetched value outside that is dropped.</summary>
    public static readonly Values CDNExpSec = new(nameof(CDNExpSec));
    public static readonly Values AlbumAtlasTimeoutSec = new(nameof(AlbumAtlasTimeoutSec));
    public static readonly Values AlbumAtlasRetryTimes = new(nameof(AlbumAtlasRetryTimes));
    public static readonly Values AlbumAtlasRetryIntervalSec = new(nameof(AlbumAtlasRetryIntervalSec));
    public static readonly Values SongDataTimeoutSec = new(nameof(SongDataTimeoutSec));
    public static readonly Values PlayGameLoginTimeoutSec = new(nameof(PlayGameLoginTimeoutSec));
    public static readonly Values RecommendCount = new(nameof(RecommendCount));
    public static readonly Values FirstDayRatingPromptSongNumCondition = new(nameof(FirstDayRatingPromptSongNumCondition));
    public static readonly Values OtherTimeRatingPromptSongNumCondition = new(nameof(OtherTimeRatingPromptSongNumCondition));
    public static readonly Values RatingPromptInterval = new(nameof(RatingPromptInterval));
    public static readonly Values RemoteConfigFetchTimeout = new(nameof(RemoteConfigFetchTimeout));
    public static readonly Values ColorChangeDivider = new(nameof(ColorChangeDivider));
    public static readonly Values ShowProgressBar = new(nameof(ShowProgressBar));
    public static readonly Values ShowScore = new(nameof(ShowScore));
    public static readonly Values InitAdjust = new(nameof(InitAdjust));
    public static readonly Values InitTenjin = new(nameof(InitTenjin));
    public static readonly Values DataSheetVersion = new(nameof(DataSheetVersion));
    public static readonly Values LowlevelAndroidMemorySize = new(nameof(LowlevelAndroidMemorySize));
    public static readonly Values LowlevelAndroidSdkVersion = new(nameof(LowlevelAndroidSdkVersion));
    public static readonly Values LowlevelAndroidDpi = new(nameof(LowlevelAndroidDpi));
    public static readonly Values GamePlayStartCenterLength = new(nameof(GamePlayStartCenterLength));
    public static readonly Values BgmTimeout = new(nameof(BgmTimeout));
    public static readonly Values BgmRetryTimes = new(nameof(BgmRetryTimes));
    public static readonly Values BgmRetryInterval = new(nameof(BgmRetryInterval));
    public static readonly Values AndroidDataSyncTimeoutLoading = new(nameof(AndroidDataSyncTimeoutLoading));
    public static readonly Values AndroidDataSyncTimeoutSetting = new(nameof(AndroidDataSyncTimeoutSetting));
    public static readonly Values IosDataSyncTimeoutLoading = new(nameof(IosDataSyncTimeoutLoading));
    public static readonly Values IosDataSyncTimeoutSetting = new(nameof(IosDataSyncTimeoutSetting));
    public static readonly Values AndroidYTSongTimeOffset = new(nameof(AndroidYTSongTimeOffset));
    public static readonly Values IosYTSongTimeOffset = new(nameof(IosYTSongTimeOffset));

    /// <summary>What a key's readers read it as, for checking fetched values.</summary>
    private enum Reading
    {
        /// <summary>Text, a bundle name or a bundle list, or not read at all: any value is taken.</summary>
        Text,

        /// <summary>A 32- or 64-bit integer or a truth value: a decimal integer.</summary>
        Integer,

        /// <summary>A float or a double.</summary>
        Number,

        /// <summary>A list of floats: every comma-separated piece a number.</summary>
        NumberList,
    }

    /// <summary>The in-app defaults: every key with its default text, in table order.</summary>
    public static IReadOnlyDictionary<string, object> defaults => _defaults;

    private static ILogger log => EngineLog.For("RemoteConfig");

    /// <summary>Hands the defaults to the remote-configuration client; completes when it has taken them.</summary>
    public static Task InitAsync() => RemoteConfigClient.defaultInstance.SetDefaultsAsync(_defaults);

    /// <summary>
    /// The start-up of the remote configuration: the client's dependency check (a problem is logged and
    /// the start-up goes on), the defaults, a fetch with cache age zero under a time-out of
    /// <see cref="RemoteConfigFetchTimeout"/> seconds of scaled frame time, and the activation. A failed
    /// or abandoned fetch leaves what was active (the defaults at first) in force; nothing here fails.
    /// Runs on the main thread of the current world.
    /// </summary>
    public static async Task StartUpAsync()
    {
        var client = RemoteConfigClient.defaultInstance;
        var status = await client.CheckAndFixDependenciesAsync();
        if (status != DependencyStatus.Available)
        {
            log.LogError("Could not resolve all Firebase dependencies: {Status}!", status);
        }

        await InitAsync();
        float seconds = RemoteConfigFetchTimeout.remoteValue.floatValue;
        using (var timeout = Frames.Timeout(seconds))
        {
            Task? fetch = null;
            try
            {
                fetch = client.FetchAsync(TimeSpan.Zero, timeout.Token);
                await fetch.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // An abandoned fetch may still end later: quietly when cancelled, and a failure is logged, not lost.
                fetch?.Forget(log);
                log.LogWarning("The remote-configuration fetch took longer than {Seconds} s and was abandoned; the values in force stay", seconds);
            }
            catch (RemoteConfigFetchException) when (client.address is null)
            {
                // The desktop's usual case: nothing to fetch from, so the built-in defaults are the configuration.
                log.LogDebug("No remote-configuration address is set; the built-in defaults hold");
            }
            catch (Exception ex)
            {
                log.LogWarning("The remote-configuration fetch failed ({Reason}); the values in force stay", ex.Message);
            }
        }

        await client.ActivateAsync(Accepts);
    }

    private static Dictionary<string, object> BuildDefaults()
    {
        var defaults = new Dictionary<string, object>(_table.Length, StringComparer.Ordinal);
        foreach (var (key, value, _) in _table)
        {
            defaults.Add(key, value);
        }

        return defaults;
    }

    private static Dictionary<string, Reading> BuildReadings()
    {
        var readings = new Dictionary<string, Reading>(_table.Length, StringComparer.Ordinal);
        foreach (var (key, _, reading) in _table)
        {
            readings.Add(key, reading);
        }

        return readings;
    }

    /// <summary>Whether a fetched value parses as its key's reading type (and lies in its range, if it has one); a refused one is logged.</summary>
    private static bool Accepts(string key, string value)
    {
        if (!_readings.TryGetValue(key, out var reading))
        {
            return true;
        }

        if (IsValid(value, reading))
        {
            if (!_ranges.TryGetValue(key, out var range) || !ConfigValue.TryParseLong(value, out long number) || (number >= range.min && number <= range.max))
            {
                return true;
            }

            log.LogWarning(
                "Remote value {Key} = \"{Value}\" is outside {Min} to {Max}; it is dropped and the default \"{Default}\" holds",
                key,
                value,
                range.min,
                range.max,
                _defaults[key]);
            return false;
        }

        log.LogWarning(
            "Remote value {Key} = \"{Value}\" is not {Kind}; it is dropped and the default \"{Default}\" holds",
            key,
            value,
            reading switch { Reading.Integer => "a whole number", Reading.Number => "a number", _ => "a list of numbers" },
            _defaults[key]);
        return false;
    }

    private static bool IsValid(string value, Reading reading)
    {
        switch (reading)
        {
            case Reading.Integer:
                return ConfigValue.TryParseLong(value, out _);
            case Reading.Number:
                return ConfigValue.TryParseDouble(value, out _);
            case Reading.NumberList:
                foreach (var piece in value.Split(','))
                {
                    if (!ConfigValue.TryParseDouble(piece, out _))
                    {
                        return false;
                    }
                }

                return true;
            default:
                return true;
        }
    }

    /// <summary>One key: its default reading and its remote reading. A small value, copied where it is used.</summary>
    public readonly struct Values
    {
        public readonly IValue defaultValue;
        public readonly IValue remoteValue;

        internal Values(string key)
        {
            string fallback = (string)_defaults[key];
            defaultValue = new DefaultValue(fallback);
            remoteValue = new RemoteValue(key, fallback);
        }

        /// <summary>
        /// The remote text when the content manifest holds it in lower case (returned as written), else
        /// the default text. Read only after the content loader has chosen its manifest.
        /// </summary>
        /// <exception cref="InvalidOperationException">The loader has not chosen its manifest yet.</exception>
        public string asAssetBundleName => AsAssetBundleName(CurrentManifest());

        /// <summary>
        /// The pieces of the remote list that the manifest holds in lower case (as written, in order); when
        /// none, the default list's pieces that it holds, even if that leaves none.
        /// </summary>
        /// <exception cref="InvalidOperationException">The loader has not chosen its manifest yet.</exception>
        public IReadOnlyList<string> asAssetBundleNames => AsAssetBundleNames(CurrentManifest());

        internal string AsAssetBundleName(BaseAbManifest manifest)
        {
            ArgumentNullException.ThrowIfNull(manifest);
            string name = remoteValue.stringValue;
            return manifest.Contains(name.ToLowerInvariant()) ? name : defaultValue.stringValue;
        }

        internal IReadOnlyList<string> AsAssetBundleNames(BaseAbManifest manifest)
        {
            ArgumentNullException.ThrowIfNull(manifest);
            var names = InManifest(remoteValue.stringArrayValue, manifest);
            return names.Count > 0 ? names : InManifest(defaultValue.stringArrayValue, manifest);
        }

        private static List<string> InManifest(IReadOnlyList<string> pieces, BaseAbManifest manifest)
        {
            var kept = new List<string>(pieces.Count);
            foreach (var piece in pieces)
            {
                if (manifest.Contains(piece.ToLowerInvariant()))
                {
                    kept.Add(piece);
                }
            }

            return kept;
        }

        private static BaseAbManifest CurrentManifest()
        {
            var manifest = AssetBundleLoader.instance.GetManifestAsync();
            if (manifest.IsCompletedSuccessfully)
            {
                return manifest.Result;
            }

            if (manifest.IsFaulted)
            {
                throw new InvalidOperationException("A content-bundle name cannot be checked: the content manifest could not be chosen.", manifest.Exception!.GetBaseException());
            }

            throw new InvalidOperationException("A content-bundle name was read before the content loader chose its manifest; load a bundle first.");
        }
    }

    /// <summary>One typed reading of a key.</summary>
    public interface IValue
    {
        string stringValue { get; }

        int intValue { get; }

        long longValue { get; }

        float floatValue { get; }

        double doubleValue { get; }

        bool boolValue { get; }

        IReadOnlyList<string> stringArrayValue { get; }

        IReadOnlyList<int> intArrayValue { get; }

        IReadOnlyList<float> floatArrayValue { get; }
    }

    /// <summary>
    /// The readings built on the text and number readings: a truth value is a non-zero integer ("1"
    /// true, "0" false), and the lists split the text at every "," (pieces are not trimmed; empty ones stay).
    /// </summary>
    public abstract class BaseValue : IValue
    {
        public virtual bool boolValue => intValue != 0;

        public virtual IReadOnlyList<string> stringArrayValue => stringValue.Split(',');

        public virtual IReadOnlyList<int> intArrayValue
        {
            get
            {
                var pieces = stringValue.Split(',');
                var values = new int[pieces.Length];
                for (int i = 0; i < pieces.Length; i++)
                {
                    values[i] = ParseInt(pieces[i]);
                }

                return values;
            }
        }

        public virtual IReadOnlyList<float> floatArrayValue
        {
            get
            {
                var pieces = stringValue.Split(',');
                var values = new float[pieces.Length];
                for (int i = 0; i < pieces.Length; i++)
                {
                    values[i] = (float)ParseDouble(pieces[i]);
                }

                return values;
            }
        }

        public abstract string stringValue { get; }

        public abstract int intValue { get; }

        public abstract long longValue { get; }

        public abstract float floatValue { get; }

        public abstract double doubleValue { get; }

        private protected static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

        private protected static long ParseLong(string text) => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

        private protected static double ParseDouble(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>A key's built-in default, read strictly: text that does not parse as the asked type fails the read.</summary>
    public sealed class DefaultValue : BaseValue
    {
        private readonly string _stringValue;

        public DefaultValue(object value)
        {
            ArgumentNullException.ThrowIfNull(value);
            _stringValue = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        public override string stringValue => _stringValue;

        /// <exception cref="FormatException">The text is not a decimal 32-bit integer.</exception>
        /// <exception cref="OverflowException">The number does not fit.</exception>
        public override int intValue => ParseInt(_stringValue);

        /// <exception cref="FormatException">The text is not a decimal 64-bit integer.</exception>
        public override long longValue => ParseLong(_stringValue);

        public override float floatValue => (float)doubleValue;

        /// <exception cref="FormatException">The text is not a decimal number.</exception>
        public override double doubleValue => ParseDouble(_stringValue);
    }

    /// <summary>
    /// A key's current value in the remote-configuration client, asked at every read: the activated
    /// value when the service supplied one, else the default handed to the client. Before the defaults
    /// reach the client, the key's own default is read.
    /// </summary>
    public sealed class RemoteValue : BaseValue
    {
        private readonly string _key;
        private readonly string _fallback;

        internal RemoteValue(string key, string fallback)
        {
            _key = key;
            _fallback = fallback;
        }

        public override string stringValue => Current().stringValue;

        /// <summary>The low 32 bits of <see cref="longValue"/> (no range check).</summary>
        public override int intValue => unchecked((int)longValue);

        /// <exception cref="FormatException">The value is not a whole number.</exception>
        public override long longValue => Current().longValue;

        public override float floatValue => (float)doubleValue;

        /// <exception cref="FormatException">The value is not a number.</exception>
        public override double doubleValue => Current().doubleValue;

        private ConfigValue Current()
        {
            var value = RemoteConfigClient.defaultInstance.GetValue(_key);
            return value.source == ValueSource.StaticValue ? new ConfigValue(_fallback, ValueSource.DefaultValue) : value;
        }
    }
}
