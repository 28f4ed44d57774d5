namespace Zarvell.Engine.UI;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterKind
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition that tests it switches off again.</summary>
    Trigger,
}

/// <summary>A parameter of an animator controller, with the value it starts at.</summary>
public sealed record AnimatorParameter(string name, AnimatorParameterKind kind, float defaultFloat = 0f, int defaultInt = 0, bool defaultBool = false);

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is on.</summary>
    If,

    /// <summary>The bool is off.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f);

/// <summary>
/// A move to another state when all conditions hold (and, with an exit time, once the current state's
/// normalized time has reached it). A transition without conditions needs an exit time.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => this.destination = destination;

    public string destination { get; }

    public List<AnimatorCondition> conditions { get; } = new();

    public bool hasExitTime { get; set; }

    /// <summary>Normalized time of the current state after which the transition may be taken.</summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: may it restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>A state: the clip it plays, at what speed, and where it may go next.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, IAnimationClip? clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }

    public IAnimationClip? clip { get; }

    public float speed { get; set; } = 1f;

    public List<AnimatorTransition> transitions { get; } = new();
}

/// <summary>
/// Shared animator data: parameters, states (the first added is the default unless set), transitions
/// from a state or from any state. One controller may drive many animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimatorParameter> parameters => _parameters;

    public IReadOnlyList<AnimatorState> states => _states;

    public List<AnimatorTransition> anyStateTransitions { get; } = new();

    public string? defaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return AddParameter(new AnimatorParameter(name, kind));
    }

    public AnimatorController AddParameter(AnimatorParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (_parameterIndex.ContainsKey(parameter.name))
        {
            throw new ArgumentException($"The controller already has a parameter '{parameter.name}'.", nameof(parameter));
        }

        _parameterIndex[parameter.name] = _parameters.Count;
        _parameters.Add(parameter);
        return this;
    }

    public AnimatorState AddState(string name, IAnimationClip? clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_stateIndex.ContainsKey(name))
        {
            throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(name, clip);
        _stateIndex[name] = _states.Count;
        _states.Add(state);
        defaultState ??= name;
        return state;
    }

    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(to);
        State(from).transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken from whatever state plays (a trigger that starts an animation).</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(to);
        anyStateTransitions.Add(t);
        return t;
    }

    internal int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    internal int StateIndex(string name) => _stateIndex.TryGetValue(name, out int i) ? i : -1;

    private AnimatorState State(string name)
    {
        int i = StateIndex(name);
        return i >= 0 ? _states[i] : throw new ArgumentException($"The controller has no state '{name}'.", nameof(name));
    }
}

/// <summary>Whether an animator runs on scaled or unscaled frame time.</summary>
public enum AnimatorUpdateMode
{
    Normal,
    UnscaledTime,
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object, once a frame after Update.
/// Parameters are set by name; a transition whose conditions hold moves to another state, consuming the
/// triggers it tested. The current state's clip is sampled at its time (looping or held at its end) and its
/// events call the handlers registered under their names with <see cref="RegisterEvent"/>. Enabling the
/// animator starts again from the default state with the parameters at their defaults.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, Action?> _handlers = new(StringComparer.Ordinal);
    // Clips bound to this object; a copy binds them to itself again.
    [RuntimeOnly]
    private Dictionary<IAnimationClip, IAnimationClipBinding>? _bindings;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private int _current = -1;
    private float _time;
    private float _eventCursor;
    private bool _advanced;

    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bindings?.Clear();
            ResetToDefaults();
        }
    }

    /// <summary>The controller's parameters (none without a controller).</summary>
    public IReadOnlyList<AnimatorParameter> parameters => _controller?.parameters ?? [];

    public int parameterCount => _controller?.parameters.Count ?? 0;

    /// <summary>Multiplies the playback speed of every state.</summary>
    public float speed { get; set; } = 1f;

    public AnimatorUpdateMode updateMode { get; set; }

    /// <summary>The name of the state now playing, or null.</summary>
    public string? currentStateName => _current >= 0 ? _controller!.states[_current].name : null;

    /// <summary>Seconds the current state has played (times its speed).</summary>
    public float stateTime => _time;

    /// <summary>
    /// The current state's time over its clip's length: 1 after one pass, more after that (also for
    /// clips that loop). A state without a clip, or with an empty one, is at 1 once it has played a frame.
    /// </summary>
    public float normalizedTime
    {
        get
        {
            if (_current < 0)
            {
                return 0f;
            }

            float len = _controller!.states[_current].clip?.length ?? 0f;
            return len > 0f ? _time / len : _advanced ? 1f : 0f;
        }
    }

    public bool IsInState(string name) => string.Equals(currentStateName, name, StringComparison.Ordinal);

    /// <summary>True when the controller has a parameter of this name and kind.</summary>
    public bool HasParameter(string name, AnimatorParameterKind kind)
    {
        int i = _controller?.ParameterIndex(name) ?? -1;
        return i >= 0 && _controller!.parameters[i].kind == kind;
    }

    public void SetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterKind.Trigger);
        if (i >= 0)
        {
            _bools[i] = true;
        }
    }

    public void ResetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterKind.Trigger);
        if (i >= 0)
        {
            _bools[i] = false;
        }
    }

    public void SetBool(string name, bool value)
    {
        int i = Find(name, AnimatorParameterKind.Bool);
        if (i >= 0)
        {
            _bools[i] = value;
        }
    }

    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorParameterKind.Bool);
        return i >= 0 && _bools[i];
    }

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorParameterKind.Float);
        if (i >= 0)
        {
            _floats[i] = value;
        }
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorParameterKind.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Find(name, AnimatorParameterKind.Int);
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    public int GetInteger(string name)
    {
        int i = Find(name, AnimatorParameterKind.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    /// <summary>Switches to a state at once, at a normalized time of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        int i = _controller?.StateIndex(stateName) ?? -1;
        if (i < 0)
        {
            WarnOnce("state:" + stateName, "Animator on '{Name}' has no state '{State}'", name, stateName);
            return;
        }

        float len = _controller!.states[i].clip?.length ?? 0f;
        Enter(i, normalizedTime * len);
    }

    /// <summary>Calls <paramref name="handler"/> for clip events named <paramref name="functionName"/>.</summary>
    public void RegisterEvent(string functionName, Action handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.TryGetValue(functionName, out var existing);
        _handlers[functionName] = existing + handler;
    }

    public void UnregisterEvent(string functionName, Action handler)
    {
        if (_handlers.TryGetValue(functionName, out var existing))
        {
            _handlers[functionName] = existing - handler;
        }
    }

    protected internal override void OnEnable()
    {
        ResetToDefaults();
        world.Registry<Animator>().Add(this);
    }

    protected internal override void OnDisable() => world.Registry<Animator>().Remove(this);

    private void ResetToDefaults()
    {
        var c = _controller;
        int n = c?.parameters.Count ?? 0;
        if (_floats.Length != n)
        {
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
        }

        for (int i = 0; i < n; i++)
        {
            var p = c!.parameters[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.kind == AnimatorParameterKind.Bool && p.defaultBool;
        }

        _current = -1;
        if (c?.defaultState is { } d)
        {
            int s = c.StateIndex(d);
            if (s >= 0)
            {
                Enter(s, 0f);
            }
        }
    }

    private void Enter(int state, float time)
    {
        _current = state;
        _time = time;
        _eventCursor = time > 0f ? time : -1f;
        _advanced = false;
    }

    private int Find(string name, AnimatorParameterKind kind)
    {
        int i = _controller?.ParameterIndex(name) ?? -1;
        if (i < 0)
        {
            WarnOnce("param:" + name, "Animator on '{Name}' has no parameter '{Parameter}'", this.name, name);
            return -1;
        }

        if (_controller!.parameters[i].kind != kind)
        {
            WarnOnce("kind:" + name, "Animator parameter '{Parameter}' on '{Name}' is not a {Kind}", name, this.name, kind);
            return -1;
        }

        return i;
    }

    private void WarnOnce(string key, string message, params object?[] args)
    {
        if (_warned.Add(key))
        {
            UiLog.Warn(sceneObject.world, message, args);
        }
    }

    /// <summary>One frame: take a transition if one holds, advance, sample the clip, fire crossed events.</summary>
    internal void Advance(float deltaTime)
    {
        var c = _controller;
        if (c is null || _current < 0)
        {
            return;
        }

        TakeTransition(c);
        var state = c.states[_current];
        _time += deltaTime * speed * state.speed;
        _advanced = true;
        var clip = state.clip;
        if (clip is null)
        {
            return;
        }

        float len = clip.length;
        float sampleTime = len <= 0f ? 0f : clip.isLooping ? _time - (MathF.Floor(_time / len) * len) : MathF.Min(_time, len);
        Binding(clip).Sample(sampleTime);
        FireEvents(clip, _current);
    }

    private IAnimationClipBinding Binding(IAnimationClip clip)
    {
        _bindings ??= new Dictionary<IAnimationClip, IAnimationClipBinding>(ReferenceEqualityComparer.Instance);
        if (!_bindings.TryGetValue(clip, out var b))
        {
            b = clip.Bind(sceneObject);
            _bindings[clip] = b;
        }

        return b;
    }

    private void FireEvents(IAnimationClip clip, int state)
    {
        var events = clip.events;
        float from = _eventCursor;
        float to = _time;
        _eventCursor = to;
        if (events.Count == 0 || to <= from)
        {
            return;
        }

        float len = clip.length;
        if (!clip.isLooping || len <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = MathF.Min(events[i].time, len);
                if (t > from && t <= to && !Call(events[i].functionName, state))
                {
                    return;
                }
            }

            return;
        }

        int firstCycle = (int)MathF.Floor(MathF.Max(from, 0f) / len);
        int lastCycle = Math.Min((int)MathF.Floor(to / len), firstCycle + 64);
        for (int k = firstCycle; k <= lastCycle; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = (k * len) + events[i].time;
                if (t > from && t <= to && !Call(events[i].functionName, state))
                {
                    return;
                }
            }
        }
    }

    /// <summary>Calls a handler; false when the handler left the state (or disabled the animator).</summary>
    private bool Call(string functionName, int state)
    {
        if (_handlers.TryGetValue(functionName, out var handler) && handler is not null)
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                UiLog.Failure(sceneObject.world, ex, $"Animation event {functionName}", name);
            }
        }
        else
        {
            WarnOnce("event:" + functionName, "Animation event '{Event}' on '{Name}' has no handler", functionName, name);
        }

        return _current == state && isActiveAndEnabled;
    }

    private void TakeTransition(AnimatorController c)
    {
        var any = c.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            int dest = c.StateIndex(t.destination);
            if (dest >= 0 && (dest != _current || t.canTransitionToSelf) && Holds(t))
            {
                Take(t, dest);
                return;
            }
        }

        var own = c.states[_current].transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.hasExitTime && normalizedTime < t.exitTime)
            {
                continue;
            }

            int dest = c.StateIndex(t.destination);
            if (dest >= 0 && Holds(t))
            {
                Take(t, dest);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.conditions.Count == 0)
        {
            return t.hasExitTime;
        }

        var c = _controller!;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var cond = t.conditions[i];
            int p = c.ParameterIndex(cond.parameter);
            if (p < 0)
            {
                return false;
            }

            var kind = c.parameters[p].kind;
            float value = kind switch
            {
                AnimatorParameterKind.Float => _floats[p],
                AnimatorParameterKind.Int => _ints[p],
                _ => _bools[p] ? 1f : 0f,
            };
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > cond.threshold,
                AnimatorConditionMode.Less => value < cond.threshold,
                AnimatorConditionMode.Equals => value == cond.threshold,
                _ => value != cond.threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(AnimatorTransition t, int dest)
    {
        var c = _controller!;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            int p = c.ParameterIndex(t.conditions[i].parameter);
            if (p >= 0 && c.parameters[p].kind == AnimatorParameterKind.Trigger)
            {
                _bools[p] = false;
            }
        }

        Enter(dest, 0f);
    }
}
