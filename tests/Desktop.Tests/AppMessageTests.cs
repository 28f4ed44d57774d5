using System.Globalization;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

/// <summary>What the app prints when it cannot run: the message says what is wrong, shows no secret and cannot steer the terminal.</summary>
public sealed class AppMessageTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zarvell-messages-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static (int code, string stdout, string stderr, MemoryLoggerProvider log) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var log = new MemoryLoggerProvider();
        int code = DesktopApp.Run(args, stdout, stderr, logCapture: log);
        return (code, stdout.ToString(), stderr.ToString(), log);
    }

    // Each case: what it is, the message it must give (with {0}: the case's path) and what the message
    // used to say instead, which it must no longer.
    [Theory]
    [InlineData("level-directory", "the level file '{0}' is a directory, not a level file", "denied")]
    [InlineData("content-file", "--content: '{0}' is a file, not a folder", "does not exist")]
    [InlineData("frames-too-large", "--frames: '99999999999' is too large: at most 2147483647 frames", "not a whole number")]
    [InlineData("cdn-file-address", "--cdn: '/etc/passwd' is a file, not a CDN folder", "not an absolute address")]
    [InlineData("level-null", "the level file '{0}' is not a level: it holds the JSON value null, not a level object", "Unexpected character")]
    [InlineData("level-number", "the level file '{0}' is not a level: it holds a JSON number, not a level object", "Unexpected character")]
    [InlineData("cdn-only-song", "the song 'NeonFerns' could not be loaded: bundle 'neonferns_json' is delivered by the CDN alone, and no CDN is set", "   at ")]
    public void A_run_that_cannot_start_says_what_is_wrong(string kind, string expected, string misleading)
    {
        string path = Path.Combine(_root, kind);
        string[] args = kind switch
        {
            "level-directory" => ["--headless", "--frames", "1", "--level", Directory.CreateDirectory(path).FullName],
            "content-file" => ["--headless", "--frames", "1", "--data-dir", Path.Combine(_root, "data"), "--content", Write(path, "not content")],
            "frames-too-large" => ["--headless", "--frames", "99999999999"],
            "cdn-file-address" => ["--headless", "--frames", "1", "--cdn", "file:///etc/passwd"],
            "level-null" => ["--headless", "--frames", "1", "--level", Write(path, "null\n")],
            "level-number" => ["--headless", "--frames", "1", "--level", Write(path, "1234")],
            "cdn-only-song" => ["--headless", "--autoplay", "--song", "NeonFerns", "--data-dir", Path.Combine(_root, "data"), "--content", WithoutCdn(path)],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        var (code, stdout, stderr, _) = Run(args);

        Assert.Equal(1, code);
        Assert.Equal(string.Empty, stdout);
        Assert.Contains("zarvell: " + string.Format(CultureInfo.InvariantCulture, expected, path), stderr, StringComparison.Ordinal);
        Assert.DoesNotContain(misleading, stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--song", "\u001b[31mRed\nzarvell: the run was won")]
    [InlineData("--level", "no-such-level\u001b]0;title\u0007.json")]
    [InlineData("--scene", "road\r\nzarvell: forged")]
    [InlineData("--bogus\u001b[2J", null)]
    [InlineData("--frames", "1\u0085zarvell: forged")]
    public void User_input_in_a_message_is_escaped_so_it_cannot_steer_the_terminal_or_forge_a_line(string option, string? value)
    {
        string[] args = option switch
        {
            "--song" => ["--headless", "--autoplay", "--song", value!],
            "--level" => ["--headless", "--frames", "1", "--level", Path.Combine(_root, value!)],
            "--frames" => ["--headless", "--frames", value!],
            _ when value is null => ["--headless", "--frames", "1", option],
            _ => ["--headless", "--frames", "1", option, value],
        };

        var (code, _, stderr, _) = Run(args);

        Assert.Equal(1, code);
        Assert.DoesNotContain(stderr, c => char.IsControl(c) && c is not ('\n' or '\r'));
        var lines = stderr.Split('\n');
        Assert.Single(lines, l => l.StartsWith("zarvell:", StringComparison.Ordinal));
        Assert.Contains(MessageText.Escape(value ?? option), lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_password_in_an_address_is_neither_logged_nor_printed()
    {
        // Nothing listens on port 9 of loopback: both fetches fail, and their failures name the addresses.
        var (code, _, stderr, log) = Run(
            "--headless",
            "--autoplay",
            "--song",
            "EmberLine",
            "--cdn",
            "http://cdnuser:cdn-s3cret@127.0.0.1:9/cdn",
            "--remote-config",
            "http://rcuser:rc-s3cret@127.0.0.1:9/values.json?token=rc-t0ken");

        Assert.True(code == 0, stderr);
        var lines = log.entries.Select(e => e.message + " " + e.exception).ToArray();
        Assert.Contains(lines, l => l.Contains("http://127.0.0.1:9/cdn", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("http://127.0.0.1:9/values.json", StringComparison.Ordinal));
        foreach (string secret in new[] { "cdnuser", "cdn-s3cret", "rcuser", "rc-s3cret", "rc-t0ken" })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, stderr, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--cdn", "http://cdnuser:cdn-s3cret@cdn.test/?v=1", "--cdn: 'http://cdn.test/' must not have a query or a fragment")]
    [InlineData("--remote-config", "ftp://rcuser:rc-s3cret@config.test/values", "--remote-config: 'ftp://config.test/values' is neither")]
    public void A_refused_address_is_shown_without_its_password(string option, string address, string reason)
    {
        var (code, _, stderr, _) = Run("--headless", "--frames", "1", option, address);

        Assert.Equal(1, code);
        Assert.Contains(reason, stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("user", stderr.Split('\n')[0], StringComparison.Ordinal);
    }

    private static string Write(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }

    // The built-in content of the test run, seen through a link from a folder with no CDN folder beside it.
    private static string WithoutCdn(string folder)
    {
        string builtin = Path.Combine(Directory.CreateDirectory(folder).FullName, "builtin");
        Directory.CreateSymbolicLink(builtin, SharedContent.Builtin().GetAwaiter().GetResult());
        return builtin;
    }
}
