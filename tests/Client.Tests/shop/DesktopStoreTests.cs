/*
 * Runs the desktop store through start, purchase, signed receipt and confirmation. Started creates
 * a store and a Listener on the test's own rig, initialises the store and drains the rig, so
 * queued callbacks have reached the Listener before anything is asserted. Stores started one after
 * another in a test work over the same data folder, which is how a restart of the client is
 * played. The price and bonus theories at the end need no store: one formats an amount under a set
 * culture, the other compares two stubbed products.
 */
using System.Globalization;
using Newtonsoft.Json;
using tolvApp.models;
using tolvApp.shop.payment;

namespace Client.Tests.shop;

public sealed class DesktopStoreTests : IDisposable
{
    private readonly ShopTestRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Only coins_small has an id under GooglePlay, the store name the receipts carry. coin_pass is
    /// registered for AmazonApps alone, so it must be missing from store.Products.
    /// </summary>
    private static readonly StoreCatalogueEntry[] Catalogue =
    [
        new("coins_small", new Dictionary<string, string> { ["GooglePlay"] = "x.coins_small" }),
        new("coin_pass", new Dictionary<string, string> { ["AmazonApps"] = "x.coin_pass" }),
    ];

    private sealed class Listener : IStoreListener
    {
        public readonly List<string> Events = [];
        /// <summary>
        /// Purchases are collected apart from Events, so a test can compare Events with exactly one
        /// "initialised" entry and judge handed over purchases on their own.
        /// </summary>
        public readonly List<StoreProduct> HandedOver = [];
        /// <summary>
        /// Pending tells the store that the purchase is not finished, so it stays in store.Pending
        /// until ConfirmPendingPurchase is called for it.
        /// </summary>
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Pending;
        public void OnInitialized(IStorePurchaseService store) => Events.Add("initialised");
        public void OnInitializeFailed(StoreInitFailure reason, string? message) => Events.Add("init failed " + reason);
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureDescription description) => Events.Add("failed " + description.Reason);
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Events.Add("failed " + reason);
        public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
        {
            HandedOver.Add(product);
            return Answer;
        }
    }

    /// <summary>
    /// The account is set before Initialize because the start hands over kept purchases, and those
    /// belong to one account. Both the key and the account can be varied to play another signing
    /// key or another player.
    /// </summary>
    private (DesktopStore, Listener) Started(string key = "test-key", string account = "acc-1")
    {
        var store = _r.Store(key);
        var listener = new Listener();
        store.SetObfuscatedAccountId(account);
        store.Initialize(listener, Catalogue);
        _r.Drain();
        return (store, listener);
    }

    [Fact]
    public void OnlyProductsRegisteredForThisStoreAndPricedAreSold()
    {
        var (store, listener) = Started();
        Assert.Equal(["initialised"], listener.Events);
        Assert.Equal(["coins_small"], store.Products.Select(p => p.Id));
    }

    [Fact]
    public void ABoughtReceiptIsSignedAndCarriesProductTransactionTimeAndAccount()
    {
        var (store, listener) = Started();
        store.InitiatePurchase("coins_small", "{\"gameOfferID\":1}");
        // No outcome is queued in the script here, so the purchase waits for this answer; the
        // Drain after it delivers the result to the listener.
        _r.Confirm.Answer(true);
        _r.Drain();

        var bought = Assert.Single(listener.HandedOver);
        // Three layers of JSON are unpacked: the receipt is an envelope, its Payload is a JSON
        // string, and that one's json field is a JSON string again. The signature covers the text
        // of that innermost field, so it is checked against inner.json as received and not against
        // a reserialised copy.
        var envelope = JsonConvert.DeserializeObject<StorePaymentController.PurchaseReceipt>(bought.Receipt!)!;
        Assert.Equal("GooglePlay", envelope.Store);
        Assert.Equal(bought.TransactionId, envelope.TransactionID);
        var inner = JsonConvert.DeserializeObject<GooglePlayReceipt>(envelope.Payload!)!;
        Assert.Equal(StoreReceiptSigner.Sign("test-key", inner.json), inner.signature);
        var data = JsonConvert.DeserializeObject<Dictionary<string, string>>(inner.json)!;
        Assert.Equal("coins_small", data["productId"]);
        Assert.Equal(bought.TransactionId, data["orderId"]);
        // An exact match in the UTC round-trip form, seven decimals and a Z, which only holds if
        // the store reads the rig's clock and not the machine's.
        Assert.Equal("2027-01-01T12:00:00.0000000Z", data["purchaseTime"]);
        Assert.Equal("acc-1", data["obfuscatedAccountId"]);
        Assert.Equal("{\"gameOfferID\":1}", data["developerPayload"]);
    }

    [Fact]
    public void AnUnconfirmedPurchaseIsKeptOnDiskAndHandedOverAtTheNextStartUntilConfirmed()
    {
        var (store, _) = Started();
        store.Script.LeaveNextPending = true;
        // Both script settings must be in place before InitiatePurchase. The queued Buy outcome
        // takes the place of an answered confirmation.
        store.Script.NextPurchases.Enqueue(DesktopStoreScript.PurchaseOutcome.Buy);
        store.InitiatePurchase("coins_small", "{}");
        _r.Drain();
        var kept = Assert.Single(store.Pending);

        // The next run: a new store over the same data folder.
        var (again, listener) = Started();
        var handed = Assert.Single(listener.HandedOver);
        Assert.Equal(kept.transactionId, handed.TransactionId);
        again.ConfirmPendingPurchase(handed);
        Assert.Empty(again.Pending);
        // A third start shows that the confirmation also reached the disk: had it only changed the
        // list in memory, the purchase would be handed over again.
        var (_, third) = Started();
        Assert.Empty(third.HandedOver);
    }

    [Fact]
    public void UnconfirmedPurchasesOfAnotherAccountWaitAndThoseOfAnEarlierKeyAreDropped()
    {
        var (store, _) = Started(account: "acc-1");
        store.Script.LeaveNextPending = true;
        store.Script.NextPurchases.Enqueue(DesktopStoreScript.PurchaseOutcome.Buy);
        store.InitiatePurchase("coins_small", "{}");

        var (_, other) = Started(account: "acc-2");
        Assert.Empty(other.HandedOver);
        // The account is acc-1 again, the one that bought, so an empty hand-over can only come
        // from the changed key. Pending is empty too: the entry is removed, whereas for acc-2 it
        // was merely held back.
        var (newKey, sameAccount) = Started(key: "another-key", account: "acc-1");
        Assert.Empty(sameAccount.HandedOver);
        Assert.Empty(newKey.Pending);
        Assert.True(_r.F.Logged("signed with an earlier key were dropped"));
    }

    [Fact]
    public void AnUnreadablePendingFileIsLoggedAndReadAsEmpty()
    {
        // Written before Started because the file is read at the start. The broken text must not
        // stop the store from reporting that it is initialised.
        File.WriteAllText(Path.Combine(_r.F.DataDirectory, DesktopStore.PendingFileName), "{ broken");
        var (store, listener) = Started();
        Assert.Equal(["initialised"], listener.Events);
        Assert.Empty(listener.HandedOver);
        Assert.Contains(_r.Errors, e => e.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void LateCallbacksArriveAfterTheScriptedDelay()
    {
        var store = _r.Store();
        // The delay has to be set before Initialize, whose callback it holds back, so Started
        // cannot be used. 2.5 seconds is short of 3; one more makes 3.5 and lets it through.
        store.Script.CallbackDelaySeconds = 3;
        var listener = new Listener();
        store.Initialize(listener, Catalogue);
        _r.Advance(2.5f);
        Assert.Empty(listener.Events);
        _r.Advance(1);
        Assert.Equal(["initialised"], listener.Events);
    }

    [Theory]
    [InlineData("de-DE", "4,99 EUR")]
    [InlineData("fr-FR", "4,99 EUR")]
    [InlineData("en-US", "4.99 EUR")]
    public void ThePriceTextFollowsTheCurrentLanguage(string culture, string text)
    {
        // Restored in the finally block even when the assertion throws, otherwise code running
        // later on this thread would format numbers in the wrong culture.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try { Assert.Equal(text, DesktopStore.FormatPrice(4.99m, "EUR")); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Supplies a fixed price in place of a store's answer, so the bonus depends on the
    /// constructor's numbers alone.
    /// </summary>
    private sealed class Priced(string id, double price, int coins, int virtualCoins)
        : AVarkPaymentProductModel(new PaymentProductModel { productID = id, coins = coins, virtualCoins = virtualCoins })
    {
        public override double GetLocalizedPrice() => price;
        public override string GetLocalizedPriceString() => "";
    }

    /// <summary>
    /// For 1.00 and 5.00 the base gives 100 coins per 1.00, so 5.00 is worth 500; the product's 600
    /// virtual coins are 20 percent more. For 0.99 and 4.99 the base rate gives about 504, and 600
    /// is about 19 percent more. A price of 0 on either side gives 0 instead of a division.
    /// </summary>
    [Theory]
    [InlineData(1.00, 5.00, 20)]
    [InlineData(0.99, 4.99, 19)]
    [InlineData(0, 5.00, 0)]   // the store has not answered yet
    [InlineData(1.00, 0, 0)]
    public void TheBonusComparesAgainstTheBaseProductsCoinsPerPrice(double basePrice, double price, int bonus)
    {
        var baseProduct = new Priced("base", basePrice, 100, 100);
        var product = new Priced("big", price, 500, 600);
        Assert.Equal(bonus, product.GetBonus(baseProduct));
        // Asked twice on purpose: the number must be the same, and with a missing price the log
        // must still hold one line after both calls.
        Assert.Equal(bonus, product.GetBonus(baseProduct));
        Assert.True(_r.F.Log.Count(e => e.Message.StartsWith("no store price", StringComparison.Ordinal)) == (bonus == 0 ? 1 : 0),
            "a missing price is reported once per product");
    }
}
