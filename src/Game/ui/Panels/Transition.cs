using Zarvell.Engine.UI;

namespace Zarvell.UI.Panels;

/// <summary>
/// A serialized way to open a panel: the panel name, whether the panel is pushed over the top panel or
/// replaces it, and whether the panel it covers is hidden (<see cref="disableUnderPanel"/>).
/// </summary>
[Serializable]
public class Transition
{
    private string _destPanelName = string.Empty;
    private bool _disableUnderPanel;
    private Operation _operation;

    public Transition()
    {
    }

    public Transition(string destPanelName, Operation operation = Operation.Push, bool disableUnderPanel = false)
    {
        ArgumentNullException.ThrowIfNull(destPanelName);
        _destPanelName = destPanelName;
        _operation = operation;
        _disableUnderPanel = disableUnderPanel;
    }

    /// <summary>How the new panel goes onto the stack.</summary>
    public enum Operation
    {
        Push = 0,
        Replace = 1,
    }

    /// <summary>The name of the panel to open (its object template's name).</summary>
    public string destPanelName => _destPanelName;

    /// <summary>The hide flag: the panel the new one covers is deactivated once the new one has entered.</summary>
    public bool disableUnderPanel => _disableUnderPanel;

    public Operation operation => _operation;

    public override string ToString() => $"{_operation} {_destPanelName}{(_disableUnderPanel ? " (hide below)" : string.Empty)}";
}

/// <summary>A transition that a button of the panel owning it triggers: the panel's creation step binds the click.</summary>
[Serializable]
public sealed class BindingTransition : Transition
{
    private Button? _triggerBtn;

    public BindingTransition()
    {
    }

    public BindingTransition(Button triggerBtn, string destPanelName, Operation operation = Operation.Push, bool disableUnderPanel = false)
        : base(destPanelName, operation, disableUnderPanel)
    {
        ArgumentNullException.ThrowIfNull(triggerBtn);
        _triggerBtn = triggerBtn;
    }

    /// <summary>The button whose click opens the panel.</summary>
    public Button? triggerBtn => _triggerBtn;
}

/// <summary>Marks a string field that holds a panel name, for editing tools; it does nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PanelNameAttribute : Attribute
{
}
