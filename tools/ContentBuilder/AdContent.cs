using Zarvell.Engine;
using Zarvell.Engine.Assets;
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
    public const string PushAppId = "zv-push-app-00000000-0000-0000-0000-000000000000";
    public const string AttributionApiKey = "ZVDESKTOPATTRIBUTIONKEY000000000";

    /// <summary>The ad service asset under <paramref name="name"/>.</summary>
    public static MaxAdService Service(string name) => new()
    {
        name = name,
        key = SdkKey,
        interAdUnitId = InterstitialUnitId,
        rewardedAdUnitId = RewardedUnitId,
    };

    /// <summary>
    /// The built-in resources of the outside services: the object "Tenjin" whose attribution starter
    /// carries its key; the start-up makes it when the remote switch asks for it.
    /// </summary>
    public static IReadOnlyList<(string name, string json)> BuiltinResources()
    {
        using var world = new World(new WorldOptions { randomSeed = 1 });
        return world.Invoke(() =>
        {
            var holder = new SceneObject("(templates)", world);
            holder.SetActive(false);
            var tenjin = new SceneObject(TenjinService.ResourceName, world);
            tenjin.transform.SetParent(holder.transform, worldPositionStays: false);
            tenjin.AddComponent<TenjinService>().apiKey = AttributionApiKey;
            var options = new ContentWriteOptions { types = StandardContent.TemplateTypes() };
            return (IReadOnlyList<(string, string)>)[(TenjinService.ResourceName, ContentDocuments.WriteTemplate(tenjin, options))];
        });
    }
}
