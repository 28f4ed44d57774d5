/*
 * Tests tween descriptions, plain objects that hold an end value, a duration and an ease and build
 * a tween when played on a target. FadeDescription supplies the tween for one alpha fade, and
 * FadeSequence chains several of them in array order. Recipes holds such a sequence on a component
 * to show that instantiating a template copies it. The test world advances 0.1 s per frame, so the
 * expected alphas follow from counting steps.
 */
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.UI.Tweening;

namespace Zarvell.Game.Tests.UI.Tweening;

public sealed class TweenDescriptionTests : IDisposable
{
    private readonly TestWorld _test = new(0.1f);

    public void Dispose() => _test.Dispose();

    /// <summary>Fades a graphic's alpha, the way the game's sprite fades are described.</summary>
    [Serializable]
    public sealed class FadeDescription : PocoAnimation<Graphic, float>
    {
        /// <summary>
        /// Only the tween is built here; the one-argument Play that the tests call passes in the
        /// stored end value and duration and then applies the ease. The accessors receive the
        /// target as an argument, so they can be static and capture nothing.
        /// </summary>
        public override Tween Play(Graphic target, float endValue, float duration) =>
            Tweens.ToAlpha(target, static o => ((Graphic)o).color, static (o, c) => ((Graphic)o).color = c, endValue, duration);
    }

    [Serializable]
    public sealed class FadeSequence : PocoSequence<FadeDescription, Graphic, float>
    {
    }

    /// <summary>A component that holds descriptions as template data.</summary>
    public sealed class Recipes : Behaviour
    {
        private FadeSequence _fades = new();

        public FadeSequence fades => _fades;
    }

    private static FadeDescription Fade(float endValue, float duration, Ease ease = Ease.Linear) =>
        new() { endValue = endValue, duration = duration, ease = ease };

    private static Image Sprite()
    {
        var image = SceneObject.Create<RectTransform>("Sprite").AddComponent<Image>();
        // The colour channels differ from each other and from 0 and 1, so a fade that touched more
        // than alpha would be noticed.
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        return image;
    }

    [Fact]
    public void A_new_description_leaves_the_default_ease()
    {
        var fade = new FadeDescription();

        Assert.Equal((0f, 0f, Ease.Unset), (fade.duration, fade.endValue, fade.ease));
    }

    [Theory]
    // ease, alpha after half of a fade from 1 to 0 (the default ease is out-quad)
    [InlineData(Ease.Unset, 0.25f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.75f)]
    public void Play_builds_the_tween_from_the_end_value_and_duration_and_sets_the_ease(Ease ease, float alphaAtHalf)
    {
        var sprite = Sprite();
        var tween = Fade(0f, 1f, ease).Play(sprite);

        Assert.Equal(1f, tween.duration);
        _test.host.Step(5);
        Assert.Equal(alphaAtHalf, sprite.color.a, 4);
        _test.host.Step(5);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), sprite.color);
    }

    [Fact]
    public void A_sequence_of_three_fades_plays_them_one_after_another_in_array_order()
    {
        var sprite = Sprite();
        var fades = new FadeSequence { animations = [Fade(0f, 0.5f), Fade(1f, 0.3f), Fade(0.5f, 0.2f)] };

        var sequence = fades.Play(sprite);

        Assert.Equal(1f, sequence.duration, 4);
        float[] alphas = new float[10];
        for (int i = 0; i < alphas.Length; i++)
        {
            _test.host.Step();
            alphas[i] = sprite.color.a;
        }

        // The first fade drops 0.2 a frame for five frames, the second rises by a third for three
        // and the last drops 0.25 for two. The second must read its starting alpha when its turn
        // comes: at build time alpha was still 1, and it would have had no way to go.
        float[] expected = [0.8f, 0.6f, 0.4f, 0.2f, 0f, 1f / 3f, 2f / 3f, 1f, 0.75f, 0.5f];
        for (int i = 0; i < expected.Length; i++)
        {
            // The tolerance absorbs rounding from adding up frame times, and the message names the
            // frame that went wrong.
            Assert.True(Math.Abs(expected[i] - alphas[i]) < 1e-3f, $"frame {i + 1}: {alphas[i]}, expected {expected[i]}");
        }

        Assert.False(sequence.isActive);
    }

    [Fact]
    public void The_sequence_is_filed_under_the_target()
    {
        var sprite = Sprite();
        var fades = new FadeSequence { animations = [Fade(0f, 0.5f), Fade(1f, 0.5f)] };

        var sequence = fades.Play(sprite);
        _test.host.Step(2);

        Assert.Equal(sprite, sequence.target);
        // The count is 1 although there are two fades, because only the enclosing sequence is
        // filed under the sprite.
        Assert.Equal(1, Tweens.Kill(sprite));
        _test.host.Step(10);
        // Two frames of 0.2 took alpha from 1 to 0.6, and it stays there for ten more, so killing
        // the sequence stopped its fades as well.
        Assert.Equal(0.6f, sprite.color.a, 4);
    }

    [Fact]
    public void No_descriptions_give_an_empty_sequence_that_completes_on_its_first_update()
    {
        var sprite = Sprite();
        bool completed = false;

        var sequence = new FadeSequence().Play(sprite).OnComplete(() => completed = true);

        // Even with no length the sequence is active until the next update, which leaves time to
        // attach the completion callback.
        Assert.True(sequence.isActive);
        Assert.Equal(0f, sequence.duration);
        _test.host.Step();
        Assert.True(completed);
        Assert.Equal(1f, sprite.color.a);
    }

    [Fact]
    public void A_missing_description_is_reported_before_anything_plays()
    {
        var sprite = Sprite();
        var fades = new FadeSequence { animations = [Fade(0f, 0.5f), null!] };

        var error = Assert.Throws<InvalidOperationException>(() => fades.Play(sprite));

        // The message must give the index of the missing entry, here 1.
        Assert.Contains("1", error.Message, StringComparison.Ordinal);
        // The valid fade at index 0 must not have started either, so the array has to be checked
        // before the first tween is made.
        Assert.False(Tweens.IsTweening(sprite));
    }

    [Fact]
    public void Descriptions_held_by_a_template_are_copied_with_it()
    {
        var template = new SceneObject("Template");
        var recipes = template.AddComponent<Recipes>();
        recipes.fades.animations = [Fade(0f, 0.5f, Ease.OutBack)];

        var copy = EngineObject.Instantiate(template).GetComponent<Recipes>()!;
        // Changing the copy's duration to 2 while the template keeps 0.5 shows that the copy goes
        // down to the single descriptions and doesn't stop at the sequence or its array.
        copy.fades.animations[0].duration = 2f;

        Assert.NotSame(recipes.fades, copy.fades);
        var copied = Assert.Single(copy.fades.animations);
        Assert.Equal((0f, 2f, Ease.OutBack), (copied.endValue, copied.duration, copied.ease));
        Assert.Equal(0.5f, recipes.fades.animations[0].duration);
    }

    [Fact]
    public void The_preview_marker_carries_its_filter_or_an_empty_one()
    {
        // Without an argument the filter is an empty string, not null.
        Assert.Equal(string.Empty, new TweenPreviewAttribute().funcFilter);
        Assert.Equal("DOFade", new TweenPreviewAttribute("DOFade").funcFilter);
    }
}
