/*
 * Checks how LocalModel and PlayerModel pass through DataSaver's JSON serializer: the defaults for
 * missing data, the stored layout, full round trips and the handling of damaged values. Other
 * tests cover the events the models raise when they change. Read and Write are the way in and out,
 * and Read is shared with CurrentModelTests. Reading also has a side effect, which that class
 * checks: the model just read becomes the static current instance of its type.
 */
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using R3;
using Zarvell.Core;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

public sealed class ModelTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Gives a model even for empty text, and makes it the current instance of its type.
    /// </summary>
    internal static T Read<T>(string text)
        where T : class => new DataSaver.JsonSerializer().Deserialize<T>(text);

    internal static string Write(object model) => new DataSaver.JsonSerializer().Serialize(model);

    /// <summary>
    /// The model was made shortly before this check, so the window reaches a full minute back but
    /// only a second ahead. A shift of -2 days moves the whole window.
    /// </summary>
    private static void AssertNow(DateTime time, TimeSpan shift = default)
    {
        var expected = DateTime.Now + shift;
        Assert.Equal(DateTimeKind.Local, time.Kind);
        Assert.InRange(time, expected - TimeSpan.FromMinutes(1), expected + TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// In the last case the unknown field is skipped and the null does not replace the default
    /// list, so recommendSounds is empty and not null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"unknownField\": 3, \"_recommendSounds\": null}")]
    public void A_device_model_read_from_nothing_has_its_construction_defaults(string text)
    {
        var model = Read<LocalModel>(text);

        Assert.True(model.isFirstEnterGame);
        Assert.False(model.hasShowedNoviceGuide);
        Assert.Equal("", model.curSongId);
        Assert.Equal(10f, model.sensitivity);
        Assert.True(model.isVibrationOn);
        Assert.Equal(0, model.startCnt);
        Assert.True(model.isSoundOn.Value);
        Assert.True(model.isBgmOn.Value);
        Assert.Empty(model.recommendSounds);
        Assert.Equal(0, model.threeStarSongsNum);
        AssertNow(model.lastInterAdTime);
        AssertNow(model.firstEnterGameTime);
        AssertNow(model.lastRatingPromptTime, TimeSpan.FromDays(-2)); // RatingPromptInterval 1, plus 1
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    public void A_player_model_read_from_nothing_has_its_construction_defaults(string text)
    {
        var model = Read<PlayerModel>(text);

        Assert.Equal(400, model.diamondNumber.Value);
        Assert.Empty(model.favoriteSongs);
        Assert.Empty(model.displaySongs);
        Assert.False(model.IsOwned("song"));
        // A song without a stored score reads as zero for both bests; asking for it does not
        // throw.
        Assert.Equal((0, 0f), model.GetSongScore("song"));
        AssertNow(model.exitTime);
        AssertNow(model.lastDailyRewardTime);
    }

    [Fact]
    public void A_new_player_model_takes_its_times_from_the_world_s_clock_so_its_first_day_has_no_daily_reward()
    {
        var today = new DateTime(2027, 1, 1, 10, 0, 0, DateTimeKind.Local);
        var model = _test.world.Invoke(() =>
        {
            // The clock has to be set before the read, because the model takes its times while it
            // is being built.
            LocalClock.Use(_test.world, () => today);
            return Read<PlayerModel>("{}");
        });

        Assert.Equal((today, today), (model.exitTime, model.lastDailyRewardTime));
        // From 10:00, 13 hours lead to 23:00 on the same day and 14 hours to midnight, which
        // already counts as the new day.
        Assert.False(NewDay.HasBegunSince(model.lastDailyRewardTime, today.AddHours(13)));
        Assert.True(NewDay.HasBegunSince(model.lastDailyRewardTime, today.AddHours(14)));
    }

    [Fact]
    public void The_stored_form_lists_the_saved_fields_in_order_with_reactive_values_as_objects_and_times_as_negative_numbers()
    {
        var local = JObject.Parse(Write(Read<LocalModel>("{}")));
        var player = JObject.Parse(Write(Read<PlayerModel>("{}")));

        // These names are the stored format. After a rename, the old name in saved data would be
        // skipped as unknown and the field would fall back to its default.
        Assert.Equal(
            ["isFirstEnterGame", "hasShowedNoviceGuide", "curSongId", "sensitivity", "isVibrationOn", "startCnt", "_isSoundOn", "_isBgmOn", "_recommendSounds", "_lastRatingPromptTime", "_threeStarSongs", "_lastInterAdTime", "_firstEnterGameTime"],
            local.Properties().Select(p => p.Name));
        Assert.Equal(
            ["_diamondNumber", "_favoriteSongs", "_ownedSongs", "_songScores", "_exitTime", "_lastDailyRewardTime", "_displaySongs"],
            player.Properties().Select(p => p.Name));
        Assert.Equal("""{"value":true}""", local["_isSoundOn"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("""{"value":400}""", player["_diamondNumber"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("", (string?)local["curSongId"]);
        // DateTime.ToBinary gives a negative number for a local time, but not for a UTC or
        // unspecified one, so the sign shows that the kind was kept.
        Assert.True((long)local["_firstEnterGameTime"]! < 0);
        Assert.True((long)player["_exitTime"]! < 0);
    }

    [Fact]
    public void Every_saved_field_survives_a_write_and_a_read()
    {
        // The values set below differ from the construction defaults, so a field lost on the way
        // would come back different.
        var local = Read<LocalModel>("{}");
        local.isFirstEnterGame = false;
        local.hasShowedNoviceGuide = true;
        local.curSongId = "Song_A";
        local.sensitivity = 7.25f;
        local.isVibrationOn = false;
        local.startCnt = 12;
        local.isSoundOn.Value = false;
        local.isBgmOn.Value = false;
        local.recommendSounds.AddRange(["a", "b"]);
        // The extra 6789 ticks are less than a millisecond, so a format that rounds to
        // milliseconds would fail.
        local.lastRatingPromptTime = new DateTime(2023, 1, 2, 3, 4, 5, DateTimeKind.Local).AddTicks(6789);
        local.lastInterAdTime = new DateTime(2024, 6, 7, 8, 9, 10, DateTimeKind.Local);
        local.AddThreeStarSong("x");
        local.AddThreeStarSong("y");
        // A repeat on purpose: the count after reading must be 2, not 3.
        local.AddThreeStarSong("x");
        var player = Read<PlayerModel>("{}");
        player.diamondNumber.Value = 1234;
        player.AddFavoriteSong("fav");
        player.AddOwnedSong("own");
        player.AddDisplaySong("d1", "d2");
        player.CreateOrUpdateSongScore("s", 42, 1.5f);
        player.exitTime = new DateTime(2022, 12, 31, 23, 59, 59, DateTimeKind.Local);
        player.lastDailyRewardTime = new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Local);

        var localBack = Read<LocalModel>(Write(local));
        var playerBack = Read<PlayerModel>(Write(player));

        // Compares the fields named in the text in one go; the separate checks below then compare
        // exact values.
        Assert.Equal(local.ToString(), localBack.ToString());
        Assert.Equal(local.lastRatingPromptTime, localBack.lastRatingPromptTime);
        Assert.Equal(local.firstEnterGameTime, localBack.firstEnterGameTime);
        Assert.Equal(2, localBack.threeStarSongsNum);
        Assert.Equal(player.ToString(), playerBack.ToString());
        Assert.Equal(1234, playerBack.diamondNumber.Value);
        Assert.True(playerBack.IsFavorite("fav") && playerBack.IsOwned("own") && playerBack.IsDisplay("d2"));
        Assert.Equal((42, 1.5f), playerBack.GetSongScore("s"));
        Assert.Equal(player.exitTime, playerBack.exitTime);
        Assert.Equal(player.lastDailyRewardTime, playerBack.lastDailyRewardTime);
    }

    [Fact]
    public void Each_best_is_kept_on_its_own_and_every_update_is_announced()
    {
        var model = Read<PlayerModel>("{}");
        var updates = new List<(string id, int score, float progress)>();
        // The numbers are copied at once, because keeping s itself would show later values if the
        // model updates that object in place.
        model.onSongScoreUpdate += s => updates.Add((s.id, s.bestScore, s.bestProgress));

        // The first call sets 10 and 0.5. The second keeps 10 and lifts the progress to 1.0. The
        // third improves neither, yet is announced with the unchanged bests.
        model.CreateOrUpdateSongScore("song", 10, 0.5f);
        model.CreateOrUpdateSongScore("song", 7, 1.0f);
        model.CreateOrUpdateSongScore("song", 3, 0.2f);

        Assert.Equal((10, 1.0f), model.GetSongScore("song"));
        Assert.Equal([("song", 10, 0.5f), ("song", 10, 1.0f), ("song", 10, 1.0f)], updates);
    }

    /// <summary>
    /// The set starts with a, so adding a alone is no growth. Adding c, d and c brings two new ids
    /// but one announcement, as it is raised per call and not per id.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a" }, 0)]
    [InlineData(new[] { "a", "b" }, 1)]
    [InlineData(new[] { "c", "d", "c" }, 1)]
    [InlineData(new string[0], 0)]
    public void The_displayed_set_announces_only_growth(string[] added, int announcements)
    {
        var model = Read<PlayerModel>("""{"_displaySongs":["a"]}""");
        int raised = 0;
        model.onDisplaySongsChanged += () => raised++;

        model.AddDisplaySong(added);

        Assert.Equal(announcements, raised);
    }

    [Fact]
    public void Changing_favourites_always_announces_even_when_nothing_changed()
    {
        var model = Read<PlayerModel>("{}");
        int raised = 0;
        model.onFavoriteChanged += () => raised++;

        // Removing an id that is not there and adding f a second time both raise the event, which
        // makes 3, while the list holds f once.
        model.RemoveFavoriteSong("never");
        model.AddFavoriteSong("f");
        model.AddFavoriteSong("f");

        Assert.Equal(3, raised);
        Assert.Equal(["f"], model.favoriteSongs);
    }

    [Fact]
    public void Repeated_ids_in_stored_lists_fold_keeping_the_larger_bests_and_are_written_once()
    {
        var model = Read<PlayerModel>("""
            {"_songScores":[{"id":"s","bestScore":5,"bestProgress":2.0},{"id":"s","bestScore":9,"bestProgress":0.5},{"id":"t","bestScore":1,"bestProgress":0.1}],
             "_favoriteSongs":["f","f"],"_displaySongs":["d","d","e"]}
            """);

        // The bests are folded separately: 9 comes from the second entry and 2.0 from the first.
        Assert.Equal((9, 2.0f), model.GetSongScore("s"));
        Assert.Equal((1, 0.1f), model.GetSongScore("t"));
        Assert.Contains(_test.errors, e => e.message.Contains("repeated id", StringComparison.Ordinal));
        var written = JObject.Parse(Write(model));
        // Sorted before comparing, so the order in which the scores are written is not fixed by
        // this test.
        Assert.Equal(["s", "t"], written["_songScores"]!.Select(s => (string)s["id"]!).Order());
        Assert.Equal(["f"], written["_favoriteSongs"]!.Values<string>());
        Assert.Equal(["d", "e"], written["_displaySongs"]!.Values<string>().Order());
    }

    /// <summary>
    /// The second literal has its top bit set, so it needs the unchecked cast and becomes a
    /// negative long. The time field that a case does not name is simply absent, and so takes its
    /// default as well.
    /// </summary>
    [Theory]
    [InlineData("_exitTime", 0x3FFF_FFFF_FFFF_FFFF)]
    [InlineData("_lastDailyRewardTime", unchecked((long)0xBFFF_0000_0000_0000))]
    public void A_stored_time_out_of_range_takes_its_construction_default_and_the_rest_still_reads(string field, long stored)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones are filled
        // in.
        var model = Read<PlayerModel>($$"""{"_diamondNumber":{"value":77},"{{field}}":{{stored}}}""");

        Assert.Equal(77, model.diamondNumber.Value);
        AssertNow(model.exitTime);
        AssertNow(model.lastDailyRewardTime);
        Assert.Contains(_test.log.AtLeast(LogLevel.Warning), e => e.message.Contains("out of range", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reactive_value_without_its_value_keeps_its_default()
    {
        // The empty object leaves the default of true, while the false beside it proves that a
        // value which is present does get read.
        var model = Read<LocalModel>("""{"_isSoundOn":{},"_isBgmOn":{"value":false}}""");

        Assert.True(model.isSoundOn.Value);
        Assert.False(model.isBgmOn.Value);
    }

    [Fact]
    public void The_diagnostic_texts_name_each_field_on_its_own_line()
    {
        var model = Read<LocalModel>("""{"curSongId":"abc","_recommendSounds":["a","b"]}""");
        var score = new SongScore("s") { bestScore = 3, bestProgress = 0.5f };

        // The texts use \r\n on every platform, so splitting at Environment.NewLine would fail
        // where that is only \n.
        var lines = model.ToString().Split("\r\n");

        // One line for each of the 13 stored fields, as there are 7 for the player model. A list
        // shows its count before its ids, hence 2-a,b.
        Assert.Equal(13, lines.Length);
        Assert.Equal("curSongId: abc", lines[2]);
        Assert.Equal("recommendSounds: 2-a,b", lines[8]);
        Assert.Equal("id: s|bestScore: 3|bestProgress: 0.5", score.ToString());
        Assert.Equal(7, Read<PlayerModel>("{}").ToString().Split("\r\n").Length);
    }
}

public sealed class CurrentModelTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Each_read_becomes_current_and_only_a_replacement_is_announced()
    {
        var announced = new List<PlayerModel>();
        // Subscribed before the first read, to show that it is silent. The observable is static,
        // so the subscription must be disposed or it would outlive the test.
        using var subscription = PlayerModel.changedObservable.Subscribe(announced.Add);

        var first = ModelTests.Read<PlayerModel>("{}");
        Assert.Same(first, PlayerModel.instance);
        // The first read replaces nothing, which holds only while no player model is current when
        // the test begins.
        Assert.Empty(announced);

        var second = ModelTests.Read<PlayerModel>("""{"_diamondNumber":{"value":5}}""");
        Assert.Same(second, PlayerModel.instance);
        // The announcement carries the new model, not the one it replaced.
        Assert.Equal([second], announced);

        var local = ModelTests.Read<LocalModel>("{}");
        Assert.Same(local, LocalModel.instance);
    }
}
