using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// A ribbon behind a moving object: world positions sampled after LateUpdate, each living
/// <see cref="time"/> seconds, drawn from <see cref="startWidth"/> at the head to
/// <see cref="endWidth"/> at the tail. Not drawn on low-end quality (see <see cref="RenderSettings"/>).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public const int MaxPoints = 128;

    [RuntimeOnly]
    private Vector3[]? _points;

    [RuntimeOnly]
    private float[]? _births;

    [RuntimeOnly]
    private int _head;

    [RuntimeOnly]
    private int _count;

    /// <summary>Seconds a point lives.</summary>
    public float time { get; set; } = 0.4f;

    public float startWidth { get; set; } = 0.4f;

    public float endWidth { get; set; }

    public Color startColor { get; set; } = Color.white;

    public Color endColor { get; set; } = Color.clear;

    /// <summary>A new point is added only this far from the last one.</summary>
    public float minVertexDistance { get; set; } = 0.1f;

    /// <summary>Adds points while true; existing points age out either way.</summary>
    public bool emitting { get; set; } = true;

    public int pointCount => _count;

    /// <summary>The i-th live point from the newest (0) to the oldest.</summary>
    public Vector3 GetPoint(int i, out float age)
    {
        if ((uint)i >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(i));
        }

        int k = (_head - 1 - i + MaxPoints) % MaxPoints;
        age = world.time.time - _births![k];
        return _points![k];
    }

    public void Clear() => _count = 0;

    public override Vector3 localBoundsCenter => Vector3.Zero;

    public override Vector3 localBoundsExtents => new(MathF.Max(startWidth, 0.01f));

    /// <summary>Trails may reach far behind their object: test the whole ribbon's box.</summary>
    public override Bounds bounds
    {
        get
        {
            var own = base.bounds;
            if (_count == 0)
            {
                return own;
            }

            var min = own.min;
            var max = own.max;
            for (int i = 0; i < _count; i++)
            {
                var p = _points![(_head - 1 - i + MaxPoints) % MaxPoints];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            return new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
        }
    }

    internal void Sample(float now)
    {
        _points ??= new Vector3[MaxPoints];
        _births ??= new float[MaxPoints];

        // Age out the oldest points.
        while (_count > 0 && now - _births[(_head - _count + MaxPoints) % MaxPoints] > time)
        {
            _count--;
        }

        if (!emitting)
        {
            return;
        }

        var p = transform.position;
        if (_count > 0)
        {
            var last = _points[(_head - 1 + MaxPoints) % MaxPoints];
            if (Vector3.DistanceSquared(last, p) < minVertexDistance * minVertexDistance)
            {
                return;
            }
        }

        _points[_head] = p;
        _births[_head] = now;
        _head = (_head + 1) % MaxPoints;
        _count = Math.Min(_count + 1, MaxPoints);
    }

    protected override void OnRendererEnabled()
    {
        world.Registry<TrailRenderer>().Add(this);
        EffectsSystem.Of(world);
        Clear();
    }

    protected override void OnRendererDisabled() => world.Registry<TrailRenderer>().Remove(this);
}
