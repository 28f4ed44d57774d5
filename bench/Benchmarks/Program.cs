using BenchmarkDotNet.Running;

namespace Zarvell.Benchmarks;

internal static class Program
{
    private static void Main(string[] args)
    {
        // "--panel-report": frames and bytes of panel pushes and pops and of list scrolling, without BenchmarkDotNet.
        if (args is ["--panel-report"])
        {
            foreach (string line in PanelBenchmark.Report().Concat(RecyclerBenchmark.Report()))
            {
                Console.WriteLine(line);
            }

            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
