/*
 * Runs an AudioPlayerPanel inside a PreviewKit whose clip loads and ads are scripted by the test.
 * Opening the panel or changing song starts a load request, which stays pending until the test
 * completes it, fails it or changes song. A test opens the panel at an index into a song list,
 * clicks its buttons and steps frames, then reads engine objects through kit.Do. Between them the
 * tests follow a preview from load to play, pause, cover and close, along with the arc, the disc
 * and the native ad slot. Kits are built per test, so no state passes between them.
 */
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

public sealed class AudioPlayerPanelTests
{
    /// <summary>
    /// The second value is the preview start in seconds, so songs a, b and c begin at 10, 20 and
    /// 30. The caller owns the kit and disposes it.
    /// </summary>
    private static PreviewKit ThreeSongs() => new(PreviewKit.Song("a", 10f), PreviewKit.Song("b", 20f), PreviewKit.Song("c", 30f));

    /// <summary>
    /// In the row 3, 1, "nnp" the index goes 1, 2, 0 and back to 2, so it wraps once in each
    /// direction. With two songs "nn" goes 0, 1, 0.
    /// </summary>
    public static TheoryData<int, int, string, int> Walks => new()
    {
        // songs in the list, start index, clicks (n: next, p: previous), index shown at the end
        { 3, 2, "n", 0 },
        { 3, 0, "p", 2 },
        { 3, 1, "nnp", 2 },
        { 3, 0, "ppp", 0 },
        { 2, 0, "nn", 0 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Next_and_previous_walk_the_list_and_wrap_at_both_ends(int count, int start, string clicks, int end)
    {
        using var kit = ThreeSongs();
        // The panel gets only the first count songs, so in the two-song row it must wrap at the
        // end of its own list while the catalogue still has a third song.
        var list = kit.catalogue.songIds.Take(count).ToList();
        var panel = kit.Open(start, list);
        Assert.Equal(list[start], panel.songInfo!.sid);
        foreach (char c in clicks)
        {
            kit.Click(c == 'n' ? panel.nextBtn : panel.previousBtn);
        }

        Assert.Equal(end, panel.curSongIndex);
        Assert.Equal(list[end], panel.songInfo!.sid);
        Assert.Equal("name of " + list[end], kit.Do(() => panel.songName!.text));
        // The button group keeps its own song reference. If it were not updated with the panel's,
        // its buttons would act on a song no longer shown.
        Assert.Same(panel.songInfo, kit.Do(() => panel.playGameBtnGroup!.songInfo));

        // Each song shown started its own clip load, from its own bundle.
        Assert.Equal(clicks.Length + 1, kit.loader.requests.Count);
        Assert.Equal(list[end], kit.loader.last.asset);
        Assert.Equal(list[end].ToLowerInvariant(), kit.loader.last.bundle);
        Assert.True(kit.Do(() => panel.nextBtn!.sceneObject.activeSelf && panel.previousBtn!.sceneObject.activeSelf));
    }

    [Fact]
    public void A_list_of_one_song_hides_next_and_previous()
    {
        using var kit = ThreeSongs();
        // The index counts within the list passed in, not the catalogue, so index 0 shows "b"
        // although "b" is the catalogue's second song.
        var panel = kit.Open(0, ["b"]);
        Assert.Equal("b", panel.songInfo!.sid);
        Assert.False(kit.Do(() => panel.nextBtn!.sceneObject.activeSelf));
        Assert.False(kit.Do(() => panel.previousBtn!.sceneObject.activeSelf));
    }

    [Fact]
    public void A_song_change_during_a_load_cancels_it_without_a_toast_and_starts_the_next_load_at_once()
    {
        using var kit = ThreeSongs();
        var panel = kit.Open(0);
        var first = kit.loader.last;
        kit.Click(panel.nextBtn);
        Assert.True(first.token.IsCancellationRequested);
        Assert.Equal(2, kit.loader.requests.Count);
        Assert.Equal("b", kit.loader.last.asset);
        Assert.False(kit.loader.last.token.IsCancellationRequested);
        // The extra frames let the cancelled load finish unwinding. Its cancellation must not be
        // reported the way a failed load is, with a toast.
        kit.kit.Step(10);
        Assert.Empty(kit.toasts);
        Assert.Empty(kit.kit.errors);
        // The second load is still pending, so its text must stay. Clean-up of the cancelled first
        // load that hid the text would be caught here.
        Assert.True(kit.Do(() => panel.loadingText!.sceneObject.activeSelf));

        kit.Complete();
        Assert.True(panel.isPlaying);
        Assert.Equal("b", kit.Do(() => panel.audioSource!.clip!.name));
    }

    [Fact]
    public void Load_progress_shows_as_a_percentage_without_decimals_in_place_of_the_icon()
    {
        using var kit = ThreeSongs();
        var panel = kit.Open(0);
        Assert.Equal("0%", kit.Do(() => panel.loadingText!.text));
        Assert.True(kit.Do(() => panel.loadingText!.sceneObject.activeSelf));
        Assert.False(kit.Do(() => panel.playBtnIcon!.sceneObject.activeSelf));
        // 0.456 is 45.6 percent and must show as 46, so the figure is rounded and not cut off.
        kit.Do(() => kit.loader.last.progress!.Report(0.456f));
        Assert.Equal("46%", kit.Do(() => panel.loadingText!.text));

        kit.Complete();
        Assert.False(kit.Do(() => panel.loadingText!.sceneObject.activeSelf));
        Assert.True(kit.Do(() => panel.playBtnIcon!.sceneObject.activeSelf));
    }

    /// <summary>
    /// The arc is (time - start) / (length - start), held between 0 and 1: the first row gives (95
    /// - 60) / (200 - 60) = 35 / 140 = 0.25. A time before the start gives 0, a negative or NaN
    /// start counts as 0, and a start past the clip's end gives 0.
    /// </summary>
    public static TheoryData<float, float, float, float> Arcs => new()
    {
        // source time, preview start, clip length, arc length
        { 95f, 60f, 200f, 0.25f },
        { 60f, 60f, 200f, 0f },
        { 30f, 60f, 200f, 0f },
        { 200f, 60f, 200f, 1f },
        { 50f, -10f, 100f, 0.5f },
        { 100f, 500f, 200f, 0f },
        { 10f, float.NaN, 20f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Arcs))]
    public void The_arc_is_the_share_played_of_the_clip_after_its_preview_start(float time, float previewStart, float length, float arc) =>
        Assert.Equal(arc, AudioPlayerPanel.ArcLength(time, previewStart, length), 5);

    [Fact]
    public void A_playing_preview_starts_at_its_preview_start_and_draws_its_progress()
    {
        using var kit = new PreviewKit(PreviewKit.Song("a", 60f));
        var panel = kit.Open(0);
        kit.Complete(200f);
        // The upper bound leaves room for the few frames that may play before the time is read.
        Assert.InRange(kit.Do(() => panel.audioSource!.time), 60f, 60.1f);
        // Seeking to 95 of a 200 second clip that starts at 60 gives the 0.25 of the first Arcs
        // row. The frames that play afterwards move the arc by far less than the two decimals
        // compared.
        kit.Do(() => panel.audioSource!.time = 95f);
        kit.kit.Step(3);
        Assert.Equal(0.25f, panel.arcLength, 2);
        Assert.Equal(panel.arcLength, kit.Do(() => panel.progress!.fillAmount));
    }

    [Fact]
    public void A_preview_start_past_the_clip_is_clamped_into_it()
    {
        using var kit = new PreviewKit(PreviewKit.Song("a", 500f));
        var panel = kit.Open(0);
        // The clip's length is known only once it is loaded, so a start of 500 can be checked
        // against its 200 seconds no earlier than here.
        kit.Complete(200f);
        kit.kit.Step(3);
        Assert.InRange(kit.Do(() => panel.audioSource!.time), 0f, 200f);
        Assert.InRange(panel.arcLength, 0f, 1f);
    }

    [Fact]
    public void Play_and_pause_toggle_the_source_the_icon_and_the_disc()
    {
        using var kit = ThreeSongs();
        var panel = kit.Open(0);
        kit.Complete();
        Assert.True(kit.Do(() => panel.audioSource!.isPlaying));
        Assert.Same(kit.pauseIcon, kit.Do(() => panel.playBtnIcon!.sprite));
        float before = kit.DiskAngle;
        kit.kit.Step(10);
        Assert.NotEqual(before, kit.DiskAngle);

        kit.Click(panel.playBtn);
        Assert.False(panel.isPlaying);
        Assert.False(kit.Do(() => panel.audioSource!.isPlaying));
        Assert.Same(kit.playIcon, kit.Do(() => panel.playBtnIcon!.sprite));
        // The angle and the source time are both taken after the pause, so ten frames later they
        // must be exactly equal, with no tolerance.
        float paused = kit.DiskAngle;
        float time = kit.Do(() => panel.audioSource!.time);
        kit.kit.Step(10);
        Assert.Equal(paused, kit.DiskAngle);
        Assert.Equal(time, kit.Do(() => panel.audioSource!.time));

        kit.Click(panel.playBtn);
        Assert.True(kit.Do(() => panel.audioSource!.isPlaying));
        kit.kit.Step(10);
        Assert.NotEqual(paused, kit.DiskAngle);
        // A later time than at the pause shows that play resumes from where it stopped and does
        // not seek back to the preview start.
        Assert.True(kit.Do(() => panel.audioSource!.time) > time);

        // The disc keeps turning past a full turn: each turn goes on from the last one's end.
        kit.kit.Step(120);
        Assert.True(kit.Do(() => Tweens.IsTweening(panel.disk!)));
    }

    [Fact]
    public void Changing_song_stops_and_detaches_the_clip_before_its_bundle_is_unloaded()
    {
        using var kit = ThreeSongs();
        var panel = kit.Open(0);
        var bundle = kit.Complete();
        (bool playing, bool attached)? atUnload = null;
        // The source's state is captured at the moment of unloading, because a check after the
        // click could not tell which came first. It starts as null, so a bundle that is never
        // unloaded also fails the comparison.
        bundle.onUnload = () => atUnload = (panel.audioSource!.isPlaying, panel.audioSource.clip is not null);
        // A few frames of play move the arc and the disc away from zero, so that the reset checked
        // below means something.
        kit.kit.Step(5);
        kit.Click(panel.nextBtn);
        Assert.Equal(1, bundle.unloads);
        Assert.Equal((false, false), atUnload);
        Assert.Equal(0f, panel.arcLength);
        Assert.Equal(0f, kit.DiskAngle, 3);
    }

    [Fact]
    public void A_failed_load_toasts_its_message_for_a_second_and_the_play_button_retries()
    {
        using var kit = ThreeSongs();
        var panel = kit.Open(1);
        // Failing the pending request by hand stands for a load error; the exception's message is
        // what the toast must show, with a duration of 1.
        kit.Do(() => kit.loader.last.fail!(new InvalidOperationException("The song is out of reach.")));
        kit.kit.Step();
        Assert.Equal([("The song is out of reach.", 1f)], kit.toasts);
        Assert.False(kit.Do(() => panel.loadingText!.sceneObject.activeSelf));
        Assert.True(kit.Do(() => panel.playBtnIcon!.sceneObject.activeSelf));
        Assert.Same(kit.playIcon, kit.Do(() => panel.playBtnIcon!.sprite));

        kit.Click(panel.playBtn);
        // With no clip loaded, the play button has nothing to toggle, so the click must issue a
        // new request for the same song.
        Assert.Equal(2, kit.loader.requests.Count);
        Assert.Equal("b", kit.loader.last.asset);
        kit.Complete();
        Assert.True(panel.isPlaying);
        Assert.Single(kit.toasts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Covering_pauses_the_preview_and_uncovering_plays_on_only_what_was_playing(bool playing)
    {
        using var kit = ThreeSongs();
        var panel = kit.Open(0);
        kit.Complete();
        kit.kit.Step(30);
        // Pausing by hand first covers the other case: the panel has to remember that it was
        // paused, or uncovering would start it again.
        if (!playing)
        {
            kit.Click(panel.playBtn);
        }

        float time = kit.Do(() => panel.audioSource!.time);
        kit.kit.Run(kit.kit.Open("Other"));
        Assert.False(kit.Do(() => panel.audioSource!.isPlaying));
        float angle = kit.DiskAngle;
        kit.kit.Step(20);
        Assert.Equal(angle, kit.DiskAngle);

        kit.kit.Run(kit.kit.Pop());
        Assert.Equal(playing, kit.Do(() => panel.audioSource!.isPlaying));
        Assert.Equal(playing, panel.isPlaying);
        // A paused preview must come back at exactly the same time. A playing one may have moved
        // on by up to half a second while the panels changed.
        Assert.InRange(kit.Do(() => panel.audioSource!.time), time, time + (playing ? 0.5f : 0f));
        kit.kit.Step(10);
        Assert.Equal(playing, kit.DiskAngle != angle);
        Assert.Empty(kit.kit.errors);
    }

    [Fact]
    public void The_native_ad_slot_refreshes_only_while_the_dialog_is_on_top()
    {
        using var kit = ThreeSongs();
        kit.ads.ready = true;
        var panel = kit.Open(0);
        Assert.True(kit.Do(() => panel.nativeAdView!.sceneObject.activeSelf));
        Assert.Equal(["show"], kit.ads.calls);
        // One refresh period counted in frames at 60 a second, plus five spare frames so that the
        // timer has surely run out.
        int frames = (int)(PreviewKit.RefreshSeconds * 60f) + 5;

        // One refresh: the view goes, a new ad is asked for, and shows once it is ready.
        kit.kit.Step(frames);
        Assert.Equal(["show", "hide", "load"], kit.ads.calls);
        // The refresh waits for its new ad, so "show" can follow only after the test marks one as
        // ready.
        kit.ads.ready = true;
        kit.kit.Step();
        Assert.Equal(["show", "hide", "load", "show"], kit.ads.calls);

        // Covered: hidden, and no refresh however long it waits.
        kit.kit.Run(kit.kit.Open("Other"));
        Assert.Equal("hide", kit.ads.calls[^1]);
        Assert.False(kit.Do(() => panel.nativeAdView!.sceneObject.activeSelf));
        int calls = kit.ads.calls.Count;
        kit.kit.Step(frames * 3);
        Assert.Equal(calls, kit.ads.calls.Count);

        // Uncovered: shown again, refreshing again.
        kit.kit.Run(kit.kit.Pop());
        Assert.Equal("show", kit.ads.calls[^1]);
        kit.kit.Step(frames);
        // No ad is marked ready after this refresh, which leaves the loop waiting. The closing
        // step below depends on that state.
        Assert.Equal(["hide", "load"], kit.ads.calls[^2..]);

        // Closed while a refresh waits for its ad: the loop ends without a further refresh; the slot
        // hides the view as the dialog exits and, destroyed with it, leaves an ad loading for the next.
        kit.Do(() => panel.Close());
        kit.kit.Step(30);
        // The last call before closing was "load", so these three calls all come from the close
        // itself.
        Assert.Equal(["hide", "hide", "load"], kit.ads.calls[^3..]);
        calls = kit.ads.calls.Count;
        // An ready ad is what the loop was waiting for; if it had outlived the dialog, it would
        // now show the ad and add calls.
        kit.ads.ready = true;
        kit.kit.Step(frames * 3);
        Assert.Equal(calls, kit.ads.calls.Count);
        Assert.Empty(kit.kit.errors);
        Assert.DoesNotContain(kit.kit.log.entries, e => e.level >= LogLevel.Warning && e.category.Contains("AudioPlayerPanel", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_player_stops_the_clip_and_gives_its_bundle_back()
    {
        using var kit = ThreeSongs();
        var panel = kit.Open(0);
        var bundle = kit.Complete();
        // The source is kept in a local because the dialog is destroyed on closing. IsAlive is
        // asked before isPlaying, so a source destroyed with the dialog counts as stopped.
        var source = panel.audioSource!;
        kit.Do(() => panel.Close());
        kit.kit.Step(30);
        Assert.Equal(1, bundle.unloads);
        Assert.False(kit.Do(() => source.IsAlive() && source.isPlaying));
        Assert.Empty(kit.kit.errors);
    }
}
