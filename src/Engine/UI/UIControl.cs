namespace Zarvell.Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum ControlTransition
{
    None,

    /// <summary>The target graphic is tinted with the colour of the state.</summary>
    ColorTint,
}

/// <summary>The tints of a control's states, multiplied by <see cref="colorMultiplier"/>.</summary>
public readonly record struct TintColors(Color normalColor, Color pressedColor, Color disabledColor, float colorMultiplier, float fadeDuration)
{
    public static TintColors defaultColors => new(
        Color.white,
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);
}

/// <summary>
/// Base of the interactive widgets. A control reacts only while it is <see cref="IsInteractable"/>: its own
/// <see cref="interactable"/> switch is on and no canvas group above it switches interaction off. It tints
/// its <see cref="targetGraphic"/> (its own graphic unless set) for the normal, pressed and disabled states.
/// </summary>
public abstract class UIControl : UIComponent, IPointerDownHandler, IPointerUpHandler
{
    private enum State
    {
        /// <summary>Nothing shown yet: the next update shows the state at once.</summary>
        None,
        Normal,
        Pressed,
        Disabled,
    }

    // Runtime state: copies and objects read from content show their state afresh.
    [RuntimeOnly]
    private State _shown;
    private Graphic? _targetGraphic;
    private bool _targetSet;

    public bool interactable { get; set; } = true;

    public ControlTransition transition { get; set; } = ControlTransition.ColorTint;

    public TintColors colors { get; set; } = TintColors.defaultColors;

    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetSet ? _targetGraphic : GetComponent<Graphic>();
        set
        {
            ClearTint();
            _targetGraphic = value;
            _targetSet = true;
            _shown = State.None;
        }
    }

    /// <summary>True while the pointer that went down on the control is held.</summary>
    protected bool isPointerDown { get; private set; }

    /// <summary>Switched on, enabled, and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            isPointerDown = true;
            ShowState(instant: false);
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        ShowState(instant: false);
    }

    protected internal override void OnEnable() => ShowState(instant: true);

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        ClearTint();
        _shown = State.None;
    }

    protected internal override void Update() => ShowState(instant: false);

    private void ShowState(bool instant)
    {
        State state = !IsInteractable() ? State.Disabled : isPointerDown ? State.Pressed : State.Normal;
        if (state == _shown)
        {
            return;
        }

        _shown = state;
        var target = targetGraphic;
        if (target is null || transition != ControlTransition.ColorTint)
        {
            return;
        }

        var c = colors;
        Color stateColor = state switch
        {
            State.Pressed => c.pressedColor,
            State.Disabled => c.disabledColor,
            _ => c.normalColor,
        };
        Color tint = stateColor * c.colorMultiplier;
        target.CrossFadeTint(tint, instant ? 0f : c.fadeDuration);
    }

    private void ClearTint()
    {
        var target = _targetSet ? _targetGraphic : GetComponent<Graphic>();
        if (target is not null && !target.isDestroyed)
        {
            target.CrossFadeTint(Color.white, 0f);
        }
    }
}

/// <summary>A control that raises <see cref="onClick"/> when clicked while interactable.</summary>
public class Button : UIControl, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
