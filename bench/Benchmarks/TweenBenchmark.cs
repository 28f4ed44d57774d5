using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zarvell.Engine;

namespace Zarvell.Benchmarks;

/// <summary>
/// One frame of a world running 2,000 endless tweens on 500 objects: per object a local move on one
/// axis, a scale, an incremental Euler spin and a renderer colour. The baseline is the same world
/// without tweens, so the difference is the cost of the tween phase.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    private const int Targets = 500;

    private World _tweening = null!;
    private World _idle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = new World(new WorldOptions { randomSeed = 1 });
        Populate(withTweens: false);
        _tweening = new World(new WorldOptions { randomSeed = 1 });
        Populate(withTweens: true);
        if (TweenEngine.Of(_tweening).activeCount != Targets * 4)
        {
            throw new InvalidOperationException("The tweens did not all start.");
        }

        for (int i = 0; i < 10; i++)
        {
            _idle.Step(1f / 60f);
            _tweening.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tweening.Dispose();
        _idle.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutTweens() => _idle.Step(1f / 60f);

    [Benchmark]
    public void FrameWith2000Tweens() => _tweening.Step(1f / 60f);

    private static void Populate(bool withTweens)
    {
        for (int i = 0; i < Targets; i++)
        {
            var obj = new SceneObject($"target{i}");
            var renderer = obj.AddComponent<MeshRenderer>();
            if (!withTweens)
            {
                continue;
            }

            obj.transform.TweenLocalMoveX(i, 1f).SetLoops(-1, LoopType.Yoyo);
            obj.transform.TweenScale(new Vector3(2f), 0.7f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBounce);
            obj.transform.TweenLocalRotate(new Vector3(0f, 0f, 90f), 2f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
            renderer.TweenColor(Color.red, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
    }
}
