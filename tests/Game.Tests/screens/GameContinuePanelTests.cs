/*
 * Checks how the continue dialog's answer moves the screens: yes gives the failed run back for a
 * tap, no puts the result screen in the dialog's place, and a later click changes nothing. Offer
 * brings a kit to the common starting point, a run failed at 6 with the dialog on top and the
 * stack idle. The tests click the dialog's buttons, let frames pass with Until, then compare
 * returnValue, the stacked templates and the run's flags. They keep their reference to the dialog
 * past its destruction, since its answer is read after it has closed.
 */
using Zarvell.Engine;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

public sealed class GameContinuePanelTests
{
    /// <summary>A run failed with a score of 6, and the continue offer over it.</summary>
    private static (GamePanel game, GameContinuePanel offer) Offer(RunKit kit)
    {
        var game = kit.OpenRun();
        kit.Tap(game);
        // The tap does not start play at once, so the failure has to wait until there is a running
        // game to fail.
        kit.Until(() => kit.gamePlay.enabled);
        kit.Fail(6);
        // Idle is part of the condition because the dialog can be on top while its push is still
        // under way.
        kit.Until(() => kit.Idle && kit.Top is GameContinuePanel, what: "The continue offer");
        return (game, (GameContinuePanel)kit.Top!);
    }

    [Fact]
    public void Continue_answers_true_and_lets_touches_through_at_once_while_the_dialog_still_fades()
    {
        using var kit = new RunKit();
        var (game, offer) = Offer(kit);
        // Fetched before the click: the mask goes away with the dialog, and the last wait needs
        // the reference to see that happen.
        var mask = kit.root.Find(DialogPanel.MaskName)!.sceneObject.GetComponent<Engine.UI.Image>()!;

        kit.Click(offer.continueBtn!);

        // No wait stands between the click and these checks, so a change that moves the unlocking
        // to the end of the fade fails here.
        Assert.True(offer.returnValue);
        Assert.True(offer.IsAlive(), "the dialog still fades out");
        Assert.True(kit.stack.inputEnabled);
        Assert.False(mask.raycastTarget);
        Assert.False(game.isTranslating);
        Assert.True(game.isWaitingForTap);
        kit.Tap(game);
        Assert.True(offer.IsAlive(), "the tap reached the run while the dialog faded");
        kit.Until(() => kit.gamePlay.enabled && !game.isContinuePending, what: "The continued run");
        kit.Until(() => !offer.IsAlive() && !mask.IsAlive());
        Assert.Equal([RunTemplates.Home, RunTemplates.Game], kit.Stacked);
    }

    [Fact]
    public void No_thanks_puts_the_result_screen_in_its_place_with_the_same_run_and_answers_false()
    {
        using var kit = new RunKit();
        var (game, offer) = Offer(kit);
        var run = offer.result;

        kit.Click(offer.cancelBtn!);
        Assert.False(offer.enabled);

        // Input comes back only once the result screen is on the stack (both halves of the replace have ended).
        kit.Until(
            () =>
            {
                // Asserting inside the condition tests the rule at each poll, not just at the end:
                // input may be on only when the result screen is on top and has entered.
                Assert.True(!kit.stack.inputEnabled || kit.Top is GameSettlePanel { entered: true }, "input came back before the result screen was on the stack");
                return kit.Idle && kit.Top is GameSettlePanel;
            },
            what: "The result screen");

        var settle = (GameSettlePanel)kit.Top!;
        Assert.Same(run, settle.result);
        Assert.Equal((6, run!.Progress, run.Gem), (settle.result!.Score, settle.result.Progress, settle.result.Gem));
        Assert.False(offer.returnValue);
        Assert.False(offer.IsAlive());
        Assert.Equal([RunTemplates.Home, RunTemplates.Game, RunTemplates.Settle], kit.Stacked);
        // The run stays on the stack beneath the result, still marked as translating; the replay
        // below is what clears the mark.
        Assert.True(game.isTranslating);
        Assert.False(kit.gamePlay.enabled);

        kit.Click(settle.replayBtn!);
        kit.Until(() => kit.Idle && kit.Top is GamePanel && !game.isTranslating);
        Assert.True(game.isWaitingForTap);
    }

    [Theory]
    [InlineData("yes", "yes")]
    [InlineData("yes", "no")]
    [InlineData("no", "yes")]
    [InlineData("no", "no")]
    public void A_dialog_that_has_answered_ignores_further_clicks(string first, string second)
    {
        using var kit = new RunKit();
        var (game, offer) = Offer(kit);

        // Both clicks run in one call with no frame between them, so the second reaches a dialog
        // that has answered but still exists. For "yes" then "no" the answer stays true and no
        // result screen is stacked.
        kit.Invoke(() =>
        {
            (first == "yes" ? offer.continueBtn! : offer.cancelBtn!).onClick.Invoke();
            (second == "yes" ? offer.continueBtn! : offer.cancelBtn!).onClick.Invoke();
        });
        kit.Until(() => kit.Idle && !offer.IsAlive());

        Assert.Equal(first == "yes", offer.returnValue);
        string[] expected = first == "yes"
            ? [RunTemplates.Home, RunTemplates.Game]
            : [RunTemplates.Home, RunTemplates.Game, RunTemplates.Settle];
        Assert.Equal(expected, kit.Stacked);
        Assert.Equal(first == "yes", game.isWaitingForTap);
    }
}
