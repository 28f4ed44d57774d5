using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The new-songs dialog's template "NewSongsPanel" in the bundle "newsongspanel": a card with a title
/// and a column where one song row per song appears (sliding in), made from the inactive row template
/// beside it; a tap outside closes it. Laid out for 540 x 960.
/// </summary>
public static class NewSongsContent
{
    public const string PanelName = nameof(NewSongsPanel);

    public const string TitleKey = "home_new_songs_title";
    public const string HintKey = "home_new_songs_hint";
    public const string CloseHintKey = "home_tap_outside";

    public const float Width = 500f;
    public const float Height = 680f;
    public const float RowWidth = 460f;

    /// <summary>Space above the first row: the title and its line.</summary>
    public const int ColumnTop = 116;

    public static BundleSource Bundle(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var refs = new HomeContent.Refs();
        return StandardContent.PanelBundle(source, PanelName, UiSounds.With(o => Build(o, refs)), BundleType.Patchable, refs.AddressOf, HomeContent.Dependencies);
    }

    private static void Build(SceneObject obj, HomeContent.Refs refs)
    {
        var rt = ShopContent.Card(obj, refs, Width, Height);
        var panel = obj.AddComponent<NewSongsPanel>();
        panel.tapMaskClose = true;
        panel.toGamePlayLoadingPanel = HomeContent.LoadingTransition();
        panel.itemFadeInInterval = 0.5f;

        // The rows are made under the dialog's root: its layout stacks them under the title; the card's
        // own pieces stay out of the layout.
        var column = obj.AddComponent<VerticalLayoutGroup>();
        column.padding = new Padding(20, 20, ColumnTop, 20);
        column.spacing = HomeContent.RowSpacing;
        column.childAlignment = Alignment.UpperCenter;
        column.childControlWidth = false;
        column.childControlHeight = false;
        column.childForceExpandWidth = false;
        column.childForceExpandHeight = false;

        var glow = HomeUi.Picture("Glow", rt, refs[RunScreensArt.Glow], (Width - 300f) / 2f, -110, 300, 240, HomeTheme.Default.accent with { a = 0.3f });
        var title = HomeUi.Localized("Title", rt, 20, 26, Width - 40, 44, TitleKey, "New songs", 32, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        var hint = HomeUi.Localized("Hint", rt, 20, 70, Width - 40, 28, HintKey, "Fresh tracks, just for you", 17, FontStyle.Normal, HomeTheme.Default.muted, Alignment.MiddleCenter);
        var close = HomeUi.Localized("CloseHint", rt, 20, Height - 40, Width - 40, 24, CloseHintKey, "Tap outside to close", 14, FontStyle.Normal, HomeTheme.Default.muted with { a = 0.7f }, Alignment.MiddleCenter);
        foreach (var piece in new Component[] { rt.Find("Shadow")!, rt.Find("Face")!, glow, title, hint, close })
        {
            piece.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        }

        // The item template: a holder with the row inside, both inactive; the dialog shows the holder at
        // once and the row when its turn comes, and the row slides in as it shows.
        var holder = PanelsUi.Box("SongItem", rt, 0, 0, RowWidth, HomeContent.RowHeight);
        var row = PanelsUi.Box("SongRow", holder, 0, 0, RowWidth, HomeContent.RowHeight);
        HomeContent.BuildRow(row, RowWidth, HomeTheme.Default, refs);
        row.sceneObject.AddComponent<CanvasGroup>();
        var at = row.anchoredPosition;
        HomeUi.Animate(row.sceneObject, "appear", looping: false,
        [
            new(0f, TweenClipProperty.Alpha, new Vector4(0f, 0f, 0f, 0f), 0f),
            new(0f, TweenClipProperty.AnchoredPosition, new Vector4(at.X + 40f, at.Y, 0f, 0f), 0f),
            new(0.001f, TweenClipProperty.Alpha, new Vector4(1f, 0f, 0f, 0f), 0.25f, Ease.OutQuad),
            new(0.001f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y, 0f, 0f), 0.35f, Ease.OutCubic),
        ]);
        row.sceneObject.SetActive(false);
        holder.sceneObject.SetActive(false);
        panel.itemTmpl = holder;
    }
}
