/*
 * Drives the shop of a fully started client against a local server and checks both what the tiles
 * show and which requests the server recorded. Each test starts a server, opens a client over it,
 * brings one tab up with OpenShop and mostly works on the page that PageOf returns for it. Clicks
 * are invoked on the button objects, then frames are pumped until the model, a dialog or a label
 * changes. Balances are compared with the value read from the shared Models.user before buying, so
 * the fixture's starting amount doesn't matter. The client is disposed at the end of the try
 * block, before the server stops.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.app.composition;
using tolvApp.shop;
using tolvApp.shop.pages;
using tolvApp.shop.payment;
using tolvApp.ui;
using static EndToEnd.ShopEndToEndTests;

namespace EndToEnd;

/// <summary>The shop window of the started client against the local server, through the desktop store and ad network.</summary>
public sealed class ShopPagesEndToEndTests
{
    private static Shop OpenShop(StartupRig rig, Shop.SubPageType tab)
    {
        // Showing the shop only asks for it, so frames are pumped until it is active and on the
        // wanted tab. The condition stores the shop it finds, which is why the result is not null
        // once the wait has succeeded.
        ShopEntry.Show(tab);
        Shop? shop = null;
        rig.PumpUntil(() => (shop = rig.Find<Shop>()) is { Node.ActiveInHierarchy: true } && shop.CurrentPage == tab, "the shop on its " + tab + " tab");
        return shop!;
    }

    /// <summary>The fixture world with no boost running, so the free boost's video button shows.</summary>
    private static ServerHarness StartServerWithoutBoosts() => StartServerWithout("durationItems");

    /// <summary>The fixture world where the player holds none of one kind of item.</summary>
    private static ServerHarness StartServerWithout(string userItems)
    {
        // The fixture is changed in memory and handed to this server alone, so the file on disk
        // stays as it is for other tests. Only the named container of the user becomes an empty
        // object; coins and the rest of the world are kept.
        var world = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.LocalGameServerOptions.DefaultFixtureDirectory, "models.json")))!;
        world["user"]![userItems] = new System.Text.Json.Nodes.JsonObject();
        return ClientRig.Sync(() => ServerHarness.StartAsync(o => o.StoreKey = "e2e-store-key",
            new Dictionary<string, string> { ["models.json"] = world.ToJsonString() }));
    }

    /// <summary>
    /// T has to be the page type registered for the tab. A tab with no entry throws here, while a
    /// wrong T gives null and fails at the caller's first use of the page.
    /// </summary>
    private static T PageOf<T>(Shop shop, Shop.SubPageType tab) where T : class =>
        (shop.pageAndToggleByTypes.First(e => e.Type == tab).Page as T)!;

    private static void PressBuyInTheStore()
    {
        // Call this after a tile's click has opened the store's question. The pattern is false
        // both when no dialog was made yet and when it is closed, so either case fails with the
        // same message.
        var dialog = ((LazyStoreDialog)Store.ConfirmUi).Dialog;
        Assert.True(dialog is { IsOpen: true }, "the store did not ask");
        dialog!.buyButton!.Press();
    }

    [Fact]
    public void Coins_bought_from_a_tile_raise_the_balance_and_the_pass_pays_its_daily_coins_once_a_day()
    {
        var h = StartServer();
        try
        {
            using var rig = ShopEndToEndTests.Client(h);
            var page = PageOf<ShopPageCoins>(OpenShop(rig, Shop.SubPageType.Coins), Shop.SubPageType.Coins);
            // A tile without a product yet compares null with true, which is false, so the wait
            // goes on until the store's products have reached the tiles.
            rig.PumpUntil(() => page.items[0].Product?.IsPurchasable() == true, "purchasable coin tiles");
            var coins = Models.user!.coin;

            var tile = page.items.First(t => t.Product?.GetProductID() == "coins_small");
            Assert.Equal("0.99 EUR", tile.buttonText!.Text);
            tile.button!.OnClick.Invoke();
            // No frame has run since the click, so the handler itself must have switched the
            // loading sign on.
            Assert.True(tile.loading!.Node.ActiveSelf);
            PressBuyInTheStore();
            rig.PumpUntil(() => Models.user!.coin == coins + 100, "the coins of the tile");
            // The loading sign may outlast the arrival of the coins; it has to be gone after 3.2 s
            // of client time.
            rig.Advance(3.2);
            Assert.False(tile.loading.Node.ActiveSelf);

            // The pass: bought from its card, then today's coins collected once.
            var pass = page.collectionItem!;
            pass.button!.OnClick.Invoke();
            PressBuyInTheStore();
            rig.PumpUntil(() => pass.IsCollectible(), "the bought pass ready to collect");
            // Buying the pass pays 120 at once, apart from the daily coins. From a balance of c
            // the steps are c + 100 for the tile, c + 220 with the pass and c + 230 after the
            // first collect.
            Assert.Equal(coins + 100 + 120, Models.user!.coin);
            rig.PumpUntil(() => pass.buttonText!.Text == "COLLECT", "the collect button");

            DismissOverlay(rig);
            pass.button.OnClick.Invoke();
            rig.PumpUntil(() => Models.user!.coin == coins + 100 + 120 + 10, "the daily coins");
            // "05h 12m", or "54m 59s" in the last hour of the day.
            rig.PumpUntil(() => !pass.IsCollectible() && System.Text.RegularExpressions.Regex.IsMatch(pass.buttonText!.Text, @"^\d\d[hm] \d\d[ms]$"), "the countdown to tomorrow");
            Assert.Equal(Localization.Text("animatedOverview_reward_caption"), OverlayCaption(rig, "collecting the pass"));

            // A second collect the same day is refused by the server.
            string? refusal = null;
            // The button now shows a countdown, so the action is run directly to reach the server.
            // Success is ignored: if the server accepted, refusal would stay null and the wait
            // below would fail.
            new CollectCollection(new ActionButton(), "coin_pass").Run(_ => { }, e => refusal = e.Message);
            rig.PumpUntil(() => refusal != null, "the refusal of a second collect");
            rig.PumpUntil(() => Dialog.Instance?.Shown != null, "the server's message");
            Assert.Equal("the coin pass was collected today", Dialog.Instance!.Shown!.message);
            Assert.Equal(coins + 100 + 120 + 10, Models.user!.coin);
        }
        finally { Stop(h); }
    }

    [Fact]
    public void A_boost_bought_with_coins_and_a_free_boost_earned_by_a_video()
    {
        var h = StartServerWithoutBoosts();
        try
        {
            using var rig = ShopEndToEndTests.Client(h);
            var network = ShopRun.Current!.AdNetwork!;
            // The video's countdown is cut to 2 s, so that the 2.2 s stepped after the click are
            // enough before its close button is pressed.
            network.Script.CountdownSeconds = 2;
            var page = PageOf<ShopPageDurationItems>(OpenShop(rig, Shop.SubPageType.Bonus), Shop.SubPageType.Bonus);
            // The fixture's other priced boost (the right hand) stays unbought.
            var priced = Assert.Single(page.ShopItems, i => i.Item!.Type == "rankBoost");
            var coins = Models.user!.coin;

            priced.buyButton!.OnClick.Invoke();
            rig.PumpUntil(() => Dialog.Instance?.Shown != null, "the purchase confirmation");
            Dialog.Instance!.btn1!.Press();
            rig.PumpUntil(() => Models.user!.durationItems.ContainsKey("rankBoost"), "the bought boost");
            Assert.Equal(coins - 20, Models.user!.coin);
            // Two texts are accepted because time goes on between the purchase and the check: a
            // boost of two days reads "02d 00h" at first and "01d 23h" as soon as a little of it
            // has passed.
            rig.PumpUntil(() => priced.endDuration!.Node.ActiveSelf && priced.endDuration.Text is "02d 00h" or "01d 23h", "the boost's countdown");

            var video = Assert.Single(page.RewardedAdsItems);
            rig.PumpUntil(() => video.button!.Interactable && video.videoRewardImage!.ActiveSelf, "the video tile's button, live on a preloaded video", realSeconds: 30);
            Assert.True(video.button.Node.ActiveSelf);
            var tokens = Models.user!.rewardedVideoToken;
            video.button!.OnClick.Invoke();
            Assert.True(network.Panel is { IsShowing: true, IsRewarded: true });
            rig.Advance(2.2);
            network.Panel!.closeButton!.Press();
            // The claim is paid with one video token, so the count drops by exactly one, and only
            // after the panel was closed.
            rig.PumpUntil(() => Models.user!.rewardedVideoToken == tokens - 1, "the claimed boost");
            rig.PumpUntil(() => Models.user!.durationItems.ContainsKey("salesBoost"), "the free boost running");
            rig.PumpUntil(() => !video.button.Node.ActiveSelf, "the video button hidden while the boost runs");
            Assert.Single(h.Server.Requests, r => r.Action == "claimVideoRewardSalesBoost");
        }
        finally { Stop(h); }
    }

    [Fact]
    public void A_premium_item_bought_from_its_card_takes_its_coins_and_shows_in_the_reward_overlay()
    {
        // With no premium item held, the card offers its buy button, which the wait below depends
        // on.
        var h = StartServerWithout("premiumItems");
        try
        {
            using var rig = ShopEndToEndTests.Client(h);
            var page = PageOf<ShopPagePremiumItems>(OpenShop(rig, Shop.SubPageType.Premium), Shop.SubPageType.Premium);
            // The card is looked up again on each poll; while the page has no items it is null and
            // the pattern is simply false.
            ShopItemPremium? card = null;
            rig.PumpUntil(() => (card = page.ShopItems.FirstOrDefault()) is { buyButton.Node.ActiveInHierarchy: true }, "the VIP card's buy button");
            var coins = Models.user!.coin;

            card!.buyButton!.OnClick.Invoke();
            rig.PumpUntil(() => Dialog.Instance?.Shown != null, "the purchase confirmation");
            Dialog.Instance!.btn1!.Press();

            Assert.Equal(Localization.Text("shop_items_premium_title_vip"), OverlayCaption(rig, "buying the VIP item"));
            rig.PumpUntil(() => Models.user!.coin == coins - 100, "the VIP item's price taken");
            Assert.Single(h.Server.Requests, r => r.Action == "buyPremiumItem");
        }
        finally { Stop(h); }
    }

    [Fact]
    public void With_too_few_coins_the_purchase_confirmation_leads_to_the_coins_tab()
    {
        var h = StartServer();
        try
        {
            using var rig = ShopEndToEndTests.Client(h);
            var shop = OpenShop(rig, Shop.SubPageType.Premium);
            var page = PageOf<ShopPagePremiumItems>(shop, Shop.SubPageType.Premium);
            var before = Models.user!.coin;
            // The price is one coin above whatever the fixture gives, so the purchase falls short
            // by the smallest amount. The action handed over is the one that must not be run.
            Dialog.ConfirmBuy(before + 1, 0, new BuyDurationItem(new ActionButton(), "rankBoost"));
            rig.PumpUntil(() => Dialog.Instance?.Shown != null, "the purchase confirmation");
            Dialog.Instance!.btn1!.Press();
            rig.PumpUntil(() => shop.Node.ActiveInHierarchy && shop.CurrentPage == Shop.SubPageType.Coins, "the coins tab");
            Assert.Equal(before, Models.user!.coin);
            Assert.NotNull(page);
            // An unchanged balance alone could also mean that the server refused; this shows the
            // request was never sent.
            Assert.DoesNotContain(h.Server.Requests, r => r.Action == "buyDurationItem");
        }
        finally { Stop(h); }
    }
}
