/*
 * Assembles the start-up scene in memory and writes it, with the settings objects and sprites it
 * refers to, into one bundle. The bundle source holds a callback; when that runs, the art is
 * drawn, a temporary world is set up, the canvas and loading screen are built and checked, and
 * only then is the writer filled. The art class paints pictures as float pixels, converts them to
 * textures and registers the resulting sprites, so widgets and writer share the same objects.
 * Names tie it together: an asset must be written under the same name that its address carries.
 */
using System.Numerics;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Gameplay;
using Zarvell.Screens;
using Zarvell.Services;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The game's main scene as content: the bundle "main" (built in, patchable from the CDN) with the scene "Main". Its one root
/// object is the UI canvas (540 x 960 reference, scaled with the window) and carries the application context, the
/// panel stack and the sound-effect audio source; under it stand the menu music's audio source and the
/// start-up loading screen, which the stack shows first. The bundle also holds the panel factory, the
/// panels' default fade and the ad service (the one without ads), and the loading screen's art.
/// </summary>
public static class MainSceneContent
{
    public const string BundleName = "main";

    /// <summary>The main scene: a scene asset whose one root object (of the same name) is the UI canvas.</summary>
    public const string SceneName = "Main";

    /// <summary>
    /// Each of these three names is set on or passed to the object, used as its entry in the
    /// writer, and, for the factory and the animation, repeated in the address map in Write. Using
    /// the constant in all places keeps references and entries in step.
    /// </summary>
    public const string PanelFactoryAsset = "PanelFactory";
    public const string PanelAnimationAsset = "PanelAnimation";
    public const string AdServiceAsset = "AdService";

    /// <summary>The first-run guide's panel name.</summary>
    public const string NoviceGuidePanel = "NoviceGuidePanel";

    /// <summary>The daily-reward dialog's panel name.</summary>
    public const string DailyRewardPremiumDlg = Screens.DailyRewardPremiumDlg.PanelName;

    /// <summary>Seconds the first load of the catalogue may take before the manifest is rolled back.</summary>
    public const int LoadSongsTimeout = 15;

    /// <summary>The menu music's level: under the sound effects.</summary>
    public const float MenuMusicVolume = 0.6f;

    /// <summary>
    /// The canvas reference size, and so the unit of the coordinates below: the failure card at x
    /// 30 with width 480 ends at 510 and leaves the same 30 at the right.
    /// </summary>
    public const float PageWidth = 540f;
    public const float PageHeight = 960f;

    // Localisation keys of the loading screen (ScreenTexts.StartUp).
    public const string TitleKey = "startup_title";
    public const string TaglineKey = "startup_tagline";
    public const string LoadingKey = "startup_loading";
    public const string FailedKey = "startup_failed";
    public const string RetryKey = "startup_retry";
    public const string QuitKey = "startup_quit";

    /// <summary>
    /// Only the null check runs at once. The scene is built when the callback is invoked, so
    /// content errors surface then and not here.
    /// </summary>
    public static BundleSource Bundle(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new BundleSource(BundleName, BundleType.Patchable, () => Write(source));
    }

    /// <summary>
    /// Builds the scene and returns the filled writer. The world is disposed when this method ends,
    /// so everything that reads scene objects, AddScene included, has to happen inside the Invoke
    /// callback.
    /// </summary>
    private static AssetBundleWriter Write(ContentSource source)
    {
        var settings = StandardContent.UiSettings(source);
        var art = new SceneArt();
        // The factory knows one panel, MainPanel, by bundle GUID and asset name. It is the same
        // name that BuildLoadingPanel hands to the loading panel, so the two must change together.
        var factory = new AddressablePanelFactory(
            [new AddressablePanelFactory.PanelSetting(new AssetReference(BundleSource.GuidFor(HomeContent.BundleName), nameof(MainPanel)), isPreloadRequired: true)])
        {
            name = PanelFactoryAsset,
        };
        var animation = new PanelDefaultAnimation { name = PanelAnimationAsset };
        var ads = AdContent.Service(AdServiceAsset);
        // The fixed seed gives the world's random source the same start on each build.
        using var world = new World(new WorldOptions { randomSeed = 1 });
        return world.Invoke(() =>
        {
            // The scene is parented under an inactive holder, so it is not active in the hierarchy
            // while its components are added and configured. Only the holder's flag is switched
            // off; the scene's own flag is left alone, and the holder is not what AddScene
            // receives.
            var holder = new SceneObject("(templates)", world);
            holder.SetActive(false);
            var scene = new SceneObject(SceneName, world);
            scene.transform.SetParent(holder.transform, worldPositionStays: false);
            // The scene object and the canvas root inside it share one name. The outer one is
            // passed to AddScene; the inner one carries the components.
            var root = SceneObject.Create<RectTransform>(SceneName, world);
            root.transform.SetParent(scene.transform, worldPositionStays: false);
            root.tag = PromptContent.CanvasTag;
            var canvas = root.AddComponent<Canvas>();
            canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
            canvas.referenceResolution = new Vector2(PageWidth, PageHeight);
            // Halfway between matching width and matching height, so a window of another shape
            // than 540 x 960 is scaled by a compromise of both.
            canvas.matchWidthOrHeight = 0.5f;
            root.AddComponent<CanvasGroup>();
            var stack = root.AddComponent<UIStack>();
            stack.panelFactory = factory;
            stack.defaultAnimation = animation;
            root.AddComponent<AudioSource>().playOnAwake = false;
            root.AddComponent<AudioPlayer>().abName = SoundEffectNames.Bundle;
            root.AddComponent<OneSignalService>().appId = AdContent.PushAppId;

            var bgmObject = new SceneObject("Menu music", world);
            bgmObject.transform.SetParent(root.transform, worldPositionStays: false);
            var bgm = bgmObject.AddComponent<AudioSource>();
            bgm.loop = true;
            bgm.volume = MenuMusicVolume;
            bgm.playOnAwake = false;

            var loading = SceneObject.Create<RectTransform>(nameof(LoadingPanel), world);
            loading.transform.SetParent(root.transform, worldPositionStays: false);
            var panel = BuildLoadingPanel(loading, art);
            // The check needs the finished panel and comes before anything is added to the writer.
            // A single problem stops the build, and the exception lists them all.
            var problems = PanelContentCheck.Check(loading, settings);
            if (problems.Count > 0)
            {
                throw new ContentBuildException($"the start-up loading screen is not valid: " + string.Join(" ", problems));
            }

            // Added last because Configure takes the loading panel, the factory and the music
            // source, which must exist by then. Those are passed as live objects of this scene or
            // bundle, while the play object, the catalogue and the ad service are named by bundle
            // GUID and asset name.
            var context = root.AddComponent<GameContext>();
            context.Configure(
                GameContext.DefaultProgressRatios,
                new AssetReference(BundleSource.GuidFor(PlayObjectTemplate.BundleName), PlayObjectTemplate.AssetName),
                panel,
                new AssetReference(BundleSource.GuidFor(Core.Songs.CatalogueBundle), nameof(Core.Songs)),
                new AssetReference(BundleSource.GuidFor(BundleName), AdServiceAsset),
                new Transition(DailyRewardPremiumDlg),
                new Transition(NoviceGuidePanel),
                factory,
                LoadSongsTimeout,
                bgm);

            var writer = new AssetBundleWriter(BundleName);
            // Maps an object met while writing to its address in this bundle. Sprites are
            // recognised by membership in this art instance, the factory and the animation by
            // reference, so a look-alike object gets null instead of an address. The same options
            // go to each settings and scene call, which gives a shared object one address
            // throughout.
            var options = new ContentWriteOptions
            {
                types = StandardContent.TemplateTypes(),
                assetNames = o => o switch
                {
                    Sprite s when art.Holds(s) => new AssetAddress(BundleName, s.name),
                    AddressablePanelFactory f when ReferenceEquals(f, factory) => new AssetAddress(BundleName, PanelFactoryAsset),
                    PanelDefaultAnimation a when ReferenceEquals(a, animation) => new AssetAddress(BundleName, PanelAnimationAsset),
                    _ => null,
                },
            };
            // Writes each registered sprite under its own name, the name the address map returns
            // for it. Sprite names therefore have to stay unique within the art. The set includes
            // the disc and the play icon, which the loading screen itself does not show.
            foreach (var sprite in art.sprites)
            {
                writer.AddSprite(sprite.name, sprite);
            }

            writer.AddSettings(PanelFactoryAsset, factory, options);
            writer.AddSettings(PanelAnimationAsset, animation, options);
            writer.AddSettings(AdServiceAsset, ads, options);
            writer.AddScene(SceneName, scene, options);
            return writer;
        });
    }

    /// <summary>
    /// Creates the children from back to front: decoration, title shadow before title, track before
    /// bar, and the failure card last. Moving a line changes what covers what. The returned
    /// component already holds its references through Configure.
    /// </summary>
    private static LoadingPanel BuildLoadingPanel(SceneObject obj, SceneArt art)
    {
        var rt = (RectTransform)obj.transform;
        PanelsUi.Fill(rt);
        obj.AddComponent<CanvasGroup>();
        var background = obj.AddComponent<Image>();
        background.sprite = art.background;
        var panel = obj.AddComponent<LoadingPanel>();

        Decoration("Sparkles", PanelsUi.Stretch("Sparkles", rt), art.sparkles);
        Decoration("Hero", PanelsUi.Box("Hero", rt, 70, 120, 400, 420), art.hero);

        // The title with a soft shadow under it, and the line below it.
        var shadow = Localized(PanelsUi.Box("Title shadow", rt, 20, 556, 500, 96), TitleKey, "Zarvell", 78, FontStyle.Bold, SceneArt.ShadowColor, Alignment.MiddleCenter);
        shadow.raycastTarget = false;
        // Shares its key with the shadow, so both change together when the text is localised. The
        // shadow box is the same size and sits 6 units lower, at 556 against 550.
        Localized(PanelsUi.Box("Title", rt, 20, 550, 500, 96), TitleKey, "Zarvell", 78, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        Localized(PanelsUi.Box("Tagline", rt, 20, 646, 500, 36), TaglineKey, "Hop to the beat", 22, FontStyle.Normal, SceneArt.SoftTextColor, Alignment.MiddleCenter);

        // The progress bar: a dark rounded track and a filled gradient bar over it, the loading
        // message above its left end and the percentage above its right end.
        const float barX = 70f;
        const float barY = 812f;
        const float barWidth = 400f;
        const float barHeight = 24f;
        // The track reaches 4 units beyond the bar on each side: x 66, y 808, 408 x 32. It keeps
        // this rim if the bar constants change.
        var track = PanelsUi.Box("Progress track", rt, barX - 4, barY - 4, barWidth + 8, barHeight + 8).sceneObject.AddComponent<Image>();
        track.sprite = art.rounded;
        track.type = ImageType.Sliced;
        track.color = SceneArt.TrackColor;
        track.raycastTarget = false;
        var bar = PanelsUi.Box("Progress bar", rt, barX, barY, barWidth, barHeight).sceneObject.AddComponent<Image>();
        bar.sprite = art.bar;
        // The sprite keeps its full 400-unit gradient and fillAmount decides how much of it shows.
        // It starts at 0, in agreement with the "0.0%" label.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = 0;
        bar.fillAmount = 0f;
        bar.raycastTarget = false;
        var loadingText = Localized(PanelsUi.Box("Loading", rt, barX, barY - 40, 260, 30), LoadingKey, "Loading", 20, FontStyle.Bold, SceneArt.SoftTextColor, Alignment.MiddleLeft);
        // Right-aligned so that its end meets the bar's: the box runs from 350 to 470, and the
        // loading text's box ends at 330, which leaves 20 units between them. It is a plain label
        // because a number needs no localisation key.
        var percent = PanelsUi.Label("Percent", rt, barX + barWidth - 120, barY - 40, 120, 30, "0.0%", 20, FontStyle.Bold, Color.white, Alignment.MiddleRight);

        // What shows instead when the start-up fails: a card with the message, Retry and Quit.
        var failure = PanelsUi.Box("Failure", rt, 30, 700, 480, 220);
        // The card spans y 700 to 920 and so lies over the bar and its labels, which occupy 772 to
        // 840. Children are placed relative to the card: two buttons of 210 at x 24 and 246 leave
        // 12 between them and 24 at either side of its 480.
        failure.sceneObject.AddComponent<CanvasGroup>();
        var card = failure.sceneObject.AddComponent<Image>();
        card.sprite = art.rounded;
        card.type = ImageType.Sliced;
        card.color = SceneArt.CardColor;
        var message = Localized(PanelsUi.Box("Message", failure, 24, 20, 432, 96), FailedKey, "Something went wrong while loading. Check your connection and try again.", 20, FontStyle.Normal, Color.white, Alignment.MiddleCenter);
        // The message is longer than its 432-unit box at this size, so it has to break into lines.
        message.horizontalOverflow = HorizontalOverflow.Wrap;
        var retry = RoundButton("Retry", failure, 24, 136, 210, 60, art, SceneArt.AccentColor, RetryKey, "Retry");
        var quit = RoundButton("Quit", failure, 246, 136, 210, 60, art, SceneArt.QuietButtonColor, QuitKey, "Quit");

        // The widgets created above are handed over here, since the panel is given them as
        // references and not by name.
        panel.Configure(nameof(MainPanel), bar, percent, loadingText, failure, retry, quit);
        return panel;
    }

    /// <summary>A rounded button with a localised label.</summary>
    internal static Button RoundButton(string name, RectTransform parent, float x, float y, float w, float h, SceneArt art, Color colour, string key, string text)
    {
        var rect = PanelsUi.Box(name, parent, x, y, w, h);
        var image = rect.sceneObject.AddComponent<Image>();
        image.sprite = art.rounded;
        image.type = ImageType.Sliced;
        image.color = colour;
        var button = rect.sceneObject.AddComponent<Button>();
        // The image is what the button tints and what receives the pointer; the label made next
        // has raycasts off, so a tap on the text still lands on the button.
        button.targetGraphic = image;
        Localized(PanelsUi.Stretch("Label", rect, 8f, 0f), key, text, 22, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        return button;
    }

    /// <summary>A localised text with its English text as the widget's own (shown until the string table arrives).</summary>
    internal static LocalizationText Localized(RectTransform rect, string key, string english, int size, FontStyle style, Color colour, Alignment alignment)
    {
        var text = rect.sceneObject.AddComponent<LocalizationText>();
        text.text = english;
        text.localizationKey = key;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = colour;
        text.alignment = alignment;
        text.raycastTarget = false;
        return text;
    }

    private static void Decoration(string name, RectTransform rect, Sprite sprite)
    {
        var image = rect.sceneObject.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        rect.sceneObject.name = name;
    }
}

/// <summary>
/// The art of the start-up and home screens, drawn here as pixels: a dusk gradient, a scatter of soft
/// sparkles, the hero picture (a ball hopping over glowing platforms on a road), the rounded shapes of
/// bars, cards and buttons, and the small icons. The same code always draws the same pixels.
/// </summary>
internal sealed class SceneArt
{
    public static readonly Color TrackColor = new(0.05f, 0.02f, 0.12f, 0.55f);
    public static readonly Color CardColor = new(0.11f, 0.06f, 0.25f, 1f);
    public static readonly Color AccentColor = PanelDemoContent.Hex(0xFF4F8B);
    public static readonly Color QuietButtonColor = PanelDemoContent.Hex(0x4A3B7A);
    public static readonly Color SoftTextColor = PanelDemoContent.Hex(0xF3D9FF);
    public static readonly Color ShadowColor = new(0.25f, 0.05f, 0.35f, 0.6f);
    public static readonly Color RowColor = new(1f, 1f, 1f, 0.09f);
    public static readonly Color MutedTextColor = PanelDemoContent.Hex(0xC7B6F2);

    /// <summary>
    /// Painting colours are plain RGB vectors in the range 0 to 1. Alpha is left out because the
    /// drawing methods take it as a separate argument.
    /// </summary>
    private static readonly Vector3 _pink = Rgb(0xFF4F8B);
    private static readonly Vector3 _orange = Rgb(0xFFA53D);
    private static readonly Vector3 _violet = Rgb(0x8A5CFF);
    private static readonly Vector3 _cyan = Rgb(0x41E0FF);

    private readonly List<Sprite> _sprites = [];

    /// <summary>
    /// Draws all the art up front. Each sprite must pass through Add: one that did not would be
    /// missing from the bundle and get no address from Holds.
    /// </summary>
    public SceneArt()
    {
        // The background is drawn at a tenth of the page size and the sparkles at half, then
        // stretched to the page. The hero and the bar match their boxes unit for pixel.
        background = Add(Sprite.Create(Background(), "dusk_background"));
        sparkles = Add(Sprite.Create(Sparkles(270, 480, 7), "sparkles"));
        hero = Add(Sprite.Create(Hero(400, 420), "hero"));
        // The border of 18 is wider than the corner radius of 16, so the whole curve with its soft
        // edge stays in the unstretched corners. That leaves 12 of the 48 pixels to stretch in the
        // middle.
        rounded = Add(Sprite.Create(Rounded(48, 16f), new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f), 100f, new Vector4(18, 18, 18, 18), "rounded"));
        bar = Add(Sprite.Create(Bar(400, 24), "progress_bar"));
        disc = Add(Sprite.Create(Disc(96), "disc"));
        play = Add(Sprite.Create(PlayIcon(64), "play_icon"));
    }

    /// <summary>Top to bottom: night violet to dusk magenta, with a warm glow low in the middle.</summary>
    public Sprite background { get; }

    public Sprite sparkles { get; }

    public Sprite hero { get; }

    /// <summary>White with rounded corners; its 18-pixel border keeps the corners when sliced.</summary>
    public Sprite rounded { get; }

    /// <summary>The progress bar: pink to orange, rounded at both ends.</summary>
    public Sprite bar { get; }

    /// <summary>A white disc (cover placeholders).</summary>
    public Sprite disc { get; }

    /// <summary>A white play triangle in a ring.</summary>
    public Sprite play { get; }

    public IReadOnlyList<Sprite> sprites => _sprites;

    public bool Holds(Sprite sprite) => _sprites.Contains(sprite);

    private Sprite Add(Sprite sprite)
    {
        _sprites.Add(sprite);
        return sprite;
    }

    /// <summary>
    /// Splits 0xRRGGBB into three fractions of 255: 0xFFA53D gives 1, 165 / 255 = 0.647 and 61 /
    /// 255 = 0.239.
    /// </summary>
    private static Vector3 Rgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private static Texture2D Background()
    {
        const int w = 54;
        const int h = 96;
        var top = Rgb(0x120A2E);
        var middle = Rgb(0x2B1260);
        var bottom = Rgb(0x5A1B6E);
        var glow = Rgb(0xFF6F91);
        var px = new Pixels(w, h);
        for (int y = 0; y < h; y++)
        {
            float v = y / (h - 1f);
            // Two ramps that meet at v = 0.55, where both yield the middle colour, so no seam
            // shows. Changing the split means changing the divisors as well, since 0.55 and 0.45
            // must add up to 1.
            var c = v < 0.55f ? Vector3.Lerp(top, middle, v / 0.55f) : Vector3.Lerp(middle, bottom, (v - 0.55f) / 0.45f);
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f - (w / 2f)) / w;
                float dy = v - 0.62f;
                // A bell-shaped weight centred at 62% of the height. It is at most 0.35 at the
                // centre and falls below 0.003 at the side columns, so the glow ends without a
                // visible edge.
                float g = MathF.Exp(-((dx * dx * 5f) + (dy * dy * 9f)) * 4f) * 0.35f;
                px.Set(x, y, Vector3.Lerp(c, glow, g), 1f);
            }
        }

        return px.ToTexture("dusk-background");
    }

    /// <summary>
    /// Scatters 90 dots, each with a faint halo of 2.2 times its radius beneath it. A dot takes six
    /// numbers from the generator in a fixed order, so adding, dropping or moving a call to Next
    /// rearranges the dots that follow.
    /// </summary>
    private static Texture2D Sparkles(int w, int h, int seed)
    {
        var px = new Pixels(w, h);
        // Spreads a small seed over 32 bits, the product wrapping around. The seed must not be 0:
        // the state would then be 0, and the shifts in Next would keep it there.
        uint state = (uint)seed * 2654435761u;
        for (int i = 0; i < 90; i++)
        {
            float x = Next(ref state) * w;
            float y = Next(ref state) * h;
            // Multiplying two random numbers favours small results, so most dots are tiny; the
            // radius runs from 0.6 to just under 3.2.
            float r = 0.6f + (Next(ref state) * Next(ref state) * 2.6f);
            float a = 0.25f + (Next(ref state) * 0.55f);
            var c = Vector3.Lerp(Vector3.One, Next(ref state) < 0.5f ? _cyan : _pink, 0.35f);
            px.Disc(x, y, r * 2.2f, c, a * 0.25f, soft: true);
            px.Disc(x, y, r, c, a, soft: true);
        }

        return px.ToTexture("sparkles");
    }

    /// <summary>
    /// One xorshift step on the caller's state. The low 24 bits divided by 2^24 fit a float
    /// exactly, so the result can be 0 but stays below 1.
    /// </summary>
    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>A road in perspective with four glowing platforms and a ball hopping from the nearest along a dotted arc.</summary>
    private static Texture2D Hero(int w, int h)
    {
        // The picture is painted back to front with Over: road, platforms, dotted arc, the ball's
        // glow, then the ball. Each layer relies on the earlier ones being there already.
        var px = new Pixels(w, h);
        float cx = w / 2f;

        // The road: a band narrowing towards the horizon, edged with glowing lines.
        const float near = 360f;
        // Near and far are the road's full widths at the rows nearY and farY. Row 254 is halfway,
        // t = 0.5, where the road is 223 wide and half is 111.5.
        const float far = 86f;
        const float nearY = 412f;
        const float farY = 96f;
        for (int y = (int)farY; y < (int)nearY; y++)
        {
            float t = (y - farY) / (nearY - farY);
            float half = (far + ((near - far) * t)) / 2f;
            // Fades the road in over the first third of its depth, about 105 rows, and out over
            // the last 24, so neither end is cut off hard.
            float fade = MathF.Min(1f, t * 3f) * MathF.Min(1f, (nearY - y) / 24f);
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Abs(x + 0.5f - cx);
                if (d <= half)
                {
                    px.Over(x, y, Rgb(0x1C0F45), 0.78f * fade);
                }

                // Distance to the road's border on either side of it, so the line is 7 pixels wide
                // and brightest in the middle. Its colour goes from cyan at the horizon to violet
                // in front.
                float edge = MathF.Abs(d - half);
                if (edge < 3.5f)
                {
                    px.Over(x, y, Vector3.Lerp(_violet, _cyan, 1f - t), (1f - (edge / 3.5f)) * 0.9f * fade);
                }
            }
        }

        // Platforms from far to near: a top face over a darker side, tinted along the road.
        (float x, float y, float width, float height, Vector3 colour)[] tiles =
        [
            (cx + 22f, 132f, 50f, 10f, _cyan),
            (cx - 40f, 180f, 72f, 14f, _violet),
            (cx + 52f, 250f, 104f, 20f, _pink),
            (cx - 30f, 350f, 150f, 28f, _orange),
        ];
        foreach (var (x, y, width, height, colour) in tiles)
        {
            // Order matters within a platform: glow, then side, then top. For the nearest, 28
            // high, the side sits 15.4 pixels lower, so the top hides all but its lower strip.
            px.Glow(x, y, width * 0.75f, colour, 0.35f);
            px.RoundRect(x, y + (height * 0.55f), width, height, height / 2f, colour * 0.55f, 1f);
            px.RoundRect(x, y, width, height, height / 2f, Vector3.Lerp(colour, Vector3.One, 0.25f), 1f);
        }

        // The dotted arc of the hop: up from the nearest platform to the ball, and on, fainter, down to the
        // platform it lands on.
        var from = new Vector2(cx - 30f, 334f);
        var ballAt = new Vector2(cx + 18f, 206f);
        var to = new Vector2(cx + 52f, 238f);
        for (int i = 0; i <= 7; i++)
        {
            // Steps are eighths but stop at 7 / 8, so the last dot falls short of the ball. The
            // white dots grow from 2.6 to 4.35 on the way.
            var p = Bezier(from, new Vector2(cx - 26f, 210f), ballAt, i / 8f);
            px.Disc(p.X, p.Y, 5f, _orange, 0.35f, soft: true);
            px.Disc(p.X, p.Y, 2.6f + (i * 0.25f), Vector3.One, 0.9f, soft: false);
        }

        // Draws only t = 0.4, 0.6 and 0.8, which keeps the dots clear of the curve's two ends, at
        // the ball and at the platform.
        for (int i = 2; i <= 4; i++)
        {
            var p = Bezier(ballAt, new Vector2(cx + 44f, 196f), to, i / 5f);
            px.Disc(p.X, p.Y, 2.4f, Vector3.One, 0.45f, soft: false);
        }

        px.Glow(ballAt.X, ballAt.Y, 70f, _orange, 0.55f);
        // The box of 26 around the centre is enough for a radius of 22 and its soft edge. Coverage
        // is 1 up to a distance of 21.5, 0.5 at 22 and 0 from 22.5.
        for (int y = (int)(ballAt.Y - 26); y <= (int)(ballAt.Y + 26); y++)
        {
            for (int x = (int)(ballAt.X - 26); x <= (int)(ballAt.X + 26); x++)
            {
                float dx = x + 0.5f - ballAt.X;
                float dy = y + 0.5f - ballAt.Y;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                float cover = Math.Clamp(22f + 0.5f - d, 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }

                // Lit from the upper left.
                float light = Math.Clamp(1f - (Vector2.Distance(new Vector2(dx, dy), new Vector2(-8f, -9f)) / 34f), 0f, 1f);
                // Light is 1 at the point (-8, -9) from the centre and 0 at 34 pixels from that
                // point; the ball's centre, about 12 away, gets 0.65.
                var c = Vector3.Lerp(Rgb(0xFF8A2A), Rgb(0xFFF1B8), light);
                px.Over(x, y, c, cover);
            }
        }

        return px.ToTexture("hero");
    }

    /// <summary>
    /// Quadratic curve from a to c, pulled towards b without passing through it. At t = 0.5 the
    /// weights are 0.25, 0.5 and 0.25; they add up to 1 for any t.
    /// </summary>
    private static Vector2 Bezier(Vector2 a, Vector2 b, Vector2 c, float t) =>
        ((1 - t) * (1 - t) * a) + (2 * (1 - t) * t * b) + (t * t * c);

    private static Texture2D Rounded(int size, float radius)
    {
        var px = new Pixels(size, size);
        px.RoundRect(size / 2f, size / 2f, size, size, radius, Vector3.One, 1f);
        return px.ToTexture("rounded");
    }

    private static Texture2D Bar(int w, int h)
    {
        var px = new Pixels(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // A radius of half the height turns both ends into half circles. Coverage becomes
                // the alpha, and pixels skipped below stay transparent.
                float cover = Pixels.RoundRectCover(x + 0.5f, y + 0.5f, w / 2f, h / 2f, w, h, h / 2f);
                if (cover <= 0f)
                {
                    continue;
                }

                var c = Vector3.Lerp(_pink, _orange, x / (w - 1f));
                // The white share is 0.27 in the top row and reaches 0 at 45% of the height, so in
                // a bar of 24 rows it is gone from row 11 down.
                c = Vector3.Lerp(c, Vector3.One, MathF.Max(0f, 0.45f - (y / (float)h)) * 0.6f); // a sheen along the top
                px.Set(x, y, c, cover);
            }
        }

        return px.ToTexture("progress-bar");
    }

    private static Texture2D Disc(int size)
    {
        var px = new Pixels(size, size);
        // One pixel less than half the size leaves room for the soft edge: for 96 the radius is 47
        // and the edge ends at 47.5, inside the canvas.
        px.Disc(size / 2f, size / 2f, (size / 2f) - 1f, Vector3.One, 1f, soft: false);
        return px.ToTexture("disc");
    }

    private static Texture2D PlayIcon(int size)
    {
        var px = new Pixels(size, size);
        float c = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c;
                float dy = y + 0.5f - c;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                // The ring's middle line lies 4 pixels inside the canvas edge, at 28 for a size of
                // 64. Alpha is full within half a pixel of it and 0 from 1.5 pixels.
                float ring = Math.Clamp(1.5f - MathF.Abs(d - (c - 4f)), 0f, 1f);

                // A triangle pointing right, its centre a little right of the ring's.
                float tx = dx + 2f;
                // The smallest of the distances to three edges, each 9 from the point tx = 0,
                // positive inside the triangle. Measured in dx, the left edge is at -11 and the
                // tip at 16, well inside the ring. These lengths are fixed and do not scale with
                // size.
                float inside = MathF.Min(MathF.Min(tx + 9f, (-0.5f * tx) - (0.866f * dy) + 9f), (-0.5f * tx) + (0.866f * dy) + 9f);
                float tri = Math.Clamp(inside + 0.5f, 0f, 1f);
                float a = MathF.Max(ring, tri);
                if (a > 0f)
                {
                    px.Set(x, y, Vector3.One, a);
                }
            }
        }

        return px.ToTexture("play-icon");
    }

    /// <summary>A straight-alpha RGBA canvas, rows from the top, with "over" compositing.</summary>
    private sealed class Pixels
    {
        private readonly int _w;
        private readonly int _h;
        /// <summary>
        /// One entry per pixel in both arrays, at index y * width + x. Colour is not multiplied by
        /// alpha, and a new canvas is black and fully transparent.
        /// </summary>
        private readonly Vector3[] _rgb;
        private readonly float[] _alpha;

        public Pixels(int w, int h)
        {
            _w = w;
            _h = h;
            _rgb = new Vector3[w * h];
            _alpha = new float[w * h];
        }

        /// <summary>
        /// Coverage of a pixel centre by a rounded rectangle. The shape is treated as an inner
        /// core, shrunk by the radius, and the distance beyond that core is compared with the
        /// radius. For the bar (400 x 24, radius 12), the corner pixel is 11.5 past the core both
        /// ways, a distance of 16.3, so it gets 0. The radius should not exceed half the shorter
        /// side.
        /// </summary>
        public static float RoundRectCover(float px, float py, float cx, float cy, float w, float h, float radius)
        {
            float qx = MathF.Max(MathF.Abs(px - cx) - ((w / 2f) - radius), 0f);
            float qy = MathF.Max(MathF.Abs(py - cy) - ((h / 2f) - radius), 0f);
            return Math.Clamp(radius + 0.5f - MathF.Sqrt((qx * qx) + (qy * qy)), 0f, 1f);
        }

        /// <summary>
        /// Replaces the pixel without blending and without a bounds check, so callers must loop
        /// within the canvas.
        /// </summary>
        public void Set(int x, int y, Vector3 rgb, float alpha)
        {
            int i = (y * _w) + x;
            _rgb[i] = rgb;
            _alpha[i] = alpha;
        }

        /// <summary>
        /// Blends onto what is there. Pixels off the canvas are skipped, which lets the shape
        /// methods run past the edges.
        /// </summary>
        public void Over(int x, int y, Vector3 rgb, float alpha)
        {
            if (x < 0 || y < 0 || x >= _w || y >= _h || alpha <= 0f)
            {
                return;
            }

            int i = (y * _w) + x;
            float a0 = _alpha[i];
            // Alpha 0.5 over 0.5 gives 0.75. Dividing by that keeps the colour unmultiplied: two
            // thirds of the new one and one third of the old.
            float a = alpha + (a0 * (1f - alpha));
            _rgb[i] = a <= 0f ? rgb : ((rgb * alpha) + (_rgb[i] * a0 * (1f - alpha))) / a;
            _alpha[i] = a;
        }

        /// <summary>
        /// A soft disc fades linearly from its centre to r; a hard one is full with a one-pixel
        /// edge around r. The lower limit of 0.01 avoids a division by zero in the soft case.
        /// </summary>
        public void Disc(float cx, float cy, float r, Vector3 rgb, float alpha, bool soft)
        {
            for (int y = (int)MathF.Floor(cy - r - 1); y <= (int)MathF.Ceiling(cy + r + 1); y++)
            {
                for (int x = (int)MathF.Floor(cx - r - 1); x <= (int)MathF.Ceiling(cx + r + 1); x++)
                {
                    float d = MathF.Sqrt(Square(x + 0.5f - cx) + Square(y + 0.5f - cy));
                    float cover = soft ? MathF.Max(0f, 1f - (d / MathF.Max(r, 0.01f))) : Math.Clamp(r + 0.5f - d, 0f, 1f);
                    Over(x, y, rgb, cover * alpha);
                }
            }
        }

        /// <summary>
        /// Fades with the square of the distance left to the rim, so it is denser in the middle
        /// than a soft disc: halfway out, a quarter of the alpha remains.
        /// </summary>
        public void Glow(float cx, float cy, float r, Vector3 rgb, float alpha)
        {
            for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            {
                for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                {
                    float d = MathF.Sqrt(Square(x + 0.5f - cx) + Square(y + 0.5f - cy)) / r;
                    if (d < 1f)
                    {
                        Over(x, y, rgb, Square(1f - d) * alpha);
                    }
                }
            }
        }

        public void RoundRect(float cx, float cy, float w, float h, float radius, Vector3 rgb, float alpha)
        {
            // The extra pixel on each side takes in the soft edge. When a shape fills its canvas,
            // as the rounded sprite does, the loop starts at -1 and depends on Over to drop the
            // excess.
            for (int y = (int)(cy - (h / 2f)) - 1; y <= (int)(cy + (h / 2f)) + 1; y++)
            {
                for (int x = (int)(cx - (w / 2f)) - 1; x <= (int)(cx + (w / 2f)) + 1; x++)
                {
                    Over(x, y, rgb, RoundRectCover(x + 0.5f, y + 0.5f, cx, cy, w, h, radius) * alpha);
                }
            }
        }

        /// <summary>
        /// Converts to four bytes per pixel in the order red, green, blue, alpha, top row first.
        /// Values are clamped before the cast because a float outside the byte range would not
        /// convert to a meaningful byte.
        /// </summary>
        public Texture2D ToTexture(string name)
        {
            var bytes = new byte[_w * _h * 4];
            for (int i = 0; i < _rgb.Length; i++)
            {
                var c = Vector3.Clamp(_rgb[i], Vector3.Zero, Vector3.One);
                bytes[(i * 4) + 0] = (byte)MathF.Round(c.X * 255f);
                bytes[(i * 4) + 1] = (byte)MathF.Round(c.Y * 255f);
                bytes[(i * 4) + 2] = (byte)MathF.Round(c.Z * 255f);
                bytes[(i * 4) + 3] = (byte)MathF.Round(Math.Clamp(_alpha[i], 0f, 1f) * 255f);
            }

            var texture = new Texture2D(_w, _h) { name = name };
            texture.SetPixels(bytes);
            return texture;
        }

        private static float Square(float v) => v * v;
    }
}
