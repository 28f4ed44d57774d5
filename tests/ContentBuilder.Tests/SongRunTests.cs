using System.Numerics;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Gameplay;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>A real song from the built content through the play object's whole run life cycle.</summary>
public sealed class SongRunTests
{
    [Fact]
    public async Task A_built_song_wins_reloads_speeds_up_wins_again_and_goes_on_after_a_continue()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;
        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 5 });
        var frames = new HeadlessHost(world, new FixedClock(1f / 60f));
        var real = new HeadlessHost(world, new RealClock());
        BundleLoaderServices.current = new BundleLoaderServices { builtin = builtin };

        // Loading reads files on worker threads: wall-clock frames until it is done.
        var loading = world.Invoke(async () =>
        {
            var loader = new RealAssetBundleLoader(builtin.bundlesPath, settings, BundleLoaderServices.current);
            var (_, songs) = await loader.LoadAssetAsync<Core.Songs>(Core.Songs.CatalogueBundle, nameof(Core.Songs));
            await songs!.InitAsync(loader, null);
            var song = songs.GetSong("EmberLine")!;
            var (_, template) = await loader.LoadAssetAsync<SceneObject>(PlayObjectTemplate.BundleName, PlayObjectTemplate.AssetName);
            var gamePlay = EngineObject.Instantiate(template!).GetComponent<ZarvellGamePlay>()!;
            gamePlay.contentLoader = loader;
            var level = await gamePlay.LoadLevelAsync(song, null, CancellationToken.None);
            var cut = level.IsSupportEssence() ? level.CloneWithinRange(level.startBeat, level.stopBeat) : level.CloneWithinRange(level.headBeat, level.tailBeat);
            await gamePlay.Load(cut);
            return (gamePlay, cut);
        });
        Assert.True(real.StepUntil(() => loading.IsCompleted, TimeSpan.FromSeconds(60)), "loading did not finish in time");
        var (play, cut) = await loading;

        // Every platform after the start platform scores.
        int landings = cut.noteGroups.Sum(g => g.notes.Count) - 1;

        var wins = new List<AgentGameResult>();
        var fails = new List<AgentGameResult>();
        play.onWin += wins.Add;
        play.onFailed += fails.Add;
        var pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
        world.inputSource = pointer;
        var bot = play.sceneObject.AddComponent<AutoplayBot>();
        bot.Configure(play, pointer);

        world.Invoke(() => { _ = play.PlayAsync(CancellationToken.None); });
        Assert.True(frames.StepUntil(() => wins.Count == 1, 20_000), "the first round did not end");
        Assert.Equal(landings, wins[0].Score);
        Assert.Empty(fails);

        // A second, faster round of the same song.
        world.Invoke(() =>
        {
            play.Reload();
            play.SpeedUp();
            _ = play.PlayAsync(CancellationToken.None);
        });
        Assert.True(play.pitch > 1f, $"pitch {play.pitch}");
        Assert.True(frames.StepUntil(() => wins.Count == 2, 20_000), "the second round did not end");
        Assert.Equal(2, play.roundCnt);
        Assert.Equal(2 * landings, play.score);

        // A third round missed on purpose after a few landings, continued, and played on.
        world.Invoke(() =>
        {
            play.Reload();
            play.score = 0;
            bot.enabled = false;
            _ = play.PlayAsync(CancellationToken.None);
        });
        Assert.True(frames.StepUntil(() => fails.Count == 1, 20_000), "the unsteered round did not fail");
        int atMiss = play.score;
        world.Invoke(() =>
        {
            play.PrepareContinue();
            bot.enabled = true;
            _ = play.ContinueAsync(CancellationToken.None);
        });
        frames.Step();
        Assert.Equal(atMiss + 1, play.score);
        Assert.True(frames.StepUntil(() => wins.Count == 3, 20_000), "the continued round did not end");
        Assert.Single(fails);
    }
}
