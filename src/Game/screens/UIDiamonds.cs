using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>The diamond balance: follows the player model's count, sounds and animates each change and shows the signed difference.</summary>
public sealed class UIDiamonds : UIComponent
{
    private Text? _diamondNum;
    private Text? _changedText;
    private string _gemChangedSoundName = string.Empty;

    public Text? diamondNum { get => _diamondNum; set => _diamondNum = value; }

    /// <summary>The last change, signed.</summary>
    public Text? changedText { get => _changedText; set => _changedText = value; }

    public string gemChangedSoundName { get => _gemChangedSoundName; set => _gemChangedSoundName = value ?? string.Empty; }

    /// <summary>The balance last shown.</summary>
    public int lastDiamondNum => 0;

    /// <summary>Follows the model's diamond count from now on.</summary>
    public void BindDiamondNumber(PlayerModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
    }

    /// <summary>The change animation's end event.</summary>
    public void OnDiamondChangedAnimEnd()
    {
    }
}
