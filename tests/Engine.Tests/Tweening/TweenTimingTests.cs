using Microsoft.Extensions.Logging;

namespace Zarvell.Engine.Tests.Tweening;

public class TweenTimingTests
{
    private sealed class Box
    {
        public float value;
    }

    private static Tween Linear(Box box, float end, float duration) =>
        Tweens.To(() => box.value, v => box.value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_moves_with_its_ease_and_lands_exactly_on_the_end_value()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box { value = 2f };
        var tween = Tweens.To(() => box.value, v => box.value = v, 10f, 1f);

        t.Step(2);
        Assert.Equal(2f + (8f * 0.75f), box.value, 5); // default ease: out-quad at half time
        Assert.True(tween.isActive);
        Assert.Equal(0.5f, tween.Elapsed());

        t.Step(2);
        Assert.Equal(10f, box.value);
        Assert.False(tween.isActive);
    }

    [Theory]
    // loop type, loops, frames of 0.25 s, expected value (0 -> 10 over 1 s, linear)
    [InlineData(LoopType.Restart, 3, 5, 2.5f)]
    [InlineData(LoopType.Restart, 3, 10, 5f)]
    [InlineData(LoopType.Restart, 3, 12, 10f)]
    [InlineData(LoopType.Yoyo, 2, 2, 5f)]
    [InlineData(LoopType.Yoyo, 2, 5, 7.5f)]
    [InlineData(LoopType.Yoyo, 2, 7, 2.5f)]
    [InlineData(LoopType.Yoyo, 2, 8, 0f)]
    [InlineData(LoopType.Yoyo, 3, 12, 10f)]
    [InlineData(LoopType.Incremental, 3, 6, 15f)]
    [InlineData(LoopType.Incremental, 3, 12, 30f)]
    [InlineData(LoopType.Restart, 0, 4, 10f)]
    [InlineData(LoopType.Restart, 1, 4, 10f)]
    public void Loops_repeat_as_their_type_says(LoopType type, int loops, int frames, float expected)
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        var tween = Linear(box, 10f, 1f).SetLoops(loops, type);

        t.Step(frames);

        Assert.Equal(expected, box.value, 4);
        Assert.Equal(frames < 4 * Math.Max(loops, 1), tween.isActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f)]
    [InlineData(LoopType.Yoyo, 7.5f)]
    [InlineData(LoopType.Incremental, 112.5f)]
    public void Endless_loops_never_complete(LoopType type, float expectedAfter11Seconds)
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        bool completed = false;
        var tween = Linear(box, 10f, 1f).SetLoops(-1, type).OnComplete(() => completed = true);

        t.Step(45);

        Assert.True(tween.isActive);
        Assert.False(completed);
        Assert.Equal(expectedAfter11Seconds, box.value, 3);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box { value = 1f };
        int starts = 0;
        Linear(box, 10f, 1f).SetDelay(0.5f).OnStart(() => starts++);

        t.Step(1);
        Assert.Equal(1f, box.value);
        box.value = 6f; // changed during the delay: the tween starts from here
        t.Step(1);
        Assert.Equal(6f, box.value);
        Assert.Equal(1, starts);

        t.Step(2);
        Assert.Equal(8f, box.value, 5);
        t.Step(2);
        Assert.Equal(10f, box.value);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_speed_based_tween_takes_distance_over_speed()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        var tween = Linear(box, 10f, 5f).SetSpeedBased();

        t.Step(4);
        Assert.Equal(5f, box.value, 5);
        Assert.Equal(2f, tween.duration);

        t.Step(4);
        Assert.Equal(10f, box.value);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void Time_scale_slows_scaled_tweens_only()
    {
        using var t = new TestWorld(0.25f);
        var scaled = new Box();
        var unscaled = new Box();
        Linear(scaled, 1f, 1f);
        Linear(unscaled, 1f, 1f).SetUnscaledTime();
        t.world.time.timeScale = 0.5f;

        t.Step(2);

        Assert.Equal(0.25f, scaled.value, 5);
        Assert.Equal(0.5f, unscaled.value, 5);
        t.world.time.timeScale = 0f;
        t.Step(2);
        Assert.Equal(0.25f, scaled.value, 5);
        Assert.Equal(1f, unscaled.value);
    }

    [Fact]
    public void Tweens_keep_running_on_inactive_objects()
    {
        using var t = new TestWorld(0.25f);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        parent.SetActive(false);

        child.transform.TweenLocalMoveX(4f, 1f).SetEase(Ease.Linear);
        t.Step(2);

        Assert.False(child.activeInHierarchy);
        Assert.Equal(2f, child.transform.localPosition.X, 5);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_killed_without_completing()
    {
        using var t = new TestWorld(0.25f);
        var obj = new SceneObject("doomed");
        bool completed = false;
        bool killed = false;
        var tween = obj.transform.TweenLocalMoveX(4f, 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        t.Step(1);

        EngineObject.Destroy(obj);
        t.Step(2);

        Assert.False(tween.isActive);
        Assert.True(killed);
        Assert.False(completed);
    }

    [Fact]
    public void Kill_never_completes_and_complete_fires_once()
    {
        using var t = new TestWorld(0.25f);
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var journal = new List<string>();
        var killed = Linear(a, 10f, 1f).OnComplete(() => journal.Add("a.complete")).OnKill(() => journal.Add("a.kill"));
        var completed = Linear(b, 10f, 1f).OnComplete(() => journal.Add("b.complete")).OnKill(() => journal.Add("b.kill"));
        var killedWithComplete = Linear(c, 10f, 1f).OnComplete(() => journal.Add("c.complete")).OnKill(() => journal.Add("c.kill"));
        t.Step(1);

        killed.Kill();
        completed.Complete();
        completed.Complete();
        killedWithComplete.Kill(complete: true);
        t.Step(8);

        Assert.Equal(["a.kill", "b.complete", "b.kill", "c.complete", "c.kill"], journal);
        Assert.Equal(2.5f, a.value, 5);
        Assert.Equal(10f, b.value);
        Assert.Equal(10f, c.value);
    }

    [Fact]
    public void Complete_before_the_first_frame_reads_the_start_and_jumps_to_the_end()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        int completions = 0;
        var tween = Linear(box, 3f, 1f).SetDelay(5f).SetLoops(2, LoopType.Incremental).OnComplete(() => completions++);

        tween.Complete();

        Assert.Equal(6f, box.value);
        Assert.Equal(1, completions);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void OnComplete_replaces_the_earlier_callback()
    {
        using var t = new TestWorld(0.25f);
        var journal = new List<string>();
        Linear(new Box(), 1f, 0.5f).OnComplete(() => journal.Add("first")).OnComplete(() => journal.Add("second"));

        t.Step(2);

        Assert.Equal(["second"], journal);
    }

    [Fact]
    public void Callbacks_run_start_update_complete_kill_in_order()
    {
        using var t = new TestWorld(0.25f);
        var journal = new List<string>();
        Linear(new Box(), 1f, 0.5f)
            .OnStart(() => journal.Add("start"))
            .OnUpdate(() => journal.Add("update"))
            .OnComplete(() => journal.Add("complete"))
            .OnKill(() => journal.Add("kill"));

        t.Step(3);

        Assert.Equal(["start", "update", "update", "complete", "kill"], journal);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_resumes_where_it_was()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        var tween = Linear(box, 1f, 1f);
        t.Step(1);

        tween.Pause();
        t.Step(3);
        Assert.Equal(0.25f, box.value, 5);
        Assert.True(tween.isActive);
        Assert.False(tween.isPlaying);

        tween.Play();
        t.Step(1);
        Assert.Equal(0.5f, box.value, 5);
        Assert.True(tween.isPlaying);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_kills_only_its_own_tween()
    {
        using var t = new TestWorld(0.25f);
        var good = new Box();
        int calls = 0;
        bool completed = false;
        var bad = Tweens.To(() => 0f, v =>
        {
            if (++calls == 2)
            {
                throw new InvalidOperationException("setter broke");
            }
        }, 1f, 1f).OnComplete(() => completed = true);
        var fine = Linear(good, 1f, 1f);

        t.Step(4);

        Assert.False(bad.isActive);
        Assert.False(completed);
        Assert.Equal(2, calls);
        Assert.Equal(1f, good.value);
        var error = Assert.Single(t.errors);
        Assert.Equal("Tweens", error.category);
        Assert.IsType<InvalidOperationException>(error.exception);
        Assert.False(fine.isActive);
    }

    [Fact]
    public void A_failing_completion_callback_is_logged_and_the_tween_still_ends()
    {
        using var t = new TestWorld(0.25f);
        bool killed = false;
        var tween = Linear(new Box(), 1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom")).OnKill(() => killed = true);

        tween.Complete();

        Assert.False(tween.isActive);
        Assert.True(killed);
        Assert.Single(t.errors);
    }

    [Fact]
    public void A_tween_killed_from_its_own_update_stops_at_once()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        Tween tween = default;
        bool completed = false;
        tween = Linear(box, 1f, 1f).OnUpdate(() => tween.Kill()).OnComplete(() => completed = true);

        t.Step(3);

        Assert.Equal(0.25f, box.value, 5);
        Assert.False(completed);
    }

    [Fact]
    public void Negative_and_zero_durations_complete_on_the_first_frame()
    {
        using var t = new TestWorld(0.25f);
        var a = new Box();
        var b = new Box();
        Linear(a, 3f, 0f);
        Linear(b, 4f, -1f);
        Assert.Equal(0f, a.value);

        t.Step(1);

        Assert.Equal(3f, a.value);
        Assert.Equal(4f, b.value);
        Assert.Equal(0, TweenEngine.Of(t.world).activeCount);
    }

    [Fact]
    public void Relative_adds_the_end_value_to_the_start()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box { value = 5f };
        Linear(box, 2f, 0.5f).SetRelative();

        t.Step(2);

        Assert.Equal(7f, box.value);
    }

    [Fact]
    public void A_custom_curve_eases_the_tween()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        // A curve that holds 0 for the first half, then jumps to 1.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0f, 0f, float.PositiveInfinity), new Keyframe(0.5001f, 1f), new Keyframe(1f, 1f));
        Tweens.To(() => box.value, v => box.value = v, 8f, 1f).SetEase(curve);

        t.Step(1);
        Assert.Equal(0f, box.value);
        t.Step(2);
        Assert.Equal(8f, box.value);
    }

    [Fact]
    public void Every_value_type_interpolates_and_adds_its_change_in_incremental_loops()
    {
        using var t = new TestWorld(0.25f);
        var v2 = new System.Numerics.Vector2(1f, 2f);
        var v3 = System.Numerics.Vector3.Zero;
        var color = new Color(0f, 0f, 0f, 0f);
        int whole = 0;
        Tweens.To(() => v2, v => v2 = v, new System.Numerics.Vector2(3f, -2f), 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        Tweens.To(() => v3, v => v3 = v, new System.Numerics.Vector3(1f, 2f, 3f), 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        Tweens.To(() => color, c => color = c, new Color(0.2f, 0.4f, 0.1f, 0.5f), 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        Tweens.To(() => whole, v => whole = v, 4, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);

        t.Step(6);

        Assert.Equal(new System.Numerics.Vector2(4f, -4f), v2);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 3f, 4.5f), v3);
        Assert.True(color == new Color(0.3f, 0.6f, 0.15f, 0.75f));
        Assert.Equal(6, whole);
        t.Step(2);
        Assert.Equal(new System.Numerics.Vector2(5f, -6f), v2);
        Assert.Equal(8, whole);
    }

    [Fact]
    public void Integer_tweens_round_to_whole_numbers()
    {
        using var t = new TestWorld(0.25f);
        int value = 0;
        var seen = new List<int>();
        Tweens.To(() => value, v =>
        {
            value = v;
            seen.Add(v);
        }, 10, 1f).SetEase(Ease.Linear);

        t.Step(4);

        Assert.Equal([3, 5, 8, 10], seen);
    }

    [Fact]
    public void A_tween_made_in_a_callback_of_the_tween_phase_first_moves_in_the_next_frame()
    {
        using var t = new TestWorld(0.25f);
        var second = new Box();
        Linear(new Box(), 1f, 0.25f).OnComplete(() => Linear(second, 1f, 1f));

        t.Step(1);
        Assert.Equal(0f, second.value);
        t.Step(1);
        Assert.Equal(0.25f, second.value, 5);
        Assert.Empty(t.log.AtLeast(LogLevel.Warning));
    }
}
