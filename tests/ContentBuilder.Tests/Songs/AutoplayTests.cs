using System.Numerics;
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
        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 11 });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        RoadRun? run = null;
        world.Invoke(() =>
        {
            run = RoadRun.Create(world, level, new AudioClip(sid, (float)song.clipSeconds));
            var pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
            world.inputSource = pointer;
            run.AddBot(pointer);
            run.Start();
        });

        Assert.True(host.StepUntil(() => run?.result is not null, (int)((song.clipSeconds + 30) * 60)), $"{sid}: the run did not end");

        var result = run!.result!.Value;
        Assert.True(result.won, $"{sid}: {result.ToResultLine()}");
        Assert.Equal(level.noteCount, result.gameResult.Score);
    }
}
