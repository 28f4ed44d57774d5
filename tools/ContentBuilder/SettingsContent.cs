/*
 * Builds one bundle of icons plus a share-card texture and three bundles of panel templates,
 * assembled in code from scene objects. Bundles yields the icons first, then makes one Refs for
 * the three panel builders: they take their sprites from it, and its AddressOf goes to PanelBundle
 * along with them to name where each sprite lives. Sprites are recognised by object identity, so a
 * builder and the AddressOf passed with it must belong to the same Refs. The rows of the settings
 * screen come from Row, to which SwitchRow and ButtonRow add the control. Positions run from the
 * top left, in the order x, y, width, height.
 */
using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The settings screens' content, laid out for 540 x 960: the bundle of their icons ("settings_icons":
/// <see cref="GuideArt"/>'s sprites and the share card); the settings screen "SettingsPanel" (a back
/// button and the title over a column of rows, each a rounded card with its icon on one of two
/// alternating backgrounds: sound, music and vibration switches, the cloud-save switch, language with
/// the current one's name, sensitivity, rate, privacy and share; the version line at the foot); the
/// language dialog "SelectLanguagePanel" (a toggle group of the string table's languages) and the
/// sensitivity dialog "SensitivityPanel" (a slider from low to high and a confirm button).
/// </summary>
public static class SettingsContent
{
    public const string IconsBundle = "settings_icons";

    public const string PanelName = nameof(SettingsPanel);
    public const string LanguagePanelName = nameof(SelectLanguagePanel);
    public const string SensitivityPanelName = nameof(SensitivityPanel);

    // Template data: the addresses and the share text are placeholders of this build.
    public const string RateUrl = PromptContent.RateUrl;
    public const string PrivacyUrl = "https://zarvell.example/privacy";
    public const string ShareText = "Hop to the beat with me in Zarvell! https://zarvell.example/get";

    /// <summary>The sensitivity slider's range.</summary>
    public const float MinSensitivity = 1f;
    public const float MaxSensitivity = 20f;

    public const string TitleKey = "settings_title";
    public const string SoundKey = "settings_sound";
    public const string MusicKey = "settings_music";
    public const string VibrationKey = "settings_vibration";
    public const string CloudKey = "settings_cloud";
    public const string LanguageKey = "settings_language";
    public const string SensitivityKey = "settings_sensitivity";
    public const string RateKey = "settings_rate";
    public const string PrivacyKey = "settings_privacy";
    public const string ShareKey = "settings_share";
    public const string SignInFailedKey = "settings_signin_failed";
    public const string ShareCopiedKey = "settings_share_copied";
    public const string LanguageTitleKey = "language_title";
    public const string LanguageDoneKey = "language_done";
    public const string SensitivityTitleKey = "sensitivity_title";
    public const string SensitivityHintKey = "sensitivity_hint";
    public const string SensitivityLowKey = "sensitivity_low";
    public const string SensitivityHighKey = "sensitivity_high";
    public const string SensitivityConfirmKey = "sensitivity_confirm";

    public const float Width = 540f;
    public const float RowWidth = 500f;
    public const float RowHeight = 66f;
    public const float RowSpacing = 10f;
    public const float RowsTop = 104f;

    public static readonly Color RowColor = new(1f, 1f, 1f, 0.075f);
    public static readonly Color MutedColor = HomeTheme.Default.muted;

    /// <summary>Every bundle a settings-screen or guide template depends on.</summary>
    public static IReadOnlyList<string> Dependencies { get; } = [IconsBundle, .. HomeContent.Dependencies];

    /// <summary>The icons' bundle, then the settings screen and its two dialogs.</summary>
    public static IEnumerable<BundleSource> Bundles(ContentSource source)
    {
        // This is an iterator, so the check runs when the caller starts to enumerate, not when
        // Bundles is called.
        ArgumentNullException.ThrowIfNull(source);
        yield return new BundleSource(IconsBundle, BundleType.Patchable, static () =>
        {
            var writer = new AssetBundleWriter(IconsBundle);
            foreach (var sprite in GuideArt.All())
            {
                // The sprite's own name is its key in the bundle, and AddressOf builds its
                // addresses from the same name, so the two sides stay in step when a sprite is
                // renamed.
                writer.AddSprite(sprite.name, sprite);
            }

            writer.AddTexture(GuideArt.ShareCard, GuideArt.ShareTexture());
            return writer;
        });

        // One instance serves the three templates. AddressOf knows an icon only by reference to
        // this object's dictionary, so a builder given another Refs could place sprites that are
        // not recognised here.
        var refs = new Refs();
        yield return StandardContent.PanelBundle(source, PanelName, UiSounds.With(o => BuildSettings(o, refs)), BundleType.Patchable, refs.AddressOf, Dependencies);
        yield return StandardContent.PanelBundle(source, LanguagePanelName, UiSounds.With(o => BuildLanguage(o, refs)), BundleType.Patchable, refs.AddressOf, Dependencies);
        yield return StandardContent.PanelBundle(source, SensitivityPanelName, UiSounds.With(o => BuildSensitivity(o, refs)), BundleType.Patchable, refs.AddressOf, Dependencies);
    }

    /// <summary>What the templates refer to outside themselves: the home screens' references, and this area's icons and share card.</summary>
    public sealed class Refs
    {
        /// <summary>
        /// Filled on first use and then kept, because AddressOf compares references: making the
        /// dictionary again could replace the sprites already placed in a template.
        /// </summary>
        private Dictionary<string, Sprite>? _own;
        /// <summary>
        /// Null until a builder reads shareCard. AddressOf looks at this field and not at the
        /// property, so asking for an address never creates the texture, and a null field matches
        /// no texture.
        /// </summary>
        private Texture2D? _shareCard;

        /// <summary>
        /// The fallback for sprite names and addresses not found among this area's icons; it is
        /// also passed on its own to the ShopContent helpers, which take a HomeContent.Refs.
        /// </summary>
        public HomeContent.Refs home { get; } = new();

        /// <summary>
        /// Names are matched by exact case, and two sprites of the same name would make
        /// ToDictionary throw.
        /// </summary>
        private Dictionary<string, Sprite> own => _own ??= GuideArt.All().ToDictionary(static s => s.name, StringComparer.Ordinal);

        /// <summary>Stands for the share card texture of the icons' bundle.</summary>
        public Texture2D shareCard => _shareCard ??= new Texture2D(1, 1) { name = GuideArt.ShareCard };

        /// <summary>A sprite of this area's icons, else of the home screens' and run screens' icons.</summary>
        public Sprite this[string name] => own.TryGetValue(name, out var sprite) ? sprite : home[name];

        /// <summary>
        /// A sprite must match by name and also be the very object held here. One that only shares
        /// its name with an icon of this area falls through to the home references, as does any
        /// texture other than the share card.
        /// </summary>
        public AssetAddress? AddressOf(object o) => o switch
        {
            Sprite s when own.TryGetValue(s.name, out var known) && ReferenceEquals(known, s) => new AssetAddress(IconsBundle, s.name),
            Texture2D t when ReferenceEquals(t, _shareCard) => new AssetAddress(IconsBundle, GuideArt.ShareCard),
            _ => home.AddressOf(o),
        };
    }

    /// <summary>
    /// Adds the panel component early and hands it each control as it is made. The order of the row
    /// calls is the order on screen, since the layout group stacks its children in sequence.
    /// </summary>
    private static void BuildSettings(SceneObject obj, Refs refs)
    {
        var rt = (RectTransform)obj.transform;
        PanelsUi.Fill(rt);
        obj.AddComponent<CanvasGroup>();
        obj.AddComponent<Image>().sprite = refs[HomeTheme.Default.backgroundSprite];
        var panel = obj.AddComponent<SettingsPanel>();
        // The transitions name their targets with the same constants that Bundles passes to
        // PanelBundle for the two dialogs, so a renamed panel changes in both places.
        panel.toSelectLangPanel = new Transition(LanguagePanelName);
        panel.toSensitivityPanel = new Transition(SensitivityPanelName);
        panel.shareTex = refs.shareCard;
        // This field gets the whole sentence to share, with the address inside it, not a bare
        // address.
        panel.shareUrl = ShareText;
        panel.rateUrl = RateUrl;
        panel.privacyUrl = PrivacyUrl;
        // These two fields take text keys, while the share, rate and privacy fields above take the
        // literal text.
        panel.androidDataSyncPromptKey = SignInFailedKey;
        panel.shareCopiedPromptKey = ShareCopiedKey;
        panel.prompt = refs.home.prompt;
        // The warm background comes first and is also the one Row puts on every row; the pair is
        // handed over here so that the panel has both to choose from.
        panel.settingItemIconBgs = [refs[GuideArt.IconBgWarm], refs[GuideArt.IconBgCool]];

        // Placed partly off the screen on purpose of its size: it reaches 170 above the top and,
        // at 250 + 420 = 670, 130 past the right edge, so only part of the glow shows.
        HomeUi.Picture("Glow", rt, refs[RunScreensArt.Glow], 250, -170, 420, 420, HomeTheme.Default.accent with { a = 0.2f });
        // Starting at 80 and 540 - 160 = 380 wide, the title keeps 80 free on both sides. It stays
        // centred on the screen and clear of the close button, which ends at 64.
        HomeUi.Localized("Title", rt, 80, 26, Width - 160, 48, TitleKey, "Settings", 32, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        var close = PanelsUi.Box("Close", rt, 20, 28, 44, 44);
        var disc = close.sceneObject.AddComponent<Image>();
        disc.sprite = refs[RunScreensArt.Circle];
        disc.color = new Color(1f, 1f, 1f, 0.12f);
        panel.closeBtn = close.sceneObject.AddComponent<Button>();
        panel.closeBtn.targetGraphic = disc;
        // The 22 wide icon is centred in the 44 wide button by an inset of (44 - 22) / 2 = 11.
        HomeUi.Picture("Icon", close, refs[HomeArt.Close], 11, 11, 22, 22, Color.white);

        // Nine rows need 9 x 66 + 8 x 10 = 674, which fits in the height of 700. The last row then
        // ends at 104 + 674 = 778, above the brand line at 852; a tenth row would need 750 and end
        // at 854, running into it.
        var rows = PanelsUi.Box("Rows", rt, (Width - RowWidth) / 2f, RowsTop, RowWidth, 700);
        var layout = rows.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = RowSpacing;
        layout.childAlignment = Alignment.UpperCenter;
        // With control and expansion off, the group only places the rows, and each keeps the 500 x
        // 66 that Row gave it.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        panel.layoutGroup = layout;

        panel.soundToggle = SwitchRow(rows, refs, "Sound", GuideArt.Speaker, SoundKey, "Sound effects");
        panel.bgmToggle = SwitchRow(rows, refs, "Music", GuideArt.Music, MusicKey, "Music");
        panel.vibrationToggle = SwitchRow(rows, refs, "Vibration", GuideArt.Vibration, VibrationKey, "Vibration");
        panel.dataSyncToggle = SwitchRow(rows, refs, "CloudSave", GuideArt.Cloud, CloudKey, "Cloud save");
        // Both results are needed here, the button for the panel and the row as parent of the
        // label with the current language. The rows below use the button only.
        var (language, languageRow) = ButtonRow(rows, refs, "Language", GuideArt.Globe, LanguageKey, "Language");
        panel.languageBtn = language;
        // The width is 500 - 250 - 46 = 204, so the right-aligned text ends at 454, just before
        // the chevron that ButtonRow puts at 460.
        var current = PanelsUi.Label("Current", languageRow, 250, 0, RowWidth - 250 - 46, RowHeight, "English", 18, FontStyle.Normal, MutedColor, Alignment.MiddleRight);
        panel.curLanguage = current;
        panel.sensitivityBtn = ButtonRow(rows, refs, "Sensitivity", GuideArt.Sliders, SensitivityKey, "Control sensitivity").button;
        panel.rateUsBtn = ButtonRow(rows, refs, "Rate", GuideArt.Star, RateKey, "Rate us").button;
        panel.privacyBtn = ButtonRow(rows, refs, "Privacy", GuideArt.Shield, PrivacyKey, "Privacy policy").button;
        panel.shareBtn = ButtonRow(rows, refs, "Share", GuideArt.ShareIcon, ShareKey, "Share with friends").button;

        HomeUi.Localized("Brand", rt, 20, 852, Width - 40, 40, MainSceneContent.TitleKey, "Zarvell", 26, FontStyle.Bold, Color.white with { a = 0.55f }, Alignment.MiddleCenter);
        var version = PanelsUi.Label("Version", rt, 20, 894, Width - 40, 28, "1.0.0, 1", 15, FontStyle.Normal, MutedColor with { a = 0.8f }, Alignment.MiddleCenter);
        panel.versionText = version;
    }

    // A row: the card (which takes the clicks), the icon on its background, the label.
    private static RectTransform Row(RectTransform rows, Refs refs, string name, string icon, string key, string english)
    {
        // The position is left at 0, 0 because the layout group of the column places the row.
        var row = PanelsUi.Box(name, rows, 0, 0, RowWidth, RowHeight);
        // The image sits on the row object itself, so that the toggle or button added there later
        // responds over the whole card; ButtonRow also looks it up on this object.
        var card = row.sceneObject.AddComponent<Image>();
        card.sprite = refs[RunScreensArt.Card];
        card.type = ImageType.Sliced;
        // A larger multiplier draws the sliced borders smaller, so dividing by 18 ties the corners
        // to 18 units whatever the sprite's radius is. A radius of 36, for example, would give a
        // multiplier of 2.
        card.pixelsPerUnitMultiplier = RunScreensArt.CardRadius / 18f;
        card.color = RowColor;
        // The object takes its name from a constant of SettingsPanel, so the two must keep using
        // the same one. It is centred in height by (66 - 44) / 2 = 11 and ends at 56, 12 before
        // the label.
        var bg = HomeUi.Picture(SettingsPanel.IconBgName, row, refs[GuideArt.IconBgWarm], 12, (RowHeight - 44f) / 2f, 44, 44, Color.white);
        HomeUi.Picture("Icon", bg.rectTransform, refs[icon], 9, 9, 26, 26, Color.white);
        var label = HomeUi.Localized("Label", row, 68, 0, 280, RowHeight, key, english, 19, FontStyle.Bold, Color.white, Alignment.MiddleLeft);
        // A translation longer than the 280 wide box runs on in one line instead of wrapping
        // within the row.
        label.horizontalOverflow = HorizontalOverflow.Overflow;
        return row;
    }

    /// <summary>
    /// The toggle is on the row, so a tap anywhere on the card flips it, not just one on the switch
    /// picture.
    /// </summary>
    private static Toggle SwitchRow(RectTransform rows, Refs refs, string name, string icon, string key, string english)
    {
        var row = Row(rows, refs, name, icon, key, english);
        var toggle = row.sceneObject.AddComponent<Toggle>();
        toggle.transition = ControlTransition.None;
        // The off picture is always shown; the on picture is its child, of the same size, and
        // covers it while the toggle is on. At 500 - 84 = 416 and 72 wide, it ends 12 from the
        // card's right edge.
        var off = HomeUi.Picture("Switch", row, refs[GuideArt.SwitchOff], RowWidth - 84, (RowHeight - 42f) / 2f, 72, 42, Color.white);
        toggle.graphic = HomeUi.Picture("On", off.rectTransform, refs[GuideArt.SwitchOn], 0, 0, 72, 42, Color.white);
        toggle.isOn = true;
        return toggle;
    }

    private static (Button button, RectTransform row) ButtonRow(RectTransform rows, Refs refs, string name, string icon, string key, string english)
    {
        var row = Row(rows, refs, name, icon, key, english);
        var button = row.sceneObject.AddComponent<Button>();
        // Finds the card image that Row has already added to this object, so Row has to run first.
        button.targetGraphic = row.sceneObject.GetComponent<Image>();
        HomeUi.Picture("Chevron", row, refs[GuideArt.Chevron], RowWidth - 40, (RowHeight - 24f) / 2f, 24, 24, MutedColor);
        return (button, row);
    }

    private static void BuildLanguage(SceneObject obj, Refs refs)
    {
        // The 60 added here is taken off again as w - 60 below, which leaves the list exactly as
        // wide as an item, with 30 at each side.
        const float w = GuideArt.LanguageItemWidth + 60f;
        const float itemHeight = GuideArt.LanguageItemHeight;
        const float spacing = 10f;
        int count = Songs.SongPlans.languages.Count;
        // There is one gap fewer than there are items: three languages take three item heights and
        // 2 x 10 = 20 of spacing. The card grows with the list, so adding a language needs no
        // change here.
        float listHeight = (count * itemHeight) + ((count - 1) * spacing);
        float h = 96f + listHeight + 120f;
        // Has to come before the other children, since Card adds the shadow and the face, and what
        // is added later is drawn over them.
        var rt = ShopContent.Card(obj, refs.home, w, h);
        var panel = obj.AddComponent<SelectLanguagePanel>();
        // A tap on the mask closes the dialog; taps on the card do not reach the mask because the
        // face made by Card takes them.
        panel.tapMaskClose = true;

        HomeUi.Picture("Icon", rt, refs[GuideArt.Globe], (w - 32f) / 2f, 16, 32, 32, MutedColor);
        HomeUi.Localized("Title", rt, 20, 52, w - 40, 36, LanguageTitleKey, "Language", 26, FontStyle.Bold, Color.white, Alignment.MiddleCenter);

        // Left empty here: the panel gets this container and, separately, the item template, which
        // is a sibling of the list and so takes no place in its layout.
        var list = PanelsUi.Box("Languages", rt, 30, 100, w - 60, listHeight);
        var layout = list.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = Alignment.UpperCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var group = list.sceneObject.AddComponent<ToggleGroup>();
        // Tapping the language already chosen cannot switch it off, so the group is not left
        // without a choice.
        group.allowSwitchOff = false;
        panel.container = list;

        // The item: a white pill with the name in black, and the accent pill with its check over it while on.
        var item = PanelsUi.Box("Item", rt, 30, 100, w - 60, itemHeight);
        var face = HomeUi.Pill(item.sceneObject.AddComponent<Image>(), refs.home, itemHeight, new Color(1f, 1f, 1f, 0.94f));
        var toggle = item.sceneObject.AddComponent<Toggle>();
        toggle.transition = ControlTransition.None;
        toggle.targetGraphic = face;
        // Added before the name label, so that the name is drawn over the selected pill and stays
        // readable in both states.
        toggle.graphic = HomeUi.Picture("Selected", item, refs[GuideArt.LanguageSelected], 0, 0, w - 60, itemHeight, Color.white);
        PanelsUi.Label("Name", item, 24, 0, w - 60 - 80, itemHeight, "English", 20, FontStyle.Bold, Color.black, Alignment.MiddleLeft);
        toggle.group = group;
        // Inactive, because the template lies at the same position as the top of the list and
        // would otherwise be drawn there itself.
        item.sceneObject.SetActive(false);
        panel.languageItemTmpl = toggle;

        // A null icon makes PillButton leave the picture out, so the label alone is centred. With
        // the list ending at h - 116 and the button starting at h - 92, there are 24 between them.
        panel.cloesBtn = ShopContent.PillButton("Done", rt, refs.home, (w - 240f) / 2f, h - 92, 240, 64, HomeTheme.Default.accent, null, LanguageDoneKey, "Done", 24);
    }

    private static void BuildSensitivity(SceneObject obj, Refs refs)
    {
        const float w = 440f;
        const float h = 420f;
        var rt = ShopContent.Card(obj, refs.home, w, h);
        var panel = obj.AddComponent<SensitivityPanel>();
        panel.tapMaskClose = true;

        HomeUi.Picture("Icon", rt, refs[GuideArt.Sliders], (w - 40f) / 2f, 22, 40, 40, MutedColor);
        HomeUi.Localized("Title", rt, 20, 64, w - 40, 36, SensitivityTitleKey, "Sensitivity", 26, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        var hint = HomeUi.Localized("Hint", rt, 40, 104, w - 80, 44, SensitivityHintKey, "How far the ball moves when you move the mouse", 16, FontStyle.Normal, MutedColor, Alignment.MiddleCenter);
        hint.horizontalOverflow = HorizontalOverflow.Wrap;
        // The text matches the slider's starting value of 10 set further down; change the two
        // together.
        var value = PanelsUi.Label("Value", rt, 20, 156, w - 40, 56, "10", 44, FontStyle.Bold, HomeContent.Gold, Alignment.MiddleCenter);
        panel.valueText = value;

        // The slider: a dim track, the accent fill up to the value and a white knob on it.
        const float trackWidth = 320f;
        var sliderRect = PanelsUi.Box("Slider", rt, (w - trackWidth) / 2f, 222, trackWidth, 40);
        var hit = sliderRect.sceneObject.AddComponent<Image>();
        // Fully transparent, yet still the target for the pointer. It makes the whole 320 x 40
        // area respond, while the track, fill and knob are switched off as targets.
        hit.color = new Color(1f, 1f, 1f, 0f);
        var slider = sliderRect.sceneObject.AddComponent<Slider>();
        slider.transition = ControlTransition.None;
        var track = PanelsUi.Box("Track", sliderRect, 0, 14, trackWidth, 12);
        HomeUi.Pill(track.sceneObject.AddComponent<Image>(), refs.home, 12f, new Color(1f, 1f, 1f, 0.14f)).raycastTarget = false;
        // The same rectangle as the track, so the fill covers it exactly; 14 centres the 12 high
        // bar in the height of 40.
        var fillArea = PanelsUi.Box("Fill Area", sliderRect, 0, 14, trackWidth, 12);
        var fill = PanelsUi.Node("Fill", fillArea);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        // Zero offsets keep the fill tight on its anchors, which the slider moves as the value
        // changes.
        fill.offsetMin = new Vector2(0f, 0f);
        fill.offsetMax = new Vector2(0f, 0f);
        HomeUi.Pill(fill.sceneObject.AddComponent<Image>(), refs.home, 12f, HomeTheme.Default.accent).raycastTarget = false;
        var handleArea = PanelsUi.Box("Handle Slide Area", sliderRect, 0, 0, trackWidth, 40);
        var handle = PanelsUi.Node("Handle", handleArea);
        handle.sizeDelta = new Vector2(34f, -6f); // the slider stretches the handle over its area's height: 34 high
        handle.anchorMin = new Vector2(0f, 0f);
        handle.anchorMax = new Vector2(0f, 1f);
        var knob = handle.sceneObject.AddComponent<Image>();
        knob.sprite = refs[RunScreensArt.Circle];
        knob.raycastTarget = false;
        slider.fillRect = fill;
        slider.handleRect = handle;
        // The range must be set before the value, because a slider clamps its value to the range
        // in force: 10 would be cut down if a smaller maximum still held.
        slider.minValue = MinSensitivity;
        slider.maxValue = MaxSensitivity;
        // Only whole steps are allowed, so the range from 1 to 20 gives twenty settings.
        slider.wholeNumbers = true;
        slider.value = 10f;
        panel.slider = slider;
        HomeUi.Localized("Low", rt, (w - trackWidth) / 2f, 266, 140, 24, SensitivityLowKey, "Low", 15, FontStyle.Normal, MutedColor, Alignment.MiddleLeft);
        // The box ends at (440 + 320) / 2 = 380, the right end of the track, and starts 140 before
        // that, at 240. The low label starts at the track's left end, 60.
        HomeUi.Localized("High", rt, ((w + trackWidth) / 2f) - 140f, 266, 140, 24, SensitivityHighKey, "High", 15, FontStyle.Normal, MutedColor, Alignment.MiddleRight);

        panel.confirmBtn = ShopContent.PillButton("Confirm", rt, refs.home, (w - 260f) / 2f, h - 96, 260, 66, HomeContent.Green, null, SensitivityConfirmKey, "Confirm", 24);
    }
}
