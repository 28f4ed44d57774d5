/*
 * Guards the two JSON tables that steer the generator, the pattern weights and the moving-platform
 * settings. The shipped text is parsed and compared with the copies in the fixtures folder, then
 * checked for completeness and value ranges. The remaining tests feed small JSON strings to the
 * same parsers to pin down what they accept and what they refuse with InvalidDataException.
 */
using System.Runtime.CompilerServices;
using Zarvell.Dao;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class GeneratorContentTests
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, so callers leave out the second
    /// argument and must sit in the folder that holds fixtures. The source tree has to be present
    /// when the tests run.
    /// </summary>
    internal static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name);

    [Fact]
    public void The_fixture_tables_are_the_shipped_ones()
    {
        var fixtureWeights = PatternWeightTable.Parse(File.ReadAllText(Fixture("pattern_config.json")));
        var shippedWeights = PatternWeightTable.Parse(GeneratorContent.PatternConfigJson);
        // Parsed values are compared, not text, so spacing and key order in the JSON may differ.
        Assert.Equal(Flatten(shippedWeights), Flatten(fixtureWeights));

        var fixtureMoves = MoveConfig.FromJson(File.ReadAllText(Fixture("move_config.json")));
        var shippedMoves = MoveConfig.FromJson(GeneratorContent.MoveConfigJson);
        Assert.Equal(shippedMoves.MoveCount, fixtureMoves.MoveCount);
        Assert.Equal(shippedMoves.MoveProb, fixtureMoves.MoveProb);
    }

    [Fact]
    public void The_shipped_weight_table_covers_every_type_pattern_and_bucket()
    {
        var weights = PatternWeightTable.Parse(GeneratorContent.PatternConfigJson);
        var moves = MoveConfig.FromJson(GeneratorContent.MoveConfigJson);

        Assert.Equal(Enum.GetValues<NoteGroupType>().ToHashSet(), weights.Keys.ToHashSet());
        foreach (var (type, byName) in weights)
        {
            Assert.Equal(ZarvellGamePlay.patternNames.ToHashSet(), byName.Keys.ToHashSet());
            // Each weight array is as long as MoveCount, so the same bucket index fits both
            // tables.
            Assert.All(byName.Values, w => Assert.Equal(moves.MoveCount.Count, w.Length));

            // Every bucket has something to choose from, so no tile group falls back for want of weight.
            for (int bucket = 0; bucket < moves.MoveCount.Count; bucket++)
            {
                Assert.True(byName.Values.Sum(w => w[bucket]) > 0, $"{type} has no weight in bucket {bucket}");
            }
        }

        Assert.All(moves.MoveCount, c => Assert.InRange(c, 1, 6));
        Assert.All(moves.MoveProb, p => Assert.InRange(p, 0, 100));
    }

    /// <summary>
    /// Type names must match a single enum name. Enum.Parse would take "1" and "Sparse, Dense", so
    /// the parser has to turn those away itself. The last case lacks a closing brace.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"Sparse\": [1, 2]}")]
    [InlineData("{\"Sideways\": {\"Saw\": [1]}}")]
    [InlineData("{\"1\": {\"Saw\": [1]}}")]
    [InlineData("{\"Sparse, Dense\": {\"Saw\": [1]}}")]
    [InlineData("{\"Sparse\": {\"Saw\": 1}}")]
    [InlineData("{\"Sparse\": {\"Saw\": [1, -2]}}")]
    [InlineData("{\"Sparse\": {\"Saw\": [1, 2.5]}}")]
    [InlineData("{\"Sparse\": {\"Saw\": [1, null]}}")]
    [InlineData("{\"Sparse\": {\"Saw\": [1]}")]
    public void A_malformed_weight_table_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => PatternWeightTable.Parse(json));

    [Fact]
    public void A_weight_table_may_leave_out_types_and_patterns()
    {
        var table = PatternWeightTable.Parse("{\"Dense\": {\"Saw\": [3, 0], \"Follow\": []}}");

        // Single also shows that types left out of the JSON are not filled in, and an empty weight
        // array is kept as it is.
        var dense = Assert.Single(table).Value;
        Assert.Equal([3, 0], dense["Saw"]);
        Assert.Empty(dense["Follow"]);
    }

    /// <summary>
    /// Both arrays must be there, be non-empty, have equal length and hold real numbers; "2" in
    /// quotes is refused.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"moveCount\": [1, 2]}")]
    [InlineData("{\"moveCount\": [1, 2], \"moveProb\": [50]}")]
    [InlineData("{\"moveCount\": [], \"moveProb\": []}")]
    [InlineData("{\"moveCount\": [1, \"2\"], \"moveProb\": [50, 50]}")]
    [InlineData("not json")]
    public void A_malformed_moving_platform_table_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => MoveConfig.FromJson(json));

    /// <summary>
    /// Gives one line per type and pattern, such as Dense/Saw=3,0, sorted so that dictionary order
    /// cannot affect the comparison.
    /// </summary>
    private static List<string> Flatten(Dictionary<NoteGroupType, Dictionary<string, int[]>> table) =>
        [.. table.SelectMany(t => t.Value.Select(p => $"{t.Key}/{p.Key}={string.Join(',', p.Value)}")).Order(StringComparer.Ordinal)];
}
