/*
 * Uses the skins tab, the bike showroom, the garage and the inventory through the buttons the
 * started client shows, then checks the views and Models. OpenTab brings up a shop tab and returns
 * its page, and a buy button is followed by ConfirmBuy, which accepts the dialog. Rows, tiles and
 * entries are found by local functions that search again on each call, so a wait follows the
 * current state of the list. Three tests borrow the server and client of ShopEndToEndTests, while
 * the last one edits the server's models and starts a plain rig.
 */
using tolvApp.models;
using tolvApp.shop.bikes;
using tolvApp.shop.pages;
using tolvApp.ui;
using static EndToEnd.ShopEndToEndTests;

namespace EndToEnd;

/// <summary>The skins tab, the showroom, the garage and the inventory of the started client against the local server.</summary>
public sealed class ShopItemPagesEndToEndTests
{
    /// <summary>
    /// T must be the page type that belongs to the tab; another type gives null here, not a cast
    /// exception.
    /// </summary>
    private static T OpenTab<T>(StartupRig rig, Shop.SubPageType tab) where T : class
    {
        ShopEntry.Show(tab);
        Shop? shop = null;
        // The shop must be active and already on the wanted tab, since Show may take effect some
        // frames later. The condition also stores the shop it found for the line below.
        rig.PumpUntil(() => (shop = rig.Find<Shop>()) is { Node.ActiveInHierarchy: true } && shop.CurrentPage == tab, "the shop on its " + tab + " tab");
        return (shop!.pageAndToggleByTypes.First(e => e.Type == tab).Page as T)!;
    }

    /// <summary>
    /// Expects that a buy button has just been pressed; otherwise no dialog comes and the wait runs
    /// out.
    /// </summary>
    private static void ConfirmBuy(StartupRig rig)
    {
        rig.PumpUntil(() => Dialog.Instance?.Shown != null, "the purchase confirmation");
        // Another dialog in its place would take the press and the purchase would never be sent.
        Assert.Equal(tolvApp.models.Localization.Text("buy.confirm.text"), Dialog.Instance!.Shown!.message);
        Dialog.Instance!.btn1!.Press();
    }

    [Fact]
    public void A_skin_bought_on_its_row_and_switched_on()
    {
        var h = StartServer();
        try
        {
            using var rig = ShopEndToEndTests.Client(h);
            var page = OpenTab<ShopPageSkins>(rig, Shop.SubPageType.Skins);
            // Skips rows that carry no data yet and gives null until the skin's row exists, which
            // the waits below treat as not yet.
            ShopItemSkinScrollerEntry? Row(string type) =>
                page.Node.GetComponentsInChildren<ShopItemSkinScrollerEntry>().FirstOrDefault(r => r.Data?.con.type == type);
            rig.PumpUntil(() => Row("desert") != null, "the desert skin's row");
            var coins = Models.user!.coin;

            Row("desert")!.buyButton!.OnClick.Invoke();
            ConfirmBuy(rig);
            rig.PumpUntil(() => Row("desert")?.activateButton!.Node.ActiveSelf == true, "the bought skin's activate button");
            // The desert skin costs 80 coins.
            Assert.Equal(coins - 80, Models.user!.coin);
            Assert.Equal(Localization.Text("shop_items_skins_description_desert"), OverlayCaption(rig, "buying the skin"));

            Row("desert")!.activateButton!.OnClick.Invoke();
            // A skin missing from the dictionary counts as switched off, so the wait goes on in
            // both cases.
            rig.PumpUntil(() => Models.user!.skinItems.GetValueOrDefault("desert"), "the skin switched on");
            // The row is awaited separately from the user model. A missing row does not match the
            // pattern, so it cannot pass for one with both buttons hidden.
            rig.PumpUntil(() => Row("desert") is { buyButton.Node.ActiveSelf: false, activateButton.Node.ActiveSelf: false }, "neither button on the active skin");
            // Switching one skin on must switch the other off.
            Assert.False(Models.user!.skinItems["chrome"]);
        }
        finally { Stop(h); }
    }

    [Fact]
    public void A_bike_bought_in_the_showroom_then_another_equipped_in_the_garage()
    {
        var h = StartServer();
        try
        {
            using var rig = ShopEndToEndTests.Client(h);
            var tab = OpenTab<ShopPageBikes>(rig, Shop.SubPageType.Bikes);
            // Tiles that are not visible are passed over, even if they still carry the bike.
            BikeShopScrollerEntryItem? Tile(int id) =>
                tab.Node.GetComponentsInChildren<BikeShopScrollerEntryItem>().FirstOrDefault(t => t.Node.ActiveInHierarchy && t.Bike?.Id == id);
            rig.PumpUntil(() => Tile(5) != null, "the tile of bike 5");
            var coins = Models.user!.coin;

            Tile(5)!.button!.OnClick.Invoke();
            BikeShowroomPage? room = null;
            // Waiting for the bike's id as well makes sure that the buy button below acts on bike
            // 5 and not on a showroom still being filled.
            rig.PumpUntil(() => (room = rig.Find<BikeShowroomPage>()) is { Node.ActiveInHierarchy: true, Bike.Id: 5 }, "the showroom of bike 5");
            room!.buyButton!.OnClick.Invoke();
            ConfirmBuy(rig);
            rig.PumpUntil(() => room.boughtText!.Node.ActiveSelf, "the bike marked bought");
            Assert.Equal(coins - 150, Models.user!.coin);
            // The user's bikes are kept as one packed value, so ownership is read by parsing it.
            Assert.Contains(5, BikeUtility.Parse(Models.user.bike).bikes.Where(b => b.isUnlocked).Select(b => b.Id));

            // Buying has not equipped the bike: the garage opens on bike 1, and equipping needs
            // the choice and the save below.
            ViewUtility.ApplyState(Garage.ItemFor(Models.user.bike, ""), TransitionFlags.None);
            Garage? garage = null;
            rig.PumpUntil(() => (garage = rig.Find<Garage>()) is { Node.ActiveInHierarchy: true, Model: not null }, "the garage");
            Assert.Equal(1, garage!.currentBike!.Bike!.Id);
            // The argument is a place in the garage's list counted from zero, not a bike id: with
            // bikes 1, 2 and 5 owned, place 2 is bike 5.
            garage.OnBikeEntryClick(2);
            // Choosing another bike brings up the save button; once saved, it must be hidden
            // again.
            Assert.True(garage.saveContainer!.ActiveSelf);
            garage.saveButton!.OnClick.Invoke();
            rig.PumpUntil(() => BikeUtility.Parse(Models.user!.bike).equippedBikeModel?.Id == 5, "bike 5 equipped in the user model");
            Assert.False(garage.saveContainer.ActiveSelf);
        }
        finally { Stop(h); }
    }

    [Fact]
    public void Inventory_items_used_on_a_chosen_building_and_for_an_avatar_item()
    {
        var h = StartServer();
        try
        {
            using var rig = ShopEndToEndTests.Client(h);
            var page = OpenTab<ShopPageInventory>(rig, Shop.SubPageType.Inventory);
            // Entries that are switched off are ignored, so a used item counts as gone once its
            // entry is hidden.
            InventoryItemEntry? Entry(string clazz, string type) =>
                page.Entries.FirstOrDefault(e => e.Node.ActiveSelf && e.Item?.clazz == clazz && e.Item.type == type);
            rig.PumpUntil(() => Entry("constructionTime", "constructionTime") != null, "the construction-time entry");

            var construction = Entry("constructionTime", "constructionTime")!;
            Assert.True(construction.selectionBuilding!.Node.ActiveSelf);
            // A single job is on offer, so the use button acts on it without a selection being
            // made first.
            var job = Assert.Single(construction.selectionBuilding.Rows).model!;
            // The end time and the description are taken before the use, because the use changes
            // the job and may remove the item.
            var end = job.dtEnd;
            var description = construction.Item!.GetDescription();
            construction.useButton!.OnClick.Invoke();
            // The item is worth 1800 seconds, so the job ends half an hour earlier.
            rig.PumpUntil(() => Models.town!.next[job.nextID].dtEnd == end.AddSeconds(-1800), "the chosen job shortened");
            Assert.Equal(Localization.Text("animatedOverview_reward_caption"), OverlayCaption(rig, "using the construction time"));
            Assert.Equal(description, rig.Find<tolvApp.hud.AnimatedOverlayController>()!.description!.Text);

            rig.PumpUntil(() => Entry("avatarItemChoice", "glasses") != null, "the glasses choice");
            var glasses = Entry("avatarItemChoice", "glasses")!;
            var offered = glasses.selectionAvatarItem!.Rows.Select(r => r.model!.id).ToList();
            // Just one avatar item can be chosen, so pressing use must add number 40.
            Assert.Equal([40], offered);
            glasses.useButton!.OnClick.Invoke();
            rig.PumpUntil(() => Models.user!.avatarItems.ContainsKey(40), "the chosen avatar item among the owned ones");
            rig.PumpUntil(() => Entry("avatarItemChoice", "glasses") == null, "the used choice gone from the inventory");
        }
        finally { Stop(h); }
    }

    [Fact]
    public void An_inventory_item_of_no_ware_shows_with_one_warning_and_the_rest_of_the_tab_stays()
    {
        // Experience is a reward type, but not a ware of the town; the items after it must still show.
        using var h = LocalServerScope.Start(editModels: json =>
        {
            // Puts the experience item in front of the others, so that a failure on it would keep
            // the later entries from showing.
            var m = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
            m["user"]!["inventory"]!["items"]!.AsArray().Insert(0, new System.Text.Json.Nodes.JsonObject
            {
                ["target"] = "user", ["class"] = "resource", ["type"] = "xp", ["amount"] = 50,
            });
            return m.ToJsonString();
        });
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var page = OpenTab<ShopPageInventory>(rig, Shop.SubPageType.Inventory);
        InventoryItemEntry? Entry(string clazz, string type) =>
            page.Entries.FirstOrDefault(e => e.Node.ActiveSelf && e.Item?.clazz == clazz && e.Item.type == type);
        // This entry comes after the inserted one, so once it shows, the experience item has been
        // dealt with too.
        rig.PumpUntil(() => Entry("constructionTime", "constructionTime") != null, "the entries after the experience item");
        var xp = Entry("resource", "xp");
        Assert.NotNull(xp);
        Assert.True(xp!.useButton!.Node.ActiveSelf, "the experience item cannot be used");
        Assert.NotNull(Entry("resource", "money"));
        Assert.NotNull(Entry("production", "jewel"));
        // Exactly one warning may appear; a repeat on a later refresh would fail here.
        Assert.Single(rig.Log, e => e.Message.Contains("of type xp is no ware", StringComparison.Ordinal));
    }
}
