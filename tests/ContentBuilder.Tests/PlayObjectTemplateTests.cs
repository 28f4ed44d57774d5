/*
 * Writes the play object's content bundle to memory, loads it back and lets a bot play the
 * quick-steps level in a headless world until the run has a result. Instantiating the template,
 * configuring its generator, creating the run and starting it happen in that order inside one
 * world.Invoke. The captured run variable then carries the run out to the stepping loop and the
 * asserts.
 */
using System.Numerics;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Gameplay;

namespace Zarvell.ContentBuilder.Tests;

public sealed class PlayObjectTemplateTests
{
    [Fact]
    public void The_play_object_from_its_content_template_plays_a_level_to_a_win()
    {
        var writer = StandardContent.PlayObject(PlayObjectTemplate.BundleName, () => "test-key").write();
        byte[] bytes = writer.ToArray();

        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        // The fixed seed and the 1/60 s clock keep the run repeatable, which the exact score below
        // relies on.
        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 3, loggerFactory = loggerFactory });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        RoadRun? run = null;
        world.Invoke(() =>
        {
            var bundle = AssetBundle.LoadFromMemory(bytes, new AssetBundleLoadOptions { types = StandardContent.TemplateTypes() });
            var template = bundle.LoadAsset<SceneObject>(PlayObjectTemplate.AssetName)!;
            var gamePlay = EngineObject.Instantiate(template).GetComponent<ZarvellGamePlay>()!;

            // The tables come from their own bundles in the game; here from the built-in copies.
            gamePlay.ConfigureGenerator(
                PatternWeightTable.Parse(GeneratorContent.PatternConfigJson),
                MoveConfig.FromJson(GeneratorContent.MoveConfigJson));
            var level = LevelReader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ContentSource", "levels", "quick-steps.json")));
            // The clip outlasts the level's last note by 5 s: a last note at 30 s gives a 35 s
            // song.
            var roadRun = RoadRun.Create(world, gamePlay, level, new AudioClip("song", level.LastNoteTime() + 5f));
            var pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
            // One pointer is both the world's input and the bot's hand, so the bot's moves reach
            // the game as player input.
            world.inputSource = pointer;
            roadRun.AddBot(pointer);
            roadRun.Start();
            run = roadRun;
        });

        bool ended = host.StepUntil(() => run?.result is not null, 5_000);
        Assert.True(ended, $"score {run?.gamePlay.score}; log: {string.Join(" | ", log.entries.Select(e => e.message + " " + e.exception))}");

        Assert.True(run!.result!.Value.won, run.result.Value.ToResultLine());
        // An exact score: a change to the level, the seed or the generator tables can move it.
        Assert.Equal(72, run.result.Value.gameResult.Score);
        Assert.NotNull(run.gamePlay.platformSettings.platformGroup);
        Assert.Equal(3.2f, run.gamePlay.ballSettings.maxJumpHeight);
    }
}
