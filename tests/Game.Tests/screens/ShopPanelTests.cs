/*
 * Opens the real shop on a SongRowKit's panel stack and plays its free-diamond item against a
 * scripted ad service. The tests set ads.ready, open the shop through OpenShop, click the item and
 * end the ad with ads.Close, then compare the ads shown, the balance and the toasts.
 */
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The shop and its free-diamond item.</summary>
public sealed class ShopPanelTests
{
    private static ShopPanel OpenShop(SongRowKit kit)
    {
        // The transition needs frames to finish, so it is started in the world and stepped until
        // done; only then can GetResult return without blocking.
        var task = kit.Do(() => kit.kit.stack.DoTransition(SongRowKit.Shop, Transition.Operation.Push, false));
        kit.Until(() => task.IsCompleted, "The shop opening");
        var shop = (ShopPanel)task.GetAwaiter().GetResult();
        kit.Step();
        return shop;
    }

    /// <summary>
    /// The balance starts at 100. Without remote values the reward is 25, giving 125; the remote
    /// string "40" gives 140. The label fills the template's "+{0}".
    /// </summary>
    [Theory]
    [InlineData(null, "+25", 125)]
    [InlineData("""{"AdReward": "40"}""", "+40", 140)]
    public void The_free_item_shows_the_remote_reward_in_its_own_format_and_an_ad_watched_to_the_end_adds_it(string? remote, string shown, int after)
    {
        using var kit = new SongRowKit(100, remote);
        kit.ads.ready = true;
        var shop = OpenShop(kit);
        var item = shop.freeItem!;
        Assert.Equal(shown, item.countText!.text);

        kit.Click(item.button!);
        kit.Do(() => kit.ads.Close(earned: true));

        Assert.Equal((1, after), (kit.ads.shown, kit.player.diamondNumber.Value));
    }

    /// <summary>
    /// An ad closed early is shown once and raises no toast; with none ready, nothing is shown and
    /// one toast appears. The balance stays at 100 in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void The_free_item_pays_nothing_for_an_ad_closed_early_and_says_so_when_no_ad_is_ready(bool ready, int shows, int toasts)
    {
        using var kit = new SongRowKit(100);
        kit.ads.ready = ready;
        var shop = OpenShop(kit);

        kit.Click(shop.freeItem!.button!);
        if (ready)
        {
            kit.Do(() => kit.ads.Close(earned: false));
        }

        Assert.Equal((shows, 100, toasts), (kit.ads.shown, kit.player.diamondNumber.Value, kit.toasts.Count));
    }

    [Fact]
    public void The_close_button_closes_the_shop_and_a_second_press_before_it_has_gone_closes_nothing_more()
    {
        using var kit = new SongRowKit();
        kit.kit.Template("Home");
        var open = kit.Do(() => kit.kit.stack.DoTransition("Home", Transition.Operation.Push, false));
        kit.Until(() => open.IsCompleted, "The home stand-in");

        var shop = OpenShop(kit);
        kit.Click(shop.closeBtn!);
        // Waits for the pop to end as well, so that the next push doesn't meet a transition still
        // running.
        kit.Until(() => kit.Stacked.Length == 1 && !kit.kit.stack.isPopping, "The shop closing");

        shop = OpenShop(kit);
        kit.Do(() =>
        {
            shop.closeBtn!.onClick.Invoke();
            shop.closeBtn.onClick.Invoke();
        });
        kit.Until(() => !kit.kit.stack.isPopping, "The shop closing again");
        kit.Step(5);

        Assert.Equal(["Home"], kit.Stacked);
        Assert.Empty(kit.kit.errors);
    }
}
