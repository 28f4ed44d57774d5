using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// Gives the animator on its object a one-state controller that plays a tween clip described in
/// content: its steps (a property of the object or of a child by path, an end value, a duration, an
/// ease and a start time) and its events (a time and the name of the handler the animator calls). The
/// clip plays whenever the animator is enabled, or, with a <see cref="trigger"/>, each time that trigger
/// is set (the controller then waits in an idle state until it is). An animator that already has a
/// controller keeps it.
/// </summary>
public sealed class TweenClipAnimator : Behaviour
{
    /// <summary>The name of the controller's one state.</summary>
    public const string StateName = "play";

    /// <summary>The state a triggered clip waits in until its trigger is set.</summary>
    public const string IdleStateName = "idle";

    private string _clipName = "clip";
    private bool _looping;
    private Step[] _steps = [];
    private ClipEvent[] _events = [];
    private string _trigger = string.Empty;

    public string clipName { get => _clipName; set => _clipName = value ?? string.Empty; }

    public bool looping { get => _looping; set => _looping = value; }

    public Step[] steps { get => _steps; set => _steps = value ?? []; }

    public ClipEvent[] events { get => _events; set => _events = value ?? []; }

    /// <summary>The trigger that plays the clip (again from its start when it is playing); empty to play it whenever the animator is enabled.</summary>
    public string trigger { get => _trigger; set => _trigger = value ?? string.Empty; }

    /// <summary>The clip the description makes.</summary>
    public TweenClip BuildClip()
    {
        var clip = new TweenClip(_clipName, _looping);
        foreach (var step in _steps)
        {
            if (step is not null)
            {
                clip.Insert(step.time, new TweenClipStep(step.property, step.endValue, step.duration, step.ease, step.path));
            }
        }

        foreach (var e in _events)
        {
            if (e is not null && !string.IsNullOrEmpty(e.functionName))
            {
                clip.AddEvent(e.time, e.functionName);
            }
        }

        return clip;
    }

    protected override void Awake()
    {
        if (GetComponent<Animator>() is { } animator && animator.controller is null)
        {
            var controller = new AnimatorController();
            if (_trigger.Length > 0)
            {
                controller.AddParameter(_trigger, AnimatorParameterKind.Trigger);
                controller.AddState(IdleStateName, null);
                controller.AddState(StateName, BuildClip());
                controller.AddAnyStateTransition(StateName).When(_trigger).canTransitionToSelf = true;
            }
            else
            {
                controller.AddState(StateName, BuildClip());
            }

            animator.controller = controller;
        }
    }

    /// <summary>One tween of the clip.</summary>
    [Serializable]
    public sealed class Step
    {
        public TweenClipProperty property;
        public Vector4 endValue;
        public float duration;
        public Ease ease = Ease.Unset;
        public string path = string.Empty;
        public float time;

        public Step()
        {
        }

        public Step(float time, TweenClipProperty property, Vector4 endValue, float duration, Ease ease = Ease.Unset, string path = "")
        {
            this.time = time;
            this.property = property;
            this.endValue = endValue;
            this.duration = duration;
            this.ease = ease;
            this.path = path ?? string.Empty;
        }
    }

    /// <summary>A handler the animator calls by name at a time of the clip.</summary>
    [Serializable]
    public sealed class ClipEvent
    {
        public float time;
        public string functionName = string.Empty;

        public ClipEvent()
        {
        }

        public ClipEvent(float time, string functionName)
        {
            this.time = time;
            this.functionName = functionName ?? string.Empty;
        }
    }
}
