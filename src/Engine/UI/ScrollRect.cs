using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>How a scroll view treats content dragged past its edges.</summary>
public enum ScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges with growing resistance and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> (this object's own
/// rectangle unless set), along the enabled axes. While dragging, <see cref="velocity"/> follows the
/// content's movement (units per second, smoothed); after the release the content glides on and slows by
/// <see cref="decelerationRate"/> per second (with <see cref="inertia"/>), and elastic content springs back
/// inside within about <see cref="elasticity"/> seconds. The viewport clips the content. The wheel scrolls
/// by <see cref="scrollSensitivity"/> units per notch. A normalized position of 0 is the left or bottom of the
/// content, 1 the right or top; its setters go through <see cref="SetNormalizedPosition"/>, one axis at a
/// time, which subclasses may override. <see cref="onValueChanged"/> reports the normalized position after
/// the late frame step whenever the content or the view moved or changed size. Gliding and springing
/// back happen in <see cref="LateUpdate"/>; subclasses that override it call the base first.
/// </summary>
public class ScrollRect : UIComponent, IDragCandidateHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly Vector3[] _corners = new Vector3[4];
    private Action<float>? _onHorizontalBar;
    private Action<float>? _onVerticalBar;
    private RectTransform? _content;
    private RectTransform? _viewport;
    [RuntimeOnly]
    private RectTransform? _clipped;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private bool _dragging;
    private bool _scrolling;

    public RectTransform? content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The clipping view; this object's own rectangle when null.</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (isActiveAndEnabled)
            {
                UpdateClip();
            }
        }
    }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public ScrollMovement movementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>About how many seconds elastic content takes to spring back inside.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>The fraction of its velocity a gliding content keeps after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>Content movement in units per second (measured while dragging, decaying after).</summary>
    public Vector2 velocity { get; set; }

    /// <summary>Raised with the normalized position when the content or the view moved or changed size.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    public bool isDragging => _dragging;

    public Scrollbar? horizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar?.onValueChanged.RemoveListener(OnHorizontalBar);
            _horizontalScrollbar = value;
            _hasPrev = false; // the next late step brings the bar up to date
            if (isActiveAndEnabled)
            {
                value?.onValueChanged.AddListener(OnHorizontalBar);
            }
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.onValueChanged.RemoveListener(OnVerticalBar);
            _verticalScrollbar = value;
            _hasPrev = false; // the next late step brings the bar up to date
            if (isActiveAndEnabled)
            {
                value?.onValueChanged.AddListener(OnVerticalBar);
            }
        }
    }

    protected RectTransform viewRect => _viewport ?? rectTransform;

    // Made on first use (also in copies, which start without listeners).
    private Action<float> OnHorizontalBar => _onHorizontalBar ??= v => SetNormalizedPosition(v, 0);

    private Action<float> OnVerticalBar => _onVerticalBar ??= v => SetNormalizedPosition(v, 1);

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    private float NormalizedPosition(int axis)
    {
        if (_content is null)
        {
            return 0f;
        }

        UpdateBounds();
        float contentSize = RectTransform.AxisValue(_contentBounds.size, axis);
        float viewSize = RectTransform.AxisValue(_viewBounds.size, axis);
        float viewMin = RectTransform.AxisValue(_viewBounds.min, axis);
        float contentMin = RectTransform.AxisValue(_contentBounds.min, axis);
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so that the given axis is at a normalized position (0 left or bottom, 1 right or top).</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null)
        {
            return;
        }

        ui.layout.Update();
        UpdateBounds();
        float hidden = RectTransform.AxisValue(_contentBounds.size, axis) - RectTransform.AxisValue(_viewBounds.size, axis);
        float contentMinTarget = RectTransform.AxisValue(_viewBounds.min, axis) - (value * hidden);
        Vector3 local = _content.localPosition;
        float current = axis == 0 ? local.X : local.Y;
        float target = current + contentMinTarget - RectTransform.AxisValue(_contentBounds.min, axis);
        if (MathF.Abs(current - target) > 0.01f)
        {
            local = axis == 0 ? local.WithX(target) : local.WithY(target);
            _content.localPosition = local;
            Vector2 v = velocity;
            RectTransform.SetAxisValue(ref v, axis, 0f);
            velocity = v;
            UpdateBounds();
        }
    }

    public virtual void OnDragCandidate(PointerEventData eventData) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isActiveAndEnabled || _content is null)
        {
            return;
        }

        UpdateBounds();
        _pointerStartLocal = viewRect.ScreenToLocal(eventData.position);
        _contentStartPosition = _content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || !isActiveAndEnabled || _content is null)
        {
            return;
        }

        Vector2 local = viewRect.ScreenToLocal(eventData.position);
        UpdateBounds();
        Vector2 position = _contentStartPosition + (local - _pointerStartLocal);
        Vector2 offset = CalculateOffset(position - _content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isActiveAndEnabled || _content is null)
        {
            return;
        }

        ui.layout.Update();
        UpdateBounds();
        Vector2 delta = eventData.scrollDelta;
        delta.Y = -delta.Y; // the wheel turned up shows what lies above: the content moves down
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        _scrolling = true;
        Vector2 position = _content.anchoredPosition + (delta * scrollSensitivity);
        if (movementType == ScrollMovement.Clamped)
        {
            position += CalculateOffset(position - _content.anchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content along the enabled axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null)
        {
            return;
        }

        Vector2 current = _content.anchoredPosition;
        if (!horizontal)
        {
            position.X = current.X;
        }

        if (!vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            _content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected internal override void OnEnable()
    {
        if (rectOrNull is null)
        {
            return;
        }

        UpdateClip();
        _horizontalScrollbar?.onValueChanged.AddListener(OnHorizontalBar);
        _verticalScrollbar?.onValueChanged.AddListener(OnVerticalBar);
        _hasPrev = false;
    }

    protected internal override void OnDisable()
    {
        if (_clipped is not null)
        {
            _clipped.clipRequests--;
            _clipped = null;
        }

        _horizontalScrollbar?.onValueChanged.RemoveListener(OnHorizontalBar);
        _verticalScrollbar?.onValueChanged.RemoveListener(OnVerticalBar);
        _dragging = false;
        velocity = Vector2.Zero;
    }

    private void UpdateClip()
    {
        var target = viewRect;
        if (ReferenceEquals(target, _clipped))
        {
            return;
        }

        if (_clipped is not null)
        {
            _clipped.clipRequests--;
        }

        _clipped = target;
        target.clipRequests++;
    }

    protected internal override void LateUpdate()
    {
        if (_content is null)
        {
            return;
        }

        ui.layout.Update();
        UpdateBounds();
        float dt = world.time.unscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                Vector2 position = _content.anchoredPosition;
                Vector2 v = velocity;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = RectTransform.AxisValue(offset, axis);
                    float speed = RectTransform.AxisValue(v, axis);
                    float p = RectTransform.AxisValue(position, axis);
                    if (movementType == ScrollMovement.Elastic && off != 0f)
                    {
                        float smoothTime = _scrolling ? elasticity * 3f : elasticity;
                        p = SmoothDamp(p, p + off, ref speed, smoothTime, dt);
                        if (MathF.Abs(speed) < 1f)
                        {
                            speed = 0f;
                        }
                    }
                    else if (inertia)
                    {
                        speed *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(speed) < 1f)
                        {
                            speed = 0f;
                        }

                        p += speed * dt;
                    }
                    else
                    {
                        speed = 0f;
                    }

                    RectTransform.SetAxisValue(ref v, axis, speed);
                    RectTransform.SetAxisValue(ref position, axis, p);
                }

                velocity = v;
                if (movementType == ScrollMovement.Clamped)
                {
                    offset = CalculateOffset(position - _content.anchoredPosition);
                    position += offset;
                }

                SetContentAnchoredPosition(position);
            }

            if (_dragging && inertia)
            {
                Vector2 measured = (_content.anchoredPosition - _prevPosition) / dt;
                velocity = Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10f));
            }
        }

        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            if (_hasPrev)
            {
                onValueChanged.Invoke(normalizedPosition);
            }

            UpdatePrevData();
        }

        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content?.anchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is not null)
        {
            _horizontalScrollbar.size = _contentBounds.width > 0f
                ? Mathf.Clamp01((_viewBounds.width - MathF.Abs(offset.X)) / _contentBounds.width)
                : 1f;
            _horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }

        if (_verticalScrollbar is not null)
        {
            _verticalScrollbar.size = _contentBounds.height > 0f
                ? Mathf.Clamp01((_viewBounds.height - MathF.Abs(offset.Y)) / _contentBounds.height)
                : 1f;
            _verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    /// <summary>The view's rectangle and the content's bounds in the view's space (content smaller than the view counts as the view's size).</summary>
    protected void UpdateBounds()
    {
        var view = viewRect;
        _viewBounds = view.rect;
        if (_content is null)
        {
            _contentBounds = default;
            return;
        }

        _content.GetWorldCorners(_corners);
        var toView = view.worldToLocalMatrix;
        Vector2 min = new(float.MaxValue);
        Vector2 max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = Vector3.Transform(_corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        Vector2 size = max - min;
        Vector2 centre = (min + max) * 0.5f;
        Vector2 excess = _viewBounds.size - size;
        Vector2 pivot = _content.pivot;
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.width;
        }

        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.height;
        }

        _contentBounds = new Rect(centre.X - (size.X * 0.5f), centre.Y - (size.Y * 0.5f), size.X, size.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (movementType == ScrollMovement.Unrestricted)
        {
            return offset;
        }

        Vector2 min = _contentBounds.min;
        Vector2 max = _contentBounds.max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = _viewBounds.xMax - max.X;
            float minOffset = _viewBounds.xMin - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = _viewBounds.yMax - max.Y;
            float minOffset = _viewBounds.yMin - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>Resistance of elastic content: the further it is pulled, the less it follows.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards the target (the velocity is carried between calls).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float originalTo = target;
        target = current - change;
        float temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        float output = target + ((change + temp) * exp);
        if ((originalTo - current > 0f) == (output > originalTo))
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }

        return output;
    }
}
