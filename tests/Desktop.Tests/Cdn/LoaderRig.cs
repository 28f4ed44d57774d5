using System.Diagnostics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Desktop.Tests.Cdn;

/// <summary>
/// A headless world to run the content loader in, as the app does: the loader is made on the frame
/// loop and its flows resume there, while downloads run on worker threads.
/// </summary>
internal sealed class LoaderRig : IDisposable
{
    public LoaderRig()
    {
        world = new World(new WorldOptions());
        host = new HeadlessHost(world, new FixedClock(1f / 60f));
    }

    public World world { get; }

    public HeadlessHost host { get; }

    /// <summary>
    /// A loader over a built-in content folder, made as the app's one loader is made, with a progress
    /// dispatcher of this rig's own (the process's one serves one main thread, and tests run in parallel).
    /// </summary>
    public RealAssetBundleLoader Loader(BuiltinContent builtin, RuntimeSettings settings, BundleLoaderServices services)
    {
        var own = new BundleLoaderServices
        {
            builtin = services.builtin,
            transport = services.transport,
            cache = services.cache,
            reachability = services.reachability,
            preferences = services.preferences,
            loadOptions = services.loadOptions,
            progressDispatcher = new ProgressDispatcher(),
            logger = services.logger,
        };
        return world.Invoke(() => new RealAssetBundleLoader(Path.Combine(builtin.assetsPath, Config.platformFolder), settings, own));
    }

    /// <summary>Runs a flow on the frame loop to its end (at most 20 seconds) and returns its result or throws its failure.</summary>
    public T Run<T>(Func<Task<T>> flow)
    {
        try
        {
            return host.Run(flow, TimeSpan.FromSeconds(20));
        }
        catch (TimeoutException ex)
        {
            throw new TimeoutException("The content flow did not end within 20 seconds.", ex);
        }
    }

    /// <summary>The text of a text asset, loaded through the loader and given back at once.</summary>
    public string Text(IAssetBundleLoader loader, string bundle, string asset) => Run(async () =>
    {
        var (loaded, text) = await loader.LoadAssetAsync<TextAsset>(bundle, asset);
        try
        {
            return text?.text ?? throw new InvalidOperationException($"Bundle '{bundle}' has no text asset '{asset}'.");
        }
        finally
        {
            loaded.Unload(unloadAllLoadedObjects: false);
        }
    });

    public void Dispose() => world.Dispose();
}
