using System.Numerics;

namespace Zarvell.Engine.Tests.Tweening;

public class TweenExtensionsTests
{
    [Fact]
    public void Transform_moves_and_scales_reach_their_end_values()
    {
        using var t = new TestWorld(0.25f);
        var parent = new SceneObject("parent");
        parent.transform.localPosition = new Vector3(10f, 0f, 0f);
        var obj = new SceneObject("obj");
        obj.transform.SetParent(parent.transform, false);

        obj.transform.TweenMove(new Vector3(12f, 1f, 0f), 1f);
        obj.transform.TweenScaleY(3f, 1f);
        obj.transform.TweenLocalMoveZ(5f, 1f);
        t.Step(4);

        Assert.Equal(new Vector3(12f, 1f, 5f), obj.transform.position);
        Assert.Equal(new Vector3(2f, 1f, 5f), obj.transform.localPosition);
        Assert.Equal(new Vector3(1f, 3f, 1f), obj.transform.localScale);
    }

    [Fact]
    public void Snapping_writes_whole_numbers_only()
    {
        using var t = new TestWorld(0.1f);
        var obj = new SceneObject("obj");
        var seen = new List<Vector3>();
        obj.transform.TweenLocalMove(new Vector3(7f, -3f, 0f), 1f, snapping: true).OnUpdate(() => seen.Add(obj.transform.localPosition));

        t.Step(10);

        Assert.All(seen, p =>
        {
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
        });
        Assert.Equal(new Vector3(7f, -3f, 0f), seen[^1]);
    }

    [Fact]
    public void A_volume_fade_ends_at_its_value_and_calls_back()
    {
        using var t = new TestWorld(0.25f);
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.volume = 1f;
        bool done = false;
        source.TweenVolume(0f, 0.5f).SetEase(Ease.InOutSine).OnComplete(() => done = true);

        t.Step(1);
        Assert.Equal(0.5f, source.volume, 5);
        t.Step(1);

        Assert.Equal(0f, source.volume);
        Assert.True(done);
    }

    [Fact]
    public void Renderer_colour_tweens_override_the_renderer_and_leave_the_shared_material_alone()
    {
        using var t = new TestWorld(0.25f);
        var renderer = new SceneObject("slab").AddComponent<MeshRenderer>();
        renderer.sharedMaterial.SetColor(Material.GradientColorProperty, Color.black);
        renderer.TweenColor(Color.red, 1f);
        renderer.TweenColor(Color.white, Material.GradientColorProperty, 1f).SetEase(Ease.Linear);

        t.Step(2);
        Assert.True(renderer.GetColor(Material.GradientColorProperty) == new Color(0.5f, 0.5f, 0.5f, 1f));
        t.Step(2);

        Assert.True(renderer.color == Color.red);
        Assert.True(renderer.GetColor(Material.GradientColorProperty) == Color.white);
        Assert.True(renderer.sharedMaterial.color == Color.white);
        Assert.True(renderer.sharedMaterial.GetColor(Material.GradientColorProperty) == Color.black);
    }

    [Fact]
    public void A_fade_changes_alpha_only_and_keeps_a_concurrent_colour_change()
    {
        using var t = new TestWorld(0.25f);
        var renderer = new SceneObject("sprite").AddComponent<MeshRenderer>();
        renderer.color = new Color(1f, 0f, 0f, 1f);
        renderer.TweenFade(0f, 1f).SetEase(Ease.Linear);
        Tweens.To(renderer, static o => ((MeshRenderer)o).color.g, static (o, g) =>
        {
            var r = (MeshRenderer)o;
            var c = r.color;
            c.g = g;
            r.color = c;
        }, 1f, 1f).SetEase(Ease.Linear);

        t.Step(2);

        Assert.True(renderer.color == new Color(1f, 0.5f, 0f, 0.5f));
    }

    [Fact]
    public void Blendable_colour_tweens_add_up()
    {
        using var t = new TestWorld(0.25f);
        var renderer = new SceneObject("slab").AddComponent<MeshRenderer>();
        renderer.color = new Color(0f, 0f, 0f, 1f);
        Tweens.ToBlendable(renderer, static o => ((MeshRenderer)o).color, static (o, c) => ((MeshRenderer)o).color = c, new Color(0.5f, 0f, 0f, 1f), 1f);
        Tweens.ToBlendable(renderer, static o => ((MeshRenderer)o).color, static (o, c) => ((MeshRenderer)o).color = c, new Color(0f, 0.25f, 0f, 1f), 0.5f);

        t.Step(4);

        Assert.True(renderer.color == new Color(0.5f, 0.25f, 0f, 1f));
    }
}
