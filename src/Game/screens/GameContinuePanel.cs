using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Gameplay;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The continue offer after a failed run that scored enough: a dialog over the shared dimming mask
/// that answers true (go on from where the run failed) or false. Declining opens the result screen in
/// its place with the same run result. A continue lets touches through at once, while the dialog still
/// fades out. Once it has answered, the dialog ignores further clicks.
/// </summary>
public sealed class GameContinuePanel : DialogPanel, IParameterReceiver<AgentGameResult>, IReturnValueProvider<bool>
{
    private Transition _toGameSettlePanel = new();
    private Button? _continueBtn;
    private Button? _cancelBtn;
    private NativeAdView? _nativeAdView;
    private VerticalLayoutGroup? _verticalLayoutGroup;

    [RuntimeOnly]
    private AgentGameResult? _result;
    [RuntimeOnly]
    private bool _returnValue;
    [RuntimeOnly]
    private bool _answered;

    // Template values, set by the content builder.
    public Transition toGameSettlePanel { get => _toGameSettlePanel; set => _toGameSettlePanel = value ?? new Transition(); }

    public Button? continueBtn { get => _continueBtn; set => _continueBtn = value; }

    public Button? cancelBtn { get => _cancelBtn; set => _cancelBtn = value; }

    public NativeAdView? nativeAdView { get => _nativeAdView; set => _nativeAdView = value; }

    public VerticalLayoutGroup? verticalLayoutGroup { get => _verticalLayoutGroup; set => _verticalLayoutGroup = value; }

    /// <summary>The run result received.</summary>
    public AgentGameResult? result => _result;

    /// <summary>True once the player chose to continue; false until then and after declining.</summary>
    public bool returnValue => _returnValue;

    /// <summary>The player has chosen (continue or decline).</summary>
    public bool answered => _answered;

    private ILogger Log => world.loggerFactory.CreateLogger("Screens");

    public void InputParameter(AgentGameResult arg) => _result = arg;

    protected override void Awake()
    {
        base.Awake();
        if (_continueBtn is { } go)
        {
            go.sceneObject.SetActive(true);
            go.onClick.AddListener(OnContinue);
        }

        if (_cancelBtn is { } no)
        {
            no.sceneObject.SetActive(true);
            no.onClick.AddListener(OnCancel);
        }

        if (_nativeAdView is { } ad)
        {
            ad.sceneObject.SetActive(true);
            ShowAdNextFrameAsync(ad).Forget(Log);
        }
    }

    protected override Task OnExit()
    {
        _nativeAdView?.Hide();
        if (!_returnValue)
        {
            return base.OnExit();
        }

        // The run goes on at once: neither the mask nor the dialog catches touches while it fades.
        if (GetMask() is { } mask)
        {
            mask.raycastTarget = false;
        }

        if (sceneObject.GetComponent<CanvasGroup>() is { } group)
        {
            group.blocksRaycasts = false;
        }

        base.OnExit().Forget(Log);
        return Task.CompletedTask;
    }

    protected override Task OnEnterBackground(UIPanel pushPanel)
    {
        if (_verticalLayoutGroup is { } layout)
        {
            layout.enabled = false;
        }

        _nativeAdView?.Hide();
        return base.OnEnterBackground(pushPanel);
    }

    protected override Task OnEnterForeground(UIPanel popPanel)
    {
        _nativeAdView?.Show();
        return base.OnEnterForeground(popPanel);
    }

    private async Task ShowAdNextFrameAsync(NativeAdView ad)
    {
        await Frames.NextFrame().ConfigureAwait(true);
        if (ad.IsAlive())
        {
            ad.Show();
        }
    }

    private void OnContinue()
    {
        if (_answered || !enabled)
        {
            return;
        }

        _answered = true;
        _returnValue = true;
        Close();
    }

    private void OnCancel()
    {
        if (_answered || !enabled)
        {
            return;
        }

        _answered = true;

        // The dialog handles nothing more; the result screen takes its place with the same run.
        enabled = false;
        if (uiStack is { } stack && _result is { } result)
        {
            stack.DoTransition(_toGameSettlePanel, result).Forget(Log);
        }
        else
        {
            Log.LogError("The continue offer was declined without a run result or a panel stack; it only closes");
            Close();
        }
    }
}
