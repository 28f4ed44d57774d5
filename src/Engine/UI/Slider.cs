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
    private RectTransform? _handleRect;
    private SliderDirection _direction;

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

    private int axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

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

    private void UpdateVisuals()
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

        if (_handleRect is not null)
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            float at = reversed ? 1f - n : n;
            RectTransform.SetAxisValue(ref min, a, at);
            RectTransform.SetAxisValue(ref max, a, at);
            _handleRect.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    /// <summary>The rectangle the pointer position is measured in: the handle's or the fill's parent, else the slider.</summary>
    protected override RectTransform? dragHandle => _handleRect;

    protected override RectTransform dragTrack =>
        (_handleRect?.parent as RectTransform) ?? (_fillRect?.parent as RectTransform) ?? rectTransform;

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
    private RectTransform? _handleRect;
    private SliderDirection _direction;

    public UiEvent<float> onValueChanged { get; } = new();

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

    private int axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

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

    private void UpdateVisuals()
    {
        if (_handleRect is null)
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

        _handleRect.anchorMin = min;
        _handleRect.anchorMax = max;
    }

    protected override RectTransform? dragHandle => _handleRect;

    protected override RectTransform dragTrack => (_handleRect?.parent as RectTransform) ?? rectTransform;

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
    private Vector2 _grabOffset;

    /// <summary>The handle that can be grabbed, if any.</summary>
    protected abstract RectTransform? dragHandle { get; }

    /// <summary>The rectangle whose local space the pointer is measured in.</summary>
    protected abstract RectTransform dragTrack { get; }

    /// <summary>Sets the value from a pointer point in the track's local space (grab offset removed).</summary>
    protected abstract void DragTo(Vector2 local, Rect track);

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
