namespace Zarvell.Engine.Tests.Scene;

public class FindWithTagTests
{
    [Theory]
    [InlineData("first in depth-first order", "b")]
    [InlineData("inactive object", "c")]
    [InlineData("inactive parent", "c")]
    [InlineData("destroyed this frame", "c")]
    [InlineData("none tagged", null)]
    public void The_first_active_object_with_the_tag_is_found(string scene, string? expected)
    {
        using var t = new TestWorld();
        var found = t.world.Invoke(() =>
        {
            // a (root) > b > x; c (second root). b and c carry the tag.
            var a = new SceneObject("a", t.world);
            var b = new SceneObject("b", t.world) { tag = "Main" };
            b.transform.SetParent(a.transform, false);
            var c = new SceneObject("c", t.world) { tag = "Main" };
            switch (scene)
            {
                case "inactive object":
                    b.SetActive(false);
                    break;
                case "inactive parent":
                    a.SetActive(false);
                    break;
                case "destroyed this frame":
                    EngineObject.Destroy(b);
                    break;
                case "none tagged":
                    b.tag = c.tag = "Other";
                    break;
            }

            return t.world.FindWithTag("Main");
        });

        Assert.Equal(expected, found?.name);
    }

    [Fact]
    public void A_tag_is_compared_exactly_and_an_empty_one_is_refused()
    {
        using var t = new TestWorld();
        t.world.Invoke(() => new SceneObject("canvas", t.world) { tag = "MainCanvas" });

        Assert.Null(t.world.FindWithTag("maincanvas"));
        Assert.NotNull(t.world.FindWithTag("MainCanvas"));
        Assert.Throws<ArgumentException>(() => t.world.FindWithTag(string.Empty));
    }
}
