namespace Zarvell.Engine.UI;

/// <summary>
/// The canvas toolkit's state in one world: its canvases, event system, layout queue, sprite atlases,
/// overlay layer, font metrics and the draw list the backend reads. It is made on first use and hooks
/// three frame systems into the world: pointer events in the input phase (after the poll), hit-tested
/// against the placements of the last draw list; animators after Update; and layout, the placements and
/// the draw list made from them after LateUpdate.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly UiDrawBuilder _builder;
    private readonly List<Animator> _animatorScratch = new();
    private bool _canvasOrderDirty;
    private int _canvasSerial;
    private IFontMetrics _fontMetrics = ApproximateFontMetrics.instance;

    private UiSystem(World world)
    {
        this.world = world;
        eventSystem = new EventSystem(this);
        atlases = new SpriteAtlasRegistry(world);
        overlay = new OverlayLayer();
        drawList = new UiDrawList();
        layout = new UiLayout(this);
        _builder = new UiDrawBuilder(this);
        world.AddSystem(FramePhase.Input, new Pass(this, FramePhase.Input));
        world.AddSystem(FramePhase.Update, new Pass(this, FramePhase.Update));
        world.AddSystem(FramePhase.LateUpdate, new Pass(this, FramePhase.LateUpdate));
    }

    /// <summary>The toolkit state of a world, made (and hooked into its frame loop) on first use.</summary>
    public static UiSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd(static w => new UiSystem(w));
    }

    /// <summary>The toolkit state of the current world.</summary>
    public static UiSystem current => For(World.Current);

    public World world { get; }

    public EventSystem eventSystem { get; }

    public SpriteAtlasRegistry atlases { get; }

    /// <summary>Native views drawn above every canvas.</summary>
    public OverlayLayer overlay { get; }

    /// <summary>What the backend draws this frame; rebuilt after LateUpdate.</summary>
    public UiDrawList drawList { get; }

    /// <summary>
    /// How text is measured. Headless runs use a deterministic approximation; the backend installs the
    /// metrics of the fonts it really draws with, so layout matches the pixels.
    /// </summary>
    public IFontMetrics fontMetrics
    {
        get => _fontMetrics;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _fontMetrics = value;
        }
    }

    internal UiLayout layout { get; }

    /// <summary>Where the elements were placed for the last draw list; the pointer is hit-tested against it.</summary>
    internal UiPlacements placements { get; } = new();

    /// <summary>The enabled root canvases in draw order (sorting order, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> canvases
    {
        get
        {
            SortCanvases();
            return _sorted;
        }
    }

    /// <summary>
    /// Brings canvas scales and pending layout up to date now. The frame loop does this on its own
    /// before pointer events and before the draw list; call it when code needs final rectangles sooner.
    /// </summary>
    public void Refresh()
    {
        ApplyScreen();
        layout.Update();
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.serial = ++_canvasSerial;
            _canvases.Add(canvas);
            _canvasOrderDirty = true;
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            _canvasOrderDirty = true;
        }
    }

    internal void CanvasOrderChanged() => _canvasOrderDirty = true;

    private void SortCanvases()
    {
        if (!_canvasOrderDirty)
        {
            return;
        }

        _canvasOrderDirty = false;
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            // Insertion keeps equal sorting orders in the order the canvases were enabled.
            int i = _sorted.Count;
            while (i > 0 && Before(c, _sorted[i - 1]))
            {
                i--;
            }

            _sorted.Insert(i, c);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.serial < b.serial);

    private void ApplyScreen()
    {
        var input = world.input;
        for (int i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].ApplyScreen(input.screenWidth, input.screenHeight);
        }
    }

    private void RunInput()
    {
        Refresh();
        eventSystem.Process(world.input);
    }

    private void RunAnimators()
    {
        var reg = world.Registry<Animator>();
        _animatorScratch.Clear();
        for (int i = 0; i < reg.Count; i++)
        {
            _animatorScratch.Add(reg[i]);
        }

        var time = world.time;
        for (int i = 0; i < _animatorScratch.Count; i++)
        {
            var a = _animatorScratch[i];
            if (a.isActiveAndEnabled)
            {
                a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? time.unscaledDeltaTime : time.deltaTime);
            }
        }

        _animatorScratch.Clear();
    }

    private void RunLate()
    {
        Refresh();
        SortCanvases();
        placements.Build(_sorted, world.input.screenHeight);
        _builder.Build(placements, overlay);
    }

    private sealed class Pass : IFrameSystem
    {
        private readonly UiSystem _ui;
        private readonly FramePhase _phase;

        public Pass(UiSystem ui, FramePhase phase)
        {
            _ui = ui;
            _phase = phase;
        }

        public void RunFrame(World world)
        {
            switch (_phase)
            {
                case FramePhase.Input:
                    _ui.RunInput();
                    break;
                case FramePhase.Update:
                    _ui.RunAnimators();
                    break;
                default:
                    _ui.RunLate();
                    break;
            }
        }
    }
}
