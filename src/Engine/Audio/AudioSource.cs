/*
 * Keeps a source's clip and settings in its own fields and mirrors the settings to a backend
 * voice, which is created on the first play. Setters work with or without a voice; a new one is
 * given the stored values. The position lives in the voice while it plays or is paused on the
 * current clip, and in _pendingTime otherwise. Disabling stops the voice and destroying disposes
 * it.
 */
namespace Zarvell.Engine;

/// <summary>
/// Plays a clip through the world's audio backend. <see cref="Play"/> after <see cref="Pause"/> resumes
/// where it paused; after a stop or a change of clip it starts at <see cref="time"/> (0 unless set).
/// Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [RuntimeOnly]
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _pitch = 1f;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    /// <summary>
    /// Where the next fresh start begins; Play uses it once, and Stop or a new clip resets it to 0.
    /// </summary>
    private float _pendingTime;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            _voice?.Stop();
            _clip = value;
            _pendingTime = 0f;
        }
    }

    public bool playOnAwake { get; set; }

    /// <summary>
    /// The voice can still hold the previous clip after a change, so its own flag is not enough.
    /// </summary>
    public bool isPlaying => _voice?.isPlaying == true && ReferenceEquals(_voice.clip, _clip);

    /// <summary>Playback position in seconds; set it to seek (clamped to the clip).</summary>
    public float time
    {
        get => _voice is not null && ReferenceEquals(_voice.clip, _clip) && (_voice.isPlaying || _voice.isPaused) ? _voice.time : _pendingTime;
        set
        {
            // On a 10 second clip, 12 becomes 10 and -3 becomes 0; NaN, infinity or a missing clip
            // gives 0.
            float v = _clip is null ? 0f : Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, _clip.length);
            if (_voice is not null && ReferenceEquals(_voice.clip, _clip) && (_voice.isPlaying || _voice.isPaused))
            {
                _voice.time = v;
            }
            else
            {
                _pendingTime = v;
            }
        }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? value : 1f;
            if (_voice is not null)
            {
                _voice.pitch = _pitch;
            }
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null)
            {
                _voice.loop = value;
            }
        }
    }

    private IAudioVoice Voice
    {
        get
        {
            if (_voice is null)
            {
                _voice = world.audio.CreateVoice();
                _voice.pitch = _pitch;
                _voice.loop = _loop;
                // Must follow the assignment to _voice, since ApplyVolume does nothing while the
                // field is null.
                ApplyVolume();
            }

            return _voice;
        }
    }

    private void ApplyVolume()
    {
        if (_voice is not null)
        {
            // _volume is left alone, so unmuting brings the old level back.
            _voice.volume = _mute ? 0f : _volume;
        }
    }

    public void Play()
    {
        if (_clip is null || !isActiveAndEnabled)
        {
            return;
        }

        var v = Voice;
        if (v.isPaused && ReferenceEquals(v.clip, _clip))
        {
            v.Resume();
            return;
        }

        if (v.isPlaying && ReferenceEquals(v.clip, _clip))
        {
            // Play on a clip that is already playing rewinds it and ignores _pendingTime.
            v.time = 0f;
            return;
        }

        v.Play(_clip, _pendingTime);
        _pendingTime = 0f;
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    public void Stop()
    {
        _voice?.Stop();
        _pendingTime = 0f;
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (isActiveAndEnabled)
        {
            // The level is worked out at the call: volume 0.5 with scale 0.5 passes 0.25, and a
            // muted source passes 0.
            Voice.PlayOneShot(oneShot, (_mute ? 0f : _volume) * volumeScale);
        }
    }

    protected internal override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        // With the field cleared, later calls to Pause, UnPause and Stop find no voice to touch.
        _voice = null;
    }
}
