using Vidrella;

namespace Zarvell.Game.Tests.Services;

public sealed class YouTubePlayerExtensionTests
{
    // A kit whose player has been initialised (listeners installed).
    private static (VideoBridgeKit kit, YouTubePlayer player) Ready()
    {
        var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();
        var answers = kit.Init(player);
        kit.platform.InitSucceeds();
        kit.Until(() => answers.Count == 1, "The init");
        return (kit, player);
    }

    public static TheoryData<string, string, object?[]> Operations() => new()
    {
        { "cue", "onLoaded", ["v-one"] },
        { "load", "onPlaying", [] },
        { "play", "onPlaying", [] },
        { "pause", "onPaused", [] },
        { "seek", "onBuffering", [false] },
    };

    private static Task Start(YouTubePlayer player, string op, CancellationToken token) => op switch
    {
        "cue" => player.CueVideoAsync("v-one", 1f, token),
        "load" => player.LoadVideoAsync("v-one", 1f, token),
        "play" => player.PlayAsync(token),
        "pause" => player.PauseAsync(token),
        _ => player.SeekToAsync(1f, token),
    };

    private static void Raise(VideoBridgeKit kit, string method, object?[] args)
    {
        if (method is "onLoaded" or "onError")
        {
            kit.platform.State(method, args);
        }
        else
        {
            kit.platform.Playback(method, args);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_ends_on_its_event_and_a_later_error_or_cancellation_changes_nothing(string op, string method, object?[] args)
    {
        var (kit, player) = Ready();
        using var _ = kit;
        using var cts = new CancellationTokenSource();
        var task = kit.world.Invoke(() => Start(player, op, cts.Token));
        Assert.False(task.IsCompleted);

        // An event of another kind does not end it.
        Raise(kit, method == "onPaused" ? "onPlaying" : "onPaused", []);
        kit.Step(2);
        Assert.False(task.IsCompleted);

        Raise(kit, method, args);
        kit.Until(() => task.IsCompleted, "The operation's end");
        Assert.True(task.IsCompletedSuccessfully);

        kit.platform.State("onError", 3);
        cts.Cancel();
        kit.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_fails_on_the_next_error_with_the_reason_as_its_message(string op, string method, object?[] args)
    {
        var (kit, player) = Ready();
        using var _ = kit;
        var task = kit.world.Invoke(() => Start(player, op, CancellationToken.None));

        kit.platform.State("onError", 2);
        kit.Until(() => task.IsCompleted, "The operation's end");
        Raise(kit, method, args);
        kit.Step(2);

        var failure = Assert.IsType<YouTubePlayerException>(task.Exception!.InnerException);
        Assert.Equal("NOT_PLAYABLE", failure.Message);
        Assert.Equal(ErrorReason.NOT_PLAYABLE, failure.reason);
    }

    [Fact]
    public void A_cancelled_operation_ends_cancelled_and_its_event_later_completes_nothing()
    {
        var (kit, player) = Ready();
        using var _ = kit;
        using var cts = new CancellationTokenSource();
        var task = kit.world.Invoke(() => player.PlayAsync(cts.Token));

        cts.Cancel();
        kit.Until(() => task.IsCompleted, "The cancellation");
        kit.platform.Playback("onPlaying");
        kit.Step(2);

        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void A_token_cancelled_before_the_start_starts_nothing()
    {
        var (kit, player) = Ready();
        using var _ = kit;
        int plays = kit.platform.CallsOf("play").Length;

        var task = kit.world.Invoke(() => player.PlayAsync(new CancellationToken(canceled: true)));

        Assert.True(task.IsCanceled);
        Assert.Equal(plays, kit.platform.CallsOf("play").Length);
    }

    [Fact]
    public void A_play_completes_on_a_playing_event_that_another_component_caused()
    {
        var (kit, player) = Ready();
        using var _ = kit;
        var other = kit.AddPlayer();
        var answers = kit.Init(other);
        kit.platform.InitSucceeds();
        kit.Until(() => answers.Count == 1, "The other init");

        var task = kit.world.Invoke(() => player.PlayAsync(CancellationToken.None));
        kit.world.Invoke(other.Play);
        kit.platform.Playback("onPlaying");

        kit.Until(() => task.IsCompletedSuccessfully, "The play");
    }

    [Fact]
    public void A_cue_before_the_first_init_completes_on_the_cue_that_the_init_makes()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();
        var cue = kit.world.Invoke(() => player.CueVideoAsync("v-one", 30f, CancellationToken.None));
        Assert.Empty(kit.platform.calls);

        var init = kit.world.Invoke(() => player.InitAsync(CancellationToken.None));
        kit.platform.InitSucceeds();
        kit.Until(() => init.IsCompleted, "The init");
        Assert.True(init.IsCompletedSuccessfully);
        Assert.Equal(new object?[] { "v-one", 30000 }, Assert.Single(kit.platform.CallsOf("cueVideo")));
        Assert.False(cue.IsCompleted);

        kit.platform.State("onLoaded", "v-one");
        kit.Until(() => cue.IsCompletedSuccessfully, "The cue");
    }

    [Fact]
    public void A_failed_init_fails_with_the_platform_text()
    {
        using var kit = new VideoBridgeKit();
        var player = kit.AddPlayer();
        var init = kit.world.Invoke(() => player.InitAsync(CancellationToken.None));

        kit.platform.InitFails("no developer key");
        kit.Until(() => init.IsCompleted, "The init");

        Assert.Equal("no developer key", Assert.IsType<YouTubePlayerException>(init.Exception!.InnerException).Message);
    }

    [Fact]
    public void A_preload_cues_then_seeks_to_the_same_time_and_a_failed_cue_skips_the_seek()
    {
        var (kit, player) = Ready();
        using var _ = kit;
        var preload = kit.world.Invoke(() => player.PreloadAsync("v-one", 4.5f, CancellationToken.None));
        Assert.Empty(kit.platform.CallsOf("seekTo"));
        kit.platform.State("onLoaded", "v-one");
        kit.Until(() => kit.platform.CallsOf("seekTo").Length == 1, "The seek");
        Assert.Equal(new object?[] { 4500 }, kit.platform.CallsOf("seekTo")[0]);
        kit.platform.Playback("onBuffering", false);
        kit.Until(() => preload.IsCompletedSuccessfully, "The preload");

        var failing = kit.world.Invoke(() => player.PreloadAsync("v-two", 1f, CancellationToken.None));
        kit.platform.State("onError", 7);
        kit.Until(() => failing.IsCompleted, "The failed preload");
        kit.Step(2);

        Assert.Equal("EMPTY_PLAYLIST", failing.Exception!.InnerException!.Message);
        Assert.Single(kit.platform.CallsOf("seekTo"));
    }
}
