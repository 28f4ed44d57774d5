using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>What every UI event hands its handler.</summary>
public class UiEventData
{
    internal UiEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }

    /// <summary>The input of this frame (pointer, keyboard, screen).</summary>
    public InputState input => eventSystem.ui.world.input;

    /// <summary>A handler may set this to say it consumed the event.</summary>
    public bool used { get; set; }
}

/// <summary>
/// The primary pointer as the event system sees it. One instance is reused for every event; copy what
/// you need to keep. Positions are screen pixels from the bottom-left corner.
/// </summary>
public sealed class PointerEventData : UiEventData
{
    internal PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel movement of this frame (notches; positive y is away from the user).</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The object the hit test found under the pointer, or null.</summary>
    public SceneObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object the pointer went down on (the hit itself, before bubbling).</summary>
    public SceneObject? rawPointerPress { get; internal set; }

    /// <summary>The object that took the press (the nearest press handler, else the nearest click handler).</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object that would take a click (the nearest click handler of the press).</summary>
    public SceneObject? pointerClick { get; internal set; }

    /// <summary>The object that would take or is taking a drag.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once the pointer moved past the drag threshold: the release will not click.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>A drag handler may turn this off when the press starts, so that its drag starts at once.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>True between the press and the release.</summary>
    public bool pressed { get; internal set; }
}

/// <summary>Marker of every UI event handler interface.</summary>
public interface IEventSystemHandler
{
}

/// <summary>The pointer went down on this object or a child that does not handle it.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The pointer that went down on this object was released (wherever it is now).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Pressed and released on this object without moving past the drag threshold.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>A press landed on this drag handler: it may reset state or switch the threshold off.</summary>
public interface IDragCandidateHandler : IEventSystemHandler
{
    void OnDragCandidate(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>The wheel turned over this object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>This object became the selected one (it receives the keyboard).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(UiEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(UiEventData eventData);
}

/// <summary>Called every frame on the selected object, after the pointer events.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(UiEventData eventData);
}

/// <summary>
/// Raises plain C# events for the pointer presses, releases and clicks that reach its object, for code
/// that wants to listen without writing a component.
/// </summary>
public sealed class PointerEventTrigger : UIComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public event Action<PointerEventData>? pointerDown;

    public event Action<PointerEventData>? pointerUp;

    public event Action<PointerEventData>? pointerClick;

    /// <summary>The trigger on an object, added when there is none.</summary>
    public static PointerEventTrigger Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<PointerEventTrigger>() ?? obj.AddComponent<PointerEventTrigger>();
    }

    public void OnPointerDown(PointerEventData eventData) => pointerDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => pointerUp?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => pointerClick?.Invoke(eventData);
}
