/*
 * Checks the avatar shop page and its checkout against a small shared catalogue and a user who
 * owns six items. Two outfits carry the state: the changing room holds what the preview shows, and
 * the cart holds what the player has settled on. Selecting an item changes the first, and the buy
 * or equip button carries it into the second. Deactivating the page's node counts as leaving, and
 * a changed outfit with nothing to pay is then saved.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.core.actions;
using tolvApp.models.types;
using tolvApp.social.avatar;
using static Client.Tests.social.avatar.AvatarCatalogue;

namespace Client.Tests.social.avatar;

public sealed class AvatarBuilderTests : IDisposable
{
    private readonly ClientFixture _f = new();
    /// <summary>
    /// Collects the saves the page would send when it is left.
    /// </summary>
    private readonly List<SetAvatarItems> _freeSaves = [];

    public AvatarBuilderTests()
    {
        Install();
        // A male rider in the free basics, owning long hair and an off-sale vest he does not wear.
        InstallUser(1, (1, true), (10, true), (20, true), (30, true), (11, false), (91, false));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Keeps the node inactive until the fields are filled, so the page first becomes active with
    /// its buttons and its save delegate in place.
    /// </summary>
    private AvatarBuilderPage Builder()
    {
        var node = new Node("builder", active: false);
        Node Child(string name) => new(name, node);
        var page = node.AddComponent<AvatarBuilderPage>(p =>
        {
            p.buyButton = Child("buy").AddComponent<Engine.UI.Button>();
            p.equipButton = Child("equip").AddComponent<Engine.UI.Button>();
            p.unequipButton = Child("unequip").AddComponent<Engine.UI.Button>();
            p.selectedItemInCartImage = Child("inCart");
            p.ownedCheckmark = Child("owned");
            p.sendFreeSave = _freeSaves.Add;
        });
        node.SetActive(true);
        return page;
    }

    /// <summary>
    /// Sorted, so outfits compare equal whatever order their slots are listed in.
    /// </summary>
    private static int[] Ids(AvatarPreviewModel m) => [.. m.ItemIds.Order()];

    [Fact]
    public void ATabListsTheSexsItemsOnSaleOrOwnedLimitedOnesFirst()
    {
        var b = Builder();
        b.SetSelectedSlots(AvatarBuilderPage.SlotsOf(AvatarBuilderPage.ToggleType.Vest));
        // 90 is not sold and 91 is off sale but owned; 91's past end date puts it first.
        Assert.Equal([91, 70, 71], b.ListItems().Select(i => i.id));
        b.SetSelectedSlots(AvatarBuilderPage.SlotsOf(AvatarBuilderPage.ToggleType.Extras));
        // Both masks are on sale, but 3 has an end date three days ahead and so comes before the
        // undated 2.
        Assert.Equal([3, 2], b.ListItems().Select(i => i.id));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => AvatarBuilderPage.SlotsOf(AvatarBuilderPage.ToggleType.Unspecified));
        Assert.Equal("toggleType", e.ParamName);
    }

    [Fact]
    public void TryingOnChangesOnlyThePreviewAndBuyingPutsTheItemIntoTheCart()
    {
        var b = Builder();
        // Item 21 is not owned and costs 8 coins, so selecting it must leave the cart on the worn
        // 20.
        b.OnShopItemClick(Get(21));
        Assert.Equal(21, b.ChangingRoom!.GetItemForSlot(Slot.legs)!.id);
        Assert.Equal(20, b.Cart!.GetItemForSlot(Slot.legs)!.id);
        // Another item of the same slot replaces the try-on; one of another slot puts the cart's legs back on.
        b.OnShopItemClick(Get(2));
        Assert.Equal(20, b.ChangingRoom.GetItemForSlot(Slot.legs)!.id);
        Assert.Equal(2, b.ChangingRoom.GetItemForSlot(Slot.mask)!.id);
        Assert.Equal(0, b.CartCount);

        b.OnShopItemClick(Get(21));
        b.OnBuyOrEquipButtonClick();
        Assert.Equal(1, b.CartCount);
        Assert.False(Get(21).IsBought());
        // A required slot shows the in-cart mark and offers no take-off.
        Assert.True(b.selectedItemInCartImage!.ActiveSelf);
        Assert.False(b.unequipButton!.Node.ActiveSelf);
        Assert.False(b.buyButton!.Node.ActiveSelf);

        b.OnShopItemClick(Get(2));
        b.OnBuyOrEquipButtonClick();
        // Legs 21 and mask 2 are both unowned and priced. The worn basics are in the cart outfit
        // too but do not count.
        Assert.Equal(2, b.CartCount);
        Assert.True(b.unequipButton.Node.ActiveSelf);
        Assert.False(b.selectedItemInCartImage.ActiveSelf);
        b.OnUnequipButtonClick();
        Assert.Null(b.Cart.GetItemForSlot(Slot.mask));
        Assert.Equal(1, b.CartCount);
        // Still selected, so it is tried on again.
        Assert.Equal(2, b.ChangingRoom.GetItemForSlot(Slot.mask)!.id);

        // Closing the selection returns the preview to the cart, which has no mask by now. With
        // nothing selected, both button handlers throw.
        b.OnCloseSelectionClick();
        Assert.Null(b.ChangingRoom.GetItemForSlot(Slot.mask));
        Assert.Throws<InvalidOperationException>(b.OnBuyOrEquipButtonClick);
        Assert.Throws<InvalidOperationException>(b.OnUnequipButtonClick);
    }

    [Fact]
    public void LeavingSavesFreeChangesOnlyAndNothingWhenUnchangedOrUnpaid()
    {
        var b = Builder();
        b.Node.SetActive(false);
        Assert.Empty(_freeSaves);

        b.Node.SetActive(true);
        // Item 11 has a price of 15 but is already owned, so it is offered for equipping and adds
        // nothing to the cart count.
        b.OnShopItemClick(Get(11));
        Assert.True(b.equipButton!.Node.ActiveSelf);
        b.OnBuyOrEquipButtonClick();
        Assert.Equal(0, b.CartCount);
        b.Node.SetActive(false);
        var save = Assert.Single(_freeSaves);
        // Hair 11 has replaced 10, the other basics stay, and both prices are 0 because the whole
        // outfit is owned.
        Assert.Contains("\"items\":[1,11,20,30],\"priceCoins\":0,\"priceEventCoins\":0", save.Fields["params"], StringComparison.Ordinal);

        _freeSaves.Clear();
        b.Node.SetActive(true);
        // Mask 2 costs 10 and is not owned, so leaving with it in the cart sends nothing.
        b.OnShopItemClick(Get(2));
        b.OnBuyOrEquipButtonClick();
        b.Node.SetActive(false);
        Assert.Empty(_freeSaves);
    }

    [Fact]
    public void TheCheckoutSumsEachCurrencyAndADeletedRowPutsTheWornItemBack()
    {
        // Cart and preview both start from the worn outfit. The page gets both, because deleting a
        // row must put the worn item back in each.
        var cart = AvatarPreviewModel.OfWornItems();
        var room = AvatarPreviewModel.OfWornItems();
        var node = new Node("checkout", active: false);
        Node Child(string name) => new(name, node);
        var checkout = node.AddComponent<AvatarBuilderCheckoutPage>(p =>
        {
            p.cartCoinsIcon = Child("coins");
            p.cartEventCoinsIcon = Child("events");
            p.cartCostSpacer = Child("spacer");
            p.buyButton = Child("buy").AddComponent<Engine.UI.Button>();
        });
        node.SetActive(true);
        // Listed as coins icon, event-coins icon, spacer; the spacer shows only when both
        // currencies do.
        bool[] Shown() => [checkout.cartCoinsIcon!.ActiveSelf, checkout.cartEventCoinsIcon!.ActiveSelf, checkout.cartCostSpacer!.ActiveSelf];

        checkout.SetAvatarPreviewModels(cart, room);
        Assert.Empty(checkout.Rows);
        Assert.Equal([true, false, false], Shown());
        Assert.False(checkout.buyButton!.Interactable);

        cart.SetItem(Get(21));
        // Item 71 costs 20 event coins and has no coin price, while 21 costs 8 coins, so each
        // currency has something to pay.
        cart.SetItem(Get(71));
        // The cart was changed directly, so the page is told to read it again.
        checkout.Refresh();
        Assert.Equal([true, true, true], Shown());
        Assert.True(checkout.buyButton.Interactable);

        checkout.OnDeleteClick(Get(21));
        Assert.Equal(20, cart.GetItemForSlot(Slot.legs)!.id);
        Assert.Equal(20, room.GetItemForSlot(Slot.legs)!.id);
        Assert.Equal([false, true, false], Shown());

        // No vest was worn, so the slot ends up empty instead of falling back to an item.
        checkout.OnDeleteClick(Get(71));
        Assert.Null(cart.GetItemForSlot(Slot.vest));
        Assert.Equal([1, 10, 20, 30], Ids(cart));
        Assert.Empty(checkout.Rows);
    }
}
