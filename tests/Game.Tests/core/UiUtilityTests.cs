using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

public sealed class MinMaxConstraintTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    private static (RectTransform rect, LayoutElement sizes, MinMaxConstraint constraint) Element(Vector2 preferred)
    {
        var parent = SceneObject.Create<RectTransform>("Panel");
        ((RectTransform)parent.transform).sizeDelta = new Vector2(400, 300);
        var obj = SceneObject.Create<RectTransform>("Label");
        obj.transform.SetParent(parent.transform, worldPositionStays: false);
        var sizes = obj.AddComponent<LayoutElement>();
        sizes.preferredWidth = preferred.X;
        sizes.preferredHeight = preferred.Y;
        var constraint = obj.AddComponent<MinMaxConstraint>();
        return ((RectTransform)obj.transform, sizes, constraint);
    }

    [Theory]
    [InlineData(300f, 200f)]
    [InlineData(30f, 50f)]
    [InlineData(120f, 120f)]
    [InlineData(50f, 50f)]
    public void Each_axis_takes_its_preferred_size_clamped_to_its_range(float preferred, float expected)
    {
        var (rect, _, constraint) = Element(new Vector2(preferred, preferred / 2));
        constraint.horizontal = new MinMaxConstraint.Range(50, 200);
        constraint.vertical = new MinMaxConstraint.Range(25, 100);

        UiLayout.RebuildNow(rect);

        Assert.Equal(new Vector2(expected, expected / 2), rect.rect.size);
    }

    [Fact]
    public void The_size_follows_a_change_of_the_preferred_size_on_the_next_frame_and_keeps_stretched_anchors()
    {
        var (rect, sizes, constraint) = Element(new Vector2(100, 10));
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0);
        constraint.horizontal = new MinMaxConstraint.Range(0, 250);
        constraint.vertical = new MinMaxConstraint.Range(0, 1000);
        _test.host.Step();
        Assert.Equal(100f, rect.rect.width);

        sizes.preferredWidth = 500;
        _test.host.Step();

        Assert.Equal(250f, rect.rect.width);
        Assert.Equal(new Vector2(0, 0), rect.anchorMin);
        Assert.Equal(new Vector2(1, 0), rect.anchorMax);
        Assert.Equal(250f - 400f, rect.sizeDelta.X);
    }
}

public sealed class ToggleListenerTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    private static (Toggle toggle, ToggleListener listener, List<string> events) Make(bool isOn, bool initOnAwake, bool listen)
    {
        var obj = SceneObject.Create<RectTransform>("Toggle");
        obj.SetActive(false);
        var toggle = obj.AddComponent<Toggle>();
        toggle.isOn = isOn;
        var listener = obj.AddComponent<ToggleListener>();
        listener.initOnAwake = initOnAwake;
        listener.listenOnToggleValueChanged = listen;
        var events = new List<string>();
        listener.on.AddListener(() => events.Add("on"));
        listener.off.AddListener(() => events.Add("off"));
        obj.SetActive(true);
        return (toggle, listener, events);
    }

    // The changes flip the toggle twice: to the other state and back.
    [Theory]
    [InlineData(true, true, false, "on", "")]
    [InlineData(false, true, false, "off", "")]
    [InlineData(true, false, false, "", "")]
    [InlineData(true, false, true, "", "off,on")]
    [InlineData(false, true, true, "off", "on,off")]
    public void The_toggle_state_is_passed_on_at_creation_and_on_changes_as_set(bool isOn, bool initOnAwake, bool listen, string atCreation, string onChanges)
    {
        var (toggle, _, events) = Make(isOn, initOnAwake, listen);
        Assert.Equal(atCreation, string.Join(",", events));
        events.Clear();

        toggle.isOn = !toggle.isOn;
        toggle.isOn = !toggle.isOn;

        Assert.Equal(onChanges, string.Join(",", events));
    }

    [Fact]
    public void A_destroyed_listener_stops_listening()
    {
        var (toggle, listener, events) = Make(isOn: false, initOnAwake: false, listen: true);
        Assert.Equal(1, toggle.onValueChanged.listenerCount);

        EngineObject.DestroyImmediate(listener);
        toggle.isOn = true;

        Assert.Empty(events);
        Assert.Equal(0, toggle.onValueChanged.listenerCount);
    }

    [Fact]
    public void UpdateByToggleState_raises_the_event_of_the_given_state_and_a_missing_toggle_is_logged()
    {
        var obj = SceneObject.Create<RectTransform>("NoToggle");
        var listener = obj.AddComponent<ToggleListener>();
        var events = new List<string>();
        listener.on.AddListener(() => events.Add("on"));
        listener.off.AddListener(() => events.Add("off"));

        listener.UpdateByToggleState(true);
        listener.UpdateByToggleState(false);

        Assert.Equal(["on", "off"], events);
        Assert.Contains(_test.log.AtLeast(LogLevel.Warning), e => e.message.Contains("NoToggle", StringComparison.Ordinal));
    }
}
