using System.Numerics;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Gameplay;
using WallBlock = Zarvell.Gameplay.Wall;
using WallRecord = Zarvell.Dao.Wall;

namespace Zarvell.Game.Tests.Gameplay.WallRows;

/// <summary>
/// A whole play object as its template builds it (walls, gems and bend included), in a seeded
/// headless world with a scripted pointer, running one level on a silent clip.
/// </summary>
internal sealed class RoadRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public RoadRig(QuonData level, bool lowQuality = false, int seed = 7)
    {
        this.level = level;
        test = new TestWorld(Dt, randomSeed: seed);
        if (lowQuality)
        {
            test.world.renderSettings.shaderLevelOfDetail = RenderSettings.LowQualityLevelOfDetail;
        }

        run = test.world.Invoke(() => RoadRun.Create(test.world, level, new AudioClip("song", level.LastNoteTime() + 5f)));
        pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
        test.world.inputSource = pointer;
    }

    public QuonData level { get; }

    public TestWorld test { get; }

    public RoadRun run { get; }

    public ScriptedPointer pointer { get; }

    public ZarvellGamePlay gamePlay => run.gamePlay;

    public Transform wallGroup => gamePlay.wallSettings.group!;

    public AutoplayBot AddBot() => run.AddBot(pointer);

    /// <summary>Starts the run and steps until its frame step is on.</summary>
    public void Start()
    {
        test.world.Invoke(run.Start);
        if (!test.host.StepUntil(() => gamePlay.enabled, 600))
        {
            throw new InvalidOperationException("The run did not start.");
        }
    }

    /// <summary>The active wall blocks on the road, in the order they were laid.</summary>
    public List<WallBlock> Blocks()
    {
        var blocks = new List<WallBlock>();
        for (int i = 0; i < wallGroup.childCount; i++)
        {
            var child = wallGroup.GetChild(i);
            if (child.sceneObject.activeSelf && child.TryGetComponent<WallBlock>(out var wall))
            {
                blocks.Add(wall);
            }
        }

        blocks.Sort((a, b) => a.transform.localPosition.Z.CompareTo(b.transform.localPosition.Z));
        return blocks;
    }

    /// <summary>Notes every <paramref name="step"/> beats at 120 BPM (a beat is 2.5 road units) and the given wall records.</summary>
    public static QuonData Level(float step, int count, params WallRecord[] walls)
    {
        var notes = new List<Note>();
        for (int i = 0; i < count; i++)
        {
            notes.Add(new Note(i * step, 1));
        }

        float end = (count * step) + 4f;
        return new QuonData("1", [new Bpm(0f, 120f)], 1f, 0f, end, 0f, end, 0f, 0f, 0f, count, [new NoteGroup(NoteGroupType.Sparse, notes)], walls);
    }

    public void Dispose() => test.Dispose();
}
