/*
 * Drives the play, diamond and ad buttons of song rows and checks what follows: the buttons left
 * on the row, the songs owned, the diamonds left, the events raised, and the shop or toast that
 * appears. A test builds its own SongRowKit, binds a row by song id with kit.Row, then clicks a
 * button of the row's playGameBtnGroup. Handlers for onUnlock and onPlay are added before the
 * click, because they only record what is raised afterwards. Several tests change the catalogue or
 * rebind the row between binding and outcome, to show which of the two values the click uses.
 */
using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The play and unlock buttons of song rows, clicked through the hit-tester.</summary>
public sealed class PlayGameBtnGroupTests
{
    [Theory]
    [InlineData("free", false, "play")]
    [InlineData("three", false, "play")]
    [InlineData("gem", false, "gem")]
    [InlineData("ad", false, "ad")]
    [InlineData("gem", true, "play")]
    [InlineData("ad", true, "play")]
    public void A_row_shows_play_for_free_and_owned_songs_and_the_one_unlock_button_of_a_locked_song(string song, bool owned, string buttons)
    {
        using var kit = new SongRowKit();
        if (owned)
        {
            // Ownership is given before the row is bound, so the row's first binding must already
            // take it into account.
            kit.Do(() => kit.player.AddOwnedSong(song));
        }

        var row = kit.Row(song);

        Assert.Equal(buttons, SongRowKit.Buttons(row));
    }

    [Fact]
    public void A_diamond_button_shows_the_price_and_a_rebound_row_drops_the_buttons_of_its_last_song()
    {
        using var kit = new SongRowKit();
        var row = kit.Row("gem");
        var price = row.playGameBtnGroup!.gemUnlockBtn!.GetComponentInChildren<Zarvell.Engine.UI.Text>(true)!;
        Assert.Equal("25", price.text);

        // The same row is bound to another song. Buttons must then give exactly "ad", so a diamond
        // button left over from the first binding would fail the test.
        kit.Do(() => row.Init("ad", 0));

        Assert.Equal("ad", SongRowKit.Buttons(row));
    }

    /// <summary>
    /// The cases sit on the edges of the price check: 25 diamonds for a price of 25 unlock and
    /// leave 0, 24 fall one short, and 29 would cover the 25 on the button but not the current 30.
    /// </summary>
    [Theory]
    [InlineData(25, 25, true, 0)]
    [InlineData(24, 25, false, 24)]
    [InlineData(29, 30, false, 29)] // the row was bound at 25; the catalogue's price now is 30
    [InlineData(100, 30, true, 70)]
    public void A_diamond_unlock_pays_the_catalogue_s_price_after_the_announcement_or_opens_the_shop(int diamonds, int priceNow, bool unlocks, int left)
    {
        using var kit = new SongRowKit(diamonds);
        var row = kit.Row("gem");
        // The row is already bound at this point, so its button still shows 25 while the catalogue
        // holds priceNow.
        kit.songs.Add("gem", LockType.Gem, price: priceNow, name: "song_gem");
        var announced = new List<(string id, int diamondsThen)>();
        // The handler notes the balance at the moment of the announcement. With 100 diamonds and a
        // price of 30 it must see 100, and only afterwards does the balance become 70.
        kit.Do(() => PlayGameBtnGroup.onUnlock += id => announced.Add((id, kit.player.diamondNumber.Value)));

        kit.Click(row.playGameBtnGroup!.gemUnlockBtn!);

        if (unlocks)
        {
            Assert.Equal([("gem", diamonds)], announced);
            Assert.Equal("play", SongRowKit.Buttons(row));
            Assert.True(kit.player.IsOwned("gem"));
            Assert.DoesNotContain(SongRowKit.Shop, kit.Stacked);
        }
        else
        {
            kit.Until(() => kit.Stacked.Contains(SongRowKit.Shop), "The shop opening");
            Assert.Empty(announced);
            Assert.Equal("gem", SongRowKit.Buttons(row));
            Assert.False(kit.player.IsOwned("gem"));
        }

        Assert.Equal(left, kit.player.diamondNumber.Value);
    }

    /// <summary>
    /// The cases are an ad watched to its reward, an ad closed early, and no ad ready. Only the
    /// last expects a toast, and there no ad is shown at all.
    /// </summary>
    [Theory]
    [InlineData(true, true, "play", 1, false)]
    [InlineData(true, false, "ad", 1, false)]
    [InlineData(false, false, "ad", 0, true)]
    public void An_ad_unlock_unlocks_only_when_the_reward_was_earned_and_says_so_when_no_ad_is_ready(bool ready, bool earned, string buttons, int shows, bool toast)
    {
        using var kit = new SongRowKit();
        kit.ads.ready = ready;
        var row = kit.Row("ad");
        var announced = new List<string>();
        kit.Do(() => PlayGameBtnGroup.onUnlock += announced.Add);

        kit.Click(row.playGameBtnGroup!.adUnlockBtn!);
        // Without a shown ad there is nothing to close, so this step is left out when shows is 0.
        if (shows > 0)
        {
            kit.Do(() => kit.ads.Close(earned));
        }

        Assert.Equal(shows, kit.ads.shown);
        Assert.Equal(buttons, SongRowKit.Buttons(row));
        Assert.Equal(earned, kit.player.IsOwned("ad"));
        Assert.Equal(earned ? ["ad"] : [], announced);
        Assert.Equal(toast ? ["No ad available"] : [], kit.toasts);
    }

    [Fact]
    public void A_rewarded_ad_that_closes_after_the_row_was_rebound_unlocks_the_song_clicked_not_the_row_s_new_one()
    {
        using var kit = new SongRowKit();
        kit.ads.ready = true;
        var row = kit.Row("ad");
        kit.Click(row.playGameBtnGroup!.adUnlockBtn!);

        // Rebinding and closing happen in one action, so the row already holds "gem" when the
        // reward arrives. Code that asked the row for its current song would unlock "gem" instead
        // of "ad".
        kit.Do(() =>
        {
            row.Init("gem", 0);
            kit.ads.Close(earned: true);
        });

        Assert.True(kit.player.IsOwned("ad"));
        Assert.False(kit.player.IsOwned("gem"));
        Assert.Equal("gem", SongRowKit.Buttons(row));
    }

    [Fact]
    public void Unlocking_a_song_shown_in_two_rows_switches_both_to_play_and_is_announced_once()
    {
        using var kit = new SongRowKit();
        var first = kit.Row("gem", slot: 0);
        var second = kit.Row("gem", slot: 1);
        var other = kit.Row("ad", slot: 2);
        int announcements = 0;
        kit.Do(() => PlayGameBtnGroup.onUnlock += _ => announcements++);

        // Only the second row is clicked, so the first can switch to play only by hearing of the
        // unlock.
        kit.Click(second.playGameBtnGroup!.gemUnlockBtn!);

        Assert.Equal(["play", "play", "ad"], new[] { first, second, other }.Select(SongRowKit.Buttons));
        Assert.Equal(1, announcements);
        // One payment of 25 leaves 75 of the kit's 100 diamonds; a payment for each of the two
        // rows would leave 50.
        Assert.Equal(75, kit.player.diamondNumber.Value);
    }

    [Fact]
    public void Play_makes_the_song_current_opens_the_loading_screen_with_it_and_announces_the_play()
    {
        using var kit = new SongRowKit();
        var row = kit.Row("free");
        var played = new List<string>();
        kit.Do(() => PlayGameBtnGroup.onPlay += played.Add);

        kit.Click(row.playGameBtnGroup!.playBtn!);
        // Waiting for a non-null received, and not just for the panel to be on top, makes sure the
        // song id has been handed over before it is compared.
        kit.Until(() => kit.kit.stack.topPanel is ProbePanel { received: not null }, "The loading screen opening");

        Assert.Equal("free", ((ProbePanel)kit.kit.stack.topPanel!).received);
        Assert.Equal("free", kit.device.curSongId);
        Assert.Equal(["free"], played);
    }

    [Theory]
    [InlineData("bad", "a lock type outside 0 to 3")]
    [InlineData("ghost", "an id the song table lacks")]
    public void A_row_of_a_song_that_cannot_be_bound_shows_no_buttons_and_logs_it(string song, string why)
    {
        using var kit = new SongRowKit();
        // C# allows a cast of any number to an enum, so 7 gives a song with an undefined lock
        // type. "ghost" is never added, so that case fails at the lookup.
        kit.songs.Add("bad", (LockType)7);

        var row = kit.Row(song);

        Assert.True(SongRowKit.Buttons(row) == string.Empty, why);
        Assert.Contains(kit.kit.log.entries, e => e.level == LogLevel.Warning && e.message.Contains(song, StringComparison.Ordinal));
        Assert.Empty(kit.kit.errors);
    }

    [Fact]
    public void A_destroyed_row_no_longer_hears_plays_or_unlocks()
    {
        using var kit = new SongRowKit();
        var events = kit.Do(() => SongRowEvents.For(kit.world));
        // An event without handlers is null and counts as 0. The events are read again at each
        // call, because adding or removing a handler replaces the delegate.
        int Listeners() => (events.unlock?.GetInvocationList().Length ?? 0) + (events.play?.GetInvocationList().Length ?? 0);
        int before = Listeners();
        var row = kit.Row("gem");
        Assert.Equal(before + 3, Listeners()); // the row: play and unlock; its group: unlock

        kit.Do(() => EngineObject.Destroy(row.sceneObject));
        // Destruction takes effect at the end of the frame, so a step is needed before the
        // handlers are counted.
        kit.Step();

        Assert.Equal(before, Listeners());
        // Raising the event after the row is gone would bring a leftover handler to light as a
        // logged error.
        kit.Do(() => events.unlock?.Invoke("gem"));
        Assert.Empty(kit.kit.errors);
    }
}
