using System.Numerics;
using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;
using Zarvell.UI.Tweening;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The content of the shared prompts, laid out for a 540 x 960 screen: the toast (a dark rounded pill
/// with white text, low on the screen) and the waiting mask (a dim full-screen blocker with a spinning
/// ring on a card), written into the catalogue bundle beside the <see cref="Prompt"/> asset that refers
/// to them; and the "CommonOkDlg" and "RatingDlg" dialogs, each in a bundle named after the panel in
/// lower case, with the sprites they draw. Every texture is drawn here in code.
/// </summary>
public static class PromptContent
{
    /// <summary>The tag of the scene object that is the game's main canvas.</summary>
    public const string CanvasTag = "MainCanvas";

    public const string ToastTemplate = "PromptToast";
    public const string WaitingMaskTemplate = "PromptWaitingMask";

    public const string NotEnoughGemsKey = "toast_not_enough_gems";
    public const string NoAdsKey = "toast_no_ads";
    public const string PleaseWaitKey = "waiting_mask_please_wait";
    public const string OkKey = "ok_dialog_ok";
    public const string RatingTitleKey = "rating_title";
    public const string RatingBodyKey = "rating_body";
    public const string RateUsKey = "rating_rate_us";
    public const string NotNowKey = "rating_not_now";

    /// <summary>The page the rating dialog's "Rate us" opens.</summary>
    public const string RateUrl = "https://zarvell.example/rate";

    public static readonly Color ToastColor = PanelDemoContent.Hex(0x353B57) with { a = 0.96f };
    public static readonly Color CardColor = PanelDemoContent.Hex(0x252A3E);
    public static readonly Color DimColor = new(0.02f, 0.02f, 0.05f, 0.62f);
    public static readonly Color PrimaryColor = PanelDemoContent.Hex(0xFF4D7E);
    public static readonly Color SecondaryColor = PanelDemoContent.Hex(0x383E5A);
    public static readonly Color AccentColor = PanelDemoContent.Hex(0x4FD1FF);
    public static readonly Color StarColor = PanelDemoContent.Hex(0xFFC93C);
    public static readonly Color TitleColor = PanelDemoContent.Hex(0xFFFFFF);
    public static readonly Color BodyColor = PanelDemoContent.Hex(0xC3C8DA);

    /// <summary>The two dialogs' bundles.</summary>
    public static IEnumerable<BundleSource> Bundles(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        yield return Panel(source, CommonOkDlg.PanelName, BuildOkDialog);
        yield return Panel(source, RatingDlg.PanelName, BuildRatingDialog);
    }

    /// <summary>
    /// The prompt asset with its toast and waiting-mask templates, built in a world of their own: hand
    /// <see cref="AddressOf"/> to the catalogue's writer options, then <see cref="WriteTo"/> the
    /// catalogue's writer. Dispose it once the catalogue is written.
    /// </summary>
    public static CatalogueParts Catalogue(string bundle, string networkErrKey) => new(bundle, networkErrKey);

    /// <summary>The prompt's part of the catalogue bundle.</summary>
    public sealed class CatalogueParts : IDisposable
    {
        private readonly World _world;
        private readonly string _bundle;
        private readonly SceneObject _toast;
        private readonly SceneObject _mask;
        private readonly SortedDictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

        internal CatalogueParts(string bundle, string networkErrKey)
        {
            _bundle = bundle;
            var previous = World.CurrentOrNull;
            _world = new World(new WorldOptions { randomSeed = 1 });
            try
            {
                (_toast, _mask) = _world.Invoke(() =>
                {
                    var art = new PromptArt();
                    var holder = new SceneObject("(prompt templates)", _world);
                    holder.SetActive(false);
                    return (Template(holder, ToastTemplate, o => BuildToast(o, art)), Template(holder, WaitingMaskTemplate, o => BuildWaitingMask(o, art)));
                });
                StandardContent.SpritesOf(_toast, _sprites);
                StandardContent.SpritesOf(_mask, _sprites);
                prompt = new Prompt(_mask, _toast, CanvasTag, networkErrKey, NotEnoughGemsKey, NoAdsKey) { name = nameof(Prompt) };
            }
            finally
            {
                previous?.MakeCurrent();
            }
        }

        public Prompt prompt { get; }

        /// <summary>The catalogue address of a template or sprite of the prompt; none for anything else.</summary>
        public AssetAddress? AddressOf(object o) => o switch
        {
            SceneObject s when ReferenceEquals(s, _toast) => new AssetAddress(_bundle, ToastTemplate),
            SceneObject s when ReferenceEquals(s, _mask) => new AssetAddress(_bundle, WaitingMaskTemplate),
            Sprite s when _sprites.TryGetValue(s.name, out var known) && ReferenceEquals(known, s) => new AssetAddress(_bundle, s.name),
            _ => null,
        };

        /// <summary>Adds the two templates and their sprites to the catalogue's writer.</summary>
        public void WriteTo(AssetBundleWriter writer)
        {
            ArgumentNullException.ThrowIfNull(writer);
            foreach (var (name, sprite) in _sprites)
            {
                writer.AddSprite(name, sprite);
            }

            var options = new ContentWriteOptions { types = StandardContent.TemplateTypes(), assetNames = AddressOf };
            _world.Invoke(() =>
            {
                writer.AddTemplate(ToastTemplate, _toast, options);
                writer.AddTemplate(WaitingMaskTemplate, _mask, options);
            });
        }

        public void Dispose() => _world.Dispose();
    }

    private static SceneObject Template(SceneObject holder, string name, Action<SceneObject> build)
    {
        var obj = SceneObject.Create<RectTransform>(name, holder.world);
        obj.transform.SetParent(holder.transform, worldPositionStays: false);
        build(obj);
        return obj;
    }

    // A dialog's bundle, with the sprites its images draw.
    private static BundleSource Panel(ContentSource source, string panelName, Action<SceneObject, PromptArt> build) =>
        StandardContent.PanelBundle(source, panelName, UiSounds.With(o => build(o, new PromptArt())), withOwnSprites: true);

    /// <summary>
    /// The toast: a rounded pill 460 wide whose height follows its text (one or more lines), its bottom
    /// 200 above the screen's bottom edge. It never takes the pointer.
    /// </summary>
    private static void BuildToast(SceneObject obj, PromptArt art)
    {
        var rt = (RectTransform)obj.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0f, 200f);
        rt.sizeDelta = new Vector2(460f, 60f);
        var group = obj.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        Shadow(rt, art, 0.45f).sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var face = PanelsUi.Stretch("Pill", rt);
        face.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var pill = face.sceneObject.AddComponent<Image>();
        Rounded(pill, art, 30f, ToastColor);
        pill.raycastTarget = false;
        var layout = obj.AddComponent<VerticalLayoutGroup>();
        layout.padding = new Padding(30, 30, 17, 17);
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        obj.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var label = PanelsUi.Node("Label", rt);
        var text = PanelsUi.AddText(label, string.Empty, 20, FontStyle.Normal, TitleColor, Alignment.MiddleCenter);
        text.lineSpacing = 1.1f;
    }

    /// <summary>The waiting mask: a dim full-screen blocker with a card in the middle, a spinning ring and "Please wait…".</summary>
    private static void BuildWaitingMask(SceneObject obj, PromptArt art)
    {
        var rt = (RectTransform)obj.transform;
        PanelsUi.Fill(rt);
        obj.AddComponent<Image>().color = DimColor; // takes the pointer: nothing below is reachable

        var holder = Centred("Card", rt, 0f, 0f, 176f, 168f);
        Shadow(holder, art);
        var card = PanelsUi.Stretch("Face", holder);
        Rounded(card.sceneObject.AddComponent<Image>(), art, 26f, CardColor with { a = 0.97f });

        var track = Centred("Track", card, 0f, 18f, 72f, 72f);
        var trackImage = track.sceneObject.AddComponent<Image>();
        trackImage.sprite = art.track;
        trackImage.color = AccentColor with { a = 0.16f };
        trackImage.raycastTarget = false;

        var spinner = Centred("Spinner", card, 0f, 18f, 72f, 72f);
        var ring = spinner.sceneObject.AddComponent<Image>();
        ring.sprite = art.ring;
        ring.color = AccentColor;
        ring.raycastTarget = false;
        var spin = spinner.sceneObject.AddComponent<DOLocalRotate>();
        spin.endValue = new Vector3(0f, 0f, -360f);
        spin.mode = RotateMode.FastBeyond360;
        spin.duration = 0.9f;
        spin.loops = -1;
        spin.ease = Ease.Linear;

        var label = PanelsUi.Box("Label", card, 8f, 118f, 160f, 36f);
        Localized(label, "Please wait…", PleaseWaitKey, 17, FontStyle.Normal, BodyColor);
    }

    private static void BuildOkDialog(SceneObject obj, PromptArt art)
    {
        const float Width = 440f;
        const float Height = 330f;
        var rt = Card(obj, art, Width, Height);
        var dialog = obj.AddComponent<CommonOkDlg>();

        var icon = PanelsUi.Box("Icon", rt, (Width - 64f) / 2f, 30f, 64f, 64f).sceneObject.AddComponent<Image>();
        icon.sprite = art.info;
        icon.color = AccentColor;
        icon.raycastTarget = false;

        var message = PanelsUi.Box("Message", rt, 34f, 110f, Width - 68f, 112f);
        dialog.msg = PanelsUi.AddText(message, string.Empty, 21, FontStyle.Normal, TitleColor, Alignment.MiddleCenter);
        dialog.msg.lineSpacing = 1.1f;
        dialog.okBtn = PillButton(rt, "OK", "OK", OkKey, (Width - 240f) / 2f, Height - 92f, 240f, 62f, PrimaryColor, TitleColor, art);
    }

    private static void BuildRatingDialog(SceneObject obj, PromptArt art)
    {
        const float Width = 460f;
        const float Height = 408f;
        var rt = Card(obj, art, Width, Height);
        var dialog = obj.AddComponent<RatingDlg>();
        dialog.tapMaskClose = true;
        dialog.rateUrl = RateUrl;

        const float Star = 46f;
        const float Gap = 8f;
        float left = (Width - ((5f * Star) + (4f * Gap))) / 2f;
        for (int i = 0; i < 5; i++)
        {
            var star = PanelsUi.Box("Star " + (i + 1), rt, left + (i * (Star + Gap)), 34f, Star, Star).sceneObject.AddComponent<Image>();
            star.sprite = art.star;
            star.color = StarColor;
            star.raycastTarget = false;
        }

        Localized(PanelsUi.Box("Title", rt, 24f, 100f, Width - 48f, 44f), "Enjoying the game?", RatingTitleKey, 27, FontStyle.Bold, TitleColor);
        var body = Localized(PanelsUi.Box("Body", rt, 40f, 148f, Width - 80f, 60f), "Your rating helps us bring you more songs.", RatingBodyKey, 18, FontStyle.Normal, BodyColor);
        body.lineSpacing = 1.1f;
        dialog.rateBtn = PillButton(rt, "Rate us", "Rate us", RateUsKey, 56f, 232f, Width - 112f, 64f, PrimaryColor, TitleColor, art);
        dialog.laterBtn = PillButton(rt, "Not now", "Not now", NotNowKey, 56f, 312f, Width - 112f, 58f, SecondaryColor, BodyColor, art);
    }

    /// <summary>A dialog's root: centred, with a canvas group (for the fades), a soft shadow and a rounded card.</summary>
    private static RectTransform Card(SceneObject obj, PromptArt art, float width, float height)
    {
        var rt = (RectTransform)obj.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(width, height);
        obj.AddComponent<CanvasGroup>();
        Shadow(rt, art);
        var card = PanelsUi.Stretch("Card", rt).sceneObject.AddComponent<Image>();
        Rounded(card, art, 28f, CardColor);
        return rt;
    }

    /// <summary>A soft dark shadow spreading 28 around <paramref name="under"/> and a little below it, drawn before its siblings.</summary>
    private static RectTransform Shadow(RectTransform under, PromptArt art, float alpha = 0.55f)
    {
        var shadow = PanelsUi.Node("Shadow", under);
        shadow.anchorMin = Vector2.Zero;
        shadow.anchorMax = Vector2.One;
        shadow.offsetMin = new Vector2(-28f, -36f);
        shadow.offsetMax = new Vector2(28f, 20f);
        shadow.SetAsFirstSibling();
        var image = shadow.sceneObject.AddComponent<Image>();
        image.sprite = art.shadow;
        image.type = ImageType.Sliced;
        image.color = new Color(0f, 0f, 0f, alpha);
        image.raycastTarget = false;
        return shadow;
    }

    private static Button PillButton(RectTransform parent, string name, string label, string key, float x, float y, float w, float h, Color colour, Color textColour, PromptArt art)
    {
        var rect = PanelsUi.Box(name, parent, x, y, w, h);
        Rounded(rect.sceneObject.AddComponent<Image>(), art, h / 2f, colour);
        var button = rect.sceneObject.AddComponent<Button>();
        Localized(PanelsUi.Stretch("Label", rect, 12f, 0f), label, key, h >= 62f ? 22 : 20, FontStyle.Bold, textColour);
        return button;
    }

    private static LocalizationText Localized(RectTransform rect, string english, string key, int size, FontStyle style, Color colour)
    {
        var text = rect.sceneObject.AddComponent<LocalizationText>();
        text.text = english;
        text.localizationKey = key;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = colour;
        text.alignment = Alignment.MiddleCenter;
        text.raycastTarget = false;
        return text;
    }

    private static RectTransform Centred(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var rt = PanelsUi.Node(name, parent);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A sliced rounded rectangle with corners of <paramref name="radius"/> canvas units.</summary>
    private static void Rounded(Image image, PromptArt art, float radius, Color colour)
    {
        image.sprite = art.round;
        image.type = ImageType.Sliced;
        image.pixelsPerUnitMultiplier = PromptArt.RoundRadius / radius;
        image.color = colour;
    }
}

/// <summary>The prompts' textures, drawn in code and anti-aliased by supersampling: white, tinted by the images.</summary>
internal sealed class PromptArt
{
    /// <summary>The radius of the round sprite's corners in its pixels; its border is as wide.</summary>
    public const int RoundRadius = 48;

    public PromptArt()
    {
        round = ShapeSprites.Make("prompt_round", RoundRadius * 2, new Vector4(RoundRadius), static (x, y) => ShapeSprites.Disc(x, y, RoundRadius, RoundRadius, RoundRadius));
        shadow = ShapeSprites.MakeAlpha("prompt_shadow", 128, new Vector4(60), Shadow);
        ring = ShapeSprites.MakeAlpha("prompt_ring", 144, Vector4.Zero, Ring);
        track = ShapeSprites.Make("prompt_track", 144, Vector4.Zero, static (x, y) => RingBand(x, y, 72f, 72f, 58f, 12f));
        star = ShapeSprites.Make("prompt_star", 96, Vector4.Zero, static (x, y) => ShapeSprites.Star(x, y, 48f, 50f, 46f, 20f));
        info = ShapeSprites.Make("prompt_info", 128, Vector4.Zero, static (x, y) => ShapeSprites.Disc(x, y, 64f, 64f, 62f) && !InfoMark(x, y));
    }

    public Sprite round { get; }

    public Sprite shadow { get; }

    public Sprite ring { get; }

    public Sprite track { get; }

    public Sprite star { get; }

    public Sprite info { get; }

    private static bool RingBand(float x, float y, float cx, float cy, float radius, float thickness)
    {
        float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
        return MathF.Abs(d - radius) <= thickness / 2f;
    }

    // The "i" of the notice icon (y up): a dot and a bar with round ends.
    private static bool InfoMark(float x, float y) =>
        ShapeSprites.Disc(x, y, 64f, 92f, 9f)
        || (MathF.Abs(x - 64f) <= 8f && y >= 30f && y <= 72f)
        || ShapeSprites.Disc(x, y, 64f, 30f, 8f)
        || ShapeSprites.Disc(x, y, 64f, 72f, 8f);

    // A comet: an arc of 300 degrees clockwise from the top, opaque at its head with a round cap, fading to its tail.
    private static float Ring(float x, float y)
    {
        const float C = 72f;
        const float Radius = 58f;
        const float Half = 6.5f;
        const float Sweep = 300f * MathF.PI / 180f;
        float dx = x - C;
        float dy = y - C;
        float d = MathF.Sqrt((dx * dx) + (dy * dy));

        // Angle clockwise from the top, 0 to 2 pi; the head is at 0, the tail at the sweep.
        float angle = MathF.Atan2(dx, dy);
        if (angle < 0f)
        {
            angle += 2f * MathF.PI;
        }

        float head = ((C - x) * (C - x)) + ((C + Radius - y) * (C + Radius - y)) <= Half * Half ? 1f : 0f;
        if (MathF.Abs(d - Radius) > Half)
        {
            return head;
        }

        float along = (2f * MathF.PI) - angle; // 0 at the head, growing towards the tail
        return along > Sweep ? head : MathF.Max(head, MathF.Pow(1f - (along / Sweep), 1.4f));
    }

    // A rounded rectangle's soft shadow: opaque inside the inset shape, falling off over 28 pixels outside it.
    private static float Shadow(float x, float y)
    {
        const float Size = 128f;
        const float Inset = 30f;
        const float Corner = 24f;
        float half = Size / 2f;
        float qx = MathF.Max(MathF.Abs(x - half) - (half - Inset - Corner), 0f);
        float qy = MathF.Max(MathF.Abs(y - half) - (half - Inset - Corner), 0f);
        float outside = MathF.Max(MathF.Sqrt((qx * qx) + (qy * qy)) - Corner, 0f);
        float t = Math.Clamp(1f - (outside / 28f), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
