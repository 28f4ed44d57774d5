namespace Zarvell.Engine;

/// <summary>
/// The enabled components of one kind in a world (renderers, cameras, colliders...): they join when
/// enabled and leave when disabled, so systems walk a flat list instead of the scene tree.
/// </summary>
public sealed class ActiveComponents<T>
    where T : Component
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (!_items.Contains(item))
        {
            _items.Add(item);
        }
    }

    public void Remove(T item) => _items.Remove(item);
}
