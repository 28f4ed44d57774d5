using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The jump loop: every frame of a run the carrier follows the music clock, the ball flies its arc
/// between note positions, landings are judged and scored, and the level ends with a fly-out after
/// the last note or fails on a miss or a wall contact.
/// </summary>
public sealed partial class ZarvellGamePlay
{
    /// <summary>Default tag of wall blocks the ball fails on.</summary>
    public const string DefaultWallTag = "Wall";

    // Frames longer than this snap the carrier to its place instead of stepping it.
    private const float CarrierSnapFrameTime = 1f / 15f;

    // Frames longer than this skip the platforms the carrier has passed.
    private const float CatchUpFrameTime = 0.05f;

    // Values set on the template.
    // Pitch of round n (n >= 1) = _speedUpFactorA ^ (_roundSpeedUpFactors[n - 1] / 12); with a base
    // below 1 the numerators are negative, so each later round plays faster.
    private float _speedUpFactorA = 0.04f;
    private float[] _roundSpeedUpFactors = [-0.5f, -1f, -1.5f];
    private float _platformHalfCenterWidth = 0.3f;
    private string _wallTag = DefaultWallTag;
    private float _sensitivity = 10f;

    // Run state.
    [RuntimeOnly]
    private SmoothAudioTime? _smoothAudioTime;

    [RuntimeOnly]
    private AudioSource? _audioSource;

    [RuntimeOnly]
    private AudioSourcePlayer? _audioSourcePlayer;

    [RuntimeOnly]
    private float[] _notePositions = [];

    [RuntimeOnly]
    private int _notePosIndex = -1;

    private float _preloadTime;
    private float _jumpStartPos = -1f;
    private float _jumpEndPos = -1f;
    private float _distance;

    // The carrier's z as it is stepped; its transform holds the float rounding of it.
    [RuntimeOnly]
    private double _carrierZ;

    [RuntimeOnly]
    private AnimationCurve? _jumpCurve;

    private float _lastJumpMaxHeight;
    private bool _startFly = true;
    private float _lastMousePosX;

    [RuntimeOnly]
    private SceneObject? _hitWall;

    private float _lastBeatNodeTime;
    private float _fadeOutDuration;
    private Vector3 _ballOriginPos;
    private Vector3 _cameraOriginPos;
    private bool _levelEnded;
    private bool _runFailed;

    // Ends the waits of one run (the win timer of its level end): cancelled by ResetState (and so by
    // Reload, a new run's set-up and Dispose) and, through the link, by the play object's destruction.
    // Not the disable token: the play object disables itself at the level end, before the timer starts.
    [RuntimeOnly]
    private CancellationTokenSource? _runCancellation;

    /// <summary>Raised after every scored landing with the new score.</summary>
    public event Action<int>? onScore;

    /// <summary>Raised every frame of a run with the progress: the share of the level played plus the rounds won.</summary>
    public event Action<float>? onProgress;

    /// <summary>Never raised; kept for the play screen's star display.</summary>
#pragma warning disable CS0067
    public event Action<int>? onStar;
#pragma warning restore CS0067

    /// <summary>Raised once when the level is won, after the fly-out.</summary>
    public event Action<AgentGameResult>? onWin;

    /// <summary>Raised when the run fails: a missed platform or a wall contact.</summary>
    public event Action<AgentGameResult>? onFailed;

    /// <summary>
    /// Pointer sensitivity, road units per inch of drag: the device model's (the player's setting) when
    /// it holds one above 0, else this play object's own (10 unless set).
    /// </summary>
    public float sensitivity
    {
        get => Core.LocalModel.instance is { sensitivity: > 0f } device ? device.sensitivity : _sensitivity;
        set => _sensitivity = value;
    }

    /// <summary>The number of speed-up levels: rounds beyond it keep the last pitch.</summary>
    public int maxSpeedUpLevel => _roundSpeedUpFactors.Length;

    /// <summary>The run clock in seconds; 0 before a run is set up.</summary>
    public float clockTime => _smoothAudioTime?.time ?? 0f;

    /// <summary>Carrier z where the current jump began; -1 when no jump is under way.</summary>
    public float jumpStartPos => _jumpStartPos;

    /// <summary>Carrier z where the current jump lands; -1 when no jump is under way.</summary>
    public float jumpEndPos => _jumpEndPos;

    /// <summary>The arc height of the current jump.</summary>
    public float lastJumpMaxHeight => _lastJumpMaxHeight;

    /// <summary>The wall block hit in this run; none when no wall was hit.</summary>
    public SceneObject? hitWall => _hitWall;

    /// <summary>True from the level end (the fly-out) until the next set-up.</summary>
    public bool isLevelEnded => _levelEnded;

    /// <summary>The share of the level played (at most 1) plus the rounds won.</summary>
    public float progress
    {
        get
        {
            if (_level is null)
            {
                return roundCnt;
            }

            float start = _level.StartTime();
            float span = _lastBeatNodeTime - start;
            float share = span > 0f ? (clockTime - start) / span : 1f;
            return Math.Min(share, 1f) + roundCnt;
        }
    }

    /// <summary>
    /// Sets up and starts a run of the loaded level at once, for tests and hand-built scenes: the
    /// creation step, the load (clock and carrier at the level start, note positions, the road up to
    /// the look-ahead) and the first jump from the start platform (not judged), with frame updates on.
    /// The music source is the given player, or the audio source's own player when none is given; it
    /// is not started (the caller plays it). The optional values override the template's.
    /// </summary>
    /// <exception cref="InvalidOperationException">No level is loaded or the play object has no ball or carrier.</exception>
    internal void ConfigureRun(
        IStreamPlayer? player,
        float? preloadTime = null,
        float? fadeOutDuration = null,
        AudioSource? audioSource = null,
        float? platformHalfCenterWidth = null,
        float[]? roundSpeedUpFactors = null,
        string? wallTag = null,
        CameraSettings? camera = null)
    {
        var level = _level ?? throw new InvalidOperationException("No level is loaded.");
        _cameraSettings = camera ?? _cameraSettings;
        _platformHalfCenterWidth = platformHalfCenterWidth ?? _platformHalfCenterWidth;
        _roundSpeedUpFactors = roundSpeedUpFactors ?? _roundSpeedUpFactors;
        _wallTag = wallTag ?? _wallTag;
        if (audioSource is not null && !ReferenceEquals(audioSource, _audioSource))
        {
            _audioSource = audioSource;
            _audioSourcePlayer = _created ? new AudioSourcePlayer(audioSource) : null;
        }

        EnsureCreated();
        _cameraOriginPos = _cameraSettings.camera?.transform.localPosition ?? _cameraOriginPos;
        _preloadTime = preloadTime ?? _preloadTime;
        _currentPlayer = player ?? _audioSourcePlayer ?? throw new ArgumentNullException(nameof(player), "A run needs a music source: a player or an audio source.");
        ResetState();
        LoadNow(level);
        _fadeOutDuration = fadeOutDuration ?? _fadeOutDuration;
        WarmUp();
        Preload();
        _ballSettings.ball?.SetCollisionEnabled(true);
        _lastMousePosX = Input.mousePosition.X;
        StartJumping();
    }

    /// <summary>The frame step of a run.</summary>
    protected override void Update()
    {
        var player = _currentPlayer;
        if (player is null || !player.isPlaying || _smoothAudioTime is null || _carrier is null)
        {
            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            _lastMousePosX = Input.mousePosition.X;
        }

        if (Input.GetMouseButton(0))
        {
            float x = Input.mousePosition.X;
            OnDrag(x - _lastMousePosX);
            _lastMousePosX = x;
        }

        _smoothAudioTime.Update();
        float clock = _smoothAudioTime.time;
        onProgress?.Invoke(progress);

        var generator = EnsurePlatformGenerator();
        generator.Update(clock + _preloadTime, withSpawnAnim: true);
        UpdateWalls(clock + _preloadTime);
        UpdateScenery(clock + _preloadTime);

        float dt = Time.deltaTime;
        float z = StepCarrier(_carrier, clock, dt, player.pitch);
        while (dt > CatchUpFrameTime && generator.platformCntInQueue >= 2 && _jumpEndPos < z)
        {
            _targetPlatform = generator.DequeuePlatform();
            JumpToNextPlatform();
        }

        UpdateBallJump(z, _jumpStartPos, _distance);
        if (z >= _jumpEndPos)
        {
            ProcessBallLand();
        }

        UpdateWorldBend();

        // A last landing a rounding error before the last note, or a level of one note, ends here.
        if (enabled && !_levelEnded && generator.platformCntInQueue == 0 && clock >= _lastBeatNodeTime)
        {
            EndLevel();
        }
    }

    /// <summary>The late step of a run: the camera follows the ball sideways.</summary>
    protected override void LateUpdate()
    {
        var player = _currentPlayer;
        if (player is null || !player.isPlaying)
        {
            return;
        }

        CameraFollow();
    }

    /// <summary>Moves the ball sideways by a drag of <paramref name="dx"/> pixels, kept on the road.</summary>
    public void OnDrag(float dx)
    {
        if (_currentPlayer is not { isPlaying: true } || _ballSettings.ball is not { } ball)
        {
            return;
        }

        var node = ball.transform;
        var pos = node.localPosition;
        float x = Math.Clamp(pos.X + (dx / Screen.dpi * sensitivity), -halfRoadWidth, halfRoadWidth);
        node.localPosition = new Vector3(x, pos.Y, pos.Z);
    }

    /// <summary>Starts a jump from the carrier's current z to <paramref name="targetZ"/>.</summary>
    public void Jump(float targetZ)
    {
        _jumpStartPos = _carrier?.localPosition.Z ?? 0f;
        _jumpEndPos = targetZ;
        _distance = targetZ - _jumpStartPos;
        _jumpCurve = _ballSettings.CurveFor(_distance);
    }

    /// <summary>Jumps to the next note position; after the last note, to the last one again.</summary>
    public void JumpToNextPlatform()
    {
        if (_notePositions.Length == 0)
        {
            Jump(_carrier?.localPosition.Z ?? 0f);
            return;
        }

        _notePosIndex = Math.Min(_notePosIndex + 1, _notePositions.Length - 1);
        Jump(_notePositions[Math.Max(_notePosIndex, 0)]);
    }

    /// <summary>
    /// Puts the ball at the height of its arc for carrier z <paramref name="z"/>. A jump of no length
    /// counts as complete.
    /// </summary>
    public void UpdateBallJump(float z, float start, float distance)
    {
        if (start < 0f || _ballSettings.ball is not { } ball)
        {
            return;
        }

        float boundary = _roadSettings.preloadBoundary?.localPosition.Z ?? 0f;
        float share = boundary > 0f ? Math.Min(distance, boundary) / boundary : 1f;
        float h = _ballSettings.jumpHeightCurve.Evaluate(share) * _ballSettings.maxJumpHeight;
        _lastJumpMaxHeight = h;

        float t = distance > 0f ? (z - start) / distance : 1f;
        var curve = _jumpCurve ?? _ballSettings.CurveFor(distance);
        float y = (curve.Evaluate(t) * h) + _ballOriginPos.Y + _ballSettings.landOffset;
        if (!float.IsFinite(y))
        {
            y = _ballOriginPos.Y;
        }

        if (_startFly && y < _ballOriginPos.Y)
        {
            y = _ballOriginPos.Y;
        }
        else
        {
            _startFly = false;
        }

        var node = ball.transform;
        var pos = node.localPosition;
        node.localPosition = new Vector3(pos.X, y, pos.Z);
    }

    /// <summary>Judges the landing on the next queued platform: a hit scores, a miss fails the run.</summary>
    public void ProcessBallLand()
    {
        var generator = EnsurePlatformGenerator();
        var platform = generator.DequeuePlatform();
        if (platform is null)
        {
            _jumpStartPos = _jumpEndPos = -1f;
            return;
        }

        _targetPlatform = platform;
        var ball = _ballSettings.ball ?? throw new InvalidOperationException("The play object has no ball.");
        float bx = ball.transform.position.X;
        float px = platform.transform.position.X;
        float reach = (platform.width / 2f) + ball.radius;
        if (bx < px - reach || bx > px + reach)
        {
            GameOver();
            return;
        }

        if (bx >= px - _platformHalfCenterWidth && bx <= px + _platformHalfCenterWidth)
        {
            _tweenAnimation.platformHitCenter.Play(platform);
        }
        else
        {
            _tweenAnimation.platformDoCenterFade.Play(platform);
        }

        platformScaler.Update(bx, platform.transform.localPosition.X);
        SafeLanding(true);
    }

    /// <summary>Scores a landing, starts the next jump and, after the last note, ends the level.</summary>
    public void SafeLanding(bool playHitEffect)
    {
        score += 1;
        onScore?.Invoke(score);
        if (playHitEffect && _targetPlatform is not null)
        {
            PlayPlatformHitEffect();
        }

        PlayBallReboundAnim();
        JumpToNextPlatform();
        if (clockTime < _lastBeatNodeTime || EnsurePlatformGenerator().platformCntInQueue != 0)
        {
            return;
        }

        EndLevel();
    }

    /// <summary>The round is won: the run stops, the round count grows and <see cref="onWin"/> is raised.</summary>
    public void GameComplete()
    {
        Disable();
        roundCnt += 1;
        onWin?.Invoke(new AgentGameResult(score, roundCnt, gemCount));
    }

    /// <summary>The run fails: it stops and <see cref="onFailed"/> is raised.</summary>
    public void GameOver()
    {
        float result = progress;
        _runFailed = true;
        Disable();
        onFailed?.Invoke(new AgentGameResult(score, result, gemCount));
    }

    /// <summary>
    /// A contact of the ball: the first wall contact of a run fails it. Contacts after the level end
    /// or a failure, with no wall block (the wall tag and a <see cref="Wall"/>) among the collider's
    /// ancestors, or after a wall was hit are ignored.
    /// </summary>
    public void OnBallCollisionEnter(Collision collision)
    {
        if (collision is null || _hitWall is not null || _levelEnded || _runFailed)
        {
            return;
        }

        // A tagged object that is not a wall block is not a wall.
        var wall = FindTagged(collision.transform, _wallTag);
        if (wall is null || !wall.TryGetComponent<Wall>(out _))
        {
            return;
        }

        GameOver();
        _hitWall = wall;
    }

    /// <summary>Stops the run: ball collider off, frame updates off, music paused, platforms still.</summary>
    public void Disable()
    {
        _ballSettings.ball?.SetCollisionEnabled(false);
        enabled = false;
        _currentPlayer?.Pause();
        SetPlatformsEnabled(false);
    }

    // Turns the own frame updates (sideways motion) of every active platform on or off.
    private void SetPlatformsEnabled(bool value)
    {
        var group = _platformSettings.platformGroup;
        if (group is null)
        {
            return;
        }

        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (child.sceneObject.activeSelf && child.TryGetComponent<Platform>(out var platform))
            {
                platform.enabled = value;
            }
        }
    }

    /// <summary>Raises the music's pitch for the next round after a won round.</summary>
    public void SpeedUp()
    {
        var player = _currentPlayer;
        int count = _roundSpeedUpFactors.Length;
        if (player is null || count == 0 || roundCnt < 1)
        {
            return;
        }

        player.pitch = MathF.Pow(_speedUpFactorA, _roundSpeedUpFactors[Math.Min(count, roundCnt) - 1] / 12f);
    }

    private void CameraFollow()
    {
        var camera = _cameraSettings.camera;
        var ball = _ballSettings.ball;
        if (camera is null || ball is null)
        {
            return;
        }

        var node = camera.transform;
        var pos = node.localPosition;
        var target = new Vector3(ball.transform.localPosition.X * _cameraSettings.followFactor, pos.Y, pos.Z);
        node.localPosition = MoveTowards(pos, target, _cameraSettings.followSpeed * Time.deltaTime);
    }

    // The level end: frame updates off, the music fades (audio clip) or a delay runs (stream), the
    // ball flies off, and the round is won when the fade or delay is over.
    private void EndLevel()
    {
        if (_levelEnded)
        {
            return;
        }

        _levelEnded = true;
        enabled = false;
        float d = Math.Max(_fadeOutDuration, _ballSettings.flyDuration);
        if (_audioSource is not null && ReferenceEquals(_currentPlayer, _audioSourcePlayer))
        {
            _audioSource.TweenVolume(0f, 0.8f * d).OnComplete(GameComplete);
        }
        else
        {
            CompleteAfter(0.8f * d, runCancellationToken).Forget(world.logger);
        }

        if (_ballSettings.ball is { } ball)
        {
            var node = ball.transform;
            node.TweenLocalMoveX(0f, d).SetEase(_ballSettings.forwardEase);
            node.TweenLocalMoveZ(_ballSettings.flyDistance, d).SetEase(_ballSettings.forwardEase);
            node.TweenLocalMoveY(_ballSettings.flyMaxHeight, d).SetEase(_ballSettings.upEase);
        }
    }

    // The win of a streamed song's level end; a reset of the run or the play object's destruction ends
    // the wait quietly, so the win never reaches a later run.
    private async Task CompleteAfter(float seconds, CancellationToken token)
    {
        await Frames.Delay(seconds, token);
        GameComplete();
    }

    /// <summary>The token of the current run: cancelled when the run is reset (<see cref="ResetState"/>) or the play object destroyed.</summary>
    private CancellationToken runCancellationToken =>
        (_runCancellation ??= CancellationTokenSource.CreateLinkedTokenSource(destroyCancellationToken)).Token;

    // The run is over: its waits end, and the next run makes a new token when it needs one.
    private void EndRunWaits()
    {
        var run = _runCancellation;
        if (run is null)
        {
            return;
        }

        _runCancellation = null;
        try
        {
            run.Cancel();
        }
        catch (AggregateException ex)
        {
            // A callback on the run's token failed; the reset goes on.
            world.logger.LogError(ex, "Ending the run's waits failed");
        }
        finally
        {
            run.Dispose();
        }
    }

    private static SceneObject? FindTagged(Transform? node, string tag)
    {
        for (var n = node; n is not null; n = n.parent)
        {
            if (n.sceneObject.tag == tag)
            {
                return n.sceneObject;
            }
        }

        return null;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float length = delta.Length();
        if (length <= maxStep || length == 0f)
        {
            return to;
        }

        return from + (delta / length * Math.Max(maxStep, 0f));
    }

    // Moves the carrier towards clock x speed by at most speed x frame time, so that a seek is no jump,
    // or puts it there after a long frame. The position is stepped in double: the float rounding of
    // each step, added up over the frames, would leave the carrier ever further behind the clock. A
    // move of the transform from elsewhere (the level start of a reset) is taken over as it is.
    private float StepCarrier(Transform carrier, float clock, float dt, float pitch)
    {
        float current = carrier.localPosition.Z;
        if (current != (float)_carrierZ)
        {
            _carrierZ = current;
        }

        double target = (double)clock * _carrierSpeed;
        if (dt > CarrierSnapFrameTime)
        {
            _carrierZ = target;
        }
        else
        {
            double step = Math.Max((double)_carrierSpeed * dt * pitch, 0.0);
            double gap = target - _carrierZ;
            _carrierZ = Math.Abs(gap) <= step ? target : _carrierZ + Math.CopySign(step, gap);
        }

        float z = (float)_carrierZ;
        carrier.localPosition = new Vector3(0f, 0f, z);
        return z;
    }
}
