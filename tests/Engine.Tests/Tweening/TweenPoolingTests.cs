using System.Numerics;

namespace Zarvell.Engine.Tests.Tweening;

public class TweenPoolingTests
{
    private sealed class Box
    {
        public float value;
    }

    private static readonly Func<object, float> _get = static o => ((Box)o).value;
    private static readonly Action<object, float> _set = static (o, v) => ((Box)o).value = v;

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_object()
    {
        using var t = new TestWorld(0.25f);
        var oldBox = new Box();
        var newBox = new Box();
        var journal = new List<string>();
        var stale = Tweens.To(oldBox, _get, _set, 1f, 0.25f).OnComplete(() => journal.Add("old"));
        t.Step(1); // completes and goes back to the pool

        var fresh = Tweens.To(newBox, _get, _set, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => journal.Add("new"));
        Assert.Same(stale.core, fresh.core);

        Assert.False(stale.isActive);
        Assert.Null(stale.target);
        stale.Pause();
        stale.Kill();
        stale.Complete();
        stale.SetTarget(oldBox).SetDelay(5f).SetLoops(-1).SetEase(Ease.InBack).OnComplete(() => journal.Add("stale")).OnKill(() => journal.Add("stale kill"));
        Assert.NotEqual(stale, fresh);
        Assert.Equal(0, Tweens.Kill(oldBox));

        Assert.True(fresh.isPlaying);
        Assert.Same(newBox, fresh.target);
        t.Step(2);
        Assert.Equal(0.5f, newBox.value, 5);
        t.Step(2);
        Assert.Equal(["old", "new"], journal);
    }

    [Fact]
    public void Stale_handles_to_a_recycled_sequence_and_its_tweens_do_nothing()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        var oldChild = Tweens.To(box, _get, _set, 1f, 0.25f);
        var oldSequence = Tweens.Sequence().Append(oldChild);
        t.Step(1);

        var freshSequence = Tweens.Sequence().Append(Tweens.To(box, _get, _set, 2f, 1f)).SetTarget(box);
        Assert.Same(oldSequence.core, freshSequence.core);

        oldSequence.Kill();
        oldChild.Kill();
        Assert.Equal(oldSequence.Append(Tweens.To(box, _get, _set, 9f, 0.5f)), oldSequence);
        t.Step(4);

        Assert.Equal(2f, box.value);
        Assert.False(oldChild.isActive);
    }

    [Fact]
    public void A_recycled_sequence_takes_its_tweens_out_of_the_engine_with_it()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        // The sequence is made before its tween, so the tween sits after it in the engine's list.
        Tweens.Sequence().Append(Tweens.To(box, _get, _set, 1f, 0.25f));
        t.Step(1);
        Assert.Equal(1f, box.value);
        Assert.Equal(0, TweenEngine.Of(t.world).activeCount);

        // Reusing both objects: each advances once per frame.
        var again = new Box();
        Tweens.Sequence().Append(Tweens.To(again, _get, _set, 1f, 1f).SetEase(Ease.Linear));
        t.Step(1);

        Assert.Equal(0.25f, again.value, 5);
        Assert.Equal(1, TweenEngine.Of(t.world).activeCount);
        Assert.Empty(t.errors);
    }

    [Fact]
    public void Frames_with_two_thousand_running_tweens_on_five_hundred_targets_allocate_nothing()
    {
        using var t = new TestWorld(1f / 60f);
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 500; i++)
        {
            var obj = new SceneObject($"target{i}");
            var renderer = obj.AddComponent<MeshRenderer>();
            renderers.Add(renderer);
            obj.transform.TweenLocalMoveX(i, 1f).SetLoops(-1, LoopType.Yoyo);
            obj.transform.TweenScale(new Vector3(2f), 0.7f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBounce);
            obj.transform.TweenLocalRotate(new Vector3(0f, 0f, 90f), 2f).SetLoops(-1, LoopType.Incremental);
            renderer.TweenColor(Color.red, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        t.Step(10);
        long allocated = AllocationProbe.Least(() => t.Step(120));

        Assert.Equal(0, allocated);
        Assert.Equal(2000, TweenEngine.Of(t.world).activeCount);
        Assert.NotEqual(0f, renderers[7].transform.localPosition.X);
    }

    [Fact]
    public void Making_tweens_and_sequences_from_a_warm_pool_allocates_nothing()
    {
        using var t = new TestWorld(0.25f);
        var boxes = new Box[100];
        var transforms = new Transform[100];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new Box();
            transforms[i] = new SceneObject($"t{i}").transform;
        }

        Action onComplete = static () => { };
        void MakeAll()
        {
            for (int i = 0; i < boxes.Length; i++)
            {
                Tweens.To(boxes[i], _get, _set, 1f, 0.5f).SetEase(Ease.OutBack).SetDelay(0.1f).OnComplete(onComplete);
                transforms[i].TweenLocalMove(Vector3.One, 0.5f);
                Tweens.Sequence()
                    .Append(transforms[i].TweenScale(2f, 0.25f))
                    .AppendInterval(0.1f)
                    .AppendCallback(onComplete)
                    .SetTarget(transforms[i]);
            }
        }

        for (int round = 0; round < 2; round++)
        {
            MakeAll();
            Tweens.KillAll(complete: true);
            t.Step(1);
        }

        // Between windows the tweens go back to the pool, as between the warm-up rounds.
        long allocated = AllocationProbe.Least(MakeAll, between: () =>
        {
            Tweens.KillAll(complete: true);
            t.Step(1);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(300, TweenEngine.Of(t.world).activeCount);
    }
}
