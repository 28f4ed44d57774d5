using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The desktop's review prompt ("Enjoying the game?"): "Rate us" opens the rating address in the
/// system's browser (<see cref="UrlLauncher"/>: absolute http or https only) and closes the dialog;
/// "Not now" closes it.
/// </summary>
public class RatingDlg : DialogPanel
{
    /// <summary>The panel's name (its bundle is the name in lower case).</summary>
    public const string PanelName = "RatingDlg";

    private Button? _rateBtn;
    private Button? _laterBtn;
    private string _rateUrl = string.Empty;

    public Button? rateBtn
    {
        get => _rateBtn;
        set => _rateBtn = value;
    }

    public Button? laterBtn
    {
        get => _laterBtn;
        set => _laterBtn = value;
    }

    /// <summary>The page "Rate us" opens: an absolute http or https address; anything else is refused.</summary>
    public string rateUrl
    {
        get => _rateUrl;
        set => _rateUrl = value ?? string.Empty;
    }

    /// <summary>"Rate us": the rating page opens (when its address is allowed), and the dialog closes.</summary>
    public void Rate()
    {
        UrlLauncher.TryOpen(world, _rateUrl);
        Close();
    }

    /// <summary>The base creation step, then the two buttons are wired.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (_rateBtn is { } rate && rate.IsAlive())
        {
            rate.onClick.AddListener(Rate);
        }

        if (_laterBtn is { } later && later.IsAlive())
        {
            later.onClick.AddListener(Close);
        }
    }
}
