namespace Zarvell.Core;

/// <summary>The Android OS build-version fields, for the device checks at start-up.</summary>
public static class AndroidVersion
{
    /// <summary>The Android SDK level; -1 where there is no Android build-version class, as on the desktop.</summary>
    public static int SDK_INT => -1;
}
