/*
 * Runs the whole start-up in process through a GameKit, which a test steps by hand, and then
 * checks panels, models, stored preferences and the log. Each test builds its own kit. Loader
 * faults and stored models have to be in place before Start, because the start-up reads them;
 * StepUntil or StepUntilHome then runs the world until a condition holds. Game state is mostly
 * read and changed inside world.Invoke. Later tests go past the start-up, to the saving of the two
 * models and the opening of a song from the home screen.
 */
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Screens;
using Zarvell.Sdk;

namespace Zarvell.Desktop.Tests;

/// <summary>The game's start-up on the built content, headless, from the main scene to the home screen.</summary>
public sealed class GameSceneTests
{
    /// <summary>
    /// Local time on the full hour. The kit's clock and the stored exit times both come from here,
    /// so they compare in one time zone.
    /// </summary>
    private static DateTime At(int year, int month, int day, int hour) => new(year, month, day, hour, 0, 0, DateTimeKind.Local);

    [Fact]
    public void The_start_up_reaches_the_home_screen_listing_the_catalogue_s_songs()
    {
        // The GUID keeps test runs that share the temp folder from writing to each other's file.
        string config = Path.Combine(Path.GetTempPath(), $"zarvell-game-config-{Guid.NewGuid():N}.json");
        File.WriteAllText(config, """{ "ShowScore": "1" }""");
        try
        {
            // Declared inside the try, so the kit is disposed before the finally block deletes the
            // configuration it was pointed at.
            using var kit = new GameKit();
            // Set before Start, because the start-up does the fetch that the ShowScore check below
            // relies on.
            kit.world.Invoke(() => RemoteConfigClient.defaultInstance.address = config);
            kit.Start();

            kit.StepUntilHome();

            // One Invoke reads all the values, so they describe the same moment. The gamePlay
            // pattern is false for null as well, so playHidden proves both that the object exists
            // and that it is inactive.
            var (ids, rows, startCnt, ratios, playHidden, showScore) = kit.world.Invoke(() => (
                kit.context.songs!.songIds,
                kit.home!.rowSongIds,
                LocalModel.instance!.startCnt,
                kit.context.gameProgressRatios,
                kit.context.gamePlay is { rootGo.activeSelf: false },
                RemoteConfig.ShowScore.remoteValue.boolValue));
            Assert.Contains("EmberLine", ids);
            Assert.Equal(ids, rows);

            // The content holds the preview player, so the rows offer a preview.
            Assert.True(kit.world.Invoke(() => kit.home!.Row("EmberLine")!.previewBtn!.sceneObject.activeSelf));
            Assert.Equal(1, startCnt); // the first launch is counted before the catalogue looks at it
            Assert.Equal(GameContext.DefaultProgressRatios, ratios);
            Assert.True(playHidden, "the play object is made and kept hidden");
            Assert.True(showScore, "the game's start-up fetched the remote configuration");
            Assert.True(kit.context.isInitialised);
            Assert.Equal(0, kit.loader.rollbacks + kit.loader.resets);
            Assert.Empty(kit.errors);
            Assert.DoesNotContain(kit.log.entries, e => e.message.Contains("holds no panel NoviceGuidePanel", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(config);
        }
    }

    /// <summary>
    /// Only the first load of the catalogue bundle fails. Both rows expect one rollback and a
    /// second load that succeeds; they differ in whether the rollback finds a manifest to go back
    /// to.
    /// </summary>
    [Theory]
    [InlineData(false, 0)] // without a CDN the rollback lands on the built-in manifest
    [InlineData(true, 1)] // a rollback that finds no older manifest is answered by a reset
    public void A_catalogue_load_that_fails_once_recovers_through_the_manifest_rollback(bool noOlderManifest, int resets)
    {
        using var kit = new GameKit();
        kit.loader.noOlderManifest = noOlderManifest;
        kit.loader.Fault(Songs.CatalogueBundle, (n, _) => n == 1 ? Task.FromException(new IOException("the disk said no")) : Task.CompletedTask);

        kit.Start().StepUntilHome();

        // The failed load and its repeat: a third would mean that the recovery ran more than once.
        Assert.Equal(2, kit.loader.Loads(Songs.CatalogueBundle).Count);

        Assert.Equal((1, resets), (kit.loader.rollbacks, kit.loader.resets));
        // A failure that was recovered from is logged as a warning with its cause, and leaves the
        // error list empty.
        Assert.Contains(kit.log.entries, e => e.level == LogLevel.Warning && e.message.Contains("the disk said no", StringComparison.Ordinal));
        Assert.Empty(kit.errors);
    }

    [Fact]
    public void A_catalogue_load_past_its_time_out_is_rolled_back_and_loaded_again_without_time_out()
    {
        using var kit = new GameKit();
        // The first load ends only when its token is cancelled, so the test can get past it only
        // if the time-out really cancels the load. The second completes at once.
        kit.loader.Fault(Songs.CatalogueBundle, (n, token) => n == 1 ? Task.Delay(Timeout.Infinite, token) : Task.CompletedTask);

        kit.Start().StepUntilHome();

        var loads = kit.loader.Loads(Songs.CatalogueBundle);
        Assert.Equal(2, loads.Count);
        Assert.True(loads[0].cancellable);
        Assert.False(loads[1].cancellable);
        // The gap between the two loads is the time-out itself, give or take: one frame less at
        // the lower end, because time moves in steps of Dt, and half a second more at the upper
        // end for the rollback.
        Assert.InRange(loads[1].time - loads[0].time, MainSceneTimeout - GameKit.Dt, MainSceneTimeout + 0.5f); // scaled frame time
        Assert.Equal(1, kit.loader.rollbacks);
        Assert.Empty(kit.errors);
    }

    /// <summary>
    /// Taken from the content builder, so the bounds above move with the value.
    /// </summary>
    private const float MainSceneTimeout = ContentBuilder.MainSceneContent.LoadSongsTimeout;

    [Fact]
    public void A_failed_start_up_step_shows_retry_and_quit_and_retry_runs_that_step_alone_again()
    {
        using var kit = new GameKit();
        // Fails on each attempt until healed. The message carries a made-up path and token, so the
        // checks below can tell whether exception text reaches the screen.
        kit.loader.Fault(Gameplay.PlayObjectTemplate.BundleName, (_, _) => Task.FromException(new IOException("/home/player/secret/gameplay?token=abc cannot be read")));
        kit.Start();

        kit.StepUntil(() => kit.loadingPanel is { isShowingFailure: true }, "the failure is shown");

        Assert.Equal("play object", kit.context.failedStep);
        // Joins only the texts that are active and enabled, so a hidden label can neither satisfy
        // nor break the checks on what the player sees.
        string shown = kit.world.Invoke(() => string.Join(" ", kit.loadingPanel!.GetComponentsInChildren<Zarvell.Engine.UI.Text>().Where(t => t.isActiveAndEnabled).Select(t => t.text)));
        Assert.Contains("Something went wrong while loading", shown, StringComparison.Ordinal);
        Assert.Contains("Retry", shown, StringComparison.Ordinal);
        Assert.Contains("Quit", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", shown, StringComparison.Ordinal);
        Assert.Contains(kit.errors, e => e.exception?.Message.Contains("secret", StringComparison.Ordinal) == true); // the detail is in the log
        Assert.True(kit.world.Invoke(() => kit.loadingPanel!.reportedProgress) < 1f, "the bar stops short of full");

        // The fault has to go before the click, or the retried step would fail again.
        kit.loader.Heal(Gameplay.PlayObjectTemplate.BundleName);
        kit.Click(kit.loadingPanel!.retryButton!);
        kit.StepUntilHome();

        Assert.Null(kit.context.failedStep);
        // One load that failed and one from the retry.
        Assert.Equal(2, kit.loader.Loads(Gameplay.PlayObjectTemplate.BundleName).Count);
        Assert.Single(kit.loader.Loads(Songs.CatalogueBundle)); // the steps before the failed one did not run again
        // Still 1: the retry did not count a second launch.
        Assert.Equal(1, kit.world.Invoke(() => LocalModel.instance!.startCnt));
        Assert.False(kit.world.isQuitRequested);
    }

    [Fact]
    public void Quit_on_the_failure_asks_the_host_to_stop()
    {
        using var kit = new GameKit();
        // Unlike the recovery tests above, the repeat after the rollback fails too, so the
        // start-up gives up and shows the failure.
        kit.loader.Fault(Songs.CatalogueBundle, (_, _) => Task.FromException(new IOException("gone")));
        kit.Start();
        kit.StepUntil(() => kit.loadingPanel is { isShowingFailure: true }, "the failure is shown");
        Assert.Equal("song catalogue", kit.context.failedStep);

        kit.Click(kit.loadingPanel!.quitButton!);

        Assert.True(kit.world.isQuitRequested);
    }

    /// <summary>
    /// The clock stands at 10:00 on 1 January 2027. The rows left 11, 25 and 2 hours earlier, so
    /// the first shows that the change of date decides, not a full 24 hours.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 31, 23, true)] // left last year: a new day
    [InlineData(2026, 12, 31, 9, true)]
    [InlineData(2027, 1, 1, 8, false)] // left this morning
    public void The_reload_of_the_player_model_starts_the_device_model_s_day_afresh_on_a_new_day_only(int year, int month, int day, int hour, bool newDay)
    {
        using var kit = new GameKit(now: At(2027, 1, 1, 10));
        // Both models are stored before Start, so the start-up loads them as if left by an earlier
        // run.
        kit.world.Invoke(() =>
        {
            kit.world.preferences.SetString(nameof(LocalModel), """{"isFirstEnterGame": true, "_threeStarSongs": ["EmberLine", "GlassHarbor"]}""");
            kit.world.preferences.SetString(nameof(PlayerModel), $$"""{"_exitTime": {{StoredTime.ToBinary(At(year, month, day, hour))}}}""");
        });

        kit.Start();
        kit.StepUntil(() => kit.context.isInitialised, "the initialisation ends");

        var (first, stars) = kit.world.Invoke(() => (LocalModel.instance!.isFirstEnterGame, LocalModel.instance.threeStarSongsNum));
        // On a new day the stored flag and both three-star songs are dropped, giving (false, 0);
        // on the same day they come through as stored, giving (true, 2).
        Assert.Equal(newDay ? (false, 0) : (true, 2), (first, stars));
    }

    // The home screen stores the songs it shows, so an owned song is looked for where owned songs are kept.
    private static IEnumerable<string?> StoredOwnedSongs(string stored) =>
        stored.Length == 0 ? [] : JObject.Parse(stored)["_ownedSongs"]?.Values<string>() ?? [];

    [Fact]
    public void The_end_of_a_run_saves_both_models_and_puts_them_on_disk()
    {
        // No using here: the kit is closed halfway through with its data kept, and the finally
        // block then clears up whether or not that point was reached.
        var kit = new GameKit(now: At(2027, 1, 1, 10));
        try
        {
            kit.Start().StepUntilHome();
            kit.world.Invoke(() =>
            {
                LocalModel.instance!.isVibrationOn = false;
                PlayerModel.instance!.AddOwnedSong("PixelComet");
            });
            // Moves the clock on an hour, so the exit time checked at the end can only have been
            // taken after the start-up.
            kit.now = At(2027, 1, 1, 11);
            // The new song is still in memory only, which leaves the save to what follows.
            Assert.DoesNotContain("PixelComet", StoredOwnedSongs(kit.Stored(nameof(PlayerModel))));

            GameScene.End(kit.world, kit.content.preferences, kit.log.CreateLogger("test"));
            // Closes the kit but leaves its data folder, so the store opened next reads what
            // reached the disk and not what the kit held in memory.
            kit.CloseKeepingData();

            using var stored = SqlitePreferenceStore.InDirectory(kit.dataDirectory);
            var device = JObject.Parse(stored.GetString(nameof(LocalModel)));
            var player = JObject.Parse(stored.GetString(nameof(PlayerModel)));
            Assert.False((bool)device["isVibrationOn"]!);
            Assert.Contains("PixelComet", player["_ownedSongs"]!.Values<string>());
            Assert.Equal(StoredTime.ToBinary(At(2027, 1, 1, 11)), (long)player["_exitTime"]!);
        }
        finally
        {
            kit.Dispose();
            // The folder may already be gone after Dispose, and deleting a missing one would
            // throw.
            if (Directory.Exists(kit.dataDirectory))
            {
                Directory.Delete(kit.dataDirectory, recursive: true);
            }
        }
    }

    [Fact]
    public void A_pause_saves_both_models_and_a_diamond_change_saves_the_player_model()
    {
        using var kit = new GameKit();
        kit.Start().StepUntilHome();
        kit.world.Invoke(() =>
        {
            LocalModel.instance!.curSongId = "TideClock";
            PlayerModel.instance!.diamondNumber.Value += 5;
        });
        // A new player starts with 400 diamonds, so adding 5 stores 405, with no pause or end of
        // run needed.
        Assert.Equal(405, (int)JObject.Parse(kit.Stored(nameof(PlayerModel)))["_diamondNumber"]!["value"]!);
        // Changing the current song stores nothing by itself; this makes the pause below the cause
        // of the save.
        Assert.DoesNotContain("TideClock", kit.Stored(nameof(LocalModel)), StringComparison.Ordinal);

        kit.world.SetApplicationPause(true);

        Assert.Contains("TideClock", kit.Stored(nameof(LocalModel)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_on_a_song_opens_the_song_loading_screen_over_the_home_screen_which_shows_again_when_it_pops()
    {
        using var kit = new GameKit();
        kit.Start().StepUntilHome();
        // Wraps the factory in use and takes its place only once the home screen is up, so that
        // screen is the real one. It records the song ids it is handed.
        var standIn = kit.world.Invoke(() => new SongLoadingStandIn(kit.stack.panelFactory!));
        kit.world.Invoke(() => kit.stack.panelFactory = standIn);
        var home = kit.home!;

        kit.Click(kit.world.Invoke(() => home.RowButton("GlassHarbor"))!);
        // Being on top is not enough: the push must have ended too before the state of the screen
        // underneath is checked.
        kit.StepUntil(() => kit.stack.topPanel?.name == MainPanel.GamePlayLoadingPanel && !kit.stack.isPushing, "the song-loading screen is up");

        Assert.Equal(["GlassHarbor"], standIn.received);
        Assert.Equal("GlassHarbor", kit.world.Invoke(() => LocalModel.instance!.curSongId));
        Assert.False(home.sceneObject.activeSelf, "the home screen is hidden under it");

        kit.world.Invoke(() => kit.stack.Pop());
        kit.StepUntil(() => kit.stack.topPanel == home && !kit.stack.isPopping, "the home screen is back on top");
        Assert.True(home.sceneObject.activeSelf);
    }

    [Fact]
    public void The_way_from_the_command_line_to_a_song_opens_its_loading_screen_once_the_home_screen_is_up()
    {
        using var kit = new GameKit();
        kit.Start();
        var standIn = kit.world.Invoke(() => new SongLoadingStandIn(kit.stack.panelFactory!));
        kit.world.Invoke(() => kit.stack.panelFactory = standIn);

        var known = kit.world.Invoke(() => GameScene.OpenSongWhenHomeIsUp(kit.world, "MossLantern"));
        var unknown = kit.world.Invoke(() => GameScene.OpenSongWhenHomeIsUp(kit.world, "NoSuchSong"));
        kit.StepUntil(() => known.IsCompleted && unknown.IsCompleted, "both ways end");

        Assert.True(known.IsCompletedSuccessfully, known.Exception?.ToString());
        Assert.Equal(["MossLantern"], standIn.received);
        // A task wraps its failure in an AggregateException, so the game's own exception is the
        // inner one.
        var failure = Assert.IsType<AppException>(unknown.Exception?.InnerException);
        Assert.StartsWith("--song: the catalogue has no song 'NoSuchSong'; its songs are EmberLine, ", failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', failure.Message);
    }
}
