namespace Zarvell.Engine.UI;

/// <summary>
/// The layout queue of one world. A rectangle whose layout sizes changed is marked; the mark goes up to
/// the topmost layout group it sits in, and that subtree is laid out once, before the next pointer
/// events and before the draw list: widths first (sizes computed children first, then set parents
/// first), then heights the same way. Layout groups are also checked each frame for changes they cannot
/// be told about (children added, removed, activated, reordered or resized, their own size).
/// </summary>
public sealed class UiLayout
{
    private readonly UiSystem _ui;
    private readonly List<RectTransform> _queue = new();
    private readonly List<RectTransform> _batch = new();
    private readonly List<LayoutGroup> _groups = new();
    private bool _rebuilding;

    internal UiLayout(UiSystem ui) => _ui = ui;

    /// <summary>Asks for a layout pass of whatever depends on this rectangle's layout sizes.</summary>
    public static void MarkForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.isDestroyed)
        {
            return;
        }

        UiSystem.For(rect.sceneObject.world).layout.Mark(rect);
    }

    /// <summary>Lays out the subtree that this rectangle belongs to now, marked or not.</summary>
    public static void RebuildNow(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var layout = UiSystem.For(rect.sceneObject.world).layout;
        layout.Rebuild(layout.RootOf(rect));
    }

    internal void AddGroup(LayoutGroup g)
    {
        if (!_groups.Contains(g))
        {
            _groups.Add(g);
        }
    }

    internal void RemoveGroup(LayoutGroup g) => _groups.Remove(g);

    internal void Mark(RectTransform rect)
    {
        var root = RootOf(rect);
        if (ReferenceEquals(root, rect) && !HasController(rect))
        {
            return; // nothing lays this rectangle out
        }

        if (!root.layoutQueued)
        {
            root.layoutQueued = true;
            _queue.Add(root);
        }
    }

    private RectTransform RootOf(RectTransform rect)
    {
        var root = rect;
        while (root.parent is RectTransform p && HasGroup(p))
        {
            root = p;
        }

        return root;
    }

    /// <summary>Checks the groups for changes, then lays out every marked subtree, shallowest first.</summary>
    internal void Update()
    {
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (g.isActiveAndEnabled && g.HasChanged())
            {
                Mark(g.rectTransform);
            }
        }

        if (_queue.Count == 0 || _rebuilding)
        {
            return;
        }

        _batch.Clear();
        _batch.AddRange(_queue);
        _queue.Clear();
        SortByDepth(_batch);
        for (int i = 0; i < _batch.Count; i++)
        {
            var root = _batch[i];
            root.layoutQueued = false;
            if (!root.isDestroyed && root.sceneObject.activeInHierarchy)
            {
                Rebuild(root);
            }
        }

        _batch.Clear();
    }

    private static void SortByDepth(List<RectTransform> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int depth = Depth(item);
            int j = i - 1;
            while (j >= 0 && Depth(list[j]) > depth)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            d++;
        }

        return d;
    }

    private void Rebuild(RectTransform root)
    {
        bool wasRebuilding = _rebuilding;
        _rebuilding = true;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        catch (Exception ex)
        {
            UiLog.Failure(_ui.world, ex, "Layout", root.name);
        }
        finally
        {
            _rebuilding = wasRebuilding;
        }
    }

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.sceneObject.activeInHierarchy)
        {
            return;
        }

        // Children first: a group's sizes add up its children's.
        if (HasGroup(rect))
        {
            for (int i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                {
                    Calculate(child, horizontal);
                }
            }
        }

        var components = rect.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && components[i] is Behaviour { isActiveAndEnabled: true })
            {
                if (horizontal)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.sceneObject.activeInHierarchy)
        {
            return;
        }

        var components = rect.sceneObject.components;
        bool any = false;
        // Self controllers size the rectangle before the groups place its children in it.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || components[i] is not Behaviour { isActiveAndEnabled: true })
                {
                    continue;
                }

                if ((c is ILayoutSelfController) != (pass == 0))
                {
                    continue;
                }

                any = true;
                if (horizontal)
                {
                    c.SetLayoutHorizontal();
                }
                else
                {
                    c.SetLayoutVertical();
                }
            }
        }

        if (!any)
        {
            return;
        }

        for (int i = 0; i < rect.childCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
            {
                Control(child, horizontal);
            }
        }
    }

    private static bool HasGroup(RectTransform rect)
    {
        var components = rect.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup && components[i] is Behaviour { isActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasController(RectTransform rect)
    {
        var components = rect.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && components[i] is Behaviour { isActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }
}
