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
    /// built-in content next to the app must be there (the build writes it).
    /// </summary>
    /// <param name="removeVariables">Environment variables the child does not inherit.</param>
    public static AppRun Run(IEnumerable<string> args, TimeSpan timeout, params string[] removeVariables)
    {
        var start = Start([], args);
        foreach (var name in removeVariables)
        {
            start.Environment.Remove(name);
        }

        return Run(start, timeout);
    }

    /// <summary>Runs the app under another program (<paramref name="wrapper"/>: its path and arguments, xvfb-run for one), with extra environment variables.</summary>
    public static AppRun RunUnder(IReadOnlyList<string> wrapper, IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? variables = null)
    {
        var start = Start(wrapper, args);
        foreach (var (name, value) in variables ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return Run(start, timeout);
    }

    private static ProcessStartInfo Start(IReadOnlyList<string> wrapper, IEnumerable<string> args)
    {
        SharedContent.EnsureBuilt();
        var start = new ProcessStartInfo(wrapper.Count > 0 ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (wrapper.Count > 0)
        {
            foreach (var w in wrapper.Skip(1))
            {
                start.ArgumentList.Add(w);
            }

            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(AppPath);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    private static AppRun Run(ProcessStartInfo start, TimeSpan timeout)
    {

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
