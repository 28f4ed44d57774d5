using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI.Tweening;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The shop's template "ShopPanel" in the bundle "shoppanel": a dialog card (the stack dims what is
/// under it; a tap outside closes it) with a title, the diamond balance, the free-diamonds item (a
/// glowing pile of gems, the reward as "+{0}" in the player's language and a watch-a-video button) and
/// a close button. Laid out for 540 x 960.
/// </summary>
public static class ShopContent
{
    public const string PanelName = nameof(ShopPanel);

    public const string TitleKey = "home_shop_title";
    public const string FreeTitleKey = "home_shop_free_title";
    public const string FreeCountKey = "home_shop_free_count";
    public const string WatchKey = "home_shop_watch";
    public const string HintKey = "home_shop_hint";

    public const float Width = 460f;
    public const float Height = 580f;

    /// <summary>The dialogs' card colour.</summary>
    public static readonly Color CardColor = PanelDemoContent.Hex(0x2A1D5C);

    public static BundleSource Bundle(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var refs = new HomeContent.Refs();
        return StandardContent.PanelBundle(source, PanelName, UiSounds.With(o => Build(o, refs)), BundleType.Patchable, refs.AddressOf, HomeContent.Dependencies);
    }

    /// <summary>A dialog's root: centred, <paramref name="w"/> x <paramref name="h"/>, with a canvas group (for the fades), a soft shadow and the card.</summary>
    internal static RectTransform Card(SceneObject obj, HomeContent.Refs refs, float w, float h)
    {
        var rt = (RectTransform)obj.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        obj.AddComponent<CanvasGroup>();
        HomeUi.Sliced("Shadow", rt, refs[RunScreensArt.Shadow], -24, -16, w + 48, h + 48, Color.white);
        var face = HomeUi.Sliced("Face", rt, refs[RunScreensArt.Card], 0, 0, w, h, CardColor);
        face.raycastTarget = true; // takes the taps meant for the card, not the mask under it
        return rt;
    }

    /// <summary>A pill button with an icon and a localised label side by side, centred.</summary>
    internal static Button PillButton(string name, RectTransform parent, HomeContent.Refs refs, float x, float y, float w, float h, Color colour, string? icon, string key, string english, int fontSize)
    {
        var rect = PanelsUi.Box(name, parent, x, y, w, h);
        var image = HomeUi.Pill(rect.sceneObject.AddComponent<Image>(), refs, h, colour);
        var button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        var content = PanelsUi.Box("Content", rect, 0, 0, w, h);
        var layout = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = Alignment.MiddleCenter;
        layout.spacing = 12f;
        layout.childControlWidth = true;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        if (icon is not null)
        {
            float size = MathF.Round(h * 0.42f);
            var glyph = HomeUi.Picture("Icon", content, refs[icon], 0, 0, size, size, Color.white);
            var element = glyph.sceneObject.AddComponent<LayoutElement>();
            element.preferredWidth = size;
            element.preferredHeight = size;
        }

        var label = HomeUi.Localized("Label", content, 0, 0, w - 40f, h, key, english, fontSize, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        label.horizontalOverflow = HorizontalOverflow.Overflow;
        return button;
    }

    /// <summary>A picture turning slowly about its centre, for ever.</summary>
    internal static Image Spinning(string name, RectTransform parent, Sprite sprite, float x, float y, float size, Color colour, float seconds)
    {
        var image = HomeUi.Picture(name, parent, sprite, x, y, size, size, colour);
        HomeUi.CentrePivot(image.rectTransform);
        var spin = image.sceneObject.AddComponent<DOLocalRotate>();
        spin.endValue = new Vector3(0f, 0f, -360f);
        spin.mode = RotateMode.FastBeyond360;
        spin.duration = seconds;
        spin.loops = -1;
        spin.ease = Ease.Linear;
        return image;
    }

    private static void Build(SceneObject obj, HomeContent.Refs refs)
    {
        var rt = Card(obj, refs, Width, Height);
        var panel = obj.AddComponent<ShopPanel>();
        panel.tapMaskClose = true;

        HomeUi.Localized("Title", rt, 20, 26, Width - 40, 48, TitleKey, "Shop", 34, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        var close = PanelsUi.Box("Close", rt, Width - 60, 18, 44, 44);
        var closeDisc = close.sceneObject.AddComponent<Image>();
        closeDisc.sprite = refs[RunScreensArt.Circle];
        closeDisc.color = new Color(1f, 1f, 1f, 0.1f);
        panel.closeBtn = close.sceneObject.AddComponent<Button>();
        HomeUi.Picture("Icon", close, refs[HomeArt.Close], 11, 11, 22, 22, Color.white);

        HomeUi.Diamonds("Balance", rt, (Width - 146f) / 2f, 86, refs);

        // The free item: a glowing pile of gems, the reward and the button that shows the ad.
        var item = PanelsUi.Box("FreeDiamonds", rt, 28, 158, Width - 56, 372);
        HomeUi.Sliced("Face", item, refs[RunScreensArt.Card], 0, 0, Width - 56, 372, new Color(1f, 1f, 1f, 0.06f));
        var free = item.sceneObject.AddComponent<ShopFreeDiamondsItem>();
        panel.freeItem = free;
        free.adService = refs.ads;
        free.prompt = refs.prompt;
        float mid = (Width - 56f) / 2f;
        Spinning("Rays", item, refs[HomeArt.Rays], mid - 130f, -14, 260, HomeContent.Gold with { a = 0.32f }, 24f);
        HomeUi.Picture("GemLeft", item, refs[RunScreensArt.Gem], mid - 104f, 92, 68, 62, Color.white);
        HomeUi.Picture("GemRight", item, refs[RunScreensArt.Gem], mid + 36f, 92, 68, 62, Color.white);
        HomeUi.Picture("Gem", item, refs[RunScreensArt.Gem], mid - 56f, 40, 112, 102, Color.white);
        HomeUi.Localized("Label", item, 0, 168, Width - 56, 28, FreeTitleKey, "Free diamonds", 19, FontStyle.Normal, HomeTheme.Default.muted, Alignment.MiddleCenter);
        var count = HomeUi.Localized("Count", item, 0, 196, Width - 56, 56, FreeCountKey, "+{0}", 44, FontStyle.Bold, HomeContent.Gold, Alignment.MiddleCenter);
        count.horizontalOverflow = HorizontalOverflow.Overflow;
        free.countText = count;
        free.button = PillButton("Watch", item, refs, mid - 150f, 276, 300, 68, HomeContent.Green, HomeArt.Video, WatchKey, "Watch a video", 23);

        HomeUi.Localized("Hint", rt, 20, Height - 46, Width - 40, 28, HintKey, "Diamonds unlock new songs.", 16, FontStyle.Normal, HomeTheme.Default.muted, Alignment.MiddleCenter);
    }
}
