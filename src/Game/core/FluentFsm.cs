namespace Zarvell.Core;

/// <summary>
/// A small state machine over a state and an event enumeration, defined with a chained builder: each
/// state has optional enter, exit and update callbacks and its own event table; the machine's own table
/// applies in any state and is consulted first. Every state the machine can reach, the default one
/// included, must be defined before the first <see cref="Fire"/> or <see cref="Update"/>.
/// </summary>
public sealed class FluentFsm<TState, TEvent>
    where TState : notnull
    where TEvent : notnull
{
    private readonly Dictionary<TState, State> _states = [];
    private readonly Dictionary<TEvent, TState> _anyStateTransitions = [];

    /// <summary>Starts in <paramref name="defaultState"/>; its enter callback does not run.</summary>
    public FluentFsm(TState defaultState)
    {
        CurState = defaultState;
    }

    public TState CurState { get; private set; }

    /// <summary>Defines a state anew (replacing an earlier definition).</summary>
    public StateBuilder Define(TState state)
    {
        var record = new State();
        _states[state] = record;
        return new StateBuilder(record);
    }

    /// <summary>A transition that applies in any state.</summary>
    public TransitionBuilder<FluentFsm<TState, TEvent>> When(TEvent ev) => new(ev, _anyStateTransitions, this);

    /// <summary>
    /// Takes the any-state target of the event, else the current state's; without one nothing happens.
    /// With one: the current state's exit, the new state, its enter (also when the target is the current state).
    /// </summary>
    /// <exception cref="KeyNotFoundException">The current or the target state was never defined.</exception>
    public void Fire(TEvent ev)
    {
        var current = _states[CurState];
        if (!_anyStateTransitions.TryGetValue(ev, out var target)
            && (current.Transitions is null || !current.Transitions.TryGetValue(ev, out target)))
        {
            return;
        }

        var next = _states[target];
        current.OnExit?.Invoke();
        CurState = target;
        next.OnEnter?.Invoke();
    }

    /// <summary>Runs the current state's update callback; its owner calls it once per frame.</summary>
    /// <exception cref="KeyNotFoundException">The current state was never defined.</exception>
    public void Update() => _states[CurState].OnUpdate?.Invoke();

    /// <summary>A state's callbacks and its own event table (none until its first transition).</summary>
    public sealed class State
    {
        public Action? OnEnter { get; set; }

        public Action? OnExit { get; set; }

        public Action? OnUpdate { get; set; }

        public Dictionary<TEvent, TState>? Transitions { get; set; }
    }

    public readonly struct StateBuilder
    {
        private readonly State _state;

        internal StateBuilder(State state) => _state = state;

        public StateBuilder OnEnter(Action callback)
        {
            _state.OnEnter = callback;
            return this;
        }

        public StateBuilder OnExit(Action callback)
        {
            _state.OnExit = callback;
            return this;
        }

        public StateBuilder OnUpdate(Action callback)
        {
            _state.OnUpdate = callback;
            return this;
        }

        /// <summary>A transition from this state.</summary>
        public TransitionBuilder<StateBuilder> When(TEvent ev) => new(ev, _state.Transitions ??= [], this);
    }

    public readonly struct TransitionBuilder<T>
    {
        private readonly TEvent _ev;
        private readonly Dictionary<TEvent, TState> _transitions;
        private readonly T _returnInstance;

        internal TransitionBuilder(TEvent ev, Dictionary<TEvent, TState> transitions, T returnInstance)
        {
            _ev = ev;
            _transitions = transitions;
            _returnInstance = returnInstance;
        }

        /// <summary>Sends the event to <paramref name="state"/> (replacing an earlier target) and goes on where the chain started.</summary>
        public T To(TState state)
        {
            _transitions[_ev] = state;
            return _returnInstance;
        }
    }
}
