using Zarvell.ContentBuilder.Songs;

namespace Zarvell.ContentBuilder;

/// <summary>
/// Renders the menu's short sound effects: bell and chime notes built from decaying partials with a
/// soft attack, and whooshes of noise through a band-pass whose centre sweeps. Every effect ends at
/// silence and is brought to its own peak level (never above <see cref="MaxPeakDb"/>). Only plain
/// arithmetic and <see cref="DMath"/> are used, so the samples are the same on every machine.
/// </summary>
internal static class SoundEffectSynth
{
    public const int SampleRate = 44100;

    /// <summary>No effect's true peak goes over this level, in dBTP.</summary>
    public const double MaxPeakDb = -3.0;

    /// <summary>Seconds over which every effect fades to silence at its end (at most a quarter of the effect).</summary>
    private const double TailFadeSeconds = 0.15;

    /// <summary>One partial of a note: its frequency as a multiple of the note's, its level, and how fast it dies away (seconds to 1/e).</summary>
    private readonly record struct Partial(double ratio, double level, double decaySeconds);

    // A warm bell: near-harmonic partials, the high ones short.
    private static readonly Partial[] _bell = [new(1.0, 1f, 0.42), new(2.0, 0.32, 0.22), new(3.0, 0.12, 0.14), new(5.04, 0.05, 0.07)];

    // Glass: the inharmonic partials of a struck crystal.
    private static readonly Partial[] _crystal = [new(1.0, 1f, 0.28), new(2.76, 0.38, 0.13), new(5.40, 0.18, 0.07), new(8.93, 0.06, 0.04)];

    // A soft mallet: the fundamental and a little of the octave.
    private static readonly Partial[] _mallet = [new(1.0, 1f, 0.12), new(2.0, 0.28, 0.06)];

    // A short tick: a high tone with an inharmonic overtone, gone in a few milliseconds.
    private static readonly Partial[] _tick = [new(1.0, 1f, 0.010), new(2.3, 0.35, 0.005)];

    /// <summary>The names this synthesizer renders, as the templates play them.</summary>
    public static IReadOnlyList<string> names { get; } =
    [
        SoundEffectNames.Unlock, SoundEffectNames.Favorite, SoundEffectNames.GemChanged, SoundEffectNames.Click,
        SoundEffectNames.PanelOpen, SoundEffectNames.PanelClose, SoundEffectNames.Star1, SoundEffectNames.Star2, SoundEffectNames.Star3,
    ];

    /// <summary>The 16-bit mono samples of the named effect at <see cref="SampleRate"/>.</summary>
    /// <exception cref="ArgumentException">No effect has that name.</exception>
    public static short[] Render(string name) => name switch
    {
        SoundEffectNames.Click => Click(),
        SoundEffectNames.Unlock => Unlock(),
        SoundEffectNames.Favorite => Favorite(),
        SoundEffectNames.GemChanged => GemChanged(),
        SoundEffectNames.Star1 => Star(84),
        SoundEffectNames.Star2 => Star(88),
        SoundEffectNames.Star3 => Star(91),
        SoundEffectNames.PanelOpen => Whoosh(0.30, 350.0, 2800.0, 0.10, seed: 11),
        SoundEffectNames.PanelClose => Whoosh(0.26, 2800.0, 350.0, 0.04, seed: 12),
        _ => throw new ArgumentException($"No sound effect is named '{name}'.", nameof(name)),
    };

    // A soft tick: a short high tone over a little body, quieter than the other effects.
    private static short[] Click()
    {
        var x = Buffer(0.10);
        Note(x, 0.0, 1900.0, 1f, 0.0015, _tick);
        Note(x, 0.0, 620.0, 0.45f, 0.002, _mallet, decayScale: 0.2);
        return Finish(x, -10.0);
    }

    // A bright rising arpeggio (C E G C) with a shimmer of high, trembling notes over its end.
    private static short[] Unlock()
    {
        var x = Buffer(0.80);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            Note(x, i * 0.07, DMath.MidiToHz(notes[i]), 0.8f + (0.1f * i), 0.004, _bell, decayScale: 0.8);
        }

        int[] shimmer = [96, 100, 103, 108];
        for (int i = 0; i < shimmer.Length; i++)
        {
            Note(x, 0.22 + (i * 0.045), DMath.MidiToHz(shimmer[i]), 0.16f, 0.01, _crystal, tremoloHz: 11.0 + i);
        }

        return Finish(x, -4.0);
    }

    // A warm two-note pop (C then G), each note sliding up into its pitch.
    private static short[] Favorite()
    {
        var x = Buffer(0.40);
        Note(x, 0.0, DMath.MidiToHz(72), 1f, 0.003, _mallet, decayScale: 1.3, slideSemitones: 2.0);
        Note(x, 0.09, DMath.MidiToHz(79), 0.9f, 0.003, _mallet, decayScale: 1.6, slideSemitones: 2.0);
        return Finish(x, -5.0);
    }

    // A crystal chime: two glass notes a fifth apart, the second just after the first.
    private static short[] GemChanged()
    {
        var x = Buffer(0.50);
        Note(x, 0.0, DMath.MidiToHz(88), 1f, 0.002, _crystal);
        Note(x, 0.05, DMath.MidiToHz(95), 0.7f, 0.002, _crystal, decayScale: 0.9);
        return Finish(x, -5.0);
    }

    // One bell note, with a slightly detuned twin that makes it beat gently.
    private static short[] Star(int midi)
    {
        var x = Buffer(0.70);
        double hz = DMath.MidiToHz(midi);
        Note(x, 0.0, hz, 1f, 0.005, _bell);
        Note(x, 0.0, hz * 1.0025, 0.35f, 0.005, _bell, decayScale: 0.7);
        return Finish(x, -4.0);
    }

    /// <summary>Noise through a band-pass whose centre sweeps from one frequency to another (exponentially), under a rise-and-fall envelope.</summary>
    private static short[] Whoosh(double seconds, double fromHz, double toHz, double peakAt, ulong seed)
    {
        var x = Buffer(seconds);
        var rng = new Rng(seed);
        float low = 0f;
        float band = 0f;
        float soft = 0f;
        const float Damping = 0.4f; // 1 / Q
        float smooth = DMath.OnePole(4000.0, SampleRate); // takes the hiss off the top
        int n = x.Length;
        int peak = Math.Max(1, (int)(peakAt * SampleRate));
        double ratio = toHz / fromHz;
        for (int i = 0; i < n; i++)
        {
            double p = (double)i / n;
            double hz = fromHz * DMath.Exp(DMath.Ln(ratio) * p);
            float f = 2f * DMath.SinTurns((float)(hz / (2.0 * SampleRate)));
            float input = (float)((rng.NextDouble() * 2.0) - 1.0);
            low += f * band;
            float high = input - low - (Damping * band);
            band += f * high;
            float env = i < peak ? Rise((double)i / peak) : (float)Squared(1.0 - ((double)(i - peak) / (n - peak)));
            soft += smooth * (band - soft);
            x[i] = soft * env;
        }

        return Finish(x, -8.0);
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Adds a note: its partials, each a sine dying away at its own rate, under a raised-cosine attack.
    /// A slide starts the note that many semitones low and glides up to pitch in 15 ms; a tremolo moves
    /// its level by a third at that rate.
    /// </summary>
    private static void Note(float[] x, double startSeconds, double hz, float level, double attackSeconds, Partial[] partials, double decayScale = 1.0, double slideSemitones = 0.0, double tremoloHz = 0.0)
    {
        int start = (int)(startSeconds * SampleRate);
        int attack = Math.Max(1, (int)(attackSeconds * SampleRate));
        int slide = (int)(0.015 * SampleRate);
        double slideFrom = slideSemitones > 0.0 ? DMath.Exp(-slideSemitones / 12.0 * 0.6931471805599453) : 1.0;
        foreach (var partial in partials)
        {
            double partialHz = hz * partial.ratio;
            if (partialHz >= SampleRate * 0.45)
            {
                continue; // too close to the Nyquist frequency: it would fold back as a false tone
            }

            float decay = DMath.Decay(partial.decaySeconds * decayScale, SampleRate);
            float env = level * (float)partial.level;
            double phase = 0.0;
            for (int i = start; i < x.Length; i++)
            {
                int t = i - start;
                double bend = t < slide ? slideFrom + ((1.0 - slideFrom) * Rise((double)t / slide)) : 1.0;
                phase += partialHz * bend / SampleRate;
                phase -= Math.Floor(phase);
                float gain = env * (t < attack ? Rise((double)t / attack) : 1f);
                if (tremoloHz > 0.0)
                {
                    gain *= 1f - (0.33f * (0.5f + (0.5f * DMath.SinTurns((float)(t * tremoloHz / SampleRate)))));
                }

                x[i] += gain * DMath.SinTurns((float)phase);
                env *= decay;
                if (env < 1e-6f)
                {
                    break;
                }
            }
        }
    }

    /// <summary>A raised-cosine rise from 0 at p = 0 to 1 at p = 1.</summary>
    private static float Rise(double p) => 0.5f - (0.5f * DMath.SinTurns(((float)Math.Clamp(p, 0.0, 1.0) * 0.5f) + 0.25f));

    private static double Squared(double v) => v * v;

    /// <summary>Fades the end to silence, brings the true peak to <paramref name="peakDb"/> (at most <see cref="MaxPeakDb"/>) and rounds to 16 bits.</summary>
    private static short[] Finish(float[] x, double peakDb)
    {
        int fade = Math.Min(x.Length / 4, (int)(TailFadeSeconds * SampleRate));
        for (int i = 0; i < fade; i++)
        {
            x[x.Length - 1 - i] *= Rise((double)i / fade);
        }

        double truePeak = Mastering.TruePeakDb(x);
        float gain = double.IsNegativeInfinity(truePeak) ? 0f : (float)DMath.DbToGain(Math.Min(peakDb, MaxPeakDb - 0.5) - truePeak);
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(Math.Round(x[i] * gain * 32767.0), -32767.0, 32767.0);
        }

        return pcm;
    }
}
