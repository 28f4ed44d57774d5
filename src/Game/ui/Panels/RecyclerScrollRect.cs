using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Panels;

/// <summary>
/// A scroll view for long lists of equal-sized rows along one axis. The content is sized for every
/// item, but only as many item views exist as fit in the viewport plus one, made from one item template
/// and kept in a pool; as the list scrolls, views that leave at one end move to the other end and are
/// bound to their new index through the <see cref="adapter"/>. An optional header and footer sit before
/// the first and after the last item, with paddings, and are switched off while out of sight.
/// <para>The item template is centred on the scroll axis (pivot 0.5 along it); in a vertical list it
/// may be anchored to the content's top edge. The content is anchored at the start of the list (top for
/// a vertical list, left for a horizontal one), the header with its pivot at its start edge.</para>
/// </summary>
public class RecyclerScrollRect : ScrollRect
{
    private RectTransform? _itemTemplate;
    private RectTransform? _header;
    private RectTransform? _footer;
    private float _contentHeadPadding;
    private float _contentFootPadding;
    private float _spacing;
    private bool _loadOnStart = true;

    [RuntimeOnly]
    private IAdapter? _adapter;
    [RuntimeOnly]
    private ItemPool? _itemPool;
    [RuntimeOnly]
    private LinkedList<(int index, RectTransform view)>? _itemLinkedList;
    [RuntimeOnly]
    private int _orientation;
    [RuntimeOnly]
    private int _capacityCnt;
    [RuntimeOnly]
    private float _lastNormalizedPos;
    [RuntimeOnly]
    private int _direction;
    [RuntimeOnly]
    private bool _isHeaderExisting;
    [RuntimeOnly]
    private bool _isFooterExisting;
    [RuntimeOnly]
    private float _lastDistance;
    [RuntimeOnly]
    private int _bindCount;

    /// <summary>The list's data: item count and the binding of a view to an index. Set it before the list loads.</summary>
    public interface IAdapter
    {
        /// <summary>Fills <paramref name="view"/> for the item at <paramref name="index"/>.</summary>
        void OnBindView(int index, RectTransform view);

        int ItemCount { get; }
    }

    /// <summary>The data source; set by the list's owner.</summary>
    public IAdapter adapter
    {
        set => _adapter = value;
    }

    public RectTransform? itemTemplate
    {
        get => _itemTemplate;
        set => _itemTemplate = value;
    }

    public RectTransform? header
    {
        get => _header;
        set => _header = value;
    }

    public RectTransform? footer
    {
        get => _footer;
        set => _footer = value;
    }

    /// <summary>Space before the header (or the first item); setting it moves the header.</summary>
    public float contentHeadPadding
    {
        get => _contentHeadPadding;
        set
        {
            _contentHeadPadding = value;
            UpdateHeaderAnchorPos(value);
        }
    }

    /// <summary>Space after the footer (or the last item); setting it moves the footer.</summary>
    public float contentFootPadding
    {
        get => _contentFootPadding;
        set
        {
            _contentFootPadding = value;
            UpdateFooterAnchorPos(value);
        }
    }

    /// <summary>Space between consecutive elements; takes effect at the next sizing and fill.</summary>
    public float spacing
    {
        get => _spacing;
        set => _spacing = value;
    }

    /// <summary>Size and fill the list when it starts (on by default).</summary>
    public bool loadOnStart
    {
        get => _loadOnStart;
        set => _loadOnStart = value;
    }

    /// <summary>Views in use after the last fill.</summary>
    public int capacity => _capacityCnt;

    /// <summary>How many times a view has been bound to an index, in all.</summary>
    public int bindCount => _bindCount;

    /// <summary>Copies the views in use, in increasing index order, into <paramref name="results"/>.</summary>
    public void GetViews(List<(int index, RectTransform view)> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (_itemLinkedList is { } list)
        {
            foreach (var entry in list)
            {
                results.Add(entry);
            }
        }
    }

    /// <summary>Sizes the content for every item and binds views from index 0.</summary>
    public void Load()
    {
        RefreshAxis();
        ReturnAll();
        SizeContent();
        Fill();
        _lastDistance = Distance();
    }

    /// <summary>
    /// Returns every view, sizes the content and binds views again: from the start of the list after
    /// scrolling there with <paramref name="scrollToTop"/>, else for the window the view shows now.
    /// </summary>
    public void Reload(bool scrollToTop)
    {
        RefreshAxis();
        ReturnAll();
        SizeContent();
        Fill();
        if (scrollToTop)
        {
            normalizedPosition = _orientation == 1 ? new Vector2(0f, 1f) : Vector2.Zero;
        }
        else
        {
            // The fill binds from index 0; a list scrolled further down shows the rows of its window.
            Sync(forward: true);
        }

        _lastDistance = Distance();
    }

    /// <summary>Moves the header to a padding from the content's start, without storing it.</summary>
    public void UpdateHeaderAnchorPos(float padding)
    {
        if (_header is { } h)
        {
            h.anchoredPosition = vertical ? new Vector2(0f, -padding) : new Vector2(padding, 0f);
        }
    }

    /// <summary>Moves the footer to a padding from the content's end, without storing it.</summary>
    public void UpdateFooterAnchorPos(float padding)
    {
        if (_footer is { } f)
        {
            f.anchoredPosition = vertical ? new Vector2(0f, padding) : new Vector2(-padding, 0f);
        }
    }

    protected override void Awake() => RefreshAxis();

    /// <exception cref="InvalidOperationException">Both axes or neither are switched on.</exception>
    protected override void Start()
    {
        if (horizontal == vertical)
        {
            throw new InvalidOperationException("Must be vertical or horizontal mode!");
        }

        if (_loadOnStart)
        {
            Load();
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_itemLinkedList is not { Count: > 0 } || content is null)
        {
            return;
        }

        float along = Axis(velocity, _orientation) * _direction;
        float distance = Distance();
        bool moving = velocity.LengthSquared() >= 1e-10f;

        // Moves that set no velocity (the wheel, a drag without inertia) are seen by the position.
        if (!moving && distance == _lastDistance)
        {
            return;
        }

        // The way the content actually went since the last update decides which end views move to; the
        // velocity, smoothed while dragging, can still point the other way after a drag turned back.
        _lastNormalizedPos = _orientation == 1 ? verticalNormalizedPosition : horizontalNormalizedPosition;
        Sync(forward: distance != _lastDistance ? distance > _lastDistance : along > 0f);
    }

    protected override void SetNormalizedPosition(float value, int axis)
    {
        bool gliding = Axis(velocity, axis) != 0f;
        base.SetNormalizedPosition(value, axis);
        if (_itemLinkedList is not { Count: > 0 } || axis != _orientation)
        {
            return;
        }

        float previous = _lastNormalizedPos;
        _lastNormalizedPos = value;

        // A gliding list is brought up to date by the late frame step.
        if (!gliding && value != previous)
        {
            Sync(forward: (value - previous) * _direction < 0f);
        }
    }

    private IAdapter Adapter => _adapter ?? throw new InvalidOperationException($"The list '{name}' has no adapter: set it before the list loads.");

    private RectTransform Content => content ?? throw new InvalidOperationException($"The list '{name}' has no content.");

    private RectTransform Template => _itemTemplate ?? throw new InvalidOperationException($"The list '{name}' has no item template.");

    private float ItemSize => Axis(Template.rect.size, _orientation);

    private float ViewSize => Axis(viewRect.rect.size, _orientation);

    private float HeaderSize => _isHeaderExisting ? Axis(_header!.rect.size, _orientation) : 0f;

    private float FooterSize => _isFooterExisting ? Axis(_footer!.rect.size, _orientation) : 0f;

    /// <summary>How far the list is scrolled from its start, in canvas units.</summary>
    private float Distance() => content is { } c ? Axis(c.anchoredPosition, _orientation) * _direction : 0f;

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private void RefreshAxis()
    {
        _orientation = vertical ? 1 : 0;
        _direction = vertical ? 1 : -1;
        if (_itemLinkedList is not { Count: > 0 })
        {
            _lastNormalizedPos = vertical ? 1f : 0f;
        }

        _isHeaderExisting = _header is not null;
        _isFooterExisting = _footer is not null;
    }

    private void SizeContent()
    {
        int count = Adapter.ItemCount;
        int gaps = count + (_isHeaderExisting ? 1 : 0) + (_isFooterExisting ? 1 : 0) - 1;
        float size = _contentHeadPadding + _contentFootPadding + HeaderSize + FooterSize + (_spacing * Math.Max(gaps, 0)) + (ItemSize * count);
        Content.SetSizeWithCurrentAnchors((RectTransform.Axis)_orientation, size);
    }

    private void Fill()
    {
        var adapter = Adapter;
        int count = adapter.ItemCount;
        float pitch = ItemSize + _spacing;
        if (count > 0 && !(pitch > 0f))
        {
            throw new InvalidOperationException($"The list '{name}': an item and its spacing must take up some room along the scroll axis.");
        }

        int capacity = count <= 0 ? 0 : Math.Min((int)MathF.Ceiling(ViewSize / pitch) + 1, count);
        _capacityCnt = Math.Max(capacity, 0);
        var list = _itemLinkedList ??= new LinkedList<(int, RectTransform)>();
        var pool = _itemPool ??= new ItemPool(this);
        for (int i = 0; i < capacity; i++)
        {
            var view = pool.Rent();
            Position(view, i);
            if (_isFooterExisting && ReferenceEquals(_footer!.parent, view.parent))
            {
                view.SetSiblingIndex(_footer.GetSiblingIndex());
            }

            adapter.OnBindView(i, view);
            _bindCount++;
            list.AddLast((i, view));
        }
    }

    private void ReturnAll()
    {
        if (_itemLinkedList is not { Count: > 0 } list)
        {
            return;
        }

        var pool = _itemPool ??= new ItemPool(this);
        foreach (var (_, view) in list)
        {
            pool.Return(view);
        }

        list.Clear();
    }

    /// <summary>The item's centre relative to the content's centre (or top edge, for a top-anchored view).</summary>
    private void Position(RectTransform view, int index)
    {
        float contentSize = Axis(Content.rect.size, _orientation);
        float head = _contentHeadPadding + (_isHeaderExisting ? HeaderSize + _spacing : 0f);
        float along = ((contentSize * 0.5f) - (head + ((index + 0.5f) * ItemSize) + (_spacing * index))) * _direction;
        var p = _orientation == 1 ? new Vector2(0f, along) : new Vector2(along, 0f);
        if (view.anchorMin.Y * view.anchorMax.Y >= 1f)
        {
            p.Y -= Content.rect.height * 0.5f;
        }

        view.anchoredPosition = p;
    }

    /// <summary>Header and footer visibility and the views for the window the content shows now.</summary>
    private void Sync(bool forward)
    {
        if (_itemLinkedList is not { Count: > 0 } || _adapter is null)
        {
            return;
        }

        float d = Distance();
        UpdateHeaderFooter(d);
        VisibleRange(d, out int first, out int last);

        if (forward)
        {
            MoveTowardEnd(first);
        }
        else
        {
            MoveTowardStart(last);
        }

        _lastDistance = d;
    }

    private void UpdateHeaderFooter(float d)
    {
        if (_isHeaderExisting)
        {
            _header!.sceneObject.SetActive(d < HeaderSize + _contentHeadPadding);
        }

        if (_isFooterExisting)
        {
            float contentSize = Axis(Content.rect.size, _orientation);
            _footer!.sceneObject.SetActive(contentSize - d - ViewSize < FooterSize + _contentFootPadding);
        }
    }

    private void VisibleRange(float d, out int first, out int last)
    {
        int count = _adapter!.ItemCount;
        float pitch = ItemSize + _spacing;
        float a = d - _contentHeadPadding - (_isHeaderExisting ? HeaderSize + _spacing : 0f);
        first = (int)MathF.Floor(MathF.Max(a, 0f) / pitch);

        // Pulled past the end, the window holds at the last item.
        first = Math.Min(first, Math.Max(count - 1, 0));
        last = Math.Min(count - 1, (int)MathF.Floor((a + ViewSize) / pitch));
    }

    private void MoveTowardEnd(int first)
    {
        var list = _itemLinkedList!;
        int count = _adapter!.ItemCount;
        if (list.Last!.Value.index < first)
        {
            // The window jumped past every view: bind them all to the new window, within the item count.
            int index = first - Math.Max(0, _capacityCnt + first - count);
            for (var node = list.First; node is not null && index < count; node = node.Next, index++)
            {
                Rebind(node, index);
            }

            return;
        }

        while (list.First!.Value.index < first && list.Last!.Value.index < count - 1)
        {
            var node = list.First;
            int index = list.Last.Value.index + 1;
            list.RemoveFirst();
            Rebind(node, index);
            list.AddLast(node);
        }
    }

    private void MoveTowardStart(int last)
    {
        var list = _itemLinkedList!;
        if (last < list.First!.Value.index)
        {
            // The window jumped before every view: bind them all, from the end, down to the new window.
            int index = last + Math.Max(0, _capacityCnt - 1 - last);
            for (var node = list.Last; node is not null && index >= 0; node = node.Previous, index--)
            {
                Rebind(node, index);
            }

            return;
        }

        while (list.First!.Value.index >= 1 && list.Last!.Value.index > last)
        {
            var node = list.Last;
            int index = list.First.Value.index - 1;
            list.RemoveLast();
            Rebind(node, index);
            list.AddFirst(node);
        }
    }

    private void Rebind(LinkedListNode<(int index, RectTransform view)> node, int index)
    {
        var view = node.Value.view;
        node.Value = (index, view);
        Position(view, index);
        _adapter!.OnBindView(index, view);
        _bindCount++;
    }

    /// <summary>
    /// The list's item views: made from the item template under the content, shown and placed under
    /// the content when rented, hidden and kept under the viewport when returned. Views are never destroyed.
    /// </summary>
    public sealed class ItemPool
    {
        private readonly RecyclerScrollRect _list;
        private readonly Stack<RectTransform> _free = new();

        internal ItemPool(RecyclerScrollRect list) => _list = list;

        /// <summary>Views waiting to be used.</summary>
        public int freeCount => _free.Count;

        internal RectTransform Rent()
        {
            var content = _list.Content;
            RectTransform view;
            if (_free.Count > 0)
            {
                view = _free.Pop();
                view.SetParent(content, worldPositionStays: false);
            }
            else
            {
                view = EngineObject.Instantiate(_list.Template, content);
                view.sceneObject.name = _list.Template.name;
            }

            view.sceneObject.SetActive(true);
            return view;
        }

        internal void Return(RectTransform view)
        {
            view.sceneObject.SetActive(false);
            view.SetParent(_list.viewRect, worldPositionStays: false);
            _free.Push(view);
        }
    }
}
