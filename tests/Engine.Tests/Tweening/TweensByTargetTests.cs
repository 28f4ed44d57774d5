using System.Numerics;

namespace Zarvell.Engine.Tests.Tweening;

public class TweensByTargetTests
{
    private sealed class Box
    {
        public float value;
    }

    private static Tween On(Box box, float end, float duration = 1f) =>
        Tweens.To(box, static o => ((Box)o).value, static (o, v) => ((Box)o).value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens_and_counts_them()
    {
        using var t = new TestWorld(0.25f);
        var mine = new Box();
        var other = new Box();
        int completions = 0;
        var a = On(mine, 1f).OnComplete(() => completions++);
        var b = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget(mine).OnComplete(() => completions++);
        var c = On(other, 1f);
        t.Step(1);

        Assert.Equal(2, Tweens.Kill(mine));
        Assert.Equal(0, Tweens.Kill(mine));

        Assert.False(a.isActive);
        Assert.False(b.isActive);
        Assert.True(c.isActive);
        Assert.Equal(0, completions);
        Assert.Equal(0.25f, mine.value, 5);
        Assert.False(Tweens.IsTweening(mine));
        Assert.True(Tweens.IsTweening(other));
    }

    [Fact]
    public void Kill_with_complete_and_complete_by_target_apply_end_values_and_fire_completion()
    {
        using var t = new TestWorld(0.25f);
        var x = new Box();
        var y = new Box();
        var journal = new List<string>();
        On(x, 3f).OnComplete(() => journal.Add("x"));
        On(y, 5f).OnComplete(() => journal.Add("y"));
        t.Step(1);

        Assert.Equal(1, Tweens.Kill(x, complete: true));
        Assert.Equal(1, Tweens.Complete(y));

        Assert.Equal(["x", "y"], journal);
        Assert.Equal(3f, x.value);
        Assert.Equal(5f, y.value);
        Assert.False(Tweens.IsTweening(x));
        Assert.False(Tweens.IsTweening(y));
    }

    [Fact]
    public void Pause_and_play_by_target_hold_and_resume_and_a_paused_tween_still_counts_as_tweening()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        var other = new Box();
        On(box, 1f);
        On(other, 1f);
        t.Step(1);

        Assert.Equal(1, Tweens.Pause(box));
        Assert.Equal(0, Tweens.Pause(box));
        t.Step(2);
        Assert.Equal(0.25f, box.value, 5);
        Assert.Equal(0.75f, other.value, 5);
        Assert.True(Tweens.IsTweening(box));

        Assert.Equal(1, Tweens.Play(box));
        t.Step(1);
        Assert.Equal(0.5f, box.value, 5);
    }

    [Fact]
    public void GetTweens_lists_a_targets_running_tweens_oldest_first()
    {
        using var t = new TestWorld(0.25f);
        var box = new Box();
        var first = On(box, 1f);
        On(new Box(), 1f);
        var second = Tweens.Sequence().SetTarget(box);
        var ended = On(box, 1f);
        ended.Kill();

        var found = new List<Tween>();
        Assert.Equal(2, Tweens.GetTweens(box, found));

        Assert.Equal([first, second.ToTween()], found);
    }

    [Fact]
    public void By_target_calls_see_sequences_by_their_own_target_not_the_tweens_inside()
    {
        using var t = new TestWorld(0.25f);
        var panel = new Box();
        var sprite = new Box();
        bool done = false;
        var seq = Tweens.Sequence().Append(On(sprite, 1f)).SetTarget(panel).OnComplete(() => done = true);

        Assert.False(Tweens.IsTweening(sprite));
        Assert.Equal(0, Tweens.Kill(sprite));
        Assert.True(Tweens.IsTweening(panel));

        Tweens.Complete(panel);
        Assert.True(done);
        Assert.Equal(1f, sprite.value);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void KillAll_ends_every_tween_of_the_world()
    {
        using var t = new TestWorld(0.25f);
        var a = On(new Box(), 1f);
        var b = Tweens.Sequence().Append(On(new Box(), 1f));

        Assert.Equal(2, Tweens.KillAll());

        Assert.False(a.isActive);
        Assert.False(b.isActive);
        Assert.Equal(0, TweenEngine.Of(t.world).activeCount);
    }

    [Fact]
    public void Extension_tweens_are_filed_under_their_component()
    {
        using var t = new TestWorld(0.25f);
        var obj = new SceneObject("thing");
        var renderer = obj.AddComponent<MeshRenderer>();
        var audio = obj.AddComponent<AudioSource>();
        obj.transform.TweenLocalMove(Vector3.One, 1f);
        obj.transform.TweenScale(2f, 1f);
        renderer.TweenColor(Color.red, 1f);
        audio.TweenVolume(0f, 1f);

        Assert.Equal(2, Tweens.Kill(obj.transform));
        Assert.True(Tweens.IsTweening(renderer));
        Assert.True(Tweens.IsTweening(audio));
        Assert.False(Tweens.IsTweening(obj));
    }

    [Fact]
    public void Each_world_has_its_own_tweens()
    {
        using var a = new TestWorld(0.25f);
        var boxA = new Box();
        On(boxA, 1f);
        using var b = new TestWorld(0.25f);
        var boxB = new Box();
        On(boxB, 1f);

        b.Step(2);

        Assert.Equal(0f, boxA.value);
        Assert.Equal(0.5f, boxB.value, 5);
        Assert.Equal(1, TweenEngine.Of(a.world).activeCount);
        Assert.Same(TweenEngine.Of(a.world), a.world.services.Get<TweenEngine>());
    }
}
