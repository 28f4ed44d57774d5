using System.Diagnostics;
using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// Seedable pseudo-random source (xoshiro128**, seeded through splitmix64). The same seed always
/// produces the same sequence. An instance is not safe for concurrent use, except the process-wide
/// default that <see cref="Current"/> falls back to outside any world, whose draws are serialised.
/// </summary>
public sealed class RandomService
{
    private static readonly RandomService _default = new((int)Stopwatch.GetTimestamp(), shared: true);

    private readonly Lock? _gate;
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public RandomService(int seed)
        : this(seed, shared: false)
    {
    }

    private RandomService(int seed, bool shared)
    {
        _gate = shared ? new Lock() : null;
        Seed(seed);
    }

    /// <summary>
    /// The service the <see cref="Random"/> facade draws from: the random source of the world current on
    /// this thread, and outside any world one process-wide default (for code such as the content builder's
    /// helpers that draws without a world).
    /// </summary>
    public static RandomService Current => World.CurrentOrNull?.random ?? _default;

    /// <summary>A float in [0, 1], both ends included: one of 2^24 + 1 evenly spaced values.</summary>
    public float value => NextBounded((1u << 24) + 1) / 16777216f;

    /// <summary>A uniformly distributed point inside (or on) the unit circle.</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniformly distributed point inside (or on) the unit sphere.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniformly distributed direction: a point on the surface of the unit sphere.</summary>
    public Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float sqrLength = p.LengthSquared();
                if (sqrLength <= 1f && sqrLength > 1e-6f)
                {
                    return p / MathF.Sqrt(sqrLength);
                }
            }
        }
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void InitState(int seed)
    {
        if (_gate is null)
        {
            Seed(seed);
            return;
        }

        lock (_gate)
        {
            Seed(seed);
        }
    }

    /// <summary>
    /// An integer in [minInclusive, maxExclusive), uniformly distributed; minInclusive itself when
    /// maxExclusive &lt;= minInclusive.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        uint span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)NextBounded(span));
    }

    /// <summary>
    /// A float between min and max, both ends included. The bounds may come in either order.
    /// </summary>
    public float Range(float min, float max)
    {
        float t = value;
        float result = (min * (1f - t)) + (max * t);
        return min <= max ? Mathf.Clamp(result, min, max) : Mathf.Clamp(result, max, min);
    }

    /// <summary>An unbiased integer in [0, span) for span &gt; 0 (Lemire's multiply-and-reject).</summary>
    private uint NextBounded(uint span)
    {
        ulong m = (ulong)NextUInt32() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt32() * span;
                low = (uint)m;
            }
        }

        return (uint)(m >> 32);
    }

    private uint NextUInt32()
    {
        if (_gate is null)
        {
            return Step();
        }

        lock (_gate)
        {
            return Step();
        }
    }

    private uint Step()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private void Seed(int seed)
    {
        ulong x = (uint)seed;
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            // The all-zero state is a fixed point of the generator.
            _s0 = 1;
        }
    }

    private static ulong SplitMix64(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15ul;
        ulong z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }
}
