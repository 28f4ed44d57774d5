using System.Numerics;

namespace Zarvell.Engine.Tests.Tweening;

public class RotationTweenTests
{
    private static float AngleY(Transform t) => QuaternionMath.ToEulerDegrees(t.localRotation).Y;

    [Theory]
    // end angle about y, mode, frames of 0.25 s out of 1 s, expected y angle in [0, 360)
    [InlineData(270f, RotateMode.Fast, 2, 315f)]
    [InlineData(270f, RotateMode.FastBeyond360, 2, 135f)]
    [InlineData(720f, RotateMode.FastBeyond360, 1, 180f)]
    [InlineData(720f, RotateMode.Fast, 2, 0f)]
    [InlineData(90f, RotateMode.LocalAxisAdd, 2, 45f)]
    [InlineData(540f, RotateMode.WorldAxisAdd, 1, 135f)]
    public void Euler_rotations_take_the_way_their_mode_says(float endY, RotateMode mode, int frames, float expected)
    {
        using var t = new TestWorld(0.25f);
        var obj = new SceneObject("spinner");
        obj.transform.TweenLocalRotate(new Vector3(0f, endY, 0f), 1f, mode).SetEase(Ease.Linear);

        t.Step(frames);

        Assert.Equal(expected, AngleY(obj.transform), 2);
    }

    [Fact]
    public void Add_modes_turn_about_the_object_s_own_axes_or_the_parent_s()
    {
        using var t = new TestWorld(0.25f);
        var start = QuaternionMath.FromEulerDegrees(90f, 0f, 0f);
        var local = new SceneObject("local");
        var world = new SceneObject("world");
        local.transform.localRotation = start;
        world.transform.localRotation = start;
        var localUp = local.transform.up;
        float worldForwardY = world.transform.forward.Y;
        local.transform.TweenLocalRotate(new Vector3(0f, 90f, 0f), 1f, RotateMode.LocalAxisAdd);
        world.transform.TweenLocalRotate(new Vector3(0f, 90f, 0f), 1f, RotateMode.WorldAxisAdd);

        for (int i = 0; i < 4; i++)
        {
            t.Step(1);
            // Turning about its own up axis keeps that axis; turning about the world's up keeps heights.
            Assert.True(Vector3.Distance(localUp, local.transform.up) < 1e-4f);
            Assert.Equal(worldForwardY, world.transform.forward.Y, 4);
        }

        Assert.True(RotationMath.AngleBetween(local.transform.localRotation, world.transform.localRotation) > 10f);
    }

    [Fact]
    public void An_endless_incremental_spin_keeps_going_from_where_each_loop_ended()
    {
        using var t = new TestWorld(0.25f);
        var disc = new SceneObject("disc");
        var seen = new List<float>();
        disc.transform.TweenLocalRotate(new Vector3(0f, 0f, -90f), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        for (int i = 0; i < 10; i++)
        {
            t.Step(1);
            seen.Add(QuaternionMath.ToEulerDegrees(disc.transform.localRotation).Z);
        }

        float[] expected = [337.5f, 315f, 292.5f, 270f, 247.5f, 225f, 202.5f, 180f, 157.5f, 135f];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], seen[i], 2);
        }
    }

    [Fact]
    public void Incremental_add_mode_loops_compose_whole_turns()
    {
        using var t = new TestWorld(0.25f);
        var obj = new SceneObject("spinner");
        obj.transform.TweenLocalRotate(new Vector3(0f, 100f, 0f), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);

        t.Step(12);

        Assert.Equal(300f, AngleY(obj.transform), 2);
    }

    [Fact]
    public void A_quaternion_tween_takes_the_shortest_arc_and_ends_on_the_end_rotation()
    {
        using var t = new TestWorld(0.25f);
        var obj = new SceneObject("q");
        var end = QuaternionMath.FromEulerDegrees(0f, 270f, 0f);
        obj.transform.TweenLocalRotateQuaternion(end, 1f).SetEase(Ease.Linear);

        t.Step(2);
        Assert.Equal(315f, AngleY(obj.transform), 2);
        t.Step(2);

        Assert.True(RotationMath.AngleBetween(end, obj.transform.localRotation) < 1e-3f);
    }

    [Fact]
    public void A_speed_based_rotation_turns_at_degrees_per_second()
    {
        using var t = new TestWorld(0.25f);
        var obj = new SceneObject("q");
        var tween = obj.transform.TweenLocalRotate(new Vector3(0f, 90f, 0f), 45f).SetSpeedBased().SetEase(Ease.Linear);

        t.Step(4);

        Assert.Equal(45f, AngleY(obj.transform), 2);
        Assert.Equal(2f, tween.duration, 4);
    }
}
