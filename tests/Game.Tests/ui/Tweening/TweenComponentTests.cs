/*
 * Runs the tween components inside a test world that advances in fixed frames of 0.1 s, and checks
 * what they do to the property they drive. A component is added to an object and configured; the
 * first step then runs its start, which looks up the target and, with auto play on, creates the
 * tween. For this reason the tests set fields before stepping and count frames to know how far a
 * tween has come. Build supplies the shared theory with a component and a numeric reading, while
 * the other tests cover targets, manual play, timing, text, blending, copying and defaults. The
 * test framework makes a new instance for each test case, so each gets its own world, which
 * Dispose tears down.
 */
using System.Numerics;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.UI.Tweening;
using CanvasGroupFade = Zarvell.UI.Tweening.CanvasGroups.DOFade;
using GraphicFade = Zarvell.UI.Tweening.Graphics.DOFade;

namespace Zarvell.Game.Tests.UI.Tweening;

public sealed class TweenComponentTests : IDisposable
{
    // Ten frames of 0.1 s cover the default duration of 1 s.
    private readonly TestWorld _test = new(0.1f);

    public void Dispose() => _test.Dispose();

    private static RectTransform Rect(string name, Vector2 size, RectTransform? parent = null)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).transform;
        if (parent is not null)
        {
            // Keeping the local values instead of the world position lets the caller's anchors and
            // anchored position alone decide where the child sits.
            rt.SetParent(parent, worldPositionStays: false);
        }

        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A 200 x 200 view over content 600 wide and 1000 tall, anchored to the view's top centre.</summary>
    private static ScrollRect ScrollView()
    {
        var view = Rect("View", new Vector2(200, 200));
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = Rect("Content", new Vector2(600, 1000), view);
        // With anchors and pivot all at the top centre, an anchored position of zero lines the
        // content's top edge up with the view's. The content exceeds the view by 400 across and
        // 800 down, so both scroll directions have room to move.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        return scroll;
    }

    /// <summary>
    /// For a turn about the Y axis alone, q.Y is the sine and q.W the cosine of half the angle, so
    /// doubling the arctangent gives the angle itself. At 90 degrees both are about 0.7071, the
    /// arctangent is 45 degrees and the result 90. X and Z are ignored, so the result only means
    /// something for pure Y turns.
    /// </summary>
    private static float YawDegrees(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;

    /// <summary>
    /// A component on a fresh object, a reading of the tweened property that changes linearly with
    /// it (so a linear tween moves it evenly), and that reading at the component's end value.
    /// </summary>
    private static (BaseAnimation animation, Func<float> read, float end) Build(string name)
    {
        // No case steps the world, so the caller can still read the untouched starting value.
        // Where several channels move in opposite directions, the reading adds or subtracts them
        // so that they don't cancel out and a channel that fails to move shows up as a wrong sum.
        switch (name)
        {
            case nameof(DOAnchorPos):
                {
                    var rt = Rect("Rect", new Vector2(50, 50));
                    var a = rt.sceneObject.AddComponent<DOAnchorPos>();
                    a.endValue = new Vector2(100, -40);
                    // Y moves downwards, so subtracting it makes both axes count upwards: 0 at the
                    // start, 50 + 20 = 70 halfway and 100 + 40 = 140 at the end.
                    return (a, () => rt.anchoredPosition.X - rt.anchoredPosition.Y, 140f);
                }

            case nameof(DOSizeDelta):
                {
                    var rt = Rect("Rect", new Vector2(100, 100));
                    var a = rt.sceneObject.AddComponent<DOSizeDelta>();
                    a.endValue = new Vector2(300, 50);
                    // Width grows while height shrinks, so the difference runs from 100 - 100 = 0
                    // to 300 - 50 = 250.
                    return (a, () => rt.sizeDelta.X - rt.sizeDelta.Y, 250f);
                }

            case nameof(DOColor):
                {
                    var image = Rect("Image", new Vector2(10, 10)).sceneObject.AddComponent<Image>();
                    image.color = Color.white;
                    var a = image.sceneObject.AddComponent<DOColor>();
                    a.endValue = new Color(0f, 0.5f, 1f, 0f);
                    // White starts the sum at 4 and the end colour gives 0 + 0.5 + 1 + 0 = 1.5, so
                    // halfway it must be 2.75. Alpha is included because this tween drives all
                    // four channels.
                    return (a, () => image.color.r + image.color.g + image.color.b + image.color.a, 1.5f);
                }

            case nameof(DOBlendableColor):
                {
                    var image = Rect("Image", new Vector2(10, 10)).sceneObject.AddComponent<Image>();
                    // A blendable tween adds its change to the current colour. From black that
                    // change equals the red, green and blue of the end value, so the sum climbs
                    // from 0 to 1.5.
                    image.color = Color.black;
                    var a = image.sceneObject.AddComponent<DOBlendableColor>();
                    a.endValue = new Color(1f, 0.5f, 0f, 1f);
                    return (a, () => image.color.r + image.color.g + image.color.b, 1.5f);
                }

            case "Graphic" + nameof(GraphicFade):
                {
                    var image = Rect("Image", new Vector2(10, 10)).sceneObject.AddComponent<Image>();
                    image.color = new Color(1f, 0.5f, 0.25f, 1f);
                    var a = image.sceneObject.AddComponent<GraphicFade>();
                    a.endValue = 0.2f;
                    // Only alpha moves: the colour channels stay in the reading unchanged.
                    return (a, () => image.color.a + image.color.r + image.color.g + image.color.b, 0.2f + 1.75f);
                }

            case "CanvasGroup" + nameof(CanvasGroupFade):
                {
                    var group = Rect("Group", new Vector2(10, 10)).sceneObject.AddComponent<CanvasGroup>();
                    var a = group.sceneObject.AddComponent<CanvasGroupFade>();
                    a.endValue = 0f;
                    return (a, () => group.alpha, 0f);
                }

            case nameof(DOFillAmount):
                {
                    var image = Rect("Image", new Vector2(10, 10)).sceneObject.AddComponent<Image>();
                    // Starting from a full image gives the tween a known way to go, from 1 down to
                    // 0.25, with 0.625 at the halfway check.
                    image.fillAmount = 1f;
                    var a = image.sceneObject.AddComponent<DOFillAmount>();
                    a.endValue = 0.25f;
                    return (a, () => image.fillAmount, 0.25f);
                }

            case nameof(DOGradientColor):
                {
                    var image = Rect("Image", new Vector2(10, 10)).sceneObject.AddComponent<Image>();
                    // The tween sets the gradient's own colours from its first frame; the image starts at the first one.
                    image.color = new Color(0f, 0f, 1f, 1f);
                    var a = image.sceneObject.AddComponent<DOGradientColor>();
                    a.gradient = new ColorGradient(new ColorKey(new Color(0f, 0f, 1f, 1f), 0f), new ColorKey(new Color(1f, 1f, 0f, 1f), 1f));
                    // Blue falls while red and green rise, so the reading goes from 0 + 0 - 1 = -1
                    // to 1 + 1 - 0 = 2 and passes 0.5 halfway.
                    return (a, () => image.color.r + image.color.g - image.color.b, 2f);
                }

            case nameof(DOVerticalNormalizedPos):
                {
                    var scroll = ScrollView();
                    var a = scroll.sceneObject.AddComponent<DOVerticalNormalizedPos>();
                    a.endValue = 0f;
                    return (a, () => scroll.verticalNormalizedPosition, 0f);
                }

            case nameof(DONormalizedPos):
                {
                    var scroll = ScrollView();
                    var a = scroll.sceneObject.AddComponent<DONormalizedPos>();
                    a.endValue = new Vector2(1f, 0.25f);
                    // The end reading is 1 - 0.25 = 0.75. Both axes are needed in it, since a
                    // tween that scrolled only one of them would miss this number.
                    return (a, () => scroll.normalizedPosition.X - scroll.normalizedPosition.Y, 0.75f);
                }

            case nameof(DOLocalMoveY):
                {
                    var obj = new SceneObject("Node");
                    obj.transform.localPosition = new Vector3(1f, 2f, 3f);
                    var a = obj.AddComponent<DOLocalMoveY>();
                    a.endValue = -8f;
                    // X and Z hold 1 and 3 throughout, so the sum goes from 6 to 1 - 8 + 3 = -4. A
                    // tween that also wrote the other axes would spoil it.
                    return (a, () => obj.transform.localPosition.X + obj.transform.localPosition.Y + obj.transform.localPosition.Z, -4f);
                }

            case nameof(DOMove):
                {
                    var parent = new SceneObject("Parent");
                    // The parent's offset separates world from local space. The node starts at
                    // world x 10 and must end at world x 20, a reading of 20 + 4 = 24; treating
                    // the end value as local would put it at x 30 and give 34.
                    parent.transform.localPosition = new Vector3(10f, 0f, 0f);
                    var obj = new SceneObject("Node");
                    obj.transform.SetParent(parent.transform, false);
                    var a = obj.AddComponent<DOMove>();
                    a.endValue = new Vector3(20f, 4f, 0f);
                    return (a, () => obj.transform.position.X + obj.transform.position.Y, 24f);
                }

            case nameof(DOLocalRotate):
                {
                    var obj = new SceneObject("Node");
                    var a = obj.AddComponent<DOLocalRotate>();
                    // The end value holds Euler angles in degrees, and turning only about Y keeps
                    // the rotation within what YawDegrees can read.
                    a.endValue = new Vector3(0f, 90f, 0f);
                    return (a, () => YawDegrees(obj.transform.localRotation), 90f);
                }

            case nameof(DORotateQuaternion):
                {
                    var obj = new SceneObject("Node");
                    var a = obj.AddComponent<DORotateQuaternion>();
                    // This is the same quarter turn as in the Euler case, but given as a
                    // quaternion, whose angle is in radians.
                    a.endValue = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                    return (a, () => YawDegrees(obj.transform.rotation), 90f);
                }

            case nameof(DOScale):
                {
                    var obj = new SceneObject("Node");
                    var a = obj.AddComponent<DOScale>();
                    a.endValue = new Vector3(3f, 0f, 1f);
                    // X grows from 1 to 3 and Y shrinks from 1 to 0 while Z stays at 1, so the
                    // reading runs from 1 to 3 - 0 + 1 = 4.
                    return (a, () => obj.transform.localScale.X - obj.transform.localScale.Y + obj.transform.localScale.Z, 4f);
                }

            case nameof(DOScaleZ):
                {
                    var obj = new SceneObject("Node");
                    var a = obj.AddComponent<DOScaleZ>();
                    a.endValue = 5f;
                    // X and Y must stay at 1, which takes the sum from 3 to 1 + 1 + 5 = 7.
                    return (a, () => obj.transform.localScale.X + obj.transform.localScale.Y + obj.transform.localScale.Z, 7f);
                }

            case nameof(DOText):
                {
                    var text = Rect("Label", new Vector2(100, 20)).sceneObject.AddComponent<Text>();
                    var a = text.sceneObject.AddComponent<DOText>();
                    // Ten letters over ten frames put the halfway check on a whole count of five,
                    // so rounding to whole characters cannot disturb the even progress.
                    a.endValue = "abcdefghij";
                    return (a, () => text.text.Length, 10f);
                }

            case nameof(DOValue):
                {
                    var slider = Rect("Slider", new Vector2(100, 20)).sceneObject.AddComponent<Slider>();
                    // The range is set before the value so that 2 and 8 both lie inside it when
                    // they are applied. Halfway the slider stands at 5.
                    slider.minValue = 0f;
                    slider.maxValue = 10f;
                    slider.value = 2f;
                    var a = slider.sceneObject.AddComponent<DOValue>();
                    a.endValue = 8f;
                    return (a, () => slider.value, 8f);
                }

            default:
                // A name in the theory's data without a case here fails its test instead of
                // passing unnoticed.
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [InlineData(nameof(DOAnchorPos))]
    [InlineData(nameof(DOSizeDelta))]
    [InlineData(nameof(DOColor))]
    [InlineData(nameof(DOBlendableColor))]
    [InlineData("Graphic" + nameof(GraphicFade))]
    [InlineData("CanvasGroup" + nameof(CanvasGroupFade))]
    [InlineData(nameof(DOFillAmount))]
    [InlineData(nameof(DOGradientColor))]
    [InlineData(nameof(DOVerticalNormalizedPos))]
    [InlineData(nameof(DONormalizedPos))]
    [InlineData(nameof(DOLocalMoveY))]
    [InlineData(nameof(DOMove))]
    [InlineData(nameof(DOLocalRotate))]
    [InlineData(nameof(DORotateQuaternion))]
    [InlineData(nameof(DOScale))]
    [InlineData(nameof(DOScaleZ))]
    [InlineData(nameof(DOText))]
    [InlineData(nameof(DOValue))]
    public void A_component_on_its_own_object_plays_at_start_and_moves_its_property_evenly_to_the_end_value(string component)
    {
        var (animation, read, end) = Build(component);
        // Read before the first step, because the component's start begins moving the property.
        float start = read();
        // Equal readings would make the division below meaningless and let a tween that does
        // nothing look finished.
        Assert.NotEqual(end, start);

        _test.host.Step(5);
        // Progress is the share of the way covered, which suits rising and falling readings alike.
        // For the slider it is (5 - 2) / (8 - 2) = 0.5.
        Assert.Equal(0.5f, (read() - start) / (end - start), 3);

        _test.host.Step(5);
        Assert.Equal(end, read(), 4);
        // The tween ends in the frame that reaches the full duration, and the handle the component
        // still holds then reports inactive.
        Assert.False(animation.playingTween.isActive);

        // Further frames show that the finished tween neither drifts from its end value nor logs
        // an error.
        _test.host.Step(3);
        Assert.Equal(end, read(), 4);
        Assert.Empty(_test.errors);
    }

    [Fact]
    public void An_editor_set_target_is_tweened_instead_of_the_component_on_the_own_object()
    {
        var own = new SceneObject("Own");
        var other = new SceneObject("Other");
        var move = own.AddComponent<DOLocalMoveX>();
        // Both objects have a transform, so a component that ignored the set target would still
        // find something to move, and only the two positions tell the cases apart.
        move.target = other.transform;
        move.endValue = 5f;

        _test.host.Step(10);

        Assert.Equal(5f, other.transform.localPosition.X, 4);
        Assert.Equal(0f, own.transform.localPosition.X);
        Assert.Same(other.transform, move.target);
    }

    [Fact]
    public void Without_a_target_the_matching_component_on_the_own_object_is_taken_at_start()
    {
        var image = Rect("Image", new Vector2(10, 10)).sceneObject.AddComponent<Image>();
        var fill = image.sceneObject.AddComponent<DOFillAmount>();
        // With auto play off no tween is created, which shows that the target lookup at start
        // doesn't depend on playing.
        fill.autoPlay = false;
        Assert.Null(fill.target);

        _test.host.Step();

        Assert.Same(image, fill.target);
    }

    [Fact]
    public void With_auto_play_off_nothing_moves_until_Play()
    {
        var obj = new SceneObject("Node");
        var move = obj.AddComponent<DOLocalMoveX>();
        move.autoPlay = false;
        move.endValue = 4f;

        // Twenty frames are twice the default duration, so a tween started by mistake would have
        // reached its end value by now.
        _test.host.Step(20);
        Assert.Equal(0f, obj.transform.localPosition.X);
        // The handle can be read before the first Play and then reports inactive.
        Assert.False(move.playingTween.isActive);
        Assert.False(Tweens.IsTweening(obj.transform));

        // Play returns the new tween and also keeps it in playingTween, so a caller can use
        // either.
        var tween = move.Play();
        Assert.Equal(tween, move.playingTween);
        _test.host.Step(5);
        Assert.Equal(2f, obj.transform.localPosition.X, 4);
        _test.host.Step(5);
        Assert.Equal(4f, obj.transform.localPosition.X, 4);
    }

    [Fact]
    public void Play_can_come_before_start_and_finds_the_own_component_itself()
    {
        var obj = new SceneObject("Node");
        var scale = obj.AddComponent<DOScaleX>();
        scale.autoPlay = false;
        scale.endValue = 3f;

        // The world hasn't stepped yet, so the component's start hasn't run and its target is
        // still unset; Play has to look it up itself. Auto play is off so that the later start
        // doesn't add a second tween.
        scale.Play();
        _test.host.Step(10);

        Assert.Equal(3f, obj.transform.localScale.X, 4);
    }

    [Fact]
    public void Each_Play_makes_a_further_tween_without_stopping_the_earlier_one()
    {
        var obj = new SceneObject("Node");
        var move = obj.AddComponent<DOLocalMoveZ>();
        move.autoPlay = false;
        move.endValue = 1f;

        var first = move.Play();
        _test.host.Step(2);
        var second = move.Play();

        Assert.NotEqual(first, second);
        Assert.True(first.isActive);
        Assert.True(second.isActive);
        // The component remembers just the latest tween. The earlier one keeps running and can
        // still be reached through the target it is filed under.
        Assert.Equal(second, move.playingTween);
        var running = new List<Tween>();
        // The return value is the number of tweens found, and the list receives them in the order
        // they were created.
        Assert.Equal(2, Tweens.GetTweens(obj.transform, running));
        Assert.Equal([first, second], running);
    }

    /// <summary>
    /// The rows can be worked out from one cycle of 0 to 4. After 1.5 s of two loops, Restart is
    /// halfway through its second run at 2, Yoyo is halfway back at 2 and Incremental has 4 + 2 =
    /// 6; once over, they rest at 4, 0 and 8. A loop count of 0 plays once and -1 keeps going. At a
    /// speed of 2, a distance of 4 takes 2 s. InQuad gives 4 x 0.25 = 1 at half time and OutQuad 4
    /// x 0.75 = 3.
    /// </summary>
    [Theory]
    // loops, loop type, delay, speed-based, ease, duration (a speed when speed-based), frames of 0.1 s, local x (the tween runs 0 to 4)
    [InlineData(0, LoopType.Restart, 0f, false, Ease.Linear, 1f, 5, 2f)]
    [InlineData(0, LoopType.Restart, 0f, false, Ease.Linear, 1f, 15, 4f)]
    [InlineData(2, LoopType.Restart, 0f, false, Ease.Linear, 1f, 15, 2f)]
    [InlineData(2, LoopType.Restart, 0f, false, Ease.Linear, 1f, 25, 4f)]
    [InlineData(2, LoopType.Yoyo, 0f, false, Ease.Linear, 1f, 15, 2f)]
    [InlineData(2, LoopType.Yoyo, 0f, false, Ease.Linear, 1f, 25, 0f)]
    [InlineData(2, LoopType.Incremental, 0f, false, Ease.Linear, 1f, 15, 6f)]
    [InlineData(2, LoopType.Incremental, 0f, false, Ease.Linear, 1f, 25, 8f)]
    [InlineData(-1, LoopType.Restart, 0f, false, Ease.Linear, 1f, 35, 2f)]
    [InlineData(0, LoopType.Restart, 0.5f, false, Ease.Linear, 1f, 5, 0f)]
    [InlineData(0, LoopType.Restart, 0.5f, false, Ease.Linear, 1f, 10, 2f)]
    [InlineData(0, LoopType.Restart, 0.5f, false, Ease.Linear, 1f, 15, 4f)]
    [InlineData(0, LoopType.Restart, 0f, true, Ease.Linear, 2f, 10, 2f)]
    [InlineData(0, LoopType.Restart, 0f, true, Ease.Linear, 2f, 20, 4f)]
    [InlineData(0, LoopType.Restart, 0f, false, Ease.InQuad, 1f, 5, 1f)]
    [InlineData(0, LoopType.Restart, 0f, false, Ease.OutQuad, 1f, 5, 3f)]
    [InlineData(0, LoopType.Restart, 0f, false, Ease.Linear, 2f, 10, 2f)]
    public void The_timing_settings_are_handed_to_the_tween(int loops, LoopType loopType, float delay, bool speedBased, Ease ease, float duration, int frames, float expectedX)
    {
        var obj = new SceneObject("Node");
        var move = obj.AddComponent<DOLocalMoveX>();
        move.endValue = 4f;
        move.loops = loops;
        move.loopType = loopType;
        move.delay = delay;
        move.speedBased = speedBased;
        move.ease = ease;
        move.duration = duration;

        // The tween exists only once start has run, so one frame must pass before its settings can
        // be read. That frame counts towards the total, hence frames - 1 below.
        _test.host.Step();
        Assert.Equal(loops, move.playingTween.loops);
        Assert.Equal(delay, move.playingTween.delay);
        _test.host.Step(frames - 1);

        Assert.Equal(expectedX, obj.transform.localPosition.X, 4);
    }

    [Fact]
    public void Snapping_is_off_by_default_and_when_on_writes_whole_numbers()
    {
        var rt = Rect("Rect", new Vector2(10, 10));
        var smooth = rt.sceneObject.AddComponent<DOAnchorPos>();
        smooth.endValue = new Vector2(7f, 0f);
        var other = Rect("Snapped", new Vector2(10, 10));
        var snapped = other.sceneObject.AddComponent<DOAnchorPos>();
        snapped.endValue = new Vector2(7f, 0f);
        snapped.snapping = true;

        _test.host.Step(3);

        Assert.Equal(2.1f, rt.anchoredPosition.X, 4);
        // After 0.3 s the smooth value is 7 x 0.3 = 2.1, which snapping rounds to 2. The
        // comparison has no tolerance because the written value must be a whole number.
        Assert.Equal(2f, other.anchoredPosition.X);
    }

    [Fact]
    public void DOText_keeps_rich_text_tags_whole_unless_told_otherwise()
    {
        var rich = Rect("Rich", new Vector2(100, 20)).sceneObject.AddComponent<Text>();
        var richText = rich.sceneObject.AddComponent<DOText>();
        richText.endValue = "<b>bold</b>";
        var plain = Rect("Plain", new Vector2(100, 20)).sceneObject.AddComponent<Text>();
        var plainText = plain.sceneObject.AddComponent<DOText>();
        plainText.endValue = "<b>bold</b>";
        plainText.richTextEnabled = false;

        _test.host.Step(5);

        // Four visible characters, half of them shown; eleven plain characters, half of them shown.
        Assert.Equal("<b>bo</b>", rich.text);
        // Half of eleven is 5.5, so the check asks only for the first four characters and leaves
        // open how the count is rounded. The missing closing tag shows that tags were treated as
        // ordinary characters.
        Assert.StartsWith("<b>b", plain.text, StringComparison.Ordinal);
        Assert.DoesNotContain("</b>", plain.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Blendable_colour_tweens_on_one_graphic_add_up()
    {
        var image = Rect("Image", new Vector2(10, 10)).sceneObject.AddComponent<Image>();
        // Both tweens run on the same image at once, and each adds just its own share: black plus
        // red plus blue gives (1, 0, 1). If they wrote absolute colours, one would overwrite the
        // other. Alpha starts at 1 and both end values keep it there.
        image.color = Color.black;
        image.sceneObject.AddComponent<DOBlendableColor>().endValue = new Color(1f, 0f, 0f, 1f);
        image.sceneObject.AddComponent<DOBlendableColor>().endValue = new Color(0f, 0f, 1f, 1f);

        _test.host.Step(10);

        Assert.Equal(new Color(1f, 0f, 1f, 1f), image.color);
    }

    [Fact]
    public void A_gradient_tween_passes_through_every_key_and_is_filed_under_the_image()
    {
        var image = Rect("Image", new Vector2(10, 10)).sceneObject.AddComponent<Image>();
        var gradient = image.sceneObject.AddComponent<DOGradientColor>();
        gradient.gradient = new ColorGradient(
            new ColorKey(Color.red, 0f),
            new ColorKey(Color.green, 0.5f),
            new ColorKey(Color.blue, 1f));

        _test.host.Step();
        Assert.True(Tweens.IsTweening(image));
        // Together with the step above this makes five frames, or 0.5 s, exactly the time of the
        // green key.
        _test.host.Step(4);
        Assert.Equal(Color.green, image.color);
        _test.host.Step(5);
        Assert.Equal(Color.blue, image.color);

        // The first run has finished, so Kill finds only this new one. A count of 1 also shows
        // that a gradient with several keys is filed as a single tween.
        gradient.Play();
        Assert.Equal(1, Tweens.Kill(image));
    }

    [Fact]
    public void A_component_with_nothing_to_tween_says_so_at_start_and_on_Play()
    {
        var obj = new SceneObject("Bare");
        // The object has no canvas group and no target is set, so the lookup has nothing to find.
        var fade = obj.AddComponent<CanvasGroupFade>();

        _test.host.Step();

        // An exception thrown during start is logged by the world and doesn't escape from Step,
        // whereas a direct call to Play throws to its caller. The message names the object so that
        // it can be found in a scene.
        Assert.Contains(_test.log.AtLeast(LogLevel.Error), e => e.exception is InvalidOperationException);
        var error = Assert.Throws<InvalidOperationException>(() => fade.Play());
        Assert.Contains("'Bare'", error.Message, StringComparison.Ordinal);
        Assert.False(fade.playingTween.isActive);
    }

    [Fact]
    public void A_copy_tweens_its_own_component_and_does_not_share_the_tween_of_the_original()
    {
        var template = new SceneObject("Template");
        var move = template.AddComponent<DOLocalMoveX>();
        // The target is set explicitly to a part of the template itself, so the copy is right only
        // if instantiating redirects the reference to the copy's own transform.
        move.target = template.transform;
        move.endValue = 3f;
        move.duration = 0.5f;
        move.ease = Ease.InQuad;
        move.autoPlay = false;
        // A running tween on the template is what makes the check on the copy's handle meaningful:
        // settings are carried over, playing state is not.
        move.Play();

        var copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponent<DOLocalMoveX>()!;

        Assert.Same(copy.transform, copied.target);
        Assert.False(copied.playingTween.isActive);
        Assert.Equal((3f, 0.5f, Ease.InQuad, false), (copied.endValue, copied.duration, copied.ease, copied.autoPlay));
        copied.Play();
        // Five frames cover the copied duration of 0.5 s, so the end value is reached whatever the
        // ease.
        _test.host.Step(5);
        Assert.Equal(3f, copy.transform.localPosition.X, 4);
    }

    /// <summary>
    /// Finds the concrete component types by reflection, so a new one is covered by the defaults
    /// test without being listed. Sorting by full name fixes the order in which they are checked.
    /// </summary>
    private static readonly Type[] _componentTypes = typeof(BaseAnimation).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(BaseAnimation)) && !t.IsAbstract)
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToArray();

    [Fact]
    public void New_components_start_with_the_shared_defaults_snapping_off_and_rich_text_on()
    {
        // Pins the number of component types; adding or removing one means changing this count
        // too.
        Assert.Equal(29, _componentTypes.Length);
        var obj = new SceneObject("Node");
        // All components can share one plain object because the world is never stepped here: no
        // start runs, so missing images, sliders or texts don't matter.
        foreach (var type in _componentTypes)
        {
            var component = (BaseAnimation)obj.AddComponent(type);
            Assert.Equal(
                (true, false, 1f, 0f, 0, LoopType.Restart, Ease.Linear),
                (component.autoPlay, component.speedBased, component.duration, component.delay, component.loops, component.loopType, component.ease));

            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            // Each component must expose what it tweens towards as a public field under one of
            // these two names; the gradient component has its colours in place of an end value.
            Assert.Contains(fields, f => f.Name is "endValue" or "gradient");
            // Only some components have this field, so its default is checked where it exists.
            if (type.GetField("snapping") is { } snapping)
            {
                Assert.False((bool)snapping.GetValue(component)!, type.Name);
            }
        }

        var text = obj.AddComponent<DOText>();
        Assert.True(text.richTextEnabled);
        Assert.Equal(ScrambleMode.None, text.scrambleMode);
    }
}
