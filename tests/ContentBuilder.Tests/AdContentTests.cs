using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Services;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>The outside services' settings as the standard build writes them: the ad service asset, the push starter and the "Tenjin" resource.</summary>
public sealed class AdContentTests
{
    [Fact]
    public async Task The_main_scene_s_ad_service_is_a_max_ad_service_with_its_key_and_unit_ids_as_settings_values()
    {
        var ((service, template), world) = await SharedContent.LoadFromBuiltin(
            async (loader, _) =>
            {
                var (_, ads) = await loader.LoadAssetAsync<AdServiceBase>(MainSceneContent.BundleName, MainSceneContent.AdServiceAsset);
                var (_, scene) = await loader.LoadAssetAsync<SceneAsset>(MainSceneContent.BundleName, MainSceneContent.SceneName);
                return (ads, scene!.template.transform.GetChild(0).sceneObject);
            },
            "the main scene");
        using var _ = world;

        var max = Assert.IsType<MaxAdService>(service);
        Assert.Equal(
            (AdContent.SdkKey, AdContent.InterstitialUnitId, AdContent.RewardedUnitId),
            (max.key, max.interAdUnitId, max.rewardedAdUnitId));
        Assert.Equal(AdContent.PushAppId, template!.GetComponent<OneSignalService>()!.appId);
    }

    [Fact]
    public async Task The_built_in_tenjin_object_carries_the_attribution_starter_with_its_key()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        ContentTypes.Register();
        using var world = new World(new WorldOptions());

        var tenjin = world.Invoke(() => builtin.resources.Load<SceneObject>(TenjinService.ResourceName));

        Assert.NotNull(tenjin);
        Assert.Equal(AdContent.AttributionApiKey, tenjin.GetComponent<TenjinService>()!.apiKey);
    }
}
