namespace Zarvell.Content;

/// <summary>Helpers of the content library around platforms and manifests.</summary>
public static class Extensions
{
    /// <summary>The platform identifier of the iPhone build.</summary>
    public const string IPhonePlatform = "IPhonePlayer";

    /// <summary>The platform folder name of a platform: "iOS" for the iPhone platform, else the platform identifier itself.</summary>
    public static string ToGenericName(string platform)
    {
        ArgumentException.ThrowIfNullOrEmpty(platform);
        return string.Equals(platform, IPhonePlatform, StringComparison.Ordinal) ? "iOS" : platform;
    }

    /// <summary>The names of the manifest's bundles that the download cache does not hold in the listed version, lazily.</summary>
    public static IEnumerable<string> CheckForUpdates(this BaseAbManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return manifest.CheckForUpdates();
    }
}
