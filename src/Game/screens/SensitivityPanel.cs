using System.Globalization;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The control-sensitivity dialog: a slider (its range is template data) that starts at the device
/// model's sensitivity, and a confirm button that writes the slider's value into the model and closes
/// the dialog. Closing it any other way keeps the old value. An optional label shows the slider's value.
/// </summary>
public sealed class SensitivityPanel : DialogPanel
{
    private Slider? _slider;
    private Button? _confirmBtn;
    private Text? _valueText;

    [RuntimeOnly]
    private bool _closing;

    public Slider? slider { get => _slider; set => _slider = value; }

    public Button? confirmBtn { get => _confirmBtn; set => _confirmBtn = value; }

    /// <summary>Shows the slider's value as a whole number; optional.</summary>
    public Text? valueText { get => _valueText; set => _valueText = value; }

    /// <summary>Writes the slider's value into the device model and closes the dialog.</summary>
    public void Confirm()
    {
        if (_closing || !ReferenceEquals(uiStack?.topPanel, this))
        {
            return;
        }

        if (_slider is { } slider && LocalModel.instance is { } device)
        {
            device.sensitivity = slider.value;
        }

        _closing = true;
        Close();
    }

    protected override void Awake()
    {
        base.Awake();
        if (_slider is { } slider)
        {
            if (LocalModel.instance is { } device)
            {
                slider.SetValueWithoutNotify(device.sensitivity);
            }

            slider.onValueChanged.AddListener(ShowValue);
            ShowValue(slider.value);
        }

        _confirmBtn?.onClick.AddListener(Confirm);
    }

    private void ShowValue(float value)
    {
        if (_valueText is { } label)
        {
            label.text = MathF.Round(value).ToString(CultureInfo.CurrentCulture);
        }
    }
}
