namespace Zarvell.Engine.Particles;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum ParticleSystemCurveMode
{
    /// <summary>One value: <see cref="MinMaxCurve.constantMax"/>.</summary>
    Constant,

    /// <summary><see cref="MinMaxCurve.curveMax"/> over the time, times the multiplier.</summary>
    Curve,

    /// <summary>Between <see cref="MinMaxCurve.curveMin"/> and <see cref="MinMaxCurve.curveMax"/>, times the multiplier.</summary>
    TwoCurves,

    /// <summary>Between <see cref="MinMaxCurve.constantMin"/> and <see cref="MinMaxCurve.constantMax"/>.</summary>
    TwoConstants,
}

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum ParticleSystemGradientMode
{
    Color,
    Gradient,
    TwoColors,
    TwoGradients,
}

/// <summary>
/// A particle value: a constant, a curve over a normalized time (0 to 1, of the system's cycle or of a
/// particle's life), or a random value between two constants or two curves. The random share is a
/// number in [0, 1] the caller draws once per particle, so a particle keeps its place between the two.
/// </summary>
[Serializable]
public sealed class MinMaxCurve
{
    public MinMaxCurve()
    {
    }

    public MinMaxCurve(float constant)
    {
        mode = ParticleSystemCurveMode.Constant;
        constantMax = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        mode = ParticleSystemCurveMode.Curve;
        curveMultiplier = multiplier;
        curveMax = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        mode = ParticleSystemCurveMode.TwoCurves;
        curveMultiplier = multiplier;
        curveMin = min;
        curveMax = max;
    }

    public ParticleSystemCurveMode mode { get; set; }

    public float constantMin { get; set; }

    public float constantMax { get; set; }

    public AnimationCurve? curveMin { get; set; }

    public AnimationCurve? curveMax { get; set; }

    public float curveMultiplier { get; set; } = 1f;

    /// <summary>The single constant (the same as <see cref="constantMax"/>).</summary>
    public float constant
    {
        get => constantMax;
        set => constantMax = value;
    }

    /// <summary>The single curve (the same as <see cref="curveMax"/>).</summary>
    public AnimationCurve? curve
    {
        get => curveMax;
        set => curveMax = value;
    }

    /// <summary>The value at normalized <paramref name="time"/>; <paramref name="lerp"/> picks between the two ends of a random mode.</summary>
    public float Evaluate(float time, float lerp = 1f) => mode switch
    {
        ParticleSystemCurveMode.Constant => constantMax,
        ParticleSystemCurveMode.TwoConstants => constantMin + ((constantMax - constantMin) * lerp),
        ParticleSystemCurveMode.Curve => (curveMax?.Evaluate(time) ?? 0f) * curveMultiplier,
        _ => Lerp(curveMin?.Evaluate(time) ?? 0f, curveMax?.Evaluate(time) ?? 0f, lerp) * curveMultiplier,
    };

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}

/// <summary>A colour key of a <see cref="Gradient"/>: the colour at a normalized time.</summary>
[Serializable]
public struct GradientColorKey
{
    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }

    public Color color { get; set; }

    public float time { get; set; }
}

/// <summary>An alpha key of a <see cref="Gradient"/>: the alpha at a normalized time.</summary>
[Serializable]
public struct GradientAlphaKey
{
    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }

    public float alpha { get; set; }

    public float time { get; set; }
}

/// <summary>
/// Colours over a normalized time: the colour keys blend linearly for red, green and blue, the alpha keys
/// for alpha, each held flat before its first and after its last key. No keys: white, opaque. Keys are
/// expected in time order.
/// </summary>
[Serializable]
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    public GradientColorKey[] colorKeys
    {
        get => _colorKeys;
        set => _colorKeys = value ?? [];
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => _alphaKeys;
        set => _alphaKeys = value ?? [];
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    /// <summary>The colour at normalized <paramref name="time"/>. Does not allocate.</summary>
    public Color Evaluate(float time)
    {
        Color c = Color.white;
        var colors = _colorKeys;
        if (colors.Length > 0)
        {
            int i = 0;
            while (i < colors.Length && colors[i].time <= time)
            {
                i++;
            }

            if (i == 0)
            {
                c = colors[0].color;
            }
            else if (i == colors.Length)
            {
                c = colors[^1].color;
            }
            else
            {
                var a = colors[i - 1];
                var b = colors[i];
                float span = b.time - a.time;
                c = Color.Lerp(a.color, b.color, span > 0f ? (time - a.time) / span : 1f);
            }
        }

        var alphas = _alphaKeys;
        if (alphas.Length > 0)
        {
            int i = 0;
            while (i < alphas.Length && alphas[i].time <= time)
            {
                i++;
            }

            float alpha;
            if (i == 0)
            {
                alpha = alphas[0].alpha;
            }
            else if (i == alphas.Length)
            {
                alpha = alphas[^1].alpha;
            }
            else
            {
                var a = alphas[i - 1];
                var b = alphas[i];
                float span = b.time - a.time;
                float t = span > 0f ? (time - a.time) / span : 1f;
                alpha = a.alpha + ((b.alpha - a.alpha) * t);
            }

            c.a = alpha;
        }
        else
        {
            c.a = 1f;
        }

        return c;
    }
}

/// <summary>A particle colour: one colour, a gradient, or a random blend between two colours or two gradients.</summary>
[Serializable]
public sealed class MinMaxGradient
{
    public MinMaxGradient()
    {
    }

    public MinMaxGradient(Color color)
    {
        mode = ParticleSystemGradientMode.Color;
        colorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        mode = ParticleSystemGradientMode.TwoColors;
        colorMin = min;
        colorMax = max;
    }

    public MinMaxGradient(Gradient gradient)
    {
        mode = ParticleSystemGradientMode.Gradient;
        gradientMax = gradient;
    }

    public ParticleSystemGradientMode mode { get; set; }

    public Color colorMin { get; set; } = Color.white;

    public Color colorMax { get; set; } = Color.white;

    public Gradient? gradientMin { get; set; }

    public Gradient? gradientMax { get; set; }

    /// <summary>The colour at normalized <paramref name="time"/>; <paramref name="lerp"/> picks between the two ends of a random mode.</summary>
    public Color Evaluate(float time, float lerp = 1f) => mode switch
    {
        ParticleSystemGradientMode.Color => colorMax,
        ParticleSystemGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, lerp),
        ParticleSystemGradientMode.Gradient => gradientMax?.Evaluate(time) ?? Color.white,
        _ => Color.Lerp(gradientMin?.Evaluate(time) ?? Color.white, gradientMax?.Evaluate(time) ?? Color.white, lerp),
    };
}
