using System.Diagnostics;

namespace Zarvell.Desktop.Tests;

/// <summary>What a run of the built app printed and how it ended.</summary>
internal sealed record AppRun(int exitCode, string stdout, string stderr);

/// <summary>Runs the built app (zarvell.dll, copied next to the tests) in its own process.</summary>
internal static class AppProcess
{
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "zarvell.dll");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Runs the app with <paramref name="args"/>; fails the test when it does not end in time. The
    /// run's built-in content is built first (once per test run), so that the app does not build it.
    /// </summary>
    /// <param name="removeVariables">Environment variables the child does not inherit.</param>
    public static AppRun Run(IEnumerable<string> args, TimeSpan timeout, params string[] removeVariables)
    {
        SharedContent.EnsureBuilt();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(AppPath);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var name in removeVariables)
        {
            start.Environment.Remove(name);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"zarvell did not finish within {timeout.TotalSeconds} s. Standard error so far:\n{stderr.Result}");
        }

        process.WaitForExit();
        return new AppRun(process.ExitCode, stdout.Result, stderr.Result);
    }
}
