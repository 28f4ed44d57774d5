namespace Zarvell.Engine;

/// <summary>The current world's stored preferences (<see cref="World.preferences"/>), as static calls.</summary>
public static class Preferences
{
    private static IPreferenceStore Store => World.Current.preferences;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
