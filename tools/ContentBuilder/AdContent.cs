using Zarvell.Services;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The ad service of the main scene: a <see cref="MaxAdService"/> whose SDK key and unit ids are its
/// settings values. The desktop's SDK accepts any key, so these are placeholders of the right shape;
/// a build for a real network puts its own values here, never in code.
/// </summary>
internal static class AdContent
{
    public const string SdkKey = "zv-desktop-sdk-key-00000000000000000000000000000000";
    public const string InterstitialUnitId = "zv-inter-unit-0001";
    public const string RewardedUnitId = "zv-rewarded-unit-0001";

    /// <summary>The ad service asset under <paramref name="name"/>.</summary>
    public static MaxAdService Service(string name) => new()
    {
        name = name,
        key = SdkKey,
        interAdUnitId = InterstitialUnitId,
        rewardedAdUnitId = RewardedUnitId,
    };
}
