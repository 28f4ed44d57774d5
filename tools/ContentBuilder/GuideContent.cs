using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The first-run guide's template "NoviceGuidePanel" in the bundle "noviceguidepanel", laid out for
/// 540 x 960 over the home screen: a dim veil that takes every click, four steps and one next button.
/// Step 0 welcomes the player with the ball bobbing over a tile; step 1 rings the first song row with a
/// glowing highlight and points at it from a bubble; step 2 shows a mouse with its left button held
/// swaying left and right while the ball follows between two arrows; step 3 shows the tiles and gems.
/// </summary>
public static class GuideContent
{
    public const string PanelName = MainSceneContent.NoviceGuidePanel;

    public const string NextKey = "guide_next";

    public const float Width = 540f;
    public const float Height = 960f;

    /// <summary>Where the home screen's first song row lies (its top, from the screen's top).</summary>
    public const float FirstRowTop = HomeContent.TopBarHeight + HomeContent.HeaderHeight;

    public static BundleSource Bundle(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var refs = new SettingsContent.Refs();
        return StandardContent.PanelBundle(source, PanelName, UiSounds.With(o => Build(o, refs)), BundleType.Patchable, refs.AddressOf, SettingsContent.Dependencies);
    }

    private static void Build(SceneObject obj, SettingsContent.Refs refs)
    {
        var rt = (RectTransform)obj.transform;
        PanelsUi.Fill(rt);
        obj.AddComponent<CanvasGroup>();
        var veil = obj.AddComponent<Image>();
        veil.color = new Color(0.03f, 0.01f, 0.09f, 0.78f); // takes the clicks meant for the home screen under it
        var panel = obj.AddComponent<NoviceGuidePanel>();

        var welcome = Step(rt, "Step0");
        Card(welcome, refs, 150, 560, "guide_welcome_title", "Welcome!", "guide_welcome_body", "Hop the ball from tile to tile, right on the beat of the song.");
        var stage = PanelsUi.Box("Stage", welcome, 120, 190, 300, 310);
        HomeUi.Picture("Glow", stage, refs[RunScreensArt.Glow], 0, 10, 300, 300, HomeTheme.Default.accent with { a = 0.35f });
        HomeUi.Picture("Tile", stage, refs[GuideArt.Tile], 50, 220, 200, 72, Color.white);
        var ball = HomeUi.Picture("Ball", stage, refs[GuideArt.Ball], 102, 136, 96, 96, Color.white);
        Bob(ball.sceneObject, 90f);

        // Step 1: the first song row ringed, and a bubble under it pointing up at it, with a hand on the row.
        var songs = Step(rt, "Step1");
        var highlight = HomeUi.Sliced("Highlight", songs, refs[GuideArt.Highlight], 4, FirstRowTop - 10f, Width - 8, HomeContent.RowHeight + 20, Color.white);
        Pulse(highlight.sceneObject);
        var bubble = PanelsUi.Box("Bubble", songs, 40, FirstRowTop + HomeContent.RowHeight + 34, Width - 80, 150);
        var tail = HomeUi.Picture("Tail", bubble, refs[GuideArt.BubbleTail], 60, -22, 40, 40, Color.white);
        tail.rectTransform.localEulerAngles = new Vector3(0f, 0f, 180f);
        HomeUi.CentrePivot(tail.rectTransform);
        HomeUi.Sliced("Face", bubble, refs[RunScreensArt.Card], 0, 0, Width - 80, 150, Color.white);
        HomeUi.Localized("Title", bubble, 24, 20, Width - 128, 40, "guide_songs_title", "Pick a song", 26, FontStyle.Bold, HomeContent.Dark, Alignment.MiddleLeft);
        var hint = HomeUi.Localized("Body", bubble, 24, 64, Width - 200, 64, "guide_songs_body", "Click a song in the list to play it.", 19, FontStyle.Normal, new Color(0.25f, 0.2f, 0.4f, 1f), Alignment.UpperLeft);
        hint.horizontalOverflow = HorizontalOverflow.Wrap;
        var finger = HomeUi.Picture("Finger", bubble, refs[RunScreensArt.Finger], Width - 200, -110, 110, 110, Color.white);
        Bob(finger.sceneObject, 10f);
        panel.secondGuideBubble = bubble.sceneObject;
        panel.secondGuideHighlight = highlight.sceneObject;

        // Step 2: steering with the mouse, on the lower half (the list stays in view above it): the mouse
        // sways left and right with its button held, and the ball on its tile follows it.
        var steer = Step(rt, "Step2");
        const float steerTop = 372f;
        const float steerHeight = 440f;
        const float inner = Width - 80f;
        var card = Card(steer, refs, steerTop, steerHeight, "guide_steer_title", "Steer with the mouse", "guide_steer_body", "Hold the left button and move the mouse left or right: the ball follows.");
        HomeUi.Picture("Left", card, refs[GuideArt.ArrowLeft], 24, 34, 72, 72, HomeContent.Gold);
        HomeUi.Picture("Right", card, refs[GuideArt.ArrowRight], inner - 96, 34, 72, 72, HomeContent.Gold);
        var hand = PanelsUi.Box("MouseRow", card, 0, 18, inner, 110);
        HomeUi.Picture("Mouse", hand, refs[GuideArt.Mouse], (inner - 80f) / 2f, 0, 80, 110, Color.white);
        Sway(hand.sceneObject, 60f);
        HomeUi.Picture("Tile", card, refs[GuideArt.Tile], (inner - 200f) / 2f, 196, 200, 72, Color.white);
        var follow = PanelsUi.Box("Follow", card, 0, 128, inner, 80);
        HomeUi.Picture("Ball", follow, refs[GuideArt.Ball], (inner - 80f) / 2f, 0, 80, 80, Color.white);
        Sway(follow.sceneObject, 60f);

        // Step 3: land on every tile, collect gems.
        var gems = Step(rt, "Step3");
        Card(gems, refs, 150, 560, "guide_gems_title", "Land on every tile", "guide_gems_body", "Miss a tile and the run ends. Collect gems to unlock new songs.");
        var road = PanelsUi.Box("Road", gems, 70, 190, 400, 320);
        HomeUi.Picture("Glow", road, refs[RunScreensArt.Glow], 50, 10, 300, 300, HomeContent.Gold with { a = 0.25f });
        HomeUi.Picture("Far", road, refs[GuideArt.Tile], 150, 70, 100, 36, new Color(1f, 1f, 1f, 0.6f));
        HomeUi.Picture("Middle", road, refs[GuideArt.Tile], 40, 150, 150, 54, new Color(1f, 1f, 1f, 0.85f));
        HomeUi.Picture("Near", road, refs[GuideArt.Tile], 190, 230, 200, 72, Color.white);
        var gem = HomeUi.Picture("Gem", road, refs[RunScreensArt.Gem], 90, 82, 56, 50, Color.white);
        Bob(gem.sceneObject, 12f);
        var gem2 = HomeUi.Picture("Gem2", road, refs[RunScreensArt.Gem], 260, 160, 56, 50, Color.white);
        Bob(gem2.sceneObject, 12f);

        panel.guides = [welcome.sceneObject, songs.sceneObject, steer.sceneObject, gems.sceneObject];
        songs.sceneObject.SetActive(false);
        steer.sceneObject.SetActive(false);
        gems.sceneObject.SetActive(false);

        panel.nextBtn = ShopContent.PillButton("Next", rt, refs.home, (Width - 280f) / 2f, Height - 124, 280, 72, HomeTheme.Default.accent, null, NextKey, "Next", 26);
    }

    private static RectTransform Step(RectTransform rt, string name)
    {
        var step = PanelsUi.Box(name, rt, 0, 0, Width, Height);
        return step;
    }

    // A step's title and body: a dark card whose text sits in its lower part (the art goes above it).
    private static RectTransform Card(RectTransform step, SettingsContent.Refs refs, float top, float height, string titleKey, string title, string bodyKey, string body)
    {
        var card = PanelsUi.Box("Card", step, 40, top, Width - 80, height);
        HomeUi.Sliced("Shadow", card, refs[RunScreensArt.Shadow], -24, -16, Width - 32, height + 48, Color.white);
        HomeUi.Sliced("Face", card, refs[RunScreensArt.Card], 0, 0, Width - 80, height, ShopContent.CardColor);
        HomeUi.Localized("Title", card, 24, height - 170, Width - 128, 44, titleKey, title, 28, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        var text = HomeUi.Localized("Body", card, 32, height - 118, Width - 144, 90, bodyKey, body, 19, FontStyle.Normal, SettingsContent.MutedColor, Alignment.UpperCenter);
        text.horizontalOverflow = HorizontalOverflow.Wrap;
        return card;
    }

    // Up and down for ever about where it stands.
    private static void Bob(SceneObject obj, float height)
    {
        var rt = (RectTransform)obj.transform;
        HomeUi.CentrePivot(rt);
        var at = rt.anchoredPosition;
        HomeUi.Animate(obj, "bob", looping: true,
        [
            new(0f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y + height, 0f, 0f), 0.45f, Ease.OutQuad),
            new(0.45f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y, 0f, 0f), 0.45f, Ease.InQuad),
        ]);
    }

    // Left and right for ever about where it stands.
    private static void Sway(SceneObject obj, float distance)
    {
        var rt = (RectTransform)obj.transform;
        var at = rt.anchoredPosition;
        HomeUi.Animate(obj, "sway", looping: true,
        [
            new(0f, TweenClipProperty.AnchoredPosition, new Vector4(at.X - distance, at.Y, 0f, 0f), 0.8f, Ease.InOutSine),
            new(0.8f, TweenClipProperty.AnchoredPosition, new Vector4(at.X + distance, at.Y, 0f, 0f), 1.6f, Ease.InOutSine),
            new(2.4f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y, 0f, 0f), 0.8f, Ease.InOutSine),
        ]);
    }

    private static void Pulse(SceneObject obj)
    {
        HomeUi.Animate(obj, "pulse", looping: true,
        [
            new(0f, TweenClipProperty.Alpha, new Vector4(0.55f, 0f, 0f, 0f), 0.6f, Ease.InOutSine),
            new(0.6f, TweenClipProperty.Alpha, new Vector4(1f, 0f, 0f, 0f), 0.6f, Ease.InOutSine),
        ]);
    }
}
