using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Panels;

/// <summary>
/// The panel stack that shows every screen and dialog: a component on the UI canvas's root object,
/// with a canvas group there that is its input switch. Panels are opened by name (directly or through
/// a <see cref="Transition"/>), built by the <see cref="panelFactory"/>, pushed over the top panel or
/// put in its place, and popped off the top; popped panels go back to the factory.
/// <para>While a push, a pop or an opening runs, pointer input to the whole stack is off. A push asked
/// for while a push runs waits in a first-in-first-out queue (its panel deactivated, its caller
/// answered at once), and a pop asked for while a pop runs waits in a queue of its own; the call that
/// found the stack idle drains its queue before it ends. A push and a pop may run side by side.</para>
/// <para>A failure in the factory or in a panel's step ends that operation: its mark is cleared, input
/// comes back on when nothing else runs, and the failure goes to the caller.</para>
/// </summary>
public sealed class UIStack : UIComponent
{
    private PanelFactory? _panelFactory;
    private DefaultAnimation? _defaultAnimation;

    [RuntimeOnly]
    private Subject<UIPanel>? _beginPushSubject;
    [RuntimeOnly]
    private Subject<UIPanel>? _endPushSubject;
    [RuntimeOnly]
    private Subject<UIPanel>? _beginPopSubject;
    [RuntimeOnly]
    private Subject<UIPanel>? _endPopSubject;
    [RuntimeOnly]
    private List<UIPanel>? _panels;
    [RuntimeOnly]
    private Queue<(UIPanel panel, bool hide)>? _needPushPanels;
    [RuntimeOnly]
    private Queue<int>? _needPopNums;
    [RuntimeOnly]
    private bool _isPushing;
    [RuntimeOnly]
    private bool _isPopping;
    [RuntimeOnly]
    private int _openings;
    [RuntimeOnly]
    private CanvasGroup? _canvasGroup;

    /// <summary>Builds new panels and takes back popped ones.</summary>
    public PanelFactory? panelFactory
    {
        get => _panelFactory;
        set => _panelFactory = value;
    }

    /// <summary>The animation of panels without an animator trigger, and of the dialog mask; none: no animation.</summary>
    public DefaultAnimation? defaultAnimation
    {
        get => _defaultAnimation;
        set => _defaultAnimation = value;
    }

    /// <summary>The top panel, or none when the stack is empty.</summary>
    public UIPanel? topPanel => Panels.Count > 0 ? Panels[^1] : null;

    /// <summary>How many panels are on the stack.</summary>
    public int count => Panels.Count;

    /// <summary>The panel at a position from the bottom (0) to the top (<see cref="count"/> - 1).</summary>
    public UIPanel this[int index] => Panels[index];

    /// <summary>A push is running.</summary>
    public bool isPushing => _isPushing;

    /// <summary>A pop is running.</summary>
    public bool isPopping => _isPopping;

    /// <summary>Whether the panels under the stack receive pointer input now.</summary>
    public bool inputEnabled => _canvasGroup is not { } g || g.blocksRaycasts;

    public Observable<UIPanel> onBeginPush => _beginPushSubject ??= new Subject<UIPanel>();

    public Observable<UIPanel> onEndPush => _endPushSubject ??= new Subject<UIPanel>();

    public Observable<UIPanel> onBeginPop => _beginPopSubject ??= new Subject<UIPanel>();

    public Observable<UIPanel> onEndPop => _endPopSubject ??= new Subject<UIPanel>();

    private List<UIPanel> Panels => _panels ??= new List<UIPanel>();

    private ILogger Log => world.loggerFactory.CreateLogger("Panels");

    /// <summary>Opens a panel by a transition's name, operation and hide flag.</summary>
    public Task<UIPanel> DoTransition(Transition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        return Open(transition.destPanelName, transition.operation, transition.disableUnderPanel, null);
    }

    /// <summary>
    /// Opens a panel by name: the factory builds it, then it is pushed or put in place of the top panel.
    /// Ends when the panel has entered, or at once when its push had to wait behind a running one.
    /// </summary>
    public Task<UIPanel> DoTransition(string panelName, Transition.Operation operation, bool disableUnderPanel) =>
        Open(panelName, operation, disableUnderPanel, null);

    /// <summary>Opens a panel by a transition and hands it <paramref name="arg"/> before it enters.</summary>
    public Task<UIPanel> DoTransition<T>(Transition transition, T arg)
    {
        ArgumentNullException.ThrowIfNull(transition);
        return Open(transition.destPanelName, transition.operation, transition.disableUnderPanel, p => p.TransferParameter(arg));
    }

    /// <summary>Opens a panel by name and hands it <paramref name="arg"/> before it enters.</summary>
    public Task<UIPanel> DoTransition<T>(string panelName, Transition.Operation operation, bool disableUnderPanel, T arg) =>
        Open(panelName, operation, disableUnderPanel, p => p.TransferParameter(arg));

    /// <summary>Opens a panel by a transition and answers the result it gives when it begins to exit.</summary>
    public async Task<R> DoTransition<R>(Transition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        Task<R>? result = null;
        await Open(transition.destPanelName, transition.operation, transition.disableUnderPanel, p => result = p.ReturnValue<R>());
        return await result!;
    }

    /// <summary>Opens a panel by a transition with an argument and answers the result it gives when it begins to exit.</summary>
    public async Task<R> DoTransition<T, R>(Transition transition, T arg)
    {
        ArgumentNullException.ThrowIfNull(transition);
        Task<R>? result = null;
        await Open(transition.destPanelName, transition.operation, transition.disableUnderPanel, p =>
        {
            p.TransferParameter(arg);
            result = p.ReturnValue<R>();
        });
        return await result!;
    }

    /// <summary>
    /// Pops <paramref name="num"/> panels off the top, one after the other (each exits, goes back to the
    /// factory, and the panel below enters the foreground). The panel uncovered is shown exactly when the
    /// hide flag is off. A pop asked for while a pop runs waits behind it and ends at once.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The stack holds fewer than <paramref name="num"/> panels.</exception>
    public Task Pop(int num = 1, bool disableUnderPanel = false)
    {
        if (num < 0 || Panels.Count < num)
        {
            return Task.FromException(new ArgumentOutOfRangeException(nameof(num), num, $"Cannot pop {num} panel(s): the stack holds {Panels.Count}."));
        }

        if (_isPopping)
        {
            (_needPopNums ??= new Queue<int>()).Enqueue(num);
            return Task.CompletedTask;
        }

        return PopAndDrain(num, disableUnderPanel);
    }

    protected override void Awake()
    {
        _canvasGroup = sceneObject.GetComponent<CanvasGroup>();
        if (_canvasGroup is null)
        {
            // The canvas group is the stack's input switch; a canvas set up without one still gets it.
            _canvasGroup = sceneObject.AddComponent<CanvasGroup>();
        }

        UpdateInput();
    }

    /// <summary>
    /// Pushes the panels found active under the stack, in hierarchy order, each with the hide flag on, so
    /// that only the last stays shown. It runs once every object of the tree has run its creation step.
    /// </summary>
    protected override void Start()
    {
        if (_isPushing)
        {
            return;
        }

        var found = GetComponentsInChildren<UIPanel>();
        var panels = new List<UIPanel>(found.Length);
        foreach (var panel in found)
        {
            // A panel on the stack's own object cannot be parented under it.
            if (!ReferenceEquals(panel.sceneObject, sceneObject))
            {
                panels.Add(panel);
            }
        }

        if (panels.Count > 0)
        {
            PushInOrder(panels).Forget(Log);
        }
    }

    protected override void OnDestroy()
    {
        Complete(ref _beginPushSubject);
        Complete(ref _endPushSubject);
        Complete(ref _beginPopSubject);
        Complete(ref _endPopSubject);
    }

    private static void Complete(ref Subject<UIPanel>? subject)
    {
        if (subject is { } s)
        {
            subject = null;
            s.OnCompleted();
            s.Dispose();
        }
    }

    private async Task PushInOrder(List<UIPanel> panels)
    {
        foreach (var panel in panels)
        {
            await Push(panel, true);
        }
    }

    /// <summary>Opening: input off, the factory's new panel, the hand-over, then the push or the replace.</summary>
    private async Task<UIPanel> Open(string panelName, Transition.Operation operation, bool disableUnderPanel, Action<UIPanel>? handOver)
    {
        ArgumentNullException.ThrowIfNull(panelName);
        var factory = _panelFactory ?? throw new InvalidOperationException($"The panel stack '{name}' has no panel factory; it cannot open '{panelName}'.");
        _openings++;
        UpdateInput();
        try
        {
            var panel = await factory.CreatePanelAsync(panelName)
                ?? throw new InvalidOperationException($"The panel factory returned no panel for '{panelName}'.");
            handOver?.Invoke(panel);
            await DoOperation(panel, operation, disableUnderPanel);
            return panel;
        }
        finally
        {
            _openings--;
            UpdateInput();
        }
    }

    private Task DoOperation(UIPanel panel, Transition.Operation operation, bool disableUnderPanel) => operation switch
    {
        Transition.Operation.Push => Push(panel, disableUnderPanel),

        // On an empty stack there is nothing to put the panel in place of: it is pushed.
        Transition.Operation.Replace => Panels.Count == 0 ? Push(panel, disableUnderPanel) : Replace(panel, disableUnderPanel),
        _ => Task.FromException(new ArgumentOutOfRangeException(nameof(operation), operation, $"Unknown transition operation {(int)operation}.")),
    };

    private Task Push(UIPanel panel, bool disableUnderPanel)
    {
        if (_isPushing)
        {
            panel.sceneObject.SetActive(false);
            (_needPushPanels ??= new Queue<(UIPanel, bool)>()).Enqueue((panel, disableUnderPanel));
            return Task.CompletedTask;
        }

        return PushAndDrain(panel, disableUnderPanel);
    }

    private async Task PushAndDrain(UIPanel panel, bool disableUnderPanel)
    {
        ExceptionDispatchInfo? failure = null;
        try
        {
            await InternalPush(panel, disableUnderPanel, enterBackground: true);
        }
        catch (Exception ex)
        {
            failure = ExceptionDispatchInfo.Capture(ex);
        }

        failure = await DrainPushQueue(failure);
        failure?.Throw();
    }

    /// <summary>Pushes the waiting panels one after the other; the first failure is kept and the rest still go.</summary>
    private async Task<ExceptionDispatchInfo?> DrainPushQueue(ExceptionDispatchInfo? failure)
    {
        // A push started meanwhile by a listener found the stack idle and drains the queue itself.
        while (!_isPushing && _needPushPanels is { Count: > 0 } queue)
        {
            var (next, hide) = queue.Dequeue();
            if (!next.IsAlive())
            {
                continue;
            }

            next.sceneObject.SetActive(true);
            try
            {
                await InternalPush(next, hide, enterBackground: true);
            }
            catch (Exception ex)
            {
                failure ??= ExceptionDispatchInfo.Capture(ex);
            }
        }

        return failure;
    }

    private async Task PopAndDrain(int num, bool disableUnderPanel)
    {
        ExceptionDispatchInfo? failure = null;
        try
        {
            await InternalPop(num, disableUnderPanel, enterForeground: true);
        }
        catch (Exception ex)
        {
            failure = ExceptionDispatchInfo.Capture(ex);
        }

        failure = await DrainPopQueue(failure, disableUnderPanel);
        failure?.Throw();
    }

    private async Task<ExceptionDispatchInfo?> DrainPopQueue(ExceptionDispatchInfo? failure, bool disableUnderPanel)
    {
        while (!_isPopping && _needPopNums is { Count: > 0 } queue)
        {
            int next = queue.Dequeue();
            try
            {
                if (Panels.Count < next)
                {
                    throw new ArgumentOutOfRangeException(nameof(next), next, $"A waiting pop of {next} panel(s) found {Panels.Count} on the stack.");
                }

                await InternalPop(next, disableUnderPanel, enterForeground: true);
            }
            catch (Exception ex)
            {
                failure ??= ExceptionDispatchInfo.Capture(ex);
            }
        }

        return failure;
    }

    /// <summary>
    /// The old top panel's pop (without its foreground step) and the new panel's push (without the
    /// background step) run side by side: the old panel's exit animation and the new one's enter
    /// animation play together. Ends with the push half; each half drains its queue when it ends.
    /// </summary>
    private async Task Replace(UIPanel panel, bool disableUnderPanel)
    {
        PopHalf(disableUnderPanel).Forget(Log);
        ExceptionDispatchInfo? failure = null;
        try
        {
            await InternalPush(panel, disableUnderPanel, enterBackground: false);
        }
        catch (Exception ex)
        {
            failure = ExceptionDispatchInfo.Capture(ex);
        }

        failure = await DrainPushQueue(failure);
        failure?.Throw();
    }

    private async Task PopHalf(bool disableUnderPanel)
    {
        ExceptionDispatchInfo? failure = null;
        try
        {
            await InternalPop(1, disableUnderPanel, enterForeground: false);
        }
        catch (Exception ex)
        {
            failure = ExceptionDispatchInfo.Capture(ex);
        }

        failure = await DrainPopQueue(failure, disableUnderPanel);
        failure?.Throw();
    }

    /// <summary>The push proper. A panel that fails to get onto the stack goes back to the factory.</summary>
    private async Task InternalPush(UIPanel panel, bool disableUnderPanel, bool enterBackground)
    {
        _beginPushSubject?.OnNext(panel);
        _isPushing = true;
        UpdateInput();
        bool pushed = false;
        try
        {
            panel.uiStack = this;
            panel.transform.SetParent(transform, worldPositionStays: false);
            if (enterBackground && topPanel is { } covered)
            {
                await covered.EnterBackground(panel);
            }

            await panel.Enter();
            if (topPanel is { } below)
            {
                below.sceneObject.SetActive(!disableUnderPanel);
            }

            Panels.Add(panel);
            pushed = true;
        }
        finally
        {
            if (!pushed)
            {
                Recycle(panel);
            }

            _isPushing = false;
            UpdateInput();
        }

        _endPushSubject?.OnNext(panel);
    }

    /// <summary>The pop proper: each taken panel exits, goes back to the factory, and the one below enters the foreground.</summary>
    private async Task InternalPop(int num, bool disableUnderPanel, bool enterForeground)
    {
        _isPopping = true;
        UpdateInput();
        try
        {
            for (int i = 0; i < num; i++)
            {
                if (Panels.Count == 0)
                {
                    throw new InvalidOperationException($"The stack ran out of panels while popping {num}: another operation took them.");
                }

                var popped = Panels[^1];
                Panels.RemoveAt(Panels.Count - 1);
                _beginPopSubject?.OnNext(popped);
                var below = topPanel;
                if (below is not null)
                {
                    // With the hide flag off the panel below shows before the taken one's exit animation.
                    below.sceneObject.SetActive(!disableUnderPanel);
                }

                try
                {
                    await popped.Exit();
                }
                finally
                {
                    Recycle(popped);
                }

                if (enterForeground && below is not null)
                {
                    await below.EnterForeground(popped);
                }

                _endPopSubject?.OnNext(popped);
            }
        }
        finally
        {
            _isPopping = false;
            UpdateInput();
        }
    }

    private void Recycle(UIPanel panel)
    {
        if (_panelFactory is { } factory)
        {
            factory.RecyclePanel(panel);
        }
        else
        {
            Destroy(panel.sceneObject);
        }
    }

    /// <summary>Input is on exactly when no push, pop or opening runs.</summary>
    private void UpdateInput()
    {
        if (_canvasGroup is { } group && group.IsAlive())
        {
            group.blocksRaycasts = !_isPushing && !_isPopping && _openings == 0;
        }
    }
}
