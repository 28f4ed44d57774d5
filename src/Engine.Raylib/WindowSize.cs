namespace Zarvell.Engine.Raylib;

/// <summary>The size the game window opens at: portrait 9:16, as large as allowed and as the screen leaves room for.</summary>
public static class WindowSize
{
    /// <summary>Height kept free above the window for its title bar and frame, in screen pixels.</summary>
    public const int TitleBarRoom = 48;

    /// <summary>
    /// The largest 9:16 size (a whole multiple of 9 x 16) no larger than <paramref name="maxWidth"/> x
    /// <paramref name="maxHeight"/> that fits a work area of <paramref name="workWidth"/> x
    /// <paramref name="workHeight"/> with <see cref="TitleBarRoom"/> above it; never smaller than 9 x 16.
    /// A work area of no size (the system reports none) leaves the largest size allowed.
    /// </summary>
    public static (int width, int height) Fit(int workWidth, int workHeight, int maxWidth, int maxHeight)
    {
        int largest = Math.Max(1, Math.Min(maxWidth / 9, maxHeight / 16));
        if (workWidth <= 0 || workHeight <= 0)
        {
            return (9 * largest, 16 * largest);
        }

        int fits = Math.Min(workWidth / 9, (workHeight - TitleBarRoom) / 16);
        int k = Math.Clamp(fits, 1, largest);
        return (9 * k, 16 * k);
    }
}
