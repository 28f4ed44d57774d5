using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.ContentBuilder.Tests.Songs;

public sealed class AutoplayTests(SongSetFixture fixture) : IClassFixture<SongSetFixture>
{
    [Theory]
    [MemberData(nameof(SongSetFixture.SongIds), MemberType = typeof(SongSetFixture))]
    public void The_bot_wins_every_song_s_whole_level_scoring_every_note(string sid)
    {
        var song = fixture.Song(sid);
        var level = Zarvell.Dao.LevelReader.Parse(song.level.json);
        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 11, loggerFactory = loggerFactory });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        RoadRun? run = null;
        var landed = new List<Zarvell.Dao.Note?>();
        world.Invoke(() =>
        {
            run = RoadRun.Create(world, level, new AudioClip(sid, (float)song.clipSeconds));
            var pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
            world.inputSource = pointer;
            run.AddBot(pointer);
            run.gamePlay.onScore += _ => landed.Add(run.gamePlay.targetPlatform is { sceneObject.activeSelf: true } platform ? platform.note : null);
            run.Start();
        });

        Assert.True(host.StepUntil(() => run?.result is not null, (int)((song.clipSeconds + 30) * 60)), $"{sid}: the run did not end");

        var result = run!.result!.Value;
        Assert.True(result.won, $"{sid}: {result.ToResultLine()}, wall hit {run.gamePlay.hitWall?.transform.localPosition} with the ball at x {run.ball.transform.localPosition.X} and the carrier at z {run.carrier.localPosition.Z}");
        Assert.Equal(level.noteCount, result.gameResult.Score);

        // Each note is landed on in turn, on its own platform; the start note is the unjudged start platform.
        Assert.Equal(level.noteGroups.SelectMany(g => g.notes).Skip(1), landed);

        // The frame loop logs a failing frame step and goes on, so a run can win through one.
        Assert.Empty(log.AtLeast(LogLevel.Error).Select(e => $"{e.message} {e.exception?.Message}"));
    }
}
