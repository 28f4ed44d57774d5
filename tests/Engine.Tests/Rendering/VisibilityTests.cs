using System.Numerics;

namespace Zarvell.Engine.Tests.Rendering;

public class VisibilityTests
{
    private sealed class Watcher : Behaviour
    {
        public List<string> events { get; } = new();

        protected internal override void OnBecameVisible() => events.Add("visible");

        protected internal override void OnBecameInvisible() => events.Add("invisible");
    }

    private static (TestWorld t, Camera cam) WithCamera()
    {
        var t = new TestWorld();
        t.world.inputSource = new ScriptedPointer { screenWidth = 500, screenHeight = 500 };
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.fieldOfView = 90f;
        cam.farClipPlane = 100f;
        return (t, cam);
    }

    private static MeshRenderer Box(Vector3 at)
    {
        var obj = new SceneObject("box");
        obj.transform.localPosition = at;
        return obj.AddComponent<MeshRenderer>();
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(0f, 0f, 0.1f, true)]
    [InlineData(0f, 0f, 100.4f, true)]
    [InlineData(0f, 0f, 101f, false)]
    [InlineData(10.4f, 0f, 10f, true)]
    [InlineData(12f, 0f, 10f, false)]
    [InlineData(0f, -12f, 10f, false)]
    public void Renderers_are_visible_only_inside_the_camera_frustum(float x, float y, float z, bool expected)
    {
        var (t, _) = WithCamera();
        using var _t = t;
        var r = Box(new Vector3(x, y, z));
        t.Step();
        Assert.Equal(expected, r.isVisible);
    }

    [Fact]
    public void Leaving_the_view_raises_became_invisible_once_and_only_after_being_seen()
    {
        var (t, cam) = WithCamera();
        using var _t = t;
        var seen = Box(new Vector3(0, 0, 10));
        var seenWatcher = seen.sceneObject.AddComponent<Watcher>();
        var never = Box(new Vector3(0, 0, -10));
        var neverWatcher = never.sceneObject.AddComponent<Watcher>();

        t.Step();
        seen.transform.localPosition = new Vector3(0, 0, -5);
        t.Step(3);
        cam.transform.localRotation = QuaternionMath.FromEulerDegrees(0, 180, 0);
        t.Step();

        Assert.Equal(["visible", "invisible", "visible"], seenWatcher.events);
        Assert.Equal(["visible"], neverWatcher.events);
    }

    [Fact]
    public void Without_a_camera_nothing_is_visible()
    {
        using var t = new TestWorld();
        var r = Box(new Vector3(0, 0, 10));
        t.Step();
        Assert.False(r.isVisible);
    }
}
