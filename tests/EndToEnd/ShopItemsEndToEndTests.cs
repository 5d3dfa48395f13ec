/*
 * Sends the actions for skins, bikes and inventory items straight to the local server, without any
 * pages, and checks the models their answers leave behind. The test framework creates the class
 * anew for each test, so each gets its own server and a rig that has already logged in. Send runs
 * an action, pumps until one of its callbacks has fired and returns the result or the error text.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop.bikes;

namespace EndToEnd;

/// <summary>Skins, bikes and inventory items against the local server.</summary>
public sealed class ShopItemsEndToEndTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the server is already up when the rig
    /// is built on it.
    /// </summary>
    private readonly LocalServerScope _h = LocalServerScope.Start();
    private readonly ClientRig _rig;
    private static readonly ActionButton B = new();

    public ShopItemsEndToEndTests()
    {
        _rig = HeadlessClientRig.Begin(() => new ClientRig(_h.Server), r => r.LogInFirst(), _h);
    }

    public void Dispose()
    {
        // The client goes first, while the server it is connected to still exists.
        _rig.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// A null Error means success. On failure Result stays null and Error holds the server's
    /// message after a prefix, which is why the tests look for a part of the text.
    /// </summary>
    private (T? Result, string? Error) Send<T>(AbstractAction<T> action) where T : AResult, new()
    {
        string? outcome = null;
        T? result = null;
        action.Run(r => { result = r; outcome = "ok"; }, e => outcome = "error " + e.Message);
        _rig.PumpUntil(() => outcome != null, action.Name + " to end in a path");
        return (result, outcome == "ok" ? null : outcome);
    }

    [Fact]
    public void A_skin_is_bought_then_switched_on()
    {
        var coins = Models.user!.coin;
        Assert.Null(Send(new BuySkinItem(B, "desert")).Error);
        Assert.Equal(coins - 80, Models.user!.coin);
        // A bought skin is present but switched off; the indexer would throw if it were missing.
        Assert.False(Models.user.skinItems["desert"]);
        Assert.Null(Send(new ActivateSkinItem(B, "desert")).Error);
        Assert.True(Models.user!.skinItems["desert"]);
        Assert.False(Models.user.skinItems["chrome"]);
    }

    [Fact]
    public void A_bike_bought_in_the_showroom_is_owned_and_another_equipped_in_the_garage()
    {
        var coins = Models.user!.coin;
        var model = BikeUtility.Parse(Models.user.bike);
        var dustDevil = model.bikes.First(b => b.Id == 5);
        // The price comes from the function the showroom uses, because the server refuses a price
        // that differs from its own, as the last check shows.
        var (price, eventCoins) = BikeShowroomPage.PriceOf(dustDevil.conBike);
        Assert.Null(Send(new SetBike(B, 5, price, eventCoins)).Error);
        Assert.Equal(coins - 150, Models.user!.coin);
        var after = BikeUtility.Parse(Models.user.bike);
        // The unlocked entries are places in the bikes list, not ids, so they are translated
        // before comparing.
        Assert.Equal([1, 2, 5], after.unlockedBikeIndices.Select(i => after.bikes[i].Id));
        Assert.Equal(1, after.equippedBikeModel!.Id);

        // The same action on a bike already owned costs nothing and equips it.
        Assert.Null(Send(new SetBike(B, 5, 0, 0)).Error);
        Assert.Equal(5, BikeUtility.Parse(Models.user!.bike).equippedBikeModel!.Id);
        // Sold out, and a price that is not the server's, are refused.
        Assert.Contains("sold out", Send(new SetBike(B, 3, 400, 0)).Error);
        Assert.Contains("price changed", Send(new SetBike(B, 6, 1, 0)).Error);
    }

    [Fact]
    public void A_construction_time_item_shortens_the_chosen_job_and_an_avatar_choice_adds_the_item()
    {
        var jobs = Inventory.GetConstructionTimeOptions().ToList();
        Assert.Equal([11], jobs.Select(j => j.nextID));
        var end = Models.town!.next[11].dtEnd;
        var item = Models.user!.inventory.items.First(i => i.clazz == Reward.ClazzConstructionTime);
        // The third argument names the target as text, here the job with id 11.
        var (used, error) = Send(new ConsumeInventoryItem(B, item, "11"));
        Assert.Null(error);
        Assert.True(used!.deltaCharges > 0);
        Assert.Equal(end.AddSeconds(-1800), Models.town!.next[11].dtEnd);

        var options = Inventory.GetAvatarItemChoiceOptions("glasses").ToList();
        Assert.Equal([40], options.Select(o => o.id));
        var choice = Models.user!.inventory.items.First(i => i.clazz == Reward.ClazzAvatarItemChoice && i.type == "glasses");
        // Both refusals must leave the item unused, since the same item is accepted right after
        // them.
        Assert.Contains("not on offer", Send(new ConsumeInventoryItem(B, choice, "41")).Error);
        Assert.Contains("there are avatar items", Send(new ConsumeInventoryItem(B, choice, "-1")).Error);
        Assert.Null(Send(new ConsumeInventoryItem(B, choice, "40")).Error);
        Assert.True(Models.user!.avatarItems.ContainsKey(40));
        Assert.DoesNotContain(Models.user.inventory.items, i => i.clazz == Reward.ClazzAvatarItemChoice && i.type == "glasses");
    }

    [Fact]
    public void A_resource_item_gives_what_fits_in_the_storage_and_keeps_the_rest()
    {
        // The free space caps the gain. With storage for 1000, 700 in it and an item of 500, the
        // item gives 300 and keeps 200.
        var room = Models.town!.maxWares!.money - Models.town.wares!.money;
        var item = Models.user!.inventory.items.First(i => i.clazz == Reward.ClazzResource && i.type == "money");
        // An item that fitted completely would leave no rest, and the test would not reach the
        // cap.
        Assert.True(item.amount > room, "the fixture's money item fits the storage");
        var (used, error) = Send(new ConsumeInventoryItem(B, item, ""));
        Assert.Null(error);
        Assert.Equal(room, used!.deltaCharges);
        Assert.Equal(Models.town!.maxWares!.money, Models.town.wares!.money);
        Assert.Equal(item.amount - room, Models.user!.inventory.items.First(i => i.clazz == Reward.ClazzResource && i.type == "money").amount);
    }
}
