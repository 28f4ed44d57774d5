using Zarvell.Engine;

namespace Zarvell.Core;

/// <summary>
/// One shared, reusable list per element type, so gathering components costs no allocation. Users
/// fill it, use it and clear it before they return; it cannot be used by two callers of the same
/// element type at once (a use inside another use of the same type).
/// </summary>
/// <remarks>The list is the current world's: worlds stepped side by side (tests) never share it.</remarks>
public static class ListCache<T>
{
    /// <summary>The current world's shared list of <typeparamref name="T"/>, made on first use.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static List<T> Instance => World.Current.services.GetOrAdd(static _ => new Holder()).list;

    private sealed class Holder
    {
        public readonly List<T> list = new();
    }
}
