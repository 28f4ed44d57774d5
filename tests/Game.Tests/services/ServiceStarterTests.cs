/*
 * Runs the push and attribution starters in a headless world and reads back the calls that reached
 * the SDK objects of that world. The push test sets the id on a live component and steps frames,
 * while the attribution test wakes its object once the key is set and then drives a pause and a
 * resume. Both finish by searching the log for the full id or key.
 */
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Sdk.Push;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>The push and attribution starters over the desktop's stand-ins.</summary>
public sealed class ServiceStarterTests : IDisposable
{
    private const string AppId = "push-app-0123456789";
    private const string ApiKey = "ATTRIBUTIONKEY0123";
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    [Theory]
    [InlineData(true, "permission granted")]
    [InlineData(false, "permission refused")]
    public void The_push_starter_initialises_with_its_id_shows_notifications_in_front_and_asks_for_permission(bool granted, string answer)
    {
        var push = _test.world.Invoke(() => PushNotificationSdk.instance!);
        // The answer has to be in place before the starter asks, which happens during the steps
        // below.
        push.permissionGranted = granted;

        _test.world.Invoke(() =>
        {
            var obj = new SceneObject("Push", _test.world);
            // The object is already active here, so the starter must read its id after
            // AddComponent has returned; the id expected below depends on that.
            obj.AddComponent<OneSignalService>().appId = AppId;
        });
        _test.host.Step(3);

        Assert.Equal(["init push…", "end init auto-prompt=True in-app-urls=False", "in-focus display Notification", "permission prompt", answer], push.calls);
        Assert.Equal(AppId, push.appId);
        Assert.Equal(granted, push.permission);
        Assert.DoesNotContain(_test.log.entries, e => e.message.Contains(AppId, StringComparison.Ordinal));
    }

    [Fact]
    public void The_attribution_starter_connects_when_made_and_again_after_each_resume_only()
    {
        var sdk = _test.world.Invoke(() => AttributionSdk.instance!);

        _test.world.Invoke(() =>
        {
            var obj = new SceneObject(TenjinService.ResourceName, _test.world);
            // Keeps the component asleep until its key is set; activating the object then connects
            // with that key.
            obj.SetActive(false);
            obj.AddComponent<TenjinService>().apiKey = ApiKey;
            obj.SetActive(true);
        });
        _test.world.SetApplicationPause(true);
        _test.world.SetApplicationPause(false);

        var client = Assert.Single(sdk.clients);
        // One pair comes from the activation and one from the pause and resume together, both on
        // the same client.
        Assert.Equal(["opt in", "connect", "opt in", "connect"], client.calls);
        Assert.Equal("ATTR…", client.maskedKey);
        Assert.DoesNotContain(_test.log.entries, e => e.message.Contains(ApiKey, StringComparison.Ordinal));
    }
}
