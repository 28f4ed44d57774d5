/*
 * Times the built app against a minimal baseline by starting each as a separate process and
 * reading a frame time from the text it prints. Run parses the options, checks that both programs
 * and a display exist, does one discarded warm-up run, then loops over the rounds. RunApp and
 * RunBaseline only build command lines; Launch starts the process, collects its output and
 * extracts the figure. A failed launch surfaces as RunFailedException, which Run turns into a
 * message and exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using static Zarvell.Benchmarks.HarnessKit;

namespace Zarvell.Benchmarks;

/// <summary>
/// Frame cost in a real window with the frame cap lifted, next to the minimal raylib program's.
/// Run it under a display (xvfb-run for software GL). Each round starts, as fresh processes, the built
/// app on each scene and then <c>baseline-raylib --frames N</c>. The app runs with
/// <c>ZARVELL_BENCH_UNCAPPED=W</c> in its environment (a benchmark-only switch its window host reads:
/// no frame cap, and the mean time of the frames after the first W is logged as "ms per frame X"), at a
/// fixed frame time so that every round draws the same frames; the road scene's level (the built one
/// unless the app options name another) is autoplayed so that the ball rides it all. Prints each round, then per scene the
/// medians of the app and of the baseline and their ratio. A warm-up run first builds the content into
/// the data folder, which the rounds reuse. Exits 1 when a run fails or prints no figure.
/// </summary>
internal static partial class RenderHarness
{
    public const string Usage = """
        usage: render [--scene road|panels]... [--frames N] [--warmup W] [--rounds R] [--app PATH]
                      [--baseline PATH] [--theme M,S,C] [--data-dir DIR] [--timeout S] [-- APP OPTIONS...]

          --scene NAME    a scene of the app to time (repeatable; default: road and panels)
          --frames N      frames timed in each run, of the app and of the baseline (default 600)
          --warmup W      app frames drawn before the timed ones (loading, first uploads; default 120)
          --rounds R      rounds, each a fresh process per scene and one of the baseline (default 5)
          --app PATH      the app (default: src/Desktop/bin/Release/net10.0/zarvell.dll)
          --baseline PATH the baseline (default: bench/Baselines/RaylibScene/bin/Release/net10.0/baseline-raylib.dll)
          --theme M,S,C   the road scene's model, scenery and colour themes (default 0,0,0: the same every run)
          --data-dir DIR  the app's data folder, kept (default: a temporary one, deleted at the end)
          --timeout S     how long one run may take, in seconds (default 300)
          -- ...          further options for the app
        """;

    /// <summary>
    /// Both default paths are relative to the repository root, not to the current directory.
    /// </summary>
    private const string AppPath = "src/Desktop/bin/Release/net10.0/zarvell.dll";
    private const string BaselinePath = "bench/Baselines/RaylibScene/bin/Release/net10.0/baseline-raylib.dll";
    private const string UncappedVariable = "ZARVELL_BENCH_UNCAPPED";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"render: {ex.Message}");
            error.WriteLine(Usage);
            return 1;
        }

        // A missing repository matters only when a path was not given as an option; with both
        // --app and --baseline set, the root is not needed.
        string? root = RepositoryRoot();
        string? app = options.app ?? (root is null ? null : Path.Combine(root, AppPath));
        string? baseline = options.baseline ?? (root is null ? null : Path.Combine(root, BaselinePath));
        foreach (var (what, path, build) in new[] { ("app", app, "src/Desktop"), ("baseline", baseline, "bench/Baselines/RaylibScene") })
        {
            if (path is null || !File.Exists(path))
            {
                error.WriteLine($"render: the {what} {(path is null ? "(no repository found)" : "'" + path + "'")} is not built; build it first: dotnet build -c Release {build}");
                return 1;
            }
        }

        // Checked up front so that a missing display gives a clear hint instead of a failed app
        // run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error.WriteLine("render: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 1;
        }

        // Only a folder created here is deleted at the end; one named with --data-dir belongs to
        // the caller and is kept.
        bool ownData = options.dataDir is null;
        string data = options.dataDir ?? Directory.CreateTempSubdirectory("zarvell-render-").FullName;
        try
        {
            output.WriteLine($"render: {app} vs {baseline}, data folder {data}, {options.frames} frames after {options.warmup}, {options.rounds} rounds");
            // The short run draws 1 + 2 = 3 frames and its figure is dropped. It must come before
            // the rounds, or the first of them would also pay for building the content.
            RunApp(app!, data, options.scenes[0], options with { frames = 2, warmup = 1 });
            var appMs = options.scenes.ToDictionary(s => s, _ => new List<double>());
            var baseMs = new List<double>();
            for (int round = 1; round <= options.rounds; round++)
            {
                var parts = new List<string>();
                foreach (string scene in options.scenes)
                {
                    double ms = RunApp(app!, data, scene, options);
                    appMs[scene].Add(ms);
                    parts.Add(Invariant($"{scene} {ms:0.000}"));
                }

                // The baseline runs inside each round, next to the app, so that a slow change in
                // the machine's load touches both sides of the ratio.
                double b = RunBaseline(baseline!, options);
                baseMs.Add(b);
                parts.Add(Invariant($"baseline {b:0.000}"));
                output.WriteLine($"round {round}: ms per frame: {string.Join(", ", parts)}");
            }

            double baseMedian = Median(baseMs);
            output.WriteLine(Invariant($"median baseline: {baseMedian:0.000} ms per frame"));
            foreach (string scene in options.scenes)
            {
                // The ratio divides medians, so a single slow round has little effect: an app
                // median of 3.000 over a baseline of 2.000 prints 1.50x.
                double m = Median(appMs[scene]);
                output.WriteLine(Invariant($"median {scene}: {m:0.000} ms per frame, {m / baseMedian:0.00}x the baseline"));
            }

            return 0;
        }
        catch (RunFailedException ex)
        {
            error.WriteLine($"render: {ex.Message}");
            return 1;
        }
        finally
        {
            if (ownData)
            {
                try
                {
                    Directory.Delete(data, recursive: true);
                }
                catch (IOException)
                {
                    // A temporary folder: a file still held for a moment is left to the system.
                }
            }
        }
    }

    /// <summary>
    /// Captures plain digits with an optional fraction, such as 4.125 or 4, from anywhere in a
    /// line. It has to stay in step with the text both programs print.
    /// </summary>
    [GeneratedRegex(@"ms per frame (\d+(?:\.\d+)?)", RegexOptions.CultureInvariant)]
    private static partial Regex Figure();

    private static double RunApp(string app, string data, string scene, Options options)
    {
        // The first argument is the assembly the dotnet host is to run. The frame total includes
        // the warm-up, 120 + 600 = 720 by default, so that the requested number remains to be
        // timed. Autoplay and theme are passed for the road scene alone.
        string[] args =
        [
            app, "--scene", scene, .. (scene == "road" ? (string[])["--autoplay", "--theme", options.theme] : []), "--fixed-dt", "0.0166667",
            "--frames", (options.warmup + options.frames).ToString(CultureInfo.InvariantCulture),
            "--data-dir", data, .. options.appArgs,
        ];
        var env = new Dictionary<string, string> { [UncappedVariable] = options.warmup.ToString(CultureInfo.InvariantCulture) };
        return Launch($"the app on --scene {scene}", args, env, options.timeoutSeconds);
    }

    /// <summary>
    /// The baseline gets just the timed frame count, with no warm-up added and no extra
    /// environment.
    /// </summary>
    private static double RunBaseline(string baseline, Options options) =>
        Launch("the baseline", [baseline, "--frames", options.frames.ToString(CultureInfo.InvariantCulture)], new Dictionary<string, string>(), options.timeoutSeconds);

    /// <summary>Runs one fresh process to its end and returns the figure it printed (on either stream).</summary>
    private static double Launch(string what, string[] args, Dictionary<string, string> env, int timeoutSeconds)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the children use
        // the same host; without it, dotnet is looked up on the path. Redirecting the streams and
        // setting variables both require UseShellExecute to be false.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
        {
            // Adding arguments one by one leaves the quoting to the runtime, so paths with spaces
            // stay whole.
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in env)
        {
            // The start environment begins as a copy of this process's own, so this adds to or
            // replaces inherited variables.
            start.Environment[name] = value;
        }

        using var process = new Process { StartInfo = start };
        var lines = new List<string>();
        // The two streams raise their events on background threads, possibly at the same time,
        // hence the lock. A null Data marks the end of a stream and is skipped.
        void Collect(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is { } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        }

        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new RunFailedException($"dotnet could not be started: {ex.Message}");
        }

        // Both streams are drained while the process runs; a child that filled an unread pipe
        // would block and look like a timeout.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            // Kill only requests the end, so this waits until the process is really gone before
            // the caller may delete the data folder.
            process.WaitForExit();
            throw new RunFailedException($"{what} did not end within {timeoutSeconds} s");
        }

        // The wait with a time limit can return before the last output events have arrived. This
        // one, without a limit, also waits for both streams to end, so a figure printed just
        // before exit is not missed.
        process.WaitForExit();
        string[] seen;
        lock (lines)
        {
            seen = [.. lines];
        }

        // The first matching line in order of arrival gives the result; later matches are ignored.
        foreach (string line in seen)
        {
            if (Figure().Match(line) is { Success: true } m)
            {
                // Accepts exactly what the pattern captures, with a point as decimal separator in
                // any locale.
                return double.Parse(m.Groups[1].ValueSpan, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
            }
        }

        string tail = string.Join(Environment.NewLine, seen.TakeLast(20));
        throw new RunFailedException($"{what} (exit code {process.ExitCode}) printed no \"ms per frame X\"; its last lines:{Environment.NewLine}{tail}");
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting of an interpolated string until the culture
    /// is given, so decimals print with a point everywhere.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns the arguments into options and reports bad input by ArgumentException, which Run
    /// answers with the usage text. The index goes to the helpers by reference so that an option's
    /// value can be consumed with it. When a single-valued option is repeated, the last one wins.
    /// </summary>
    private static Options Parse(string[] args)
    {
        var options = new Options();
        var scenes = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene":
                    string scene = Value(args, ref i);
                    scenes.Add(scene is "road" or "panels" ? scene : throw new ArgumentException($"--scene: '{scene}' is not road or panels"));
                    break;
                case "--frames":
                    options = options with { frames = Count(args, ref i, 2) };
                    break;
                case "--warmup":
                    options = options with { warmup = Count(args, ref i, 0) };
                    break;
                case "--rounds":
                    options = options with { rounds = Count(args, ref i, 1) };
                    break;
                case "--timeout":
                    options = options with { timeoutSeconds = Count(args, ref i, 1) };
                    break;
                case "--app":
                    // Made absolute against the current directory, unlike the default, which is
                    // placed under the repository root.
                    options = options with { app = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--baseline":
                    options = options with { baseline = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--theme":
                    options = options with { theme = Value(args, ref i) };
                    break;
                case "--data-dir":
                    options = options with { dataDir = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--":
                    // Everything after the separator goes to the app unread: "--rounds 2 -- --x 1"
                    // yields the app arguments "--x" and "1". Moving the index to the end stops
                    // the loop.
                    options = options with { appArgs = args[(i + 1)..] };
                    i = args.Length;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }

        // Duplicates must go because scene names become dictionary keys in Run, and a repeated key
        // would throw. The list is never empty, which the warm-up run relies on when it takes the
        // first scene.
        return options with { scenes = scenes.Count > 0 ? [.. scenes.Distinct()] : ["road", "panels"] };
    }

    /// <summary>
    /// Immutable, so a variant such as the warm-up run's is made as a copy and leaves the options
    /// of the rounds unchanged.
    /// </summary>
    private sealed record Options
    {
        public string[] scenes { get; init; } = [];

        public int frames { get; init; } = 600;

        public int warmup { get; init; } = 120;

        public int rounds { get; init; } = 5;

        public int timeoutSeconds { get; init; } = 300;

        /// <summary>
        /// Null here, as for the baseline, selects the default build output; a null data folder
        /// selects a temporary one.
        /// </summary>
        public string? app { get; init; }

        public string? baseline { get; init; }

        public string? dataDir { get; init; }

        public string theme { get; init; } = "0,0,0";

        public string[] appArgs { get; init; } = [];
    }

    /// <summary>
    /// Marks the failures Run reports as a plain message: a process that did not start, overran its
    /// time or printed no figure.
    /// </summary>
    private sealed class RunFailedException(string message) : Exception(message);
}
