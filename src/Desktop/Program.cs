/*
 * Passes the arguments and console streams to DesktopApp.Run, whose result becomes the process
 * exit code.
 */
namespace Zarvell.Desktop;

internal static class Program
{
    private static int Main(string[] args) => DesktopApp.Run(args, Console.Out, Console.Error);
}
