using System.Diagnostics;
using System.Globalization;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Benchmarks;

/// <summary>
/// A headless whole run of a level at 60 steps a second with the bot steering: the frame-step cost
/// (median and 99th percentile) and the bytes allocated per frame outside the frames with a landing
/// (a landing raises events with payloads). The level is run again and again in one world: warm-up
/// passes first, until the JIT has settled (a pass's median within 3 % of the one before, at least 2 and
/// at most 10 passes), so that a short level too is measured in optimised code; then the measured passes.
/// The first line printed is
/// <c>frame median_us=M p99_us=P bytes_per_frame=B min_us=.. max_us=.. passes=N warmup_passes=W</c>:
/// M is the median of the passes' medians (min_us and max_us their least and greatest), P the median of
/// their 99th percentiles and B the most any pass allocated per quiet frame. With RUN_SIM_TRACE=1 in the environment, each frame without a landing
/// that allocated is listed on standard error. The road is lined with the content's scenery themes,
/// written in memory; RUN_SIM_SCENERY=0 runs it bare.
/// </summary>
internal static class RunSimulation
{
    private const float Dt = 1f / 60f;

    private const string Usage = "usage: run-sim LEVEL [--passes N]   (a level JSON file; N measured passes, default 5)";

    public static int Run(string[] args)
    {
        int passes = 5;
        if (args.Length == 3 && args[1] == "--passes" && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
        {
            passes = n;
        }
        else if (args.Length != 1)
        {
            Console.Error.WriteLine(Usage);
            return 1;
        }

        QuonData level;
        try
        {
            level = LevelReader.Parse(File.ReadAllText(args[0]));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"run-sim: {args[0]}: {ex.Message}");
            return 1;
        }

        var r = Measure(level, passes);
        var medians = r.passes.Select(m => m.medianMicros).Order().ToArray();
        var p99s = r.passes.Select(m => m.p99Micros).Order().ToArray();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"frame median_us={Median(medians):0.0} p99_us={Median(p99s):0.0} bytes_per_frame={r.passes.Max(m => m.bytesPerFrame):0.##} min_us={medians[0]:0.0} max_us={medians[^1]:0.0} passes={r.passes.Count} warmup_passes={r.warmUpPasses}"));
        for (int i = 0; i < r.passes.Count; i++)
        {
            var m = r.passes[i];
            Console.Error.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"pass {i + 1}: median_us={m.medianMicros:0.0} p99_us={m.p99Micros:0.0} bytes_per_frame={m.bytesPerFrame:0.##}, {m.frames} frames, {m.quietFrames} without a landing, result: {m.result}"));
        }

        return 0;
    }

    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;

    internal static Result Measure(QuonData level, int passes)
    {
        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 1 });
        var host = new HeadlessHost(world, new FixedClock(Dt));
        var clip = new AudioClip("silence", level.LastNoteTime() + 5f);
        var run = RoadRun.Create(world, level, clip);
        if (Environment.GetEnvironmentVariable("RUN_SIM_SCENERY") != "0")
        {
            var options = new Engine.Assets.AssetBundleLoadOptions { types = ContentBuilder.StandardContent.TemplateTypes() };
            var themes = new List<EnvTheme>();
            var sources = ContentBuilder.ThemeContent.Bundles().ToList();
            foreach (string name in ContentBuilder.ThemeContent.Names)
            {
                var source = sources.Find(b => b.name == name.ToLowerInvariant())!;
                var bundle = Engine.Assets.AssetBundle.LoadFromMemory(source.write().ToArray(), options);
                themes.Add(bundle.LoadAsset<EnvTheme>(name) ?? throw new InvalidDataException(name));
            }

            run.gamePlay.ConfigureScenery(run.gamePlay.envGroup, themes);
        }

        var pointer = new ScriptedPointer { position = new System.Numerics.Vector2(270f, 480f) };
        world.inputSource = pointer;
        run.AddBot(pointer);
        int limit = (int)MathF.Ceiling((level.LastNoteTime() + 30f) / Dt);

        // Warm-up passes until the frame cost stops falling: tiered compilation has then replaced the
        // first-tier code of the frame step.
        const int MinWarmUp = 2;
        const int MaxWarmUp = 10;
        int warmUp = 0;
        double previous = double.MaxValue;
        while (warmUp < MaxWarmUp)
        {
            double median = Pass(host, run, limit).medianMicros;
            warmUp++;
            bool settled = median >= previous * 0.97;
            previous = median;
            if (warmUp >= MinWarmUp && settled)
            {
                break;
            }
        }

        var measured = new List<Measurement>(passes);
        for (int i = 0; i < passes; i++)
        {
            measured.Add(Pass(host, run, limit));
        }

        return new Result(measured, warmUp);
    }

    // One run of the level from its start to its end (or the frame limit), then two idle seconds.
    private static Measurement Pass(HeadlessHost host, RoadRun run, int limit)
    {
        run.Start();
        var ticks = new List<long>(limit);
        long quietBytes = 0;
        int quietFrames = 0;
        var watch = new Stopwatch();
        for (int i = 0; i < limit && run.result is null; i++)
        {
            int score = run.gamePlay.score;
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step();
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            ticks.Add(watch.ElapsedTicks);
            if (run.gamePlay.score == score && run.result is null)
            {
                quietBytes += bytes;
                quietFrames++;
                if (bytes > 0 && Environment.GetEnvironmentVariable("RUN_SIM_TRACE") == "1")
                {
                    Console.Error.WriteLine($"frame {i}: {bytes} bytes, clock {run.gamePlay.clockTime:0.000}");
                }
            }
        }

        host.Step(120);
        ticks.Sort();
        double toMicros = 1e6 / Stopwatch.Frequency;
        return new Measurement(
            ticks.Count,
            quietFrames,
            ticks[ticks.Count / 2] * toMicros,
            ticks[Math.Min(ticks.Count - 1, (int)(ticks.Count * 0.99))] * toMicros,
            quietFrames == 0 ? 0 : (double)quietBytes / quietFrames,
            run.result?.ToResultLine() ?? "the run did not end");
    }

    internal sealed record Result(List<Measurement> passes, int warmUpPasses);

    internal readonly record struct Measurement(int frames, int quietFrames, double medianMicros, double p99Micros, double bytesPerFrame, string result);
}
