using Zarvell.Engine;

namespace Zarvell.Core;

/// <summary>The device identity and the audio-session hooks of the platform.</summary>
public static class Utility
{
    /// <summary>The stored preference that keeps the identity when the device reports none.</summary>
    public const string CustomIdentityIdKey = "custom_identity_id";

    /// <summary>
    /// The device's identity. The desktop reports no device identifier, so this is the stored
    /// preference "custom_identity_id", or, when that is empty, a new random GUID (hyphenated form)
    /// that is stored there and returned. The same value comes back on every later call and start.
    /// </summary>
    public static string identityId
    {
        get
        {
            var preferences = World.Current.preferences;
            var stored = preferences.GetString(CustomIdentityIdKey);
            if (!string.IsNullOrEmpty(stored))
            {
                return stored;
            }

            var made = Guid.NewGuid().ToString("D");
            preferences.SetString(CustomIdentityIdKey, made);
            return made;
        }
    }

    /// <summary>Activates or releases the audio session; the desktop has none, so this does nothing.</summary>
    public static void SetAudioSessionActive(bool active)
    {
    }

    /// <summary>Puts the audio session in playback mode; nothing to do on the desktop.</summary>
    public static void SetAudioSessionCategoryToPlayback()
    {
    }

    /// <summary>Puts the audio session back in its default mode; nothing to do on the desktop.</summary>
    public static void ResetAudioSessionCategory()
    {
    }
}
