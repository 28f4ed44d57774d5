/*
 * Checks SongListView on a real RecyclerScrollRect with rows copied from the kit's template. List
 * builds the scroll view, Songs registers song ids in the kit's catalogue, and Rows reads back the
 * rows the list holds at the moment. A test loads ids with view.Load and steps a frame before it
 * looks at the rows. Rows are 100 high, so the viewport height given to List decides how many of
 * them have a view.
 */
using System.Numerics;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The song list adapter over a real recycling list of rows built from the kit's row template.</summary>
public sealed class SongListViewTests
{
    /// <summary>A vertical list of <paramref name="viewHeight"/> under the canvas, its rows the kit's template (100 high).</summary>
    private static SongListView List(SongRowKit kit, float viewHeight) => kit.Do(() =>
    {
        var obj = SceneObject.Create<RectTransform>("List", kit.world);
        // Kept inactive while it is assembled and switched on at the end, once content, viewport
        // and row template are all in place for the components to use.
        obj.SetActive(false);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(kit.kit.root, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(540, viewHeight);
        obj.AddComponent<Image>().color = Color.black;
        var list = obj.AddComponent<RecyclerScrollRect>();
        list.vertical = true;
        list.horizontal = false;
        var viewport = Child("Viewport", rt);
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.offsetMin = viewport.offsetMax = Vector2.Zero;
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = Child("Content", viewport);
        // Anchored and pivoted at its top edge, so anchoredPosition.Y is the distance scrolled
        // down from the top; the scrolling tests rely on that.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        list.content = content;
        list.viewport = viewport;
        list.itemTemplate = EngineObject.Instantiate(kit.rowTemplate, viewport);
        var view = obj.AddComponent<SongListView>();
        obj.SetActive(true);
        return view;
    });

    private static RectTransform Child(string name, RectTransform parent)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
        obj.transform.SetParent(parent, false);
        return (RectTransform)obj.transform;
    }

    /// <summary>
    /// Adds free songs s0, s1 and so on to the catalogue and returns their ids in list order. The
    /// ids have to be in the catalogue before they are loaded, or their rows can't be bound.
    /// </summary>
    private static string[] Songs(SongRowKit kit, int count)
    {
        var ids = Enumerable.Range(0, count).Select(i => "s" + i).ToArray();
        foreach (var id in ids)
        {
            kit.songs.Add(id, LockType.Free);
        }

        return ids;
    }

    /// <summary>
    /// Pairs each row view the list holds now with its index in the data. After scrolling, the
    /// first pair is usually not index 0.
    /// </summary>
    private static List<(int index, UnitSong row)> Rows(SongListView view)
    {
        var views = new List<(int index, RectTransform view)>();
        view.scrollRect!.GetViews(views);
        return views.Select(v => (v.index, v.view.sceneObject.GetComponent<UnitSong>()!)).ToList();
    }

    /// <summary>
    /// With 3 hot songs of 5, rows 0 to 2 show the icon and rows 3 and 4 don't. A count larger than
    /// the list, such as 9 of 5, marks every row and no more.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "HHH..")]
    [InlineData(9, 5, "HHHHH")]
    [InlineData(0, 5, ".....")]
    [InlineData(1, 1, "H")]
    public void The_first_rows_of_the_hot_count_show_the_hot_icon(int hot, int count, string shown)
    {
        using var kit = new SongRowKit();
        // 600 units hold up to six rows of 100, so all rows of these cases have a view and can be
        // compared with the full id list.
        var view = List(kit, 600);
        var ids = Songs(kit, count);

        kit.Do(() => view.Load(ids, hot));
        kit.Step();

        var rows = Rows(view);
        Assert.Equal(ids, rows.Select(r => r.row.songId));
        Assert.Equal(shown, string.Concat(rows.Select(r => r.row.hotIcon!.sceneObject.activeSelf ? "H" : ".")));
        Assert.Equal(Enumerable.Range(0, count), rows.Select(r => r.row.index));
    }

    [Fact]
    public void Loading_a_new_list_keeps_the_scroll_position_and_binds_the_rows_of_that_window()
    {
        using var kit = new SongRowKit();
        var view = List(kit, 500);
        var ids = Songs(kit, 20);
        kit.Do(() => view.Load(ids, 0));
        kit.Step();
        // Twenty rows make 2000 units of content, of which 1500 can be scrolled in a 500 viewport.
        // Half of that is 750, so the window starts around row 7.
        kit.Do(() => view.scrollRect!.verticalNormalizedPosition = 0.5f);
        kit.Step();

        // Reversing gives every index a different song: row 7 goes from s7 to s12. A row left over
        // from the first load would therefore be caught.
        var reversed = ids.Reverse().ToArray();
        kit.Do(() => view.Load(reversed, 0));
        kit.Step();

        Assert.Equal(0.5f, view.scrollRect!.verticalNormalizedPosition, 0.01f);
        var rows = Rows(view);
        Assert.True(rows[0].index > 0, "the rows bound are those of the window scrolled to");
        Assert.All(rows, r => Assert.Equal(reversed[r.index], r.row.songId));
    }

    /// <summary>
    /// The result is the position clamped between 0 and the content height less the viewport
    /// height, or 0 if the content is the shorter. For 20 rows the limit is 2000 - 500 = 1500, so
    /// 4000 ends at 1500 and -100 at 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0f, 0f)] // the rows fit the viewport: nothing to scroll, top
    [InlineData(2, 100f, 0f)]
    [InlineData(5, 100f, 0f)] // exactly the viewport's height
    [InlineData(20, 0f, 0f)]
    [InlineData(20, 750f, 750f)] // 2000 of content in a 500 viewport
    [InlineData(20, 1500f, 1500f)]
    [InlineData(20, 4000f, 1500f)]
    [InlineData(20, -100f, 0f)]
    public void Scrolling_to_a_content_position_puts_it_at_the_viewport_s_top_and_a_short_list_at_the_top(int count, float pos, float scrolled)
    {
        using var kit = new SongRowKit();
        var view = List(kit, 500);
        kit.Do(() => view.Load(Songs(kit, count), 0));
        // Starts a long list away from the top, so that the cases expecting 0 have to move it.
        kit.Do(() => view.scrollRect!.verticalNormalizedPosition = 0.5f);
        kit.Step();

        kit.Do(() => view.ScrollByContentPosY(pos));
        kit.Step();

        float distance = view.scrollRect!.content!.anchoredPosition.Y;
        Assert.True(MathF.Abs(distance - scrolled) < 0.5f, $"scrolled {distance}, expected {scrolled}");
    }

    [Fact]
    public void Scroll_to_top_and_paddings_act_on_the_list_view()
    {
        using var kit = new SongRowKit();
        var view = List(kit, 500);
        kit.Do(() => view.Load(Songs(kit, 20), 0));
        kit.Do(() => view.scrollRect!.verticalNormalizedPosition = 0.2f);
        kit.Step();

        kit.Do(() =>
        {
            view.ScrollToTop();
            view.AddPadding(30f, 40f);
            // Paddings add up over calls: 30 + 5 at the head and 40 + 0 at the foot.
            view.AddPadding(5f, 0f);
        });

        var list = view.scrollRect!;
        Assert.Equal(1f, list.verticalNormalizedPosition, 0.01f);
        Assert.Equal((35f, 40f), (list.contentHeadPadding, list.contentFootPadding));
    }

    [Fact]
    public void Rows_that_cannot_be_bound_show_no_buttons_and_the_rest_of_the_list_is_bound()
    {
        using var kit = new SongRowKit();
        kit.songs.Add("bad", (LockType)9);
        var view = List(kit, 600);
        // "ghost" is in no catalogue and "bad" has the lock type 9. Both rows keep their song id
        // but show no buttons, and the "gem" row after them must still be bound.
        string[] ids = ["free", "ghost", "bad", "gem"];

        kit.Do(() => view.Load(ids, 0));
        kit.Step();

        var rows = Rows(view);
        Assert.Equal(ids, rows.Select(r => r.row.songId));
        Assert.Equal(["play", string.Empty, string.Empty, "gem"], rows.Select(r => SongRowKit.Buttons(r.row)));
        Assert.Equal(4, view.ItemCount);
        Assert.Empty(kit.kit.errors);
    }

    [Fact]
    public void Scrolling_a_long_song_list_rebinds_rows_without_allocating()
    {
        using var kit = new SongRowKit();
        var view = List(kit, 500);
        var ids = Enumerable.Range(0, 300).Select(i => "s" + i).ToArray();
        for (int i = 0; i < ids.Length; i++)
        {
            // Varies lock type, price, length and cover from row to row, so rebinding a recycled
            // row has real changes to make.
            kit.songs.Add(ids[i], (LockType)(i % 4), price: 10 + (i % 7), seconds: 60 + i);
            kit.songs.covers[ids[i]] = i % 2 == 0 ? SongRowKit.Picture("cover" + i) : null;
        }

        kit.Do(() => kit.player.CreateOrUpdateSongScore("s3", 1, 0.5f));
        kit.Do(() => view.Load(ids, 3));
        kit.Step();
        var list = view.scrollRect!;
        // The furthest scroll offset: 300 rows of 100 less the 500 viewport, so 29500.
        float end = list.content!.rect.height - 500f;
        float step = 37f;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                float d = list.content.anchoredPosition.Y + step;
                if (d < 0f || d > end)
                {
                    // Turns round at either end, so any number of frames can run without leaving
                    // the content.
                    step = -step;
                    d = list.content.anchoredPosition.Y + step;
                }

                list.content.anchoredPosition = new Vector2(0f, d);
                kit.Step();
            }
        }

        // Every number and cover the rows show has been seen once.
        Frames(2 * (int)(end / 37f));
        int binds = list.bindCount;
        long allocated = AllocationProbe.Least(() => Frames(200));

        Assert.Equal(0, allocated);
        // Guards against an empty measurement: a list that stopped rebinding would also allocate
        // nothing.
        Assert.True(list.bindCount - binds > 250, "the rows were rebound while scrolling"); // 37 units a frame over rows 100 apart, 800 frames
    }
}
