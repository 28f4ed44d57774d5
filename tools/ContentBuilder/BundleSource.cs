using System.Security.Cryptography;
using System.Text;
using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder;

/// <summary>
/// One bundle of the game's content: its manifest name, its delivery type (which also says where the
/// build puts it), the bundles it depends on, the stable guid content references name it by, and the
/// code that writes it. The delivery type decides the placement: a <see cref="BundleType.Static"/>
/// bundle ships in the built-in folder only, a <see cref="BundleType.Patchable"/> one in the built-in
/// folder and on the CDN, a <see cref="BundleType.Remote"/> one on the CDN only.
/// </summary>
public sealed class BundleSource
{
    /// <param name="name">The manifest name: lower case, <see cref="BundleNames"/>' rule.</param>
    /// <param name="type">The delivery type the bundle table gives it.</param>
    /// <param name="write">Writes the bundle; called once per build, and its writer must carry <paramref name="name"/>.</param>
    /// <param name="dependencies">The bundles it needs loaded first (direct ones; the manifest adds the indirect ones).</param>
    /// <param name="guid">The id content references use; by default one derived from the name, so it stays the same across builds.</param>
    public BundleSource(string name, BundleType type, Func<AssetBundleWriter> write, IEnumerable<string>? dependencies = null, string? guid = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(write);
        this.name = name;
        this.type = type;
        this.write = write;
        this.dependencies = dependencies is null ? [] : [.. dependencies];
        this.guid = guid ?? GuidFor(name);
    }

    public string name { get; }

    public BundleType type { get; }

    public IReadOnlyList<string> dependencies { get; }

    public string guid { get; }

    public Func<AssetBundleWriter> write { get; }

    /// <summary>Whether the built-in folder holds it.</summary>
    public bool isBuiltin => type is BundleType.Static or BundleType.Patchable;

    /// <summary>Whether the CDN folder holds it.</summary>
    public bool isOnCdn => type is BundleType.Patchable or BundleType.Remote;

    /// <summary>The default guid of a bundle name: 32 hexadecimal digits of the SHA-256 of the name.</summary>
    public static string GuidFor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("bundle:" + name));
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }

    public override string ToString() => $"{name} ({type})";
}
