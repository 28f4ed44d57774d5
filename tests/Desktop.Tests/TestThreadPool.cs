using System.Runtime.CompilerServices;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The tests here run the whole app in-process, many at once, and each holds a pool thread while it
/// steps frames. The pool adds threads slowly, so a file read queued behind them could wait longer than
/// its content time-out on a busy machine: the pool starts with room for every test running at once.
/// </summary>
internal static class TestThreadPool
{
#pragma warning disable CA2255 // A test assembly's own start-up: nothing else loads it.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
