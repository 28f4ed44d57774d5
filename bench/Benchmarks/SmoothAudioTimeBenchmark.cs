using BenchmarkDotNet.Attributes;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Benchmarks;

/// <summary>
/// The run clock's once-a-frame update in steady state, inside a world stepped by hand. The source
/// reports a new position only every third frame, as audio devices do, so both the progress and the
/// extrapolation paths run. A second case steps the world with a looping song on the virtual audio
/// backend and updates the clock from it, as the play object does each frame.
/// </summary>
[MemoryDiagnoser]
public class SmoothAudioTimeBenchmark
{
    private const float FrameTime = 1f / 60f;

    private World _world = null!;
    private ChunkedSource _source = null!;
    private SmoothAudioTime _clock = null!;
    private SmoothAudioTime _audioClock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { randomSeed = 1 });
        var audioSource = new SceneObject("Music").AddComponent<AudioSource>();
        audioSource.clip = new AudioClip("song", length: 300f);
        audioSource.loop = true;
        IStreamPlayer audioPlayer = new AudioSourcePlayer(audioSource);
        audioPlayer.PlayAsync(CancellationToken.None).GetAwaiter().GetResult();
        _audioClock = new SmoothAudioTime(() => audioPlayer);

        _source = new ChunkedSource();
        _clock = new SmoothAudioTime(() => _source);

        for (int i = 0; i < 10; i++)
        {
            _world.Step(FrameTime);
            _clock.Update();
            _audioClock.Update();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public float Update()
    {
        if (_source.Advance())
        {
            _clock.Reset(0f);
        }

        _clock.Update();
        return _clock.time;
    }

    [Benchmark]
    public float StepWorldAndUpdate()
    {
        _world.Step(FrameTime);
        _audioClock.Update();
        return _audioClock.time;
    }

    /// <summary>A source whose position moves on by three frames' worth every third frame.</summary>
    private sealed class ChunkedSource : IStreamPlayer
    {
        private int _frame;

        public float time { get; set; }

        public float pitch { get; set; } = 1f;

        public bool isPlaying => true;

        /// <summary>Moves to the next frame; true when the position wrapped back to the start.</summary>
        public bool Advance()
        {
            if (++_frame % 3 != 0)
            {
                return false;
            }

            time += 3f * FrameTime;
            if (time < 600f)
            {
                return false;
            }

            time = 0f;
            return true;
        }

        public Task PlayAsync(CancellationToken token) => Task.CompletedTask;

        public void Pause()
        {
        }
    }
}
