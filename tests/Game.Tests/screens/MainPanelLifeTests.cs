/*
 * Drives the home screen through HomeKit, which supplies recording or controllable audio, ads,
 * models, remote config and a panel stack. A test normally sets the models up in the constructor,
 * opens the screen, clears the recorded calls and then acts, either by clicks and stack operations
 * or by calling EnterBackground, EnterForeground and the row events directly. Actions on the world
 * go through Do, and tasks that need frames go through Run or Until. Results are read from the
 * recorded audio calls, the toasts, the log, the device and player models and the panel on top of
 * the stack.
 */
using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// The home screen's life: the menu music under other panels, the review prompt after a run, free
/// diamonds for a rewarded ad, the row events (unlock sound, favourite sound, preview), the current
/// song's bar and the play button.
/// </summary>
public sealed class MainPanelLifeTests
{
    /// <summary>
    /// Local time is used, so the dates compare with the kit's clock without a shift between time
    /// zones.
    /// </summary>
    private static DateTime At(int year, int month, int day, int hour) => new(year, month, day, hour, 0, 0, DateTimeKind.Local);

    [Fact]
    public void Entering_loads_the_menu_music_then_plays_it()
    {
        using var kit = new HomeKit();

        kit.Open();

        Assert.Equal(["music init", "music play"], kit.audio.music);
    }

    /// <summary>
    /// The guide is the one cover here that lets the music start late; under the settings panel the
    /// finished load must stay silent.
    /// </summary>
    [Theory]
    [InlineData("NoviceGuidePanel", true)] // the first-run guide may cover the home screen while the music loads
    [InlineData("SettingPanel", false)]
    public void Music_that_loaded_under_a_hiding_panel_plays_only_under_the_first_run_guide(string over, bool plays)
    {
        using var kit = new HomeKit();
        // The held source keeps the music's loading unfinished, so the covering panel can be
        // opened in between.
        kit.audio.heldInit = new TaskCompletionSource();
        kit.Open();
        kit.kit.Run(kit.kit.Open(over, hide: true));
        Assert.False(kit.home.sceneObject.activeSelf);

        // Finishing the load only now lets the screen decide about playing while it is already
        // inactive.
        kit.Do(() => kit.audio.heldInit.SetResult());
        kit.Step();

        Assert.Equal(plays ? ["music init", "music play"] : ["music init"], kit.audio.music);
    }

    [Fact]
    public void A_rewarded_ad_closed_under_another_panel_does_not_resume_the_music()
    {
        using var kit = new HomeKit();
        kit.Open();
        kit.kit.Run(kit.kit.Open("SettingPanel"));
        // Clearing drops the init and play calls of the opening, so the list below starts with the
        // ad.
        kit.audio.calls.Clear();
        kit.ads.ready = true;

        kit.Do(() => kit.ads.ShowRewardBasedVideo(null));
        // Closing the ad would normally add "music play"; its absence shows that the screen checks
        // whether it is covered.
        kit.Do(() => kit.ads.Close(earned: false));

        Assert.Equal(["music pause"], kit.audio.music);
    }

    /// <summary>
    /// The rows hold factory functions rather than panels because a panel needs the world of a kit,
    /// which exists only once the test runs.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, UIPanel>, bool> Covers => new()
    {
        { "the song-loading screen", o => o.AddComponent<GamePlayLoadingPanel>(), true },
        { "the preview player", o => o.AddComponent<AudioPlayerPanel>(), true },
        { "a settings panel", o => o.AddComponent<UIPanel>(), false },
        { "a dialog", o => o.AddComponent<DialogPanel>(), false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_menu_music_pauses_under_song_loading_and_preview_and_resumes_after_them_only(string name, Func<SceneObject, UIPanel> make, bool pauses)
    {
        using var kit = new HomeKit();
        kit.Open();
        kit.audio.calls.Clear();
        var over = kit.Do(() =>
        {
            var holder = new SceneObject(name, kit.world);
            // The holder stays inactive because the panel is only an argument here: the home
            // screen looks at its type and it is never shown.
            holder.SetActive(false);
            return make(holder);
        });

        // The two transitions are called directly, so each type of cover is checked without
        // needing a template or the stack.
        kit.kit.Run(kit.Do(() => kit.home.EnterBackground(over)));
        // The case's name is passed as the message because a failed sequence comparison alone
        // would not say which cover it was.
        Assert.True((pauses ? new[] { "music pause" } : []).SequenceEqual(kit.audio.music), name);

        kit.kit.Run(kit.Do(() => kit.home.EnterForeground(over)));
        Assert.True((pauses ? new[] { "music pause", "music play" } : []).SequenceEqual(kit.audio.music), name);
    }

    /// <summary>
    /// Checks the same rule with real pushes and pops, which proves that the stack hands the
    /// covering panel to the home screen in both directions.
    /// </summary>
    [Fact]
    public void Through_the_stack_the_preview_player_pauses_the_music_and_a_settings_panel_does_not()
    {
        using var kit = new HomeKit();
        kit.Open();
        kit.audio.calls.Clear();

        kit.kit.Run(kit.kit.Open("SettingPanel"));
        kit.kit.Run(kit.kit.Pop());
        Assert.Empty(kit.audio.music);

        kit.kit.Run(kit.kit.Open("AudioPlayerPanel"));
        Assert.Equal(["music pause"], kit.audio.music);
        kit.kit.Run(kit.kit.Pop());
        Assert.Equal(["music pause", "music play"], kit.audio.music);
    }

    [Fact]
    public void A_menu_music_that_fails_to_load_is_not_played_and_the_rewarded_ads_still_pause_and_resume_it()
    {
        using var kit = new HomeKit();
        // The failure is set before Open because the loading starts while the screen enters.
        kit.audio.initFailure = new IOException("no clip");
        kit.Open();
        Assert.Equal(["music init"], kit.audio.music);
        Assert.Contains(kit.kit.log.entries, e => e.level == LogLevel.Warning && e.message.Contains("menu music", StringComparison.Ordinal));

        kit.ads.ready = true;
        kit.Step();
        kit.kit.Click(kit.home.watchAdBtn!);
        Assert.Equal(1, kit.ads.shown);
        Assert.Equal(["music init", "music pause"], kit.audio.music);

        kit.Do(() => kit.ads.Close(earned: false));
        // Pausing and resuming do not depend on the earlier load: closing the ad asks for the
        // music again even though the first init failed.
        Assert.Equal(["music init", "music pause", "music play"], kit.audio.music);
    }

    /// <summary>
    /// The columns are the name, whether an ad is loaded, whether the network is reachable, whether
    /// the reward is earned, and the diamonds gained.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, int> Ads => new()
    {
        { "a ready ad watched to the end", true, true, true, 25 },
        { "a ready ad closed early", true, true, false, 0 },
        { "no ad loaded", false, true, false, 0 },
        { "no network", true, false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Ads))]
    public void The_watch_ad_button_pays_the_reward_for_a_watched_ad_and_says_when_none_is_ready(string name, bool ready, bool reachable, bool earned, int gained)
    {
        // The player starts with 10 diamonds, so a watched ad ends at 35 and all other cases stay
        // at 10.
        using var kit = new HomeKit(models: (_, player) => player.diamondNumber.Value = 10);
        kit.Open();
        kit.ads.ready = ready;
        kit.ads.reachable = reachable;
        kit.Step();

        kit.kit.Click(kit.home.watchAdBtn!);
        bool showing = kit.ads.shown == 1;
        // Close is called only for an ad that was really shown; otherwise the click must have
        // produced the toast.
        if (showing)
        {
            kit.Do(() => kit.ads.Close(earned));
        }

        Assert.True(showing == (ready && reachable), name);
        Assert.Equal(10 + gained, kit.player.diamondNumber.Value);
        Assert.Equal(showing ? [] : ["toast_ads"], kit.toasts);
    }

    /// <summary>
    /// Without remote config the reward is 25. A configured "40" changes both the button's text and
    /// the payment, so the two cannot drift apart.
    /// </summary>
    [Theory]
    [InlineData(null, "+25", 25)]
    [InlineData("""{ "AdReward": "40" }""", "+40", 40)]
    public void The_watch_ad_button_shows_and_pays_the_remote_reward(string? config, string text, int reward)
    {
        using var kit = new HomeKit(remoteConfig: config);
        kit.Open();
        kit.ads.ready = true;
        kit.Step();

        kit.kit.Click(kit.home.watchAdBtn!);
        kit.Do(() => kit.ads.Close(earned: true));

        Assert.Equal(text, kit.Do(() => kit.home.watchAdBtn!.GetComponentInChildren<Text>()!.text));
        // No starting balance is set here, so the expected sum builds on the default of InitGems.
        Assert.Equal(RemoteConfig.InitGems.defaultValue.intValue + reward, kit.player.diamondNumber.Value);
    }

    /// <summary>
    /// The mute exists because paying for the unlock changes the diamonds in the same frame, and
    /// that sound would overlap the unlock sound. It must end by itself, or later diamond changes
    /// would stay silent.
    /// </summary>
    [Fact]
    public void An_unlock_plays_its_sound_and_mutes_the_diamond_sound_for_one_frame()
    {
        using var kit = new HomeKit();
        kit.Open();
        kit.audio.calls.Clear();

        kit.Do(() =>
        {
            SongRowEvents.Current().unlock!("GlassHarbor");
            kit.audio.PlayEffect("gem_changed"); // the payment that follows the unlock, in the same frame
        });
        // One step passes the frame boundary at which the mute is lifted; the effect played
        // afterwards is recorded without "(muted)".
        kit.Step();
        kit.Do(() => kit.audio.PlayEffect("gem_changed"));

        Assert.Equal(["mute gem_changed", "effect unlock", "effect gem_changed (muted)", "unmute gem_changed", "effect gem_changed"], kit.audio.calls);
    }

    [Fact]
    public void A_favourite_toggle_plays_the_favourite_sound()
    {
        using var kit = new HomeKit();
        kit.Open();
        kit.audio.calls.Clear();

        kit.Do(() => SongRowEvents.Current().favorite!("GlassHarbor", true));

        Assert.Equal(["effect favorite"], kit.audio.calls);
    }

    /// <summary>
    /// The preview needs its bundle in the content. Without it the click leaves the home screen on
    /// top and writes a debug entry instead of an error.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_preview_click_opens_the_preview_player_on_the_shown_list_only_when_the_content_holds_it(bool held)
    {
        using var kit = new HomeKit();
        if (held)
        {
            kit.loader.moreBundles.Add("audioplayerpanel");
        }

        kit.Open();
        var row = kit.Do(() =>
        {
            var holder = new SceneObject("Row", kit.world);
            holder.SetActive(false);
            var unit = holder.AddComponent<UnitSong>();
            // The row's index must reach the player unchanged, together with the list being shown,
            // so that the player starts at the clicked song.
            unit.index = 2;
            return unit;
        });

        kit.Do(() => SongRowEvents.Current().previewBtnClick!(row));
        // Either outcome ends the wait, because the click returns before the content has been
        // checked and the panel opened.
        Until(kit, () => kit.kit.stack.topPanel is AudioPlayerPanel || kit.kit.log.entries.Any(e => e.level == LogLevel.Debug && e.message.Contains("preview", StringComparison.Ordinal)));

        var topPanel = kit.Do(() => kit.kit.stack.topPanel!);
        if (held)
        {
            var player = Assert.IsType<AudioPlayerPanel>(topPanel);
            Assert.Equal(2, player.inputData!.index);
            Assert.Equal(kit.shown, player.inputData.songList);
        }
        else
        {
            Assert.Same(kit.home, topPanel);
            Assert.Contains(kit.kit.log.entries, e => e.level == LogLevel.Debug && e.message.Contains("AudioPlayerPanel", StringComparison.Ordinal));
        }

        Assert.Empty(kit.errors);
    }

    /// <summary>
    /// The row events, the models and the ads outlive the screen, so a handler left behind would
    /// still act on a destroyed object.
    /// </summary>
    [Fact]
    public void A_destroyed_home_screen_no_longer_hears_the_rows_the_models_or_the_ads()
    {
        using var kit = new HomeKit();
        kit.Open();
        kit.Do(() => EngineObject.Destroy(kit.home.sceneObject));
        kit.Step();
        // Cleared after the destruction, so that only sounds caused by the later events can
        // appear.
        kit.audio.calls.Clear();

        kit.Do(() =>
        {
            var events = SongRowEvents.Current();
            Assert.Null(events.unlock);
            Assert.Null(events.favorite);
            Assert.Null(events.previewBtnClick);
            // A change to the player's songs and a full ad cycle each trigger something on a
            // living home screen; here they must cause neither a sound nor an error.
            kit.player.AddDisplaySong("after-the-end");
            kit.ads.ready = true;
            kit.ads.ShowRewardBasedVideo(null);
            kit.ads.Close(earned: false);
        });

        Assert.Empty(kit.audio.calls);
        Assert.Empty(kit.errors);
    }

    /// <summary>
    /// The last column is the song id left on the device after opening: "Gone" is not in the
    /// catalogue, so it is reset to an empty string and the bar hides.
    /// </summary>
    public static TheoryData<string, string, bool, string> CurrentSongs => new()
    {
        { "a song of the catalogue", "GlassHarbor", true, "GlassHarbor" },
        { "none", "", false, "" },
        { "a song that left the catalogue is forgotten", "Gone", false, "" },
    };

    [Theory]
    [MemberData(nameof(CurrentSongs))]
    public void The_current_song_s_bar_shows_the_song_s_name_or_hides(string name, string current, bool shown, string kept)
    {
        using var kit = new HomeKit(models: (device, _) => device.curSongId = current);

        kit.Open();

        Assert.True(kept == kit.device.curSongId, name);
        Assert.Equal(shown, kit.home.curSongName!.sceneObject.activeSelf);
        Assert.Equal(shown, kit.home.playBtn!.sceneObject.activeSelf);
        if (shown)
        {
            Assert.Equal("Glass Harbor", kit.home.curSongName.text);
        }
    }

    [Fact]
    public void After_a_run_the_current_song_s_bar_follows_the_song_played_and_the_music_resumes()
    {
        using var kit = new HomeKit(models: (device, _) => device.curSongId = "GlassHarbor");
        kit.Open();
        kit.audio.calls.Clear();
        // The id changes while the home screen is open, as a run does it, so the name shown is
        // still the old one until the screen returns to the foreground.
        kit.Do(() => kit.device.curSongId = "NightTrain");

        kit.kit.Run(kit.Do(() => kit.home.EnterForeground(BareGamePanel(kit))));

        Assert.Equal("Night Train", kit.home.curSongName!.text);
        Assert.Equal(["music play"], kit.audio.music);
    }

    [Fact]
    public void The_play_button_pauses_the_music_and_opens_the_song_loading_screen_with_the_current_song()
    {
        using var kit = new HomeKit(models: (device, _) => device.curSongId = "TideClock");
        kit.kit.Template<LoadingStandIn>(MainPanel.GamePlayLoadingPanel);
        kit.Open();
        kit.audio.calls.Clear();
        kit.Step();

        kit.kit.Click(kit.home.playBtn!);
        // Both conditions are needed: the panel can be on top while the push is still running, and
        // the home screen's hidden state is checked afterwards.
        Until(kit, () => kit.kit.stack.topPanel is LoadingStandIn && !kit.kit.stack.isPushing);

        var loading = Assert.IsType<LoadingStandIn>(kit.Do(() => kit.kit.stack.topPanel));
        Assert.Equal("TideClock", loading.songId);
        Assert.Equal(["music pause"], kit.audio.music);
        Assert.False(kit.home.sceneObject.activeSelf, "the home screen is hidden under it");
    }

    [Fact]
    public void Opening_a_song_for_automation_makes_it_current_and_ends_when_its_loading_screen_entered()
    {
        using var kit = new HomeKit();
        kit.kit.Template<LoadingStandIn>(MainPanel.GamePlayLoadingPanel);
        kit.Open();

        // Run steps frames until the task ends, so the loading screen must already be on top when
        // the result is read.
        bool opened = kit.kit.Run(kit.Do(() => kit.home.OpenSongAsync("MossLantern")));

        Assert.True(opened);
        Assert.Equal("MossLantern", kit.device.curSongId);
        Assert.Equal("MossLantern", Assert.IsType<LoadingStandIn>(kit.Do(() => kit.kit.stack.topPanel)).songId);
        // A name that is not in the list yields null rather than an exception.
        Assert.Null(kit.Do(() => kit.home.RowButton("NotInTheList")));
    }

    [Fact]
    public void A_song_that_cannot_be_loaded_now_is_not_opened_for_automation()
    {
        using var kit = new HomeKit(models: (device, _) => device.curSongId = "GlassHarbor");
        kit.kit.Template<LoadingStandIn>(MainPanel.GamePlayLoadingPanel);
        kit.Open();
        // The network is cut after Open, so the screen itself starts normally and only the opening
        // of the song is refused.
        kit.catalogue.reachability = new NetworkReachability { isReachable = false };

        bool opened = kit.kit.Run(kit.Do(() => kit.home.OpenSongAsync("MossLantern")));

        Assert.False(opened);
        // A refused song must not become current: the device keeps the earlier id and nothing is
        // pushed.
        Assert.Equal("GlassHarbor", kit.device.curSongId);
        Assert.Same(kit.home, kit.Do(() => kit.kit.stack.topPanel));
    }

    [Fact]
    public void A_row_button_out_of_sight_is_scrolled_into_the_viewport_first()
    {
        // Tall rows leave only a few in the viewport, which puts row 5 out of sight at the start.
        using var kit = new HomeKit(rowHeight: 300f, models: (device, player) =>
        {
            device.recommendSounds.Add("EmberLine");
            player.exitTime = At(2027, 3, 10, 7);
        });
        kit.Open();
        kit.BindRows();
        // Guards the setup: if row 5 already had a view, the test would pass without any
        // scrolling.
        Assert.DoesNotContain(kit.Do(() => Views(kit)), v => v.index == 5);

        var button = kit.Do(() => kit.home.RowButton("NightTrain"));
        // The frame after the scroll lets the list settle before positions are measured.
        kit.Step();

        Assert.NotNull(button);
        var (index, view) = Assert.Single(kit.Do(() => Views(kit)), v => v.index == 5);
        Assert.Same(view, kit.Do(() => button!.transform.parent));
        var (shown, inside) = kit.Do(() => (kit.viewport.GetWorldBounds(), ((RectTransform)button!.transform).GetWorldBounds()));
        // Only the vertical edges are compared, since the list scrolls that way; the whole button
        // must be inside, not just part of it.
        Assert.True(inside.yMin >= shown.yMin && inside.yMax <= shown.yMax, $"the button {inside} lies inside the viewport {shown}");
        // The first argument is evaluated first, so RowButton brings row 0 back into view before
        // the views are read for the comparison.
        Assert.Same(kit.Do(() => kit.home.RowButton("EmberLine")), kit.Do(() => Views(kit).Single(v => v.index == 0).view.Find("PlayRow")!.sceneObject.GetComponent<Button>()));
    }

    /// <summary>
    /// Returns only the rows that have a view at the moment, each with its index in the list; rows
    /// out of sight are missing.
    /// </summary>
    private static List<(int index, RectTransform view)> Views(HomeKit kit)
    {
        var views = new List<(int index, RectTransform view)>();
        kit.list.GetViews(views);
        return views;
    }

    /// <summary>
    /// Without remote values, 2 days and one three-star song are enough, while 0.5 days or no song
    /// are not. In the last case the prompt is requested but its launch fails, so prompted is true
    /// although nothing is shown.
    /// </summary>
    public static TheoryData<string, string?, double, bool, int, bool, bool> Ratings => new()
    {
        // name, remote values, days since the last prompt, first day, three-star songs today, the prompt shows, prompted
        { "enough days and one three-star song", null, 2, true, 1, true, true },
        { "not enough days", null, 0.5, true, 3, true, false },
        { "no three-star song today", null, 5, false, 0, true, false },
        { "below the first day's threshold", """{ "FirstDayRatingPromptSongNumCondition": "2" }""", 5, true, 1, true, false },
        { "the later days' threshold on a later day", """{ "FirstDayRatingPromptSongNumCondition": "2" }""", 5, false, 1, true, true },
        { "below the later days' threshold", """{ "OtherTimeRatingPromptSongNumCondition": "3" }""", 5, false, 2, true, false },
        { "a longer remote interval", """{ "RatingPromptInterval": "7" }""", 5, false, 1, true, false },
        { "a prompt that fails or is declined", null, 2, true, 1, false, true },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void After_a_run_the_review_prompt_is_offered_by_the_days_and_three_star_rule_and_only_a_shown_one_stamps(
        string name, string? config, double days, bool firstDay, int threeStars, bool shows, bool prompted)
    {
        var now = At(2027, 3, 10, 12);
        // Derived from the fixed clock, so the interval is exact: with 0.5 days the last prompt
        // lies at midnight of the same day.
        var last = now - TimeSpan.FromDays(days);
        using var kit = new HomeKit(remoteConfig: config, now: now, models: (device, _) =>
        {
            device.isFirstEnterGame = firstDay;
            device.lastRatingPromptTime = last;
            for (int i = 0; i < threeStars; i++)
            {
                // Each song gets its own name, so the number of different songs equals threeStars.
                device.AddThreeStarSong("star" + i);
            }
        });
        var review = new TestReviews(kit.kit.stack, shows);
        kit.prompt.reviewManager = review;
        kit.Open();

        kit.kit.Run(kit.Do(() => kit.home.EnterForeground(BareGamePanel(kit))));

        Assert.True(prompted == (review.requests == 1), name);
        // The time moves to now only if the prompt was requested and also shown. A failed launch
        // keeps the old time, so the wait does not start again.
        Assert.Equal(prompted && shows ? now : last, kit.device.lastRatingPromptTime);
    }

    /// <summary>
    /// A three-star song is present, so the kind of panel that was left is what keeps the prompt
    /// away.
    /// </summary>
    [Fact]
    public void Other_panels_popped_offer_no_review_prompt()
    {
        using var kit = new HomeKit(models: (device, _) => device.AddThreeStarSong("a"));
        var review = new TestReviews(kit.kit.stack, shows: true);
        kit.prompt.reviewManager = review;
        kit.Open();

        kit.kit.Run(kit.kit.Open("SettingPanel"));
        kit.kit.Run(kit.kit.Pop());

        Assert.Equal(0, review.requests);
    }

    /// <summary>
    /// Limits the wait to 600 frames, so a condition that never holds fails the test instead of
    /// hanging it.
    /// </summary>
    private static void Until(HomeKit kit, Func<bool> condition) =>
        Assert.True(kit.kit.host.StepUntil(condition, 600), "The condition did not hold within 600 frames.");

    /// <summary>
    /// Gives EnterForeground the panel type that marks the end of a run. The holder is inactive, so
    /// no game has to be set up.
    /// </summary>
    private static GamePanel BareGamePanel(HomeKit kit) => kit.Do(() =>
    {
        var holder = new SceneObject("GamePanel", kit.world);
        holder.SetActive(false);
        return holder.AddComponent<GamePanel>();
    });

    /// <summary>Stands in for the song-loading screen: keeps the song id it was opened with.</summary>
    private sealed class LoadingStandIn : UIPanel, IParameterReceiver<string>
    {
        [RuntimeOnly]
        private string? _songId;

        public string? songId => _songId;

        /// <summary>
        /// The stack passes the parameter in through this interface when it opens the panel; songId
        /// stays null if none was passed.
        /// </summary>
        public void InputParameter(string arg) => _songId = arg;
    }

    /// <summary>A review manager that counts its requests and whose launch succeeds or fails.</summary>
    private sealed class TestReviews(UIStack stack, bool shows) : IReviewManager
    {
        public int requests { get; private set; }

        public Task<(ReviewInfo? info, ReviewErrorCode error)> RequestReviewFlowAsync()
        {
            // Counted at the request, not at the launch, so a prompt that later fails still shows
            // up as requested.
            requests++;
            return Task.FromResult<(ReviewInfo?, ReviewErrorCode)>((new ReviewInfo(stack), ReviewErrorCode.NoError));
        }

        /// <summary>
        /// The launch result alone separates a shown prompt from a failed one, as the request
        /// before it succeeds in both cases.
        /// </summary>
        public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info) =>
            Task.FromResult(shows ? ReviewErrorCode.NoError : ReviewErrorCode.NoPanelStack);
    }
}
