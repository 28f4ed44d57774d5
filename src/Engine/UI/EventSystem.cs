using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>
/// Turns the primary pointer into UI events, once a frame in the input phase (right after the poll).
/// The hit test runs against what the last draw list showed, in reverse draw order (the top canvas first,
/// the last drawn, on top, first), and takes the first graphic with <c>raycastTarget</c> on whose rectangle
/// holds the pointer inside the clip it was drawn under (masks, scroll viewports); it skips inactive
/// objects, disabled graphics and graphics under a canvas group that does not block raycasts. An element
/// is hit where it was last drawn: one made since is not hit before it is drawn. A blocking overlay view
/// in front stops it. Each event then goes to the nearest object, from the hit upwards, that
/// has a handler for it: press, release (to the object that took the press), click (press and release on
/// the same click handler, without moving more than <see cref="dragThreshold"/> pixels), drag begin, drag
/// and drag end (to the nearest drag handler, once the pointer moved past the threshold; starting a drag
/// releases a press taken by another object), and the wheel. A failing handler is logged and the rest go on.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels the pointer may move between press and release and still click.</summary>
    public const float DefaultDragThreshold = 10f;

    private readonly PointerEventData _pointer;
    private readonly UiEventData _baseData;
    private bool _hasPosition;
    private bool _selecting;

    internal EventSystem(UiSystem ui)
    {
        this.ui = ui;
        _pointer = new PointerEventData(this);
        _baseData = new UiEventData(this);
    }

    /// <summary>The event system of the current world.</summary>
    public static EventSystem current => UiSystem.current.eventSystem;

    internal UiSystem ui { get; }

    /// <summary>Pixels the pointer may move after a press before the click is cancelled and a drag can start.</summary>
    public float dragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The object that receives the keyboard, or null.</summary>
    public SceneObject? currentSelected { get; private set; }

    /// <summary>The object under the pointer at the last hit test, or null.</summary>
    public SceneObject? pointerOverObject { get; private set; }

    /// <summary>Makes an object the selected one, telling the old one it lost the selection.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (_selecting || ReferenceEquals(obj, currentSelected))
        {
            return;
        }

        _selecting = true;
        try
        {
            var old = currentSelected;
            currentSelected = null;
            if (old.IsAlive())
            {
                Dispatch(old!, Kind.Deselect);
            }

            currentSelected = obj;
            if (obj.IsAlive())
            {
                Dispatch(obj!, Kind.Select);
            }
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// The graphic the pointer hits at a screen point (pixels from the bottom-left), or null: the one on
    /// top there in the last draw list, if it still takes the pointer (see <see cref="UiPlacements"/>).
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint) =>
        ui.overlay.BlocksAt(screenPoint) ? null : ui.placements.Raycast(screenPoint);

    internal void Process(InputState input)
    {
        Vector2 pos = input.pointerPosition;
        _pointer.delta = _hasPosition ? pos - _pointer.position : Vector2.Zero;
        _pointer.position = pos;
        _pointer.scrollDelta = input.scrollDelta;
        _hasPosition = true;
        _pointer.used = false;

        var hit = Raycast(pos)?.sceneObject;
        pointerOverObject = hit;
        _pointer.pointerCurrentRaycast = hit;

        bool down = input.pointerDown;
        bool held = input.pointerHeld;
        bool up = input.pointerUp;
        if (down)
        {
            if (_pointer.pressed)
            {
                Release(hit); // released and pressed again within one frame, or a release never reported
            }

            Press(hit);
            if (up && !held)
            {
                Release(hit); // pressed and released within one frame
            }
        }
        else
        {
            if (held && _pointer.pressed)
            {
                Move();
            }

            if (up && _pointer.pressed)
            {
                Release(hit);
            }
        }

        if (input.scrollDelta != Vector2.Zero && hit is not null)
        {
            var target = FindHandler(hit, Kind.Scroll);
            if (target is not null)
            {
                Dispatch(target, Kind.Scroll);
            }
        }

        var selected = currentSelected;
        if (selected is not null)
        {
            if (!selected.IsAlive() || !selected.activeInHierarchy)
            {
                SetSelected(null);
            }
            else
            {
                Dispatch(selected, Kind.UpdateSelected);
            }
        }
    }

    private void Press(SceneObject? hit)
    {
        var p = _pointer;
        p.pressed = true;
        p.pressPosition = p.position;
        p.eligibleForClick = true;
        p.useDragThreshold = true;
        p.dragging = false;
        p.delta = Vector2.Zero;
        p.rawPointerPress = hit;

        var selectTarget = hit is null ? null : FindHandler(hit, Kind.Select);
        if (!ReferenceEquals(selectTarget, currentSelected))
        {
            SetSelected(null);
        }

        if (hit is null)
        {
            p.pointerPress = null;
            p.pointerClick = null;
            p.pointerDrag = null;
            return;
        }

        var pressTarget = FindHandler(hit, Kind.Down);
        p.pointerClick = FindHandler(hit, Kind.Click);
        p.pointerPress = pressTarget ?? p.pointerClick;
        p.pointerDrag = FindHandler(hit, Kind.Drag);
        if (pressTarget is not null)
        {
            Dispatch(pressTarget, Kind.Down);
        }

        if (p.pointerDrag is not null)
        {
            Dispatch(p.pointerDrag, Kind.DragCandidate);
        }
    }

    private void Move()
    {
        var p = _pointer;
        float threshold = dragThreshold;
        bool pastThreshold = Vector2.DistanceSquared(p.position, p.pressPosition) >= threshold * threshold;
        if (pastThreshold && threshold >= 0f)
        {
            p.eligibleForClick = false;
        }

        var drag = p.pointerDrag;
        if (drag is null)
        {
            return;
        }

        if (!p.dragging)
        {
            bool start = p.useDragThreshold ? pastThreshold : p.delta != Vector2.Zero;
            if (!start)
            {
                return;
            }

            // The press taken by another object ends: a drag in a scroll view is not a button press.
            if (p.pointerPress is not null && !ReferenceEquals(p.pointerPress, drag))
            {
                var press = p.pointerPress;
                p.pointerPress = null;
                p.rawPointerPress = null;
                p.eligibleForClick = false;
                Dispatch(press, Kind.Up);
            }

            p.dragging = true;
            Dispatch(drag, Kind.BeginDrag);
        }

        if (p.dragging && p.delta != Vector2.Zero && p.pointerDrag is not null)
        {
            Dispatch(p.pointerDrag, Kind.Drag);
        }
    }

    private void Release(SceneObject? hit)
    {
        var p = _pointer;
        var press = p.pointerPress;
        var click = p.pointerClick;
        var drag = p.pointerDrag;
        bool dragging = p.dragging;
        bool eligible = p.eligibleForClick;

        if (press is not null)
        {
            Dispatch(press, Kind.Up);
        }

        if (click is not null && eligible && hit is not null && ReferenceEquals(FindHandler(hit, Kind.Click), click))
        {
            Dispatch(click, Kind.Click);
        }

        if (drag is not null && dragging)
        {
            Dispatch(drag, Kind.EndDrag);
        }

        p.pressed = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerClick = null;
        p.pointerDrag = null;
        p.dragging = false;
        p.eligibleForClick = false;
    }

    private enum Kind
    {
        Down,
        Up,
        Click,
        DragCandidate,
        BeginDrag,
        Drag,
        EndDrag,
        Scroll,
        Select,
        Deselect,
        UpdateSelected,
    }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.DragCandidate => c is IDragCandidateHandler,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler,
        Kind.EndDrag => c is IEndDragHandler,
        Kind.Scroll => c is IScrollHandler,
        Kind.Select => c is ISelectHandler,
        Kind.Deselect => c is IDeselectHandler,
        _ => c is IUpdateSelectedHandler,
    };

    /// <summary>The object itself or its nearest ancestor with an enabled handler of the kind.</summary>
    private static SceneObject? FindHandler(SceneObject from, Kind kind)
    {
        for (Transform? t = from.transform; t is not null; t = t.parent)
        {
            var obj = t.sceneObject;
            var components = obj.components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (Handles(c, kind) && c is Behaviour { isActiveAndEnabled: true })
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary>Runs the event on every enabled handler of its kind on the object.</summary>
    private void Dispatch(SceneObject obj, Kind kind)
    {
        if (obj.isDestroyed)
        {
            return;
        }

        var components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Handles(c, kind) || c is not Behaviour { isActiveAndEnabled: true })
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case Kind.Down:
                        ((IPointerDownHandler)c).OnPointerDown(_pointer);
                        break;
                    case Kind.Up:
                        ((IPointerUpHandler)c).OnPointerUp(_pointer);
                        break;
                    case Kind.Click:
                        ((IPointerClickHandler)c).OnPointerClick(_pointer);
                        break;
                    case Kind.DragCandidate:
                        ((IDragCandidateHandler)c).OnDragCandidate(_pointer);
                        break;
                    case Kind.BeginDrag:
                        ((IBeginDragHandler)c).OnBeginDrag(_pointer);
                        break;
                    case Kind.Drag:
                        ((IDragHandler)c).OnDrag(_pointer);
                        break;
                    case Kind.EndDrag:
                        ((IEndDragHandler)c).OnEndDrag(_pointer);
                        break;
                    case Kind.Scroll:
                        ((IScrollHandler)c).OnScroll(_pointer);
                        break;
                    case Kind.Select:
                        ((ISelectHandler)c).OnSelect(_baseData);
                        break;
                    case Kind.Deselect:
                        ((IDeselectHandler)c).OnDeselect(_baseData);
                        break;
                    default:
                        ((IUpdateSelectedHandler)c).OnUpdateSelected(_baseData);
                        break;
                }
            }
            catch (Exception ex)
            {
                UiLog.Failure(ui.world, ex, $"{c.GetType().Name} {kind} handler", obj.name);
            }
        }
    }
}
