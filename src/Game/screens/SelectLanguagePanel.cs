using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The language dialog: one toggle per interface language of its data source, in the source's order,
/// each named by its language code and showing the language's display name. The toggles form a group
/// in the template, so turning one on turns the last one off; the text of the one on is white, the
/// others' black. The result is the code of the toggle turned on last (none when no toggle was ever
/// on); the close button closes the dialog.
/// </summary>
public sealed class SelectLanguagePanel : DialogPanel, IParameterReceiver<SelectLanguagePanel.IDataSource>, IReturnValueProvider<string>
{
    private Button? _cloesBtn;
    private RectTransform? _container;
    private Toggle? _languageItemTmpl;

    [RuntimeOnly]
    private string _returnValue = string.Empty;

    [RuntimeOnly]
    private bool _closing;

    /// <summary>What the dialog lists: for each language its code, display name and whether it is the current one.</summary>
    public interface IDataSource
    {
        IEnumerable<(string name, string displayName, bool isSelected)> languages { get; }
    }

    /// <summary>The text colour of the chosen language.</summary>
    public static Color SelectedTextColor => Color.white;

    /// <summary>The text colour of the other languages.</summary>
    public static Color UnselectedTextColor => Color.black;

    public Button? cloesBtn { get => _cloesBtn; set => _cloesBtn = value; }

    /// <summary>The rectangle the items go into.</summary>
    public RectTransform? container { get => _container; set => _container = value; }

    /// <summary>The template of one item: a toggle with a text among its children (kept inactive).</summary>
    public Toggle? languageItemTmpl { get => _languageItemTmpl; set => _languageItemTmpl = value; }

    /// <summary>The code of the language turned on last; empty when none was.</summary>
    public string returnValue => _returnValue;

    /// <summary>Builds the list from the data source; a second call adds nothing.</summary>
    public void InputParameter(IDataSource arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        if (_languageItemTmpl is not { } template || !template.IsAlive() || _container is not { } container || container.childCount > CountTemplateIn(container))
        {
            return;
        }

        foreach (var (code, displayName, isSelected) in arg.languages)
        {
            var item = Instantiate(template, container);
            item.sceneObject.name = code;
            var label = item.GetComponentInChildren<Text>(includeInactive: true);
            if (label is not null)
            {
                label.text = displayName;
            }

            item.onValueChanged.AddListener(on =>
            {
                if (label is not null)
                {
                    label.color = on ? SelectedTextColor : UnselectedTextColor;
                }

                if (on)
                {
                    _returnValue = code;
                }
            });
            item.sceneObject.SetActive(true);
            item.isOn = isSelected;
            if (label is not null)
            {
                label.color = isSelected ? SelectedTextColor : UnselectedTextColor;
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _cloesBtn?.onClick.AddListener(CloseOnce);
    }

    // The template may stand in the container itself; it is not an item.
    private int CountTemplateIn(RectTransform container) =>
        _languageItemTmpl is { } t && ReferenceEquals(t.transform.parent, container) ? 1 : 0;

    // A second click while the dialog leaves must not pop the screen under it.
    private void CloseOnce()
    {
        if (!_closing && ReferenceEquals(uiStack?.topPanel, this))
        {
            _closing = true;
            Close();
        }
    }
}
