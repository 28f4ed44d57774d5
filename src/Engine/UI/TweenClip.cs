using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>What a step of a <see cref="TweenClip"/> tweens.</summary>
public enum TweenClipProperty
{
    /// <summary>The anchored position of a rect transform (x and y); the local x and y of a plain transform.</summary>
    AnchoredPosition,

    /// <summary>The size delta of a rect transform (x and y).</summary>
    SizeDelta,

    /// <summary>The local position (x, y and z).</summary>
    LocalPosition,

    /// <summary>The local scale (x, y and z).</summary>
    LocalScale,

    /// <summary>The local rotation as Euler angles in degrees, turned exactly as given (720 on an axis turns twice).</summary>
    LocalEulerAngles,

    /// <summary>The alpha of the object's canvas group, or else of its graphic's colour.</summary>
    Alpha,

    /// <summary>The colour of the object's graphic (r, g, b and a).</summary>
    Color,

    /// <summary>The fill amount of the object's image.</summary>
    FillAmount,
}

/// <summary>
/// One tween of a <see cref="TweenClip"/>: a property of the animator's object or of a child (by
/// <see cref="path"/> of child names; empty for the object itself), tweened from wherever it is when the
/// step starts to <see cref="endValue"/> in <see cref="duration"/> seconds, with an ease
/// (<see cref="Ease.Unset"/> is the tween engine's default ease). The end value uses as many components as the
/// property has: x for alpha and fill amount, x and y for positions and sizes, x, y and z for vectors, all four
/// (r, g, b, a) for a colour. A step of duration 0 sets its value at once.
/// </summary>
public readonly record struct TweenClipStep
{
    public TweenClipStep(TweenClipProperty property, Vector4 endValue, float duration, Ease ease = Ease.Unset, string? path = null)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A step lasts 0 seconds or more.");
        }

        this.property = property;
        this.endValue = endValue;
        this.duration = duration;
        this.ease = ease;
        this.path = path ?? string.Empty;
    }

    public TweenClipProperty property { get; }

    public Vector4 endValue { get; }

    public float duration { get; }

    public Ease ease { get; }

    public string path { get; }

    /// <summary>Seconds from the start of the clip; set by the clip when the step is added.</summary>
    public float time { get; init; }

    public float end => time + duration;

    public static TweenClipStep ToAnchoredPosition(Vector2 endValue, float duration, Ease ease = Ease.Unset, string? path = null) =>
        new(TweenClipProperty.AnchoredPosition, new Vector4(endValue, 0f, 0f), duration, ease, path);

    public static TweenClipStep ToSizeDelta(Vector2 endValue, float duration, Ease ease = Ease.Unset, string? path = null) =>
        new(TweenClipProperty.SizeDelta, new Vector4(endValue, 0f, 0f), duration, ease, path);

    public static TweenClipStep ToLocalPosition(Vector3 endValue, float duration, Ease ease = Ease.Unset, string? path = null) =>
        new(TweenClipProperty.LocalPosition, new Vector4(endValue, 0f), duration, ease, path);

    public static TweenClipStep ToLocalScale(Vector3 endValue, float duration, Ease ease = Ease.Unset, string? path = null) =>
        new(TweenClipProperty.LocalScale, new Vector4(endValue, 0f), duration, ease, path);

    public static TweenClipStep ToLocalEulerAngles(Vector3 endAngles, float duration, Ease ease = Ease.Unset, string? path = null) =>
        new(TweenClipProperty.LocalEulerAngles, new Vector4(endAngles, 0f), duration, ease, path);

    public static TweenClipStep ToAlpha(float endValue, float duration, Ease ease = Ease.Unset, string? path = null) =>
        new(TweenClipProperty.Alpha, new Vector4(endValue, 0f, 0f, 0f), duration, ease, path);

    public static TweenClipStep ToColor(Color endValue, float duration, Ease ease = Ease.Unset, string? path = null) =>
        new(TweenClipProperty.Color, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a), duration, ease, path);

    public static TweenClipStep ToFillAmount(float endValue, float duration, Ease ease = Ease.Unset, string? path = null) =>
        new(TweenClipProperty.FillAmount, new Vector4(endValue, 0f, 0f, 0f), duration, ease, path);
}

/// <summary>
/// An animator clip described as a tween sequence: steps placed on a timeline (<see cref="Append"/>,
/// <see cref="Join"/>, <see cref="Insert"/>, <see cref="AppendInterval"/>) and events at times that call the
/// handlers registered on the animator under their names.
/// <para>
/// When its state starts playing (the first frame the state's time moves), the clip builds a
/// <see cref="Sequence"/> of the steps on the animator's object, filed under the animator as its target, on
/// the animator's scaled or unscaled time, with its timing divided by the animator's speed times the state's
/// speed at that moment so that it keeps pace with the state. A looping clip's sequence loops endlessly,
/// restarting from the values it first started from. The sequence is killed, where it is and without
/// completing, as soon as the state stops playing: another state starts, the state starts again, the animator
/// is disabled or its controller changes (at the latest in the animator pass of the next frame, before that
/// frame's tweens move).
/// </para>
/// <para>
/// The animator keeps the clock: <see cref="length"/> is the end of the timeline (or of the last event, if
/// later), so the animator's normalized time reaches 1 when the timeline ends, and the animator calls the
/// events as its time passes them (in its pass, before that frame's tweens move). A state that starts part of
/// the way in still plays its steps from their beginning.
/// </para>
/// </summary>
public sealed class TweenClip : IAnimationClip
{
    private readonly List<TweenClipStep> _steps = new();
    private readonly List<AnimationEvent> _events = new();
    private float _timelineEnd;

    public TweenClip(string name, bool isLooping = false)
    {
        this.name = name ?? string.Empty;
        this.isLooping = isLooping;
    }

    public string name { get; }

    public bool isLooping { get; }

    /// <summary>The end of the timeline, or the time of the last event when that is later.</summary>
    public float length
    {
        get
        {
            float len = _timelineEnd;
            if (_events.Count > 0)
            {
                len = MathF.Max(len, _events[^1].time);
            }

            return len;
        }
    }

    public IReadOnlyList<AnimationEvent> events => _events;

    /// <summary>The steps with their start times, in the order they were added.</summary>
    public IReadOnlyList<TweenClipStep> steps => _steps;

    /// <summary>Adds a step at the end of the timeline.</summary>
    public TweenClip Append(TweenClipStep step) => Insert(_timelineEnd, step);

    /// <summary>Adds a step at the start time of the step added last (at 0 when there is none).</summary>
    public TweenClip Join(TweenClipStep step) => Insert(_steps.Count > 0 ? _steps[^1].time : 0f, step);

    /// <summary>Adds a step at <paramref name="time"/> seconds from the start of the clip.</summary>
    public TweenClip Insert(float time, TweenClipStep step)
    {
        CheckTime(time, nameof(time));
        var placed = step with { time = time };
        _steps.Add(placed);
        _timelineEnd = MathF.Max(_timelineEnd, placed.end);
        return this;
    }

    /// <summary>Makes the timeline <paramref name="seconds"/> longer at its end.</summary>
    public TweenClip AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        _timelineEnd += seconds;
        return this;
    }

    /// <summary>At <paramref name="time"/> seconds the animator calls the handlers registered under <paramref name="functionName"/>.</summary>
    public TweenClip AddEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        CheckTime(time, nameof(time));
        AnimationEvent.InsertSorted(_events, time, functionName);
        return this;
    }

    public IAnimationClipBinding Bind(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return new Binding(this, root);
    }

    private static void CheckTime(float time, string name)
    {
        if (!float.IsFinite(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(name, time, "Clip times are 0 seconds or more.");
        }
    }

    /// <summary>
    /// The clip on one animator's object. It learns from the animator's sampling whether its state is playing:
    /// the animator samples the current state's clip once every frame, so a frame without a sample means the
    /// state stopped, and a state time that did not move on means it started again.
    /// </summary>
    private sealed class Binding : IAnimationClipBinding
    {
        private readonly TweenClip _clip;
        private readonly SceneObject _root;
        private readonly Animator? _animator;
        private Transform?[] _targets;
        private bool[] _warned;
        private Sequence _sequence;
        private bool _running;
        private int _lastFrame = int.MinValue;
        private float _lastTime;

        public Binding(TweenClip clip, SceneObject root)
        {
            _clip = clip;
            _root = root;
            _animator = root.GetComponent<Animator>();
            _targets = new Transform?[clip._steps.Count];
            _warned = new bool[clip._steps.Count];
            for (int i = 0; i < _targets.Length; i++)
            {
                _targets[i] = Resolve(clip._steps[i].path);
            }
        }

        /// <summary>Whether the monitor of the world holds this binding.</summary>
        internal bool tracked { get; set; }

        internal int lastFrame => _lastFrame;

        internal bool sequenceActive => _sequence.isActive;

        public void Sample(float time)
        {
            if (_root.isDestroyed)
            {
                return;
            }

            var world = _root.world;
            int frame = world.time.frameCount;
            float t = _animator is { } a ? a.stateTime : time;
            if (_running)
            {
                bool continues = frame == _lastFrame
                    ? t >= _lastTime
                    : frame == _lastFrame + 1 && t >= _lastTime + (ExpectedStep(world) * 0.5f);
                if (!continues)
                {
                    Stop();
                }
            }

            _lastFrame = frame;
            _lastTime = t;
            if (!_running && t > 0f)
            {
                Start(world);
            }
        }

        /// <summary>Kills the sequence where it is, without completing it.</summary>
        internal void Stop()
        {
            _running = false;
            _sequence.Kill();
            _sequence = default;
        }

        private Transform? Resolve(string path) => path.Length == 0 ? _root.transform : _root.transform.Find(path);

        /// <summary>How far the state's time moves in one frame: frame time times the animator's and the state's speed.</summary>
        private float ExpectedStep(World world)
        {
            var a = _animator;
            if (a is null)
            {
                return 0f;
            }

            float dt = a.updateMode == AnimatorUpdateMode.UnscaledTime ? world.time.unscaledDeltaTime : world.time.deltaTime;
            return MathF.Max(0f, dt * SpeedFactor(a));
        }

        private static float SpeedFactor(Animator a)
        {
            float stateSpeed = 1f;
            var c = a.controller;
            if (c is not null && a.currentStateName is { } stateName)
            {
                int i = c.StateIndex(stateName);
                if (i >= 0)
                {
                    stateSpeed = c.states[i].speed;
                }
            }

            return a.speed * stateSpeed;
        }

        private void Start(World world)
        {
            var a = _animator;
            float factor = a is null ? 1f : SpeedFactor(a);
            float scale = factor > 0f && float.IsFinite(factor) ? 1f / factor : 1f;
            var seq = Tweens.Sequence();
            var steps = _clip._steps;
            if (_targets.Length != steps.Count)
            {
                // Steps were added after the clip was bound.
                Array.Resize(ref _targets, steps.Count);
                Array.Resize(ref _warned, steps.Count);
            }

            for (int i = 0; i < steps.Count; i++)
            {
                var step = steps[i];
                var target = _targets[i];
                if (target is null || target.isDestroyed)
                {
                    target = _targets[i] = Resolve(step.path);
                }

                Tween tween = target is null ? default : Make(step, target, step.duration * scale);
                if (!tween.isActive)
                {
                    Warn(i, step, target is null ? "no object at that path" : "no component with that property");
                    continue;
                }

                tween.SetEase(step.ease);
                seq.Insert(step.time * scale, tween);
            }

            float length = _clip.length * scale;
            if (seq.duration < length)
            {
                seq.AppendInterval(length - seq.duration);
            }

            if (_clip.isLooping)
            {
                seq.SetLoops(-1);
            }

            seq.SetTarget(a is null ? (object)_root : a);
            seq.SetUnscaledTime(a is not null && a.updateMode == AnimatorUpdateMode.UnscaledTime);
            _sequence = seq;
            _running = true;
            Monitor.For(world).Track(this);
        }

        private void Warn(int index, in TweenClipStep step, string why)
        {
            if (_warned[index])
            {
                return;
            }

            _warned[index] = true;
            UiLog.Warn(_root.world, "Tween clip '{Clip}' on '{Name}' skips its {Property} step at '{Path}': {Why}", _clip.name, _root.name, step.property, step.path, why);
        }

        private static Tween Make(in TweenClipStep step, Transform t, float duration)
        {
            var v = step.endValue;
            switch (step.property)
            {
                case TweenClipProperty.AnchoredPosition:
                    if (t is RectTransform rt)
                    {
                        return Tweens.To(rt, static o => ((RectTransform)o).anchoredPosition, static (o, p) => ((RectTransform)o).anchoredPosition = p, new Vector2(v.X, v.Y), duration);
                    }

                    return Tweens.To(
                        t,
                        static o => LocalXy((Transform)o),
                        static (o, p) => ((Transform)o).localPosition = new Vector3(p, ((Transform)o).localPosition.Z),
                        new Vector2(v.X, v.Y),
                        duration);
                case TweenClipProperty.SizeDelta:
                    return t is RectTransform sized
                        ? Tweens.To(sized, static o => ((RectTransform)o).sizeDelta, static (o, s) => ((RectTransform)o).sizeDelta = s, new Vector2(v.X, v.Y), duration)
                        : default;
                case TweenClipProperty.LocalPosition:
                    return t.TweenLocalMove(new Vector3(v.X, v.Y, v.Z), duration);
                case TweenClipProperty.LocalScale:
                    return t.TweenScale(new Vector3(v.X, v.Y, v.Z), duration);
                case TweenClipProperty.LocalEulerAngles:
                    return t.TweenLocalRotate(new Vector3(v.X, v.Y, v.Z), duration, RotateMode.FastBeyond360);
                case TweenClipProperty.Alpha:
                    if (t.sceneObject.GetComponent<CanvasGroup>() is { } group)
                    {
                        return Tweens.To(group, static o => ((CanvasGroup)o).alpha, static (o, a) => ((CanvasGroup)o).alpha = a, v.X, duration);
                    }

                    return t.sceneObject.GetComponent<Graphic>() is { } faded
                        ? Tweens.ToAlpha(faded, static o => ((Graphic)o).color, static (o, c) => ((Graphic)o).color = c, v.X, duration)
                        : default;
                case TweenClipProperty.Color:
                    return t.sceneObject.GetComponent<Graphic>() is { } tinted
                        ? Tweens.To(tinted, static o => ((Graphic)o).color, static (o, c) => ((Graphic)o).color = c, new Color(v.X, v.Y, v.Z, v.W), duration)
                        : default;
                case TweenClipProperty.FillAmount:
                    return t.sceneObject.GetComponent<Image>() is { } image
                        ? Tweens.To(image, static o => ((Image)o).fillAmount, static (o, f) => ((Image)o).fillAmount = f, v.X, duration)
                        : default;
                default:
                    return default;
            }
        }

        private static Vector2 LocalXy(Transform t)
        {
            var p = t.localPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Runs in the Update phase right after the animators: kills the sequence of every clip whose state was not
    /// sampled this frame, so a state that stopped playing never moves its tweens again.
    /// </summary>
    private sealed class Monitor : IFrameSystem
    {
        private readonly List<Binding> _bindings = new();

        public static Monitor For(World world) => world.services.GetOrAdd(static w =>
        {
            UiSystem.For(w); // the animator pass comes first in the Update phase
            var monitor = new Monitor();
            w.AddSystem(FramePhase.Update, monitor);
            return monitor;
        });

        public void Track(Binding binding)
        {
            if (!binding.tracked)
            {
                binding.tracked = true;
                _bindings.Add(binding);
            }
        }

        public void RunFrame(World world)
        {
            int frame = world.time.frameCount;
            for (int i = _bindings.Count - 1; i >= 0; i--)
            {
                var b = _bindings[i];
                if (b.sequenceActive && b.lastFrame != frame)
                {
                    b.Stop();
                }

                if (!b.sequenceActive)
                {
                    b.tracked = false;
                    _bindings[i] = _bindings[^1];
                    _bindings.RemoveAt(_bindings.Count - 1);
                }
            }
        }
    }
}
