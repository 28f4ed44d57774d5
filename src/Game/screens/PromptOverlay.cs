using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// The layer of the main canvas that toasts and the waiting mask are shown on: a child stretched over
/// the canvas with a canvas of its own that overrides sorting, so it is drawn and hit above every panel
/// whatever their sibling order. It is the canvas's first child, below the panels in sibling order: the
/// panel stack appends its panels after it and counts only panels, and a dialog's mask, which always
/// sits just below its dialog, never meets it. Its canvas group ignores the groups above it, so the
/// stack switching its input off during a transition does not let the pointer through the waiting mask.
/// </summary>
public static class PromptOverlay
{
    /// <summary>The overlay object's name.</summary>
    public const string Name = "Prompt overlay";

    /// <summary>The overlay canvas's sorting order: above the game's canvases.</summary>
    public const int SortingOrder = 30000;

    /// <summary>The overlay of a main canvas: the child of that name that carries its canvas, or a new one.</summary>
    /// <exception cref="ArgumentException">The main canvas has no rect transform, so nothing can be laid over it.</exception>
    public static RectTransform Of(Transform mainCanvas)
    {
        ArgumentNullException.ThrowIfNull(mainCanvas);
        if (mainCanvas is not RectTransform parent)
        {
            throw new ArgumentException($"The main canvas '{mainCanvas.name}' has no rect transform; toasts cannot be laid over it.", nameof(mainCanvas));
        }

        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child is RectTransform rt && child.name == Name && !child.isDestroyed && !child.sceneObject.isPendingDestroy && child.sceneObject.GetComponent<Canvas>() is not null)
            {
                return rt;
            }
        }

        var obj = SceneObject.Create<RectTransform>(Name, parent.world);
        var overlay = (RectTransform)obj.transform;
        overlay.SetParent(parent, worldPositionStays: false);
        overlay.SetAsFirstSibling();
        overlay.anchorMin = Vector2.Zero;
        overlay.anchorMax = Vector2.One;
        overlay.offsetMin = Vector2.Zero;
        overlay.offsetMax = Vector2.Zero;
        overlay.localScale = Vector3.One;
        var canvas = obj.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = SortingOrder;
        obj.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        return overlay;
    }
}
