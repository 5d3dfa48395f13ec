/*
 * Covers StorePaymentController from its start to the handling of receipts, against a scripted
 * DesktopStore. The controller begins to initialise once both the constants and the payment model
 * are there, and retries on the rig's timer if the store fails. The store's answers arrive through
 * the rig's queue, so each test drains or advances before checking them. Later tests take a ready
 * controller from ReadyController, then buy, cancel, fail or hand over receipts directly.
 */
using System.Globalization;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.shop.payment;
using tolvApp.ui;

namespace Client.Tests.shop;

public sealed class StorePaymentControllerTests : IDisposable
{
    private readonly ShopTestRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Shares the rig's timer, so Advance drives its retries, and uses the same fixed time as the
    /// rig's store.
    /// </summary>
    private StorePaymentController Controller(DesktopStore store) => new(store, _r.Host, "com.example.test", _r.Timer, () => new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// The three ID lists differ on purpose. "not_in_constants" is listed because the server sells
    /// it, but cannot be bought; "only_in_constants" has no server product and is left out.
    /// </summary>
    [Fact]
    public void WithConstantsAndPaymentPresentTheStoreStartsAtConstructionAndListsEveryServerProduct()
    {
        ShopTestRig.PushConstants("coins_small", "coin_pass", "only_in_constants");
        ShopTestRig.PushPayment("coins_small", "not_in_constants", "coin_pass");
        var store = _r.Store();
        using var c = Controller(store);

        Assert.Equal(1, c.InitAttempts);
        Assert.False(c.IsInitialized());
        Assert.Equal(["coins_small", "not_in_constants", "coin_pass"], c.GetProducts().Select(p => p.GetProductID()));
        // The attempt has begun, but the store's answer is still queued, so nothing can be bought
        // until the drain.
        Assert.DoesNotContain(c.GetProducts(), p => p.IsPurchasable());

        _r.Drain();
        Assert.True(c.IsInitialized());
        Assert.Equal([true, false, true], c.GetProducts().Select(p => p.IsPurchasable()));
        Assert.Equal(4.99, c.GetProducts()[2].GetLocalizedPrice());
        Assert.Equal("4.99 EUR", c.GetProducts()[2].GetLocalizedPriceString());
        // A payment item without a server product is registered, but not shown.
        Assert.DoesNotContain(c.GetProducts(), p => p.GetProductID() == "only_in_constants");
    }

    [Fact]
    public void TheStoreWaitsForConstantsThenForThePaymentModel()
    {
        // Constructed with neither model present. The payment model alone starts nothing; the
        // constants complete the pair and trigger the first attempt.
        using var c = Controller(_r.Store());
        ShopTestRig.PushPayment("coins_small");
        Assert.Equal(0, c.InitAttempts);
        ShopTestRig.PushConstants("coins_small");
        Assert.Equal(1, c.InitAttempts);
        Assert.Single(c.GetProducts());
    }

    [Fact]
    public void AFailingStoreIsTriedElevenTimesAtGrowingPausesThenGivenUp()
    {
        ShopTestRig.PushConstants("coins_small");
        ShopTestRig.PushPayment("coins_small");
        var store = _r.Store();
        // Far more failures than there are attempts, so the controller has to stop on its own.
        store.Script.FailInitTimes = 100;
        using var c = Controller(store);
        _r.Drain();

        // After attempt n the pause is n * 10 seconds: 10 s after the first, 100 s after the
        // tenth, 550 s in all. Checking half a second early and again on time fixes each pause
        // from both sides.
        for (var attempt = 1; attempt <= 10; attempt++)
        {
            Assert.Equal(attempt, c.InitAttempts);
            _r.Advance(attempt * 10 - 0.5f);
            Assert.Equal(attempt, c.InitAttempts);
            _r.Advance(0.5f);
        }
        Assert.Equal(11, c.InitAttempts);
        Assert.Contains(_r.Errors, e => e.Contains("after 11 attempts", StringComparison.Ordinal) && e.EndsWith(". Giving up.", StringComparison.Ordinal));
        // Longer than the 110 s the next pause would last, so an attempt that was still scheduled
        // would show up here.
        _r.Advance(200);
        Assert.Equal(11, c.InitAttempts);
        Assert.False(c.IsInitialized());
    }

    /// <summary>
    /// Three separate causes lead to the same failure, and unlike an ordinary one it is not
    /// retried.
    /// </summary>
    [Theory]
    [InlineData("test-key", true, true)]   // scripted
    [InlineData("test-key", false, false)] // not the built-in or a loopback server
    [InlineData(null, true, false)]        // no signing key
    public void AStoreThatDoesNotKnowTheAppGivesUpAtOnce(string? key, bool local, bool scripted)
    {
        ShopTestRig.PushConstants("coins_small");
        ShopTestRig.PushPayment("coins_small");
        var store = _r.Store(key, local);
        store.Script.AppNotKnown = scripted;
        using var c = Controller(store);
        // 600 s exceed the 550 s that the full series of retries takes, so a single attempt here
        // means that none was scheduled.
        _r.Advance(600);
        Assert.Equal(1, c.InitAttempts);
        var error = Assert.Single(_r.Errors);
        Assert.Contains(StoreInitFailure.AppNotKnown.ToString(), error);
        Assert.Contains(DesktopStore.NotRecognised, error);
    }

    [Fact]
    public void AStoreReadyAfterRetriesWarnsOnceAndRedrawsThePaymentListeners()
    {
        ShopTestRig.PushConstants("coins_small");
        ShopTestRig.PushPayment("coins_small");
        var store = _r.Store();
        // Two failures cost pauses of 10 s and 20 s, so the third attempt falls exactly at the end
        // of the 30 s advanced below.
        store.Script.FailInitTimes = 2;
        using var c = Controller(store);
        var redraws = 0;
        Payment.Changed += () => redraws++;
        // Reset after subscribing, so the count covers just what happens while the store becomes
        // ready.
        redraws = 0;
        _r.Advance(30);
        Assert.True(c.IsInitialized());
        Assert.Equal(1, redraws);
        Assert.True(_r.F.Logged("store initialisation succeeded after 3 attempts"));
    }

    [Fact]
    public void OnlyStoresWhoseReceiptsAreForwardedGetTheCatalogue()
    {
        ShopTestRig.PushConstants("coins_small");
        ShopTestRig.PushPayment("coins_small");
        // The recorder keeps the catalogue it is given and reports nothing back, so the test sees
        // what the controller hands to a store.
        var recorder = new CatalogueRecorder();
        using var c = new StorePaymentController(recorder, _r.Host, "com.example.test", _r.Timer);
        var entry = Assert.Single(recorder.Catalogue!);
        Assert.Equal("coins_small", entry.Id);
        // The store's ID is the app ID, a dot and the product ID. Comparing the whole dictionary
        // also proves that no third store is listed.
        Assert.Equal(new Dictionary<string, string>
        {
            [StorePaymentController.StoreGooglePlay] = "com.example.test.coins_small",
            [StorePaymentController.StoreApple] = "com.example.test.coins_small",
        }, entry.StoreIds);
    }

    /// <summary>
    /// The second product must not replace the open question: the confirm still asks about the
    /// first, and the player gets a dialog instead.
    /// </summary>
    [Fact]
    public void ASecondTapWhileAPurchaseIsOpenShowsThePurchaseActiveDialog()
    {
        var c = ReadyController(out _);
        c.PurchaseProduct(Models.payment!.products[0]);
        c.PurchaseProduct(Models.payment.products[1]);
        Assert.Equal("Buy 100 coins for 0.99 EUR?", _r.Confirm.Question);
        var shown = Assert.Single(Dialog.Instance!.Models);
        Assert.Equal(Localization.Text("payment.purchaseActive.title"), shown.title);
        Assert.Equal(Localization.Text("payment.purchaseActive.text"), shown.message);
        Assert.True(c.IsCurrentlyPurchasing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACancelIsSilentAndAFailureIsLoggedBothEndTheOpenPurchase(bool fail)
    {
        var c = ReadyController(out var store);
        // A scripted outcome replaces the player's answer in the failing case; in the other one
        // the confirm is answered with no.
        if (fail) store.Script.NextPurchases.Enqueue(DesktopStoreScript.PurchaseOutcome.Fail);
        c.PurchaseProduct(Models.payment!.products[0]);
        if (!fail) _r.Confirm.Answer(false);
        _r.Drain();

        Assert.False(c.IsCurrentlyPurchasing);
        Assert.Empty(Dialog.Instance!.Models);
        // Log and dialog separate the two endings: a failure leaves an error with its reason and
        // code, a cancel leaves nothing. Both clear the open purchase, so the player can try
        // again.
        if (fail) Assert.Contains(_r.Errors, e => e.Contains("PaymentDeclined", StringComparison.Ordinal) && e.Contains("DECLINED", StringComparison.Ordinal));
        else Assert.Empty(_r.Errors);
        Assert.Empty(store.Pending);
    }

    [Fact]
    public void APurchaseBeforeTheStoreIsReadyIsOnlyLogged()
    {
        ShopTestRig.PushConstants("coins_small");
        ShopTestRig.PushPayment("coins_small");
        // No drain follows, so the store's answer is still queued and the controller is not
        // initialised when the purchase is asked for.
        using var c = Controller(_r.Store());
        c.PurchaseProduct(Models.payment!.products[0]);
        Assert.False(c.IsCurrentlyPurchasing);
        Assert.Contains(_r.Errors, e => e.Contains("coins_small", StringComparison.Ordinal) && e.Contains("not available", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first receipt fails as a whole. The second is valid JSON outside, but its Payload is
    /// not, so the inner text has to be checked as well.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"<xml/>\"}")]
    public void AnUnreadableReceiptIsLoggedOnceAndStaysPending(string receipt)
    {
        var c = ReadyController(out _);
        // Called directly, without a purchase in the store, so that the receipt's text can be
        // chosen freely.
        var answer = c.ProcessPurchase(new StoreProduct { Id = "coins_small", Receipt = receipt });
        Assert.Equal(PurchaseProcessingResult.Pending, answer);
        Assert.Single(_r.Errors, e => e.Contains("receipt of coins_small is not readable", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing receipt and one from a store that is not forwarded both leave the purchase
    /// unconfirmed. Neither counts as an error; the second is logged at a lower level.
    /// </summary>
    [Fact]
    public void AProductWithoutAReceiptOrFromAStoreWeNeverForwardStaysPending()
    {
        var c = ReadyController(out _);
        Assert.Equal(PurchaseProcessingResult.Pending, c.ProcessPurchase(new StoreProduct { Id = "coins_small" }));
        Assert.Equal(PurchaseProcessingResult.Pending, c.ProcessPurchase(new StoreProduct
        {
            Id = "coins_small", Receipt = "{\"Store\":\"AmazonApps\",\"TransactionID\":\"t\",\"Payload\":\"{}\"}",
        }));
        Assert.True(_r.F.Logged("receipt of store AmazonApps for coins_small is not forwarded"));
        Assert.Empty(_r.Errors);
    }

    /// <summary>
    /// The models are pushed before the controller is built, so its constructor starts the store,
    /// and the drain delivers the answer. Two products are set up because the test of a second tap
    /// needs another one to buy.
    /// </summary>
    private StorePaymentController ReadyController(out DesktopStore store)
    {
        ShopTestRig.PushConstants("coins_small", "coin_pass");
        ShopTestRig.PushPayment("coins_small", "coin_pass");
        store = _r.Store();
        var c = Controller(store);
        _r.Drain();
        Assert.True(c.IsInitialized());
        return c;
    }

    /// <summary>
    /// German, Spanish and French write 4.99 with a decimal comma. A number formatted with the
    /// current culture would then reach the server as "4,99".
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("es-ES")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void ThePaymentWireIsWrittenTheSameInEveryLanguage(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var tap = new DateTime(2027, 1, 1, 13, 5, 9, DateTimeKind.Utc);
            Assert.Equal("{\"gameOfferID\":3,\"clickTime\":\"2027-01-01T13:05:09.0000000Z\"}",
                JsonHelper.Serialize(PurchasePayload.For(new PaymentProductModel { offerID = 3 }, tap)));
            Assert.Equal("4.99", new PayGooglePayment("{}", "sig", 4.99m, "EUR").Fields["localizedPrice"]);
            Assert.Equal("1234.5", new PayApplePayment("r", 1234.5m, "EUR").Fields["localizedPrice"]);
        }
        finally
        {
            // Restored even when an assertion fails, so that the changed culture does not leak
            // into other tests on this thread.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// A store that accepts each call and answers none, so a controller built on it stays
    /// uninitialised.
    /// </summary>
    private sealed class CatalogueRecorder : IStorePurchaseService
    {
        public IReadOnlyList<StoreCatalogueEntry>? Catalogue;
        public void SetObfuscatedAccountId(string accountId) { }
        public void Initialize(IStoreListener listener, IReadOnlyList<StoreCatalogueEntry> catalogue) => Catalogue = catalogue;
        public IReadOnlyList<StoreProduct> Products => [];
        public void InitiatePurchase(string productId, string payload) { }
        public void ConfirmPendingPurchase(StoreProduct product) { }
        public StoreTransactionFailure? LastTransactionFailure => null;
    }
}
