using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// The day's reward, shown over the home screen on the first start of a day: an OK dialog whose
/// message is the amount it is opened with (such as "+300") and whose OK is the claim button. The
/// diamonds are added by whoever opened it, when it begins to close.
/// </summary>
public sealed class DailyRewardPremiumDlg : CommonOkDlg
{
    /// <summary>The panel's name (its bundle is the name in lower case).</summary>
    public new const string PanelName = nameof(DailyRewardPremiumDlg);

    /// <summary>Shows the amount.</summary>
    public Text? amountText { get => msg; set => msg = value; }

    /// <summary>Closes the dialog.</summary>
    public Button? claimBtn { get => okBtn; set => okBtn = value; }
}
