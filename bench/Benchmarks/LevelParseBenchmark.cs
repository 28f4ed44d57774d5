/*
 * Builds one synthetic level as JSON text during set-up and then times how long the level reader
 * takes to turn that text into an object. Set-up must run before the benchmark, because the text
 * is held in a field and starts out empty. The text is the same in each run, so results can be
 * compared.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zarvell.Dao;

namespace Zarvell.Benchmarks;

/// <summary>Reading and validating a five-minute level: 3,000 notes in 100 groups and a few walls.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelParseBenchmark
{
    private const float Tempo = 120f;
    private const int GroupCount = 100;
    private const int NotesPerGroup = 30;
    private const float NoteSpacing = 0.2f;
    private const int WallCount = 12;

    private string _json = "";

    [GlobalSetup]
    public void Setup()
    {
        // Building happens here so that its time and allocations stay out of the measured method.
        _json = BuildLevel();

        // Fail the run at once if the generated text is not a valid level.
        var level = LevelReader.Parse(_json);
        // The reader is expected to return one group more than the text holds: 100 written, 101
        // read back.
        if (level.noteGroups.Count != GroupCount + 1)
        {
            throw new InvalidOperationException("Generated level did not read back as expected.");
        }
    }

    /// <summary>
    /// Returning the parsed level hands it to BenchmarkDotNet, which keeps the JIT from discarding
    /// the work as unused.
    /// </summary>
    [Benchmark]
    public QuonData Parse() => LevelReader.Parse(_json);

    private static string BuildLevel()
    {
        // 5 minutes at 120 bpm is 600 beats; the groups spread over them with gaps between.
        const float songBeats = 600f;
        // 600 / 100 gives 6 beats a group, exactly what 30 notes at 0.2 beats fill. Raising either
        // note constant alone makes neighbouring groups overlap in time.
        const float groupBeats = songBeats / GroupCount;
        var text = new StringBuilder(256 * 1024);
        // The fixed seed repeats the same weights, 1 to 3 since the upper bound is exclusive.
        var random = new Random(1234);

        text.Append(CultureInfo.InvariantCulture, $$"""{"version":"3","bpms":[{"time":0,"value":{{Tempo}}}],"baseBeat":2,"headBeat":4,"tailBeat":{{songBeats}},"startBeat":200,"stopBeat":400,"previewStart":60,"previewStop":90,"offset":0.05,"noteCount":{{GroupCount * NotesPerGroup}},"noteGroups":[""");
        for (int g = 0; g < GroupCount; g++)
        {
            if (g > 0)
            {
                text.Append(',');
            }

            text.Append(CultureInfo.InvariantCulture, $$"""{"noteGroupType":{{1 + (g % 4)}},"notes":[""");
            float groupStart = 1f + (g * groupBeats);
            for (int n = 0; n < NotesPerGroup; n++)
            {
                if (n > 0)
                {
                    text.Append(',');
                }

                float time = groupStart + (n * NoteSpacing);
                text.Append(CultureInfo.InvariantCulture, $$"""{"time":{{time:0.###}},"weight":{{random.Next(1, 4)}}}""");
            }

            text.Append("]}");
        }

        text.Append("],\"walls\":[");
        for (int w = 0; w < WallCount; w++)
        {
            if (w > 0)
            {
                text.Append(',');
            }

            text.Append(CultureInfo.InvariantCulture, $$"""{"time":{{30f + (w * 48f)}},"lane":{{w % 5}},"width":1.5,"duration":4}""");
        }

        return text.Append("]}").ToString();
    }
}
