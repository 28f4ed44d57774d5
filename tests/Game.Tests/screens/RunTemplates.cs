/*
 * Builds, in code, the UI panels that tests of a game run open as templates, so no asset files are
 * needed. BuildAll is the entry point: for each screen, Panel makes a root object under the kit's
 * factory holder, adds the panel component, lets the matching Build method fill in its fields, and
 * then registers the result with the factory. The Build methods share the small helpers Node, Add,
 * Button and Icon for their children. Screens refer to each other only by the name constants,
 * through Transition objects. The kit must already have its world, factory and songs when BuildAll
 * runs.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// Test templates of the home screen and the four screens of a run: every field the screens use is set,
/// the buttons sit at fixed places of the 540 x 960 screen (<see cref="At"/>), and the animated parts
/// (star row, lit stars, the result screen's own animation) have short clips.
/// </summary>
internal static class RunTemplates
{
    /// <summary>
    /// These names are both the object names given to the templates and the targets written into
    /// the transitions, so the two uses stay equal by sharing the constant. Each is spelled like
    /// its panel class.
    /// </summary>
    public const string Home = "MainPanel";
    public const string Loading = "GamePlayLoadingPanel";
    public const string Game = "GamePanel";
    public const string Continue = "GameContinuePanel";
    public const string Settle = "GameSettlePanel";

    /// <summary>Seconds a star of the play screen's row takes to appear.</summary>
    public const float StarClip = 0.2f;

    /// <summary>Seconds of the result screen's own animation.</summary>
    public const float SettleClip = 0.3f;

    public const float NoSpeedUpOffset = 60f;

    /// <summary>Where the buttons are (centres, canvas units from the bottom-left corner).</summary>
    public static class At
    {
        public static readonly Vector2 LoadingHome = new(60, 900);
        public static readonly Vector2 Retry = new(270, 400);
        public static readonly Vector2 ViewHome = new(270, 320);
        /// <summary>
        /// Essence and ViewHome overlap: at 60 high they span 270 to 330 and 290 to 350. They sit
        /// in separate views of the loading screen which both start inactive, so a click at either
        /// place is only clear while just one view is shown.
        /// </summary>
        public static readonly Vector2 Essence = new(270, 300);
        public static readonly Vector2 Complete = new(270, 200);
        public static readonly Vector2 PlayerRetry = new(170, 120);
        public static readonly Vector2 PlayerCancel = new(370, 120);
        public static readonly Vector2 ContinueYes = new(270, 540);
        public static readonly Vector2 ContinueNo = new(270, 420);
        /// <summary>
        /// The three result buttons are 160 wide but 120 apart, so neighbours overlap by 40: Back
        /// covers x 70 to 230 and SpeedUp 190 to 350. Each centre still lies outside the other
        /// rectangles, which a click at the centre relies on; keep that when moving one.
        /// </summary>
        public static readonly Vector2 Back = new(150, 150);
        public static readonly Vector2 SpeedUp = new(270, 150);
        public static readonly Vector2 Replay = new(390, 150);
    }

    /// <summary>
    /// Loading names Game before that template is built, which works because a transition holds a
    /// name and not the panel itself.
    /// </summary>
    public static void BuildAll(RunKit kit)
    {
        var icons = new[] { Icon(kit.world, "stage0"), Icon(kit.world, "stage1"), Icon(kit.world, "stage2") };
        // The home screen gets no fields, only the root that Panel gives every template.
        Panel<MainPanel>(kit, Home, _ => { });
        Panel<GamePlayLoadingPanel>(kit, Loading, p => BuildLoading(p, kit));
        Panel<GamePanel>(kit, Game, p => BuildGame(p, icons));
        Panel<GameContinuePanel>(kit, Continue, BuildContinue);
        Panel<GameSettlePanel>(kit, Settle, p => BuildSettle(p, kit));
    }

    /// <summary>
    /// The textures get no pixels here, so the name, set on both texture and sprite, is what tells
    /// one icon from another.
    /// </summary>
    private static Sprite Icon(World world, string name) => Sprite.Create(new Texture2D(64, 64) { name = name }, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), name: name);

    /// <summary>
    /// The order matters: the Image is on the root before build runs, because BuildGame fetches it
    /// from there, and the panel is registered only after build has filled it.
    /// </summary>
    private static void Panel<T>(RunKit kit, string name, Action<T> build)
        where T : UIPanel, new()
    {
        var obj = SceneObject.Create<RectTransform>(name, kit.world);
        obj.transform.SetParent(kit.factory.holder.transform, false);
        var rt = (RectTransform)obj.transform;
        PanelKit.Stretch(rt);
        obj.AddComponent<CanvasGroup>();
        obj.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.2f, 1f);
        var panel = obj.AddComponent<T>();
        build(panel);
        kit.factory.Add(panel);
    }

    /// <summary>
    /// Stretches the new node over its parent; callers that need a fixed size override the anchors
    /// and sizeDelta afterwards. The node is already inactive, if asked for, when a caller adds
    /// components to it.
    /// </summary>
    private static RectTransform Node(string name, RectTransform parent, bool active = true)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        PanelKit.Stretch(rt);
        obj.SetActive(active);
        return rt;
    }

    /// <summary>A component on a new child covering the parent; a graphic takes no pointer input, so the buttons get it.</summary>
    private static T Add<T>(string name, RectTransform parent, bool active = true)
        where T : Component, new()
    {
        var c = Node(name, parent, active).sceneObject.AddComponent<T>();
        // RaycastArea is left out because it exists to receive touches; the play screen's touch
        // area would be dead otherwise. Components that are not graphics pass through unchanged.
        if (c is Graphic g and not RaycastArea)
        {
            g.raycastTarget = false;
        }

        return c;
    }

    private static Button Button(RectTransform parent, string name, Vector2 centre) => PanelKit.AddButton(parent, name, centre, new Vector2(160, 60));

    private static void BuildLoading(GamePlayLoadingPanel p, RunKit kit)
    {
        var rt = p.rectTransform;
        // Replace makes the play screen take the loading screen's place on the stack instead of
        // lying over it.
        p.toGamePanel = new Transition(Game, Transition.Operation.Replace, disableUnderPanel: true);
        p.songs = kit.songs;
        p.songName = Add<LocalizationText>("SongName", rt);
        p.cover = Add<Image>("Cover", rt);
        p.cover.raycastTarget = false;
        p.progressText = Add<Text>("Percent", rt);
        var arc = Add<Image>("Ring", rt);
        arc.type = ImageType.Filled;
        arc.raycastTarget = false;
        p.progressArc = arc;
        p.homeBtn = Button(rt, "Home", At.LoadingHome);
        // The error view and the mode choice start hidden, and their buttons with them as
        // children, so at first only the Home button can be clicked.
        var view = Node("ExceptionView", rt, active: false);
        p.exceptionView = view.sceneObject;
        p.infoText = Add<LocalizationText>("Info", view);
        p.exceptionText = Add<LocalizationText>("Error", view).sceneObject;
        p.retryBtn = Button(view, "Retry", At.Retry);
        p.viewHomeBtn = Button(view, "ViewHome", At.ViewHome);
        var choice = Node("Choice", rt, active: false);
        p.gamePlayModeView = choice.sceneObject;
        p.essenceModeBtn = Button(choice, "Essence", At.Essence);
        p.completeModeBtn = Button(choice, "Complete", At.Complete);
        // The two tokens differ so that the events of the two modes can be told apart.
        p.essenceModeEventToken = "essence-token";
        p.completeModeEventToken = "complete-token";
    }

    private static void BuildGame(GamePanel p, Sprite[] icons)
    {
        var rt = p.rectTransform;
        // Panel gave the root an opaque background. Here it is made fully transparent and deaf to
        // the pointer, so it neither hides what lies behind the play screen nor takes its touches.
        p.GetComponent<Image>()!.color = new Color(0f, 0f, 0f, 0f);
        p.GetComponent<Image>()!.raycastTarget = false;
        p.toGameContinuePanel = new Transition(Continue);
        p.toGameSettlePanel = new Transition(Settle);
        p.progressIcons = icons;
        p.score = Add<Text>("Score", rt);
        p.scoreAnimation = new GamePanel.DOPunchScale { duration = 0.2f, endValue = new System.Numerics.Vector3(0.3f, 0.3f, 0f) };
        // Made by hand and not with Node, since the bar has a fixed place and size and does not
        // cover its parent.
        var bar = SceneObject.Create<RectTransform>("Bar", rt.sceneObject.world);
        var barRt = (RectTransform)bar.transform;
        barRt.SetParent(rt, false);
        barRt.anchorMin = barRt.anchorMax = Vector2.Zero;
        barRt.anchoredPosition = new Vector2(270, 940);
        barRt.sizeDelta = new Vector2(500, 8);
        var fill = SceneObject.Create<RectTransform>("Fill", bar.world);
        var fillRt = (RectTransform)fill.transform;
        fillRt.SetParent(bar.transform, false);
        fillRt.anchorMin = fillRt.anchorMax = new Vector2(0f, 0.5f);
        // With the pivot on the left edge, a change of width moves only the right end, so the bar
        // grows from left to right out of its starting 8 units.
        fillRt.pivot = new Vector2(0f, 0.5f);
        fillRt.sizeDelta = new Vector2(8, 8);
        fill.AddComponent<Image>().raycastTarget = false;
        p.progressBar = fillRt;

        var row = Node("Stars", rt);
        // Both anchors at one point make sizeDelta the size itself, here 400 x 100, with the
        // anchor at 0.8 x 960 = 768 units up the screen.
        row.anchorMin = row.anchorMax = new Vector2(0.5f, 0.8f);
        row.sizeDelta = new Vector2(400, 100);
        row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        for (int i = 0; i < 3; i++)
        {
            var star = SceneObject.Create<RectTransform>("Star" + i, rt.sceneObject.world);
            star.transform.SetParent(row, false);
            star.AddComponent<Image>().raycastTarget = false;
            star.AddComponent<Animator>();
            // A single step from time 0 scales the star to 1.2 within StarClip, so tests wait 0.2
            // s for it.
            star.AddComponent<TweenClipAnimator>().steps =
                [new TweenClipAnimator.Step(0f, TweenClipProperty.LocalScale, new Vector4(1.2f, 1.2f, 1f, 0f), StarClip)];
            // Stars start inactive; one shows only once something activates it.
            star.SetActive(false);
        }

        // Added after the three stars exist, so that they are there whenever it looks for its
        // children.
        p.stars = row.sceneObject.AddComponent<Stars>();
        var area = Add<RaycastArea>("TouchArea", rt, active: false);
        p.touchArea = area;
        p.playGuide = Node("Guide", rt, active: false).sceneObject;
        p.playerLoadingView = Node("PlayerLoading", rt, active: false).sceneObject;
        p.playerErrorView = Node("PlayerError", rt, active: false).sceneObject;
        var retry = Button(rt, "PlayerRetry", At.PlayerRetry);
        var cancel = Button(rt, "PlayerCancel", At.PlayerCancel);
        // Button has no active flag as Node has, so these are hidden afterwards. They are children
        // of the root and not of PlayerError, so toggling that view does not show or hide them.
        retry.sceneObject.SetActive(false);
        cancel.sceneObject.SetActive(false);
        p.playerRetryBtn = retry;
        p.playerCancelBtn = cancel;
        var video = Add<Vidrella.YouTubePlayer>("Video", rt, active: false);
        video.key = RunKit.VideoKey;
        p.youTubePlayer = video;
    }

    private static void BuildContinue(GameContinuePanel p)
    {
        var rt = p.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(400, 300);
        p.toGameSettlePanel = new Transition(Settle, Transition.Operation.Replace, disableUnderPanel: true);
        var layout = Node("Buttons", rt);
        p.verticalLayoutGroup = layout.sceneObject.AddComponent<VerticalLayoutGroup>();
        p.verticalLayoutGroup.enabled = false; // the buttons keep their test places
        // The dialog is only 400 x 300, while the places in At are measured on the whole screen.
        // This centred 540 x 960 node has its bottom-left corner on the screen's, so (270, 540)
        // means the same point here as on the other screens.
        var screen = Node("Screen", rt);
        screen.anchorMin = screen.anchorMax = new Vector2(0.5f, 0.5f);
        screen.sizeDelta = new Vector2(540, 960);
        p.continueBtn = Button(screen, "Continue", At.ContinueYes);
        p.cancelBtn = Button(screen, "NoThanks", At.ContinueNo);
        p.nativeAdView = Add<NativeAdView>("Ad", rt);
    }

    private static void BuildSettle(GameSettlePanel p, RunKit kit)
    {
        var rt = p.rectTransform;
        var grey = Icon(kit.world, "grey");
        var gold = Icon(kit.world, "gold");
        p.songsBase = kit.songs;
        p.songName = Add<LocalizationText>("SongName", rt);
        p.score = Add<Text>("Score", rt);
        // Both titles and the record mark start active, so the screen has to switch off whichever
        // does not apply.
        p.winTitle = Node("WinTitle", rt).sceneObject;
        p.failTitle = Node("FailTitle", rt).sceneObject;
        p.newRecord = Node("NewRecord", rt).sceneObject;
        var gems = Node("Gems", rt);
        p.rewardNum = Add<Text>("Reward", gems);
        var stars = Node("LevelScores", rt);
        // Three slots go with the three icon pairs and three sound names below; change the counts
        // together.
        for (int i = 0; i < 3; i++)
        {
            var slot = Add<Image>("Slot" + i, stars);
            slot.raycastTarget = false;
            // The lit star is an inactive child of its slot, with its own 0.1 s clip, so
            // activating it leaves the slot's own image in place.
            var lit = Node("Gold", slot.rectTransform, active: false);
            lit.sceneObject.AddComponent<Image>().raycastTarget = false;
            lit.sceneObject.AddComponent<Animator>();
            lit.sceneObject.AddComponent<TweenClipAnimator>().steps =
                [new TweenClipAnimator.Step(0f, TweenClipProperty.LocalScale, new Vector4(1f, 1f, 1f, 0f), 0.1f)];
        }

        p.levelScores = stars;
        // The pairs are equal, so a slot's sprite tells grey from gold but not which slot it
        // belongs to.
        p.levelScoreIconPairs = [new(grey, gold), new(grey, gold), new(grey, gold)];
        p.scoreAnimation = new ScoreAnimation { duration = 1f };
        p.starAnimInterval = 0.5f;
        p.scoreSoundEffects = ["star1", "star2", "star3"];
        p.noSpeedUpOffset = NoSpeedUpOffset;
        p.backBtn = Button(rt, "Back", At.Back);
        p.replayBtn = Button(rt, "Replay", At.Replay);
        p.speedUpBtn = Button(rt, "SpeedUp", At.SpeedUp);
        // The label is a child of the button, which must therefore be created first. It covers the
        // whole button, so it must not take the pointer input meant for it.
        p.speedUpText = Add<Text>("Level", p.speedUpBtn.rectTransform);
        p.speedUpText.raycastTarget = false;
        p.nativeAdView = Add<NativeAdView>("Ad", rt);
        var animator = p.sceneObject.AddComponent<Animator>();
        // The clip moves nothing and only raises the finish event at 0.3 s. The event name comes
        // from the screen's own constant, so the two cannot drift apart.
        p.sceneObject.AddComponent<TweenClipAnimator>().events = [new TweenClipAnimator.ClipEvent(SettleClip, GameSettlePanel.AnimFinishEvent)];
        // Left off in the template, so the Animator has to be enabled by whoever starts the
        // animation.
        animator.enabled = false;
    }
}
