using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using static Zarvell.Benchmarks.HarnessKit;

namespace Zarvell.Benchmarks;

/// <summary>
/// The app's start-up against the baseline programs, side by side in one run. Every round starts each
/// program as a fresh process, in turn: the hello-world (launch to exit, as this harness sees it); the
/// app headless until it logs "first frame after N ms" and then "home screen ready after N ms" (each N
/// from the app's process start); the minimal Raylib-cs program until it prints "first frame after N ms";
/// and the app in a window until it logs "first frame after N ms" (the first drawn frame of its start-up
/// screen). The app runs on a new, empty data folder each time. One unmeasured round comes first. Prints
/// every round, then the medians and the ratios to the baselines; exits 1 when a round cannot be run.
/// The window rounds need a display (run under xvfb-run on a headless machine).
/// </summary>
internal static partial class StartupRatioHarness
{
    public const string Usage = """
        usage: startup-ratios [--runs N] [--app PATH] [--no-window] [--timeout S]

          --runs N      measured rounds, each program a fresh process per round (default 7), after one warm-up round
          --app PATH    the app: an executable, or a .dll run with dotnet (default: the ReadyToRun publish,
                        src/Desktop/bin/Release/net10.0/linux-x64/publish/zarvell, else the Release build's zarvell.dll)
          --no-window   headless rounds only
          --timeout S   how long one program may take to print its line, in seconds (default 120)
        """;

    private const string PublishedApp = "src/Desktop/bin/Release/net10.0/linux-x64/publish/zarvell";
    private const string BuiltApp = "src/Desktop/bin/Release/net10.0/zarvell.dll";
    private const string HelloApp = "bench/Baselines/HelloWorld/bin/Release/net10.0/baseline-hello.dll";
    private const string RaylibApp = "bench/Baselines/RaylibScene/bin/Release/net10.0/baseline-raylib.dll";

    [GeneratedRegex(@"first frame after (\d+) ms", RegexOptions.CultureInvariant)]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"home screen ready after (\d+) ms", RegexOptions.CultureInvariant)]
    private static partial Regex HomeReady();

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int runs = 7;
        int timeout = 120;
        bool window = true;
        string? app = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--runs":
                        runs = Count(args, ref i);
                        break;
                    case "--timeout":
                        timeout = Count(args, ref i);
                        break;
                    case "--app":
                        app = Path.GetFullPath(Value(args, ref i));
                        break;
                    case "--no-window":
                        window = false;
                        break;
                    default:
                        throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"startup-ratios: {ex.Message}");
            error.WriteLine(Usage);
            return 1;
        }

        string? root = RepositoryRoot();
        app ??= root is null ? null : File.Exists(Path.Combine(root, PublishedApp)) ? Path.Combine(root, PublishedApp) : Path.Combine(root, BuiltApp);
        string? hello = root is null ? null : Path.Combine(root, HelloApp);
        string? raylib = root is null ? null : Path.Combine(root, RaylibApp);
        foreach (var (what, path) in new[] { ("the app", app), ("baseline-hello", hello), ("baseline-raylib", raylib) })
        {
            if (path is null || !File.Exists(path))
            {
                error.WriteLine($"startup-ratios: {what} is not built ({path ?? "no repository found"}); build with: dotnet build -c Release Zarvell.slnx (and publish the app: dotnet publish src/Desktop -p:PublishProfile=linux-x64)");
                return 1;
            }
        }

        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (window && !hasDisplay)
        {
            error.WriteLine("startup-ratios: no display for the window rounds (run under xvfb-run, or give --no-window)");
            return 1;
        }

        output.WriteLine($"startup-ratios: app {app}; {runs} rounds after a warm-up, each program a fresh process");
        var rows = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        try
        {
            for (int round = 0; round <= runs; round++)
            {
                var figures = new List<(string name, double ms)>();
                figures.Add(("hello (launch to exit)", Launch(hello!, [], null, timeout).seenMs));
                string data = Directory.CreateTempSubdirectory("zarvell-startup-ratios-").FullName;
                try
                {
                    var headless = Launch(app!, ["--headless", "--frames", "1000000", "--data-dir", data], [FirstFrame(), HomeReady()], timeout);
                    figures.Add(("app headless first frame", headless.marks[0]));
                    figures.Add(("app headless first frame, seen", headless.seenAt[0]));
                    figures.Add(("app headless home screen ready", headless.marks[1]));
                }
                finally
                {
                    DeleteQuietly(data);
                }

                if (window)
                {
                    figures.Add(("raylib first frame", Launch(raylib!, [], [FirstFrame()], timeout).marks[0]));
                    data = Directory.CreateTempSubdirectory("zarvell-startup-ratios-").FullName;
                    try
                    {
                        figures.Add(("app window first frame", Launch(app!, ["--data-dir", data], [FirstFrame()], timeout).marks[0]));
                    }
                    finally
                    {
                        DeleteQuietly(data);
                    }
                }

                output.WriteLine((round == 0 ? "warm-up: " : $"round {round}: ") + string.Join(", ", figures.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.name} {f.ms:0} ms"))));
                if (round > 0)
                {
                    foreach (var (name, ms) in figures)
                    {
                        (rows.TryGetValue(name, out var list) ? list : rows[name] = []).Add(ms);
                    }
                }
            }
        }
        catch (RoundFailedException ex)
        {
            error.WriteLine($"startup-ratios: {ex.Message}");
            return 1;
        }

        foreach (var (name, values) in rows)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {name}: {Median(values):0} ms"));
        }

        double helloMs = Median(rows["hello (launch to exit)"]);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio headless first frame / hello: {Median(rows["app headless first frame"]) / helloMs:0.00} (seen by this harness: {Median(rows["app headless first frame, seen"]) / helloMs:0.00}; target at most 5)"));
        if (window)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio window first frame / raylib first frame: {Median(rows["app window first frame"]) / Median(rows["raylib first frame"]):0.00} (target at most 1.5)"));
        }

        return 0;
    }

    private readonly record struct Launched(double seenMs, double[] marks, double[] seenAt);

    /// <summary>
    /// Starts <paramref name="program"/> (with dotnet when it is a .dll) and waits for each marker in turn
    /// on its standard output or error, then ends it; with no markers, waits for it to exit.
    /// </summary>
    private static Launched Launch(string program, string[] args, Regex[]? markers, int timeoutSeconds)
    {
        bool dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        string exe = dll ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : program;
        if (dll && File.Exists(Path.ChangeExtension(program, null)))
        {
            // Run the baselines through their own launcher, as the app's publish is run.
            exe = Path.ChangeExtension(program, null);
            dll = false;
        }

        var start = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (dll)
        {
            start.ArgumentList.Add(program);
        }

        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        markers ??= [];
        var marks = new double[markers.Length];
        var seenAt = new double[markers.Length];
        int found = 0;
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        var clock = new Stopwatch();
        var gate = new Lock();
        void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (gate)
            {
                tail.Enqueue(line);
                if (tail.Count > 20)
                {
                    tail.Dequeue();
                }

                if (found < markers.Length && markers[found].Match(line) is { Success: true } m)
                {
                    marks[found] = long.Parse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture);
                    seenAt[found] = clock.Elapsed.TotalMilliseconds;
                    if (++found == markers.Length)
                    {
                        all.TrySetResult();
                    }
                }
            }
        }

        using var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        clock.Start();
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new RoundFailedException($"{exe} could not be started: {ex.Message}");
        }

        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var exited = process.WaitForExitAsync().ContinueWith(_ => clock.Elapsed.TotalMilliseconds, TaskScheduler.Default);
        if (markers.Length == 0)
        {
            if (!exited.Wait(TimeSpan.FromSeconds(timeoutSeconds)))
            {
                End(process);
                throw new RoundFailedException($"{program} did not exit within {timeoutSeconds} s");
            }

            return new Launched(exited.Result, marks, seenAt);
        }

        int done = Task.WaitAny([all.Task, exited], TimeSpan.FromSeconds(timeoutSeconds));
        End(process);
        if (done == 0)
        {
            return new Launched(seenAt[^1], marks, seenAt);
        }

        string last;
        lock (gate)
        {
            last = string.Join(Environment.NewLine, tail);
        }

        string why = done == 1 ? $"{program} ended before it printed \"{markers[found]}\"" : $"{program} did not print \"{markers[found]}\" within {timeoutSeconds} s";
        throw new RoundFailedException($"{why}; its last lines:{Environment.NewLine}{last}");
    }

    // Only the child this harness started (with what it started) is ended.
    private static void End(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // An ended child may hold a file for a moment; the folder is a temporary one.
        }
    }

    private sealed class RoundFailedException(string message) : Exception(message);
}
