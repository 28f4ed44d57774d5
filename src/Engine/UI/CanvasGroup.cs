namespace Zarvell.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: <see cref="alpha"/> multiplies down the tree, <see cref="interactable"/>
/// off disables every control below, and <see cref="blocksRaycasts"/> off lets the pointer pass through
/// every graphic below (to whatever lies underneath). A group with <see cref="ignoreParentGroups"/> starts
/// afresh and ignores the groups above it.
/// </summary>
public sealed class CanvasGroup : UIComponent
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    public bool ignoreParentGroups { get; set; }

    protected internal override void OnEnable()
    {
        var rt = rectOrNull;
        if (rt is not null && rt.canvasGroup is null)
        {
            rt.canvasGroup = this;
        }
    }

    protected internal override void OnDisable()
    {
        if (transform is RectTransform rt && ReferenceEquals(rt.canvasGroup, this))
        {
            rt.canvasGroup = null;
        }
    }

    /// <summary>
    /// True when no enabled group on the object or above it switches interaction off (stopping at a group
    /// that ignores its parents).
    /// </summary>
    public static bool AllowsInteraction(Transform from)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            if (t is RectTransform rt && rt.canvasGroup is { } g && g.isActiveAndEnabled)
            {
                if (!g.interactable)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    /// <summary>The alpha below a group (null or disabled: none) for the alpha above it.</summary>
    internal static float AlphaBelow(CanvasGroup? g, float alphaAbove)
    {
        if (g is null || !g.isActiveAndEnabled)
        {
            return alphaAbove;
        }

        return g.ignoreParentGroups ? g.alpha : alphaAbove * g.alpha;
    }

    /// <summary>
    /// True when no enabled group on the object or above it lets the pointer pass through (stopping at a
    /// group that ignores its parents).
    /// </summary>
    internal static bool BlocksRaycasts(Transform from)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            if (t is RectTransform rt && rt.canvasGroup is { } g && g.isActiveAndEnabled)
            {
                if (!g.blocksRaycasts)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
