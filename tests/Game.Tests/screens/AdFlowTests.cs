using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Services;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// The screens' rewarded ads over the real ad service and the desktop's mediation SDK: the player
/// clicks, the full-screen ad comes up and takes every click, and the player closes it through its
/// close button after its reward, before it, or the ad fails to show at all.
/// </summary>
public sealed class AdFlowTests
{
    public enum Ending
    {
        Watched,
        ClosedEarly,
        DisplayFailed,
    }

    public static TheoryData<Ending, int> HomeEndings => new()
    {
        { Ending.Watched, 25 },
        { Ending.ClosedEarly, 0 },
        { Ending.DisplayFailed, 0 },
    };

    [Theory]
    [MemberData(nameof(HomeEndings))]
    public void The_home_screen_s_free_diamonds_pay_only_a_watched_ad_and_its_music_pauses_for_the_ad_and_plays_after(Ending ending, int gained)
    {
        using var kit = new HomeKit(models: (_, player) => player.diamondNumber.Value = 10);
        var ads = new AdKit(kit.world, s => s.rewardedDisplayFails = ending == Ending.DisplayFailed);
        ads.Start(c => kit.kit.host.StepUntil(c, 600));
        kit.template.adService = ads.service;
        kit.Open();
        kit.Step();
        kit.audio.calls.Clear();

        kit.kit.Click(kit.home.watchAdBtn!);
        if (ending != Ending.DisplayFailed)
        {
            Assert.NotNull(ads.sdk.overlay);
            Assert.Equal(["music pause"], kit.audio.music);

            // The ad takes every click: the home screen's buttons under it are not hit, and a click on one
            // of them shows no second ad and no toast.
            foreach (var under in new Component[] { kit.home.watchAdBtn!, kit.home.playBtn! })
            {
                var at = ((RectTransform)under.transform).GetWorldBounds().center;
                Assert.Same(ads.overlay.transform, kit.Do(() => EventSystem.current.Raycast(at))!.transform.root);
            }

            kit.kit.Click(kit.home.playBtn!);
            Assert.Equal(1, ads.sdk.adsShown);
            Assert.Empty(kit.toasts);
            Assert.Equal([HomeKit.Home], kit.kit.Stacked);
            Close(kit.kit, ads, ending == Ending.Watched);
        }

        Assert.True(kit.kit.host.StepUntil(() => kit.audio.music.Length == 2, 60), string.Join(", ", kit.audio.calls));
        Assert.Null(ads.sdk.overlay);
        Assert.Equal(["music pause", "music play"], kit.audio.music);
        Assert.Equal(10 + gained, kit.player.diamondNumber.Value);
        Assert.Empty(kit.toasts);
        Assert.True(kit.kit.host.StepUntil(() => ads.service.isRewardBasedVideoAdReady, 120)); // the next ad is loaded
        Assert.Empty(kit.errors);
    }

    [Theory]
    [InlineData(Ending.Watched, true)]
    [InlineData(Ending.ClosedEarly, false)]
    [InlineData(Ending.DisplayFailed, false)]
    public void A_song_row_s_ad_unlock_unlocks_the_song_only_for_a_watched_ad(Ending ending, bool unlocked)
    {
        using var kit = new SongRowKit();
        var ads = new AdKit(kit.world, s => s.rewardedDisplayFails = ending == Ending.DisplayFailed);
        ads.Start(c => kit.kit.host.StepUntil(c, 600));
        kit.Do(() => kit.rowTemplate.sceneObject.GetComponentInChildren<PlayGameBtnGroup>(includeInactive: true)!.adService = ads.service);
        var row = kit.Row("ad");

        kit.Click(row.playGameBtnGroup!.adUnlockBtn!);
        if (ending != Ending.DisplayFailed)
        {
            Close(kit.kit, ads, ending == Ending.Watched);
        }

        kit.Step(3);
        Assert.Null(ads.sdk.overlay);
        Assert.Equal(unlocked, kit.player.IsOwned("ad"));
        Assert.Equal(unlocked ? "play" : "ad", SongRowKit.Buttons(row));
        Assert.Empty(kit.toasts);
    }

    [Theory]
    [InlineData(Ending.Watched, 25)]
    [InlineData(Ending.ClosedEarly, 0)]
    public void The_shop_s_free_diamonds_pay_only_a_watched_ad(Ending ending, int gained)
    {
        using var kit = new SongRowKit(diamonds: 10);
        var ads = new AdKit(kit.world);
        ads.Start(c => kit.kit.host.StepUntil(c, 600));
        var shop = (ShopPanel)kit.kit.Run(kit.kit.Open(SongRowKit.Shop));
        kit.Do(() => shop.freeItem!.adService = ads.service);

        kit.Click(shop.freeItem!.button!);
        Close(kit.kit, ads, ending == Ending.Watched);
        kit.Step(3);

        Assert.Equal(10 + gained, kit.player.diamondNumber.Value);
    }

    // Waits for the reward (when watched) and clicks the ad's close button through the hit-tester.
    private static void Close(UI.Panels.PanelKit kit, AdKit ads, bool watch)
    {
        var overlay = ads.overlay;
        if (watch)
        {
            Assert.True(kit.host.StepUntil(() => overlay.rewardReached, 600));
        }
        else
        {
            Assert.False(overlay.rewardReached);
        }

        kit.Click(overlay.closeButton);
        Assert.Null(ads.sdk.overlay);
    }
}
