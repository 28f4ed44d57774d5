/*
 * Picks what the benchmark executable runs from its first argument. A known command word starts a
 * harness that gets the remaining arguments, and the harness's result becomes the exit code.
 * Anything else falls through to the panel report or to BenchmarkDotNet, which receives the
 * arguments untouched.
 */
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

        if (args.Length > 0 && args[0] == "startup")
        {
            return StartupHarness.Run(args[1..], Console.Out);
        }

        if (args.Length > 0 && args[0] == "load-level")
        {
            return LoadLevelHarness.Run(args[1..], Console.Out);
        }

        if (args.Length > 0 && args[0] == "app-startup")
        {
            return AppStartupHarness.Run(args[1..], Console.Out, Console.Error);
        }

        if (args.Length > 0 && args[0] == "startup-ratios")
        {
            return StartupRatioHarness.Run(args[1..], Console.Out, Console.Error);
        }

        if (args.Length > 0 && args[0] == "home-scroll")
        {
            return HomeScrollHarness.Run(args[1..], Console.Out, Console.Error);
        }

        if (args.Length > 0 && args[0] == "render")
        {
            return RenderHarness.Run(args[1..], Console.Out, Console.Error);
        }

        if (args.Length > 0 && args[0] == "bundles-cdn")
        {
            return BundleCdnHarness.Run(Console.Out);
        }

        // "--panel-report": frames and bytes of panel pushes and pops and of list scrolling.
        if (args is ["--panel-report"])
        {
            // Both reports are lazy iterators, so the panel rig is measured and disposed before
            // the list rig is built, and each line prints as soon as it is ready.
            foreach (string line in PanelBenchmark.Report().Concat(RecyclerBenchmark.Report()))
            {
                Console.WriteLine(line);
            }

            return 0;
        }

        // Reached with no arguments too; the exit code is then 0 whatever the benchmarks report.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
