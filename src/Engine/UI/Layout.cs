namespace Zarvell.Engine.UI;

/// <summary>
/// Something with layout sizes: minimum, preferred and flexible width and height (a negative value means
/// "no opinion"). When several elements on one object answer, the highest <see cref="layoutPriority"/> wins;
/// among equals the largest value.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Called (children first) before the horizontal sizes are read.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called (children first) before the vertical sizes are read.</summary>
    void CalculateLayoutInputVertical();

    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    int layoutPriority { get; }
}

/// <summary>Something that sets rectangles during a layout pass: widths first (top down), then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle (it runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Lets an object opt out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public sealed class Padding
{
    public Padding()
    {
    }

    public Padding(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left { get; set; }

    public int right { get; set; }

    public int top { get; set; }

    public int bottom { get; set; }

    public int horizontal => left + right;

    public int vertical => top + bottom;

    internal bool SameAs(int l, int r, int t, int b) => left == l && right == r && top == t && bottom == b;

    public override string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}

/// <summary>Reads the layout sizes of a rectangle from the layout elements on its object.</summary>
public static class LayoutSizes
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Property.MinWidth, 0f), Get(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Property.MinHeight, 0f), Get(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    private static float Get(RectTransform rect, Property property, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var components = rect.sceneObject.components;
        float result = fallback;
        int priority = int.MinValue;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i] is not Behaviour { isActiveAndEnabled: true })
            {
                continue;
            }

            float v = property switch
            {
                Property.MinWidth => e.minWidth,
                Property.PreferredWidth => e.preferredWidth,
                Property.FlexibleWidth => e.flexibleWidth,
                Property.MinHeight => e.minHeight,
                Property.PreferredHeight => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            if (v < 0f)
            {
                continue;
            }

            int p = e.layoutPriority;
            if (p > priority)
            {
                priority = p;
                result = v;
            }
            else if (p == priority && v > result)
            {
                result = v;
            }
        }

        return result;
    }
}

/// <summary>
/// Overrides the layout sizes of its object, or takes it out of its parent's layout group
/// (<see cref="ignoreLayout"/>). Sizes below 0 mean "not set".
/// </summary>
public sealed class LayoutElement : UIComponent, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleWidth = -1f;
    private float _flexibleHeight = -1f;
    private int _layoutPriority = 1;

    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float minWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float minHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float preferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float preferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float flexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float flexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int layoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty();
        }
    }

    private void MarkDirty()
    {
        if (!isDestroyed && transform is RectTransform rt)
        {
            UiLayout.MarkForRebuild(rt);
        }
    }
}

/// <summary>How a content size fitter sizes one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,

    /// <summary>The minimum size of the object's layout elements.</summary>
    MinSize,

    /// <summary>The preferred size of the object's layout elements (a text's natural size, a group's content).</summary>
    PreferredSize,
}

/// <summary>Sizes its own rectangle to its layout sizes, per axis, keeping the anchors.</summary>
public sealed class ContentSizeFitter : UIComponent, ILayoutSelfController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode horizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            MarkDirty();
        }
    }

    public FitMode verticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            MarkDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt)
        {
            return;
        }

        float size = mode == FitMode.MinSize ? LayoutSizes.GetMinSize(rt, axis) : LayoutSizes.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    private void MarkDirty()
    {
        if (!isDestroyed && transform is RectTransform rt)
        {
            UiLayout.MarkForRebuild(rt);
        }
    }
}
