using System.Numerics;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Gameplay;
using WallBlock = Zarvell.Gameplay.Wall;

namespace Zarvell.ContentBuilder.Tests.Songs;

/// <summary>Built songs' levels on the whole play object: the highlight cut, and a hard song's wall rows.</summary>
public sealed class WallRunTests(SongSetFixture fixture) : IClassFixture<SongSetFixture>
{
    [Theory]
    [MemberData(nameof(SongSetFixture.SongIds), MemberType = typeof(SongSetFixture))]
    public void The_bot_wins_every_song_s_highlight_walls_included(string sid)
    {
        var level = Highlight(sid);
        using var run = new SongRun(level, (float)fixture.Song(sid).clipSeconds);
        run.AddBot();
        run.Start();

        Assert.True(run.host.StepUntil(() => run.road.result is not null, (int)((level.LastNoteTime() + 30f) * 60f)), $"{sid}: the run did not end");
        var result = run.road.result!.Value;
        Assert.True(result.won, $"{sid}: {result.ToResultLine()}, wall hit at {run.road.gamePlay.hitWall?.transform.localPosition}");
        Assert.Equal(level.walls.Count, run.road.gamePlay.wallGenerator?.placedCount ?? 0);
        Assert.Equal(run.road.gamePlay.gemCount, result.gameResult.Gem);
    }

    [Fact]
    public void A_hard_song_s_level_fails_on_a_steer_into_a_wall_and_after_a_continue_the_row_is_gone()
    {
        string sid = SongSetBuilder.SongIds().First(id => LevelOf(id).walls.Count >= 4 && SongPlans.all.First(p => p.sid == id).difficulty == SongDifficulty.Hard);
        var level = LevelOf(sid);
        using var run = new SongRun(level, (float)fixture.Song(sid).clipSeconds);
        var bot = run.AddBot();
        var fails = new List<AgentGameResult>();
        var wins = new List<AgentGameResult>();
        var play = run.road.gamePlay;
        play.onFailed += fails.Add;
        play.onWin += wins.Add;
        run.Start();

        // The bot plays until a block stands ahead within the jump under way, then the pointer drags the ball into it.
        WallBlock? target = null;
        Assert.True(run.host.StepUntil(() => (target = NextBlock(play)) is not null, 60_000), $"{sid}: no wall came");
        bot.enabled = false;
        var ball = play.ballSettings.ball!;
        Assert.True(run.host.StepUntil(
            () =>
            {
                float dx = target!.transform.localPosition.X - ball.transform.localPosition.X;
                run.pointer.MoveBy(dx * Screen.dpi / play.sensitivity, 0f);
                return fails.Count > 0;
            },
            3_000),
            $"{sid}: the steer into the wall did not fail the run");
        Assert.Same(target!.sceneObject, play.hitWall);
        var row = new List<WallBlock>();
        for (var b = target; b is not null; b = b.next)
        {
            row.Add(b);
        }

        run.world.Invoke(() =>
        {
            play.PrepareContinue();
            bot.enabled = true;
            _ = play.ContinueAsync(CancellationToken.None);
        });
        Assert.All(row, b => Assert.False(b.sceneObject.activeSelf));
        Assert.True(run.host.StepUntil(() => wins.Count > 0 || fails.Count > 1, (int)((level.LastNoteTime() + 30f) * 60f)));

        Assert.Single(fails);
        Assert.Single(wins);
        Assert.Equal(0, play.hiddenWallCount);
    }

    private static WallBlock? NextBlock(ZarvellGamePlay play)
    {
        if (!play.enabled || play.carrier is null)
        {
            return null;
        }

        float z = play.carrier.localPosition.Z;
        var group = play.wallSettings.group!;
        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            float ahead = child.localPosition.Z - z;
            if (child.sceneObject.activeSelf && ahead > 2.5f && child.localPosition.Z < play.jumpEndPos && child.TryGetComponent<WallBlock>(out var block))
            {
                return block;
            }
        }

        return null;
    }

    private QuonData LevelOf(string sid) => LevelReader.Parse(fixture.Song(sid).level.json);

    private QuonData Highlight(string sid)
    {
        var level = LevelOf(sid);
        return level.IsSupportEssence() ? level.CloneWithinRange(level.startBeat, level.stopBeat) : level.CloneWithinRange(level.headBeat, level.tailBeat);
    }

    /// <summary>A level on the play object built from its template, in a seeded headless world with a scripted pointer.</summary>
    private sealed class SongRun : IDisposable
    {
        public SongRun(QuonData level, float clipSeconds)
        {
            world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 11 });
            host = new HeadlessHost(world, new FixedClock(1f / 60f));
            pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
            world.inputSource = pointer;
            road = world.Invoke(() => RoadRun.Create(world, level, new AudioClip("song", clipSeconds)));
        }

        public World world { get; }

        public HeadlessHost host { get; }

        public ScriptedPointer pointer { get; }

        public RoadRun road { get; }

        public AutoplayBot AddBot() => road.AddBot(pointer);

        public void Start() => world.Invoke(road.Start);

        public void Dispose() => world.Dispose();
    }
}
