using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Audio on the system's device through raylib: each voice plays its clip as a music stream (or, for a
/// clip whose samples are made as it plays, as an audio stream fed a chunk at a time), one-shots
/// play as sounds decoded once per clip. Exists only while the device is open and ready, because raylib
/// misbehaves on streams without one (the play time stays 0 and seeking crashes).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly ILogger _log;
    private readonly List<RaylibVoice> _voices = new();
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private bool _released;
    private bool _deviceOpen;

    private RaylibAudioBackend(ILogger log)
    {
        _log = log;
        _deviceOpen = true;
    }

    public string name => "raylib";

    /// <summary>
    /// Opens the default audio device. False, after one log line, when it does not become ready (no
    /// sound card, as on a build machine); the caller then keeps a virtual backend so that playback
    /// clocks still run. The sound system's own complaints while it looks for a device are kept out of
    /// standard error (<see cref="AlsaErrors"/>), and raylib's lines about it out of the log.
    /// </summary>
    public static bool TryCreate(ILogger log, [NotNullWhen(true)] out RaylibAudioBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(log);
        AlsaErrors.Silence();
        SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            InitAudioDevice();
        }
        finally
        {
            SetTraceLogLevel(RaylibLog.Level);
        }

        if (!IsAudioDeviceReady())
        {
            log.LogInformation("No audio device could be opened; playing on the virtual audio clock instead");
            backend = null;
            return false;
        }

        log.LogInformation("Audio device opened");
        backend = new RaylibAudioBackend(log);
        return true;
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new RaylibVoice(this);
        if (!_released)
        {
            _voices.Add(voice);
        }

        return voice;
    }

    public void Update(float unscaledDelta)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            _voices[i].Update(unscaledDelta);
        }
    }

    /// <summary>
    /// Unloads every stream and sound; voices stay usable as silent, stopped objects. The host calls it
    /// before the window closes; <see cref="Dispose"/> calls it too.
    /// </summary>
    public void ReleaseResources()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        foreach (var voice in _voices)
        {
            voice.Unload();
        }

        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            UnloadSound(sound);
        }

        _sounds.Clear();
    }

    /// <summary>Releases everything and closes the audio device.</summary>
    public void Dispose()
    {
        ReleaseResources();
        if (_deviceOpen)
        {
            _deviceOpen = false;
            CloseAudioDevice();
        }
    }

    private bool usable => !_released && _deviceOpen && IsAudioDeviceReady();

    private void PlayOneShot(AudioClip clip, float volume)
    {
        if (!usable)
        {
            return;
        }

        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = LoadSound(clip);
            _sounds[clip] = sound;
        }

        if (IsSoundValid(sound))
        {
            SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            PlaySound(sound);
        }
    }

    private Sound LoadSound(AudioClip clip)
    {
        var data = clip.data;
        if (data is null || data.Length == 0)
        {
            _log.LogWarning("Clip {Clip} has no audio data; its one-shots are silent", clip.name);
            return default;
        }

        // The wave is decoded into raylib's own memory, so the bytes need to stay put only for the call.
        Span<byte> ext = stackalloc byte[16];
        Extension(clip.format, ext);
        Wave wave;
        fixed (byte* e = ext)
        fixed (byte* d = data)
        {
            wave = LoadWaveFromMemory((sbyte*)e, d, data.Length);
        }

        if (!IsWaveValid(wave))
        {
            _log.LogWarning("Clip {Clip} could not be decoded as {Format}; its one-shots are silent", clip.name, clip.format);
            return default;
        }

        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }

    /// <summary>Writes ".format" zero-terminated (raylib wants the file extension with its dot).</summary>
    private static void Extension(string format, Span<byte> into)
    {
        into.Clear();
        into[0] = (byte)'.';
        int n = Math.Min(format.Length, into.Length - 2);
        for (int i = 0; i < n; i++)
        {
            into[i + 1] = (byte)char.ToLowerInvariant(format[i]);
        }
    }

    private void Remove(RaylibVoice voice) => _voices.Remove(voice);

    /// <summary>
    /// One music stream. Raylib's stream decoder reads the clip's bytes lazily, straight from memory, so
    /// the array is pinned for as long as the stream exists: kept alive and never moved by the collector.
    /// A clip with a sample source plays as an audio stream instead: whenever raylib has played one of its
    /// two chunks, the next chunk is asked of the source; the play time is kept by the voice.
    /// </summary>
    private sealed class RaylibVoice(RaylibAudioBackend owner) : IAudioVoice
    {
        /// <summary>Frames in each of a generated stream's two chunks (about 0.1 s at 44.1 kHz).</summary>
        private const int ChunkFrames = 4096;

        private Music _music;
        private AudioStream _stream;
        private bool _streaming;
        private short[] _chunk = [];
        private long _next;
        private double _clock;
        private GCHandle _pin;
        private bool _loaded;
        private float _pitch = 1f;
        private float _volume = 1f;
        private bool _loop;

        public AudioClip? clip { get; private set; }

        public bool isPlaying { get; private set; }

        public bool isPaused { get; private set; }

        public float time
        {
            get => !_loaded || !(isPlaying || isPaused) || !owner.usable ? 0f : _streaming ? (float)_clock : GetMusicTimePlayed(_music);
            set
            {
                if (_streaming && clip is not null)
                {
                    _clock = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, clip.length);
                    _next = (long)(_clock * clip.frequency);
                    return;
                }

                if (!_loaded || clip is null || !owner.usable || !IsMusicValid(_music))
                {
                    return;
                }

                float length = GetMusicTimeLength(_music);
                float t = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, Math.Max(0f, length - 0.001f));
                SeekMusicStream(_music, t);
            }
        }

        public float pitch
        {
            get => _pitch;
            set
            {
                _pitch = float.IsFinite(value) ? value : 1f;
                ApplyPitch();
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

        public bool loop
        {
            get => _loop;
            set
            {
                _loop = value;
                if (!_streaming)
                {
                    _music.Looping = value;
                }
            }
        }

        public void Play(AudioClip clip, float fromTime)
        {
            ArgumentNullException.ThrowIfNull(clip);
            if (!ReferenceEquals(this.clip, clip) || !_loaded)
            {
                Unload();
                this.clip = clip;
                Load(clip);
            }

            isPaused = false;
            if (!_loaded || !owner.usable)
            {
                isPlaying = false;
                return;
            }

            isPlaying = true;
            if (_streaming)
            {
                StopAudioStream(_stream);
                time = Math.Max(0f, fromTime);
                Feed();
                PlayAudioStream(_stream);
                return;
            }

            _music.Looping = _loop;
            StopMusicStream(_music);
            PlayMusicStream(_music);
            if (fromTime > 0f)
            {
                time = fromTime;
            }
        }

        public void Pause()
        {
            if (isPlaying && _loaded && owner.usable)
            {
                if (_streaming)
                {
                    PauseAudioStream(_stream);
                }
                else
                {
                    PauseMusicStream(_music);
                }

                isPlaying = false;
                isPaused = true;
            }
        }

        public void Resume()
        {
            if (isPaused && _loaded && owner.usable)
            {
                if (_streaming)
                {
                    ResumeAudioStream(_stream);
                }
                else
                {
                    ResumeMusicStream(_music);
                }

                isPlaying = true;
                isPaused = false;
            }
        }

        public void Stop()
        {
            if (_loaded && owner.usable)
            {
                if (_streaming)
                {
                    StopAudioStream(_stream);
                }
                else
                {
                    StopMusicStream(_music);
                }
            }

            _clock = 0.0;
            _next = 0;
            isPlaying = false;
            isPaused = false;
        }

        public void PlayOneShot(AudioClip clip, float volume)
        {
            ArgumentNullException.ThrowIfNull(clip);
            owner.PlayOneShot(clip, volume);
        }

        /// <summary>Feeds the stream; a stream that ran out (and does not loop) has stopped.</summary>
        public void Update(float unscaledDelta)
        {
            if (!isPlaying || !_loaded || !owner.usable)
            {
                return;
            }

            if (_streaming)
            {
                UpdateGenerated(unscaledDelta);
                return;
            }

            UpdateMusicStream(_music);
            if (!IsMusicStreamPlaying(_music))
            {
                isPlaying = false;
            }
        }

        public void Dispose()
        {
            Unload();
            clip = null;
            owner.Remove(this);
        }

        /// <summary>Advances the play time and hands raylib the next chunk for each one it has played.</summary>
        private void UpdateGenerated(float unscaledDelta)
        {
            var c = clip!;
            _clock += Math.Max(0f, unscaledDelta) * Math.Max(_pitch, 0.01f);
            if (_clock >= c.length)
            {
                if (!_loop || c.length <= 0f)
                {
                    Stop();
                    return;
                }

                _clock %= c.length;
            }

            Feed();
        }

        private void Feed()
        {
            var c = clip!;
            long total = Math.Max(1, (long)Math.Ceiling(c.length * c.frequency));
            for (int round = 0; round < 2 && IsAudioStreamProcessed(_stream); round++)
            {
                if (_loop && _next >= total)
                {
                    _next %= total;
                }

                c.source!.Read(_next, _chunk);
                _next += ChunkFrames;
                fixed (short* d = _chunk)
                {
                    UpdateAudioStream(_stream, d, ChunkFrames);
                }
            }
        }

        private void LoadGenerated(AudioClip clip)
        {
            SetAudioStreamBufferSizeDefault(ChunkFrames);
            _stream = LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
            SetAudioStreamBufferSizeDefault(0);
            if (!IsAudioStreamValid(_stream))
            {
                owner._log.LogWarning("Clip {Clip} could not be opened as an audio stream", clip.name);
                _stream = default;
                return;
            }

            _chunk = new short[ChunkFrames * clip.channels];
            _streaming = true;
            _loaded = true;
            _next = 0;
            _clock = 0.0;
            ApplyVolume();
            ApplyPitch();
        }

        private void ApplyVolume()
        {
            if (_loaded && owner.usable)
            {
                if (_streaming)
                {
                    SetAudioStreamVolume(_stream, _volume);
                }
                else
                {
                    SetMusicVolume(_music, _volume);
                }
            }
        }

        private void Load(AudioClip clip)
        {
            var data = clip.data;
            if (!owner.usable)
            {
                return;
            }

            if (clip.source is not null)
            {
                LoadGenerated(clip);
                return;
            }

            if (data is null || data.Length == 0)
            {
                owner._log.LogWarning("Clip {Clip} has no audio data and cannot be streamed", clip.name);
                return;
            }

            _pin = GCHandle.Alloc(data, GCHandleType.Pinned);
            Span<byte> ext = stackalloc byte[16];
            Extension(clip.format, ext);
            fixed (byte* e = ext)
            {
                _music = LoadMusicStreamFromMemory((sbyte*)e, (byte*)_pin.AddrOfPinnedObject(), data.Length);
            }

            if (!IsMusicValid(_music))
            {
                owner._log.LogWarning("Clip {Clip} could not be opened as a {Format} stream", clip.name, clip.format);
                _pin.Free();
                _music = default;
                return;
            }

            _loaded = true;
            _music.Looping = _loop;
            SetMusicVolume(_music, _volume);
            ApplyPitch();
        }

        private void ApplyPitch()
        {
            if (_loaded && owner.usable)
            {
                // Raylib ignores a pitch of 0 or less; the slowest rate it is given is a tiny positive one.
                if (_streaming)
                {
                    SetAudioStreamPitch(_stream, Math.Max(_pitch, 0.01f));
                }
                else
                {
                    SetMusicPitch(_music, Math.Max(_pitch, 0.01f));
                }
            }
        }

        internal void Unload()
        {
            if (_loaded)
            {
                _loaded = false;
                if (owner._deviceOpen)
                {
                    if (_streaming)
                    {
                        UnloadAudioStream(_stream);
                    }
                    else
                    {
                        UnloadMusicStream(_music);
                    }
                }

                _music = default;
                _stream = default;
                _streaming = false;
            }

            if (_pin.IsAllocated)
            {
                _pin.Free();
            }

            isPlaying = false;
            isPaused = false;
        }
    }
}
