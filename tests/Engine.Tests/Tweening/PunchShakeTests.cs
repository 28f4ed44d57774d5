using System.Numerics;

namespace Zarvell.Engine.Tests.Tweening;

public class PunchShakeTests
{
    private static List<Vector3> Record(TestWorld t, Transform transform, Func<Vector3> read, int frames)
    {
        var path = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            t.Step(1);
            path.Add(read());
        }

        return path;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_punch_swings_out_and_returns_exactly_to_the_start(float elasticity)
    {
        using var t = new TestWorld(0.02f);
        var obj = new SceneObject("score");
        obj.transform.localScale = new Vector3(2f);
        var punch = new Vector3(0.5f, 0.5f, 0f);
        obj.transform.TweenPunchScale(punch, 1f, vibrato: 4, elasticity: elasticity).SetEase(Ease.Linear);

        var path = Record(t, obj.transform, () => obj.transform.localScale, 50);

        Assert.Equal(new Vector3(2f), path[^1]);
        float forward = path.Max(p => p.X - 2f);
        float backward = path.Min(p => p.X - 2f);
        Assert.InRange(forward, 0.4f, 0.5f);
        Assert.InRange(-backward, elasticity * 0.25f, (elasticity * 0.5f) + 1e-6f);
        Assert.All(path, p => Assert.Equal(2f, p.Z));
    }

    [Fact]
    public void A_punch_rotation_returns_to_the_start_rotation()
    {
        using var t = new TestWorld(0.1f);
        var obj = new SceneObject("disc");
        var start = QuaternionMath.FromEulerDegrees(0f, 30f, 0f);
        obj.transform.localRotation = start;
        obj.transform.TweenPunchRotation(new Vector3(0f, 0f, 45f), 0.5f);

        t.Step(2);
        Assert.True(RotationMath.AngleBetween(start, obj.transform.localRotation) > 1f);
        t.Step(3);

        Assert.True(RotationMath.AngleBetween(start, obj.transform.localRotation) < 1e-3f);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_keeps_still_axes_still_and_returns_to_the_start()
    {
        using var t = new TestWorld(0.01f);
        var obj = new SceneObject("camera");
        var start = new Vector3(1f, 2f, 3f);
        obj.transform.localPosition = start;
        obj.transform.TweenShakePosition(1f, new Vector3(0.5f, 0.25f, 0f), vibrato: 20, randomness: 90f);

        var path = Record(t, obj.transform, () => obj.transform.localPosition, 100);

        Assert.Equal(start, path[^1]);
        Assert.All(path, p =>
        {
            Assert.InRange(p.X - start.X, -0.5f - 1e-5f, 0.5f + 1e-5f);
            Assert.InRange(p.Y - start.Y, -0.25f - 1e-5f, 0.25f + 1e-5f);
            Assert.Equal(start.Z, p.Z);
        });
        Assert.True(path.Max(p => MathF.Abs(p.X - start.X)) > 0.1f);
        Assert.True(path.Max(p => MathF.Abs(p.Y - start.Y)) > 0.05f);
    }

    [Fact]
    public void A_shake_without_randomness_goes_straight_back_and_forth()
    {
        using var t = new TestWorld(0.01f);
        var obj = new SceneObject("shaker");
        obj.transform.TweenShakePosition(1f, new Vector3(1f, 1f, 0f), vibrato: 10, randomness: 0f, fadeOut: false).SetEase(Ease.Linear);

        var path = Record(t, obj.transform, () => obj.transform.localPosition, 100);

        // Every point lies on one line through the start: all offsets are parallel.
        var first = path.First(p => p.Length() > 0.1f);
        Assert.All(path, p => Assert.True(MathF.Abs((first.X * p.Y) - (first.Y * p.X)) < 1e-4f));
        Assert.Contains(path, p => Vector3.Dot(p, first) < -0.1f);
    }

    [Fact]
    public void The_same_seed_shakes_the_same_way()
    {
        List<Vector3> Run()
        {
            using var t = new TestWorld(0.05f);
            var obj = new SceneObject("shaker");
            obj.transform.TweenShakePosition(1f, 1f);
            return Record(t, obj.transform, () => obj.transform.localPosition, 20);
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_shake_of_the_rotation_returns_to_the_start_rotation()
    {
        using var t = new TestWorld(0.05f);
        var obj = new SceneObject("shaker");
        obj.transform.TweenShakeRotation(0.5f, 20f);

        t.Step(4);
        Assert.True(RotationMath.AngleBetween(Quaternion.Identity, obj.transform.localRotation) > 0.5f);
        t.Step(6);

        Assert.True(RotationMath.AngleBetween(Quaternion.Identity, obj.transform.localRotation) < 1e-3f);
    }
}
