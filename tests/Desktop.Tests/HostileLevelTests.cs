/*
 * Starts the built app as a separate process on level files it has to refuse, and checks the exit
 * code and standard error. Make turns a case name into a path, writing the file, folder or pipe
 * when one is needed, and Level produces the JSON for cases that are well formed but out of
 * bounds. Everything made lives in one temporary folder per test instance, deleted by Dispose.
 */
using System.Globalization;
using System.Text;
using Zarvell.Dao;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// Levels and level paths the game cannot play: each run of the built app ends at once with exit code 1
/// and a message naming the file and the cause, whatever the level asks for.
/// </summary>
public sealed class HostileLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own folder and the fixed name
    /// level.json cannot clash.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zarvell-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileLevelTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Pairs a case name, which Make must know, with a piece of the message expected on standard
    /// error.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "directory", "is a directory" },
        { "named pipe", "is a named pipe" },
        { "/dev/zero", "is a character device" },
        { "1.5 GB file", "larger than a level may be (8 MiB)" },
        { "tempo 0.1", "the level's tempo 0.1 BPM is below the slowest the game plays (20 BPM)" },
        { "tempo 1e-30", "the level's tempo 1E-30 BPM is below the slowest the game plays (20 BPM)" },
        { "tempo 100000", "above the fastest the game plays (1000 BPM)" },
        { "20,000 notes", "holds 20001 notes, more than the 10000 a level may have" },
        { "1,000,000 notes", "larger than a level may be (8 MiB)" },
        { "an hour long", "later than the longest level the game plays (600 s)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_the_game_cannot_play_fails_at_once_naming_the_cause(string what, string cause)
    {
        string path = Make(what);

        // Built content and a data folder of its own: the run has nothing to build before it reads the level.
        var run = AppProcess.Run(["--headless", "--autoplay", "--level", path, "--content", DesktopContentEnvironment.builtContent, "--data-dir", Path.Combine(_folder, "data")], TimeSpan.FromSeconds(120));

        // Assert.True rather than Equal, so that a failure shows what the app wrote.
        Assert.True(run.exitCode == 1, $"exit code {run.exitCode}: {run.stderr}");
        Assert.Contains($"zarvell: the level file '{path}' ", run.stderr, StringComparison.Ordinal);
        Assert.Contains(cause, run.stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.stdout);
    }

    [Fact]
    public void A_bad_level_fails_before_any_content_is_opened()
    {
        string path = Make("tempo 0.1");
        // Only the path is made up; the folder is never created.
        string missing = Path.Combine(_folder, "no-content");

        // A content folder that is not there: the level is read, and refused, before the content is looked at.
        var run = AppProcess.Run(["--headless", "--autoplay", "--level", path, "--content", missing, "--data-dir", Path.Combine(_folder, "data")], TimeSpan.FromSeconds(120));

        Assert.True(run.exitCode == 1, $"exit code {run.exitCode}: {run.stderr}");
        Assert.Contains("below the slowest the game plays", run.stderr, StringComparison.Ordinal);
        // A complaint about the content folder would name this option, so its absence shows that
        // the level was refused first.
        Assert.DoesNotContain("--content", run.stderr, StringComparison.Ordinal);
    }

    private string Make(string what)
    {
        string path = Path.Combine(_folder, "level.json");
        switch (what)
        {
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "named pipe":
                // mkfifo returns 0 on success. Nothing ever writes to the pipe, so an app that
                // simply opened it for reading would block until the time limit.
                Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(path, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
                break;
            case "/dev/zero":
                // The device itself is the level path, so nothing is created in the folder.
                return what;
            case "1.5 GB file":
                using (var file = File.Create(path))
                {
                    file.SetLength(1_500_000_000); // sparse: it takes no disk space
                }

                break;
            case "tempo 0.1":
                File.WriteAllText(path, Level(0.1f, notes: 40, step: 1f));
                break;
            case "tempo 1e-30":
                File.WriteAllText(path, Level(1e-30f, notes: 40, step: 1f));
                break;
            case "tempo 100000":
                File.WriteAllText(path, Level(100_000f, notes: 40, step: 1f));
                break;
            case "20,000 notes":
                // At roughly 25 characters a note this is about half a megabyte, well under the 8
                // MiB limit, so the file is read and the note count is what fails.
                File.WriteAllText(path, Level(1000f, notes: 20_000, step: 0.5f));
                break;
            case "1,000,000 notes":
                // A million notes of over 20 characters each pass 20 MB, so the size limit answers
                // before the note count can.
                File.WriteAllText(path, Level(1000f, notes: 1_000_000, step: 0.01f));
                break;
            case "an hour long":
                // 3600 notes 2 beats apart span 7200 beats, which at 120 BPM take 3600 s, against
                // a limit of 600 s. The count stays below 10000, so only the length is at fault.
                File.WriteAllText(path, Level(120f, notes: 3600, step: 2f));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, "no such case");
        }

        return path;
    }

    /// <summary>A level of one dense group: <paramref name="notes"/> notes <paramref name="step"/> beats apart.</summary>
    private static string Level(float tempo, int notes, float step)
    {
        // JSON needs a point as decimal separator, whatever the machine's culture.
        var inv = CultureInfo.InvariantCulture;
        // One step past the last note: 40 notes 1 beat apart lie on beats 1 to 40, and the tail is
        // 41.
        float tail = 1f + (notes * step);
        var text = new StringBuilder();
        // The R format keeps the float exact, so 1e-30 is written as 1E-30, which is still a valid
        // JSON number.
        text.Append(inv, $"{{\"version\":\"1\",\"bpms\":[{{\"time\":0,\"value\":{tempo.ToString("R", inv)}}}],\"baseBeat\":1,\"headBeat\":0,");
        text.Append(inv, $"\"tailBeat\":{tail},\"startBeat\":0,\"stopBeat\":{tail},\"previewStart\":0,\"previewStop\":1,\"offset\":0,\"noteCount\":{notes},");
        text.Append("\"noteGroups\":[{\"noteGroupType\":2,\"notes\":[");
        for (int i = 0; i < notes; i++)
        {
            // The comma goes before each note but the first, so none trails. Weights run 1 to 6
            // and start over.
            text.Append(i == 0 ? "" : ",").Append(inv, $"{{\"time\":{1f + (i * step)},\"weight\":{1 + (i % 6)}}}");
        }

        return text.Append("]}],\"walls\":[]}").ToString();
    }
}
