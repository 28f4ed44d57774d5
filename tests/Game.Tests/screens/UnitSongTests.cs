/*
 * Binds UnitSong rows to songs of the kit's catalogue and checks what they show and raise. kit.Row
 * makes a row for a song in a slot, row.Init binds an existing row to another song, and kit.Click
 * works its controls. Covers can be held back and handed over later, which lets a test choose the
 * order in which they arrive. Several tests replace the player model through ReadPlayer or destroy
 * the row, to check that it listens to the current model and to nothing once it is gone.
 */
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

/// <summary>One song row: what it shows for its song, its favourite and preview controls, its cover and its score.</summary>
public sealed class UnitSongTests
{
    /// <summary>
    /// 185 seconds are 3 minutes and 5 seconds, shown as 3'05". Below a minute the minutes show as
    /// 0, and they are not padded, while the seconds always take two digits.
    /// </summary>
    [Theory]
    [InlineData(185, "3'05\"")]
    [InlineData(60, "1'00\"")]
    [InlineData(59, "0'59\"")]
    [InlineData(600, "10'00\"")]
    public void The_duration_shows_minutes_and_two_digit_seconds_with_the_marks(int seconds, string shown)
    {
        using var kit = new SongRowKit();
        // The song has to be in the catalogue before the row is bound to it.
        kit.songs.Add("timed", LockType.Free, seconds: seconds);

        var row = kit.Row("timed");

        Assert.Equal(shown, row.duration!.text);
    }

    [Theory]
    [InlineData("free", "Morning Light", "The Larks", false)]
    [InlineData("three", "name_three", "artist_three", false)] // keys the table lacks show as they are
    [InlineData("video", "name_video", "artist_video", true)]
    public void A_row_shows_the_string_table_s_name_and_first_artist_and_the_video_icon_of_a_video_song(string song, string name, string artist, bool video)
    {
        using var kit = new SongRowKit();

        var row = kit.Row(song);
        kit.Step();

        Assert.Equal((name, artist, video), (row.songName!.text, row.author!.text, row.youTubeIcon!.sceneObject.activeSelf));
    }

    [Fact]
    public void The_new_icon_shows_for_songs_never_played_hides_on_play_and_shows_again_on_unlock()
    {
        using var kit = new SongRowKit();
        // The score makes "gem" count as played although it is not owned, so its row starts
        // without the new icon and still offers the unlock button.
        kit.Do(() => kit.player.CreateOrUpdateSongScore("gem", 10, 0.5f));
        var fresh = kit.Row("free", slot: 0);
        var played = kit.Row("gem", slot: 1);
        bool New(UnitSong row) => row.newIcon!.sceneObject.activeSelf;
        Assert.Equal((true, false), (New(fresh), New(played)));

        kit.Click(played.playGameBtnGroup!.gemUnlockBtn!);
        kit.Click(fresh.playGameBtnGroup!.playBtn!); // the loading screen covers the rows from now on

        Assert.Equal((false, true), (New(fresh), New(played)));
    }

    [Fact]
    public void A_cover_that_arrives_after_the_row_was_rebound_never_shows_on_it()
    {
        using var kit = new SongRowKit();
        var first = SongRowKit.Picture("cover-free");
        var second = SongRowKit.Picture("cover-gem");
        // Both covers stay pending until GiveCover, so the test decides that the first song's
        // cover arrives after the rebinding.
        kit.songs.HoldCover("free");
        kit.songs.HoldCover("gem");
        var row = kit.Row("free");
        var template = row.cover!.sprite;
        Assert.Equal("template-cover", template!.name);

        kit.Do(() => row.Init("gem", 1));
        kit.Do(() => kit.songs.GiveCover("free", first));
        // Gives the late cover a few frames in which it could wrongly be applied before the sprite
        // is compared.
        kit.Step(3);
        Assert.Same(template, row.cover.sprite);

        kit.Do(() => kit.songs.GiveCover("gem", second));
        kit.Until(() => ReferenceEquals(row.cover.sprite, second), "The second song's cover");
        // Steps on after the right cover shows, so that a later overwrite would be caught as well.
        kit.Step(3);
        Assert.Same(second, row.cover.sprite);
    }

    [Theory]
    [InlineData(true, "cover-free")]
    [InlineData(false, "template-cover")] // the catalogue has no cover for the song
    public void A_cover_the_catalogue_has_shows_at_once_and_a_missing_one_leaves_the_template_picture(bool has, string shown)
    {
        using var kit = new SongRowKit();
        kit.songs.covers["free"] = has ? SongRowKit.Picture("cover-free") : null;
        // The row starts on another song, so the cover is checked right after a rebinding, with no
        // step between Init and the assertion.
        var row = kit.Row("gem", slot: 0);

        kit.Do(() => row.Init("free", 0));

        Assert.Equal(shown, row.cover!.sprite!.name);
    }

    [Fact]
    public void A_pending_cover_that_finds_none_leaves_the_template_picture()
    {
        using var kit = new SongRowKit();
        kit.songs.HoldCover("free");
        var row = kit.Row("free");

        // A null cover completes the pending request without a picture, which the row has to
        // accept without an error.
        kit.Do(() => kit.songs.GiveCover("free", null));
        kit.Step(3);

        Assert.Equal("template-cover", row.cover!.sprite!.name);
        Assert.Empty(kit.kit.errors);
    }

    [Fact]
    public void Switching_the_favourite_on_and_off_updates_the_player_and_tells_the_listeners()
    {
        using var kit = new SongRowKit();
        var row = kit.Row("free");
        var heard = new List<(string, bool)>();
        // The event is static and shared by all rows, so handlers tell songs apart by the id they
        // receive.
        kit.Do(() => UnitSong.onFavorite += (id, on) => heard.Add((id, on)));

        kit.Click(row.favoriteToggle!);
        // Read between the two clicks, because the second one takes the favourite away again.
        bool afterOn = kit.player.IsFavorite("free");
        kit.Click(row.favoriteToggle!);

        Assert.True(afterOn);
        Assert.False(kit.player.IsFavorite("free"));
        Assert.Equal([("free", true), ("free", false)], heard);
    }

    [Fact]
    public void Binding_a_row_to_a_favourite_turns_its_toggle_on_without_raising_anything()
    {
        using var kit = new SongRowKit();
        kit.Do(() => kit.player.AddFavoriteSong("gem"));
        int changes = 0;
        var heard = new List<(string, bool)>();
        kit.Do(() =>
        {
            // Both handlers are added after AddFavoriteSong, so its own change is not counted and
            // only the binding of the row could raise them.
            kit.player.onFavoriteChanged += () => changes++;
            UnitSong.onFavorite += (id, on) => heard.Add((id, on));
        });
        var row = kit.Row("free");

        kit.Do(() => row.Init("gem", 0));
        bool onForFavourite = row.favoriteToggle!.isOn;
        // Binding back to a song that is no favourite checks the other direction: the toggle goes
        // off, again without an event.
        kit.Do(() => row.Init("free", 0));

        Assert.True(onForFavourite);
        Assert.False(row.favoriteToggle.isOn);
        Assert.Equal(0, changes);
        Assert.Empty(heard);
    }

    [Fact]
    public void The_preview_button_tells_the_listeners_which_row_it_was()
    {
        using var kit = new SongRowKit();
        // A second candidate, so that an event naming the wrong row could be noticed.
        kit.Row("free", slot: 0);
        var second = kit.Row("gem", slot: 1);
        var heard = new List<UnitSong>();
        kit.Do(() => UnitSong.onPreviewBtnClick += heard.Add);

        kit.Click(second.previewBtn!);

        Assert.Equal([second], heard);
    }

    [Fact]
    public void A_row_follows_score_updates_of_the_current_player_model_also_after_it_is_replaced()
    {
        using var kit = new SongRowKit();
        var row = kit.Row("free");
        // The stars are the first three children of the score object, in order from left to right
        // in the string that Lit returns.
        var stars = Enumerable.Range(0, 3).Select(i => row.levelScore!.transform.GetChild(i).sceneObject.GetComponent<Image>()!).ToArray();
        // A star counts as lit when its colour equals activeColor; two lit stars give "**.".
        string Lit() => string.Concat(stars.Select(s => s.color == row.levelScore!.activeColor ? "*" : "."));
        Assert.Equal("...", Lit());

        kit.Do(() => kit.player.CreateOrUpdateSongScore("free", 10, 0.7f));
        string first = Lit();
        // Kept because ReadPlayer puts another model into kit.player, and the test still has to
        // write to this one.
        var old = kit.player;
        kit.ReadPlayer(50);
        string afterSwap = Lit();
        // A score of 1 is better than the 0.7 that lit two stars, so a row still listening to the
        // old model would light up here.
        kit.Do(() => old.CreateOrUpdateSongScore("free", 20, 1f));
        string oldUpdate = Lit();
        // The same song now scores 0.4 on the current model and lights one star, which shows that
        // the row moved its subscription over.
        kit.Do(() => kit.player.CreateOrUpdateSongScore("free", 20, 0.4f));

        Assert.Equal(["**.", "...", "..."], new[] { first, afterSwap, oldUpdate }); // the new player has no best yet
        Assert.Equal("*..", Lit());
    }

    [Fact]
    public void A_row_shows_the_new_player_s_favourites_and_owned_songs_after_the_model_is_replaced()
    {
        using var kit = new SongRowKit();
        var row = kit.Row("gem");
        Assert.Equal("gem", SongRowKit.Buttons(row));

        // The extra text opens with a comma because it continues the fields of the player data. It
        // makes "gem" owned and a favourite, so the button changes from "gem" to "play".
        kit.ReadPlayer(10, """, "_ownedSongs": ["gem"], "_favoriteSongs": ["gem"]""");

        Assert.Equal("play", SongRowKit.Buttons(row));
        Assert.True(row.favoriteToggle!.isOn);
    }

    [Fact]
    public void A_destroyed_row_leaves_the_player_model_and_the_shared_events()
    {
        using var kit = new SongRowKit();
        var events = kit.Do(() => SongRowEvents.For(kit.world));
        var row = kit.Row("free");
        kit.Do(() => EngineObject.Destroy(row.sceneObject));
        // Lets the destroy take effect before the events are raised.
        kit.Step();

        kit.Do(() =>
        {
            // From here on the test raises what a live row reacts to: a score update, both shared
            // events and a new player model.
            kit.player.CreateOrUpdateSongScore("free", 1, 1f);
            events.play?.Invoke("free");
            events.unlock?.Invoke("free");
        });
        kit.ReadPlayer(5);

        // A delegate is null once its last handler is removed, so null means that nobody, the row
        // included, is still subscribed.
        Assert.Null(events.play);
        Assert.Null(events.unlock);
        Assert.Empty(kit.kit.errors);
    }
}
