namespace Zarvell.Engine;

/// <summary>
/// A piece of sound: its length and, for a real backend, its encoded file bytes (WAV, OGG, MP3, QOA...).
/// The bytes stay referenced for as long as the clip lives, because a streaming backend reads them lazily.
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

    /// <summary>Seconds.</summary>
    public float length { get; }

    public byte[]? data { get; }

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
