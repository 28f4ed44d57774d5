/*
 * Builds the templates of the loading, play, continue and result screens in code and lists the
 * bundles that hold them. Bundles yields the icon bundle and then one bundle per entry of
 * Templates; each gets its own Refs, which hands icons and the catalogue to the builder and later
 * tells the bundle writer where those objects live. A builder creates nodes under the given root,
 * fills the fields of the screen's panel component and leaves the parts shown on demand inactive.
 * The helpers at the end make the buttons, cards and labels that the builders share.
 */
using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;
using static Zarvell.ContentBuilder.HomeUi;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The templates of the four screens of a run, each in a bundle named after the panel in lower case,
/// and the bundle of their icons (<see cref="RunScreensArt"/>), laid out for 540 x 960: the song-loading
/// screen (cover, name, progress ring, highlight or whole song), the play screen's head-up display (score,
/// progress bar, star row, tap guide, video views), the continue offer and the result screen. Every
/// per-stage array follows <see cref="ProgressRatios"/>; the catalogue fields refer to the catalogue asset.
/// </summary>
public static class RunScreensContent
{
    /// <summary>
    /// The panel names are the class names. They must stay constants, because Bundles matches on
    /// them in patterns, and the transitions between the screens use the same strings.
    /// </summary>
    public const string LoadingPanel = nameof(GamePlayLoadingPanel);
    public const string PlayPanel = nameof(GamePanel);
    public const string ContinuePanel = nameof(GameContinuePanel);
    public const string SettlePanel = nameof(GameSettlePanel);

    /// <summary>The bundle of the run screens' icons; the panel bundles depend on it.</summary>
    public const string IconsBundle = "run_icons";

    public const float Width = 540f;
    public const float Height = 960f;

    /// <summary>The star thresholds in rounds, one row per stage; the per-stage arrays of the templates follow it.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<float>> ProgressRatios = Core.GameContext.DefaultProgressRatios;

    /// <summary>The sound effect of each lit star on the result screen.</summary>
    public static readonly IReadOnlyList<string> StarSoundEffects = ["star1", "star2", "star3"];

    public static readonly Color White = Color.white;
    public static readonly Color Muted = new(1f, 1f, 1f, 0.62f);
    public static readonly Color Accent = PanelDemoContent.Hex(0xFF4F9A);
    public static readonly Color AccentGreen = PanelDemoContent.Hex(0x22CC84);
    public static readonly Color Gold = PanelDemoContent.Hex(0xFFC93C);
    public static readonly Color CardColor = PanelDemoContent.Hex(0x242A52);
    /// <summary>
    /// A faint white that lets the background through, used for buttons of second rank beside an
    /// accent-coloured one.
    /// </summary>
    public static readonly Color Quiet = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Dark = PanelDemoContent.Hex(0x1A1233);

    /// <summary>The run screens' bundles: the icons, then one per screen.</summary>
    public static IEnumerable<BundleSource> Bundles(ContentSource source)
    {
        // The method is an iterator, so this check runs when the caller starts to enumerate, not
        // at the call.
        ArgumentNullException.ThrowIfNull(source);
        // The drawing sits inside the delegate, so listing the bundles costs nothing and the icons
        // are drawn when the delegate is called.
        yield return new BundleSource(IconsBundle, BundleType.Patchable, static () =>
        {
            var writer = new AssetBundleWriter(IconsBundle);
            foreach (var sprite in RunScreensArt.All())
            {
                // The sprite's own name is its asset name in the bundle; Refs.AddressOf gives out
                // addresses with the same name, so the two must stay in step.
                writer.AddSprite(sprite.name, sprite);
            }

            return writer;
        });

        foreach (var (name, build) in Templates())
        {
            // One instance per template, shared by the builder and the address lookup. It has to
            // be the same one, because the lookup recognises objects by reference.
            var refs = new Refs();
            // The loading and play screens get an empty enter sound, and just the continue offer
            // gets a closing sound. The dependency list at the end names the bundles that the
            // template's references point into; a reference into a further bundle would need its
            // name added there.
            yield return StandardContent.PanelBundle(
                source,
                name,
                UiSounds.With(
                    o =>
                    {
                        // The template is built first, so that the step after it works on the
                        // finished object.
                        build(o, refs);
                        VideoContent.ApplyKey(o, source);
                    },
                    enter: name is PlayPanel or LoadingPanel ? string.Empty : SoundEffectNames.PanelOpen,
                    exit: name is ContinuePanel ? SoundEffectNames.PanelClose : string.Empty),
                BundleType.Patchable,
                refs.AddressOf,
                [IconsBundle, Core.Songs.CatalogueBundle, ParticleContent.BundleName]);
        }
    }

    /// <summary>The builders of the four templates by panel name (a template is built on an object that will be its root).</summary>
    public static IEnumerable<(string name, Action<SceneObject, Refs> build)> Templates()
    {
        // The order here is the order of the panel bundles in Bundles.
        yield return (LoadingPanel, BuildLoading);
        yield return (PlayPanel, BuildPlay);
        yield return (ContinuePanel, BuildContinue);
        yield return (SettlePanel, BuildSettle);
    }

    /// <summary>What a template refers to outside itself: the icons and the catalogue, and their content addresses.</summary>
    public sealed class Refs
    {
        // Drawn when a template is built, not when the bundle list is made: the game lists the bundles at
        // every start to find its build, and draws nothing unless it has to build.
        private Dictionary<string, Sprite>? _sprites;

        /// <summary>
        /// Drawn once, on first use, and kept for the life of this object, so repeated lookups
        /// return the same sprite. Two icons with the same name would make ToDictionary throw.
        /// </summary>
        private Dictionary<string, Sprite> sprites => _sprites ??= RunScreensArt.All().ToDictionary(static s => s.name, StringComparer.Ordinal);

        /// <summary>Stands for the live catalogue asset (bundle "catalogue", asset "Songs").</summary>
        public Core.Songs songs { get; } = new(string.Empty, string.Empty, string.Empty, null, string.Empty, string.Empty, string.Empty, null, null, string.Empty);

        /// <summary>
        /// A name that All does not produce throws here, so a missing icon stops the build instead
        /// of leaving an empty image.
        /// </summary>
        public Sprite this[string name] => sprites[name];

        /// <summary>The particle textures of the effects.</summary>
        public ParticleContent.Refs particles { get; } = new();

        /// <summary>
        /// Turns an object used in a template into its place in a bundle. A sprite has to be the
        /// very object this instance handed out: one of the same name from another drawing does not
        /// match and goes on to the particle lookup, like anything else not known here.
        /// </summary>
        public AssetAddress? AddressOf(object o) => o switch
        {
            Sprite s when sprites.TryGetValue(s.name, out var known) && ReferenceEquals(known, s) => new AssetAddress(IconsBundle, s.name),
            Core.Songs c when ReferenceEquals(c, songs) => new AssetAddress(Core.Songs.CatalogueBundle, nameof(Core.Songs)),
            _ => particles.AddressOf(o),
        };
    }

    // ----- the song-loading screen -----
    private static void BuildLoading(SceneObject obj, Refs refs)
    {
        var rt = Screen(obj, refs);
        var panel = obj.AddComponent<GamePlayLoadingPanel>();
        panel.toGamePanel = new Transition(PlayPanel, Transition.Operation.Replace, disableUnderPanel: true);
        panel.songs = refs.songs;
        panel.interpolationSpeed = 1.2f;

        // Made first so that it lies behind the nodes added after it; it takes no touches.
        var glow = Picture("Glow", rt, refs[RunScreensArt.Glow], 70, 40, 400, 400, new Color(1f, 0.31f, 0.6f, 0.35f));
        glow.raycastTarget = false;
        panel.homeBtn = RoundButton("Home", rt, refs, RunScreensArt.Home, 24, 36, 64, Quiet);

        // The shadow reaches 20 units past the cover on the left and right, 2 above and 38 below,
        // so the cover seems lit from above.
        var shadow = Sliced("CoverShadow", rt, refs[RunScreensArt.Shadow], 110, 118, 320, 320, Color.white);
        shadow.raycastTarget = false;
        // Until the cover arrives, a plain tile with a note shows where it will be.
        Picture("CoverTile", rt, null, 130, 120, 280, 280, PanelDemoContent.Hex(0x3A3170));
        // Centred on the tile: 130 + (280 - 72) / 2 = 234 across and 120 + 104 = 224 down.
        Picture("CoverNote", rt, refs[RunScreensArt.Note], 234, 224, 72, 72, new Color(1f, 1f, 1f, 0.35f));
        // Has the same rectangle as the tile and lies over it, but starts with alpha 0, so the
        // tile and its note show through until the cover is made visible.
        panel.cover = Picture("Cover", rt, null, 130, 120, 280, 280, new Color(1f, 1f, 1f, 0f));

        var name = Localized("SongName", rt, 20, 424, 500, 52, string.Empty, "Song", 34, FontStyle.Bold, White, Alignment.MiddleCenter);
        panel.songName = name;

        // The progress ring: a faint track and the filled part over it, the percentage inside.
        Picture("RingTrack", rt, refs[RunScreensArt.Ring], 190, 496, 160, 160, new Color(1f, 1f, 1f, 0.12f));
        // Covers the faint track exactly; the filled part hides the track as it grows.
        var arc = Picture("Ring", rt, refs[RunScreensArt.Ring], 190, 496, 160, 160, Accent);
        arc.type = ImageType.Filled;
        arc.fillMethod = FillMethod.Radial360;
        arc.fillOrigin = 2; // from the top
        arc.fillClockwise = true;
        // Starts empty, in line with the "0%" of the label inside the ring.
        arc.fillAmount = 0f;
        panel.progressArc = arc;
        panel.progressText = PanelsUi.Label("Percent", rt, 190, 546, 160, 60, "0%", 36, FontStyle.Bold, White, Alignment.MiddleCenter);

        // The timeout and error view: a card over the lower part with the message, retry and home.
        var view = Card("ExceptionView", rt, refs, 30, 676, 480, 250);
        // The panel gets the whole node, so switching it shows or hides the card with its shadow,
        // texts and buttons together.
        panel.exceptionView = view.sceneObject;
        Picture("Alert", view, refs[RunScreensArt.Alert], 212, 18, 56, 56, Gold);
        panel.infoText = Localized("Info", view, 24, 80, 432, 66, "run_timeout", "This is taking longer than usual.", 21, FontStyle.Normal, White, Alignment.MiddleCenter);
        // Uses the same rectangle as the timeout text, so the two must not be shown together. The
        // field takes the scene object, for switching, and not the text.
        panel.exceptionText = Localized("Error", view, 24, 80, 432, 66, "run_load_failed", "The song could not be loaded.", 21, FontStyle.Normal, White, Alignment.MiddleCenter).sceneObject;
        panel.retryBtn = PillButton("Retry", view, refs, 30, 160, 200, 68, Accent, "run_retry", "Retry", RunScreensArt.Replay);
        // The two buttons fill the card's width of 480: 30 + 200 + 20 + 200 + 30.
        panel.viewHomeBtn = PillButton("GoHome", view, refs, 250, 160, 200, 68, Quiet, "run_home", "Home", RunScreensArt.Home);
        // Hidden in the template; it appears when something goes wrong.
        view.sceneObject.SetActive(false);

        // The choice between the highlight and the whole song.
        var choice = PanelsUi.Box("ModeChoice", rt, 0, 668, Width, 292);
        // The choice covers the same lower part of the screen as the error card, y = 668 down
        // against 676 to 926, which is why both start hidden.
        panel.gamePlayModeView = choice.sceneObject;
        Localized("ChoiceTitle", choice, 20, 0, 500, 36, "run_choose_mode", "How do you want to play?", 20, FontStyle.Normal, Muted, Alignment.MiddleCenter);
        // The buttons are 452 wide, so x = 44 centres them in 540. The first ends at 46 + 92 = 138
        // and the next starts at 152, a gap of 14.
        panel.essenceModeBtn = ModeButton("Highlight", choice, refs, 44, 46, Accent, RunScreensArt.Bolt, "run_highlight", "Highlight", "run_highlight_hint", "The best part of the song");
        panel.completeModeBtn = ModeButton("FullSong", choice, refs, 44, 152, Quiet, RunScreensArt.Note, "run_full_song", "Full song", "run_full_song_hint", "From the first note to the last");
        choice.sceneObject.SetActive(false);
    }

    // ----- the play screen -----
    private static void BuildPlay(SceneObject obj, Refs refs)
    {
        // Does not go through Screen, because that would add the opaque gradient, and this display
        // has to leave the road behind it visible.
        var rt = (RectTransform)obj.transform;
        PanelsUi.Fill(rt);
        obj.AddComponent<CanvasGroup>();
        var panel = obj.AddComponent<GamePanel>();
        panel.toGameContinuePanel = new Transition(ContinuePanel);
        panel.toGameSettlePanel = new Transition(SettlePanel);
        // One small star per stage, looked up by stage number. The art has as many stages as its
        // colour table has rows, so a further row of thresholds needs a further row of colours, or
        // the lookup throws.
        panel.progressIcons = [.. Enumerable.Range(0, ProgressRatios.Count).Select(i => refs[RunScreensArt.StarSmall(i)])];
        panel.youtubeCacheSeconds = 10f;

        // The video view, where a streamed song's video appears (audio songs leave it off).
        var video = PanelsUi.Box("Video", rt, 0, 96, Width, 304);
        // The player's box is as wide as the screen and 304 high, close to 16:9 (540 * 9 / 16 =
        // 303.75).
        panel.youTubePlayer = video.sceneObject.AddComponent<Vidrella.YouTubePlayer>();
        video.sceneObject.SetActive(false);

        // The progress bar: a thin track across the top, filled from the left.
        var bar = Sliced("ProgressBar", rt, refs[RunScreensArt.Pill], 40, 26, 460, 8, new Color(1f, 1f, 1f, 0.22f));
        // Scales the sliced border down to the bar: 96 / 8 = 12, so the 48-pixel border is drawn 4
        // units wide, half the bar's height, and the ends stay round.
        bar.pixelsPerUnitMultiplier = RunScreensArt.PillRadius * 2f / 8f;
        var fill = PanelsUi.Node("Fill", bar.rectTransform);
        fill.anchorMin = fill.anchorMax = new Vector2(0f, 0.5f);
        // Anchor and pivot are both at the left middle, so a larger width extends the fill to the
        // right while its left end stays put.
        fill.pivot = new Vector2(0f, 0.5f);
        // The starting width equals the height: two round ends of 4 units, so an empty bar shows a
        // dot.
        fill.sizeDelta = new Vector2(8f, 8f);
        var fillImage = fill.sceneObject.AddComponent<Image>();
        fillImage.sprite = refs[RunScreensArt.Pill];
        fillImage.type = ImageType.Sliced;
        // The same scale as the track, so that the fill's round ends match the track's.
        fillImage.pixelsPerUnitMultiplier = RunScreensArt.PillRadius * 2f / 8f;
        fillImage.color = White;
        fillImage.raycastTarget = false;
        // The panel receives the rectangle and not the image, since progress is shown by changing
        // its width.
        panel.progressBar = fill;

        var score = PanelsUi.Label("Score", rt, 20, 50, 500, 96, "0", 76, FontStyle.Bold, White, Alignment.MiddleCenter);
        // Large digits may need more height than the box has; they run over its edge instead of
        // being cut.
        score.verticalOverflow = VerticalOverflow.Overflow;
        panel.score = score;
        panel.scoreAnimation = new GamePanel.DOPunchScale { duration = 0.25f, endValue = new Vector3(0.28f, 0.28f, 0f), vibrato = 4, elasticity = 1f };

        // The star row: three stars that pop in over the road as the progress passes a threshold.
        var row = PanelsUi.Box("Stars", rt, 70, 150, 400, 110);
        var layout = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        // The group centres the stars but leaves their sizes alone, as the four switches after
        // this say; the three stars take 3 * 84 = 252 of the 400 units.
        layout.childAlignment = Alignment.MiddleCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // Three stars in a row, as many as the result screen has slots and sound effects.
        for (int i = 0; i < 3; i++)
        {
            var star = PanelsUi.Node("Star" + (i + 1), row);
            star.sizeDelta = new Vector2(RunScreensArt.SmallStarSize, RunScreensArt.SmallStarSize);
            var image = star.sceneObject.AddComponent<Image>();
            // Starts with the first stage's star; the icons for the other stages are in the
            // panel's progressIcons.
            image.sprite = refs[RunScreensArt.StarSmall(0)];
            image.raycastTarget = false;
            // The two steps at time 0 set the start state at once, and the growth begins at 0.001
            // so that it follows them. The star overshoots to 1.25 by about 0.2 s, settles at 1 by
            // 0.35 s, holds, and fades out from 0.85 to 1.1 s.
            Animate(star.sceneObject, "star pop", looping: false,
            [
                new(0f, TweenClipProperty.LocalScale, new Vector4(0.2f, 0.2f, 1f, 0f), 0f),
                new(0f, TweenClipProperty.Alpha, new Vector4(1f, 0f, 0f, 0f), 0f),
                new(0.001f, TweenClipProperty.LocalScale, new Vector4(1.25f, 1.25f, 1f, 0f), 0.2f, Ease.OutBack),
                new(0.21f, TweenClipProperty.LocalScale, new Vector4(1f, 1f, 1f, 0f), 0.14f, Ease.OutQuad),
                new(0.85f, TweenClipProperty.Alpha, new Vector4(0f, 0f, 0f, 0f), 0.25f, Ease.InQuad),
            ]);
            // Inactive until its threshold is passed.
            star.sceneObject.SetActive(false);
        }

        panel.stars = row.sceneObject.AddComponent<Stars>();

        // The area whose press starts or resumes the run, over everything but the video buttons.
        var area = PanelsUi.Node("TouchArea", rt);
        PanelsUi.Fill(area);
        // Nodes made later lie in front of it, which keeps the retry and cancel buttons at the end
        // of this method within reach while the area is active.
        panel.touchArea = area.sceneObject.AddComponent<RaycastArea>();
        area.sceneObject.SetActive(false);

        // The tap guide: a finger tapping over a widening ring, and the words under it.
        var guide = PanelsUi.Box("TapGuide", rt, 0, 560, Width, 300);
        // The panel switches the whole guide, so the ring, finger and words come and go together.
        panel.playGuide = guide.sceneObject;
        var ripple = Picture("Ripple", guide, refs[RunScreensArt.TapRing], 214, 30, 112, 112, White);
        // Scaling works from the pivot; in the centre, it makes the ring widen evenly to all
        // sides.
        CentrePivot(ripple.rectTransform);
        // The ring grows and fades for 0.9 s. The last step changes nothing but stretches the clip
        // to 1.2 s, the length of the finger's clip, so that the two loops stay in step.
        Animate(ripple.sceneObject, "ripple", looping: true,
        [
            new(0f, TweenClipProperty.LocalScale, new Vector4(0.5f, 0.5f, 1f, 0f), 0f),
            new(0f, TweenClipProperty.Alpha, new Vector4(0.9f, 0f, 0f, 0f), 0f),
            new(0.001f, TweenClipProperty.LocalScale, new Vector4(1.35f, 1.35f, 1f, 0f), 0.9f, Ease.OutCubic),
            new(0.001f, TweenClipProperty.Alpha, new Vector4(0f, 0f, 0f, 0f), 0.9f, Ease.InQuad),
            new(0.9f, TweenClipProperty.Alpha, new Vector4(0f, 0f, 0f, 0f), 0.3f),
        ]);
        // Placed so that the fingertip meets the ring: the tip is at about (76, 13) in the
        // texture, which is (270, 79) in the guide, close to the ring's centre at (270, 86).
        var finger = Picture("Finger", guide, refs[RunScreensArt.Finger], 194, 66, 176, 176, White);
        // The steps hold absolute positions, so the resting place has to be read after the finger
        // is placed.
        var at = finger.rectTransform.anchoredPosition;
        // Moves 18 units away in 0.35 s, comes back faster in 0.25 s like a tap, and rests for 0.6
        // s: 1.2 s in total.
        Animate(finger.sceneObject, "tap", looping: true,
        [
            new(0f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y + 18f, 0f, 0f), 0.35f, Ease.InOutSine),
            new(0.35f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y, 0f, 0f), 0.25f, Ease.OutQuad),
            new(0.6f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y, 0f, 0f), 0.6f),
        ]);
        ShadowedLabel(guide, "TapText", 20, 248, 500, 48, "run_tap_to_start", "Tap to start", 32);
        // Hidden once its children are in place; the panel shows it when a tap is awaited.
        guide.sceneObject.SetActive(false);

        // The video views: preparing (a spinner) and failed (a card with the message).
        var loading = PanelsUi.Box("VideoLoading", rt, 0, 420, Width, 200);
        panel.playerLoadingView = loading.sceneObject;
        var spinner = Picture("Spinner", loading, refs[RunScreensArt.Spinner], 234, 10, 72, 72, White);
        // A whole turn in one second at constant speed. It ends at the angle where it began, and
        // an eased step would slow down visibly at each repeat.
        Animate(spinner.sceneObject, "spin", looping: true, [new(0f, TweenClipProperty.LocalEulerAngles, new Vector4(0f, 0f, -360f, 0f), 1f, Ease.Linear)]);
        ShadowedLabel(loading, "VideoLoadingText", 20, 100, 500, 40, "run_video_loading", "Loading the video...", 22);
        loading.sceneObject.SetActive(false);

        var error = Card("VideoError", rt, refs, 40, 400, 460, 200);
        // The error card lies over the same part of the screen as the loading view, so the two are
        // meant to be shown one at a time.
        panel.playerErrorView = error.sceneObject;
        Picture("Alert", error, refs[RunScreensArt.Alert], 202, 24, 56, 56, Gold);
        Localized("VideoErrorText", error, 20, 96, 420, 80, "run_video_failed", "The song cannot be played right now.", 22, FontStyle.Normal, White, Alignment.MiddleCenter);
        error.sceneObject.SetActive(false);

        // The two buttons belong to the screen and not to the error card, so hiding the card
        // leaves them as they are. They fill the width as 50 + 210 + 20 + 210 + 50 = 540.
        panel.playerRetryBtn = PillButton("PlayerRetry", rt, refs, 50, 820, 210, 76, Accent, "run_retry", "Retry", RunScreensArt.Replay);
        panel.playerCancelBtn = PillButton("PlayerCancel", rt, refs, 280, 820, 210, 76, Quiet, "run_cancel", "Cancel", RunScreensArt.Home);
        // Switched off one by one, since they share no parent node but the screen itself.
        panel.playerRetryBtn.sceneObject.SetActive(false);
        panel.playerCancelBtn.sceneObject.SetActive(false);
    }

    // ----- the continue offer -----
    private static void BuildContinue(SceneObject obj, Refs refs)
    {
        var rt = (RectTransform)obj.transform;
        // Both anchors in the middle make this a dialog of fixed size, 460 x 540, and not a full
        // screen; the play screen stays visible around it.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(460, 540);
        obj.AddComponent<CanvasGroup>();
        // Extends 24 units past the card at the sides, 16 above and 32 below, and is made before
        // the face so that it lies behind it.
        Sliced("Shadow", rt, refs[RunScreensArt.Shadow], -24, -16, 508, 588, Color.white).raycastTarget = false;
        Sliced("Face", rt, refs[RunScreensArt.Card], 0, 0, 460, 540, CardColor);
        var panel = obj.AddComponent<GameContinuePanel>();
        panel.toGameSettlePanel = new Transition(SettlePanel, Transition.Operation.Replace, disableUnderPanel: true);

        Localized("Title", rt, 20, 36, 420, 56, "run_continue_title", "Keep going?", 40, FontStyle.Bold, White, Alignment.MiddleCenter);
        Localized("Body", rt, 40, 96, 380, 60, "run_continue_body", "Pick up right where you left off.", 21, FontStyle.Normal, Muted, Alignment.MiddleCenter);

        // The play mark in a ring: a pulse draws the eye to the offer.
        var mark = PanelsUi.Box("Mark", rt, 170, 164, 120, 120);
        // The pulse scales the ring and the play mark together through their parent, so the
        // parent's pivot has to be central.
        CentrePivot(mark);
        Picture("MarkRing", mark, refs[RunScreensArt.Ring], 0, 0, 120, 120, AccentGreen);
        Picture("MarkPlay", mark, refs[RunScreensArt.Play], 30, 30, 60, 60, White);
        // Grows to 1.08 and returns to 1 in half a second each. The end matches the start, so the
        // loop has no jump.
        Animate(mark.sceneObject, "pulse", looping: true,
        [
            new(0f, TweenClipProperty.LocalScale, new Vector4(1.08f, 1.08f, 1f, 0f), 0.5f, Ease.InOutSine),
            new(0.5f, TweenClipProperty.LocalScale, new Vector4(1f, 1f, 1f, 0f), 0.5f, Ease.InOutSine),
        ]);

        var buttons = PanelsUi.Box("Buttons", rt, 40, 316, 380, 190);
        var layout = buttons.sceneObject.AddComponent<VerticalLayoutGroup>();
        // The group places its children itself. The positions given to the two buttons agree with
        // its result: 96 + 14 = 110 down for the second, and (380 - 200) / 2 = 90 across.
        layout.spacing = 14f;
        layout.childAlignment = Alignment.UpperCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // The panel keeps the group, so a change to the kind of layout here has to match the type
        // of that field.
        panel.verticalLayoutGroup = layout;
        panel.continueBtn = PillButton("Continue", buttons, refs, 0, 0, 380, 96, AccentGreen, "run_continue", "Continue", RunScreensArt.Play, fontSize: 34);
        var noThanks = PanelsUi.Box("NoThanks", buttons, 90, 110, 200, 60);
        // An invisible image over the whole 200 x 60 box, so that touches beside the words still
        // reach the button.
        var noImage = noThanks.sceneObject.AddComponent<Image>();
        noImage.color = new Color(1f, 1f, 1f, 0f);
        panel.cancelBtn = noThanks.sceneObject.AddComponent<Button>();
        Localized("Label", noThanks, 0, 0, 200, 60, "run_no_thanks", "No thanks", 24, FontStyle.Normal, Muted, Alignment.MiddleCenter);

        // Starts at y = 560, 20 units below the card's lower edge at 540, so it hangs outside the
        // root's rectangle.
        var ad = PanelsUi.Box("NativeAd", rt, 0, 560, 460, 130);
        panel.nativeAdView = ad.sceneObject.AddComponent<NativeAdView>();
    }

    // ----- the result screen -----
    private static void BuildSettle(SceneObject obj, Refs refs)
    {
        var rt = Screen(obj, refs);
        var panel = obj.AddComponent<GameSettlePanel>();
        panel.songsBase = refs.songs;
        // Longer than the 0.39 s of a star's clip, so one star has settled before the next pops
        // in.
        panel.starAnimInterval = 0.45f;
        // One sound per star, in the order of the stars; the spread makes a copy, so the shared
        // list is not handed out.
        panel.scoreSoundEffects = [.. StarSoundEffects];
        panel.scoreAnimation = new ScoreAnimation { duration = 1.2f, ease = Ease.InOutSine };
        panel.noSpeedUpOffset = 84f;

        Picture("Glow", rt, refs[RunScreensArt.Glow], 70, 60, 400, 400, new Color(1f, 0.79f, 0.24f, 0.22f)).raycastTarget = false;
        panel.winTitle = Localized("WinTitle", rt, 20, 72, 500, 60, "run_result_win", "Song complete!", 42, FontStyle.Bold, White, Alignment.MiddleCenter).sceneObject;
        // Has the same rectangle as the win title, so one of the two has to be switched off for
        // the other to be readable.
        panel.failTitle = Localized("FailTitle", rt, 20, 72, 500, 60, "run_result_fail", "Nice try!", 42, FontStyle.Bold, White, Alignment.MiddleCenter).sceneObject;
        panel.songName = Localized("SongName", rt, 20, 134, 500, 40, string.Empty, "Song", 24, FontStyle.Normal, Muted, Alignment.MiddleCenter);

        // The stage's stars: unlit, each with its lit star over it that pops in when reached.
        var stars = PanelsUi.Box("LevelScores", rt, 40, 196, 460, 170);
        // The slots are 128 apart while the stars are 136 wide, so their boxes overlap a little.
        // From 34 to 290 + 136 = 426, the row is centred in the 460-wide box; the middle star sits
        // 26 units higher.
        float[] xs = [34, 162, 290];
        float[] ys = [30, 4, 30];
        for (int i = 0; i < 3; i++)
        {
            var slot = Picture("Star" + (i + 1), stars, refs[RunScreensArt.StarGrey], xs[i], ys[i], RunScreensArt.StarSize, RunScreensArt.StarSize, White);
            // A child of its slot with the same size, so it covers the grey star exactly. The
            // first stage's star is a starting value; levelScoreIconPairs has those of the other
            // stages.
            var lit = Picture("Lit", slot.rectTransform, refs[RunScreensArt.StarLit(0)], 0, 0, RunScreensArt.StarSize, RunScreensArt.StarSize, White);
            // Lets the star pop from its middle instead of from a corner.
            CentrePivot(lit.rectTransform);
            ParticleContent.StarBurst(lit.rectTransform, refs.particles);
            // Starts at a tenth of the size, overshoots to 1.3 by about 0.22 s and is back at 1 at
            // 0.39 s. Unlike the star of the play screen it does not fade, as the result stays on
            // show.
            Animate(lit.sceneObject, "lit", looping: false,
            [
                new(0f, TweenClipProperty.LocalScale, new Vector4(0.1f, 0.1f, 1f, 0f), 0f),
                new(0.001f, TweenClipProperty.LocalScale, new Vector4(1.3f, 1.3f, 1f, 0f), 0.22f, Ease.OutBack),
                new(0.23f, TweenClipProperty.LocalScale, new Vector4(1f, 1f, 1f, 0f), 0.16f, Ease.OutQuad),
            ]);
            // Just the lit star is hidden; the grey slot under it stays visible for stars that
            // were not reached.
            lit.sceneObject.SetActive(false);
        }

        panel.levelScores = stars;
        // One pair per stage, unlit and lit. The unlit star is the same in each pair, and the
        // stage number has to exist in the art, as for the play screen's icons.
        panel.levelScoreIconPairs = [.. Enumerable.Range(0, ProgressRatios.Count).Select(i => new GameSettlePanel.LevelScoreIconPair(refs[RunScreensArt.StarGrey], refs[RunScreensArt.StarLit(i)]))];

        Localized("ScoreLabel", rt, 20, 384, 500, 30, "run_score", "SCORE", 20, FontStyle.Bold, Muted, Alignment.MiddleCenter);
        panel.score = PanelsUi.Label("Score", rt, 20, 404, 500, 120, "0", 96, FontStyle.Bold, White, Alignment.MiddleCenter);
        panel.score.verticalOverflow = VerticalOverflow.Overflow;

        var record = PanelsUi.Box("NewRecord", rt, 170, 524, 200, 46);
        // Needed for the badge's pop, which scales around the pivot.
        CentrePivot(record);
        var badge = record.sceneObject.AddComponent<Image>();
        badge.sprite = refs[RunScreensArt.Pill];
        badge.type = ImageType.Sliced;
        // 96 / 46 brings the 48-pixel border down to 23 units, half the badge's height, for round
        // ends.
        badge.pixelsPerUnitMultiplier = RunScreensArt.PillRadius * 2f / 46f;
        badge.color = Gold;
        badge.raycastTarget = false;
        Localized("Label", record, 0, 0, 200, 46, "run_new_record", "NEW RECORD", 20, FontStyle.Bold, Dark, Alignment.MiddleCenter);
        // The same pattern as the stars: a small start size, an overshoot to 1.15, then rest at 1
        // after 0.38 s.
        Animate(record.sceneObject, "badge", looping: false,
        [
            new(0f, TweenClipProperty.LocalScale, new Vector4(0.2f, 0.2f, 1f, 0f), 0f),
            new(0.001f, TweenClipProperty.LocalScale, new Vector4(1.15f, 1.15f, 1f, 0f), 0.22f, Ease.OutBack),
            new(0.23f, TweenClipProperty.LocalScale, new Vector4(1f, 1f, 1f, 0f), 0.15f),
        ]);
        panel.newRecord = record.sceneObject;

        var gems = PanelsUi.Box("Gems", rt, 160, 590, 220, 60);
        Picture("GemIcon", gems, refs[RunScreensArt.Gem], 34, 2, 56, 56, White);
        PanelsUi.Label("Plus", gems, 94, 0, 30, 60, "+", 32, FontStyle.Bold, White, Alignment.MiddleRight);
        // The plus sign is a label of its own, so the panel writes just the number here. Left
        // alignment lets longer numbers grow away from the sign.
        panel.rewardNum = PanelsUi.Label("Reward", gems, 126, 0, 94, 60, "0", 32, FontStyle.Bold, White, Alignment.MiddleLeft);

        // The buttons come in with the screen's own animation, after the count-up; it ends with OnAnimFinish.
        var buttons = PanelsUi.Box("Buttons", rt, 0, 760, Width, 130);
        // Moves the row 40 units from its final place; the reveal clip at the end of this method
        // moves it back.
        buttons.anchoredPosition += new Vector2(0f, -40f);
        // Starts fully transparent. The clip fades in this group, and with it the three buttons at
        // once.
        buttons.sceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        // The row is 40 + 92, a gap of 16, the 244-wide pill, a gap of 16, and 92 + 40, which
        // makes 540. The different y values give the round buttons and the pill the same middle
        // line, 65.
        panel.backBtn = RoundButton("Back", buttons, refs, RunScreensArt.Home, 40, 19, 92, Quiet);
        panel.replayBtn = RoundButton("Replay", buttons, refs, RunScreensArt.Replay, 408, 19, 92, Quiet);
        // The right inset of 62 keeps icon and label left of x = 244 - 62 = 182, where the level
        // badge starts.
        var speedUp = PillButton("SpeedUp", buttons, refs, 148, 17, 244, 96, Accent, "run_speed_up", "Faster", RunScreensArt.Speed, fontSize: 26, rightInset: 62f);
        var level = PanelsUi.Box("LevelBadge", speedUp.rectTransform, 182, 24, 48, 48);
        var levelImage = level.sceneObject.AddComponent<Image>();
        levelImage.sprite = refs[RunScreensArt.Circle];
        levelImage.color = White;
        levelImage.raycastTarget = false;
        // The level number has its own label on the badge, so it can change without touching the
        // localised text.
        panel.speedUpText = PanelsUi.Label("Level", level, 0, 0, 48, 48, "1", 24, FontStyle.Bold, Accent, Alignment.MiddleCenter);
        panel.speedUpBtn = speedUp;

        var ad = PanelsUi.Box("NativeAd", rt, 20, 662, 500, 90);
        panel.nativeAdView = ad.sceneObject.AddComponent<NativeAdView>();

        var animator = obj.AddComponent<Animator>();
        // Read after the row was moved, so adding 40 in the clip leads to the place first given to
        // the box. Reading it earlier would send the buttons 40 units too far.
        var at = buttons.anchoredPosition;
        var clip = obj.AddComponent<TweenClipAnimator>();
        clip.clipName = "reveal";
        // Both steps find their target by the node name "Buttons", so renaming that node means
        // changing these strings too.
        clip.steps =
        [
            new(0f, TweenClipProperty.Alpha, new Vector4(1f, 0f, 0f, 0f), 0.35f, Ease.OutQuad, "Buttons"),
            new(0f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y + 40f, 0f, 0f), 0.4f, Ease.OutCubic, "Buttons"),
        ];
        // Fires at 0.4 s, when the longer of the two steps ends. If a step is made longer, this
        // time has to move with it.
        clip.events = [new(0.4f, GameSettlePanel.AnimFinishEvent)];
        // Off in the template, so that the reveal does not run as soon as the screen opens.
        animator.enabled = false;
    }

    // ----- helpers -----

    /// <summary>A full-screen panel root with a canvas group (for the default fade) and the background gradient.</summary>
    private static RectTransform Screen(SceneObject obj, Refs refs)
    {
        // The root must already have a RectTransform; with another kind of transform the cast
        // throws.
        var rt = (RectTransform)obj.transform;
        PanelsUi.Fill(rt);
        obj.AddComponent<CanvasGroup>();
        // The gradient sits on the root itself, so it lies behind the children without depending
        // on their order.
        var background = obj.AddComponent<Image>();
        background.sprite = refs[RunScreensArt.Background];
        background.color = White;
        return rt;
    }

    /// <summary>
    /// Keeps the corners at the sprite's own scale, which suits cards and shadows; a thin pill
    /// needs its multiplier set afterwards. The image is left open to touches, so callers turn that
    /// off for shadows and decoration.
    /// </summary>
    private static Image Sliced(string name, RectTransform parent, Sprite sprite, float x, float y, float w, float h, Color colour)
    {
        var image = PanelsUi.Box(name, parent, x, y, w, h).sceneObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        image.color = colour;
        return image;
    }

    /// <summary>A rounded card with a soft shadow: the returned node holds the shadow and the card face, then what is added to it.</summary>
    private static RectTransform Card(string name, RectTransform parent, Refs refs, float x, float y, float w, float h)
    {
        var node = PanelsUi.Box(name, parent, x, y, w, h);
        // Reaches 20 units past the card at both sides, 12 above and 44 - 12 = 32 below. It takes
        // no touches, so the margin around the card does not block what lies behind.
        Sliced("Shadow", node, refs[RunScreensArt.Shadow], -20, -12, w + 40, h + 44, Color.white).raycastTarget = false;
        Sliced("Face", node, refs[RunScreensArt.Card], 0, 0, w, h, CardColor); // takes the touches meant for the card
        return node;
    }

    /// <summary>A localised text with a dark copy under it, readable over the road.</summary>
    private static void ShadowedLabel(RectTransform parent, string name, float x, float y, float w, float h, string key, string english, int size)
    {
        // The dark copy is made first so that it lies behind, moved by 2 and 3 units. Both labels
        // use the same key, so they show the same words in any language.
        Localized(name + "Shadow", parent, x + 2, y + 3, w, h, key, english, size, FontStyle.Bold, new Color(0.05f, 0.02f, 0.12f, 0.55f), Alignment.MiddleCenter);
        Localized(name, parent, x, y, w, h, key, english, size, FontStyle.Bold, White, Alignment.MiddleCenter);
    }

    private static Button RoundButton(string name, RectTransform parent, Refs refs, string icon, float x, float y, float size, Color colour)
    {
        var rect = PanelsUi.Box(name, parent, x, y, size, size);
        var image = rect.sceneObject.AddComponent<Image>();
        image.sprite = refs[RunScreensArt.Circle];
        image.color = colour;
        var button = rect.sceneObject.AddComponent<Button>();
        // The icon takes half the button's size and is centred: for 64, it is 32 wide with 16 on
        // each side.
        float inner = size * 0.5f;
        Picture("Icon", rect, refs[icon], (size - inner) / 2f, (size - inner) / 2f, inner, inner, White);
        return button;
    }

    /// <summary>A pill button with its icon and label centred side by side (a layout group lines them up at their own widths).</summary>
    private static Button PillButton(string name, RectTransform parent, Refs refs, float x, float y, float w, float h, Color colour, string key, string english, string? icon = null, int fontSize = 26, float rightInset = 0f)
    {
        var rect = PanelsUi.Box(name, parent, x, y, w, h);
        var image = rect.sceneObject.AddComponent<Image>();
        image.sprite = refs[RunScreensArt.Pill];
        image.type = ImageType.Sliced;
        // Makes the border half the button's height whatever that is: for 68, 96 / 68 = 1.41 and
        // the 48-pixel border becomes 34 units, so the ends are half circles.
        image.pixelsPerUnitMultiplier = RunScreensArt.PillRadius * 2f / h;
        image.color = colour;
        var button = rect.sceneObject.AddComponent<Button>();

        // A positive inset narrows the box from the right, so the centred icon and label move left
        // and leave room for something else.
        var content = PanelsUi.Box("Content", rect, 0, 0, w - rightInset, h);
        var layout = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = Alignment.MiddleCenter;
        layout.spacing = 10f;
        // The group sets the widths from what the children ask for, so the icon and label stay
        // next to each other whatever the length of the text.
        layout.childControlWidth = true;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        if (icon is not null)
        {
            // Two fifths of the height in whole units: 27 for a button of 68 and 38 for one of 96.
            float size = MathF.Round(h * 0.4f);
            var glyph = Picture("Icon", content, refs[icon], 0, 0, size, size, White);
            // States the icon's wanted size, because the group would otherwise overrule the width
            // given to the picture.
            var element = glyph.sceneObject.AddComponent<LayoutElement>();
            element.preferredWidth = size;
            element.preferredHeight = size;
        }

        var label = Localized("Label", content, 0, 0, w - rightInset - 20f, h, key, english, fontSize, FontStyle.Bold, White, Alignment.MiddleCenter);
        // A long translation runs on in one line instead of wrapping to a second one.
        label.horizontalOverflow = HorizontalOverflow.Overflow;
        return button;
    }

    private static Button ModeButton(string name, RectTransform parent, Refs refs, float x, float y, Color colour, string icon, string key, string english, string hintKey, string hint)
    {
        // Fixed sizes, since the positions inside are tuned to them: the round badge fits the
        // height as 14 + 64 + 14 = 92.
        const float W = 452f;
        const float H = 92f;
        var rect = PanelsUi.Box(name, parent, x, y, W, H);
        var image = rect.sceneObject.AddComponent<Image>();
        image.sprite = refs[RunScreensArt.Pill];
        image.type = ImageType.Sliced;
        image.pixelsPerUnitMultiplier = RunScreensArt.PillRadius * 2f / H;
        image.color = colour;
        var button = rect.sceneObject.AddComponent<Button>();
        var badge = Picture("IconBack", rect, refs[RunScreensArt.Circle], 14, 14, 64, 64, new Color(1f, 1f, 1f, 0.2f));
        // A child of the badge, so its position counts from the badge's corner: 14 + 36 + 14 = 64
        // centres it.
        Picture("Icon", badge.rectTransform, refs[icon], 14, 14, 36, 36, White);
        // The text starts 18 units right of the badge, which ends at 78, and both lines share that
        // left edge and a width of 330, ending at 426, inside the 452 of the pill.
        Localized("Label", rect, 96, 14, 330, 38, key, english, 28, FontStyle.Bold, White, Alignment.MiddleLeft);
        Localized("Hint", rect, 96, 50, 330, 28, hintKey, hint, 18, FontStyle.Normal, new Color(1f, 1f, 1f, 0.75f), Alignment.MiddleLeft);
        return button;
    }
}
