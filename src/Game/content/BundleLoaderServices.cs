using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>
/// The platform facilities a bundle loader works with. The host places the world's set in
/// <see cref="current"/> before the first use of <see cref="AssetBundleLoader.instance"/>; tests give
/// their own to each loader they make.
/// </summary>
public sealed class BundleLoaderServices
{
    private readonly Lazy<IContentTransport> _defaultTransport = new(static () => new ContentTransport(new HttpContentTransport()));
    private readonly IContentTransport? _transport;

    /// <summary>
    /// The current world's set (its <see cref="BundleLoaderServices"/> service); none outside a world or
    /// until the host places one.
    /// </summary>
    /// <exception cref="InvalidOperationException">Set while no world is current.</exception>
    public static BundleLoaderServices? current
    {
        get => World.CurrentOrNull?.services.Get<BundleLoaderServices>();
        set => World.Current.services.Set(value);
    }

    /// <summary>The built-in content (its resources hold the settings asset; its assets folder the built-in bundles).</summary>
    public BuiltinContent? builtin { get; init; }

    /// <summary>Fetches http(s) addresses and local files; by default HTTP through one shared client, and files.</summary>
    public IContentTransport transport
    {
        get => _transport ?? _defaultTransport.Value;
        init => _transport = value;
    }

    /// <summary>The download cache; none: CDN bundles are downloaded on every load.</summary>
    public BundleCache? cache { get; init; }

    /// <summary>Whether the CDN is worth asking at all.</summary>
    public INetworkReachability reachability { get; init; } = new NetworkReachability();

    /// <summary>Where the adopted content version is stored; none: the current world's preferences.</summary>
    public IPreferenceStore? preferences { get; init; }

    /// <summary>What bundle assets are decoded with (the loader adds its own resolver of references between bundles).</summary>
    public AssetBundleLoadOptions loadOptions { get; init; } = AssetBundleLoadOptions.standard;

    /// <summary>Where composite loads take their progress handlers; none: the current world's dispatcher.</summary>
    public ProgressDispatcher? progressDispatcher { get; init; }

    /// <summary>Where the loader logs; none: the current world's log.</summary>
    public ILogger? logger { get; init; }
}
