using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The tile the ball lands on for one note. A pooled object: the generator rents, sizes, places and
/// colours it; it may slide sideways between the road edges, bouncing off them; a landing darkens
/// its slabs, squashes its model with the ball and lights its centre mark. Both slabs (the top one
/// and its mirrored reflection under the road) share their colours through per-renderer overrides of
/// "_Color" and "_GradientColor". Things a platform carries (landing effects, gems) go back to their
/// pools through its one-shot <see cref="onReturnOneShot"/> handlers when it is returned.
/// </summary>
public sealed class Platform : Behaviour, CommonPool<Platform>.IBecomeInvisibleNotifier
{
    private MeshRenderer? _top;
    private MeshRenderer? _bottom;
    private SpriteRenderer? _center;
    private Transform? _model;
    private VisibilityTrigger? _observableVisibleTrigger;
    private Transform? _surfacePos;

    // The colour tweens' accessors, one per colour name, made on first use by each copy.
    [RuntimeOnly]
    private ColorChannel? _colorChannel;

    [RuntimeOnly]
    private ColorChannel? _gradientChannel;

    [RuntimeOnly]
    private List<ColorChannel>? _otherChannels;

    [RuntimeOnly]
    private List<Action>? _oneShots;

    [RuntimeOnly]
    private List<Action>? _firingOneShots;

    [RuntimeOnly]
    private VisibilityTrigger? _watchedTrigger;

    [RuntimeOnly]
    private Action? _onTriggerInvisible;

    [RuntimeOnly]
    private bool _awake;

    [RuntimeOnly]
    private Vector3 _modelRestScale = Vector3.One;

    [RuntimeOnly]
    private Renderer? _watchedRenderer;

    [RuntimeOnly]
    private bool _leftViewWhileQueued;

    /// <summary>
    /// Raised when the platform leaves the view while active; its pool returns it. A platform that
    /// leaves the view while it waits for its landing is kept: it is raised after the landing instead,
    /// when the platform is still out of view then.
    /// </summary>
    public event Action? onBecomeInvisible;

    /// <summary>Raised by <see cref="TriggerReturnEv"/> when the platform goes back to its pool.</summary>
    public event Action? onReturn;

    /// <summary>
    /// A handler added here runs at the next return only (after the <see cref="onReturn"/> handlers,
    /// in the order added) and is then dropped. Removing through this event does nothing. A handler
    /// added while a return is running waits for the next one.
    /// </summary>
    public event Action onReturnOneShot
    {
        add
        {
            if (value is not null)
            {
                // Both lists are made here, on a landing, so that the return runs without allocating.
                (_oneShots ??= new List<Action>(4)).Add(value);
                _firingOneShots ??= new List<Action>(4);
            }
        }

        remove
        {
        }
    }

    /// <summary>The play object; the generator sets it when it places the platform.</summary>
    public ZarvellGamePlay? gamePlay { get; set; }

    /// <summary>
    /// Sideways speed in road units per second; the sign is the direction and 0 keeps the platform
    /// still. A platform without a play object has no road edges and holds still too.
    /// </summary>
    public float horizontalSpeed { get; set; }

    /// <summary>The note this platform stands for; its weight drives the landing effects.</summary>
    public Note? note { get; set; }

    /// <summary>The top slab's local x scale.</summary>
    public float width => Top.transform.localScale.X;

    /// <summary>The top slab's local z scale.</summary>
    public float length => Top.transform.localScale.Z;

    /// <summary>The world height of the top slab.</summary>
    public float height => Top.bounds.size.Y;

    /// <summary>The centre sprite's own width times the centre mark's local x scale.</summary>
    public float centerWidth => Center.NativeSize.X * Center.transform.localScale.X;

    /// <summary>Sets the centre mark's local scale to (value, value, 1).</summary>
    public float centerScale
    {
        set => Center.transform.localScale = new Vector3(value, value, 1f);
    }

    /// <summary>The node of the visible model, squashed on landing.</summary>
    public Transform model => _model.IsAlive() ? _model! : throw Missing("model node");

    /// <summary>Marks the landing surface; its local height places the landing spark.</summary>
    public Transform surfacePos => _surfacePos.IsAlive() ? _surfacePos! : throw Missing("surface node");

    /// <summary>The centre mark on the slab.</summary>
    public SpriteRenderer center => Center;

    private MeshRenderer Top => _top.IsAlive() ? _top! : throw Missing("top slab");

    private SpriteRenderer Center => _center.IsAlive() ? _center! : throw Missing("centre mark");

    // The reflection slab is optional: content may leave it out.
    private MeshRenderer? Bottom => _bottom.IsAlive() ? _bottom : null;

    /// <summary>Raises <see cref="onReturn"/>, then runs and drops the one-shot handlers. The platform pool calls it on return.</summary>
    public void TriggerReturnEv()
    {
        try
        {
            onReturn?.Invoke();
        }
        finally
        {
            RunOneShots();
        }
    }

    /// <summary>Sets the local scale of both slabs to (width, the top slab's y scale, length).</summary>
    public void SetSize(float width, float length)
    {
        var scale = new Vector3(width, Top.transform.localScale.Y, length);
        Top.transform.localScale = scale;
        if (Bottom is { } bottom)
        {
            bottom.transform.localScale = scale;
        }
    }

    /// <summary>
    /// Tweens the named slab colour from its current value (read from the top slab) to
    /// <paramref name="targetColor"/>, writing both slabs each step; filed under the platform.
    /// </summary>
    public Tween DOColor(Color targetColor, float duration, Ease ease, string colorName)
    {
        ArgumentNullException.ThrowIfNull(colorName);
        _ = Top;
        return Tweens.To(Channel(colorName), static o => ((ColorChannel)o).Get(), static (o, c) => ((ColorChannel)o).Set(c), targetColor, duration)
            .SetEase(ease)
            .SetTarget(this);
    }

    /// <summary>Tweens the local x scale of both slabs to <paramref name="width"/>; returns the reflection slab's tween (the top's without one).</summary>
    public Tween DOWidth(float width, float duration)
    {
        var tween = Top.transform.TweenScaleX(width, duration);
        return Bottom is { } bottom ? bottom.transform.TweenScaleX(width, duration) : tween;
    }

    /// <summary>Shows the theme at once: slab body and gradient colours and the centre mark's rest colour.</summary>
    public void ApplyColorTheme(ColorTheme colorTheme)
    {
        ArgumentNullException.ThrowIfNull(colorTheme);
        SetSlabColor(Material.ColorProperty, colorTheme.platformColor);
        SetSlabColor(Material.GradientColorProperty, colorTheme.platformGradientColor);
        Center.color = colorTheme.platformCenterNormalColor;
    }

    /// <summary>
    /// Tweens the slabs to the theme's platform colours, linearly, and the centre mark to its rest
    /// colour when it shows another colour, all over <paramref name="duration"/>.
    /// </summary>
    public void TweenColorTheme(ColorTheme colorTheme, float duration)
    {
        ArgumentNullException.ThrowIfNull(colorTheme);
        DOColor(colorTheme.platformColor, duration, Ease.Linear, Material.ColorProperty);
        DOColor(colorTheme.platformGradientColor, duration, Ease.Linear, Material.GradientColorProperty);
        if (Center.color != colorTheme.platformCenterNormalColor)
        {
            TweenCenterColor(colorTheme.platformCenterNormalColor, duration);
        }
    }

    /// <summary>Tweens the centre mark to the current theme's bright centre colour; filed under the centre mark.</summary>
    /// <exception cref="InvalidOperationException">The platform has no play object.</exception>
    public Tween DoCenterFadeIn(float duration) => TweenCenterColor(Theme.platformCenterBrightColor, duration);

    /// <summary>Tweens the centre mark to the current theme's dark centre colour; filed under the centre mark.</summary>
    /// <exception cref="InvalidOperationException">The platform has no play object.</exception>
    public Tween DOCenterFadeOut(float duration) => TweenCenterColor(Theme.platformCenterDarkColor, duration);

    /// <summary>
    /// Squashes the model with the ball after a landing, one step a frame: the model's y scale follows
    /// the ball's lowest point over the slab height until the ball starts to rise, then
    /// <paramref name="finishCb"/> gets this platform. While the component is disabled (a pause) the
    /// squash holds still. It stops without the callback if the platform is deactivated.
    /// </summary>
    public void PlayVerticalScaleAnim(Ball ball, Action<Platform>? finishCb)
    {
        ArgumentNullException.ThrowIfNull(ball);
        _ = model;
        StartRoutine(VerticalScale(ball, finishCb));
    }

    /// <summary>
    /// True while the platform waits in the generator's queue for its landing: the landing needs it,
    /// so leaving the view does not return it until it has left the queue.
    /// </summary>
    [field: RuntimeOnly]
    internal bool isQueued { get; set; }

    /// <summary>Hides the reflection slab (low-end devices).</summary>
    public void DisableReflection() => Bottom?.sceneObject.SetActive(false);

    /// <summary>
    /// Stops what an earlier use left running before the platform is used again: tweens on the
    /// platform, its centre mark and its model node, and a squash; the model takes its rest scale.
    /// </summary>
    internal void ResetForReuse()
    {
        isQueued = false;
        _leftViewWhileQueued = false;
        StopAllRoutines();
        Tweens.Kill(this);
        if (_center.IsAlive())
        {
            Tweens.Kill(_center!);
        }

        if (_model.IsAlive())
        {
            Tweens.Kill(_model!);
            _model!.localScale = _modelRestScale;
        }
    }

    /// <summary>Wires the template's parts. Used by code that builds a platform template by hand.</summary>
    internal void Configure(MeshRenderer top, MeshRenderer? bottom, SpriteRenderer center, Transform model, VisibilityTrigger visibleTrigger, Transform surfacePos)
    {
        _top = top ?? throw new ArgumentNullException(nameof(top));
        _bottom = bottom;
        _center = center ?? throw new ArgumentNullException(nameof(center));
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _observableVisibleTrigger = visibleTrigger ?? throw new ArgumentNullException(nameof(visibleTrigger));
        _surfacePos = surfacePos ?? throw new ArgumentNullException(nameof(surfacePos));
        if (_awake)
        {
            Bind();
        }
    }

    protected override void Awake()
    {
        _awake = true;
        Bind();
    }

    protected override void Update()
    {
        float speed = horizontalSpeed;
        var play = gamePlay;
        if (Mathf.Approximately(speed, 0f) || play is null)
        {
            return;
        }

        var node = transform;
        var position = node.localPosition;
        float x = position.X + (speed * world.time.deltaTime);
        float half = width * 0.5f;
        float road = play.halfRoadWidth;
        if (x + half > road)
        {
            x = road - half;
            horizontalSpeed = -speed;
        }
        else if (x - half < -road)
        {
            x = half - road;
            horizontalSpeed = -speed;
        }

        position.X = x;
        node.localPosition = position;
    }

    // A platform that left the view while it waited for its landing goes back once it has left the
    // queue (after the frame's landing), unless it has come back into view meanwhile.
    protected override void LateUpdate()
    {
        if (!_leftViewWhileQueued || isQueued)
        {
            return;
        }

        _leftViewWhileQueued = false;
        if (_watchedRenderer is { isVisible: false })
        {
            OnTriggerBecameInvisible();
        }
    }

    // Follows the visibility trigger for the component's lifetime and takes the model's rest scale.
    private void Bind()
    {
        if (_model.IsAlive())
        {
            _modelRestScale = _model!.localScale;
        }

        var trigger = _observableVisibleTrigger.IsAlive() ? _observableVisibleTrigger : null;
        if (ReferenceEquals(trigger, _watchedTrigger))
        {
            return;
        }

        _onTriggerInvisible ??= OnTriggerBecameInvisible;
        if (_watchedTrigger.IsAlive())
        {
            _watchedTrigger!.onBecameInvisible -= _onTriggerInvisible;
        }

        _watchedTrigger = trigger;
        _watchedRenderer = trigger?.GetComponent<Renderer>();
        if (trigger is not null)
        {
            trigger.onBecameInvisible += _onTriggerInvisible;
        }
    }

    private void OnTriggerBecameInvisible()
    {
        if (isDestroyed || !sceneObject.activeInHierarchy)
        {
            return;
        }

        if (isQueued)
        {
            _leftViewWhileQueued = true;
            return;
        }

        Tweens.Kill(this);
        if (_center.IsAlive())
        {
            Tweens.Kill(_center!);
        }

        onBecomeInvisible?.Invoke();
    }

    private IEnumerator VerticalScale(Ball ball, Action<Platform>? finishCb)
    {
        // The slab height is taken once, before the squash changes it.
        float slab = height;
        float last = ball.transform.localPosition.Y;
        while (true)
        {
            if (!ball.IsAlive() || ball.transform.localPosition.Y > last)
            {
                finishCb?.Invoke(this);
                yield break;
            }

            if (enabled)
            {
                last = ball.transform.localPosition.Y;
                if (slab > 0f && _model.IsAlive())
                {
                    var scale = _model!.localScale;
                    scale.Y = MathF.Max(0f, ball.bottom / slab);
                    _model.localScale = scale;
                }
            }

            yield return null;
        }
    }

    private void RunOneShots()
    {
        var pending = _oneShots;
        if (pending is null || pending.Count == 0)
        {
            return;
        }

        // Taken out first, so each runs once even if one fails or a handler returns the platform again.
        var firing = _firingOneShots ??= new List<Action>(4);
        if (firing.Count != 0)
        {
            firing = new List<Action>(pending.Count);
        }

        firing.AddRange(pending);
        pending.Clear();
        try
        {
            for (int i = 0; i < firing.Count; i++)
            {
                try
                {
                    firing[i]();
                }
                catch (Exception ex)
                {
                    world.logger.LogError(ex, "A return handler of platform '{Name}' failed", name);
                }
            }
        }
        finally
        {
            firing.Clear();
        }
    }

    private ZarvellGamePlay PlayObject => gamePlay ?? throw new InvalidOperationException($"The platform '{name}' has no play object.");

    private ColorTheme Theme => PlayObject.colorTheme;

    private Tween TweenCenterColor(Color end, float duration) =>
        Tweens.To(Center, static o => ((SpriteRenderer)o).color, static (o, c) => ((SpriteRenderer)o).color = c, end, duration);

    private void SetSlabColor(string colorName, Color value)
    {
        Top.SetColor(colorName, value);
        Bottom?.SetColor(colorName, value);
    }

    private ColorChannel Channel(string colorName)
    {
        if (string.Equals(colorName, Material.ColorProperty, StringComparison.Ordinal))
        {
            return _colorChannel ??= new ColorChannel(this, Material.ColorProperty);
        }

        if (string.Equals(colorName, Material.GradientColorProperty, StringComparison.Ordinal))
        {
            return _gradientChannel ??= new ColorChannel(this, Material.GradientColorProperty);
        }

        var others = _otherChannels ??= new List<ColorChannel>(1);
        for (int i = 0; i < others.Count; i++)
        {
            if (string.Equals(others[i].name, colorName, StringComparison.Ordinal))
            {
                return others[i];
            }
        }

        var made = new ColorChannel(this, colorName);
        others.Add(made);
        return made;
    }

    private InvalidOperationException Missing(string part) => new($"The platform '{name}' has no {part}.");

    // One slab colour of one platform: what a colour tween reads and writes, without a closure.
    private sealed class ColorChannel
    {
        private readonly Platform _platform;

        public ColorChannel(Platform platform, string name)
        {
            _platform = platform;
            this.name = name;
        }

        public string name { get; }

        public Color Get() => _platform.Top.GetColor(name);

        public void Set(Color value) => _platform.SetSlabColor(name, value);
    }
}
