using System.Globalization;
using System.Text.RegularExpressions;
using Zarvell.ContentBuilder.Songs;

namespace Zarvell.ContentBuilder.Tests;

public sealed partial class CommandLineTests : IDisposable
{
    private readonly BuildKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Out_and_version_build_both_folders_and_say_what_was_built()
    {
        var (code, stdout, stderr) = Run("--out", _kit.Out(), "--version", "2");

        Assert.True(code == 0, stderr);
        Assert.StartsWith($"content version 2: {new ContentBuild().bundles.Count(b => b.isBuiltin)} built-in bundles in ", stdout, StringComparison.Ordinal);
        Assert.Equal("2\n", File.ReadAllText(Path.Combine(_kit.Out(), "cdn", "Desktop", "version")));
        Assert.True(Directory.Exists(Path.Combine(_kit.Out(), "builtin", "resources")));

        // Then one line per song in catalogue order, and last the totals.
        string[] lines = stdout.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        var ids = SongSetBuilder.SongIds();
        Assert.Equal(ids.Count + 2, lines.Length);
        Assert.All(lines[1..^1], line => Assert.Matches(SongLine(), line));
        var songs = lines[1..^1].Select(line => SongLine().Match(line)).ToList();
        Assert.Equal(ids, songs.Select(m => m.Groups["sid"].Value));
        Assert.All(songs, m => Assert.InRange(double.Parse(m.Groups["onsets"].Value, CultureInfo.InvariantCulture), SongSetBuilder.OnsetMinShare * 100, 100.0));

        Assert.Matches(SummaryLine(), lines[^1]);
        var summary = SummaryLine().Match(lines[^1]);
        Assert.Equal(ids.Count, int.Parse(summary.Groups["songs"].Value, CultureInfo.InvariantCulture));
        long builtin = BuildKit.Files(Path.Combine(_kit.Out(), "builtin")).Values.Sum(b => (long)b.Length);
        Assert.Equal((builtin / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture), summary.Groups["mb"].Value);
    }

    [Theory]
    [InlineData("--out is required")]
    [InlineData("--out needs a value", "--out")]
    [InlineData("--version: 'two' is not a content version", "--out", "x", "--version", "two")]
    [InlineData("--version: '0' is not a content version", "--out", "x", "--version", "0")]
    [InlineData("unknown option '--clean'", "--clean")]
    [InlineData("unexpected argument 'x'", "x")]
    public void Usage_errors_exit_1_with_the_reason_and_the_usage(string reason, params string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(1, code);
        Assert.Contains(reason, stderr, StringComparison.Ordinal);
        Assert.Contains("Usage: dotnet run --project tools/ContentBuilder", stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, stdout);
    }

    [Fact]
    public void A_refused_version_exits_1_with_the_reason()
    {
        Assert.Equal(0, Run("--out", _kit.Out(), "--version", "3").code);

        var (code, _, stderr) = Run("--out", _kit.Out(), "--version", "2");

        Assert.Equal(1, code);
        Assert.Contains("content version 2 is older than version 3", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, stdout, _) = Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("--version N", stdout, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^song (?<sid>[A-Za-z]+) bpm=\d+ seconds=\d+\.\d notes=[1-9]\d* walls=\d+ onsets=(?<onsets>\d+\.\d)%$")]
    private static partial Regex SongLine();

    [GeneratedRegex(@"^songs=(?<songs>\d+) tags=[1-9]\d* builtin_mb=(?<mb>\d+\.\d) seconds=\d+\.\d$")]
    private static partial Regex SummaryLine();
}
