using Zarvell.Engine;
using Zarvell.Sdk.Ads;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>
/// The real ad service over the desktop's mediation SDK in a test's world: short latencies and
/// countdowns (a rewarded ad earns its reward after <see cref="RewardedSeconds"/>), started as the
/// game's start-up starts it.
/// </summary>
internal sealed class AdKit
{
    public const float RewardedSeconds = 2f;

    public AdKit(World world, Action<AdMediationSettings>? settings = null)
    {
        this.world = world;
        var s = new AdMediationSettings { initLatencySeconds = 0.1f, loadLatencySeconds = 0.2f, rewardedCountdownSeconds = RewardedSeconds, interstitialCountdownSeconds = 1f };
        settings?.Invoke(s);
        sdk = AdMediationSdk.Use(world, s);
        service = world.Invoke(() => new MaxAdService { key = "test-sdk-key", interAdUnitId = "test-inter", rewardedAdUnitId = "test-rewarded" });
    }

    public World world { get; }

    public AdMediationSdk sdk { get; }

    public MaxAdService service { get; }

    /// <summary>The overlay of the ad now up (fails when none is).</summary>
    public AdOverlay overlay => sdk.overlay ?? throw new InvalidOperationException("No ad is up.");

    /// <summary>Starts the service and the SDK: the flow runs on the frame loop, stepped by <paramref name="step"/> until a rewarded ad is loaded.</summary>
    public void Start(Func<Func<bool>, bool> stepUntil)
    {
        var init = world.Invoke(async () =>
        {
            await service.InitAsync();
            service.InitInterstitial();
            service.InitRewardBasedVideo();
        });
        if (!stepUntil(() => init.IsCompleted && sdk.IsRewardedAdReady(service.rewardedAdUnitId)))
        {
            throw new InvalidOperationException("The ad service did not start.");
        }

        init.GetAwaiter().GetResult();
    }
}
