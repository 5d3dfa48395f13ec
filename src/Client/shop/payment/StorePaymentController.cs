/*
 * Sells the server's payment products through the platform store and has the game server accept
 * each receipt before the purchase is closed. The first constants change, then the first payment
 * change, start the store; OnInitialized keeps the service in _controller, and later payment
 * changes rebuild the product list with store prices. PurchaseProduct sets the purchase flag and
 * calls the store, which answers through OnPurchaseFailed or ProcessPurchase. ProcessPurchase
 * sends the receipt and leaves the purchase open; the server's answer confirms it or only clears
 * the flag. Dispose detaches the handlers and turns later initialisation callbacks into no-ops.
 */
using Engine.Promises;
using Newtonsoft.Json;
using tolvApp.app.services;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.payment;

/// <summary>
/// Registers the store catalogue, binds the server's products to the store's price data, starts purchases,
/// hands each receipt to the game server and confirms it to the store only after the server accepted it.
/// </summary>
public sealed class StorePaymentController : IPaymentController, IStoreListener, IDisposable
{
    public const string StoreGooglePlay = "GooglePlay";
    public const string StoreAmazon = "AmazonApps";
    public const string StoreApple = "AppleAppStore";
    public const string StoreMac = "MacAppStore";
    public const int MaxRetries = 10;

    /// <summary>Only the stores whose receipts go to the server: a product sold elsewhere could be charged and never credited.</summary>
    private static readonly string[] ForwardedStores = [StoreGooglePlay, StoreApple];

    private readonly IStorePurchaseService _service;
    private readonly IShopHost _screen;
    private readonly PromiseTimer _timer;
    private readonly Func<DateTime> _serverNow;
    private readonly string _bundleId;
    /// <summary>
    /// Null until OnInitialized; IsInitialized and PurchaseProduct take it as the sign that the
    /// store is ready.
    /// </summary>
    private IStorePurchaseService? _controller;
    private List<AVarkPaymentProductModel> _products = [];
    /// <summary>
    /// Set by PurchaseProduct, cleared by a failed purchase or by the server's answer to a receipt;
    /// while it is set, a second purchase only gets a dialog.
    /// </summary>
    private bool _isCurrentlyPurchasing;
    private int _initAttempts;
    private bool _disposed;
    private bool _rebuildSubscribed;

    public StorePaymentController(IStorePurchaseService service, IShopHost screen, string bundleId,
        PromiseTimer? timer = null, Func<DateTime>? serverNow = null)
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _bundleId = bundleId ?? throw new ArgumentNullException(nameof(bundleId));
        _timer = timer ?? App.PromiseTimer;
        _serverNow = serverNow ?? (() => App.ServerNow);
        // The catalogue is built from the constants, so the store start waits for them first and
        // for the payment model after that.
        Constants.Changed += OnFirstConstants;
    }

    public bool IsCurrentlyPurchasing => _isCurrentlyPurchasing;
    public int InitAttempts => _initAttempts;

    public bool IsInitialized() => _controller != null;

    public IReadOnlyList<AVarkPaymentProductModel> GetProducts() => _products;

    private void OnFirstConstants()
    {
        Constants.Changed -= OnFirstConstants;
        if (_disposed) return;
        Payment.Changed += OnFirstPayment;
    }

    private void OnFirstPayment()
    {
        Payment.Changed -= OnFirstPayment;
        if (_disposed) return;
        InitStorePurchasing();
        _rebuildSubscribed = true;
        Payment.Changed += RebuildProducts;
    }

    /// <summary>
    /// Also the retry path, so it builds the catalogue afresh from the current constants and counts
    /// each call; without constants the catalogue is empty.
    /// </summary>
    public void InitStorePurchasing()
    {
        var catalogue = new List<StoreCatalogueEntry>();
        foreach (var item in Models.con?.paymentItems ?? [])
        {
            // Bundle id "com.example.game" and product "gems1" give the store id
            // "com.example.game.gems1" in both stores; the entry keeps the bare "gems1", by which
            // RebuildProducts later matches.
            var storeId = _bundleId + "." + item.productID;
            catalogue.Add(new StoreCatalogueEntry(item.productID, ForwardedStores.ToDictionary(s => s, _ => storeId, StringComparer.Ordinal)));
        }
        if (Models.user is { } user) _service.SetObfuscatedAccountId(user.guid.ToString("D"));
        _initAttempts++;
        _service.Initialize(this, catalogue);
    }

    /// <summary>
    /// Fills a new list and swaps it in, so a list handed out by GetProducts earlier keeps its
    /// content. Server products the store does not list stay in, bound to null.
    /// </summary>
    private void RebuildProducts()
    {
        var list = new List<AVarkPaymentProductModel>();
        foreach (var p in Models.payment?.products ?? [])
        {
            if (p == null) continue;
            var storeProduct = _controller?.Products.FirstOrDefault(s => s.Id == p.productID);
            list.Add(new StorePaymentProduct(storeProduct, p));
        }
        _products = list;
        if (list.Count == 0 && !_emptyLogged)
        {
            _emptyLogged = true;
            Debug.LogWarning("the payment model offers no products");
        }
    }

    private bool _emptyLogged;

    // ---- store callbacks ----

    public void OnInitialized(IStorePurchaseService store)
    {
        if (_disposed) return;
        _controller = store;
        if (_initAttempts > 1) Debug.LogWarning("store initialisation succeeded after " + _initAttempts + " attempts");
        // A list built before the store was ready has no prices; a further payment change lets
        // RebuildProducts bind them.
        Payment.MaybeFire();
    }

    public void OnInitializeFailed(StoreInitFailure reason, string? message)
    {
        if (_disposed) return;
        message ??= "Invoked with no message.";
        if (reason != StoreInitFailure.AppNotKnown && _initAttempts <= MaxRetries)
        {
            // The wait grows with the attempts: 10 after the first failure, 20 after the second,
            // 100 after the tenth; the failure of attempt 11 gives up.
            var wait = _initAttempts * 10f;
            _timer.WaitFor(wait).Then(() =>
            {
                // Dispose does not cancel the timer, so the check has to happen when it fires.
                if (!_disposed) InitStorePurchasing();
            }).Done();
            return;
        }
        Debug.LogError("store initialisation failed: " + reason + " after " + _initAttempts + " attempts: " + ServerText.ForLog(message) + ". Giving up.");
    }

    public void PurchaseProduct(PaymentProductModel product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (_controller == null)
        {
            Debug.LogError("purchase of " + product.productID + " requested while the store service is not available");
            return;
        }
        if (_isCurrentlyPurchasing)
        {
            Dialog.Ok(Localization.Text("payment.purchaseActive.title"), Localization.Text("payment.purchaseActive.text"));
            return;
        }
        // Set before the call, so that a callback arriving inside InitiatePurchase can already
        // clear it.
        _isCurrentlyPurchasing = true;
        var payload = JsonHelper.Serialize(PurchasePayload.For(product, _serverNow()));
        _controller.InitiatePurchase(product.productID, payload);
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) =>
        OnPurchaseFailed(product, new PurchaseFailureDescription(product.Id, reason, "unknown error (deprecated)"));

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureDescription description)
    {
        _isCurrentlyPurchasing = false;
        if (description.Reason == PurchaseFailureReason.UserCancelled) return;
        var last = _service.LastTransactionFailure;
        Debug.LogError("purchase failed: " + description.Reason + ", " + ServerText.ForLog(description.Message ?? "") + ", product " + product.Id
            + ", store error " + ServerText.ForLog(last?.ErrorCode ?? "<unknown>") + ": " + ServerText.ForLog(last?.Message ?? "<unknown>"));
    }

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        if (!product.HasReceipt) return PurchaseProcessingResult.Pending;
        try
        {
            // The text "null" deserialises to null; throwing here sends it down the same path as
            // malformed JSON, into the catch below.
            var receipt = JsonConvert.DeserializeObject<PurchaseReceipt>(product.Receipt!)
                ?? throw new JsonException("the receipt is empty");
            switch (receipt.Store)
            {
                case StoreMac or StoreApple:
                    new PayApplePayment(receipt.Payload ?? "", product.LocalizedPrice, product.IsoCurrencyCode)
                        .Run(_ => OnPaymentAccepted(product), _ => OnPaymentRejected());
                    break;
                case StoreGooglePlay:
                    // The Google payload is JSON of its own inside the envelope, so it is parsed a
                    // second time; a missing payload becomes "", parses to null and throws.
                    var google = JsonConvert.DeserializeObject<GooglePlayReceipt>(receipt.Payload ?? "")
                        ?? throw new JsonException("the receipt has no payload");
                    new PayGooglePayment(google.json, google.signature, product.LocalizedPrice, product.IsoCurrencyCode)
                        .Run(_ => OnPaymentAccepted(product), _ => OnPaymentRejected());
                    break;
                default:
                    Debug.LogWarning("receipt of store " + ServerText.ForLog(receipt.Store ?? "") + " for " + product.Id + " is not forwarded");
                    break;
            }
        }
        catch (JsonException e)
        {
            Debug.LogError("receipt of " + product.Id + " is not readable: " + ServerText.ForLog(e.Message));
        }
        // Pending even when forwarding has started: Complete would close the purchase at the store
        // before the server has accepted it.
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>
    /// Confirms first, so the store is told before attribution and overlay run. _service steps in
    /// when a purchase left open by an earlier run arrives before OnInitialized.
    /// </summary>
    private void OnPaymentAccepted(StoreProduct product)
    {
        (_controller ?? _service).ConfirmPendingPurchase(product);
        _isCurrentlyPurchasing = false;
        AttributionHelper.FirePurchase((float)product.LocalizedPrice, product.IsoCurrencyCode, product.Id);
        var bought = _products.FirstOrDefault(p => p.GetProductID() == product.Id);
        if (bought != null) _screen.ShowRewardOverlay(bought);
    }

    // The request layer shows the server's message; the store keeps the purchase and hands it over at the next start.
    private void OnPaymentRejected() => _isCurrentlyPurchasing = false;

    public void Dispose()
    {
        _disposed = true;
        Constants.Changed -= OnFirstConstants;
        Payment.Changed -= OnFirstPayment;
        if (_rebuildSubscribed) Payment.Changed -= RebuildProducts;
    }

    /// <summary>The JSON envelope of a store receipt.</summary>
    public sealed class PurchaseReceipt
    {
        public string? Store;
        public string? TransactionID;
        public string? Payload;
    }

    /// <summary>A server product with the store's product of the same id, if the store sells it.</summary>
    public sealed class StorePaymentProduct(StoreProduct? product, PaymentProductModel paymentProduct)
        : AVarkPaymentProductModel(paymentProduct)
    {
        private readonly StoreProduct? _product = product;

        /// <summary>
        /// A server product the store does not sell stays listed, but with price 0 and an empty
        /// price text.
        /// </summary>
        public override bool IsPurchasable() => _product != null;
        public override double GetLocalizedPrice() => _product != null ? (double)_product.LocalizedPrice : 0;
        public override string GetLocalizedPriceString() => _product?.LocalizedPriceString ?? "";
    }
}
