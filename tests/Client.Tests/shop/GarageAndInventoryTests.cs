/*
 * Checks which bikes, buttons and texts the garage, showroom and inventory offer for given models.
 * The constructor sets up placeholder resources, four bikes, the sales count and the texts, and
 * Models.FireUpdated publishes them before a page is built. The models are static, so a test
 * changes what a page sees by pushing another one and then building or refreshing the page.
 * Garage, TownWith and BuiltEntry wrap those steps for the tests.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.shop.bikes;
using tolvApp.shop.pages;

namespace Client.Tests.shop;

/// <summary>The garage and the showroom as their builders make them, and the inventory's entries, over small models.</summary>
public sealed class GarageAndInventoryTests : IDisposable
{
    /// <summary>
    /// Read once, so the jobs of a test are offset from the same instant and their order depends
    /// only on the minutes given.
    /// </summary>
    private static readonly DateTime Now = DateTime.UtcNow;
    private readonly ClientFixture _f = new();

    public GarageAndInventoryTests()
    {
        ResourceHolder.InitResources(new PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
        var con = new Constants { version = 1 };
        // Bike 3 is the limited one: its limit of 100 meets the 100 sold pushed below, which
        // leaves 0. A priceEventCoins of -1 means that the bike has no price in event coins.
        foreach (var id in new[] { 1, 2, 3, 4 })
            con.bikes[id] = new Constants.Bike { id = id, name = "Bike " + id, className = "racer", price = 100 * id, priceEventCoins = -1, limit = id == 3 ? 100 : 0 };
        Constants.MaybeUpdate(con);
        All.MaybeUpdate(new All { version = 1, limitedBikesSold = new() { [3] = 100 } });
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string>
        {
            ["inventory_fullStorage"] = "&&depot&& is full", ["building.jewel.name"] = "Jeweller", ["building.moneyDepot.name"] = "Safe",
            ["inventory_noConstruction"] = "nothing is built", ["bike.limited.left"] = "&&num&& left",
        }, 1));
        Models.FireUpdated();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An empty user stands for the player's own garage, a name for somebody else's. The node is
    /// activated before the bike string is set.
    /// </summary>
    private Garage Garage(string text, string user = "")
    {
        var garage = BikePagesBuilder.BuildGarage(new Node("pages"));
        garage.Node.SetActive(true);
        garage.SetBikeString(text, user);
        return garage;
    }

    /// <summary>
    /// Counts active children only, so a cell that is present but hidden is not taken for a shown
    /// one.
    /// </summary>
    private static int Cells(Garage g) => g.gridContainer!.Children.Count(c => c.ActiveSelf);

    [Fact]
    public void TheOwnGarageShowsTheEquippedBikeTheGridAndTheShopTileInTheFreeCell()
    {
        var g = Garage("""{"bg": 1, "list": [{"id": 2}, {"id": 1}, {"id": 3}]}""");
        // The first list entry, 2, is the equipped bike, but the grid runs 1, 2, 3: entry 0 is
        // bike 1 and entry 1 is bike 2.
        Assert.Equal(2, g.currentBike!.Bike!.Id);
        // Three bikes and the shop tile make four cells, which take two rows. The separate
        // shopContainer stays hidden because it is for a garage without bikes.
        Assert.Equal(4, Cells(g));
        Assert.Equal(2 * g.GridSize, g.gridContainer!.GetComponent<Engine.UI.RectTransform>()!.SizeDelta.Y);
        Assert.False(g.shopContainer!.Node.ActiveSelf);
        Assert.False(g.saveContainer!.ActiveSelf);

        g.OnBikeEntryClick(0);
        Assert.Equal(1, g.currentBike.Bike!.Id);
        Assert.True(g.saveContainer.ActiveSelf);
        // The arrows wrap around: left of the first bike, 1, comes the last, 3, and right of 3
        // comes 1 again.
        g.leftButton!.OnClick.Invoke();
        Assert.Equal(3, g.currentBike.Bike!.Id);
        g.rightButton!.OnClick.Invoke();
        Assert.Equal(1, g.currentBike.Bike!.Id);
        // Entry 1 is the equipped bike 2, so the selection equals what is already worn and there
        // is nothing to save.
        g.OnBikeEntryClick(1);
        Assert.False(g.saveContainer.ActiveSelf);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Road Hawk", false)]
    public void AGarageWithoutBikesShowsTheEmptyBikeAndTheShopOnlyToItsOwner(string user, bool shop)
    {
        // The string has no list at all, which must be read as no bikes and not fail. Only the
        // empty user, the owner, is then offered the shop.
        var g = Garage("""{"bg": 1}""", user);
        Assert.Null(g.currentBike!.Bike);
        Assert.False(g.currentBike.bikeImage!.Node.ActiveSelf);
        Assert.False(g.gridContainer!.ActiveSelf);
        Assert.Equal(shop, g.shopContainer!.Node.ActiveSelf);
        Assert.False(g.saveContainer!.ActiveSelf);
    }

    [Fact]
    public void AnotherPlayersGarageHasNoSaveButtonNorShopTile()
    {
        var g = Garage("""{"bg": 1, "list": [{"id": 2}, {"id": 1}, {"id": 3}]}""", "Road <b>Hawk</b>");
        // In the own garage this click brings up the save button; here it must not. The grid has
        // three cells, one fewer than the owner sees for the same bikes.
        g.OnBikeEntryClick(0);
        Assert.Equal(3, Cells(g));
        Assert.False(g.saveContainer!.ActiveSelf);
        Assert.False(g.shopContainer!.Node.ActiveSelf);
        // The name carries markup, and the title must wrap it in noparse so that the tags are
        // shown as text and do not style the title.
        Assert.Contains("<noparse>", g.titleBar!.title!.Text);
    }

    [Fact]
    public void ASoldOutLimitedBikeCannotBeBoughtAndAnOwnedOneIsMarked()
    {
        var page = BikePagesBuilder.BuildShowroom(new Node("pages"));
        var model = BikeUtility.Parse("""{"bg": 1, "list": [{"id": 1}]}""");
        // Index 2 is bike 3, the sold out one. model.bikes covers the four bikes of the constants
        // and not just the owned bike 1, which is why the arrows can walk through them.
        page.SetBikeModel(model.bikes[2], model.bikes);
        Assert.False(page.buyContent!.ActiveSelf);
        Assert.Equal("0 left", Engine.Text.RichTextParser.StripTags(page.limitedAmountText!.Text));
        Assert.False(page.boughtText!.Node.ActiveSelf);

        page.leftButton!.OnClick.Invoke();
        Assert.Equal(2, page.Bike!.Id);
        Assert.True(page.buyContent.ActiveSelf);
        // From bike 2 three steps to the right go to 3, 4 and, wrapping around, 1, the owned bike.
        // It shows the bought text in place of the buy content.
        page.rightButton!.OnClick.Invoke();
        page.rightButton.OnClick.Invoke();
        page.rightButton.OnClick.Invoke();
        Assert.Equal(1, page.Bike!.Id);
        Assert.True(page.boughtText.Node.ActiveSelf);
        Assert.False(page.buyContent.ActiveSelf);
    }

    /// <summary>
    /// A price of -1 means not sold for that currency and is sent as 0, so 100 and -1 become 100
    /// and 0. A bike with both prices sends both.
    /// </summary>
    [Theory]
    [InlineData(100, -1, 100, 0)]
    [InlineData(-1, 30, 0, 30)]
    [InlineData(180, 10, 180, 10)]
    public void TheShowroomSendsEachPriceTheBikeHas(int price, int eventCoins, int coins, int events) =>
        Assert.Equal((coins, events), BikeShowroomPage.PriceOf(new Constants.Bike { price = price, priceEventCoins = eventCoins }));

    /// <summary>
    /// Builds a whole new town on each call, so jobs of an earlier call are gone. The jewel stock
    /// is the value the tests vary: the storage limit for it is 100, the production limit 50. No
    /// unit can be recruited, and without jobs nothing is under construction.
    /// </summary>
    private static void TownWith(int jewel, params Town.NextEntry[] jobs)
    {
        var town = new Town
        {
            version = 1,
            wares = new Ware(5000, jewel, 0, 0, 0),
            maxWares = new Ware(8000, 100, 100, 100, 100),
            maxProduction = new() { ["money"] = 2000, ["jewel"] = 50 },
            recruitableUnits = new() { ["battle"] = 0, ["defense"] = 0 },
        };
        foreach (var j in jobs) town.next[j.nextID] = j;
        Town.MaybeUpdate(town);
        Models.FireUpdated();
    }

    private static Town.NextEntry Job(int id, Town.NextEntry.Clazz clazz, int minutes) =>
        new() { nextID = id, clazz = clazz, type = "gym", num = 2, dtEnd = Now.AddMinutes(minutes) };

    /// <summary>
    /// Production items are measured against maxProduction: 30 jewels are below 50 and pass, 60 are
    /// above and do not. Resource items are measured against maxWares: 99 of 100 still passes, 100
    /// is full. A coin item ignores the full jewel storage. The last column is compared only for
    /// rows that are not usable.
    /// </summary>
    public static TheoryData<string, string, int, bool, string> Usability => new()
    {
        // class, type, jewel stock: usable, text when not
        { "production", "jewel", 30, true, "" },
        { "production", "jewel", 60, false, "Jeweller is full" },
        { "production", "all", 30, true, "" },
        { "production", "all", 60, false, "Jeweller is full" },
        { "resource", "jewel", 100, false, "Safe is full" },
        { "resource", "jewel", 99, true, "" },
        { "resource", "coin", 100, true, "" },
        { "units", "trooper", 0, false, "No room for more units" },
        { "constructionTime", "constructionTime", 0, false, "nothing is built" },
        { "other", "partnerTrust", 0, true, "" },
    };

    [Theory]
    [MemberData(nameof(Usability))]
    public void AnInventoryItemIsUsableAsItsClassAllows(string clazz, string type, int jewel, bool usable, string text)
    {
        TownWith(jewel);
        var entry = BuiltEntry(new Reward("user", clazz, type, 1));
        Assert.Equal(usable, entry.IsUsable());
        Assert.Equal(usable, entry.useButton!.Node.ActiveSelf);
        if (!usable) Assert.Contains(text, entry.notUsableText!.Text);
    }

    [Theory]
    [InlineData("production", "jewel", "x 0")]
    [InlineData("resource", "coin", "0")]
    [InlineData("other", "partnerTrust", "+ 0")]
    [InlineData("avatarItemChoice", "hair", "x 0")]
    public void AnItemWithANegativeCountShowsNoneLeftAndCannotBeUsed(string clazz, string type, string shown)
    {
        // With 30 jewels a production item is usable in the table above, so here the refusal comes
        // from the count of -3 alone. The count is shown as 0, with the prefix its class uses.
        TownWith(30);
        var entry = BuiltEntry(new Reward("user", clazz, type, -3));
        Assert.Equal(shown, entry.charges!.Text);
        Assert.False(entry.IsUsable());
        Assert.False(entry.useButton!.Node.ActiveSelf);
    }

    /// <summary>
    /// Takes an entry straight from the page's own template and fills it by hand, so no inventory
    /// has to be pushed to the user model first.
    /// </summary>
    private static InventoryItemEntry BuiltEntry(Reward item)
    {
        var page = (ShopPageInventory)ShopItemsBuilder.BuildInventoryPage(new Node("shop"));
        var entry = page.entryTemplate!(page.contentContainer!);
        entry.SetData(item);
        return entry;
    }

    [Fact]
    public void AConstructionTimeItemOffersTheBuildingJobsEarliestFirstAndSendsTheChosenOne()
    {
        TownWith(0, Job(7, Town.NextEntry.Clazz.building, 50), Job(8, Town.NextEntry.Clazz.unitBattle, 5), Job(9, Town.NextEntry.Clazz.building, 10));
        var entry = BuiltEntry(new Reward("user", Reward.ClazzConstructionTime, "constructionTime", 600));
        var rows = entry.selectionBuilding!.Rows.ToList();
        // Job 8 ends soonest, in 5 minutes, but is a unit job and is left out. Of the building
        // jobs 9 ends in 10 minutes and 7 in 50, and the first row is chosen until another is
        // clicked.
        Assert.Equal([9, 7], rows.Select(r => r.model!.nextID));
        Assert.Equal("9", entry.GetConsumeArgs());

        rows[1].OnClick();
        Assert.Equal("7", entry.GetConsumeArgs());
        Assert.Equal([tolvApp.ui.Colors.Black, tolvApp.ui.Colors.LightBlue], rows.Select(r => r.border!.Color));

        // A refresh keeps the choice while the job is offered, and falls back to the first when it is gone.
        entry.SetData(entry.Item!);
        Assert.Equal("7", entry.GetConsumeArgs());
        TownWith(0, Job(9, Town.NextEntry.Clazz.building, 10));
        entry.SetData(entry.Item!);
        Assert.Equal("9", entry.GetConsumeArgs());
    }

    [Fact]
    public void ConstantsWithoutBikesGiveAnEmptyTabAndAnEmptyGarageWithOneLogLine()
    {
        // The version is raised from the constructor's 1 to 2 so that these constants replace the
        // four bikes. The user still owns bike 1, which the constants no longer contain.
        Constants.MaybeUpdate(new Constants { version = 2 });
        User.MaybeUpdate(new User { version = 1, userID = 5, bike = """{"bg": 1, "list": [{"id": 1}]}""" });
        Models.FireUpdated();
        var tab = (ShopPageBikes)ShopItemsBuilder.BuildBikesPage(new Node("shop"));
        tab.Node.SetActive(true);
        tab.OnUserChanged();
        Assert.True(tab.noContent!.ActiveSelf);
        Assert.Empty(tab.scroller!.Data);
        // The tab was shown and then told of a user change, yet the missing bikes may be logged
        // just once.
        Assert.Single(_f.Log, e => e.Message.Contains("no bikes"));

        var g = Garage(Models.user!.bike);
        // The owned id finds no bike in the constants, so the garage falls back to its empty state
        // and offers the shop to its owner.
        Assert.Null(g.currentBike!.Bike);
        Assert.True(g.shopContainer!.Node.ActiveSelf);
    }

    [Fact]
    public void AnEmptyInventoryShowsOnlyItsEmptyState()
    {
        User.MaybeUpdate(new User { version = 1, userID = 5 });
        Models.FireUpdated();
        var page = (ShopPageInventory)ShopItemsBuilder.BuildInventoryPage(new Node("shop"));
        page.Node.SetActive(true);
        Assert.True(page.noContent!.ActiveSelf);
        Assert.False(page.contentContainer!.ActiveSelf);
    }
}
