namespace Zarvell.Engine;

/// <summary>
/// A piece of sound: its length and, for a real backend, either its encoded file bytes (WAV, OGG, MP3,
/// QOA...) or a <see cref="source"/> that makes its samples as they are played. The bytes stay
/// referenced for as long as the clip lives, because a streaming backend reads them lazily.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length, byte[]? data = null, string format = "wav", int frequency = 44100, int channels = 2)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be a finite number of seconds.");
        }

        this.name = name;
        this.length = length;
        this.data = data;
        this.format = format;
        this.frequency = frequency;
        this.channels = channels;
    }

    /// <summary>A clip whose samples <paramref name="source"/> makes on demand (it has no file bytes).</summary>
    public AudioClip(string name, float length, IAudioSampleSource source, int frequency, int channels)
        : this(name, length, data: null, GeneratedFormat, frequency, channels)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        this.source = source;
    }

    /// <summary>The <see cref="format"/> of a clip made by a <see cref="source"/>.</summary>
    public const string GeneratedFormat = "generated";

    /// <summary>Seconds.</summary>
    public float length { get; }

    public byte[]? data { get; }

    /// <summary>What makes the samples of a clip without file bytes; none for a clip with a file.</summary>
    public IAudioSampleSource? source { get; }

    /// <summary>File type of <see cref="data"/>, without the dot.</summary>
    public string format { get; }

    public int frequency { get; }

    public int channels { get; }

    public int samples => (int)(length * frequency);

    /// <summary>Whatever the backend keeps for this clip (a decoded sound, a stream).</summary>
    internal object? backendData { get; set; }

    internal override World? OwnerWorld => null;

    internal override void DestroyNow() => isDestroyed = true;
}
