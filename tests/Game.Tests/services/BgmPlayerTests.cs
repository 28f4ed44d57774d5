/*
 * Runs a BgmPlayer over the loader, device and songs of a SoundKit and checks what it loads,
 * unloads and plays. A test sets the current song, calls Play, steps the kit until the load has
 * ended and then reads the audio source. The loader's event list proves the order of loads and
 * unloads, and Held shows which bundles are still kept.
 */
using Zarvell.Game.Tests.Screens;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>
/// The menu music over the run kit's catalogue: <see cref="RunKit.AudioSong"/> and
/// <see cref="RunKit.HighlightSong"/> are audio songs (bundles "s1" and "s2"), <see cref="RunKit.VideoSong"/>
/// a video stream. Both audio songs are in the download cache, unless a test takes one out.
/// </summary>
public sealed class BgmPlayerTests : IDisposable
{
    private const string S1 = RunKit.AudioSong;
    private const string S2 = RunKit.HighlightSong;
    private readonly SoundKit _kit = new();
    private readonly BgmPlayer _bgm;

    public BgmPlayerTests()
    {
        _kit.loader.Cache(S1);
        _kit.loader.Cache(S2);
        _bgm = _kit.Invoke(() => new BgmPlayer(_kit.Source("Menu music"), _kit.songs));
    }

    public void Dispose() => _kit.Dispose();

    private bool playing => _kit.Invoke(() => _bgm.audioSource.isPlaying);

    private string? clip => _kit.Invoke(() => _bgm.audioSource.clip?.name);

    private void Current(string sid) => _kit.Invoke(() => _kit.device.curSongId = sid);

    private void Play() => _kit.Invoke(_bgm.Play);

    /// <summary>
    /// Play only begins the load when the clip is not there yet, so a test that went straight on
    /// would find a silent source.
    /// </summary>
    private void PlayUntilPlaying()
    {
        Play();
        _kit.Until(() => _bgm.audioSource.isPlaying, "the menu music");
    }

    [Fact]
    public void The_current_song_s_cached_audio_plays_and_a_second_play_keeps_the_loaded_clip()
    {
        Current(S1);
        PlayUntilPlaying();
        _kit.Invoke(_bgm.Pause);
        Assert.False(playing);

        // Nothing is stepped after this Play: the clip is still loaded, so the music has to resume
        // within the call.
        Play();

        Assert.True(playing, "an unchanged song resumes at once");
        Assert.Equal(["load s1"], _kit.loader.events);
        Assert.Equal((S1, S1), (clip, _bgm.playingSongId));
    }

    [Fact]
    public void A_change_of_song_unloads_the_old_bundle_before_the_new_one_loads()
    {
        Current(S1);
        PlayUntilPlaying();

        Current(S2);
        Play();
        // Both conditions are needed, since isPlaying alone would not tell which song is heard.
        _kit.Until(() => _bgm.audioSource.clip?.name == S2 && _bgm.audioSource.isPlaying, "the new song's music");

        Assert.Equal(["load s1", "unload s1", "load s2"], _kit.loader.events);
        Assert.Equal((0, 1), (_kit.loader.Held("s1"), _kit.loader.Held("s2")));
    }

    [Theory]
    [InlineData(RunKit.VideoSong, true)] // a video stream has no clip to play
    [InlineData(S1, false)] // not in the download cache: the menu never downloads
    [InlineData("", true)] // no current song
    public void A_song_that_cannot_give_music_leaves_the_menu_silent_and_every_play_tries_again(string sid, bool cached)
    {
        if (!cached)
        {
            _kit.loader.Uncache(sid);
        }

        Current(sid);

        for (int i = 0; i < 2; i++)
        {
            Play();
            _kit.Step(3);
            Assert.False(playing);
            Assert.Null(clip);
            Assert.Null(_bgm.playingSongId);
        }

        // The song is turned down before the loader is asked, so there is not even a failed load
        // in the list.
        Assert.Empty(_kit.loader.events);

        // The empty state holds nothing back: once the current song can give music, the next play loads it.
        Current(S2);
        PlayUntilPlaying();
        Assert.Equal(S2, clip);
    }

    [Fact]
    public void With_the_music_switched_off_play_loads_nothing()
    {
        Current(S1);
        _kit.Invoke(() => _kit.device.isBgmOn.Value = false);

        Play();
        _kit.Step(3);

        Assert.Empty(_kit.loader.events);
        Assert.False(playing);
    }

    [Fact]
    public void A_superseded_reload_gives_its_own_bundle_back_and_leaves_the_source_to_the_later_one()
    {
        // Holding s1 keeps the first reload pending while the one for s2 starts and finishes.
        _kit.loader.Hold("s1");
        Current(S1);
        Play(); // waits for s1
        _kit.Step(2);
        Current(S2);
        Play(); // s2 arrives first
        _kit.Until(() => _bgm.audioSource.clip?.name == S2 && _bgm.audioSource.isPlaying, "the later song's music");

        _kit.loader.Release("s1");
        _kit.Until(() => _kit.loader.events.Contains("unload s1"), "the earlier reload's end");
        _kit.Step(2);

        // In a plain change of song the unload of s1 precedes the load of s2. Here s1 had not
        // arrived when s2 was asked for, so its unload can only come last, from the superseded
        // reload itself.
        Assert.Equal(["load s1", "load s2", "unload s1"], _kit.loader.events);
        Assert.Equal((S2, S2), (clip, _bgm.playingSongId));
        Assert.True(playing);
        Assert.Equal(1, _kit.loader.Held("s2"));
    }

    [Fact]
    public void A_pause_while_the_clip_loads_keeps_the_music_from_starting_and_the_next_play_needs_no_reload()
    {
        _kit.loader.Hold("s1");
        Current(S1);
        Play();
        _kit.Step(2);

        _kit.Invoke(_bgm.Pause);
        _kit.loader.Release("s1");
        // playingSongId is set once the clip is loaded, even under a pause, so it marks the end of
        // the load where isPlaying cannot.
        _kit.Until(() => _bgm.playingSongId == S1, "the clip's load");
        _kit.Step(2);
        Assert.False(playing, "the music started after it was paused");

        Play();

        Assert.True(playing);
        Assert.Equal(["load s1"], _kit.loader.events);
    }

    [Fact]
    public void A_current_song_missing_from_the_catalogue_fails_the_reload_after_the_old_clip_is_gone()
    {
        Current(S1);
        PlayUntilPlaying();

        Current("ghost");
        // InitAsync hands back its task, so the exception can be examined here, while a failure
        // under Play ends up in the log.
        var init = _kit.Invoke(_bgm.InitAsync);
        _kit.Step();

        Assert.True(init.IsFaulted);
        Assert.IsType<KeyNotFoundException>(init.Exception!.InnerException);
        // The old clip and its bundle are given up before the new song is looked up, so the
        // failure leaves the player empty and not still on s1.
        Assert.Null(clip);
        Assert.Null(_bgm.playingSongId);
        Assert.Equal(0, _kit.loader.Held("s1"));
    }

    [Fact]
    public void A_failed_play_logs_and_plays_nothing()
    {
        _kit.loader.Fail("s1", new IOException("disk gone"));
        Current(S1);

        Play();
        // Waiting for the log entry puts the checks below after the failure; before it the source
        // would be silent anyway and they would prove nothing.
        _kit.Until(() => _kit.log.entries.Any(e => e.message.Contains("menu music", StringComparison.Ordinal)), "the failure's log");

        Assert.False(playing);
        Assert.Null(_bgm.playingSongId);
    }

    [Fact]
    public void Init_loads_the_clip_without_starting_it()
    {
        Current(S1);

        var init = _kit.Invoke(_bgm.InitAsync);
        _kit.Until(() => init.IsCompleted, "the reload");

        Assert.True(init.IsCompletedSuccessfully);
        Assert.Equal(S1, clip);
        Assert.False(playing);
    }
}
