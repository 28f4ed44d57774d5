using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels.LumoUI;

namespace Zarvell.UI.Panels;

/// <summary>A panel that takes an input of type <typeparamref name="T"/> between its creation and its enter.</summary>
public interface IParameterReceiver<T>
{
    void InputParameter(T arg);
}

/// <summary>A panel that hands back a result of type <typeparamref name="T"/>; it is read once, when the panel begins to exit.</summary>
public interface IReturnValueProvider<T>
{
    T returnValue { get; }
}

/// <summary>
/// The base of every screen and dialog. The panel stack drives four steps: enter (pushed), exit
/// (popped), enter background (covered by a pushed panel) and enter foreground (uncovered by a pop).
/// Each step raises a begin and an end observable around a protected hook that screens override
/// (calling the base first for the creation step, <see cref="OnEnter"/> and <see cref="OnExit"/>).
/// The base enter and exit hooks play the panel's animation: the animator trigger named by the UI
/// settings when the panel's animator has such a trigger (the step ends when a clip event calls
/// <c>OnEnterAnimFinish</c> or <c>OnExitAnimFinish</c>), else the stack's default animation, else
/// none (the step ends at once). Observables are made on their first read; a step raises only those
/// somebody has read.
/// </summary>
public class UIPanel : UIComponent
{
    /// <summary>The animation event that ends an animator-driven enter step.</summary>
    public const string EnterFinishEvent = nameof(OnEnterAnimFinish);

    /// <summary>The animation event that ends an animator-driven exit step.</summary>
    public const string ExitFinishEvent = nameof(OnExitAnimFinish);

    private BindingTransition[] _bindingTransitions = [];
    private NotchAdapter[]? _notchAdapters;
    private bool _resetNotchOnExit;

    [RuntimeOnly]
    private Subject<Unit>? _beginEnterSubject;
    [RuntimeOnly]
    private Subject<Unit>? _endEnterSubject;
    [RuntimeOnly]
    private Subject<Unit>? _beginExitSubject;
    [RuntimeOnly]
    private Subject<Unit>? _endExitSubject;
    [RuntimeOnly]
    private Subject<Unit>? _beginEnterBackgroundSubject;
    [RuntimeOnly]
    private Subject<Unit>? _endEnterBackgroundSubject;
    [RuntimeOnly]
    private Subject<Unit>? _beginEnterForegroundSubject;
    [RuntimeOnly]
    private Subject<Unit>? _endEnterForegroundSubject;
    [RuntimeOnly]
    private UIStack? _uiStack;
    [RuntimeOnly]
    private Animator? _animator;
    [RuntimeOnly]
    private TaskCompletionSource? _enterTask;
    [RuntimeOnly]
    private TaskCompletionSource? _exitTask;

    /// <summary>
    /// The screen's safe-area insets in canvas units, computed at the first enter or exit of any panel
    /// of this world and kept; none before that. One record per world (the game has one world).
    /// </summary>
    protected static SafeArea? _safeArea => World.CurrentOrNull?.services.Get<SafeArea>();

    /// <summary>The safe-area record of a world, or none before its first panel entered or exited.</summary>
    public static SafeArea? SafeAreaOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.Get<SafeArea>();
    }

    /// <summary>Buttons of this panel, each opening a panel by its transition when clicked.</summary>
    public BindingTransition[] bindingTransitions
    {
        get => _bindingTransitions;
        set => _bindingTransitions = value ?? [];
    }

    /// <summary>Rectangles moved in from the unsafe screen edges on every enter.</summary>
    public NotchAdapter[]? notchAdapters
    {
        get => _notchAdapters;
        set => _notchAdapters = value;
    }

    /// <summary>Move the notch adapters back out after the exit animation.</summary>
    public bool resetNotchOnExit
    {
        get => _resetNotchOnExit;
        set => _resetNotchOnExit = value;
    }

    /// <summary>The stack that pushed the panel (set at the start of its push); none before.</summary>
    public UIStack? uiStack
    {
        get => _uiStack;
        internal set => _uiStack = value;
    }

    public Observable<Unit> onBeginEnter => _beginEnterSubject ??= new Subject<Unit>();

    public Observable<Unit> onEndEnter => _endEnterSubject ??= new Subject<Unit>();

    public Observable<Unit> onBeginExit => _beginExitSubject ??= new Subject<Unit>();

    public Observable<Unit> onEndExit => _endExitSubject ??= new Subject<Unit>();

    public Observable<Unit> onBeginEnterBackground => _beginEnterBackgroundSubject ??= new Subject<Unit>();

    public Observable<Unit> onEndEnterBackground => _endEnterBackgroundSubject ??= new Subject<Unit>();

    public Observable<Unit> onBeginEnterForeground => _beginEnterForegroundSubject ??= new Subject<Unit>();

    public Observable<Unit> onEndEnterForeground => _endEnterForegroundSubject ??= new Subject<Unit>();

    /// <summary>
    /// The nearest child of the stack below this panel (in sibling order, skipping masks and other
    /// plain objects) that carries a panel; none when there is none.
    /// </summary>
    public UIPanel? underPanel
    {
        get
        {
            if (_uiStack is not { } stack || !stack.IsAlive())
            {
                return null;
            }

            var parent = stack.transform;
            for (int i = transform.GetSiblingIndex() - 1; i >= 0; i--)
            {
                if (parent.GetChild(i).sceneObject.GetComponent<UIPanel>() is { } panel)
                {
                    return panel;
                }
            }

            return null;
        }
    }

    /// <summary>Pushed: begin-enter, insets, the enter hook, end-enter. Ends when the enter animation has ended.</summary>
    public async Task Enter()
    {
        EnsureSafeArea();
        _beginEnterSubject?.OnNext(Unit.Default);
        ApplyNotchAdapters(1);
        await OnEnter();
        _endEnterSubject?.OnNext(Unit.Default);
    }

    /// <summary>Popped: begin-exit (results are read now), the exit hook, the optional notch reset, end-exit.</summary>
    public async Task Exit()
    {
        EnsureSafeArea();
        _beginExitSubject?.OnNext(Unit.Default);
        await OnExit();
        if (_resetNotchOnExit)
        {
            ApplyNotchAdapters(-1);
        }

        _endExitSubject?.OnNext(Unit.Default);
    }

    /// <summary>Another panel, <paramref name="pushPanel"/>, is being pushed over this one.</summary>
    public async Task EnterBackground(UIPanel pushPanel)
    {
        _beginEnterBackgroundSubject?.OnNext(Unit.Default);
        await OnEnterBackground(pushPanel);
        _endEnterBackgroundSubject?.OnNext(Unit.Default);
    }

    /// <summary>The panel over this one, <paramref name="popPanel"/>, has been popped.</summary>
    public async Task EnterForeground(UIPanel popPanel)
    {
        _beginEnterForegroundSubject?.OnNext(Unit.Default);
        await OnEnterForeground(popPanel);
        _endEnterForegroundSubject?.OnNext(Unit.Default);
    }

    /// <summary>Starts a pop of the top panel of this panel's stack (whichever panel is on top); nothing without a stack.</summary>
    public void Close()
    {
        if (_uiStack is { } stack && stack.IsAlive())
        {
            stack.Pop(1, false).Forget(Log);
        }
    }

    /// <summary>Hands an argument to the panel when it receives exactly this type; otherwise the argument is dropped.</summary>
    public void TransferParameter<T>(T arg)
    {
        if (this is IParameterReceiver<T> receiver)
        {
            receiver.InputParameter(arg);
        }
    }

    /// <summary>
    /// The panel's result, read from its <see cref="IReturnValueProvider{T}"/> the moment it begins to
    /// exit (before its exit animation). Fails then with "Need implement IReturnValueProvider!" when the
    /// panel provides no such result, and fails when the panel is destroyed without having exited.
    /// </summary>
    public Task<T> ReturnValue<T>()
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var subscription = new SingleAssignmentDisposable();
        subscription.Disposable = onBeginExit.Subscribe(
            _ =>
            {
                subscription.Dispose();
                if (this is IReturnValueProvider<T> provider)
                {
                    try
                    {
                        result.TrySetResult(provider.returnValue);
                    }
                    catch (Exception ex)
                    {
                        result.TrySetException(ex);
                    }
                }
                else
                {
                    result.TrySetException(new InvalidOperationException("Need implement IReturnValueProvider!"));
                }
            },
            _ => result.TrySetException(new InvalidOperationException($"Panel '{name}' was destroyed before it began to exit; it has no result.")));
        return result.Task;
    }

    /// <summary>
    /// Computes the safe-area insets in canvas units from the screen of the transform's world and the
    /// transform's local scale (the canvas scale), and stores them for that world.
    /// </summary>
    public static SafeArea InitSafeArea(Transform canvasTransform)
    {
        ArgumentNullException.ThrowIfNull(canvasTransform);
        var world = canvasTransform.world;
        var input = world.input;
        var safe = input.safeArea;
        var scale = canvasTransform.localScale;
        float sx = scale.X != 0f ? scale.X : 1f;
        float sy = scale.Y != 0f ? scale.Y : 1f;
        var record = new SafeArea(
            topOffset: (input.screenHeight - safe.yMax) / sy,
            bottomOffset: safe.yMin / sy,
            leftOffset: safe.xMin / sx,
            rightOffset: (input.screenWidth - safe.xMax) / sx);
        world.services.Set(record);
        return record;
    }

    /// <summary>The creation step: caches the animator, hooks its finish events and binds the transition buttons.</summary>
    protected override void Awake()
    {
        _animator = sceneObject.GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.RegisterEvent(EnterFinishEvent, OnEnterAnimFinish);
            _animator.RegisterEvent(ExitFinishEvent, OnExitAnimFinish);
        }

        foreach (var binding in _bindingTransitions)
        {
            if (binding?.triggerBtn is not { } button)
            {
                continue;
            }

            button.onClick.AddListener(() =>
            {
                if (_uiStack is { } stack && stack.IsAlive())
                {
                    stack.DoTransition(binding).Forget(Log);
                }
            });
        }
    }

    /// <summary>Plays the enter animation; ends when it has ended.</summary>
    protected virtual Task OnEnter()
    {
        _enterTask = PlayAnimation(Settings.instance.animatorEnterTriggerName, enter: true);
        return _enterTask?.Task ?? Task.CompletedTask;
    }

    /// <summary>Plays the exit animation; ends when it has ended.</summary>
    protected virtual Task OnExit()
    {
        _exitTask = PlayAnimation(Settings.instance.animatorExitTriggerName, enter: false);
        return _exitTask?.Task ?? Task.CompletedTask;
    }

    /// <summary>A hook for being covered by <paramref name="pushPanel"/>; does nothing.</summary>
    protected virtual Task OnEnterBackground(UIPanel pushPanel) => Task.CompletedTask;

    /// <summary>A hook for being uncovered by the pop of <paramref name="popPanel"/>; does nothing.</summary>
    protected virtual Task OnEnterForeground(UIPanel popPanel) => Task.CompletedTask;

    protected override void OnDestroy()
    {
        // A panel destroyed in the middle of its animation ends that step with a failure, so the stack
        // that waits for it does not wait for ever; whoever awaits its result hears that it has none.
        var destroyed = new InvalidOperationException($"Panel '{name}' was destroyed during its animation.");
        _enterTask?.TrySetException(destroyed);
        _exitTask?.TrySetException(destroyed);
        Complete(ref _beginEnterSubject);
        Complete(ref _endEnterSubject);
        Complete(ref _beginExitSubject);
        Complete(ref _endExitSubject);
        Complete(ref _beginEnterBackgroundSubject);
        Complete(ref _endEnterBackgroundSubject);
        Complete(ref _beginEnterForegroundSubject);
        Complete(ref _endEnterForegroundSubject);
    }

    private ILogger Log => world.loggerFactory.CreateLogger("Panels");

    private static void Complete(ref Subject<Unit>? subject)
    {
        if (subject is { } s)
        {
            subject = null;
            s.OnCompleted();
            s.Dispose();
        }
    }

    private void OnEnterAnimFinish() => _enterTask?.TrySetResult();

    private void OnExitAnimFinish() => _exitTask?.TrySetResult();

    /// <summary>The animator trigger if the animator has it, else the stack's default animation, else none.</summary>
    private TaskCompletionSource? PlayAnimation(string trigger, bool enter)
    {
        if (_animator is { } animator && animator.IsAlive() && animator.parameterCount > 0 && animator.HasParameter(trigger, AnimatorParameterKind.Trigger))
        {
            var source = new TaskCompletionSource();
            animator.SetTrigger(trigger);
            return source;
        }

        if (_uiStack?.defaultAnimation is { } animation)
        {
            var source = new TaskCompletionSource();
            Action complete = () => source.TrySetResult();
            if (enter)
            {
                animation.PlayEnterAnim(this, complete);
            }
            else
            {
                animation.PlayExitAnim(this, complete);
            }

            return source;
        }

        return null;
    }

    private void EnsureSafeArea()
    {
        if (SafeAreaOf(world) is null && _uiStack is { } stack && stack.IsAlive())
        {
            InitSafeArea(stack.transform);
        }
    }

    private void ApplyNotchAdapters(int direction)
    {
        if (_notchAdapters is null || SafeAreaOf(world) is not { } insets)
        {
            return;
        }

        foreach (var adapter in _notchAdapters)
        {
            adapter?.Apply(direction, insets);
        }
    }

    /// <summary>Safe-area insets in canvas units: how far each screen edge is covered by notches or bars.</summary>
    public sealed class SafeArea
    {
        internal SafeArea(float topOffset, float bottomOffset, float leftOffset, float rightOffset)
        {
            this.topOffset = topOffset;
            this.bottomOffset = bottomOffset;
            this.leftOffset = leftOffset;
            this.rightOffset = rightOffset;
        }

        public float topOffset { get; }

        public float bottomOffset { get; }

        public float leftOffset { get; }

        public float rightOffset { get; }

        public override string ToString() => $"top {topOffset}, bottom {bottomOffset}, left {leftOffset}, right {rightOffset}";
    }

    /// <summary>A rectangle whose chosen edges move in by the safe-area insets on every enter.</summary>
    [Serializable]
    public sealed class NotchAdapter
    {
        private RectTransform? _target;
        private bool _adjustTopOffset;
        private bool _adjustBottomOffset;
        private bool _adjustLeftOffset;
        private bool _adjustRightOffset;

        public NotchAdapter()
        {
        }

        public NotchAdapter(RectTransform target, bool top = false, bool bottom = false, bool left = false, bool right = false)
        {
            _target = target;
            _adjustTopOffset = top;
            _adjustBottomOffset = bottom;
            _adjustLeftOffset = left;
            _adjustRightOffset = right;
        }

        public RectTransform? target => _target;

        /// <summary>Moves the chosen edges in by the insets (direction +1) or back out (-1).</summary>
        public void Apply(int direction, SafeArea insets)
        {
            ArgumentNullException.ThrowIfNull(insets);
            if (_target is not { } t || !t.IsAlive())
            {
                return;
            }

            if (_adjustTopOffset)
            {
                t.offsetMax -= new System.Numerics.Vector2(0f, insets.topOffset * direction);
            }

            if (_adjustBottomOffset)
            {
                t.offsetMin += new System.Numerics.Vector2(0f, insets.bottomOffset * direction);
            }

            if (_adjustLeftOffset)
            {
                t.offsetMin += new System.Numerics.Vector2(insets.leftOffset * direction, 0f);
            }

            if (_adjustRightOffset)
            {
                t.offsetMax -= new System.Numerics.Vector2(insets.rightOffset * direction, 0f);
            }
        }
    }
}
