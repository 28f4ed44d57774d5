/*
 * Builds a one-page demo of the UI toolkit and keeps the small state its widgets change. Create
 * makes the art, the canvas and the page, then hands one Gallery behaviour to a builder for each
 * panel; the builders store their widgets in it and attach listeners that call back into it. After
 * that, input runs from a widget's event to SetClicks, Pick or SetFill, or straight to a label.
 * The overlay view lies outside the canvas tree, so Gallery compares its slot's bounds in
 * LateUpdate and sends them on when they differ. The fill must be set after the images exist, and
 * the overlay placed after its slot does.
 */
using System.Globalization;
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// One screen with every widget of the canvas toolkit, to try with the mouse and keyboard: buttons (one
/// disabled), toggles in a group, a slider that drives the filled images, an input field, a scroll view of
/// 30 rows, a horizontal layout row and a grid (rows, chips and cells are buttons that report the pick),
/// images in each mode, text alignment, wrapping, rich text and other scripts, a canvas group at half
/// alpha, and an overlay view standing in for a native view. The page is laid out for 540 x 960 and scales
/// with the window.
/// </summary>
internal static class GalleryScene
{
    /// <summary>
    /// Page size in canvas units, used both as the canvas's reference resolution and as the page's
    /// fixed size. The panel positions are plain numbers worked out for it, so a new size means
    /// laying the panels out again by hand.
    /// </summary>
    public const float PageWidth = 540f;
    public const float PageHeight = 960f;
    /// <summary>
    /// Key of the overlay view. BuildGroupAndOverlay shows the view under this name and
    /// PlaceOverlay moves it by the same name, so both must use this constant.
    /// </summary>
    public const string OverlayName = "gallery-native-view";
    /// <summary>
    /// Puts Cyrillic, Japanese, Greek and accented Latin letters in one line, so drawing it takes
    /// glyphs far beyond ASCII.
    /// </summary>
    public const string NonLatinLine = "Привет, 日本語, Ελληνικά, Español";
    /// <summary>
    /// Starting fill as a fraction of 1. The slider's start value and the closing SetFill call in
    /// Create both read it, which keeps handle, images and label in agreement: 0.65 shows as "Fill:
    /// 65%".
    /// </summary>
    public const float InitialFill = 0.65f;

    public static readonly Color PageColor = Color.FromRgb(0x1B1E2B);
    /// <summary>
    /// Besides the header bar, this dark tone is the input field's background and the colour of the
    /// digits on the bright chips.
    /// </summary>
    public static readonly Color HeaderColor = Color.FromRgb(0x141722);
    public static readonly Color PanelColor = Color.FromRgb(0x262A3B);
    /// <summary>
    /// Same value as PageColor, so wells look like openings cut through the lighter panels. The two
    /// constants are separate: change one and the other stays.
    /// </summary>
    public static readonly Color WellColor = Color.FromRgb(0x1B1E2B);
    public static readonly Color ControlColor = Color.FromRgb(0x3A3F55);
    public static readonly Color AccentColor = Color.FromRgb(0x4C8DFF);
    public static readonly Color GroupColor = Color.FromRgb(0x4CC38A);
    public static readonly Color TextColor = Color.FromRgb(0xE6E8F0);
    public static readonly Color MutedColor = Color.FromRgb(0x8F96B8);
    public static readonly Color OverlayColor = Color.FromRgb(0x0E0F14);

    /// <summary>
    /// Runs from start to end without waiting and returns a finished gallery. A null world is
    /// refused before anything is created, so that failure leaves no half-built canvas behind.
    /// </summary>
    public static Gallery Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // One art object serves the whole gallery: the widgets share its two sprites and differ by
        // tint and image mode.
        var art = new GalleryArt();
        var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(PageWidth, PageHeight);
        canvas.matchWidthOrHeight = 0.5f;
        var root = (RectTransform)canvasObject.transform;

        // Hangs on the root and not on the page, so the colour also covers the margins left when
        // the window's shape differs from 540 x 960.
        var background = Stretch("Background", root);
        background.sceneObject.AddComponent<Image>().color = PageColor;

        // The page keeps its designed size, centred; the canvas scale fits it to the window.
        var page = UiNodes.Child("Page", root);
        page.sizeDelta = new Vector2(PageWidth, PageHeight);

        // Added before any widget because the builders write their results into it. Until they
        // finish, many of its properties are still null, and PlaceOverlay reads overlaySlot, so
        // Create has to complete before LateUpdate first runs.
        var g = canvasObject.AddComponent<Gallery>();
        g.page = page;

        var header = Box("Header", page, 0, 0, PageWidth, 52);
        header.sceneObject.AddComponent<Image>().color = HeaderColor;
        // The title's box ends at x 276 and the hint's begins at 250. They overlap, but the
        // opposite alignments keep the short texts apart.
        Label("Title", header, 16, 11, 260, 30, "Toolkit gallery", 24, FontStyle.Bold, TextColor, Alignment.MiddleLeft);
        Label("Hint", header, 250, 11, 274, 30, "click, drag, scroll and type", 13, FontStyle.Normal, MutedColor, Alignment.MiddleRight);

        // The panels stack downwards with gaps of 10: 64 + 226 = 290, so the next starts at 300,
        // then 546 and 684. The last ends at 858, and the bottom row runs from 866 to 950. Making
        // one taller means moving those below it.
        BuildControls(g, art, Panel("Controls", page, art, 64, 226, "CONTROLS"));
        BuildLists(g, art, Panel("Lists", page, art, 300, 236, "SCROLL VIEW AND LAYOUT GROUPS"));
        BuildImages(g, art, Panel("Images", page, art, 546, 128, "IMAGES"));
        BuildTexts(g, Panel("Texts", page, art, 684, 174, "TEXT"));
        BuildGroupAndOverlay(g, art, page);

        // Must follow BuildImages. While the images array is still empty, SetFill would write the
        // percentage but reach no image, leaving the filled ones out of step with the slider.
        g.SetFill(InitialFill);
        return g;
    }

    private static void BuildControls(Gallery g, GalleryArt art, RectTransform panel)
    {
        // Three buttons of 116 with two gaps of 10 take 368 of the row's 370 units. Forced
        // expansion is off so that they keep their preferred size; a fourth button would need a
        // wider row.
        var row = Box("Buttons", panel, 14, 36, 370, 40);
        var layout = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 10;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        g.clickButton = TextButton("Click me", row, art, AccentColor);
        g.resetButton = TextButton("Reset", row, art, ControlColor);
        g.disabledButton = TextButton("Disabled", row, art, ControlColor);
        g.disabledButton.interactable = false;
        // TextButton paints its caption white, so the muted colour is applied afterwards. The
        // lookup finds a Text because TextButton puts one on a child.
        g.disabledButton.GetComponentInChildren<Text>()!.color = MutedColor;
        g.counterText = Label("Counter", panel, 396, 36, 110, 40, "Clicks: 0", 15, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
        g.clickButton.onClick.AddListener(() => g.SetClicks(g.clicks + 1));
        g.resetButton.onClick.AddListener(() => g.SetClicks(0));
        // A click that got through to the disabled button would be plain to see, as the counter
        // would jump to -1000.
        g.disabledButton.onClick.AddListener(() => g.SetClicks(-1000));

        var groupObject = Box("Toggles", panel, 14, 88, 330, 28);
        var group = groupObject.sceneObject.AddComponent<ToggleGroup>();
        string[] modes = ["Easy", "Normal", "Hard"];
        // Sized before the loop and filled in the order of modes, so index 1 is "Normal".
        g.toggles = new Toggle[modes.Length];
        // The text is written out to match the toggle switched on below, because the handler is
        // attached too late to report that first choice. Change the starting mode in both places.
        g.modeText = Label("Mode", panel, 396, 88, 110, 28, "Mode: Normal", 15, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
        for (int i = 0; i < modes.Length; i++)
        {
            // A fresh local for each pass, captured by the handler below. Capturing the loop
            // variable i instead would leave the handlers sharing its final value.
            string mode = modes[i];
            var toggle = ToggleAt(mode, groupObject, art, i * 110, mode);
            // The toggle joins its group before isOn is set, so the group is known when "Normal"
            // goes on. The listener comes last, so the setup does not run it.
            toggle.group = group;
            toggle.isOn = mode == "Normal";
            toggle.onValueChanged.AddListener(on =>
            {
                // A toggle going off is ignored. When the choice moves from one mode to another,
                // only the one going on writes the label, so the order of the two events does not
                // matter.
                if (on)
                {
                    g.modeText!.text = "Mode: " + mode;
                }
            });
            g.toggles[i] = toggle;
        }

        g.slider = SliderAt(panel, art, 14, 130, 330, 36);
        g.fillText = Label("Fill value", panel, 396, 130, 110, 36, string.Empty, 15, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
        // Set before the listener is attached, so this assignment does not call SetFill. The label
        // stays empty until Create makes that call itself.
        g.slider.value = InitialFill;
        g.slider.onValueChanged.AddListener(g.SetFill);

        g.input = InputAt(panel, art, 14, 176, 330, 38);
        g.inputEcho = Label("Typed", panel, 396, 176, 110, 38, "0 characters", 15, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
        // Counts Unicode scalar values, not UTF-16 units, so a symbol stored as a surrogate pair
        // adds one to the number shown.
        g.input.onValueChanged.AddListener(text => g.inputEcho!.text = string.Create(
            CultureInfo.InvariantCulture,
            $"{text.EnumerateRunes().Count()} {(text.Length == 1 ? "character" : "characters")}"));
    }

    private static void BuildLists(Gallery g, GalleryArt art, RectTransform panel)
    {
        // A vertical scroll view of 30 rows in a vertical layout group sized to its content.
        var view = Box("Scroll view", panel, 14, 34, 220, 190);
        // This image keeps its raycast target, unlike the panel behind it, so the pointer has
        // something to hit in the gaps between rows as well.
        var viewImage = view.sceneObject.AddComponent<Image>();
        viewImage.sprite = art.rounded;
        viewImage.type = ImageType.Sliced;
        viewImage.color = WellColor;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // The inset of 4 on all sides leaves a 212 x 182 window, and the mask clips rows to it,
        // clear of the well's rounded edge.
        var viewport = Stretch("Viewport", view, 4);
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = UiNodes.Child("Content", viewport);
        // Anchored along the viewport's top edge with the pivot at the top, the content is as wide
        // as the viewport and grows downwards. With a centred pivot it would grow both ways, and
        // the first rows would start above the visible area.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var rows = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        rows.padding = new Padding(4, 4, 4, 4);
        rows.spacing = 3;
        rows.childForceExpandHeight = false;
        // Takes the height from the layout group, so the scroll range follows the rows: 30 x 26 +
        // 29 x 3 + 2 x 4 = 875 units against a viewport of 182. Without the fitter the content
        // would keep the zero height set above.
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;
        g.scroll = scroll;
        g.rows = new Button[30];
        for (int i = 0; i < g.rows.Length; i++)
        {
            // The name is at once the object's name, the caption and what Pick reports. It is
            // local to the pass, so each handler keeps its own row's name.
            string name = string.Create(CultureInfo.InvariantCulture, $"Row {i + 1}");
            var rowRect = UiNodes.Child(name, content);
            rowRect.sceneObject.AddComponent<LayoutElement>().preferredHeight = 26;
            var image = rowRect.sceneObject.AddComponent<Image>();
            image.sprite = art.rounded;
            image.type = ImageType.Sliced;
            image.pixelsPerUnitMultiplier = 2f;
            image.color = i % 2 == 0 ? Color.FromRgb(0x30354A) : Color.FromRgb(0x2A2E41);
            var row = rowRect.sceneObject.AddComponent<Button>();
            var label = Stretch("Label", rowRect, 10, 0);
            AddText(label, name, 14, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
            row.onClick.AddListener(() => g.Pick(name));
            g.rows[i] = row;
        }

        Label("Row caption", panel, 248, 34, 254, 16, "Horizontal layout group", 12, FontStyle.Normal, MutedColor, Alignment.MiddleLeft);
        var chips = Box("Chips", panel, 248, 54, 254, 36);
        // Unlike the button row, the chips have no LayoutElement and the expansion flags are left
        // at their defaults, so their width is up to the group.
        var chipLayout = chips.sceneObject.AddComponent<HorizontalLayoutGroup>();
        chipLayout.spacing = 6;
        uint[] chipColors = [0xFF7A59, 0xFFC861, 0x4CC38A, 0x4C8DFF, 0xB45CFF];
        for (int i = 0; i < chipColors.Length; i++)
        {
            string name = string.Create(CultureInfo.InvariantCulture, $"Chip {i + 1}");
            var chip = UiNodes.Child(name, chips);
            var image = chip.sceneObject.AddComponent<Image>();
            image.sprite = art.rounded;
            image.type = ImageType.Sliced;
            image.color = Color.FromRgb(chipColors[i]);
            chip.sceneObject.AddComponent<Button>().onClick.AddListener(() => g.Pick(name));
            AddText(Stretch("Label", chip), (i + 1).ToString(CultureInfo.InvariantCulture), 15, FontStyle.Bold, HeaderColor, Alignment.MiddleCenter);
        }

        Label("Grid caption", panel, 248, 100, 254, 16, "Grid layout group", 12, FontStyle.Normal, MutedColor, Alignment.MiddleLeft);
        // The box fits the grid exactly: five cells of 46 with four gaps of 6 make 254, and three
        // rows of 22 with two gaps of 6 make 78. Another column or a larger cell would spill out.
        var gridRect = Box("Grid", panel, 248, 120, 254, 78);
        var grid = gridRect.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(46, 22);
        grid.spacing = new Vector2(6, 6);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 5;
        for (int i = 0; i < 15; i++)
        {
            string name = string.Create(CultureInfo.InvariantCulture, $"Cell {i + 1}");
            var cell = UiNodes.Child(name, gridRect);
            var image = cell.sceneObject.AddComponent<Image>();
            image.sprite = art.rounded;
            image.type = ImageType.Sliced;
            // Reduces the sliced border to half. At full size the 12-pixel borders at top and
            // bottom would need 24, more than the cell's height of 22.
            image.pixelsPerUnitMultiplier = 2f;
            // Dividing by 14, the last index, makes the blend run from exactly the first colour at
            // cell 1 to exactly the second at cell 15.
            image.color = Color.Lerp(Color.FromRgb(0x34405E), Color.FromRgb(0x4C8DFF), i / 14f);
            cell.sceneObject.AddComponent<Button>().onClick.AddListener(() => g.Pick(name));
            AddText(Stretch("Label", cell), (i + 1).ToString(CultureInfo.InvariantCulture), 12, FontStyle.Normal, TextColor, Alignment.MiddleCenter);
        }

        g.pickText = Label("Picked", panel, 248, 204, 254, 20, "Picked: nothing yet", 13, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
    }

    private static void BuildImages(Gallery g, GalleryArt art, RectTransform panel)
    {
        // The order matters beyond the captions: the switch below picks the mode by index, and
        // Gallery.SetFill treats index 2 and up as the filled images. A new unfilled mode has to
        // go before index 2, with the switch and SetFill adjusted.
        string[] captions = ["Simple", "Sliced", "Filled horizontal", "Filled radial"];
        g.images = new Image[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            float x = 14 + (i * 124);
            bool square = i == 3;
            // Columns start at 14, 138, 262 and 386. The radial image is a 62-unit square, moved
            // right by (112 - 62) / 2 = 25 to sit in the middle of its column.
            var rect = Box(captions[i], panel, square ? x + 25 : x, 32, square ? 62 : 112, 62);
            var image = rect.sceneObject.AddComponent<Image>();
            // These are only for show, so they are kept from catching the pointer.
            image.raycastTarget = false;
            switch (i)
            {
                case 0:
                    image.sprite = art.gradient;
                    break;
                case 1:
                    image.sprite = art.rounded;
                    image.type = ImageType.Sliced;
                    image.color = AccentColor;
                    break;
                case 2:
                    image.sprite = art.gradient;
                    image.type = ImageType.Filled;
                    image.fillMethod = FillMethod.Horizontal;
                    break;
                default:
                    image.sprite = art.gradient;
                    image.type = ImageType.Filled;
                    image.fillMethod = FillMethod.Radial360;
                    image.fillOrigin = 2;
                    break;
            }

            g.images[i] = image;
            // The caption is 12 wider than the image column and starts 6 to its left, so both
            // share a centre at x + 56. Being 124 wide, equal to the column step, neighbouring
            // captions touch but do not overlap.
            Label(captions[i] + " caption", panel, x - 6, 98, 124, 18, captions[i], 12, FontStyle.Normal, MutedColor, Alignment.MiddleCenter);
        }
    }

    private static void BuildTexts(Gallery g, RectTransform panel)
    {
        (string text, Alignment alignment)[] boxes = [("Upper left", Alignment.UpperLeft), ("Middle centre", Alignment.MiddleCenter), ("Lower right", Alignment.LowerRight)];
        for (int i = 0; i < boxes.Length; i++)
        {
            // Boxes start at 14, 180 and 346, and the last ends at 502, the same right edge as the
            // 488-wide texts below.
            var box = Box(boxes[i].text, panel, 14 + (i * 166), 32, 156, 44);
            box.sceneObject.AddComponent<Image>().color = WellColor;
            AddText(Stretch("Label", box, 6, 4), boxes[i].text, 13, FontStyle.Normal, TextColor, boxes[i].alignment);
        }

        // No overflow mode is set here, so the paragraph shows how Text treats a long line by
        // default.
        g.wrapText = Label(
            "Wrapped",
            panel,
            14,
            84,
            488,
            36,
            "This paragraph wraps at the width of its rectangle, breaking lines between words so that nothing runs past its right edge.",
            13,
            FontStyle.Normal,
            MutedColor,
            Alignment.UpperLeft);
        g.richText = Label(
            "Rich",
            panel,
            14,
            120,
            488,
            26,
            "Rich text: <b>bold</b>, <i>italic</i>, <color=#FF7A59>colour</color> and <size=18>size</size>",
            15,
            FontStyle.Normal,
            TextColor,
            Alignment.MiddleLeft);
        g.nonLatinText = Label("Scripts", panel, 14, 146, 488, 24, NonLatinLine, 15, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
    }

    private static void BuildGroupAndOverlay(Gallery g, GalleryArt art, RectTransform page)
    {
        // Two boxes of 252 with a gap of 12 between them and a margin of 12 on each side fill the
        // page's 540.
        var groupRect = Box("Half alpha group", page, 12, 866, 252, 84);
        // The alpha sits on the parent, so the panel and its label fade together while their own
        // colours stay opaque.
        g.halfGroup = groupRect.sceneObject.AddComponent<CanvasGroup>();
        g.halfGroup.alpha = 0.5f;
        var panel = Stretch("Panel", groupRect);
        var image = panel.sceneObject.AddComponent<Image>();
        image.sprite = art.rounded;
        image.type = ImageType.Sliced;
        image.color = GroupColor;
        g.halfPanel = image;
        AddText(Stretch("Label", panel, 14, 0), "Canvas group, 50% alpha", 15, FontStyle.Bold, Color.white, Alignment.MiddleCenter);

        // Where the native view goes: the view itself is laid over the canvas, following this rectangle.
        g.overlaySlot = Box("Native view slot", page, 276, 866, 252, 84);
        // Shown first with an empty rectangle, which gives a view to set colour and caption on.
        // PlaceOverlay then gives it its real bounds; overlaySlot has to be assigned by then.
        var view = UiSystem.For(page.sceneObject.world).overlay.Show(OverlayName, default);
        view.color = OverlayColor;
        view.caption = "Native view (overlay layer)";
        g.PlaceOverlay();
    }

    // ------------------------------------------------------------------ widgets

    private static RectTransform Panel(string name, RectTransform page, GalleryArt art, float y, float height, string title)
    {
        // Makes a titled panel as wide as the page less 12 on each side, 516 units. Contents are
        // placed from its top-left corner, and the heading takes up the space down to y 28, so
        // they start at 32 or lower.
        var panel = Box(name, page, 12, y, PageWidth - 24, height);
        var image = panel.sceneObject.AddComponent<Image>();
        image.sprite = art.rounded;
        image.type = ImageType.Sliced;
        image.color = PanelColor;
        image.raycastTarget = false;
        Label("Heading", panel, 14, 10, 480, 18, title, 12, FontStyle.Bold, MutedColor, Alignment.MiddleLeft);
        return panel;
    }

    private static Button TextButton(string label, RectTransform row, GalleryArt art, Color color)
    {
        var rect = UiNodes.Child(label + " button", row);
        // The parent's layout group sets the place of the button, so the size is given as a
        // preference for the group to read and not through the rectangle.
        var element = rect.sceneObject.AddComponent<LayoutElement>();
        element.preferredWidth = 116;
        element.preferredHeight = 40;
        var image = rect.sceneObject.AddComponent<Image>();
        image.sprite = art.rounded;
        image.type = ImageType.Sliced;
        image.color = color;
        var button = rect.sceneObject.AddComponent<Button>();
        AddText(Stretch("Label", rect), label, 15, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        return button;
    }

    private static Toggle ToggleAt(string name, RectTransform parent, GalleryArt art, float x, string label)
    {
        var rect = Box(name, parent, x, 0, 100, 28);
        // AddText turns raycasts off for the caption, so without this area only the small box
        // would react. It makes the full 100 x 28 rectangle clickable.
        rect.sceneObject.AddComponent<RaycastArea>();
        var toggle = rect.sceneObject.AddComponent<Toggle>();
        // The 24-unit box is centred in the height of 28 by its offset of 2, and the 12-unit check
        // in the box by offsets of 6.
        var box = Box("Box", rect, 0, 2, 24, 24);
        var boxImage = box.sceneObject.AddComponent<Image>();
        boxImage.sprite = art.rounded;
        boxImage.type = ImageType.Sliced;
        boxImage.pixelsPerUnitMultiplier = 2f;
        boxImage.color = ControlColor;
        var check = Box("Check", box, 6, 6, 12, 12);
        var checkImage = check.sceneObject.AddComponent<Image>();
        checkImage.sprite = art.rounded;
        checkImage.type = ImageType.Sliced;
        checkImage.pixelsPerUnitMultiplier = 3f;
        checkImage.color = GroupColor;
        // The two roles differ: targetGraphic is the part that shows pointer feedback, graphic the
        // mark that appears while the toggle is on.
        toggle.targetGraphic = boxImage;
        toggle.graphic = checkImage;
        Label("Label", rect, 32, 0, 68, 28, label, 15, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
        return toggle;
    }

    private static Slider SliderAt(RectTransform parent, GalleryArt art, float x, float y, float w, float h)
    {
        var rect = Box("Slider", parent, x, y, w, h);
        // Lets a press anywhere in the slider's rectangle count, not only one on the thin track or
        // the handle.
        rect.sceneObject.AddComponent<RaycastArea>();
        var slider = rect.sceneObject.AddComponent<Slider>();
        var track = UiNodes.Child("Track", rect);
        track.anchorMin = new Vector2(0f, 0.5f);
        track.anchorMax = new Vector2(1f, 0.5f);
        // The anchors span the full width, so the negative value shortens the track by 22, one
        // handle width: 330 becomes 308. The handle area below has the same length, which keeps
        // the end of the fill under the handle's centre.
        track.sizeDelta = new Vector2(-22f, 8f);
        var trackImage = track.sceneObject.AddComponent<Image>();
        trackImage.sprite = art.rounded;
        trackImage.type = ImageType.Sliced;
        // Reduces the border to a third, since two 12-pixel borders at full size would not fit in
        // a track 8 high.
        trackImage.pixelsPerUnitMultiplier = 3f;
        trackImage.color = ControlColor;
        var fillArea = Stretch("Fill area", track);
        var fill = Stretch("Fill", fillArea);
        var fillImage = fill.sceneObject.AddComponent<Image>();
        fillImage.sprite = art.rounded;
        fillImage.type = ImageType.Sliced;
        fillImage.pixelsPerUnitMultiplier = 3f;
        fillImage.color = AccentColor;
        // The handle's centre runs along the track's length, between insets of half its width.
        var handleArea = Stretch("Handle area", rect, 11, (h - 22f) / 2f);
        var handle = UiNodes.Child("Handle", handleArea);
        // Only the width is fixed here. The height delta of 0 means the handle gets its height
        // from anchors spanning the area, which this method leaves to the Slider.
        handle.sizeDelta = new Vector2(22f, 0f);
        var handleImage = handle.sceneObject.AddComponent<Image>();
        handleImage.sprite = art.rounded;
        handleImage.type = ImageType.Sliced;
        handleImage.color = Color.white;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = handleImage;
        return slider;
    }

    private static InputField InputAt(RectTransform parent, GalleryArt art, float x, float y, float w, float h)
    {
        var rect = Box("Input", parent, x, y, w, h);
        var background = rect.sceneObject.AddComponent<Image>();
        background.sprite = art.rounded;
        background.type = ImageType.Sliced;
        background.pixelsPerUnitMultiplier = 1.5f;
        background.color = HeaderColor;
        var input = rect.sceneObject.AddComponent<InputField>();
        // Placeholder and typed text use the same insets, so the first typed letter appears where
        // the hint began.
        var placeholder = AddText(Stretch("Placeholder", rect, 12, 0), "Type here…", 15, FontStyle.Italic, Color.FromRgb(0x6C7391), Alignment.MiddleLeft);
        var text = AddText(Stretch("Text", rect, 12, 0), string.Empty, 15, FontStyle.Normal, TextColor, Alignment.MiddleLeft);
        // Keeps the entry on one line when it is wider than the field instead of wrapping it out
        // of a box made for a single line.
        text.horizontalOverflow = HorizontalOverflow.Overflow;
        input.textComponent = text;
        input.placeholder = placeholder;
        input.caretColor = TextColor;
        input.caretWidth = 2f;
        input.characterLimit = 40;
        return input;
    }

    private static Text Label(string name, RectTransform parent, float x, float y, float w, float h, string text, int size, FontStyle style, Color color, Alignment alignment) =>
        AddText(Box(name, parent, x, y, w, h), text, size, style, color, alignment);

    private static Text AddText(RectTransform rect, string value, int size, FontStyle style, Color color, Alignment alignment)
    {
        var text = rect.sceneObject.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = color;
        text.alignment = alignment;
        // Captions lie over buttons and toggles. Letting them catch the pointer would put them in
        // the way of the control beneath.
        text.raycastTarget = false;
        return text;
    }

    // ------------------------------------------------------------------ rectangles

    /// <summary>A child with centred point anchors (its size and position are set by the caller or a layout group).</summary>

    /// <summary>A child placed by its top-left corner, <paramref name="x"/> and <paramref name="y"/> from the parent's top-left (y down).</summary>
    private static RectTransform Box(string name, RectTransform parent, float x, float y, float w, float h)
    {
        // Anchors and pivot all sit at the top-left corner, so sizeDelta is the plain size and
        // moving the box does not depend on the parent's size. Canvas y points up, hence the sign
        // change: y = 64 is stored as -64.
        var rt = UiNodes.Child(name, parent);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A child covering its parent less an inset on the left and right and on the top and bottom.</summary>
    private static RectTransform Stretch(string name, RectTransform parent, float insetX = 0f, float? insetY = null)
    {
        // Leaving out insetY repeats insetX on the top and bottom, while an explicit 0 is kept. So
        // (4) insets all four sides, and (10, 0) only the left and right.
        float iy = insetY ?? insetX;
        var rt = UiNodes.Child(name, parent);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(insetX, iy);
        rt.offsetMax = new Vector2(-insetX, -iy);
        return rt;
    }
}

/// <summary>The gallery's state: what the widgets changed, and the native view that follows its slot.</summary>
internal sealed class Gallery : Behaviour
{
    /// <summary>
    /// The bounds last sent to the overlay. It starts as the default rectangle, which is also what
    /// the view is first shown with, so the two agree before the first placement.
    /// </summary>
    private Rect _overlayRect;

    public RectTransform page { get; set; } = null!;

    public Button clickButton { get; set; } = null!;

    public Button resetButton { get; set; } = null!;

    public Button disabledButton { get; set; } = null!;

    public Text counterText { get; set; } = null!;

    /// <summary>
    /// In the order Easy, Normal, Hard; empty until the controls are built.
    /// </summary>
    public Toggle[] toggles { get; set; } = [];

    public Text? modeText { get; set; }

    public Slider slider { get; set; } = null!;

    public Text fillText { get; set; } = null!;

    public InputField input { get; set; } = null!;

    public Text? inputEcho { get; set; }

    public ScrollRect scroll { get; set; } = null!;

    public Button[] rows { get; set; } = [];

    public Text pickText { get; set; } = null!;

    /// <summary>
    /// Indexes 0 and 1 are the simple and sliced images and the rest are filled ones; SetFill
    /// relies on that order.
    /// </summary>
    public Image[] images { get; set; } = [];

    public Text wrapText { get; set; } = null!;

    public Text richText { get; set; } = null!;

    public Text nonLatinText { get; set; } = null!;

    public CanvasGroup halfGroup { get; set; } = null!;

    public Image halfPanel { get; set; } = null!;

    public RectTransform overlaySlot { get; set; } = null!;

    /// <summary>
    /// Can be set only through SetClicks, which keeps the number and the counter label in step.
    /// </summary>
    public int clicks { get; private set; }

    /// <summary>
    /// Null until the first pick. Rows, chips and cells share this one value, and the word in the
    /// name tells them apart, as in "Row 3" and "Cell 3".
    /// </summary>
    public string? picked { get; private set; }

    public void SetClicks(int value)
    {
        clicks = value;
        counterText.text = string.Create(CultureInfo.InvariantCulture, $"Clicks: {value}");
    }

    public void Pick(string name)
    {
        picked = name;
        pickText.text = "Picked: " + name;
    }

    /// <summary>The slider's value as the fill of the filled images.</summary>
    public void SetFill(float value)
    {
        // Starts at 2 to pass over the simple and sliced images. With an empty array the loop does
        // nothing and only the label changes.
        for (int i = 2; i < images.Length; i++)
        {
            images[i].fillAmount = value;
        }

        // Expects a fraction from 0 to 1 and does not clamp it. MathF.Round takes halves to the
        // even number, so 0.125 gives 12.5 and shows as 12%.
        fillText.text = string.Create(CultureInfo.InvariantCulture, $"Fill: {MathF.Round(value * 100f)}%");
    }

    /// <summary>Moves the native view over its slot (the canvas scale may have changed with the window).</summary>
    public void PlaceOverlay()
    {
        // Reads the slot's bounds afresh, so a resize or a new canvas scale is noticed without any
        // event. Comparing them with the last ones sent avoids a call to the overlay while nothing
        // moves.
        var bounds = overlaySlot.GetWorldBounds();
        if (bounds != _overlayRect)
        {
            _overlayRect = bounds;
            UiSystem.For(world).overlay.Show(GalleryScene.OverlayName, bounds);
        }
    }

    protected override void LateUpdate() => PlaceOverlay();
}

/// <summary>The gallery's textures, made in code: a rounded box for nine-slicing and a gradient for the other image modes.</summary>
internal sealed class GalleryArt
{
    /// <summary>
    /// Radius must stay below the 12-pixel border given to the sprite. The curve then lies wholly
    /// inside the corner pieces, which slicing does not stretch.
    /// </summary>
    private const int RoundedSize = 32;
    private const float Radius = 10f;
    private const int GradientSize = 64;

    public GalleryArt()
    {
        rounded = Sprite.Create(RoundedTexture(), new Rect(0, 0, RoundedSize, RoundedSize), new Vector2(0.5f, 0.5f), 100f, new Vector4(12, 12, 12, 12), "rounded");
        // Made without a border, so this sprite suits the simple and filled modes, not slicing.
        gradient = Sprite.Create(GradientTexture(), "gradient");
    }

    /// <summary>White, with anti-aliased rounded corners; its 12-pixel border keeps the corners when sliced.</summary>
    public Sprite rounded { get; }

    /// <summary>Orange to violet left to right, lighter at the top, with a faint 8-pixel checker to show the mapping.</summary>
    public Sprite gradient { get; }

    private static Texture2D RoundedTexture()
    {
        // Four bytes per pixel in the order red, green, blue, alpha, row after row, which is what
        // the index i below works out.
        var pixels = new byte[RoundedSize * RoundedSize * 4];
        float half = RoundedSize / 2f;
        for (int y = 0; y < RoundedSize; y++)
        {
            for (int x = 0; x < RoundedSize; x++)
            {
                // Distance outside the inner rectangle whose corners are the centres of the rounded corners.
                float qx = MathF.Max(MathF.Abs(x + 0.5f - half) - (half - Radius), 0f);
                float qy = MathF.Max(MathF.Abs(y + 0.5f - half) - (half - Radius), 0f);
                // Coverage falls from 1 to 0 over one pixel around the radius. Pixel (2, 3) has
                // offsets 7.5 and 6.5 and a distance of 9.92, so alpha is 0.575, stored as 147.
                // Along the straight edges the distance is at most 9.5, so they stay fully opaque.
                float alpha = Math.Clamp(Radius + 0.5f - MathF.Sqrt((qx * qx) + (qy * qy)), 0f, 1f);
                int i = ((y * RoundedSize) + x) * 4;
                // Colour is white even where alpha is 0, so image.color alone decides the tint and
                // smoothed edges do not pick up a dark fringe.
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }

        var texture = new Texture2D(RoundedSize, RoundedSize) { name = "gallery-rounded" };
        texture.SetPixels(pixels);
        return texture;
    }

    private static Texture2D GradientTexture()
    {
        var from = new Vector3(1f, 0.478f, 0.349f);
        var to = new Vector3(0.706f, 0.361f, 1f);
        var pixels = new byte[GradientSize * GradientSize * 4];
        for (int y = 0; y < GradientSize; y++)
        {
            for (int x = 0; x < GradientSize; x++)
            {
                // Dividing by 63 and not 64 lets the last column and row reach exactly 1, so the
                // gradient ends on its full end colour.
                float u = x / (GradientSize - 1f);
                float v = y / (GradientSize - 1f);
                Vector3 c = Vector3.Lerp(from, to, u);
                // Blends a quarter of the way to white at row 0 and not at all at the last row.
                // The top-right pixel (63, 0) ends up as the bytes 199, 133, 255.
                c = Vector3.Lerp(c, Vector3.One, (1f - v) * 0.25f);
                // Integer division numbers the 8-pixel squares, and those with an even sum are
                // darkened by a tenth, beginning with the top-left one. Darkening comes after the
                // blend, so it shows equally in the light and the dark rows.
                if (((x / 8) + (y / 8)) % 2 == 0)
                {
                    c *= 0.9f;
                }

                int i = ((y * GradientSize) + x) * 4;
                // The steps above keep each channel between 0 and 1, so the cast to byte cannot
                // overflow.
                pixels[i] = (byte)MathF.Round(c.X * 255f);
                pixels[i + 1] = (byte)MathF.Round(c.Y * 255f);
                pixels[i + 2] = (byte)MathF.Round(c.Z * 255f);
                pixels[i + 3] = 255;
            }
        }

        var texture = new Texture2D(GradientSize, GradientSize) { name = "gallery-gradient" };
        texture.SetPixels(pixels);
        return texture;
    }
}
