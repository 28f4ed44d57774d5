using BenchmarkDotNet.Running;

namespace Zarvell.Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Whole-run harnesses take a command word; everything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "run-sim")
        {
            return RunSimulation.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "bundles-cdn")
        {
            return BundleCdnHarness.Run(Console.Out);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
