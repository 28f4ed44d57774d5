/*
 * Runs the play screen on a streamed song with a simulated video platform, and checks the
 * preparation, the clock and recovery from errors. KitVideos supplies the one clip, and
 * OpenVideoRun installs the platform, opens the song and waits for the tap guide. The platform has
 * to be installed before the song is opened, because opening it already prepares the video. The
 * tests then compare the run's clock with the player's time, and use VideoPlayerSettings to make
 * the player fail mid-run or at its initialisation.
 */
using Vidrella;
using Zarvell.Engine;
using Zarvell.Gameplay;
using Zarvell.Screens;
using Zarvell.Sdk.Video;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// A streamed song on the play screen, its video played by the simulated video-player plug-in. The kit's
/// level is not one the bot wins (it falls at 6 s), so the runs end with the kit's win; the bot's whole
/// streamed runs are in the desktop's tests.
/// </summary>
public sealed class GamePanelVideoTests
{
    /// <summary>The kit's video song as a 60 s clip.</summary>
    private sealed class KitVideos : IVideoSource
    {
        /// <summary>
        /// An unknown id gives a failed task rather than an exception from the call itself, so the
        /// error reaches the caller when it awaits.
        /// </summary>
        public Task<VideoMedia> LoadAsync(string videoId, CancellationToken token) =>
            videoId == "video-" + RunKit.VideoSong
                ? Task.FromResult(new VideoMedia("Kit Video", new AudioClip(videoId, 60f)))
                : Task.FromException<VideoMedia>(new KeyNotFoundException(videoId));
    }

    private static (VideoPlatform platform, GamePanel panel) OpenVideoRun(RunKit kit, VideoPlayerSettings? settings = null)
    {
        var platform = VideoPlatform.Install(kit.world, new KitVideos(), settings, AndroidYouTubePlayer.PlatformClassName);
        var panel = kit.OpenRun(RunKit.VideoSong);
        // The guide appears once the preload is done, so a caller can tap straight away. A set-up
        // meant to fail cannot use this helper, as the guide would not come.
        kit.Until(() => panel.isWaitingForTap, what: "The tap guide after the video's preload");
        return (platform, panel);
    }

    private static void Autoplay(RunKit kit) =>
        kit.Invoke(() => kit.gamePlay.sceneObject.AddComponent<AutoplayBot>().Configure(kit.gamePlay, kit.pointer));

    [Fact]
    public void A_streamed_song_is_prepared_by_the_video_player_and_its_run_goes_by_the_video_clock()
    {
        using var kit = new RunKit();
        var (platform, panel) = OpenVideoRun(kit);
        // Single also guards against a second player being created for the same song.
        var video = Assert.Single(platform.players);
        Assert.True(video.isInitialized);
        Assert.Equal("video-" + RunKit.VideoSong, video.videoId);
        Assert.Equal((int)PlayerStyle.CHROMELESS, video.style);
        Assert.False(kit.gamePlay.enabled);
        // The video is prepared but has not moved, so the run will begin at the video's start.
        Assert.Equal(0f, panel.youTubePlayer!.currentTime);

        // The bot is added before the tap, so it is there from the first moment of play.
        Autoplay(kit);
        kit.Tap(panel);
        kit.Until(() => panel.youTubePlayer!.isPlaying, what: "The video's start");
        Assert.IsType<TimeOffsetPlayerDecorator>(kit.gamePlay.currentPlayer);
        kit.Wait(3f);

        // The run's clock is the video's time, shifted by the stream offset (0.1 s by default).
        float clock = kit.gamePlay.clockTime;
        float videoTime = panel.youTubePlayer!.currentTime;
        // Three seconds were waited; the 0.3 s either side allows for the delay between start and
        // measurement.
        Assert.InRange(videoTime, 2.7f, 3.3f);
        // The range is the 0.1 s offset with 0.07 s of play either way: a video at 3.0 s allows a
        // run clock from 3.03 to 3.17.
        Assert.InRange(clock - videoTime, 0.03f, 0.17f);

        kit.Win(5);
        kit.Until(() => kit.Top is GameSettlePanel, what: "The result screen after the win");
        Assert.Empty(kit.errors);
    }

    [Fact]
    public void A_video_error_mid_run_pauses_it_under_the_error_view_and_retry_resumes_it_without_a_tap()
    {
        using var kit = new RunKit();
        // The player reports the error 2.5 s into the video, well before the bot's fall at 6 s, so
        // the pause can only come from the error.
        var (_, panel) = OpenVideoRun(kit, new VideoPlayerSettings { errorAtMillis = 2500, errorReason = (int)ErrorReason.NETWORK_ERROR });
        Autoplay(kit);
        kit.Tap(panel);

        kit.Until(() => panel.shownView == panel.playerErrorView, what: "The error view");
        Assert.False(kit.gamePlay.enabled);
        Assert.True(panel.playerRetryBtn!.sceneObject.activeSelf);
        Assert.True(panel.playerCancelBtn!.sceneObject.activeSelf);
        // The held time serves twice: the clock must not move from it under the error view, and
        // must pass it by a second after the retry.
        float heldAt = kit.gamePlay.clockTime;
        kit.Wait(1f);
        Assert.Equal(heldAt, kit.gamePlay.clockTime);

        kit.Click(panel.playerRetryBtn!);
        // No tap is sent after the retry, so play being enabled again shows that this path skips
        // the tap guide.
        kit.Until(() => panel.shownView is null && kit.gamePlay.enabled, what: "The run after the retry");
        Assert.False(panel.playerRetryBtn!.sceneObject.activeSelf);
        Assert.False(panel.isWaitingForTap);
        kit.Until(() => kit.gamePlay.clockTime > heldAt + 1f, what: "The clock moving again");
        // The same range as in an undisturbed run: clock and video must still be 0.1 s apart after
        // the interruption.
        Assert.InRange(kit.gamePlay.clockTime - panel.youTubePlayer!.currentTime, 0.03f, 0.17f);

        kit.Win(5);
        kit.Until(() => kit.Top is GameSettlePanel, what: "The result screen after the win");
        Assert.Contains(kit.log.entries, e => e.message.Contains("NETWORK_ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_player_whose_init_fails_shows_the_error_view_and_its_retry_starts_again()
    {
        var settings = new VideoPlayerSettings { initFailure = "The service is not installed." };
        using var kit = new RunKit();
        var platform = VideoPlatform.Install(kit.world, new KitVideos(), settings, AndroidYouTubePlayer.PlatformClassName);
        var panel = kit.OpenRun(RunKit.VideoSong);
        // The failure comes during preparation, so the error view is awaited here and no tap is
        // needed.
        kit.Until(() => panel.shownView == panel.playerErrorView, what: "The error view");
        Assert.Contains(kit.errors, e => e.message.Contains("The service is not installed.", StringComparison.Ordinal));

        // The platform was given this same settings object, so clearing the failure here is what
        // lets the next initialisation succeed.
        settings.initFailure = null;
        kit.Click(panel.playerRetryBtn!);
        kit.Until(() => panel.isWaitingForTap, what: "The tap guide after the retry");
        // Still one player after the retry, now initialised: a second one left beside the failed
        // one would break Single.
        Assert.True(Assert.Single(platform.players).isInitialized);
    }
}
