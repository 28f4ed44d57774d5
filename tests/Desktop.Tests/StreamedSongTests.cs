/*
 * Plays a streamed song headless through the whole app with the bot and checks the exit code, the
 * output and the log. RunAsync starts the app and lets a test reach the world before play; there
 * each test adds a PlayScreenWatch, which samples the play screen frame by frame. The counts it
 * gathers are read after the app has returned.
 */
using Vidrella;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Screens;
using Zarvell.Sdk.Video;

namespace Zarvell.Desktop.Tests;

/// <summary>Streamed songs through the app: the video-player plug-in plays them and their runs go by its clock.</summary>
public sealed class StreamedSongTests
{
    private const string Song = "SunsetArcade";
    /// <summary>
    /// Searched for in the log and the output. The expected log line shows its first four
    /// characters, so the two must change together.
    /// </summary>
    private const string Key = "VIDEO-PLAYER-KEY-PLACEHOLDER";

    /// <summary>
    /// Watches the play screen every frame: how the run's clock stands to the video's time while the
    /// video plays, and whether the error view was up; with <see cref="retry"/> it presses the error
    /// view's retry as a player would.
    /// </summary>
    private sealed class PlayScreenWatch : IFrameSystem
    {
        public bool retry { get; init; }

        /// <summary>
        /// Frames that were compared. Without any, largestGap stays 0 and would pass its check, so
        /// the test also demands a minimum here.
        /// </summary>
        public int samples { get; private set; }

        public float largestGap { get; private set; }

        public int errorViews { get; private set; }

        /// <summary>Frames the video view was still shown on the home screen after the run.</summary>
        public int viewOnHome { get; private set; }

        /// <summary>
        /// Whether the error view was up at the last play-screen frame looked at, so that a view
        /// lasting many frames counts once and retry is pressed once for it.
        /// </summary>
        private bool _errorShown;
        /// <summary>
        /// Stays true once a run has been seen, which keeps the home screen before the song out of
        /// viewOnHome.
        /// </summary>
        private bool _ran;

        public void RunFrame(World world)
        {
            var top = GameContext.instance?.uiStack?.topPanel;
            if (_ran && top is MainPanel && Zarvell.Engine.UI.UiSystem.For(world).overlay.Find(SimulatedVideoPlayer.ViewName) is not null)
            {
                viewOnHome++;
            }

            if (top is not GamePanel panel || panel.youTubePlayer is not { } video || GameContext.instance?.gamePlay is not Zarvell.Gameplay.ZarvellGamePlay run)
            {
                return;
            }

            bool shown = panel.shownView is { } view && ReferenceEquals(view, panel.playerErrorView);
            if (shown && !_errorShown)
            {
                errorViews++;
                if (retry)
                {
                    panel.playerRetryBtn!.onClick.Invoke();
                }
            }

            _errorShown = shown;
            _ran = true;
            // The first second of the video is left out of the comparison, as are frames where the
            // video or the run is not going.
            if (video.isPlaying && run.enabled && video.currentTime > 1f)
            {
                samples++;
                // The run's clock is expected 0.1 s ahead of the video. A clock of 5.12 s at video
                // time 5.00 s gives a gap of 0.02 s, within the 0.05 s the test allows.
                largestGap = Math.Max(largestGap, Math.Abs(run.clockTime - video.currentTime - 0.1f));
            }
        }
    }

    /// <summary>
    /// The callback receives the world so that a test can add systems or change settings. The data
    /// folder is deleted even if the app throws; the log is handed back undisposed, and the caller
    /// disposes it.
    /// </summary>
    private static async Task<(int code, string stdout, string stderr, MemoryLoggerProvider log)> RunAsync(Action<World> started)
    {
        string content = await SharedContent.Builtin();
        string data = Directory.CreateTempSubdirectory("zarvell-streamed-").FullName;
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var log = new MemoryLoggerProvider();
            int code = DesktopApp.Run(["--headless", "--autoplay", "--song", Song, "--data-dir", data, "--content", content], stdout, stderr, started, log);
            return (code, stdout.ToString(), stderr.ToString(), log);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task The_bot_wins_a_streamed_song_on_the_video_players_clock_and_the_key_is_never_shown()
    {
        var watch = new PlayScreenWatch();
        var (code, stdout, stderr, log) = await RunAsync(world => world.AddSystem(FramePhase.LateUpdate, watch));
        using var _ = log;

        Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
        Assert.StartsWith("result: win ", stdout, StringComparison.Ordinal);
        Assert.True(watch.samples > 600, $"only {watch.samples} frames of the video playing");
        Assert.True(watch.largestGap < 0.05f, $"the clock strayed {watch.largestGap} s from the video's time plus the offset");
        Assert.Equal(0, watch.errorViews);
        Assert.Equal(0, watch.viewOnHome);
        Assert.Contains(log.entries, e => e.message == "The video player was made (key VIDE…)");
        Assert.DoesNotContain(log.entries, e => e.message.Contains(Key, StringComparison.Ordinal));
        Assert.DoesNotContain(Key, stdout + stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_video_error_mid_run_shows_the_retry_view_and_the_retry_goes_on_to_a_win()
    {
        var watch = new PlayScreenWatch { retry = true };
        var (code, stdout, stderr, log) = await RunAsync(world =>
        {
            // Scripts the simulated player to fail at 12000 ms, well after the run has started.
            VideoPlatform.For(world)!.settings.errorAtMillis = 12000;
            world.AddSystem(FramePhase.LateUpdate, watch);
        });
        using var _ = log;

        Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
        Assert.StartsWith("result: win ", stdout, StringComparison.Ordinal);
        // Exactly one view: none would mean the error never showed, and a second that playback
        // failed again after the retry.
        Assert.Equal(1, watch.errorViews);
        Assert.Contains(log.entries, e => e.message == "The video player fails as scripted: " + ErrorReason.NETWORK_ERROR);
    }
}
