/*
 * Tests four small helpers apart from any full screen: the progress badge, the layer that swaps
 * views, the event's listener replacement and the text a failure gets in the log. The first two
 * build scene objects inside a RunKit world and touch them through its Invoke. The other two need
 * no world. Order is checked by collecting what happens in a journal list and comparing the whole
 * list.
 */
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

public sealed class WidgetTests
{
    /// <summary>
    /// The whole part of the progress picks the icon and the fraction lights the stars: 0.7 of
    /// three stars is 2.1, so two are lit, and 1.5 is half of stage 1, so one is lit. A whole
    /// number counts as the stage below it completed: 1 gives stage 0 with all three lit, and 3
    /// gives stage 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, "dim dim dim")]
    [InlineData(0.7f, 0, "lit lit dim")]
    [InlineData(1f, 0, "lit lit lit")]
    [InlineData(1.5f, 1, "lit dim dim")]
    [InlineData(3f, 2, "lit lit lit")]
    public void The_best_progress_badge_shows_its_stage_s_icon_lit_up_to_the_best_progress(float best, int stage, string expected)
    {
        using var kit = new RunKit();
        var icons = new[] { "a", "b", "c" }.Select(n => Sprite.Create(new Texture2D(4, 4), n)).ToArray();
        var badge = kit.Invoke(() =>
        {
            var obj = SceneObject.Create<RectTransform>("Badge", kit.world);
            var score = obj.AddComponent<UILevelScore>();
            score.icons = icons;
            score.activeColor = Color.white;
            score.deactiveColor = Color.black;
            for (int i = 0; i < 3; i++)
            {
                var child = SceneObject.Create<RectTransform>("Star" + i, kit.world);
                child.transform.SetParent(obj.transform, false);
                child.AddComponent<Image>();
            }

            // The three star children have to exist by now, because Init sets their sprites and
            // colours.
            score.Init(best);
            return score;
        });

        var images = Enumerable.Range(0, 3).Select(i => badge.transform.GetChild(i).sceneObject.GetComponent<Image>()!).ToArray();
        Assert.All(images, i => Assert.Same(icons[stage], i.sprite));
        Assert.Equal(expected, string.Join(" ", images.Select(i => i.color == Color.white ? "lit" : "dim")));
    }

    [Fact]
    public void The_replacement_layer_shows_one_view_at_a_time_and_tells_what_it_shows_and_hides()
    {
        using var kit = new RunKit();
        var journal = new List<string>();
        var (a, b) = kit.Invoke(() => (new SceneObject("A", kit.world), new SceneObject("B", kit.world)));
        kit.Invoke(() =>
        {
            a.SetActive(false);
            b.SetActive(false);
        });
        var layer = new ReplacementLayer();
        layer.onShow += v => journal.Add("show " + v.name + (v.activeSelf ? " (active)" : string.Empty));
        layer.onHide += v => journal.Add("hide " + v.name + (v.activeSelf ? " (active)" : string.Empty));

        kit.Invoke(() =>
        {
            // Hiding an empty layer is allowed and raises nothing, so the journal starts with
            // "show A".
            layer.Hide();
            layer.Show(a);
            layer.Show(b);
        });
        Assert.True(layer.isShowing);
        Assert.Equal((false, true), (a.activeSelf, b.activeSelf));
        // Switching the view off behind the layer's back makes isShowing false, yet the layer
        // still remembers B, and the Hide below reports it.
        kit.Invoke(() => b.SetActive(false));
        Assert.False(layer.isShowing);
        kit.Invoke(layer.Hide);

        // Both events come before the view's state changes: A is still inactive when its show is
        // told and still active when its hide is told. B has no "(active)" on its hide because the
        // test had already switched it off.
        Assert.Equal(["show A", "hide A (active)", "show B", "hide B"], journal);
        Assert.Null(layer.current);
    }

    [Fact]
    public void SetListener_leaves_the_given_listener_alone_on_the_event()
    {
        var clicks = new List<string>();
        var e = new UiEvent();
        e.AddListener(() => clicks.Add("template"));
        e.AddListener(() => clicks.Add("other"));

        e.SetListener(() => clicks.Add("new"));
        e.Invoke();

        Assert.Equal(["new"], clicks);
        Assert.Equal(1, e.listenerCount);
    }

    /// <summary>
    /// The query, the user and password, and the fragment are cut out of an address, while the text
    /// around it survives, including the closing quote right after a fragment.
    /// </summary>
    [Theory]
    [InlineData("GET https://cdn.example/Desktop/s1?auth_key=1-2-3-secret failed", "GET https://cdn.example/Desktop/s1 failed")]
    [InlineData("'http://user:pw@cdn.example/a#frag' refused", "'http://cdn.example/a' refused")]
    [InlineData("no address here", "no address here")]
    public void A_failure_is_logged_with_its_addresses_cut_to_what_logs_may_show(string message, string logged)
    {
        var failure = new InvalidOperationException("outer", new TransportException(message));

        Assert.Equal($"InvalidOperationException: outer (TransportException: {logged})", FailureText.ForLog(failure));
    }
}
