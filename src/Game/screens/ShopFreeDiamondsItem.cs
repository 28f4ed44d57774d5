using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Services;

namespace Zarvell.Screens;

/// <summary>The shop's free item: diamonds for a rewarded ad. Its count text's own text is the format of the reward.</summary>
public sealed class ShopFreeDiamondsItem : UIComponent
{
    private Text? _countText;
    private Button? _button;
    private AdServiceBase? _adService;

    /// <summary>Its text, with one placeholder, is the format of the reward.</summary>
    public Text? countText { get => _countText; set => _countText = value; }

    public Button? button { get => _button; set => _button = value; }

    public AdServiceBase? adService { get => _adService; set => _adService = value; }
}
