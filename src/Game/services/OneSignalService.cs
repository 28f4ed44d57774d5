using Zarvell.Engine;
using Zarvell.Sdk.Push;

namespace Zarvell.Services;

/// <summary>
/// Starts the push-notification service when its object starts and asks the player for permission to
/// send notifications. The application id is a settings value of the component.
/// </summary>
public sealed class OneSignalService : Behaviour
{
    private string _appId = string.Empty;

    // Kept for the platforms that show a soft prompt first; nothing reads it.
    private string _iosSoftPromptKey = string.Empty;

    /// <summary>The push service's application id (a settings value).</summary>
    public string appId { get => _appId; set => _appId = value ?? string.Empty; }

    public string iosSoftPromptKey { get => _iosSoftPromptKey; set => _iosSoftPromptKey = value ?? string.Empty; }

    protected override void Start()
    {
        if (PushNotificationSdk.instance is not { } push)
        {
            return;
        }

        push.StartInit(_appId, static _ => { })
            .Settings(autoPrompt: true, inAppLaunchUrls: false)
            .EndInit();
        push.SetInFocusDisplaying(InFocusDisplay.Notification);
        push.PromptForPushNotifications(static _ => { });
    }
}
