using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// Keeps the world bend's four values (vertical size and offset, sideways size and offset) each on a
/// slow random walk between its bounds, so the road sways gently while a song plays. Stepped once
/// per frame step of a run, so the sway holds still while the run is paused.
/// </summary>
[Serializable]
public sealed class WorldBendModifier
{
    private Config _upDownSize = new();
    private Config _upDownOffset = new();
    private Config _leftRightSize = new();
    private Config _leftRightOffset = new();

    public Config upDownSize
    {
        get => _upDownSize;
        init => _upDownSize = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Config upDownOffset
    {
        get => _upDownOffset;
        init => _upDownOffset = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Config leftRightSize
    {
        get => _leftRightSize;
        init => _leftRightSize = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Config leftRightOffset
    {
        get => _leftRightOffset;
        init => _leftRightOffset = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Every walk starts at a random value with a random target (once, when the play object is made).</summary>
    public void Init(RandomService random)
    {
        ArgumentNullException.ThrowIfNull(random);
        _leftRightSize.Init(random);
        _upDownSize.Init(random);
        _leftRightOffset.Init(random);
        _upDownOffset.Init(random);
    }

    /// <summary>The same as <see cref="Init"/>, before every run.</summary>
    public void Reset(RandomService random) => Init(random);

    /// <summary>Writes the four values to the bend and steps each walk once by <paramref name="deltaTime"/>.</summary>
    public void Update(WorldBend bend, RandomService random, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(bend);
        ArgumentNullException.ThrowIfNull(random);
        bend.verticalSize = _upDownSize.Step(random, deltaTime);
        bend.verticalOffset = _upDownOffset.Step(random, deltaTime);
        bend.horizontalSize = _leftRightSize.Step(random, deltaTime);
        bend.horizontalOffset = _leftRightOffset.Step(random, deltaTime);
    }

    /// <summary>One value's walk: towards a random target within [min, max] at a fixed speed, then a new target.</summary>
    [Serializable]
    public sealed class Config
    {
        private float _speed;
        private float _min;
        private float _max;

        [RuntimeOnly]
        private float _target;

        [RuntimeOnly]
        private float _value;

        [RuntimeOnly]
        private int _direction = 1;

        /// <summary>Change of the value per second of scaled frame time.</summary>
        public float speed
        {
            get => _speed;
            init => _speed = value;
        }

        public float min
        {
            get => _min;
            init => _min = value;
        }

        public float max
        {
            get => _max;
            init => _max = value;
        }

        public float target => _target;

        /// <summary>The current value, without stepping the walk.</summary>
        public float currentValue => _value;

        /// <summary>+1 while walking up, -1 while walking down.</summary>
        public int direction => _direction;

        /// <summary>A random value in [min, max], then a new target.</summary>
        public void Init(RandomService random)
        {
            ArgumentNullException.ThrowIfNull(random);
            _value = random.Range(_min, _max);
            UpdateTarget(random);
        }

        /// <summary>A new random target in [min, max] and the direction towards it from the current value.</summary>
        public void UpdateTarget(RandomService random)
        {
            ArgumentNullException.ThrowIfNull(random);
            _target = random.Range(_min, _max);
            UpdateDirection();
        }

        public void UpdateDirection() => _direction = _target > _value ? 1 : -1;

        /// <summary>
        /// Returns the value as it was and steps it: once the target is passed, a new target and
        /// direction are drawn first, so the value overshoots a target by at most one step.
        /// </summary>
        public float Step(RandomService random, float deltaTime)
        {
            float v = _value;
            if ((_direction >= 1 && _value > _target) || (_direction <= -1 && _value < _target))
            {
                UpdateTarget(random);
            }

            _value += _speed * deltaTime * _direction;
            return v;
        }
    }
}
