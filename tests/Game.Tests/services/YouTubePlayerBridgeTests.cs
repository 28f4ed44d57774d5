/*
 * Drives YouTubePlayer components against a scripted platform player and checks both directions of
 * the bridge: the calls that go out and the events that come back. Most tests make a kit, add a
 * component, call Init, let the script answer and step frames until the answer arrives. The script
 * raises its callbacks on threads of their own, and their effects show up on the thread that steps
 * the world. Components of one world share a single platform player. The millisecond conversion
 * and the main-thread dispatcher are also tested directly.
 */
using Vidrella;
using Zarvell.Engine;

namespace Zarvell.Game.Tests.Services;

public sealed class YouTubePlayerBridgeTests
{
    [Fact]
    public void Before_the_first_init_nothing_reaches_the_platform_and_the_queries_answer_nothing()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();

        kit.world.Invoke(() =>
        {
            // Cueing and loading before init still store the id and time, and the later call
            // replaces the earlier, so v-two at 4 seconds is what remains.
            player.CueVideo("v-one", 3f);
            player.LoadVideo("v-two", 4f);
            player.Play();
            player.Pause();
            player.SeekTo(1f);
            player.SetStyle(PlayerStyle.CHROMELESS);
            player.SetRect(0, 0, 10, 10);
            Assert.False(player.isPlaying);
            Assert.False(player.isReady);
            Assert.Equal(0f, player.currentTime);
        });

        // The platform object is not even constructed until a component is initialised.
        Assert.Empty(kit.constructedWith);
        Assert.Empty(kit.platform.calls);
        Assert.Equal("v-two", player.videoId);
        Assert.Equal(4f, player.cueTime);
    }

    [Fact]
    public void A_successful_init_installs_the_listeners_then_cues_the_remembered_video_at_its_time_before_the_callback()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer(key: "abcd-secret-key");
        // Loaded before init, the video is remembered and later goes out as cueVideo, not as a
        // load.
        kit.world.Invoke(() => player.LoadVideo("v-one", 12.5f));

        var answers = kit.Init(player);
        Assert.Equal("abcd-secret-key", Assert.Single(Assert.Single(kit.constructedWith)));
        var init = Assert.Single(kit.platform.CallsOf("init"));
        // The 540-wide canvas fills a 1080-wide screen, so canvas units double: y 656 becomes 1312
        // and height 304 becomes 608. The y is measured from the bottom; from the top it would be
        // 0. The slice leaves out the fifth argument, the init listener.
        Assert.Equal(new object?[] { 0, 1312, 1080, 608 }, init[..4]);
        Assert.Empty(answers);

        kit.platform.InitSucceeds();
        kit.Until(() => answers.Count == 1, "The init's answer");

        // An empty text means success; a failure passes its message instead.
        Assert.Equal(string.Empty, answers[0]);
        // The listeners go in before the cue, so that callbacks caused by the cue have somewhere
        // to go. 12.5 seconds are cued as 12500 ms.
        Assert.Equal(["init", "setPlaybackEventListener", "setPlayerStateChangeListener", "cueVideo"], kit.platform.calls.Select(c => c.method).ToArray());
        Assert.Equal(new object?[] { "v-one", 12500 }, Assert.Single(kit.platform.CallsOf("cueVideo")));
    }

    [Fact]
    public void A_failed_init_reaches_the_callback_with_its_text_and_cues_nothing()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();
        kit.world.Invoke(() => player.CueVideo("v-one", 1f));
        var answers = kit.Init(player);

        kit.platform.InitFails("service missing");
        kit.Until(() => answers.Count == 1, "The init's answer");

        Assert.Equal("service missing", answers[0]);
        // A failure stops the sequence at once: no listeners are installed and the remembered
        // video is not cued.
        Assert.Equal(["init"], kit.platform.calls.Select(c => c.method).ToArray());
    }

    [Fact]
    public void Without_the_platform_class_init_reports_that_the_device_has_no_video_player()
    {
        using var kit = new VideoBridgeKit(registerPlatform: false);
        var player = kit.AddPlayer();

        var answers = kit.Init(player);

        // The answer is there without a step, since no platform thread is involved, and no shared
        // player is left behind.
        Assert.Equal([YouTubePlayer.NoPlayerMessage], answers);
        Assert.Null(kit.world.Invoke(() => YouTubePlayer.sharedPlayer));
    }

    [Fact]
    public void A_second_init_on_the_same_or_another_component_reuses_the_one_player_and_installs_fresh_listeners_without_hooking_twice()
    {
        using var kit = new VideoBridgeKit();
        var first = kit.AddPlayer();
        var second = kit.AddPlayer();
        var answers = kit.Init(first);
        kit.platform.InitSucceeds();
        kit.Until(() => answers.Count == 1, "The first init");
        // Kept to show below that a later init replaces the listener proxies.
        var oldPlayback = kit.platform.playback;

        // This init's answer list is dropped; the test waits for the third init's answer, by which
        // time the second has been handled too.
        kit.Init(first);
        kit.platform.InitSucceeds();
        answers = kit.Init(second);
        kit.platform.InitSucceeds();
        kit.Until(() => answers.Count == 1, "The third init");

        Assert.Single(kit.constructedWith);
        Assert.Equal(3, kit.platform.CallsOf("init").Length);
        // Three inits with a playback and a state listener each make six, although the platform
        // player was constructed once.
        Assert.Equal(6, kit.platform.listenersInstalled);
        Assert.NotSame(oldPlayback, kit.platform.playback);

        // The first component was initialised twice, so a handler hooked again on each init would
        // count 2 here.
        int firstPlaying = 0;
        int secondPlaying = 0;
        kit.world.Invoke(() =>
        {
            first.onPlaying += () => firstPlaying++;
            second.onPlaying += () => secondPlaying++;
        });
        kit.platform.Playback("onPlaying");
        kit.Step();

        // One event of the shared player reaches each component once, whichever started the operation.
        Assert.Equal(1, firstPlaying);
        Assert.Equal(1, secondPlaying);
    }

    [Fact]
    public void Platform_callbacks_raise_the_matching_events_on_the_main_thread()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();
        kit.Init(player);
        kit.platform.InitSucceeds();
        // Both proxies must exist before the script can raise playback and state callbacks, so
        // this waits for them and not for the init's answer.
        kit.Until(() => kit.platform.listenersInstalled == 2, "The listeners");
        var seen = new List<string>();
        // The test's own thread steps the world, so its id is the one the events must arrive on.
        int mainThread = Environment.CurrentManagedThreadId;
        void Saw(string name)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            seen.Add(name);
        }

        kit.world.Invoke(() =>
        {
            player.onPlaying += () => Saw("playing");
            player.onPaused += () => Saw("paused");
            player.onStopped += () => Saw("stopped");
            player.onLoaded += () => Saw("loaded");
            player.onBuffering += () => Saw("buffering");
            player.onBufferingEnd += () => Saw("bufferingEnd");
            player.onError += r => Saw("error " + r);
        });

        // The buffering flag chooses between two events, and an error comes either as a number or
        // as an object asked for its ordinal. Seeking, loading, the ad start and the video's start
        // and end raise none of the events watched here.
        var calls = new (bool playback, string method, object?[] args)[]
        {
            (true, "onPlaying", []),
            (true, "onBuffering", [true]),
            (true, "onBuffering", [false]),
            (true, "onSeekTo", [1500]),
            (true, "onPaused", []),
            (true, "onStopped", []),
            (false, "onLoading", []),
            (false, "onLoaded", ["v-one"]),
            (false, "onAdStarted", []),
            (false, "onVideoStarted", []),
            (false, "onVideoEnded", []),
            (false, "onError", [2]),
            (false, "onError", [new PlatformErrorValue(3)]),
            (false, "onError", [99]),
        };
        // Each callback's thread is joined before the next starts, so the callbacks are queued in
        // table order.
        foreach (var (playback, method, args) in calls)
        {
            if (playback)
            {
                kit.platform.Playback(method, args);
            }
            else
            {
                kit.platform.State(method, args);
            }
        }

        // Callbacks are queued, not raised on the platform's thread; the single step below
        // delivers them all.
        Assert.Empty(seen);
        kit.Step();

        // Fourteen callbacks give nine events. Ordinals 2 and 3 map to their reasons, while 99 has
        // no match and becomes UNKNOWN.
        Assert.Equal(
            ["playing", "buffering", "bufferingEnd", "paused", "stopped", "loaded", "error NOT_PLAYABLE", "error NETWORK_ERROR", "error UNKNOWN"],
            seen);
    }

    /// <summary>
    /// 2.5 ms rounds to 2, 3.5 to 4 and 0.5 to 0, where rounding halves away from zero would give
    /// 3, 4 and 1. NaN is mapped to 0.
    /// </summary>
    [Theory]
    [InlineData(0.0025f, 2)]
    [InlineData(0.0035f, 4)]
    [InlineData(0.0005f, 0)]
    [InlineData(1.5f, 1500)]
    [InlineData(12.345f, 12345)]
    [InlineData(-0.0025f, -2)]
    [InlineData(float.NaN, 0)]
    public void Seconds_become_whole_milliseconds_with_halves_to_even(float seconds, int millis)
    {
        Assert.Equal(millis, AndroidYouTubePlayer.ToMillis(seconds));
    }

    [Fact]
    public void A_component_disabled_at_12345_ms_and_enabled_again_cues_its_video_at_12345_ms_from_the_platform_thread()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();
        kit.world.Invoke(() => player.CueVideo("v-one", 2f));
        var answers = kit.Init(player);
        kit.platform.InitSucceeds();
        kit.Until(() => answers.Count == 1, "The init");
        kit.platform.currentMillis = 12345;

        kit.world.Invoke(() => player.enabled = false);
        // Disabling asks the platform for its position and stores it in seconds, replacing the 2
        // seconds cued before.
        Assert.Equal(12.345f, player.cueTime);
        Assert.Single(kit.platform.CallsOf("disable"));

        kit.world.Invoke(() => player.enabled = true);

        Assert.Single(kit.platform.CallsOf("enable"));
        // The script runs the enable runnable on its own thread and joins it, so the cue is
        // recorded without a step. The last call is taken because the init had already cued at
        // 2000 ms.
        Assert.Equal(new object?[] { "v-one", 12345 }, kit.platform.CallsOf("cueVideo").Last());
    }

    [Fact]
    public void The_enable_runnable_cues_what_was_remembered_when_it_was_handed_over()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();
        var answers = kit.Init(player);
        kit.platform.InitSucceeds();
        kit.Until(() => answers.Count == 1, "The init");

        // Enabled before it ever was disabled, or disabled with no video remembered: nothing is cued.
        kit.world.Invoke(() => player.enabled = false);
        kit.world.Invoke(() => player.enabled = true);
        Assert.Empty(kit.platform.CallsOf("cueVideo"));

        kit.world.Invoke(() => player.CueVideo("v-two", 1f));
        // The position differs from the 1 second just cued, so the 7000 expected below proves that
        // the time is read on disabling.
        kit.platform.currentMillis = 7000;
        kit.world.Invoke(() => player.enabled = false);
        kit.world.Invoke(() => player.enabled = true);
        Assert.Equal(new object?[] { "v-two", 7000 }, kit.platform.CallsOf("cueVideo").Last());
    }

    [Fact]
    public void An_application_pause_disables_the_component_and_the_resume_restores_its_enabled_state()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();
        var answers = kit.Init(player);
        kit.platform.InitSucceeds();
        kit.Until(() => answers.Count == 1, "The init");

        kit.world.SetApplicationPause(true);
        Assert.False(player.enabled);
        kit.world.SetApplicationPause(false);
        Assert.True(player.enabled);

        // Already disabled by hand when the pause comes, so the resume must bring back that state
        // and not simply enable the component.
        kit.world.Invoke(() => player.enabled = false);
        kit.world.SetApplicationPause(true);
        kit.world.SetApplicationPause(false);
        Assert.False(player.enabled);
    }

    [Fact]
    public void A_destroyed_component_stops_forwarding_and_the_shared_player_stays()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();
        var answers = kit.Init(player);
        kit.platform.InitSucceeds();
        kit.Until(() => answers.Count == 1, "The init");
        int playing = 0;
        kit.world.Invoke(() => player.onPlaying += () => playing++);
        var shared = kit.world.Invoke(() => YouTubePlayer.sharedPlayer);

        kit.world.Invoke(() => EngineObject.Destroy(player.sceneObject));
        // Lets the destruction take effect before the platform raises its event.
        kit.Step();
        kit.platform.Playback("onPlaying");
        // Delivers the queued callback; without this step the count would be 0 even if the
        // component still forwarded.
        kit.Step();

        Assert.Equal(0, playing);
        Assert.Same(shared, kit.world.Invoke(() => YouTubePlayer.sharedPlayer));
    }

    [Fact]
    public void The_dispatcher_runs_actions_in_order_and_a_failing_action_ends_the_frame_leaving_the_rest_for_the_next()
    {
        using var kit = new VideoBridgeKit();
        var dispatcher = kit.world.Invoke(() => MainThreadDispatcher.instance!);
        // A plain list is enough, because the worker threads just queue the actions and the
        // stepping thread runs them.
        var ran = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                dispatcher.Invoke(() => ran.Add(0));
            }
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        // All 400 actions must be queued before the numbered ones, or 1 might not come last in the
        // first frame.
        foreach (var t in threads)
        {
            t.Join();
        }

        dispatcher.Invoke(() => ran.Add(1));
        dispatcher.Invoke(() => throw new InvalidOperationException("broken"));
        dispatcher.Invoke(() => ran.Add(2));
        dispatcher.Invoke(() => ran.Add(3));

        kit.Step();
        // 4 x 100 zeros and the 1 have run. The failing action has left the queue too, so the two
        // still pending are those that add 2 and 3.
        Assert.Equal(401, ran.Count);
        Assert.Equal(1, ran[^1]);
        Assert.Equal(2, dispatcher.pending);

        kit.Step();
        // The next frame carries on behind the failed action, which is not tried again. Skipping
        // the 400 zeros leaves the numbered actions in the order they were queued.
        Assert.Equal([1, 2, 3], ran.Skip(400));
        Assert.Same(dispatcher, kit.world.Invoke(() => MainThreadDispatcher.instance));
        Assert.Equal(MainThreadDispatcher.ObjectName, dispatcher.sceneObject.name);
    }
}
