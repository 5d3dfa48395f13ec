/*
 * Runs the clothes shop on two outfits: the cart, which is saved or paid, and the changing room,
 * which feeds the preview and may also hold an item being tried on. Init wires the controls once
 * and opens the first tab; choosing a tab fills the list from ListItems. Clicking a row selects an
 * item and puts it only into the changing room, and the buy, equip and unequip buttons then change
 * both outfits. User changes go through BuildOutfits. Back and home go through Guarded, and
 * OnDisable saves changes that cost nothing.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.social.account;
using tolvApp.ui;

namespace tolvApp.social.avatar;

/// <summary>
/// The clothes shop and wardrobe: a changing room (what the preview shows, with a try-on) and a cart (the outfit
/// to wear). Owned items are equipped for free and saved on leaving; items not owned are paid at checkout.
/// </summary>
public sealed class AvatarBuilderPage : FullscreenWindow
{
    public enum ToggleType { Unspecified = 0, Shirt = 1, Pants = 2, Vest = 3, Hair = 4, Tattoo = 5, Extras = 6 }

    public struct ToggleAndSlots
    {
        public ToggleType toggleType;
        public Toggle? toggle;
        public Label? iconImage;
        public string maleSlotSprite, femaleSlotSprite;

        public readonly Slot[] Slots => SlotsOf(toggleType);

        public readonly void SetGender(Constants.AvatarItem.Sex sex)
        {
            if (iconImage != null) iconImage.Text = sex == Constants.AvatarItem.Sex.female ? femaleSlotSprite : maleSlotSprite;
        }
    }

    /// <summary>
    /// Extras shows three slots in one tab. Unspecified has no slots and throws, so each tab needs
    /// a type set.
    /// </summary>
    public static Slot[] SlotsOf(ToggleType type) => type switch
    {
        ToggleType.Shirt => [Slot.shirt],
        ToggleType.Pants => [Slot.legs],
        ToggleType.Vest => [Slot.vest],
        ToggleType.Hair => [Slot.hair],
        ToggleType.Tattoo => [Slot.tattoo],
        ToggleType.Extras => [Slot.glasses, Slot.accessory, Slot.mask],
        _ => throw new ArgumentOutOfRangeException("toggleType", type, "a tab needs one of the six types"),
    };

    public TitleBar? titleBar;
    public AvatarItemScroller? scroller;
    public Button? cartButton;
    public Label? cartCountText;
    public ToggleAndSlots[] toggleAndSlots = [];
    public Node? tabsFooterContainer, itemFooterContainer;
    public Button? closeSelectionButton;
    public Image? selectedItemImage;
    public Label? selectedItemNameText;
    public Node? selectedItemCoinCostContainer;
    public Label? selectedItemCoinCostText;
    public Node? selectedItemHolidayCostContainer;
    public Label? selectedItemHolidayCostText;
    public Button? buyButton, equipButton, unequipButton;
    public Node? ownedCheckmark, selectedItemInCartImage, ownedText, equippedText;
    public ProfileImage? profileImage;

    private Slot[]? _selectedSlots;
    private Constants.AvatarItem? _selectedItem;
    private AvatarPreviewModel? _changingRoomPreviewModel, _cartPreviewModel;

    /// <summary>Sends the free save; a test may watch it.</summary>
    internal Action<SetAvatarItems> sendFreeSave = a => a.Run();

    public Constants.AvatarItem? SelectedItem => _selectedItem;
    public AvatarPreviewModel? ChangingRoom => _changingRoomPreviewModel;
    public AvatarPreviewModel? Cart => _cartPreviewModel;
    public IReadOnlyList<Slot>? SelectedSlots => _selectedSlots;
    /// <summary>
    /// Counts the items still to be paid, not those worn: an outfit of five with one not owned
    /// gives 1.
    /// </summary>
    public int CartCount => _cartPreviewModel?.GetItemsThatNeedPayment().Length ?? 0;

    protected override void Awake() => Init();

    public void Init()
    {
        if (_selectedSlots != null) return;
        titleBar?.SetBackButtonCallback(() => Guarded(OnBackClick));
        titleBar?.SetHomeButtonCallback(() => Guarded(OnCloseClick));
        // Runs while _selectedSlots is still null, so the list is empty here; it is filled when
        // the first tab opens below.
        BuildOutfits();
        foreach (var tab in toggleAndSlots)
        {
            // Holds the tab's type. Turning a tab off only plays the sound; turning it on loads
            // its slots.
            var slots = tab.toggleType;
            tab.toggle?.OnValueChanged.AddListener(on =>
            {
                Sound.BUTTON.Play();
                if (on) SetSelectedSlots(SlotsOf(slots));
            });
        }
        // The listeners must be in place by now: the change of this toggle is what sets
        // _selectedSlots. Without tabs it becomes an empty array, which still marks Init as done.
        if (toggleAndSlots.Length > 0 && toggleAndSlots[0].toggle is { } first) first.IsOn = true;
        else if (toggleAndSlots.Length > 0) SetSelectedSlots(toggleAndSlots[0].Slots);
        else _selectedSlots = [];
        cartButton?.OnClick.AddListener(OnCartClick);
        closeSelectionButton?.OnClick.AddListener(OnCloseSelectionClick);
        buyButton?.OnClick.AddListener(OnBuyOrEquipButtonClick);
        equipButton?.OnClick.AddListener(OnBuyOrEquipButtonClick);
        unequipButton?.OnClick.AddListener(OnUnequipButtonClick);
    }

    protected override void OnEnable()
    {
        Init();
        User.Changed += OnUserChanged;
    }

    protected override void OnDisable()
    {
        User.Changed -= OnUserChanged;
        SaveFreeChanges();
    }

    private void OnUserChanged()
    {
        if (Models.user is not { } user) return;
        // A failing tutorial hint is logged and must not stop the outfits from being refreshed.
        try { AccountPorts.Current.ShowAvatarTutorial(); }
        catch (Exception e) { Debug.LogException(e); }
        BuildOutfits();
        titleBar?.SetTitle(user.name.NoParse());
        var sex = _changingRoomPreviewModel?.GetItemForSlot(Slot.body)?.sex ?? Constants.AvatarItem.Sex.male;
        foreach (var tab in toggleAndSlots) tab.SetGender(sex);
    }

    private void BuildOutfits()
    {
        var roomSex = _changingRoomPreviewModel?.GetItemForSlot(Slot.body)?.sex;
        // The outfits are kept across user changes, so a filled cart survives, say, a new coin
        // balance. They are replaced by the worn items on the first call, or when the body's sex
        // in the changing room differs from the one worn.
        if (roomSex == null || roomSex != CurrentSex())
        {
            _changingRoomPreviewModel = AvatarPreviewModel.OfWornItems();
            _cartPreviewModel = AvatarPreviewModel.OfWornItems();
        }
        // Dropping the selection ends a try-on. The list is shown again below because its rows
        // hold the cart object, which may be new.
        SetSelectedItem(null);
        RefreshCartCount();
        RefreshList(false);
        Redraw();
    }

    private static Constants.AvatarItem.Sex? CurrentSex() =>
        AvatarPreviewModel.WornItems().FirstOrDefault(i => i.slot == Slot.body)?.sex;

    public void SetSelectedSlots(Slot[] slots)
    {
        _selectedSlots = slots ?? [];
        RefreshList(true);
    }

    /// <summary>The rows of the open tab for the cart's sex, limited-time items first.</summary>
    public Constants.AvatarItem[] ListItems()
    {
        if (_selectedSlots is not { Length: > 0 } slots) return [];
        var sex = _cartPreviewModel?.GetItemForSlot(Slot.body)?.sex ?? Constants.AvatarItem.Sex.male;
        var items = Models.con?.avatarItems.Values ?? Enumerable.Empty<Constants.AvatarItem>();
        // Items without an end date sort as DateTime.MaxValue, so those ending soonest come first
        // and unlimited ones last; slot and slotID settle ties.
        return items.Where(i => i.sex == sex && i.slot != null && slots.Contains(i.slot) && i.IsBuyableOrBought())
            .OrderBy(i => i.dtEnd ?? DateTime.MaxValue)
            .ThenBy(i => i.slot)
            .ThenBy(i => i.slotID)
            .ToArray();
    }

    private void RefreshList(bool jump)
    {
        if (scroller == null || _cartPreviewModel == null) return;
        var cart = _cartPreviewModel;
        scroller.Show(ListItems().Select(i => new AvatarItemScroller.Data(i, OnShopItemClick, cart)).ToArray(), jump);
    }

    public void OnShopItemClick(Constants.AvatarItem item)
    {
        Sound.BUTTON.Play();
        SetSelectedItem(item);
    }

    public void OnCloseSelectionClick() => SetSelectedItem(null);

    private void SetSelectedItem(Constants.AvatarItem? item)
    {
        // Another item of the same slot replaces the try-on when RefreshFooter sets it, so nothing
        // has to be restored first.
        if (_selectedItem != null && item != null && _selectedItem.slot == item.slot)
        {
            _selectedItem = item;
            RefreshFooter();
            Redraw();
            return;
        }
        // Closing or moving to another slot undoes the try-on: a vest tried over an outfit without
        // one is cleared, while a tried shirt gives way to the cart's shirt.
        if (_selectedItem is { slot: { } oldSlot })
        {
            if (_cartPreviewModel?.GetItemForSlot(oldSlot) is { } worn) _changingRoomPreviewModel?.SetItem(worn);
            else _changingRoomPreviewModel?.ClearSlot(oldSlot);
            RefreshCartCount();
        }
        _selectedItem = item;
        RefreshFooter();
        Redraw();
    }

    private bool InCart(Constants.AvatarItem item) =>
        item.slot != null && _cartPreviewModel?.GetItemForSlot(item.slot)?.id == item.id;

    private void RefreshFooter()
    {
        var item = _selectedItem;
        tabsFooterContainer?.SetActive(item == null);
        itemFooterContainer?.SetActive(item != null);
        closeSelectionButton?.Node.SetActive(item != null);
        if (item == null) return;
        // This puts the selected item on in the preview model, so SetSelectedItem calls Redraw
        // afterwards to show it.
        _changingRoomPreviewModel?.SetItem(item);
        if (selectedItemImage != null) AvatarItemScrollerEntry.ShowIcon(selectedItemImage, item);
        if (selectedItemNameText != null) selectedItemNameText.Text = item.name.NoParse();
        var owned = item.IsBought();
        var inCart = InCart(item);
        // Required slots can be changed but not emptied, so no unequip button is offered for them.
        var canTakeOff = inCart && item.slot is { IsRequired: false };
        var eventOnly = item.priceCoins == -1;
        selectedItemCoinCostContainer?.SetActive(!owned && !eventOnly);
        selectedItemHolidayCostContainer?.SetActive(!owned && eventOnly);
        if (!owned)
        {
            if (eventOnly && selectedItemHolidayCostText != null) selectedItemHolidayCostText.Text = N0(item.priceEventCoins);
            if (!eventOnly && selectedItemCoinCostText != null) selectedItemCoinCostText.Text = N0(item.priceCoins);
        }
        // Buy and equip show only for items outside the cart. An unpaid item in the cart shows
        // unequip if its slot is optional, otherwise the in-cart mark; an owned one does the same
        // with the checkmark.
        buyButton?.Node.SetActive(!owned && !inCart);
        selectedItemInCartImage?.SetActive(!owned && inCart && !canTakeOff);
        equipButton?.Node.SetActive(owned && !inCart);
        ownedCheckmark?.SetActive(owned && inCart && !canTakeOff);
        unequipButton?.Node.SetActive(canTakeOff);
        equippedText?.SetActive(owned && inCart);
        ownedText?.SetActive(owned && !inCart);
    }

    public void OnBuyOrEquipButtonClick()
    {
        // The item footer is hidden without a selection, so null is an error. Nothing is paid
        // here: an item not owned only joins the cart.
        var item = _selectedItem ?? throw new InvalidOperationException("Shouldn't get here");
        _cartPreviewModel?.SetItem(item);
        _changingRoomPreviewModel?.SetItem(item);
        AfterCartChange();
    }

    public void OnUnequipButtonClick()
    {
        var item = _selectedItem ?? throw new InvalidOperationException("Shouldn't get here");
        if (item.slot is { } slot)
        {
            _cartPreviewModel?.ClearSlot(slot);
            _changingRoomPreviewModel?.ClearSlot(slot);
        }
        AfterCartChange();
    }

    private void AfterCartChange()
    {
        // Redraw comes before RefreshFooter, which sets the selected item in the changing room
        // again; in the other order an item just taken off would still show.
        Redraw();
        RefreshCartCount();
        RefreshFooter();
        RefreshList(false);
    }

    private void RefreshCartCount()
    {
        if (cartCountText != null) cartCountText.Text = N0(CartCount);
    }

    private void Redraw()
    {
        if (_changingRoomPreviewModel != null) profileImage?.SetData(_changingRoomPreviewModel.ToLook());
    }

    /// <summary>Back and home ask first when the cart holds unpaid items.</summary>
    private void Guarded(Action leave)
    {
        if (CartCount == 0)
        {
            leave();
            return;
        }
        // The first answer opens the checkout, the second leaves without paying.
        Dialog.YesNo(Localization.Text("shop.unpaiditems.title"), Localization.Text("shop.unpaiditems.message"), OnCartClick, leave, null);
    }

    public void OnCartClick()
    {
        var cart = _cartPreviewModel;
        var room = _changingRoomPreviewModel;
        if (cart == null || room == null) return;
        // The checkout gets the same two objects, not copies, so removals there are in this page's
        // outfits on return.
        ViewUtility.ApplyState(new FullscreenItem<AvatarBuilderCheckoutPage>(p => p.SetAvatarPreviewModels(cart, room)), TransitionFlags.None);
    }

    /// <summary>Saves equipping and taking off owned items; an outfit with unpaid items waits for the checkout.</summary>
    public void SaveFreeChanges()
    {
        if (_cartPreviewModel is not { } cart || Models.user == null) return;
        var worn = AvatarPreviewModel.WornItems().Select(i => i.id).ToHashSet();
        // Compared as sets, so another order of the same ids sends nothing.
        if (worn.SetEquals(cart.ItemIds) || cart.GetItemsThatNeedPayment().Length > 0) return;
        // Both prices are 0, since no item left in the cart needs payment.
        sendFreeSave(new SetAvatarItems(new ActionButton(), cart.ItemIds, 0, 0));
    }

    private static string N0(int n) => n.ToString("N0", CultureInfo.CurrentCulture);
}
