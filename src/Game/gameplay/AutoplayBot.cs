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
        float remaining = Math.Max(play.jumpEndPos - carrierZ, 0f) / (play.carrierSpeed * pitch);
        float aim = PredictX(target.transform.localPosition.X, target.horizontalSpeed, target.width, play.halfRoadWidth, remaining);
        lastAim = aim;

        // Glide over the jump, arriving a frame before the landing is judged.
        float dt = Time.deltaTime;
        float share = remaining <= 2f * dt ? 1f : dt / (remaining - dt);
        float dx = (aim - ball.transform.localPosition.X) * share;
        pointer.MoveBy(dx * Screen.dpi / play.sensitivity, 0f);
    }
}
