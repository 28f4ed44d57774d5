using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>The home screen: the panel the start-up loading screen replaces itself with.</summary>
public class MainPanel : UIPanel
{
}
