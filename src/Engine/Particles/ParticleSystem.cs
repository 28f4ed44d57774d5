using System.Numerics;

namespace Zarvell.Engine.Particles;

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles already alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting,

    /// <summary>Stop emitting and remove every live particle.</summary>
    StopEmittingAndClear,
}

/// <summary>
/// A particle system: emits particles over a cycle (a rate and bursts) from a shape, with start values,
/// gravity and drag, and colour, size and rotation over each particle's life. It steps itself once a frame
/// (in Update, on scaled or unscaled time) while it plays; <see cref="Simulate"/> advances it by hand and
/// leaves it paused, so code that drives it (a UI graphic) is its only clock. Random draws come from the
/// system's own generator, seeded from the world's random service when it starts (or from
/// <see cref="randomSeed"/>), so a seeded world replays the same particles. The particle buffer is sized
/// to <see cref="MainModule.maxParticles"/> once; stepping, emitting and reading allocate nothing after that.
/// The 3D backend does not draw particle systems: a drawing component reads them with
/// <see cref="GetParticles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Longest step of a <see cref="Simulate"/> on a fixed time step; longer spans are cut into steps of it.</summary>
    public const float FixedTimeStep = 0.02f;

    /// <summary>Standard gravity, units per second squared.</summary>
    public const float Gravity = 9.81f;

    private MainModule _main = new();
    private EmissionModule _emission = new();
    private ShapeModule _shape = new();
    private LimitVelocityOverLifetimeModule _limitVelocityOverLifetime = new();
    private ColorOverLifetimeModule _colorOverLifetime = new();
    private SizeOverLifetimeModule _sizeOverLifetime = new();
    private RotationOverLifetimeModule _rotationOverLifetime = new();
    private TextureSheetAnimationModule _textureSheetAnimation = new();
    private bool _useAutoRandomSeed = true;
    private uint _randomSeed;

    [RuntimeOnly]
    private Particle[]? _particles;
    [RuntimeOnly]
    private int _count;
    [RuntimeOnly]
    private float _time;
    [RuntimeOnly]
    private float _emitRemainder;
    [RuntimeOnly]
    private int[]? _burstFired; // made on the first burst (copies of the component start without it)
    [RuntimeOnly]
    private bool _emitting;
    [RuntimeOnly]
    private State _state;
    [RuntimeOnly]
    private RandomService? _random;

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    // The system's own random source; seeded when it starts (a copy that never started seeds it from randomSeed).
    private RandomService generator => _random ??= new RandomService(unchecked((int)_randomSeed));

    public MainModule main { get => _main; set => _main = value ?? new MainModule(); }

    public EmissionModule emission { get => _emission; set => _emission = value ?? new EmissionModule(); }

    public ShapeModule shape { get => _shape; set => _shape = value ?? new ShapeModule(); }

    public LimitVelocityOverLifetimeModule limitVelocityOverLifetime { get => _limitVelocityOverLifetime; set => _limitVelocityOverLifetime = value ?? new LimitVelocityOverLifetimeModule(); }

    public ColorOverLifetimeModule colorOverLifetime { get => _colorOverLifetime; set => _colorOverLifetime = value ?? new ColorOverLifetimeModule(); }

    public SizeOverLifetimeModule sizeOverLifetime { get => _sizeOverLifetime; set => _sizeOverLifetime = value ?? new SizeOverLifetimeModule(); }

    public RotationOverLifetimeModule rotationOverLifetime { get => _rotationOverLifetime; set => _rotationOverLifetime = value ?? new RotationOverLifetimeModule(); }

    public TextureSheetAnimationModule textureSheetAnimation { get => _textureSheetAnimation; set => _textureSheetAnimation = value ?? new TextureSheetAnimationModule(); }

    /// <summary>Seed each start from the world's random service; off: from <see cref="randomSeed"/>, the same particles every time.</summary>
    public bool useAutoRandomSeed { get => _useAutoRandomSeed; set => _useAutoRandomSeed = value; }

    public uint randomSeed { get => _randomSeed; set => _randomSeed = value; }

    /// <summary>The drawing of this system on its object, or null.</summary>
    public ParticleSystemRenderer? renderer => GetComponent<ParticleSystemRenderer>();

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    public bool isPlaying => _state == State.Playing;

    public bool isPaused => _state == State.Paused;

    public bool isStopped => _state == State.Stopped;

    public bool isEmitting => _emitting && _state != State.Stopped;

    /// <summary>Still emitting or with particles alive.</summary>
    public bool IsAlive() => isEmitting || _count > 0;

    /// <summary>Plays: resumes a paused system, starts a stopped one from the beginning of its cycle.</summary>
    public void Play(bool withChildren = true)
    {
        PlayOne();
        if (withChildren)
        {
            ForChildren(static (ps, _) => ps.PlayOne(), 0);
        }
    }

    /// <summary>Holds the system where it is: nothing moves or is emitted until it plays again.</summary>
    public void Pause(bool withChildren = true)
    {
        PauseOne();
        if (withChildren)
        {
            ForChildren(static (ps, _) => ps.PauseOne(), 0);
        }
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the live particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        bool clear = stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear;
        StopOne(clear);
        if (withChildren)
        {
            ForChildren(static (ps, c) => ps.StopOne(c), clear);
        }
    }

    /// <summary>Removes every live particle (emission goes on).</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren)
        {
            ForChildren(static (ps, _) => ps._count = 0, 0);
        }
    }

    /// <summary>
    /// Advances the system by <paramref name="t"/> seconds now (from the beginning of its cycle when
    /// <paramref name="restart"/>), on steps of at most <see cref="FixedTimeStep"/> when
    /// <paramref name="fixedTimeStep"/>, then leaves it paused (a stopped system stays stopped). With
    /// <paramref name="withChildren"/> the particle systems below its object advance too.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        SimulateOne(t, restart, fixedTimeStep);
        if (withChildren)
        {
            ForChildren(static (ps, args) => ps.SimulateOne(args.t, args.restart, args.fixedTimeStep), (t, restart, fixedTimeStep));
        }
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/> (as many as fit) and returns how many it copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(_count, buffer.Length);
        if (n > 0)
        {
            Array.Copy(_particles!, buffer, n);
        }

        return n;
    }

    protected internal override void OnEnable()
    {
        if (_main.playOnAwake)
        {
            Restart();
            _state = State.Playing;
        }
    }

    protected internal override void OnDisable()
    {
        _count = 0;
        _emitting = false;
        _state = State.Stopped;
    }

    protected internal override void Update()
    {
        if (_state != State.Playing)
        {
            return;
        }

        var frameTime = world.time;
        float dt = (_main.useUnscaledTime ? frameTime.unscaledDeltaTime : frameTime.deltaTime) * _main.simulationSpeed;
        Advance(dt);
    }

    private void PlayOne()
    {
        if (_state == State.Paused && (_emitting || _count > 0))
        {
            _state = State.Playing;
        }
        else if (_state != State.Playing)
        {
            StartFresh();
        }
    }

    private void StartFresh()
    {
        Restart();
        _state = State.Playing;
    }

    private void PauseOne()
    {
        if (_state == State.Playing)
        {
            _state = State.Paused;
        }
    }

    private void StopOne(bool clear)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }

        if (_count == 0)
        {
            _state = State.Stopped;
        }
    }

    private void SimulateOne(float t, bool restart, bool fixedTimeStep)
    {
        if (restart)
        {
            StartFresh();
        }

        if (t > 0f && !float.IsInfinity(t))
        {
            if (fixedTimeStep)
            {
                while (t > 1e-6f) // what is left of the span after rounding is no step
                {
                    float step = MathF.Min(t, FixedTimeStep);
                    Advance(step);
                    t -= step;
                }
            }
            else
            {
                Advance(t);
            }
        }

        if (_state == State.Playing)
        {
            _state = State.Paused;
        }
    }

    // Calls the action on every particle system below this object, depth first, without allocating.
    private void ForChildren<TArg>(Action<ParticleSystem, TArg> action, TArg arg) => Visit(transform, action, arg);

    private static void Visit<TArg>(Transform parent, Action<ParticleSystem, TArg> action, TArg arg)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.sceneObject.GetComponent<ParticleSystem>() is { } ps)
            {
                action(ps, arg);
            }

            Visit(child, action, arg);
        }
    }

    private void Restart()
    {
        _count = 0;
        _time = 0f;
        _emitRemainder = 0f;
        _emitting = true;
        if (_burstFired is not null)
        {
            Array.Clear(_burstFired);
        }

        int seed = _useAutoRandomSeed ? world.random.Range(int.MinValue, int.MaxValue) : unchecked((int)_randomSeed);
        if (_random is null)
        {
            _random = new RandomService(seed);
        }
        else
        {
            _random.InitState(seed);
        }
    }

    /// <summary>Moves the live particles on by <paramref name="dt"/> seconds, then emits what the cycle calls for.</summary>
    private void Advance(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        AgeParticles(dt);
        if (_emitting)
        {
            Emit(dt);
        }

        if (!_emitting && _count == 0)
        {
            _state = State.Stopped;
        }
    }

    private void AgeParticles(float dt)
    {
        if (_count == 0)
        {
            return;
        }

        var particles = _particles!;
        float cycle = _main.duration > 0f ? _time / _main.duration : 0f;
        float g = _main.gravityModifier.Evaluate(cycle, 0.5f) * Gravity;
        Vector3 gravity = new(0f, -g * dt, 0f);
        if (g != 0f && _main.simulationSpace == ParticleSystemSimulationSpace.Local)
        {
            gravity = transform.InverseTransformDirection(gravity);
        }

        float drag = _limitVelocityOverLifetime.enabled ? MathF.Max(0f, 1f - (_limitVelocityOverLifetime.drag * dt)) : 1f;
        var spin = _rotationOverLifetime;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                continue;
            }

            p.velocity = (p.velocity + gravity) * drag;
            p.position += p.velocity * dt;
            if (spin.enabled)
            {
                float age = p.NormalizedAge;
                float lerp = p.Share(3);
                float z = spin.z.Evaluate(age, lerp);
                Vector3 turn = spin.separateAxes ? new Vector3(spin.x.Evaluate(age, lerp), spin.y.Evaluate(age, lerp), z) : new Vector3(0f, 0f, z);
                p.rotation3D += turn * dt;
            }

            if (kept != i)
            {
                particles[kept] = p;
            }

            kept++;
        }

        _count = kept;
    }

    private void Emit(float dt)
    {
        float duration = _main.duration > 0f ? _main.duration : FixedTimeStep;
        float start = _time;
        float end = start + dt;
        if (_emission.enabled)
        {
            // The rate of the moment the step starts, over the part of the step inside this cycle.
            _emitRemainder += _emission.rateOverTime.Evaluate(start / duration, 0.5f) * (MathF.Min(end, duration) - start);
            // A rounding error of the sum must not hold a particle back for a step.
            int n = (int)(_emitRemainder + 1e-4f);
            _emitRemainder = MathF.Max(0f, _emitRemainder - n);
            for (int i = 0; i < n; i++)
            {
                EmitOne(start / duration);
            }

            FireBursts(MathF.Min(end, duration), duration);
        }

        _time = end;
        while (_time >= duration)
        {
            if (!_main.loop)
            {
                _time = duration;
                _emitting = false;
                return;
            }

            _time -= duration;
            if (_burstFired is not null)
            {
                Array.Clear(_burstFired);
            }

            if (_emission.enabled)
            {
                FireBursts(_time, duration);
            }
        }
    }

    private void FireBursts(float upTo, float duration)
    {
        var bursts = _emission.bursts;
        if (_burstFired is null || _burstFired.Length != bursts.Length)
        {
            _burstFired = new int[bursts.Length]; // only when the list of bursts changes
        }

        var fired = _burstFired;
        var random = generator;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            float interval = MathF.Max(burst.repeatInterval, 0.0001f);
            while (burst.cycleCount <= 0 || fired[b] < burst.cycleCount)
            {
                float at = burst.time + (fired[b] * interval);
                if (at > upTo || at >= duration)
                {
                    break;
                }

                fired[b]++;
                if (burst.probability < 1f && random.value > burst.probability)
                {
                    continue;
                }

                int lo = Math.Min(burst.minCount, burst.maxCount);
                int hi = Math.Max(burst.minCount, burst.maxCount);
                int n = lo == hi ? lo : random.Range(lo, hi + 1);
                for (int i = 0; i < n; i++)
                {
                    EmitOne(at / duration);
                }
            }
        }
    }

    private void EmitOne(float cycle)
    {
        int max = Math.Max(0, _main.maxParticles);
        if (_particles is null || _particles.Length != max)
        {
            var grown = new Particle[max]; // once, or when the capacity changes
            _count = Math.Min(_count, max);
            if (_particles is not null)
            {
                Array.Copy(_particles, grown, _count);
            }

            _particles = grown;
        }

        if (_count >= max)
        {
            return;
        }

        var random = generator;
        var main = _main;
        float lifetime = main.startLifetime.Evaluate(cycle, random.value);
        if (!(lifetime > 0f))
        {
            return;
        }

        ShapePoint(random, out var position, out var direction);
        float speed = main.startSpeed.Evaluate(cycle, random.value);
        var velocity = direction * speed;
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            Vector3 scale = main.scalingMode switch
            {
                ParticleSystemScalingMode.Hierarchy => t.lossyScale,
                ParticleSystemScalingMode.Local => t.localScale,
                _ => Vector3.One,
            };
            Vector3 shapeScale = main.scalingMode == ParticleSystemScalingMode.Shape ? t.lossyScale : scale;
            var rotation = t.rotation;
            position = t.position + Vector3.Transform(position * shapeScale, rotation);
            velocity = Vector3.Transform(velocity * scale, rotation);
        }

        ref var p = ref _particles[_count++];
        p.position = position;
        p.velocity = velocity;
        p.startLifetime = lifetime;
        p.remainingLifetime = lifetime;
        p.startSize = main.startSize.Evaluate(cycle, random.value);
        p.startColor = main.startColor.Evaluate(cycle, random.value);
        float z = main.startRotation.Evaluate(cycle, random.value);
        p.rotation3D = main.startRotation3D
            ? new Vector3(main.startRotationX.Evaluate(cycle, random.value), main.startRotationY.Evaluate(cycle, random.value), z)
            : new Vector3(0f, 0f, z);
        p.randomSeed = (uint)random.Range(int.MinValue, int.MaxValue);
    }

    private void ShapePoint(RandomService random, out Vector3 position, out Vector3 direction)
    {
        var shape = _shape;
        if (!shape.enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitY;
            return;
        }

        float radius = shape.radius;
        // Radius share from the inside of the shell out: thickness 1 fills the volume, 0 the surface.
        float inner = 1f - Mathf.Clamp01(shape.radiusThickness);
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                {
                    var d = random.onUnitSphere;
                    if (shape.shapeType == ParticleSystemShapeType.Hemisphere)
                    {
                        d.Y = MathF.Abs(d.Y);
                    }

                    direction = d;
                    position = d * radius * MathF.Cbrt(inner + ((1f - inner) * random.value));
                    break;
                }

            case ParticleSystemShapeType.Circle:
                {
                    float a = shape.arc * random.value * (MathF.PI / 180f);
                    direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    position = direction * radius * MathF.Sqrt(inner + ((1f - inner) * random.value));
                    break;
                }

            case ParticleSystemShapeType.Box:
                {
                    var s = shape.scale;
                    position = new Vector3((random.value - 0.5f) * s.X, (random.value - 0.5f) * s.Y, (random.value - 0.5f) * s.Z);
                    direction = Vector3.UnitY;
                    break;
                }

            default:
                {
                    // A point on the cone's base disc; its direction leans out by the angle in proportion to its distance.
                    float a = random.value * MathF.PI * 2f;
                    float r = MathF.Sqrt(inner + ((1f - inner) * random.value));
                    var onDisc = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                    position = onDisc * radius;
                    float lean = Mathf.Clamp(shape.angle, 0f, 90f) * (MathF.PI / 180f) * r;
                    direction = new Vector3(onDisc.X * MathF.Sin(lean) / MathF.Max(r, 1e-6f), MathF.Cos(lean), onDisc.Z * MathF.Sin(lean) / MathF.Max(r, 1e-6f));
                    break;
                }
        }

        if (shape.randomDirectionAmount > 0f)
        {
            direction = Vector3.Lerp(direction, random.onUnitSphere, Mathf.Clamp01(shape.randomDirectionAmount));
            float len = direction.Length();
            direction = len > 1e-6f ? direction / len : Vector3.UnitY;
        }
    }

    /// <summary>
    /// One live particle: where it is (in the system's simulation space), how it moves, its start values
    /// and how much of its life is left. Rotations are in degrees; <see cref="rotation"/> is the turn about
    /// the view axis.
    /// </summary>
    public struct Particle
    {
        public Vector3 position { get; set; }

        public Vector3 velocity { get; set; }

        public float startLifetime { get; set; }

        public float remainingLifetime { get; set; }

        public float startSize { get; set; }

        public Color startColor { get; set; }

        public Vector3 rotation3D { get; set; }

        public float rotation
        {
            readonly get => rotation3D.Z;
            set => rotation3D = new Vector3(rotation3D.X, rotation3D.Y, value);
        }

        /// <summary>Draws of this particle's random blends come from it, so they stay the same all its life.</summary>
        public uint randomSeed { get; set; }

        /// <summary>Share of its life gone, 0 to 1.</summary>
        internal readonly float NormalizedAge => startLifetime > 0f ? Mathf.Clamp01(1f - (remainingLifetime / startLifetime)) : 1f;

        /// <summary>The size now: the start size times the size over lifetime.</summary>
        public readonly float GetCurrentSize(ParticleSystem system)
        {
            ArgumentNullException.ThrowIfNull(system);
            var module = system._sizeOverLifetime;
            return module.enabled ? startSize * module.size.Evaluate(NormalizedAge, Share(1)) : startSize;
        }

        /// <summary>The colour now: the start colour times the colour over lifetime.</summary>
        public readonly Color GetCurrentColor(ParticleSystem system)
        {
            ArgumentNullException.ThrowIfNull(system);
            var module = system._colorOverLifetime;
            return module.enabled ? startColor * module.color.Evaluate(NormalizedAge, Share(2)) : startColor;
        }

        /// <summary>A number in [0, 1] fixed for this particle and <paramref name="salt"/>.</summary>
        internal readonly float Share(uint salt)
        {
            uint h = randomSeed ^ (salt * 0x9E3779B9u);
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }
}
