/*
 * Builds the bundle for the daily reward dialog. Bundle hands Build to StandardContent.PanelBundle
 * as the callback that assembles the scene object, and one Refs instance serves both the sprite
 * lookups in Build and the address lookup given to the bundle. Build lays every child out inside a
 * single card, then stores the amount label and the claim button in the dialog component, which
 * reaches them through those two fields.
 */
using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The daily reward's template "DailyRewardPremiumDlg" in the bundle "dailyrewardpremiumdlg" (its
/// presence in the content turns the daily reward on): a card with a gift over turning rays, the title,
/// a line of text, the amount beside a gem (the text the dialog is opened with) and the claim button.
/// Laid out for 540 x 960.
/// </summary>
public static class DailyRewardContent
{
    public const string PanelName = DailyRewardPremiumDlg.PanelName;

    public const string TitleKey = "home_daily_title";
    public const string BodyKey = "home_daily_body";
    public const string ClaimKey = "home_daily_claim";

    /// <summary>
    /// Build derives its centred positions from these: a child 280 wide starts at (440 - 280) / 2 =
    /// 80.
    /// </summary>
    public const float Width = 440f;
    public const float Height = 560f;

    public static BundleSource Bundle(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Keep this one instance for both uses below; with a second one, AddressOf would not
        // belong to the object that Build takes its sprites from.
        var refs = new HomeContent.Refs();
        return StandardContent.PanelBundle(source, PanelName, UiSounds.With(o => Build(o, refs)), BundleType.Patchable, refs.AddressOf, HomeContent.Dependencies);
    }

    private static void Build(SceneObject obj, HomeContent.Refs refs)
    {
        var rt = ShopContent.Card(obj, refs, Width, Height);
        var dialog = obj.AddComponent<DailyRewardPremiumDlg>();

        // The rays start at x 30, y -70 and are 380 across, so their centre is (220, 120), the
        // same as that of the 200-wide gift placed at (120, 20).
        ShopContent.Spinning("Rays", rt, refs[HomeArt.Rays], (Width - 380f) / 2f, -70, 380, HomeContent.Gold with { a = 0.4f }, 30f);
        var gift = HomeUi.Picture("Gift", rt, refs[HomeArt.Gift], (Width - 200f) / 2f, 20, 200, 200, Color.white);
        HomeUi.CentrePivot(gift.rectTransform);
        // Read after the pivot is centred, because the clip's targets are absolute positions built
        // from this value; the gift moves 8 units and back in 1.8 seconds.
        var at = gift.rectTransform.anchoredPosition;
        HomeUi.Animate(gift.sceneObject, "bob", looping: true,
        [
            new(0f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y + 8f, 0f, 0f), 0.9f, Ease.InOutSine),
            new(0.9f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y, 0f, 0f), 0.9f, Ease.InOutSine),
        ]);

        HomeUi.Localized("Title", rt, 20, 236, Width - 40, 48, TitleKey, "Daily reward", 34, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        var body = HomeUi.Localized("Body", rt, 40, 286, Width - 80, 48, BodyKey, "Come back every day for more diamonds.", 18, FontStyle.Normal, HomeTheme.Default.muted, Alignment.MiddleCenter);
        body.horizontalOverflow = HorizontalOverflow.Wrap;

        var amount = PanelsUi.Box("Amount", rt, 0, 350, Width, 64);
        var row = amount.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = Alignment.MiddleCenter;
        row.spacing = 10f;
        // The group sets widths from each child's preferred width and expands none, so gem and
        // number stay together in the middle however long the amount is.
        row.childControlWidth = true;
        row.childControlHeight = false;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        var gem = HomeUi.Picture("Gem", amount, refs[RunScreensArt.Gem], 0, 0, 58, 52, Color.white);
        var element = gem.sceneObject.AddComponent<LayoutElement>();
        element.preferredWidth = 58f;
        element.preferredHeight = 52f;
        var text = PanelsUi.Label("Value", amount, 0, 0, 160, 64, "+300", 46, FontStyle.Bold, HomeContent.Gold, Alignment.MiddleLeft);
        text.horizontalOverflow = HorizontalOverflow.Overflow;
        dialog.amountText = text;

        // The top edge is 560 - 118 = 442, which leaves 46 units of card under the 72-high button.
        dialog.claimBtn = ShopContent.PillButton("Claim", rt, refs, (Width - 280f) / 2f, Height - 118, 280, 72, HomeTheme.Default.accent, null, ClaimKey, "Claim", 28);
    }
}
