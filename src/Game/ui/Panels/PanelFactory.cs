using Zarvell.Engine.Assets;

namespace Zarvell.UI.Panels;

/// <summary>Builds panels by name for the panel stack and takes back the panels it pops.</summary>
public abstract class PanelFactory : SettingsAsset
{
    /// <summary>A new instance of the named panel, its creation step run.</summary>
    public abstract Task<UIPanel> CreatePanelAsync(string name);

    /// <summary>Takes a panel the stack has popped; the panel is not used again.</summary>
    public abstract void RecyclePanel(UIPanel panel);
}
