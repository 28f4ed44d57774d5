using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>The shop, opened when a diamond unlock lacks diamonds: a title, the balance, the free-diamond item and a close button.</summary>
public sealed class ShopPanel : DialogPanel
{
    private ShopFreeDiamondsItem? _freeItem;
    private Button? _closeBtn;

    public ShopFreeDiamondsItem? freeItem { get => _freeItem; set => _freeItem = value; }

    public Button? closeBtn { get => _closeBtn; set => _closeBtn = value; }
}
