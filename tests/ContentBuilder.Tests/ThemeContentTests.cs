using System.Numerics;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Gameplay;

namespace Zarvell.ContentBuilder.Tests;

public sealed class ThemeContentTests
{
    public static TheoryData<string> Themes => [.. ThemeContent.Names];

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_scenery_theme_loads_from_its_bundle_and_lines_a_won_run_of_the_content_play_object(string themeName)
    {
        var source = Assert.Single(ThemeContent.Bundles(), b => b.name == themeName.ToLowerInvariant());
        byte[] themeBytes = source.write().ToArray();
        byte[] playBytes = StandardContent.PlayObject(PlayObjectTemplate.BundleName, () => "test-key").write().ToArray();

        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 5, loggerFactory = loggerFactory });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        RoadRun? run = null;
        EnvTheme? theme = null;
        world.Invoke(() =>
        {
            var options = new AssetBundleLoadOptions { types = StandardContent.TemplateTypes() };
            theme = AssetBundle.LoadFromMemory(themeBytes, options).LoadAsset<EnvTheme>(themeName);
            Assert.NotNull(theme);
            var template = AssetBundle.LoadFromMemory(playBytes, options).LoadAsset<SceneObject>(PlayObjectTemplate.AssetName)!;
            var gamePlay = EngineObject.Instantiate(template).GetComponent<ZarvellGamePlay>()!;
            gamePlay.ConfigureGenerator(PatternWeightTable.Parse(GeneratorContent.PatternConfigJson), MoveConfig.FromJson(GeneratorContent.MoveConfigJson));
            gamePlay.ConfigureScenery(gamePlay.envGroup, [theme!]);
            var level = LevelReader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ContentSource", "levels", "quick-steps.json")));
            run = RoadRun.Create(world, gamePlay, level, new AudioClip("song", level.LastNoteTime() + 5f));
            var pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
            world.inputSource = pointer;
            run.AddBot(pointer);
            run.Start();
        });

        Assert.True(host.StepUntil(() => run!.gamePlay.enabled, 600), "the run's start");
        int atLoad = run!.gamePlay.envGroup!.childCount;
        int most = 0;
        bool ended = host.StepUntil(
            () =>
            {
                most = Math.Max(most, ActiveChunks(run!.gamePlay));
                return run!.result is not null;
            },
            5_000);
        Assert.True(ended, string.Join(" | ", log.entries.Select(e => e.message + " " + e.exception)));
        Assert.True(run!.result!.Value.won, run.result.Value.ToResultLine());

        // Its colour themes are the run's, and the road was lined with its chunks all along.
        Assert.True(theme!.colorThemes!.items.Count >= 3);
        Assert.Contains(run.gamePlay.colorTheme, theme.colorThemes.items);
        Assert.True(theme.bodyChunks.Count >= 2);
        Assert.True(most >= 3, $"at most {most} chunks at once");
        Assert.Equal(atLoad, run.gamePlay.envGroup!.childCount); // every chunk laid came from the pools filled at the load
        Assert.Equal(2, run.gamePlay.modelThemes.Count);
        Assert.All(run.gamePlay.modelThemes, m => Assert.True(m.platform.IsAlive() && m.trap.IsAlive() && m.wall.IsAlive() && m.ball.IsAlive(), m.name));
    }

    [Fact]
    public void Theme_bundles_are_written_the_same_every_time()
    {
        foreach (var source in ThemeContent.Bundles())
        {
            Assert.Equal(source.write().ToArray(), source.write().ToArray());
        }
    }

    private static int ActiveChunks(ZarvellGamePlay gamePlay)
    {
        var group = gamePlay.envGroup!;
        int count = 0;
        for (int i = 0; i < group.childCount; i++)
        {
            count += group.GetChild(i).sceneObject.activeSelf ? 1 : 0;
        }

        return count;
    }
}
