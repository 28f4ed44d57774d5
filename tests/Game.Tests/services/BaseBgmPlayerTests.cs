/*
 * Checks which song a BaseBgmPlayer picks on each Play call and which events it raises. Make
 * builds a Recorder over the given songs and subscribes two lists to its events before anything
 * plays, so a test can compare the full order of songs and name changes. No audio is involved, as
 * Recorder supplies only a playlist and a fixed isPlaying.
 */
using Zarvell.Core;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>The playlist music player's own rules, through a player that only records.</summary>
public sealed class BaseBgmPlayerTests
{
    private sealed class Recorder(params string[] songs) : BaseBgmPlayer
    {
        /// <summary>
        /// Counts CreatePlaylist calls, so a test can prove that several plays share one playlist.
        /// </summary>
        public int playlistsMade { get; private set; }

        public override bool isPlaying => false;

        protected override Playlist CreatePlaylist()
        {
            playlistsMade++;
            return new Playlist(songs);
        }
    }

    private static (Recorder player, List<string> played, List<string?> names) Make(params string[] songs)
    {
        var player = new Recorder(songs);
        var played = new List<string>();
        var names = new List<string?>();
        player.onPlay += played.Add;
        player.onPlayingBgmNameChanged += names.Add;
        return (player, played, names);
    }

    [Fact]
    public void Play_starts_with_the_first_entry_then_keeps_to_the_song_played_last()
    {
        var (player, played, names) = Make("a", "b", "c");

        player.Play();
        player.Play("c");
        player.Play();

        Assert.Equal(["a", "c", "c"], played);
        Assert.Equal(["a", "c"], names); // raised on a change only
        Assert.Equal("c", player.playingBgmName);
        Assert.Equal(1, player.playlistsMade);
    }

    [Fact]
    public void A_song_moved_in_front_of_another_plays_next_once()
    {
        var (player, played, _) = Make("a", "b", "c");
        player.Play("a");

        // The order becomes a, c, b and c is marked as next, so the following Play picks c
        // although a was played last.
        player.playlist.InsertBefore("c", "b");
        player.Play();
        player.Play("b");
        player.Play(); // the mark is spent: the song played last goes on

        Assert.Equal(["a", "c", "b", "b"], played);
    }

    [Fact]
    public void An_empty_playlist_plays_nothing_and_pause_is_announced()
    {
        var (player, played, _) = Make();
        int pauses = 0;
        player.onPause += () => pauses++;

        player.Play();
        player.Pause();

        Assert.Empty(played);
        Assert.Null(player.playingBgmName);
        Assert.Equal(1, pauses);
    }
}
