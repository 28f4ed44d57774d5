namespace Zarvell.Engine.Tests.Tweening;

public class SequenceTests
{
    private sealed class Box
    {
        public float value;
    }

    private static Tween Linear(Box box, float end, float duration) =>
        Tweens.To(() => box.value, v => box.value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callback_place_items_on_the_timeline()
    {
        using var t = new TestWorld(0.25f);
        var a = new Box();
        var b = new Box { value = -1f };
        var c = new Box { value = -1f };
        var d = new Box();
        int callbacks = 0;
        var seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 1f))            // 0 .. 1
            .Append(Linear(b, 1f, 1f))            // 1 .. 2
            .Join(Linear(c, 1f, 0.5f))            // 1 .. 1.5
            .AppendInterval(0.5f)                 // 2 .. 2.5
            .AppendCallback(() => callbacks++)    // 2.5
            .Insert(0.5f, Linear(d, 1f, 1f));     // 0.5 .. 1.5

        Assert.Equal(2.5f, seq.duration);

        t.Step(3); // 0.75
        Assert.Equal(0.75f, a.value, 5);
        Assert.Equal(0.25f, d.value, 5);
        Assert.Equal(-1f, b.value); // not reached yet: untouched
        Assert.Equal(-1f, c.value);

        t.Step(2); // 1.25
        Assert.Equal(1f, a.value);
        Assert.Equal(-0.5f, b.value, 5); // started from its value when reached: -1 -> 1
        Assert.Equal(0f, c.value, 5);
        Assert.Equal(0.75f, d.value, 5);

        t.Step(4); // 2.25
        Assert.Equal(1f, b.value);
        Assert.Equal(1f, c.value);
        Assert.Equal(0, callbacks);
        Assert.True(seq.isActive);

        t.Step(1); // 2.5
        Assert.Equal(1, callbacks);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void Within_one_long_frame_items_start_end_and_call_back_in_time_order()
    {
        using var t = new TestWorld();
        t.host.clock = new FixedClock(10f);
        var journal = new List<string>();
        Tween Named(string name, float duration) =>
            Linear(new Box(), 1f, duration).OnStart(() => journal.Add(name + ".start")).OnComplete(() => journal.Add(name + ".end"));

        Tweens.Sequence()
            .Append(Named("a", 1f))                           // 0 .. 1
            .Append(Named("b", 1f))                           // 1 .. 2
            .Join(Named("c", 0.5f))                           // 1 .. 1.5
            .AppendCallback(() => journal.Add("callback"))    // 2
            .Insert(0.5f, Named("d", 1f))                     // 0.5 .. 1.5
            .InsertCallback(0.75f, () => journal.Add("inserted"))
            .OnComplete(() => journal.Add("sequence.end"));

        t.Step(1);

        Assert.Equal(
            [
                "a.start", "d.start", "inserted", "a.end", "b.start", "c.start",
                "d.end", "c.end", "b.end", "callback", "sequence.end",
            ],
            journal);
    }

    [Fact]
    public void Prepend_moves_everything_later()
    {
        using var t = new TestWorld(0.25f);
        var a = new Box();
        var b = new Box();
        var seq = Tweens.Sequence().Append(Linear(a, 1f, 1f)).Prepend(Linear(b, 1f, 0.5f));

        t.Step(2);

        Assert.Equal(1.5f, seq.duration);
        Assert.Equal(1f, b.value);
        Assert.Equal(0f, a.value);
        t.Step(2);
        Assert.Equal(0.5f, a.value, 5);
    }

    [Fact]
    public void An_empty_sequence_completes_on_its_first_update()
    {
        using var t = new TestWorld(0.25f);
        int completed = 0;
        var seq = Tweens.Sequence().OnComplete(() => completed++);
        Assert.Equal(0, completed);

        t.Step(1);

        Assert.Equal(1, completed);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void A_sequence_owns_its_tweens_they_do_not_run_on_their_own_and_die_with_it()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        var journal = new List<string>();
        var child = Linear(box, 1f, 1f).OnComplete(() => journal.Add("child.complete")).OnKill(() => journal.Add("child.kill"));
        var seq = Tweens.Sequence().AppendInterval(1f).Append(child).OnKill(() => journal.Add("sequence.kill"));

        t.Step(3);
        Assert.Equal(0f, box.value); // the interval holds it
        Assert.True(child.isActive);
        Assert.True(child.isNested);
        Assert.Equal(1, TweenEngine.Of(t.world).activeCount);

        t.Step(2);
        Assert.Equal(0.25f, box.value, 5);
        seq.Kill();

        Assert.False(child.isActive);
        Assert.Equal(["child.kill", "sequence.kill"], journal);
        t.Step(4);
        Assert.Equal(0.25f, box.value, 5);
    }

    [Fact]
    public void Controls_on_a_tween_inside_a_sequence_are_ignored_with_a_warning()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        var child = Linear(box, 1f, 1f);
        Tweens.Sequence().Append(child);

        child.Kill();
        child.Pause();
        t.Step(2);

        Assert.True(child.isActive);
        Assert.Equal(0.5f, box.value, 5);
        Assert.Equal(2, t.log.entries.Count(e => e.level == Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        using var t = new TestWorld(0.25f);
        var a = new Box();
        var b = new Box();
        var inner = Tweens.Sequence().Append(Linear(a, 1f, 1f)).Append(Linear(b, 1f, 1f));
        var outer = Tweens.Sequence().AppendInterval(1f).Append(inner).AppendCallback(() => a.value = 42f);

        Assert.Equal(3f, outer.duration);
        t.Step(6); // 1.5
        Assert.Equal(0.5f, a.value, 5);
        Assert.Equal(0f, b.value);
        t.Step(4); // 2.5
        Assert.Equal(1f, a.value);
        Assert.Equal(0.5f, b.value, 5);
        t.Step(2);
        Assert.Equal(42f, a.value);
        Assert.False(outer.isActive);
        Assert.False(inner.isActive);
    }

    [Theory]
    // After 2.5 s of a 2-loop sequence "a 0->1 over 1 s, then b 0->1 over 1 s".
    [InlineData(LoopType.Restart, 0.5f, 0f)]
    [InlineData(LoopType.Yoyo, 1f, 0.5f)]
    public void Sequence_loops_rewind_or_play_backwards(LoopType type, float expectedA, float expectedB)
    {
        using var t = new TestWorld(0.25f);
        var a = new Box();
        var b = new Box();
        int ends = 0;
        Tweens.Sequence().Append(Linear(a, 1f, 1f)).Append(Linear(b, 1f, 1f)).AppendCallback(() => ends++).SetLoops(2, type);

        t.Step(10);

        Assert.Equal(expectedA, a.value, 5);
        Assert.Equal(expectedB, b.value, 5);
        Assert.Equal(1, ends);
        t.Step(6);
        Assert.Equal(type == LoopType.Restart ? 2 : 1, ends);
        Assert.Equal(type == LoopType.Restart ? 1f : 0f, a.value);
        Assert.Equal(type == LoopType.Restart ? 1f : 0f, b.value);
    }

    [Fact]
    public void An_endless_sequence_with_a_callback_calls_it_every_loop()
    {
        using var t = new TestWorld(0.25f);
        int calls = 0;
        var seq = Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => calls++).SetLoops(-1);

        t.Step(20);

        Assert.Equal(10, calls);
        Assert.True(seq.isActive);
    }

    [Fact]
    public void A_sequence_has_its_own_delay_and_completing_it_finishes_every_item_in_order()
    {
        using var t = new TestWorld(0.25f);
        var a = new Box();
        var b = new Box();
        var journal = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 1f).OnComplete(() => journal.Add("a")))
            .AppendCallback(() => journal.Add("callback"))
            .Append(Linear(b, 2f, 1f).OnComplete(() => journal.Add("b")))
            .SetDelay(1f)
            .OnComplete(() => journal.Add("sequence"));

        t.Step(3);
        Assert.Equal(0f, a.value);
        seq.Complete();

        Assert.Equal(["a", "callback", "b", "sequence"], journal);
        Assert.Equal(1f, a.value);
        Assert.Equal(2f, b.value);
    }

    [Fact]
    public void A_started_sequence_cannot_change_and_a_playing_tween_cannot_join_one()
    {
        using var t = new TestWorld(0.25f);
        var seq = Tweens.Sequence().Append(Linear(new Box(), 1f, 1f));
        var playing = Linear(new Box(), 1f, 1f);
        var other = Linear(new Box(), 1f, 1f);
        t.Step(1);

        Assert.Throws<InvalidOperationException>(() => seq.Append(other));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(playing));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(default(Tween)));
        var inner = Tweens.Sequence();
        var outer = Tweens.Sequence().Append(inner);
        Assert.Throws<ArgumentException>(() => inner.Append(outer));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(inner));
    }

    [Fact]
    public void A_sequence_ease_reshapes_the_whole_timeline()
    {
        using var t = new TestWorld(0.25f);
        var a = new Box();
        Tweens.Sequence().Append(Linear(a, 1f, 1f)).SetEase(Ease.InQuad);

        t.Step(2);

        Assert.Equal(0.25f, a.value, 5);
    }
}
