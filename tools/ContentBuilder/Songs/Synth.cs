namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// Renders a score to a mono signal: drums from shaped noise and swept sines, a filtered saw bass,
/// detuned saw or square pads, and a lead whose timbre follows the song's style, with an echo on the
/// lead and the pads ducked under the kick. Only plain arithmetic and <see cref="DMath"/> are used, so
/// the samples are the same on every machine; the noise comes from generators seeded per event.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>Seconds of sound after the last bar: the final chord rings out.</summary>
    public const double RingOutSeconds = 2.5;

    /// <summary>How far under its starting level a drum voice has fallen when it stops, in dB.</summary>
    public const double VoiceFloorDb = -80.0;

    /// <summary>The time constant of a drum voice's closing decay past its body, in seconds.</summary>
    private const double CloseSeconds = 0.015;

    private static readonly float _voiceFloor = (float)DMath.DbToGain(VoiceFloorDb);
    private static readonly float _closeDecay = DMath.Decay(CloseSeconds, SampleRate);

    public static float[] Render(Score score, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(score);
        int length = Length(score);
        var drums = new float[length];
        var tonal = new float[length]; // bass and pads: ducked under the kick
        var lead = new float[length];
        var style = score.plan.style;
        uint noiseSeed = (uint)(seed ^ (seed >> 32)) | 1u;
        // The chill songs keep their drums in the background.
        float snareLevel = style == SongStyle.Chill ? 0.3f : 0.55f;
        float hatLevel = style == SongStyle.Chill ? 0.6f : 1f;

        for (int i = 0; i < score.events.Count; i++)
        {
            var e = score.events[i];
            int start = SampleOf(score, e.beat);
            int lengthSamples = Math.Max(1, (int)(score.SecondsOf(e.length) * SampleRate));
            uint noise = noiseSeed + ((uint)i * 2654435761u);
            switch (e.part)
            {
                case Part.Kick:
                    Kick(drums, start, e.velocity * 0.95f, noise);
                    break;
                case Part.Snare:
                    Snare(drums, start, e.velocity * snareLevel, noise);
                    break;
                case Part.Tom:
                    Tom(drums, start, e.velocity * 0.6f, e.pitch);
                    break;
                case Part.ClosedHat:
                    Hat(drums, start, e.velocity * 0.14f * hatLevel, 0.02, noise);
                    break;
                case Part.OpenHat:
                    Hat(drums, start, e.velocity * 0.09f * hatLevel, 0.08, noise);
                    break;
                case Part.Crash:
                    Crash(drums, start, e.velocity * 0.16f, noise);
                    break;
                case Part.Bass:
                    Bass(tonal, start, lengthSamples, e.velocity * 0.34f, e.pitch, style);
                    break;
                case Part.Pad:
                    Pad(tonal, start, lengthSamples, e.velocity * 0.055f, e.pitch, style);
                    break;
                case Part.Lead:
                    Lead(lead, start, lengthSamples, e.velocity * 0.30f, e.pitch, style);
                    break;
            }
        }

        if (style is SongStyle.Electronic or SongStyle.DrumAndBass)
        {
            Duck(tonal, score);
        }

        Echo(lead, (int)(score.SecondsOf(style == SongStyle.Chiptune ? 0.5 : 0.75) * SampleRate), style == SongStyle.Chill ? 0.35f : 0.25f, 0.22f);

        var mix = new float[length];
        for (int n = 0; n < length; n++)
        {
            mix[n] = drums[n] + tonal[n] + lead[n];
        }

        return mix;
    }

    /// <summary>How many samples <see cref="Render"/> makes of a score: up to its last beat and the ring-out.</summary>
    public static int Length(Score score) => SampleOf(score, score.lengthBeats) + (int)(RingOutSeconds * SampleRate);

    /// <summary>The sample at which a beat sounds.</summary>
    public static int SampleOf(Score score, double beat) => (int)Math.Round(score.SecondsOf(beat) * SampleRate);

    // ---------------------------------------------------------------- drums

    private static void Kick(float[] buf, int start, float amp, uint noise)
    {
        int body = (int)(0.42 * SampleRate);
        float pitchDecay = DMath.Decay(0.032, SampleRate);
        float ampDecay = DMath.Decay(0.2, SampleRate);
        float sweep = 110f;
        float a = amp;
        float phase = 0f;
        for (int i = 0; start + i < buf.Length && Sounding(i, body, a, amp); i++)
        {
            float f = 46f + sweep;
            phase += f / SampleRate;
            float click = i < 66 ? Noise(ref noise) * 0.35f * (1f - (i / 66f)) : 0f;
            buf[start + i] += (DMath.SinTurns(phase) + click) * a;
            sweep *= pitchDecay;
            a *= ampDecay * Closing(i, body);
        }
    }

    private static void Snare(float[] buf, int start, float amp, uint noise)
    {
        int body = (int)(0.3 * SampleRate);
        float toneDecay = DMath.Decay(0.05, SampleRate);
        float noiseDecay = DMath.Decay(0.11, SampleRate);
        float lp = DMath.OnePole(1800, SampleRate);
        float tone = amp * 0.6f;
        float hiss = amp;
        float low = 0f;
        float phase = 0f;

        // The tone starts under the noise and fades faster, so the noise says when the voice is over.
        for (int i = 0; start + i < buf.Length && Sounding(i, body, hiss, amp); i++)
        {
            phase += 185f / SampleRate;
            float x = Noise(ref noise);
            low += lp * (x - low);
            buf[start + i] += (DMath.SinTurns(phase) * tone) + ((x - low) * hiss);
            float closing = Closing(i, body);
            tone *= toneDecay * closing;
            hiss *= noiseDecay * closing;
        }
    }

    private static void Tom(float[] buf, int start, float amp, int pitch)
    {
        int body = (int)(0.3 * SampleRate);
        float f0 = (float)DMath.MidiToHz(pitch);
        float pitchDecay = DMath.Decay(0.06, SampleRate);
        float ampDecay = DMath.Decay(0.14, SampleRate);
        float bend = f0 * 0.6f;
        float a = amp;
        float phase = 0f;
        for (int i = 0; start + i < buf.Length && Sounding(i, body, a, amp); i++)
        {
            phase += (f0 + bend) / SampleRate;
            buf[start + i] += DMath.SinTurns(phase) * a;
            bend *= pitchDecay;
            a *= ampDecay * Closing(i, body);
        }
    }

    private static void Hat(float[] buf, int start, float amp, double decay, uint noise)
    {
        int body = (int)((decay * 4) * SampleRate);
        float d = DMath.Decay(decay, SampleRate);
        float lp = DMath.OnePole(6500, SampleRate);
        float low1 = 0f;
        float low2 = 0f;
        float a = amp;
        for (int i = 0; start + i < buf.Length && Sounding(i, body, a, amp); i++)
        {
            float x = Noise(ref noise);
            low1 += lp * (x - low1);
            float h = x - low1;
            low2 += lp * (h - low2);
            buf[start + i] += (h - low2) * a;
            a *= d * Closing(i, body);
        }
    }

    private static void Crash(float[] buf, int start, float amp, uint noise)
    {
        int body = (int)(2.5 * SampleRate);
        float d = DMath.Decay(0.7, SampleRate);
        float lp = DMath.OnePole(3500, SampleRate);
        float low = 0f;
        float a = amp;
        for (int i = 0; start + i < buf.Length && Sounding(i, body, a, amp); i++)
        {
            float x = Noise(ref noise);
            low += lp * (x - low);
            buf[start + i] += (x - low) * a;
            a *= d * Closing(i, body);
        }
    }

    /// <summary>
    /// Whether a drum voice still sounds at its sample <paramref name="i"/>: through its body, and
    /// after it until its level has fallen <see cref="VoiceFloorDb"/> under where it started. A voice
    /// cut off while it is still heard ends in a click, which onset detectors take for a beat.
    /// </summary>
    private static bool Sounding(int i, int body, float level, float startLevel) => i < body || level > startLevel * _voiceFloor;

    /// <summary>The extra decay of a drum voice's level past its body: it closes in tens of milliseconds.</summary>
    private static float Closing(int i, int body) => i < body ? 1f : _closeDecay;

    // ---------------------------------------------------------------- tonal parts

    private static void Bass(float[] buf, int start, int length, float amp, int pitch, SongStyle style)
    {
        float f = (float)DMath.MidiToHz(pitch);
        float dt = f / SampleRate;
        int release = (int)(0.04 * SampleRate);
        int n = Math.Min(length + release, buf.Length - start);
        float envDecay = DMath.Decay(0.12, SampleRate);
        float env = 1f;
        float y1 = 0f;
        float y2 = 0f;
        float phase = 0f;
        bool square = style == SongStyle.Chiptune;
        for (int i = 0; i < n; i++)
        {
            // The filter opens with the note and closes over its first tenth of a second.
            float cutoff = 180f + (1500f * env);
            float a = OnePoleFast(cutoff);
            float osc = square ? Square(phase, dt, 0.5f) : Saw(phase, dt);
            float x = (osc * 0.7f) + (DMath.SinTurns(phase) * 0.6f);
            y1 += a * (x - y1);
            y2 += a * (y1 - y2);
            buf[start + i] += y2 * amp * Gate(i, length, 0.004, 0.04);
            phase += dt;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            env *= envDecay;
        }
    }

    private static void Pad(float[] buf, int start, int length, float amp, int pitch, SongStyle style)
    {
        float f = (float)DMath.MidiToHz(pitch);
        float dtA = f * 1.0069f / SampleRate;
        float dtB = f / 1.0069f / SampleRate;
        double attack = style == SongStyle.Chiptune ? 0.02 : 0.25;
        double releaseSeconds = 0.45;
        int n = Math.Min(length + (int)(releaseSeconds * SampleRate), buf.Length - start);
        float a = DMath.OnePole(style == SongStyle.Chill ? 900 : 1400, SampleRate);
        float y1 = 0f;
        float y2 = 0f;
        float pa = 0f;
        float pb = 0.37f;
        for (int i = 0; i < n; i++)
        {
            float x = style == SongStyle.Chiptune
                ? Square(pa, dtA, 0.5f) * 0.6f
                : (Saw(pa, dtA) + Saw(pb, dtB)) * 0.5f;
            y1 += a * (x - y1);
            y2 += a * (y1 - y2);
            buf[start + i] += y2 * amp * Gate(i, length, attack, releaseSeconds);
            pa += dtA;
            if (pa >= 1f)
            {
                pa -= 1f;
            }

            pb += dtB;
            if (pb >= 1f)
            {
                pb -= 1f;
            }
        }
    }

    private static void Lead(float[] buf, int start, int length, float amp, int pitch, SongStyle style)
    {
        float f = (float)DMath.MidiToHz(pitch);
        float dt = f / SampleRate;
        double release = style == SongStyle.Chill ? 0.35 : 0.06;
        int n = Math.Min(length + (int)(release * SampleRate), buf.Length - start);
        float decay = DMath.Decay(style == SongStyle.Chill ? 0.5 : 0.25, SampleRate);
        float bright = 1f;
        float y1 = 0f;
        float phase = 0f;
        float mod = 0f;
        for (int i = 0; i < n; i++)
        {
            float x;
            switch (style)
            {
                case SongStyle.Chill:
                    // A bell: a sine whose phase is bent by a sine at twice the pitch, fading to pure.
                    x = DMath.SinTurns(phase + (0.35f * bright * DMath.SinTurns(mod))) * (0.35f + (0.65f * bright));
                    break;
                case SongStyle.Chiptune:
                    x = Square(phase, dt, 0.25f) * 0.55f;
                    break;
                case SongStyle.Pop:
                    x = Square(phase, dt, 0.5f) * 0.6f;
                    break;
                default:
                    x = (Saw(phase, dt) * 0.6f) + (Square(phase, dt, 0.5f) * 0.25f);
                    break;
            }

            if (style != SongStyle.Chiptune)
            {
                float cutoff = 900f + (3200f * bright);
                y1 += OnePoleFast(cutoff) * (x - y1);
                x = style == SongStyle.Chill ? x : y1;
            }

            // Percussive attack, then a decay towards a sustain: a clear onset on every note.
            float level = 0.55f + (0.45f * bright);
            buf[start + i] += x * amp * level * Gate(i, length, 0.002, release);
            phase += dt;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            mod += 2f * dt;
            if (mod >= 1f)
            {
                mod -= 1f;
            }

            bright *= decay;
        }
    }

    // ---------------------------------------------------------------- effects

    /// <summary>Lowers the bass and pads right after each kick and lets them swell back.</summary>
    private static void Duck(float[] buf, Score score)
    {
        var gain = new float[buf.Length];
        Array.Fill(gain, 1f);
        int span = (int)(0.25 * SampleRate);
        foreach (var e in score.events)
        {
            if (e.part != Part.Kick)
            {
                continue;
            }

            int start = SampleOf(score, e.beat);
            for (int i = 0; i < span && start + i < buf.Length; i++)
            {
                float t = i / (float)span;
                float g = 0.45f + (0.55f * t * t);
                if (g < gain[start + i])
                {
                    gain[start + i] = g;
                }
            }
        }

        for (int n = 0; n < buf.Length; n++)
        {
            buf[n] *= gain[n];
        }
    }

    private static void Echo(float[] buf, int delay, float feedback, float wet)
    {
        if (delay <= 0)
        {
            return;
        }

        var line = new float[buf.Length];
        float lp = DMath.OnePole(2500, SampleRate);
        float low = 0f;
        for (int n = delay; n < buf.Length; n++)
        {
            float back = buf[n - delay] + (line[n - delay] * feedback);
            low += lp * (back - low);
            line[n] = low;
        }

        for (int n = 0; n < buf.Length; n++)
        {
            buf[n] += line[n] * wet;
        }
    }

    // ---------------------------------------------------------------- building blocks

    /// <summary>An envelope: a linear attack, full level while the note is held, a linear release.</summary>
    private static float Gate(int i, int length, double attackSeconds, double releaseSeconds)
    {
        float attack = (float)(attackSeconds * SampleRate);
        float g = i < attack ? i / attack : 1f;
        if (i >= length)
        {
            float r = 1f - ((i - length) / (float)(releaseSeconds * SampleRate));
            g *= r > 0f ? r : 0f;
        }

        return g;
    }

    /// <summary>A band-limited saw (PolyBLEP) from -1 to 1.</summary>
    private static float Saw(float phase, float dt) => (2f * phase) - 1f - Blep(phase, dt);

    /// <summary>A band-limited pulse with the given duty cycle.</summary>
    private static float Square(float phase, float dt, float duty)
    {
        float p2 = phase + (1f - duty);
        if (p2 >= 1f)
        {
            p2 -= 1f;
        }

        return Saw(phase, dt) - Saw(p2, dt);
    }

    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }

    /// <summary>A one-pole coefficient for a cutoff that moves every sample (first-order approximation).</summary>
    private static float OnePoleFast(float hz)
    {
        float w = 6.2831855f * hz / SampleRate;
        float a = w / (1f + w);
        return a;
    }

    /// <summary>White noise from -1 to 1 (xorshift32).</summary>
    private static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return ((state >> 8) * (2f / 16777216f)) - 1f;
    }
}
