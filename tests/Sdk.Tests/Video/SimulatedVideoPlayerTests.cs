using System.Collections.Concurrent;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Sdk.Bridge;
using Zarvell.Sdk.Video;

namespace Zarvell.Sdk.Tests.Video;

public sealed class SimulatedVideoPlayerTests
{
    private const string ClassName = "test.VideoPlayer";

    /// <summary>A listener that records the platform's calls with the thread they came on.</summary>
    private sealed class Recorder : IPlatformProxy
    {
        private readonly ConcurrentQueue<(string method, object?[] args, int thread)> _calls = new();

        public (string method, object?[] args, int thread)[] calls => [.. _calls];

        public string[] methods => [.. _calls.Select(c => c.method)];

        public void Invoke(string method, params object?[] args) => _calls.Enqueue((method, args, Environment.CurrentManagedThreadId));

        public bool Saw(string method, params object?[] args) =>
            _calls.Any(c => c.method == method && (args.Length == 0 || c.args.SequenceEqual(args)));

        public object?[] Last(string method) => _calls.Last(c => c.method == method).args;
    }

    /// <summary>Videos "v-one" (10 s) and "v-two" (20 s); it counts the clips given back.</summary>
    private sealed class Source : IVideoSource
    {
        public int released;

        public Task<VideoMedia> LoadAsync(string videoId, CancellationToken token) => videoId switch
        {
            "v-one" => Task.FromResult(new VideoMedia("Video One", new AudioClip("one", 10f), () => Interlocked.Increment(ref released))),
            "v-two" => Task.FromResult(new VideoMedia("Video Two", new AudioClip("two", 20f), () => Interlocked.Increment(ref released))),
            _ => Task.FromException<VideoMedia>(new KeyNotFoundException(videoId)),
        };
    }

    private sealed class Kit : IDisposable
    {
        public Kit(VideoPlayerSettings? settings = null, string key = "abcdef-key")
        {
            world = new World(new WorldOptions { audio = new VirtualAudioBackend() });
            host = new HeadlessHost(world, new FixedClock(0.02f));
            platform = VideoPlatform.Install(world, source, settings, ClassName);
            player = world.Invoke(() => PlatformClassRegistry.instance!.New(ClassName, key));
        }

        public World world { get; }

        public HeadlessHost host { get; }

        public VideoPlatform platform { get; }

        public Source source { get; } = new();

        public IPlatformObject player { get; }

        public Recorder init { get; } = new();

        public Recorder playback { get; } = new();

        public Recorder state { get; } = new();

        public SimulatedVideoPlayer simulated => platform.players[0];

        public OverlayView? view => UiSystem.For(world).overlay.Find(SimulatedVideoPlayer.ViewName);

        public void Call(string method, params object?[] args) => world.Invoke(() => player.Call(method, args));

        public T Ask<T>(string method) => (T)world.Invoke(() => player.Call(method))!;

        public void Until(Func<bool> condition, string what)
        {
            if (!host.StepUntil(condition, 1000))
            {
                throw new TimeoutException($"{what} did not happen within 1000 frames. Playback: {string.Join(", ", playback.methods)}; state: {string.Join(", ", state.methods)}.");
            }
        }

        public void Ready()
        {
            Call("setPlaybackEventListener", playback);
            Call("setPlayerStateChangeListener", state);
            Call("init", 10, 20, 300, 170, init);
            Until(() => init.Saw("onSuccess"), "The init");
        }

        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void A_cued_video_loads_seeks_with_buffering_plays_its_clip_in_whole_milliseconds_and_pauses_with_callbacks_on_the_platform_thread()
    {
        using var kit = new Kit();
        int main = Environment.CurrentManagedThreadId;
        kit.Ready();
        Assert.NotEqual(main, kit.init.calls[0].thread);

        kit.Call("cueVideo", "v-one", 2000);
        kit.Until(() => kit.state.Saw("onLoaded", "v-one"), "The load");
        Assert.Equal(["onLoading", "onLoaded"], kit.state.methods);
        Assert.True(kit.Ask<bool>("isReady"));
        Assert.False(kit.Ask<bool>("isPlaying"));
        Assert.Equal(2000, kit.Ask<int>("getCurrentTimeMillis"));

        kit.Call("seekTo", 3000);
        kit.Until(() => kit.playback.Saw("onBuffering", false), "The end of the seek's buffering");
        Assert.Equal(3000, kit.Ask<int>("getCurrentTimeMillis"));
        Assert.Equal(["onSeekTo", "onBuffering", "onBuffering"], kit.playback.methods);
        Assert.Equal(new object?[] { true }, kit.playback.calls[1].args);

        kit.Call("play");
        kit.Until(() => kit.playback.Saw("onPlaying"), "The start");
        Assert.True(kit.Ask<bool>("isPlaying"));
        int started = kit.Ask<int>("getCurrentTimeMillis");
        kit.host.Step(50);
        int later = kit.Ask<int>("getCurrentTimeMillis");
        Assert.InRange(later - started, 960, 1040);
        Assert.InRange(started, 3000, 3100);
        Assert.All(kit.playback.calls.Concat(kit.state.calls), c => Assert.NotEqual(main, c.thread));

        var view = Assert.IsType<OverlayView>(kit.view);
        Assert.Equal(new Rect(10, 20, 300, 170), view.screenRect);
        Assert.StartsWith("Video One", view.caption, StringComparison.Ordinal);
        Assert.Contains("Playing", view.caption, StringComparison.Ordinal);
        Assert.Contains("0:10", view.caption, StringComparison.Ordinal);
        Assert.False(view.blocksInput);

        kit.Call("pause");
        kit.Until(() => kit.playback.Saw("onPaused"), "The pause");
        kit.host.Step(3);
        int paused = kit.Ask<int>("getCurrentTimeMillis");
        kit.host.Step(20);
        Assert.Equal(paused, kit.Ask<int>("getCurrentTimeMillis"));
        Assert.False(kit.Ask<bool>("isPlaying"));
    }

    [Fact]
    public void A_loaded_video_starts_by_itself_and_a_new_video_gives_the_old_clip_back()
    {
        using var kit = new Kit();
        kit.Ready();
        kit.Call("loadVideo", "v-one", 0);
        kit.Until(() => kit.playback.Saw("onPlaying"), "The start");

        kit.Call("loadVideo", "v-two", 5000);
        kit.Until(() => kit.state.Saw("onLoaded", "v-two"), "The second load");
        Assert.Equal(1, kit.source.released);
        kit.Until(() => kit.playback.calls.Count(c => c.method == "onPlaying") == 2, "The second start");
        Assert.InRange(kit.Ask<int>("getCurrentTimeMillis"), 5000, 5200);

        kit.world.Dispose();
        Assert.Equal(2, kit.source.released);
    }

    [Fact]
    public void A_video_that_plays_to_its_end_reports_stopped_and_ended()
    {
        using var kit = new Kit();
        kit.Ready();
        kit.Call("loadVideo", "v-one", 9500);
        kit.Until(() => kit.state.Saw("onVideoEnded"), "The end");

        Assert.True(kit.playback.Saw("onStopped"));
        Assert.False(kit.Ask<bool>("isPlaying"));
        Assert.Equal(10000, kit.Ask<int>("getCurrentTimeMillis"));
        kit.host.Step(10);
        Assert.Single(kit.playback.calls, c => c.method == "onPlaying");
    }

    [Fact]
    public void The_scripted_error_stops_playback_once_and_play_goes_on_after_it()
    {
        using var kit = new Kit(new VideoPlayerSettings { errorAtMillis = 1500, errorReason = 3 });
        kit.Ready();
        kit.Call("loadVideo", "v-one", 1000);
        kit.Until(() => kit.state.Saw("onError"), "The scripted error");

        var error = Assert.IsAssignableFrom<IPlatformObject>(kit.state.Last("onError")[0]);
        Assert.Equal(3, error.Call("ordinal"));
        Assert.Equal("NETWORK_ERROR", error.Call("name"));
        kit.host.Step(3);
        Assert.False(kit.Ask<bool>("isPlaying"));
        Assert.InRange(kit.Ask<int>("getCurrentTimeMillis"), 1500, 1600);

        kit.Call("play");
        kit.Until(() => kit.playback.calls.Count(c => c.method == "onPlaying") == 2, "The resumed play");
        kit.host.Step(30);
        Assert.Single(kit.state.calls, c => c.method == "onError");
    }

    public static TheoryData<string, VideoPlayerSettings, string, string> InitFaults() => new()
    {
        { "scripted", new VideoPlayerSettings { initFailure = "service unavailable" }, "abcdef-key", "service unavailable" },
        { "no key", new VideoPlayerSettings(), string.Empty, "The video player needs a developer key." },
    };

    [Theory]
    [MemberData(nameof(InitFaults))]
    public void A_failing_init_answers_on_failure_with_its_text_and_shows_no_view(string why, VideoPlayerSettings settings, string key, string text)
    {
        using var kit = new Kit(settings, key);
        kit.Call("init", 0, 0, 100, 100, kit.init);
        kit.Until(() => kit.init.Saw("onFailure"), "The failure (" + why + ")");

        Assert.Equal(new object?[] { text }, kit.init.Last("onFailure"));
        Assert.False(kit.simulated.isInitialized);
        kit.host.Step(2);
        Assert.Null(kit.view);
    }

    [Theory]
    [InlineData("v-missing", 2)]
    [InlineData(null, 7)]
    public void A_video_that_cannot_play_reports_its_reason(string? videoId, int ordinal)
    {
        using var kit = new Kit();
        kit.Ready();
        if (videoId is not null)
        {
            kit.Call("cueVideo", videoId, 0);
        }
        else
        {
            kit.Call("play");
        }

        kit.Until(() => kit.state.Saw("onError"), "The error");
        Assert.Equal(ordinal, ((IPlatformObject)kit.state.Last("onError")[0]!).Call("ordinal"));
        Assert.False(kit.state.Saw("onLoaded"));
    }

    [Fact]
    public void Load_latency_and_buffering_time_are_frame_clock_seconds()
    {
        using var kit = new Kit(new VideoPlayerSettings { loadLatency = 1f, bufferingTime = 0.5f });
        kit.Ready();
        int frames = 0;
        kit.Call("cueVideo", "v-one", 0);
        while (!kit.state.Saw("onLoaded") && frames < 1000)
        {
            kit.host.Step();
            frames++;
        }

        // One second at 0.02 s a frame, and at most a few frames for the threads to pass it on.
        Assert.InRange(frames, 49, 60);
    }

    [Fact]
    public void Disabling_hides_the_view_and_pauses_and_enabling_runs_the_runnable_on_the_platform_thread()
    {
        using var kit = new Kit();
        kit.Ready();
        kit.Call("loadVideo", "v-one", 0);
        kit.Until(() => kit.playback.Saw("onPlaying"), "The start");
        kit.Call("setTouchable", true);
        kit.host.Step(2);
        Assert.True(kit.view!.blocksInput);

        kit.Call("disable");
        kit.Until(() => kit.playback.Saw("onPaused"), "The pause");
        kit.host.Step(2);
        Assert.Null(kit.view);
        Assert.False(kit.Ask<bool>("isPlaying"));

        var runnable = new Recorder();
        kit.Call("enable", runnable);
        kit.Until(() => runnable.Saw("run"), "The runnable");
        Assert.NotEqual(Environment.CurrentManagedThreadId, runnable.calls[0].thread);
        kit.host.Step(2);
        Assert.NotNull(kit.view);
    }

    [Fact]
    public void Calls_with_wrong_arguments_or_unknown_names_fail_on_the_caller_and_the_key_is_masked()
    {
        using var kit = new Kit();
        Assert.Throws<PlatformBridgeException>(() => kit.Call("cueVideo", 5, "v-one"));
        Assert.Throws<PlatformBridgeException>(() => kit.Call("init", 0, 0, 1));
        Assert.Throws<PlatformBridgeException>(() => kit.Call("rewind"));

        Assert.Equal("abcd…", SimulatedVideoPlayer.Mask("abcdef-key"));
        Assert.Equal("ab…", SimulatedVideoPlayer.Mask("ab"));
        Assert.Equal("(none)", SimulatedVideoPlayer.Mask(string.Empty));
        Assert.Throws<InvalidOperationException>(() => VideoPlatform.Install(kit.world, kit.source));
    }
}
