using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>
/// Something drawn on a canvas: it has a colour and takes part in pointer hit tests when
/// <see cref="raycastTarget"/> is on (the default), even when fully transparent. One graphic per object
/// is drawn; the base class draws its rectangle in its colour.
/// </summary>
public abstract class Graphic : UIComponent
{
    private Color _color = Color.white;

    // Colour transition of a control (multiplies the colour; kept apart so that tweens of the colour
    // and the control's state do not fight).
    private Color _tintFrom = Color.white;
    private Color _tintTo = Color.white;
    private float _tintStart;
    private float _tintDuration;

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    public bool raycastTarget { get; set; } = true;

    /// <summary>Multiplier of the alpha a toggle uses to show or hide its mark.</summary>
    internal float stateAlpha { get; set; } = 1f;

    /// <summary>The root canvas this graphic is drawn on, or null.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>Sizes the rectangle to the graphic's natural size (a sprite's pixels); nothing for plain graphics.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>
    /// Whether a point that lies inside the rectangle (in local space) hits this graphic; all of the
    /// rectangle does unless a subclass says otherwise.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Marks layout that depends on this graphic's preferred size.</summary>
    protected void SetLayoutDirty()
    {
        if (!isDestroyed && transform is RectTransform rt)
        {
            UiLayout.MarkForRebuild(rt);
        }
    }

    protected internal override void OnEnable()
    {
        var rt = rectOrNull;
        if (rt is null)
        {
            return;
        }

        if (rt.graphic is null)
        {
            rt.graphic = this;
        }
        else if (!ReferenceEquals(rt.graphic, this))
        {
            UiLog.Warn(world, "'{Name}' already has a graphic; its {Type} is not drawn", name, GetType().Name);
        }

        SetLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        if (transform is RectTransform rt && ReferenceEquals(rt.graphic, this))
        {
            rt.graphic = null;
        }

        SetLayoutDirty();
    }

    /// <summary>
    /// Draws the graphic. Positions are in local space: <see cref="UiDrawBuilder.rect"/> is the rectangle.
    /// Subclasses in other assemblies override it as <c>protected override</c>.
    /// </summary>
    protected internal virtual void OnPopulate(UiDrawBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.AddFill(builder.rect, drawColor);
    }

    internal void PopulateInternal(UiDrawBuilder builder) => OnPopulate(builder);

    /// <summary>The colour drawn now: the colour times the control tint and the toggle mark alpha.</summary>
    protected Color drawColor
    {
        get
        {
            Color c = _color * CurrentTint();
            c.a *= stateAlpha;
            return c;
        }
    }

    /// <summary>Moves the tint towards <paramref name="target"/> over <paramref name="duration"/> unscaled seconds.</summary>
    internal void CrossFadeTint(Color target, float duration)
    {
        float now = world.time.unscaledTime;
        _tintFrom = CurrentTint();
        _tintTo = target;
        _tintStart = now;
        _tintDuration = duration;
    }

    private Color CurrentTint()
    {
        if (_tintDuration <= 0f)
        {
            return _tintTo;
        }

        float t = (world.time.unscaledTime - _tintStart) / _tintDuration;
        return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
    }

    internal Color tint => CurrentTint();
}

/// <summary>A graphic that draws nothing: an invisible area that takes pointer input.</summary>
public sealed class RaycastArea : Graphic
{
    protected internal override void OnPopulate(UiDrawBuilder builder)
    {
    }
}
