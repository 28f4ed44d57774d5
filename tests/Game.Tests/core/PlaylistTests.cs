using Zarvell.Core;

namespace Zarvell.Game.Tests.Core;

public class PlaylistTests
{
    private static Playlist Abc() => new(["A", "B", "C"]);

    // Every name's index must follow the moves: walking TryGetNext from each entry gives the entry after it.
    private static void AssertIndexMatchesOrder(Playlist playlist)
    {
        var order = playlist.ToList();
        for (int i = 0; i < order.Count; i++)
        {
            Assert.True(playlist.TryGetNext(order[i], out var next, loop: true));
            Assert.Equal(order[(i + 1) % order.Count], next);
        }
    }

    [Theory]
    [InlineData("top C", "[C,B,A]", null)]
    [InlineData("top D", "[D,B,C,A]", null)]
    [InlineData("top A", "[A,B,C]", null)]
    [InlineData("insert C A", "[A,B,C]", "C>A")]
    [InlineData("insert C B", "[C,B,A]", "C>B")]
    [InlineData("insert A C", "[B,A,C]", "A>C")]
    [InlineData("insert D C", "[A,D,C,B]", "D>C")]
    [InlineData("insert D A", "[A,B,C,D]", "D>A")]
    [InlineData("insert B B", "[A,B,C]", null)]
    public void Moves_on_A_B_C_swap_the_moved_name_into_place(string operation, string expected, string? raised)
    {
        var playlist = Abc();
        var events = new List<string>();
        playlist.onInsertBefore += (src, dst) => events.Add($"{src}>{dst}");

        var parts = operation.Split(' ');
        if (parts[0] == "top")
        {
            playlist.AddOrMoveToTop(parts[1]);
        }
        else
        {
            playlist.InsertBefore(parts[1], parts[2]);
        }

        Assert.Equal(expected, playlist.ToString());
        Assert.Equal(raised is null ? [] : [raised], events);
        AssertIndexMatchesOrder(playlist);
    }

    [Fact]
    public void Moves_in_a_row_keep_the_index_in_step()
    {
        var playlist = Abc();
        playlist.AddOrMoveToTop("C");
        playlist.InsertBefore("D", "B");
        playlist.AddOrMoveToTop("B");
        playlist.InsertBefore("C", "D");

        Assert.Equal("[C,D,A,B]", playlist.ToString());
        AssertIndexMatchesOrder(playlist);
    }

    [Fact]
    public void Inserting_before_an_absent_name_fails_with_its_name_and_changes_nothing()
    {
        var playlist = Abc();
        int raised = 0;
        playlist.onInsertBefore += (_, _) => raised++;

        var error = Assert.Throws<KeyNotFoundException>(() => playlist.InsertBefore("D", "Z"));

        Assert.Equal("Z", error.Message);
        Assert.Equal("[A,B,C]", playlist.ToString());
        Assert.False(playlist.TryGetNext("D", out _, loop: true));
        Assert.Equal(0, raised);
    }

    [Theory]
    [InlineData("A,B,C", "A", false, true, "B")]
    [InlineData("A,B,C", "C", false, false, null)]
    [InlineData("A,B,C", "C", true, true, "A")]
    [InlineData("A,B,C", "Z", true, false, null)]
    [InlineData("A", "A", true, true, "A")]
    [InlineData("A,B,A", "A", false, false, null)]
    public void TryGetNext_gives_the_following_name_and_wraps_only_when_looping(string names, string name, bool loop, bool found, string? expected)
    {
        var playlist = new Playlist(names.Split(','));

        Assert.Equal(found, playlist.TryGetNext(name, out var next, loop));
        Assert.Equal(expected, next);
    }

    [Fact]
    public void Enumeration_and_text_follow_the_playlist_order()
    {
        var playlist = new Playlist(["x", "y"]);
        Assert.Equal(["x", "y"], playlist);
        Assert.Equal("[x,y]", playlist.ToString());
        Assert.Equal("[]", new Playlist([]).ToString());
    }
}
