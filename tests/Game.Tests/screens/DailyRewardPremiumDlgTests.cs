/*
 * Pushes the daily reward dialog over a home page with its amount as the transition's argument,
 * then clicks Claim and checks that the dialog leaves the stack with a single exit. PromptKit
 * supplies the world, the panel stack and the error log, and the dialog's template must be
 * registered before it is pushed.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

public sealed class DailyRewardPremiumDlgTests : IDisposable
{
    private readonly PromptKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Without an amount the template leaves amountText null, and the dialog must still open and
    /// close without errors.
    /// </summary>
    private void RewardDialog(bool withAmount) =>
        _k.kit.Template<DailyRewardPremiumDlg>(DailyRewardPremiumDlg.PanelName, build: d =>
        {
            var rt = d.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(400, 400);
            if (withAmount)
            {
                var label = SceneObject.Create<RectTransform>("Amount", _k.world);
                label.transform.SetParent(rt, false);
                // The "+0" is a placeholder that the opening argument has to replace with "+300".
                d.amountText = label.AddComponent<Text>();
                d.amountText.text = "+0";
            }

            d.claimBtn = PanelKit.AddButton(rt, "Claim", new Vector2(200, 60), new Vector2(240, 64));
        });

    [Theory]
    [InlineData(true, "+300")]
    [InlineData(false, null)]
    public void It_shows_the_amount_it_is_opened_with_and_Claim_closes_it_once(bool withAmount, string? shown)
    {
        _k.PageWithButton("Home");
        RewardDialog(withAmount);
        var kit = _k.kit;
        kit.Run(kit.Open("Home"));

        var dialog = (DailyRewardPremiumDlg)kit.Run(kit.Start(() => kit.stack.DoTransition(DailyRewardPremiumDlg.PanelName, Transition.Operation.Push, false, "+300")));
        Assert.Equal(shown, dialog.amountText?.text);
        Assert.Equal(["Home", DailyRewardPremiumDlg.PanelName], kit.Stacked);
        int ended = 0;
        // Counting exit events catches a dialog that begins closing twice, which the final stack
        // alone would not show.
        using var _ = _k.world.Invoke(() => R3.ObservableSubscribeExtensions.Subscribe(dialog.onBeginExit, _ => ended++));

        _k.Step();
        kit.Click(dialog.claimBtn!);
        _k.Step(3);
        Assert.Equal(["Home"], kit.Stacked);
        Assert.Equal(1, ended);
        Assert.Empty(_k.errors);
    }
}
