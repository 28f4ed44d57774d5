namespace Zarvell.Engine;

/// <summary>
/// An audio backend without a device: each voice's time advances with the frame clock times its pitch,
/// a finished clip stops (or wraps when looping). Used headless and whenever no audio device opens.
/// </summary>
public sealed class VirtualAudioBackend : IAudioBackend
{
    private readonly List<VirtualVoice> _voices = new();

    public string name => "virtual";

    /// <summary>Number of one-shot sounds started so far (for tests).</summary>
    public int oneShotCount { get; private set; }

    /// <summary>The clip of the last one-shot sound started; none before the first (for tests).</summary>
    public AudioClip? lastOneShot { get; private set; }

    public IAudioVoice CreateVoice()
    {
        var v = new VirtualVoice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(float unscaledDelta)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            _voices[i].Advance(unscaledDelta);
        }
    }

    public void Dispose() => _voices.Clear();

    private void Remove(VirtualVoice v) => _voices.Remove(v);

    private void CountOneShot(AudioClip clip)
    {
        oneShotCount++;
        lastOneShot = clip;
    }

    private sealed class VirtualVoice(VirtualAudioBackend owner) : IAudioVoice
    {
        private double _time;
        private float _pitch = 1f;

        public AudioClip? clip { get; private set; }

        public bool isPlaying { get; private set; }

        public bool isPaused { get; private set; }

        public float time
        {
            get => (float)_time;
            set => _time = clip is null ? 0.0 : Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, clip.length);
        }

        public float pitch
        {
            get => _pitch;
            set => _pitch = float.IsFinite(value) ? value : 1f;
        }

        public float volume { get; set; } = 1f;

        public bool loop { get; set; }

        public void Play(AudioClip clip, float fromTime)
        {
            this.clip = clip;
            time = fromTime;
            isPlaying = clip.length > 0f;
            isPaused = false;
        }

        public void Pause()
        {
            if (isPlaying)
            {
                isPlaying = false;
                isPaused = true;
            }
        }

        public void Resume()
        {
            if (isPaused && clip is not null)
            {
                isPlaying = true;
                isPaused = false;
            }
        }

        public void Stop()
        {
            isPlaying = false;
            isPaused = false;
            _time = 0.0;
        }

        public void PlayOneShot(AudioClip clip, float volume) => owner.CountOneShot(clip);

        public void Advance(float delta)
        {
            if (!isPlaying || clip is null)
            {
                return;
            }

            _time += delta * Math.Max(0f, _pitch);
            if (_time < clip.length)
            {
                return;
            }

            if (loop && clip.length > 0f)
            {
                _time %= clip.length;
            }
            else
            {
                Stop();
            }
        }

        public void Dispose()
        {
            Stop();
            owner.Remove(this);
        }
    }
}
