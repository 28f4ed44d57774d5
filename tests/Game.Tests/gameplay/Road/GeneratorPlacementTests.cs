/*
 * Checks where the generator puts platforms and traps, how it resumes, continues and resets, and
 * what it does when the weight table has gaps. PlacementLog hooks into the generator as its
 * observer and copies the state of each platform at the moment it is placed, while RoadLevels
 * builds the levels and weight tables; the other generator tests use both. A test builds a
 * GeneratorRig, attaches the log, lays the road up to a clock time or to its end, and compares the
 * log with the live objects. Settings on gamePlay such as the platform width must be set before
 * laying.
 */
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay.Dao;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

/// <summary>One platform as the generator placed it.</summary>
internal sealed record Placed(
    Platform platform,
    float z,
    float x,
    float speed,
    float width,
    float length,
    string? pattern,
    TileGroup group,
    IReadOnlyList<float> traps,
    float? plannedX);

/// <summary>Records every placement with the tile group it belongs to.</summary>
internal sealed class PlacementLog : ZarvellGamePlay.IPlacementObserver
{
    private readonly ZarvellGamePlay.PlatformGenerator _generator;
    /// <summary>
    /// Holds the traps reported since the last platform. They go to the next platform reported, so
    /// the log relies on the generator announcing traps and planned moves before the platform they
    /// belong to.
    /// </summary>
    private readonly List<float> _traps = [];
    private float? _planned;

    public PlacementLog(ZarvellGamePlay.PlatformGenerator generator)
    {
        _generator = generator;
        // The generator holds one observer, so a second log on the same generator would take the
        // place of this one.
        generator.observer = this;
    }

    public List<Placed> placed { get; } = [];

    /// <summary>The platforms that a pattern placed (not centred by the generator).</summary>
    public IEnumerable<Placed> byPattern => placed.Where(p => p.pattern is not null);

    public void OnTrapPlaced(float x, float z) => _traps.Add(x);

    public void OnMovePlanned(Platform platform, float desiredX) => _planned = desiredX;

    public void OnPlatformPlaced(Platform platform, float z, string? patternName)
    {
        var t = platform.transform;
        // Position, speed and size are copied because the platform can move or be re-centred
        // later, as Continue does. The trap list is copied too, since it is cleared on the next
        // line. The tile group is read from the generator during the callback, while it is still
        // the current one.
        placed.Add(new Placed(platform, z, t.localPosition.X, platform.horizontalSpeed, platform.width, platform.length, patternName, _generator.curTileGroup, [.. _traps], _planned));
        _traps.Clear();
        // Without this a platform with no planned move would inherit the target of the one before
        // it.
        _planned = null;
    }

    /// <summary>The placements grouped by tile group, in order.</summary>
    public List<List<Placed>> Groups() =>
        [.. placed.GroupBy(p => (p.group.noteGroup, p.group.startNoteIndex)).Select(g => g.ToList())];
}

/// <summary>Levels for the generator tests. At 120 bpm a beat is 0.5 s, 2.5 road units.</summary>
internal static class RoadLevels
{
    /// <summary>
    /// The note count is summed from the groups, so it cannot drift from the notes, and the tail at
    /// beat 10000 lies far beyond the levels built here.
    /// </summary>
    public static QuonData Of(params NoteGroup[] groups) =>
        TestLevels.Make(bpm: 120f, tailBeat: 10000f, noteCount: groups.Sum(g => g.notes.Count), groups: groups);

    /// <summary><paramref name="count"/> notes from beat <paramref name="from"/>, <paramref name="step"/> beats apart.</summary>
    public static NoteGroup Run(NoteGroupType type, int count, float from, float step) =>
        TestLevels.Group(type, [.. Enumerable.Range(0, count).Select(i => from + (i * step))]);

    /// <summary>
    /// A start note, then three rounds of a sparse, a dense, a consecutive and a fill group: the road
    /// the snapshot and the pattern tests lay.
    /// </summary>
    public static QuonData Mixed()
    {
        var groups = new List<NoteGroup> { Run(NoteGroupType.Sparse, 1, 0f, 1f) };
        float beat = 4f;
        // One round takes 28 + 12 + 9 + 6 = 55 beats and holds 47 notes, so the level has 3 * 47 +
        // 1 = 142 notes. The last one is at beat 167, or 83.5 s.
        for (int round = 0; round < 3; round++)
        {
            groups.Add(Run(NoteGroupType.Sparse, 14, beat, 2f));
            beat += 14 * 2f;
            groups.Add(Run(NoteGroupType.Dense, 12, beat, 1f));
            beat += 12f;
            groups.Add(Run(NoteGroupType.Consecutive, 16, beat, 0.5f));
            // Sixteen half-beat notes fill 8 beats; the extra beat leaves a rest before the fill
            // group.
            beat += 8f + 1f;
            groups.Add(Run(NoteGroupType.Fill, 5, beat, 1f));
            beat += 5f + 1f;
        }

        return Of([.. groups]);
    }

    /// <summary>A weight table in which only the named patterns have weight, 1 each, for every type and bucket.</summary>
    public static Dictionary<NoteGroupType, Dictionary<string, int[]>> Only(params string[] names)
    {
        var table = new Dictionary<NoteGroupType, Dictionary<string, int[]>>();
        foreach (var type in Enum.GetValues<NoteGroupType>())
        {
            // Every type and name gets an array of its own, so a test can change one entry without
            // touching the others. The 40 entries are two rounds of 20 buckets.
            table[type] = names.ToDictionary(n => n, _ => Enumerable.Repeat(1, 40).ToArray(), StringComparer.Ordinal);
        }

        return table;
    }
}

public sealed class GeneratorPlacementTests
{
    private const float Width = 2.8f;

    [Fact]
    public void Update_places_the_notes_up_to_the_time_and_resumes_inside_a_tile_group()
    {
        // Notes every 0.5 s; one sparse group of 10 is cut into slices.
        using var rig = new GeneratorRig(RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 10, 0f, 1f)));
        var log = new PlacementLog(rig.generator);

        // Notes fall at 0, 0.5, 1 and 1.5 s, so 1.2 s covers the first three. Each half second is
        // 2.5 units of road.
        rig.LayUpTo(1.2f);
        Assert.Equal([0f, 2.5f, 5f], log.placed.Select(p => p.z));

        // Asking for the same time again must place nothing.
        rig.LayUpTo(1.2f);
        Assert.Equal(3, log.placed.Count);

        // The limit is inclusive: the note at exactly 2 s, z 10, is placed.
        rig.LayUpTo(2f);
        Assert.Equal([0f, 2.5f, 5f, 7.5f, 10f], log.placed.Select(p => p.z));
        Assert.False(rig.generator.isEnd);

        // One far jump of the clock places the rest, over as many tile groups as it takes.
        rig.LayUpTo(100f);
        Assert.Equal(10, log.placed.Count);
        Assert.True(rig.generator.isEnd);
        Assert.True(log.Groups().Count >= 2);

        // The queue hands them out oldest first.
        Assert.Equal(10, rig.generator.platformCntInQueue);
        Assert.Same(log.placed[0].platform, rig.generator.DequeuePlatform());
        Assert.Same(log.placed[1].platform, rig.generator.DequeuePlatform());
        Assert.Equal(8, rig.generator.platformCntInQueue);
        // prePlatform is the newest platform placed, so taking from the front of the queue leaves
        // it alone.
        Assert.Same(log.placed[^1].platform, rig.generator.prePlatform);
    }

    [Fact]
    public void A_level_without_note_groups_lays_nothing()
    {
        using var rig = new GeneratorRig(TestLevels.Make(noteCount: 0, groups: Array.Empty<NoteGroup>()));

        // Laying must come to an end with nothing to lay, both on a fresh generator and after
        // Reset.
        rig.LayAll();
        rig.generator.Reset();
        rig.LayAll();

        Assert.True(rig.generator.isEnd);
        Assert.Equal(0, rig.snapshot.platformCount);
        Assert.Null(rig.generator.DequeuePlatform());
    }

    [Fact]
    public void Every_platform_takes_the_note_the_width_and_the_play_object()
    {
        var level = RoadLevels.Mixed();
        using var rig = new GeneratorRig(level);
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        var notes = level.noteGroups.SelectMany(g => g.notes).ToList();
        // Each note yields one platform, in note order, which is what lets the loop pair them by
        // index.
        Assert.Equal(notes.Count, log.placed.Count);
        for (int i = 0; i < notes.Count; i++)
        {
            var placed = log.placed[i];
            Assert.Same(notes[i], placed.platform.note);
            Assert.Same(rig.gamePlay, placed.platform.gamePlay);
            Assert.Equal(level.ToActualTime(notes[i].time) * rig.gamePlay.carrierSpeed, placed.z);
            Assert.Equal(Width, placed.width);
            Assert.Same(rig.platformGroup, placed.platform.transform.parent);
        }
    }

    [Fact]
    public void The_start_stretch_is_centred_and_still_and_the_pattern_sees_only_the_notes_after_it()
    {
        // Notes 2.5 units apart; the stretch covers 20 units after the first note: z 10 to 30.
        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 1, 0f, 1f), RoadLevels.Run(NoteGroupType.Dense, 20, 4f, 1f));
        using var rig = new GeneratorRig(level, patternWeights: RoadLevels.Only("Wander"));
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        // The limit is inclusive and measured from the first platform at z 0. The lone note and
        // the dense notes from z 10 to 20 are centred; the other 15, from z 22.5 to 57.5, go to
        // the pattern.
        Assert.All(log.placed.Where(p => p.z - log.placed[0].z <= 20f), p =>
        {
            Assert.Null(p.pattern);
            Assert.Equal((0f, 0f), (p.x, p.speed));
        });
        Assert.All(log.placed.Where(p => p.z - log.placed[0].z > 20f), p =>
        {
            Assert.Equal("Wander", p.pattern);
            Assert.NotEqual(0f, p.speed);
        });
        Assert.Equal(15, log.byPattern.Count());
    }

    [Fact]
    public void The_start_stretch_length_is_the_remote_value()
    {
        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Dense, 12, 0f, 1f));
        // The first argument is the length of the centred start. With 5 the platform at z 5 is
        // still centred and the one at 7.5 takes a pattern.
        using var rig = new GeneratorRig(level, patternWeights: RoadLevels.Only("Wander"), configure: g => g.ConfigureGeneratorRemoteValues(5f, 3, 7));
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        Assert.Equal(5f, rig.generator.startCenterLength);
        Assert.Equal([0f, 2.5f, 5f], log.placed.Where(p => p.pattern is null).Select(p => p.z));
    }

    [Fact]
    public void After_a_continue_the_platforms_near_the_carrier_are_centred_and_no_centre_pattern_follows()
    {
        // Trap patterns of the centre family weigh far more than Sparse, so only the blocker keeps them out.
        var table = RoadLevels.Only("Sparse", "CenterTrap", "StraightTrap");
        foreach (var byName in table.Values)
        {
            byName["CenterTrap"] = byName["StraightTrap"] = Enumerable.Repeat(1000, 40).ToArray();
        }

        // Notes 2.5 units apart: z = 0, 2.5 ... 147.5.
        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 60, 0f, 1f));
        // The choice is random, so several seeds are tried. Without the blocker Sparse would win
        // about 1 draw in 2001.
        for (int seed = 0; seed < 10; seed++)
        {
            using var rig = new GeneratorRig(level, seed, patternWeights: table);
            var log = new PlacementLog(rig.generator);
            rig.LayUpTo(20f);
            // Notes 0 to 40 lie within 20 s, reaching z 100. Traps must be out at this point, or
            // the check that Continue removes them would prove nothing.
            Assert.Equal(41, log.placed.Count);
            Assert.NotEmpty(rig.ActiveTraps());

            // The ball has reached z 97; the platforms at z 97.5 and 100 are still queued.
            while (rig.generator.PeekPlatform()!.transform.localPosition.Z < 97.5f)
            {
                rig.generator.DequeuePlatform();
            }

            // The carrier has to be moved first, because Continue takes its position as
            // continuePosZ.
            rig.SetCarrierZ(97f);
            rig.generator.Continue();

            Assert.Empty(rig.ActiveTraps());
            Assert.Equal(97f, rig.generator.continuePosZ);
            // Reads the live transforms, not the logged values: these two were placed before the
            // continue and are re-centred by it.
            Assert.All(log.placed.Skip(39), p => Assert.Equal((0f, 0f), (p.platform.transform.localPosition.X, p.platform.horizontalSpeed)));

            // Later platforms within 6 units of the continue are centred too: z 102.5 but not 105.
            rig.LayUpTo(40f);
            var later = log.placed.Skip(41).ToList();
            Assert.Equal([102.5f, 105f], later.Take(2).Select(p => p.z));
            // 102.5 is 5.5 units past the continue and 105 is 8 past it, so only the first falls
            // within the 6 units.
            Assert.Null(later[0].pattern);
            Assert.Equal((0f, 0f), (later[0].x, later[0].speed));
            Assert.All(later.Skip(1), p => Assert.NotNull(p.pattern));

            // The tile group under way keeps its pattern; the next one is not from the centre family.
            var groups = log.Groups();
            int inProgress = groups.FindIndex(g => g.Contains(log.placed[40]));
            // Centred platforms carry no pattern name, so they are left out before the names are
            // compared.
            var next = groups[inProgress + 1].Where(p => p.pattern is not null).ToList();
            Assert.NotEmpty(next);
            Assert.All(next, p => Assert.Equal("Sparse", p.pattern));
        }
    }

    [Fact]
    public void Reset_returns_everything_and_lays_the_start_stretch_centred_again()
    {
        var level = RoadLevels.Mixed();
        using var rig = new GeneratorRig(level);
        var log = new PlacementLog(rig.generator);
        rig.LayUpTo(30f);
        // The log is not cleared by Reset, so this count separates the first road from the second.
        int first = log.placed.Count;

        rig.generator.Reset();

        Assert.Equal(0, rig.generator.platformCntInQueue);
        Assert.Null(rig.generator.prePlatform);
        Assert.False(rig.generator.isEnd);
        Assert.All(log.placed, p => Assert.False(p.platform.sceneObject.activeSelf));
        Assert.Empty(rig.ActiveTraps());

        rig.LayUpTo(30f);
        var again = log.placed.Skip(first).ToList();
        // Only the z values have to repeat; the patterns and x positions of the second road are
        // not compared.
        Assert.Equal(log.placed.Take(first).Select(p => p.z), again.Select(p => p.z));
        Assert.All(again.Where(p => p.z <= 20f), p => Assert.Null(p.pattern));
    }

    /// <summary>
    /// Length is the distance between the two notes minus 0.25, at most the width and at least
    /// 0.05. One beat gives 2.5 - 0.25 = 2.25, which a width of 2 cuts to 2. A distance of 0.12
    /// beats is 0.3 units, leaving 0.05, and two notes at the same time would go negative. A single
    /// note has no distance to keep and takes the full width.
    /// </summary>
    [Theory]
    // gap of the tile group in beats (120 bpm: 2.5 units a beat), current width -> length
    [InlineData(new[] { 0f }, 2.8f, 2.8f)]
    [InlineData(new[] { 0f, 2f }, 2.8f, 2.8f)]
    [InlineData(new[] { 0f, 1f }, 2.8f, 2.25f)]
    [InlineData(new[] { 0f, 1f }, 2f, 2f)]
    [InlineData(new[] { 0f, 0.12f }, 2.8f, 0.05f)]
    [InlineData(new[] { 0f, 0.1f }, 2.8f, 0.05f)]
    [InlineData(new[] { 0f, 0f }, 2.8f, 0.05f)]
    public void Platform_length_keeps_the_minimum_gap_and_is_never_below_a_twentieth(float[] beats, float width, float expected)
    {
        var level = RoadLevels.Of(TestLevels.Group(NoteGroupType.Dense, beats));
        using var rig = new GeneratorRig(level);
        rig.gamePlay.curPlatformWidth = width;
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        Assert.All(log.placed, p => Assert.Equal(expected, p.length, 4));
    }

    [Fact]
    public void Trap_tiles_take_the_current_width_and_the_platform_length()
    {
        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Dense, 30, 0f, 1f));
        using var rig = new GeneratorRig(level, patternWeights: RoadLevels.Only("CenterTrap"));
        // At 2.4 the width differs from the length of 2.25, so swapping the two scales would fail
        // the test.
        rig.gamePlay.curPlatformWidth = 2.4f;
        rig.LayAll();

        var traps = rig.ActiveTraps();
        Assert.NotEmpty(traps);
        Assert.All(traps, t =>
        {
            var model = t.Find("Model")!;
            Assert.Equal(2.4f, model.localScale.X);
            Assert.Equal(2.25f, model.localScale.Z, 4);
            Assert.Equal(0f, t.localPosition.Y);
        });
    }

    [Fact]
    public void The_spawn_animation_does_not_change_the_road()
    {
        var level = RoadLevels.Mixed();
        using var still = new GeneratorRig(level, seed: 5);
        using var animated = new GeneratorRig(level, seed: 5);

        // Both rigs get the same seed, clock and steps, so the animation flag is the only
        // difference. The last call, at 89.5 s, is past the final note.
        for (float t = 0f; t < 90f; t += 0.5f)
        {
            still.LayUpTo(t);
            animated.LayUpTo(t, withSpawnAnim: true);
            still.Step(0.1f);
            animated.Step(0.1f);
        }

        // Guards against two short or empty roads matching each other.
        Assert.True(animated.snapshot.platformCount > 100);
        Assert.Equal(still.snapshot.text, animated.snapshot.text);
    }

    [Fact]
    public void Platforms_and_traps_laid_with_the_spawn_animation_slide_in_from_further_along()
    {
        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Dense, 30, 0f, 1f));
        using var rig = new GeneratorRig(level, patternWeights: RoadLevels.Only("CenterTrap"));
        var log = new PlacementLog(rig.generator);

        rig.LayUpTo(100f, withSpawnAnim: true);

        var noteZ = log.placed.Select(p => p.z).ToHashSet();
        // The logged z is the final place; the transform starts 5 units beyond it and slides back.
        Assert.All(log.placed, p => Assert.Equal(p.z + 5f, p.platform.transform.localPosition.Z));
        var traps = rig.ActiveTraps();
        Assert.NotEmpty(traps);
        Assert.All(traps, t => Assert.Contains(t.localPosition.Z - 5f, noteZ));

        // Twenty steps of 0.05 s make one second, by which time the slide must be over.
        for (int i = 0; i < 20; i++)
        {
            rig.Step(0.05f);
        }

        Assert.All(log.placed, p => Assert.Equal(p.z, p.platform.transform.localPosition.Z, 4));
        // Rounding to quarter units removes the small float error left by the slide. Note
        // positions are multiples of 2.5, so they lie on that grid.
        Assert.All(traps, t => Assert.Contains(MathF.Round(t.localPosition.Z * 4f) / 4f, noteZ));
    }

    [Fact]
    public void A_tile_group_of_a_type_the_table_lacks_falls_back_to_follow_and_is_logged_once()
    {
        // Declared before the rig, so it is disposed after it and logging stays available while
        // the rig shuts down.
        using var factory = MemoryLoggerProvider.CreateFactory(out var memory);
        var table = RoadLevels.Only("Saw");
        table.Remove(NoteGroupType.Dense);
        var level = RoadLevels.Of(
            RoadLevels.Run(NoteGroupType.Sparse, 12, 0f, 2f),
            RoadLevels.Run(NoteGroupType.Dense, 20, 30f, 1f),
            RoadLevels.Run(NoteGroupType.Sparse, 6, 60f, 2f),
            RoadLevels.Run(NoteGroupType.Dense, 20, 80f, 1f));
        using var rig = new GeneratorRig(level, patternWeights: table, loggerFactory: factory);
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        Assert.All(log.byPattern.Where(p => p.group.noteGroupType == NoteGroupType.Dense), p => Assert.Equal("Follow", p.pattern));
        Assert.All(log.byPattern.Where(p => p.group.noteGroupType == NoteGroupType.Sparse), p => Assert.Equal("Saw", p.pattern));
        // Dense comes up in two separate runs, yet only one warning is allowed for the missing
        // type.
        var warning = Assert.Single(memory.AtLeast(LogLevel.Warning));
        Assert.Contains("Dense", warning.message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_weight_array_shorter_than_the_bucket_counts_as_zero_and_is_logged_once()
    {
        using var factory = MemoryLoggerProvider.CreateFactory(out var memory);

        // Saw has weights only for the first 10 buckets (the first half of the level), Triangle for all.
        var table = RoadLevels.Only("Saw", "Triangle");
        // Ten entries cover buckets 0 to 9, progress below 0.5. Up to there Saw outweighs Triangle
        // 1000 to 1; beyond it Triangle is the only one with weight.
        table[NoteGroupType.Sparse]["Saw"] = Enumerable.Repeat(1000, 10).ToArray();
        var level = RoadLevels.Of(RoadLevels.Run(NoteGroupType.Sparse, 200, 0f, 1f));
        using var rig = new GeneratorRig(level, patternWeights: table, loggerFactory: factory);
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        var late = log.byPattern.Where(p => p.group.progress >= 0.5f).ToList();
        Assert.NotEmpty(late);
        Assert.All(late, p => Assert.Equal("Triangle", p.pattern));
        Assert.Contains(log.byPattern, p => p.pattern == "Saw");
        var warning = Assert.Single(memory.AtLeast(LogLevel.Warning));
        Assert.Contains("Sparse/Saw", warning.message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_weight_table_every_tile_group_is_laid_with_follow()
    {
        using var factory = MemoryLoggerProvider.CreateFactory(out var memory);
        // The null table is passed in through configure. Follow lays the groups without any
        // weights, and the whole road gives a single warning.
        using var rig = new GeneratorRig(RoadLevels.Mixed(), loggerFactory: factory, configure: g => g.ConfigureGenerator(null));
        var log = new PlacementLog(rig.generator);
        rig.LayAll();

        Assert.All(log.byPattern, p => Assert.Equal("Follow", p.pattern));
        Assert.Single(memory.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void An_unknown_pattern_name_in_the_table_is_reported()
    {
        using var factory = MemoryLoggerProvider.CreateFactory(out var memory);
        var table = RoadLevels.Only("Saw", "Zigzag");
        using var rig = new GeneratorRig(RoadLevels.Mixed(), patternWeights: table, loggerFactory: factory);

        // Nothing is laid here, so the warnings come from setting up the table. Zigzag stands
        // under each note group type and is reported for each, not once overall.
        Assert.Equal(4, memory.AtLeast(LogLevel.Warning).Count(e => e.message.Contains("Zigzag", StringComparison.Ordinal)));
    }
}
