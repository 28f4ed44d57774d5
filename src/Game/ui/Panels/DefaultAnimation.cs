using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Panels;

/// <summary>
/// The animation of panels that have no animator trigger of their own, and of the dialog mask. Each
/// operation plays its animation and calls <c>complete</c> once when it has ended; <c>complete</c> may
/// be none.
/// </summary>
public abstract class DefaultAnimation : SettingsAsset
{
    public abstract void PlayEnterAnim(UIPanel panel, Action? complete);

    public abstract void PlayExitAnim(UIPanel panel, Action? complete);

    public abstract void PlayDialogMaskEnterAnim(Image mask, Action? complete);

    public abstract void PlayDialogMaskExitAnim(Image mask, Action? complete);
}
