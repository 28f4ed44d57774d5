using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The run clock: one value per frame, read from the current music source and smoothed so that it
/// advances steadily and never runs backwards between seeks. Music sources report their position in
/// coarse steps; on frames where the reading does not advance, the clock runs on at 70 %, 80 %, 90 %
/// and then 100 % of real time (times the pitch), at most 1.5 s beyond the reading.
/// </summary>
public sealed class SmoothAudioTime
{
    /// <summary>Most seconds the clock runs ahead of a source reading that does not advance.</summary>
    public const float MAX_EXTRAPOLATED_DURATION = 1.5f;

    private static readonly float[] _ratios = [0.7f, 0.8f, 0.9f, 1.0f];

    private readonly Func<IStreamPlayer?> _player;
    private float _lastReading = -1f;
    private float _value;
    private int _ratioIndex;

    /// <param name="player">Returns the current music source, or null when there is none.</param>
    public SmoothAudioTime(Func<IStreamPlayer?> player)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
    }

    /// <summary>
    /// The clock in seconds. Setting it is a seek: the current player, if any, is moved to the value,
    /// then the clock is reset to it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value set is NaN or infinite.</exception>
    public float time
    {
        get => _value;
        set
        {
            CheckFinite(value, nameof(value));
            var player = _player();
            if (player is not null)
            {
                player.time = value;
            }

            Reset(value);
        }
    }

    /// <summary>
    /// Sets the clock to <paramref name="t"/> without touching the player. A reset to 0 or less lets
    /// a first reading of exactly 0 count as progress.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="t"/> is NaN or infinite.</exception>
    public void Reset(float t)
    {
        CheckFinite(t, nameof(t));
        _ratioIndex = 0;
        _lastReading = t > 0f ? t : -1f;
        _value = t;
    }

    /// <summary>
    /// Advances the clock by one frame. Called once per frame while the current player plays.
    /// A NaN or infinite reading counts as a repeat of the previous one; a step that would not be a
    /// finite, non-negative amount (non-finite pitch or frame time, negative pitch) is not taken.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no current player.</exception>
    public void Update()
    {
        var player = _player() ?? throw new InvalidOperationException("The run clock has no music source to read.");
        float reading = player.time;
        if (float.IsFinite(reading) && reading > _lastReading)
        {
            _lastReading = reading;
            _ratioIndex = 0;
            if (reading > _value)
            {
                _value = reading;
            }

            return;
        }

        // The source did not advance this frame: run on from the last value.
        float reference = float.IsFinite(reading) ? reading : _lastReading;
        if (_value - reference >= MAX_EXTRAPOLATED_DURATION)
        {
            return;
        }

        float step = _ratios[_ratioIndex] * Time.unscaledDeltaTime * player.pitch;
        if (!float.IsFinite(step))
        {
            return;
        }

        if (step > 0f)
        {
            _value += step;
        }

        if (_ratioIndex < _ratios.Length - 1)
        {
            _ratioIndex++;
        }
    }

    private static void CheckFinite(float value, string paramName)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(paramName, value, "The clock needs a finite number of seconds.");
        }
    }
}
