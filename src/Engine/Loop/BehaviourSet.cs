namespace Zarvell.Engine;

/// <summary>
/// An ordered set of behaviours that can be changed while it is being walked: removal leaves a hole
/// that <see cref="Compact"/> closes after the walk, additions go to the end. Each behaviour keeps its
/// slot index, so adding and removing cost nothing but the array write.
/// </summary>
internal sealed class BehaviourSet
{
    internal enum SlotKind
    {
        Update,
        LateUpdate,
        Start,
    }

    private readonly SlotKind _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private bool _holes;

    public BehaviourSet(SlotKind kind) => _kind = kind;

    public int Count => _count;

    public Behaviour? this[int index] => _items[index];

    private ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case SlotKind.Update:
                return ref b.updateSlot;
            case SlotKind.LateUpdate:
                return ref b.lateUpdateSlot;
            default:
                return ref b.startSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count] = b;
        slot = _count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes)
        {
            return;
        }

        int j = 0;
        for (int i = 0; i < _count; i++)
        {
            var b = _items[i];
            if (b is null)
            {
                continue;
            }

            _items[j] = b;
            Slot(b) = j;
            j++;
        }

        Array.Clear(_items, j, _count - j);
        _count = j;
        _holes = false;
    }
}
