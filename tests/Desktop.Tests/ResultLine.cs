using System.Globalization;
using System.Text.RegularExpressions;

namespace Zarvell.Desktop.Tests;

/// <summary>Checks of the autoplay result line, whose gem count depends on the run's random draws.</summary>
internal static partial class ResultLine
{
    // The most gems a run may carry (the default upper award limit).
    private const int MostGems = 14;

    // A level of this many notes lays at least one gem: the first goes on one of the first 40 platforms.
    private const int NotesForAGem = 40;

    /// <summary>
    /// <paramref name="output"/> is one won result line with the score (any score when none is given)
    /// and a gem count in range: the bot lands every platform in its middle, so it takes every gem
    /// laid, and a level of at least 40 notes lays one.
    /// </summary>
    public static void AssertWin(string output, int? score, int notes)
    {
        var match = WinLine().Match(output);
        Assert.True(match.Success, $"not one won result line: {output}");
        if (score is { } expected)
        {
            Assert.Equal(expected, int.Parse(match.Groups["score"].Value, CultureInfo.InvariantCulture));
        }

        int gems = int.Parse(match.Groups["gems"].Value, CultureInfo.InvariantCulture);
        Assert.InRange(gems, notes >= NotesForAGem ? 1 : 0, MostGems);
    }

    /// <summary>The output with every gem count taken out, for comparing two runs.</summary>
    public static string WithoutGems(string output) => Gems().Replace(output, "gems=");

    [GeneratedRegex(@"^result: win score=(?<score>\d+) progress=1 gems=(?<gems>\d+)\r?\n$")]
    private static partial Regex WinLine();

    [GeneratedRegex(@"gems=\d+")]
    private static partial Regex Gems();
}
