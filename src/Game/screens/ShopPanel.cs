using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The shop, opened when a diamond unlock lacks diamonds: a title, the balance, the free-diamond item
/// and a close button. The balance and the item work on their own; the panel binds the close button.
/// </summary>
public sealed class ShopPanel : DialogPanel
{
    private ShopFreeDiamondsItem? _freeItem;
    private Button? _closeBtn;
    private UIDiamonds? _balance;

    [RuntimeOnly]
    private Action? _onClose;

    [RuntimeOnly]
    private bool _closing;

    public ShopFreeDiamondsItem? freeItem { get => _freeItem; set => _freeItem = value; }

    public Button? closeBtn { get => _closeBtn; set => _closeBtn = value; }

    /// <summary>The diamond balance shown in the shop.</summary>
    public UIDiamonds? balance { get => _balance; set => _balance = value; }

    protected override void Awake()
    {
        base.Awake();
        if (_closeBtn is not null)
        {
            _onClose ??= CloseOnce;
            _closeBtn.onClick.AddListener(_onClose);
        }
    }

    // A second click while the shop leaves must not pop the panel under it.
    private void CloseOnce()
    {
        if (!_closing && ReferenceEquals(uiStack?.topPanel, this))
        {
            _closing = true;
            Close();
        }
    }
}
