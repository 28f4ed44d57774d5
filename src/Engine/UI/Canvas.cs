using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>How a root canvas turns screen pixels into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> pixels, whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>
    /// The scale follows the screen against <see cref="Canvas.referenceResolution"/>: by its width
    /// (<see cref="Canvas.matchWidthOrHeight"/> 0), by its height (1), or a logarithmic blend between.
    /// </summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space UI tree, drawn over the scene. A root canvas covers the screen: it sets its
/// own rect transform every frame so that its rectangle is the screen in canvas units, centred (pivot 0.5),
/// and its local scale is the canvas scale. World space under a canvas is therefore screen pixels from
/// the bottom-left corner. A canvas below another canvas has no effect of its own, unless it has
/// <see cref="overrideSorting"/>: then its subtree is drawn (and hit) in its own place among the root
/// canvases, by its <see cref="sortingOrder"/>, instead of in sibling order inside its parent canvas.
/// </summary>
public sealed class Canvas : UIComponent
{
    private int _sortingOrder;
    private float _constantScale = 1f;
    private bool _overrideSorting;

    internal int serial;

    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The screen size the layout was designed for (scale-with-screen-size mode).</summary>
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 matches the width, 1 the height; values between blend on a logarithmic scale.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Sprite pixels per canvas unit for a sprite of 100 pixels per unit (native sizes, sliced borders).</summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>
    /// The scale in effect: pixels per canvas unit. Writing it sets the scale of the constant-pixel-size mode.
    /// </summary>
    public float scaleFactor
    {
        get => scaleMode == CanvasScaleMode.ConstantPixelSize ? _constantScale : ComputeScale(world.input.screenWidth, world.input.screenHeight);
        set => _constantScale = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Draw order among root canvases: higher is drawn later, on top, and hit first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                ui.CanvasOrderChanged();
            }
        }
    }

    /// <summary>
    /// For a canvas below another: draw its subtree after (or before) other canvases by its own
    /// <see cref="sortingOrder"/>, with the position, scale and group alpha it has in the tree but
    /// without the clips of the elements above it. Its root canvas must be drawn for it to be drawn.
    /// A root canvas is sorted by its order anyway.
    /// </summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting != value)
            {
                _overrideSorting = value;
                Register(value && isActiveAndEnabled);
                ui.CanvasOrderChanged();
            }
        }
    }

    public bool isRootCanvas => transform.parent is null;

    /// <summary>A canvas below another that is drawn in its own place (see <see cref="overrideSorting"/>).</summary>
    internal bool drawsApart => _overrideSorting && !isRootCanvas && isActiveAndEnabled;

    protected internal override void OnEnable()
    {
        ui.AddCanvas(this);
        Register(_overrideSorting);
        ApplyScreen(world.input.screenWidth, world.input.screenHeight);
    }

    protected internal override void OnDisable()
    {
        ui.RemoveCanvas(this);
        Register(false);
    }

    // The canvas walk skips a subtree drawn apart without looking for components.
    private void Register(bool apart)
    {
        if (transform is not RectTransform rt)
        {
            return;
        }

        if (apart)
        {
            rt.sortingCanvas = this;
        }
        else if (ReferenceEquals(rt.sortingCanvas, this))
        {
            rt.sortingCanvas = null;
        }
    }

    internal float ComputeScale(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return _constantScale;
        }

        Vector2 reference = referenceResolution;
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0f || reference.Y <= 0f)
        {
            return 1f;
        }

        float logWidth = MathF.Log2(screenWidth / reference.X);
        float logHeight = MathF.Log2(screenHeight / reference.Y);
        float blended = Mathf.Lerp(logWidth, logHeight, matchWidthOrHeight);
        return MathF.Pow(2f, blended);
    }

    /// <summary>Makes the root rectangle cover the screen at the current scale.</summary>
    internal void ApplyScreen(int screenWidth, int screenHeight)
    {
        if (!isRootCanvas || transform is not RectTransform rt)
        {
            return;
        }

        float s = ComputeScale(screenWidth, screenHeight);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(screenWidth / s, screenHeight / s);
        rt.anchoredPosition = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f);
        var scale = new Vector3(s, s, s);
        if (rt.localScale != scale)
        {
            rt.localScale = scale;
        }
    }

    /// <summary>The root canvas above (or on) an object, or null.</summary>
    public static Canvas? RootOf(Transform t)
    {
        var root = t.root;
        return root.sceneObject.GetComponent<Canvas>();
    }
}
