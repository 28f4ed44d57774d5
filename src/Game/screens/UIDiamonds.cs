using System.Globalization;
using R3;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// The diamond balance: follows the current player model's count (also after the model is replaced),
/// sounds and animates each change and shows the signed difference. A change while the widget is
/// hidden only updates the number, so the next visible change shows the difference from it.
/// </summary>
public sealed class UIDiamonds : UIComponent
{
    /// <summary>The animator trigger set on each visible change.</summary>
    public const string ChangedTrigger = "start";

    private Text? _diamondNum;
    private Text? _changedText;
    private string _gemChangedSoundName = string.Empty;

    [RuntimeOnly]
    private Animator? _animator;

    [RuntimeOnly]
    private int _lastDiamondNum;

    [RuntimeOnly]
    private IDisposable? _countSubscription;

    [RuntimeOnly]
    private IDisposable? _modelSubscription;

    public Text? diamondNum { get => _diamondNum; set => _diamondNum = value; }

    /// <summary>The last change, signed.</summary>
    public Text? changedText { get => _changedText; set => _changedText = value; }

    public string gemChangedSoundName { get => _gemChangedSoundName; set => _gemChangedSoundName = value ?? string.Empty; }

    /// <summary>The balance last shown.</summary>
    public int lastDiamondNum => _lastDiamondNum;

    /// <summary>
    /// Follows the model's diamond count from now on (the value current now is not a change); the
    /// model followed before is left.
    /// </summary>
    public void BindDiamondNumber(PlayerModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        _countSubscription?.Dispose();
        _countSubscription = model.diamondNumber.Skip(1).Subscribe(OnDiamondChanged);
    }

    /// <summary>The change animation's end event.</summary>
    public void OnDiamondChangedAnimEnd()
    {
    }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (PlayerModel.instance is { } model)
        {
            Show(model.diamondNumber.Value);
            BindDiamondNumber(model);
        }

        _modelSubscription = PlayerModel.changedObservable.Subscribe(loaded =>
        {
            Show(loaded.diamondNumber.Value);
            BindDiamondNumber(loaded);
        });
    }

    protected override void OnDestroy()
    {
        _countSubscription?.Dispose();
        _countSubscription = null;
        _modelSubscription?.Dispose();
        _modelSubscription = null;
    }

    private void Show(int value)
    {
        _lastDiamondNum = value;
        if (_diamondNum is not null)
        {
            _diamondNum.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnDiamondChanged(int value)
    {
        if (!isActiveAndEnabled)
        {
            Show(value);
            return;
        }

        GameContext.instance?.audioPlayer?.Play(_gemChangedSoundName);
        int difference = value - _lastDiamondNum;
        Show(value);
        if (_changedText is not null)
        {
            string signed = difference.ToString(CultureInfo.InvariantCulture);
            _changedText.text = difference > 0 ? "+" + signed : signed;
        }

        _animator?.SetTrigger(ChangedTrigger);
    }
}
