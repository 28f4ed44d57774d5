/*
 * Drives one song from the home screen through loading, play, a failed run, the declined continue
 * offer and the result, then back home. The set-up runs inside the world: it installs the loader,
 * fresh player models, the catalogue, the play object and a canvas with a panel stack, and hands
 * them to GameContext. From then on each phase follows one pattern: Until steps the host to a
 * stable screen, and Click presses the button that leads to the next. The order is strict, since
 * each wait relies on the panel and state left by the phase before.
 */
using System.Numerics;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Gameplay;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>
/// A run through the built screens: the real loader and panel factory over the standard build, the
/// catalogue and the play object from their bundles, and a scripted pointer clicking the templates'
/// buttons through the real hit-tester on a 540 x 960 screen.
/// </summary>
public sealed class RunScreensFlowTests
{
    [Fact]
    public async Task A_song_is_loaded_played_failed_declined_and_closed_through_the_built_screens()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;
        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 5, loggerFactory = loggerFactory });
        var pointer = new ScriptedPointer { screenWidth = 540, screenHeight = 960 };
        world.inputSource = pointer;
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        var loader = new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices { builtin = builtin, preferences = new MemoryPreferenceStore() });

        // Steps the world until the condition holds. On a timeout the message carries the logged
        // warnings and errors, as a failed load often shows only there.
        void Until(Func<bool> condition, string what)
        {
            // File reads finish on worker threads: give them wall-clock time between frames.
            Assert.True(host.StepUntil(condition, TimeSpan.FromSeconds(60)), what + " did not happen within 60 s: " + string.Join(" | ", log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning).Select(e => e.message)));
        }

        // Clicks the centre of a component. Press and release each get a frame of their own, so
        // that the input code sees the button go down and then up.
        void Click(Component c)
        {
            // One frame first, so that the bounds are read after any pending layout or movement.
            host.Step();
            var at = ((RectTransform)c.transform).GetWorldBounds().center;
            pointer.Press(at.X, at.Y);
            host.Step();
            pointer.Release();
            host.Step();
        }

        var setUp = world.Invoke(async () =>
        {
            world.services.Set<IAssetBundleLoader>(loader);
            var serializer = new DataSaver.JsonSerializer();
            // The models are static, so they are replaced by ones read from an empty JSON object.
            // That clears what another test may have left and gives a player with no scores.
            LocalModel.instance = serializer.Deserialize<LocalModel>("{}");
            LocalModel.instance!.startCnt = 1;
            PlayerModel.instance = serializer.Deserialize<PlayerModel>("{}");
            var (_, songs) = await loader.LoadAssetAsync<Core.Songs>(Core.Songs.CatalogueBundle, nameof(Core.Songs));
            await songs!.InitAsync(loader, null);
            var (_, template) = await loader.LoadAssetAsync<SceneObject>(PlayObjectTemplate.BundleName, PlayObjectTemplate.AssetName);
            var gamePlay = EngineObject.Instantiate(template!).GetComponent<ZarvellGamePlay>()!;
            gamePlay.contentLoader = loader;
            gamePlay.sceneObject.SetActive(false);

            var factory = new AddressablePanelFactory([]) { loader = loader };
            factory.Enable(world);
            var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
            // The canvas stays inactive while it is put together, so the stack does not wake
            // before its factory, default animation and home panel are in place.
            canvasObject.SetActive(false);
            canvasObject.AddComponent<Canvas>();
            canvasObject.AddComponent<CanvasGroup>();
            var stack = canvasObject.AddComponent<UIStack>();
            stack.panelFactory = factory;
            stack.defaultAnimation = new PanelDefaultAnimation();
            var home = SceneObject.Create<RectTransform>(nameof(MainPanel), world);
            home.transform.SetParent(canvasObject.transform, false);
            home.AddComponent<MainPanel>();
            canvasObject.SetActive(true);
            GameContext.ForTests(world, gamePlay, RunScreensContent.ProgressRatios, stack);

            // Takes the first song whose bundle is not Remote, because only such a song can be
            // loaded from the built content alone. The dictionary is keyed by lower-case bundle
            // names.
            string sid = songs.songIds.First(id => settings.name2BundleDic.TryGetValue(id.ToLowerInvariant(), out var b) && b.type != BundleType.Remote);
            LocalModel.instance.curSongId = sid;
            return (stack, gamePlay, sid);
        });
        Until(() => setUp.IsCompleted, "The set-up");
        var (stack, gamePlay, sid) = await setUp;
        // The home panel, placed under the canvas by hand, has to be counted as the stack's first
        // entry before anything is pushed onto it.
        Until(() => stack.count == 1 && !stack.isPushing, "The home screen");

        // The song-loading screen: the whole song (chosen when the level has a highlight), then the play screen.
        var open = world.Invoke(() => stack.DoTransition(RunScreensContent.LoadingPanel, Transition.Operation.Push, false, sid));
        // The load can end in two ways: straight in the play screen, or on the loading screen with
        // the choice of mode showing, which takes one more click.
        Until(() => stack.topPanel is GamePanel || stack.topPanel is GamePlayLoadingPanel { gamePlayModeView.activeSelf: true }, "The end of the load");
        if (stack.topPanel is GamePlayLoadingPanel loading)
        {
            Until(() => stack.inputEnabled, "The choice's input");
            Click(loading.completeModeBtn!);
        }

        Until(() => stack.topPanel is GamePanel && stack.inputEnabled && !stack.isPushing, "The play screen");
        Assert.True(open.IsCompletedSuccessfully);
        var game = (GamePanel)stack.topPanel!;
        // Only two entries remain, so the loading screen was replaced and not left in between.
        Assert.Equal([nameof(MainPanel), RunScreensContent.PlayPanel], Enumerable.Range(0, stack.count).Select(i => stack[i].name));
        Assert.False(stack[0].sceneObject.activeSelf); // hidden under the play screen
        Assert.True(game.playGuide!.activeSelf);

        // The first touch starts the run; until then the guide shows and the play object is not
        // yet enabled.
        Click(game.touchArea!);
        Until(() => gamePlay.enabled, "The run's start");
        world.Invoke(() =>
        {
            // Sets the score and ends the run directly, so the expected result is known without
            // any real play.
            gamePlay.score = 6;
            gamePlay.GameOver();
        });

        Until(() => stack.topPanel is GameContinuePanel && stack.inputEnabled && !stack.isPushing, "The continue offer");
        Click(((GameContinuePanel)stack.topPanel!).cancelBtn!);
        // Waits for entered as well as for input, so the click on the back button does not land
        // while the screen is still coming in.
        Until(() => stack.topPanel is GameSettlePanel { entered: true } && stack.inputEnabled, "The result screen");
        var settle = (GameSettlePanel)stack.topPanel!;
        Assert.Equal(6, settle.result!.Score);
        // The player began with no scores, so 6 becomes the best score and the new-record mark
        // must show.
        Assert.Equal(6, PlayerModel.instance!.GetSongScore(sid).bestScore);
        Assert.True(settle.newRecord!.activeSelf);

        Click(settle.backBtn!);
        Until(() => stack.count == 1 && !stack.isPopping && stack.inputEnabled, "The way home");
        Assert.True(stack[0].sceneObject.activeSelf);
        // Going home must also detach the level from the play object, not just close the panels.
        Assert.Null(gamePlay.level);
        Assert.Equal(-1, loader.GetRefCount(sid.ToLowerInvariant())); // the song's music went back with the play object's use of it
    }
}
