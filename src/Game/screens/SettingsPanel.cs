using System.Globalization;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Extension;
using Zarvell.Sdk;
using Zarvell.Sdk.Share;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The settings screen: switches for sound effects, menu music and vibration (shown only where the
/// vibrator has amplitude control) that write the device model at once; the cloud sign-in switch;
/// the language dialog (its result becomes the interface language) and the sensitivity dialog; rate,
/// privacy and share buttons; the version line. It is the language dialog's data source. The rows of
/// its layout group get alternating icon backgrounds over the rows that are shown.
/// </summary>
public sealed class SettingsPanel : UIPanel, SelectLanguagePanel.IDataSource
{
    /// <summary>The name of a row's icon background, which takes the alternating sprites.</summary>
    public const string IconBgName = "IconBg";

    /// <summary>Seconds the sign-in failure and share toasts stay.</summary>
    public const float ToastSeconds = 1f;

    private Transition _toSelectLangPanel = new();
    private Transition _toSensitivityPanel = new();
    private Toggle? _soundToggle;
    private Toggle? _bgmToggle;
    private Toggle? _vibrationToggle;
    private Button? _languageBtn;
    private Button? _rateUsBtn;
    private Button? _shareBtn;
    private Texture2D? _shareTex;
    private string _shareUrl = string.Empty;
    private Toggle? _dataSyncToggle;
    private Button? _privacyBtn;
    private Button? _sensitivityBtn;
    private Sprite?[] _settingItemIconBgs = new Sprite?[2];
    private Text? _curLanguage;
    private Prompt? _prompt;
    private VerticalLayoutGroup? _layoutGroup;
    private string _privacyUrl = string.Empty;
    private string _rateUrl = string.Empty;
    private string _androidDataSyncPromptKey = string.Empty;
    private Text? _versionText;
    private Button? _closeBtn;
    private string _shareCopiedPromptKey = string.Empty;

    [RuntimeOnly]
    private IAuthService? _authService;

    [RuntimeOnly]
    private Localization? _listening;

    [RuntimeOnly]
    private Action? _onLanguageChanged;

    [RuntimeOnly]
    private bool _closing;

    [RuntimeOnly]
    private bool _choosingLanguage;

    // Template values, set by the content builder.
    public Transition toSelectLangPanel { get => _toSelectLangPanel; set => _toSelectLangPanel = value ?? new Transition(); }

    public Transition toSensitivityPanel { get => _toSensitivityPanel; set => _toSensitivityPanel = value ?? new Transition(); }

    public Toggle? soundToggle { get => _soundToggle; set => _soundToggle = value; }

    public Toggle? bgmToggle { get => _bgmToggle; set => _bgmToggle = value; }

    /// <summary>The vibration switch: the root of its row, hidden with the row where the vibrator has no amplitude control.</summary>
    public Toggle? vibrationToggle { get => _vibrationToggle; set => _vibrationToggle = value; }

    public Button? languageBtn { get => _languageBtn; set => _languageBtn = value; }

    public Button? rateUsBtn { get => _rateUsBtn; set => _rateUsBtn = value; }

    public Button? shareBtn { get => _shareBtn; set => _shareBtn = value; }

    /// <summary>The image attached to a share; none: a share of the text alone.</summary>
    public Texture2D? shareTex { get => _shareTex; set => _shareTex = value; }

    /// <summary>The text of a share.</summary>
    public string shareUrl { get => _shareUrl; set => _shareUrl = value ?? string.Empty; }

    public Toggle? dataSyncToggle { get => _dataSyncToggle; set => _dataSyncToggle = value; }

    public Button? privacyBtn { get => _privacyBtn; set => _privacyBtn = value; }

    public Button? sensitivityBtn { get => _sensitivityBtn; set => _sensitivityBtn = value; }

    /// <summary>The two icon backgrounds the shown rows take in turn.</summary>
    public Sprite?[] settingItemIconBgs { get => _settingItemIconBgs; set => _settingItemIconBgs = value ?? new Sprite?[2]; }

    /// <summary>Shows the current language's display name.</summary>
    public Text? curLanguage { get => _curLanguage; set => _curLanguage = value; }

    public Prompt? prompt { get => _prompt; set => _prompt = value; }

    /// <summary>The vertical layout group that holds the rows.</summary>
    public VerticalLayoutGroup? layoutGroup { get => _layoutGroup; set => _layoutGroup = value; }

    /// <summary>The privacy policy's page: an absolute http or https address.</summary>
    public string privacyUrl { get => _privacyUrl; set => _privacyUrl = value ?? string.Empty; }

    /// <summary>The rating page: an absolute http or https address.</summary>
    public string rateUrl { get => _rateUrl; set => _rateUrl = value ?? string.Empty; }

    /// <summary>The localisation key of the toast after a failed sign-in.</summary>
    public string androidDataSyncPromptKey { get => _androidDataSyncPromptKey; set => _androidDataSyncPromptKey = value ?? string.Empty; }

    public Text? versionText { get => _versionText; set => _versionText = value; }

    public Button? closeBtn { get => _closeBtn; set => _closeBtn = value; }

    /// <summary>The localisation key of the toast after a share (its text was copied); none: no toast.</summary>
    public string shareCopiedPromptKey { get => _shareCopiedPromptKey; set => _shareCopiedPromptKey = value ?? string.Empty; }

    /// <summary>The sign-in service taken from the application context when the screen was made; none without one.</summary>
    public IAuthService? authService => _authService;

    /// <summary>The interface languages by rank: code, display name, and whether it is the current language.</summary>
    public IEnumerable<(string name, string displayName, bool isSelected)> languages
    {
        get
        {
            if (Localization.instance is not { dataProvider: { } provider } localization)
            {
                yield break;
            }

            var named = provider as LocalizationDataProvider;
            foreach (string code in provider.Languages())
            {
                yield return (code, DisplayNameOf(named, code), string.Equals(code, localization.language, StringComparison.Ordinal));
            }
        }
    }

    private ILogger Log => world.loggerFactory.CreateLogger("Settings");

    /// <summary>The language flow: the dialog's result, when there is one, becomes the interface language.</summary>
    public async Task ChooseLanguageAsync()
    {
        if (_choosingLanguage || uiStack is not { } stack || !stack.IsAlive())
        {
            return;
        }

        _choosingLanguage = true;
        try
        {
            string code = await stack.DoTransition<SelectLanguagePanel.IDataSource, string>(_toSelectLangPanel, this);
            if (!string.IsNullOrEmpty(code) && Localization.instance is { } localization)
            {
                localization.language = code;
            }
        }
        finally
        {
            _choosingLanguage = false;
        }
    }

    /// <summary>
    /// The share flow: the image (when there is one) is written to the cache folder, then the share sheet
    /// takes the product name, the share text and the image. An image that cannot be written is left out
    /// (logged); the text still goes. A toast says the text was copied.
    /// </summary>
    public void Share()
    {
        if (ShareSheet.instance is not { } sheet)
        {
            return;
        }

        string? imagePath = null;
        if (_shareTex is { } texture)
        {
            try
            {
                imagePath = sheet.WriteImage(texture.EncodeToPng());
            }
            catch (ArgumentException ex)
            {
                Log.LogWarning("The share image could not be encoded: {Reason}", ex.Message);
            }
        }

        string product = ApplicationInfo.Of(world).productName;
        if (sheet.Share(new ShareRequest(product, product, _shareUrl, imagePath)) && _prompt is { } prompt && _shareCopiedPromptKey.Length > 0)
        {
            prompt.ShowMsg(Localization.instance?[_shareCopiedPromptKey] ?? _shareCopiedPromptKey, ToastSeconds);
        }
    }

    /// <summary>The creation step: the switches, buttons, language name, sign-in switch, icon backgrounds and version line.</summary>
    protected override void Awake()
    {
        base.Awake();
        _authService = GameContext.instance?.authService;
        var device = LocalModel.instance;

        if (_soundToggle is { } sound && device is not null)
        {
            sound.SetIsOnWithoutNotify(device.isSoundOn.Value);
            sound.onValueChanged.AddListener(on => device.isSoundOn.Value = on);
        }

        if (_bgmToggle is { } bgm && device is not null)
        {
            bgm.SetIsOnWithoutNotify(device.isBgmOn.Value);
            bgm.onValueChanged.AddListener(on => device.isBgmOn.Value = on);
        }

        if (_vibrationToggle is { } vibration)
        {
            bool shown = HapticsService.instance?.hasAmplitudeControl ?? false;
            vibration.sceneObject.SetActive(shown);
            if (shown && device is not null)
            {
                vibration.SetIsOnWithoutNotify(device.isVibrationOn);
                vibration.onValueChanged.AddListener(on => device.isVibrationOn = on);
            }
        }

        _languageBtn?.onClick.AddListener(() => ChooseLanguageAsync().Forget(Log));
        _rateUsBtn?.onClick.AddListener(() => UrlLauncher.TryOpen(world, _rateUrl));
        _shareBtn?.onClick.AddListener(Share);
        _privacyBtn?.onClick.AddListener(() => UrlLauncher.TryOpen(world, _privacyUrl));
        _sensitivityBtn?.onClick.AddListener(OpenSensitivity);

        ShowLanguage();
        if (Localization.instance is { } localization)
        {
            _listening = localization;
            _onLanguageChanged ??= ShowLanguage;
            localization.changed += _onLanguageChanged;
        }

        if (_authService is { } auth && _dataSyncToggle is { } sync)
        {
            sync.SetIsOnWithoutNotify(auth.isLoggedIn);
            sync.onValueChanged.AddListener(on => OnDataSyncChanged(on).Forget(Log));
        }

        ApplyIconBackgrounds();
        if (_versionText is { } version)
        {
            int contentVersion = AssetBundleLoader.instance.version;
            version.text = string.Format(CultureInfo.InvariantCulture, "{0}, {1}", ApplicationInfo.Of(world).version, contentVersion);
        }

        _closeBtn?.onClick.AddListener(CloseOnce);
    }

    /// <summary>The top inset goes onto the rows' top padding (rounded half to even) and moves the close button down; then the base enter.</summary>
    protected override Task OnEnter()
    {
        if (_safeArea is { } insets)
        {
            float top = insets.topOffset;
            if (_layoutGroup is { } group)
            {
                var padding = group.padding;
                group.padding = new Padding(padding.left, padding.right, padding.top + (int)MathF.Round(top, MidpointRounding.ToEven), padding.bottom);
            }

            if (_closeBtn?.transform is RectTransform close)
            {
                close.anchoredPosition -= new System.Numerics.Vector2(0f, top);
            }
        }

        return base.OnEnter();
    }

    protected override void OnDestroy()
    {
        if (_listening is { } localization && _onLanguageChanged is { } handler)
        {
            localization.changed -= handler;
            _listening = null;
        }

        base.OnDestroy();
    }

    private static string DisplayNameOf(LocalizationDataProvider? provider, string code)
    {
        if (provider is null)
        {
            return code;
        }

        try
        {
            return provider.GetLangDisplayName(code);
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidDataException)
        {
            return code;
        }
    }

    private void ShowLanguage()
    {
        if (_curLanguage is not { } label || !label.IsAlive() || Localization.instance is not { } localization)
        {
            return;
        }

        try
        {
            label.text = localization.GetLanguageDisplayName();
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or InvalidDataException)
        {
            label.text = localization.language;
        }
    }

    private void OpenSensitivity()
    {
        if (uiStack is { } stack && stack.IsAlive() && ReferenceEquals(stack.topPanel, this))
        {
            stack.DoTransition(_toSensitivityPanel).Forget(Log);
        }
    }

    // The sign-in switch: off signs out; on signs in behind the waiting mask, and a failure shows the
    // toast and turns the switch off again, which signs out.
    private async Task OnDataSyncChanged(bool on)
    {
        if (_authService is not { } auth)
        {
            return;
        }

        if (!on)
        {
            auth.SignOut();
            return;
        }

        _prompt?.ShowLoading(true);
        try
        {
            await auth.SignInAsync();
        }
        catch (Exception ex)
        {
            Log.LogWarning("The sign-in failed: {Reason}", ex.Message);
            _prompt?.ShowMsg(Localization.instance?[_androidDataSyncPromptKey] ?? _androidDataSyncPromptKey, ToastSeconds);
            if (_dataSyncToggle is { } sync && sync.IsAlive())
            {
                sync.isOn = false;
            }
            else
            {
                auth.SignOut();
            }
        }
        finally
        {
            _prompt?.ShowLoading(false);
        }
    }

    // Rows that are shown take the two backgrounds in turn.
    private void ApplyIconBackgrounds()
    {
        if (_layoutGroup is not { } group || _settingItemIconBgs.Length < 2)
        {
            return;
        }

        int n = 0;
        var rows = group.transform;
        for (int i = 0; i < rows.childCount; i++)
        {
            var row = rows.GetChild(i);
            if (!row.sceneObject.activeSelf)
            {
                continue;
            }

            if (FindDescendant(row, IconBgName)?.sceneObject.GetComponent<Image>() is { } background)
            {
                background.sprite = _settingItemIconBgs[n % 2];
            }

            n++;
        }
    }

    private static Transform? FindDescendant(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name)
            {
                return child;
            }

            if (FindDescendant(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void CloseOnce()
    {
        if (!_closing && uiStack is { } stack && ReferenceEquals(stack.topPanel, this))
        {
            _closing = true;
            Close();
        }
    }
}
