using System.Buffers;
using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>
/// Where the elements of the root canvases are on screen in one frame, in draw order: each element with a
/// graphic or a clip, its matrix to the screen, its rectangle, the clip it is drawn under and its group
/// alpha. It is built once a frame after layout, in LateUpdate; the draw list is made from it, and the next
/// frame's pointer events are hit-tested against it, so the pointer meets what the player saw: an element
/// is hit where it was drawn and clipped as it was drawn, and one made or moved since is hit as it was
/// last drawn (not at all if it never was) until the next draw. Whether a graphic takes the pointer is
/// decided at the event: one disabled, deactivated or destroyed since, with its raycast target off, on a
/// canvas switched off or under a group that stopped blocking raycasts lets the pointer through at once.
/// </summary>
internal sealed class UiPlacements
{
    private UiPlacement[] _items = ArrayPool<UiPlacement>.Shared.Rent(128);
    private int _count;
    private float _screenHeight;

    /// <summary>The placements in draw order, a clipping element's <see cref="UiPlacementKind.EndClip"/> after its subtree.</summary>
    public ReadOnlySpan<UiPlacement> items => new(_items, 0, _count);

    /// <summary>
    /// Places every element of the active root canvases, given in draw order with the canvases below
    /// them that are drawn apart (<see cref="Canvas.overrideSorting"/>): those are placed where their
    /// order puts them, and left out of their parent canvas's walk.
    /// </summary>
    public void Build(IReadOnlyList<Canvas> canvases, int screenHeight)
    {
        // Drop the previous frame's references so that destroyed objects can be collected.
        Array.Clear(_items, 0, _count);
        _count = 0;
        _screenHeight = screenHeight;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.isRootCanvas)
            {
                if (canvas.sceneObject.activeInHierarchy)
                {
                    Walk(canvas, canvas.transform, Matrix4x4.Identity, default, 1f, false, default);
                }
            }
            else if (canvas.drawsApart && Canvas.RootOf(canvas.transform) is { } root && root.isActiveAndEnabled)
            {
                Chain(canvas.transform.parent!, out var parentWorld, out var parentRect, out float alpha);
                Walk(root, canvas.transform, parentWorld, parentRect, alpha, false, default);
            }
        }
    }

    /// <summary>The matrix, rectangle and group alpha an element has in its tree, placed from the root down as the walk places it.</summary>
    private static void Chain(Transform t, out Matrix4x4 world, out Rect rect, out float alpha)
    {
        var parentWorld = Matrix4x4.Identity;
        Rect parentRect = default;
        float parentAlpha = 1f;
        if (t.parent is { } parent)
        {
            Chain(parent, out parentWorld, out parentRect, out parentAlpha);
        }

        if (t is RectTransform rt)
        {
            rt.Place(parentRect, out var pos, out var size);
            world = rt.LocalMatrixAt(new Vector3(pos, rt.z)) * parentWorld;
            rect = rt.LocalRect(size);
            alpha = CanvasGroup.AlphaBelow(rt.canvasGroup, parentAlpha);
        }
        else
        {
            world = t.localMatrix * parentWorld;
            rect = default;
            alpha = parentAlpha;
        }
    }

    /// <summary>
    /// The graphic on top at a screen point (pixels from the bottom-left): the last placed one whose clip
    /// and rectangle hold the point and that takes the pointer now.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var fromTop = new Vector2(screenPoint.X, _screenHeight - screenPoint.Y);
        for (int i = _count - 1; i >= 0; i--)
        {
            ref readonly var p = ref _items[i];
            var g = p.graphic;
            if (g is null || !g.raycastTarget || (p.hasClip && !p.clip.Contains(fromTop)))
            {
                continue;
            }

            if (!UiGeometry.TryToLocal(p.world, screenPoint, out var local) || !p.rect.Contains(local))
            {
                continue;
            }

            if (g.isActiveAndEnabled && p.canvas.isActiveAndEnabled && CanvasGroup.BlocksRaycasts(g.transform) && g.IsRaycastLocationValid(local))
            {
                return g;
            }
        }

        return null;
    }

    private void Walk(Canvas canvas, Transform t, in Matrix4x4 parentWorld, in Rect parentRect, float alpha, bool hasClip, in Rect clip)
    {
        if (!t.sceneObject.activeSelf || t.isDestroyed)
        {
            return;
        }

        if (t is not RectTransform rt)
        {
            // A plain transform moves its subtree; its children see a zero-sized parent rectangle.
            var plain = t.localMatrix * parentWorld;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (child is RectTransform { sortingCanvas: { drawsApart: true } })
                {
                    continue;
                }

                Walk(canvas, child, plain, default, alpha, hasClip, clip);
            }

            return;
        }

        rt.Place(parentRect, out var pos, out var size);
        var world = rt.LocalMatrixAt(new Vector3(pos, rt.z)) * parentWorld;
        var own = rt.LocalRect(size);
        alpha = CanvasGroup.AlphaBelow(rt.canvasGroup, alpha);
        var g = rt.graphic;
        bool hasGraphic = g is not null && g.isActiveAndEnabled;
        bool clips = rt.clipRequests > 0;
        Rect scissor = clip;
        if (hasGraphic || clips)
        {
            Rect bounds = ToScreen(UiGeometry.Bounds(own, world));
            if (hasGraphic && hasClip && !bounds.Overlaps(clip))
            {
                hasGraphic = false; // wholly clipped away: neither drawn nor hit
            }

            if (clips)
            {
                scissor = hasClip ? UiGeometry.Intersect(clip, bounds) : bounds;
            }

            if (hasGraphic || clips)
            {
                ref var p = ref Add(UiPlacementKind.Element, rt, canvas, hasClip, clip);
                p.graphic = hasGraphic ? g : null;
                p.showsGraphic = rt.mask is null || rt.mask.showMaskGraphic;
                p.world = world;
                p.rect = own;
                p.alpha = alpha;
                p.clips = clips;
                p.scissor = scissor;
            }
        }

        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child is RectTransform { sortingCanvas: { drawsApart: true } })
            {
                continue; // placed in its own turn
            }

            Walk(canvas, child, world, own, alpha, hasClip || clips, scissor);
        }

        if (clips)
        {
            Add(UiPlacementKind.EndClip, rt, canvas, hasClip, clip);
        }
    }

    private ref UiPlacement Add(UiPlacementKind kind, RectTransform element, Canvas canvas, bool hasClip, in Rect clip)
    {
        if (_count == _items.Length)
        {
            var pool = ArrayPool<UiPlacement>.Shared;
            var bigger = pool.Rent(_items.Length * 2);
            Array.Copy(_items, bigger, _count);
            pool.Return(_items, clearArray: true);
            _items = bigger;
        }

        ref var p = ref _items[_count++];
        p = default;
        p.kind = kind;
        p.element = element;
        p.canvas = canvas;
        p.hasClip = hasClip;
        p.clip = clip;
        return ref p;
    }

    /// <summary>Bounds in screen pixels from the bottom-left turned into pixels from the top, as the draw list has them.</summary>
    private Rect ToScreen(Rect bounds) => new(bounds.x, _screenHeight - bounds.yMax, bounds.width, bounds.height);
}

internal enum UiPlacementKind
{
    /// <summary>An element with a graphic or a clip (or both).</summary>
    Element,

    /// <summary>The end of a clipping element's subtree: <see cref="UiPlacement.clip"/> applies again.</summary>
    EndClip,
}

/// <summary>One element's place on screen in a frame. Screen rectangles are pixels from the top, as in the draw list.</summary>
internal struct UiPlacement
{
    public UiPlacementKind kind;
    public RectTransform element;
    public Canvas canvas;

    /// <summary>The graphic drawn and hit here: enabled at the draw and not wholly clipped away; null otherwise.</summary>
    public Graphic? graphic;

    /// <summary>False for a mask that hides its own graphic, which still takes the pointer.</summary>
    public bool showsGraphic;

    /// <summary>Local space to the screen, pixels from the bottom-left (y up).</summary>
    public Matrix4x4 world;

    /// <summary>The element's rectangle in its local space.</summary>
    public Rect rect;

    /// <summary>The canvas-group alpha the element is drawn with.</summary>
    public float alpha;

    /// <summary>The clip the element is drawn under (for <see cref="UiPlacementKind.EndClip"/>: the clip after it), when there is one.</summary>
    public bool hasClip;
    public Rect clip;

    /// <summary>True when the element clips its children, to <see cref="scissor"/> (its screen bounds within its own clip).</summary>
    public bool clips;
    public Rect scissor;
}
