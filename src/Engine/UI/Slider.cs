using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>Which way a slider or scroll bar grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers when asked) set by
/// pressing and dragging along the slider: the fill rectangle's anchors cover the filled part and the
/// handle's anchors sit at the value. A press on the handle keeps the grab point; a press elsewhere jumps
/// there. Dragging follows at once (no drag threshold).
/// </summary>
public class Slider : TrackDragControl
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;

    public UiEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get => Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private void Set(float input, bool notify)
    {
        float v = _minValue <= _maxValue ? Mathf.Clamp(input, _minValue, _maxValue) : Mathf.Clamp(input, _maxValue, _minValue);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (_fillRect is not null)
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            if (reversed)
            {
                RectTransform.SetAxisValue(ref min, a, 1f - n);
            }
            else
            {
                RectTransform.SetAxisValue(ref max, a, n);
            }

            _fillRect.anchorMin = min;
            _fillRect.anchorMax = max;
        }

        if (handleRect is not null)
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            float at = reversed ? 1f - n : n;
            RectTransform.SetAxisValue(ref min, a, at);
            RectTransform.SetAxisValue(ref max, a, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    /// <summary>The rectangle the pointer position is measured in: the handle's or the fill's parent, else the slider.</summary>

    protected override RectTransform dragTrack =>
        (handleRect?.parent as RectTransform) ?? (_fillRect?.parent as RectTransform) ?? rectTransform;

    protected override void DragTo(Vector2 local, Rect track)
    {
        float length = RectTransform.AxisValue(track.size, axis);
        if (length <= 0f)
        {
            return;
        }

        float n = Mathf.Clamp01((RectTransform.AxisValue(local, axis) - RectTransform.AxisValue(track.min, axis)) / length);
        normalizedValue = reversed ? 1f - n : n;
    }
}

/// <summary>
/// A scroll bar: a handle of <see cref="size"/> (a fraction of the track) at <see cref="value"/> (0 to 1),
/// dragged along its track. Scroll views drive it and follow it.
/// </summary>
public class Scrollbar : TrackDragControl
{
    private float _value;
    private float _size = 0.2f;

    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float size
    {
        get => _size;
        set
        {
            _size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private void Set(float input, bool notify)
    {
        float v = Mathf.Clamp01(input);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void UpdateVisuals()
    {
        if (handleRect is null)
        {
            return;
        }

        float movement = _value * (1f - _size);
        Vector2 min = Vector2.Zero;
        Vector2 max = Vector2.One;
        int a = axis;
        if (reversed)
        {
            RectTransform.SetAxisValue(ref min, a, 1f - movement - _size);
            RectTransform.SetAxisValue(ref max, a, 1f - movement);
        }
        else
        {
            RectTransform.SetAxisValue(ref min, a, movement);
            RectTransform.SetAxisValue(ref max, a, movement + _size);
        }

        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }


    protected override RectTransform dragTrack => (handleRect?.parent as RectTransform) ?? rectTransform;

    protected override void DragTo(Vector2 local, Rect track)
    {
        int a = axis;
        float length = RectTransform.AxisValue(track.size, a);
        float remaining = length * (1f - _size);
        if (remaining <= 0f)
        {
            return;
        }

        float handleStart = RectTransform.AxisValue(local, a) - RectTransform.AxisValue(track.min, a) - (length * _size * 0.5f);
        float n = Mathf.Clamp01(handleStart / remaining);
        value = reversed ? 1f - n : n;
    }
}

/// <summary>
/// A control whose value follows the pointer along a track: a press on the handle keeps the grab
/// point under the pointer, a press elsewhere jumps there; dragging starts at once (no threshold).
/// </summary>
public abstract class TrackDragControl : UIControl, IDragHandler, IDragCandidateHandler
{
    private RectTransform? _handleRect;
    private SliderDirection _direction;

    private Vector2 _grabOffset;

    /// <summary>The handle that can be grabbed, if any; it moves along the track with the value.</summary>
    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The track's axis: 0 for x, 1 for y.</summary>
    protected int axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Whether the value grows towards the left or the bottom.</summary>
    protected bool reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The handle that can be grabbed, if any.</summary>
    protected virtual RectTransform? dragHandle => _handleRect;

    /// <summary>The rectangle whose local space the pointer is measured in.</summary>
    protected abstract RectTransform dragTrack { get; }

    /// <summary>Sets the value from a pointer point in the track's local space (grab offset removed).</summary>
    protected abstract void DragTo(Vector2 local, Rect track);

    /// <summary>Places the fill and the handle for the current value.</summary>
    protected abstract void UpdateVisuals();

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        _grabOffset = Vector2.Zero;
        var handle = dragHandle;
        if (handle is not null && handle.ContainsScreenPoint(eventData.position))
        {
            var track = dragTrack;
            Vector3 handleCentre = handle.TransformPoint(new Vector3(handle.rect.center, 0f));
            _grabOffset = track.ScreenToLocal(eventData.position) - track.ScreenToLocal(new Vector2(handleCentre.X, handleCentre.Y));
        }
        else
        {
            DragToScreen(eventData.position);
        }
    }

    public virtual void OnDragCandidate(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsInteractable())
        {
            DragToScreen(eventData.position);
        }
    }

    private void DragToScreen(Vector2 screenPoint)
    {
        var track = dragTrack;
        DragTo(track.ScreenToLocal(screenPoint) - _grabOffset, track.rect);
    }
}
