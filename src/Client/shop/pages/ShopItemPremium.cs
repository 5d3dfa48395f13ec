/*
 * Sells a premium item and swaps the buy button for an active label once it is owned. SetData
 * fills in the fixed parts, and UpdateState reads IsActive to choose between button and label.
 * While listeners are registered, changes to the user or payment models run UpdateState;
 * destroying the tile removes them.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The tile of a premium item: bought once, then shown as active.</summary>
public sealed class ShopItemPremium : Component
{
    public Label? title;
    public Image? icon;
    public Label? description;
    public Label? price;
    public Node? activeLabel;
    public Button? buyButton;

    private PremiumItemModel? _item;
    private readonly Action _updateState;
    private bool _listening;

    public ShopItemPremium() => _updateState = UpdateState;

    public PremiumItemModel? Item => _item;

    protected override void Awake() => buyButton?.OnClick.AddListener(OnClick);

    /// <summary>
    /// Returns the tile itself so calls can be chained. It leaves the button and label untouched,
    /// so UpdateState must follow to match them to the new item.
    /// </summary>
    public ShopItemPremium SetData(PremiumItemModel item)
    {
        _item = item ?? throw new ArgumentNullException(nameof(item));
        if (icon != null) icon.Sprite = ShopArt.Premium(item);
        if (title != null) title.Text = item.Name;
        if (description != null) description.Text = item.Description;
        if (price != null) price.Text = item.Price.ToString(CultureInfo.InvariantCulture);
        return this;
    }

    public void UpdateState()
    {
        if (_item == null) return;
        buyButton?.Node.SetActive(!_item.IsActive);
        activeLabel?.SetActive(_item.IsActive);
    }

    public void RegisterListeners()
    {
        if (_listening) return;
        _listening = true;
        Models.AddListener(Models.Types.user | Models.Types.payment, _updateState);
    }

    public void UnregisterListeners()
    {
        if (!_listening) return;
        _listening = false;
        Models.RemoveListener(_updateState);
    }

    public void OnClick()
    {
        // Checks IsActive again at the click, since the button may still be visible if the item
        // became active after the last UpdateState.
        if (_item == null || _item.IsActive) return;
        Sound.BUTTON.Play();
        // Held in a local so the overlay shows the item bought, even if the tile is bound to
        // another meanwhile.
        var item = _item;
        Dialog.ConfirmBuy(item.Price, 0, new BuyPremiumItem(new ActionButton(buyButton), item.Type),
            _ => ShopRun.Current?.Host.ShowRewardOverlay(item));
    }

    protected override void OnDestroy() => UnregisterListeners();
}
