using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle (y up). The parent rectangle's
/// anchor points (<see cref="anchorMin"/>, <see cref="anchorMax"/>, as fractions of the parent's size)
/// give a reference frame; <see cref="sizeDelta"/> is the size beyond the distance between the anchors,
/// and <see cref="anchoredPosition"/> moves the <see cref="pivot"/> away from the anchor reference point.
/// The local position is derived from those values and the parent's rectangle whenever it is read,
/// so a parent that changes size moves and stretches its children at once.
/// A rect transform whose parent has no rectangle (a plain transform, or none) sees a zero-sized parent
/// rectangle at the parent's origin.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;

    // Components that registered themselves with this object while enabled, so the canvas walk needs no
    // lookups. Copies start without them: their own components register when they are enabled.
    [RuntimeOnly]
    internal Graphic? graphic;
    [RuntimeOnly]
    internal CanvasGroup? canvasGroup;
    [RuntimeOnly]
    internal Mask? mask;
    [RuntimeOnly]
    internal Canvas? sortingCanvas;
    [RuntimeOnly]
    internal int clipRequests;
    [RuntimeOnly]
    internal bool layoutQueued;

    /// <summary>Which side of a rectangle.</summary>
    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    /// <summary>Horizontal is x, vertical is y.</summary>
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>
    /// The point the rectangle is placed and rotated by, as a fraction of its own size. Changing it keeps
    /// <see cref="anchoredPosition"/>, so the rectangle moves.
    /// </summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors interpolated by the pivot).</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            _z = value.Z;
            anchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>The size beyond the distance between the anchors (the whole size for point anchors).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            Vector2 offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            Vector2 offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot, so x = -pivot.x × width.</summary>
    public Rect rect => LocalRect(ComputeSize(ParentSize()));

    /// <summary>
    /// Derived from the anchors, the pivot, the anchored position and the parent's rectangle. Setting it
    /// moves the anchored position so that the pivot lands on the given point.
    /// </summary>
    public override Vector3 localPosition
    {
        get
        {
            Place(ParentRect(), out var p, out _);
            return new Vector3(p, _z);
        }

        set
        {
            _z = value.Z;
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRect());
        }
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>
    /// The four corners in world space, bottom-left first, then top-left, top-right, bottom-right.
    /// Under a screen canvas, world space is screen pixels from the bottom-left corner.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>Sets the size along one axis to <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentSize();
        Vector2 d = _sizeDelta;
        float spread = AxisValue(_anchorMax, i) - AxisValue(_anchorMin, i);
        SetAxisValue(ref d, i, size - (AxisValue(parentSize, i) * spread));
        sizeDelta = d;
    }

    /// <summary>
    /// Anchors the rectangle to one edge of its parent, <paramref name="inset"/> units away from it, with
    /// the given size along that edge's axis. The other axis is untouched.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        SetAxisValue(ref _anchorMin, axis, anchor);
        SetAxisValue(ref _anchorMax, axis, anchor);
        SetAxisValue(ref _sizeDelta, axis, size);
        float p = AxisValue(_pivot, axis);
        SetAxisValue(ref _anchoredPosition, axis, end ? -inset - (size * (1f - p)) : inset + (size * p));
    }

    /// <summary>Converts a screen point (pixels from the bottom-left) into this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Vector3 local = Vector3.Transform(new Vector3(screenPoint, 0f), worldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>True when the screen point lies on the rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => rect.Contains(ScreenToLocal(screenPoint));

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public Rect GetWorldBounds()
    {
        Rect r = rect;
        Matrix4x4 m = localToWorldMatrix;
        return UiGeometry.Bounds(r, m);
    }

    /// <summary>
    /// Places this rect inside a parent rect of the given local rectangle: the local position (x, y) of
    /// the pivot and the own size. The properties use it with the parent's rectangle as it is now; the
    /// frame's placement walk carries the parent's rectangle down the tree.
    /// </summary>
    internal void Place(in Rect parentRect, out Vector2 localPos, out Vector2 size)
    {
        size = ComputeSize(parentRect.size);
        localPos = AnchorReference(parentRect) + _anchoredPosition;
    }

    /// <summary>The local rectangle of the given size around the pivot.</summary>
    internal Rect LocalRect(Vector2 size) => new(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    internal float z => _z;

    internal Vector2 ComputeSize(Vector2 parentSize) => ((_anchorMax - _anchorMin) * parentSize) + _sizeDelta;

    private Vector2 AnchorReference(Rect parentRect)
    {
        Vector2 anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return parentRect.min + (anchor * parentRect.size);
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.Zero;

    internal static float AxisValue(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void SetAxisValue(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
