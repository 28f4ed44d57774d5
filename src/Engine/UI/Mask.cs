namespace Zarvell.Engine.UI;

/// <summary>
/// Clips its children to its rectangle (the backend gets a scissor rectangle: the screen bounds of the
/// rectangle, so a rotated mask clips to its bounding box). Pointer input outside that clip does not reach
/// the children. Its own graphic is drawn unless <see cref="showMaskGraphic"/> is off; hidden, it still
/// takes the pointer, like a transparent image.
/// </summary>
public sealed class Mask : UIComponent
{
    public bool showMaskGraphic { get; set; } = true;

    protected internal override void OnEnable()
    {
        var rt = rectOrNull;
        if (rt is null)
        {
            return;
        }

        rt.clipRequests++;
        rt.mask ??= this;
    }

    protected internal override void OnDisable()
    {
        if (transform is RectTransform rt)
        {
            rt.clipRequests--;
            if (ReferenceEquals(rt.mask, this))
            {
                rt.mask = null;
            }
        }
    }
}

/// <summary>Clips its children to its rectangle, like <see cref="Mask"/>, without needing a graphic.</summary>
public sealed class RectMask2D : UIComponent
{
    protected internal override void OnEnable()
    {
        var rt = rectOrNull;
        if (rt is not null)
        {
            rt.clipRequests++;
        }
    }

    protected internal override void OnDisable()
    {
        if (transform is RectTransform rt)
        {
            rt.clipRequests--;
        }
    }
}
