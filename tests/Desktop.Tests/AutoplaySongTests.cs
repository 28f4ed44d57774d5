/*
 * Plays each song of the plans in process, headless and with autoplay, by calling DesktopApp.Run,
 * then judges the run by its exit code, its first printed line and its captured log.
 */
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

/// <summary>Every song of the catalogue, CDN-only ones included, is won by the bot through the game's screens.</summary>
public sealed class AutoplaySongTests
{
    public static TheoryData<string> SongIds() => [.. SongPlans.all.Select(p => p.sid)];

    [Theory]
    [MemberData(nameof(SongIds))]
    public async Task The_bot_wins_the_song_through_the_screens_and_comes_home(string sid)
    {
        string content = await SharedContent.Builtin();
        // A new folder for each song, so that nothing one run stores can change the next.
        string data = Directory.CreateTempSubdirectory("zarvell-autoplay-").FullName;
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            using var log = new MemoryLoggerProvider();

            int code = DesktopApp.Run(["--headless", "--autoplay", "--song", sid, "--data-dir", data, "--content", content], stdout, stderr, logCapture: log);

            Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
            Assert.StartsWith("result: win ", stdout.ToString(), StringComparison.Ordinal);
            // A win alone does not show that the screens were left again; only this log entry
            // does.
            Assert.Contains(log.entries, e => e.message.StartsWith("Back on the home screen after the run", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
