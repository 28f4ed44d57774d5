using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Engine;

namespace Zarvell.Sdk.Push;

/// <summary>How a notification that arrives while the game is in front is shown.</summary>
public enum InFocusDisplay
{
    None,
    InAppAlert,
    Notification,
}

/// <summary>
/// The push-notification SDK of the desktop. A desktop gets no pushes: the SDK records what the game
/// asks of it (its initialisation with the application id, its settings, the permission prompt) and
/// logs it with the id masked; the permission prompt is answered on the next frame with
/// <see cref="permissionGranted"/>. One per world, in its services; called on the main thread.
/// </summary>
public sealed class PushNotificationSdk
{
    private readonly ILogger _log;
    private readonly List<string> _calls = new();

    public PushNotificationSdk(ILogger? log = null) => _log = log ?? NullLogger.Instance;

    /// <summary>The current world's SDK, made on first use; none outside a world.</summary>
    public static PushNotificationSdk? instance =>
        World.CurrentOrNull?.services.GetOrAdd(static world => new PushNotificationSdk(world.loggerFactory.CreateLogger("Push")));

    /// <summary>What the permission prompt answers (a fault switch: the player refuses).</summary>
    public bool permissionGranted { get; set; } = true;

    /// <summary>The calls made, in order, with ids masked ("init 1234…", "end init auto-prompt=True in-app-urls=False", …).</summary>
    public IReadOnlyList<string> calls => _calls;

    /// <summary>The application id the SDK was started with; none before.</summary>
    public string? appId { get; private set; }

    public bool isInitialized { get; private set; }

    public bool autoPrompt { get; private set; }

    public bool inAppLaunchUrls { get; private set; }

    public InFocusDisplay inFocusDisplaying { get; private set; } = InFocusDisplay.InAppAlert;

    /// <summary>The answer of the last permission prompt; none before one was answered.</summary>
    public bool? permission { get; private set; }

    /// <summary>Begins the initialisation for <paramref name="pushAppId"/>; the builder's <see cref="Builder.EndInit"/> ends it.</summary>
    public Builder StartInit(string pushAppId, Action<string>? notificationOpened = null)
    {
        appId = pushAppId ?? string.Empty;
        Record($"init {SecretText.Mask(appId)}");
        return new Builder(this, notificationOpened);
    }

    /// <summary>Sets how notifications arriving in front of the game are shown.</summary>
    public void SetInFocusDisplaying(InFocusDisplay display)
    {
        inFocusDisplaying = display;
        Record($"in-focus display {display}");
    }

    /// <summary>Asks the player for permission to send notifications; <paramref name="response"/> hears the answer on the next frame.</summary>
    public void PromptForPushNotifications(Action<bool>? response = null)
    {
        Record("permission prompt");
        var world = World.CurrentOrNull;
        if (world is null)
        {
            Answer(response);
            return;
        }

        AnswerLaterAsync(response).Forget(_log);
    }

    private async Task AnswerLaterAsync(Action<bool>? response)
    {
        await Frames.NextFrame();
        Answer(response);
    }

    private void Answer(Action<bool>? response)
    {
        permission = permissionGranted;
        Record($"permission {(permissionGranted ? "granted" : "refused")}");
        response?.Invoke(permissionGranted);
    }

    private void Record(string call)
    {
        _calls.Add(call);
        _log.LogInformation("Push SDK: {Call}", call);
    }

    /// <summary>The settings of an initialisation under way.</summary>
    public sealed class Builder
    {
        private readonly PushNotificationSdk _sdk;
        private bool _autoPrompt;
        private bool _inAppLaunchUrls = true;

        internal Builder(PushNotificationSdk sdk, Action<string>? notificationOpened)
        {
            _sdk = sdk;
            this.notificationOpened = notificationOpened;
        }

        /// <summary>What runs when the player opens a notification (never on a desktop).</summary>
        public Action<string>? notificationOpened { get; }

        public Builder Settings(bool autoPrompt, bool inAppLaunchUrls)
        {
            _autoPrompt = autoPrompt;
            _inAppLaunchUrls = inAppLaunchUrls;
            return this;
        }

        public void EndInit()
        {
            _sdk.autoPrompt = _autoPrompt;
            _sdk.inAppLaunchUrls = _inAppLaunchUrls;
            _sdk.isInitialized = true;
            _sdk.Record($"end init auto-prompt={_autoPrompt} in-app-urls={_inAppLaunchUrls}");
        }
    }
}
