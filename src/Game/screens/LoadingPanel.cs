using System.Globalization;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The start-up loading screen, the first screen the player sees and the progress sink of the
/// application context's initialisation. Its bar eases towards the reported progress at
/// <see cref="progressBarSpeed"/> fill units a second, with the percentage beside it and a loading
/// message whose dots appear one by one. When the bar is full it puts the home screen in its own place:
/// the home screen of the remote value <c>UITheme</c> when the content holds one, else the plain one.
/// <para>When the start-up fails, or the home screen cannot be opened, the screen shows a message with
/// Retry (the failed step runs again) and Quit (the application stops) a few seconds later; the
/// message is the same for every failure, whose detail goes to the log.</para>
/// </summary>
public sealed class LoadingPanel : UIPanel, IProgress<float>
{
    /// <summary>The text the loading message's dots are added to, one at a time over a second.</summary>
    public const string Dots = ".....";

    // Percentages as "42.5%" whatever the culture: the text is made only of digits and the sign.
    private static readonly NumberFormatInfo _percentFormat = PercentFormat();

    private string _mainPanelName = nameof(MainPanel);
    private Image? _progress;
    private float _progressBarSpeed = 1f;
    private Text? _progressText;
    private LocalizationText? _loadingText;
    private RectTransform? _failure;
    private Button? _retryButton;
    private Button? _quitButton;
    private float _failureDelay = 3f;

    [RuntimeOnly]
    private float _curProgress;

    [RuntimeOnly]
    private bool _isProgressTextExisting;

    // Run-time fields start at their defaults in a copy of the template; the creation step sets them.
    [RuntimeOnly]
    private int _shownPermille;

    [RuntimeOnly]
    private bool _textsChanged;

    [RuntimeOnly]
    private LocalizationText[]? _failureTexts;

    [RuntimeOnly]
    private string[]? _failureFallbacks;

    [RuntimeOnly]
    private string? _loadingFallback;

    [RuntimeOnly]
    private Localization? _localization;

    [RuntimeOnly]
    private Action? _onLanguageChanged;

    [RuntimeOnly]
    private Action? _retry;

    [RuntimeOnly]
    private int _failures;

    [RuntimeOnly]
    private CanvasGroup? _failureGroup;

    /// <summary>The home screen's panel name.</summary>
    public string mainPanelName => _mainPanelName;

    /// <summary>Fill units a second the bar moves at.</summary>
    public float progressBarSpeed => _progressBarSpeed;

    /// <summary>The bar's fill now.</summary>
    public float fill => _progress?.fillAmount ?? 0f;

    /// <summary>The last progress reported.</summary>
    public float reportedProgress => _curProgress;

    /// <summary>Whether the failure message with Retry and Quit is shown.</summary>
    public bool isShowingFailure => _failureGroup is { blocksRaycasts: true };

    /// <summary>The Retry button of the failure message.</summary>
    public Button? retryButton => _retryButton;

    /// <summary>The Quit button of the failure message.</summary>
    public Button? quitButton => _quitButton;

    /// <summary>Keeps the reported progress; the bar follows it frame by frame.</summary>
    public void Report(float value) => _curProgress = value;

    /// <summary>
    /// Shows the failure message with Retry and Quit after the failure delay (unscaled frame time);
    /// Retry hides it and calls <paramref name="retry"/>. A later failure replaces an earlier one.
    /// </summary>
    public void ShowFailure(Action retry)
    {
        ArgumentNullException.ThrowIfNull(retry);
        _retry = retry;
        ShowFailureLaterAsync(++_failures).Forget(Log);
    }

    /// <summary>The editor values, as the content builder sets them.</summary>
    internal void Configure(string mainPanelName, Image progress, Text? progressText, LocalizationText loadingText, RectTransform failure, Button retryButton, Button quitButton, float progressBarSpeed = 1f, float failureDelay = 3f)
    {
        _mainPanelName = mainPanelName ?? throw new ArgumentNullException(nameof(mainPanelName));
        _progress = progress ?? throw new ArgumentNullException(nameof(progress));
        _progressText = progressText;
        _loadingText = loadingText ?? throw new ArgumentNullException(nameof(loadingText));
        _failure = failure ?? throw new ArgumentNullException(nameof(failure));
        _retryButton = retryButton ?? throw new ArgumentNullException(nameof(retryButton));
        _quitButton = quitButton ?? throw new ArgumentNullException(nameof(quitButton));
        _progressBarSpeed = progressBarSpeed;
        _failureDelay = failureDelay;
    }

    /// <summary>The home screen to open: <paramref name="mainPanelName"/> followed by the theme, unless the theme is empty or "Default".</summary>
    internal static string ThemedPanelName(string mainPanelName, string? theme) =>
        string.IsNullOrEmpty(theme) || theme == "Default" ? mainPanelName : mainPanelName + theme;

    protected override void Awake()
    {
        base.Awake();
        _isProgressTextExisting = _progressText is not null;
        _shownPermille = -1;
        _textsChanged = true;
        _loadingFallback = _loadingText?.text ?? string.Empty;
        _failureTexts = [];
        _failureFallbacks = [];
        if (_failure is { } failure)
        {
            // Hidden by its group rather than deactivated, so that its texts take their language from
            // the first frame on, as the others do.
            _failureTexts = failure.GetComponentsInChildren<LocalizationText>(includeInactive: true);
            _failureFallbacks = new string[_failureTexts.Length];
            for (int i = 0; i < _failureTexts.Length; i++)
            {
                _failureFallbacks[i] = _failureTexts[i].text;
            }

            failure.sceneObject.SetActive(true);
            _failureGroup = failure.sceneObject.GetComponent<CanvasGroup>() ?? failure.sceneObject.AddComponent<CanvasGroup>();
            SetFailureShown(false);
        }

        _retryButton?.onClick.AddListener(OnRetry);
        _quitButton?.onClick.AddListener(OnQuit);
        _localization = Localization.instance;
        if (_localization is not null)
        {
            _onLanguageChanged = () => _textsChanged = true;
            _localization.changed += _onLanguageChanged;
        }

        // Shown now; the first frame shows them again, after the localised texts have drawn their keys.
        ShowTexts();
    }

    /// <summary>Nothing to animate: the screen is there from the first frame.</summary>
    protected override Task OnEnter() => Task.CompletedTask;

    /// <summary>The exit animation starts; the step ends at once, so the home screen comes in alongside.</summary>
    protected override Task OnExit()
    {
        ExitAnimationAsync().Forget(Log);
        return Task.CompletedTask;
    }

    protected override void Update()
    {
        if (_textsChanged)
        {
            _textsChanged = false;
            ShowTexts();
        }

        if (_progress is not { } bar)
        {
            return;
        }

        float value = Mathf.MoveTowards(bar.fillAmount, _curProgress, _progressBarSpeed * Time.deltaTime);
        bool full = Mathf.Approximately(value, 1f);
        bar.fillAmount = full ? 1f : value;
        if (_isProgressTextExisting)
        {
            ShowPercent(bar.fillAmount);
        }

        if (!full)
        {
            return;
        }

        string panel = ThemedPanelName(_mainPanelName, Core.RemoteConfig.UITheme.remoteValue.stringValue);
        if (!string.Equals(panel, _mainPanelName, StringComparison.Ordinal) && !ManifestHolds(panel.ToLowerInvariant()))
        {
            Log.LogInformation("The content holds no home screen {Panel} of the theme; {MainPanel} opens", panel, _mainPanelName);
            panel = _mainPanelName;
        }

        OpenHomeAsync(panel).Forget(Log);
        enabled = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_localization is not null && _onLanguageChanged is not null)
        {
            _localization.changed -= _onLanguageChanged;
        }

        _localization = null;
        if (_loadingText is { } text && text.IsAlive())
        {
            Tweens.Kill(text);
        }

        // The engine frees an asset when its bundle is unloaded; there is nothing more to ask it here.
    }

    private static NumberFormatInfo PercentFormat()
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.PercentPositivePattern = 1; // "n%"
        return NumberFormatInfo.ReadOnly(format);
    }

    private static bool ManifestHolds(string bundle)
    {
        var manifest = AssetBundleLoader.instance.GetManifestAsync();
        return manifest.IsCompletedSuccessfully && manifest.Result.Contains(bundle);
    }

    private ILogger Log => world.loggerFactory.CreateLogger("LoadingPanel");

    // The exit animation ends with the panel; when the app quits under it, that is no failure.
    private async Task ExitAnimationAsync()
    {
        try
        {
            await base.OnExit();
        }
        catch (InvalidOperationException) when (isDestroyed || world.isQuitRequested)
        {
        }
    }

    private async Task OpenHomeAsync(string panel)
    {
        if (uiStack is not { } stack)
        {
            Log.LogError("The start-up screen is on no panel stack; the home screen cannot open");
            return;
        }

        try
        {
            await stack.DoTransition(panel, Transition.Operation.Replace, false);
        }
        catch (Exception ex) when (ex is OperationCanceledException || isDestroyed || world.isQuitRequested)
        {
            // Cancelled, or the app quits under it: the opening ends with the screen, quietly.
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "The home screen {Panel} could not be opened", panel);
            ShowFailure(() => enabled = true);
        }
    }

    private async Task ShowFailureLaterAsync(int failure)
    {
        await Frames.Delay(_failureDelay, scaled: false, destroyCancellationToken);
        if (failure != _failures || _failureGroup is null)
        {
            return;
        }

        ShowTexts();
        SetFailureShown(true);
    }

    private void SetFailureShown(bool shown)
    {
        if (_failureGroup is { } group)
        {
            group.alpha = shown ? 1f : 0f;
            group.blocksRaycasts = shown;
            group.interactable = shown;
        }

        _loadingText?.sceneObject.SetActive(!shown);
    }

    private void OnRetry()
    {
        if (!isShowingFailure)
        {
            return;
        }

        SetFailureShown(false);
        ShowTexts();
        var retry = _retry;
        _retry = null;
        retry?.Invoke();
    }

    private void OnQuit() => world.RequestQuit();

    private void ShowPercent(float value)
    {
        int permille = (int)MathF.Round(value * 1000f);
        if (permille == _shownPermille)
        {
            return;
        }

        _shownPermille = permille;
        _progressText!.text = (permille / 1000f).ToString("P1", _percentFormat);
    }

    /// <summary>
    /// Shows each text in the current language, or the template's own text while the string table has
    /// not arrived, and starts the loading message's dots again over the text now shown.
    /// </summary>
    private void ShowTexts()
    {
        if (_failureTexts is { } texts && _failureFallbacks is { } fallbacks)
        {
            for (int i = 0; i < texts.Length; i++)
            {
                texts[i].text = Localized(texts[i], fallbacks[i]);
            }
        }

        if (_loadingText is not { } text)
        {
            return;
        }

        Tweens.Kill(text);
        string shown = Localized(text, _loadingFallback ?? string.Empty);
        text.text = shown;
        Tweens.ToText(text, static t => ((Text)t).text, static (t, v) => ((Text)t).text = v, shown + Dots, 1f, richTextEnabled: true, ScrambleMode.None)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(text);
    }

    private string Localized(LocalizationText text, string fallback)
    {
        string key = text.localizationKey;
        string value = key.Length == 0 || _localization is null ? string.Empty : _localization[key];
        return value.Length == 0 || string.Equals(value, key, StringComparison.Ordinal) ? fallback : value;
    }
}
