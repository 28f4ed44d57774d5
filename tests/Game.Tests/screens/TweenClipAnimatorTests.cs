/*
 * Checks when a TweenClipAnimator plays: by itself if its trigger name is empty, otherwise at each
 * SetTrigger on the Animator beside it. Grower builds the object, and the tests let time pass and
 * read its X scale.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

public sealed class TweenClipAnimatorTests
{
    // A clip that scales the object up to 2 in a quarter of a second, on an object that starts at 1.
    private static (Animator animator, Transform transform) Grower(RunKit kit, string trigger) => kit.Invoke(() =>
    {
        var obj = SceneObject.Create<RectTransform>("Grower", kit.world);
        // Inactive until trigger and steps are set, so that the component first becomes active
        // fully configured.
        obj.SetActive(false);
        obj.AddComponent<Animator>();
        var clip = obj.AddComponent<TweenClipAnimator>();
        clip.trigger = trigger;
        clip.steps = [new(0f, TweenClipProperty.LocalScale, new Vector4(2f, 2f, 1f, 0f), 0.25f)];
        obj.SetActive(true);
        return (obj.GetComponent<Animator>()!, obj.transform);
    });

    [Theory]
    [InlineData("", 2f)]
    [InlineData("start", 1f)]
    public void A_clip_plays_when_its_animator_runs_unless_it_waits_for_a_trigger(string trigger, float scaleAfterAWhile)
    {
        using var kit = new RunKit();
        var (_, transform) = Grower(kit, trigger);

        // Twice the clip's 0.25 seconds, so a clip that started has ended at 2, while a waiting
        // one is still at 1.
        kit.Wait(0.5f);

        Assert.Equal(scaleAfterAWhile, kit.Invoke(() => transform.localScale.X), 3);
    }

    [Fact]
    public void A_triggered_clip_plays_at_each_trigger_from_its_start()
    {
        using var kit = new RunKit();
        var (animator, transform) = Grower(kit, "start");

        for (int round = 0; round < 2; round++)
        {
            kit.Invoke(() =>
            {
                // Without this reset the second round would meet the wait below at once, with the
                // 2 left by the first.
                transform.localScale = Vector3.One;
                animator.SetTrigger("start");
            });
            kit.Until(() => kit.Invoke(() => transform.localScale.X) > 1.999f, what: "the clip played at trigger " + (round + 1));
            Assert.Equal(TweenClipAnimator.StateName, kit.Invoke(() => animator.currentStateName));
        }
    }
}
