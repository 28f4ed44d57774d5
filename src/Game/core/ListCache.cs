namespace Zarvell.Core;

/// <summary>
/// One shared, reusable list per element type, so gathering components costs no allocation. Users
/// fill it, use it and clear it before they return; it cannot be used by two callers of the same
/// element type at once (a use inside another use of the same type).
/// </summary>
/// <remarks>
/// The list is per thread, like the world that is current on a thread: the game has one, and worlds
/// stepped side by side on other threads (tests) never share it.
/// </remarks>
public static class ListCache<T>
{
    [ThreadStatic]
    private static List<T>? _instance;

    /// <summary>The shared list of <typeparamref name="T"/>, made on first use.</summary>
    public static List<T> Instance => _instance ??= new List<T>();
}
