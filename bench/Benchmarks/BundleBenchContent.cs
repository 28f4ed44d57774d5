using System.Diagnostics;
using System.Globalization;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Benchmarks;

/// <summary>
/// Content for the bundle benchmarks in a temporary folder: a built-in folder and a CDN folder in the
/// loader's layout (hash appended to bundle file names), holding one large bundle of incompressible
/// bytes and a few small ones, and a world to run loaders in.
/// </summary>
internal sealed class BundleBenchContent : IDisposable
{
    public const string Large = "large";
    public const int LargeSize = 20 * 1024 * 1024;
    public const int SmallCount = 10;
    public const int SmallSize = 4 * 1024;

    private readonly Dictionary<string, (byte[] bytes, Hash128 hash)> _bundles = new(StringComparer.Ordinal);

    public BundleBenchContent(bool largeBuiltin)
    {
        root = Directory.CreateTempSubdirectory("zarvell-bundle-bench-").FullName;
        builtinFolder = Path.Combine(root, "builtin", "Desktop");
        cdnFolder = Path.Combine(root, "cdn", "Desktop");
        Directory.CreateDirectory(builtinFolder);
        Directory.CreateDirectory(cdnFolder);

        var random = new System.Random(20);
        Add(Large, LargeSize, random);
        for (int i = 0; i < SmallCount; i++)
        {
            Add(SmallName(i), SmallSize, random);
        }

        var manifest = new AssetBundleManifest(_bundles.Select(b => new ManifestBundle(b.Key, b.Value.hash, [])));
        var writer = new AssetBundleWriter("desktop");
        writer.AddManifest(manifest);
        var manifestBytes = writer.ToArray();
        File.WriteAllBytes(Path.Combine(builtinFolder, "Desktop"), manifestBytes);
        File.WriteAllBytes(Path.Combine(cdnFolder, "Desktop"), manifestBytes);
        File.WriteAllText(Path.Combine(cdnFolder, "version"), "2\n");
        foreach (var (name, (bytes, hash)) in _bundles)
        {
            File.WriteAllBytes(Path.Combine(cdnFolder, FileName(name)), bytes);
            if (largeBuiltin && name == Large)
            {
                File.WriteAllBytes(Path.Combine(builtinFolder, FileName(name)), bytes);
            }
        }

        this.largeBuiltin = largeBuiltin;
        world = new World(new WorldOptions());
        host = new HeadlessHost(world, new FixedClock(1f / 60f));
    }

    public string root { get; }

    public string builtinFolder { get; }

    public string cdnFolder { get; }

    public bool largeBuiltin { get; }

    public World world { get; }

    public HeadlessHost host { get; }

    public static string SmallName(int i) => "small_" + i.ToString(CultureInfo.InvariantCulture);

    public string FileName(string name) => name + "_" + _bundles[name].hash.ToString();

    /// <summary>Settings of built-in version 1: the large bundle static when it is built in, every other bundle remote.</summary>
    public RuntimeSettings Settings(string? cdnUrl, WebRequestProcessor? signer) => new()
    {
        version = 1,
        cdnUrl = cdnUrl,
        appendHashToAbName = true,
        timeout = 60,
        webRequestProcessor = signer,
        bundles = [new Bundle { guid = Large, name = Large, type = largeBuiltin ? BundleType.Static : BundleType.Remote }],
    };

    public RealAssetBundleLoader Loader(RuntimeSettings settings, IContentTransport transport, BundleCache? cache = null) =>
        world.Invoke(() => new RealAssetBundleLoader(builtinFolder, settings, new BundleLoaderServices
        {
            transport = transport,
            cache = cache,
            preferences = new MemoryPreferenceStore(),
        }));

    /// <summary>Runs a flow on the frame loop until it ends, stepping frames as fast as they come.</summary>
    public T Run<T>(Func<Task<T>> flow)
    {
        var task = world.Invoke(flow);
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1))
            {
                throw new TimeoutException("A bundle load did not end within a minute.");
            }

            host.Step();
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>Loads a bundle through the loader and unloads it with its objects; the archive's size.</summary>
    public long LoadAndUnload(IAssetBundleLoader loader, string name) => Run(async () =>
    {
        var bundle = await loader.LoadAsync(name);
        long size = ((RealAssetBundleLoader.RealAssetBundle)bundle).assetBundle.size;
        bundle.Unload(unloadAllLoadedObjects: true);
        return size;
    });

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void Add(string name, int size, System.Random random)
    {
        var payload = new byte[size];
        random.NextBytes(payload);
        var writer = new AssetBundleWriter(name);
        writer.Add("payload", AssetTypes.Text, payload, extension: "bin", compress: false);
        var bytes = writer.ToArray();
        _bundles[name] = (bytes, Hash128.Compute(bytes));
    }
}
