using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The ball's jump tunables, set on the play object's template. A jump's arc shape is chosen by its
/// distance (<see cref="CurveFor"/>); its height is <see cref="maxJumpHeight"/> times
/// <see cref="jumpHeightCurve"/> at the distance's share of the preload distance.
/// </summary>
[Serializable]
public sealed class BallSettings
{
    private Ball? _ball;
    private float _maxJumpHeight = 4.917f;
    private AnimationCurve _jumpCurveA = DefaultArc();
    private float _curveBThreshold = 30f;
    private AnimationCurve _jumpCurveB = DefaultArc();
    private float _curveCThreshold = 80f;
    private AnimationCurve _jumpCurveC = DefaultArc();
    private float _curveDThreshold = 160f;
    private AnimationCurve _jumpCurveD = DefaultArc();
    private AnimationCurve _jumpHeightCurve = AnimationCurve.Linear(0f, 0.3f, 1f, 1f);
    private float _landOffset = -0.417f;
    private float _flyDuration;
    private float _flyDistance;
    private float _flyMaxHeight;
    private Ease _forwardEase;
    private Ease _upEase;

    public Ball? ball
    {
        get => _ball;
        init => _ball = value;
    }

    /// <summary>Arc height of the longest jump.</summary>
    public float maxJumpHeight
    {
        get => _maxJumpHeight;
        init => _maxJumpHeight = value;
    }

    /// <summary>Arc shape (0..1 over the jump, as a share of the arc height) of jumps shorter than <see cref="curveBThreshold"/>.</summary>
    public AnimationCurve jumpCurveA
    {
        get => _jumpCurveA;
        init => _jumpCurveA = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Least jump distance for <see cref="jumpCurveB"/>.</summary>
    public float curveBThreshold
    {
        get => _curveBThreshold;
        init => _curveBThreshold = value;
    }

    public AnimationCurve jumpCurveB
    {
        get => _jumpCurveB;
        init => _jumpCurveB = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Least jump distance for <see cref="jumpCurveC"/>.</summary>
    public float curveCThreshold
    {
        get => _curveCThreshold;
        init => _curveCThreshold = value;
    }

    public AnimationCurve jumpCurveC
    {
        get => _jumpCurveC;
        init => _jumpCurveC = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Least jump distance for <see cref="jumpCurveD"/>.</summary>
    public float curveDThreshold
    {
        get => _curveDThreshold;
        init => _curveDThreshold = value;
    }

    public AnimationCurve jumpCurveD
    {
        get => _jumpCurveD;
        init => _jumpCurveD = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Arc height factor over jump distance / preload distance (0..1).</summary>
    public AnimationCurve jumpHeightCurve
    {
        get => _jumpHeightCurve;
        init => _jumpHeightCurve = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Added to the arc's height; the ball's rest height is the zero.</summary>
    public float landOffset
    {
        get => _landOffset;
        init => _landOffset = value;
    }

    /// <summary>Least length of the fly-out at the level end, in seconds.</summary>
    public float flyDuration
    {
        get => _flyDuration;
        init => _flyDuration = value;
    }

    /// <summary>Local z the ball flies to at the level end.</summary>
    public float flyDistance
    {
        get => _flyDistance;
        init => _flyDistance = value;
    }

    /// <summary>Local y the ball rises to at the level end.</summary>
    public float flyMaxHeight
    {
        get => _flyMaxHeight;
        init => _flyMaxHeight = value;
    }

    /// <summary>Ease of the fly-out's forward part.</summary>
    public Ease forwardEase
    {
        get => _forwardEase;
        init => _forwardEase = value;
    }

    /// <summary>Ease of the fly-out's upward part.</summary>
    public Ease upEase
    {
        get => _upEase;
        init => _upEase = value;
    }

    /// <summary>
    /// The arc shape for a jump of <paramref name="distance"/>: D from <see cref="curveDThreshold"/>,
    /// else C from <see cref="curveCThreshold"/>, else B from <see cref="curveBThreshold"/>, else A.
    /// </summary>
    public AnimationCurve CurveFor(float distance)
    {
        if (distance >= _curveDThreshold)
        {
            return _jumpCurveD;
        }

        if (distance >= _curveCThreshold)
        {
            return _jumpCurveC;
        }

        return distance >= _curveBThreshold ? _jumpCurveB : _jumpCurveA;
    }

    // A symmetric arc: 0 at take-off, 1 at the middle of the jump, 0 at the landing.
    private static AnimationCurve DefaultArc() =>
        new(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, -4f, -4f));
}
