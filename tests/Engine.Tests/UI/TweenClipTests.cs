/*
 * Tests TweenClip as the content of an animator state: a clip is a timeline of steps and events,
 * and entering its state starts a sequence that follows the animator's clock and is killed when
 * the state stops playing. Most tests build a Panel, set a trigger and advance in steps of 0.1 s.
 * A trigger takes effect in the next Step, which already plays its 0.1 s. The eases are linear, so
 * an expected value is the elapsed share of a step's duration.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class TweenClipTests
{
    /// <summary>
    /// A panel with a canvas group and a child "icon". Its "enter" state, reached from any state by the
    /// trigger "panel_enter" (and allowed to restart itself), plays: alpha set to 0, then a linear fade to 1
    /// over 0.4 s; from 0.2 s the icon slides to (100, 0) in 0.2 s; "OnEnterAnimFinish" at 0.4 s.
    /// </summary>
    private sealed class Panel
    {
        public Panel(UiWorld u, TweenClip? clip = null)
        {
            rect = u.Fill("panel");
            group = rect.sceneObject.AddComponent<CanvasGroup>();
            // Neither the start nor the end value of the fade, so a test can tell that nothing has
            // played before the trigger.
            group.alpha = 0.7f;
            icon = u.Rect("icon", rect, Vector2.Zero, new Vector2(10, 10));
            // Insert takes an absolute time, while Append goes after what is already there. The
            // zero-length first step makes the fade start from 0 and not from the current alpha.
            // Slide and fade both end at 0.4 s, which is the clip's length.
            this.clip = clip ?? new TweenClip("enter")
                .Insert(0f, TweenClipStep.ToAlpha(0f, 0f))
                .Append(TweenClipStep.ToAlpha(1f, 0.4f, Ease.Linear))
                .Insert(0.2f, TweenClipStep.ToAnchoredPosition(new Vector2(100, 0), 0.2f, Ease.Linear, "icon"))
                .AddEvent(0.4f, "OnEnterAnimFinish");
            var controller = new AnimatorController()
                .AddParameter("panel_enter", AnimatorParameterKind.Trigger)
                .AddParameter("panel_exit", AnimatorParameterKind.Trigger);
            // The first state added is the one the animator starts in. It has no clip, so nothing
            // plays until a trigger is set.
            controller.AddState("idle", null);
            controller.AddState("enter", this.clip);
            controller.AddAnyStateTransition("enter").When("panel_enter").canTransitionToSelf = true;
            controller.AddAnyStateTransition("idle").When("panel_exit");
            animator = rect.sceneObject.AddComponent<Animator>();
            animator.controller = controller;
            // The clip knows its event only by name; this ties the name to the counter.
            animator.RegisterEvent("OnEnterAnimFinish", () => finished++);
            // Lets the animator settle in "idle" before a test sets its first trigger.
            u.Step();
        }

        public RectTransform rect { get; }

        public CanvasGroup group { get; }

        public RectTransform icon { get; }

        public TweenClip clip { get; }

        public Animator animator { get; }

        public int finished { get; private set; }
    }

    [Fact]
    public void A_trigger_plays_the_clip_to_its_end_values_and_its_event_fires_at_its_time()
    {
        using var u = new UiWorld(dt: 0.1f);
        var p = new Panel(u);
        Assert.Equal(0.4f, p.clip.length);
        Assert.Equal(0.7f, p.group.alpha);

        p.animator.SetTrigger("panel_enter");
        u.Step(); // the state starts and its sequence plays 0.1 s
        Assert.True(p.animator.IsInState("enter"));
        Assert.True(Tweens.IsTweening(p.animator));
        Assert.Equal(0.25f, p.group.alpha, 3);
        // At 0.1 s the slide, which starts at 0.2 s, has not touched the icon yet.
        Assert.Equal(Vector2.Zero, p.icon.anchoredPosition);
        Assert.Equal(0.25f, p.animator.normalizedTime, 3);

        // Now at 0.3 s: the fade is at 0.3 / 0.4 = 0.75 and the slide at 0.1 / 0.2, half of its
        // 100 units. The event is still 0.1 s away.
        u.Step(2);
        Assert.Equal(0.75f, p.group.alpha, 3);
        Assert.Equal(50f, p.icon.anchoredPosition.X, 2);
        Assert.Equal(0, p.finished);

        u.Step();
        Assert.Equal(1, p.finished);
        Assert.Equal(1f, p.group.alpha, 3);
        Assert.Equal(new Vector2(100, 0), p.icon.anchoredPosition);
        Assert.True(p.animator.normalizedTime >= 1f);

        // A further second past the end: the event must not fire again, the sequence must be gone
        // and the alpha must hold its end value.
        u.Step(10);
        Assert.Equal(1, p.finished);
        Assert.False(Tweens.IsTweening(p.animator));
        Assert.Equal(1f, p.group.alpha, 3);
        Assert.DoesNotContain(u.t.log.entries, e => e.level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("another state")]
    [InlineData("animator disabled")]
    [InlineData("object deactivated")]
    [InlineData("controller replaced")]
    public void When_the_state_stops_playing_its_sequence_is_killed_where_it_is(string how)
    {
        using var u = new UiWorld(dt: 0.1f);
        var p = new Panel(u);
        p.animator.SetTrigger("panel_enter");
        // At 0.2 s the fade is half done and the slide is just about to start, so any further
        // playing would show in the alpha or in the icon.
        u.Step(2);
        Assert.Equal(0.5f, p.group.alpha, 3);

        switch (how)
        {
            case "another state":
                // "idle" has no clip, so nothing else writes to the alpha after the switch.
                p.animator.SetTrigger("panel_exit");
                break;
            case "animator disabled":
                p.animator.enabled = false;
                break;
            case "object deactivated":
                p.rect.sceneObject.SetActive(false);
                break;
            default:
                // An empty controller has no state that could go on playing the clip.
                p.animator.controller = new AnimatorController();
                break;
        }

        u.Step();
        Assert.False(Tweens.IsTweening(p.animator));
        // Long enough to have finished the clip. Unchanged values and no event show that the
        // sequence was neither completed nor rewound when it was killed.
        u.Step(5);
        Assert.Equal(0.5f, p.group.alpha, 3);
        Assert.Equal(0, p.finished);
        Assert.Equal(Vector2.Zero, p.icon.anchoredPosition);
    }

    [Fact]
    public void Entering_the_state_again_restarts_its_sequence_and_a_stopped_state_plays_anew_when_it_returns()
    {
        using var u = new UiWorld(dt: 0.1f);
        var p = new Panel(u);
        p.animator.SetTrigger("panel_enter");
        u.Step(3);
        Assert.Equal(0.75f, p.group.alpha, 3);

        p.animator.SetTrigger("panel_enter"); // the state restarts itself
        // The restart and its first 0.1 s fall in the same step. The alpha is 0.25 because the
        // clip sets it to 0 again; a fade from the 0.75 reached before would stand higher.
        u.Step();
        Assert.Equal(0.25f, p.group.alpha, 3);
        Assert.Equal(0.25f, p.animator.normalizedTime, 3);

        p.animator.SetTrigger("panel_exit");
        u.Step(3);
        p.animator.SetTrigger("panel_enter");
        // Four steps play the whole 0.4 s from the start. The two earlier runs were cut off at 0.3
        // s and 0.1 s, so only this one reaches the event.
        u.Step(4);
        Assert.Equal(1f, p.group.alpha, 3);
        Assert.Equal(1, p.finished);
    }

    [Fact]
    public void The_sequence_keeps_pace_with_the_animator_speed_and_its_unscaled_time()
    {
        using var u = new UiWorld(dt: 0.1f);
        var p = new Panel(u);
        // At double speed each step of 0.1 s covers 0.2 s of the clip, so two steps reach its end
        // and its event.
        p.animator.speed = 2f;
        p.animator.SetTrigger("panel_enter");
        u.Step();
        Assert.Equal(0.5f, p.group.alpha, 3);
        Assert.Equal(0.5f, p.animator.normalizedTime, 3);
        u.Step();
        Assert.Equal(1f, p.group.alpha, 3);
        Assert.Equal(1, p.finished);

        // On unscaled time the clip plays while the game is paused.
        p.animator.speed = 1f;
        p.animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        // Scaled time now stands still, so any progress below must come from unscaled time.
        u.world.time.timeScale = 0f;
        // The animator is still in "enter", so this relies on the state being allowed to restart
        // itself. Two steps at normal speed then make half of the clip.
        p.animator.SetTrigger("panel_enter");
        u.Step(2);
        Assert.Equal(0.5f, p.group.alpha, 3);
        Assert.Equal(0.5f, p.animator.normalizedTime, 3);
    }

    [Fact]
    public void A_looping_clip_restarts_its_timeline_every_cycle_and_fires_its_event_each_time()
    {
        using var u = new UiWorld(dt: 0.1f);
        // One cycle lasts 1 s: 0.5 s of growth and a pause of 0.5 s, which counts towards the
        // length. The event time is absolute and adds nothing to it.
        var pulse = new TweenClip("pulse", isLooping: true)
            .Append(TweenClipStep.ToLocalScale(new Vector3(2f), 0.5f, Ease.Linear))
            .AppendInterval(0.5f)
            .AddEvent(0.25f, "Beat");
        Assert.Equal(1f, pulse.length);
        var obj = u.Fill("heart").sceneObject;
        var controller = new AnimatorController();
        controller.AddState("pulse", pulse);
        var animator = obj.AddComponent<Animator>();
        int beats = 0;
        animator.RegisterEvent("Beat", () => beats++);
        // No trigger is needed: the only state starts by itself.
        animator.controller = controller;

        // At 0.3 s the scale is 1 + 0.3 / 0.5 = 1.6.
        u.Step(3);
        Assert.Equal(1.6f, obj.transform.localScale.X, 3);
        u.Step(9); // 1.2 s: the second cycle is 0.2 s in, growing from 1 again
        Assert.Equal(1.4f, obj.transform.localScale.X, 3);
        // normalizedTime goes on counting over the cycles: 1 for the finished one and 0.2 for the
        // part of the second.
        Assert.Equal(1.2f, animator.normalizedTime, 3);
        Assert.Equal(1, beats);
        // The second beat is due at 1.25 s, so it falls between 1.2 s, where one was counted, and
        // 1.3 s.
        u.Step(1);
        Assert.Equal(2, beats);
    }

    [Fact]
    public void Steps_on_children_and_components_play_and_a_step_without_its_target_is_skipped_with_one_warning()
    {
        using var u = new UiWorld(dt: 0.1f);
        // Join runs a step alongside the appended one, so all six span 0 to 0.2 s. The last
        // argument names the child a step works on, and no child is called "missing".
        var clip = new TweenClip("show")
            .Append(TweenClipStep.ToColor(Color.red, 0.2f, Ease.Linear, "icon"))
            .Join(TweenClipStep.ToSizeDelta(new Vector2(40, 20), 0.2f, Ease.Linear, "icon"))
            .Join(TweenClipStep.ToLocalEulerAngles(new Vector3(0, 0, 90), 0.2f, Ease.Linear, "icon"))
            .Join(TweenClipStep.ToFillAmount(0.5f, 0.2f, Ease.Linear, "icon"))
            .Join(TweenClipStep.ToAlpha(0f, 0.2f, Ease.Linear, "missing"))
            .Join(TweenClipStep.ToLocalPosition(new Vector3(5, 6, 7), 0.2f, Ease.Linear, "plain"));
        var root = u.Fill("root");
        var icon = u.Rect("icon", root, Vector2.Zero, new Vector2(10, 10));
        var image = icon.sceneObject.AddComponent<Image>();
        image.color = Color.white;
        // Created without asking for a RectTransform, to try the position step on an ordinary
        // transform.
        var plain = new SceneObject("plain", u.world);
        plain.transform.SetParent(root, false);
        var controller = new AnimatorController().AddParameter("show", AnimatorParameterKind.Trigger);
        controller.AddState("idle", null);
        controller.AddState("show", clip);
        controller.AddAnyStateTransition("show").When("show").canTransitionToSelf = true;
        var animator = root.sceneObject.AddComponent<Animator>();
        animator.controller = controller;
        u.Step();

        // Plays the clip twice, each time for longer than its 0.2 s, since a warning given on each
        // run would only show up with a second one.
        for (int run = 0; run < 2; run++)
        {
            animator.SetTrigger("show");
            u.Step(3);
        }

        Assert.Equal(Color.red, image.color);
        Assert.Equal(new Vector2(40, 20), icon.sizeDelta);
        Assert.Equal(90f, icon.localEulerAngles.Z, 2);
        Assert.Equal(0.5f, image.fillAmount, 3);
        Assert.Equal(new Vector3(5, 6, 7), plain.transform.localPosition);
        // The other steps have reached their end values, so the missing target cost only its own
        // step.
        Assert.Single(u.t.log.entries, e => e.message.Contains("'missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void Clip_times_and_durations_must_be_finite_and_not_negative()
    {
        // Bad values are refused while the clip is being built, so neither a world nor an animator
        // is needed here.
        var clip = new TweenClip("c");
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenClipStep.ToAlpha(1f, -1f));
        // NaN needs a case of its own, because a plain "less than zero" check lets it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenClipStep.ToAlpha(1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Insert(-0.1f, TweenClipStep.ToAlpha(1f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(float.PositiveInfinity, "E"));
        // Assert.Throws wants the exact type, so an empty name must give ArgumentException itself
        // and not one of its subclasses.
        Assert.Throws<ArgumentException>(() => clip.AddEvent(0f, string.Empty));
    }
}
