using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// The panel stack to try with the mouse. The test panels are object templates in built-in content
/// bundles (written by the content builder, with the sprite atlas the home screen's icons ask for late);
/// the content loader reads them and the real panel factory builds the panels, with the default fade.
/// The home screen pushes a details screen (over it, or hiding it), opens a dialog over the shared
/// dimming mask (a tap on the mask closes it; it can open a second dialog) and opens a list of 1,000
/// rows that recycles a dozen row views; the details screen can push another one, open the dialog, or
/// replace itself with the list. "Back" and "Close" buttons pop the top panel. A bar at the bottom, on
/// a canvas of its own, shows the stack. The page is laid out for 540 x 960 and scales with the window.
/// </summary>
internal static class PanelsScene
{
    public const float PageWidth = 540f;
    public const float PageHeight = 960f;
    public const int RowCount = 1000;
    public const float RowHeight = 72f;
    public const float RowSpacing = 4f;

    public const string Home = "Home";
    public const string Details = "Details";
    public const string List = "List";
    public const string Dialog = "Dialog";
    public const string Confirm = "Confirm";

    public const string PushDetails = "Push details";
    public const string PushHidingHome = "Push details, hide home";
    public const string OpenDialog = "Open a dialog";
    public const string OpenList = "Open the list of 1,000 rows";
    public const string PushAnother = "Push another details";
    public const string ReplaceWithList = "Replace with the list";
    public const string AnotherDialog = "Another dialog";
    public const string Back = "Back";
    public const string Close = "Close";

    public const string AtlasTag = "demo_icons";

    /// <summary>The bundle of the icon atlas; each panel's template is in a bundle of its own name in lower case.</summary>
    public const string AtlasBundle = "demo_atlas";

    public static readonly Color HomeColor = Color.FromRgb(0x22304A);
    public static readonly Color ButtonColor = Color.FromRgb(0x4C8DFF);
    public static readonly Color TextColor = Color.FromRgb(0xE6E8F0);
    public static readonly Color BarColor = Color.FromRgb(0x0E0F14);
    public static readonly Color RowColor = Color.FromRgb(0x2B403A);
    public static readonly Color RowAltColor = Color.FromRgb(0x24362F);

    /// <summary>The guid the bundle table lists a bundle under: the first half of the SHA-256 of "bundle:" and its name.</summary>
    public static string GuidOf(string bundle) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("bundle:" + bundle)).AsSpan(0, 16));

    /// <summary>
    /// Makes the factory and the stack over <paramref name="loader"/> (the process's content loader when
    /// none), and opens the home screen once the list's template has been preloaded.
    /// </summary>
    public static PanelsDemo Create(World world, IAssetBundleLoader? loader = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ContentTypes.Register();
        return world.Invoke(() =>
        {
            var factory = new AddressablePanelFactory(
                [new AddressablePanelFactory.PanelSetting(new AssetReference(GuidOf(List.ToLowerInvariant()), List), isPreloadRequired: true)],
                new AssetBundleReference(GuidOf(AtlasBundle)));
            if (loader is not null)
            {
                factory.loader = loader;
            }

            factory.Enable(world);

            var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
            canvasObject.SetActive(false);
            ScaleWithPage(canvasObject.AddComponent<Canvas>());
            canvasObject.AddComponent<CanvasGroup>();
            var stack = canvasObject.AddComponent<UIStack>();
            stack.panelFactory = factory;
            stack.defaultAnimation = new PanelDefaultAnimation();

            var barObject = SceneObject.Create<RectTransform>("Status canvas", world);
            var barCanvas = barObject.AddComponent<Canvas>();
            ScaleWithPage(barCanvas);
            barCanvas.sortingOrder = 10;
            var status = StatusBar((RectTransform)barObject.transform);

            var demo = canvasObject.AddComponent<PanelsDemo>();
            demo.Init(stack, factory, status);
            canvasObject.SetActive(true);
            demo.Begin();
            return demo;
        });
    }

    private static void ScaleWithPage(Canvas canvas)
    {
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(PageWidth, PageHeight);
        canvas.matchWidthOrHeight = 0.5f;
    }

    private static Text StatusBar(RectTransform canvas)
    {
        var bar = UiNodes.Child("Status bar", canvas);
        bar.anchorMin = Vector2.Zero;
        bar.anchorMax = new Vector2(1f, 0f);
        bar.pivot = new Vector2(0.5f, 0f);
        bar.sizeDelta = new Vector2(0f, 40f);
        var image = bar.sceneObject.AddComponent<Image>();
        image.color = BarColor;
        image.raycastTarget = false;
        var status = UiNodes.Child("Status", bar);
        status.anchorMin = Vector2.Zero;
        status.anchorMax = Vector2.One;
        status.offsetMin = new Vector2(14f, 0f);
        status.offsetMax = new Vector2(-14f, 0f);
        var text = status.sceneObject.AddComponent<Text>();
        text.text = "Stack: (loading)";
        text.fontSize = 15;
        text.fontStyle = FontStyle.Normal;
        text.color = TextColor;
        text.alignment = Alignment.MiddleLeft;
        text.raycastTarget = false;
        return text;
    }
}

/// <summary>The scene's running part: wires the buttons of each pushed panel, feeds the list, and shows the stack.</summary>
internal sealed class PanelsDemo : Behaviour
{
    private readonly List<string> _journal = new();
    private readonly List<IDisposable> _subscriptions = new();

    public UIStack stack { get; private set; } = null!;

    public AddressablePanelFactory factory { get; private set; } = null!;

    public Text status { get; private set; } = null!;

    public RowAdapter rows { get; } = new(PanelsScene.RowCount);

    /// <summary>The stack's pushes and pops as they ended ("push Home", "pop Details").</summary>
    public IReadOnlyList<string> journal => _journal;

    /// <summary>The start-up (preload, then the home screen) has ended.</summary>
    public bool ready { get; private set; }

    /// <summary>What the start-up failed with, or none.</summary>
    public Exception? failure { get; private set; }

    internal void Init(UIStack stack, AddressablePanelFactory factory, Text status)
    {
        this.stack = stack;
        this.factory = factory;
        this.status = status;
        _subscriptions.Add(stack.onBeginPush.Subscribe(Wire));
        _subscriptions.Add(stack.onEndPush.Subscribe(p => Record("push " + p.name)));
        _subscriptions.Add(stack.onEndPop.Subscribe(p => Record("pop " + p.name)));
    }

    internal void Begin() => StartAsync().Forget(world.loggerFactory.CreateLogger("Panels"));

    /// <summary>The button of that name on the top panel (or on the named panel of the stack).</summary>
    public Button? FindButton(string label, string? panel = null)
    {
        for (int i = stack.count - 1; i >= 0; i--)
        {
            var p = stack[i];
            if (panel is null || p.name == panel)
            {
                foreach (var b in p.GetComponentsInChildren<Button>())
                {
                    if (b.name == label)
                    {
                        return b;
                    }
                }

                if (panel is null)
                {
                    return null;
                }
            }
        }

        return null;
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions)
        {
            s.Dispose();
        }

        _subscriptions.Clear();
    }

    private async Task StartAsync()
    {
        try
        {
            await factory.Preload();
            await stack.DoTransition(PanelsScene.Home, Transition.Operation.Push, false);
        }
        catch (Exception ex)
        {
            failure = ex;
            status.text = "Start-up failed: " + ex.Message;
            if (!world.isQuitRequested)
            {
                throw; // a run that ends under the start-up (its frames are up) is no failure of the scene
            }
        }
        finally
        {
            ready = true;
        }
    }

    /// <summary>Back and Close pop the top panel; the list gets its rows.</summary>
    private void Wire(UIPanel panel)
    {
        foreach (var button in panel.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.name is PanelsScene.Back or PanelsScene.Close)
            {
                button.onClick.AddListener(panel.Close);
            }
        }

        if (panel.GetComponentInChildren<RecyclerScrollRect>(includeInactive: true) is { } list)
        {
            list.adapter = rows;
        }
    }

    private void Record(string what)
    {
        _journal.Add(what);
        var names = new string[stack.count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = stack[i].name;
        }

        status.text = names.Length == 0 ? "Stack: (empty)" : "Stack: " + string.Join(" › ", names);
    }
}

/// <summary>The 1,000 rows of the list: a label and an alternating colour per row, from texts made once.</summary>
internal sealed class RowAdapter : RecyclerScrollRect.IAdapter
{
    private readonly string[] _labels;

    public RowAdapter(int count)
    {
        _labels = new string[count];
        for (int i = 0; i < count; i++)
        {
            _labels[i] = string.Create(CultureInfo.InvariantCulture, $"Row {i + 1:N0}");
        }
    }

    public int ItemCount => _labels.Length;

    /// <summary>Bindings made so far.</summary>
    public int binds { get; private set; }

    public string LabelOf(int index) => _labels[index];

    public void OnBindView(int index, RectTransform view)
    {
        binds++;
        if (view.sceneObject.GetComponent<Image>() is { } image)
        {
            image.color = index % 2 == 0 ? PanelsScene.RowColor : PanelsScene.RowAltColor;
        }

        if (view.Find("Label")?.sceneObject.GetComponent<Text>() is { } text)
        {
            text.text = _labels[index];
        }
    }
}
