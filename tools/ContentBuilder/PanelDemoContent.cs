/*
 * Builds five panel templates and one icon atlas, and offers them as bundle sources for a content
 * build. The bundle enumeration pairs each panel name with a build action that fills a bare scene
 * object, while the atlas is drawn by a delegate of its own. Panels refer to each other only by
 * name, through binding transitions that tie a button to the panel it opens, so templates can be
 * built in any order. The layout helpers at the end turn top-left page coordinates into anchors
 * and offsets, and other content builders use them too.
 */
using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The content of the desktop app's panels demonstration: the object templates of its five panels, each
/// in a built-in bundle named after the panel in lower case (the name the panel factory loads it by), and
/// the sprite atlas that the home screen's icons ask for late. Pages are laid out for 540 x 960.
/// </summary>
public static class PanelDemoContent
{
    /// <summary>
    /// With a row every 76 units (72 + 4) and a viewport 728 high (740 less two insets of 6), at
    /// most 11 rows can be in view at once, which is the number the list page's subtitle quotes.
    /// </summary>
    public const float RowHeight = 72f;
    public const float RowSpacing = 4f;

    /// <summary>
    /// Each name is both the template's name and the target in binding transitions, and its
    /// lower-case form names the bundle, so two names must differ by more than case.
    /// </summary>
    public const string Home = "Home";
    public const string Details = "Details";
    public const string List = "List";
    public const string Dialog = "Dialog";
    public const string Confirm = "Confirm";

    /// <summary>
    /// These captions also become the scene object names of their buttons, so rewording one renames
    /// the object.
    /// </summary>
    public const string PushDetails = "Push details";
    public const string PushHidingHome = "Push details, hide home";
    public const string OpenDialog = "Open a dialog";
    public const string OpenList = "Open the list of 1,000 rows";
    public const string PushAnother = "Push another details";
    public const string ReplaceWithList = "Replace with the list";
    public const string AnotherDialog = "Another dialog";
    public const string Back = "Back";
    public const string Close = "Close";

    /// <summary>The tag the home screen's icons name their atlas by, and the atlas' asset name.</summary>
    public const string AtlasTag = "demo_icons";

    /// <summary>The bundle of the icon atlas.</summary>
    public const string AtlasBundle = "demo_atlas";

    public static readonly Color PageColor = Hex(0x1B1E2B);
    public static readonly Color HomeColor = Hex(0x22304A);
    public static readonly Color DetailsColor = Hex(0x2D2440);
    public static readonly Color ListColor = Hex(0x1E2E2A);
    public static readonly Color DialogColor = Hex(0xF2F3F7);
    public static readonly Color ButtonColor = Hex(0x4C8DFF);
    public static readonly Color QuietButtonColor = Hex(0x3A3F55);
    public static readonly Color TextColor = Hex(0xE6E8F0);
    public static readonly Color DarkTextColor = Hex(0x1B1E2B);
    public static readonly Color RowColor = Hex(0x2B403A);

    /// <summary>The bundle of a panel's template: the panel's name in lower case.</summary>
    public static string BundleOf(string panel) => panel.ToLowerInvariant();

    /// <summary>The guid the bundle table lists the bundle of that name under.</summary>
    public static string GuidOf(string bundle) => BundleSource.GuidFor(bundle);

    /// <summary>The demo's bundles: one per panel (checked as every panel template is) and the icon atlas.</summary>
    public static IEnumerable<BundleSource> Bundles(ContentSource source)
    {
        // This is an iterator, so a null source throws when enumeration starts, not when the
        // method is called.
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (name, build) in Templates())
        {
            yield return StandardContent.PanelBundle(source, name, build, BundleType.Static);
        }

        // The pixels are drawn only when this delegate runs; listing the bundles costs no drawing.
        yield return new BundleSource(AtlasBundle, BundleType.Static, static () =>
        {
            var writer = new AssetBundleWriter(AtlasBundle);
            writer.AddSpriteAtlas(AtlasTag, Icons());
            return writer;
        });
    }

    public static Color Hex(uint rgb) => Color.FromRgb(rgb);

    /// <summary>
    /// The last two entries share one builder. Only the first dialog gets a button to open another,
    /// so the chain ends at the second.
    /// </summary>
    private static IEnumerable<(string name, Action<SceneObject> build)> Templates()
    {
        yield return (Home, BuildHome);
        yield return (Details, BuildDetails);
        yield return (List, BuildList);
        yield return (Dialog, static o => BuildDialog(o, "A dialog", "Tap outside it to close it, or open another dialog over it.", 420f, 320f, withAnother: true));
        yield return (Confirm, static o => BuildDialog(o, "A second dialog", "It took the mask over from the first one.", 380f, 240f, withAnother: false));
    }

    /// <summary>
    /// Sets up what the full-screen pages share and returns the panel, so that the caller can add
    /// its bindings. The object must already have a RectTransform, or the cast throws. The subtitle
    /// ends at y = 160, so page content starts below that.
    /// </summary>
    private static UIPanel Page(SceneObject obj, Color colour, string title, string subtitle)
    {
        var rt = (RectTransform)obj.transform;
        PanelsUi.Fill(rt);
        obj.AddComponent<CanvasGroup>();
        obj.AddComponent<Image>().color = colour;
        var panel = obj.AddComponent<UIPanel>();
        PanelsUi.Label("Title", rt, 30, 60, 480, 44, title, 32, FontStyle.Bold, TextColor, Alignment.MiddleLeft);
        PanelsUi.Label("Subtitle", rt, 30, 108, 480, 52, subtitle, 16, FontStyle.Normal, TextColor, Alignment.UpperLeft);
        return panel;
    }

    private static void BuildHome(SceneObject obj)
    {
        var panel = Page(obj, HomeColor, "Panel stack", "Every button opens a panel built from a content bundle.");
        var rt = panel.rectTransform;
        for (int i = 0; i < 3; i++)
        {
            // Icons are 60 wide with a gap of 16, which puts them at x = 30, 106 and 182.
            var icon = PanelsUi.Box("Icon " + (i + 1), rt, 30 + (i * 76), 176, 60, 60).sceneObject.AddComponent<Image>();
            icon.raycastTarget = false;
            // Only the atlas tag and sprite name are given here, not a texture; both must match
            // the names used when the atlas is built.
            icon.SetAtlasSprite(AtlasTag, i == 1 ? "diamond" : "circle");
        }

        // Buttons are 64 high and step by 84, leaving gaps of 20. The first two open the same
        // panel and differ only in whether the page beneath is disabled.
        panel.bindingTransitions =
        [
            new BindingTransition(PanelsUi.Button(PushDetails, rt, 30, 280, ButtonColor), Details),
            new BindingTransition(PanelsUi.Button(PushHidingHome, rt, 30, 364, ButtonColor), Details, disableUnderPanel: true),
            new BindingTransition(PanelsUi.Button(OpenDialog, rt, 30, 448, ButtonColor), Dialog),
            new BindingTransition(PanelsUi.Button(OpenList, rt, 30, 532, ButtonColor), List, disableUnderPanel: true),
        ];
    }

    private static void BuildDetails(SceneObject obj)
    {
        var panel = Page(obj, DetailsColor, "Details", "Pushed over the home screen; Back pops it.");
        var rt = panel.rectTransform;
        // Back opens no panel by name, so it is left out of the bindings below.
        PanelsUi.Button(Back, rt, 30, 280, QuietButtonColor);
        // The first binding targets this same panel, so details pages can stack on one another;
        // the second swaps this page for the list instead of covering it.
        panel.bindingTransitions =
        [
            new BindingTransition(PanelsUi.Button(PushAnother, rt, 30, 364, ButtonColor), Details),
            new BindingTransition(PanelsUi.Button(ReplaceWithList, rt, 30, 448, ButtonColor), List, Transition.Operation.Replace),
            new BindingTransition(PanelsUi.Button(OpenDialog, rt, 30, 532, ButtonColor), Dialog),
        ];
    }

    private static void BuildList(SceneObject obj)
    {
        var panel = Page(obj, ListColor, "1,000 rows", "Eleven row views, bound again as they scroll by.");
        var rt = panel.rectTransform;
        // Its right edge is at 380 + 130 = 510, matching the page's margin of 30.
        PanelsUi.Button(Back, rt, 380, 60, QuietButtonColor, width: 130, height: 48);

        var scrollRect = PanelsUi.Box("Rows", rt, 20, 170, 500, 740);
        scrollRect.sceneObject.AddComponent<Image>().color = PageColor;
        var list = scrollRect.sceneObject.AddComponent<RecyclerScrollRect>();
        list.horizontal = false;
        list.vertical = true;
        list.movementType = ScrollMovement.Elastic;
        var viewport = PanelsUi.Stretch("Viewport", scrollRect, 6f, 6f);
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = PanelsUi.Node("Content", viewport);
        // Anchored to the viewport's top edge with its pivot there too, the content keeps the
        // viewport's width and grows downwards from zero height.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;

        // The row template sits beside the content, not in it, so it is not one of the list's
        // rows. It stretches across the viewport at a fixed height.
        var row = PanelsUi.Node("Row", viewport);
        row.anchorMin = new Vector2(0f, 1f);
        row.anchorMax = new Vector2(1f, 1f);
        row.sizeDelta = new Vector2(0f, RowHeight);
        row.sceneObject.AddComponent<Image>().color = RowColor;
        PanelsUi.AddText(PanelsUi.Stretch("Label", row, 20f, 0f), "Row", 20, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
        // Inactive, so the template itself does not show as a stray row.
        row.sceneObject.SetActive(false);

        list.content = content;
        list.viewport = viewport;
        list.itemTemplate = row;
        list.spacing = RowSpacing;
        list.contentHeadPadding = 4f;
        list.contentFootPadding = 4f;
    }

    private static void BuildDialog(SceneObject obj, string title, string body, float width, float height, bool withAnother)
    {
        var rt = (RectTransform)obj.transform;
        // With both anchors on the parent's centre, sizeDelta is the dialog's actual size and not
        // an inset.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(width, height);
        obj.AddComponent<CanvasGroup>();
        obj.AddComponent<Image>().color = DialogColor;
        var dialog = obj.AddComponent<DialogPanel>();
        dialog.tapMaskClose = true;
        PanelsUi.Label("Title", rt, 24, 22, width - 48, 36, title, 24, FontStyle.Bold, DarkTextColor, Alignment.MiddleLeft);
        PanelsUi.Label("Body", rt, 24, 66, width - 48, 60, body, 16, FontStyle.Normal, DarkTextColor, Alignment.UpperLeft);
        // The 60 is two side margins of 24 plus a gap of 12. At width 420 each button is 180 wide:
        // the first spans 24 to 204, the second 216 to 396. A lone button takes the width less its
        // margins, 332 at width 380.
        float buttonWidth = withAnother ? (width - 60) / 2f : width - 48;
        PanelsUi.Button(Close, rt, 24, height - 84, QuietButtonColor, width: buttonWidth, height: 56);
        if (withAnother)
        {
            dialog.bindingTransitions = [new BindingTransition(PanelsUi.Button(AnotherDialog, rt, 36 + buttonWidth, height - 84, ButtonColor, width: buttonWidth, height: 56), Confirm)];
        }
    }

    /// <summary>A 128 x 64 atlas with two white icons: a disc and a diamond, 64 pixels each.</summary>
    private static SpriteAtlas Icons()
    {
        const int size = 64;
        var pixels = new byte[size * 2 * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size * 2; x++)
            {
                // Measured from the tile's centre to the pixel's centre, so offsets run evenly
                // from -31.5 to 31.5. The remainder restarts x for the second tile: column 64
                // gives -31.5 again.
                float cx = (x % size) + 0.5f - (size / 2f);
                float cy = y + 0.5f - (size / 2f);
                // The left tile tests a circle of radius 28, the right one a diamond by the sum of
                // distances, up to 30. Both stay inside their tile, so neither icon touches its
                // neighbour.
                bool on = x < size ? (cx * cx) + (cy * cy) <= 28f * 28f : MathF.Abs(cx) + MathF.Abs(cy) <= 30f;
                int i = ((y * size * 2) + x) * 4;
                // Colour is white even where alpha is 0, so filtering across an edge does not
                // blend in a dark fringe.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = on ? (byte)255 : (byte)0;
            }
        }

        var texture = new Texture2D(size * 2, size) { name = "demo-icons" };
        texture.SetPixels(pixels);
        var atlas = new SpriteAtlas(AtlasTag, texture);
        // These rectangles must follow the tile split used in the loop. Both shapes are symmetric
        // top to bottom, so the row order of the pixels does not matter.
        atlas.AddSprite("circle", new Rect(0, 0, size, size));
        atlas.AddSprite("diamond", new Rect(size, 0, size, size));
        return atlas;
    }
}

/// <summary>Rectangles, labels and buttons for panel pages, placed like a page design (from the top-left, y down).</summary>
public static class PanelsUi
{
    /// <summary>
    /// Sets no anchors or size; callers place the node themselves.
    /// </summary>
    public static RectTransform Node(string name, RectTransform parent) => UiNodes.Child(name, parent);

    /// <summary>A child placed by its top-left corner, <paramref name="x"/> and <paramref name="y"/> from the parent's top-left.</summary>
    public static RectTransform Box(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var rt = Node(name, parent);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        // Page coordinates count down but the parent's y axis points up, hence the sign: y = 60
        // becomes -60.
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A child covering its parent less insets.</summary>
    public static RectTransform Stretch(string name, RectTransform parent, float insetX = 0f, float insetY = 0f)
    {
        var rt = Node(name, parent);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(insetX, insetY);
        // The far corner's offset is negative to move inwards; a positive one would push the child
        // outside its parent.
        rt.offsetMax = new Vector2(-insetX, -insetY);
        return rt;
    }

    /// <summary>
    /// Stretches an existing rectangle, such as a template's root, where Stretch creates a new
    /// child.
    /// </summary>
    public static void Fill(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    public static Text Label(string name, RectTransform parent, float x, float y, float w, float h, string text, int size, FontStyle style, Color colour, Alignment alignment) =>
        AddText(Box(name, parent, x, y, w, h), text, size, style, colour, alignment);

    public static Text AddText(RectTransform rect, string value, int size, FontStyle style, Color colour, Alignment alignment)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var text = rect.sceneObject.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = colour;
        text.alignment = alignment;
        // Text takes no raycasts, so a tap on a button's caption reaches the button's image behind
        // it.
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A button named by its label, 480 x 64 unless told.</summary>
    public static Button Button(string label, RectTransform parent, float x, float y, Color colour, float width = 480f, float height = 64f)
    {
        var rect = Box(label, parent, x, y, width, height);
        // The image is both the visible fill and the area that receives taps, since the caption
        // ignores them.
        rect.sceneObject.AddComponent<Image>().color = colour;
        var button = rect.sceneObject.AddComponent<Button>();
        AddText(Stretch("Label", rect, 16f, 0f), label, 19, FontStyle.Bold, PanelDemoContent.TextColor, Alignment.MiddleCenter);
        return button;
    }
}
