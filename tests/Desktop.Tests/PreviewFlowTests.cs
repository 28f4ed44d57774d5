using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.Sdk.NativeAds;

namespace Zarvell.Desktop.Tests;

/// <summary>The song preview on the built content, headless: opened from a row's preview button, with its native ad.</summary>
public sealed class PreviewFlowTests
{
    [Fact]
    public void A_rows_preview_button_opens_the_player_which_plays_the_clip_walks_the_list_and_shows_a_sponsored_card()
    {
        using var kit = new GameKit();
        kit.Start().StepUntilHome();
        var row = kit.world.Invoke(() => kit.home!.Row("EmberLine")!);
        kit.Click(kit.world.Invoke(() => row.previewBtn!));
        kit.StepUntil(() => kit.stack is { isPushing: false, topPanel: AudioPlayerPanel }, "the preview player is on top");
        var panel = kit.world.Invoke(() => (AudioPlayerPanel)kit.stack.topPanel!);
        Assert.Equal("EmberLine", panel.songInfo!.sid);
        kit.StepUntil(() => panel.isPlaying && panel.audioSource!.isPlaying, "the preview plays");
        kit.StepUntil(() => panel.arcLength > 0f, "the progress arc grows");

        // The shared native ad arrives from the platform's thread and is drawn over the slot.
        var service = Assert.Single(NativeAdService.MadeIn(kit.world));
        kit.StepUntil(() => UiSystem.For(kit.world).overlay.Find(service.cardViewName) is not null, "the sponsored card is drawn");
        var slot = kit.world.Invoke(() => panel.nativeAdView!.rectTransform.GetWorldBounds());
        var card = kit.world.Invoke(() => UiSystem.For(kit.world).overlay.Find(service.cardViewName)!.screenRect);
        Assert.Equal(slot.xMin, card.xMin, 0);
        Assert.Equal(slot.yMin, card.yMin, 0);
        Assert.Equal(slot.width, card.width, 0);
        Assert.Equal(slot.height, card.height, 0);
        Assert.Equal(NativeAdService.SponsoredLabel, kit.world.Invoke(() => UiSystem.For(kit.world).overlay.Find(service.cardViewName + ".badge")?.caption));

        string first = panel.songInfo.sid;
        kit.Click(kit.world.Invoke(() => panel.nextBtn!));
        Assert.NotEqual(first, panel.songInfo!.sid);
        kit.StepUntil(() => panel.isPlaying, "the next song's preview plays");

        kit.world.Invoke(panel.Close);
        kit.StepUntil(() => kit.stack is { isPopping: false, topPanel: Screens.MainPanel }, "the home screen is back");
        kit.StepUntil(() => UiSystem.For(kit.world).overlay.Find(service.cardViewName) is null, "the card is gone");
        Assert.Empty(kit.errors);
    }
}
