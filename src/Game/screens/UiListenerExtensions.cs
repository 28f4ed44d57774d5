using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>Listener helpers of the menu-side screens.</summary>
public static class UiListenerExtensions
{
    /// <summary>Makes <paramref name="listener"/> the event's one listener: every other one, template-bound ones too, is removed.</summary>
    public static void SetListener(this UiEvent clickEvent, Action listener)
    {
        ArgumentNullException.ThrowIfNull(clickEvent);
        ArgumentNullException.ThrowIfNull(listener);
        clickEvent.RemoveAllListeners();
        clickEvent.AddListener(listener);
    }
}
