/*
 * Drives a SongTypesTabBar with simulated clicks and reads back its toggles, text colours and
 * events. Bar builds the component with its tab template and the tabs' parent, and Start steps the
 * kit until the tabs exist, then spreads them out so that each can be hit. States and Colours
 * reduce the tabs to strings with one character per tab in the order of bar.tags, which lets a
 * test compare the whole bar at once.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The tag tabs over the kit's catalogue (tags "tag_all", "tag_fav", "tag_rock"), clicked through the hit-tester.</summary>
public sealed class SongTypesTabBarTests
{
    /// <summary>
    /// Has to differ from _on, because Colours tells a selected tab from an unselected one by
    /// colour equality alone.
    /// </summary>
    private static readonly Color _origin = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color _on = new(1f, 0.8f, 0f, 1f);

    /// <summary>A bar at the top of the screen whose tab template (a text with a toggle on it) waits inactive beside the tabs' parent.</summary>
    private static SongTypesTabBar Bar(SongRowKit kit) => kit.Do(() =>
    {
        var obj = SceneObject.Create<RectTransform>("TabBar", kit.world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(kit.kit.root, false);
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(0, 80);
        rt.anchoredPosition = new Vector2(0, -40);
        var content = SceneObject.Create<RectTransform>("Content", kit.world);
        content.transform.SetParent(rt, false);
        var tmpl = SceneObject.Create<RectTransform>("Tab", kit.world);
        tmpl.SetActive(false);
        var tmplRect = (RectTransform)tmpl.transform;
        tmplRect.SetParent(rt, false);
        tmplRect.sizeDelta = new Vector2(140, 60);
        var text = tmpl.AddComponent<LocalizationText>();
        text.text = "tab";
        text.color = _origin;
        tmpl.AddComponent<Toggle>();
        var bar = obj.AddComponent<SongTypesTabBar>();
        bar.songs = kit.songs;
        bar.songTypeTmpl = text;
        bar.content = content.transform;
        bar.isOnTextColor = _on;
        return bar;
    });

    /// <summary>Starts the bar and lays its tabs out side by side, 160 apart.</summary>
    private static Toggle[] Start(SongRowKit kit, SongTypesTabBar bar)
    {
        // The tabs are looked up only after this step, once the bar has had a frame to make them
        // from the template.
        kit.Step();
        var tabs = bar.tags.Select(t => bar.GetTab(t)!).ToArray();
        kit.Do(() =>
        {
            for (int i = 0; i < tabs.Length; i++)
            {
                var rt = tabs[i].rectTransform;
                rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
                // Steps of 160 leave a gap of 20 between tabs of the template's 140 width, so no
                // two overlap under the pointer.
                rt.anchoredPosition = new Vector2(90 + (160 * i), 0);
            }
        });
        kit.Step();
        return tabs;
    }

    /// <summary>
    /// With only the second of three tabs on this gives "010"; a second "1" would show that the
    /// group left another tab on.
    /// </summary>
    private static string States(Toggle[] tabs) => string.Concat(tabs.Select(t => t.isOn ? "1" : "0"));

    /// <summary>
    /// A colour that is neither _on nor _origin gives "?", so a tab left in some third colour fails
    /// the comparison instead of passing as unselected.
    /// </summary>
    private static string Colours(Toggle[] tabs) =>
        string.Concat(tabs.Select(t => t.GetComponent<LocalizationText>()!.color == _on ? "+" : t.GetComponent<LocalizationText>()!.color == _origin ? "." : "?"));

    [Fact]
    public void When_the_bar_starts_the_all_songs_tab_is_selected_without_an_event()
    {
        using var kit = new SongRowKit();
        var bar = Bar(kit);
        var heard = new List<string>();
        // Subscribed before Start, so that an event raised by the initial selection would be
        // recorded too.
        bar.onClickSongType += heard.Add;

        var tabs = Start(kit, bar);

        Assert.Equal(["tag_all", "tag_fav", "tag_rock"], bar.tags);
        Assert.Equal("tag_all", bar.curSongType);
        Assert.Equal(("100", "+.."), (States(tabs), Colours(tabs)));
        Assert.Equal(["All songs", "Favourites", "Rock"], tabs.Select(t => t.GetComponent<LocalizationText>()!.text));
        Assert.Empty(heard);
        Assert.All(tabs, t => Assert.Same(bar.content!.sceneObject.GetComponent<ToggleGroup>(), t.group));
    }

    [Fact]
    public void Selecting_a_tab_turns_the_others_off_and_sets_the_tag_before_the_event()
    {
        using var kit = new SongRowKit();
        var bar = Bar(kit);
        var heard = new List<(string tag, string current)>();
        // Pairs the event's tag with curSongType as read inside the handler; a bar that raised the
        // event before updating its state would record two different values.
        bar.onClickSongType += tag => heard.Add((tag, bar.curSongType));
        var tabs = Start(kit, bar);

        kit.Click(tabs[2]);
        // Taken before the next click, because both strings are computed from the live toggles.
        var afterRock = (States(tabs), Colours(tabs));
        kit.Click(tabs[1]);

        Assert.Equal(("001", "..+"), afterRock);
        Assert.Equal(("010", ".+."), (States(tabs), Colours(tabs)));
        Assert.Equal([("tag_rock", "tag_rock"), ("tag_fav", "tag_fav")], heard);
        Assert.Equal("tag_fav", bar.curSongType);
    }
}
