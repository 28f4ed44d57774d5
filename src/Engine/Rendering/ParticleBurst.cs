using System.Numerics;

namespace Zarvell.Engine;

/// <summary>One live particle of a burst, in the burst's local space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
}

/// <summary>
/// A burst of particles that plays when its object is activated (or on <see cref="Play"/>): every
/// particle starts at the origin with a random direction inside a cone around local +y, slows with
/// drag, falls with gravity, and shrinks and fades over its life. Deterministic through the world's
/// random service. Simulated on scaled time after LateUpdate; the backend draws the live particles.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    [RuntimeOnly]
    private Particle[]? _particles;

    [RuntimeOnly]
    private int _alive;

    public int count { get; set; } = 12;

    public float lifetime { get; set; } = 0.5f;

    public float startSpeed { get; set; } = 4f;

    public float startSize { get; set; } = 0.15f;

    /// <summary>Half angle of the emission cone around local +y, in degrees (180 = all directions).</summary>
    public float spreadAngle { get; set; } = 60f;

    public float gravity { get; set; } = 6f;

    /// <summary>Share of its speed a particle loses per second.</summary>
    public float drag { get; set; } = 1.5f;

    public Color startColor { get; set; } = Color.white;

    public Color endColor { get; set; } = Color.clear;

    public bool playOnEnable { get; set; } = true;

    public bool isPlaying => _alive > 0;

    public int aliveCount => _alive;

    /// <summary>The live particles (the first <see cref="aliveCount"/> entries).</summary>
    public ReadOnlySpan<Particle> particles => _particles is null ? default : _particles.AsSpan(0, _alive);

    public override Vector3 localBoundsCenter => Vector3.Zero;

    /// <summary>The reach of a particle at full speed over its life (no drag or gravity counted).</summary>
    public override Vector3 localBoundsExtents => new(MathF.Max(0.01f, startSpeed * lifetime));

    /// <summary>Makes room for a burst ahead of time, without emitting one, so that <see cref="Play"/> allocates nothing.</summary>
    public void Reserve()
    {
        int n = Math.Max(0, count);
        if (_particles is null || _particles.Length < n)
        {
            _particles = new Particle[n];
        }
    }

    /// <summary>Emits a fresh burst, replacing what is still alive.</summary>
    public void Play()
    {
        Reserve();
        int n = Math.Max(0, count);
        var particles = _particles!;

        var random = world.random;
        float cosSpread = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathF.PI / 180f);
        for (int i = 0; i < n; i++)
        {
            // Uniform direction in the cone: z = cos(theta) uniform in [cosSpread, 1].
            float y = cosSpread + ((1f - cosSpread) * random.value);
            float phi = random.Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
            var dir = new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
            particles[i] = new Particle
            {
                position = Vector3.Zero,
                velocity = dir * startSpeed * random.Range(0.6f, 1f),
                age = 0f,
                lifetime = lifetime * random.Range(0.7f, 1f),
                size = startSize,
            };
        }

        _alive = n;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Colour of a particle at its age: from the start colour to the end colour.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.lifetime > 0f ? p.age / p.lifetime : 1f);

    internal void Simulate(float dt)
    {
        if (_alive == 0 || _particles is null)
        {
            return;
        }

        float slow = MathF.Max(0f, 1f - (drag * dt));
        int j = 0;
        for (int i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                continue;
            }

            p.velocity = (p.velocity * slow) - new Vector3(0f, gravity * dt, 0f);
            p.position += p.velocity * dt;
            p.size = startSize * (1f - (p.age / p.lifetime));
            _particles[j++] = p;
        }

        _alive = j;
    }

    protected override void OnRendererEnabled()
    {
        world.Registry<ParticleBurst>().Add(this);
        EffectsSystem.Of(world);
        if (playOnEnable)
        {
            Play();
        }
    }

    protected override void OnRendererDisabled()
    {
        world.Registry<ParticleBurst>().Remove(this);
        Clear();
    }
}
