using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using static Zarvell.Benchmarks.HarnessKit;

namespace Zarvell.Benchmarks;

/// <summary>
/// The desktop app's start-up as a player meets it: from the launch of a fresh process to the first
/// frame of the home screen, on built-in content. Each round starts the built app headless as a child
/// process and waits for the line it logs on standard error when that frame has been drawn,
/// "home screen ready after N ms" (N measured by the app from its process start); the child is then
/// ended. One warm-up round first fills a temporary data folder (preferences), which the measured
/// rounds reuse; the content is the one built next to the app. Prints each round and the medians
/// of the app's own time and of the time this harness saw; exits 1 only when a round cannot be run
/// (no app, the app ends or fails before the line, no line in time).
/// </summary>
internal static partial class AppStartupHarness
{
    public const string Usage = """
        usage: app-startup [--runs N] [--app PATH] [--frames N] [--timeout S] [-- APP OPTIONS...]

          --runs N      measured runs, each a fresh process (default 7), after one warm-up run
          --app PATH    the app to start with dotnet (default: src/Desktop/bin/Release/net10.0/zarvell.dll)
          --frames N    the app's frame budget (--frames); the app is ended once the home screen is ready
                        (default 1000000)
          --timeout S   how long one run may take to reach the home screen, in seconds (default 300)
          -- ...        further options for the app
        """;

    private const string AppPath = "src/Desktop/bin/Release/net10.0/zarvell.dll";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"app-startup: {ex.Message}");
            error.WriteLine(Usage);
            return 1;
        }

        string? app = options.app ?? FindApp();
        if (app is null || !File.Exists(app))
        {
            error.WriteLine($"app-startup: the app {(app is null ? AppPath : "'" + app + "'")} is not built; build it first: dotnet build -c Release src/Desktop");
            return 1;
        }

        string data = Directory.CreateTempSubdirectory("zarvell-app-startup-").FullName;
        try
        {
            output.WriteLine($"app-startup: {app}, data folder {data}, {options.runs} runs after a warm-up");
            var warmUp = Launch(app, data, options);
            output.WriteLine(Line("warm-up", warmUp));
            var rounds = new List<Round>();
            for (int i = 1; i <= options.runs; i++)
            {
                var round = Launch(app, data, options);
                rounds.Add(round);
                output.WriteLine(Line($"run {i}", round));
            }

            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"median: app {Median(rounds.Select(r => (double)r.appMs))} ms, seen {Median(rounds.Select(r => r.seenMs)):0} ms ({rounds.Count} runs)"));
            return 0;
        }
        catch (RoundFailedException ex)
        {
            error.WriteLine($"app-startup: {ex.Message}");
            return 1;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A child that was ended may still hold a file for a moment; the folder is a temporary one.
            }
        }
    }

    [GeneratedRegex(@"home screen ready after (\d+) ms", RegexOptions.CultureInvariant)]
    private static partial Regex Marker();

    /// <summary>One start of the app: its own time from process start, and the time from launch to reading its line here.</summary>
    private static Round Launch(string app, string data, Options options)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[app, "--headless", "--frames", options.frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, .. options.appArgs])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = new Process { StartInfo = start };
        var ready = new TaskCompletionSource<(long appMs, double seenMs)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        var clock = new Stopwatch();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 20)
                {
                    tail.Dequeue();
                }
            }

            if (Marker().Match(line) is { Success: true } m && long.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out long ms))
            {
                ready.TrySetResult((ms, clock.Elapsed.TotalMilliseconds));
            }
        };
        process.OutputDataReceived += static (_, _) => { };

        clock.Start();
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new RoundFailedException($"dotnet could not be started: {ex.Message}");
        }

        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var exited = process.WaitForExitAsync();
        int done = Task.WaitAny([ready.Task, exited], TimeSpan.FromSeconds(options.timeoutSeconds));
        if (done == 0)
        {
            End(process);
            var (appMs, seenMs) = ready.Task.Result;
            return new Round(appMs, seenMs);
        }

        string why = done == 1
            ? $"the app ended (exit code {process.ExitCode}) before it logged \"home screen ready after N ms\""
            : $"the app did not log \"home screen ready after N ms\" within {options.timeoutSeconds} s";
        End(process);
        string last;
        lock (tail)
        {
            last = string.Join(Environment.NewLine, tail);
        }

        throw new RoundFailedException(last.Length == 0 ? why : $"{why}; its last lines on standard error:{Environment.NewLine}{last}");
    }

    // The child this harness started, and only it (with any process it started), ended once measured.
    private static void End(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
    }

    private static string Line(string what, Round round) =>
        string.Create(CultureInfo.InvariantCulture, $"{what}: app {round.appMs} ms, seen {round.seenMs:0} ms");

    /// <summary>The built app below the repository this harness was built in; none when the repository is not found.</summary>
    private static string? FindApp() => RepositoryRoot() is { } root ? Path.Combine(root, AppPath) : null;

    private static Options Parse(string[] args)
    {
        var options = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs":
                    options.runs = Count(args, ref i, 1);
                    break;
                case "--frames":
                    options.frames = Count(args, ref i, 1);
                    break;
                case "--timeout":
                    options.timeoutSeconds = Count(args, ref i, 1);
                    break;
                case "--app":
                    options.app = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--":
                    options.appArgs = args[(i + 1)..];
                    return options;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }

        return options;
    }

    private readonly record struct Round(long appMs, double seenMs);

    private sealed class Options
    {
        public int runs { get; set; } = 7;

        public int frames { get; set; } = 1_000_000;

        public int timeoutSeconds { get; set; } = 300;

        public string? app { get; set; }

        public string[] appArgs { get; set; } = [];
    }

    private sealed class RoundFailedException(string message) : Exception(message);
}
