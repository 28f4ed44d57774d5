using System.Collections;
using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>The bundles of one content build: each name's hash and dependencies, and whether it needs a download.</summary>
public abstract class BaseAbManifest : IEnumerable<string>
{
    /// <summary>The bundle's hash; the zero hash for a name the manifest does not hold.</summary>
    public abstract Hash128 GetAssetBundleHash(string abName);

    /// <summary>Every bundle the named one needs, directly or indirectly, each once; none for an unknown name.</summary>
    public abstract IReadOnlyList<string> GetAllDependencies(string abName);

    public abstract bool Contains(string abName);

    /// <summary>True when the bundle has a hash and the download cache holds no copy of it.</summary>
    public abstract bool HasUpdates(string abName);

    /// <summary>The bundle names.</summary>
    public abstract IEnumerator<string> GetEnumerator();

    /// <summary>The names for which <see cref="HasUpdates"/> is true, found as they are enumerated.</summary>
    public IEnumerable<string> CheckForUpdates()
    {
        foreach (var name in this)
        {
            if (HasUpdates(name))
            {
                yield return name;
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A manifest read from a manifest bundle's "AssetBundleManifest" asset.</summary>
public sealed class AbManifest : BaseAbManifest
{
    private readonly AssetBundleManifest _manifest;
    private readonly HashSet<string> _abs;
    private readonly BundleCache? _cache;

    /// <param name="manifest">The engine's manifest object.</param>
    /// <param name="cache">The download cache that <see cref="HasUpdates"/> looks in; none: every bundle with a hash has updates.</param>
    public AbManifest(AssetBundleManifest manifest, BundleCache? cache = null)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        _manifest = manifest;
        _cache = cache;
        _abs = new HashSet<string>(manifest.GetAllAssetBundles(), StringComparer.Ordinal);
    }

    public AssetBundleManifest manifest => _manifest;

    public int count => _abs.Count;

    public override Hash128 GetAssetBundleHash(string abName) => _manifest.GetAssetBundleHash(abName);

    public override IReadOnlyList<string> GetAllDependencies(string abName) => _manifest.GetAllDependencies(abName);

    public override bool Contains(string abName) => abName is not null && _abs.Contains(abName);

    public override bool HasUpdates(string abName)
    {
        var hash = GetAssetBundleHash(abName);
        return hash.isValid && (_cache is null || !_cache.IsCached(abName, hash));
    }

    public override IEnumerator<string> GetEnumerator() => _abs.GetEnumerator();
}

/// <summary>A rollback found no older manifest: the built-in one is current already.</summary>
public sealed class NoMoreCachedManifestException : Exception
{
    public NoMoreCachedManifestException()
    {
    }

    public NoMoreCachedManifestException(string message)
        : base(message)
    {
    }

    public NoMoreCachedManifestException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>A bundle was asked for that the manifest it would come from does not list.</summary>
public sealed class BundleNotInManifestException : Exception
{
    public BundleNotInManifestException()
    {
    }

    public BundleNotInManifestException(string message)
        : base(message)
    {
    }

    public BundleNotInManifestException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public BundleNotInManifestException(string bundleName, string manifest)
        : base($"Bundle '{bundleName}' is not in manifest ({manifest}).")
    {
        this.bundleName = bundleName;
    }

    public string? bundleName { get; }
}
