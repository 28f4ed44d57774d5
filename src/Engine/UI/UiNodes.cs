using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>Small steps of building a UI tree in code: scenes, stand-in overlays and content templates.</summary>
public static class UiNodes
{
    /// <summary>A new object with a rect transform, appended as the last child of <paramref name="parent"/>.</summary>
    public static RectTransform Child(string name, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, parent.sceneObject.world).transform;
        rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public static void Stretch(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }
}
