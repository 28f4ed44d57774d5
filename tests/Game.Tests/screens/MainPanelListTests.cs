/*
 * Checks how the home screen's song list is filled and refilled, by opening a HomeKit with chosen
 * models and clock and comparing the ids it shows. The recommended songs are drawn anew only when
 * the last exit lies on an earlier calendar day than now; they then lead the all-songs list, with
 * the rest of the catalogue after them in its own order. Tests that need a fixed list go through
 * SameDayKit, which sets an exit time that keeps the given recommendations. The later tests choose
 * tabs, type searches and change the player model on an open kit, so each builds on the state its
 * earlier steps left.
 */
using Zarvell.Core;
using Zarvell.Game.Tests.Core;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The home screen's song list: the day's recommended songs, the lists by tab, search and the rebuild on display changes.</summary>
public sealed class MainPanelListTests
{
    /// <summary>
    /// The ids in catalogue order, which is also the order of the songs that follow the recommended
    /// ones in the all-songs list.
    /// </summary>
    private static readonly string[] _all = [.. HomeKit.Catalogue.Select(s => s.id)];

    private static DateTime At(int year, int month, int day, int hour) => new(year, month, day, hour, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// What counts is the calendar date and not the hours passed: two minutes across midnight are
    /// enough for a draw. A default exit time is in the year 1, so a player who has never left also
    /// gets one.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime> NewDays => new()
    {
        { "the next morning", At(2027, 3, 9, 22), At(2027, 3, 10, 8) },
        { "one minute after midnight", new DateTime(2027, 3, 9, 23, 59, 0, DateTimeKind.Local), new DateTime(2027, 3, 10, 0, 1, 0, DateTimeKind.Local) },
        { "the turn of the year", At(2026, 12, 31, 23), At(2027, 1, 1, 9) },
        { "never left before", default, At(2027, 3, 10, 12) },
    };

    [Theory]
    [MemberData(nameof(NewDays))]
    public void A_new_calendar_day_draws_new_recommended_songs_that_head_the_list_and_never_the_current_song(string name, DateTime left, DateTime now)
    {
        // The old recommendations and the current song are set before the screen opens, since
        // opening it is what compares the exit time with the clock and draws.
        using var kit = new HomeKit(now: now, models: (device, player) =>
        {
            device.curSongId = "TideClock";
            device.recommendSounds.AddRange(["EmberLine", "GlassHarbor", "MossLantern"]);
            player.exitTime = left;
        });

        kit.Open();

        var drawn = kit.device.recommendSounds;
        // The case's name serves only as the failure message, so a failing row of the data can be
        // told from the others.
        Assert.True(drawn.Count == 3, name);
        Assert.Equal(3, drawn.Distinct().Count());
        Assert.DoesNotContain("TideClock", drawn);
        Assert.All(drawn, id => Assert.Contains(id, _all));
        // The comparison is by order, so it rejects only the very same three songs in the same
        // places.
        Assert.NotEqual(["EmberLine", "GlassHarbor", "MossLantern"], drawn);
        // The shown list is the three drawn songs in the order drawn, then the catalogue without
        // them, so no song appears twice.
        Assert.Equal([.. drawn, .. _all.Where(id => !drawn.Contains(id))], kit.shown);
        Assert.Equal(3, kit.home.songListView!.hotCnt);
        Assert.Empty(kit.errors);
    }

    /// <summary>
    /// The counterpart of NewDays: 22 hours within one date draw nothing, and neither does an exit
    /// two days ahead of the clock. A plain test for unequal dates would wrongly draw in the second
    /// case.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime> SameDays => new()
    {
        { "earlier the same day", At(2027, 3, 10, 1), At(2027, 3, 10, 23) },
        { "a last exit later than now (the clock was set back)", At(2027, 3, 12, 9), At(2027, 3, 10, 12) },
    };

    /// <summary>
    /// The kept songs head the list in their stored order, PixelComet first, even though the
    /// catalogue has it behind TideClock and MossLantern.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameDays))]
    public void Within_a_day_the_recommended_songs_are_kept(string name, DateTime left, DateTime now)
    {
        using var kit = new HomeKit(now: now, models: (device, player) =>
        {
            device.recommendSounds.AddRange(["PixelComet", "GlassHarbor", "NightTrain"]);
            player.exitTime = left;
        });

        kit.Open();

        Assert.True(kit.device.recommendSounds.SequenceEqual(["PixelComet", "GlassHarbor", "NightTrain"]), name);
        Assert.Equal(["PixelComet", "GlassHarbor", "NightTrain", "EmberLine", "TideClock", "MossLantern"], kit.shown);
    }

    /// <summary>
    /// Of three stored ids only two have a row, yet the hot count is still 3: it follows the
    /// configured number of recommendations and not the rows that could be made from them.
    /// </summary>
    [Fact]
    public void A_recommended_song_that_left_the_catalogue_is_not_shown_and_the_hot_count_stays()
    {
        using var kit = new HomeKit(now: At(2027, 3, 10, 12), models: (device, player) =>
        {
            device.recommendSounds.AddRange(["Gone", "GlassHarbor", "NightTrain"]);
            player.exitTime = At(2027, 3, 10, 8);
        });

        kit.Open();

        Assert.Equal(["GlassHarbor", "NightTrain", "EmberLine", "TideClock", "MossLantern", "PixelComet"], kit.shown);
        Assert.Equal(3, kit.home.songListView!.hotCnt);
    }

    /// <summary>
    /// With no exit time set, opening draws. Three songs less the current one leave two candidates
    /// for three places, so the draw must stop at two instead of repeating a song or taking the
    /// current one.
    /// </summary>
    [Fact]
    public void With_fewer_songs_than_recommended_every_song_but_the_current_one_is_recommended()
    {
        using var kit = new HomeKit(songs: ["EmberLine", "GlassHarbor", "TideClock"], models: (device, _) => device.curSongId = "GlassHarbor");

        kit.Open();

        // Sorted before comparing, because the order of the draw is not fixed; the current song is
        // then the only one left to follow the recommended ones, so it comes last.
        Assert.Equal(["EmberLine", "TideClock"], kit.device.recommendSounds.Order());
        Assert.Equal("GlassHarbor", kit.shown[^1]);
    }

    [Fact]
    public void The_recommended_count_is_a_remote_value()
    {
        // The remote value is text in the JSON and has to be read as a number. It governs both how
        // many songs are drawn and how many rows count as hot.
        using var kit = new HomeKit(remoteConfig: """{ "RecommendCount": "2" }""");

        kit.Open();

        Assert.Equal(2, kit.device.recommendSounds.Count);
        Assert.Equal(2, kit.home.songListView!.hotCnt);
    }

    /// <summary>
    /// Each case gives the tab's tag, the ids expected in order and the hot count. The favourites
    /// come in the order they were added, MossLantern before EmberLine, although the catalogue has
    /// them the other way round.
    /// </summary>
    public static TheoryData<string, string[], int> Tabs => new()
    {
        { "pop", ["EmberLine", "TideClock", "PixelComet"], 0 },
        { "jazz", ["NightTrain"], 0 },
        { HomeKit.FavoritesTag, ["MossLantern", "EmberLine"], 0 }, // the favourites' order; one the catalogue lacks is left out
        { HomeKit.AllTag, ["GlassHarbor", "EmberLine", "TideClock", "MossLantern", "PixelComet", "NightTrain"], 3 },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void A_tab_shows_its_list_with_the_hot_icon_only_on_the_all_songs_tab(string tag, string[] expected, int hot)
    {
        // Only one song is recommended here, and the all-songs tab still reports 3 hot rows, while
        // the other tabs report 0 because recommendations have no place in them.
        using var kit = SameDayKit(["GlassHarbor"], favorites: ["MossLantern", "Gone", "EmberLine"]);
        kit.Open();

        kit.ChooseTab(tag);

        Assert.Equal(expected, kit.shown);
        Assert.Equal(hot, kit.home.songListView!.hotCnt);
        Assert.False(kit.home.noSearchResult!.activeSelf);
    }

    /// <summary>
    /// Goes from an empty tab to a filled one on the same screen, since every switch made for the
    /// empty view has to be undone by the next list: the no-result view, the scroll view and its
    /// scrollbar.
    /// </summary>
    [Fact]
    public void A_tab_with_no_songs_shows_the_no_result_view_and_switches_the_scroll_view_off()
    {
        using var kit = SameDayKit([]);
        kit.Open();

        kit.ChooseTab(HomeKit.FavoritesTag);

        Assert.True(kit.home.noSearchResult!.activeSelf);
        Assert.False(kit.list.enabled);
        Assert.False(kit.list.verticalScrollbar!.sceneObject.activeSelf);
        Assert.True(kit.content.sceneObject.activeSelf, "with the tab bar in the header the content stays");

        kit.ChooseTab("rock");

        Assert.False(kit.home.noSearchResult!.activeSelf);
        Assert.True(kit.list.enabled);
        Assert.True(kit.list.verticalScrollbar!.sceneObject.activeSelf);
    }

    /// <summary>
    /// Matching ignores case, trims blanks and tabs at both ends, and accepts part of a name or
    /// artist. The expected ids keep the list's order, so an artist with two songs gives EmberLine
    /// before TideClock.
    /// </summary>
    public static TheoryData<string, string, string[]> Searches => new()
    {
        { "a shown name, not its key", "glass", ["GlassHarbor"] },
        { "blanks around the text", "  Tide Clock \t", ["TideClock"] },
        { "a shown artist, in the list's order", "mira vale", ["EmberLine", "TideClock"] },
        { "the start of one shown name", "Pix", ["PixelComet"] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void Search_matches_the_texts_the_rows_show(string name, string text, string[] expected)
    {
        using var kit = SameDayKit(["PixelComet"]);
        kit.Open();

        kit.Search(text);

        Assert.True(expected.SequenceEqual(kit.home.rowSongIds), name);
        Assert.False(kit.home.noSearchResult!.activeSelf);
        Assert.False(kit.home.searchIcon!.sceneObject.activeSelf);
        Assert.True(kit.home.searchClearBtn!.sceneObject.activeSelf);
    }

    /// <summary>
    /// Names and artists are looked up in a string table, so these texts would find songs if the
    /// search compared the raw keys instead of what the rows display.
    /// </summary>
    [Theory]
    [InlineData("song_glass")] // the key of a name
    [InlineData("artist_")] // the key of an artist
    public void A_search_for_a_string_table_key_finds_nothing(string text)
    {
        using var kit = SameDayKit(["PixelComet"]);
        kit.Open();

        kit.Search(text);

        Assert.True(kit.home.noSearchResult!.activeSelf);
    }

    /// <summary>
    /// The first search leaves one row and a hot count of 3, so filtering does not recount. The
    /// second finds nothing and leaves that row bound behind the no-result view; the shown ids
    /// alone therefore do not tell whether a search succeeded.
    /// </summary>
    [Fact]
    public void A_search_without_results_keeps_the_rows_it_had_and_keeps_the_tab_s_hot_count()
    {
        using var kit = SameDayKit(["PixelComet", "NightTrain", "EmberLine"]);
        kit.Open();
        kit.Search("Night");
        Assert.Equal(["NightTrain"], kit.shown);
        Assert.Equal(3, kit.home.songListView!.hotCnt);

        kit.Search("Nightx");

        Assert.Equal(["NightTrain"], kit.shown);
        Assert.True(kit.home.noSearchResult!.activeSelf);
        Assert.False(kit.list.enabled);
    }

    /// <summary>
    /// The header's height is taken before any scrolling as the base for two checks: 60 more while
    /// the field sits in the header with a text, and exactly the base again once clearing has
    /// hidden the field.
    /// </summary>
    [Fact]
    public void Clearing_the_search_shows_the_tab_whole_with_the_magnifier_and_in_the_header_hides_the_field()
    {
        using var kit = SameDayKit(["PixelComet"]);
        kit.Open();
        // A tab other than all songs is chosen so that clearing must return to that tab's three
        // songs and not to the whole catalogue.
        kit.ChooseTab("pop");
        float header = kit.Do(() => kit.header.rect.height);
        kit.ScrollTo(250f); // the tab bar pins itself and the search field shows
        Assert.True(kit.home.searchField!.sceneObject.activeSelf);
        kit.Search("comet");
        Assert.Equal(["PixelComet"], kit.shown);

        // Floating again with a text, the field goes into the header, which grows by it.
        kit.ScrollTo(0f);
        Assert.Equal(MainPanel.TabBarState.Float, kit.home.tabBarState);
        Assert.True(kit.home.searchField!.sceneObject.activeSelf);
        Assert.Equal(header + 60f, kit.Do(() => kit.header.rect.height));

        kit.Do(() => kit.home.OnSearchClearBtnClick());

        Assert.Equal(string.Empty, kit.home.searchInputField!.text);
        Assert.Equal(["EmberLine", "TideClock", "PixelComet"], kit.shown);
        Assert.True(kit.home.searchIcon!.sceneObject.activeSelf);
        Assert.False(kit.home.searchClearBtn!.sceneObject.activeSelf);
        Assert.False(kit.home.searchField!.sceneObject.activeSelf);
        Assert.Equal(header, kit.Do(() => kit.header.rect.height));
    }

    /// <summary>
    /// While pinned, the field belongs to the bar and not to the header, so clearing empties the
    /// text and leaves both field and header height alone. The list returns to all six songs of the
    /// catalogue, as no tab was chosen.
    /// </summary>
    [Fact]
    public void Clearing_the_search_with_the_tab_bar_pinned_keeps_the_field_and_the_header()
    {
        using var kit = SameDayKit(["PixelComet"]);
        kit.Open();
        float header = kit.Do(() => kit.header.rect.height);
        kit.ScrollTo(250f);
        kit.Search("comet");
        kit.Step();

        kit.kit.Click(kit.home.searchClearBtn!);

        Assert.Equal(string.Empty, kit.home.searchInputField!.text);
        Assert.Equal(MainPanel.TabBarState.Stop, kit.home.tabBarState);
        Assert.True(kit.home.searchField!.sceneObject.activeSelf);
        Assert.Equal(header, kit.Do(() => kit.header.rect.height));
        Assert.Equal(6, kit.shown.Count);
    }

    /// <summary>
    /// The search text belongs to the tab it was typed in: if it survived the switch, "Mira" would
    /// filter the rock list, whose two songs are not among the matches.
    /// </summary>
    [Fact]
    public void Switching_tabs_under_a_search_text_clears_it_and_shows_the_new_tab_s_list()
    {
        using var kit = SameDayKit(["PixelComet"]);
        kit.Open();
        kit.Search("Mira");
        Assert.Equal(["EmberLine", "TideClock"], kit.shown);

        kit.ChooseTab("rock");

        Assert.Equal(string.Empty, kit.home.searchInputField!.text);
        Assert.Equal(["GlassHarbor", "MossLantern"], kit.shown);
        Assert.True(kit.home.searchIcon!.sceneObject.activeSelf);
    }

    /// <summary>
    /// Adding a favourite changes the model without touching the rows; adding a display song is
    /// what triggers the rebuild, which then picks up both waiting favourites. Under "tide" the
    /// same trigger repeats the search, so the new favourite EmberLine is read but filtered out and
    /// the text stays.
    /// </summary>
    [Fact]
    public void A_display_change_rebuilds_the_list_and_under_a_search_text_searches_again()
    {
        using var kit = SameDayKit([]);
        kit.Open();
        kit.ChooseTab(HomeKit.FavoritesTag);
        kit.Do(() => kit.player.AddFavoriteSong("NightTrain"));
        kit.Do(() => kit.player.AddFavoriteSong("TideClock"));
        Assert.Empty(kit.shown); // a favourite alone does not rebuild the list

        kit.Do(() => kit.player.AddDisplaySong("brand-new"));
        Assert.Equal(["NightTrain", "TideClock"], kit.shown);

        kit.Search("tide");
        kit.Do(() => kit.player.AddFavoriteSong("EmberLine"));
        kit.Do(() => kit.player.AddDisplaySong("another-new"));

        Assert.Equal(["TideClock"], kit.shown);
        Assert.Equal("tide", kit.home.searchInputField!.text);
    }

    /// <summary>
    /// Reading a model from JSON puts it in place as the current instance, and the favourites tab
    /// must show its content with no further step.
    /// </summary>
    [Fact]
    public void A_replaced_player_model_is_followed_at_once_and_the_old_one_no_more()
    {
        using var kit = SameDayKit([]);
        kit.Open();
        kit.ChooseTab(HomeKit.FavoritesTag);
        // Held before the replacement, so that the later changes go to the model the screen should
        // have let go.
        var old = kit.player;

        kit.Do(() =>
        {
            var fresh = ModelTests.Read<PlayerModel>("""{"_favoriteSongs": ["GlassHarbor"]}""");
            Assert.NotSame(old, fresh);
        });
        Assert.Equal(["GlassHarbor"], kit.shown);

        kit.Do(() =>
        {
            // A favourite plus a display change is the pair that would bring a new row if the
            // screen still took its list from this model; the same pair on the new model does
            // bring NightTrain.
            old.AddFavoriteSong("EmberLine");
            old.AddDisplaySong("from-the-old-model");
        });
        Assert.Equal(["GlassHarbor"], kit.shown);

        kit.Do(() =>
        {
            PlayerModel.instance!.AddFavoriteSong("NightTrain");
            PlayerModel.instance!.AddDisplaySong("from-the-new-model");
        });
        Assert.Equal(["GlassHarbor", "NightTrain"], kit.shown);
    }

    /// <summary>
    /// Opening the screen alone marks every catalogue song as displayed, without any scrolling to
    /// its row; a failure names the song's id.
    /// </summary>
    [Fact]
    public void The_new_songs_are_counted_as_shown_when_the_screen_is_made()
    {
        using var kit = SameDayKit([]);

        kit.Open();

        Assert.All(HomeKit.Catalogue, s => Assert.True(kit.player.IsDisplay(s.id), s.id));
    }

    /// <summary>A kit whose recommended songs were drawn earlier today, with the given favourites.</summary>
    private static HomeKit SameDayKit(string[] recommended, string[]? favorites = null) =>
        new(models: (device, player) =>
        {
            device.recommendSounds.AddRange(recommended);
            player.exitTime = At(2027, 3, 10, 7);
            foreach (var id in favorites ?? [])
            {
                player.AddFavoriteSong(id);
            }
        });
}
