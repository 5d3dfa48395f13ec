/*
 * Drives store purchases and rewarded videos through the started client, its desktop store and the
 * local server. A purchase runs from PurchaseProduct through the store's question to a
 * payGooglePayment request, then the credit in Models.user and the confirmation that removes it
 * from Store.Pending. The tests start a server, get a rig from Client and stop the server in a
 * finally block, by which time the rig declared inside the try is already disposed. Store and
 * Payments read the static ShopRun.Current, so they need Client to have run first and follow the
 * client started last. Several of these helpers also serve ShopItemPagesEndToEndTests.
 */
using tolvApp.app.composition;
using LocalServer;
using Newtonsoft.Json;
using tolvApp.app.scene;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.shop;
using tolvApp.shop.ads;
using tolvApp.shop.payment;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>Store purchases and rewarded videos of the started client against the local server.</summary>
public sealed class ShopEndToEndTests
{
    /// <summary>
    /// Used on three sides: the server's options, the client's shop settings and the receipts a
    /// test signs itself. If they differed, the server would refuse receipts because of their
    /// signature.
    /// </summary>
    private const string StoreKey = "e2e-store-key";

    /// <summary>
    /// Blocks until the server runs, so the tests can stay synchronous. It is given the content of
    /// the default models.json.
    /// </summary>
    internal static ServerHarness StartServer() => ClientRig.Sync(() => ServerHarness.StartAsync(o => o.StoreKey = StoreKey,
        new Dictionary<string, string>
        {
            ["models.json"] = File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json")),
        }));

    internal static void Stop(ServerHarness h) => ClientRig.Sync(async () => await h.DisposeAsync());

    /// <summary>A started client whose desktop store shares the server's key and keeps its purchases in the rig's data folder.</summary>
    internal static StartupRig Client(ServerHarness h, string? dataDirectory = null)
    {
        // The rig's data folder is the current one when the start-up wiring runs.
        var rig = new StartupRig(h.Server.Endpoint, dataDirectory, () => ShopRun.Install(ShopRun.Desktop(
            new ShopSettings { StoreKey = StoreKey, EndpointIsLocal = true }, new GameSceneShopHost())));
        rig.StartUp();
        // StartUp can return before the store is ready, and the controller may still be null then,
        // so buying has to wait for this.
        rig.PumpUntil(() => Controllers.payment?.IsInitialized() == true, "the store's start");
        return rig;
    }

    /// <summary>
    /// The cast holds because Client installs the desktop shop. It is looked up anew on each use,
    /// so after a restart it gives the second client's store.
    /// </summary>
    internal static DesktopStore Store => (DesktopStore)ShopRun.Current!.Store;
    /// <summary>Waits for the reward overlay and gives its caption.</summary>
    internal static string OverlayCaption(StartupRig rig, string what)
    {
        rig.PumpUntil(AnimatedOverlay.IsVisible, "the reward overlay after " + what);
        return rig.Find<AnimatedOverlayController>()!.caption!.Text;
    }

    /// <summary>Taps the reward overlay on through its contents until it has faded out.</summary>
    internal static void DismissOverlay(StartupRig rig) => rig.PumpUntil(() =>
    {
        // The condition acts as well as tests: each poll presses the button if it can be pressed,
        // which moves an overlay with several contents on until none is visible.
        if (AnimatedOverlay.IsVisible() && rig.Find<AnimatedOverlayController>()?.button is { } b && b.IsInteractable()) b.OnClick.Invoke();
        return !AnimatedOverlay.IsVisible();
    }, "the reward overlay to close");
    private static StorePaymentController Payments => ShopRun.Current!.Payment!;
    internal static PaymentProductModel Product(string id) => Models.payment!.products.First(p => p.productID == id);

    internal static void BuyThroughTheDialog(StartupRig rig, string productId)
    {
        // Nothing is pumped between this call and the check of the dialog, so the store has to ask
        // within the call itself.
        Controllers.payment!.PurchaseProduct(Product(productId));
        var dialog = ((LazyStoreDialog)Store.ConfirmUi).Dialog;
        Assert.True(dialog is { IsOpen: true }, "the store did not ask");
        Assert.StartsWith("Buy ", dialog!.Question, StringComparison.Ordinal);
        dialog.buyButton!.Press();
    }

    [Fact]
    public void APurchaseThroughTheStoreCreditsTheCoinsOnceConfirmedAndShowsTheReward()
    {
        var h = StartServer();
        try
        {
            using var rig = Client(h);
            // Later sums are relative to this balance: 100 for the small pack, 120 for the pass
            // and 500 for the bag pack make 720 in the end.
            var coins = Models.user!.coin;
            BuyThroughTheDialog(rig, "coins_small");
            rig.PumpUntil(() => Models.user!.coin == coins + 100, "the credit");
            // The credit can show before the purchase has ended, so this second wait comes before
            // the check that nothing is pending.
            rig.PumpUntil(() => !Payments.IsCurrentlyPurchasing, "the purchase's end");

            Assert.Empty(Store.Pending);
            Assert.Equal(Product("coins_small").GetTitle(), OverlayCaption(rig, "the purchase"));
            // Checked before the next purchases, which would add requests of the same action. The
            // price must travel with a point as its decimal separator.
            var pay = Assert.Single(h.Server.Requests, r => r.Action == "payGooglePayment");
            Assert.Equal("0.99", pay.Fields.First(f => f.Key == "localizedPrice").Value);

            // The coin pass: instant coins and a pass bought now.
            BuyThroughTheDialog(rig, "coin_pass");
            rig.PumpUntil(() => Models.user!.coin == coins + 100 + 120, "the coin pass's instant coins");
            rig.PumpUntil(() => Models.payment!.products.OfType<PaymentProductCollectionModel>().Single().IsBought(), "the pass bought");

            // The bag pack: its coins, and two bags of two rewards into the inventory.
            var items = Models.user!.inventory.items.Length;
            // A queued outcome answers for the buyer, so no dialog button is pressed for this
            // purchase.
            Store.Script.NextPurchases.Enqueue(DesktopStoreScript.PurchaseOutcome.Buy);
            Controllers.payment.PurchaseProduct(Product("bag_pack"));
            rig.PumpUntil(() => Models.user!.coin == coins + 100 + 120 + 500, "the bag pack's coins");
            // Two bags with two rewards make four new inventory items.
            Assert.Equal(items + 4, Models.user!.inventory.items.Length);
            Assert.DoesNotContain(rig.Log, e => e.Level >= Engine.Core.LogSeverity.Error);
        }
        finally { Stop(h); }
    }

    [Fact]
    public void TheSameReceiptSentTwiceCreditsOnceAndAForgedOneNothing()
    {
        var h = StartServer();
        try
        {
            using var rig = Client(h);
            // Keeps the purchase in the store's pending list, so that the test can take its
            // receipt and send it by hand.
            Store.Script.LeaveNextPending = true;
            BuyThroughTheDialog(rig, "coins_small");
            var pending = Assert.Single(Store.Pending);
            // The receipt is nested: the envelope is JSON whose Payload is a JSON text again, and
            // that one holds the receipt's own json and the signature over it.
            var envelope = JsonConvert.DeserializeObject<StorePaymentController.PurchaseReceipt>(pending.receipt)!;
            var receipt = JsonConvert.DeserializeObject<GooglePlayReceipt>(envelope.Payload!)!;
            var coins = Models.user!.coin;

            var answers = 0;
            // Both requests are started before any pumping, so the second does not wait for the
            // first one's answer. Both must succeed, yet the balance may rise by 100 and not by
            // 200.
            new PayGooglePayment(receipt.json, receipt.signature, 0.99m, "EUR").Run(_ => answers++);
            new PayGooglePayment(receipt.json, receipt.signature, 0.99m, "EUR").Run(_ => answers++);
            rig.PumpUntil(() => answers == 2, "both answers");
            Assert.Equal(coins + 100, Models.user!.coin);

            // The changed transaction id makes this a purchase the server has not seen, so it
            // cannot be turned down as a repeat; the old signature no longer fits the changed
            // text.
            var forged = receipt.json.Replace(pending.transactionId, "another-transaction", StringComparison.Ordinal);
            var refused = false;
            new PayGooglePayment(forged, receipt.signature, 0.99m, "EUR").Run(_ => { }, _ => refused = true);
            rig.PumpUntil(() => refused, "the forged receipt's refusal");
            Assert.Equal(coins + 100, Models.user!.coin);
            // The refusal reaches the caller's error path and also a dialog, and the two are
            // awaited separately.
            rig.PumpUntil(() => Dialog.Instance?.Shown != null, "the server's message");
            Assert.Equal("the receipt's signature does not match", Dialog.Instance!.Shown!.message);
        }
        finally { Stop(h); }
    }

    public static TheoryData<string, string> BadReceipts => new()
    {
        { "{\"orderId\":\"t-1\",\"productId\":\"gems_huge\",\"obfuscatedAccountId\":\"@account\"}", "unknown product gems_huge" },
        { "{\"orderId\":\"t-2\",\"productId\":\"coins_small\",\"obfuscatedAccountId\":\"00000000-0000-0000-0000-000000000000\"}", "belongs to another account" },
        { "not json", "the receipt is not readable" },
        { "{\"productId\":\"coins_small\",\"obfuscatedAccountId\":\"@account\"}", "the receipt is not readable" },
    };

    [Theory]
    [MemberData(nameof(BadReceipts))]
    public void ASignedReceiptForAnotherProductOrAccountOrNotReadableCreditsNothing(string json, string message)
    {
        var h = StartServer();
        try
        {
            using var rig = Client(h);
            // Filled in before signing, so the signature covers the text that is sent and the
            // refusal must come from the content. A row without the mark passes unchanged.
            json = json.Replace("@account", Models.user!.guid.ToString("D"), StringComparison.Ordinal);
            var coins = Models.user.coin;
            string? error = null;
            // An accepted receipt also sets the text, so a wrong acceptance ends the wait and
            // fails on the message instead of running into the time limit.
            new PayGooglePayment(json, StoreReceiptSigner.Sign(StoreKey, json), 0.99m, "EUR").Run(_ => error = "accepted", e => error = e.Message);
            rig.PumpUntil(() => error != null, "the answer");
            Assert.Contains(message, error);
            Assert.Equal(coins, Models.user!.coin);
        }
        finally { Stop(h); }
    }

    [Fact]
    public void APurchaseLeftUnconfirmedOverARestartIsCreditedAfterTheNextStart()
    {
        var h = StartServer();
        try
        {
            // Both clients get this one folder, through which the pending purchase outlives the
            // first of them; the random name keeps test runs apart.
            var data = Path.Combine(Path.GetTempPath(), "e2e-shop-" + Guid.NewGuid().ToString("N"));
            int coins;
            // The block ends the first client before the second one starts on the same folder. The
            // balance is declared outside so that it can be compared after the restart.
            using (var first = Client(h, data))
            {
                coins = Models.user!.coin;
                Store.Script.LeaveNextPending = true;
                BuyThroughTheDialog(first, "coins_small");
                // Leaves time for an unwanted credit or confirmation to show before the checks
                // that the purchase is still pending and the balance unchanged.
                first.Advance(0.5);
                Assert.Single(Store.Pending);
                Assert.Equal(coins, Models.user!.coin);
            }

            using var second = Client(h, data);
            second.PumpUntil(() => Models.user!.coin == coins + 100, "the credit after the restart");
            second.PumpUntil(() => Store.Pending.Count == 0, "the purchase's confirmation");
            // The same server serves both clients, so its record covers both runs: the receipt was
            // sent once, after the restart.
            Assert.Single(h.Server.Requests, r => r.Action == "payGooglePayment");
        }
        finally { Stop(h); }
    }

    [Fact]
    public void ARejectedReceiptStaysWithTheStoreAndLeavesBuyingPossible()
    {
        var h = StartServer();
        try
        {
            using var rig = Client(h);
            // Must be set before buying, since it applies to the next receipt that reaches the
            // server.
            h.Server.Script.RejectNextReceipt("receipt refused for the test");
            var coins = Models.user!.coin;
            BuyThroughTheDialog(rig, "coins_small");
            rig.PumpUntil(() => Dialog.Instance?.Shown != null, "the server's message");
            Assert.Equal("receipt refused for the test", Dialog.Instance!.Shown!.message);
            // The purchase has to end on the client's side even though it was refused; the
            // purchase further down depends on that.
            Assert.False(Payments.IsCurrentlyPurchasing);
            Assert.Single(Store.Pending);
            Assert.Equal(coins, Models.user!.coin);

            // A new purchase gets the store's question, not the purchase-active dialog.
            Store.Script.NextPurchases.Enqueue(DesktopStoreScript.PurchaseOutcome.Buy);
            Controllers.payment!.PurchaseProduct(Product("coins_small"));
            // The credit belongs to the second purchase alone; the refused one adds nothing.
            rig.PumpUntil(() => Models.user!.coin == coins + 100, "the second purchase's credit");
            Assert.Single(Store.Pending); // the rejected one waits for the next start
        }
        finally { Stop(h); }
    }

    [Fact]
    public void ARewardedVideoClaimsConstructionTime()
    {
        var h = StartServer();
        try
        {
            using var rig = Client(h);
            var network = ShopRun.Current!.AdNetwork!;
            // Shortens the video to two seconds, so the 2.2 seconds advanced below run past its
            // end before the close button is pressed.
            network.Script.CountdownSeconds = 2;
            // Playing needs a video that has already been loaded, and this wait gets a time limit
            // of its own.
            rig.PumpUntil(() => VideoReward.IsAvailable(VideoReward.Type.Construction), "a preloaded rewarded video", realSeconds: 30);
            var tokens = Models.user!.rewardedVideoToken;

            VideoReward.PlayForConstruction(11);
            // Checked right after the call, with no frame pumped in between, so the blocking must
            // begin at once.
            Assert.True(ScreenBlocker.instance!.IsBlocking, "input is not blocked while the video is asked for");
            Assert.True(network.Panel is { IsShowing: true, IsRewarded: true });
            rig.Advance(2.2);
            network.Panel!.closeButton!.Press();
            // A claim costs one token, so the lower count shows that the server's answer has been
            // taken in.
            rig.PumpUntil(() => Models.user!.rewardedVideoToken == tokens - 1, "the claimed reward");

            Assert.False(ScreenBlocker.instance.IsBlocking, "input stays blocked after the claim");
            var claim = Assert.Single(h.Server.Requests, r => r.Action == "claimVideoRewardConstruction");
            Assert.Equal("11", claim.Fields.First(f => f.Key == "nextID").Value);
        }
        finally { Stop(h); }
    }
}
