using System.Numerics;
using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.UI.Panels;

/// <summary>
/// A headless world with one root canvas (540 x 960, scale 1) that carries a panel stack, a scripted
/// pointer, a captured log, and a factory of panel templates built in code. Flows are started on the
/// world's main thread and run by stepping frames.
/// </summary>
internal sealed class PanelKit : IDisposable
{
    public const float Dt = 1f / 60f;
    public const int Width = 540;
    public const int Height = 960;

    private readonly ILoggerFactory _loggerFactory;

    public PanelKit(bool defaultAnimation = false, Action<RectTransform>? beforeStack = null)
    {
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        this.log = log;
        world = new World(new WorldOptions { loggerFactory = _loggerFactory, randomSeed = 1 });
        pointer = new ScriptedPointer { screenWidth = Width, screenHeight = Height };
        world.inputSource = pointer;
        host = new HeadlessHost(world, new FixedClock(Dt));
        factory = new TestFactory();
        animation = defaultAnimation ? new PanelDefaultAnimation() : null;
        world.Invoke(() =>
        {
            var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
            canvasObject.SetActive(false);
            canvas = canvasObject.AddComponent<Canvas>();
            root = (RectTransform)canvasObject.transform;
            canvasObject.AddComponent<CanvasGroup>();
            stack = canvasObject.AddComponent<UIStack>();
            stack.panelFactory = factory;
            stack.defaultAnimation = animation;
            beforeStack?.Invoke(root);
            canvasObject.SetActive(true);
        });
        Step();
    }

    public World world { get; }

    public HeadlessHost host { get; }

    public ScriptedPointer pointer { get; }

    public MemoryLoggerProvider log { get; }

    public TestFactory factory { get; }

    public PanelDefaultAnimation? animation { get; }

    public Canvas canvas { get; private set; } = null!;

    public RectTransform root { get; private set; } = null!;

    public UIStack stack { get; private set; } = null!;

    /// <summary>Frames that the fade of the default animation takes (0.618 s at 60 frames a second).</summary>
    public static int FadeFrames => (int)MathF.Ceiling(0.618f / Dt) + 1;

    public IEnumerable<LogEntry> errors => log.AtLeast(LogLevel.Error);

    /// <summary>The names of the stack's children in sibling order.</summary>
    public string[] Children
    {
        get
        {
            var names = new string[root.childCount];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = root.GetChild(i).name;
            }

            return names;
        }
    }

    /// <summary>The panels on the stack, bottom first.</summary>
    public string[] Stacked
    {
        get
        {
            var names = new string[stack.count];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = stack[i].name;
            }

            return names;
        }
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Starts a flow on the main thread without stepping.</summary>
    public Task<T> Start<T>(Func<Task<T>> flow) => world.Invoke(flow);

    public Task Start(Func<Task> flow) => world.Invoke(flow);

    public Task<UIPanel> Open(string name, Transition.Operation operation = Transition.Operation.Push, bool hide = false) =>
        Start(() => stack.DoTransition(name, operation, hide));

    public Task Pop(int num = 1, bool hide = false) => Start(() => stack.Pop(num, hide));

    /// <summary>Steps until the task has ended (at most <paramref name="maxFrames"/> frames) and returns how many frames it took.</summary>
    public int Finish(Task task, int maxFrames = 600)
    {
        int frames = 0;
        while (!task.IsCompleted)
        {
            if (frames++ >= maxFrames)
            {
                throw new TimeoutException($"The flow did not end within {maxFrames} frames.");
            }

            Step();
        }

        return frames;
    }

    public T Run<T>(Task<T> task)
    {
        Finish(task);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The result of a flow that has ended.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "The flow has not ended.");
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task)
    {
        Finish(task);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Records the stack's four observables into a journal ("beginPush A").</summary>
    public List<string> JournalStack()
    {
        var journal = new List<string>();
        stack.onBeginPush.Subscribe(p => journal.Add("beginPush " + p.name));
        stack.onEndPush.Subscribe(p => journal.Add("endPush " + p.name));
        stack.onBeginPop.Subscribe(p => journal.Add("beginPop " + p.name));
        stack.onEndPop.Subscribe(p => journal.Add("endPop " + p.name));
        return journal;
    }

    /// <summary>Records a panel's eight observables into a journal ("A.beginEnter").</summary>
    public static void JournalPanel(UIPanel panel, List<string> journal)
    {
        string n = panel.name;
        panel.onBeginEnter.Subscribe(_ => journal.Add(n + ".beginEnter"));
        panel.onEndEnter.Subscribe(_ => journal.Add(n + ".endEnter"));
        panel.onBeginExit.Subscribe(_ => journal.Add(n + ".beginExit"));
        panel.onEndExit.Subscribe(_ => journal.Add(n + ".endExit"));
        panel.onBeginEnterBackground.Subscribe(_ => journal.Add(n + ".beginBackground"));
        panel.onEndEnterBackground.Subscribe(_ => journal.Add(n + ".endBackground"));
        panel.onBeginEnterForeground.Subscribe(_ => journal.Add(n + ".beginForeground"));
        panel.onEndEnterForeground.Subscribe(_ => journal.Add(n + ".endForeground"));
    }

    /// <summary>Presses and releases on a point of the screen, one frame each.</summary>
    public void Click(Vector2 at)
    {
        pointer.Press(at.X, at.Y);
        Step();
        pointer.Release();
        Step();
    }

    public void Click(Component c) => Click(((RectTransform)c.transform).GetWorldBounds().center);

    /// <summary>A full-screen panel template of type <typeparamref name="T"/>, optionally with a canvas group (so that the default animation fades it).</summary>
    public T Template<T>(string name, bool fades = true, Action<T>? build = null)
        where T : UIPanel, new() => world.Invoke(() =>
        {
            var obj = SceneObject.Create<RectTransform>(name, world);
            obj.transform.SetParent(factory.holder.transform, false);
            Stretch((RectTransform)obj.transform);
            if (fades)
            {
                obj.AddComponent<CanvasGroup>();
            }

            var image = obj.AddComponent<Image>();
            image.color = new Color(0.2f, 0.3f, 0.4f, 1f);
            var panel = obj.AddComponent<T>();
            build?.Invoke(panel);
            factory.Add(panel);
            return panel;
        });

    public UIPanel Template(string name, bool fades = true) => Template<UIPanel>(name, fades);

    /// <summary>A button child of a rectangle, placed by its centre in screen pixels.</summary>
    public static Button AddButton(RectTransform parent, string name, Vector2 centre, Vector2? size = null)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size ?? new Vector2(120, 60);
        rt.anchoredPosition = centre;
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    public static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    public void Dispose()
    {
        world.Dispose();
        _loggerFactory.Dispose();
    }
}

/// <summary>
/// A panel factory over templates kept under an inactive holder. Creations may be held for some
/// frames (as a bundle load takes them) or fail; every creation and recycle is counted.
/// </summary>
internal sealed class TestFactory : PanelFactory
{
    private readonly Dictionary<string, UIPanel> _templates = new(StringComparer.Ordinal);

    public TestFactory()
    {
        holder = new SceneObject("(test templates)");
        holder.SetActive(false);
    }

    public SceneObject holder { get; }

    /// <summary>Frames a creation waits before it makes the panel.</summary>
    public int loadFrames { get; set; }

    /// <summary>Names whose creation fails.</summary>
    public HashSet<string> failing { get; } = new(StringComparer.Ordinal);

    public List<string> created { get; } = [];

    public List<string> recycled { get; } = [];

    public void Add(UIPanel template) => _templates[template.name] = template;

    public override async Task<UIPanel> CreatePanelAsync(string name)
    {
        for (int i = 0; i < loadFrames; i++)
        {
            await Frames.NextFrame();
        }

        if (failing.Contains(name))
        {
            throw new InvalidOperationException($"test factory: '{name}' cannot be built");
        }

        var panel = Instantiate(_templates[name]);
        panel.sceneObject.name = name;
        created.Add(name);
        return panel;
    }

    public override void RecyclePanel(UIPanel panel)
    {
        recycled.Add(panel.name);
        Destroy(panel.sceneObject);
    }
}

/// <summary>A panel that receives a string, answers an int, and can be told to fail in its steps.</summary>
internal sealed class ProbePanel : UIPanel, IParameterReceiver<string>, IReturnValueProvider<int>
{
    [RuntimeOnly]
    private string? _received;

    public string? received => _received;

    public int answer { get; set; } = 42;

    public int returnValue => answer;

    /// <summary>Which step throws: "enter", "exit", "background" or none.</summary>
    public string failIn { get; set; } = string.Empty;

    /// <summary>The safe area the enter hook saw.</summary>
    [RuntimeOnly]
    private SafeArea? _seenInsets;

    public SafeArea? seenInsets => _seenInsets;

    public void InputParameter(string arg) => _received = arg;

    protected override async Task OnEnter()
    {
        _seenInsets = _safeArea;
        if (failIn == "enter")
        {
            throw new InvalidOperationException("probe: enter failed");
        }

        await base.OnEnter();
    }

    protected override async Task OnExit()
    {
        if (failIn == "exit")
        {
            throw new InvalidOperationException("probe: exit failed");
        }

        await base.OnExit();
    }

    protected override Task OnEnterBackground(UIPanel pushPanel) =>
        failIn == "background" ? Task.FromException(new InvalidOperationException("probe: background failed")) : Task.CompletedTask;
}
