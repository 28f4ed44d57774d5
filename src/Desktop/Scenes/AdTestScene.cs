using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Sdk.Ads;
using Zarvell.Services;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// The ad test scene: the game's ad service asset (read from the main content bundle) under the ad
/// test harness, with its two buttons (an endless loop of rewarded ads, one of interstitials), its
/// message log and a music clip that is played after each ad to check that sound comes back. A line
/// at the bottom shows what the ad service has ready. Laid out for 540 x 960; scales with the window.
/// </summary>
internal static class AdTestScene
{
    public const float PageWidth = 540f;
    public const float PageHeight = 960f;

    /// <summary>Where the game's ad service asset lives in the content.</summary>
    public const string AdServiceBundle = GameScene.BundleName;

    public const string AdServiceAsset = "AdService";

    private static readonly Color _background = Color.FromRgb(0x141826);
    private static readonly Color _panel = Color.FromRgb(0x1F2538);
    private static readonly Color _rewardColour = Color.FromRgb(0xF2A93B);
    private static readonly Color _interColour = Color.FromRgb(0x4C8DFF);
    private static readonly Color _text = Color.FromRgb(0xE6E8F0);
    private static readonly Color _muted = Color.FromRgb(0x9AA3BF);

    /// <summary>Loads the ad service (from <paramref name="loader"/>, else the world's content loader) and builds the scene.</summary>
    public static async Task<Test> CreateAsync(World world, IAssetBundleLoader? loader = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ContentTypes.Register();
        var (_, service) = await (loader ?? AssetBundleLoader.instance).LoadAssetAsync<AdServiceBase>(AdServiceBundle, AdServiceAsset);
        if (service is null)
        {
            throw new AppException($"the content has no ad service ('{AdServiceAsset}' in bundle '{AdServiceBundle}')");
        }

        return Build(world, service);
    }

    private static Test Build(World world, AdServiceBase service)
    {
        var canvasObject = SceneObject.Create<RectTransform>("Ad test canvas", world);
        canvasObject.SetActive(false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(PageWidth, PageHeight);
        canvas.matchWidthOrHeight = 0.5f;
        var root = (RectTransform)canvasObject.transform;

        var background = UiNodes.Child("Background", root);
        UiNodes.Stretch(background);
        background.sceneObject.AddComponent<Image>().color = _background;

        Label(Place("Title", root, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(480f, 44f)), "Ad test", 32, FontStyle.Bold, _text);
        Label(Place("Subtitle", root, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(480f, 26f)), "Endless ad loops; music is checked after every close", 16, FontStyle.Normal, _muted);

        var rewardBtn = MakeButton("Rewarded button", root, new Vector2(0f, -190f), _rewardColour, Test.StartRewardVideo);
        var interBtn = MakeButton("Interstitial button", root, new Vector2(0f, -280f), _interColour, Test.StartInter);

        var logPanel = Place("Log panel", root, new Vector2(0.5f, 1f), new Vector2(0f, -590f), new Vector2(480f, 480f));
        logPanel.sceneObject.AddComponent<Image>().color = _panel;
        var logRt = UiNodes.Child("Log", logPanel);
        UiNodes.Stretch(logRt);
        logRt.offsetMin = new Vector2(18f, 18f);
        logRt.offsetMax = new Vector2(-18f, -18f);
        var log = Label(logRt, string.Empty, 18, FontStyle.Normal, _text, Alignment.UpperLeft);
        log.horizontalOverflow = HorizontalOverflow.Wrap;

        var statusRt = Place("Status", root, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(480f, 28f));
        var status = Label(statusRt, string.Empty, 16, FontStyle.Normal, _muted);

        var harness = SceneObject.Create<RectTransform>("Ad test", world);
        harness.transform.SetParent(root, worldPositionStays: false);
        var music = harness.AddComponent<AudioSource>();
        music.clip = MusicClip();
        music.playOnAwake = false;
        var test = harness.AddComponent<Test>();
        test.adService = service;
        test.mainMsg = log;
        test.startRewardVideoBtn = rewardBtn;
        test.startInterBtn = interBtn;
        var readiness = harness.AddComponent<AdTestStatus>();
        readiness.Init(service, status);
        canvasObject.SetActive(true);
        return test;
    }

    // Twenty seconds of blips on every half second, rising and falling.
    private static AudioClip MusicClip()
    {
        var times = new float[40];
        var weights = new int[40];
        for (int i = 0; i < times.Length; i++)
        {
            times[i] = i * 0.5f;
            weights[i] = 1 + (i % 6 < 3 ? i % 6 : 6 - (i % 6)) * 2;
        }

        return ToneTrack.Create("Ad test music", times, weights, 20f);
    }

    private static Button MakeButton(string name, RectTransform root, Vector2 position, Color colour, string label)
    {
        var rt = Place(name, root, new Vector2(0.5f, 1f), position, new Vector2(360f, 70f));
        rt.sceneObject.AddComponent<Image>().color = colour;
        var button = rt.sceneObject.AddComponent<Button>();
        var text = UiNodes.Child("Label", rt);
        UiNodes.Stretch(text);
        Label(text, label, 24, FontStyle.Bold, Color.FromRgb(0x10131C));
        return button;
    }

    private static Text Label(RectTransform rt, string value, int size, FontStyle style, Color colour, Alignment alignment = Alignment.MiddleCenter)
    {
        var text = rt.sceneObject.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = colour;
        text.alignment = alignment;
        text.raycastTarget = false;
        return text;
    }

    private static RectTransform Place(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UiNodes.Child(name, parent);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}

/// <summary>The scene's bottom line: which ads the service has ready; rewritten only when that changes.</summary>
internal sealed class AdTestStatus : Behaviour
{
    private static readonly string[] _lines =
    [
        "Rewarded: loading · Interstitial: waiting",
        "Rewarded: ready · Interstitial: waiting",
        "Rewarded: loading · Interstitial: ready",
        "Rewarded: ready · Interstitial: ready",
    ];

    private AdServiceBase? _service;
    private Text? _text;
    private int _shown = -1;

    public void Init(AdServiceBase service, Text text)
    {
        _service = service;
        _text = text;
    }

    protected override void Update()
    {
        if (_service is not { } service || _text is not { } text)
        {
            return;
        }

        int state = (service.isRewardBasedVideoAdReady ? 1 : 0) | (service.isInterstitialAdReady ? 2 : 0);
        if (AdMediationSdk.instance?.overlay is not null)
        {
            return; // an ad is up: the line keeps what it said before
        }

        if (state != _shown)
        {
            _shown = state;
            text.text = _lines[state];
        }
    }
}
