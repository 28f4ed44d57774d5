using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI.Panels;
using static Zarvell.ContentBuilder.RunScreensArt;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The song preview player's template "AudioPlayerPanel" in the bundle "audioplayerpanel", and the bundle
/// of its icons. A card laid out for 540 x 960: the song's name; a vinyl disc with the song's cover in its
/// middle that spins while the preview plays, ringed by the progress arc (the video view takes the
/// disc's place for a video song); previous, play/pause (showing the load's percentage while the clip
/// loads) and next; the song's play and unlock buttons; the native-ad slot; a tap outside closes it.
/// </summary>
public static class AudioPlayerContent
{
    public const string PanelName = nameof(AudioPlayerPanel);

    /// <summary>The bundle of the preview player's own pictures.</summary>
    public const string IconsBundle = "audioplayer_icons";

    public const string TitleKey = "preview_title";
    public const string PlayKey = "preview_play";

    public const string Disc = "preview_disc";
    public const string Arc = "preview_arc";
    public const string Pause = "preview_pause";
    public const string Next = "preview_next";
    public const string Previous = "preview_previous";

    public const float Width = 500f;
    public const float Height = 850f;

    /// <summary>Size of the disc and of the ring around it.</summary>
    public const float DiscSize = 272f;
    public const float RingSize = 318f;

    /// <summary>The disc's centre, from the card's top.</summary>
    public const float DiscCentreY = 264f;

    /// <summary>The native-ad slot, from the card's top-left.</summary>
    public static readonly Rect AdSlot = new(20f, 640f, Width - 40f, 150f);

    private static readonly Func<float, float, Vector4> _white = static (_, _) => Vector4.One;

    /// <summary>The icons' bundle, then the panel's.</summary>
    public static IEnumerable<BundleSource> Bundles(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        yield return new BundleSource(IconsBundle, BundleType.Patchable, static () =>
        {
            var writer = new AssetBundleWriter(IconsBundle);
            foreach (var sprite in Icons())
            {
                writer.AddSprite(sprite.name, sprite);
            }

            return writer;
        });

        var refs = new HomeContent.Refs();
        var icons = Icons().ToDictionary(static s => s.name, StringComparer.Ordinal);
        AssetAddress? AddressOf(object o) =>
            o is Sprite s && icons.TryGetValue(s.name, out var known) && ReferenceEquals(known, s) ? new AssetAddress(IconsBundle, s.name) : refs.AddressOf(o);
        yield return StandardContent.PanelBundle(source, PanelName, UiSounds.With(o => Build(o, refs, icons)), BundleType.Patchable, AddressOf, [.. HomeContent.Dependencies, IconsBundle]);
    }

    /// <summary>The preview player's pictures: the disc with a window for the cover, the arc's ring, pause, next and previous.</summary>
    public static IReadOnlyList<Sprite> Icons() =>
    [
        Make(Disc, 272, DrawDisc),
        Make(Arc, 320, (p, s) => p.Fill(Sdf.Ring(s * 0.5f, s * 0.5f, (s * 0.5f) - 8f, 6f), _white)),
        Make(Pause, 96, (p, s) => p.Fill(Sdf.Union(Sdf.RoundBox(34, 48, 9, 26, 4f), Sdf.RoundBox(62, 48, 9, 26, 4f)), _white)),
        Make(Next, 96, (p, s) => DrawSkip(p, mirrored: false)),
        Make(Previous, 96, (p, s) => DrawSkip(p, mirrored: true)),
    ];

    private static void Build(SceneObject obj, HomeContent.Refs refs, IReadOnlyDictionary<string, Sprite> icons)
    {
        var theme = HomeTheme.Default;
        var rt = ShopContent.Card(obj, refs, Width, Height);
        obj.AddComponent<AudioSource>();
        var panel = obj.AddComponent<AudioPlayerPanel>();
        panel.tapMaskClose = true;
        panel.songs = refs.songs;
        panel.prompt = refs.prompt;
        panel.nativeAdRefreshInterval = 60f;

        HomeUi.Picture("Glow", rt, refs[Glow], (Width - 360f) / 2f, DiscCentreY - 230f, 360, 360, theme.accent with { a = 0.28f });
        HomeUi.Localized("Title", rt, 20, 24, Width - 40, 24, TitleKey, "SONG PREVIEW", 15, FontStyle.Bold, theme.muted, Alignment.MiddleCenter);
        var name = HomeUi.Localized("SongName", rt, 24, 50, Width - 48, 44, string.Empty, "Song", 30, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        name.verticalOverflow = VerticalOverflow.Truncate;
        panel.songName = name;

        BuildClipPlayer(panel, rt, refs, icons, theme);

        // The video view takes the disc's place for a video song.
        var video = PanelsUi.Box("Video", rt, 20, DiscCentreY - 130f, Width - 40f, 260f);
        video.sceneObject.AddComponent<Vidrella.YouTubePlayer>();
        video.sceneObject.SetActive(false);
        panel.youTubePlayer = video.sceneObject.GetComponent<Vidrella.YouTubePlayer>();

        float rowY = DiscCentreY + 170f;
        panel.previousBtn = RoundButton("Previous", rt, refs, icons[Previous], (Width / 2f) - 150f, rowY + 10f, 68f);
        panel.nextBtn = RoundButton("Next", rt, refs, icons[Next], (Width / 2f) + 82f, rowY + 10f, 68f);

        BuildButtons(panel, rt, refs, theme);

        var ad = PanelsUi.Box("NativeAd", rt, AdSlot.x, AdSlot.y, AdSlot.width, AdSlot.height);
        var slot = ad.sceneObject.AddComponent<NativeAdView>();
        slot.view = ad;
        panel.nativeAdView = slot;

        HomeUi.Localized("CloseHint", rt, 20, Height - 40, Width - 40, 24, NewSongsContent.CloseHintKey, "Tap outside to close", 14, FontStyle.Normal, theme.muted with { a = 0.7f }, Alignment.MiddleCenter);
    }

    // The clip player's group: the ring and its arc, the spinning disc with the cover, and the play button.
    private static void BuildClipPlayer(AudioPlayerPanel panel, RectTransform rt, HomeContent.Refs refs, IReadOnlyDictionary<string, Sprite> icons, HomeTheme theme)
    {
        var group = PanelsUi.Box("AudioPlayer", rt, 0, 0, Width, Height);
        panel.audioPlayer = group.sceneObject;

        float ringX = (Width - RingSize) / 2f;
        float ringY = DiscCentreY - (RingSize / 2f);
        HomeUi.Picture("Track", group, icons[Arc], ringX, ringY, RingSize, RingSize, new Color(1f, 1f, 1f, 0.12f));
        var arc = HomeUi.Picture("Progress", group, icons[Arc], ringX, ringY, RingSize, RingSize, theme.accent);
        arc.type = ImageType.Filled;
        arc.fillMethod = FillMethod.Radial360;
        arc.fillOrigin = 2;
        arc.fillClockwise = true;
        arc.fillAmount = 0f;
        panel.progress = arc;

        // The cover sits under the disc's window and turns with it.
        var disk = PanelsUi.Box("Disk", group, (Width - DiscSize) / 2f, DiscCentreY - (DiscSize / 2f), DiscSize, DiscSize);
        HomeUi.CentrePivot(disk);
        panel.disk = disk;
        panel.cdCover = HomeUi.Picture("Cover", disk, refs[theme.coverSprite], (DiscSize - 132f) / 2f, (DiscSize - 132f) / 2f, 132, 132, Color.white);
        HomeUi.Picture("Vinyl", disk, icons[Disc], 0, 0, DiscSize, DiscSize, Color.white);
        HomeUi.Picture("Spindle", disk, refs[Circle], (DiscSize - 16f) / 2f, (DiscSize - 16f) / 2f, 16, 16, new Color(0.09f, 0.07f, 0.12f, 1f));
        panel.diskAnim = new AudioPlayerPanel.DoRotate { endValue = new Vector3(0f, 0f, -120f), duration = 2.4f, ease = Ease.Linear };

        float size = 96f;
        var play = PanelsUi.Box("Play", group, (Width - size) / 2f, DiscCentreY + 170f, size, size);
        var face = play.sceneObject.AddComponent<Image>();
        face.sprite = refs[Circle];
        face.color = theme.accent;
        var button = play.sceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        panel.playBtn = button;
        panel.playBtnIcon = HomeUi.Picture("Icon", play, refs[RunScreensArt.Play], 24, 22, 52, 52, Color.white);
        panel.pauseIcon = icons[Pause];
        var loading = PanelsUi.Label("Loading", play, 0, 0, size, size, "0%", 22, FontStyle.Bold, Color.white, Alignment.MiddleCenter);
        loading.raycastTarget = false;
        loading.sceneObject.SetActive(false);
        panel.loadingText = loading;
    }

    // The song's play and unlock buttons: one wide pill each, only the one that fits the song showing.
    private static void BuildButtons(AudioPlayerPanel panel, RectTransform rt, HomeContent.Refs refs, HomeTheme theme)
    {
        const float W = 240f;
        const float H = 64f;
        var group = PanelsUi.Box("Buttons", rt, (Width - W) / 2f, DiscCentreY + 290f, W, H);
        var buttons = group.sceneObject.AddComponent<PlayGameBtnGroup>();
        buttons.toShopPanel = new Transition(nameof(ShopPanel));
        buttons.toGamePlayLoadingPanel = HomeContent.LoadingTransition();
        buttons.adService = refs.ads;
        buttons.songs = refs.songs;
        buttons.prompt = refs.prompt;

        var play = ShopContent.PillButton("Play", group, refs, 0, 0, W, H, HomeContent.Green, RunScreensArt.Play, PlayKey, "Play", 26);
        buttons.playBtn = play;

        var gem = Pill("GemUnlock", group, refs, W, H, HomeContent.Gold);
        HomeUi.Picture("Lock", gem.rectTransform, refs[HomeArt.Lock], 62, 20, 24, 24, HomeContent.Dark);
        HomeUi.Picture("Gem", gem.rectTransform, refs[Gem], 94, 16, 34, 32, Color.white);
        PanelsUi.Label("Price", gem.rectTransform, 134, 0, 80, H, "0", 24, FontStyle.Bold, HomeContent.Dark, Alignment.MiddleLeft).horizontalOverflow = HorizontalOverflow.Overflow;
        gem.sceneObject.SetActive(false);
        buttons.gemUnlockBtn = gem;

        var ad = Pill("AdUnlock", group, refs, W, H, theme.accent);
        HomeUi.Picture("Lock", ad.rectTransform, refs[HomeArt.Lock], 78, 20, 24, 24, Color.white);
        HomeUi.Picture("Video", ad.rectTransform, refs[HomeArt.Video], 110, 17, 40, 32, Color.white);
        ad.sceneObject.SetActive(false);
        buttons.adUnlockBtn = ad;
        panel.playGameBtnGroup = buttons;
    }

    private static Button Pill(string name, RectTransform parent, HomeContent.Refs refs, float w, float h, Color colour)
    {
        var rect = PanelsUi.Box(name, parent, 0, 0, w, h);
        var image = HomeUi.Pill(rect.sceneObject.AddComponent<Image>(), refs, h, colour);
        var button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    private static Button RoundButton(string name, RectTransform parent, HomeContent.Refs refs, Sprite icon, float x, float y, float size)
    {
        var rect = PanelsUi.Box(name, parent, x, y, size, size);
        var face = rect.sceneObject.AddComponent<Image>();
        face.sprite = refs[Circle];
        face.color = new Color(1f, 1f, 1f, 0.1f);
        var button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        float inset = size * 0.24f;
        HomeUi.Picture("Icon", rect, icon, inset, inset, size - (2f * inset), size - (2f * inset), Color.white);
        return button;
    }

    // A vinyl disc with a round window in its middle, where the cover under it shows through.
    private static void DrawDisc(Painter p, float s)
    {
        float c = s * 0.5f;
        var disc = Sdf.Subtract(Sdf.Circle(c, c, c - 4f), Sdf.Circle(c, c, 62f));
        p.Fill(Sdf.Translate(Sdf.Circle(c, c, c - 4f), 0f, 4f), (_, _) => new Vector4(0f, 0f, 0f, 0.4f), soft: 7f);
        p.Fill(disc, (_, _) => Rgba(Rgb(0x15111D)));
        for (float r = 72f; r < c - 10f; r += 6f)
        {
            p.Fill(Sdf.Ring(c, c, r, 0.6f), (_, _) => new Vector4(1f, 1f, 1f, 0.06f));
        }

        // A sheen across the grooves, and the window's rim.
        p.Fill(Sdf.Intersect(Sdf.Subtract(Sdf.Circle(c, c, c - 8f), Sdf.Circle(c, c, 66f)), Sdf.Rounded(Sdf.Polygon([new(c - 20f, 0f), new(c + 20f, 0f), new(c + 60f, s), new(c + 20f, s)]), 2f)), (_, _) => new Vector4(1f, 1f, 1f, 0.05f), soft: 12f);
        p.Fill(Sdf.Ring(c, c, 63f, 2.2f), (_, _) => new Vector4(1f, 1f, 1f, 0.3f));
    }

    // Two triangles and a bar: skip forward, or mirrored, skip back.
    private static void DrawSkip(Painter p, bool mirrored)
    {
        float X(float x) => mirrored ? 96f - x : x;
        var first = Sdf.Rounded(Sdf.Polygon(Order([new(X(20), 26), new(X(48), 48), new(X(20), 70)], mirrored)), 3f);
        var second = Sdf.Rounded(Sdf.Polygon(Order([new(X(44), 26), new(X(72), 48), new(X(44), 70)], mirrored)), 3f);
        var bar = Sdf.RoundBox(X(76), 48, 4f, 22f, 2f);
        p.Fill(Sdf.Union(Sdf.Union(first, second), bar), _white);
    }

    // A polygon's winding flips with a mirror; the distance function wants one winding.
    private static Vector2[] Order(Vector2[] v, bool mirrored) => mirrored ? [.. v.Reverse()] : v;
}
