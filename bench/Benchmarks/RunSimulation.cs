using System.Diagnostics;
using System.Globalization;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Benchmarks;

/// <summary>
/// A headless whole run of a level at 60 steps a second with the bot steering: the frame-step cost
/// (median and 99th percentile) and the bytes allocated per frame outside the frames with a landing
/// (a landing raises events with payloads). A first run of the level warms the pools and the JIT;
/// the second run is measured. With RUN_SIM_TRACE=1 in the environment, each frame without a landing
/// that allocated is listed on standard error. The road is lined with the content's scenery themes,
/// written in memory; RUN_SIM_SCENERY=0 runs it bare.
/// </summary>
internal static class RunSimulation
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: run-sim LEVEL   (a level JSON file)");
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

        var m = Measure(level);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"frame median_us={m.medianMicros:0.0} p99_us={m.p99Micros:0.0} bytes_per_frame={m.bytesPerFrame:0.##}"));
        Console.Error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{m.frames} frames, {m.quietFrames} without a landing, result: {m.result}"));
        return 0;
    }

    internal static Measurement Measure(QuonData level)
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

        run.Start();
        host.StepUntil(() => run.result is not null, limit);
        host.Step(120);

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

    internal readonly record struct Measurement(int frames, int quietFrames, double medianMicros, double p99Micros, double bytesPerFrame, string result);
}
