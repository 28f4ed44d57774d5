using System.Numerics;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Core;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.Sdk;
using Zarvell.Sdk.Share;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// The settings screen and its two dialogs in a headless panel world (<see cref="PanelKit"/>: 540 x 960,
/// fixed 1/60 s frames, the canvas tagged as the main canvas, a safe-area top inset of
/// <see cref="Inset"/>), with templates built in code: a fresh device model, a localisation over an
/// interface-language list of three languages, a sign-in service the test drives, haptics with or
/// without amplitude control, a share sheet writing into a temporary folder, a clipboard and a launcher
/// that record, the application "Zarvell" 1.2.0 and content version 5. Toasts are recorded.
/// </summary>
internal sealed class SettingsKit : IDisposable
{
    public const string CanvasTag = "MainCanvas";
    public const float Inset = 30.5f;
    public const string SignInFailedKey = "signin_failed";
    public const string CopiedKey = "share_copied";
    public const string RateUrl = "https://rate.test/zarvell";
    public const string PrivacyUrl = "https://privacy.test/zarvell";
    public const string ShareText = "Play Zarvell with me! https://get.test/zarvell";

    /// <summary>The rows of the template, in order; the switch rows' roots are their toggles.</summary>
    public static readonly string[] RowNames = ["Sound", "Music", "Vibration", "CloudSave", "Language", "Sensitivity", "Rate", "Privacy", "Share"];

    public const string Languages = """
        {
          "JA": { "name": "JA", "displayName": "日本語", "rank": 3 },
          "EN": { "name": "EN", "displayName": "English", "rank": 1 },
          "FR": { "name": "FR", "displayName": "Français", "rank": 2 }
        }
        """;

    private readonly string _cache = Directory.CreateTempSubdirectory("zarvell-share-").FullName;

    public SettingsKit(bool amplitudeControl = true, bool loggedIn = false, bool failImageWrite = false, bool withShareImage = true)
    {
        kit = new PanelKit(beforeStack: root => root.sceneObject.tag = CanvasTag);
        kit.pointer.safeArea = new Rect(0, 0, PanelKit.Width, PanelKit.Height - Inset);
        kit.Step();
        auth.isLoggedIn = loggedIn;
        world.Invoke(() =>
        {
            world.services.Set<IUrlLauncher>(launcher);
            world.services.Set<IClipboard>(clipboard);
            world.services.Set(new HapticsService(new HapticsSettings { hasAmplitudeControl = amplitudeControl }));
            world.services.Set(new ShareSheet(new ShareSettings { cacheFolder = _cache, failImageWrite = failImageWrite }, world.loggerFactory.CreateLogger("Share")));
            world.services.Set(new ApplicationInfo("Zarvell", "1.2.0"));
            world.services.Set<IAssetBundleLoader>(new VersionOnlyLoader(5));
            localization = new Localization(new LocalizationDataProvider(new TextAsset("ui_languages", Languages), "multi_lang"), "EN");
            localization.Enable(new MemoryPreferenceStore());
            Localization.SetInstance(localization);
            localization.changed += () => languageChanges++;
            device = ModelTests.Read<LocalModel>("{}");
            var context = GameContext.ForTests(world, null, [], kit.stack);
            typeof(GameContext).GetField("_authService", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(context, auth);
        });
        prompt = world.Invoke(() => new Prompt(MaskTemplate(), null, CanvasTag, "network", "gems", "ads") { msgDisplay = (msg, seconds) => toasts.Add((msg, seconds)) });
        shareImage = withShareImage ? ShareImage() : null;
        kit.Template<SettingsPanel>(nameof(SettingsPanel), build: Layout);
        kit.Template<SelectLanguagePanel>(nameof(SelectLanguagePanel), build: LanguageLayout);
        kit.Template<SensitivityPanel>(nameof(SensitivityPanel), build: SensitivityLayout);
    }

    public PanelKit kit { get; }

    public World world => kit.world;

    public LocalModel device { get; private set; } = null!;

    public Localization localization { get; private set; } = null!;

    public int languageChanges { get; private set; }

    public FakeAuth auth { get; } = new();

    public RecordingLauncher launcher { get; } = new();

    public RecordingClipboard clipboard { get; } = new();

    public Prompt prompt { get; }

    public List<(string text, float seconds)> toasts { get; } = [];

    public string cacheFolder => _cache;

    /// <summary>The share image of the template (4 x 2 pixels), or none.</summary>
    public Texture2D? shareImage { get; }

    /// <summary>The settings screen once opened.</summary>
    public SettingsPanel panel { get; private set; } = null!;

    public void Step(int frames = 1) => kit.Step(frames);

    public T Do<T>(Func<T> action) => world.Invoke(action);

    public void Do(Action action) => world.Invoke(action);

    /// <summary>Pushes the settings screen and steps until it has entered.</summary>
    public SettingsPanel Open()
    {
        panel = (SettingsPanel)kit.Run(kit.Open(nameof(SettingsPanel)));
        Step();
        return panel;
    }

    /// <summary>Steps until the stack is still, takes input and has a panel of type <typeparamref name="T"/> on top.</summary>
    public T WaitForTop<T>()
        where T : UIPanel
    {
        // At least one frame: a panel popped in this frame leaves the stack's children at its end.
        for (int i = 0; i < 600; i++)
        {
            Step();
            if (Do(() => kit.stack is { isPushing: false, isPopping: false, inputEnabled: true, topPanel: T }))
            {
                return Do(() => (T)kit.stack.topPanel!);
            }
        }

        throw new TimeoutException($"{typeof(T).Name} did not come on top.");
    }

    public void Click(Component c) => kit.Click(c);

    /// <summary>A row of the screen by its name.</summary>
    public RectTransform Row(string name) => Do(() => (RectTransform)panel.layoutGroup!.transform.Find(name)!);

    /// <summary>The sprite of a row's icon background.</summary>
    public Sprite? IconBgOf(string row) => Do(() => Row(row).Find("Icon/IconBg")!.sceneObject.GetComponent<Image>()!.sprite);

    public void Dispose()
    {
        kit.Dispose();
        Directory.Delete(_cache, recursive: true);
    }

    private static RectTransform Child(string name, RectTransform parent, Vector2 at, Vector2 size)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return rt;
    }

    private Texture2D ShareImage() => world.Invoke(() =>
    {
        var texture = new Texture2D(4, 2) { name = "share" };
        var pixels = new byte[4 * 2 * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 7);
        }

        texture.SetPixels(pixels);
        return texture;
    });

    /// <summary>
    /// The screen: a close button at the top left; under it a column of 60 high rows (a vertical layout
    /// group with a top padding of 10), each with an icon background (two levels down, named "IconBg")
    /// and a label; the switch rows are toggles, the others buttons; the language row shows the current
    /// language; a version line at the foot.
    /// </summary>
    private void Layout(SettingsPanel p)
    {
        var rt = p.rectTransform;
        p.toSelectLangPanel = new Transition(nameof(SelectLanguagePanel));
        p.toSensitivityPanel = new Transition(nameof(SensitivityPanel));
        p.prompt = prompt;
        p.rateUrl = RateUrl;
        p.privacyUrl = PrivacyUrl;
        p.shareUrl = ShareText;
        p.shareTex = shareImage;
        p.androidDataSyncPromptKey = SignInFailedKey;
        p.shareCopiedPromptKey = CopiedKey;
        p.settingItemIconBgs = [Sprite.Create(Texture2D.whiteTexture, "bg_even"), Sprite.Create(Texture2D.whiteTexture, "bg_odd")];
        p.closeBtn = PanelKit.AddButton(rt, "Close", new Vector2(40, 920), new Vector2(60, 60));

        var rows = Child("Rows", rt, new Vector2(0, -100), new Vector2(540, 700));
        var group = rows.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new Padding(0, 0, 10, 0);
        group.childControlWidth = false;
        group.childControlHeight = false;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        p.layoutGroup = group;
        foreach (string name in RowNames)
        {
            var row = Child(name, rows, Vector2.Zero, new Vector2(540, 60));
            row.sceneObject.AddComponent<Image>();
            var icon = Child("Icon", row, Vector2.Zero, new Vector2(50, 50));
            Child("IconBg", icon, Vector2.Zero, new Vector2(50, 50)).sceneObject.AddComponent<Image>();
            Child("Label", row, new Vector2(60, 0), new Vector2(300, 60)).sceneObject.AddComponent<LocalizationText>().localizationKey = "settings_" + name.ToLowerInvariant();
            switch (name)
            {
                case "Sound":
                    p.soundToggle = row.sceneObject.AddComponent<Toggle>();
                    break;
                case "Music":
                    p.bgmToggle = row.sceneObject.AddComponent<Toggle>();
                    break;
                case "Vibration":
                    p.vibrationToggle = row.sceneObject.AddComponent<Toggle>();
                    break;
                case "CloudSave":
                    p.dataSyncToggle = row.sceneObject.AddComponent<Toggle>();
                    break;
                case "Language":
                    p.languageBtn = row.sceneObject.AddComponent<Button>();
                    p.curLanguage = Child("Current", row, new Vector2(380, 0), new Vector2(150, 60)).sceneObject.AddComponent<Text>();
                    break;
                case "Sensitivity":
                    p.sensitivityBtn = row.sceneObject.AddComponent<Button>();
                    break;
                case "Rate":
                    p.rateUsBtn = row.sceneObject.AddComponent<Button>();
                    break;
                case "Privacy":
                    p.privacyBtn = row.sceneObject.AddComponent<Button>();
                    break;
                case "Share":
                    p.shareBtn = row.sceneObject.AddComponent<Button>();
                    break;
            }
        }

        p.versionText = Child("Version", rt, new Vector2(0, -920), new Vector2(540, 30)).sceneObject.AddComponent<Text>();
    }

    /// <summary>The language dialog: a 400 x 400 card with a close button and a list whose items are toggles of one group, each with a text.</summary>
    private static void LanguageLayout(SelectLanguagePanel d)
    {
        var rt = d.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(400, 400);
        d.cloesBtn = PanelKit.AddButton(rt, "Close", new Vector2(200, 30), new Vector2(120, 50));
        var list = Child("List", rt, new Vector2(0, 0), new Vector2(400, 300));
        var layout = list.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var group = list.sceneObject.AddComponent<ToggleGroup>();
        d.container = list;
        var item = Child("Item", rt, Vector2.Zero, new Vector2(400, 60));
        item.sceneObject.AddComponent<Image>();
        var toggle = item.sceneObject.AddComponent<Toggle>();
        toggle.group = group;
        var label = Child("Name", item, Vector2.Zero, new Vector2(400, 60)).sceneObject.AddComponent<Text>();
        label.color = Color.green;
        item.sceneObject.SetActive(false);
        d.languageItemTmpl = toggle;
    }

    /// <summary>The sensitivity dialog: a slider from 1 to 20 over a 300 wide track, and a confirm button.</summary>
    private static void SensitivityLayout(SensitivityPanel d)
    {
        var rt = d.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(400, 300);
        var track = Child("Slider", rt, new Vector2(50, -100), new Vector2(300, 40));
        track.sceneObject.AddComponent<Image>();
        var slider = track.sceneObject.AddComponent<Slider>();
        var handle = Child("Handle", track, Vector2.Zero, new Vector2(30, 30));
        handle.sceneObject.AddComponent<Image>();
        slider.handleRect = handle;
        slider.minValue = 1f;
        slider.maxValue = 20f;
        d.slider = slider;
        d.valueText = Child("Value", rt, new Vector2(0, -40), new Vector2(400, 40)).sceneObject.AddComponent<Text>();
        d.confirmBtn = PanelKit.AddButton(rt, "Confirm", new Vector2(200, 40), new Vector2(160, 50));
    }

    private SceneObject MaskTemplate()
    {
        var mask = SceneObject.Create<RectTransform>("WaitingMask", world);
        mask.transform.SetParent(kit.factory.holder.transform, false);
        PanelKit.Stretch((RectTransform)mask.transform);
        mask.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.5f);
        return mask;
    }

    /// <summary>A sign-in service whose sign-ins the test ends, and which records its calls.</summary>
    internal sealed class FakeAuth : IAuthService
    {
        private TaskCompletionSource? _signIn;

#pragma warning disable CS0067
        public event Action<string>? onForceSignOut;
#pragma warning restore CS0067

        public bool isLoggedIn { get; set; }

        public List<string> calls { get; } = [];

        /// <summary>A sign-in under way and not yet ended by the test.</summary>
        public bool signingIn => _signIn is { Task.IsCompleted: false };

        public Task InitAsync() => Task.CompletedTask;

        public Task SignInAsync()
        {
            calls.Add("sign in");
            _signIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _signIn.Task;
        }

        public void SignOut()
        {
            calls.Add("sign out");
            isLoggedIn = false;
        }

        public void Succeed()
        {
            isLoggedIn = true;
            _signIn!.SetResult();
        }

        public void Fail(Exception why) => _signIn!.SetException(why);
    }

    /// <summary>A content loader that only knows its version.</summary>
    private sealed class VersionOnlyLoader(int version) : IAssetBundleLoader
    {
        public int version { get; } = version;

        public Task<(IAssetBundle bundle, T? asset)> LoadAssetAsync<T>(string abName, string assetName, IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => throw new NotSupportedException();

        public Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default) => throw new NotSupportedException();

        public Task InitAsync() => Task.CompletedTask;

        public Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default) => throw new NotSupportedException();

        public Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default) => throw new NotSupportedException();

        public Task<BaseAbManifest> RollbackManifestAsync() => throw new NotSupportedException();

        public Task<BaseAbManifest> ResetManifestAsync() => throw new NotSupportedException();

        public Task<IAssetBundleLoader> RollbackAsync() => throw new NotSupportedException();

        public IReadOnlyList<Hash128> GetCachedVersions(string name) => [];
    }
}
