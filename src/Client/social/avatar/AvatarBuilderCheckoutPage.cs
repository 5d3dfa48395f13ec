/*
 * Lists the items of the outfit that still have to be paid, shows their total and starts the
 * purchase. The builder page hands over its cart and changing room through SetAvatarPreviewModels,
 * and before that Refresh does nothing. Both models are shared, so removing a row here also
 * changes what the builder holds. Refresh rebuilds rows, sums and button state from the cart,
 * after a removal as well as on user changes while the page is enabled. Each row carries its item
 * and a callback to OnDeleteClick.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.social.avatar;

/// <summary>
/// Pays for the builder's cart. It edits the builder's own outfits; nothing is taken off or marked bought
/// before the server's answer, so a failed purchase leaves the cart and the worn items as they were.
/// </summary>
public sealed class AvatarBuilderCheckoutPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public AvatarBuilderCheckoutScroller? scroller;
    public Label? cartCoinCostText, cartEventCostText;
    public Node? cartCoinsIcon, cartEventCoinsIcon, cartCostSpacer;
    public Button? buyButton;

    private AvatarPreviewModel? _cartModel, _changingRoomModel;
    private bool _wired;

    public IReadOnlyList<Constants.AvatarItem> Rows { get; private set; } = [];

    protected override void Awake()
    {
        if (_wired) return;
        _wired = true;
        titleBar?.SetBackAndHomeCallback(this);
        buyButton?.OnClick.AddListener(OnBuyClick);
    }

    protected override void OnEnable()
    {
        // Awake may run twice because of this call; _wired keeps the button from getting a second
        // listener.
        Awake();
        User.Changed += Refresh;
    }

    protected override void OnDisable() => User.Changed -= Refresh;

    public void SetAvatarPreviewModels(AvatarPreviewModel cartModel, AvatarPreviewModel changingRoomModel)
    {
        _cartModel = cartModel;
        _changingRoomModel = changingRoomModel;
        Refresh();
    }

    public void Refresh()
    {
        if (_cartModel == null) return;
        Rows = _cartModel.GetItemsThatNeedPayment();
        if (scroller != null) ScrollerRows.Show(scroller, Rows.Select(i => new AvatarBuilderCheckoutScroller.Data(i, OnDeleteClick)).ToArray(), jump: true);
        var (coins, eventCoins) = AvatarPreviewModel.Sums(Rows);
        // An empty cart shows 0 coins. A cart of 0 coins and 50 event coins hides the coin side,
        // and one of 100 and 50 shows both with the spacer.
        var showCoins = coins > 0 || eventCoins == 0;
        if (cartCoinCostText != null)
        {
            cartCoinCostText.Text = N0(coins);
            cartCoinCostText.Node.SetActive(showCoins);
        }
        cartCoinsIcon?.SetActive(showCoins);
        if (cartEventCostText != null)
        {
            cartEventCostText.Text = N0(eventCoins);
            cartEventCostText.Node.SetActive(eventCoins > 0);
        }
        cartEventCoinsIcon?.SetActive(eventCoins > 0);
        cartCostSpacer?.SetActive(coins > 0 && eventCoins > 0);
        if (buyButton != null) buyButton.Interactable = Rows.Count > 0;
    }

    /// <summary>Takes a row out: the item worn before in that slot goes back on, or the slot is emptied.</summary>
    public void OnDeleteClick(Constants.AvatarItem item)
    {
        // Items without a slot cannot be placed or cleared, so the click is ignored.
        if (item.slot is not { } slot || _cartModel == null) return;
        // Taken from the look the user wears, not from the cart, which holds the item being
        // removed.
        var worn = AvatarPreviewModel.WornItems().FirstOrDefault(i => i.slot == slot);
        if (worn != null)
        {
            _cartModel.SetItem(worn);
            // The changing room follows the cart, or the preview would keep the removed item.
            _changingRoomModel?.SetItem(worn);
        }
        else
        {
            _cartModel.ClearSlot(slot);
            _changingRoomModel?.ClearSlot(slot);
        }
        Refresh();
    }

    public void OnBuyClick()
    {
        if (_cartModel == null) return;
        // Sums are taken anew from the cart, while the action gets the ids of the whole outfit,
        // owned items included.
        var (coins, eventCoins) = AvatarPreviewModel.Sums(_cartModel.GetItemsThatNeedPayment());
        Dialog.ConfirmBuy(coins, eventCoins, new SetAvatarItems(new ActionButton(buyButton), _cartModel.ItemIds, coins, eventCoins),
            _ => ViewUtility.Back());
    }

    private static string N0(int n) => n.ToString("N0", CultureInfo.CurrentCulture);
}

/// <summary>The checkout's rows, one per item to pay for.</summary>
public sealed class AvatarBuilderCheckoutScroller : VariableSizeInfiniteScroller<AvatarBuilderCheckoutScroller.Data>
{
    public new sealed record Data(Constants.AvatarItem item, Action<Constants.AvatarItem> deleteButtonCallback);

    public AvatarBuilderCheckoutScrollerEntry? template;

    protected override Entry EntryTemplate => template ?? throw new InvalidOperationException("checkout list without an entry template");
}

/// <summary>
/// A row that can be rendered again with other data; _data is what it shows now.
/// </summary>
public sealed class AvatarBuilderCheckoutScrollerEntry : VariableSizeInfiniteScroller<AvatarBuilderCheckoutScroller.Data>.Entry
{
    public Button? deleteButton;
    public Image? previewImage;
    public Label? itemNameText;
    public Node? coinCostContainer, eventCostContainer;
    public Label? coinCostText, eventCostText;

    private AvatarBuilderCheckoutScroller.Data? _data;

    public AvatarBuilderCheckoutScroller.Data? CurrentData => _data;

    protected override void Awake()
    {
        base.Awake();
        // Added once, the listener reads _data at the click and so deletes the item rendered last;
        // before the first Render it does nothing.
        deleteButton?.OnClick.AddListener(() => { if (_data is { } d) d.deleteButtonCallback(d.item); });
    }

    public override void Render(AvatarBuilderCheckoutScroller.Data data)
    {
        _data = data;
        var item = data.item;
        if (previewImage != null) AvatarItemScrollerEntry.ShowIcon(previewImage, item);
        if (itemNameText != null) itemNameText.Text = item.name.NoParse();
        // A coin price of -1 marks an item sold for event coins only; other items show their coin
        // price, 0 included.
        var eventOnly = item.priceCoins == -1;
        coinCostContainer?.SetActive(!eventOnly);
        eventCostContainer?.SetActive(eventOnly);
        if (eventOnly && eventCostText != null) eventCostText.Text = item.priceEventCoins.ToString("N0", CultureInfo.CurrentCulture);
        if (!eventOnly && coinCostText != null) coinCostText.Text = item.priceCoins.ToString("N0", CultureInfo.CurrentCulture);
    }
}
