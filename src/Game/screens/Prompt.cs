using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The shared asset through which screens show short messages (toasts), a waiting mask that blocks the
/// screen during a long operation, and the review prompt. Toasts and the mask are copies of templates
/// set on the asset, shown on the overlay of the main canvas (the scene object tagged
/// <see cref="canvasTag"/>; see <see cref="PromptOverlay"/>), drawn above every panel and never on the
/// panel stack. The main canvas is found on first use and again whenever the one found has gone. Without
/// a canvas (a start without UI) a toast is logged instead, so it is never lost.
/// </summary>
public sealed class Prompt : SettingsAsset
{
    /// <summary>Seconds a toast takes to fade in, and again to fade out.</summary>
    public const float FadeSeconds = 0.6f;

    /// <summary>Seconds the ready-made toasts are held between their fades.</summary>
    public const float ReadyMadeHoldSeconds = 1f;

    private SceneObject? _waitingMask;
    private SceneObject? _msgWidget;
    private string _canvasTag = string.Empty;
    private string _networkErrKey = string.Empty;
    private string _notEnoughGemsKey = string.Empty;
    private string _noAvailableAdsKey = string.Empty;

    [RuntimeOnly]
    private Transform? _mainCanvas;
    [RuntimeOnly]
    private CanvasGroup? _msgDlg;
    [RuntimeOnly]
    private SceneObject? _waitingMaskInstance;
    [RuntimeOnly]
    private IReviewManager? _reviewMgr;
    [RuntimeOnly]
    private RectTransform? _overlay;
    [RuntimeOnly]
    private Action<string, float>? _msgDisplay;
    [RuntimeOnly]
    private Action? _endToast;

    public Prompt()
    {
    }

    /// <param name="waitingMask">Template of the waiting mask.</param>
    /// <param name="msgWidget">Template of the toast: a canvas group with a text widget on it or among its children.</param>
    /// <param name="canvasTag">Tag of the scene object that is the main canvas.</param>
    /// <param name="networkErrKey">Localisation key of the no-network toast.</param>
    /// <param name="notEnoughGemsKey">Localisation key of the not-enough-diamonds toast.</param>
    /// <param name="noAvailableAdsKey">Localisation key of the no-ad-available toast.</param>
    public Prompt(SceneObject? waitingMask, SceneObject? msgWidget, string canvasTag, string networkErrKey, string notEnoughGemsKey, string noAvailableAdsKey)
    {
        _waitingMask = waitingMask;
        _msgWidget = msgWidget;
        _canvasTag = canvasTag ?? string.Empty;
        _networkErrKey = networkErrKey ?? string.Empty;
        _notEnoughGemsKey = notEnoughGemsKey ?? string.Empty;
        _noAvailableAdsKey = noAvailableAdsKey ?? string.Empty;
    }

    public SceneObject? waitingMask => _waitingMask;

    public SceneObject? msgWidget => _msgWidget;

    public string canvasTag => _canvasTag;

    public string networkErrKey => _networkErrKey;

    public string notEnoughGemsKey => _notEnoughGemsKey;

    public string noAvailableAdsKey => _noAvailableAdsKey;

    /// <summary>
    /// Shows toasts some other way: when set, <see cref="ShowMsg"/> hands the text and the hold time to it
    /// instead of showing the toast widget (a tool, or a test that only records toasts).
    /// </summary>
    public Action<string, float>? msgDisplay
    {
        get => _msgDisplay;
        set => _msgDisplay = value;
    }

    /// <summary>The review manager <see cref="ShowRating"/> runs; the in-game rating dialog's unless another is set first.</summary>
    public IReviewManager reviewManager
    {
        get => _reviewMgr ??= new InGameReviewManager(FindStack);
        set => _reviewMgr = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The toast widget (one instance serves every toast); none before the first toast or once destroyed.</summary>
    public CanvasGroup? toast => _msgDlg.IsAlive() ? _msgDlg : null;

    /// <summary>The waiting mask shown now, or none.</summary>
    public SceneObject? waitingMaskInstance => _waitingMaskInstance.IsAlive() ? _waitingMaskInstance : null;

    private static ILogger Log => EngineLog.For("Prompt");

    /// <summary>
    /// The main canvas: the transform of the active scene object tagged <see cref="canvasTag"/> in the
    /// current world, found again when the one found before has been destroyed; none without one.
    /// </summary>
    private Transform? mainCanvas
    {
        get
        {
            var world = World.CurrentOrNull;
            if (_mainCanvas is { } known && IsUsable(known.sceneObject) && ReferenceEquals(known.world, world))
            {
                return known;
            }

            _mainCanvas = world is null || string.IsNullOrEmpty(_canvasTag) ? null : world.FindWithTag(_canvasTag)?.transform;
            return _mainCanvas;
        }
    }

    /// <summary>
    /// A toast with the text <paramref name="msg"/>: it fades in over <see cref="FadeSeconds"/>, stays
    /// <paramref name="time"/> seconds and fades out again, then leaves the canvas and hides. A toast
    /// shown meanwhile cuts it at once: the same widget starts again, transparent, with the new text.
    /// Never throws: without a canvas, or when showing fails, the message is logged.
    /// </summary>
    public void ShowMsg(string msg, float time)
    {
        msg ??= string.Empty;
        if (_msgDisplay is { } display)
        {
            try
            {
                display(msg, time);
            }
            catch (Exception ex)
            {
                Log.LogError(ex, "The toast display failed; message: {Message}", msg);
            }

            return;
        }

        try
        {
            if (!ShowToast(msg, time))
            {
                Log.LogInformation("Message (no main canvas to show it on): {Message}", msg);
            }
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "The toast could not be shown; message: {Message}", msg);
        }
    }

    /// <summary>The toast of the no-network text in the current language, held one second.</summary>
    public void ShowNetworkError() => ShowMsgByLocalizationKey(_networkErrKey);

    /// <summary>The toast of the not-enough-diamonds text in the current language, held one second.</summary>
    public void ShowGemNotEnough() => ShowMsgByLocalizationKey(_notEnoughGemsKey);

    /// <summary>The toast of the no-ad-available text in the current language, held one second.</summary>
    public void ShowNoAvailableAds() => ShowMsgByLocalizationKey(_noAvailableAdsKey);

    /// <summary>
    /// True shows the waiting mask over everything (a second true changes nothing); false removes it,
    /// and does nothing when none is shown. Never throws; a mask that cannot be shown is logged.
    /// </summary>
    public void ShowLoading(bool b)
    {
        if (!b)
        {
            if (_waitingMaskInstance is { } shown)
            {
                _waitingMaskInstance = null;
                if (shown.IsAlive())
                {
                    Destroy(shown);
                }
            }

            return;
        }

        if (_waitingMaskInstance.IsAlive() && !_waitingMaskInstance!.isPendingDestroy)
        {
            return;
        }

        try
        {
            if (_waitingMask is not { } template || !template.IsAlive())
            {
                Log.LogError("The prompt has no waiting-mask template; the screen is not blocked");
                return;
            }

            if (Overlay() is not { } overlay)
            {
                Log.LogInformation("No main canvas (tag {Tag}) to show the waiting mask on", _canvasTag);
                return;
            }

            var mask = Instantiate(template, overlay);
            mask.transform.SetAsFirstSibling(); // below any toast
            mask.SetActive(true);
            _waitingMaskInstance = mask;
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "The waiting mask could not be shown");
        }
    }

    /// <summary>
    /// Runs the review flow: asks the review manager for it, then launches it. True when both steps
    /// succeeded (the prompt was shown, not that the player rated); false, with the error logged,
    /// when either failed. Never throws.
    /// </summary>
    public async Task<bool> ShowRating()
    {
        try
        {
            var manager = reviewManager;
            var (info, requestError) = await manager.RequestReviewFlowAsync();
            if (requestError != ReviewErrorCode.NoError || info is null)
            {
                Log.LogError("The review flow could not be requested: {Error}", requestError == ReviewErrorCode.NoError ? "no review information" : requestError);
                return false;
            }

            var launchError = await manager.LaunchReviewFlowAsync(info);
            if (launchError != ReviewErrorCode.NoError)
            {
                Log.LogError("The review flow could not be launched: {Error}", launchError);
                return false;
            }

            return true;
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "The review flow failed");
            return false;
        }
    }

    private static bool IsUsable(SceneObject obj) => obj.IsAlive() && !obj.isPendingDestroy;

    private void ShowMsgByLocalizationKey(string key)
    {
        string text;
        try
        {
            text = UI.Localization.instance is { } localization ? localization[key] : key;
        }
        catch (Exception ex) when (ex is IOException or ContentFormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.LogWarning(ex, "The text of {Key} cannot be looked up; the key is shown instead", key);
            text = key;
        }

        ShowMsg(text, ReadyMadeHoldSeconds);
    }

    /// <summary>The toast proper; false when there is no canvas to show it on.</summary>
    private bool ShowToast(string msg, float time)
    {
        if (Overlay() is not { } overlay)
        {
            return false;
        }

        if (_msgDlg is not { } toast || !IsUsable(toast.sceneObject))
        {
            if (_msgWidget is not { } template || !template.IsAlive())
            {
                Log.LogError("The prompt has no toast template; message: {Message}", msg);
                return true;
            }

            var made = Instantiate(template);
            toast = made.GetComponent<CanvasGroup>() ?? made.AddComponent<CanvasGroup>();
            _msgDlg = toast;
        }

        toast.transform.SetParent(overlay, worldPositionStays: false);
        toast.transform.SetAsLastSibling(); // above the waiting mask
        if (toast.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.text = msg;
        }

        toast.alpha = 0f;
        toast.sceneObject.SetActive(true);
        if (Tweens.IsTweening(toast))
        {
            Tweens.Kill(toast, complete: false);
        }

        float hold = float.IsFinite(time) && time > 0f ? time : 0f;
        _endToast ??= EndToast;
        Tweens.Sequence()
            .Append(Fade(toast, 1f))
            .AppendInterval(hold)
            .Append(Fade(toast, 0f))
            .SetTarget(toast)
            .OnComplete(_endToast);
        return true;
    }

    private static Tween Fade(CanvasGroup group, float to) =>
        Tweens.To(group, static g => ((CanvasGroup)g).alpha, static (g, a) => ((CanvasGroup)g).alpha = a, to, FadeSeconds);

    /// <summary>The end of a toast's sequence: off the canvas (to the scene root) and hidden.</summary>
    private void EndToast()
    {
        if (_msgDlg is { } toast && toast.IsAlive())
        {
            toast.transform.SetParent(null, worldPositionStays: false);
            toast.sceneObject.SetActive(false);
        }
    }

    /// <summary>The main canvas's overlay, made on first use; none without a main canvas.</summary>
    private RectTransform? Overlay()
    {
        if (mainCanvas is not { } canvas)
        {
            return null;
        }

        if (_overlay is { } known && IsUsable(known.sceneObject) && ReferenceEquals(known.parent, canvas))
        {
            return known;
        }

        _overlay = PromptOverlay.Of(canvas);
        return _overlay;
    }

    /// <summary>The panel stack the rating dialog opens on: the application's, else the one on the main canvas.</summary>
    private UIStack? FindStack()
    {
        if (GameContext.instance?.uiStack is { } stack && stack.IsAlive())
        {
            return stack;
        }

        return mainCanvas?.sceneObject.GetComponentInChildren<UIStack>();
    }
}
