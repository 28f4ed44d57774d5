namespace Zarvell.Sdk.NativeAds;

/// <summary>What one ad request answers.</summary>
public enum NativeAdFill
{
    /// <summary>The request is filled with ads.</summary>
    Fill,

    /// <summary>The network has no ad for the request.</summary>
    NoFill,

    /// <summary>The request fails inside the network.</summary>
    Error,
}

/// <summary>One ad the simulated network serves: its headline, the advertiser and the button's text.</summary>
public sealed record NativeAdCreative(string title, string advertiser, string callToAction);

/// <summary>
/// How the simulated native-ad network behaves: the answer and the latency of each request (scripts
/// read in order, the last entry repeating once a script runs out), how long the initialisation takes,
/// the ads it serves and the clock its delays run on. The switches let tests reach every branch.
/// </summary>
public sealed class NativeAdSettings
{
    /// <summary>The messages the load listener gets for a failed request.</summary>
    public const string NoFillMessage = "No fill.";

    public const string ErrorMessage = "Internal error.";

    /// <summary>The message for a request that took longer than the service's time-out (milliseconds in the text).</summary>
    public const string TimeoutMessageFormat = "Request timed out after {0} ms.";

    /// <summary>The answers of the requests in order; the last one repeats (none: every request is filled).</summary>
    public IReadOnlyList<NativeAdFill> fills { get; init; } = [NativeAdFill.Fill];

    /// <summary>Milliseconds each request takes, in order; the last one repeats (none: no latency).</summary>
    public IReadOnlyList<int> latencyMillis { get; init; } = [350];

    /// <summary>Milliseconds between "init" and its completion report.</summary>
    public int initLatencyMillis { get; init; } = 150;

    /// <summary>The ads served, in turn; each filled request takes the next ones.</summary>
    public IReadOnlyList<NativeAdCreative> creatives { get; init; } =
    [
        new("Rhythm drums, right in your pocket", "Beatbox Studio", "Install"),
        new("Learn piano with the songs you love", "Keys Academy", "Try it free"),
        new("Noise-cancelling headphones, 30% off", "Soundwave", "Shop now"),
    ];

    /// <summary>The clock that times latencies, time-outs and the load interval (the system clock when none).</summary>
    public TimeProvider? time { get; init; }
}
