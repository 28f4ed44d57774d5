using System.Collections;

namespace Zarvell.Core;

/// <summary>
/// An ordered list of names with an index from each name to its place, for a music player that moves
/// a chosen song to the top or in front of another. Moves are swaps: the entry that was in the way
/// takes the moved name's old place.
/// </summary>
public sealed class Playlist : IEnumerable<string>
{
    private readonly List<string> _items;
    private readonly Dictionary<string, int> _name2Index = new(StringComparer.Ordinal);

    /// <summary>The names in order; a repeated name is indexed at its last place.</summary>
    public Playlist(string[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items = new List<string>(items.Length);
        foreach (var name in items)
        {
            ArgumentNullException.ThrowIfNull(name, nameof(items));
            _items.Add(name);
            _name2Index[name] = _items.Count - 1;
        }
    }

    /// <summary>Raised by <see cref="InsertBefore"/> with the source and destination names.</summary>
    public event Action<string, string>? onInsertBefore;

    public int count => _items.Count;

    /// <summary>Appends the name if it is absent, then swaps it with the first entry.</summary>
    public void AddOrMoveToTop(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_name2Index.TryGetValue(name, out int index))
        {
            index = Append(name);
        }

        Exchange(index, 0);
    }

    /// <summary>
    /// Swaps <paramref name="src"/> (appended first if absent) with the entry just before
    /// <paramref name="dst"/>; for a destination at the top, with the last entry. Nothing happens when
    /// the two names are equal.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The destination is not in the playlist (nothing changes); the message is its name.</exception>
    public void InsertBefore(string src, string dst)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        if (string.Equals(src, dst, StringComparison.Ordinal))
        {
            return;
        }

        if (!_name2Index.TryGetValue(dst, out int dstIndex))
        {
            throw new KeyNotFoundException(dst);
        }

        if (!_name2Index.TryGetValue(src, out int srcIndex))
        {
            srcIndex = Append(src);
        }

        int before = dstIndex == 0 ? _items.Count - 1 : dstIndex - 1;
        Exchange(srcIndex, before);
        onInsertBefore?.Invoke(src, dst);
    }

    /// <summary>
    /// The entry after <paramref name="name"/>; after the last entry, the first one when
    /// <paramref name="loop"/> is set. False, with no name, when the name is absent or nothing follows.
    /// </summary>
    public bool TryGetNext(string name, out string? next, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        next = null;
        if (!_name2Index.TryGetValue(name, out int index))
        {
            return false;
        }

        if (index + 1 < _items.Count)
        {
            next = _items[index + 1];
            return true;
        }

        if (!loop)
        {
            return false;
        }

        next = _items[0];
        return true;
    }

    public List<string>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<string> IEnumerable<string>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "[" + string.Join(",", _items) + "]";

    private void Exchange(int srcIndex, int dstIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(srcIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(srcIndex, _items.Count);
        ArgumentOutOfRangeException.ThrowIfNegative(dstIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(dstIndex, _items.Count);
        (_items[srcIndex], _items[dstIndex]) = (_items[dstIndex], _items[srcIndex]);
        _name2Index[_items[srcIndex]] = srcIndex;
        _name2Index[_items[dstIndex]] = dstIndex;
    }

    private int Append(string name)
    {
        _items.Add(name);
        int index = _items.Count - 1;
        _name2Index[name] = index;
        return index;
    }
}
