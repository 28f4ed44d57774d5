using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class AnimatorTests
{
    /// <summary>
    /// An idle state, and an "enter" state reached from any state by the trigger "panel_enter": a half
    /// second fade of the canvas group from 0 to 1 that ends with the event "OnEnterAnimFinish".
    /// </summary>
    private static AnimatorController PanelController()
    {
        var enter = new KeyframeClip("enter", 0.5f)
            .AddTrack(string.Empty, AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0f, 0.5f, 1f))
            .AddEvent(0.5f, "OnEnterAnimFinish");
        var c = new AnimatorController()
            .AddParameter("panel_enter", AnimatorParameterKind.Trigger)
            .AddParameter("open", AnimatorParameterKind.Bool)
            .AddParameter("speed", AnimatorParameterKind.Float);
        c.AddState("idle", null);
        c.AddState("enter", enter);
        c.AddAnyStateTransition("enter").When("panel_enter");
        return c;
    }

    [Fact]
    public void A_trigger_plays_its_clip_and_the_clip_event_calls_the_registered_method_once()
    {
        using var u = new UiWorld(dt: 0.1f);
        var panel = u.Fill("panel");
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        var animator = panel.sceneObject.AddComponent<Animator>();
        animator.controller = PanelController();
        int finished = 0;
        animator.RegisterEvent("OnEnterAnimFinish", () => finished++);
        u.Step();
        Assert.Equal("idle", animator.currentStateName);

        animator.SetTrigger("panel_enter");
        u.Step(); // the transition is taken and the clip advances 0.1 s
        Assert.True(animator.IsInState("enter"));
        Assert.Equal(0.2f, group.alpha, 3);
        Assert.Equal(0.2f, animator.normalizedTime, 3);
        Assert.Equal(0, finished);

        u.Step(4);
        Assert.Equal(1, finished);
        Assert.Equal(1f, group.alpha, 3);
        Assert.True(animator.normalizedTime >= 1f);

        // The trigger was consumed: the state plays once, and the event does not fire again.
        u.Step(10);
        Assert.Equal(1, finished);
        Assert.Equal(3f, animator.normalizedTime, 3);
    }

    [Fact]
    public void Parameters_are_listed_with_their_kinds_and_checked_by_kind()
    {
        using var u = new UiWorld();
        var animator = u.Fill("panel").sceneObject.AddComponent<Animator>();
        Assert.Equal(0, animator.parameterCount);
        animator.controller = PanelController();

        Assert.Equal(["panel_enter:Trigger", "open:Bool", "speed:Float"], animator.parameters.Select(p => $"{p.name}:{p.kind}"));
        Assert.True(animator.HasParameter("panel_enter", AnimatorParameterKind.Trigger));
        Assert.False(animator.HasParameter("open", AnimatorParameterKind.Trigger));

        // A parameter of another kind is not touched, and that is logged once.
        animator.SetTrigger("open");
        animator.SetTrigger("open");
        Assert.False(animator.GetBool("open"));
        Assert.Single(u.t.log.entries, e => e.message.Contains("'open'", StringComparison.Ordinal));
        animator.SetFloat("speed", 2.5f);
        Assert.Equal(2.5f, animator.GetFloat("speed"));
    }

    [Fact]
    public void Bool_and_float_conditions_and_exit_times_drive_transitions()
    {
        using var u = new UiWorld(dt: 0.25f);
        var obj = u.Fill("obj").sceneObject;
        var c = new AnimatorController()
            .AddParameter("open", AnimatorParameterKind.Bool)
            .AddParameter("level", AnimatorParameterKind.Int);
        c.AddState("closed", new KeyframeClip("closed", 1f, isLooping: true));
        c.AddState("opening", new KeyframeClip("opening", 0.5f));
        c.AddState("open", null);
        c.AddState("high", null);
        c.AddTransition("closed", "opening").When("open");
        c.AddTransition("opening", "open").hasExitTime = true;
        c.AddAnyStateTransition("high").When("level", AnimatorConditionMode.Greater, 2);
        var animator = obj.AddComponent<Animator>();
        animator.controller = c;

        u.Step(3);
        Assert.Equal("closed", animator.currentStateName);
        animator.SetBool("open", true);
        u.Step();
        Assert.Equal("opening", animator.currentStateName);
        u.Step(2); // 0.5 s in: exit time reached, the next frame moves on
        u.Step();
        Assert.Equal("open", animator.currentStateName);
        animator.SetInteger("level", 3);
        u.Step();
        Assert.Equal("high", animator.currentStateName);
    }

    [Fact]
    public void A_looping_clip_raises_its_event_every_cycle_and_speed_scales_time()
    {
        using var u = new UiWorld(dt: 0.1f);
        var clip = new CallbackClip("pulse", 0.5f, (_, _) => { }, isLooping: true).AddEvent(0.25f, "Beat");
        var c = new AnimatorController();
        c.AddState("pulse", clip);
        var animator = u.Fill("obj").sceneObject.AddComponent<Animator>();
        animator.controller = c;
        int beats = 0;
        animator.RegisterEvent("Beat", () => beats++);

        u.Step(10); // one second: two cycles
        Assert.Equal(2, beats);

        animator.speed = 2f;
        u.Step(10);
        Assert.Equal(6, beats);
    }

    [Fact]
    public void Enabling_starts_over_from_the_default_state_and_Play_jumps_to_a_state()
    {
        using var u = new UiWorld(dt: 0.1f);
        var sampled = new List<float>();
        var pop = new CallbackClip("pop", 1f, (_, t) => sampled.Add(MathF.Round(t, 2)));
        var c = new AnimatorController();
        c.AddState("pop", pop);
        c.AddState("other", null);
        var star = u.Fill("star").sceneObject;
        var animator = star.AddComponent<Animator>();
        animator.controller = c;
        u.Step(12);
        Assert.True(animator.normalizedTime >= 1f);

        star.SetActive(false);
        star.SetActive(true);
        Assert.Equal("pop", animator.currentStateName);
        Assert.Equal(0f, animator.normalizedTime);
        sampled.Clear();
        u.Step(2);
        Assert.Equal([0.1f, 0.2f], sampled);

        animator.Play("other");
        Assert.Equal("other", animator.currentStateName);
    }

    [Fact]
    public void Keyframe_tracks_drive_children_by_path()
    {
        using var u = new UiWorld(dt: 0.5f);
        var root = u.Fill("root");
        var child = u.Rect("icon", root, Vector2.Zero, new Vector2(10, 10));
        var image = child.sceneObject.AddComponent<Image>();
        var clip = new KeyframeClip("move", 1f)
            .AddTrack("icon", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 100f))
            .AddTrack("icon", AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 1f, 3f))
            .AddTrack("icon", AnimatedProperty.FillAmount, AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .AddTrack("missing", AnimatedProperty.Active, AnimationCurve.Constant(0f, 1f, 0f));
        var c = new AnimatorController();
        c.AddState("move", clip);
        root.sceneObject.AddComponent<Animator>().controller = c;

        u.Step();

        Assert.Equal(50f, child.anchoredPosition.Y, 3);
        Assert.Equal(2f, child.localScale.X, 3);
        Assert.Equal(0.5f, image.fillAmount, 3);
    }
}
