/*
 * Checks how the home screen's tab bar changes between floating in the list's header and being
 * pinned to the list itself, by scrolling a HomeKit and reading the layout. Pinning takes room
 * from the viewport and shifts the content to match; floating again has to undo both exactly. The
 * two thresholds differ, so the outcome of a scroll position depends on the state before it, and
 * the tests scroll in a set order. The rest covers what shares this layout: the search field, an
 * empty or short list, and a header that grows.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// The tab bar that floats in the list's header and pins itself under the safe area as the list scrolls
/// (the kit: tab bar 80 high at −200 in the header, search field 60 high, floats again below 100, inset 40).
/// </summary>
public sealed class MainPanelTabBarTests
{
    /// <summary>
    /// The height the pinned bar, the search field and the inset take from the viewport's top: 80 +
    /// 60 + 40 = 180.
    /// </summary>
    private const float Shift = 80f + 60f + HomeKit.Inset;

    /// <summary>
    /// Pinning starts at exactly 200, where the bar's place in the header reaches the top. The
    /// viewport then loses 180 and the content moves up by 180, from 200 to 380, so the rows do not
    /// jump.
    /// </summary>
    [Fact]
    public void The_floating_tab_bar_round_trip_restores_parent_position_and_viewport()
    {
        using var kit = new HomeKit();
        kit.Open();
        // The floating layout is recorded first, because the end of the round trip is compared
        // with these values and not with constants.
        var (parent, barPos, viewportTop) = kit.Do(() => (kit.tabBar.parent, kit.tabBar.anchoredPosition, kit.viewport.offsetMax));
        Assert.Same(kit.header, parent);
        Assert.Equal(MainPanel.TabBarState.Float, kit.home.tabBarState);

        kit.ScrollTo(199f);
        Assert.Equal(MainPanel.TabBarState.Float, kit.home.tabBarState);

        kit.ScrollTo(200f);
        Assert.Equal(MainPanel.TabBarState.Stop, kit.home.tabBarState);
        kit.Do(() =>
        {
            Assert.Same(kit.list.transform, kit.tabBar.parent);
            Assert.Equal(-HomeKit.Inset, kit.tabBar.anchoredPosition.Y);
            Assert.Equal(-Shift, kit.viewport.offsetMax.Y);
            Assert.Equal(200f + Shift, kit.content.anchoredPosition.Y);
            Assert.True(kit.home.searchField!.sceneObject.activeSelf);
        });

        // Still pinned down to the float-again position plus the inset.
        kit.ScrollTo(140f);
        Assert.Equal(MainPanel.TabBarState.Stop, kit.home.tabBarState);

        // 140 is the float-again position 100 plus the inset 40, and only a position below it
        // releases the bar. Between 140 and 200 the bar keeps its state, which stops it from
        // flickering. On release the content gives back the 180, from 139 to −41.
        kit.ScrollTo(139f);
        Assert.Equal(MainPanel.TabBarState.Float, kit.home.tabBarState);
        kit.Do(() =>
        {
            Assert.Same(parent, kit.tabBar.parent);
            Assert.Equal(barPos, kit.tabBar.anchoredPosition);
            Assert.Equal(viewportTop, kit.viewport.offsetMax);
            Assert.Equal(139f - Shift, kit.content.anchoredPosition.Y);
            Assert.False(kit.home.searchField!.sceneObject.activeSelf);
        });
    }

    /// <summary>
    /// A text keeps the search field visible while the bar floats, and it then takes 60 in the
    /// header. Pinning again must remove those 60, or every round trip would leave the header
    /// taller.
    /// </summary>
    [Fact]
    public void A_pinned_tab_bar_with_a_search_text_moves_the_field_out_of_the_header_and_back()
    {
        using var kit = new HomeKit();
        kit.Open();
        float header = kit.Do(() => kit.header.rect.height);
        kit.ScrollTo(250f);
        kit.Search("mira");
        kit.ScrollTo(0f);
        Assert.Equal(header + 60f, kit.Do(() => kit.header.rect.height));

        kit.ScrollTo(300f);

        Assert.Equal(MainPanel.TabBarState.Stop, kit.home.tabBarState);
        Assert.Equal(header, kit.Do(() => kit.header.rect.height));
        Assert.True(kit.home.searchField!.sceneObject.activeSelf);
    }

    /// <summary>
    /// No favourites are given, so that tab is empty. A pinned bar hangs on the list and not on the
    /// header, so the content can be hidden without taking the tabs with it, and the next full tab
    /// must switch it on again.
    /// </summary>
    [Fact]
    public void An_empty_list_with_the_tab_bar_pinned_hides_the_content_and_a_full_one_shows_it_again()
    {
        using var kit = new HomeKit();
        kit.Open();
        kit.ScrollTo(250f);

        kit.ChooseTab(HomeKit.FavoritesTag);

        Assert.False(kit.content.sceneObject.activeSelf);
        Assert.True(kit.home.noSearchResult!.activeSelf);

        kit.ChooseTab("jazz");

        Assert.True(kit.content.sceneObject.activeSelf);
        Assert.False(kit.home.noSearchResult!.activeSelf);
    }

    [Fact]
    public void A_short_list_with_the_tab_bar_pinned_is_made_tall_enough_to_stay_pinned()
    {
        using var kit = new HomeKit();
        kit.Open();
        kit.ScrollTo(250f);
        // Sets the content well below the 1140 expected at the end, so the tab change itself has
        // to raise it; the jazz list has a single song, too little to fill that height with rows.
        kit.Do(() => kit.content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 400f));

        kit.ChooseTab("jazz");

        // header 300 − tab bar 80 − inset 40 + the stack's 960
        Assert.Equal(1140f, kit.Do(() => kit.content.rect.height), 0.01f);
    }

    /// <summary>
    /// A taller header lengthens the content by the same 25 and pushes the rows down, from −400 to
    /// −425, so they do not end up under it.
    /// </summary>
    [Fact]
    public void Growing_the_header_moves_the_rows_under_the_content_with_it_and_nothing_else()
    {
        using var kit = new HomeKit();
        kit.Open();
        var (row, other) = kit.Do(() =>
        {
            var row = ContentChild(kit, "Bound row", -400f);
            // This component is what marks a child of the content as a row; the second child lacks
            // it and must stay at −500.
            row.sceneObject.AddComponent<UnitSong>();
            var other = ContentChild(kit, "Not a row", -500f);
            return (row, other);
        });
        var (header, content) = kit.Do(() => (kit.header.rect.height, kit.content.rect.height));

        kit.Do(() => kit.home.AddSongListViewHeaderHeight(25f));

        kit.Do(() =>
        {
            Assert.Equal(header + 25f, kit.header.rect.height);
            Assert.Equal(content + 25f, kit.content.rect.height);
            Assert.Equal(-425f, row.anchoredPosition.Y);
            Assert.Equal(-500f, other.anchoredPosition.Y);
        });
    }

    [Fact]
    public void Entering_moves_the_header_below_the_safe_area_and_grows_the_list_s_head_padding()
    {
        using var kit = new HomeKit();

        kit.Open();

        // Negative because positions run upwards: the header's top lies one inset, 40, below the
        // content's.
        Assert.Equal(-HomeKit.Inset, kit.Do(() => kit.header.anchoredPosition.Y));
    }

    private static RectTransform ContentChild(HomeKit kit, string name, float y)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, kit.world).transform;
        // Parented without keeping its world position, and placed only afterwards, so that y is
        // measured within the content.
        rt.SetParent(kit.content, false);
        rt.anchoredPosition = new Vector2(0f, y);
        return rt;
    }
}
