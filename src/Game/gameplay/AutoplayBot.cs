using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// Plays a run by itself through the same drag path as a player: it holds a scripted pointer down and
/// moves it so the ball glides to where the next platform will be when the ball lands on it,
/// sideways motion included (pixels = road units x screen dpi / sensitivity). It steers in the late
/// step, so the play object reads the move at the next frame's drag input, after this frame's ball
/// position is known.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    private ZarvellGamePlay? _gamePlay;
    private ScriptedPointer? _pointer;
    private bool _pressed;

    /// <summary>Road x the bot steered at last; NaN before its first move.</summary>
    public float lastAim { get; private set; } = float.NaN;

    /// <summary>The play object steered and the pointer the world reads its input from.</summary>
    public void Configure(ZarvellGamePlay gamePlay, ScriptedPointer pointer)
    {
        _gamePlay = gamePlay ?? throw new ArgumentNullException(nameof(gamePlay));
        _pointer = pointer ?? throw new ArgumentNullException(nameof(pointer));
        _pressed = false;
    }

    /// <summary>
    /// Where a platform at <paramref name="x"/> moving at <paramref name="speed"/> units per second is
    /// after <paramref name="seconds"/>, bouncing flush at the road's edges as platforms do.
    /// </summary>
    public static float PredictX(float x, float speed, float width, float halfRoadWidth, float seconds)
    {
        float lo = -halfRoadWidth + (width * 0.5f);
        float hi = halfRoadWidth - (width * 0.5f);
        float span = hi - lo;
        if (speed == 0f || !(span > 0f) || !(seconds > 0f))
        {
            return x;
        }

        float period = 2f * span;
        float u = x - lo + (speed * seconds);
        float m = u - (period * MathF.Floor(u / period));
        return lo + (m <= span ? m : period - m);
    }

    /// <summary>
    /// The way round the nearest wall block between the carrier and the landing that the straight
    /// glide from <paramref name="ballX"/> to <paramref name="aim"/> would touch: the x just clear of
    /// the block on the side that makes the shorter path, and the road z to be there by (a little
    /// before the block's near end; the carrier's own z once the ball is alongside the block).
    /// </summary>
    public static bool WallDetour(ZarvellGamePlay play, float radius, float carrierZ, float ballX, float aim, out float x, out float z)
    {
        ArgumentNullException.ThrowIfNull(play);
        x = aim;
        z = carrierZ;
        float endZ = Math.Max(play.jumpEndPos, carrierZ);
        float reach = radius + WallMargin;
        if (!play.FindWallAhead(carrierZ - reach, endZ, out float minX, out float maxX, out float nearZ, out float farZ))
        {
            return false;
        }

        float lo = minX - reach;
        float hi = maxX + reach;
        float span = endZ - carrierZ;

        // The glide's x over the block's length: a straight line from the ball to the aim.
        float x0 = span > 0f ? ballX + ((aim - ballX) * Math.Clamp((nearZ - reach - carrierZ) / span, 0f, 1f)) : aim;
        float x1 = span > 0f ? ballX + ((aim - ballX) * Math.Clamp((farZ + reach - carrierZ) / span, 0f, 1f)) : aim;
        if (Math.Max(x0, x1) <= lo || Math.Min(x0, x1) >= hi)
        {
            return false;
        }

        float half = play.halfRoadWidth;
        float left = lo - WallMargin;
        float right = hi + WallMargin;
        bool leftOpen = left >= -half;
        bool rightOpen = right <= half;
        if (!leftOpen && !rightOpen)
        {
            return false;
        }

        float viaLeft = Math.Abs(ballX - left) + Math.Abs(aim - left);
        float viaRight = Math.Abs(ballX - right) + Math.Abs(aim - right);
        x = !rightOpen || (leftOpen && viaLeft <= viaRight) ? left : right;
        z = Math.Max(nearZ - reach, carrierZ);
        return true;
    }

    // Room the bot leaves between the ball and a wall block.
    private const float WallMargin = 0.25f;

    protected override void LateUpdate()
    {
        var play = _gamePlay;
        var pointer = _pointer;
        if (play is null || pointer is null || play.ballSettings.ball is not { } ball)
        {
            return;
        }

        if (!_pressed)
        {
            pointer.Press(pointer.position.X, pointer.position.Y);
            _pressed = true;
            return;
        }

        // The press must have been read before a move counts as a drag.
        if (!Input.GetMouseButton(0) || !play.enabled || play.platformGenerator?.PeekPlatform() is not { } target)
        {
            return;
        }

        float pitch = Math.Max(play.pitch, 1e-3f);
        float carrierZ = play.carrier?.localPosition.Z ?? 0f;
        float speed = play.carrierSpeed * pitch;
        float remaining = Math.Max(play.jumpEndPos - carrierZ, 0f) / speed;
        float aim = PredictX(target.transform.localPosition.X, target.horizontalSpeed, target.width, play.halfRoadWidth, remaining);
        lastAim = aim;

        // A wall block in the way of the glide: first round it, arriving before its near end.
        float ballX = ball.transform.localPosition.X;
        if (WallDetour(play, ball.radius, carrierZ, ballX, aim, out float detourX, out float detourZ))
        {
            aim = detourX;
            remaining = Math.Max(detourZ - carrierZ, 0f) / speed;
        }

        // Glide over the jump, arriving a frame before the landing is judged.
        float dt = Time.deltaTime;
        float share = remaining <= 2f * dt ? 1f : dt / (remaining - dt);
        float dx = (aim - ballX) * share;
        pointer.MoveBy(dx * Screen.dpi / play.sensitivity, 0f);
    }
}
