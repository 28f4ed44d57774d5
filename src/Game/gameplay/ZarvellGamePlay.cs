using System.Numerics;
using Zarvell.Dao;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The play object: one component that runs a song's road. Its members are split over partial files
/// by concern: this file holds the run state shared by the jump loop, the generators and the road
/// objects; the generators, platform effects and the jump loop live in their own files.
/// </summary>
public sealed partial class ZarvellGamePlay : Behaviour
{
    // Values set on the template.
    private Transform? _carrier;
    private float _carrierSpeed = 5f;
    private BallSettings _ballSettings = new();
    private CameraSettings _cameraSettings = new();
    private RoadSettings _roadSettings = new();

    // Run state.
    private QuonData? _level;
    private List<float> _swipeLimits = [15f, 20f, 25f];
    private float _curPlatformWidth = 2.8f;
    private IStreamPlayer? _currentPlayer;

    /// <summary>Landings scored in the current run.</summary>
    public int score { get; set; }

    /// <summary>Rounds won in a row with the current song.</summary>
    public int roundCnt { get; set; }

    /// <summary>The level being played, or none before a load.</summary>
    public QuonData? level => _level;

    /// <summary>The node moved along z at the music clock times <see cref="carrierSpeed"/>; it carries the road.</summary>
    public Transform? carrier => _carrier;

    /// <summary>Road units per second of music.</summary>
    public float carrierSpeed => _carrierSpeed;

    /// <summary>Half the road's width: platforms stay within plus or minus this x.</summary>
    public float halfRoadWidth => _roadSettings.halfRoadWidth;

    /// <summary>The platform width the adaptive width keeps; new platforms take it.</summary>
    public float curPlatformWidth
    {
        get => _curPlatformWidth;
        set => _curPlatformWidth = value;
    }

    public BallSettings ballSettings => _ballSettings;

    public CameraSettings cameraSettings => _cameraSettings;

    public RoadSettings roadSettings => _roadSettings;

    /// <summary>The music source of the run (audio clip or stream).</summary>
    public IStreamPlayer? currentPlayer
    {
        get => _currentPlayer;
        set => _currentPlayer = value;
    }

    /// <summary>The playback rate of the music, 1 when no source is set.</summary>
    public float pitch => _currentPlayer?.pitch ?? 1f;

    /// <summary>The swipe limit of the current round (the last entry holds for later rounds).</summary>
    public float swipeLimit => _swipeLimits.Count == 0 ? 0f : _swipeLimits[Math.Min(roundCnt, _swipeLimits.Count - 1)];

    /// <summary>The road length of a span of beats: seconds of the span times the carrier speed.</summary>
    public float GetDistance(float beats) =>
        _level is null ? throw new InvalidOperationException("No level is loaded.") : _level.ToActualTime(beats) * _carrierSpeed;

    /// <summary>Sets the pieces a test or a scene builds by hand, until the template loader sets them.</summary>
    internal void Configure(Transform carrier, QuonData? level, BallSettings? ball = null, CameraSettings? camera = null, RoadSettings? road = null)
    {
        _carrier = carrier ?? throw new ArgumentNullException(nameof(carrier));
        _level = level;
        _ballSettings = ball ?? _ballSettings;
        _cameraSettings = camera ?? _cameraSettings;
        _roadSettings = road ?? _roadSettings;
    }

    internal void SetSwipeLimits(IEnumerable<float> limits) => _swipeLimits = [.. limits];

    internal Vector3 carrierPosition => _carrier?.localPosition ?? Vector3.Zero;
}
