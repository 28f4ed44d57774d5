namespace Zarvell.Sdk.Ads;

/// <summary>The two kinds of full-screen ad the mediation SDK shows.</summary>
public enum AdKind
{
    /// <summary>Shown between screens; the player closes it once its countdown allows.</summary>
    Interstitial,

    /// <summary>The player earns a reward by watching it to the end.</summary>
    Rewarded,
}

/// <summary>When the SDK reports the reward of a rewarded ad watched to the end.</summary>
public enum RewardTiming
{
    /// <summary>At the reward moment, while the ad is still up (the usual order: reward, then hidden).</summary>
    BeforeClose,

    /// <summary>Only after the ad was hidden, a frame later (some networks report it late).</summary>
    AfterClose,
}

/// <summary>
/// How the simulated mediation SDK behaves: its fill, its latencies, its countdowns and its faults. The
/// switches may be changed while it runs; a change holds from the next request on.
/// </summary>
public sealed class AdMediationSettings
{
    /// <summary>Interstitial loads fill (else they fail with "no fill").</summary>
    public bool interstitialFill { get; set; } = true;

    /// <summary>Rewarded loads fill (else they fail with "no fill").</summary>
    public bool rewardedFill { get; set; } = true;

    /// <summary>Seconds of frame time from the initialisation request to the initialised event.</summary>
    public float initLatencySeconds { get; set; } = 0.5f;

    /// <summary>Seconds of frame time from a load request to its loaded or load-failed event.</summary>
    public float loadLatencySeconds { get; set; } = 1f;

    /// <summary>Showing an interstitial fails (failed-to-display instead of the overlay).</summary>
    public bool interstitialDisplayFails { get; set; }

    /// <summary>Showing a rewarded ad fails (failed-to-display instead of the overlay).</summary>
    public bool rewardedDisplayFails { get; set; }

    /// <summary>When the reward of a rewarded ad watched to the end is reported.</summary>
    public RewardTiming rewardTiming { get; set; } = RewardTiming.BeforeClose;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialCountdownSeconds { get; set; } = 5f;

    /// <summary>Seconds a rewarded ad must be watched to earn its reward; closing it earlier earns none.</summary>
    public float rewardedCountdownSeconds { get; set; } = 15f;

    /// <summary>The device has no network: loads fail with "no network" and the SDK reports the network as unreachable.</summary>
    public bool offline { get; set; }

    /// <summary>The settings of the desktop app: every ad fills after a short load, with short countdowns.</summary>
    public static AdMediationSettings Desktop() => new();
}
