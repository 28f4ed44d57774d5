/*
 * Measures what World.Step costs at a fixed 1/60 s step when its components do no work, over a
 * flat tree built once in setup with each object directly under one root.
 */
using BenchmarkDotNet.Attributes;
using Zarvell.Engine;

namespace Zarvell.Benchmarks;

/// <summary>One frame of a world holding 1,000 idle behaviours (Update and LateUpdate that do nothing).</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private World _world = null!;

    [Params(1000)]
    public int components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var root = new SceneObject("root");
        for (int i = 0; i < components; i++)
        {
            var obj = new SceneObject($"idle{i}");
            obj.transform.SetParent(root.transform, false);
            obj.AddComponent<IdleBehaviour>();
        }

        // Steps ten frames ahead of the measurement, so first-frame work on the new components
        // stays out.
        for (int i = 0; i < 10; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame()
    {
        _world.Step(1f / 60f);
    }

    /// <summary>
    /// The empty overrides leave only the engine's own per-component cost.
    /// </summary>
    private sealed class IdleBehaviour : Behaviour
    {
        protected override void Update()
        {
        }

        protected override void LateUpdate()
        {
        }
    }
}
