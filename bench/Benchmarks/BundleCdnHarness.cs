/*
 * Compares the content loader with a bare HTTP client against one local nginx server, then counts
 * how many requests overlapping loads of the same bundles cause. Run sets up the content, the
 * server and a counting transport, and passes each timed piece of work to Measure, which returns a
 * median. Concurrent starts the overlapping loads and reads the count. Both parts share the one
 * transport, so its count has to be reset after the manifest is fetched and before those loads
 * begin.
 */
using System.Diagnostics;
using System.Globalization;
using Zarvell.Content;
using Zarvell.Desktop.Tests.Cdn;
using Zarvell.Engine.Assets;

namespace Zarvell.Benchmarks;

/// <summary>
/// The CDN bundle benchmarks against nginx on loopback (with its signed-URL check on), run by
/// <c>dotnet run -c Release --project bench/Benchmarks -- bundles-cdn</c>:
/// <list type="bullet">
/// <item>a 20 MB bundle through the content loader (signed address, hash check, no download cache),
/// against a plain <see cref="HttpClient"/> GET of the same signed address;</item>
/// <item>100 concurrent loads of 10 small bundles through one loader: the downloads made (one per
/// bundle expected) and the bytes allocated per load.</item>
/// </list>
/// </summary>
internal static class BundleCdnHarness
{
    private const int Warmup = 3;
    /// <summary>
    /// Odd, so the sorted times have a true middle: index 15 / 2 = 7, the eighth of fifteen.
    /// </summary>
    private const int Rounds = 15;
    private const int ConcurrentLoads = 100;
    /// <summary>
    /// Goes to both nginx and the signer; the two must agree or the signed addresses fail the
    /// server's check.
    /// </summary>
    private const string Key = "bundle-benchmark-key";

    public static int Run(TextWriter output)
    {
        var (_, _, missing) = NginxCdnServer.Find();
        if (missing is not null)
        {
            output.WriteLine("bundles-cdn: " + missing);
            return 1;
        }

        // With largeBuiltin false the large bundle is marked remote and is not written to the
        // built-in folder, so its bytes have to come from nginx. Disposal runs in reverse order of
        // declaration, so the server goes before the folder it serves is deleted.
        using var content = new BundleBenchContent(largeBuiltin: false);
        using var nginx = NginxCdnServer.Start(Path.GetDirectoryName(content.cdnFolder)!, Key);
        var signer = new AliCdnWebRequestProcessor(Key);
        var settings = content.Settings(nginx.baseUrl, signer);
        using var http = new HttpContentTransport();
        var counting = new CountingTransport(new ContentTransport(http));
        using var plain = new HttpClient();

        string url = nginx.baseUrl + "/Desktop/" + content.FileName(BundleBenchContent.Large);
        // The address is signed inside the lambda, so signing is part of each timed GET.
        var get = Measure(() => plain.GetByteArrayAsync(signer.HandleUrl(url)).GetAwaiter().GetResult().LongLength);
        var loader = content.Loader(settings, counting);
        // Requested ahead of the timing, to keep the manifest out of the measured loads.
        content.Run(() => loader.GetManifestAsync());
        var load = Measure(() => content.LoadAndUnload(loader, BundleBenchContent.Large));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"20 MB bundle from nginx on loopback (median of {Rounds}):"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  plain HttpClient GET  {get.TotalMilliseconds,8:0.00} ms  {Throughput(get),8:0} MB/s"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  content loader        {load.TotalMilliseconds,8:0.00} ms  {Throughput(load),8:0} MB/s"));
        // Throughput is the inverse of time, so the GET's time is the numerator: 10 ms against
        // 12.5 ms gives 0.80.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  loader throughput as a ratio of the plain GET: {get / load:0.00}"));
        var body = File.ReadAllBytes(Path.Combine(content.cdnFolder, content.FileName(BundleBenchContent.Large)));
        // An invalid hash yields 0, which Measure rejects in a measured round.
        var hash = Measure(() => Hash128.Compute(body).isValid ? body.LongLength : 0);
        var open = Measure(() => AssetBundle.LoadFromMemory(body).size);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  of which, in memory: hash check {hash.TotalMilliseconds:0.00} ms, opening the archive {open.TotalMilliseconds:0.00} ms"));

        // Concurrent loads: a warm-up round, then the measured one, each with a fresh loader.
        Concurrent(content, settings, counting);
        var (downloads, bytesPerLoad, elapsed) = Concurrent(content, settings, counting);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ConcurrentLoads} concurrent loads of {BundleBenchContent.SmallCount} bundles of {BundleBenchContent.SmallSize / 1024} KB:"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  downloads {downloads}, {bytesPerLoad:0} bytes allocated per load (bundle bodies included), {elapsed.TotalMilliseconds:0.0} ms in all"));
        // Only the download count decides the result here; slow timings do not fail the run.
        return downloads == BundleBenchContent.SmallCount ? 0 : 1;
    }

    /// <summary>
    /// The count and the allocation baseline are both taken after the manifest request, so neither
    /// includes it.
    /// </summary>
    private static (int downloads, double bytesPerLoad, TimeSpan elapsed) Concurrent(BundleBenchContent content, RuntimeSettings settings, CountingTransport transport)
    {
        var loader = content.Loader(settings, transport);
        content.Run(() => loader.GetManifestAsync());
        transport.Reset();
        var clock = Stopwatch.StartNew();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var bundles = content.Run(async () =>
        {
            var loads = new Task<IAssetBundle>[ConcurrentLoads];
            for (int i = 0; i < loads.Length; i++)
            {
                // The index wraps, so loads 0, 10, ... 90 all ask for small_0. No load is awaited
                // inside the loop, which lets them overlap.
                loads[i] = loader.LoadAsync(BundleBenchContent.SmallName(i % BundleBenchContent.SmallCount));
            }

            return await Task.WhenAll(loads);
        });
        // The counter covers the whole process, so work on other threads and the frame loop's own
        // allocations are included.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        clock.Stop();
        // Unloading comes after both readings and adds to neither.
        foreach (var b in bundles)
        {
            b.Unload(unloadAllLoadedObjects: true);
        }

        return (transport.count, (double)allocated / ConcurrentLoads, clock.Elapsed);
    }

    private static TimeSpan Measure(Func<long> run)
    {
        for (int i = 0; i < Warmup; i++)
        {
            run();
        }

        var times = new List<TimeSpan>();
        for (int i = 0; i < Rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            // The size check guards against timing a truncated result; warm-up results are not
            // checked.
            if (run() < BundleBenchContent.LargeSize)
            {
                throw new InvalidOperationException("The bundle did not arrive whole.");
            }

            times.Add(clock.Elapsed);
        }

        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// Based on the payload size in units of 1024 * 1024 bytes: 10 ms gives 20 / 0.01 = 2000 MB/s.
    /// </summary>
    private static double Throughput(TimeSpan time) => BundleBenchContent.LargeSize / (1024.0 * 1024.0) / time.TotalSeconds;

    /// <summary>Counts the CDN requests for bundles other than the manifest and the version file.</summary>
    private sealed class CountingTransport(IContentTransport inner) : IContentTransport
    {
        private int _count;

        public int count => Volatile.Read(ref _count);

        public void Reset() => Interlocked.Exchange(ref _count, 0);

        public Task<byte[]> GetAsync(ContentRequest request, IProgress<float>? progress = null, CancellationToken token = default)
        {
            // An address that is not remote becomes an empty path and is not counted. AbsolutePath
            // drops host and query, so the comparisons below see the path alone.
            string path = ContentAddress.IsRemote(request.url) ? new Uri(request.url).AbsolutePath : string.Empty;
            if (path.Length > 0 && path != "/Desktop/Desktop" && path != "/Desktop/version")
            {
                // Counted before the request is passed on, so a failed one counts too.
                Interlocked.Increment(ref _count);
            }

            return inner.GetAsync(request, progress, token);
        }
    }
}
