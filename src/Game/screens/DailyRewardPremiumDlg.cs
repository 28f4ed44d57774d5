using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The day's reward, shown over the home screen on the first start of a day: a picture, a title, the
/// amount (the string parameter it is opened with, such as "+300") and a claim button that closes it.
/// The diamonds are added by whoever opened it, when it begins to close.
/// </summary>
public sealed class DailyRewardPremiumDlg : DialogPanel, IParameterReceiver<string>
{
    /// <summary>The panel's name (its bundle is the name in lower case).</summary>
    public const string PanelName = nameof(DailyRewardPremiumDlg);

    private Text? _amountText;
    private Button? _claimBtn;

    [RuntimeOnly]
    private Action? _onClaim;

    /// <summary>Shows the amount.</summary>
    public Text? amountText { get => _amountText; set => _amountText = value; }

    /// <summary>Closes the dialog.</summary>
    public Button? claimBtn { get => _claimBtn; set => _claimBtn = value; }

    /// <summary>Shows <paramref name="arg"/> as the amount; without an amount text, nothing.</summary>
    public void InputParameter(string arg)
    {
        if (_amountText is { } text && text.IsAlive())
        {
            text.text = arg ?? string.Empty;
        }
    }

    /// <summary>The base creation step, then the claim button is wired to close the dialog.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (_claimBtn is { } button && button.IsAlive())
        {
            _onClaim ??= Close;
            button.onClick.AddListener(_onClaim);
        }
    }

    protected override void OnDestroy()
    {
        if (_claimBtn is { isDestroyed: false } button && _onClaim is not null)
        {
            button.onClick.RemoveListener(_onClaim);
        }

        base.OnDestroy();
    }
}
