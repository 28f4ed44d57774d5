using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// A plain dialog with a message and one OK button, opened by name through the panel stack with its
/// message as the string parameter. OK closes it.
/// </summary>
public class CommonOkDlg : DialogPanel, IParameterReceiver<string>
{
    /// <summary>The panel's name (its bundle is the name in lower case).</summary>
    public const string PanelName = "CommonOkDlg";

    private Text? _msg;
    private Button? _okBtn;

    public Text? msg
    {
        get => _msg;
        set => _msg = value;
    }

    public Button? okBtn
    {
        get => _okBtn;
        set => _okBtn = value;
    }

    /// <summary>Shows <paramref name="arg"/> as the message; without a message widget, nothing.</summary>
    public void InputParameter(string arg)
    {
        if (_msg is { } text && text.IsAlive())
        {
            text.text = arg ?? string.Empty;
        }
    }

    /// <summary>The base creation step, then OK is wired to close the dialog.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (_okBtn is { } button && button.IsAlive())
        {
            button.onClick.AddListener(Close);
        }
    }
}
