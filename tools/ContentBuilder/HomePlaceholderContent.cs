using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The home screen until the real one comes: the template "MainPanel" in the bundle (built in, patchable)
/// "mainpanel" (the name the panel factory loads it by). A header over a scrolling column of song rows,
/// each a button with the song's cover, name and artists and a play mark; the home screen fills the
/// column from the catalogue when it enters. Laid out for 540 x 960.
/// </summary>
public static class HomePlaceholderContent
{
    public const string BundleName = "mainpanel";

    public const string TitleKey = "home_title";
    public const string SubtitleKey = "home_subtitle";

    public const float RowHeight = 96f;
    public const float RowSpacing = 12f;

    public static BundleSource Bundle(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return StandardContent.PanelBundle(source, nameof(MainPanel), o => Build(o, new SceneArt()), withOwnSprites: true);
    }

    private static void Build(SceneObject obj, SceneArt art)
    {
        var rt = (RectTransform)obj.transform;
        PanelsUi.Fill(rt);
        obj.AddComponent<CanvasGroup>();
        obj.AddComponent<Image>().sprite = art.background;
        var panel = obj.AddComponent<MainPanel>();

        var sparkles = PanelsUi.Stretch("Sparkles", rt).sceneObject.AddComponent<Image>();
        sparkles.sprite = art.sparkles;
        sparkles.color = new Color(1f, 1f, 1f, 0.6f);
        sparkles.raycastTarget = false;

        MainSceneContent.Localized(PanelsUi.Box("Title", rt, 32, 44, 476, 48), TitleKey, "Choose a song", 34, FontStyle.Bold, Color.white, Alignment.MiddleLeft);
        MainSceneContent.Localized(PanelsUi.Box("Subtitle", rt, 32, 92, 476, 28), SubtitleKey, "Tap a song to play it", 18, FontStyle.Normal, SceneArt.MutedTextColor, Alignment.MiddleLeft);

        // The column: a scroll view over the rows, which a vertical layout stacks and sizes.
        var view = PanelsUi.Box("Songs", rt, 16, 140, 508, 804);
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollMovement.Elastic;
        var viewport = PanelsUi.Stretch("Viewport", view);
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = PanelsUi.Node("Content", viewport);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var rows = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        rows.padding = new Padding(4, 4, 4, 24);
        rows.spacing = RowSpacing;
        rows.childForceExpandHeight = false;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;

        panel.Configure(content, RowTemplate(rt, art));
    }

    /// <summary>One song's row, kept inactive beside the column: the home screen copies it into the column for each song.</summary>
    private static RectTransform RowTemplate(RectTransform parent, SceneArt art)
    {
        var row = PanelsUi.Box("Row", parent, 0, 0, 500, RowHeight);
        row.sceneObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var card = row.sceneObject.AddComponent<Image>();
        card.sprite = art.rounded;
        card.type = ImageType.Sliced;
        card.color = SceneArt.RowColor;
        var button = row.sceneObject.AddComponent<Button>();
        button.targetGraphic = card;

        // The cover, on a disc of the accent colour while it loads.
        var cover = Anchored("Cover", row, 14f, 72f, 72f);
        var coverImage = cover.sceneObject.AddComponent<Image>();
        coverImage.sprite = art.disc;
        coverImage.color = SceneArt.QuietButtonColor;
        coverImage.raycastTarget = false;

        var name = PanelsUi.Box("Name", row, 104, 18, 320, 32);
        PanelsUi.AddText(name, "Song", 22, FontStyle.Bold, Color.white, Alignment.MiddleLeft);
        var artists = PanelsUi.Box("Artists", row, 104, 52, 320, 26);
        PanelsUi.AddText(artists, "Artist", 16, FontStyle.Normal, SceneArt.MutedTextColor, Alignment.MiddleLeft);

        var play = PanelsUi.Box("Play", row, 436, 26, 44, 44).sceneObject.AddComponent<Image>();
        play.sprite = art.play;
        play.color = SceneArt.AccentColor;
        play.raycastTarget = false;

        row.sceneObject.SetActive(false);
        return row;
    }

    // A square child at the row's left, centred vertically.
    private static RectTransform Anchored(string name, RectTransform parent, float x, float w, float h)
    {
        var rt = PanelsUi.Node(name, parent);
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.anchoredPosition = new Vector2(x, 0f);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }
}
