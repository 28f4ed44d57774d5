namespace Zarvell.Engine;

/// <summary>
/// A curve through keys, interpolated with cubic Hermite segments and clamped outside its keys:
/// before the first key it holds the first value, after the last key the last value.
/// Keys are kept sorted by time; keys sharing a time keep their insertion order and make a step.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] _keys = [];

    public AnimationCurve()
    {
    }

    /// <exception cref="ArgumentException">A key time is NaN or infinite.</exception>
    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys;
    }

    /// <summary>
    /// A copy of the keys, sorted by time. Assigning copies and sorts the given array; editing the
    /// returned array does not change the curve until it is assigned back.
    /// </summary>
    /// <exception cref="ArgumentException">A key time is NaN or infinite.</exception>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var sorted = new Keyframe[value.Length];
            for (int i = 0; i < value.Length; i++)
            {
                CheckTime(value[i].time, nameof(value));
                int j = i;
                while (j > 0 && sorted[j - 1].time > value[i].time)
                {
                    sorted[j] = sorted[j - 1];
                    j--;
                }

                sorted[j] = value[i];
            }

            _keys = sorted;
        }
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>
    /// A straight line from (t0, v0) to (t1, v1): both tangents are the slope. Equal times give a step.
    /// </summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t0 == t1 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) that starts and ends flat (zero tangents).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A flat curve of value v with keys at t0 and t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float v) =>
        new(new Keyframe(t0, v), new Keyframe(t1, v));

    /// <summary>Inserts a key, after any keys at the same time, and returns its index.</summary>
    /// <exception cref="ArgumentException">The key time is NaN or infinite.</exception>
    public int AddKey(Keyframe key)
    {
        CheckTime(key.time, nameof(key));
        int index = _keys.Length;
        while (index > 0 && _keys[index - 1].time > key.time)
        {
            index--;
        }

        var grown = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, grown, index);
        grown[index] = key;
        Array.Copy(_keys, index, grown, index + 1, _keys.Length - index);
        _keys = grown;
        return index;
    }

    /// <summary>Inserts a key with flat tangents and returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// The curve's value at time t. With no keys it is 0, with one key that key's value; a NaN t
    /// gives the first key's value. Between two keys the segment is a cubic Hermite using the left
    /// key's out-tangent and the right key's in-tangent; an infinite tangent on either side makes
    /// the segment hold the left key's value (a step). Does not allocate.
    /// </summary>
    public float Evaluate(float t)
    {
        Keyframe[] keys = _keys;
        int count = keys.Length;
        if (count == 0)
        {
            return 0f;
        }

        if (float.IsNaN(t) || t <= keys[0].time)
        {
            return keys[0].value;
        }

        if (t >= keys[count - 1].time)
        {
            return keys[count - 1].value;
        }

        // Last key with time <= t; the next key is then strictly later than t.
        int lo = 0;
        int hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        ref readonly Keyframe left = ref keys[lo];
        ref readonly Keyframe right = ref keys[lo + 1];
        if (float.IsInfinity(left.outTangent) || float.IsInfinity(right.inTangent))
        {
            return left.value;
        }

        float dt = right.time - left.time;
        float s = (t - left.time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = (2f * s3) - (3f * s2) + 1f;
        float h10 = s3 - (2f * s2) + s;
        float h01 = (-2f * s3) + (3f * s2);
        float h11 = s3 - s2;
        return (h00 * left.value) + (h10 * dt * left.outTangent) + (h01 * right.value) + (h11 * dt * right.inTangent);
    }

    private static void CheckTime(float time, string paramName)
    {
        if (!float.IsFinite(time))
        {
            throw new ArgumentException($"A curve key needs a finite time, got {time}.", paramName);
        }
    }
}
