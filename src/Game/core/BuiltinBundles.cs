using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.Core;

/// <summary>
/// Whether a bundle is read from the built-in folder rather than downloaded, by the same rule the
/// content loader applies: a static bundle always; a patchable one while the current manifest gives it
/// the built-in hash; a remote one only when there is no CDN and the built-in folder has it with the
/// current hash. Such a bundle loads without network even though the download cache never holds it.
/// </summary>
internal sealed class BuiltinBundles
{
    private readonly RuntimeSettings _settings;
    private readonly bool _hasCdn;
    private readonly AssetBundleManifest _builtin;

    public BuiltinBundles(RuntimeSettings settings, bool hasCdn, AssetBundleManifest builtin)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(builtin);
        _settings = settings;
        _hasCdn = hasCdn;
        _builtin = builtin;
    }

    /// <summary>The built-in manifest of a loader's built-in folder, read from its file.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="ContentFormatException">The file is not a manifest bundle.</exception>
    public static BuiltinBundles Read(RealAssetBundleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(loader.basePath, Config.platformFolder));
        try
        {
            var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)
                ?? throw new ContentFormatException($"The built-in folder '{loader.basePath}' holds no bundle manifest.");
            return new BuiltinBundles(loader.runtimeSettings, loader.remoteUrl.Length > 0, manifest);
        }
        finally
        {
            bundle.Unload(unloadAllLoadedObjects: false);
        }
    }

    /// <summary>Whether the bundle (a lower-case name) is read from the built-in folder under <paramref name="current"/>.</summary>
    public bool IsBuiltin(string name, BaseAbManifest? current)
    {
        if (!_builtin.Contains(name))
        {
            return false;
        }

        var type = _settings.name2BundleDic.TryGetValue(name, out var row) ? row.type : BundleType.Remote;
        if (type == BundleType.Static)
        {
            return true;
        }

        bool sameHash = current is not null && current.Contains(name) && current.GetAssetBundleHash(name) == _builtin.GetAssetBundleHash(name);
        return type switch
        {
            BundleType.Patchable => sameHash,
            BundleType.Remote => !_hasCdn && sameHash,
            _ => false,
        };
    }
}
