using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

/// <summary>A start with nothing out of the ordinary logs nothing that reads like a failure.</summary>
public sealed class StartUpLogTests
{
    public static TheoryData<string[]> NormalStarts => new()
    {
        new[] { "--headless", "--frames", "60" },
        new[] { "--headless", "--autoplay", "--song", "EmberLine" },
        new[] { "--headless", "--scene", "panels", "--frames", "120" },
        new[] { "--headless", "--scene", "gallery", "--frames", "30" },
    };

    [Theory]
    [MemberData(nameof(NormalStarts))]
    public void A_normal_start_on_built_content_logs_no_warning_and_says_once_what_the_desktop_lacks(string[] args)
    {
        // A first start (no stored country yet) on the content built next to the app.
        string content = DesktopContent.InstalledBuiltin;
        string data = Directory.CreateTempSubdirectory("zarvell-start-log-").FullName;
        var log = new MemoryLoggerProvider();
        var stderr = new StringWriter();

        int code;
        try
        {
            code = DesktopApp.Run([.. args, "--data-dir", data, "--content", content], new StringWriter(), stderr, logCapture: log);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Assert.True(code == 0, stderr.ToString());
        Assert.Empty(log.AtLeast(LogLevel.Warning).Select(e => $"{e.level} {e.category}: {e.message}"));
        // The remote configuration is the one built beside the content (the game's own start-up may not
        // have read it yet when its frames run out).
        Assert.DoesNotContain(log.entries, e => e.message.Contains("No remote-configuration address is set", StringComparison.Ordinal));
        Assert.All(
            log.entries.Where(e => e.message.StartsWith("Fetched ", StringComparison.Ordinal)),
            e => Assert.StartsWith("Fetched 2 remote-configuration values from file:", e.message, StringComparison.Ordinal));
        if (args.Contains("--song"))
        {
            Assert.Single(log.entries, e => e.level == LogLevel.Debug && e.message.Contains("No country lookup service is set", StringComparison.Ordinal));
        }
    }
}
