using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>
/// Base of the layout groups: it places its active children (those not ignoring layout) inside its
/// rectangle less <see cref="padding"/>, anchoring each to its top-left corner. The group itself is a
/// layout element whose sizes sum up its children, so groups nest and content size fitters can size a
/// group to its content. A group lays out again only when something changed: a child added, removed,
/// activated, reordered or resized, its own size or padding, or a setting.
/// </summary>
public abstract class LayoutGroup : UIComponent, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> _rectChildren = new();
    private readonly List<(RectTransform child, Vector2 sizeDelta)> _seen = new();
    private Padding _padding = new();
    private Alignment _childAlignment;
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;
    private Vector2 _seenSize = new(float.NaN, float.NaN);
    private int _seenLeft;
    private int _seenRight;
    private int _seenTop;
    private int _seenBottom;

    public Padding padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new Padding();
            SetDirty();
        }
    }

    public Alignment childAlignment
    {
        get => _childAlignment;
        set
        {
            if (_childAlignment != value)
            {
                _childAlignment = value;
                SetDirty();
            }
        }
    }

    /// <summary>The children this group lays out, collected at the start of each layout pass.</summary>
    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual float minWidth => _totalMin.X;

    public virtual float preferredWidth => _totalPreferred.X;

    public virtual float flexibleWidth => _totalFlexible.X;

    public virtual float minHeight => _totalMin.Y;

    public virtual float preferredHeight => _totalPreferred.Y;

    public virtual float flexibleHeight => _totalFlexible.Y;

    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is RectTransform child && child.sceneObject.activeSelf && !child.isDestroyed && !IgnoresLayout(child))
            {
                _rectChildren.Add(child);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    private static bool IgnoresLayout(RectTransform child)
    {
        var components = child.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { ignoreLayout: true } && components[i] is Behaviour { isActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        RectTransform.SetAxisValue(ref _totalMin, axis, totalMin);
        RectTransform.SetAxisValue(ref _totalPreferred, axis, totalPreferred);
        RectTransform.SetAxisValue(ref _totalFlexible, axis, totalFlexible);
    }

    protected float GetTotalMinSize(int axis) => RectTransform.AxisValue(_totalMin, axis);

    protected float GetTotalPreferredSize(int axis) => RectTransform.AxisValue(_totalPreferred, axis);

    protected float GetTotalFlexibleSize(int axis) => RectTransform.AxisValue(_totalFlexible, axis);

    /// <summary>0, 0.5 or 1: where the children sit along an axis when there is room to spare (y: 0 is the top).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Where content of the given size (padding excluded) starts along an axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = RectTransform.AxisValue(rectTransform.rect.size, axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Places a child <paramref name="pos"/> units from the left (x) or top (y) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float size = RectTransform.AxisValue(rect.sizeDelta, axis);
        Place(rect, axis, pos, size);
    }

    /// <summary>Places a child <paramref name="pos"/> units from the left (x) or top (y) edge and sizes it.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector2 d = rect.sizeDelta;
        RectTransform.SetAxisValue(ref d, axis, size);
        rect.sizeDelta = d;
        Place(rect, axis, pos, size);
    }

    private static void Place(RectTransform rect, int axis, float pos, float size)
    {
        rect.anchorMin = Vector2.UnitY;
        rect.anchorMax = Vector2.UnitY;
        Vector2 p = rect.anchoredPosition;
        float pivot = RectTransform.AxisValue(rect.pivot, axis);
        RectTransform.SetAxisValue(ref p, axis, axis == 0 ? pos + (size * pivot) : -pos - (size * (1f - pivot)));
        rect.anchoredPosition = p;
    }

    /// <summary>Asks for a layout pass of this group (and of the groups above it).</summary>
    protected void SetDirty()
    {
        if (!isDestroyed && transform is RectTransform rt)
        {
            UiLayout.MarkForRebuild(rt);
        }
    }

    protected internal override void OnEnable()
    {
        if (rectOrNull is null)
        {
            return;
        }

        ui.layout.AddGroup(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        if (transform is RectTransform)
        {
            ui.layout.RemoveGroup(this);
            SetDirty();
        }
    }

    /// <summary>True when something this group's layout depends on changed since it last laid out.</summary>
    internal bool HasChanged()
    {
        var t = transform;
        if (transform is not RectTransform rt || rt.rect.size != _seenSize || !_padding.SameAs(_seenLeft, _seenRight, _seenTop, _seenBottom))
        {
            return true;
        }

        int k = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.sceneObject.activeSelf || IgnoresLayout(child))
            {
                continue;
            }

            if (k >= _seen.Count || !ReferenceEquals(_seen[k].child, child) || _seen[k].sizeDelta != child.sizeDelta)
            {
                return true;
            }

            k++;
        }

        return k != _seen.Count;
    }

    /// <summary>Remembers what the layout was made from (called at the end of every layout pass).</summary>
    internal void RememberState()
    {
        _seenSize = rectTransform.rect.size;
        _seenLeft = _padding.left;
        _seenRight = _padding.right;
        _seenTop = _padding.top;
        _seenBottom = _padding.bottom;
        _seen.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is RectTransform child && child.sceneObject.activeSelf && !IgnoresLayout(child))
            {
                _seen.Add((child, child.sizeDelta));
            }
        }
    }
}

/// <summary>
/// Lays its children out one after the other along one axis, with <see cref="spacing"/> between them.
/// With <c>childControl…</c> on, children are sized from their layout sizes (min, then preferred, then
/// a share of the spare room by flexible size); with <c>childForceExpand…</c> on, every child counts as
/// flexible. Along the other axis each child fills the group (up to its preferred size unless flexible).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;

    public float spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public bool childForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool childForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    public bool childControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool childControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        float totalFlexible = 0f;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.AxisValue(rectTransform.rect.size, axis);
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float required = Mathf.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    float offsetInCell = (required - RectTransform.AxisValue(child.sizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else
            {
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + (flexible * itemFlexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float offsetInCell = (childSize - RectTransform.AxisValue(child.sizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = RectTransform.AxisValue(child.sizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutSizes.GetMinSize(child, axis);
            preferred = LayoutSizes.GetPreferredSize(child, axis);
            flexible = LayoutSizes.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    public override void SetLayoutVertical()
    {
        SetChildrenAlongAxis(1, isVertical: false);
        RememberState();
    }
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    public override void SetLayoutVertical()
    {
        SetChildrenAlongAxis(1, isVertical: true);
        RememberState();
    }
}

/// <summary>The corner a grid starts filling from.</summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

/// <summary>Which way a grid fills first.</summary>
public enum GridAxis
{
    Horizontal,
    Vertical,
}

/// <summary>How a grid chooses its number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays its children out in cells of <see cref="cellSize"/>, <see cref="spacing"/> apart.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 cellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public GridCorner startCorner
    {
        get => _startCorner;
        set => Set(ref _startCorner, value);
    }

    public GridAxis startAxis
    {
        get => _startAxis;
        set => Set(ref _startAxis, value);
    }

    public GridConstraint constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    public int constraintCount
    {
        get => _constraintCount;
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns;
        int preferredColumns;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = (int)MathF.Ceiling((count / (float)_constraintCount) - 0.001f);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        SetLayoutInputForAxis(
            padding.horizontal + ((_cellSize.X + _spacing.X) * minColumns) - _spacing.X,
            padding.horizontal + ((_cellSize.X + _spacing.X) * preferredColumns) - _spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling((count / (float)_constraintCount) - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                float width = rectTransform.rect.width;
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }

        float minSpace = padding.vertical + ((_cellSize.Y + _spacing.Y) * minRows) - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Cells are all one size: both axes are sized here, positions follow in the vertical pass.
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var rect = children[i];
            rect.anchorMin = Vector2.UnitY;
            rect.anchorMax = Vector2.UnitY;
            rect.sizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        PlaceCells();
        RememberState();
    }

    private void PlaceCells()
    {
        var children = rectChildren;
        int count = children.Count;
        Vector2 size = rectTransform.rect.size;
        int cellCountX;
        int cellCountY;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellCountX = _constraintCount;
                cellCountY = count > cellCountX ? (count / cellCountX) + (count % cellCountX > 0 ? 1 : 0) : 1;
                break;
            case GridConstraint.FixedRowCount:
                cellCountY = _constraintCount;
                cellCountX = count > cellCountY ? (count / cellCountY) + (count % cellCountY > 0 ? 1 : 0) : 1;
                break;
            default:
                cellCountX = _cellSize.X + _spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                cellCountY = _cellSize.Y + _spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
                break;
        }

        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis;
        int actualX;
        int actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }

        var required = new Vector2(
            (actualX * _cellSize.X) + ((actualX - 1) * _spacing.X),
            (actualY * _cellSize.Y) + ((actualY - 1) * _spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px;
            int py;
            if (_startAxis == GridAxis.Horizontal)
            {
                px = i % cellsPerMainAxis;
                py = i / cellsPerMainAxis;
            }
            else
            {
                px = i / cellsPerMainAxis;
                py = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                px = actualX - 1 - px;
            }

            if (cornerY == 1)
            {
                py = actualY - 1 - py;
            }

            SetChildAlongAxis(children[i], 0, start.X + ((_cellSize.X + _spacing.X) * px), _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((_cellSize.Y + _spacing.Y) * py), _cellSize.Y);
        }
    }
}
