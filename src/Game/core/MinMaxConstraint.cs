using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Core;

/// <summary>
/// Sizes its own rectangle to its preferred size clamped to a range, per axis, keeping the anchors:
/// a text box that grows with its text but stays within bounds.
/// </summary>
public sealed class MinMaxConstraint : UIComponent, ILayoutSelfController
{
    private Range _horizontal = new();
    private Range _vertical = new();

    /// <summary>The bounds of one axis.</summary>
    [Serializable]
    public sealed class Range
    {
        public float min;
        public float max;

        public Range()
        {
        }

        public Range(float min, float max)
        {
            this.min = min;
            this.max = max;
        }
    }

    /// <summary>The bounds of the width.</summary>
    public Range horizontal
    {
        get => _horizontal;
        set
        {
            _horizontal = value ?? throw new ArgumentNullException(nameof(value));
            MarkDirty();
        }
    }

    /// <summary>The bounds of the height.</summary>
    public Range vertical
    {
        get => _vertical;
        set
        {
            _vertical = value ?? throw new ArgumentNullException(nameof(value));
            MarkDirty();
        }
    }

    public void SetLayoutHorizontal() => Constrain(RectTransform.Axis.Horizontal, _horizontal);

    public void SetLayoutVertical() => Constrain(RectTransform.Axis.Vertical, _vertical);

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();

    private void Constrain(RectTransform.Axis axis, Range range)
    {
        if (transform is not RectTransform rt)
        {
            return;
        }

        float preferred = LayoutSizes.GetPreferredSize(rt, (int)axis);
        rt.SetSizeWithCurrentAnchors(axis, Mathf.Clamp(preferred, range.min, range.max));
    }

    private void MarkDirty()
    {
        if (!isDestroyed && transform is RectTransform rt)
        {
            UiLayout.MarkForRebuild(rt);
        }
    }
}
