using System.Globalization;
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Sdk.Ads;

/// <summary>
/// A full-screen ad as the mediation SDK puts it up: a root canvas above every other one (the game's
/// toast layer included) whose backdrop takes all pointer input, with an "Advertisement" card, an
/// "Ad" badge, a countdown and a close button. An interstitial can be closed once its countdown has
/// run out. A rewarded ad can be closed at any time, but only once its countdown has run out does it
/// show "Reward earned" and count as watched. The countdown runs on unscaled frame time, so a paused
/// or slowed game does not hold it.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    /// <summary>The overlay canvas's sorting order: above the toast layer (30000) and everything else.</summary>
    public const int SortingOrder = 32000;

    /// <summary>The name of the overlay's root object.</summary>
    public const string ObjectName = "Ad overlay";

    public const string Caption = "Advertisement";
    public const string RewardEarned = "Reward earned";

    private const float PageWidth = 540f;
    private const float PageHeight = 960f;

    private static readonly Color _backdrop = new(0.03f, 0.035f, 0.07f, 0.94f);
    private static readonly Color _card = new(0.97f, 0.97f, 0.99f, 1f);
    private static readonly Color _hero = Color.FromRgb(0x5B4BDB);
    private static readonly Color _heroGlow = Color.FromRgb(0x8E7CFF);
    private static readonly Color _icon = Color.FromRgb(0xFF8A3D);
    private static readonly Color _ink = Color.FromRgb(0x1B1D2A);
    private static readonly Color _muted = Color.FromRgb(0x6B7085);
    private static readonly Color _action = Color.FromRgb(0x22B573);
    private static readonly Color _gold = Color.FromRgb(0xFFC83D);
    private static readonly Color _track = Color.FromRgb(0xDADDE8);

    private AdMediationSdk? _sdk;
    private string[] _countdownTexts = [];
    private Text? _countdown;
    private Button? _close;
    private Image? _closeImage;
    private Text? _closeText;
    private RectTransform? _progress;
    private SceneObject? _rewardBanner;
    private int _shownSeconds = -1;
    private bool _closed;

    public AdKind kind { get; private set; }

    public string unitId { get; private set; } = string.Empty;

    /// <summary>Seconds the countdown runs.</summary>
    public float countdownSeconds { get; private set; }

    /// <summary>Unscaled seconds the ad has been up.</summary>
    public float elapsed { get; private set; }

    /// <summary>The countdown has run out: an interstitial can be closed, a rewarded ad has earned its reward.</summary>
    public bool countdownDone => elapsed >= countdownSeconds;

    /// <summary>A rewarded ad was watched to its reward moment.</summary>
    public bool rewardReached { get; private set; }

    /// <summary>The player can close the ad now.</summary>
    public bool canClose => kind == AdKind.Rewarded || countdownDone;

    /// <summary>The close button (the test drivers click it through the hit-tester).</summary>
    public Button closeButton => _close ?? throw new InvalidOperationException("The overlay is not built.");

    /// <summary>The countdown's text as shown.</summary>
    public string countdownText => _countdown?.text ?? string.Empty;

    internal static AdOverlay Create(World world, AdMediationSdk sdk, AdKind kind, string unitId, float countdownSeconds)
    {
        var root = SceneObject.Create<RectTransform>(ObjectName, world);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(PageWidth, PageHeight);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasGroup>();
        var overlay = root.AddComponent<AdOverlay>();
        overlay._sdk = sdk;
        overlay.kind = kind;
        overlay.unitId = unitId;
        overlay.countdownSeconds = MathF.Max(0f, countdownSeconds);
        overlay.Build((RectTransform)root.transform, AdOverlayArt.For(world));
        root.SetActive(true);
        overlay.Refresh();
        return overlay;
    }

    /// <summary>Closes the ad as the close button does; false when it cannot be closed yet or is closed already.</summary>
    public bool TryClose()
    {
        if (_closed || !canClose)
        {
            return false;
        }

        _closed = true;
        _sdk?.OnOverlayClosed(this);
        Destroy(sceneObject);
        return true;
    }

    protected override void Update()
    {
        if (_closed)
        {
            return;
        }

        elapsed += world.time.unscaledDeltaTime;
        if (kind == AdKind.Rewarded && !rewardReached && countdownDone)
        {
            rewardReached = true;
            _sdk?.OnRewardReached(this);
        }

        Refresh();
    }

    // Shows the countdown, the progress and the close button as the time up says; texts change once a second.
    private void Refresh()
    {
        float progress = countdownSeconds <= 0f ? 1f : Math.Clamp(elapsed / countdownSeconds, 0f, 1f);
        if (_progress is { } bar)
        {
            bar.anchorMax = new Vector2(progress, 1f);
        }

        int left = countdownDone ? 0 : (int)MathF.Ceiling(countdownSeconds - elapsed);
        if (left == _shownSeconds)
        {
            return;
        }

        _shownSeconds = left;
        if (_countdown is { } countdown)
        {
            countdown.text = left < _countdownTexts.Length ? _countdownTexts[left] : _countdownTexts[^1];
        }

        _rewardBanner?.SetActive(rewardReached || (kind == AdKind.Rewarded && countdownDone));
        if (_close is { } close)
        {
            // An interstitial's button appears when it may be used; a rewarded ad's is there all along,
            // dimmed until the reward is earned (closing before it forfeits the reward).
            bool shown = kind == AdKind.Rewarded || countdownDone;
            if (close.sceneObject.activeSelf != shown)
            {
                close.sceneObject.SetActive(shown);
            }

            if (_closeImage is { } image)
            {
                image.color = kind == AdKind.Rewarded && !countdownDone ? new Color(1f, 1f, 1f, 0.28f) : new Color(1f, 1f, 1f, 0.92f);
            }

            if (_closeText is { } label)
            {
                label.color = kind == AdKind.Rewarded && !countdownDone ? new Color(1f, 1f, 1f, 0.9f) : _ink;
            }
        }
    }

    private void Build(RectTransform root, AdOverlayArt art)
    {
        // The countdown's texts, made once: index n is what shows with n seconds left.
        int seconds = (int)MathF.Ceiling(countdownSeconds);
        _countdownTexts = new string[seconds + 1];
        for (int i = 0; i <= seconds; i++)
        {
            _countdownTexts[i] = i == 0
                ? (kind == AdKind.Rewarded ? "✓ " + RewardEarned : "You can close this ad")
                : string.Format(CultureInfo.InvariantCulture, kind == AdKind.Rewarded ? "Reward in {0} s" : "Close in {0} s", i);
        }

        var backdrop = UiNodes.Child("Backdrop", root);
        UiNodes.Stretch(backdrop);
        var shade = backdrop.sceneObject.AddComponent<Image>();
        shade.color = _backdrop;
        shade.raycastTarget = true; // the ad takes every click

        // The bar along the top: the badge, the countdown and the close button.
        var badge = Place("Ad badge", root, new Vector2(0f, 1f), new Vector2(22f, -30f), new Vector2(46f, 26f), new Vector2(0f, 0.5f));
        Rounded(badge.sceneObject.AddComponent<Image>(), art, 8f, _gold);
        Label(UiNodes.Child("Text", badge), "Ad", 15, FontStyle.Bold, _ink, stretch: true);

        var pill = Place("Countdown", root, new Vector2(1f, 1f), new Vector2(-84f, -30f), new Vector2(200f, 40f), new Vector2(1f, 0.5f));
        Rounded(pill.sceneObject.AddComponent<Image>(), art, 20f, new Color(1f, 1f, 1f, 0.14f));
        _countdown = Label(UiNodes.Child("Text", pill), string.Empty, 17, FontStyle.Bold, Color.white, stretch: true);

        var close = Place("Close", root, new Vector2(1f, 1f), new Vector2(-22f, -30f), new Vector2(48f, 48f), new Vector2(1f, 0.5f));
        _closeImage = close.sceneObject.AddComponent<Image>();
        _closeImage.sprite = art.disc;
        _close = close.sceneObject.AddComponent<Button>();
        _close.onClick.AddListener(() => TryClose());
        _closeText = Label(UiNodes.Child("Text", close), "✕", 24, FontStyle.Bold, _ink, stretch: true);

        // The card in the middle.
        var card = Place("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(468f, 640f), new Vector2(0.5f, 0.5f));
        Rounded(card.sceneObject.AddComponent<Image>(), art, 28f, _card);
        var caption = Place("Caption", card, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(420f, 24f), new Vector2(0.5f, 0.5f));
        Label(caption, Caption.ToUpperInvariant(), 14, FontStyle.Bold, _muted);

        var hero = Place("Hero", card, new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(428f, 250f), new Vector2(0.5f, 1f));
        Rounded(hero.sceneObject.AddComponent<Image>(), art, 22f, _hero);
        var glow = Place("Glow", hero, new Vector2(0.5f, 0.5f), new Vector2(96f, 14f), new Vector2(210f, 210f), new Vector2(0.5f, 0.5f));
        var glowImage = glow.sceneObject.AddComponent<Image>();
        glowImage.sprite = art.disc;
        glowImage.color = _heroGlow with { a = 0.55f };
        glowImage.raycastTarget = false;
        foreach (var (x, y, size, alpha) in new[] { (-140f, 16f, 64f, 1f), (-50f, -50f, 40f, 0.85f), (112f, 4f, 92f, 1f), (168f, -72f, 34f, 0.7f) })
        {
            var star = Place("Star", hero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(size, size), new Vector2(0.5f, 0.5f));
            var starImage = star.sceneObject.AddComponent<Image>();
            starImage.sprite = art.star;
            starImage.color = _gold with { a = alpha };
            starImage.raycastTarget = false;
        }

        var heroTitle = Place("Tagline", hero, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(400f, 34f), new Vector2(0.5f, 0.5f));
        Label(heroTitle, "Catch the falling stars!", 24, FontStyle.Bold, Color.white);

        _rewardBanner = Place("Reward banner", hero, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(250f, 44f), new Vector2(0.5f, 0.5f)).sceneObject;
        Rounded(_rewardBanner.AddComponent<Image>(), art, 22f, _action);
        Label(UiNodes.Child("Text", (RectTransform)_rewardBanner.transform), "✓ " + RewardEarned, 20, FontStyle.Bold, Color.white, stretch: true);
        _rewardBanner.SetActive(false);

        var icon = Place("App icon", card, new Vector2(0f, 1f), new Vector2(26f, -322f), new Vector2(88f, 88f), new Vector2(0f, 1f));
        Rounded(icon.sceneObject.AddComponent<Image>(), art, 20f, _icon);
        var iconStar = Place("Star", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54f, 54f), new Vector2(0.5f, 0.5f));
        var iconStarImage = iconStar.sceneObject.AddComponent<Image>();
        iconStarImage.sprite = art.star;
        iconStarImage.raycastTarget = false;

        var title = Place("Title", card, new Vector2(0f, 1f), new Vector2(130f, -330f), new Vector2(320f, 32f), new Vector2(0f, 1f));
        Label(title, "Starfall Garden", 26, FontStyle.Bold, _ink, Alignment.MiddleLeft);
        var genre = Place("Genre", card, new Vector2(0f, 1f), new Vector2(130f, -364f), new Vector2(320f, 22f), new Vector2(0f, 1f));
        Label(genre, "Puzzle · Free to play", 16, FontStyle.Normal, _muted, Alignment.MiddleLeft);
        var rating = Place("Rating", card, new Vector2(0f, 1f), new Vector2(130f, -388f), new Vector2(320f, 22f), new Vector2(0f, 1f));
        Label(rating, "★★★★★  4.8", 16, FontStyle.Bold, Color.FromRgb(0xE0A100), Alignment.MiddleLeft);

        var body = Place("Body", card, new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(410f, 60f), new Vector2(0.5f, 1f));
        var bodyText = Label(body, "Match, bloom and build the garden of your dreams in over 2,000 relaxing levels.", 17, FontStyle.Normal, _muted, Alignment.UpperLeft);
        bodyText.horizontalOverflow = HorizontalOverflow.Wrap;

        var install = Place("Install", card, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(410f, 62f), new Vector2(0.5f, 0f));
        Rounded(install.sceneObject.AddComponent<Image>(), art, 31f, _action);
        Label(UiNodes.Child("Text", install), "Install now", 24, FontStyle.Bold, Color.white, stretch: true);

        var track = Place("Progress", card, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(410f, 8f), new Vector2(0.5f, 0f));
        Rounded(track.sceneObject.AddComponent<Image>(), art, 4f, _track);
        _progress = UiNodes.Child("Fill", track);
        _progress.anchorMin = Vector2.Zero;
        _progress.anchorMax = new Vector2(0f, 1f);
        _progress.offsetMin = Vector2.Zero;
        _progress.offsetMax = Vector2.Zero;
        Rounded(_progress.sceneObject.AddComponent<Image>(), art, 4f, kind == AdKind.Rewarded ? _gold : _hero);
    }

    private static Text Label(RectTransform rt, string value, int size, FontStyle style, Color colour, Alignment alignment = Alignment.MiddleCenter, bool stretch = false)
    {
        if (stretch)
        {
            UiNodes.Stretch(rt);
        }

        var text = rt.sceneObject.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = colour;
        text.alignment = alignment;
        text.raycastTarget = false;
        return text;
    }

    private static void Rounded(Image image, AdOverlayArt art, float radius, Color colour)
    {
        image.sprite = art.round;
        image.type = ImageType.Sliced;
        image.pixelsPerUnitMultiplier = AdOverlayArt.RoundRadius / radius;
        image.color = colour;
        image.raycastTarget = false;
    }

    private static RectTransform Place(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rt = UiNodes.Child(name, parent);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}

/// <summary>The overlay's textures, drawn once per world in code (white, tinted by the images).</summary>
internal sealed class AdOverlayArt
{
    /// <summary>The radius of the round sprite's corners in its pixels; its border is as wide.</summary>
    public const int RoundRadius = 32;

    private AdOverlayArt()
    {
        round = ShapeSprites.Make("ad_round", RoundRadius * 2, new Vector4(RoundRadius), static (x, y) => ShapeSprites.Disc(x, y, RoundRadius, RoundRadius, RoundRadius));
        disc = ShapeSprites.Make("ad_disc", 96, Vector4.Zero, static (x, y) => ShapeSprites.Disc(x, y, 48f, 48f, 47f));
        star = ShapeSprites.Make("ad_star", 96, Vector4.Zero, static (x, y) => ShapeSprites.Star(x, y, 48f, 50f, 46f, 19f));
    }

    public Sprite round { get; }

    public Sprite disc { get; }

    public Sprite star { get; }

    public static AdOverlayArt For(World world) => world.services.GetOrAdd(static _ => new AdOverlayArt());
}
