/*
 * Checks the slot that holds a native ad, against a fake ad service that records its calls in
 * order. The slot decides when to show, hide and load, and is active only while a ready ad is
 * shown in it. A refresh hides the current ad, asks for a new one and waits over the frames until
 * it is ready, fails or is cancelled. xUnit makes a new instance of the class for each case, so
 * the kit, the fake and its call list start afresh.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Services;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Screens;

public sealed class NativeAdViewTests : IDisposable
{
    private readonly PanelKit _kit = new();
    private readonly FakeNativeAd _ad = new();
    private readonly NativeAdView _slot;

    public NativeAdViewTests()
    {
        _slot = _kit.world.Invoke(() =>
        {
            // Registered before the component is added, so the slot can find the service from its
            // first moment.
            _kit.world.services.Set<IAdmobNativeWrapper>(_ad);
            var obj = SceneObject.Create<RectTransform>("Slot", _kit.world);
            var rt = (RectTransform)obj.transform;
            rt.SetParent(_kit.root, false);
            // With anchors and pivot all at the bottom left, the position and size are the screen
            // rectangle itself, and the view can be expected at exactly (20, 100, 500, 150).
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(20, 100);
            rt.sizeDelta = new Vector2(500, 150);
            return obj.AddComponent<NativeAdView>();
        });
        _kit.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The service gets its "show" with the rectangle even when no ad is ready; only the slot's own
    /// active state depends on readiness.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Show_activates_the_slot_only_with_a_ready_ad_and_places_the_view_either_way(bool ready)
    {
        _ad.ready = ready;
        _kit.world.Invoke(_slot.Show);
        Assert.Equal(ready, _slot.sceneObject.activeSelf);
        Assert.Equal(["show"], _ad.calls);
        Assert.Equal((20, 100, 500, 150), _ad.shown);

        _kit.world.Invoke(_slot.Hide);
        Assert.False(_slot.sceneObject.activeSelf);
        Assert.Equal("hide", _ad.calls[^1]);
    }

    /// <summary>
    /// Nothing is on show to replace, so there is no "hide" and no waiting: the task is already
    /// complete when the call returns.
    /// </summary>
    [Fact]
    public void A_refresh_without_a_ready_ad_only_asks_for_one_and_ends_at_once()
    {
        var refresh = _kit.world.Invoke(() => _slot.RefreshAsync(CancellationToken.None));
        Assert.True(refresh.IsCompletedSuccessfully);
        Assert.Equal(["load"], _ad.calls);
    }

    [Fact]
    public void A_load_that_fails_during_a_refresh_ends_it_with_the_slot_left_hidden()
    {
        _ad.ready = true;
        _kit.world.Invoke(_slot.Show);
        var refresh = _kit.world.Invoke(() => _slot.RefreshAsync(CancellationToken.None));
        _kit.Step(3);
        // The failure is raised from another thread, so the refresh has to cope with a callback
        // outside the world's own. Join makes sure it has been raised before the kit steps on.
        var failing = new Thread(() => _ad.RaiseFailed("No fill."));
        failing.Start();
        failing.Join();
        _kit.Finish(refresh);
        Assert.True(refresh.IsCompletedSuccessfully);
        Assert.Equal(["show", "hide", "load"], _ad.calls);
        Assert.False(_slot.sceneObject.activeSelf);
        // The refresh must take its failure handler off again when it ends, or each refresh would
        // leave one more on the service.
        Assert.Equal(0, _ad.failedHandlers);
    }

    [Fact]
    public void A_refresh_replaces_the_ad_once_the_new_one_is_ready()
    {
        _ad.ready = true;
        var refresh = _kit.world.Invoke(() => _slot.RefreshAsync(CancellationToken.None));
        _kit.Step(5);
        Assert.False(refresh.IsCompleted);
        Assert.Equal(["hide", "load"], _ad.calls);
        // The flag was true at the start, yet the refresh still waits after five frames, so it
        // needs the ad that the load brings; setting the flag now plays that arrival.
        _ad.ready = true;
        _kit.Finish(refresh);
        Assert.True(refresh.IsCompletedSuccessfully);
        Assert.Equal(["hide", "load", "show"], _ad.calls);
        Assert.True(_slot.sceneObject.activeSelf);
    }

    [Fact]
    public void A_refresh_cancelled_while_it_waits_fails_as_cancelled_and_shows_nothing()
    {
        _ad.ready = true;
        using var cts = new CancellationTokenSource();
        var refresh = _kit.world.Invoke(() => _slot.RefreshAsync(cts.Token));
        _kit.Step(3);
        cts.Cancel();
        _kit.Step(3);
        Assert.True(refresh.IsCanceled);
        // An ad that becomes ready after the cancellation must not be shown, so the call list is
        // checked only after more frames.
        _ad.ready = true;
        _kit.Step(3);
        Assert.Equal(["hide", "load"], _ad.calls);
    }

    /// <summary>
    /// The ad's view belongs to the service and not to the scene, so destroying the slot does not
    /// remove it by itself; the slot has to hide it, and loads the next ad for later use.
    /// </summary>
    [Fact]
    public void A_destroyed_slot_hides_the_view_and_leaves_a_new_ad_loading()
    {
        _kit.world.Invoke(() => EngineObject.Destroy(_slot.sceneObject));
        _kit.Step();
        Assert.Equal(["hide", "load"], _ad.calls);
    }
}
