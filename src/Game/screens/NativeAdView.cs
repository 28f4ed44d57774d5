using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// The native-ad slot of the continue offer and the result screen. This build serves no native ads:
/// the slot keeps its place in the layout and shows nothing.
/// </summary>
public sealed class NativeAdView : UIComponent
{
    /// <summary>Makes the one shared native-ad wrapper at start-up; nothing to make without native ads.</summary>
    public static void Init()
    {
    }

    /// <summary>Shows the shared native ad in this slot; nothing while no ads are served.</summary>
    public void Show()
    {
    }

    /// <summary>Takes the shared native ad out of this slot.</summary>
    public void Hide()
    {
    }
}
