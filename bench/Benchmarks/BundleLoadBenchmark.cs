using BenchmarkDotNet.Attributes;
using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.Benchmarks;

/// <summary>
/// Loading a 20 MB bundle from the built-in folder through the content loader, against reading the
/// same file with <see cref="File.ReadAllBytes(string)"/> (the baseline; the loader's throughput is
/// the inverse of the Ratio column).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class BundleLoadBenchmark
{
    private BundleBenchContent? _content;
    private RealAssetBundleLoader? _loader;
    private string _file = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _content = new BundleBenchContent(largeBuiltin: true);
        _file = Path.Combine(_content.builtinFolder, _content.FileName(BundleBenchContent.Large));
        _loader = _content.Loader(_content.Settings(cdnUrl: null, signer: null), new ContentTransport(new HttpContentTransport()));
        if (_content.LoadAndUnload(_loader, BundleBenchContent.Large) != new FileInfo(_file).Length)
        {
            throw new InvalidOperationException("The loader did not load the whole bundle.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _content?.Dispose();

    [Benchmark(Baseline = true)]
    public long ReadAllBytes() => File.ReadAllBytes(_file).LongLength;

    [Benchmark]
    public long LoadFromBuiltinFolder() => _content!.LoadAndUnload(_loader!, BundleBenchContent.Large);
}
