using Zarvell.Engine;

namespace Zarvell.UI.Tweening;

/// <summary>
/// A component that tweens one property to a value set on the object, with shared timing settings.
/// It plays by itself when it starts unless <see cref="autoPlay"/> is off; <see cref="Play"/> makes a
/// new tween each time, without stopping the earlier ones. The tweens belong to the tween engine;
/// the component only remembers the last one.
/// </summary>
public abstract class BaseAnimation : Behaviour
{
    private bool _autoPlay = true;
    private bool _speedBased;
    private float _duration = 1f;
    private float _delay;
    private int _loops;
    private LoopType _loopType = LoopType.Restart;
    private Ease _ease = Ease.Linear;

    [RuntimeOnly]
    private Tween _playingTween;

    /// <summary>Play when the component starts.</summary>
    public bool autoPlay
    {
        get => _autoPlay;
        set => _autoPlay = value;
    }

    /// <summary>Read <see cref="duration"/> as a speed in units per second.</summary>
    public bool speedBased
    {
        get => _speedBased;
        set => _speedBased = value;
    }

    /// <summary>Seconds for one loop, or units per second when <see cref="speedBased"/>.</summary>
    public float duration
    {
        get => _duration;
        set => _duration = value;
    }

    /// <summary>Seconds before the first loop.</summary>
    public float delay
    {
        get => _delay;
        set => _delay = value;
    }

    /// <summary>Loop count handed to the tween (0 or 1: once; negative: endless).</summary>
    public int loops
    {
        get => _loops;
        set => _loops = value;
    }

    public LoopType loopType
    {
        get => _loopType;
        set => _loopType = value;
    }

    public Ease ease
    {
        get => _ease;
        set => _ease = value;
    }

    /// <summary>The tween made by the last <see cref="Play"/>; an ended or never-made tween otherwise.</summary>
    public Tween playingTween => _playingTween;

    /// <summary>Makes the tween with this component's settings; it starts playing at once.</summary>
    public Tween Play()
    {
        var tween = CreateTween(_duration)
            .SetSpeedBased(_speedBased)
            .SetEase(_ease)
            .SetLoops(_loops, _loopType)
            .SetDelay(_delay);
        _playingTween = tween;
        return tween;
    }

    protected override void Start()
    {
        if (_autoPlay)
        {
            Play();
        }
    }

    /// <summary>The property tween over <paramref name="duration"/>, before the shared settings are applied.</summary>
    protected abstract Tween CreateTween(float duration);
}
