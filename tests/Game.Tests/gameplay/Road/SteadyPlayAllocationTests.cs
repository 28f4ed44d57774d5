/*
 * Plays generated levels from start to end with a bot and checks that steady play costs no memory.
 * The first play after the load warms the pools and is not measured; five replays of the same run
 * follow. In each replay the bytes allocated by frames without a landing are added up, and the
 * smallest sum must be zero. The number of objects under the road's groups must also be the same
 * at the end as right after the load.
 */
using System.Numerics;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class SteadyPlayAllocationTests
{
    /// <summary>
    /// One frame at 60 per second. The same value turns the time limit into a number of frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Levels at 170 BPM of what crowds the road or leaves it empty, each part repeated.</summary>
    public static TheoryData<string> Levels => new() { "rests after heavy notes", "notes on one beat", "quarter-beat runs", "wall rows in the rests" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Replays_make_no_road_objects_after_the_load_and_allocate_nothing_outside_their_landings(string name)
    {
        var level = Level(name);
        using var test = new TestWorld(Dt, randomSeed: 1);
        // The clip runs 5 s past the last note, so the song does not end before the level does.
        var run = test.world.Invoke(() => RoadRun.Create(test.world, level, new AudioClip("song", level.LastNoteTime() + 5f)));
        var pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
        test.world.inputSource = pointer;
        // The bot steers the same pointer that the world reads as input, so the run is played
        // without the test moving anything.
        run.AddBot(pointer);
        // A run that never finishes stops here and fails: a last note at 20 s allows about 3000
        // frames.
        int limit = (int)((level.LastNoteTime() + 30f) / Dt);
        test.world.Invoke(run.Start);
        // Counted after the start but before any frame, so whatever play itself adds shows up as a
        // difference.
        int atLoad = RoadObjects(run);
        Assert.True(test.host.StepUntil(() => run.result is not null, limit), name);

        // Each replay lays its own road: a cost of the frame step shows in every one, while the runtime's
        // own one-off allocations on this thread (code compiled again while a busy machine delays its
        // tiering) land in a few of them.
        long least = long.MaxValue;
        for (int replay = 0; replay < 5; replay++)
        {
            test.host.Step(120);
            // The loop below runs only while there is no result, so it relies on Start clearing
            // the previous one.
            test.world.Invoke(run.Start);
            long quiet = 0;
            for (int i = 0; i < limit && run.result is null; i++)
            {
                int score = run.gamePlay.score;
                // The counter covers the current thread alone, so allocations on other threads do
                // not disturb the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                test.host.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A changed score marks a landing, whose allocations are allowed. The frame that
                // brings the result is left out too.
                if (run.gamePlay.score == score && run.result is null)
                {
                    quiet += bytes;
                }
            }

            // A replay that hits the limit has a null result, which fails here like a lost one.
            Assert.True(run.result?.won, $"{name}: {run.result?.ToResultLine()}");
            least = Math.Min(least, quiet);
        }

        Assert.Empty(test.errors);
        Assert.True(RoadObjects(run) == atLoad, $"{name}: {RoadObjects(run) - atLoad} road objects made in play after the {atLoad} made at the load");
        Assert.Equal(0L, least);
    }

    // The platforms, trap tiles and wall blocks on the road and in their pools.
    private static int RoadObjects(RoadRun run) =>
        run.gamePlay.platformSettings.platformGroup!.childCount + run.gamePlay.platformSettings.trapGroup!.childCount + run.gamePlay.wallSettings.group!.childCount;

    private static QuonData Level(string name)
    {
        var groups = new List<NoteGroup>();
        var walls = new List<Zarvell.Dao.Wall>();
        // Counts beats through the whole level. Each helper takes it by reference and leaves it
        // where the next group starts.
        float beat = 1f;
        for (int part = 0; part < 3; part++)
        {
            switch (name)
            {
                case "rests after heavy notes":
                    // In the first part the heavy note is on beat 1 and the run starts on beat 9.
                    // Its 16 half-beat notes end at 16.5, and the next part begins at 18.
                    groups.Add(Group(NoteGroupType.Sparse, ref beat, 8f, (0f, 6)));
                    groups.Add(Run(NoteGroupType.Dense, ref beat, 0.5f, 16));
                    break;
                case "wall rows in the rests":
                    groups.Add(Group(NoteGroupType.Sparse, ref beat, 8f, (0f, 6), (8f, 5)));
                    // Starting from beat 1 the notes are on 1 and 9 and the position is now 17, so
                    // the walls fall on 5 and 13, the middle of each 8-beat rest.
                    walls.Add(new Zarvell.Dao.Wall(beat - 12f, part % 4, 1f, 2f));
                    walls.Add(new Zarvell.Dao.Wall(beat - 4f, (part + 2) % 4, 1f, 2f));
                    groups.Add(Run(NoteGroupType.Dense, ref beat, 0.5f, 16));
                    break;
                case "notes on one beat":
                    groups.Add(Group(NoteGroupType.Sparse, ref beat, 1f, (0f, 5), (0f, 3), (1f, 4), (1f, 6), (2f, 2), (2f, 2)));
                    groups.Add(Run(NoteGroupType.Dense, ref beat, 0.5f, 8));
                    break;
                default:
                    groups.Add(Group(NoteGroupType.Sparse, ref beat, 4f, (0f, 6)));
                    groups.Add(Run(NoteGroupType.Consecutive, ref beat, 0.25f, 24));
                    break;
            }
        }

        int count = groups.Sum(g => g.notes.Count);
        return new QuonData("1", [new Bpm(0f, 170f)], 1f, 0f, beat + 4f, 0f, beat + 4f, 0f, 0f, 0f, count, groups, walls);
    }

    // Notes at the given beats after the current one, then a rest of restBeats after the last.
    private static NoteGroup Group(NoteGroupType type, ref float beat, float restBeats, params (float at, int weight)[] notes)
    {
        var list = new List<Note>();
        foreach (var (at, weight) in notes)
        {
            list.Add(new Note(beat + at, weight));
        }

        // Moves on by the last offset, so notes must be listed in ascending order, and an empty
        // list would throw.
        beat += notes[^1].at + restBeats;
        return new NoteGroup(type, list);
    }

    private static NoteGroup Run(NoteGroupType type, ref float beat, float step, int count)
    {
        var list = new List<Note>();
        for (int i = 0; i < count; i++)
        {
            // Weights cycle through 2, 3, 4 and 5.
            list.Add(new Note(beat, 2 + (i % 4)));
            beat += step;
        }

        // Adds a beat on top of the last step, so a half-beat run is followed by a gap of 1.5
        // beats.
        beat += 1f;
        return new NoteGroup(type, list);
    }
}
